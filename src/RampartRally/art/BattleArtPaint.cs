/*
 * Draws shapes into a PixelImage by signed distance: a Shape tells how far a point lies from an
 * outline, negative inside and positive outside. The factories return closures, and Union, Cut and
 * Grow wrap them into new ones, so nothing is painted until Fill samples the finished shape. Fill
 * blends over what is already there, so callers paint from back to front, as Sticker and Eyes do.
 * The state they share is the per-thread scale that Scaled sets and Fill reads.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>A small anti-aliased painter for the battle's procedural sprites (distance-field shapes).</summary>
internal static class BattleArtPaint
{
    public delegate float Shape(float x, float y);

    /// <summary>
    /// Zero, the value a thread starts with, counts as scale 1 in Fill.
    /// </summary>
    [ThreadStatic] private static float t_scale;

    /// <summary>
    /// Paints at <paramref name="scale"/> times the size the shapes are written for (a larger copy of the same
    /// picture) until the returned scope ends; per thread, so pictures painted side by side do not mix.
    /// </summary>
    public static ScaleScope Scaled(float scale)
    {
        var before = t_scale;
        t_scale = scale;
        return new ScaleScope(before);
    }

    public readonly struct ScaleScope(float before) : IDisposable
    {
        /// <summary>
        /// Puts back the previous scale, so scopes can nest; close them in reverse order, on the
        /// thread that opened them.
        /// </summary>
        public void Dispose() => t_scale = before;
    }

    public static Shape Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static Shape Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        var dx = (x - cx) / rx; var dy = (y - cy) / ry;
        var k = MathF.Sqrt(dx * dx + dy * dy);
        // The zero line is exact, but elsewhere the distance is approximated by the shorter
        // radius. With rx 10 and ry 5, a point 2 beyond the long end has k = 1.2 and gets 1.
        return (k - 1f) * MathF.Min(rx, ry);
    };

    public static Shape Box(float x0, float y0, float x1, float y1, float r) => (x, y) =>
    {
        var cx = (x0 + x1) / 2; var cy = (y0 + y1) / 2;
        // The rounding comes off the half size and is added back as distance, so the outer bounds
        // hold: Box(0, 0, 10, 6, 2) has hx = 3, and (10, 3) gives 2 - 2 = 0.
        var hx = (x1 - x0) / 2 - r; var hy = (y1 - y0) / 2 - r;
        var qx = MathF.Abs(x - cx) - hx; var qy = MathF.Abs(y - cy) - hy;
        var ox = MathF.Max(qx, 0); var oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    };

    public static Shape Segment(float ax, float ay, float bx, float by, float w) => (x, y) =>
    {
        var pa = new Vector2(x - ax, y - ay); var ba = new Vector2(bx - ax, by - ay);
        // Clamping h gives round ends, and the floor under the divisor turns a segment of zero
        // length into a dot of diameter w.
        var h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-6f, Vector2.Dot(ba, ba)), 0f, 1f);
        return (pa - ba * h).Length() - w / 2f;
    };

    public static Shape Polygon(params Vector2[] pts) => (x, y) =>
    {
        var p = new Vector2(x, y);
        var d = Vector2.DistanceSquared(p, pts[0]);
        var s = 1f;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
        {
            var e = pts[j] - pts[i]; var w = p - pts[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            // An edge crossing the point's height on one side flips the sign, so an odd count
            // means inside, whichever way the points wind. The mixed >= and < count a shared
            // corner once.
            var c1 = p.Y >= pts[i].Y; var c2 = p.Y < pts[j].Y; var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    public static Shape Star(float cx, float cy, float outer, float inner, int points, float rotDeg = -90f)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            // Outer and inner corners alternate, 180 / points degrees apart: with 5 points, -90,
            // -54, -18. As y grows downward, -90 is the top.
            var a = (rotDeg + i * 180f / points) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Polygon(pts);
    }

    public static Shape Union(Shape a, Shape b) => (x, y) => MathF.Min(a(x, y), b(x, y));
    public static Shape Cut(Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), -b(x, y));
    public static Shape Grow(Shape a, float by) => (x, y) => a(x, y) - by;

    /// <summary>Fills a shape with a vertical gradient (top colour at y0, bottom at y1).</summary>
    public static void Fill(PixelImage img, Shape s, Color top, Color? bottom = null, float y0 = 0, float y1 = -1, float feather = 1f)
    {
        var bot = bottom ?? top;
        var k = t_scale > 0f ? t_scale : 1f;
        // A negative y1 stands for the image's bottom edge, in shape units.
        if (y1 < 0) y1 = img.height / k;
        for (var y = 0; y < img.height; y++)
        {
            var t = Math.Clamp(((y + 0.5f) / k - y0) / MathF.Max(1f, y1 - y0), 0f, 1f);
            var c = Color.Lerp(top, bot, t);
            for (var x = 0; x < img.width; x++)
            {
                // Samples the pixel centre in shape units, then turns the distance back into
                // pixels so the edge stays equally sharp at any scale; at scale 2, pixel 10
                // samples 5.25.
                var d = s((x + 0.5f) / k, (y + 0.5f) / k) * k;
                // Cover falls from 1 at d = -0.5 to 0 at d = 0.5. A feather above 1 is in shape
                // units: 4 at scale 2 fades over 8 pixels.
                var cover = feather <= 1f ? Math.Clamp(0.5f - d, 0f, 1f) : Smooth(Math.Clamp(0.5f - d / (feather * k), 0f, 1f));
                if (cover <= 0) continue;
                img.BlendPixel(x, y, new Color(c.r, c.g, c.b, c.a * cover));
            }
        }
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>The sticker look: a dark outline, the body, a soft gloss on the upper part.</summary>
    public static void Sticker(PixelImage img, Shape s, Color top, Color bottom, Color outline, float outlineW, float glossTop, float glossBottom)
    {
        Fill(img, Grow(s, outlineW), outline);
        Fill(img, s, top, bottom, glossTop, glossBottom + (glossBottom - glossTop));
        // The gloss is the body shrunk by 1.2 outline widths and cut off by a horizontal line, at
        // y = 19 for a gloss range of 10 to 30.
        Shape gloss = (x, y) => MathF.Max(s(x, y) + outlineW * 1.2f, y - (glossTop + (glossBottom - glossTop) * 0.45f));
        Fill(img, gloss, new Color(1, 1, 1, 0.35f), new Color(1, 1, 1, 0.05f), glossTop, glossTop + (glossBottom - glossTop) * 0.45f);
    }

    public static Color Darker(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);
    public static Color Lighter(Color c, float k) => new(c.r + (1 - c.r) * k, c.g + (1 - c.g) * k, c.b + (1 - c.b) * k, c.a);
    public static Color Hex(string h) => Color.Hex(h);

    /// <summary>Two eyes with shine; <paramref name="mood"/> 0 calm, 1 angry, 2 squeezed shut (hit), 3 knocked out.</summary>
    public static void Eyes(PixelImage img, float cx, float cy, float spread, float r, int mood, Color ink)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            var x = cx + side * spread;
            switch (mood)
            {
                case 2:
                    Fill(img, Union(Segment(x - r, cy - r * 0.6f, x + r * 0.4f * side * 0 + r, cy, r * 0.45f), Segment(x - r, cy + r * 0.6f, x + r, cy, r * 0.45f)), ink);
                    break;
                case 3:
                    Fill(img, Union(Segment(x - r, cy - r, x + r, cy + r, r * 0.4f), Segment(x - r, cy + r, x + r, cy - r, r * 0.4f)), ink);
                    break;
                default:
                    Fill(img, Ellipse(x, cy, r, r * 1.2f), Color.White);
                    Fill(img, Ellipse(x + side * r * 0.15f, cy + r * 0.2f, r * 0.6f, r * 0.75f), ink);
                    Fill(img, Circle(x - r * 0.2f, cy - r * 0.2f, r * 0.25f), Color.White);
                    if (mood == 1)
                        Fill(img, Segment(x - side * r * 1.2f, cy - r * 1.7f, x + side * r * 1.1f, cy - r * 1.0f, r * 0.45f), ink);
                    break;
            }
        }
    }
}
