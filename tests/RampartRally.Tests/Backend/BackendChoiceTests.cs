/*
 * Checks the two steps that settle the backend: the desktop program's command line parser, run
 * without starting a game, and BackendLink.Open, which combines the parsed options with the local
 * settings. ServerAddress and Service show which kind of link came out.
 */
using RampartRally.Desktop;
using RampartRally.Engine;

namespace RampartRally.Tests.Backend;

/// <summary>Which backend a run talks to: the command line, else the local setting, else the embedded one.</summary>
public sealed class BackendChoiceTests
{
    /// <summary>
    /// Null stands for a rejected command line; the options are read only from a result without
    /// errors.
    /// </summary>
    private static GameOptions? Parse(params string[] args)
    {
        var root = Program.BuildCommand(out var read);
        var result = root.Parse(args);
        return result.Errors.Count == 0 ? read(result) : null;
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("https://play.example.org:443/", true)]
    [InlineData("embedded", true)]
    [InlineData("ftp://127.0.0.1:21", false)]
    [InlineData("127.0.0.1:5080", false)]
    [InlineData("server", false)]
    public void The_command_line_takes_embedded_or_a_server_address(string value, bool accepted)
    {
        var o = Parse("--backend", value);
        Assert.Equal(accepted, o is not null);
        if (o is not null) Assert.True(o.backendGiven);
        // With no argument the flag stays false, which is what lets the local setting decide.
        Assert.False(Parse()!.backendGiven);
    }

    [Fact]
    public void The_local_setting_names_the_server_unless_the_command_line_names_a_backend()
    {
        var settings = LocalSettings.InMemory();
        settings.SetString(BackendLink.BACKEND_SETTING_KEY, "http://127.0.0.1:5999");
        using (var fromSettings = BackendLink.Open(new GameOptions { seed = 1 }, settings))
        {
            Assert.Equal(new Uri("http://127.0.0.1:5999"), fromSettings.ServerAddress);
            Assert.Null(fromSettings.Service);
        }
        // The setting still names a server here, so only backendGiven can make the embedded
        // service win.
        using (var given = BackendLink.Open(new GameOptions { seed = 1, backend = "embedded", backendGiven = true }, settings))
        {
            Assert.Null(given.ServerAddress);
            Assert.NotNull(given.Service);
        }
        // An unusable setting neither throws nor falls back to the embedded service: the link
        // opens without one and keeps the reason in OpenError.
        settings.SetString(BackendLink.BACKEND_SETTING_KEY, "somewhere");
        using var broken = BackendLink.Open(new GameOptions { seed = 1 }, settings);
        Assert.Null(broken.Service);
        Assert.Contains("neither \"embedded\" nor an http:// or https:// address", broken.OpenError);
    }
}
