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
/// windows of at least a second; the ratio says how much of the empty window's rate a screen keeps. Then the
/// processor time the screen takes at the game's 40 frames a second, alternated with the empty window at the same
/// rate: what a player's laptop pays for it.
/// </summary>
internal static class DrawBench
{
    private const int Width = 540, Height = 960;
    private const double WindowSeconds = 1.0;
    private const int Rounds = 3;
    /// <summary>Seconds of each window at the frame cap, and how many of each are alternated.</summary>
    private const double CpuSeconds = 2.0;
    private const int CpuRounds = 3;

    /// <summary>A screen to draw; <paramref name="over"/> says when a battle's scene no longer shows its stage.</summary>
    private sealed record Screen(string name, Func<Scene> build, Func<bool>? over = null);

    public static int Run(string? only)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("draw: the drawing benchmark needs a display; run it under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        // the window draws as the game's does: the same software renderer threads for the same size
        SoftwareRenderer.Prepare(Width, Height);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Width, Height, "Rampart Rally draw benchmark");
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("draw: the window could not be opened");
            return 2;
        }
        Console.WriteLine(SoftwareRenderer.Report(Width, Height));
        RL.SetTargetFPS(0);
        var renderer = new RaylibRenderer();
        var data = Path.Combine(Path.GetTempPath(), "rr-draw-" + Guid.NewGuid().ToString("N"));
        try
        {
            renderer.Load();
            TextMetrics.Measurer = renderer.Measurer;

            Screen[] screens =
            [
                new("battle 1-1", () => Battle("1-1", null), BattleOver),
                new("battle 5-19 with eight pets", () => Battle("5-19", "101,102,103,104,105,106,107,108"), BattleOver),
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
                var rebuilt = 0;
                // a battle that ended (won, or lost in spite of the gear) is started again before the next window
                Scene Current()
                {
                    if (screen.over?.Invoke() != true) return scene;
                    scene = screen.build();
                    rebuilt++;
                    for (var i = 0; i < 30; i++) renderer.Render(scene);
                    return scene;
                }
                // draw a few frames first: the textures go up to the card and the glyphs into the atlas
                for (var i = 0; i < 30; i++) renderer.Render(scene);
                if (Environment.GetEnvironmentVariable("RR_DRAW_ITEMS") == "1")
                {
                    scene.Step();
                    renderer.Render(scene);
                    foreach (var line in renderer.DescribeLastFrame()) Console.WriteLine("  " + line);
                }
                var empty = new List<double>();
                var drawn = new List<double>();
                var stepped = new List<double>();
                var whole = new List<double>();
                long drawnBefore = renderer.DrawnFrames, partsBefore = renderer.PartialFrames;
                var (stepPixels, stepFrames) = (0.0, 0L);
                for (var round = 0; round < Rounds; round++)
                {
                    empty.Add(Measure(EmptyFrame, null));
                    // the scene changes before every frame: each is drawn again where it changed
                    var s = Current();
                    var (p0, f0) = (renderer.DrawnPixels, renderer.DrawnFrames);
                    stepped.Add(Measure(() => { s.Step(); renderer.Render(s); }, null));
                    (stepPixels, stepFrames) = (stepPixels + renderer.DrawnPixels - p0, stepFrames + renderer.DrawnFrames - f0);
                    if (Environment.GetEnvironmentVariable("RR_DRAW_WHOLE") == "1") Console.WriteLine("  whole frames by reason: " + string.Join(", ", renderer.WholeFrames));
                    // as the game draws: frames kept and drawn again only where they changed
                    s = Current();
                    drawn.Add(Measure(() => renderer.Render(s), s));
                    // the cost of a whole frame: nothing kept
                    s = Current();
                    renderer.RetainFrames = false;
                    whole.Add(Measure(() => renderer.Render(s), s));
                    renderer.RetainFrames = true;
                }
                var parts = renderer.PartialFrames - partsBefore;
                var frames = renderer.DrawnFrames - drawnBefore;
                var share = stepPixels / Math.Max(1, stepFrames) / (Width * (double)Height);
                var e = Median(empty);
                var d = Median(drawn);
                var st = Median(stepped);
                var w = Median(whole);
                // what the renderer saw in the last frame of this screen drawn as the game draws it
                var overdraw = renderer.LastOverdraw;
                var (hidden, items, batches) = (renderer.LastHiddenCount, renderer.LastItemCount, renderer.LastBatchCount);

                // at the frame cap: the empty window and the screen alternated, each as the game's window paces it
                var emptyCpu = new List<double>();
                var gameCpu = new List<double>();
                for (var round = 0; round < CpuRounds; round++)
                {
                    emptyCpu.Add(CpuAtCap(EmptyFrame, null));
                    var s = Current();
                    gameCpu.Add(CpuAtCap(() => renderer.Render(s), s));
                }
                var ec = Median(emptyCpu);
                var gc = Median(gameCpu);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"draw {screen.name}: a step before every frame {st:F0} fps, {st / e:F2}× empty window (empty window {e:F0} fps; as the game draws {d:F0} fps, {d / e:F2}×; every frame drawn whole {w:F0} fps, {w / e:F2}×; {parts} of {frames} frames drawn in parts, {share * 100:F0} % of the screen drawn again per changed frame; overdraw {overdraw:F1}×, {hidden} of {items} items covered, {renderer.LayeredItems} drawn from the field layer, {batches} texture batches{(rebuilt > 0 ? $"; the stage was started again {rebuilt} times" : "")})"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"cpu {screen.name}: {gc:F0} % of a core at 40 fps, {gc / ec:F2}× empty window (empty window {ec:F0} %; load average {LoadAverage()})"));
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

    private static void EmptyFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.EndDrawing();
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

    /// <summary>
    /// Percent of one core the whole process (every thread: the game, the renderer's, the collector) uses while
    /// <paramref name="frame"/> is drawn at the game's frame cap, paced as the game's window paces it, with the game
    /// advancing 40 logic frames a second.
    /// </summary>
    private static double CpuAtCap(Action frame, Scene? scene)
    {
        using var process = Process.GetCurrentProcess();
        var pacer = new FramePacer(GameTime.FrameRate);
        var accumulator = new FrameAccumulator();
        // one frame before the window opens, so the window starts on the pace
        frame();
        pacer.Wait();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var threads0 = Environment.GetEnvironmentVariable("RR_DRAW_THREADS") == "1" ? Threads() : null;
        var sw = Stopwatch.StartNew();
        var last = 0.0;
        while (sw.Elapsed.TotalSeconds < CpuSeconds)
        {
            if (scene != null)
            {
                var now = sw.Elapsed.TotalSeconds;
                var run = accumulator.Add(now - last);
                last = now;
                for (var i = 0; i < run; i++) scene.Step();
            }
            frame();
            pacer.Wait();
        }
        process.Refresh();
        if (threads0 != null) PrintThreads(threads0, Threads(), sw.Elapsed.TotalSeconds);
        return (process.TotalProcessorTime - cpu0).TotalSeconds / sw.Elapsed.TotalSeconds * 100.0;
    }

    /// <summary>Each thread's name and processor ticks (for RR_DRAW_THREADS=1: where the time at the cap goes).</summary>
    private static Dictionary<string, long> Threads()
    {
        var result = new Dictionary<string, long>();
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var close = stat.LastIndexOf(')');
                var name = stat[(stat.IndexOf('(') + 1)..close] + "#" + Path.GetFileName(dir);
                var f = stat[(close + 2)..].Split(' ');
                result[name] = long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
        }
        return result;
    }

    private static void PrintThreads(Dictionary<string, long> before, Dictionary<string, long> after, double seconds)
    {
        foreach (var (name, ticks) in after.OrderByDescending(p => p.Value - before.GetValueOrDefault(p.Key)).Take(10))
        {
            var d = ticks - before.GetValueOrDefault(name);
            if (d > 0) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  thread {name}: {d / 100.0 / seconds * 100:F1} %"));
        }
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unknown"; }
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static bool BattleOver() => GameManager.Instance is not { } gm || gm.outcomeDecided;

    private static Scene Battle(string stage, string? pets)
    {
        var scene = BattleLauncher.CreateStageScene(new GameOptions { stage = stage, autoplay = true, seed = 7, pets = pets, lang = "Eng" });
        // the gear a player has in the stage's chapter, and a wall that holds: the windows draw the stage itself,
        // never a result popup over it
        ChapterGear.Equip(stage);
        Resize(scene);
        scene.Step();
        if (GameUIManager.Instance.m_InGame is { } hud) hud.wallHp = hud.wallMaxHp = 1e9f;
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
