/*
 * Tests the rewarded video from request to callback, and the two screens that pay for watching it:
 * the energy recharge and the attendance gift. ShowRewarded puts up an overlay that counts down
 * from 5 and then hands its callback one word: Finished, Skipped or Failed. The panel tests start
 * a video through OnCharge, run it out or skip it, and compare the player data in memory with what
 * the backend stored. Time advances by stepping frames, 40 to a second. Log is static, so the
 * class joins an xUnit collection, whose tests do not run in parallel with each other.
 */
using RampartRally.Engine;
using RampartRally.Tests.Backend;

namespace RampartRally.Tests.Results;

[Collection(BackendLogCollection.Name)]
public sealed class RewardedVideoTests : IDisposable
{
    private readonly ResultsKit _k = new();
    private readonly List<string> _lines = new();
    private readonly IDisposable _listen;

    public RewardedVideoTests()
    {
        Log.ToStdErr = false;
        // The lock keeps the list intact if log lines arrive from more than one thread.
        _listen = Log.Listen(l => { lock (_lines) _lines.Add(l); });
    }

    public void Dispose()
    {
        // The listener goes first, so lines logged while the kit shuts down are no longer
        // collected.
        _listen.Dispose();
        _k.Dispose();
    }

    [Fact]
    public void A_video_counts_down_and_reports_finished_only_at_its_end_once()
    {
        var results = new List<string>();
        _k.Ads.ShowRewarded(results.Add);
        var overlay = _k.Overlay;
        Assert.True(overlay.gameObject.activeSelf);
        Assert.EndsWith(" 5", overlay.countdown!.text);
        // One frame past a full second, so the display has surely moved from 5 to 4; the next 40
        // frames bring it to 3.
        _k.Scene.StepFrames(41);
        Assert.EndsWith(" 4", overlay.countdown.text);
        _k.Scene.StepFrames(40);
        Assert.EndsWith(" 3", overlay.countdown.text);
        Assert.Empty(results);
        // the stage's slow motion does not stretch the video
        _k.Scene.Time.timeScale = 0.1f;
        // 81 frames have passed, and these 130 bring the total to 211, just over the 200 of a five
        // second video. On scaled time they would count as only 13 and the overlay would still be
        // up.
        _k.Scene.StepFrames(40 * 3 + 10);
        Assert.Equal(new[] { "Finished" }, results);
        Assert.False(overlay.gameObject.activeSelf);
        Assert.Contains("The ad was successfully shown.", _lines);
        // Skipping after the end must not call the callback again, so the list still holds one
        // entry.
        overlay.Skip();
        _k.Scene.StepFrames(10);
        Assert.Equal(new[] { "Finished" }, results);
    }

    [Fact]
    public void A_skipped_video_reports_skipped_and_a_second_video_can_follow()
    {
        var results = new List<string>();
        _k.Ads.ShowRewarded(results.Add);
        // a second request while one plays is not ready: the notice says so
        _k.Ads.ShowRewarded(results.Add);
        Assert.Equal(_k.LM.GetString("UI_Name59"), _k.H.Notice);
        _k.Overlay.skipButton!.Submit();
        // Both requests passed the same callback, so a single entry also proves that the refused
        // one reported nothing.
        Assert.Equal(new[] { "Skipped" }, results);
        Assert.Contains("The ad was skipped before reaching the end.", _lines);
        _k.Ads.ShowRewarded(results.Add);
        Assert.True(_k.Overlay.playing);
        Assert.EndsWith(" 5", _k.Overlay.countdown!.text);
    }

    [Fact]
    public void A_video_torn_down_while_playing_reports_failed()
    {
        var results = new List<string>();
        _k.Ads.ShowRewarded(results.Add);
        // No frame is stepped before the check, so the failure has to be reported during the
        // destruction itself.
        _k.Scene.DestroyImmediate(_k.Overlay.gameObject);
        Assert.Equal(new[] { "Failed" }, results);
        Assert.Contains(_lines, l => l.Contains("The ad failed to be shown.", StringComparison.Ordinal));
    }

    [Fact]
    public void The_music_pauses_for_the_energy_video_and_plays_again_after_it()
    {
        _k.UI.PlayMusic_Home(0f);
        _k.Scene.StepFrames(5);
        Assert.True(_k.Audio.musicPlaying);
        _k.PDM.energy = 3;
        _k.UI.OpenChargeEnergyPanel();
        _k.Scene.StepFrames(20);
        _k.UI.m_ADEnergy!.OnCharge();
        Assert.True(_k.Audio.musicPaused);
        _k.StepVideoToEnd();
        Assert.False(_k.Audio.musicPaused);
    }

    [Fact]
    public void Recharging_at_3_of_20_sets_20_and_stores_it()
    {
        _k.PDM.energy = 3;
        _k.UI.OpenChargeEnergyPanel();
        _k.Scene.StepFrames(20);
        var panel = _k.UI.m_ADEnergy!;
        Assert.Equal("3 / 20", panel.energyText!.text);
        panel.OnCharge();
        _k.StepVideoToEnd();
        _k.H.Settle();
        _k.Scene.StepFrames(20);
        Assert.Equal(20, _k.PDM.energy);
        Assert.Equal("20", _k.Stored()["energy"]);
        Assert.False(panel.UIState);
    }

    [Fact]
    public void A_skipped_energy_video_leaves_the_energy_unchanged()
    {
        _k.PDM.energy = 3;
        _k.UI.OpenChargeEnergyPanel();
        _k.Scene.StepFrames(20);
        var panel = _k.UI.m_ADEnergy!;
        // Marks the place in the send log, so that only writes made after the charge are counted.
        var sent = _k.Link.SentLog.Count;
        panel.OnCharge();
        _k.Scene.StepFrames(30);
        _k.Overlay.Skip();
        _k.Scene.StepFrames(10);
        Assert.Equal(3, _k.PDM.energy);
        Assert.Equal(0, _k.Sent("SetUserData", sent));
        Assert.True(panel.UIState);
    }

    /// <summary>
    /// Closing the panel pays the plain 1000; watching the video to its end pays 2000 instead, not
    /// on top.
    /// </summary>
    [Theory]
    [InlineData(false, 1000)]
    [InlineData(true, 2000)]
    public void The_attendance_gift_pays_once_and_sets_the_day_flag(bool video, int amount)
    {
        var gold = _k.PDM.gold;
        _k.UI.OpenAttendEventPanel();
        _k.Scene.StepFrames(20);
        var panel = _k.UI.m_AttendEvent!;
        Assert.Equal("+1000", panel.giftGold!.text);
        Assert.Equal("+2000", panel.videoGold!.text);
        if (video)
        {
            panel.OnCharge();
            _k.StepVideoToEnd();
        }
        else panel.OnClose();
        panel.OnClose(); // a second tap while storing does nothing
        _k.H.Settle();
        _k.Scene.StepFrames(20);
        // A second payment from the extra OnClose would show here as 2000 instead of 1000, or 3000
        // instead of 2000.
        Assert.Equal(gold + amount, _k.PDM.gold);
        Assert.Equal(gold + amount, _k.Balances()["GD"]);
        Assert.Equal(1, _k.PDM.getTodayAttend);
        Assert.Equal("1", _k.StoredPublisher()["IsTodayReward"]);
        Assert.False(panel.UIState);

        // opened again the same day, it only closes
        _k.UI.OpenAttendEventPanel();
        _k.Scene.StepFrames(20);
        var sent = _k.Link.SentLog.Count;
        panel.OnClose();
        panel.OnCharge();
        _k.Scene.StepFrames(20);
        // No request of any name may go out, which is stricter than checking that the gold stayed
        // the same.
        Assert.Empty(_k.Link.SentLog.Skip(sent));
        Assert.Equal(gold + amount, _k.PDM.gold);
    }

    [Fact]
    public void A_skipped_attendance_video_changes_nothing_and_the_screen_stays()
    {
        var gold = _k.PDM.gold;
        _k.UI.OpenAttendEventPanel();
        _k.Scene.StepFrames(20);
        var panel = _k.UI.m_AttendEvent!;
        panel.OnCharge();
        _k.Overlay.Skip();
        _k.Scene.StepFrames(10);
        Assert.Equal(gold, _k.PDM.gold);
        Assert.Equal(0, _k.PDM.getTodayAttend);
        Assert.True(panel.UIState);
    }

    [Fact]
    public void An_attendance_gift_while_the_connection_is_down_is_paid_once_when_it_works_again()
    {
        var gold = _k.PDM.gold;
        _k.UI.OpenAttendEventPanel();
        _k.Scene.StepFrames(20);
        var panel = _k.UI.m_AttendEvent!;
        // From here the backend link fails, so the gift has to be granted locally and wait in the
        // queue.
        _k.Link.FaultRate = 1;
        panel.OnClose();
        _k.Scene.StepFrames(40);
        // the day's flag and the gold are one queued action: the screen closes with the gold shown
        Assert.Null(_k.H.Notice);
        Assert.False(panel.busy);
        Assert.False(panel.UIState);
        Assert.Equal(1, _k.PDM.getTodayAttend);
        Assert.Equal(gold + 1000, _k.PDM.gold);
        _k.Link.FaultRate = 0;
        _k.H.Settle();
        _k.Scene.StepFrames(20);
        Assert.Equal(gold + 1000, _k.PDM.gold);
        // Asks the service directly, because the gold in memory alone would not reveal a queued
        // action that was paid twice.
        Assert.Equal(gold + 1000, _k.Link.Service!.GetUserInventory(_k.Link.SessionTicket).Unwrap()["GD"]);
        Assert.Equal(1, _k.PDM.getTodayAttend);
    }
}
