/*
 * Checks the player's inventory from the stored lists up to the attack power it gives. The record
 * keeps three parallel strings per kind of item (ids, levels, equip marks), each entry closed by a
 * bar; EquipKit.SetWeapons and SetBalls feed such strings in, and the tests read the resulting
 * lists on ItemManager and the equipped item on PlayerDataManager. Both sides must agree: the
 * marked item in the list is the same object as equipWeapon or equipBall. EquipKit.SignedIn comes
 * first in every test because the managers are reached through static instances.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Equipment;

public class ItemManagerTests
{
    [Fact]
    public void A_new_player_owns_exactly_the_basic_weapon_and_ball_both_equipped_at_level_0()
    {
        EquipKit.SignedIn();
        var im = ItemManager.Instance;
        var pdm = PlayerDataManager.Instance;
        var gm = GameManager.Instance;
        Assert.Equal([gm.GetBasicWeapon()!.Id], EquipKit.Ids(im.weaponInven));
        Assert.Equal([gm.GetBasicBall()!.Id], EquipKit.Ids(im.ballInven));
        Assert.Empty(im.dressInven);
        Assert.Same(im.weaponInven[0], pdm.equipWeapon);
        Assert.Same(im.ballInven[0], pdm.equipBall);
        Assert.True(pdm.equipWeapon!.IsEquip && pdm.equipBall!.IsEquip);
        Assert.Equal(0, pdm.equipWeapon.EnhanceLv + pdm.equipBall.EnhanceLv);
        // owned items are copies: the table row is not the item
        Assert.NotSame(gm.GetBasicWeapon(), pdm.equipWeapon);
    }

    [Fact]
    public void Stored_lists_give_their_items_and_the_list_shows_the_equipped_one_first_then_by_tier()
    {
        EquipKit.SignedIn();
        var im = ItemManager.Instance;
        var pdm = PlayerDataManager.Instance;
        // Position ties the three strings together: 1003 has level 2, 1005 has level 0 and the
        // equip mark, 1007 has level 1.
        EquipKit.SetWeapons("1003|1005|1007|", "2|0|1|", "0|1|0|");
        Assert.Equal([1003, 1005, 1007], EquipKit.Ids(im.weaponInven));
        Assert.Equal([2, 0, 1], im.weaponInven.ConvertAll(e => e.EnhanceLv));
        Assert.Equal(1005, pdm.equipWeapon!.Id);
        im.SortInven(ItemManager.WEAPON);
        Assert.Equal([1005, 1007, 1003], EquipKit.Ids(im.weaponInven)); // equipped, then tier 4, tier 2
        // the record's lists follow the sorted order when saved
        pdm.SaveWeaponIven();
        // The levels and marks must move with their ids. 1003 goes from first to last, so its
        // level 2 does too, and the strings read 0, 1, 2 and 1, 0, 0.
        Assert.Equal("1005|1007|1003|", pdm.ownWeaponId);
        Assert.Equal("0|1|2|", pdm.ownWeaponLv);
        Assert.Equal("1|0|0|", pdm.ownWeaponEquip);
    }

    [Theory]
    [InlineData("2001|2002|", "0|3|", "1|1|", 2002)]   // two marks: the last one wins, and alone
    [InlineData("2001|x|9999||2002|", "0|0|0||1|", "0|0|0||0|", 0)] // bad and unknown ids are skipped, nothing equipped
    public void Odd_stored_lists_still_give_at_most_one_equipped_ball(string ids, string lvs, string eqs, int equipped)
    {
        EquipKit.SignedIn();
        EquipKit.SetBalls(ids, lvs, eqs);
        var im = ItemManager.Instance;
        // The bad entries still take up a position. In the second case 2002 is the fifth id, so
        // its level and mark are the fifth values of the other strings.
        Assert.Equal([2001, 2002], EquipKit.Ids(im.ballInven));
        Assert.Equal(equipped == 0 ? 0 : 1, im.ballInven.FindAll(e => e.IsEquip).Count);
        // Zero in the test data stands for no equipped ball, which the record shows as null.
        Assert.Equal(equipped == 0 ? null : equipped, PlayerDataManager.Instance.equipBall?.Id);
    }

    [Fact]
    public void Equipping_a_ball_while_another_is_equipped_leaves_exactly_one_equipped()
    {
        EquipKit.SignedIn();
        EquipKit.SetBalls("2001|2002|2003|", "0|0|0|", "1|0|0|");
        var im = ItemManager.Instance;
        // Taken before Equip, so the checks follow the object itself and hold even if the list
        // changes order.
        var third = im.ballInven[2];
        im.Equip(third, ItemManager.BALL);
        Assert.Equal([third], im.ballInven.FindAll(e => e.IsEquip));
        Assert.Same(third, PlayerDataManager.Instance.equipBall);
    }

    [Fact]
    public void The_only_item_of_a_kind_cannot_be_taken_off_but_one_of_two_can()
    {
        EquipKit.SignedIn();
        var im = ItemManager.Instance;
        var pdm = PlayerDataManager.Instance;
        // A refusal is reported by the return value and leaves the mark in place. With two weapons
        // the same call succeeds and also clears equipWeapon on the record.
        Assert.False(im.Unequip(im.weaponInven[0], ItemManager.WEAPON));
        Assert.True(im.weaponInven[0].IsEquip);
        EquipKit.SetWeapons("1001|1002|", "0|0|", "1|0|");
        Assert.True(im.Unequip(im.weaponInven[0], ItemManager.WEAPON));
        Assert.Null(pdm.equipWeapon);
        Assert.False(im.HasEquipped(ItemManager.WEAPON));
    }

    [Fact]
    public void NewWeaponData_copies_the_row_and_answers_no_for_an_unknown_id()
    {
        EquipKit.SignedIn();
        var im = ItemManager.Instance;
        // Level and equip mark are set beforehand to show that they belong to the owned item: the
        // copy fills in the table values and leaves these two as they were.
        var item = new EquipData { EnhanceLv = 4, IsEquip = true };
        Assert.True(im.NewWeaponData(item, 1003, ItemManager.WEAPON));
        Assert.Equal(("Weapon_Name3", "Weapon", 2, 15, "weapon_3"), (item.Name, item.Type, item.Tier, item.Maxlevel, item.IconResource));
        Assert.Equal(("AttackRate", "Float", 6f, 0.4f), (item.Effect2, item.Effect2ValueType, item.Effect2Value, item.Effect2UpValue));
        Assert.Equal((4, true), (item.EnhanceLv, item.IsEquip));
        Assert.False(im.NewWeaponData(new EquipData(), 2003, ItemManager.WEAPON)); // a ball id is not a weapon
        // This overload creates the item itself, so an unknown id gives null where the other one
        // gives false.
        Assert.Null(im.NewWeaponData(77, ItemManager.BALL));
    }

    [Fact]
    public void A_gained_item_joins_the_inventory_and_the_lists_and_is_marked_new()
    {
        var scene = EquipKit.SignedIn();
        var im = ItemManager.Instance;
        var item = im.AddNewItem(2005, ItemManager.BALL);
        Assert.NotNull(item);
        Assert.Equal((0, false), (item!.EnhanceLv, item.IsEquip));
        Assert.Equal([2001, 2005], EquipKit.Ids(im.ballInven));
        Assert.Equal("2001|2005|", PlayerDataManager.Instance.ownBallId);
        // The mark is stored under "EItem" plus the item id. 1 means new and not yet opened; the
        // alert test below uses 2 for an item already opened.
        Assert.Equal(1, Prefs.GetInt(scene, "EItem2005"));
    }

    [Theory]
    // gold, stones, level, mark -> alert
    [InlineData(50, 1, 0, 0, true)]
    [InlineData(49, 1, 0, 0, false)]   // gold short
    [InlineData(50, 0, 0, 0, false)]   // stones short
    [InlineData(50, 1, 0, 1, true)]    // new and unseen
    [InlineData(99999, 99, 0, 2, false)] // opened already
    [InlineData(99999, 99, 10, 0, false)] // at the highest level
    public void The_alert_marks_an_item_the_player_can_enhance(int gold, int stones, int level, int mark, bool alert)
    {
        var scene = EquipKit.SignedIn();
        var im = ItemManager.Instance;
        var pdm = PlayerDataManager.Instance;
        pdm.gold = gold;
        pdm.enhanceStone[ItemManager.WEAPON] = stones;
        // The alert needs gold, stones and a level below the highest all at once, and a mark other
        // than 2. 50 gold with 1 stone is exactly enough; 49 gold or 0 stones is not.
        var bat = im.weaponInven[0]; // tier 1, highest level 10; +1 costs 50 gold and 1 stone
        bat.EnhanceLv = level;
        // A mark of 0 writes nothing, so that case runs with the key absent.
        if (mark > 0) Prefs.SetInt(scene, "EItem" + bat.Id, mark);
        Assert.Equal(alert, im.CheckAlert(bat, ItemManager.WEAPON));
        Assert.Equal(alert, im.CheckAlertWeapon());
        // the ball has no stones of its own here
        Assert.False(im.CheckAlertBall());
        Assert.False(im.CheckAlertDress());
        // Ball and dress are both false here, so the combined inventory flag has to match the
        // weapon's answer.
        Assert.Equal(alert, GameNoticeManager.Instance.playerInvenAlert);
    }

    [Fact]
    public void Equipped_items_set_the_princess_power()
    {
        EquipKit.SignedIn();
        var gm = GameManager.Instance;
        var pdm = PlayerDataManager.Instance;
        var a0 = gm.GetPrincessInfo(pdm.Level).Attack;
        EquipKit.SetWeapons("1003|", "5|", "1|"); // attack +10 % +1.2 per level, speed +6 +0.4 per level
        EquipKit.SetBalls("2002|", "2|", "1|");   // attack +8 +2 per level
        // Run after both lists are set, so that the power is worked out from the new items.
        gm.SettingEquipValues();
        // The ball's flat bonus at level 2 is 8 + 2 * 2 = 12, and it is added before the
        // percentage.
        var a = a0 + 12f;
        // The bat at level 5 gives 10 + 1.2 * 5 = 16 percent of the sum, and the cast drops the
        // fraction. With a base of 20 that is 32 + 5.12, so 37.
        Assert.Equal((int)(a + a * 16f / 100f), gm.playerAttackPower);
        // The speed bonus is 6 + 0.4 * 5 = 8 on top of 180.
        Assert.Equal(180f + 8f, gm.ballSpeed, 3);
    }
}
