/*
 * Opens one window, builds a table of named delegates that each make one kind of frame, and times
 * every delegate in two ways: paced at 40 frames a second for processor time, then unpaced for a
 * frame count. The window has to be open before any texture is loaded, because raylib needs its GL
 * context. Cases that switch blending off flush raylib's batch before and after the switch, since
 * queued draws take the blend state in force when they are flushed, not when they were queued.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RampartRally.Engine;
using RampartRally.Engine.RaylibHost;
using RL = Raylib_cs.Raylib;

/// <summary>
/// `draw-driver`: what the GL driver itself charges for the pieces a frame is made of (a clear, a whole-window
/// picture with and without blending, an off-screen frame shown in the window, small sprites), in processor time at
/// the game's 40 frames a second and in frames a second uncapped. The figures behind the renderer's choices.
/// </summary>
internal static class DriverBench
{
    public static int Run()
    {
        SoftwareRenderer.Prepare(540, 960);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(540, 960, "Rampart Rally driver benchmark");
        Console.WriteLine(SoftwareRenderer.Report(540, 960));
        var img = RL.GenImageColor(540, 960, Raylib_cs.Color.Red);
        var tex = RL.LoadTextureFromImage(img);
        // OpenGL keeps a render texture bottom-up, so the cases that show this one pass a source
        // height of -960 to turn it upright.
        var rt = RL.LoadRenderTexture(540, 960);
        var small = RL.LoadTextureFromImage(RL.GenImageColor(64, 64, Raylib_cs.Color.Blue));
        (string, Action)[] cases =
        [
            ("empty", () => { RL.BeginDrawing(); RL.ClearBackground(Raylib_cs.Color.Black); RL.EndDrawing(); }),
            ("no clear", () => { RL.BeginDrawing(); RL.EndDrawing(); }),
            ("poll only", () => { RL.PollInputEvents(); }),
            ("blit opaque", () => { RL.BeginDrawing(); Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); RL.DrawTexture(tex, 0, 0, Raylib_cs.Color.White); Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); RL.EndDrawing(); }),
            ("blit blended", () => { RL.BeginDrawing(); RL.ClearBackground(Raylib_cs.Color.Black); RL.DrawTexture(tex, 0, 0, Raylib_cs.Color.White); RL.EndDrawing(); }),
            ("fbo clear + blit", () => { RL.BeginDrawing(); RL.BeginTextureMode(rt); RL.ClearBackground(Raylib_cs.Color.Black); RL.EndTextureMode(); Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); RL.DrawTextureRec(rt.Texture, new Rectangle(0,0,540,-960), Vector2.Zero, Raylib_cs.Color.White); Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); RL.EndDrawing(); }),
            ("fbo small + blit", () => { RL.BeginDrawing(); RL.BeginTextureMode(rt); RL.DrawTexture(small, 100, 100, Raylib_cs.Color.White); RL.EndTextureMode(); Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); RL.DrawTextureRec(rt.Texture, new Rectangle(0,0,540,-960), Vector2.Zero, Raylib_cs.Color.White); Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); RL.EndDrawing(); }),
            ("50 small blended", () => { RL.BeginDrawing(); RL.ClearBackground(Raylib_cs.Color.Black); for (int i=0;i<50;i++) RL.DrawTexture(small, (i*37)%480, (i*53)%900, Raylib_cs.Color.White); RL.EndDrawing(); }),
            ("3 fullscreen blended", () => { RL.BeginDrawing(); RL.ClearBackground(Raylib_cs.Color.Black); for (int i=0;i<3;i++) RL.DrawTexture(tex, 0, 0, new Raylib_cs.Color(255,255,255,128)); RL.EndDrawing(); }),
        ];
        // The whole table runs twice, so each name prints two lines and their difference shows how
        // steady a figure is.
        for (var round = 0; round < 2; round++)
        foreach (var (name, f) in cases)
        {
            using var p = Process.GetCurrentProcess();
            var pacer = new FramePacer(40);
            // One frame goes by before the clocks start, so a case's first-use cost stays out of
            // its figure.
            f(); pacer.Wait();
            // Refresh drops what the Process object has cached, so both readings of the processor
            // time are current.
            p.Refresh(); var c0 = p.TotalProcessorTime; var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 2) { f(); pacer.Wait(); }
            p.Refresh();
            // Processor time of all threads against wall time: 0.1 s used over 2 s prints 5.0 %,
            // and several busy threads can pass 100 %.
            var cpu = (p.TotalProcessorTime - c0).TotalSeconds / sw.Elapsed.TotalSeconds * 100;
            var sw2 = Stopwatch.StartNew(); var n = 0;
            while (sw2.Elapsed.TotalSeconds < 1) { f(); n++; }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {cpu:F1} % at 40 fps, {n / sw2.Elapsed.TotalSeconds:F0} fps uncapped"));
        }
        RL.CloseWindow();
        return 0;
    }
}
