using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Equipment;

/// <summary>The equipment screens driven by the pointer, as a player uses them.</summary>
public class EquipmentFlowTests
{
    private readonly ScriptedInput _input = new();
    private Scene _scene = null!;

    /// <summary>
    /// Press and release each get a frame of their own, so the scene sees both changes. The
    /// element's canvas position is converted to screen coordinates first, which depends on the
    /// current screen size.
    /// </summary>
    private void Tap(Transform element)
    {
        var at = Canvas.CanvasToScreen(_scene.Screen, element.gameObject.GetComponent<RectTransform>()!.canvasPosition);
        _input.pointer = at;
        _input.down = true;
        _scene.Step();
        _input.down = false;
        _scene.Step();
        _scene.StepFrames(20); // the popups' opening and closing animations
    }

    /// <summary>
    /// Throws with the missing path and the root's name, which says more than a null reference
    /// further on.
    /// </summary>
    private static Transform Find(Transform root, string path) => root.Find(path) ?? throw new InvalidOperationException("no " + path + " under " + root.gameObject.name);

    [Fact]
    public void From_the_weapon_slot_to_an_enhanced_bat_and_back()
    {
        _scene = EquipKit.SignedIn(input: _input);
        _scene.Screen.Resize(540, 960);
        _scene.Find("LoadingCanvas")!.SetActive(false); // the home screens show once loading is over
        GameUIManager.Instance.uiCanvas?.SetActive(false); // this test's own player menu stands in for the home page
        GameUIManager.Instance.m_AttendEvent?.gameObject.SetActive(false); // and today's gift waits
        EquipKit.SetGold(_scene, 1000);
        PlayerDataManager.Instance.enhanceStone[0] = 2;
        var menu = PlayerMenuPanel.Build(Ui.CreateCanvas(_scene, "HomeCanvas").transform);
        GameUIManager.Instance.UpdatePlayerMenuPanel();
        _scene.Step();
        var ui = GameUIManager.Instance;

        Tap(Find(menu.transform, "Slot0"));
        var inven = ui.m_PrincessInven!;
        Assert.True(inven.UIState);
        Assert.Equal(ItemManager.WEAPON, inven.listType);

        Tap(Find(inven.Entries[0].transform, "Button"));
        var popup = ui.m_EnhancePanel!;
        Assert.True(popup.UIState);

        Tap(Find(popup.transform, "Frame/EnhanceBtn"));
        EquipKit.Settle(_scene);
        Assert.Equal(1, ItemManager.Instance.weaponInven[0].EnhanceLv);
        Assert.Equal(950, EquipKit.BackendGold(_scene));
        Assert.Equal("+1", menu.equipEnhanceLv[0]!.text);

        _scene.StepFrames(100); // the enhancement's flash and punch are over
        Tap(Find(popup.transform, "Frame/Close"));
        Assert.False(popup.UIState);
        Assert.Equal("+1", inven.Entries[0].enhance!.text);
        Tap(Find(inven.transform, "Frame/Close"));
        Assert.False(inven.UIState);
        _scene.StepFrames(20);
        Assert.False(inven.gameObject.activeSelf);
    }
}
