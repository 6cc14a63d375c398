using RampartRally.Engine;

namespace RampartRally.Tests.Map;

/// <summary>A stage on screen is never covered by the home screen's offers (daily gift, guide, review).</summary>
public sealed class StageShortcutOfferTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-offer-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_stage_entered_with_the_shortcut_plays_without_the_daily_gift_on_top()
    {
        var scene = GameApp.CreateScene(new GameOptions { stage = "1-1", autoplay = true, seed = 7, dataDir = _dir, backendLatencyMs = 1 }, null);
        var ui = (GameUIManager?)null;
        Assert.True(scene.StepUntil(() => (ui = GameUIManager.InstanceOrNull) != null && ui.m_InGame != null && ui.m_InGame.UIState, 40 * 40),
            "the stage did not start");
        for (var i = 0; i < 40 * 20; i++)
        {
            scene.Step();
            Assert.False(ui!.m_AttendEvent != null && ui.m_AttendEvent.UIState, $"the daily gift opened over the stage at frame {scene.Time.frameCount}");
        }
        // the gift is still there for the next visit of the map
        Assert.Equal(0, PlayerDataManager.Instance.getTodayAttend);
    }
}
