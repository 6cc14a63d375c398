using RampartRally.Engine;

namespace RampartRally.Engine.RaylibHost;

/// <summary>
/// Finds the draw items nobody would see: those lying wholly under a large opaque box drawn above them (a page
/// background under the map picture, the map under a full-screen panel) or wholly off the screen. A software
/// renderer pays for every pixel it fills, so a layer that is covered anyway is the cheapest one to leave out.
/// </summary>
public sealed class Occlusion
{
    /// <summary>Boxes smaller than this share of the screen are not worth testing others against.</summary>
    public const float MinOccluderShare = 1f / 16f;
    private const int MaxOccluders = 16;
    private const float Slack = 0.5f;

    /// <summary>An opaque box at least this share of the screen is worth drawing without blending.</summary>
    public const float LargeShare = 0.25f;

    private bool[] _hidden = new bool[256];
    private bool[] _large = new bool[256];
    private RectF?[] _trimmed = new RectF?[256];
    private readonly RectF[] _occluders = new RectF[MaxOccluders];

    /// <summary>What the pass needs to know of one item, in screen pixels.</summary>
    public struct Shape
    {
        /// <summary>The pixels the item may touch (its clip already applied); null: it may touch any pixel.</summary>
        public RectF? bounds;
        /// <summary>The item fills <see cref="bounds"/> with fully opaque pixels.</summary>
        public bool opaque;
        /// <summary>
        /// The item is a plain box of one colour that may be drawn smaller: where a box above covers a whole
        /// band of it (a page background under a picture), only the uncovered rest is filled.
        /// </summary>
        public bool trimmable;
        /// <summary>The bounds are the item's own box (a sprite or a panel) rather than only its clip: it fills them.</summary>
        public bool fillsBounds;
    }

    /// <summary>Whether item <paramref name="index"/> of the last <see cref="Run"/> can be left out.</summary>
    public bool IsHidden(int index) => _hidden[index];

    /// <summary>Whether item <paramref name="index"/> is an opaque box covering at least <see cref="LargeShare"/> of the screen.</summary>
    public bool IsLargeOpaque(int index) => _large[index];

    /// <summary>The smaller screen rectangle a trimmable item can be filled in instead, or null to draw it as it is.</summary>
    public RectF? Trimmed(int index) => _trimmed[index];

    public int HiddenCount { get; private set; }

    /// <summary>Pixels the boxes left to draw cover, over the screen's pixels (texts and shapes without bounds not counted).</summary>
    public float Overdraw { get; private set; }

    /// <summary>
    /// Marks the hidden items among <paramref name="count"/> items in drawing order (the first is drawn first,
    /// so the last lies on top); <paramref name="shape"/> describes item i.
    /// </summary>
    public void Run<TShapes>(int count, RectF screen, ref TShapes shape) where TShapes : struct, IShapes
    {
        if (_hidden.Length < count)
        {
            _hidden = new bool[Math.Max(count, _hidden.Length * 2)];
            _large = new bool[_hidden.Length];
            _trimmed = new RectF?[_hidden.Length];
        }
        var occluders = 0;
        var minArea = screen.width * screen.height * MinOccluderShare;
        HiddenCount = 0;
        var covered = 0f;
        for (var i = count - 1; i >= 0; i--)
        {
            var s = shape.Describe(i);
            var b = s.bounds ?? screen;
            // nothing of an empty box or of one off the screen is seen
            var hidden = s.bounds is { } own && (own.width <= 0 || own.height <= 0 || !Overlaps(own, screen));
            for (var k = 0; !hidden && k < occluders; k++)
                hidden = Contains(_occluders[k], b);
            _trimmed[i] = null;
            _large[i] = false;
            if (!hidden && s.trimmable && s.bounds is { } whole)
            {
                var left = whole;
                for (var k = 0; k < occluders; k++) left = Trim(left, _occluders[k]);
                if (left.width <= 0 || left.height <= 0) hidden = true;
                else if (left != whole) _trimmed[i] = left;
            }
            _hidden[i] = hidden;
            if (hidden)
            {
                HiddenCount++;
                continue;
            }
            if (s.fillsBounds && s.bounds is { } seen)
            {
                var part = _trimmed[i] ?? Intersect(seen, screen);
                covered += part.width * part.height;
            }
            if (s.opaque && s.bounds is { } box)
            {
                var area = box.width * box.height;
                _large[i] = area >= screen.width * screen.height * LargeShare;
                if (occluders < MaxOccluders && area >= minArea) _occluders[occluders++] = box;
            }
        }
        Overdraw = covered / MathF.Max(1f, screen.width * screen.height);
    }

    public interface IShapes
    {
        Shape Describe(int index);
    }

    /// <summary>What is left of <paramref name="r"/> when <paramref name="cover"/> takes a whole band off one of its ends.</summary>
    private static RectF Trim(RectF r, RectF cover)
    {
        if (cover.xMin <= r.xMin + Slack && cover.xMax >= r.xMax - Slack)
        {
            if (cover.yMin <= r.yMin + Slack && cover.yMax > r.yMin) return RectF.MinMax(r.xMin, MathF.Min(cover.yMax, r.yMax), r.xMax, r.yMax);
            if (cover.yMax >= r.yMax - Slack && cover.yMin < r.yMax) return RectF.MinMax(r.xMin, r.yMin, r.xMax, MathF.Max(cover.yMin, r.yMin));
        }
        if (cover.yMin <= r.yMin + Slack && cover.yMax >= r.yMax - Slack)
        {
            if (cover.xMin <= r.xMin + Slack && cover.xMax > r.xMin) return RectF.MinMax(MathF.Min(cover.xMax, r.xMax), r.yMin, r.xMax, r.yMax);
            if (cover.xMax >= r.xMax - Slack && cover.xMin < r.xMax) return RectF.MinMax(r.xMin, r.yMin, MathF.Max(cover.xMin, r.xMin), r.yMax);
        }
        return r;
    }

    /// <summary>The overlap of two rectangles (empty, at the nearer corner, when they do not meet).</summary>
    public static RectF Intersect(RectF a, RectF b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        return RectF.MinMax(x0, y0, MathF.Max(x0, MathF.Min(a.xMax, b.xMax)), MathF.Max(y0, MathF.Min(a.yMax, b.yMax)));
    }

    private static bool Contains(RectF outer, RectF inner) =>
        inner.xMin >= outer.xMin - Slack && inner.xMax <= outer.xMax + Slack &&
        inner.yMin >= outer.yMin - Slack && inner.yMax <= outer.yMax + Slack;

    private static bool Overlaps(RectF a, RectF b) =>
        a.xMax > b.xMin && a.xMin < b.xMax && a.yMax > b.yMin && a.yMin < b.yMax;
}
