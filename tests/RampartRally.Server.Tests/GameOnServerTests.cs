/*
 * Runs the game without a screen against a backend server process and compares what the game holds
 * with what the server stored. StartGame builds a scene on a data folder and steps it until
 * start-up finishes; OnServer then reads the player's data through a separate HTTP client, using
 * the game's own session ticket. A stage test must wait for the link's pending requests to drain
 * before it reads the server. The last test does the same from outside, launching the desktop
 * program and judging it by exit code and log.
 */
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally.Server.Tests;

/// <summary>The whole game, headless, signed in to a real server process through its --backend address.</summary>
[Collection(ServerCollection.Name)]
public sealed class GameOnServerTests(ServerFixture fixture) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each test gets its own folder and never picks
    /// up a player saved by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-game-on-server-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test skipped before it created the folder lands here too: the delete then throws
        // DirectoryNotFoundException, which is an IOException and is swallowed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The folder plays the part of an install: the same name again brings back the same player, a
    /// new name gives a new one. Reading fixture.Server starts the shared server process on first
    /// use.
    /// </summary>
    private Scene StartGame(string folder)
    {
        var options = new GameOptions
        {
            seed = 7, lang = "Eng", audio = new SilentAudioBackend(), headless = true,
            backend = fixture.Server.Address.ToString(),
            dataDir = Path.Combine(_dir, folder),
        };
        Directory.CreateDirectory(options.dataDir);
        var scene = GameApp.CreateScene(options, new ScriptedInput());
        // Both flags are set before the first frame is stepped, so the whole start-up already runs
        // with them.
        Prefs.SetInt(scene, WorldMapPanel.TUTORIAL_KEY, 1);
        Prefs.SetInt(scene, WorldMapPanel.REVIEW_KEY, 1);
        var gm = GameManager.Instance;
        Assert.True(scene.StepUntil(() => gm.startupFinished, 40 * 60), $"start-up did not finish: error {gm.startupError}");
        return scene;
    }

    /// <summary>
    /// Goes round the game's own cache by asking the server directly. Ok asserts success, so a
    /// refused read fails the test here. A key the player never wrote can be missing from the
    /// result, so callers index only keys they know were stored.
    /// </summary>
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
        // No embedded service exists in this process, so the progress checked below can only have
        // come through the server.
        Assert.Null(link.Service);
        Assert.Equal(fixture.Server.Address, link.ServerAddress);
        var player = scene.Singleton<BackendController>().playerId;
        Assert.NotEqual("", player);
        Assert.True(link.SentLog.Count > 5);

        var gm = GameManager.Instance;
        var ui = GameUIManager.Instance;
        var map = ui.m_WorldMap!;
        // The first pin of chapter 1 is stage 1-1, which is what the stored ("1", "1") is compared
        // with after a win.
        map.SelectStage(map.StagePins(1)[0]!.gameObject);
        scene.StepFrames(20);
        Assert.True(map.stageInfoOpen);
        map.StartGame();
        Assert.True(scene.StepUntil(() => gm.princess != null, 400), "the stage never started");
        Assert.Equal(PlayerDataManager.Instance.energy.ToString(), OnServer(scene, "energy")["energy"]);
        gm.gameObject.AddComponent<Autoplay>();
        // the bot usually wins 1-1; either way the result is written to the server before the screen settles
        Assert.True(scene.StepUntil(() => ui.m_StageComplete is { UIState: true, updatingResult: false } || gm.defeatStarted, 40 * 60 * 6),
            $"the stage did not end: wave {gm.waveNum}/{gm.totalWaveNum}");
        // Taken once, right where the wait ended: the loop stops either on a settled victory
        // screen or on the start of a defeat, and the expected server state differs between the
        // two.
        bool won = !gm.defeatStarted;
        // The extra frames let requests that follow the ending get queued; only then does an empty
        // queue mean that everything was written. Checking PendingCount straight away could pass
        // too early.
        scene.StepFrames(200);
        Assert.True(scene.StepUntil(() => link.PendingCount == 0, 400));
        var stored = OnServer(scene, "pointChapter", "pointStage");
        // A defeat must not move progress. The server may then hold no pointStage at all, which
        // counts the same as "0".
        if (won) Assert.Equal(("1", "1"), (stored["pointChapter"], stored["pointStage"]));
        else Assert.Equal("0", stored.GetValueOrDefault("pointStage", "0"));
        using (var c = new BackendHttpClient(link.ServerAddress!))
        {
            var balances = c.SendAsync(link.SessionTicket, BackendOperation.GetUserInventory(), null).Ok<Dictionary<string, int>>().GetAwaiter().GetResult();
            Assert.Equal(PlayerDataManager.Instance.gold, balances["GD"]);
        }
        // Copied into locals because PlayerDataManager.Instance is read again after the restart,
        // when it has to show values loaded from the server.
        int pointStage = PlayerDataManager.Instance.pointStage;
        var gold = PlayerDataManager.Instance.gold;
        link.Dispose();

        // the same install starts again: the same player, its progress read back from the server
        var again = StartGame("one");
        Assert.Equal(player, again.Singleton<BackendController>().playerId);
        Assert.Equal(pointStage, PlayerDataManager.Instance.pointStage);
        Assert.Equal(gold, PlayerDataManager.Instance.gold);
        again.Singleton<BackendLink>().Dispose();

        // another install is another player
        var other = StartGame("two");
        Assert.NotEqual(player, other.Singleton<BackendController>().playerId);
        Assert.Equal(0, PlayerDataManager.Instance.pointStage);
        other.Singleton<BackendLink>().Dispose();
    }

    [SkippableFact]
    public void A_game_whose_server_is_gone_is_told_why_and_tries_again()
    {
        Pg.Require();
        // StartGame is not used here because it asserts that start-up finishes, which cannot
        // happen without a server.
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
        // A short timeout keeps each failed attempt brief, so the retry comes within the 2000
        // steps allowed below.
        link.RequestTimeout = TimeSpan.FromMilliseconds(500);
        var gm = scene.FindSingleton<GameManager>()!;
        // the start-up sends the sign-in again after a pause, saying why it could not connect
        Assert.True(scene.StepUntil(() => gm.startupRetries > 0, 2000), "the failed sign-in was not sent again");
        Assert.Contains("connection to the game server was lost", gm.startupFailureReport);
        Assert.False(gm.initGameManager);
        Assert.True(scene.StepUntil(() => link.PendingCount == 0, 400));
        link.Dispose();
    }

    [SkippableFact]
    public void The_desktop_game_with_backend_pointing_at_the_server_plays_a_stage_there()
    {
        Pg.Require();
        var data = Path.Combine(_dir, "desktop");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "RampartRally.Desktop.dll"), "--headless", "--backend", fixture.Server.Address.ToString(),
                     "--data-dir", data, "--stage", "1-1", "--autoplay", "--frames", "12000", "--seed", "7" })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are drained while the game runs; otherwise a full pipe buffer would block the
        // child and WaitForExit would run into its two minutes.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not finish");
        // 0: a victory stored, 5: a defeat stored
        Assert.True(p.ExitCode is 0 or 5, $"exit {p.ExitCode}: {err.Result}");
        var log = File.ReadAllText(Path.Combine(data, "game.log"));
        Assert.Contains("backend: the game server at", log);
        Assert.Contains("autoplay: stage 1-1", log);
        // Without a match the group is an empty string, which the next assertion catches. The
        // server's output is shared by the whole collection, so finding this id there ties the
        // line to this run.
        var player = System.Text.RegularExpressions.Regex.Match(log, "logged in ([0-9A-F]+)").Groups[1].Value;
        Assert.NotEqual("", player);
        Assert.Contains($"player {player}", fixture.Server.Output);
    }
}
