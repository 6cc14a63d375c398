/*
 * Opens each listed popup on a fresh home screen, asks KeyControls.Front which control a key would
 * press, then presses the key and counts the clicks on that control. Popups supplies the expected
 * names, Open knows the way to each popup, and Home brings the scene to a state with nothing in
 * front. The victory screen has its own test, because it must ignore keys while its result is
 * being stored. A new popup needs a row in Popups and a case in Open under the same name.
 */
using RampartRally.Backend;
using RampartRally.Engine;
using RampartRally.Tests.Backend;
using RampartRally.Tests.Map;
using RampartRally.Tests.Results;

namespace RampartRally.Tests.Framework;

/// <summary>
/// One rule for the keyboard on every popup: Escape presses the popup's own close or back control (the one a tap
/// would press), Enter its main button.
/// </summary>
[Collection(BackendLogCollection.Name)]
public sealed class PopupKeyboardTests
{
    private static GameUIManager UI => GameUIManager.Instance;

    /// <summary>Each popup of the home screen: how it opens, its back control and its main button (null: none).</summary>
    public static TheoryData<string, string, string?> Popups() => new()
    {
        { "settings", "Close", null },
        { "language", "Confirm", "Confirm" },
        { "restart", "Later", "Restart" },
        { "guide", "Close", "Done" },
        { "review", "Close", "Rate" },
        { "level-up", "Claim", "Claim" },
        { "energy", "Close", "Charge" },
        { "gift", "Claim", "Claim" },
        { "name", "No", "Yes" },
        { "stage", "Close", "Enter" },
        { "soul shop", "Close", null },
        { "inventory", "Close", null },
        { "enhancement", "Close", "EnhanceBtn" },
        { "castle", "Close", "UpgradeBtn" },
        { "talent", "Close", "Upgrade" },
        { "yes-no", "No", "Yes" },
        { "notice", "Bar", "Bar" },
        { "chest information", "Close", "Close" },
        { "gold chest information", "Close", "Close" },
        { "chest result", "Dim", "Dim" },
    };

    /// <summary>
    /// Some popups are reached through others, and the frames in between let the first one open. An
    /// unknown name throws, so a row without a case here fails instead of testing nothing.
    /// </summary>
    private static void Open(Scene scene, string popup)
    {
        var ui = UI;
        switch (popup)
        {
            case "settings": ui.OpenSettingPanel(); break;
            case "language": ui.OpenSettingPanel(); scene.StepFrames(20); ui.m_Setting!.OnChangeLanguage(); break;
            case "restart":
                ui.OpenSettingPanel(); scene.StepFrames(20); ui.m_Setting!.OnChangeLanguage();
                // Choosing a language that is not the current one brings up the restart question,
                // so a toggle that is still off is switched on.
                ui.m_Setting.toggles.First(t => t != null && !t.isOn)!.isOn = true;
                break;
            case "guide": ui.OpenTutorial(); break;
            case "review": ui.OpenGameReview(); break;
            case "level-up": ui.OpenLevelUpPopup(); break;
            case "energy": ui.OpenChargeEnergyPanel(); break;
            case "gift": ui.OpenAttendEventPanel(); break;
            case "name": ui.OpenNickNamePanel(null); break;
            // The stage popup is opened by a real tap on the map pin, which is why the scene's
            // input source must be the ScriptedInput that Home passed in.
            case "stage": PlayerHands.Tap(scene, (ScriptedInput)scene.Input.Source!, MapKit.Pin(1, 1).GetComponent<RectTransform>()!); break;
            case "soul shop": ui.OpenPetShop(null); break;
            case "inventory": ui.OpenPrincessInevenPanel(0); break;
            case "enhancement": ui.OpenEnhanceItemPanel(0, PlayerDataManager.Instance.equipWeapon!, 0); break;
            case "castle": ui.OpenCastleInfoPanel(null); break;
            case "talent": ui.OpenTalentPopup(TalentManager.Instance.GetDatas()[0], true, null); break;
            case "yes-no": ui.OpenPopupYesOrNo("?", null, null); break;
            case "notice": ui.OpenNoticeAlarm("!"); break;
            case "chest information": ui.OpenNormalBoxDropInfo(); break;
            case "gold chest information": ui.OpenGoldBoxDropInfo(); break;
            case "chest result":
                ui.OpenGetItemsBoxPanel([new GrantedItem { ItemId = "Gold_300" }], true, 300, 0, "");
                // The chest result first plays its reveal; the wait lasts until its prompt is
                // shown.
                Assert.True(scene.StepUntil(() => ui.m_GetItemsBoxPanel!.promptShown, 200));
                break;
            default: throw new ArgumentException(popup);
        }
        // the opening animation ends well within a second
        scene.StepFrames(30);
    }

    private static Scene Home(ScriptedInput input)
    {
        var scene = MapKit.Start(input: input);
        // the day's gift greets the player first: claimed
        if (UI.m_AttendEvent is { UIState: true } gift) { PlayerHands.TapButton(scene, input, gift, "Claim"); }
        // Waits until requests are answered and no popup is in front; otherwise a leftover popup
        // could take the key meant for the one under test.
        Assert.True(scene.StepUntil(() => GameBackendHarness.Quiet(scene) && !DesktopControls.PopupInFront(UI), 400));
        scene.StepFrames(20);
        return scene;
    }

    [Theory]
    [MemberData(nameof(Popups))]
    public void Escape_presses_the_popup_s_own_close_control_and_Enter_its_main_button(string popup, string back, string? main)
    {
        // Each key gets its own scene, because the first key press may close the popup or lead on
        // to another screen.
        foreach (var (key, expected) in new[] { (Key.Escape, back), (Key.Enter, main) })
        {
            var input = new ScriptedInput();
            var scene = Home(input);
            Open(scene, popup);
            // The flag asks for the back control when true and for the main button when false; the
            // popup found comes out separately, so it is known even when it has no such control.
            var control = KeyControls.Front(scene, key == Key.Escape, out var front);
            Assert.True(front != null, popup + ": no popup in front");
            Assert.Equal(expected, control?.gameObject.name);
            // A null main button, as for "settings", means that Enter must do nothing: the popup
            // has to be still shown after the key.
            if (control == null)
            {
                PlayerHands.Key(scene, input, key);
                Assert.True(front!.shown, popup + " closed by " + key + " without a control for it");
                continue;
            }
            var pressed = 0;
            control.onClick.AddListener(() => pressed++);
            PlayerHands.Key(scene, input, key);
            // Exactly one click: the key must neither miss the control nor press it twice over the
            // two frames that Key steps.
            Assert.Equal(1, pressed);
            if (key == Key.Escape)
            {
                scene.StepFrames(40);
                // Fails only if the same popup is still shown and Front still returns the same
                // control for it; another popup coming to the front is allowed. After Enter this
                // is not asked, since a main button need not close its popup.
                Assert.False(front!.shown && ReferenceEquals(KeyControls.Front(scene, true, out var still), control) && still == front,
                    popup + " is still in front after Escape");
            }
        }
    }

    [Fact]
    public void The_victory_screen_takes_no_key_while_it_stores_the_result_then_Escape_and_Enter_go_home()
    {
        using var k = new ResultsKit();
        var panel = k.Win("Gold_300|");
        k.Scene.StepFrames(40);
        // Set by hand to hold the screen in its storing state. The panel still counts as the front
        // popup but offers no control for either key, so a key cannot leave before the result is
        // stored.
        panel.updatingResult = true;
        Assert.Null(KeyControls.Front(k.Scene, true, out var front));
        Assert.Same(panel.gameObject, front!.gameObject);
        Assert.Null(KeyControls.Front(k.Scene, false, out _));
        panel.updatingResult = false;
        var hb = panel.homeButton!;
        var r = hb.GetComponent<RectTransform>()!.canvasRect;
        // Casts at the middle of the home button, to name in the failure message whatever element
        // lies there.
        var hit = UiRaycaster.RaycastCanvas(k.Scene, new System.Numerics.Vector2(r.x + r.width / 2, r.y + r.height / 2));
        Assert.True(KeyControls.Pressable(k.Scene, hb), $"home: active {hb.gameObject.activeInHierarchy} interactable {hb.IsInteractable()} hit {hit?.name} under {hit?.transform.parent?.gameObject.name}");
        Assert.Same(panel.homeButton, KeyControls.Front(k.Scene, true, out _));
        Assert.Same(panel.homeButton, KeyControls.Front(k.Scene, false, out _));
    }
}
