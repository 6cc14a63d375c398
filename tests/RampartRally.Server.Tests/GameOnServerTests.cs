using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally.Server.Tests;

/// <summary>The whole game, headless, signed in to a real server process through its --backend address.</summary>
[Collection(ServerCollection.Name)]
public sealed class GameOnServerTests(ServerFixture fixture) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-game-on-server-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private Scene StartGame(string folder)
    {
        var options = new GameOptions
        {
            seed = 11, lang = "Eng", audio = new SilentAudioBackend(), headless = true,
            backend = fixture.Server.Address.ToString(),
            dataDir = Path.Combine(_dir, folder),
        };
        Directory.CreateDirectory(options.dataDir);
        var scene = GameApp.CreateScene(options, new ScriptedInput());
        Prefs.SetInt(scene, WorldMapPanel.TUTORIAL_KEY, 1);
        Prefs.SetInt(scene, WorldMapPanel.REVIEW_KEY, 1);
        var gm = GameManager.Instance;
        Assert.True(scene.StepUntil(() => gm.startupFinished, 40 * 60), $"start-up did not finish: error {gm.startupError}");
        return scene;
    }

    private static Dictionary<string, string> OnServer(Scene scene, params string[] keys)
    {
        var link = scene.Singleton<BackendLink>();
        using var c = new BackendHttpClient(link.ServerAddress!);
        return c.SendAsync(link.SessionTicket, BackendOperation.GetUserData(scene.Singleton<BackendController>().playerId, keys), null)
            .Ok<Dictionary<string, string>>().GetAwaiter().GetResult();
    }

    [SkippableFact]
    public void A_game_plays_a_stage_on_the_server_and_finds_its_progress_after_a_restart()
    {
        Pg.Require();
        var scene = StartGame("one");
        var link = scene.Singleton<BackendLink>();
        Assert.Null(link.Service);
        Assert.Equal(fixture.Server.Address, link.ServerAddress);
        var player = scene.Singleton<BackendController>().playerId;
        Assert.NotEqual("", player);
        Assert.True(link.SentLog.Count > 5);

        var gm = GameManager.Instance;
        var ui = GameUIManager.Instance;
        var map = ui.m_WorldMap!;
        map.SelectStage(map.StagePins(1)[0]!.gameObject);
        scene.StepFrames(20);
        Assert.True(map.stageInfoOpen);
        map.StartGame();
        Assert.True(scene.StepUntil(() => gm.princess != null, 400), "the stage never started");
        Assert.Equal(PlayerDataManager.Instance.energy.ToString(), OnServer(scene, "energy")["energy"]);
        gm.gameObject.AddComponent<Autoplay>();
        Assert.True(scene.StepUntil(() => ui.m_StageComplete is { UIState: true, updatingResult: false }, 40 * 60 * 6), "no victory screen");
        var stored = OnServer(scene, "pointChapter", "pointStage");
        Assert.Equal(("1", "1"), (stored["pointChapter"], stored["pointStage"]));
        var gold = PlayerDataManager.Instance.gold;
        link.Dispose();

        // the same install starts again: the same player, its progress read back from the server
        var again = StartGame("one");
        Assert.Equal(player, again.Singleton<BackendController>().playerId);
        Assert.Equal((1, 1), (PlayerDataManager.Instance.pointChapter, PlayerDataManager.Instance.pointStage));
        Assert.Equal(gold, PlayerDataManager.Instance.gold);
        again.Singleton<BackendLink>().Dispose();

        // another install is another player
        var other = StartGame("two");
        Assert.NotEqual(player, other.Singleton<BackendController>().playerId);
        Assert.Equal(0, PlayerDataManager.Instance.pointStage);
        other.Singleton<BackendLink>().Dispose();
    }

    [SkippableFact]
    public void A_game_whose_server_is_gone_shows_the_error_and_the_request_is_answered_once()
    {
        Pg.Require();
        var options = new GameOptions
        {
            seed = 3, lang = "Eng", audio = new SilentAudioBackend(), headless = true,
            // nothing listens here
            backend = "http://127.0.0.1:9",
            dataDir = Path.Combine(_dir, "gone"),
        };
        Directory.CreateDirectory(options.dataDir);
        var scene = GameApp.CreateScene(options, new ScriptedInput());
        var link = scene.Singleton<BackendLink>();
        link.RequestTimeout = TimeSpan.FromMilliseconds(500);
        var alarm = scene.FindSingleton<GameUIManager>()!;
        Assert.True(scene.StepUntil(() => alarm.m_Alarm is { } a && a.gameObject.activeSelf, 400), "no notice reached the screen");
        Assert.Contains("connection to the game server was lost", alarm.m_Alarm!.content!.text);
        Assert.False(scene.FindSingleton<GameManager>()!.initGameManager);
        Assert.Equal(0, link.PendingCount);
        link.Dispose();
    }
}
