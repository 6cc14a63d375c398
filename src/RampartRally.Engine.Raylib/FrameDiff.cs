namespace RampartRally.Engine.RaylibHost;

/// <summary>
/// Compares a frame's draw items with the last frame's and says where on the screen the two can differ: around
/// every item that moved, changed, came or went (its old box and its new one). Items that stay the same and keep
/// their order paint the same pixels, so everything outside those boxes can be kept from the last frame.
/// Boxes are screen pixels; an item that draws nothing has an empty box.
/// </summary>
public sealed class FrameDiff
{
    /// <summary>How far ahead the comparison looks for an item again after items were added or removed.</summary>
    private const int LookAhead = 12;
    /// <summary>Boxes are grown by this much for the soft edges of filtered pictures and text.</summary>
    public const float Margin = 2f;

    private DrawItem[] _prev = new DrawItem[256];
    private int[] _prevVersions = new int[256];
    private RectF[] _prevBounds = new RectF[256];
    private int _prevCount = -1;
    private readonly List<RectF> _found = new();

    /// <summary>The parts of the screen to draw again after <see cref="Compare"/> said so (whole pixels, at most <see cref="MaxRects"/>).</summary>
    public List<RectF> Dirty { get; } = new();
    public int MaxRects { get; set; } = 16;

    /// <summary>Forgets the last frame: the next comparison asks for a whole frame.</summary>
    public void Reset() => _prevCount = -1;

    /// <summary>
    /// Fills <see cref="Dirty"/> and returns true when the frame can be drawn in parts; false when the whole frame must
    /// be drawn (no last frame, or the parts would cover more than <paramref name="maxFraction"/> of the screen).
    /// </summary>
    public bool Compare(ReadOnlySpan<DrawItem> items, ReadOnlySpan<RectF> bounds, RectF screen, float maxFraction)
    {
        Dirty.Clear();
        _found.Clear();
        if (_prevCount < 0) return false;
        int i = 0, j = 0, n = items.Length, m = _prevCount;
        while (i < n || j < m)
        {
            if (i < n && j < m && Same(items[i], _prev[j], _prevVersions[j]))
            {
                i++; j++;
                continue;
            }
            // items removed before this one, or items added before the old one: take the shorter explanation
            var removed = -1;
            for (var k = 1; k <= LookAhead && i < n && j + k < m; k++)
                if (Same(items[i], _prev[j + k], _prevVersions[j + k])) { removed = k; break; }
            var added = -1;
            for (var k = 1; k <= LookAhead && j < m && i + k < n; k++)
                if (Same(items[i + k], _prev[j], _prevVersions[j])) { added = k; break; }
            if (removed > 0 && (added < 0 || removed <= added))
            {
                for (var k = 0; k < removed; k++) Add(_prevBounds[j + k]);
                j += removed;
            }
            else if (added > 0)
            {
                for (var k = 0; k < added; k++) Add(bounds[i + k]);
                i += added;
            }
            else
            {
                if (i < n) Add(bounds[i++]);
                if (j < m) Add(_prevBounds[j++]);
            }
        }
        return Merge(screen, maxFraction);
    }

    /// <summary>How many leading items of <paramref name="items"/> are the same as the last kept frame's (0 when none was kept).</summary>
    public int UnchangedPrefix(ReadOnlySpan<DrawItem> items)
    {
        var n = Math.Min(items.Length, _prevCount);
        var i = 0;
        while (i < n && Same(items[i], _prev[i], _prevVersions[i])) i++;
        return i;
    }

    /// <summary>Keeps this frame's items and boxes for the next comparison.</summary>
    public void Keep(ReadOnlySpan<DrawItem> items, ReadOnlySpan<RectF> bounds)
    {
        if (_prev.Length < items.Length)
        {
            var size = Math.Max(items.Length, _prev.Length * 2);
            _prev = new DrawItem[size];
            _prevVersions = new int[size];
            _prevBounds = new RectF[size];
        }
        items.CopyTo(_prev);
        bounds.CopyTo(_prevBounds);
        for (var k = 0; k < items.Length; k++) _prevVersions[k] = items[k].sprite?.texture.version ?? 0;
        // the old items' pictures and texts are not needed past the next comparison
        Array.Clear(_prev, items.Length, Math.Max(0, _prevCount - items.Length));
        _prevCount = items.Length;
    }

    private void Add(RectF r)
    {
        if (r.width > 0 && r.height > 0) _found.Add(r);
    }

    /// <summary>Grows the boxes to whole pixels, joins overlapping ones and keeps at most <see cref="MaxRects"/>.</summary>
    private bool Merge(RectF screen, float maxFraction)
    {
        foreach (var f in _found)
        {
            var r = RectF.MinMax(MathF.Floor(f.xMin - Margin), MathF.Floor(f.yMin - Margin), MathF.Ceiling(f.xMax + Margin), MathF.Ceiling(f.yMax + Margin));
            r = Occlusion.Intersect(r, screen);
            if (r.width <= 0 || r.height <= 0) continue;
            Dirty.Add(r);
        }
        // join boxes that touch until none do, then the pair that wastes least until few enough are left
        var joined = true;
        while (joined)
        {
            joined = false;
            for (var a = 0; a < Dirty.Count && !joined; a++)
            for (var b = a + 1; b < Dirty.Count; b++)
            {
                if (!Touch(Dirty[a], Dirty[b])) continue;
                Dirty[a] = Union(Dirty[a], Dirty[b]);
                Dirty.RemoveAt(b);
                joined = true;
                break;
            }
        }
        while (Dirty.Count > MaxRects)
        {
            int ba = 0, bb = 1;
            var best = float.MaxValue;
            for (var a = 0; a < Dirty.Count; a++)
            for (var b = a + 1; b < Dirty.Count; b++)
            {
                var waste = Area(Union(Dirty[a], Dirty[b])) - Area(Dirty[a]) - Area(Dirty[b]);
                if (waste < best) { best = waste; ba = a; bb = b; }
            }
            Dirty[ba] = Union(Dirty[ba], Dirty[bb]);
            Dirty.RemoveAt(bb);
            // a join can make boxes overlap again; overlapping parts would be drawn twice, which is still right
        }
        var area = 0f;
        foreach (var r in Dirty) area += Area(r);
        return area <= maxFraction * Area(screen);
    }

    private static bool Touch(RectF a, RectF b) => a.xMin <= b.xMax && b.xMin <= a.xMax && a.yMin <= b.yMax && b.yMin <= a.yMax;
    private static RectF Union(RectF a, RectF b) =>
        RectF.MinMax(MathF.Min(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));
    private static float Area(RectF r) => r.width * r.height;

    /// <summary>Whether two items paint the same pixels (where they stand in the list aside).</summary>
    public static bool Same(in DrawItem a, in DrawItem b, int bVersion) =>
        a.kind == b.kind && a.space == b.space && ReferenceEquals(a.sprite, b.sprite)
        && (a.sprite == null || a.sprite.texture.version == bVersion)
        && a.position == b.position && a.size == b.size && a.pivot == b.pivot && a.rotation == b.rotation
        && a.color == b.color && a.flipX == b.flipX && a.flipY == b.flipY
        && a.grey == b.grey && a.greyAmount == b.greyAmount && a.sliced == b.sliced
        && a.fillMethod == b.fillMethod && a.fillAmount == b.fillAmount && a.fillOrigin == b.fillOrigin && a.fillClockwise == b.fillClockwise
        && a.clipped == b.clipped && (!a.clipped || a.clip == b.clip)
        && ReferenceEquals(a.runs, b.runs) && ReferenceEquals(a.textKey, b.textKey)
        && a.fontSize == b.fontSize && a.alignment == b.alignment && a.wrap == b.wrap && a.lineSpacing == b.lineSpacing
        && a.bold == b.bold && a.outlineColor == b.outlineColor && a.outlineWidth == b.outlineWidth;
}
