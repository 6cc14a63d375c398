/*
 * Checks the home page of a signed-in new player: what the player menu shows and how the name
 * popup is reached. Both tests build their scene with EquipKit.SignedIn, then read the managers
 * through their static instances, so the sign-in has to come first. Expected values come from the
 * live tables and player record.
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
        // StepUntil gives up after 600 frames, so a gate that stays shut fails here with its
        // message and does not hang the run.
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

    [Fact]
    public void A_new_player_whose_name_is_the_player_id_is_invited_to_choose_one_and_the_gear_opens_the_name_popup()
    {
        var scene = EquipKit.SignedIn();
        var ui = GameUIManager.Instance;
        var menu = ui.m_PlayerMenu!;
        var pdm = PlayerDataManager.Instance;
        // Precondition of the invitation: the nickname still equals the player id. Once it becomes
        // "Rosie" below, the next UpdateInfo hides the invitation.
        Assert.Equal(BackendController.Instance.playerId, pdm.nickName);
        menu.UpdateInfo();
        Assert.True(menu.nameInvite!.gameObject.activeSelf);
        // the gear beside the name is a button now
        var gear = menu.transform.Find("InfoCard")!.Find("Pen")!.gameObject.GetComponent<Button>()!;
        gear.Submit();
        scene.StepFrames(30);
        Assert.True(ui.m_NickNamePanel!.gameObject.activeSelf);
        pdm.nickName = "Rosie";
        menu.UpdateInfo();
        Assert.False(menu.nameInvite.gameObject.activeSelf);
    }
}
