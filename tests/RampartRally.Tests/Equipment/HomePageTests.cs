/*
 * Steps a signed-in scene until the start-up gate passes, then checks that the player menu sits
 * under page 0 and already shows the player's equipment, level and name.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Equipment;

public class HomePageTests
{
    [Fact]
    public void The_player_menu_is_page_0_of_the_home_and_its_first_refresh_lets_the_start_up_gate_pass()
    {
        var scene = EquipKit.SignedIn();
        var gm = GameManager.Instance;
        // The wait is bounded at 600 frames, so a gate that stays shut fails here with its
        // message.
        Assert.True(scene.StepUntil(() => gm.startupGatePassed, 600), "the start-up gate never passed");
        var ui = GameUIManager.Instance;
        var menu = ui.m_PlayerMenu;
        Assert.NotNull(menu);
        Assert.True(gm.initPlayerMenu);
        Assert.Same(ui.pager!.GetPage(0)!.transform, menu!.transform.parent);
        // drawn from the record: the new player's basic bat and ball
        Assert.Equal(GameManager.Instance.GetBasicWeapon()!.IconResource, menu.equipIcon[0]!.sprite!.name);
        Assert.Equal(GameManager.Instance.GetBasicBall()!.IconResource, menu.equipIcon[1]!.sprite!.name);
        Assert.Equal("Lv.1", menu.level!.text);
        Assert.Equal(PlayerDataManager.Instance.nickName, menu.nickName!.text);
    }
}
