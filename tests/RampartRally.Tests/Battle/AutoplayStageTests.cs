/*
 * Plays stage 1-1 to its end with the autoplay bot, without a display and with a fixed seed. The
 * first class launches the stage scene directly; the second goes through the whole application,
 * including sign-in, with a data folder of its own. Both step the scene until it asks to quit,
 * then check the exit code, the game manager's state and the victory line in the log.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Battle;

public class AutoplayStageTests
{
    [Fact]
    public void The_bot_wins_stage_1_1_from_the_first_wave_to_the_victory_sequence()
    {
        var lines = new List<string>();
        using var _ = Log.Listen(l => { lock (lines) lines.Add(l); });
        var scene = BattleLauncher.CreateStageScene(new GameOptions { stage = "1-1", autoplay = true, headless = true, seed = 7 });
        // The limit of 14,400 ends a stuck run, and the assertion below then reports the wave, the
        // monsters left and the combo.
        var ok = scene.StepUntil(() => scene.QuitRequested, 40 * 60 * 6);
        var gm = GameManager.Instance;
        Assert.True(ok, $"stage did not finish: wave {gm.waveNum}/{gm.totalWaveNum}, monsters {gm.monBlocks.Count}, combo {gm.maxComboThisStage}");
        Assert.Equal(0, scene.ExitCode);
        Assert.True(gm.finalMonsterDead);
        Assert.Equal(gm.totalWaveNum, gm.waveNum);
        Assert.True(gm.maxComboThisStage > 1);
        Assert.Contains(Snapshot(lines), l => l.Contains("autoplay: stage 1-1 victory after ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Copies under the same lock the listener takes, so a line logged meanwhile cannot disturb the
    /// search.
    /// </summary>
    private static string[] Snapshot(List<string> lines) { lock (lines) return lines.ToArray(); }
}

public class FullGameStageTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each instance its own folder, so no saved player carries over from
    /// another run.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-battle-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is missing or still in use must not fail a test that has passed, so these
        // two exceptions are swallowed.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void The_stage_option_starts_the_stage_after_sign_in_and_the_bot_wins_it()
    {
        var lines = new List<string>();
        using var _ = Log.Listen(l => lines.Add(l));
        var scene = GameApp.CreateScene(new GameOptions { stage = "1-1", autoplay = true, headless = true, seed = 7, dataDir = _dir }, null);
        Assert.True(scene.StepUntil(() => scene.QuitRequested, 40 * 60 * 4));
        Assert.Equal(0, scene.ExitCode);
        Assert.Contains(lines, l => l.Contains("autoplay: stage 1-1 victory after ", StringComparison.Ordinal));
        var gm = GameManager.Instance;
        Assert.True(gm.initGameManager);
        Assert.True(gm.maxComboThisStage > 2);
    }
}
