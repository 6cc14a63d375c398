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
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return NoDisplay("DISPLAY is not set");

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        var width = options.windowWidth > 0 ? options.windowWidth : WindowWidth;
        var height = options.windowHeight > 0 ? options.windowHeight : WindowHeight;
        RL.InitWindow(width, height, Title);
        if (!RL.IsWindowReady()) return NoDisplay("the window could not be opened");
        SetIcon();
        RL.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        RL.SetWindowMinSize(WindowWidth / 3, WindowHeight / 3);
        RL.SetTargetFPS(options.uncapped ? 0 : GameTime.FrameRate);

        var renderer = new RaylibRenderer();
        IAudioBackend? audio = null;
        var exitCode = 0;
        try
        {
            var startup = Stopwatch.StartNew();
            audio = RaylibAudioBackend.Open();
            var audioMs = startup.ElapsedMilliseconds;
            var input = new RaylibInput();
            options.audio = audio;
            var scene = Factory(options)(options, input);
            scene.Audio = audio;
            UpdateScreen(scene);
            var sceneMs = startup.ElapsedMilliseconds - audioMs;

            // the scene has loaded its texts by now: rasterise exactly the glyphs they use
            renderer.SetTextCodepoints(options.showcase ? Showcase.Texts : GameEntry.FontTexts(options));
            renderer.Load();
            TextMetrics.Measurer = renderer.Measurer;
            Log.Info($"start-up: audio {audioMs} ms, scene {sceneMs} ms, font and textures {startup.ElapsedMilliseconds - audioMs - sceneMs} ms");

            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            var accumulator = new FrameAccumulator();
            var logicFrames = 0;
            var drawn = 0;
            double firstDraw = -1, lastDraw = 0;
            while (true)
            {
                if (RL.WindowShouldClose() || scene.QuitRequested) break;
                if (options.frames > 0 && logicFrames >= options.frames) break;

                input.Capture();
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
                var t = clock.Elapsed.TotalSeconds;
                if (firstDraw < 0) firstDraw = t;
                lastDraw = t;
                drawn++;
            }

            if (options.screenshot != null)
            {
                renderer.RequestScreenshot(options.screenshot);
                renderer.Render(scene);
            }
            if (options.uncapped && drawn > 1 && lastDraw > firstDraw)
                Console.WriteLine($"render: {(drawn - 1) / (lastDraw - firstDraw):F0} fps");
            Log.Info($"window closed after {logicFrames} logic frames and {drawn} drawn frames");
            exitCode = scene.QuitRequested ? scene.ExitCode : 0;
            // a screenshot that was asked for and not written is a failed run (smoke tests rely on it)
            if (exitCode == 0 && renderer.ScreenshotWritten == false) exitCode = ScreenshotFailedExitCode;
        }
        finally
        {
            audio?.Dispose();
            renderer.Dispose();
            RL.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>No window, no sound: logic frames back to back until --frames or the game quits.</summary>
    public static int RunHeadless(GameOptions options, Func<GameOptions, IInputSource?, Scene>? factory = null)
    {
        if (options.screenshot != null) Log.Warn("--screenshot needs a window; nothing is drawn headless");
        options.audio = null;
        var scene = (factory ?? Factory(options))(options, null);
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (!scene.QuitRequested && (options.frames <= 0 || frames < options.frames))
        {
            scene.Step();
            frames++;
        }
        var seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"headless: {frames} frames in {seconds * 1000:F0} ms ({(seconds > 0 ? frames / seconds : 0):F0} frames/s)");
        return scene.QuitRequested ? scene.ExitCode : 0;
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

    private static void UpdateScreen(Scene scene)
    {
        var w = RL.GetScreenWidth();
        var h = RL.GetScreenHeight();
        if (w != scene.Screen.width || h != scene.Screen.height) scene.Screen.Resize(w, h);
        // a desktop window has no notch or rounded corners: the whole window is safe
        scene.Screen.safeArea = new RectF(0, 0, scene.Screen.width, scene.Screen.height);
    }

    private static int NoDisplay(string why)
    {
        var message = $"Rampart Rally needs a display to open its window ({why}). Run it on a desktop, under xvfb-run, or with --headless.";
        Console.Error.WriteLine(message);
        return ExitCodes.Usage;
    }
}
