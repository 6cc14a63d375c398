using System.Diagnostics;
using RampartRally.Desktop;

namespace RampartRally.Tests.Hardening;

/// <summary>The real game process ends with the README's exit code for each way a run can go wrong.</summary>
public sealed class ExitCodeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-exit-" + Guid.NewGuid().ToString("N"));

    public ExitCodeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void No_frames_and_an_empty_data_folder_are_usage_errors()
    {
        var (frames, _, framesErr) = GameProcess.Run(Timeout, "--headless", "--frames", "0", "--data-dir", Path.Combine(_dir, "a"));
        Assert.Equal(ExitCodes.Usage, frames);
        Assert.Contains("--frames", framesErr);

        var (empty, _, emptyErr) = GameProcess.Run(Timeout, "--headless", "--frames", "10", "--data-dir", "");
        Assert.Equal(ExitCodes.Usage, empty);
        Assert.Contains("--data-dir", emptyErr);
    }

    [Fact]
    public void A_folder_named_like_the_lock_file_is_a_save_that_cannot_be_written()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, DataFolderLock.FileName));
        var (code, _, stderr) = GameProcess.Run(Timeout, "--headless", "--frames", "10", "--data-dir", data);
        Assert.Equal(ExitCodes.BackendFailure, code);
        Assert.Contains("cannot use the data folder", stderr);
    }

    [Fact]
    public void An_audio_recording_that_cannot_be_written_ends_the_run_with_the_output_file_code_before_it_plays()
    {
        // a file where the recording's folder would have to be: no one can write there, root included
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var wav = Path.Combine(blocker, "run.wav");
        var (code, stdout, stderr) = GameProcess.Run(Timeout, "--headless", "--frames", "100000000", "--record-audio", wav, "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(ExitCodes.OutputFile, code);
        Assert.Contains(wav, stderr);
        // refused at the start: no frame was played for a recording that would be lost
        Assert.DoesNotContain("headless:", stdout);
    }

    [SkippableFact]
    public void A_read_only_data_folder_is_a_save_that_cannot_be_written_not_a_busy_folder()
    {
        using var mount = Tmpfs.Mount(Path.Combine(_dir, "ro"), "1M", readOnly: true);
        var (code, _, stderr) = GameProcess.Run(Timeout, "--headless", "--frames", "10", "--data-dir", mount.Path);
        Assert.Equal(ExitCodes.BackendFailure, code);
        Assert.DoesNotContain("in use by another", stderr);
    }
}

/// <summary>
/// A small memory file system mounted for one test (a full disk, a read-only folder): root on Linux only; elsewhere
/// the test is skipped, and as root a mount that fails fails the test.
/// </summary>
public sealed class Tmpfs : IDisposable
{
    public string Path { get; }

    private Tmpfs(string path) => Path = path;

    public static Tmpfs Mount(string path, string size, bool readOnly = false)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "mounting a small file system needs root on Linux");
        Directory.CreateDirectory(path);
        Run("mount", "-t", "tmpfs", "-o", $"size={size}", "tmpfs", path);
        if (readOnly) Run("mount", "-o", "remount,ro", path);
        return new Tmpfs(path);
    }

    private static void Run(params string[] args)
    {
        var info = new ProcessStartInfo(args[0]) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args.Skip(1)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{string.Join(' ', args)} failed: {err}");
    }

    public void Dispose()
    {
        var info = new ProcessStartInfo("umount") { UseShellExecute = false, RedirectStandardError = true };
        info.ArgumentList.Add("-l");
        info.ArgumentList.Add(Path);
        using var p = Process.Start(info)!;
        p.WaitForExit();
    }
}
