using System.Diagnostics;
using System.Globalization;
using RampartRally;
using RampartRally.Engine;

// Stopwatch harness (run in Release). For stage 1-1 and for the busiest stage of the content it plays the whole
// stage headless with the bot at fixed 1/40 s frames and prints simulated frames per second and bytes allocated
// per frame; then the idle scene with a UI canvas.
// `draw [SCREEN]` measures drawing instead, in a window (see DrawBench)
// `draw-driver` measures what the GL driver charges for the pieces of a frame (see DriverBench)
if (args.Length > 0 && args[0] == "draw-driver") return DriverBench.Run();
if (args.Length > 0 && args[0] == "draw") return DrawBench.Run(args.Length > 1 ? args[1] : null);
// `campaign ...` plays the whole campaign and writes the progression report; `stage C-S [still] [PETS]` one stage
if (args.Length > 0 && args[0] == "campaign") return CampaignCommand.Run(args[1..]);
if (args.Length > 0 && args[0] == "stage") return StageCheckCommand.Run(args[1..]);
// `locksoak [SECONDS]`: frame times while another process locks the save database (see LockSoak)
if (args.Length > 0 && args[0] == "locksoak") return LockSoak.Run(args[1..]);
if (args.Length > 0 && args[0] == "lockholder") return LockSoak.Hold(args[1..]);
var only = args.Length > 0 ? args[0] : null;
var stages = new List<string> { "1-1" };
var busiest = BusiestStage();
if (busiest != null && busiest != "1-1") stages.Add(busiest);
if (only != null) stages = [only];
const string EightPets = "101,102,103,104,105,106,107,108";
foreach (var s in stages) RunStage(s);
foreach (var s in stages) RunStage(s, EightPets);
if (only == null)
{
    // the busiest stage with eight pets under a screen full of enemy bullets
    BulletStorm(stages[^1], EightPets, measure: false);
    BulletStorm(stages[^1], EightPets, measure: true);
    IdleScene(20000);
}
return 0;

static void RunStage(string stage, string? pets = null)
{
    // a warm-up play (art, JIT), then windows of at least a second of whole plays each; the median window counts
    Play(stage, pets, out _);
    const int windows = 5;
    var rates = new List<(double fps, double bytes)>();
    Outcome last = default;
    for (var w = 0; w < windows; w++)
    {
        long frames = 0, bytes = 0;
        var seconds = 0.0;
        while (seconds < 1.0)
        {
            var (f, b, t) = Play(stage, pets, out last);
            frames += f;
            bytes += b;
            seconds += t;
        }
        rates.Add((frames / seconds, bytes / (double)frames));
    }
    rates.Sort((a, b) => a.fps.CompareTo(b.fps));
    var (fps, perFrame) = rates[windows / 2];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"stage {stage}{(pets == null ? "" : " with eight pets")}: {fps:F0} frames/s, {perFrame:F0} bytes/frame ({last.frames} frames, {last.result}, waves {last.waves}, max combo {last.maxCombo}; median of {windows} windows of 1 s or more)"));
}

// One whole play of a stage by the bot with the gear the balance curve expects in its chapter; the frames, bytes
// allocated on this thread and seconds of stepping (scene building is not timed).
static (long frames, long bytes, double seconds) Play(string stage, string? pets, out Outcome outcome)
{
    var scene = BattleLauncher.CreateStageScene(new GameOptions { stage = stage, autoplay = true, headless = true, seed = 7, pets = pets });
    ChapterGear.Equip(stage);
    scene.StepFrames(3);
    const int limit = 40 * 60 * 15;
    var frames = 0;
    var before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    while (!scene.QuitRequested && frames < limit)
    {
        scene.Step();
        frames++;
    }
    sw.Stop();
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    var gm = GameManager.Instance;
    outcome = new Outcome(frames, scene.QuitRequested ? (scene.ExitCode == 0 ? "victory" : "defeat") : "unfinished",
        $"{gm.waveNum} of {gm.totalWaveNum}", gm.maxComboThisStage);
    return (frames, bytes, sw.Elapsed.TotalSeconds);
}

static string? BusiestStage()
{
    var stages = DataTables.Load<StageData>();
    string? best = null;
    var most = -1;
    var perChapter = new Dictionary<int, int>();
    foreach (var s in stages)
    {
        perChapter[s.Chapter] = perChapter.GetValueOrDefault(s.Chapter) + 1;
        var n = s.Wave.Split(';', '|').Length;
        if (n > most)
        {
            most = n;
            best = s.Chapter.ToString(CultureInfo.InvariantCulture) + "-" + perChapter[s.Chapter].ToString(CultureInfo.InvariantCulture);
        }
    }
    return best;
}

// Two fountains over the field spray pooled enemy bullets all round (about ninety in the air at once, more than
// any wave of the content fires; harmless here, and the wall is made too strong to fall) for fifty seconds of play.
static void BulletStorm(string stage, string pets, bool measure)
{
    var scene = BattleLauncher.CreateStageScene(new GameOptions { stage = stage, autoplay = true, headless = true, seed = 7, pets = pets });
    scene.StepFrames(3);
    var panel = GameUIManager.Instance.m_InGame!;
    panel.wallHp = panel.wallMaxHp = 1e9f;
    string[] kinds = ["Green", "Red"];
    for (var i = 0; i < kinds.Length; i++)
    {
        var fountain = scene.CreateObject("Fountain" + i);
        fountain.transform.position = new System.Numerics.Vector2(-1.5f + i * 3f, 1.5f + i * 1.2f);
        var p = fountain.AddComponent<SpiralNWayShot>();
        p.bulletTemplate = "Bullets/EnemyBullet" + kinds[i];
        p.bulletNum = 40;
        p.wayNum = 5;
        p.betweenAngle = 72f;
        p.shiftAngle = 11f + i;
        p.nextLineDelay = 0.25f;
        p.bulletSpeed = 2.4f;
        p.damage = 0;
        var c = fountain.AddComponent<ShotController>();
        c.loop = true;
        c.AddShot(p, 0f);
        c.StartShotRoutine(0.1f * i);
    }
    var pool = BulletPool.Of(scene);
    scene.StepFrames(200); // the storm builds up and the pool warms
    GC.Collect();
    GC.WaitForPendingFinalizers();
    const int frames = 40 * 50; // before the stage can end
    long flying = 0;
    var before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    var n = 0;
    while (!scene.QuitRequested && n < frames)
    {
        scene.Step();
        flying += pool.flyingCount;
        n++;
    }
    sw.Stop();
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    if (!measure) return;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"stage {stage} with eight pets and a bullet storm: {n / sw.Elapsed.TotalSeconds:F0} frames/s, {bytes / (double)Math.Max(1, n):F0} bytes/frame ({n} frames, {flying / (double)Math.Max(1, n):F0} bullets flying on average, {pool.createdCount} made)"));
}

static void IdleScene(int frames)
{
    var scene = new Scene(1, new ScriptedInput());
    var canvas = Ui.CreateCanvas(scene, "Canvas");
    for (var i = 0; i < 50; i++) Ui.CreateButton(canvas.transform, "b" + i, UiLayout.Center(100, 50, 0, i * 10), "b");
    scene.StepFrames(100);
    var before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    scene.StepFrames(frames);
    sw.Stop();
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"idle scene: {frames / sw.Elapsed.TotalSeconds:F0} frames/s, {bytes / (double)frames:F1} bytes/frame"));
}

internal readonly record struct Outcome(int frames, string result, string waves, int maxCombo);
