using RampartRally.Engine;
using RampartRally.Engine.RaylibHost;

namespace RampartRally.Tests.Host;

public class OcclusionTests
{
    private static readonly RectF Screen = new(0, 0, 540, 960);

    private struct Shapes(Occlusion.Shape[] all) : Occlusion.IShapes
    {
        public readonly Occlusion.Shape Describe(int index) => all[index];
    }

    private static Occlusion Run(params Occlusion.Shape[] items)
    {
        var o = new Occlusion();
        var shapes = new Shapes(items);
        o.Run(items.Length, Screen, ref shapes);
        return o;
    }

    private static Occlusion.Shape Box(float x, float y, float w, float h, bool opaque = false, bool trimmable = false) =>
        new() { bounds = new RectF(x, y, w, h), opaque = opaque, trimmable = trimmable };

    private static readonly Occlusion.Shape Anywhere = new() { bounds = null };

    [Fact]
    public void What_lies_wholly_under_a_big_opaque_box_drawn_later_is_hidden_and_nothing_else()
    {
        var o = Run(
            Box(0, 100, 540, 760),              // 0: page background, wholly under the picture
            Box(10, 200, 100, 100),             // 1: an icon under the picture
            Box(0, 0, 540, 960),                // 2: a translucent veil over everything: hides nothing
            Box(0, 90, 540, 780, opaque: true), // 3: the picture
            Box(20, 220, 60, 60),               // 4: drawn on top of the picture
            Box(500, 50, 100, 100));            // 5: pokes out of the picture
        Assert.True(o.IsHidden(0));
        Assert.True(o.IsHidden(1));
        Assert.False(o.IsHidden(2));
        Assert.False(o.IsHidden(3));
        Assert.False(o.IsHidden(4));
        Assert.False(o.IsHidden(5));
        // only the big opaque picture is drawn without blending
        Assert.True(o.IsLargeOpaque(3));
        Assert.False(o.IsLargeOpaque(2));
        Assert.False(o.IsLargeOpaque(4));
    }

    [Fact]
    public void An_opaque_box_hides_only_what_is_drawn_before_it()
    {
        var o = Run(Box(0, 0, 540, 960, opaque: true), Box(100, 100, 50, 50));
        Assert.False(o.IsHidden(0));
        Assert.False(o.IsHidden(1));
    }

    [Fact]
    public void Items_that_may_touch_any_pixel_are_hidden_only_by_a_box_over_the_whole_screen()
    {
        Assert.False(Run(Anywhere, Box(0, 0, 540, 900, opaque: true)).IsHidden(0));
        Assert.True(Run(Anywhere, Box(0, 0, 540, 960, opaque: true)).IsHidden(0));
    }

    [Fact]
    public void Small_opaque_boxes_do_not_count_and_off_screen_items_are_hidden()
    {
        // a 100×100 box is below a sixteenth of the screen
        Assert.False(Run(Box(10, 10, 20, 20), Box(0, 0, 100, 100, opaque: true)).IsHidden(0));
        Assert.True(Run(Box(600, 10, 20, 20)).IsHidden(0));
        Assert.True(Run(Box(10, 10, 0, 0)).IsHidden(0));
    }

    [Theory]
    // a picture over the lower part of a background: the top band stays
    [InlineData(0, 300, 540, 660, 0, 0, 540, 300)]
    // over the upper part: the bottom band stays
    [InlineData(0, 0, 540, 700, 0, 700, 540, 260)]
    // over the left part: the right band stays
    [InlineData(0, 0, 300, 960, 300, 0, 240, 960)]
    public void A_plain_box_partly_covered_across_its_whole_width_or_height_is_filled_only_where_seen(
        float cx, float cy, float cw, float ch, float x, float y, float w, float h)
    {
        var o = Run(Box(0, 0, 540, 960, opaque: true, trimmable: true), Box(cx, cy, cw, ch, opaque: true));
        Assert.False(o.IsHidden(0));
        Assert.Equal(new RectF(x, y, w, h), o.Trimmed(0));
    }

    [Fact]
    public void A_box_covered_in_the_middle_only_is_drawn_whole()
    {
        var o = Run(Box(0, 0, 540, 960, opaque: true, trimmable: true), Box(0, 300, 540, 300, opaque: true));
        Assert.Null(o.Trimmed(0));
        Assert.False(o.IsHidden(0));
    }
}
