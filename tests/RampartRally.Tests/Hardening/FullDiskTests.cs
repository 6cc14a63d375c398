using RampartRally.Backend;
using RampartRally.Engine;
using RampartRally.Tests.Backend;

namespace RampartRally.Tests.Hardening;

/// <summary>
/// A full disk (a small memory file system filled up): the log and the settings lose their writes, never the game;
/// every write the save cannot take is shown as progress that cannot be saved; a headless run ends with 6.
/// </summary>
[Collection(LogFileCollection.Name)]
public sealed class FullDiskTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-full-" + Guid.NewGuid().ToString("N"));

    public FullDiskTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToStdErr = false;
    }

    public void Dispose()
    {
        Log.DetachFile();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Fills the file system at <paramref name="folder"/> to the last byte, then gives <paramref name="leave"/> bytes back.</summary>
    private static void Fill(string folder, long leave = 0)
    {
        using var f = new FileStream(Path.Combine(folder, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 0);
        var block = new byte[4096];
        try { while (true) f.Write(block); }
        catch (IOException) { }
        try { while (true) f.Write(block, 0, 1); }
        catch (IOException) { }
        if (leave > 0) f.SetLength(Math.Max(0, f.Length - leave));
    }

    [SkippableFact]
    public void The_log_and_the_settings_survive_writes_a_full_disk_refuses()
    {
        using var disk = Tmpfs.Mount(Path.Combine(_dir, "disk"), "1M");
        Log.AttachFile(Path.Combine(disk.Path, "game.log"));
        var settings = new LocalSettings(disk.Path, TimeSpan.Zero);
        settings.SetString("Before", "the disk filled");
        Assert.True(settings.Save());
        var failures = new List<string>();
        settings.SaveFailed += failures.Add;
        Fill(disk.Path);

        for (var i = 0; i < 2000; i++) Log.Info($"a line on a full disk {i} " + new string('x', 100));
        settings.SetString("After", new string('y', 20000));
        Assert.False(settings.Save());
        Assert.NotEmpty(failures);
        // the half-written copy is gone, the file that was there is whole and still read
        Assert.False(File.Exists(Path.Combine(disk.Path, LocalSettings.FileName + ".tmp")));
        settings.Dispose();
        using var again = new LocalSettings(disk.Path, TimeSpan.Zero);
        Assert.Null(again.LoadProblem);
        Assert.Equal("the disk filled", again.GetString("Before"));
        Log.DetachFile();
    }

    [SkippableFact]
    public void Every_write_a_full_disk_refuses_is_shown_as_progress_that_cannot_be_saved()
    {
        using var disk = Tmpfs.Mount(Path.Combine(_dir, "disk"), "2M");
        var store = SqliteBackendStore.Open(Path.Combine(disk.Path, "save.db"));
        var service = new BackendService(store, GameBackendHarness.Content());
        var h = new GameBackendHarness(service, store: store);
        h.StartUp();
        h.Settle();
        Fill(disk.Path);

        var stored = 0;
        for (var i = 1; i <= 2; i++)
        {
            h.BC.SetUserData("Big" + i, new string('z', 200_000), () => stored++);
            h.Settle();
            Assert.Equal(i, h.BC.saveFailures);
            Assert.Contains("cannot be saved", h.Notice);
        }
        Assert.Equal(0, stored);
        h.Link.Dispose();
    }

    [SkippableFact]
    public void A_headless_run_on_a_full_disk_ends_with_the_backend_failure_code_instead_of_crashing_or_lying()
    {
        // a save of a few stages first, then the same save on a disk with no room left
        var seedDir = Path.Combine(_dir, "seed");
        var (seeded, _, seedErr) = GameProcess.Run(TimeSpan.FromSeconds(120), "--headless", "--autoplay", "--frames", "2000", "--seed", "4", "--data-dir", seedDir);
        Assert.True(seeded == ExitCodes.Success, seedErr);
        using var disk = Tmpfs.Mount(Path.Combine(_dir, "disk"), "2M");
        foreach (var f in Directory.GetFiles(seedDir))
            if (!f.EndsWith("game.lock", StringComparison.Ordinal) && !f.EndsWith("game.log", StringComparison.Ordinal))
                File.Copy(f, Path.Combine(disk.Path, Path.GetFileName(f)));
        // room to open the save (its shared-memory file and the log's first pages), none to keep playing
        Fill(disk.Path, leave: 64 * 1024);
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(120), "--headless", "--autoplay", "--player", "careful", "--frames", "40000", "--seed", "5", "--data-dir", disk.Path);
        Assert.True(code == ExitCodes.BackendFailure, $"exit {code}: {stderr}");
        Assert.Contains("the progress cannot be saved", stderr);
        Assert.Contains("headless:", stdout);
    }
}

/// <summary>The log writes a repeated line once with its count; the re-send queue of a headless run waits by the wall clock.</summary>
[Collection(LogFileCollection.Name)]
public sealed class RepeatedWriteTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-repeat-" + Guid.NewGuid().ToString("N"));

    public RepeatedWriteTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToStdErr = false;
    }

    public void Dispose()
    {
        Log.DetachFile();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_line_written_again_and_again_is_in_the_file_once_with_its_count_and_every_listener_hears_each()
    {
        var path = Path.Combine(_dir, "game.log");
        Log.AttachFile(path);
        var heard = 0;
        using (Log.Listen(l => { if (l == "the same again") heard++; }))
        {
            Log.Info("before");
            for (var i = 0; i < 500; i++) Log.Info("the same again");
            Log.Info("after");
        }
        Log.DetachFile();
        Assert.Equal(500, heard);
        var lines = File.ReadAllLines(path);
        Assert.Single(lines, l => l.EndsWith(" INFO the same again", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("(the line above was written 499 more times)", StringComparison.Ordinal));
        Assert.EndsWith(" INFO after", lines[^1]);
    }

    private static GameBackendHarness Queued(bool wallClock, out PendingWrite write, bool failing = true)
    {
        var h = new GameBackendHarness(new BackendService(SqliteBackendStore.OpenInMemory(), GameBackendHarness.Content()));
        h.StartUp();
        h.Settle();
        h.BC.wallClockWaits = wallClock;
        h.BC.quitWhenSaveFails = wallClock;
        if (failing) h.Link.FailWhen = name => name == "UpdateStageComplete";
        h.BC.SendUntilStored("UpdateStageComplete", PendingOp.Add(BackendService.Gold, 10));
        write = h.BC.pendingWrites[0];
        return h;
    }

    [Fact]
    public void A_headless_re_send_waits_by_the_wall_clock_while_its_frames_run_back_to_back()
    {
        var frames = Queued(wallClock: false, out _);
        frames.Scene.StepFrames(400); // ten seconds of frames: a try every two seconds at most
        var byFrames = frames.Link.SentLog.Count(n => n == "UpdateStageComplete");

        var headless = Queued(wallClock: true, out _);
        headless.Scene.StepFrames(400); // the same frames, back to back in a few milliseconds of wall clock
        var byWallClock = headless.Link.SentLog.Count(n => n == "UpdateStageComplete");
        Assert.True(byFrames >= 4, $"{byFrames} tries in ten seconds of frames");
        Assert.True(byWallClock < byFrames, $"{byWallClock} tries back to back, {byFrames} by the frames");
        Assert.InRange(byWallClock, 1, 2);
    }

    [Fact]
    public void A_headless_run_whose_result_stays_unstored_ends_with_the_backend_failure_code()
    {
        var h = Queued(wallClock: true, out _);
        h.Scene.Step();
        // cut short by its frames now, the run would end unfinished with the same code
        Assert.Equal(ExitCodes.BackendFailure, h.Scene.UnfinishedExitCode);
        h.BC.unstoredLimitSeconds = 0.2;
        var end = DateTime.UtcNow.AddSeconds(30);
        while (!h.Scene.QuitRequested && DateTime.UtcNow < end)
        {
            h.Scene.Step();
            Thread.Sleep(5);
        }
        Assert.True(h.Scene.QuitRequested);
        Assert.Equal(ExitCodes.BackendFailure, h.Scene.ExitCode);

        // once stored, nothing is left unfinished
        var ok = Queued(wallClock: true, out _, failing: false);
        Assert.True(ok.Scene.StepUntil(() => !ok.BC.hasPendingWrites && ok.Scene.UnfinishedExitCode == 0, 20000), "the write was not stored");
    }
}
