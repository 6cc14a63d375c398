/*
 * Opens a hidden window, draws the nickname panel through the real renderer and judges the caret
 * by counting dark pixels inside the field. The count must be zero before the tap. After a
 * scripted press and release it is taken once per scene step, and the caret must show in some
 * frames and be absent in others.
 */
using System.Numerics;
using Raylib_cs;
using RampartRally.Engine;
using RampartRally.Engine.RaylibHost;
using RampartRally.Tests.Map;
using RL = Raylib_cs.Raylib;

namespace RampartRally.Tests.Host;

/// <summary>The name field in a real window: its caret is seen from the first frame it has the keyboard.</summary>
[Collection(nameof(WindowCollection))]
public class TextInputWindowTests
{
    [SkippableFact]
    public void The_name_fields_caret_blinks_in_the_window_from_the_tap_that_focuses_it()
    {
        RetainedFrameTests.RequireDisplay();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(540, 960, "name field");
        Assert.True(RL.IsWindowReady(), "the window did not open");
        try
        {
            // Declared inside the try block so that it is disposed before the finally block closes
            // the window it draws to.
            using var renderer = new RaylibRenderer();
            var input = new ScriptedInput();
            var scene = MapKit.Start(input: input);
            RampartRally.Desktop.DesktopHost.FitScreen(scene, RL.GetScreenWidth(), RL.GetScreenHeight());
            var ui = GameUIManager.Instance;
            ui.m_AttendEvent?.Close(null);
            ui.OpenNickNamePanel(null);
            for (var i = 0; i < 20; i++) { scene.Step(); renderer.Render(scene); }
            var field = ui.m_NickNamePanel!.inputName!;
            var rt = field.gameObject.GetComponent<RectTransform>()!;
            var r = rt.canvasRect;
            var a = Canvas.CanvasToScreen(scene.Screen, new Vector2(r.xMin, r.yMin));
            var b = Canvas.CanvasToScreen(scene.Screen, new Vector2(r.xMax, r.yMax));
            // Min and Max keep the bounds ordered even if the conversion to screen flips an axis;
            // the 4 pixel inset keeps the field's edges out of the count.
            int x0 = (int)MathF.Min(a.X, b.X) + 4, x1 = (int)MathF.Max(a.X, b.X) - 4;
            int y0 = (int)MathF.Min(a.Y, b.Y) + 4, y1 = (int)MathF.Max(a.Y, b.Y) - 4;
            int Dark()
            {
                // The capture is requested before the render that fills it. Dark never steps the
                // scene, so measuring does not advance the blink.
                renderer.RequestCapture();
                renderer.Render(scene);
                var c = renderer.LastCapture!;
                var n = 0;
                for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                {
                    var i = (y * c.width + x) * 4;
                    // Red, green and blue together must stay under 200 of 765; alpha is ignored.
                    if (c.rgba[i] + c.rgba[i + 1] + c.rgba[i + 2] < 200) n++;
                }
                return n;
            }
            var before = Dark();
            Assert.True(before == 0, $"{before} dark pixels in the empty field before it has the keyboard");
            var centre = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
            input.pointer = Canvas.CanvasToScreen(scene.Screen, centre);
            // Press and release fall in separate steps, so the scene sees both states of the
            // pointer.
            input.down = true;
            scene.Step();
            renderer.Render(scene);
            input.down = false;
            scene.Step();
            Assert.True(field.isFocused);
            var frames = new List<int>();
            for (var i = 0; i < 40; i++) { frames.Add(Dark()); scene.Step(); }
            var lit = frames.Count(n => n > 20);
            // A caret that never shows (0) or never goes out (40) fails.
            Assert.True(lit >= 10 && lit <= 30, $"the caret was seen in {lit} of 40 frames: {string.Join(",", frames)}");
        }
        finally { RL.CloseWindow(); }
    }
}
