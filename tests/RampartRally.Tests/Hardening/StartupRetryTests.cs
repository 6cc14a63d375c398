/*
 * Runs start-up over a link that fails on demand and checks the ways it can end: home after
 * retries, a stall that asks the player, or a quit with an exit code. The in-process tests set
 * FailNext or FaultRate on the link before their first step, then step the scene and watch
 * GameManager's start-up fields. The two tests that use GameProcess check what only a real run
 * shows, its exit code and error output. Every test has its own data folder, so each start begins
 * without a save unless the test writes one.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Hardening;

/// <summary>Start-up over a connection that fails: it tries again, then asks; it never sits on the loading screen for ever.</summary>
public sealed class StartupRetryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-retry-" + Guid.NewGuid().ToString("N"));

    public StartupRetryTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToStdErr = false;
    }

    public void Dispose()
    {
        // Closes the pooled connections that would otherwise keep the save file open while its
        // folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The headless flag decides what giving up leads to: a choice for the player, or a quit.
    /// </summary>
    private (Scene scene, GameManager gm, BackendLink link) NewGame(bool headless = false)
    {
        var scene = GameApp.CreateScene(new GameOptions { dataDir = _dir, seed = 3, backendLatencyMs = 1, lang = "Eng", headless = headless }, null);
        return (scene, scene.FindSingleton<GameManager>()!, scene.FindSingleton<BackendLink>()!);
    }

    [Fact]
    public void Start_up_with_the_first_three_requests_failing_reaches_the_home_screen()
    {
        var (scene, gm, link) = NewGame();
        link.FailNext = 3;
        var statuses = new HashSet<string>();
        // The condition doubles as a recorder: the retry text is replaced as start-up goes on, so
        // it has to be caught along the way and could not be read at the end.
        var ok = scene.StepUntil(() =>
        {
            if (gm.logoStatus != null) statuses.Add(gm.logoStatus.text);
            return gm.startupFinished;
        }, 3000);
        Assert.True(ok, "start-up never reached home; status: " + gm.logoStatus?.text + ", report: " + gm.startupFailureReport);
        // Zero means that all three failures were used up, so start-up did meet them.
        Assert.Equal(0, link.FailNext);
        Assert.True(gm.startupRetries >= 3);
        // the gauge said it was trying again, and never that it had given up
        Assert.Contains("Connecting again...", statuses);
        Assert.DoesNotContain("The game server cannot be reached.", statuses);
        Assert.False(gm.startupStalled);
        Assert.Equal(0, scene.UnfinishedExitCode);
        Assert.False(gm.logoChoice!.activeSelf);
        // the three failed sign-in requests were sent again: the same player record as a clean start
        Assert.True(PlayerDataManager.Instance.recordLoaded);
        Assert.Equal(20, PlayerDataManager.Instance.energy);
        link.Dispose();
    }

    [Fact]
    public void A_connection_that_never_answers_gives_up_in_bounded_time_and_try_again_goes_on_to_home()
    {
        var (scene, gm, link) = NewGame();
        link.FaultRate = 1;
        // 30 s of failures, the pauses between them doubling up to 8 s: asked well within a minute
        Assert.True(scene.StepUntil(() => gm.startupStalled, 40 * 60), "start-up never gave up");
        // The time limit can pass during a pause between attempts, so giving up may come one
        // longest pause late. With 30 and 8 seconds and the 2 spare, the accepted range is 30 to
        // 40.
        Assert.InRange(scene.Time.realtimeSinceStartup, GameManager.StartupGiveUpSeconds, GameManager.StartupGiveUpSeconds + GameManager.StartupRetryMaxDelay + 2);
        Assert.Equal("The game server cannot be reached.", gm.logoStatus!.text);
        Assert.True(gm.logoChoice!.activeInHierarchy);
        Assert.Equal(BackendController.State.End, scene.FindSingleton<BackendController>()!.netState); // no waiting indicator
        Assert.Contains("the connection to the game server was lost", gm.logoContent!.text);
        Assert.Equal(ExitCodes.BackendFailure, scene.UnfinishedExitCode);
        // At this point the failure code is only what the run would end with; outside headless
        // mode the scene stays up for the player to choose.
        Assert.False(scene.QuitRequested);
        var retries = gm.startupRetries;
        // The link still fails everything, so any automatic attempt during these frames would
        // raise the retry count.
        scene.StepFrames(400); // waiting for the player: nothing more is sent
        Assert.Equal(retries, gm.startupRetries);

        // The connection is restored before the button is pressed, so the new attempt does not run
        // into the same failure.
        link.FaultRate = 0;
        Press(gm.logoChoice, "TryAgain");
        Assert.False(gm.logoChoice.activeSelf);
        Assert.True(scene.StepUntil(() => gm.startupFinished, 3000), "try again did not reach home: " + gm.logoStatus.text);
        Assert.Equal(0, scene.UnfinishedExitCode);
        link.Dispose();
    }

    [Fact]
    public void Quit_on_the_loading_screen_ends_the_run_with_the_backend_failure_code()
    {
        var (scene, gm, link) = NewGame();
        link.FaultRate = 1;
        Assert.True(scene.StepUntil(() => gm.startupStalled, 40 * 60));
        Press(gm.logoChoice!, "Quit");
        // Pressing the button turns the pending failure code into the scene's actual exit code.
        Assert.True(scene.QuitRequested);
        Assert.Equal(ExitCodes.BackendFailure, scene.ExitCode);
        link.Dispose();
    }

    [Fact]
    public void A_headless_start_that_gives_up_quits_with_the_backend_failure_code()
    {
        var (scene, gm, link) = NewGame(headless: true);
        link.FaultRate = 1;
        // Nobody can press a button in a headless run, so the scene has to request the quit by
        // itself once start-up stalls.
        Assert.True(scene.StepUntil(() => scene.QuitRequested, 40 * 60));
        Assert.Equal(ExitCodes.BackendFailure, scene.ExitCode);
        Assert.True(gm.startupStalled);
        link.Dispose();
    }

    [Fact]
    public void Failures_after_start_only_begin_once_the_home_screen_is_up()
    {
        var scene = GameApp.CreateScene(new GameOptions
        {
            dataDir = _dir, seed = 3, backendLatencyMs = 1, lang = "Eng", backendFaults = 1, backendFaultsAfterStart = true,
        }, null);
        var gm = scene.FindSingleton<GameManager>()!;
        var link = scene.FindSingleton<BackendLink>()!;
        // The options ask for a rate of 1, but the link must stay at 0 during start-up. The rate
        // is checked again two frames after home is reached, and the retry count of 0 in between
        // shows that start-up itself met no failure.
        Assert.Equal(0, link.FaultRate);
        Assert.True(scene.StepUntil(() => gm.startupFinished, 3000));
        Assert.Equal(0, gm.startupRetries);
        scene.StepFrames(2);
        Assert.Equal(1, link.FaultRate);
        link.Dispose();
    }

    [Fact]
    public void A_headless_process_whose_frames_run_out_before_home_exits_6_with_the_reason()
    {
        // (giving up by itself is the in-process test above; here the frames end while it is still trying)
        var (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--frames", "200", "--backend-faults", "1",
            "--backend-latency-ms", "0", "--data-dir", _dir);
        Assert.Equal(ExitCodes.BackendFailure, code);
        Assert.Contains("the connection to the game server was lost", stderr);
        Assert.Contains("start-up never reached the home screen", stderr);
    }

    [Fact]
    public void A_headless_process_whose_save_cannot_be_opened_exits_6_naming_the_file()
    {
        var save = Path.Combine(_dir, "save.db");
        // Twenty counting bytes lack the header that every SQLite database starts with, so the
        // save cannot be opened as one.
        File.WriteAllBytes(save, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 });
        var before = File.ReadAllBytes(save);
        var (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--frames", "100", "--data-dir", _dir);
        Assert.Equal(ExitCodes.BackendFailure, code);
        Assert.Contains(save, stderr);
        // A start that replaced the unreadable save with a fresh one would fail here.
        Assert.Equal(before, File.ReadAllBytes(save));
    }

    /// <summary>
    /// Finds the one button with this name below the root; Single throws if there is none or more
    /// than one. Submit is called from code, so the check before it makes sure that a player could
    /// have pressed the button as well.
    /// </summary>
    private static void Press(GameObject root, string name)
    {
        var button = root.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == name);
        Assert.True(button.IsInteractable() && button.gameObject.activeInHierarchy);
        button.Submit();
    }
}
