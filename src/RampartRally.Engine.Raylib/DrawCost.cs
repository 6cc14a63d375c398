namespace RampartRally.Engine.RaylibHost;

/// <summary>
/// What drawing a frame costs a software rasteriser, in pixels' worth: every pixel each item fills, plus a fixed
/// price for each item set up and for each part of the screen drawn on its own (its scissor, the flushes around it,
/// its floor cleared or its opaque picture laid). A frame is drawn in parts only when the parts cost less than the
/// whole frame: with many scattered changes (a busy battle) the parts overlap the same items again and again and
/// the whole frame is cheaper.
/// </summary>
public static class DrawCost
{
    /// <summary>
    /// The fixed price of one part: measured with the drawing benchmark on Mesa's llvmpipe, a part costs about as
    /// much as filling 64×64 pixels more (the batch flushed at its scissor and at its opaque picture, a draw set up).
    /// </summary>
    public const float PerPart = 4096f;
    /// <summary>The fixed price of one item drawn (its quads set up and binned into the rasteriser's tiles).</summary>
    public const float PerItem = 64f;
    /// <summary>Parts must cost at most this share of the whole frame: a close call goes to the whole frame, whose cost is surer.</summary>
    public const float PartsShare = 0.85f;

    /// <summary>The cost of drawing the items whose screen boxes are <paramref name="bounds"/> (empty: not drawn) within <paramref name="area"/>.</summary>
    public static float Within(RectF area, ReadOnlySpan<RectF> bounds)
    {
        var cost = area.width * area.height;
        foreach (var b in bounds)
        {
            var w = MathF.Min(b.xMax, area.xMax) - MathF.Max(b.xMin, area.xMin);
            var h = MathF.Min(b.yMax, area.yMax) - MathF.Max(b.yMin, area.yMin);
            if (w <= 0 || h <= 0 || b.width <= 0 || b.height <= 0) continue;
            cost += w * h + PerItem;
        }
        return cost;
    }

    /// <summary>The cost of drawing the frame in these parts.</summary>
    public static float Parts(IReadOnlyList<RectF> parts, ReadOnlySpan<RectF> bounds)
    {
        var cost = 0f;
        for (var i = 0; i < parts.Count; i++) cost += PerPart + Within(parts[i], bounds);
        return cost;
    }

    /// <summary>Whether drawing these parts pays against drawing the whole <paramref name="screen"/>.</summary>
    public static bool PartsPay(IReadOnlyList<RectF> parts, ReadOnlySpan<RectF> bounds, RectF screen) =>
        Parts(parts, bounds) <= PartsShare * Within(screen, bounds);
}
