/*
 * Plays whole stages through the real game scene and its embedded backend, then checks the result
 * screens against what was stored. Each test builds a scene with a fixed seed, steps it until the
 * princess exists, which marks the stage as entered, and then lets the bot play, leaves the ball
 * unfired or presses panel buttons. The managers are reached through their static instances, so
 * they are read only after the scene has been created. Each test disposes its backend link before
 * the save folder is deleted.
 */
using RampartRally.Engine;
using RampartRally.Tests.Backend;

namespace RampartRally.Tests.Results;

/// <summary>Whole stages in the game scene over the embedded backend: from the stage to the result screens.</summary>
[Collection(BackendLogCollection.Name)]
public sealed class StageLoopTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so no test finds the save of another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-loop-" + Guid.NewGuid().ToString("N"));

    public StageLoopTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToStdErr = false;
    }

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open, and on Windows an open file would
        // stop the folder from being deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A folder that is still in use is left behind; a failed cleanup should not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// With autoplay the bot fires the ball; without it nothing does, and the stage can only be
    /// lost. The fixed seed keeps the runs comparable.
    /// </summary>
    private (Scene scene, BackendLink link, SilentAudioBackend audio) Game(bool autoplay, string stage = "1-1")
    {
        var audio = new SilentAudioBackend();
        var scene = GameApp.CreateScene(new GameOptions
        {
            dataDir = _dir, seed = 7, stage = stage, autoplay = autoplay, lang = "Eng", backendLatencyMs = 1, audio = audio,
        }, new ScriptedInput());
        return (scene, scene.Singleton<BackendLink>(), audio);
    }

    /// <summary>
    /// Reads the record from the service itself, past the client's copy, so it shows what was
    /// really saved.
    /// </summary>
    private static Dictionary<string, string> Stored(BackendLink link, Scene scene) =>
        link.Service!.GetUserData(link.SessionTicket, scene.Singleton<BackendController>().playerId).Unwrap();

    private static bool InStage(Scene scene) => GameManager.Instance.princess != null;

    [Fact]
    public void The_bot_wins_1_1_and_the_rewards_are_on_the_record_in_the_backend_when_the_victory_screen_shows()
    {
        var (scene, link, _) = Game(autoplay: true);
        var gm = GameManager.Instance;
        Assert.True(scene.StepUntil(() => InStage(scene), 2000), "the stage never started");
        var pdm = PlayerDataManager.Instance;
        // Taken after entry and before anything is earned, as the base for the sum checked at the
        // end.
        var gold = pdm.gold;
        var rewards = gm.stageRewardItemNames;
        Assert.NotEqual("", rewards); // decided by the backend on entry
        var ui = GameUIManager.Instance;
        // The limit is 14400 frames, six minutes of play at 40 frames a second. The message names
        // the wave reached, to tell a slow run from a lost one.
        Assert.True(scene.StepUntil(() => ui.m_StageComplete is { UIState: true, updatingResult: false }, 40 * 60 * 6),
            $"no victory screen: wave {gm.waveNum}/{gm.totalWaveNum}, defeat {gm.defeatStarted}");
        var panel = ui.m_StageComplete!;
        // Compares the order as well as the content: the cards must follow the list as the backend
        // gave it.
        Assert.Equal(rewards.Split('|'), panel.entries.Select(e => e.itemId));
        // A win pays two parts, the gold picked up on the field and the currency among the
        // rewards. The lost stage below gets only the first.
        Assert.Equal(gold + gm.stageGetGold + gm.getCurrency, pdm.gold);

        var stored = Stored(link, scene);
        Assert.Equal(("1", "1"), (stored["pointChapter"], stored["pointStage"]));
        Assert.Equal(pdm.currExp.ToString(), stored["exp"]);
        Assert.Equal(pdm.Level.ToString(), stored["level"]);
        Assert.Equal(pdm.gold, link.Service!.GetUserInventory(link.SessionTicket).Unwrap()["GD"]);
        Assert.Equal(pdm.enhanceStone[0].ToString(), stored["Stone0"]);

        // home: the field is gone and the HUD closes
        scene.StepUntil(() => ui.m_LevelUp is not { UIState: true } || ui.m_LevelUp.Tweener == false, 40);
        panel.GoHomeMenu();
        scene.StepFrames(40);
        Assert.False(panel.UIState);
        Assert.Null(gm.princess);
        Assert.False(ui.m_InGame!.UIState);
        link.Dispose();
    }

    [Fact]
    public void A_lost_stage_credits_only_the_picked_up_gold_and_opens_the_defeat_screen()
    {
        // nobody fires the ball: the monsters walk into the wall
        var (scene, link, _) = Game(autoplay: false);
        var gm = GameManager.Instance;
        Assert.True(scene.StepUntil(() => InStage(scene), 2000), "the stage never started");
        var pdm = PlayerDataManager.Instance;
        // Progress is remembered beside the gold, since a defeat must leave it where it was.
        var (gold, point) = (pdm.gold, pdm.pointStage);
        var ui = GameUIManager.Instance;
        Assert.True(scene.StepUntil(() => ui.m_StageDefeat is { UIState: true }, 40 * 60 * 6), "no defeat screen");
        scene.StepFrames(20);
        // The sum has no reward part, so a reward list credited by mistake would show here.
        Assert.Equal(gold + gm.stageGetGold, pdm.gold);
        Assert.Equal(pdm.gold, link.Service!.GetUserInventory(link.SessionTicket).Unwrap()["GD"]);
        Assert.Equal(point, pdm.pointStage);
        Assert.Equal(pdm.magnetViewCount.ToString(), Stored(link, scene)["MagnetView"]);
        Assert.False(ui.m_StageComplete?.UIState ?? false);
        ui.m_StageDefeat!.GoHomeMenu();
        scene.StepFrames(40);
        Assert.Null(gm.princess);
        link.Dispose();
    }

    [Fact]
    public void Restarting_from_the_pause_screen_charges_no_energy_and_keeps_the_reward_list()
    {
        var (scene, link, _) = Game(autoplay: true);
        var gm = GameManager.Instance;
        Assert.True(scene.StepUntil(() => InStage(scene), 2000), "the stage never started");
        // Five seconds of play, so that the restart has a running stage to reset.
        scene.StepFrames(200);
        var pdm = PlayerDataManager.Instance;
        var energy = pdm.energy;
        var rewards = gm.stageRewardItemNames;
        var ui = GameUIManager.Instance;
        ui.m_InGame!.pauseBtn!.Submit();
        Assert.True(gm.isPaused);
        scene.StepFrames(20);
        var pause = ui.m_Pause!;
        Assert.True(pause.UIState);
        var sent = link.SentLog.Count;
        // Kept to show that the restart builds a new princess and does not reuse the old one.
        var oldPrincess = gm.princess;
        pause.RestartGame();
        scene.StepFrames(20);
        Assert.False(pause.UIState);
        Assert.False(gm.isPaused);
        Assert.NotSame(oldPrincess, gm.princess);
        Assert.Equal(1, gm.waveNum);
        // The wall is back at full strength, and the wave counter above starts again at 1.
        Assert.Equal(ui.m_InGame.wallMaxHp, ui.m_InGame.wallHp);
        Assert.Equal(energy, pdm.energy);
        Assert.Equal(rewards, gm.stageRewardItemNames);
        Assert.Empty(link.SentLog.Skip(sent)); // nothing is spent or asked for

        // continue and quit
        ui.m_InGame.pauseBtn.Submit();
        scene.StepFrames(20);
        pause.ContinueGame();
        Assert.False(gm.isPaused);
        scene.StepFrames(20);
        ui.m_InGame.pauseBtn.Submit();
        scene.StepFrames(20);
        // Quitting clears the field, which the missing princess shows; continuing, tried just
        // before, only lifts the pause.
        pause.QuitGame();
        scene.StepFrames(20);
        Assert.Null(gm.princess);
        link.Dispose();
    }

    [Fact]
    public void A_revival_video_watched_to_its_end_brings_the_princess_back_behind_the_long_shield()
    {
        var (scene, link, audio) = Game(autoplay: false);
        var gm = GameManager.Instance;
        Assert.True(scene.StepUntil(() => InStage(scene), 2000), "the stage never started");
        scene.StepFrames(40);
        var ui = GameUIManager.Instance;
        // Far more damage than she has health, so that one hit makes her fall and brings up the
        // offer of a revival.
        gm.princess!.Damage(100000);
        Assert.True(scene.StepUntil(() => ui.checkRevival, 40));
        ui.OnClickADRevival();
        // Accepting takes the offer down at once, before the video has ended, so it cannot run out
        // or be accepted again meanwhile.
        Assert.False(ui.checkRevival);
        var service = (LocalRewardedVideoService)AdsManager.Instance.service!;
        Assert.True(service.isShowing);
        // A video lasts five seconds, or 200 frames, so 300 leave some room.
        Assert.True(scene.StepUntil(() => !service.isShowing, 300));
        scene.StepFrames(5);
        Assert.True(gm.adRevival);
        Assert.True(gm.playerAlive);
        Assert.True(gm.princess!.shieldAmount >= GameManager.AD_REVIVAL_SHIELD);
        Assert.False(ui.playerRevival!.activeSelf);
        // The fall must not have started a defeat while the video was playing.
        Assert.False(gm.defeatStarted);
        link.Dispose();
    }
}
