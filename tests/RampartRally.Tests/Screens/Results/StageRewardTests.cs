/*
 * Plays stage wins through the kit and compares the places a reward must land: the player data in
 * memory, the values and balances stored in the backend, the local prefs and the victory panel. A
 * test sets up player data, calls Win with a reward string of ids joined by "|", then reads those
 * places. Tests about a bad connection set the reward on the game manager and call
 * CheckStageComplete themselves, so they can step the scene while writes still fail. Starting
 * amounts have to be read before the win, since the checks are on differences.
 */
using RampartRally.Engine;
using RampartRally.Tests.Backend;

namespace RampartRally.Tests.Results;

/// <summary>
/// Classes in one xUnit collection don't run in parallel with each other, which matters because the
/// log switch set below is static.
/// </summary>
[Collection(BackendLogCollection.Name)]
public sealed class StageRewardTests : IDisposable
{
    private readonly ResultsKit _k = new();

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so every case gets its own
    /// kit and marker state.
    /// </summary>
    public StageRewardTests() => Log.ToStdErr = false;

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Chapter is compared before stage: from (2, 20) a win in (3, 1) moves the marker although 1
    /// is less than 20, while from (3, 1) a win in (2, 5) leaves it.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 2, 3, 2, 3)] // the next stage: the marker moves on
    [InlineData(2, 3, 2, 1, 2, 3)] // an older stage again: nothing changes
    [InlineData(2, 20, 3, 1, 3, 1)] // the first win in a new chapter
    [InlineData(3, 1, 2, 5, 3, 1)] // an older chapter
    public void The_progress_marker_moves_only_for_a_stage_further_than_it(int pointCh, int pointSt, int ch, int st, int expCh, int expSt)
    {
        var p = _k.PDM;
        (p.pointChapter, p.pointStage, p.currChapter, p.currStage) = (pointCh, pointSt, ch, st);
        _k.Win("Gold_100");
        Assert.Equal((expCh, expSt), (p.pointChapter, p.pointStage));
        var stored = _k.Stored();
        Assert.Equal(expCh.ToString(), stored["pointChapter"]);
        Assert.Equal(expSt.ToString(), stored["pointStage"]);
        // The stage just played is stored even when the marker stays, so chapter and stage can be
        // behind pointChapter and pointStage.
        Assert.Equal(ch.ToString(), stored["chapter"]);
        Assert.Equal(st.ToString(), stored["stage"]);
    }

    [Fact]
    public void A_victory_card_shows_each_item_with_the_icon_the_chests_and_shops_show_and_a_long_name_fits_inside()
    {
        var panel = _k.Win("PetPiece_101_4|StoneWeapon_2|StoneBall_3");
        Assert.Equal(3, panel.entries.Count);
        foreach (var entry in panel.entries)
        {
            // A separate image is filled through the shared item lookup, with null for the parts
            // not wanted. Assert.Same then demands the very same sprite object, not just a similar
            // one.
            var shopIcon = Ui.CreateImage(_k.Scene.CreateObject("ShopCard").transform, "Icon", UiLayout.Fill);
            _k.UI.SetItemTotalInfo(entry.itemId, null, null, shopIcon, null);
            Assert.NotNull(shopIcon.sprite);
            Assert.Same(shopIcon.sprite, entry.icon!.sprite);

            var name = entry.itemName!;
            var box = name.rectTransform.size;
            // The laid-out runs are joined before splitting, so the lines counted are the ones
            // left after wrapping, not those of the raw text. The half unit added below allows for
            // rounding.
            var lines = string.Concat(name.LayoutRuns(box).Select(r => r.text)).Split('\n');
            var height = lines.Length * TextLayout.LineHeight(name.usedFontSize, name.lineSpacing);
            Assert.True(height <= box.Y + 0.5f, $"\"{name.text}\" takes {height} of {box.Y}");
            foreach (var line in lines)
                Assert.True(TextLayout.Width(line, name.usedFontSize) <= box.X + 0.5f, $"\"{line}\" runs out of its card");
        }
        Assert.Contains(panel.entries, e => e.itemName!.text == "Bat Enhancement Stone");
    }

    [Fact]
    public void Two_failed_saves_then_a_good_one_use_up_one_magnet_stage()
    {
        var p = _k.PDM;
        p.magnetViewCount = 3;
        var lines = new List<string>();
        // The lock on both the adding and the counting side lets log lines arrive from a thread
        // other than the one stepping the scene.
        using var listen = Log.Listen(l => { lock (lines) lines.Add(l); });
        // Faults go on before the win, so its first save already fails.
        _k.Link.FaultRate = 1;
        _k.GM.stageRewardItemNames = "Gold_100";
        _k.GM.CheckStageComplete();
        // the save is sent again and again while the connection is down
        Assert.True(_k.Scene.StepUntil(() => { lock (lines) return lines.Count(l => l.Contains("re-send queue: UpdateStageComplete kept")) >= 2; }, 400),
            "the save did not fail twice");
        // The count drops from 3 to 2 with the win itself, not per send: after two failed saves it
        // is still 2, and it must stay so once a save succeeds.
        Assert.Equal(2, p.magnetViewCount);
        _k.Link.FaultRate = 0;
        Assert.True(_k.Scene.StepUntil(() => _k.UI.m_StageComplete is { UIState: true, updatingResult: false }, 400),
            "no victory screen; notice: " + _k.H.Notice);
        _k.H.Settle(400);
        Assert.Equal(2, p.magnetViewCount);
        Assert.Equal("2", _k.Stored()["MagnetView"]);
    }

    [Fact]
    public void Two_gem_items_are_credited_in_one_request_and_two_gold_items_with_the_picked_up_gold()
    {
        var (gold, gems) = (_k.PDM.gold, _k.PDM.diamond);
        // Remembering the log length lets Skip(sent) leave only the requests made by this win.
        var sent = _k.Link.SentLog.Count;
        var panel = _k.Win("Gold_100|Gem_5|Gold_50|Gem_7", pickedUpGold: 30);
        // the stage write, the gold and the gems travel together: one batch of the re-send queue
        Assert.Equal(new[] { "UpdateStageComplete" }, _k.Link.SentLog.Skip(sent));
        // 100 + 50 from the items and 30 picked up make 180 gold; 5 + 7 make 12 gems.
        Assert.Equal(gold + 180, _k.PDM.gold);
        Assert.Equal(gems + 12, _k.PDM.diamond);
        var balances = _k.Balances();
        Assert.Equal(gold + 180, balances["GD"]);
        Assert.Equal(gems + 12, balances["GE"]);
        // the screen lists the four items in order and counts the reward gold the video would pay again
        Assert.Equal(new[] { "Gold_100", "Gem_5", "Gold_50", "Gem_7" }, panel.entries.Select(e => e.itemId));
        // The picked-up 30 is not part of this sum, so it is 150 and not 180.
        Assert.Equal(150, panel.completeGold);
        Assert.Equal("+150", "+" + (_k.GM.getCurrency).ToString());
    }

    [Fact]
    public void A_win_without_gold_items_credits_only_the_picked_up_gold_and_opens_the_screen_after_the_gold()
    {
        _k.Win("Gold_100|Gold_50", pickedUpGold: 10);
        // Read after the first win, so its gold is already in. That win also leaves a completeGold
        // of 150, which the second one has to bring back to 0.
        var gold = _k.PDM.gold;
        _k.UI.m_StageComplete!.Close(null);
        _k.Scene.StepFrames(20);
        _k.PDM.currExp = 0; // no level gained (its gems would be credited too)
        var sent = _k.Link.SentLog.Count;
        var panel = _k.Win("StoneWeapon_2", pickedUpGold: 25);
        Assert.Equal(gold + 25, _k.PDM.gold);
        Assert.Equal(gold + 25, _k.Balances()["GD"]);
        Assert.Equal(0, panel.completeGold);
        Assert.False(panel.videoButton!.interactable);
        // one batch: the stage write with the pets and items, and the gold
        Assert.Equal(new[] { "UpdateStageComplete" }, _k.Link.SentLog.Skip(sent));
    }

    [Fact]
    public void A_weapon_item_whose_id_ends_in_12_adds_weapon_12_at_level_0_marked_new()
    {
        var gm = _k.GM;
        // The item is granted by looking its id up in the catalog, so the entry for id 12 has to
        // be there before the win.
        gm.equipDatas = gm.equipDatas.Append(new EquipData { Id = 12, Name = "Weapon_Name12", Type = "Weapon", Tier = 3, Effect1 = "Attack", Effect1Value = 9 }).ToArray();
        var before = _k.PDM.ownWeaponId ?? "";
        _k.Win("Weapon_12");
        // Owned weapons are kept as text with "|" after each id. Level and equip state sit in
        // lists of the same form, and a new weapon appends one entry to each.
        Assert.Equal(before + "12|", _k.PDM.ownWeaponId);
        Assert.EndsWith("0|", _k.PDM.ownWeaponLv);
        Assert.EndsWith("0|", _k.PDM.ownWeaponEquip);
        Assert.Equal(1, Prefs.GetInt(_k.Scene, "EItem12"));
        Assert.Equal(before + "12|", _k.Stored()["WeaponId"]);
    }

    [Fact]
    public void Stones_and_a_new_ball_reach_the_backend_with_the_stage_result()
    {
        // Copied, because the win changes the player's own stone counts.
        var stones = _k.PDM.enhanceStone.ToArray();
        _k.Win("StoneWeapon_2|StoneBall_3|StoneDress_1|StoneWeapon_2|Ball_2001");
        // StoneWeapon_2 comes twice in the reward, so the first count rises by 2 + 2 = 4.
        Assert.Equal(new[] { stones[0] + 4, stones[1] + 3, stones[2] + 1 }, _k.PDM.enhanceStone);
        var stored = _k.Stored();
        Assert.Equal((stones[0] + 4).ToString(), stored["Stone0"]);
        Assert.Equal((stones[1] + 3).ToString(), stored["Stone1"]);
        Assert.Equal((stones[2] + 1).ToString(), stored["Stone2"]);
        Assert.EndsWith("2001|", stored["BallId"]);
        Assert.Equal(1, Prefs.GetInt(_k.Scene, "EItem2001"));
    }

    [Fact]
    public void Pet_pieces_of_a_pet_not_owned_yet_bring_the_pet_and_are_stored_with_the_stage()
    {
        var panel = _k.Win("PetPiece_101_4");
        Assert.Contains(_k.PM.newPetName, n => n.Length > 0);
        Assert.True(_k.UI.HasNewPets());
        var stored = _k.Stored();
        // The two stored pet lists are joined, so the pet may turn up in either one.
        Assert.Contains("101|", stored["DPetID"] + stored["PetID"]);
        // the next win starts with an empty list of new pets
        panel.GoHomeMenu();
        _k.Scene.StepFrames(20);
        _k.Win("Gold_100");
        Assert.False(_k.UI.HasNewPets());
    }

    [Fact]
    public void An_id_missing_from_the_catalog_is_left_out_and_the_rest_is_granted()
    {
        var gold = _k.PDM.gold;
        var panel = _k.Win("Gold_100|NoSuchItem|Gem_5");
        // The unknown id gets no card either, and the items on both sides of it keep their order.
        Assert.Equal(new[] { "Gold_100", "Gem_5" }, panel.entries.Select(e => e.itemId));
        Assert.Equal(gold + 100, _k.PDM.gold);
    }

    [Fact]
    public void Experience_is_added_and_a_level_gained_is_stored_with_the_stage()
    {
        var p = _k.PDM;
        var stageExp = _k.GM.currStageData!.Exp;
        // One point short of the next level, so the stage's experience is sure to cross it. With a
        // need of 100 and a stage worth 20, 99 + 20 = 119 leaves 19, which is the stage's
        // experience less 1.
        p.currExp = p.nextExp - 1;
        var need = p.nextExp;
        _k.Win("Gold_100");
        Assert.True(_k.GM.isLevelUp);
        Assert.Equal(2, p.Level);
        Assert.Equal(stageExp - 1, p.currExp);
        // The game manager keeps the level, experience and need from before the win, although the
        // player data has already moved on.
        Assert.Equal((1, need - 1, need), (_k.GM.prevLv, _k.GM.prevExp, _k.GM.nextExp));
        var stored = _k.Stored();
        Assert.Equal("2", stored["level"]);
        Assert.Equal((stageExp - 1).ToString(), stored["exp"]);
    }

    [Fact]
    public void A_win_whose_writes_fail_shows_its_rewards_at_once_and_stores_them_exactly_once_when_the_connection_returns()
    {
        var gold = _k.PDM.gold;
        var pointStage = _k.PDM.pointStage;
        _k.Link.FaultRate = 1;
        _k.GM.stageRewardItemNames = "Gold_100|Gem_5";
        _k.GM.stageGetGold = 5;
        _k.GM.CheckStageComplete();
        Assert.True(_k.Scene.StepUntil(() => _k.UI.m_StageComplete is { UIState: true }, 120));
        Assert.Null(_k.H.Notice); // nothing to decide for the player: the win is kept and sent again
        Assert.Equal(gold + 105, _k.PDM.gold);
        _k.Scene.StepFrames(80);
        Assert.NotEqual(gold + 105, _k.Balances()["GD"]); // not stored yet
        Assert.True(_k.BC.hasPendingWrites);
        // The key may not have been stored yet, so a missing value counts as unchanged.
        Assert.Equal(pointStage.ToString(), _k.Stored().GetValueOrDefault("pointStage", pointStage.ToString()));

        _k.Link.FaultRate = 0;
        _k.H.Settle(400);
        Assert.Equal(gold + 105, _k.Balances()["GD"]);
        // Gems are compared with memory and not with a fixed sum, because a gained level would
        // credit gems as well.
        Assert.Equal(_k.PDM.diamond, _k.Balances()["GE"]);
        Assert.Equal(_k.PDM.pointStage.ToString(), _k.Stored()["pointStage"]);
        // More frames after settling give a repeated send the chance to show up as gold credited
        // twice.
        _k.Scene.StepFrames(200);
        Assert.Equal(gold + 105, _k.Balances()["GD"]); // credited once
    }

    [Fact]
    public void The_coin_fountain_shows_its_texts_and_goes_away_without_crediting_anything()
    {
        var gold = _k.PDM.gold;
        _k.GM.BossDeadEff("250", 3);
        _k.Scene.StepFrames(10);
        var fountain = _k.Scene.Find("MoneyCoinFountain");
        Assert.NotNull(fountain);
        Assert.Equal(new System.Numerics.Vector2(2, 2), fountain!.transform.localScale);
        _k.Scene.StepFrames(40);
        // The texts are back in the pool after 50 frames, while the fountain object itself is
        // looked for again only after 150.
        Assert.Equal(3, _k.UI.HUDRoot!.pooledCount);
        _k.Scene.StepFrames(100);
        Assert.Null(_k.Scene.Find("MoneyCoinFountain"));
        Assert.Equal(gold, _k.PDM.gold);
    }
}
