using System.Numerics;

namespace RampartRally.Engine.RaylibHost;

/// <summary>
/// Placement of the 1080×1920 canvas on the screen: the reference fitted inside the window (the smaller of the
/// two scale factors) and centred, so the whole canvas is always visible.
/// </summary>
public readonly struct CanvasMapping
{
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;

    public readonly float scale;
    public readonly Vector2 offset;

    public CanvasMapping(float scale, Vector2 offset) { this.scale = scale; this.offset = offset; }

    public static CanvasMapping Fit(int screenWidth, int screenHeight)
    {
        var s = MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);
        if (s <= 0) s = 1e-4f;
        return new CanvasMapping(s, new Vector2((screenWidth - ReferenceWidth * s) / 2f, (screenHeight - ReferenceHeight * s) / 2f));
    }

    public Vector2 ToScreen(Vector2 canvas) => offset + canvas * scale;
    public Vector2 ToCanvas(Vector2 screen) => (screen - offset) / scale;
}
