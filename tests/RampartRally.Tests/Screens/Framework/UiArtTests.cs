/*
 * Looks at painted pixels to check that the interface sprites have content, and checks what the
 * loading splash draws. The sprite test collects names, finds each sprite in the shared library,
 * counts solid pixels inside its rect, and then finds two of the names again in the atlas gathered
 * from that library. The splash test resizes a scene, steps it once and reads the names from the
 * draw list built afterwards.
 */
using RampartRally;
using RampartRally.Engine;

namespace RampartRally.Tests.Screens;

public class UiArtTests
{
    [Fact]
    public void Every_interface_sprite_is_painted_and_not_blank()
    {
        var names = new List<string>
        {
            UiArt.LoadingBackground, UiArt.Logo, UiArt.GaugeBack, UiArt.GaugeFill, UiArt.PopupFrame, UiArt.PopupHeader,
            UiArt.Notice, UiArt.Spinner, UiArt.RewardBar, UiArt.PetBar,
        };
        for (var d = 0; d <= 9; d++) names.Add(UiArt.Digit(d));
        foreach (var n in names)
        {
            var s = UiArt.Shared.GetSprite(n);
            Assert.True(s != null, n);
            var img = s!.texture.image;
            var opaque = 0;
            for (var y = (int)s.rect.y; y < (int)(s.rect.y + s.rect.height); y++)
                for (var x = (int)s.rect.x; x < (int)(s.rect.x + s.rect.width); x++)
                    if (img.GetPixel(x, y).a > 0.5f) opaque++;
            // More than five percent of the rect must have alpha above one half; a 60×80 sprite of
            // 4800 pixels would need over 240.
            Assert.True(opaque > s.rect.width * s.rect.height * 0.05f, $"{n} is nearly empty");
        }
        Assert.NotNull(UiArt.Shared.GetAtlas(UiArt.FrameworkAtlas));
        var ui = UiArt.GatherUiAtlas(UiArt.Shared);
        Assert.NotNull(ui.GetSprite(UiArt.PopupFrame));
        Assert.NotNull(ui.GetSprite(UiArt.Digit(7)));
        // digits differ from one another
        var one = UiArt.DigitImage(1, 60, 80);
        var eight = UiArt.DigitImage(8, 60, 80);
        Assert.NotEqual(one.pixels, eight.pixels);
    }
}

public class LoadingSplashTests
{
    [Fact]
    public void The_splash_the_window_shows_while_the_game_is_built_is_the_loading_screens_backdrop_and_emblem()
    {
        var scene = FrameworkScreens.CreateSplashScene();
        scene.Screen.Resize(540, 960);
        scene.Step();
        var list = new DrawList();
        list.Build(scene);
        var sprites = new List<string>();
        // An item without a sprite is listed by its kind, so a stray item breaks the exact match
        // just as a wrong order does.
        foreach (var item in list.Items) sprites.Add(item.sprite?.name ?? item.kind.ToString());
        Assert.Equal([UiArt.LoadingBackground, UiArt.Logo], sprites);
    }
}
