using RampartRally.Engine;

namespace RampartRally.Tests.Battle;

/// <summary>Wide windows show the field's side pieces: clouds, hills and tufts go on across the field's edges.</summary>
public sealed class BackgroundSeamTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_side_pieces_meet_the_field_without_a_seam(int chapter)
    {
        var left = BattleArt.Background(chapter, -1);
        var centre = BattleArt.Background(chapter, 0);
        var right = BattleArt.Background(chapter, 1);
        // across each edge the picture changes no more than it does between two columns inside a piece
        var w = BattleArt.BackgroundWidth;
        var inside = Step(centre, w / 2 - 1, centre, w / 2);
        Assert.True(Step(left, w - 1, centre, 0) <= Math.Max(2.5 * inside, 2), $"left edge: {Step(left, w - 1, centre, 0):0.0} against {inside:0.0} inside");
        Assert.True(Step(centre, w - 1, right, 0) <= Math.Max(2.5 * inside, 2), $"right edge: {Step(centre, w - 1, right, 0):0.0} against {inside:0.0} inside");
    }

    /// <summary>Mean colour difference between a column of one image and a column of another (0 to 255 a channel).</summary>
    private static double Step(PixelImage a, int xa, PixelImage b, int xb)
    {
        double sum = 0;
        for (var y = 0; y < a.height; y++)
        {
            var p = a.GetPixel(xa, y);
            var q = b.GetPixel(xb, y);
            sum += Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b);
        }
        return sum * 255 / (3.0 * a.height);
    }
}
