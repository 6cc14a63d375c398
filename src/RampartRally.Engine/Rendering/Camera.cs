using System.Numerics;

namespace RampartRally.Engine;

/// <summary>The orthographic camera: half-height <see cref="orthographicSize"/> world units, centred on its object.</summary>
public sealed class Camera : Component
{
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.1f, 0.1f, 0.15f, 1f);

    /// <summary>The scene's main camera (the first camera tagged "MainCamera", else the first camera).</summary>
    public static Camera? Main(Scene scene)
    {
        Camera? first = null;
        foreach (var cam in scene.FindAll<Camera>())
        {
            if (cam.tag == "MainCamera") return cam;
            first ??= cam;
        }
        return first;
    }

    public float aspect => scene.Screen.aspect;

    /// <summary>Screen pixels (origin top-left, y down) to world units.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var sc = scene.Screen;
        var unitsPerPixel = orthographicSize * 2f / sc.height;
        var dx = (screen.X - sc.width / 2f) * unitsPerPixel;
        var dy = (sc.height / 2f - screen.Y) * unitsPerPixel;
        return transform.position + new Vector2(dx, dy);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var sc = scene.Screen;
        var pixelsPerUnit = sc.height / (orthographicSize * 2f);
        var d = world - transform.position;
        return new Vector2(sc.width / 2f + d.X * pixelsPerUnit, sc.height / 2f - d.Y * pixelsPerUnit);
    }

    /// <summary>Half the visible width in world units.</summary>
    public float halfWidth => orthographicSize * aspect;
}
