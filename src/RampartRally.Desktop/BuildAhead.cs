using System.Diagnostics;
using RampartRally.Engine;

namespace RampartRally.Desktop;

/// <summary>
/// The game's scene, built on a worker thread while the window opens, with its first logic frames run there as
/// well, whole frames on the wall clock, until the window host takes the scene over: signing in and loading the
/// player's record begin as soon as the game is built instead of once the window is ready. The frames run before
/// the take-over see no input (there is no window yet) and play through the scene's silent sound backend; the
/// loading screen takes no input and plays nothing. From the take-over on the scene runs on the host's thread only.
/// </summary>
public sealed class BuildAhead
{
    private readonly ManualResetEventSlim _takeOver = new();
    private readonly TaskCompletionSource _built = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task<Scene> _run;
    private volatile int _framesAhead;

    /// <param name="maxFrames">Frames the worker runs at most (0: no limit; the host's --frames).</param>
    /// <param name="screen">The window's size to lay the scene out for until the host takes it over (0: the scene's own).</param>
    /// <param name="clock">Seconds since a fixed start (tests drive it; the wall clock otherwise).</param>
    /// <param name="collectAfterBuild">
    /// The build leaves its garbage behind (parsed tables, painted pixels now packed): in the game's own process one
    /// compacting collection on the worker hands that room back before the window's first frames need theirs. (A
    /// process holding other scenes, like the tests', would only pay for collecting them.)
    /// </param>
    public BuildAhead(GameOptions options, IInputSource input, Func<GameOptions, IInputSource?, Scene>? factory = null,
        int maxFrames = 0, (int width, int height) screen = default, Func<double>? clock = null, bool collectAfterBuild = false)
    {
        factory ??= GameEntry.SceneFactory;
        if (clock == null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed.TotalSeconds;
        }
        // a thread of its own: it runs frames until the take-over, and starts with no other work's thread state
        _run = Task.Factory.StartNew(() =>
        {
            Scene scene;
            try
            {
                scene = factory(options, input);
            }
            catch (Exception e)
            {
                _built.TrySetException(e);
                throw;
            }
            if (collectAfterBuild) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            _built.TrySetResult();
            if (screen.width > 0 && screen.height > 0) DesktopHost.FitScreen(scene, screen.width, screen.height);
            RunAhead(scene, maxFrames, clock);
            return scene;
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>The scene is built (or its build failed); its frames may be running on the worker.</summary>
    public bool IsBuilt => _built.Task.IsCompleted;

    /// <summary>Logic frames the worker has run so far; once taken over, all it ran.</summary>
    public int FramesAhead => _framesAhead;

    /// <summary>Waits until the scene is built.</summary>
    public Task Built => _built.Task;

    /// <summary>
    /// Stops the worker at the end of its current frame and hands the scene to the calling thread (made current
    /// there). Waits for the build if it is not done; throws what the build or a frame threw.
    /// </summary>
    public Scene TakeOver()
    {
        _takeOver.Set();
        var scene = _run.GetAwaiter().GetResult();
        scene.MakeCurrent();
        return scene;
    }

    /// <summary>Lets the worker's result go unobserved (the window was closed before the game was ready).</summary>
    public void Abandon()
    {
        _takeOver.Set();
        _run.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    private void RunAhead(Scene scene, int maxFrames, Func<double> clock)
    {
        var accumulator = new FrameAccumulator();
        // the first frame runs at once, as the host runs it once it has the scene
        var last = clock() - GameTime.FrameTime;
        while (!_takeOver.IsSet && !scene.QuitRequested && (maxFrames <= 0 || _framesAhead < maxFrames))
        {
            var now = clock();
            var run = accumulator.Add(now - last);
            last = now;
            for (var i = 0; i < run && !_takeOver.IsSet && !scene.QuitRequested && (maxFrames <= 0 || _framesAhead < maxFrames); i++)
            {
                scene.Step();
                _framesAhead++;
            }
            _takeOver.Wait(2);
        }
    }
}
