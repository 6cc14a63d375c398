/*
 * Checks that bad options, a busy data folder and an oversized log are each handled at the game's
 * edge. Option cases call Program.UsageErrorOf in process; the exit code and two-game cases start
 * the executable through GameProcess, because they need real output streams and a lock holder that
 * can be killed. Each class works in a temporary folder with a fresh Guid in its name and deletes
 * it in Dispose. The rotation test drives the static Log, so it sits in the collection declared at
 * the end.
 */
using System.Diagnostics;
using RampartRally.Desktop;
using RampartRally.Engine;

namespace RampartRally.Tests.Hardening;

public sealed class HostHardeningTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-host-" + Guid.NewGuid().ToString("N"));

    public HostHardeningTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind, so that cleanup does not fail a test
        // that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The third value is text the message must contain: usually the option, but for a well-formed
    /// stage out of range it is the chapter or its limits. 99999999999 is all digits yet too large
    /// for a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("--frames", "abc", "--frames")]
    [InlineData("--frames", "99999999999", "--frames")]
    [InlineData("--frames", "-3", "--frames")]
    [InlineData("--backend-faults", "abc", "--backend-faults")]
    [InlineData("--backend-faults", "2", "--backend-faults")]
    [InlineData("--backend-latency-ms", "abc", "--backend-latency-ms")]
    [InlineData("--stage", "9-99", "chapter 9")]
    [InlineData("--stage", "1-21", "chapter 1 has stages 1 to 20")]
    [InlineData("--stage", "1-x", "--stage")]
    [InlineData("--boost", "foo", "--boost")]
    [InlineData("--boost", "9", "--boost")]
    [InlineData("--seed", "x", "--seed")]
    public void A_bad_option_is_one_line_of_usage_error(string option, string value, string named)
    {
        var message = Program.UsageErrorOf(option, value);
        Assert.NotNull(message);
        Assert.DoesNotContain('\n', message);
        Assert.Contains(named, message);
        Assert.StartsWith("rampart-rally: ", message);
    }

    [Fact]
    public void Good_options_are_no_usage_error()
    {
        // 1-20 is the last stage before the refused 1-21; a boost is accepted by name here and by
        // number below.
        Assert.Null(Program.UsageErrorOf("--stage", "1-20", "--boost", "knockback", "--frames", "10", "--backend-faults", "0.3", "--backend-faults-after-start"));
        Assert.Null(Program.UsageErrorOf("--stage", "5-1", "--boost", "3"));
    }

    [Fact]
    public void The_game_process_exits_2_with_the_one_line_for_a_bad_option()
    {
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(60), "--frames", "abc", "--headless", "--data-dir", _dir);
        Assert.Equal(ExitCodes.Usage, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("--frames", lines[0]);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void A_second_game_on_a_busy_data_folder_is_refused_while_the_first_plays_on_and_a_killed_games_lock_blocks_nothing()
    {
        var data = Path.Combine(_dir, "data");
        // the first game runs until it is stopped
        using var first = GameProcess.Start("--headless", "--frames", "100000000", "--seed", "3", "--backend-latency-ms", "0", "--data-dir", data);
        var firstErr = new System.Text.StringBuilder();
        first.ErrorDataReceived += (_, e) => { lock (firstErr) firstErr.AppendLine(e.Data); };
        // The output is thrown away but must still be read: a full pipe would block the first
        // game.
        first.OutputDataReceived += (_, _) => { };
        first.BeginErrorReadLine();
        first.BeginOutputReadLine();
        var log = Path.Combine(data, "game.log");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The awaited log entry shows that the first game is well under way in the folder before
        // the second one starts.
        while (!(File.Exists(log) && File.ReadAllText(log).Contains("SetVirtualCurrency", StringComparison.Ordinal)))
        {
            Assert.False(first.HasExited, "the first game ended on its own: " + Tail(firstErr));
            Assert.True(DateTime.UtcNow < deadline, "the first game never signed in");
            Thread.Sleep(100);
        }

        var (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "10", "--data-dir", data);
        Assert.Equal(ExitCodes.DataFolderInUse, code);
        Assert.Contains("in use by another Rampart Rally", stderr);
        Assert.Contains(data, stderr);

        // the first game is untouched: still running, still writing its own log
        Assert.False(first.HasExited);
        var before = new FileInfo(log).Length;
        Assert.DoesNotContain("in use by another", File.ReadAllText(log));

        // killed outright, it leaves its lock file behind; the next game starts all the same
        first.Kill(entireProcessTree: true);
        // Kill only asks for the end; the wait makes sure the process is gone before its folder is
        // used again.
        first.WaitForExit();
        Assert.True(File.Exists(Path.Combine(data, DataFolderLock.FileName)));
        var (again, _, againErr) = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "200", "--backend-latency-ms", "0", "--data-dir", data);
        Assert.True(again == ExitCodes.Success, againErr);
        Assert.True(new FileInfo(log).Length > before);
    }

    /// <summary>
    /// Keeps the last 2000 characters, so 5000 are cut from index 3000. It locks the builder that
    /// the error handler appends to from another thread.
    /// </summary>
    private static string Tail(System.Text.StringBuilder sb)
    {
        lock (sb) return sb.Length > 2000 ? sb.ToString(sb.Length - 2000, 2000) : sb.ToString();
    }

    [Fact]
    public void The_folder_lock_is_exclusive_within_a_process_too_and_free_again_once_released()
    {
        var held = DataFolderLock.TryAcquire(_dir, out _);
        Assert.NotNull(held);
        Assert.Null(DataFolderLock.TryAcquire(_dir, out var why));
        Assert.Contains(_dir, why);
        held!.Dispose();
        using var again = DataFolderLock.TryAcquire(_dir, out _);
        Assert.NotNull(again);
    }
}

[Collection(LogFileCollection.Name)]
public sealed class LogRotationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Detached first, so Log no longer writes into the folder being deleted, even after a
        // failed assertion.
        Log.DetachFile();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_log_is_rotated_by_size_and_keeps_a_few_old_files()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "game.log");
        // a log already past the limit from an earlier run is moved aside when the game starts
        File.WriteAllText(path, new string('x', 5000) + "\n");
        const long max = 4000;
        Log.AttachFile(path, max, keptFiles: 2);
        // 5000 letters and one line break, a byte each, are 5001 bytes: over 4000, so attaching
        // alone moved the file to .1.
        Assert.Equal(5001, new FileInfo(path + ".1").Length);
        // Each message has at least 81 characters, so 400 of them pass 32,000, over eight times
        // the limit, and force several rotations.
        for (int i = 0; i < 400; i++) Log.Info($"rotation-test line {i} " + new string('y', 60));
        Log.DetachFile();

        Assert.True(File.Exists(path));
        Assert.True(File.Exists(path + ".1"));
        Assert.True(File.Exists(path + ".2"));
        Assert.False(File.Exists(path + ".3"), "only two old files are kept");
        foreach (var f in new[] { path, path + ".1", path + ".2" })
            Assert.True(new FileInfo(f).Length < max + 4096, $"{f} is {new FileInfo(f).Length} bytes");
        // the newest lines are in the current file, nothing in between was lost across the last rotation
        var current = File.ReadAllText(path);
        var previous = File.ReadAllText(path + ".1");
        Assert.Contains("rotation-test line 399 ", current);
        // Takes the number of the first line in the current file: if that is 380, the previous
        // file must hold 379. The space after the number keeps 37 from matching 379.
        var firstHere = int.Parse(current.Split("rotation-test line ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains($"rotation-test line {firstHere - 1} ", previous);
    }
}

/// <summary>
/// Test classes join by this name, and with parallel running disabled no other collection runs
/// beside them while they attach and detach the one log file.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogFileCollection
{
    public const string Name = "Log file";
}
