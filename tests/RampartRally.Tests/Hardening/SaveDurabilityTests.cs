using Microsoft.Data.Sqlite;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally.Tests.Hardening;

/// <summary>
/// The save survives a damaged write-ahead log and a damaged file: a stage result is checkpointed into the file and
/// copied; a save that opens behind what this computer last stored, or fails its check, is reported and offered
/// back from the copy, never met with a silent new account.
/// </summary>
public sealed class SaveDurabilityTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-durable-" + Guid.NewGuid().ToString("N"));

    public SaveDurabilityTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToStdErr = false;
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string Save(string dir) => Path.Combine(dir, BackendLink.SaveFileName);

    private sealed record Run(Scene scene, BackendController bc, BackendLink link, List<string> lines);

    /// <summary>The game in <paramref name="dir"/>, stepped until it signed in and read the record (or stopped before).</summary>
    private static Run Start(string dir, bool headless = false)
    {
        var lines = new List<string>();
        Scene scene;
        using (Log.Listen(lines.Add))
        {
            scene = GameApp.CreateScene(new GameOptions { dataDir = dir, seed = 3, backendLatencyMs = 0, lang = "Eng", headless = headless }, null);
            scene.StepUntil(() => scene.QuitRequested || scene.FindSingleton<GameManager>()!.initGameManager || (GameUIManager.InstanceOrNull?.m_PopupPanel?.gameObject.activeSelf ?? false), 600);
        }
        return new Run(scene, scene.FindSingleton<BackendController>()!, scene.FindSingleton<BackendLink>()!, lines);
    }

    private static void StepUntilSignedIn(Run r) =>
        Assert.True(r.scene.StepUntil(() => r.scene.FindSingleton<GameManager>()!.initGameManager, 600), "start-up did not reach the record");

    /// <summary>A stage result through the re-send queue, stepped until stored.</summary>
    private static void StoreStageResult(Run r, string value)
    {
        r.bc.SendUntilStored("UpdateStageComplete", PendingOp.Data(new Dictionary<string, string> { ["DurableTest"] = value }));
        Assert.True(r.scene.StepUntil(() => !r.bc.hasPendingWrites && r.link.PendingCount == 0, 600), "the stage result was not stored");
    }

    private static void Write(Run r, string key, string value)
    {
        var done = false;
        r.bc.SetUserData(key, value, () => done = true);
        Assert.True(r.scene.StepUntil(() => done, 600));
    }

    /// <summary>The files of a game that stopped here without closing (the log still holding what it holds).</summary>
    private string Snapshot(Run r)
    {
        r.scene.Settings!.Save();
        var copy = Path.Combine(_dir, "crashed-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(copy);
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(r.link.Store!.Location)!))
            File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        return copy;
    }

    private static string? Value(string dir, string key)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Save(dir), Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM kv WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as string;
    }

    [Fact]
    public void A_stored_stage_result_is_checkpointed_into_the_file_and_copied()
    {
        var play = Path.Combine(_dir, "play");
        var r = Start(play);
        StepUntilSignedIn(r);
        StoreStageResult(r, "first");
        var wal = Save(play) + "-wal";
        Assert.True(!File.Exists(wal) || new FileInfo(wal).Length == 0, "the write-ahead log still holds the stage result");
        var copy = Path.Combine(play, BackendLink.CopyFileName);
        Assert.Equal(r.link.Store!.Serial, SqliteBackendStore.SerialOf(copy));
        Assert.Equal(r.link.Store!.Serial.ToString(System.Globalization.CultureInfo.InvariantCulture), r.scene.Settings!.GetString(BackendLink.MarkKey));

        // a clean exit checkpoints and copies what came after too
        Write(r, "AfterTheStage", "kept");
        GameEntry.Close(r.scene);
        Assert.True(!File.Exists(wal) || new FileInfo(wal).Length == 0);
        using var copied = SqliteBackendStore.Open(copy);
        Assert.Equal(SqliteBackendStore.SerialOf(Save(play)), copied.Serial);
    }

    public static TheoryData<string> WalDamage => new() { "random bytes", "cut to half" };

    [Theory]
    [MemberData(nameof(WalDamage))]
    public void A_damaged_write_ahead_log_is_reported_and_the_copy_brings_the_same_player_back(string damage)
    {
        var play = Path.Combine(_dir, "play");
        var r = Start(play);
        StepUntilSignedIn(r);
        var player = r.bc.playerId;
        StoreStageResult(r, "stage one");
        // progress after the stage lives in the log only
        for (var i = 0; i < 5; i++) Write(r, "AfterTheStage" + i, new string('p', 3000));
        var crashed = Snapshot(r);
        r.link.Dispose();
        var wal = Save(crashed) + "-wal";
        Assert.True(new FileInfo(wal).Length > 0);
        var bytes = File.ReadAllBytes(wal);
        if (damage == "random bytes") new Random(5).NextBytes(bytes.AsSpan(32, bytes.Length - 32));
        else bytes = bytes[..(bytes.Length / 2)];
        File.WriteAllBytes(wal, bytes);

        // headless: nobody can choose, the run ends with the backend-failure code and nothing is signed in
        var headless = Start(crashed, headless: true);
        Assert.True(headless.scene.QuitRequested);
        Assert.Equal(ExitCodes.BackendFailure, headless.scene.ExitCode);
        Assert.Contains(headless.lines, l => l.Contains("progress was lost", StringComparison.Ordinal));
        headless.link.Dispose();

        // the window asks; going back to the copy signs in as the same player, with the stage result
        var again = Start(crashed);
        var popup = again.scene.FindSingleton<GameUIManager>()!.m_PopupPanel!;
        Assert.True(popup.gameObject.activeSelf, "the player was not asked");
        Assert.Contains("copy", popup.content!.text);
        Assert.Equal("", again.bc.playerId);
        popup.OnClickYes();
        StepUntilSignedIn(again);
        Assert.Equal(player, again.bc.playerId);
        again.link.Dispose();
        Assert.Equal("stage one", Value(crashed, "DurableTest"));
        // the save that was there is kept aside, not deleted
        Assert.Single(Directory.GetFiles(crashed, BackendLink.SaveFileName + ".damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_that_fails_its_check_is_offered_back_from_the_copy_and_keeping_it_is_the_players_choice()
    {
        var play = Path.Combine(_dir, "play");
        var r = Start(play);
        StepUntilSignedIn(r);
        var player = r.bc.playerId;
        StoreStageResult(r, "stage one");
        GameEntry.Close(r.scene);
        (r.scene.Settings as IDisposable)?.Dispose();
        SqliteConnection.ClearAllPools();

        // damage inside the file: its pages, not its header
        var save = Save(play);
        var bytes = File.ReadAllBytes(save);
        Assert.True(bytes.Length > 3 * 4096);
        new Random(9).NextBytes(bytes.AsSpan(4096 + 100, 2 * 4096));
        File.WriteAllBytes(save, bytes);

        var again = Start(play);
        var popup = again.scene.FindSingleton<GameUIManager>()!.m_PopupPanel!;
        Assert.True(popup.gameObject.activeSelf, "the player was not asked");
        popup.OnClickYes();
        StepUntilSignedIn(again);
        Assert.Equal(player, again.bc.playerId);
        again.link.Dispose();
        (again.scene.Settings as IDisposable)?.Dispose();

        // a save behind its mark that the player keeps: the mark comes down, and the next start asks nothing
        var settings = new LocalSettings(play, TimeSpan.Zero);
        settings.SetString(BackendLink.MarkKey, "999999");
        settings.Dispose();
        var behind = Start(play);
        var question = behind.scene.FindSingleton<GameUIManager>()!.m_PopupPanel!;
        Assert.True(question.gameObject.activeSelf);
        question.OnClickNo();
        StepUntilSignedIn(behind);
        Assert.Equal(player, behind.bc.playerId);
        behind.link.Dispose();
        behind.scene.Settings!.Save();
        (behind.scene.Settings as IDisposable)?.Dispose();
        var calm = Start(play);
        StepUntilSignedIn(calm);
        Assert.Equal(player, calm.bc.playerId);
        calm.link.Dispose();
    }
}
