/*
 * Plays stage 1-1 from the map to the result screen and back in a headless game. The player's
 * steps are called in order: pick the pin, start, play, quit. Frames are stepped between them,
 * because panels and scene changes finish over several frames. The bot component stands in for the
 * player, and the log lines collected from the start explain a defeat.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Map;

public class CampaignLoopTests
{
    [Fact]
    public void A_new_player_enters_1_1_from_the_map_the_bot_plays_it_and_the_map_comes_back()
    {
        var lines = new List<string>();
        using var _ = Log.Listen(l => lines.Add(l));
        var scene = MapKit.Start(seed: 7);
        var map = MapKit.Map;
        var gm = GameManager.Instance;
        var ui = GameUIManager.Instance;
        var p = MapKit.Player;
        var energyBefore = p.energy;

        map.SelectStage(MapKit.Pin(1, 1));
        scene.StepFrames(20);
        Assert.True(map.stageInfoOpen);
        // Read before StartGame, which takes this amount off the player's energy.
        var cost = map.energy;
        map.StartGame();
        Assert.True(scene.StepUntil(() => gm.princess != null, 200), "the stage never started");
        Assert.Equal(energyBefore - cost, p.energy);
        Assert.False(ui.uiCanvas!.activeSelf);
        Assert.False(map.stageInfoOpen);
        Assert.True(ui.m_InGame!.UIState);
        Assert.NotNull(gm.stageRewardItemNames);

        var finished = false;
        var victory = false;
        // Subscribed before the bot joins, so the end of the stage cannot be missed.
        gm.StageFinished += v => { finished = true; victory = v; };
        var bot = gm.gameObject.AddComponent<Autoplay>();
        Assert.True(scene.StepUntil(() => finished, 40 * 60 * 6), $"stage did not finish: wave {gm.waveNum}/{gm.totalWaveNum}, combo {gm.maxComboThisStage}");
        Assert.True(victory, string.Join("\n", lines.Where(l => l.Contains("autoplay", StringComparison.Ordinal))));

        // leave the result screen the way the player does
        scene.StepFrames(40);
        gm.QuitGame();
        scene.StepFrames(40);
        Assert.True(ui.uiCanvas.activeSelf);
        Assert.True(map.UIState && map.openReady);
        Assert.True(ui.m_TopMenu!.UIState);
        Assert.True(ui.m_Bottom!.UIState);
    }
}
