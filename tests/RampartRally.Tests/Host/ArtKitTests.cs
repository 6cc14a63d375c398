/*
 * Draws shapes into small images and reads single pixels back, then checks the shared sprite
 * library built from such drawings. A shape is a function of x and y that is negative inside and
 * positive outside, and Fill turns it into pixels with a paint and bounds. The library tests look
 * sprites up by the names that ArtKitLibrary's helpers return, and check that scenes share them
 * and that they carry visible pixels and the right borders.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Host;

public class ArtKitTests
{
    [Fact]
    public void Filled_circle_is_solid_inside_clear_outside_and_smooth_on_the_edge()
    {
        var img = new PixelImage(40, 40);
        // The bounds are the circle's own box, from 10 to 30 both ways. Pixel (2, 2) is outside
        // it, and (20, 33) is about 13 from the centre against a radius of 10.
        ArtKit.Fill(img, ArtKit.Circle(20, 20, 10), new RectF(10, 10, 20, 20), Color.Red);
        Assert.Equal(255, img.GetPixel(20, 20).A8);
        Assert.Equal(255, img.GetPixel(20, 20).R8);
        Assert.Equal(0, img.GetPixel(2, 2).A8);
        Assert.Equal(0, img.GetPixel(20, 33).A8);
        // a pixel the edge runs through is partly covered
        var partial = 0;
        for (var x = 0; x < 40; x++)
        {
            var a = img.GetPixel(x, 20).A8;
            if (a is > 0 and < 255) partial++;
        }
        // Row 20 crosses the edge twice, left and right, and a smooth edge is one or two pixels
        // wide, which gives 1 to 4 partly covered pixels.
        Assert.InRange(partial, 1, 4);
    }

    [Fact]
    public void Gradient_runs_from_the_top_colour_to_the_bottom_colour_of_the_bounds()
    {
        var img = new PixelImage(10, 100);
        // The shape is -10 everywhere, so the whole image counts as inside and only the gradient
        // decides the colours. Halfway down, white to black should be near 127.
        ArtKit.Fill(img, (x, y) => -10f, new RectF(0, 0, 10, 100), new Paint(Color.White, Color.Black));
        Assert.True(img.GetPixel(5, 0).R8 > 245);
        Assert.True(img.GetPixel(5, 99).R8 < 10);
        Assert.InRange(img.GetPixel(5, 50).R8, 110, 145);
    }

    [Fact]
    public void Polygon_inside_test_works_for_a_concave_star()
    {
        // Centre (50, 50), outer radius 40 and inner radius 15. The top tip is at y = 10, so y =
        // 14 is just inside, while y = 95 is 45 from the centre and beyond every tip. Five tips
        // and five notches make the 10 points.
        var pts = ArtKit.StarPoints(50, 50, 40, 15);
        var star = ArtKit.Polygon(pts);
        Assert.True(star(50, 50) < 0);             // centre
        Assert.True(star(50, 14) < 0);             // just below the top tip
        Assert.True(star(50, 95) > 0);             // between the two lower tips
        Assert.True(star(3, 3) > 0);
        Assert.Equal(10, pts.Length);
    }

    [Theory]
    [InlineData("Fire")]
    [InlineData("Water")]
    [InlineData("Nature")]
    [InlineData("Light")]
    [InlineData("Dark")]
    public void Every_element_has_its_own_colour_badge_and_blob(string element)
    {
        // An unknown word gives Stone, so a colour other than Stone shows that the element is
        // really known.
        Assert.NotEqual(Palette.Stone, Palette.Element(element));
        var reg = ArtKitLibrary.Shared;
        Assert.NotNull(reg.GetSprite(ArtKitLibrary.ElementBadge(element)));
        Assert.NotNull(reg.GetSprite(ArtKitLibrary.Blob(element)));
    }

    [Fact]
    public void Unknown_element_word_falls_back_to_stone()
    {
        Assert.Equal(Palette.Stone, Palette.Element("Wind"));
        Assert.Equal(Palette.Stone, Palette.Element(null));
    }

    [Fact]
    public void Shared_library_is_built_once_and_scenes_get_the_same_sprites()
    {
        var a = new Scene(1);
        ArtKitLibrary.CopyInto(a);
        var b = new Scene(2);
        ArtKitLibrary.CopyInto(b);
        var coinA = a.Resources.GetSprite(ArtKitLibrary.Icon("Coin"));
        Assert.NotNull(coinA);
        // Compares references, not contents: copying into a scene must hand over the library's
        // sprite object and not draw it again.
        Assert.Same(coinA, b.Resources.GetSprite(ArtKitLibrary.Icon("Coin")));
        Assert.Same(ArtKitLibrary.Shared, ArtKitLibrary.Shared);
    }

    [Fact]
    public void Icons_are_drawn_and_share_few_sheets()
    {
        string[] icons = ["Coin", "Gem", "BlueGem", "Soul", "Energy", "Heart", "Sword", "Ball", "Shield", "Gear", "Lock", "Star", "Arrow", "Pause", "Close"];
        var textures = new HashSet<Texture>();
        foreach (var name in icons)
        {
            var sprite = ArtKitLibrary.Shared.GetSprite(ArtKitLibrary.Icon(name));
            Assert.NotNull(sprite);
            textures.Add(sprite!.texture);
            // something visible near the middle of every icon
            var img = sprite.texture.image;
            // Samples every fourth pixel each way over the sprite's rect. More than 40 opaque
            // samples stand for roughly 650 solid pixels, as each one represents a 4 by 4 block.
            var opaque = 0;
            for (var y = (int)sprite.rect.y; y < sprite.rect.yMax; y += 4)
            for (var x = (int)sprite.rect.x; x < sprite.rect.xMax; x += 4)
                if (img.GetPixel(x, y).A8 > 200) opaque++;
            Assert.True(opaque > 40, $"icon {name} looks empty");
        }
        // All the icons must come from one texture, so adding an icon that lands on a second sheet
        // fails here.
        Assert.Single(textures);
    }

    [Fact]
    public void Button_and_panel_sprites_carry_their_nine_slice_borders()
    {
        foreach (var colour in new[] { "Green", "Blue", "Yellow", "Red", "Grey" })
        {
            var b = ArtKitLibrary.Shared.GetSprite(ArtKitLibrary.Button(colour))!;
            // The one-argument Vector4 sets all four sides to the same border width.
            Assert.Equal(new Vector4(ArtKitLibrary.ButtonBorder), b.border);
        }
        var popup = ArtKitLibrary.Shared.GetSprite(ArtKitLibrary.PanelPopup)!;
        Assert.Equal(new Vector4(ArtKitLibrary.PanelBorder), popup.border);
        // the stretched middle of a panel is the flat body colour, no border pixels
        var mid = popup.texture.image.GetPixel((int)popup.rect.center.X, (int)popup.rect.center.Y);
        Assert.Equal(255, mid.A8);
    }
}
