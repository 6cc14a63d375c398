using System.Diagnostics;
using RampartRally;
using RampartRally.Engine;

// A stopwatch harness: steps the game's scene headless and reports frames per second and bytes allocated per
// frame. Run in Release: dotnet run -c Release --project bench/RampartRally.Bench -- [frames]
var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 20000;
var options = new GameOptions { dataDir = Path.Combine(Path.GetTempPath(), "rampart-rally-bench"), seed = 1, headless = true, autoplay = true };
Directory.CreateDirectory(options.dataDir);
Log.ToStdErr = false;
var scene = GameEntry.SceneFactory(options, null);
scene.StepFrames(200); // warm up

var before = GC.GetAllocatedBytesForCurrentThread();
var clock = Stopwatch.StartNew();
var done = 0;
while (done < frames && !scene.QuitRequested)
{
    scene.Step();
    done++;
}
clock.Stop();
var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
Console.WriteLine($"scene: {done} frames in {clock.Elapsed.TotalMilliseconds:F0} ms, {done / clock.Elapsed.TotalSeconds:F0} frames/s, {allocated / (double)Math.Max(1, done):F1} bytes/frame");
