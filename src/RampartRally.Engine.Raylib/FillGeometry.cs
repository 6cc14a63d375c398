using System.Numerics;

namespace RampartRally.Engine.RaylibHost;

/// <summary>Shapes of partly filled images, in the unit square (0,0 top-left, 1,1 bottom-right).</summary>
public static class FillGeometry
{
    /// <summary>
    /// The visible span of a horizontal or vertical fill in unit coordinates (y down): horizontal origin 0 fills
    /// from the left, 1 from the right; vertical origin 0 fills from the bottom, 1 from the top.
    /// </summary>
    public static (float x0, float y0, float x1, float y1) Linear(FillMethod method, float amount, int origin)
    {
        var f = Math.Clamp(amount, 0f, 1f);
        return method switch
        {
            FillMethod.Horizontal => origin == 1 ? (1f - f, 0f, 1f, 1f) : (0f, 0f, f, 1f),
            FillMethod.Vertical => origin == 1 ? (0f, 0f, 1f, f) : (0f, 1f - f, 1f, 1f),
            _ => (0f, 0f, 1f, 1f),
        };
    }

    /// <summary>
    /// The outline of a radial fill as a fan around the centre: points on the square's edge from the start
    /// direction (origin 0 bottom, 1 right, 2 top, 3 left) through <paramref name="amount"/> of a full turn,
    /// clockwise on screen or not. Writes the centre first, then the edge points; returns the point count
    /// (0 when nothing is visible).
    /// </summary>
    public static int Radial(float amount, int origin, bool clockwise, Span<Vector2> points)
    {
        var f = Math.Clamp(amount, 0f, 1f);
        if (f <= 0f) return 0;
        // angles in degrees with y down: 0 right, 90 bottom, 180 left, 270 top (increasing = clockwise on screen)
        var start = (origin & 3) switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
        var sweep = f * 360f * (clockwise ? 1f : -1f);
        var n = 0;
        points[n++] = new Vector2(0.5f, 0.5f);
        points[n++] = OnSquare(start);
        // corners sit at 45 + 90k degrees
        var step = clockwise ? 90f : -90f;
        var corner = clockwise ? MathF.Floor((start - 45f) / 90f) * 90f + 45f + 90f : MathF.Ceiling((start - 45f) / 90f) * 90f + 45f - 90f;
        var end = start + sweep;
        while (clockwise ? corner < end : corner > end)
        {
            points[n++] = OnSquare(corner);
            corner += step;
        }
        points[n++] = OnSquare(end);
        return n;
    }

    /// <summary>A point of the unit square's edge in the direction of an angle (degrees, y down).</summary>
    public static Vector2 OnSquare(float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var dx = MathF.Cos(a); var dy = MathF.Sin(a);
        var m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + dx / m * 0.5f, 0.5f + dy / m * 0.5f);
    }

    /// <summary>Enough room for any radial fan: centre, start, four corners, end, one spare.</summary>
    public const int MaxRadialPoints = 8;
}
