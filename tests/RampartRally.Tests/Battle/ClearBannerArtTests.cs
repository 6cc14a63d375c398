using RampartRally.Engine;

namespace RampartRally.Tests.Battle;

public class ClearBannerArtTests
{
    [Fact]
    public void The_C_of_the_clear_banner_is_open_with_no_outline_left_in_its_mouth()
    {
        var scene = new Scene(1);
        BattleArt.Register(scene.Resources);
        var banner = scene.Resources.GetSprite("Battle/Fx/Clear")!;
        var img = banner.texture.image;
        Assert.NotNull(img);
        // the C's mouth: the wedge opening to the right of its centre (110, 59), clear of the rounded stroke ends
        var inked = new List<(int, int)>();
        for (var y = 48; y <= 70; y++)
            for (var x = 113; x <= 140; x++)
            {
                if (Math.Abs(y - 59) > Math.Min(x - 110, 9) || Dist(x, y, 110, 59) < 10f) continue;
                var nearEnd = Math.Min(Dist(x, y, 123.1f, 45.9f), Dist(x, y, 123.1f, 72.1f));
                if (nearEnd < 10f) continue;
                // the banner's colour runs from top to bottom: compare with the plain banner left of the C, same row
                var fill = img!.GetPixel((int)banner.rect.x + 70, (int)banner.rect.y + y);
                var c = img!.GetPixel((int)banner.rect.x + x, (int)banner.rect.y + y);
                if (Math.Abs(c.r - fill.r) + Math.Abs(c.g - fill.g) + Math.Abs(c.b - fill.b) > 0.15f) inked.Add((x, y));
            }
        Assert.True(inked.Count == 0, "painted inside the C's mouth at " + string.Join(" ", inked.Take(40)));
    }

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
}
