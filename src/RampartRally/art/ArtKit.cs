using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>A signed distance in pixels from a point to a shape's edge: negative inside, positive outside.</summary>
public delegate float Sdf(float x, float y);

/// <summary>A solid colour or a vertical gradient (top to bottom of the shape's bounds).</summary>
public readonly struct Paint
{
    public readonly Color top;
    public readonly Color bottom;

    public Paint(Color solid) { top = solid; bottom = solid; }
    public Paint(Color top, Color bottom) { this.top = top; this.bottom = bottom; }

    public Color At(float t) => Color.Lerp(top, bottom, Math.Clamp(t, 0f, 1f));

    public static implicit operator Paint(Color c) => new(c);
}

/// <summary>How a panel looks: body, border, drop shadow and the glossy highlight along its top.</summary>
public sealed class PanelStyle
{
    public Paint body = new(Palette.Cream);
    public Color border = Palette.PanelBorder;
    public float borderWidth = 4f;
    public Color shadow = Palette.ShadowTint;
    public Vector2 shadowOffset = new(0, 5);
    public float shadowSoftness = 6f;
    /// <summary>Opacity of the white gloss over the top part of the body (0: none).</summary>
    public float gloss = 0.35f;
    /// <summary>Darker band along the bottom inside edge, a pressed-in look (0: none).</summary>
    public float bottomShade = 0.18f;
}

/// <summary>
/// The procedural drawing kit: anti-aliased shapes painted into <see cref="PixelImage"/>s at start-up (rounded
/// panels with borders, gradients, soft shadows and gloss; circles, ellipses, polygons, stars, hearts, strokes and
/// cute faces). Everything is drawn from signed distances, so edges are smooth at any size.
/// </summary>
public static class ArtKit
{
    // ------------------------------------------------------------ distance functions

    public static Sdf Circle(float cx, float cy, float r) => (x, y) =>
    {
        var dx = x - cx; var dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    };

    /// <summary>An ellipse (distance is approximate but smooth, good for edges).</summary>
    public static Sdf Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        var nx = (x - cx) / rx; var ny = (y - cy) / ry;
        return (MathF.Sqrt(nx * nx + ny * ny) - 1f) * MathF.Min(rx, ry);
    };

    /// <summary>A rectangle with rounded corners; <paramref name="r"/> is clamped to half the shorter side.</summary>
    public static Sdf RoundedRect(RectF rect, float r)
    {
        var cx = rect.x + rect.width / 2f; var cy = rect.y + rect.height / 2f;
        var hw = rect.width / 2f; var hh = rect.height / 2f;
        r = Math.Clamp(r, 0f, MathF.Min(hw, hh));
        return (x, y) =>
        {
            var qx = MathF.Abs(x - cx) - (hw - r);
            var qy = MathF.Abs(y - cy) - (hh - r);
            var ox = MathF.Max(qx, 0); var oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        };
    }

    /// <summary>A line from a to b with round ends, <paramref name="width"/> thick.</summary>
    public static Sdf Capsule(Vector2 a, Vector2 b, float width) => (x, y) => SegmentDistance(new Vector2(x, y), a, b) - width / 2f;

    /// <summary>A polyline with round joints (open curves: smiles, arcs, shackles).</summary>
    public static Sdf Polyline(IReadOnlyList<Vector2> points, float width)
    {
        var pts = points.ToArray();
        return (x, y) =>
        {
            var p = new Vector2(x, y);
            var best = float.MaxValue;
            for (var i = 0; i + 1 < pts.Length; i++) best = MathF.Min(best, SegmentDistance(p, pts[i], pts[i + 1]));
            return best - width / 2f;
        };
    }

    /// <summary>A closed polygon (any winding, even-odd inside test).</summary>
    public static Sdf Polygon(IReadOnlyList<Vector2> points)
    {
        var n = points.Count;
        // edges from point j to point i, kept as plain floats for a tight loop
        var ax = new float[n]; var ay = new float[n]; var ex = new float[n]; var ey = new float[n]; var inv = new float[n];
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            ax[i] = points[j].X; ay[i] = points[j].Y;
            ex[i] = points[i].X - points[j].X; ey[i] = points[i].Y - points[j].Y;
            var l2 = ex[i] * ex[i] + ey[i] * ey[i];
            inv[i] = l2 <= 1e-12f ? 0f : 1f / l2;
        }
        return (x, y) =>
        {
            var best = float.MaxValue;
            var inside = false;
            for (var i = 0; i < n; i++)
            {
                var px = x - ax[i]; var py = y - ay[i];
                var t = Math.Clamp((px * ex[i] + py * ey[i]) * inv[i], 0f, 1f);
                var qx = px - ex[i] * t; var qy = py - ey[i] * t;
                var d2 = qx * qx + qy * qy;
                if (d2 < best) best = d2;
                var by = ay[i] + ey[i];
                if ((by > y) != (ay[i] > y) && x < ax[i] + ex[i] * (y - ay[i]) / ey[i]) inside = !inside;
            }
            var d = MathF.Sqrt(best);
            return inside ? -d : d;
        };
    }

    public static Sdf Union(Sdf a, Sdf b) => (x, y) => MathF.Min(a(x, y), b(x, y));
    public static Sdf Subtract(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));
    public static Sdf Intersect(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));
    /// <summary>Grows (positive) or shrinks (negative) a shape by a distance.</summary>
    public static Sdf Offset(Sdf a, float by) => (x, y) => a(x, y) - by;
    public static Sdf Translate(Sdf a, float dx, float dy) => (x, y) => a(x - dx, y - dy);
    /// <summary>A ring along a shape's edge, <paramref name="width"/> thick, centred on the edge.</summary>
    public static Sdf Ring(Sdf a, float width) => (x, y) => MathF.Abs(a(x, y)) - width / 2f;

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 <= 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    // ------------------------------------------------------------ point sets

    /// <summary>A star's outline: <paramref name="points"/> tips, the first pointing up.</summary>
    public static Vector2[] StarPoints(float cx, float cy, float outer, float inner, int points = 5, float rotationDeg = 0f)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var ang = (-90f + rotationDeg + i * 180f / points) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + MathF.Cos(ang) * r, cy + MathF.Sin(ang) * r);
        }
        return pts;
    }

    /// <summary>A heart's outline fitting a box of <paramref name="size"/> centred on (cx, cy).</summary>
    public static Vector2[] HeartPoints(float cx, float cy, float size, int steps = 72)
    {
        var pts = new Vector2[steps];
        for (var i = 0; i < steps; i++)
        {
            var t = i * MathF.Tau / steps;
            var s = MathF.Sin(t);
            var hx = 16f * s * s * s;
            var hy = 13f * MathF.Cos(t) - 5f * MathF.Cos(2 * t) - 2f * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // the curve spans x ±16 and y -17..12; centre it and flip y (images grow downwards)
            pts[i] = new Vector2(cx + hx / 34f * size, cy - (hy + 2.5f) / 30f * size);
        }
        return pts;
    }

    /// <summary>Points along a circular arc (degrees, 0 = right, 90 = down in image space).</summary>
    public static Vector2[] ArcPoints(float cx, float cy, float r, float fromDeg, float toDeg, int steps = 24)
    {
        var pts = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }

    /// <summary>A regular polygon (hexagon gems, gear bodies), the first corner pointing up.</summary>
    public static Vector2[] RegularPolygon(float cx, float cy, float r, int sides, float rotationDeg = 0f)
    {
        var pts = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = (-90f + rotationDeg + i * 360f / sides) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }

    // ------------------------------------------------------------ painting

    /// <summary>
    /// Paints a shape: every pixel within <paramref name="bounds"/> (grown by the feather) is covered by how far
    /// inside the edge it lies, over one pixel (anti-aliased) or over <paramref name="feather"/> pixels (soft).
    /// The gradient runs from the top to the bottom of <paramref name="bounds"/>.
    /// </summary>
    /// <remarks>
    /// The image is walked in 8×8 blocks: a distance changes by at most about one pixel per pixel moved, so one
    /// sample at a block's centre tells when the whole block lies far outside (skipped) or deep inside (filled
    /// without sampling each pixel). <see cref="Slack"/> allows shapes whose distance grows a little faster.
    /// </remarks>
    public static void Fill(PixelImage img, Sdf shape, RectF bounds, Paint paint, float feather = 1f)
    {
        var grow = MathF.Max(1f, feather) + 1f;
        var x0 = Math.Max(0, (int)MathF.Floor(bounds.x - grow));
        var y0 = Math.Max(0, (int)MathF.Floor(bounds.y - grow));
        var x1 = Math.Min(img.width - 1, (int)MathF.Ceiling(bounds.xMax + grow));
        var y1 = Math.Min(img.height - 1, (int)MathF.Ceiling(bounds.yMax + grow));
        var h = MathF.Max(1f, bounds.height);
        var soft = feather > 1f;
        // outside beyond this distance nothing is covered; inside beyond it everything is
        var reachOut = soft ? feather / 2f : 0.5f;
        var reachIn = soft ? feather / 2f : 0.5f;
        for (var by = y0; by <= y1; by += Block)
        for (var bx = x0; bx <= x1; bx += Block)
        {
            var ex = Math.Min(x1, bx + Block - 1);
            var ey = Math.Min(y1, by + Block - 1);
            var cx = (bx + ex + 1) / 2f; var cy = (by + ey + 1) / 2f;
            var half = MathF.Sqrt((ex - bx + 1) * (ex - bx + 1) + (ey - by + 1) * (ey - by + 1)) / 2f * Slack;
            var dc = shape(cx, cy);
            if (dc - half > reachOut) continue;
            var solid = dc + half < -reachIn;
            for (var y = by; y <= ey; y++)
            {
                var py = y + 0.5f;
                var c = paint.At((py - bounds.y) / h);
                if (c.a <= 0) continue;
                for (var x = bx; x <= ex; x++)
                {
                    float cover;
                    if (solid) cover = 1f;
                    else
                    {
                        var d = shape(x + 0.5f, py);
                        if (!soft) cover = Math.Clamp(0.5f - d, 0f, 1f);
                        else
                        {
                            var t = Math.Clamp(0.5f - d / feather, 0f, 1f);
                            cover = t * t * (3f - 2f * t);
                        }
                        if (cover <= 0f) continue;
                    }
                    img.BlendPixel(x, y, cover >= 1f ? c : c.WithAlpha(c.a * cover));
                }
            }
        }
    }

    private const int Block = 8;
    /// <summary>How much faster than one pixel per pixel a distance may change and still be painted right.</summary>
    public const float Slack = 1.6f;

    /// <summary>Paints a shape with a darker outline around it (the game's sticker look).</summary>
    public static void FillOutlined(PixelImage img, Sdf shape, RectF bounds, Paint fill, Color outline, float outlineWidth)
    {
        if (outlineWidth > 0)
        {
            var grown = new RectF(bounds.x - outlineWidth, bounds.y - outlineWidth, bounds.width + 2 * outlineWidth, bounds.height + 2 * outlineWidth);
            Fill(img, Offset(shape, outlineWidth), grown, outline);
        }
        Fill(img, shape, bounds, fill);
    }

    /// <summary>A soft shadow of a shape, moved by an offset.</summary>
    public static void Shadow(PixelImage img, Sdf shape, RectF bounds, Vector2 offset, float softness, Color color)
    {
        var moved = new RectF(bounds.x + offset.X - softness, bounds.y + offset.Y - softness, bounds.width + 2 * softness, bounds.height + 2 * softness);
        Fill(img, Translate(shape, offset.X, offset.Y), moved, color, MathF.Max(1f, softness));
    }

    /// <summary>A white gloss over the upper part of a shape, inset from its edge.</summary>
    public static void Gloss(PixelImage img, Sdf shape, RectF bounds, float inset, float alpha, float coverage = 0.45f)
    {
        if (alpha <= 0) return;
        var limit = bounds.y + bounds.height * coverage;
        Sdf band = (x, y) => MathF.Max(shape(x, y) + inset, y - limit);
        Fill(img, band, bounds, new Paint(new Color(1, 1, 1, alpha), new Color(1, 1, 1, alpha * 0.15f)));
    }

    /// <summary>A darker band along the lower inside edge of a shape.</summary>
    public static void BottomShade(PixelImage img, Sdf shape, RectF bounds, float inset, float alpha)
    {
        if (alpha <= 0) return;
        Sdf band = (x, y) => MathF.Max(shape(x, y), -shape(x, y - inset));
        Fill(img, band, bounds, new Color(0, 0, 0, alpha));
    }

    /// <summary>
    /// A panel: soft drop shadow, border, gradient body, gloss along the top and a shaded lower edge.
    /// <paramref name="rect"/> is the outer edge of the border.
    /// </summary>
    public static void Panel(PixelImage img, RectF rect, float radius, PanelStyle style)
    {
        var outer = RoundedRect(rect, radius);
        if (style.shadow.a > 0) Shadow(img, outer, rect, style.shadowOffset, style.shadowSoftness, style.shadow);
        if (style.borderWidth > 0) Fill(img, outer, rect, style.border);
        var bw = style.borderWidth;
        var inner = new RectF(rect.x + bw, rect.y + bw, rect.width - 2 * bw, rect.height - 2 * bw);
        var body = RoundedRect(inner, MathF.Max(0, radius - bw));
        Fill(img, body, inner, style.body);
        BottomShade(img, body, inner, MathF.Max(2f, inner.height * 0.12f), style.bottomShade);
        Gloss(img, body, inner, MathF.Max(1.5f, bw * 0.6f), style.gloss);
    }

    // ------------------------------------------------------------ faces

    public enum Mood { Happy, Grin, Calm, Sad, Angry, Surprised, Sleepy }

    /// <summary>
    /// A cute face centred on (cx, cy), <paramref name="size"/> the width of the face: two shiny eyes, rosy cheeks
    /// and a mouth for the mood.
    /// </summary>
    public static void Face(PixelImage img, float cx, float cy, float size, Mood mood = Mood.Happy, Color? ink = null)
    {
        var inkColor = ink ?? Palette.Outline;
        var ex = size * 0.2f; var erx = size * 0.07f; var ery = size * 0.09f;
        var box = new RectF(cx - size / 2, cy - size / 2, size, size);
        // cheeks
        foreach (var side in new[] { -1f, 1f })
            Fill(img, Ellipse(cx + side * size * 0.33f, cy + size * 0.12f, size * 0.1f, size * 0.06f), box, Palette.Blush.WithAlpha(0.6f), 2.5f);
        // eyes
        foreach (var side in new[] { -1f, 1f })
        {
            var x = cx + side * ex;
            switch (mood)
            {
                case Mood.Sleepy:
                case Mood.Calm when size < 24:
                    Fill(img, Polyline(ArcPoints(x, cy - ery * 0.2f, erx * 1.1f, 200, 340, 10), MathF.Max(1.5f, size * 0.035f)), box, inkColor);
                    break;
                case Mood.Grin:
                    Fill(img, Polyline(ArcPoints(x, cy + ery * 0.3f, erx * 1.2f, 200, 340, 10), MathF.Max(1.5f, size * 0.045f)), box, inkColor);
                    break;
                default:
                    Fill(img, Ellipse(x, cy, erx, ery), box, inkColor);
                    Fill(img, Circle(x - erx * 0.35f, cy - ery * 0.4f, erx * 0.42f), box, Color.White);
                    Fill(img, Circle(x + erx * 0.3f, cy + ery * 0.35f, erx * 0.18f), box, Color.White.WithAlpha(0.8f));
                    break;
            }
            if (mood == Mood.Angry)
            {
                var brow = new Vector2(x - side * erx * 1.3f, cy - ery * 1.9f);
                var end = new Vector2(x + side * erx * 1.2f, cy - ery * 1.2f);
                Fill(img, Capsule(brow, end, MathF.Max(1.5f, size * 0.04f)), box, inkColor);
            }
        }
        // mouth
        var my = cy + size * 0.16f;
        var mw = MathF.Max(1.5f, size * 0.04f);
        switch (mood)
        {
            case Mood.Happy:
            case Mood.Calm:
                Fill(img, Polyline(ArcPoints(cx, my - size * 0.05f, size * 0.08f, 25, 155, 14), mw), box, inkColor);
                break;
            case Mood.Grin:
            {
                var mouth = Intersect(Circle(cx, my - size * 0.04f, size * 0.11f), (x, y) => my - size * 0.04f - y);
                Fill(img, mouth, box, Palette.HeartDark);
                Fill(img, Intersect(mouth, Circle(cx, my + size * 0.07f, size * 0.06f)), box, Palette.Blush);
                break;
            }
            case Mood.Sad:
                Fill(img, Polyline(ArcPoints(cx, my + size * 0.06f, size * 0.07f, 205, 335, 12), mw), box, inkColor);
                break;
            case Mood.Angry:
                Fill(img, Capsule(new Vector2(cx - size * 0.07f, my + size * 0.01f), new Vector2(cx + size * 0.07f, my + size * 0.01f), mw), box, inkColor);
                break;
            case Mood.Surprised:
                Fill(img, Ellipse(cx, my + size * 0.01f, size * 0.05f, size * 0.065f), box, Palette.HeartDark);
                break;
            case Mood.Sleepy:
                Fill(img, Ellipse(cx, my, size * 0.035f, size * 0.03f), box, inkColor);
                break;
        }
    }

    /// <summary>A new transparent image.</summary>
    public static PixelImage Blank(int width, int height) => new(width, height);
}
