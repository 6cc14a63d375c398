using System.Diagnostics;
using RampartRally.Engine;

// Stopwatch harness (run in Release): how many headless frames per second an idle scene with a UI canvas steps.
var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20000;
var scene = new Scene(1, new ScriptedInput());
var canvas = Ui.CreateCanvas(scene, "Canvas");
for (var i = 0; i < 50; i++) Ui.CreateButton(canvas.transform, "b" + i, UiLayout.Center(100, 50, 0, i * 10), "b");
scene.StepFrames(100);
var before = GC.GetAllocatedBytesForCurrentThread();
var sw = Stopwatch.StartNew();
scene.StepFrames(frames);
sw.Stop();
var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
Console.WriteLine($"idle scene: {frames / sw.Elapsed.TotalSeconds:F0} frames/s, {bytes / (double)frames:F1} bytes/frame");
