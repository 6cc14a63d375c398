using RampartRally.Engine;
using RampartRally.Engine.RaylibHost;

namespace RampartRally.Tests.Host;

/// <summary>When a frame is drawn in parts and when whole: the parts must cost less than the whole frame.</summary>
public class DrawCostTests
{
    private static readonly RectF Screen = new(0, 0, 540, 960);
    private static readonly RectF Backdrop = Screen;

    public static IEnumerable<object[]> Frames()
    {
        // name, the parts the changes asked for, the items' boxes, whether the parts pay
        yield return ["many small parts under the same big items", Enumerable.Range(0, 16).Select(i => new RectF((i % 4) * 135, (i / 4) * 240, 60, 80)).ToArray(),
            new[] { Backdrop, new RectF(0, 0, 540, 960), new RectF(0, 600, 540, 360) }, true];
        yield return ["a small change over a backdrop", new[] { new RectF(200, 300, 60, 60) }, new[] { Backdrop, new RectF(210, 310, 40, 40) }, true];
        yield return ["tiny changes on a bare screen", Enumerable.Range(0, 16).Select(i => new RectF(i * 30, i * 50, 4, 4)).ToArray(), Array.Empty<RectF>(), true];
        yield return ["parts that tile the whole screen", new[] { new RectF(0, 0, 270, 480), new RectF(270, 0, 270, 480), new RectF(0, 480, 270, 480), new RectF(270, 480, 270, 480) },
            new[] { Backdrop }, false];
        yield return ["joined parts that overlap over most of the screen", new[] { new RectF(0, 0, 540, 700), new RectF(0, 260, 540, 700) }, new[] { Backdrop }, false];
        // a busy battle: many parts, overlapping one another, each under the backdrop and the same big items
        yield return ["many overlapping parts under the same big items", Enumerable.Range(0, 16).Select(i => new RectF((i % 4) * 110, (i / 4) * 220, 200, 300)).ToArray(),
            new[] { Backdrop, new RectF(0, 0, 540, 960), new RectF(0, 600, 540, 360) }, false];
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void Parts_are_drawn_only_where_they_cost_less_than_the_whole_frame(string name, RectF[] parts, RectF[] items, bool pays)
    {
        Assert.True(pays == DrawCost.PartsPay(parts, items, Screen), name);
    }

    [Fact]
    public void An_item_costs_only_where_it_meets_the_area_drawn()
    {
        var area = new RectF(0, 0, 100, 100);
        var inside = DrawCost.Within(area, [new RectF(50, 50, 100, 100)]);
        Assert.Equal(100 * 100 + 50 * 50 + DrawCost.PerItem, inside);
        // items off the area, and items that draw nothing, cost nothing
        Assert.Equal(100 * 100, DrawCost.Within(area, [new RectF(300, 300, 10, 10), default]));
    }
}
