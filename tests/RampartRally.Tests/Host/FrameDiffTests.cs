/*
 * Feeds FrameDiff two small hand-made frames and checks which parts of the screen it wants drawn
 * again. Keep stores a frame's draw items with their screen boxes; Compare then holds the next
 * frame against it, returns whether drawing in parts is possible, and leaves the boxes to redraw
 * in Dirty. The helpers After and Then wrap these two steps, so Keep always comes before the
 * Compare that depends on it, except where a missing earlier frame is the point.
 */
using System.Numerics;
using RampartRally.Engine;
using RampartRally.Engine.RaylibHost;

namespace RampartRally.Tests.Host;

/// <summary>Where two frames' draw lists can paint different pixels.</summary>
public class FrameDiffTests
{
    private static readonly RectF Screen = new(0, 0, 540, 960);

    /// <summary>
    /// Returns the draw item together with the box it covers, because FrameDiff takes the two as
    /// parallel arrays.
    /// </summary>
    private static (DrawItem item, RectF box) Box(float x, float y, float w, float h, Color? color = null) =>
        (new DrawItem { kind = DrawKind.Rect, position = new Vector2(x, y), size = new Vector2(w, h), color = color ?? Color.White },
         new RectF(x, y, w, h));

    /// <summary>
    /// A spans 10 to 60 and D spans 30 to 80 both ways, so they overlap from 30 to 60. B and C
    /// touch nothing else, which lets the cases name them as boxes that must stay untouched.
    /// </summary>
    private static readonly (DrawItem item, RectF box) A = Box(10, 10, 50, 50), B = Box(100, 100, 40, 40),
        C = Box(300, 500, 20, 20), D = Box(30, 30, 50, 50);

    private static FrameDiff After(params (DrawItem item, RectF box)[] first)
    {
        var diff = new FrameDiff();
        diff.Keep(first.Select(f => f.item).ToArray(), first.Select(f => f.box).ToArray());
        return diff;
    }

    /// <summary>
    /// A false parts means the frame has to be drawn whole, so the dirty list only matters when it
    /// is true.
    /// </summary>
    private static (bool parts, List<RectF> dirty) Then(FrameDiff diff, float limit, params (DrawItem item, RectF box)[] next)
    {
        var parts = diff.Compare(next.Select(f => f.item).ToArray(), next.Select(f => f.box).ToArray(), Screen, limit);
        return (parts, diff.Dirty);
    }

    /// <summary>Every pixel of <paramref name="r"/> lies in one of the dirty boxes.</summary>
    private static bool Covered(List<RectF> dirty, RectF r) =>
        dirty.Any(d => d.xMin <= r.xMin && d.yMin <= r.yMin && d.xMax >= r.xMax && d.yMax >= r.yMax);

    public static IEnumerable<object[]> Cases()
    {
        // name, first frame, next frame, boxes that must be drawn again, boxes that must not
        yield return ["unchanged", new[] { A, B, C }, new[] { A, B, C }, Array.Empty<RectF>(), new[] { A.box, B.box, C.box }];
        // A moved item dirties two places: the old one, to uncover what was behind it, and the new
        // one.
        yield return ["one moved", new[] { A, B, C }, new[] { A, Box(120, 100, 40, 40), C }, new[] { B.box, new RectF(120, 100, 40, 40) }, new[] { A.box, C.box }];
        yield return ["one recoloured", new[] { A, B }, new[] { A, Box(100, 100, 40, 40, Color.Black) }, new[] { B.box }, new[] { A.box }];
        yield return ["one added in between", new[] { A, C }, new[] { A, B, C }, new[] { B.box }, new[] { A.box, C.box }];
        yield return ["one removed", new[] { A, B, C }, new[] { A, C }, new[] { B.box }, new[] { A.box, C.box }];
        // No item changed here, only the order. What is on top differs where A and D overlap, so a
        // comparison that ignored order would miss it.
        yield return ["two overlapping swap order", new[] { A, D, C }, new[] { D, A, C }, new[] { A.box }, new[] { C.box }];
        yield return ["all new", new[] { A }, new[] { B, C }, new[] { A.box, B.box, C.box }, Array.Empty<RectF>()];
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_what_changed_is_drawn_again(string name, (DrawItem, RectF)[] first, (DrawItem, RectF)[] next, RectF[] redraw, RectF[] keep)
    {
        var (parts, dirty) = Then(After(first), 0.5f, next);
        Assert.True(parts, name);
        foreach (var r in redraw) Assert.True(Covered(dirty, r), $"{name}: {r} is not drawn again");
        // Redrawing too much is a failure too: no dirty box may even overlap an item that stayed
        // the same.
        foreach (var r in keep) Assert.False(dirty.Any(d => d.Overlaps(r)), $"{name}: {r} is drawn again for nothing");
        Assert.All(dirty, d => Assert.True(d.xMin == MathF.Floor(d.xMin) && d.width == MathF.Floor(d.width), $"{name}: {d} is not in whole pixels"));
    }

    [Fact]
    public void A_frame_with_nothing_before_it_or_with_most_of_the_screen_changed_is_drawn_whole()
    {
        var fresh = new FrameDiff();
        // Nothing was kept, so there is no earlier picture to build on.
        Assert.False(fresh.Compare(new[] { A.item }, new[] { A.box }, Screen, 0.5f));

        var big = Box(0, 0, 540, 700);
        // The big box moves 10 down, so its old and new places span 540 by 710, about 74% of the
        // 540 by 960 screen and over the limit of 0.5.
        Assert.False(Then(After(A, big), 0.5f, A, Box(0, 10, 540, 700)).parts);

        var diff = After(A, B);
        // After Reset even an identical frame must be drawn whole, as if nothing had been kept.
        diff.Reset();
        Assert.False(Then(diff, 0.5f, A, B).parts);
    }

    [Fact]
    public void Many_scattered_changes_are_joined_into_a_few_boxes_that_still_cover_them()
    {
        // Twelve small boxes along a diagonal, 40 apart across and 70 down. Each then moves 3 to
        // the right, giving twelve separate changes.
        var first = Enumerable.Range(0, 12).Select(i => Box(20 + i * 40, 20 + i * 70, 10, 10)).ToArray();
        var next = first.Select(f => Box(f.box.xMin + 3, f.box.yMin, 10, 10)).ToArray();
        var diff = After(first);
        // With at most 4 boxes for twelve changes, some must be joined. Joined boxes also take in
        // unchanged area between them, so the limit is raised to 1 to keep that from forcing a
        // whole redraw.
        diff.MaxRects = 4;
        var (parts, dirty) = Then(diff, 1f, next);
        Assert.True(parts);
        Assert.InRange(dirty.Count, 1, 4);
        foreach (var f in first.Concat(next)) Assert.True(Covered(dirty, f.box), $"{f.box} is not drawn again");
    }

    [Fact]
    public void A_picture_whose_pixels_were_replaced_counts_as_changed()
    {
        var texture = new Texture("t", new PixelImage(4, 4));
        var sprite = new Sprite("s", texture, new RectF(0, 0, 4, 4));
        var item = new DrawItem { kind = DrawKind.Sprite, sprite = sprite, position = new Vector2(5, 5), size = new Vector2(4, 4), color = Color.White };
        var box = new RectF(5, 5, 4, 4);
        var diff = new FrameDiff();
        diff.Keep(new[] { item }, new[] { box });
        // The same item compared with itself gives an empty list but still returns true: nothing
        // to draw is a valid partial frame.
        Assert.True(diff.Compare(new[] { item }, new[] { box }, Screen, 0.5f));
        Assert.Empty(diff.Dirty);
        diff.Keep(new[] { item }, new[] { box });
        // The item, sprite and box stay the same, so the raised version number is the only sign
        // that the pixels differ. Code that replaces a texture's pixels must raise it too.
        texture.version++;
        Assert.True(diff.Compare(new[] { item }, new[] { box }, Screen, 0.5f));
        Assert.True(Covered(diff.Dirty, box));
    }
}
