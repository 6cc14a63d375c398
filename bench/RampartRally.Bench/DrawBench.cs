using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RampartRally;
using RampartRally.Engine;
using RampartRally.Engine.RaylibHost;
using RL = Raylib_cs.Raylib;

/// <summary>
/// The drawing benchmark: in one window, each screen of the game drawn as fast as the machine allows, alternated
/// with a window that only clears itself (the floor of this renderer). Each figure is the median of several
/// windows of at least a second; the ratio says how much of the empty window's rate a screen keeps.
/// </summary>
internal static class DrawBench
{
    private const int Width = 540, Height = 960;
    private const double WindowSeconds = 1.0;
    private const int Rounds = 3;

    private sealed record Screen(string name, Func<Scene> build);

    public static int Run(string? only)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("draw: the drawing benchmark needs a display; run it under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Width, Height, "Rampart Rally draw benchmark");
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("draw: the window could not be opened");
            return 2;
        }
        RL.SetTargetFPS(0);
        var renderer = new RaylibRenderer();
        var data = Path.Combine(Path.GetTempPath(), "rr-draw-" + Guid.NewGuid().ToString("N"));
        try
        {
            renderer.Load();
            TextMetrics.Measurer = renderer.Measurer;

            Screen[] screens =
            [
                new("battle 1-1", () => Battle("1-1", null)),
                new("battle 5-19 with eight pets", () => Battle("5-19", "101,102,103,104,105,106,107,108")),
                new("map", () => Home(data, GameUIManager.PAGE_WORLDMAP, popup: false)),
                new("home with a popup", () => Home(data, GameUIManager.PAGE_WORLDMAP, popup: true)),
                new("inventory", () => Home(data, GameUIManager.PAGE_PLAYER, popup: false)),
                new("pets", () => Home(data, GameUIManager.PAGE_PETS, popup: false)),
                new("talents", () => Home(data, GameUIManager.PAGE_TALENT, popup: false)),
                new("store", () => Home(data, GameUIManager.PAGE_STORE, popup: false)),
            ];
            foreach (var screen in screens)
            {
                if (only != null && !screen.name.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
                var scene = screen.build();
                // draw a few frames first: the textures go up to the card and the glyphs into the atlas
                for (var i = 0; i < 30; i++) renderer.Render(scene);
                var empty = new List<double>();
                var drawn = new List<double>();
                var stepped = new List<double>();
                var whole = new List<double>();
                long drawnBefore = renderer.DrawnFrames, partsBefore = renderer.PartialFrames;
                for (var round = 0; round < Rounds; round++)
                {
                    empty.Add(Measure(() => { RL.BeginDrawing(); RL.ClearBackground(Raylib_cs.Color.Black); RL.EndDrawing(); }, null));
                    // as the game draws: frames kept and drawn again only where they changed
                    drawn.Add(Measure(() => renderer.Render(scene), scene));
                    // the scene changes before every frame: each is drawn again where it changed
                    stepped.Add(Measure(() => { scene.Step(); renderer.Render(scene); }, null));
                    // the cost of a whole frame: nothing kept
                    renderer.RetainFrames = false;
                    whole.Add(Measure(() => renderer.Render(scene), scene));
                    renderer.RetainFrames = true;
                }
                var e = Median(empty);
                var d = Median(drawn);
                var st = Median(stepped);
                var w = Median(whole);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"draw {screen.name}: {d:F0} fps, {d / e:F2}× empty window (empty window {e:F0} fps; a step before every frame {st:F0} fps, {st / e:F2}×; every frame drawn whole {w:F0} fps, {w / e:F2}×; {renderer.PartialFrames - partsBefore} of {renderer.DrawnFrames - drawnBefore} frames drawn in parts; overdraw {renderer.LastOverdraw:F1}×, {renderer.LastHiddenCount} of {renderer.LastItemCount} items covered)"));
            }
        }
        finally
        {
            renderer.Dispose();
            RL.CloseWindow();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return 0;
    }

    /// <summary>Frames per second of <paramref name="frame"/> over one window; the game advances 40 logic frames a second of it.</summary>
    private static double Measure(Action frame, Scene? scene)
    {
        var accumulator = new FrameAccumulator();
        var sw = Stopwatch.StartNew();
        var last = 0.0;
        var frames = 0;
        while (sw.Elapsed.TotalSeconds < WindowSeconds)
        {
            if (scene != null)
            {
                var now = sw.Elapsed.TotalSeconds;
                var run = accumulator.Add(now - last);
                last = now;
                for (var i = 0; i < run; i++) scene.Step();
            }
            frame();
            frames++;
        }
        return frames / sw.Elapsed.TotalSeconds;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static Scene Battle(string stage, string? pets)
    {
        var scene = BattleLauncher.CreateStageScene(new GameOptions { stage = stage, autoplay = true, seed = 7, pets = pets, lang = "Eng" });
        Resize(scene);
        // into the stage: the first wave on the field and the ball in play
        scene.StepFrames(40 * 6);
        return scene;
    }

    private static Scene Home(string data, int page, bool popup)
    {
        var dir = Path.Combine(data, "home-" + page + (popup ? "-popup" : ""));
        var scene = GameApp.CreateScene(new GameOptions { seed = 7, lang = "Eng", dataDir = dir }, new ScriptedInput());
        Resize(scene);
        Prefs.SetInt(scene, WorldMapPanel.TUTORIAL_KEY, 1);
        Prefs.SetInt(scene, WorldMapPanel.REVIEW_KEY, 1);
        var gm = GameManager.Instance;
        if (!scene.StepUntil(() => gm.startupFinished, 40 * 30))
            throw new InvalidOperationException("draw: the home screen never came up: " + gm.startupError);
        scene.StepFrames(40 * 2);
        var ui = GameUIManager.Instance;
        // the welcome gift of a new player: kept for the popup screen, closed for the others
        if (ui.m_AttendEvent is { UIState: true } gift && !popup) gift.Close(null);
        ui.pager?.GoToPage(page, animate: false);
        if (popup && ui.m_AttendEvent is not { UIState: true }) ui.OpenAttendEventPanel();
        scene.StepFrames(40);
        return scene;
    }

    private static void Resize(Scene scene)
    {
        scene.Screen.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());
        scene.Screen.safeArea = new RectF(0, 0, scene.Screen.width, scene.Screen.height);
    }
}
