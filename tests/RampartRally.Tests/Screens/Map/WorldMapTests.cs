/*
 * Checks the world map's pins, clouds, scroll limits, stage popup and opening offers for given
 * progress, and the first visit to the soul shop. Most tests start a game through MapKit, set the
 * last cleared stage and reopen the map, because pins, clouds and dots are worked out on opening;
 * they then step a few frames and read the panel. Progress names the stage already won, so the
 * next one is the stage after it. Offers and backend calls are counted from a point after
 * start-up, which leaves out what the start itself caused.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Map;

public class WorldMapTests
{
    [Fact]
    public void A_new_player_sees_stage_1_1_next_everything_else_locked_and_chapters_2_to_5_under_clouds()
    {
        var scene = MapKit.Start();
        var map = MapKit.Map;
        Assert.True(map.UIState);
        Assert.Equal(1, map.MyCurrChapter());
        Assert.Equal(1, map.MyCurrStage());
        Assert.Equal(WorldMapPanel.PIN_NEXT, MapKit.PinSprite(1, 1));
        Assert.False(MapKit.FlagShown(1, 1));
        for (var c = 1; c <= 5; c++)
        for (var s = 1; s <= 20; s++)
        {
            // Stage 1-1 is the one open pin; the other 99 must be locked and without a flag.
            if (c == 1 && s == 1) continue;
            Assert.Equal(WorldMapPanel.PIN_LOCKED, MapKit.PinSprite(c, s));
            Assert.False(MapKit.FlagShown(c, s));
        }
        // Names are indexed from zero within a chapter, so index 11 of chapter 3 reads "3-12".
        Assert.Equal("3-12", map.StageNames(3)[11]!.text);
        // Cloud i covers chapter i + 2, because the first chapter has none; four clouds serve five
        // chapters.
        for (var i = 0; i < 4; i++) Assert.True(map.chapterCloud[i]!.activeSelf, $"cloud {i}");
        // Offsets fall as the view moves up the map, so the limit is the lowest offset allowed: a
        // new player starts at -75 and may go down to -1150.
        Assert.Equal(-1150f, map.worldMapViewLimit);
        Assert.Equal(-75f, map.GetWorldMapPos());
        // the marker stands on 1-1
        Assert.Equal("1", map.pointTrans!.gameObject.name);
        // The marker is re-parented to the point of the current chapter, at index chapter minus
        // one.
        Assert.Same(map.mapPoints[0], map.pinObj!.transform.parent);
        Assert.True(GameManager.Instance.magnetAllItems);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_marker_on_the_last_stage_of_a_chapter_is_drawn_over_the_next_chapter_s_cloud(int chapter)
    {
        var scene = MapKit.Start();
        var ui = GameUIManager.Instance;
        if (ui.m_AttendEvent is { UIState: true } gift) { gift.OnClose(); scene.StepFrames(30); }
        // With stage 19 won, stage 20 is next, which puts the marker right below the following
        // chapter's cloud.
        MapKit.SetProgress(scene, chapter, 19);
        var map = MapKit.Map;
        map.WorldMapPosition();
        scene.StepFrames(40);
        Assert.Equal("20", map.pointTrans!.gameObject.name);
        Assert.True(map.chapterCloud[chapter - 1]!.activeSelf);
        var marker = map.pinObj!.GetComponent<RectTransform>()!;
        // Canvas y grows downwards, so the negative offset moves the probe up by half the marker's
        // height from its local origin, into the body of the marker.
        var centre = marker.LocalToCanvas(System.Numerics.Vector2.Zero) + new System.Numerics.Vector2(0, -marker.rect.height * 0.5f);
        // The raycast returns what lies on top at that point, so a cloud drawn over the marker
        // would be found in its place.
        var top = UiRaycaster.RaycastCanvas(scene, centre);
        Assert.True(top != null, $"nothing at {centre}; viewport {map.mapViewport!.canvasRect}; map open {map.UIState}; arrows {map.mapCursor[0]!.activeSelf} {map.mapCursor[1]!.activeSelf}; content {map.contentMap!.anchoredPosition}");
        Assert.True(top!.transform.IsChildOf(marker.transform), $"the marker is under {NamePath(top.transform)} at {centre}; content {map.contentMap!.anchoredPosition}");
        Assert.False(map.mapCursor[0]!.activeSelf);
        Assert.False(map.mapCursor[1]!.activeSelf);
    }

    [Fact]
    public void After_2_20_chapter_3_opens_with_chapters_1_and_2_cleared_and_their_clouds_gone()
    {
        var scene = MapKit.Start();
        // Winning stage 20 rolls over into the next chapter: 2-20 gives 3-1, not a stage 21.
        MapKit.SetProgress(scene, 2, 20);
        var map = MapKit.Map;
        Assert.Equal(3, map.MyCurrChapter());
        Assert.Equal(1, map.MyCurrStage());
        for (var s = 1; s <= 20; s++)
        {
            Assert.Equal(WorldMapPanel.PIN_CLEARED, MapKit.PinSprite(1, s));
            Assert.Equal(WorldMapPanel.PIN_CLEARED, MapKit.PinSprite(2, s));
            Assert.True(MapKit.FlagShown(2, s));
        }
        Assert.Equal(WorldMapPanel.PIN_NEXT, MapKit.PinSprite(3, 1));
        Assert.Equal(WorldMapPanel.PIN_LOCKED, MapKit.PinSprite(3, 2));
        Assert.False(map.chapterCloud[0]!.activeSelf);
        Assert.False(map.chapterCloud[1]!.activeSelf);
        Assert.True(map.chapterCloud[2]!.activeSelf);
        // The limit reaches 3500 units further than the new player's -1150, for the two chapters
        // opened since.
        Assert.Equal(-4650f, map.worldMapViewLimit);
        Assert.Same(map.mapPoints[2], map.pinObj!.transform.parent);
    }

    [Fact]
    public void After_the_last_stage_5_20_stays_next_and_there_is_no_scroll_limit()
    {
        var scene = MapKit.Start();
        // There is no chapter 6 to roll over into, so the current stage stays at 5-20 and its pin
        // keeps the look of the next stage although it has been won.
        MapKit.SetProgress(scene, 5, 20);
        var map = MapKit.Map;
        Assert.Equal(5, map.MyCurrChapter());
        Assert.Equal(20, map.MyCurrStage());
        Assert.Equal(WorldMapPanel.PIN_NEXT, MapKit.PinSprite(5, 20));
        Assert.Equal(WorldMapPanel.PIN_CLEARED, MapKit.PinSprite(5, 19));
        Assert.Equal(0f, map.worldMapViewLimit);
        foreach (var cloud in map.chapterCloud) Assert.False(cloud!.activeSelf);
        // nothing pushes the map back
        map.contentMap!.anchoredPosition = new System.Numerics.Vector2(0, -6900);
        // A few steps give the limit a chance to act; with the limit at 0 the offset must stay
        // where it was put.
        scene.StepFrames(3);
        Assert.Equal(-6900f, map.GetWorldMapPos(), 1);
    }

    [Fact]
    public void An_arrow_points_at_the_marker_when_it_is_scrolled_out_of_view()
    {
        var scene = MapKit.Start();
        var map = MapKit.Map;
        var ui = GameUIManager.Instance;
        if (ui.m_AttendEvent is { UIState: true } gift) { gift.OnClose(); scene.StepFrames(30); }
        scene.StepFrames(2);
        Assert.False(map.mapCursor[0]!.activeSelf);
        Assert.False(map.mapCursor[1]!.activeSelf);
        // the marker on 1-1 falls below the view
        map.contentMap!.anchoredPosition = new System.Numerics.Vector2(0, -1150);
        // -1150 is the new player's limit itself, so the map is not pushed back and the marker
        // really is out of view when the arrows are read.
        scene.StepFrames(2);
        Assert.True(map.mapCursor[1]!.activeSelf);
        Assert.False(map.mapCursor[0]!.activeSelf);
        // back in view
        map.WorldMapPosition();
        scene.StepFrames(2);
        Assert.False(map.mapCursor[1]!.activeSelf);
    }

    [Fact]
    public void The_castle_dot_lights_on_opening_when_the_gold_pays_the_next_grade_and_the_soul_shop_dot_goes_out_on_entry()
    {
        var scene = MapKit.Start();
        var map = MapKit.Map;
        var castleDot = map.transform.Find("Castle/Dot")!.gameObject;
        var shopDot = map.transform.Find("SoulShop/Dot")!.gameObject;
        MapKit.Player.gold = 0;
        // The dot is decided when the map opens, so a change of gold shows after reopening and not
        // by itself.
        MapKit.Reopen(scene);
        Assert.False(castleDot.activeSelf);
        MapKit.Player.gold = 10_000_000;
        MapKit.Reopen(scene);
        Assert.True(castleDot.activeSelf);

        GameNoticeManager.Instance.PetShopAlert(true);
        Assert.True(shopDot.activeSelf);
        map.OnClickStore();
        // Entering the shop takes several backend calls, so the dot is given up to 400 steps to go
        // out.
        Assert.True(scene.StepUntil(() => !shopDot.activeSelf, 400));
    }

    [Fact]
    public void The_map_cannot_be_scrolled_past_the_current_chapter()
    {
        var scene = MapKit.Start();
        var map = MapKit.Map;
        // -3000 lies beyond the new player's limit of -1150, and two steps must be enough to bring
        // the map back to it.
        map.contentMap!.anchoredPosition = new System.Numerics.Vector2(0, -3000);
        scene.StepFrames(2);
        Assert.Equal(-1150f, map.GetWorldMapPos(), 1);
    }

    [Fact]
    public void A_locked_stage_only_changes_the_selection_and_an_open_one_opens_the_popup()
    {
        var scene = MapKit.Start();
        MapKit.SetProgress(scene, 2, 3);
        var map = MapKit.Map;
        Assert.Equal(4, map.MyCurrStage());

        // With 2-3 won, 2-4 is next and 2-5 is still locked. The tap does not open the popup, yet
        // the selection and the player's current stage move to 2-5.
        map.SelectStage(MapKit.Pin(2, 5));
        scene.StepFrames(20);
        Assert.False(map.stageInfoOpen);
        // the tap is answered: a notice says why the stage does not open
        Assert.Equal(1, map.lockedTaps);
        Assert.Equal(LanguageManager.Instance.GetString("UI_StageLocked"), GameUIManager.Instance.m_Alarm!.content!.text);
        Assert.True(GameUIManager.Instance.m_Alarm.gameObject.activeSelf);
        Assert.Equal(5, map.selectStageNum);
        Assert.Equal(2, MapKit.Player.currChapter);
        Assert.Equal(5, MapKit.Player.currStage);

        map.SelectStage(MapKit.Pin(2, 4));
        scene.StepFrames(20);
        Assert.True(map.stageInfoOpen);
        Assert.Equal("STAGE 2-4", map.stageTitle!.text);
        var cost = GameManager.Instance.ReqStageEnergy(2, 4);
        Assert.Equal(cost, map.energy);
        // The picture's name is built from the cost, so a cost of 5 would use "5_d".
        Assert.Equal(cost + "_d", map.stageEnergy!.sprite!.name);
        // One random number from 0 to 3 chooses the boost, and the same number must pick both its
        // picture and its text.
        Assert.InRange(map.randomAdReward, 0, 3);
        Assert.Equal("UI/Home/ball_ad" + map.randomAdReward, map.stageADs!.sprite!.name);
        Assert.Equal(LanguageManager.Instance.GetString("UI_Boost" + map.randomAdReward), map.stageADText!.text);
        Assert.NotEmpty(map.monsterId);

        map.CloseStageInfo();
        scene.StepFrames(30);
        Assert.False(map.stageInfoOpen);
        // The list is emptied on closing, so the next stage's monsters are not added to these.
        Assert.Empty(map.monsterId);
    }

    [Fact]
    public void While_a_stage_loads_only_its_own_spinner_turns()
    {
        var scene = MapKit.Start();
        var map = MapKit.Map;
        var ui = GameUIManager.Instance;
        map.SelectStage(MapKit.Pin(1, 1));
        scene.StepFrames(20);
        map.StartGame();
        Assert.True(map.entering);
        // Asking for the connection spinner while a stage is being entered must have no visible
        // effect, since the stage shows one of its own.
        ui.ConnectionState(true);
        Assert.False(ui.connectionLoad!.activeSelf);
    }

    [Fact]
    public void A_later_chapter_is_locked_while_an_earlier_one_is_open()
    {
        var scene = MapKit.Start();
        MapKit.SetProgress(scene, 2, 3);
        var map = MapKit.Map;
        // The chapter has to be compared before the stage. With 2-4 next, 3-1 is locked although 1
        // is less than 4, and 1-20 is open although 20 is greater.
        map.SelectStage(MapKit.Pin(3, 1));
        Assert.False(map.enableEnter);
        map.SelectStage(MapKit.Pin(1, 20));
        Assert.True(map.enableEnter);
        scene.StepFrames(20);
        Assert.True(map.stageInfoOpen);
    }

    /// <summary>
    /// In the first row 10002 returns at level 3 but keeps level 1 from its first entry. In the
    /// last row the empty entry and the one without a numeric id are dropped, and 10003 without a
    /// level gets level 1.
    /// </summary>
    [Theory]
    [InlineData("10002:1|10003:1;10002:3", new[] { 10002, 10003 }, new[] { 1, 1 })]
    [InlineData("10004:2;10004:5|10002:3;10005:1", new[] { 10004, 10002, 10005 }, new[] { 2, 3, 1 })]
    [InlineData("", new int[0], new int[0])]
    [InlineData("10002:1||bad:2;10003", new[] { 10002, 10003 }, new[] { 1, 1 })]
    public void The_preview_lists_each_monster_once_with_the_level_it_first_appears_at(string wave, int[] ids, int[] levels)
    {
        var got = new List<int>();
        var gotLv = new List<int>();
        WorldMapPanel.ReadPreview(wave, got, gotLv);
        Assert.Equal(ids, got);
        Assert.Equal(levels, gotLv);
    }

    [Fact]
    public void The_popup_shows_the_stage_monsters_in_their_tier_colours_and_marks_a_boss()
    {
        var scene = MapKit.Start();
        MapKit.SetProgress(scene, 1, 19);
        var map = MapKit.Map;
        var gm = GameManager.Instance;
        map.SelectStage(MapKit.Pin(1, 20));
        // Rows are indexed from zero, so stage 20 is at index 19.
        var row = gm.GetStageDatasFromChapter(1)[19];
        var ids = new List<int>();
        // The expected list comes from the same reader as the popup's, so this test covers how the
        // monsters are shown; the reading itself is checked by the theory above.
        WorldMapPanel.ReadPreview(row.Wave, ids, new List<int>());
        Assert.Equal(ids, map.monsterId);
        var anyBoss = false;
        for (var i = 0; i < map.monsterInf.Length; i++)
        {
            // Slots beyond the number of monsters must be hidden, or they would show what an
            // earlier stage left in them.
            if (i >= ids.Count) { Assert.False(map.monsterInf[i]!.gameObject.activeSelf); continue; }
            Assert.True(map.monsterInf[i]!.gameObject.activeSelf);
            Assert.Equal(DisplayFormat.GetGradeColor(gm.GetMonsterTier(ids[i])), map.monsterInf[i]!.color);
            Assert.NotNull(map.monsterIcon[i]!.sprite);
            Assert.Equal(gm.IsBoss(ids[i]), map.bossMonster[i]!.activeSelf);
            // Collects whether a shown slot holds a boss, to be compared with the manager's flag
            // for the whole stage.
            anyBoss |= gm.IsBoss(ids[i]);
        }
        Assert.Equal(anyBoss, gm.isBossMap);
    }

    [Fact]
    public void With_the_review_answered_each_opening_offers_the_attendance_until_it_is_taken()
    {
        var scene = MapKit.Start();
        var ui = GameUIManager.Instance;
        var offers = 0;
        // Subscribed after start-up, so the offer made by the first opening is not counted: two
        // reopenings give two.
        ui.attendOffered += () => offers++;
        MapKit.Reopen(scene);
        MapKit.Reopen(scene);
        Assert.Equal(2, offers);
        // Marks today's gift as taken, after which a further opening must leave the count at two.
        MapKit.Player.getTodayAttend = 1;
        MapKit.Reopen(scene);
        Assert.Equal(2, offers);
    }

    [Fact]
    public void The_tutorial_is_asked_for_first_and_the_daily_gift_waits_until_it_is_closed()
    {
        var scene = MapKit.Start(tutorialDone: false);
        var ui = GameUIManager.Instance;
        var offers = 0;
        var tutorials = 0;
        ui.attendOffered += () => offers++;
        ui.tutorialOffered += () => tutorials++;
        MapKit.Reopen(scene);
        Assert.Equal(1, tutorials);
        Assert.True(ui.m_tutorial is { UIState: true });
        Assert.Equal(0, offers);
        // Closing the tutorial goes straight on to the gift: the count is read without a step in
        // between.
        ui.m_tutorial!.OnClose();
        Assert.Equal(1, offers);
    }

    [Fact]
    public void The_back_key_closes_the_stage_popup_and_leaves_the_map_open()
    {
        var input = new ScriptedInput();
        var scene = MapKit.Start(input: input);
        var map = MapKit.Map;
        map.SelectStage(MapKit.Pin(1, 1));
        scene.StepFrames(20);
        Assert.True(map.stageInfoOpen);
        input.PressKey(Key.Escape);
        scene.StepFrames(30);
        Assert.False(map.stageInfoOpen);
        // The popup is already closed, so this second press shows that the key does not close the
        // map itself.
        input.PressKey(Key.Escape);
        scene.StepFrames(30);
        Assert.True(map.UIState);
        Assert.True(map.gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(6, true)]
    [InlineData(9, true)]
    [InlineData(4, false)]
    public void The_review_prompt_comes_after_chapter_1_stages_3_6_and_9_until_answered(int stage, bool prompt)
    {
        var scene = MapKit.Start(reviewDone: false);
        // The prompt depends on the stage last selected, not on the progress marker, so these two
        // fields are set directly.
        MapKit.Player.currChapter = 1;
        MapKit.Player.currStage = stage;
        MapKit.Reopen(scene);
        Assert.Equal(prompt, MapKit.Map.openReviewPopup);
        // The stage is left unchanged, so the stored answer alone must keep the prompt from coming
        // back.
        Prefs.SetInt(scene, WorldMapPanel.REVIEW_KEY, 1);
        MapKit.Reopen(scene);
        Assert.False(MapKit.Map.openReviewPopup);
    }

    [Fact]
    public void A_completed_chapter_scrolls_the_map_on_and_blows_its_clouds_away()
    {
        var scene = MapKit.Start();
        var map = MapKit.Map;
        MapKit.SetProgress(scene, 1, 20);
        // SetProgress has already opened the map in its finished state. The old offset and the
        // cloud are put back by hand, and the flag below then starts the scroll and the reveal.
        map.contentMap!.anchoredPosition = new System.Numerics.Vector2(0, -75);
        map.chapterCloud[0]!.SetActive(true);
        GameManager.Instance.newChapter = true;
        scene.StepFrames(2);
        Assert.True(map.startScroll);
        // The flag is used up as the scroll starts, so the reveal does not begin a second time.
        Assert.False(GameManager.Instance.newChapter);
        Assert.True(scene.StepUntil(() => !map.startScroll, 400));
        // The scroll ends within ten units before the limit: -1145 passes, while -1150 itself does
        // not.
        Assert.True(map.GetWorldMapPos() > -1150f && map.GetWorldMapPos() <= -1150f + 10f);
        // The clouds start to clear once the scroll is over, so the two waits have to come in this
        // order.
        Assert.True(map.revealing);
        Assert.True(scene.StepUntil(() => !map.revealing, 60));
        Assert.False(map.chapterCloud[0]!.activeSelf);
    }

    /// <summary>
    /// Walks up through the parents and puts each name in front, giving a path from the root with a
    /// slash after each name, for the failure message. A null transform gives an empty string.
    /// </summary>
    private static string NamePath(Transform? t)
    {
        var path = "";
        for (; t != null; t = t.parent) path = t.gameObject.name + "/" + path;
        return path;
    }
}

/// <summary>
/// Follows the soul shop's first and second visits through the log of calls sent to the backend.
/// The first draws and saves the goods; the second must reuse them.
/// </summary>
public class SoulShopEntryTests
{
    [Fact]
    public void A_first_visit_draws_six_goods_one_call_at_a_time_then_saves_the_list_and_opens_the_shop()
    {
        var scene = MapKit.Start();
        var map = MapKit.Map;
        var ui = GameUIManager.Instance;
        var link = scene.Singleton<BackendLink>();
        string? opened = null;
        ui.petShopOpened += goods => opened = goods;
        // The log also holds the start-up calls, so its length is noted and that many entries are
        // skipped later.
        var sent = link.SentLog.Count;
        Assert.Equal(0, MapKit.Player.initSoulShop);
        map.OnClickStore();
        Assert.True(scene.StepUntil(() => opened != null, 40 * 10), "the shop never opened");
        // Copied into a list now, because the log goes on growing with the second visit.
        var calls = link.SentLog.Skip(sent).ToList();
        Assert.Equal(6, calls.Count(c => c.Contains("GetSoulShopList", StringComparison.Ordinal)));
        Assert.Single(calls, c => c.Contains("EndInitSoulShop", StringComparison.Ordinal));
        Assert.Equal(1, MapKit.Player.initSoulShop);
        Assert.Equal(MapKit.Player.soulShopSaleList, opened);
        // The goods are joined with "|". Empty parts are dropped, so a trailing separator would
        // not count as a seventh item.
        Assert.Equal(6, opened!.Split('|', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(PlayerDataManager.NO_SOUL_SHOP_BUY, MapKit.Player.petShopBuyCount);

        // the list is kept: the next visit only reads what was bought
        opened = null;
        // A new starting point leaves the six draws of the first visit out of the check below.
        sent = link.SentLog.Count;
        map.OnClickStore();
        Assert.True(scene.StepUntil(() => opened != null, 40 * 5));
        Assert.DoesNotContain(link.SentLog.Skip(sent), c => c.Contains("GetSoulShopList", StringComparison.Ordinal));
    }
}
