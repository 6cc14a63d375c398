using System.Diagnostics;
using Raylib_cs;
using RampartRally.Engine;
using RampartRally.Engine.RaylibHost;
using RL = Raylib_cs.Raylib;

namespace RampartRally.Desktop;

/// <summary>
/// The host loops. The game always advances in whole logic frames of 1/40 s of wall-clock time; the window
/// draws the latest state after them, at 40 frames a second or, uncapped, as fast as it can.
/// </summary>
public static class DesktopHost
{
    public const int WindowWidth = 540, WindowHeight = 960;
    public const string Title = "Rampart Rally";
    /// <summary>Exit code of a run whose requested screenshot could not be written.</summary>
    public const int ScreenshotFailedExitCode = ExitCodes.Screenshot;

    public static int RunWindow(GameOptions options)
    {
        // a window start that fails inside Raylib ends the process, so the system is asked first
        if (DisplayCheck.WhyNoWindow() is { } why) return NoDisplay(why);

        var width = options.windowWidth > 0 ? options.windowWidth : WindowWidth;
        var height = options.windowHeight > 0 ? options.windowHeight : WindowHeight;
        // the art and sounds are made, and the game is built and starts signing in, while the window opens
        if (!options.showcase) ArtPrewarm.Start();
        var input = new RaylibInput();
        var build = options.showcase ? null : new BuildAhead(options, input, maxFrames: options.frames, screen: (width, height), collectAfterBuild: true);
        // the software renderer reads its thread count when the window's GL context is made
        SoftwareRenderer.Prepare(width, height);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(width, height, Title);
        if (!RL.IsWindowReady())
        {
            build?.Abandon();
            return NoDisplay("the window could not be opened");
        }
        Log.Info(SoftwareRenderer.Report(width, height));
        SetIcon();
        RL.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        RL.SetWindowMinSize(WindowWidth / 3, WindowHeight / 3);
        // the library's own frame cap ends each frame spinning on the clock; the game sleeps between frames instead
        RL.SetTargetFPS(0);
        var pacer = options.uncapped ? null : new FramePacer(GameTime.FrameRate);

        var renderer = new RaylibRenderer();
        IAudioBackend? audio = null;
        var exitCode = 0;
        try
        {
            var startup = Stopwatch.StartNew();
            audio = RaylibAudioBackend.Open();
            Scene? running = null;
            audio = Recording(options, audio, () => running);
            var audioMs = startup.ElapsedMilliseconds;
            // fonts are opened as texts need them and glyphs rasterised as they are first drawn
            renderer.Load();
            var fontMs = startup.ElapsedMilliseconds - audioMs;
            Scene? scene;
            if (build == null)
            {
                options.audio = audio;
                scene = Showcase.CreateScene(options, input);
            }
            else scene = ShowSplashUntilBuilt(build, renderer, pacer, FirstFrameDrawn);
            if (scene == null) return 0; // the window was closed while the game was being built
            running = scene;
            // the game is built while the sound device opens: it plays through the device from now on
            scene.Audio = audio;
            var place = new WindowPlace(scene);
            if (options.windowWidth <= 0) place.Restore();
            UpdateScreen(scene);
            var sceneMs = startup.ElapsedMilliseconds - audioMs - fontMs;
            TextMetrics.Measurer = renderer.Measurer;
            Log.Info($"start-up: audio {audioMs} ms, font and textures {fontMs} ms, scene {sceneMs} ms (built behind the loading screen)");

            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            var accumulator = new FrameAccumulator();
            // the frames the game ran on the worker before the window was ready count as well
            var logicFrames = build?.FramesAhead ?? 0;
            var drawn = 0;
            var nextTrim = 0;
            double firstDraw = -1, lastDraw = 0;
            while (true)
            {
                if (RL.WindowShouldClose() || scene.QuitRequested) break;
                if (options.frames > 0 && logicFrames >= options.frames) break;

                input.Capture();
                place.HandleKeys();
                var now = clock.Elapsed.TotalSeconds;
                var run = accumulator.Add(now - last);
                last = now;
                if (options.frames > 0) run = Math.Min(run, options.frames - logicFrames);
                for (var i = 0; i < run && !scene.QuitRequested; i++)
                {
                    UpdateScreen(scene);
                    scene.Step();
                    logicFrames++;
                }
                audio.Update();

                renderer.Render(scene);
                // once a second the C heap gives back what the renderer freed
                if (logicFrames >= nextTrim)
                {
                    NativeHeap.Trim();
                    nextTrim = logicFrames + GameTime.FrameRate;
                }
                FirstFrameDrawn();
                var t = clock.Elapsed.TotalSeconds;
                if (firstDraw < 0) firstDraw = t;
                lastDraw = t;
                drawn++;
                pacer?.Wait();
            }

            if (options.screenshot != null)
            {
                renderer.RequestScreenshot(options.screenshot);
                renderer.Render(scene);
            }
            if (options.uncapped && drawn > 1 && lastDraw > firstDraw)
                Console.WriteLine($"render: {(drawn - 1) / (lastDraw - firstDraw):F0} fps");
            Log.Info($"window closed after {logicFrames} logic frames and {drawn} drawn frames");
            var gc = GC.GetGCMemoryInfo();
            Log.Info($"memory: managed heap {gc.HeapSizeBytes / 1048576.0:F0} MB (committed {gc.TotalCommittedBytes / 1048576.0:F0} MB), peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:F0} MB, {renderer.Textures.Count} textures on the graphics card ({renderer.Textures.CardBytes / 1048576.0:F1} MB)");
            place.Save();
            if (!options.showcase) GameEntry.Close(scene);
            // a window closed (or out of frames) while start-up is stuck on a failing backend ends like a headless run
            exitCode = scene.QuitRequested ? scene.ExitCode : scene.UnfinishedExitCode;
            if (!scene.QuitRequested && exitCode != 0) Log.Error("the run ended unfinished: " + scene.UnfinishedReason);
            // a screenshot that was asked for and not written is a failed run (smoke tests rely on it)
            if (exitCode == 0 && renderer.ScreenshotWritten == false) exitCode = ScreenshotFailedExitCode;
        }
        finally
        {
            // a recording that was asked for and not written fails a run that would otherwise have succeeded
            if (!SaveRecording(options, audio) && exitCode == 0) exitCode = ExitCodes.OutputFile;
            audio?.Dispose();
            renderer.Dispose();
            input.Dispose();
            RL.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>No window, no sound: logic frames back to back until --frames or the game quits.</summary>
    public static int RunHeadless(GameOptions options, Func<GameOptions, IInputSource?, Scene>? factory = null)
    {
        if (options.screenshot != null) Log.Warn("--screenshot needs a window; nothing is drawn headless");
        Scene? running = null;
        options.audio = options.recordAudio != null ? Recording(options, new SilentAudioBackend(), () => running) : null;
        var scene = (factory ?? Factory(options))(options, null);
        running = scene;
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (!scene.QuitRequested && (options.frames <= 0 || frames < options.frames))
        {
            scene.Step();
            options.audio?.Update();
            frames++;
        }
        // a clean exit: the save is made whole in its file and copied
        if (!options.showcase) GameEntry.Close(scene);
        var recorded = SaveRecording(options, options.audio);
        var seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"headless: {frames} frames in {seconds * 1000:F0} ms ({(seconds > 0 ? frames / seconds : 0):F0} frames/s)");
        if (!options.showcase && GameEntry.Summary(scene) is { } summary) Log.Info("player at the end: " + summary);
        var code = HeadlessExitCode(scene);
        return code == 0 && !recorded ? ExitCodes.OutputFile : code;
    }

    private static int HeadlessExitCode(Scene scene)
    {
        if (scene.QuitRequested) return scene.ExitCode;
        if (scene.UnfinishedExitCode != 0)
        {
            // the frames ran out while the game was stuck (start-up still waiting on a failed backend)
            Console.Error.WriteLine("Rampart Rally: the run ended unfinished: " + scene.UnfinishedReason);
            return scene.UnfinishedExitCode;
        }
        return 0;
    }

    /// <summary>With --record-audio, the device wrapped in a recorder on the game's clock (its logic frames).</summary>
    private static IAudioBackend Recording(GameOptions o, IAudioBackend device, Func<Scene?> scene) =>
        o.recordAudio == null ? device
            : new AudioRecorder(device, () => scene() is { } s ? s.Time.frameCount / (double)GameTime.FrameRate : 0);

    /// <summary>Writes the recording asked for; false when it was asked for and could not be written.</summary>
    private static bool SaveRecording(GameOptions o, IAudioBackend? audio)
    {
        if (o.recordAudio == null || audio is not AudioRecorder recorder) return true;
        try
        {
            recorder.Save(o.recordAudio);
            Log.Info($"audio recording written to {o.recordAudio} ({recorder.Samples().Length / (double)recorder.sampleRate:F1} s, {recorder.effectsRecorded} effects)");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the audio recording could not be written to {o.recordAudio}: {e.Message}");
            Console.Error.WriteLine($"Rampart Rally: the audio recording could not be written to {o.recordAudio}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Shows the loading screen's backdrop until the game's scene is built, keeping the window responsive, then
    /// takes the scene over; null when the window was closed before the game was ready.
    /// </summary>
    private static Scene? ShowSplashUntilBuilt(BuildAhead build, RaylibRenderer renderer, FramePacer? pacer, Action drawn)
    {
        // the backdrop is drawn at least once: it is quick, where the game's first frame loads all it shows
        var splash = FrameworkScreens.CreateSplashScene();
        do
        {
            if (RL.WindowShouldClose())
            {
                build.Abandon();
                return null;
            }
            UpdateScreen(splash);
            renderer.Render(splash);
            drawn();
            if (!build.IsBuilt) pacer?.Wait();
        }
        while (!build.IsBuilt);
        // the game runs on this thread from now on
        return build.TakeOver();
    }

    private static bool s_firstFrameLogged;

    /// <summary>Logs when the window's first frame (the loading screen's backdrop or the game) was drawn, once.</summary>
    private static void FirstFrameDrawn()
    {
        if (s_firstFrameLogged) return;
        s_firstFrameLogged = true;
        Log.Info($"start-up: first frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:F2} s after the process started");
    }

    private static Func<GameOptions, IInputSource?, Scene> Factory(GameOptions o) =>
        o.showcase ? Showcase.CreateScene : GameEntry.SceneFactory;

    /// <summary>A smiling blob as the window's icon.</summary>
    private static unsafe void SetIcon()
    {
        var icon = ArtKitLibrary.BlobImage("Water", 64);
        fixed (byte* p = icon.pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = icon.width, Height = icon.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetWindowIcon(image);
        }
    }

    private static void UpdateScreen(Scene scene) => FitScreen(scene, RL.GetScreenWidth(), RL.GetScreenHeight());

    /// <summary>Lays the scene out for a window of this size.</summary>
    public static void FitScreen(Scene scene, int w, int h)
    {
        if (w != scene.Screen.width || h != scene.Screen.height) scene.Screen.Resize(w, h);
        // a desktop window has no notch or rounded corners: the whole window is safe
        scene.Screen.safeArea = new RectF(0, 0, scene.Screen.width, scene.Screen.height);
    }

    private static int NoDisplay(string why)
    {
        // on standard error and in game.log: a windowed program started from the desktop has no console to show it
        Log.Error($"Rampart Rally cannot open its window: {why}.");
        return ExitCodes.Usage;
    }
}
