/*
 * Drives the victory, defeat and level-up screens over a signed-in kit and checks both what they
 * show and what the backend has stored. A test sets a reward list or player values, ends the stage
 * through the game manager or opens a panel directly, then steps the scene by hand, since
 * animations and backend answers advance only with frames. Client values are compared with the
 * balances and records read from the service, so a gift that is shown but not stored fails.
 * Request counts run from a mark taken in the sent log just before the action under test.
 */
using System.Numerics;
using RampartRally.Engine;
using RampartRally.Tests.Backend;

namespace RampartRally.Tests.Results;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because
/// Log.ToStdErr and the log listeners are static and would otherwise be shared with tests running
/// at the same time.
/// </summary>
[Collection(BackendLogCollection.Name)]
public sealed class ResultScreenTests : IDisposable
{
    private readonly ResultsKit _k = new();

    public ResultScreenTests() => Log.ToStdErr = false;

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Stops as soon as the victory panel is open, while its rewards are still being added.
    /// ResultsKit.Win waits until the list is complete, so tests that watch the rewards arrive must
    /// start here instead.
    /// </summary>
    private void StartWin(string rewards)
    {
        _k.GM.stageRewardItemNames = rewards;
        _k.GM.CheckStageComplete();
        Assert.True(_k.Scene.StepUntil(() => _k.UI.m_StageComplete is { UIState: true }, 120));
    }

    [Fact]
    public void Three_rewards_appear_three_tenths_of_a_second_apart_each_shrinking_from_two_and_a_half()
    {
        StartWin("Gold_100|Gem_5|StoneWeapon_2");
        var panel = _k.UI.m_StageComplete!;
        var appeared = new List<int>();
        var seen = 0;
        // The frame limit keeps a panel that stays in its updating state from hanging the test;
        // the count of three below then reports the failure.
        for (var f = 0; f < 80 && panel.updatingResult; f++)
        {
            // A longer list means a card was added during the last step, so its scale is read
            // before the shrinking has visibly begun.
            if (panel.entries.Count > seen)
            {
                Assert.Equal(2.5f, panel.entries[seen].transform.localScale.X, 2);
                appeared.Add(_k.Scene.Time.frameCount);
                seen = panel.entries.Count;
            }
            _k.Scene.Step();
        }
        Assert.Equal(3, appeared.Count);
        Assert.Equal(12, appeared[1] - appeared[0]); // 0.3 s at 40 frames a second
        Assert.Equal(12, appeared[2] - appeared[1]);
        // Twenty frames are half a second, enough for the last card to finish shrinking to its
        // normal size.
        _k.Scene.StepFrames(20);
        Assert.All(panel.entries, e => Assert.Equal(1f, e.transform.localScale.X, 3));
    }

    [Fact]
    public void A_long_reward_name_keeps_inside_its_cards_frame()
    {
        StartWin("Gold_100|StoneWeapon_2|StoneBall_3");
        var panel = _k.UI.m_StageComplete!;
        _k.Scene.StepFrames(60);
        Assert.Equal(3, panel.entries.Count);
        // the card frame's drawn edge with its bevel and gloss, as seen on screen
        const float frameEdge = 16f;
        foreach (var e in panel.entries)
        {
            var card = e.frame!.rectTransform;
            var name = e.itemName!;
            var box = name.rectTransform.size;
            // The box is centred room inside the card: with an edge of 16 on both sides it must be
            // at least 32 narrower than the card.
            Assert.True(card.size.X - box.X >= 2 * frameEdge, $"the name box of {name.text} ({box.X}) runs over the card's edge ({card.size.X})");
            // and the name, shrunk and wrapped, fits that box
            var lines = name.LayoutRuns(box).ToList();
            // Uses the font size after shrinking, not the nominal one, so the height is that of
            // the text as laid out.
            var height = TextLayout.LineCount(lines) * TextLayout.LineHeight(name.usedFontSize, name.lineSpacing);
            Assert.True(height <= box.Y + 0.01f, $"{name.text} takes {height} of {box.Y}");
            // The runs are joined and split at line breaks to get back whole drawn lines, because
            // one line may consist of several runs.
            foreach (var line in string.Concat(lines.Select(r => r.text)).Split('\n'))
                Assert.True(TextLayout.Width(line, name.usedFontSize) <= box.X + 0.01f, $"'{line}' is wider than {box.X}");
        }
    }

    [Fact]
    public void Home_while_the_rewards_are_still_appearing_does_nothing()
    {
        StartWin("Gold_100|Gem_5|StoneWeapon_2");
        var panel = _k.UI.m_StageComplete!;
        Assert.True(panel.updatingResult);
        // Both buttons must be ignored while updatingResult is set. An open panel shows that going
        // home was refused, and the idle video service shows that the other button started no
        // video.
        panel.GoHomeMenu();
        panel.RestartGame();
        Assert.True(panel.UIState);
        Assert.False(((LocalRewardedVideoService)_k.Ads.service!).isShowing);
        Assert.True(_k.Scene.StepUntil(() => !panel.updatingResult, 100));
        // The same call that was ignored above now closes the panel and empties its cards, so the
        // next victory starts with a clean list.
        panel.GoHomeMenu();
        Assert.False(panel.UIState);
        Assert.Empty(panel.entries);
    }

    /// <summary>
    /// Returns the gauge's successive distinct values, beginning with the one shown before the
    /// first step. Call it directly after SetData, or the start of the animation is lost. Frames
    /// without a change add nothing, so the result describes the order of the steps and not their
    /// timing.
    /// </summary>
    private List<float> ExpFills(StageCompletePanel panel, int frames = 60)
    {
        var fills = new List<float> { panel.expGauge!.fillAmount };
        for (var i = 0; i < frames; i++)
        {
            _k.Scene.Step();
            var f = panel.expGauge.fillAmount;
            // The tolerance drops float noise; a real step of the gauge is a tenth.
            if (MathF.Abs(f - fills[^1]) > 1e-5f) fills.Add(f);
        }
        return fills;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(9, 2)]
    public void The_victory_window_is_as_tall_as_its_rows_of_rewards(int rewards, int rows)
    {
        // Up to four rewards need one row, which takes one ROW_HEIGHT off the full window. Five
        // need two rows and get the full height, and nine still count as two. An empty list keeps
        // the height of one row.
        Assert.Equal(StageCompletePanel.WINDOW_HEIGHT - (2 - rows) * StageCompletePanel.ROW_HEIGHT, StageCompletePanel.WindowHeight(rewards));
        var panel = _k.UI.StageComplete;
        panel.Open(null);
        // The last three arguments are the level, experience and needed experience from before the
        // win; the new values are read from the player data.
        panel.SetData(new(), false, _k.PDM.Level, 40, 100);
        panel.FitToRewards(rewards);
        Assert.Equal(StageCompletePanel.WindowHeight(rewards), panel.windowRect!.sizeDelta.Y);
    }

    [Fact]
    public void A_gain_from_forty_to_seventy_five_percent_animates_in_tenths_and_stops_at_eight_tenths()
    {
        var panel = _k.UI.StageComplete;
        var p = _k.PDM;
        p.nextExp = 100;
        p.currExp = 75;
        panel.Open(null);
        panel.SetData(new(), false, p.Level, 40, 100);
        var fills = ExpFills(panel);
        // The target is 75 / 100 = 0.75. At 0.7 the gauge is still short of it, so one more tenth
        // is added and it rests at 0.8. Rounding hides the drift of repeated float additions.
        Assert.Equal(new[] { 0.4f, 0.5f, 0.6f, 0.7f, 0.8f }, fills.Select(f => MathF.Round(f, 3)));
        Assert.Equal(p.Level.ToString(), panel.myLevel!.text);
    }

    [Fact]
    public void A_level_up_from_ninety_percent_fills_the_bar_restarts_at_zero_and_climbs_to_the_new_fraction()
    {
        var panel = _k.UI.StageComplete;
        var p = _k.PDM;
        // The player data already holds the state after the level-up, while SetData below receives
        // the old level 2 with 90 of 100.
        p.Level = 3;
        p.nextExp = 200;
        p.currExp = 50; // 25 % of the new level
        panel.Open(null);
        panel.SetData(new(), true, 2, 90, 100);
        Assert.Equal("2", panel.myLevel!.text); // the old level first
        var fills = ExpFills(panel);
        // The old level runs 0.9 to 1, then the bar restarts at 0 and climbs by tenths until it
        // has passed 50 / 200 = 0.25, which is at 0.3.
        Assert.Equal(new[] { 0.9f, 1f, 0f, 0.1f, 0.2f, 0.3f }, fills.Select(f => MathF.Round(f, 3)));
        Assert.Equal("3", panel.myLevel.text);
    }

    [Fact]
    public void The_level_up_popup_follows_the_rewards_and_its_gifts_are_written_once()
    {
        var p = _k.PDM;
        // One point short of the next level, so the experience of a single win is enough to raise
        // it.
        p.currExp = p.nextExp - 1;
        var (energy, talent, gems) = (p.energy, p.talentPoint, p.diamond);
        // Marks the end of the log, so that Sent counts only requests made from here on.
        var sent = _k.Link.SentLog.Count;
        _k.Win("Gold_100");
        Assert.True(_k.Scene.StepUntil(() => _k.UI.m_LevelUp is { UIState: true }, 20));
        _k.H.Settle();
        _k.Scene.StepFrames(5);
        // The expected gifts come from the design row of the level just reached, so changed table
        // values do not break the test.
        var row = _k.GM.GetPrincessData(2)!;
        Assert.Equal("2", _k.UI.m_LevelUp!.newLevel!.text);
        Assert.Equal("+" + row.Energy, _k.UI.m_LevelUp.getEnergy!.text);
        Assert.Equal(energy + row.Energy, p.energy);
        Assert.Equal(talent + row.TalentPoint, p.talentPoint);
        Assert.Equal(gems + row.Gem, p.diamond);
        var stored = _k.Stored();
        Assert.Equal((energy + row.Energy).ToString(), stored["energy"]);
        Assert.Equal((talent + row.TalentPoint).ToString(), stored["MyTP"]);
        Assert.Equal(gems + row.Gem, _k.Balances()["GE"]);
        // the gifts travelled with the stage result: the popup only shows them
        Assert.Equal("2", stored["level"]);
        Assert.Equal(0, _k.Sent("UpdatePlayerLevelUp", sent));

        // closed and opened again for the same level: nothing more is granted
        _k.UI.m_LevelUp.OnClose();
        _k.Scene.StepFrames(20);
        _k.UI.OpenLevelUpPopup();
        _k.H.Settle();
        Assert.Equal(energy + row.Energy, p.energy);
        Assert.Equal((energy + row.Energy).ToString(), _k.Stored()["energy"]);
        Assert.Equal(gems + row.Gem, _k.Balances()["GE"]);
        Assert.Equal(0, _k.Sent("UpdatePlayerLevelUp", sent));
        Assert.True(_k.Scene.FindSingleton<GameNoticeManager>() != null);
    }

    [Fact]
    public void A_skipped_video_grants_nothing_and_the_screen_stays()
    {
        var panel = _k.Win("Gold_100");
        var gold = _k.PDM.gold;
        var sent = _k.Link.SentLog.Count;
        panel.RestartGame();
        Assert.True(((LocalRewardedVideoService)_k.Ads.service!).isShowing);
        // One second into the video, well before its end, so the skip counts as not watched.
        _k.Scene.StepFrames(40);
        _k.Overlay.Skip();
        _k.Scene.StepFrames(30);
        Assert.Equal(gold, _k.PDM.gold);
        // The unchanged gold alone would not reveal a credit that was sent but not yet applied;
        // the request log does.
        Assert.Equal(0, _k.Sent("AddUserVirtualCurrency", sent));
        Assert.True(panel.UIState);
        Assert.False(_k.Audio.musicPaused);
    }

    [Fact]
    public void A_finished_video_pays_the_reward_gold_once_and_goes_home()
    {
        var panel = _k.Win("Gold_100|Gold_50|Gem_5", pickedUpGold: 40);
        // Read after the win, so the stage's own gold is already included and only the video's
        // payment can change it.
        var gold = _k.PDM.gold;
        var sent = _k.Link.SentLog.Count;
        panel.RestartGame();
        _k.StepVideoToEnd();
        // the same report again (or a second press) pays nothing more
        panel.FinishedRewardVideo(AdsManager.FINISHED);
        panel.RestartGame();
        _k.H.Settle();
        _k.Scene.StepFrames(20);
        // The two gold items give 100 + 50 = 150. The gem item and the 40 picked up add nothing.
        Assert.Equal(gold + 150, _k.PDM.gold); // the items' gold, not the picked-up gold
        Assert.Equal(gold + 150, _k.Balances()["GD"]);
        Assert.Equal(1, _k.Sent("AddUserVirtualCurrency", sent));
        Assert.False(panel.UIState);
    }

    [Fact]
    public void With_videos_off_the_offer_shows_that_no_video_is_ready_and_the_music_plays_on()
    {
        // Videos are switched on or off while a kit is built, so this case needs a kit of its own
        // beside the shared one.
        using var k = new ResultsKit(ads: false);
        var panel = k.Win("Gold_100");
        var gold = k.PDM.gold;
        var lines = new List<string>();
        // The variable keeps the listener registered until the test ends. The lock allows for log
        // lines written from another thread.
        using var _ = Log.Listen(l => { lock (lines) lines.Add(l); });
        panel.RestartGame();
        k.Scene.StepFrames(5);
        Assert.Equal(k.LM.GetString("UI_Name59"), k.H.Notice);
        // The equality above would also hold if both sides were the placeholder for a missing
        // text, so that case is ruled out here.
        Assert.NotEqual(LanguageManager.NoneText, k.H.Notice);
        Assert.Contains("AD FAIL", lines);
        Assert.False(k.Audio.musicPaused);
        Assert.Equal(gold, k.PDM.gold);
        Assert.True(panel.UIState);
    }

    [Fact]
    public void Going_home_after_the_last_stage_of_a_chapter_reveals_the_next_chapter_once()
    {
        // Progress stands at stage 19 while stage 20 is being played, which makes this win the
        // first clear of the chapter's last stage.
        var p = _k.PDM;
        (p.pointChapter, p.pointStage, p.currChapter, p.currStage) = (1, 19, 1, 20);
        _k.Win("Gold_100").GoHomeMenu();
        Assert.True(_k.GM.newChapter);
        Assert.Equal(1, Prefs.GetInt(_k.Scene, "View1"));
        // Cleared by hand so that the second trip home can show that the flag is not raised again.
        _k.GM.newChapter = false;
        _k.Scene.StepFrames(20);
        _k.Win("Gold_100").GoHomeMenu();
        Assert.False(_k.GM.newChapter);
    }

    [Fact]
    public void The_defeat_screen_shows_the_stage_gold_and_leads_home()
    {
        _k.GM.stageGetGold = 1234;
        _k.UI.OpenStageDefeatPanel();
        var panel = _k.UI.m_StageDefeat!;
        Assert.True(panel.UIState);
        Assert.Equal("+" + _k.UI.GetSuffix(1234), panel.getGold!.text);
        // On this screen the restart button leaves the panel open; only going home closes it.
        panel.RestartGame();
        Assert.True(panel.UIState);
        panel.GoHomeMenu();
        Assert.False(panel.UIState);
    }

    [Fact]
    public void Level_up_gifts_that_could_not_be_stored_are_taken_back_and_sent_again_by_the_claim_button()
    {
        var p = _k.PDM;
        // The level is set directly, without a win, so no stage result has carried the gifts and
        // the popup has to claim them itself.
        p.Level = 2;
        var (energy, talent, gems) = (p.energy, p.talentPoint, p.diamond);
        var row = _k.GM.GetPrincessData(2)!;
        // A rate of 1 makes the requests fail until it is set back to 0.
        _k.Link.FaultRate = 1;
        _k.UI.OpenLevelUpPopup();
        _k.Scene.StepFrames(10);
        var panel = _k.UI.m_LevelUp!;
        Assert.True(panel.grantFailed);
        Assert.NotNull(_k.H.Notice);
        // Back to the values from before the popup opened, so a failed claim leaves no gift that
        // exists only on the client.
        Assert.Equal((energy, talent), (p.energy, p.talentPoint));
        _k.Link.FaultRate = 0;
        panel.OnClose(); // claims again instead of closing
        _k.H.Settle();
        _k.Scene.StepFrames(5);
        Assert.True(panel.UIState);
        Assert.False(panel.grantFailed);
        Assert.Equal((energy + row.Energy, talent + row.TalentPoint, gems + row.Gem), (p.energy, p.talentPoint, p.diamond));
        Assert.Equal((energy + row.Energy).ToString(), _k.Stored()["energy"]);
        Assert.Equal(gems + row.Gem, _k.Balances()["GE"]);
        // With the gifts stored, the same button now closes the popup. The first press was used up
        // by the repeated claim.
        panel.OnClose();
        _k.Scene.StepFrames(20);
        Assert.False(panel.UIState);
    }

    [Fact]
    public void A_defeat_report_that_failed_is_offered_again_and_then_opens_the_defeat_screen()
    {
        var gold = _k.PDM.gold;
        _k.GM.stageGetGold = 70;
        _k.Link.FaultRate = 1;
        _k.GM.GameOver(0.1f);
        Assert.True(_k.Scene.StepUntil(() => _k.GM.rewardChainFailed, 60));
        // The panel may not have been created yet, and a missing panel counts as closed.
        Assert.False(_k.UI.m_StageDefeat?.UIState ?? false);
        _k.Link.FaultRate = 0;
        _k.UI.m_PopupPanel!.OnClickYes();
        Assert.True(_k.Scene.StepUntil(() => _k.UI.m_StageDefeat is { UIState: true }, 60));
        // Credited once: the failed first report left nothing behind that the repeated one could
        // double.
        Assert.Equal(gold + 70, _k.PDM.gold);
        Assert.Equal(gold + 70, _k.Balances()["GD"]);
    }
}
