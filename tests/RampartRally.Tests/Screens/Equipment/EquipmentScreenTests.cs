/*
 * Checks the player menu, the inventory list and the enhancement popup by calling their click
 * handlers and comparing what the screen shows, what the game holds in memory and what the backend
 * has stored. The scene tests begin with EquipKit.SignedIn, because the helpers here reach the
 * running game through its singletons. OpenItem then goes through the inventory to the popup, as
 * the popup works on an entry of that list. A click changes memory first and the backend when its
 * request is answered, so a test settles the scene before it expects the stored values to have
 * followed.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Equipment;

public class EquipmentScreenTests
{
    private static string Text(string code) => LanguageManager.Instance.GetString(code);

    /// <summary>
    /// Null when there is no alarm panel or it is inactive, so a notice has to be read while it is
    /// still up; waiting too many frames before the call would lose it.
    /// </summary>
    private static string? Notice() => GameUIManager.Instance.m_Alarm is { } a && a.gameObject.activeSelf ? a.content?.text : null;

    /// <summary>
    /// Puts a separate menu on a canvas of its own, so a test can read its fields without going
    /// through the home screen's menu.
    /// </summary>
    private static PlayerMenuPanel BuildMenu(Scene scene) => PlayerMenuPanel.Build(Ui.CreateCanvas(scene, "HomeCanvas").transform);

    /// <summary>Opens the inventory of a type and the enhancement popup of the entry at <paramref name="index"/>.</summary>
    private static EnhanceItemsPanel OpenItem(Scene scene, int type, int index)
    {
        // The index counts positions in the displayed list, where the equipped item comes first,
        // and not positions in the stored weapon or ball lists. The frames after each step let the
        // opening animations finish before the next click.
        var ui = GameUIManager.Instance;
        ui.OpenPrincessInevenPanel(type);
        scene.StepFrames(20);
        ui.m_PrincessInven!.Entries[index].OnClickItem();
        scene.StepFrames(20);
        Assert.True(ui.m_EnhancePanel!.UIState);
        return ui.m_EnhancePanel;
    }

    [Fact]
    public void The_first_refresh_of_the_player_menu_reports_it_ready_and_shows_level_status_and_equipment()
    {
        var scene = EquipKit.SignedIn();
        var gm = GameManager.Instance;
        var pdm = PlayerDataManager.Instance;
        var menu = BuildMenu(scene);
        // the home screen's own player menu has reported already; this one must report by itself
        gm.initPlayerMenu = false;
        // With 7 experience the text must read "7 / nextExp" and the gauge 7f / nextExp; the float
        // keeps the expected share from being cut to zero by integer division.
        pdm.currExp = 7;
        // The three lists run in parallel, each value closed by a bar: weapon 1004, at level 3,
        // equipped (1).
        EquipKit.SetWeapons("1004|", "3|", "1|");
        GameUIManager.Instance.UpdatePlayerMenuPanel();
        Assert.True(gm.initPlayerMenu);

        Assert.Equal("Lv.1", menu.level!.text);
        // The player is at level 1, so the experience still to reach comes from the row of level
        // 2, while the defense below is read from the row of level 1.
        Assert.Equal(gm.GetPrincessInfo(2).Exp, pdm.nextExp);
        Assert.Equal("7 / " + pdm.nextExp, menu.exp!.text);
        Assert.Equal(7f / pdm.nextExp, menu.expGauge!.fillAmount, 4);
        Assert.Equal(gm.playerAttackPower.ToString(), menu.statusValue[0]!.text);
        Assert.Equal(((int)gm.GetPrincessInfo(1).Defense).ToString(), menu.statusValue[1]!.text);
        Assert.Equal("weapon_4", menu.equipIcon[0]!.sprite!.name);
        Assert.Equal("+3", menu.equipEnhanceLv[0]!.text);
        Assert.Equal(DisplayFormat.GetGradeColor(3), menu.equipTier[0]!.color);
        Assert.Equal("ball_1", menu.equipIcon[1]!.sprite!.name);
        // Level 0 gives an empty text and not "+0"; the ball a new player starts with is at that
        // level.
        Assert.Equal("", menu.equipEnhanceLv[1]!.text);

        // without an equipped ball the slot shows the empty mark and no frame
        pdm.equipBall = null;
        // Clearing equipBall does not redraw the menu by itself, so it is refreshed by hand.
        menu.Refresh();
        Assert.Equal(EquipArt.BallIcon, menu.equipIcon[1]!.sprite!.name);
        Assert.False(menu.equipTier[1]!.gameObject.activeSelf);
    }

    [Fact]
    public void The_inventory_lists_the_equipped_item_first_and_the_others_by_tier()
    {
        var scene = EquipKit.SignedIn();
        // Reading down the lists: 1003 at level 2, 1005 at level 0 and equipped, 1007 at level 1.
        // The stored order differs from the expected one, 1005, 1007, 1003, so the test fails if
        // the list is shown unsorted.
        EquipKit.SetWeapons("1003|1005|1007|", "2|0|1|", "0|1|0|");
        var ui = GameUIManager.Instance;
        ui.OpenPrincessInevenPanel(ItemManager.WEAPON);
        scene.StepFrames(20);
        var entries = ui.m_PrincessInven!.Entries;
        Assert.Equal(["0", "1", "2"], entries.Select(e => e.gameObject.name));
        Assert.Equal([1005, 1007, 1003], entries.Select(e => e.itemData!.Id));
        Assert.Equal(["", "+1", "+2"], entries.Select(e => e.enhance!.text));
        Assert.True(entries[0].equip!.activeSelf);
        Assert.False(entries[1].equip!.activeSelf);

        entries[2].OnClickItem();
        scene.StepFrames(20);
        var popup = ui.m_EnhancePanel!;
        // Item 1003 is first in the stored list but third on screen, so a dataIndex of 2 proves
        // that the popup keeps the displayed position.
        Assert.Equal((2, 1003), (popup.dataIndex, popup.itemData!.Id));
        // Opening the popup is what marks the item as seen, under a key made of "EItem" and the
        // item's id.
        Assert.Equal(ItemManager.NEW_ITEM_SEEN, Prefs.GetInt(scene, "EItem1003"));
        Assert.Equal("+2 " + Text("Weapon_Name3"), popup.itemName!.text);
        Assert.Equal(Text("UI_Name33"), popup.buttonTitle[1]!.text);
    }

    [Fact]
    public void Enhancing_charges_the_gold_shown_and_the_stones_and_stores_the_new_level()
    {
        var scene = EquipKit.SignedIn();
        EquipKit.SetGold(scene, 1000);
        var pdm = PlayerDataManager.Instance;
        // Slot 0 holds the stones that weapons use up; the backend keeps the same count under
        // "Stone0". The popup shows it as owned/required, here "3/1".
        pdm.enhanceStone[0] = 3;
        var popup = OpenItem(scene, ItemManager.WEAPON, 0);
        Assert.Equal("50", popup.cost!.text);
        Assert.Equal("3/1", popup.reqStone!.text);
        Assert.Equal(EquipArt.Stone(0), popup.stoneIcon!.sprite!.name);

        popup.OnClickEnhance();
        EquipKit.Settle(scene);
        // The expected numbers follow from one step: level 0 + 1 = 1, stones 3 - 1 = 2, gold 1000
        // - 50 = 950, the same in memory and on the backend.
        var bat = ItemManager.Instance.weaponInven[0];
        Assert.Equal(1, bat.EnhanceLv);
        Assert.Equal(2, pdm.enhanceStone[0]);
        Assert.Equal(950, pdm.gold);
        Assert.Equal(950, EquipKit.BackendGold(scene));
        var stored = EquipKit.Stored(scene, "WeaponLv", "Stone0");
        Assert.Equal("1|", stored["WeaponLv"]);
        Assert.Equal("2", stored["Stone0"]);
        // the popup shows the next step, the list entry and the menu follow
        Assert.Equal(GameManager.Instance.RequireEnhanceGold(2).ToString(System.Globalization.CultureInfo.InvariantCulture), popup.cost.text);
        // The argument is the level to be reached, so 2 is the step after this one. Without this
        // check the cost text above could still be the old "50" and pass if both steps cost the
        // same.
        Assert.True(GameManager.Instance.RequireEnhanceGold(2) > 50, "the second step costs more than the first");
        Assert.Equal("+1 " + Text("Weapon_Name1"), popup.itemName!.text);
        Assert.Equal("+1", GameUIManager.Instance.m_PrincessInven!.Entries[0].enhance!.text);
        Assert.True(popup.enhanceEff!.activeSelf);
        scene.StepFrames(100); // 2.5 s: the flash is gone again
        Assert.False(popup.enhanceEff.activeSelf);
    }

    /// <summary>
    /// The first step costs 50 gold and one stone. So 49 gold with one stone fails on gold alone,
    /// and 50 gold without a stone fails on stones alone.
    /// </summary>
    [Theory]
    [InlineData(49, 1, "UI_Name10")]
    [InlineData(50, 0, "UI_Name9")]
    [InlineData(0, 0, "UI_Name10")] // both short: gold is named
    public void Enhancing_without_enough_gold_or_stones_is_refused_and_changes_nothing(int gold, int stones, string notice)
    {
        var scene = EquipKit.SignedIn();
        EquipKit.SetGold(scene, gold);
        var pdm = PlayerDataManager.Instance;
        pdm.enhanceStone[0] = stones;
        var popup = OpenItem(scene, ItemManager.WEAPON, 0);
        // The number of requests sent so far; an unchanged count after the click shows that the
        // refusal was decided in the game, without asking the backend.
        var sent = EquipKit.Link(scene).SentLog.Count;
        popup.OnClickEnhance();
        scene.StepFrames(5);
        Assert.Equal(Text(notice), Notice());
        Assert.Equal(sent, EquipKit.Link(scene).SentLog.Count);
        Assert.Equal(0, ItemManager.Instance.weaponInven[0].EnhanceLv);
        Assert.Equal((gold, stones), (pdm.gold, pdm.enhanceStone[0]));
    }

    [Fact]
    public void An_item_at_its_highest_level_shows_max_hides_the_enhance_button_and_never_alerts()
    {
        var scene = EquipKit.SignedIn();
        // Gold and stones are plentiful, so the highest level is what stops the enhancement here
        // and not a missing price.
        EquipKit.SetGold(scene, 100000);
        PlayerDataManager.Instance.enhanceStone[0] = 99;
        EquipKit.SetWeapons("1001|", "10|", "1|");
        var popup = OpenItem(scene, ItemManager.WEAPON, 0);
        Assert.True(popup.isMaxLevel);
        Assert.Equal("Max", popup.cost!.text);
        Assert.False(popup.enhanceBtn!.activeSelf);
        // Below the top the requirement is that of the next level; at level 10 there is no next
        // one, so the text keeps the requirement of level 10 itself.
        Assert.Equal("99/" + GameManager.Instance.RequireEnhanceStone(10), popup.reqStone!.text);
        var sent = EquipKit.Link(scene).SentLog.Count;
        popup.OnClickEnhance();
        EquipKit.Settle(scene);
        Assert.Equal(sent, EquipKit.Link(scene).SentLog.Count);
        // The dot test writes 1 under such a key to make an item new. Writing 0 takes newness out
        // of the question, so the check is about an item that could be paid for but has no further
        // level.
        Prefs.SetInt(scene, "EItem1001", 0);
        Assert.False(ItemManager.Instance.CheckAlert(ItemManager.Instance.weaponInven[0], 0));
    }

    [Fact]
    public void Effect_values_grow_with_the_level_and_rates_read_as_percent()
    {
        // At level 3 the first effect is 10 + 3 × 2.5 = 17.5 and the third 6 + 3 × 0.4 = 7.2; one
        // level on they are 20 and 7.6. The percent sign comes from the value type "Rate" and not
        // from the name, so AttackRate with "Float" has none. The effect named "None" is left out
        // of the names and the values.
        var item = new EquipData
        {
            Effect1 = "Attack", Effect1ValueType = "Rate", Effect1Value = 10, Effect1UpValue = 2.5f,
            Effect2 = "None", Effect3 = "AttackRate", Effect3ValueType = "Float", Effect3Value = 6, Effect3UpValue = 0.4f,
            EnhanceLv = 3,
        };
        var (names, values) = EnhanceItemsPanel.EffectTexts(item);
        Assert.Equal("Attack\nAttackRate", names);
        Assert.Equal("+17.5%\n+7.2", values);
        Assert.Equal("→ +20%\n→ +7.6", EnhanceItemsPanel.NextEffectTexts(item));
    }

    [Fact]
    public void An_enhancement_while_the_connection_is_down_is_stored_whole_once_it_works_again()
    {
        var scene = EquipKit.SignedIn();
        EquipKit.SetGold(scene, 1000);
        var pdm = PlayerDataManager.Instance;
        pdm.enhanceStone[0] = 3;
        var popup = OpenItem(scene, ItemManager.WEAPON, 0);
        // From here the link's requests fail. Settle cannot be used until the rate is 0 again,
        // because the enhancement stays pending and is sent again, so a fixed number of frames is
        // stepped instead.
        EquipKit.Link(scene).FaultRate = 1;
        popup.OnClickEnhance();
        scene.StepFrames(40);
        Assert.Equal(1, ItemManager.Instance.weaponInven[0].EnhanceLv);
        Assert.Equal(950, pdm.gold);
        // EquipKit asks the backend service itself and not through the failing link, so the stored
        // state can be read during the fault: nothing has been charged yet.
        Assert.Equal(1000, EquipKit.BackendGold(scene));
        // The key may not be stored at all yet, so a missing value counts as "not enhanced".
        Assert.NotEqual("1|", EquipKit.Stored(scene, "WeaponLv").GetValueOrDefault("WeaponLv"));
        EquipKit.Link(scene).FaultRate = 0;
        EquipKit.Settle(scene);
        Assert.Equal(950, EquipKit.BackendGold(scene));
        var stored = EquipKit.Stored(scene, "WeaponLv", "Stone0");
        Assert.Equal("1|", stored["WeaponLv"]);
        Assert.Equal("2", stored["Stone0"]);
        Assert.False(popup.busy);
    }

    [Fact]
    public void When_the_gold_cannot_be_charged_the_enhancement_is_taken_back_on_screen()
    {
        var scene = EquipKit.SignedIn();
        EquipKit.SetGold(scene, 40);
        var pdm = PlayerDataManager.Instance;
        // Changes memory alone: 500 passes the game's own check of the 50 gold price, while the
        // backend's 40 cannot pay it, so the refusal has to come from the backend.
        pdm.gold = 500; // the game believes in more gold than the backend holds
        pdm.enhanceStone[0] = 3;
        // The stones set above exist in memory only. They are stored as well, so that the count
        // taken back from the backend after the refusal is 3.
        EquipKit.Link(scene).Service!.UpdateUserData(EquipKit.Link(scene).SessionTicket, new Dictionary<string, string> { ["Stone0"] = "3" }).Unwrap();
        var popup = OpenItem(scene, ItemManager.WEAPON, 0);
        var storedBefore = EquipKit.Stored(scene, "WeaponLv", "Stone0");
        popup.OnClickEnhance();
        EquipKit.Settle(scene);
        scene.StepFrames(10);
        // price, level and stones were one batch: refused whole, and the screen shows what the backend holds
        Assert.Equal(0, ItemManager.Instance.weaponInven[0].EnhanceLv);
        Assert.Equal(3, pdm.enhanceStone[0]);
        // The balance becomes the backend's 40 and not the 500 assumed before the click, so taking
        // back means adopting the stored value and not adding the price again.
        Assert.Equal(40, pdm.gold);
        Assert.Equal(40, EquipKit.BackendGold(scene));
        Assert.Equal(storedBefore, EquipKit.Stored(scene, "WeaponLv", "Stone0"));
        Assert.Contains("Not enough GD", Notice());
        Assert.False(popup.busy);
    }

    [Fact]
    public void The_only_item_cannot_be_unequipped_and_the_inventory_stays_open_until_one_is_equipped()
    {
        var scene = EquipKit.SignedIn();
        var ui = GameUIManager.Instance;
        // A new player owns a single ball and has it equipped, which is the case that may not be
        // unequipped.
        var popup = OpenItem(scene, ItemManager.BALL, 0);
        popup.OnClickEquipOrClear();
        scene.StepFrames(3);
        Assert.Equal(Text("UI_Name34"), Notice());
        Assert.True(ItemManager.Instance.ballInven[0].IsEquip);
        popup.OnClose();
        scene.StepFrames(20);

        // With a second ball owned, the equipped one may be taken off. The list on screen still
        // has the old entries, so SetListView has to rebuild it before one is clicked.
        EquipKit.SetBalls("2001|2002|", "0|0|", "1|0|");
        ui.m_PrincessInven!.SetListView(ItemManager.BALL);
        ui.m_PrincessInven.Entries[0].OnClickItem();
        scene.StepFrames(20);
        popup.OnClickEquipOrClear();
        EquipKit.Settle(scene);
        // This notice and the one for equipping are fixed Korean texts, unlike the others here,
        // which come from the language table.
        Assert.Equal("장착해제", Notice());
        Assert.Null(PlayerDataManager.Instance.equipBall);
        Assert.Equal("0|0|", EquipKit.Stored(scene, "BallEq")["BallEq"]);
        Assert.Equal(Text("UI_Name33"), popup.buttonTitle[1]!.text);
        popup.OnClose();
        scene.StepFrames(20);

        var inven = ui.m_PrincessInven;
        // No ball is equipped now, so closing is refused with a notice and the panel stays open;
        // it closes further down, once a ball is equipped.
        inven.OnClose();
        scene.StepFrames(20);
        Assert.Equal(Text("UI_Name36"), Notice());
        Assert.True(inven.UIState);

        inven.Entries[1].OnClickItem();
        scene.StepFrames(20);
        popup.OnClickEquipOrClear();
        EquipKit.Settle(scene);
        Assert.Equal("장착", Notice());
        Assert.Single(ItemManager.Instance.ballInven, e => e.IsEquip);
        popup.OnClose();
        scene.StepFrames(20);
        inven.OnClose();
        scene.StepFrames(20);
        Assert.False(inven.UIState);
        // Closing also empties the list, so entries must not be reused after it.
        Assert.Empty(inven.Entries);
    }

    [Fact]
    public void A_refused_equip_write_puts_the_equipped_item_back()
    {
        var scene = EquipKit.SignedIn();
        EquipKit.SetBalls("2001|2002|", "0|0|", "1|0|");
        var popup = OpenItem(scene, ItemManager.BALL, 1);
        var first = ItemManager.Instance.ballInven[0];
        EquipKit.Link(scene).FaultRate = 1;
        popup.OnClickEquipOrClear();
        // Unlike an enhancement, a failed equip write is not kept for later: the scene settles
        // although the fault is still on, and the change is undone.
        EquipKit.Settle(scene);
        // The very same item object has to be back, and the flags of both balls and the
        // stored-format list "1|0|" must agree with it. The popup is still on ball 2002, whose
        // button offers equipping again.
        Assert.Same(first, PlayerDataManager.Instance.equipBall);
        Assert.Equal([true, false], ItemManager.Instance.ballInven.Select(e => e.IsEquip));
        Assert.Equal("1|0|", PlayerDataManager.Instance.ownBallEquip);
        Assert.Equal(Text("UI_Name33"), popup.buttonTitle[1]!.text);
    }

    [Fact]
    public void The_entry_dot_marks_new_and_affordable_items_until_the_item_is_opened()
    {
        var scene = EquipKit.SignedIn();
        EquipKit.SetWeapons("1001|1002|", "0|0|", "1|0|");
        Prefs.SetInt(scene, "EItem1002", 1);
        var ui = GameUIManager.Instance;
        ui.OpenPrincessInevenPanel(ItemManager.WEAPON);
        scene.StepFrames(20);
        var entries = ui.m_PrincessInven!.Entries;
        Assert.Equal([1001, 1002], entries.Select(e => e.itemData!.Id));
        Assert.Equal([false, true], entries.Select(e => e.alert!.activeSelf)); // no gold yet; 1002 is new

        entries[1].OnClickItem();
        scene.StepFrames(20);
        Assert.False(entries[1].alert!.activeSelf);
        // The player-wide alert goes out with the last dot, and comes back below when the bat can
        // be enhanced.
        Assert.False(GameNoticeManager.Instance.playerInvenAlert);
        ui.m_EnhancePanel!.OnClose();
        scene.StepFrames(20);

        // gold and a stone for the first step: the bat can be enhanced, the opened item stays quiet
        EquipKit.SetGold(scene, 50);
        PlayerDataManager.Instance.enhanceStone[0] = 1;
        // Setting gold and stones does not redraw the dots. The refresh updates the entries in
        // place, which is why the list fetched earlier can still be read.
        ui.RefreshPrincessIneven();
        Assert.Equal([true, false], entries.Select(e => e.alert!.activeSelf));
        var menu = BuildMenu(scene);
        menu.Refresh();
        // Slot 0 is the weapon and slot 1 the ball; the stone in slot 0 lights the weapon's dot
        // alone.
        Assert.True(menu.alert[0]!.activeSelf);
        Assert.False(menu.alert[1]!.activeSelf);
        Assert.True(GameNoticeManager.Instance.playerInvenAlert);
    }
}
