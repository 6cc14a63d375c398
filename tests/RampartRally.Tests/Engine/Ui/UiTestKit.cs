using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Engine.UiTests;

/// <summary>A headless scene with a scripted pointer and one canvas; the pointer is driven in canvas units.</summary>
internal sealed class UiTestKit
{
    public readonly ScriptedInput input = new();
    public readonly Scene scene;
    public readonly Canvas canvas;

    public UiTestKit(int screenWidth = 540, int screenHeight = 960)
    {
        scene = new Scene(1, input);
        scene.Screen.Resize(screenWidth, screenHeight);
        canvas = Ui.CreateCanvas(scene, "Canvas");
        scene.Step();
    }

    public Transform root => canvas.transform;

    private Vector2 ToScreen(Vector2 canvasPoint) => Canvas.CanvasToScreen(scene.Screen, canvasPoint);

    /// <summary>Moves the pointer (canvas units) and runs a frame.</summary>
    public void Frame(Vector2 canvasPoint, bool down)
    {
        input.pointer = ToScreen(canvasPoint);
        input.down = down;
        scene.Step();
    }

    public void Tap(Vector2 canvasPoint)
    {
        Frame(canvasPoint, true);
        Frame(canvasPoint, false);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in equal steps, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps, bool release = true)
    {
        Frame(from, true);
        for (var i = 1; i <= steps; i++) Frame(Vector2.Lerp(from, to, i / (float)steps), true);
        if (release) Frame(to, false);
    }

    public void Idle(int frames)
    {
        input.down = false;
        scene.StepFrames(frames);
    }

    public DrawList Draw()
    {
        var list = new DrawList();
        list.Build(scene);
        return list;
    }
}
