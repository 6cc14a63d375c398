/*
 * Starts complete game scenes against a real save file and steps them until start-up succeeds,
 * retries or fails. Each test works in its own temporary folder, which the constructor creates and
 * Dispose removes. Calling Run twice on that folder plays the part of closing and reopening the
 * game, provided the first link is disposed in between. The other cases damage the save, the
 * content or the connection and look at what the player is shown.
 */
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally.Tests.Backend;

/// <summary>The whole game scene over the embedded backend in a data folder of its own.</summary>
[Collection(BackendLogCollection.Name)]
public sealed class GameSceneBackendTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps tests from finding each other's save.db.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-scene-backend-" + Guid.NewGuid().ToString("N"));

    public GameSceneBackendTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToStdErr = false;
    }

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are closed, and on Windows an
        // open file would block the delete.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A folder that cannot be removed is left behind rather than failing a test that has
        // already passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Uses the same folder and seed on each call, so whatever a second scene knows of the first
    /// came through the files in _dir.
    /// </summary>
    private Scene Run(out BackendLink link)
    {
        var scene = GameApp.CreateScene(new GameOptions { dataDir = _dir, seed = 3, backendLatencyMs = 1 }, null);
        link = scene.FindSingleton<BackendLink>()!;
        return scene;
    }

    [Fact]
    public void A_fresh_start_signs_in_as_a_new_player_and_a_restart_finds_the_same_progress()
    {
        var scene = Run(out var link);
        Assert.True(scene.StepUntil(() => scene.FindSingleton<GameManager>()!.initGameManager, 600), "start-up did not reach the record");
        var pdm = scene.FindSingleton<PlayerDataManager>()!;
        var player = scene.FindSingleton<BackendController>()!.playerId;
        Assert.Equal(20, pdm.energy);
        Assert.True(File.Exists(Path.Combine(_dir, "save.db")));
        pdm.castleGrade = 2;
        scene.FindSingleton<BackendController>()!.UpdateCastleInfo(2, null);
        // The update is only queued when the call returns; closing the link before the count
        // reaches zero could lose the write that the second run looks for.
        Assert.True(scene.StepUntil(() => link.PendingCount == 0, 100));
        scene.Settings?.Save();
        link.Dispose();

        var again = Run(out var link2);
        Assert.True(again.StepUntil(() => again.FindSingleton<GameManager>()!.initGameManager, 600));
        Assert.Equal(player, again.FindSingleton<BackendController>()!.playerId);
        // This scene has a new PlayerDataManager, so grade 2 can only have been loaded from what
        // the first run stored.
        Assert.Equal(2, again.FindSingleton<PlayerDataManager>()!.castleGrade);
        link2.Dispose();
    }

    [Fact]
    public void A_damaged_save_is_named_in_the_notice_and_kept()
    {
        var path = Path.Combine(_dir, "save.db");
        var junk = new byte[4096];
        // A fixed seed gives the same junk on each run, and the array stays in memory for the byte
        // comparison at the end.
        new Random(1).NextBytes(junk);
        File.WriteAllBytes(path, junk);
        var scene = Run(out var link);
        Assert.Null(link.Service);
        // Start-up never completes here, so the test steps a fixed number of frames instead of
        // waiting for a condition.
        scene.StepFrames(60);
        Assert.False(scene.FindSingleton<GameManager>()!.initGameManager);
        Assert.Contains(path, scene.FindSingleton<GameUIManager>()!.m_Alarm!.content!.text);
        Assert.Equal(junk, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_failure_during_start_up_is_sent_again_and_the_loading_screen_says_so()
    {
        var scene = GameApp.CreateScene(new GameOptions { dataDir = _dir, seed = 3, backendLatencyMs = 1, lang = "Eng" }, null);
        var link = scene.FindSingleton<BackendLink>()!;
        var gm = scene.FindSingleton<GameManager>()!;
        // Two frames get the loading screen up while start-up is still waiting for answers, which
        // leaves requests for the fault rate to hit.
        scene.StepFrames(2);
        Assert.Equal("Loading...", gm.logoStatus!.text);
        // the next request (the account or the title settings) fails
        link.FaultRate = 1;
        Assert.True(scene.StepUntil(() => gm.startupRetrying, 60));
        Assert.Equal("Connecting again...", gm.logoStatus.text);
        Assert.False(gm.initGameManager);
        // no notice for a failure that is being dealt with; the loading screen stays and its hints go on
        Assert.False(scene.FindSingleton<GameUIManager>()!.m_Alarm!.gameObject.activeSelf);
        Assert.True(gm.logo!.activeInHierarchy);
        link.FaultRate = 0;
        // With faults off, the repeated request gets through and start-up finishes without a new
        // scene; the status text then returns to its first wording.
        Assert.True(scene.StepUntil(() => gm.initGameManager, 600));
        Assert.Equal("Loading...", gm.logoStatus.text);
        link.Dispose();
    }

    [Fact]
    public void Broken_backend_content_ends_the_run_like_a_broken_design_table_but_a_broken_save_does_not()
    {
        // a copy of the shipped content with one damaged file
        var content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(content);
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "backend"), "*.json"))
            File.Copy(f, Path.Combine(content, Path.GetFileName(f)));
        // The JSON stops in the middle of an object, so it cannot be parsed, while the other
        // copied files stay valid.
        File.WriteAllText(Path.Combine(content, BackendContent.StoresFile), "{\"Stores\": [ {\"StoreId\": ");

        var options = new GameOptions { dataDir = _dir, seed = 3, backendLatencyMs = 1 };
        var broken = BackendLink.OpenEmbedded(options, content);
        Assert.True(broken.ContentBroken);
        Assert.Contains(BackendContent.StoresFile, broken.OpenError);
        // The override is static and would reach scenes created by later tests, hence the reset in
        // the finally block.
        GameApp.backendLinkOverride = broken;
        try
        {
            var scene = GameApp.CreateScene(options, null);
            Assert.True(scene.QuitRequested);
            Assert.Equal(GameManager.StartupFailureExitCode, scene.ExitCode);
        }
        finally { GameApp.backendLinkOverride = null; }

        // a save file that is not a database is reported on screen by every request, and kept as it is
        var saveDir = Path.Combine(_dir, "badsave");
        Directory.CreateDirectory(saveDir);
        File.WriteAllText(Path.Combine(saveDir, "save.db"), "this is not a database, but somebody's progress may be in it");
        // No content folder is passed, so the shipped content is used and the save is the only
        // broken part. That separates the two outcomes: ContentBroken stays false although there
        // is no service.
        var badSave = BackendLink.OpenEmbedded(new GameOptions { dataDir = saveDir, seed = 3 });
        Assert.False(badSave.ContentBroken);
        Assert.Null(badSave.Service);
        Assert.Contains("save.db", badSave.OpenError);
        Assert.StartsWith("this is not a database", File.ReadAllText(Path.Combine(saveDir, "save.db")));
    }
}
