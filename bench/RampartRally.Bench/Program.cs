using System.Diagnostics;
using System.Numerics;
using RampartRally.Engine;

// Stopwatch benchmarks of the headless game loop; run in Release:
//   dotnet run -c Release --project bench/RampartRally.Bench [name] [frames]
var which = args.Length > 0 ? args[0] : "all";
var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 20000;
var benches = new Dictionary<string, Func<Scene>>
{
    ["contacts"] = ContactField.Build,
};
var ran = false;
foreach (var (name, build) in benches)
{
    if (which != "all" && which != name) continue;
    ran = true;
    Run(name, build(), frames);
}
if (!ran)
{
    Console.Error.WriteLine($"unknown benchmark '{which}'; known: all, {string.Join(", ", benches.Keys)}");
    return 2;
}
return 0;

static void Run(string name, Scene scene, int frames)
{
    scene.StepFrames(Math.Min(frames, 500)); // warm up
    var bytes = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    scene.StepFrames(frames);
    sw.Stop();
    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    Console.WriteLine($"{name}: {frames / sw.Elapsed.TotalSeconds:F0} frames/s, {(double)bytes / frames:F1} bytes/frame, {scene.Physics.contactCount} contacts");
}

/// <summary>A field as busy as a late wave: balls, monster boxes, a wall, and a few hundred bullets crossing it.</summary>
internal static class ContactField
{
    public static Scene Build()
    {
        var scene = new Scene(1);
        var wall = scene.CreateObject("CastleWall");
        wall.transform.localPosition = new Vector2(0, -4f);
        wall.AddComponent<BoxCollider2D>().size = new Vector2(5.6f, 0.6f);
        wall.GetComponent<BoxCollider2D>()!.isTrigger = true;
        for (var i = 0; i < 30; i++)
        {
            var m = scene.CreateObject("Monster" + i);
            m.tag = "Enemy";
            m.transform.localPosition = new Vector2(i % 6 * 0.9f - 2.25f, i / 6 * 0.9f);
            m.AddComponent<BoxCollider2D>().size = new Vector2(0.7f, 0.7f);
        }
        for (var i = 0; i < 300; i++)
        {
            var b = scene.CreateObject("EnemyBullet" + i);
            var c = b.AddComponent<CircleCollider2D>();
            c.radius = 0.08f;
            c.isTrigger = true;
            b.AddComponent<Rigidbody2D>();
            b.AddComponent<Wrap>().Reset(i);
        }
        return scene;
    }

    /// <summary>Flies down and starts again at the top, like a bullet coming back from its pool.</summary>
    private sealed class Wrap : Component
    {
        private Rigidbody2D _rb = null!;
        private int _seed;

        public void Reset(int seed)
        {
            _seed = seed;
            _rb = GetComponent<Rigidbody2D>()!;
            var angle = 150f + seed % 5 * 15f;
            _rb.velocity = new Vector2(-MathF.Sin(angle * Mathf.Deg2Rad), MathF.Cos(angle * Mathf.Deg2Rad)) * (2f + seed % 7 * 0.3f);
            transform.position = new Vector2(seed % 11 * 0.5f - 2.5f, 5f - seed % 13 * 0.7f);
        }

        public override void FixedUpdate()
        {
            var p = transform.position;
            if (p.Y < -5f || p.X < -3f || p.X > 3f) Reset(_seed + 1);
        }
    }
}
