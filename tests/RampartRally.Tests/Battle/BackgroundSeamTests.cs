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
        var pieces = Enumerable.Range(-BattleArt.PIECES / 2, BattleArt.PIECES).Select(side => BattleArt.Background(chapter, side)).ToArray();
        // across each edge the picture changes no more than it does between two columns inside a piece
        var w = BattleArt.BackgroundWidth;
        var centre = pieces[BattleArt.PIECES / 2];
        var inside = Step(centre, w / 2 - 1, centre, w / 2);
        for (var i = 0; i + 1 < pieces.Length; i++)
        {
            var edge = Step(pieces[i], w - 1, pieces[i + 1], 0);
            Assert.True(edge <= Math.Max(2.5 * inside, 2), $"edge {i}: {edge:0.0} against {inside:0.0} inside");
        }
    }

    [Fact]
    public void The_wall_and_its_masonry_repeat_side_by_side_without_a_seam()
    {
        foreach (var img in new[] { BattleArt.WallImg(), BattleArt.WallBaseImg() })
        {
            // the right edge runs on into the left edge as one column runs into the next inside
            var inside = Step(img, img.width / 2 - 1, img, img.width / 2);
            var seam = Step(img, img.width - 1, img, 0);
            Assert.True(seam <= Math.Max(2.5 * inside, 3), $"{img.width}x{img.height}: seam {seam:0.0} against {inside:0.0} inside; at x 0,1,2: {Step(img, 0, img, 1):0.0} {Step(img, 1, img, 2):0.0}, at 267..269: {Step(img, 267, img, 268):0.0} {Step(img, 268, img, 269):0.0}");
        }
    }

    [Theory]
    [InlineData(1200, 900)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void A_wide_window_is_covered_by_background_pieces_to_its_edges(int width, int height)
    {
        var k = new BattleKit();
        k.StartStage();
        k.scene.Screen.Resize(width, height);
        k.scene.StepFrames(2);
        k.gm.ShowSideBackgrounds();
        var half = k.gm.MainCamera!.halfWidth;
        var covered = k.gm.backGrounds.Where(b => b.gameObject.activeInHierarchy)
            .Max(b => MathF.Abs(b.transform.position.X) + BattleArt.FieldWidth / 2f);
        Assert.True(covered >= half, $"the background ends at {covered:0.00} of {half:0.00}");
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
