using RampartRally.Tests.Hardening;

namespace RampartRally.Tests.Startup;

/// <summary>What the running game keeps out of its process: libraries it has no use for cost memory in every run.</summary>
public sealed class ProcessFootprintTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-footprint-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_signed_in_game_has_not_loaded_the_system_locale_data()
    {
        if (!OperatingSystem.IsLinux()) return; // the libraries are looked for in the process's own map
        using var game = GameProcess.Start("--headless", "--frames", "100000000", "--backend-latency-ms", "0", "--data-dir", _dir);
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var log = Path.Combine(_dir, "game.log");
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // signed in, the home screen's balances written back, a stage's rewards asked for: every kind of request made
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("SetVirtualCurrency", StringComparison.Ordinal)))
            {
                Assert.False(game.HasExited, "the game ended on its own");
                Assert.True(DateTime.UtcNow < deadline, "the game never signed in");
                Thread.Sleep(100);
            }
            var maps = File.ReadAllText($"/proc/{game.Id}/maps");
            var libraries = maps.Split('\n').Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "")
                .Where(p => p.StartsWith('/')).Select(Path.GetFileName).Distinct().ToList();
            Assert.Contains(libraries, l => l!.StartsWith("libcoreclr", StringComparison.Ordinal)); // the map is the game's
            Assert.DoesNotContain(libraries, l => l!.StartsWith("libicu", StringComparison.Ordinal));
            // tickets and request ids come from the platform's cryptography (OpenSSL here), not from code of our own
            Assert.Contains(libraries, l => l!.StartsWith("libSystem.Security.Cryptography.Native", StringComparison.Ordinal));
        }
        finally
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }
}
