using System.Numerics;

namespace RampartRally.Engine.RaylibHost;

/// <summary>
/// Placement of the user-interface canvas on the screen: the 1080×1920 reference scaled so the whole design fits
/// (the canvas grows along the screen's longer axis), in screen pixels per canvas unit and the screen position of
/// the canvas's top-left corner.
/// </summary>
public readonly struct CanvasMapping
{
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;

    public readonly float scale;
    public readonly Vector2 offset;

    public CanvasMapping(float scale, Vector2 offset) { this.scale = scale; this.offset = offset; }

    /// <summary>The canvas placement for a window size, as the user-interface canvas lays itself out.</summary>
    public static CanvasMapping Fit(int screenWidth, int screenHeight)
    {
        var screen = new ScreenInfo();
        screen.Resize(screenWidth, screenHeight);
        var (s, offset) = Canvas.GetScreenTransform(screen);
        return new CanvasMapping(s, offset);
    }

    public Vector2 ToScreen(Vector2 canvas) => offset + canvas * scale;
    public Vector2 ToCanvas(Vector2 screen) => (screen - offset) / scale;
}
