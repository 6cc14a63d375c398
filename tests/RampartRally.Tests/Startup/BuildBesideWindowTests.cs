using RampartRally;
using RampartRally.Desktop;
using RampartRally.Engine;

namespace RampartRally.Tests.Startup;

/// <summary>The window host starts building the game before it opens the window; the game is then run on the host's thread.</summary>
public class BuildBesideWindowTests
{
    [Fact]
    public async Task The_build_starts_on_a_worker_and_returns_at_once_so_the_window_opens_meanwhile()
    {
        using var release = new ManualResetEventSlim();
        var caller = Environment.CurrentManagedThreadId;
        var builtOn = -1;
        var input = new ScriptedInput();
        IInputSource? given = null;
        var build = DesktopHost.StartBuild(new GameOptions { seed = 2 }, input, (o, i) =>
        {
            builtOn = Environment.CurrentManagedThreadId;
            given = i;
            // a build run on the caller's thread would come back only after this wait, already finished
            release.Wait(TimeSpan.FromSeconds(5));
            return new Scene(o.seed, i);
        });
        Assert.False(build.IsCompleted);
        release.Set();
        await build.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.NotEqual(caller, builtOn);
        Assert.Same(input, given);
    }

    [Fact]
    public async Task A_game_built_on_a_worker_reaches_the_home_screen_when_stepped_on_another_thread()
    {
        var build = DesktopHost.StartBuild(new GameOptions { seed = 4, lang = "Eng" }, new ScriptedInput());
        var scene = await build;
        // the host takes the scene over on its own thread, as the window host does once the build is done
        scene.MakeCurrent();
        var gm = GameManager.Instance;
        Assert.False(gm.startupGatePassed);
        Assert.True(scene.StepUntil(() => gm.startupFinished, 40 * 20), "the loading screen never left");
        Assert.Null(gm.startupError);
        Assert.True(gm.AllReady);
        Assert.False(gm.logo!.activeSelf);
        Assert.Equal(1f, gm.loadingGauge);
    }
}
