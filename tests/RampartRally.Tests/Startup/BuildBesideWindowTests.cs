using RampartRally;
using RampartRally.Desktop;
using RampartRally.Engine;

namespace RampartRally.Tests.Startup;

/// <summary>
/// The window host starts building the game before it opens the window, and the game's first frames (signing in,
/// loading the record) run on that worker until the host takes the scene over and runs it on its own thread.
/// </summary>
public class BuildBesideWindowTests
{
    /// <summary>A clock the test moves: the worker runs a frame each time it passes another 1/40 s.</summary>
    private sealed class TestClock
    {
        private long _ticks;
        public double Now() => Interlocked.Read(ref _ticks) * GameTime.FrameTime;
        public void Frames(int n) => Interlocked.Add(ref _ticks, n);
    }

    private static GameOptions Options() => new() { seed = 4, lang = "Eng" };

    private static async Task Until(Func<bool> condition)
    {
        for (var i = 0; i < 1000 && !condition(); i++) await Task.Delay(5);
        Assert.True(condition(), "timed out");
    }

    [Fact]
    public async Task The_build_starts_on_a_worker_and_returns_at_once_so_the_window_opens_meanwhile()
    {
        using var release = new ManualResetEventSlim();
        var caller = Environment.CurrentManagedThreadId;
        var builtOn = -1;
        var input = new ScriptedInput();
        IInputSource? given = null;
        var build = new BuildAhead(Options(), input, (o, i) =>
        {
            builtOn = Environment.CurrentManagedThreadId;
            given = i;
            // a build run on the caller's thread would come back only after this wait, already finished
            release.Wait(TimeSpan.FromSeconds(5));
            return new Scene(o.seed, i);
        }, clock: new TestClock().Now);
        Assert.False(build.IsBuilt);
        release.Set();
        await build.Built.WaitAsync(TimeSpan.FromSeconds(10));
        var scene = build.TakeOver();
        Assert.NotEqual(caller, builtOn);
        Assert.Same(input, given);
        Assert.Same(scene, Scene.Current);
    }

    [Fact]
    public async Task Frames_run_ahead_on_the_worker_lead_to_the_home_screen_on_the_same_frame_as_a_run_on_one_thread()
    {
        // the same game stepped on one thread from its first frame
        var alone = GameApp.CreateScene(Options(), new ScriptedInput());
        var aloneGm = GameManager.Instance;
        Assert.True(alone.StepUntil(() => aloneGm.startupGatePassed, 40 * 10));
        var gateFrame = alone.Time.frameCount;
        Assert.True(alone.StepUntil(() => aloneGm.startupFinished, 40 * 10));
        var homeFrame = alone.Time.frameCount;

        var clock = new TestClock();
        var build = new BuildAhead(Options(), new ScriptedInput(), screen: (540, 960), clock: clock.Now);
        await build.Built.WaitAsync(TimeSpan.FromSeconds(20));
        // the first frame runs as soon as the game is built; then one more each 1/40 s of the clock
        await Until(() => build.FramesAhead == 1);
        await Task.Delay(20);
        Assert.Equal(1, build.FramesAhead); // the clock stands still: so does the game
        clock.Frames(6);
        await Until(() => build.FramesAhead >= 5);
        var scene = build.TakeOver();
        var ahead = build.FramesAhead;
        clock.Frames(20);
        await Task.Delay(20);
        // taken over: the worker runs nothing more
        Assert.Equal(ahead, build.FramesAhead);
        Assert.Equal(ahead, scene.Time.frameCount);
        Assert.Equal((540, 960), (scene.Screen.width, scene.Screen.height));
        // the test may go on on another thread after its awaits: the game runs on this one from here
        scene.MakeCurrent();
        var gm = GameManager.Instance;
        Assert.True(scene.StepUntil(() => gm.startupGatePassed, 40 * 10));
        Assert.Equal(gateFrame, scene.Time.frameCount);
        Assert.True(scene.StepUntil(() => gm.startupFinished, 40 * 10));
        Assert.Equal(homeFrame, scene.Time.frameCount);
        Assert.Null(gm.startupError);
        Assert.False(gm.logo!.activeSelf);
    }

    [Fact]
    public async Task The_worker_stops_at_the_frame_limit_and_a_build_that_fails_fails_the_take_over()
    {
        var clock = new TestClock();
        var build = new BuildAhead(Options(), new ScriptedInput(), (o, i) => new Scene(o.seed, i), maxFrames: 3, clock: clock.Now);
        await build.Built.WaitAsync(TimeSpan.FromSeconds(10));
        clock.Frames(10);
        await Until(() => build.FramesAhead == 3);
        await Task.Delay(20);
        Assert.Equal(3, build.TakeOver().Time.frameCount);

        var broken = new BuildAhead(Options(), new ScriptedInput(), (_, _) => throw new InvalidDataException("no castle"), clock: clock.Now);
        await Until(() => broken.IsBuilt);
        Assert.Equal("no castle", Assert.Throws<InvalidDataException>(() => broken.TakeOver()).Message);
    }
}
