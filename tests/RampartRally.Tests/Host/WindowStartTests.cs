using System.Diagnostics;
using RampartRally.Desktop;
using RampartRally.Tests.Hardening;

namespace RampartRally.Tests.Host;

/// <summary>
/// A window that cannot be opened ends the game with the usage exit code and a line that says why and what to do:
/// Raylib's own start takes the process down instead (a segmentation fault here, 0xC0000005 on Windows), so the
/// display is checked before it.
/// </summary>
public sealed class WindowStartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-winstart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (int code, string stderr, string log) RunWindow(IReadOnlyDictionary<string, string> env)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(GameProcess.Dll);
        foreach (var a in new[] { "--frames", "20", "--data-dir", _dir }) info.ArgumentList.Add(a);
        info.Environment["WAYLAND_DISPLAY"] = "";
        foreach (var (k, v) in env) info.Environment[k] = v;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end");
        }
        p.WaitForExit();
        _ = stdout.Result;
        var log = Path.Combine(_dir, "game.log");
        return (p.ExitCode, stderr.Result, File.Exists(log) ? File.ReadAllText(log) : "");
    }

    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":31999", "the X display \":31999\" cannot be opened")]
    public void No_display_exits_with_the_usage_code_and_says_what_to_do(string display, string why)
    {
        if (!OperatingSystem.IsLinux()) return; // the X11 display is the Linux window's
        var (code, stderr, log) = RunWindow(new Dictionary<string, string> { ["DISPLAY"] = display });
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("Rampart Rally cannot open its window: " + why, stderr, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", stderr, StringComparison.Ordinal);
        // a windowed program started from the desktop has no console: the log file says it too
        Assert.Contains("Rampart Rally cannot open its window: " + why, log, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_display_without_opengl_exits_with_the_usage_code_and_names_what_to_install()
    {
        if (!OperatingSystem.IsLinux()) return;
        const string xvfb = "/usr/bin/Xvfb";
        if (!File.Exists(xvfb))
        {
            if (Environment.GetEnvironmentVariable("RAMPARTRALLY_REQUIRE_DISPLAY") == "1") Assert.Fail("Xvfb is not installed");
            Skip.If(true, "Xvfb is not installed");
        }
        // a virtual display of its own without the OpenGL extension; it picks a free display number and tells it
        var info = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-extension", "GLX", "-screen", "0", "640x480x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        using var server = Process.Start(info)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        try
        {
            var number = server.StandardOutput.ReadLineAsync();
            Assert.True(number.Wait(TimeSpan.FromSeconds(30)), "Xvfb did not start");
            var (code, stderr, _) = RunWindow(new Dictionary<string, string> { ["DISPLAY"] = ":" + number.Result!.Trim() });
            Assert.Equal(ExitCodes.Usage, code);
            Assert.Contains("has no OpenGL", stderr, StringComparison.Ordinal);
            Assert.Contains("apt-get install libgl1", stderr, StringComparison.Ordinal);
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
    }

    [Theory]
    [InlineData("4.5.0 NVIDIA 551.23", true)]
    [InlineData("4.5 (Compatibility Profile) Mesa 22.3.6", true)]
    [InlineData("3.3.0 - Build 31.0.101.2111", true)]
    [InlineData("3.2.0", false)]
    [InlineData("3.10", true)]
    [InlineData("2.1 Metal - 83.1", false)]
    [InlineData("1.1.0", false)]
    [InlineData("", false)]
    [InlineData("unknown", false)]
    public void An_opengl_version_text_is_read_for_3_3(string version, bool enough)
    {
        Assert.Equal(enough, DisplayCheck.AtLeast33(version));
    }
}
