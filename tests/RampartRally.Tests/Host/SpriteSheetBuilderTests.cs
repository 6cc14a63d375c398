/*
 * Checks how SpriteSheetBuilder turns added images into textures and registered sprites, and how
 * those textures hold, paint and release their pixels. A typical test adds images or painters,
 * calls Build with a fresh ResourceRegistry, then looks sprites up by name and compares pixels on
 * their texture with the painted ones. Small images share sheets, while large ones get a texture
 * of their own that may be painted later, on another thread or by its first reader. Those later
 * tests use events, counters and short delays to control or observe when painting happens.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Host;

public class SpriteSheetBuilderTests
{
    /// <summary>
    /// Despite the name, the pixels differ: red holds the shade, while green and blue hold the
    /// column and row. A pixel read back from a sheet thus tells which image it came from and which
    /// spot, so (3, 2) of shade 30 is (30, 3, 2). The casts wrap at 256 on larger images, and alpha
    /// is 255 throughout.
    /// </summary>
    private static PixelImage Solid(int w, int h, byte shade)
    {
        var img = new PixelImage(w, h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            img.SetPixel(x, y, Color.FromBytes(shade, (byte)x, (byte)y, 255));
        return img;
    }

    [Fact]
    public void Packed_sprites_keep_their_pixels_and_never_overlap()
    {
        var b = new SpriteSheetBuilder();
        var sizes = new[] { (30, 20), (12, 40), (64, 64), (5, 5), (100, 9), (33, 33) };
        for (var i = 0; i < sizes.Length; i++) b.Add("s" + i, Solid(sizes[i].Item1, sizes[i].Item2, (byte)(i * 30)));
        var reg = new ResourceRegistry();
        var sheets = b.Build(reg);
        Assert.Single(sheets);

        var rects = new List<RectF>();
        for (var i = 0; i < sizes.Length; i++)
        {
            var s = reg.GetSprite("s" + i)!;
            Assert.Equal(sizes[i].Item1, s.rect.width);
            Assert.Equal(sizes[i].Item2, s.rect.height);
            // Reading at an offset of (3, 2) from the sprite's corner catches a shifted or
            // transposed copy as well as a wrong image; even the 5x5 sprite contains that spot.
            Assert.Equal(Color.FromBytes((byte)(i * 30), 3, 2, 255), s.texture.image.GetPixel((int)s.rect.x + 3, (int)s.rect.y + 2));
            rects.Add(s.rect);
        }
        for (var i = 0; i < rects.Count; i++)
        for (var j = i + 1; j < rects.Count; j++)
        {
            // with the copied edge around each, rectangles stay at least two pixels apart
            var a = new RectF(rects[i].x - 1, rects[i].y - 1, rects[i].width + 2, rects[i].height + 2);
            Assert.False(a.Overlaps(rects[j]), $"s{i} and s{j} overlap");
        }
        Assert.NotNull(reg.GetAtlas("Kit"));
        Assert.Equal(sizes.Length, reg.GetAtlas("Kit")!.spriteCount);
    }

    [Fact]
    public void Sheets_may_hand_their_pixels_to_the_renderer_but_a_changing_texture_keeps_them()
    {
        var b = new SpriteSheetBuilder();
        b.Add("a", Solid(8, 8, 10));
        var reg = new ResourceRegistry();
        var sheet = b.Build(reg)[0];
        Assert.True(sheet.immutable);
        sheet.ReleasePixels();
        Assert.False(sheet.hasPixels);
        // The 8 pixel image gains one pixel of padding on either side, and the sheet still reports
        // its size of 10 after the pixels are gone.
        Assert.Equal(8 + 2, sheet.width);
        var e = Assert.Throws<InvalidOperationException>(() => sheet.image);
        Assert.Contains(sheet.name, e.Message, StringComparison.Ordinal);

        var painted = new Texture("canvas", Solid(4, 4, 1));
        // A texture made straight from an image counts as changing, so its pixels are the sole
        // copy and releasing them must throw and leave them in place.
        Assert.Throws<InvalidOperationException>(painted.ReleasePixels);
        Assert.True(painted.hasPixels);
    }

    [Fact]
    public void Edges_are_copied_into_the_padding_so_filtering_does_not_bleed()
    {
        var b = new SpriteSheetBuilder();
        b.Add("a", Solid(8, 8, 200));
        b.Add("b", Solid(8, 8, 10));
        var reg = new ResourceRegistry();
        b.Build(reg);
        var s = reg.GetSprite("a")!;
        var img = s.texture.image;
        // The pixel diagonally outside the top left corner must equal the corner itself; the next
        // check does the same just past the right edge, where xMax is the first column outside the
        // sprite.
        Assert.Equal(img.GetPixel((int)s.rect.x, (int)s.rect.y), img.GetPixel((int)s.rect.x - 1, (int)s.rect.y - 1));
        Assert.Equal(img.GetPixel((int)s.rect.xMax - 1, (int)s.rect.y + 3), img.GetPixel((int)s.rect.xMax, (int)s.rect.y + 3));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_sprite_and_its_copied_edge_lie_on_the_packed_sheet_pixel_for_pixel(int padding)
    {
        var b = new SpriteSheetBuilder(maxSheetSize: 256, padding: padding);
        var images = new Dictionary<string, PixelImage>();
        for (var i = 0; i < 7; i++)
        {
            // Widths run from 5 to 23 and heights vary between 4 and 14 out of order, so the
            // packer meets mixed shapes. For example, i = 3 gives 14 wide and 4 + 15 % 11 = 8
            // high. The colours depend on image, column and row, and alpha drops by one per image.
            var img = new PixelImage(5 + i * 3, 4 + (i * 5) % 11);
            for (var y = 0; y < img.height; y++)
            for (var x = 0; x < img.width; x++)
                img.SetPixel(x, y, Color.FromBytes((byte)(i * 30 + x), (byte)(y * 9), (byte)(x * y), (byte)(255 - i)));
            images["s" + i] = img;
            b.Add("s" + i, img);
        }
        var reg = new ResourceRegistry();
        var sheets = b.Build(reg);
        Assert.All(sheets, t => Assert.True(t.isPacked, "a sheet keeps its pixels packed only"));
        foreach (var (name, img) in images)
        {
            var s = reg.GetSprite(name)!;
            var sheet = s.texture.image;
            int sx = (int)s.rect.x, sy = (int)s.rect.y;
            // The loops walk the sprite plus its padding on all four sides, so dx and dy are
            // negative to the left and above.
            for (var dy = -padding; dy < img.height + padding; dy++)
            for (var dx = -padding; dx < img.width + padding; dx++)
            {
                int x = sx + dx, y = sy + dy;
                // The cast turns a negative coordinate into a huge number, so one comparison
                // covers both ends. Padding that would fall outside the sheet is skipped.
                if ((uint)x >= (uint)sheet.width || (uint)y >= (uint)sheet.height) continue;
                // rows beyond the top or bottom reach as far beyond the sides as they lie beyond
                int beyondRows = dy < 0 ? -dy : Math.Max(0, dy - (img.height - 1));
                int beyondCols = dx < 0 ? -dx : Math.Max(0, dx - (img.width - 1));
                // Beside the sprite the whole padding is copied, but above and below it the copy
                // widens by one column per row outwards. With padding 2, the row at dy = -1 is
                // copied from dx = -1 only, and dx = -2 must still be blank; at dy = -2 both
                // columns are filled.
                bool edge = beyondRows == 0 ? beyondCols <= padding : beyondCols <= beyondRows;
                // Clamping finds the nearest pixel of the sprite, which is what its copied edge
                // repeats. Spots outside the copy must hold the default colour, so a neighbour's
                // edge straying there fails too.
                var expected = edge ? img.GetPixel(Math.Clamp(dx, 0, img.width - 1), Math.Clamp(dy, 0, img.height - 1)) : default;
                Assert.True(expected == sheet.GetPixel(x, y), $"{name} at ({dx}, {dy}) of padding {padding}: {sheet.GetPixel(x, y)} instead of {expected}");
            }
        }
    }

    [Fact]
    public void Images_that_fill_a_sheet_spill_into_more_sheets()
    {
        // A 64 pixel sheet has room for at most three 20 pixel images each way, nine in all, so
        // twenty cannot fit on one or even two sheets.
        var b = new SpriteSheetBuilder(maxSheetSize: 64);
        for (var i = 0; i < 20; i++) b.Add("t" + i, Solid(20, 20, (byte)i));
        var reg = new ResourceRegistry();
        var sheets = b.Build(reg);
        Assert.True(sheets.Count > 1);
        for (var i = 0; i < 20; i++)
        {
            var s = reg.GetSprite("t" + i)!;
            Assert.True(s.rect.xMax <= s.texture.width && s.rect.yMax <= s.texture.height);
            Assert.True(s.texture.width <= 64 && s.texture.height <= 64);
        }
    }

    [Fact]
    public void Sprites_keep_pivot_scale_and_border()
    {
        var b = new SpriteSheetBuilder();
        b.Add("panel", Solid(40, 40, 1), atlas: "UI/Common", pivot: new Vector2(0, 1), pixelsPerUnit: 50, border: new Vector4(10, 11, 12, 13));
        var reg = new ResourceRegistry();
        b.Build(reg);
        var s = reg.GetAtlas("UI/Common")!.GetSprite("panel")!;
        Assert.Equal(new Vector2(0, 1), s.pivot);
        Assert.Equal(50, s.pixelsPerUnit);
        Assert.Equal(new Vector4(10, 11, 12, 13), s.border);
        // 40 pixels at 50 pixels per unit make 0.8 units.
        Assert.Equal(new Vector2(0.8f, 0.8f), s.worldSize);
    }

    [Fact]
    public void Bad_additions_are_refused_with_the_sprite_name()
    {
        var b = new SpriteSheetBuilder(maxSheetSize: 64);
        b.Add("one", Solid(4, 4, 0));
        Assert.Contains("one", Assert.Throws<ArgumentException>(() => b.Add("one", Solid(4, 4, 0))).Message);
        Assert.Contains("huge", Assert.Throws<ArgumentException>(() => b.Add("huge", Solid(70, 4, 0))).Message);
        // The borders of 6 and 6 add up to 12, more than the image's width of 10.
        Assert.Contains("wide", Assert.Throws<ArgumentException>(() => b.Add("wide", Solid(10, 10, 0), border: new Vector4(6, 0, 6, 0))).Message);
    }

    [Fact]
    public void Deferred_painters_run_at_build_and_a_failing_one_is_named()
    {
        var b = new SpriteSheetBuilder();
        b.Add("later", () => Solid(12, 10, 77));
        b.Add("now", Solid(5, 5, 1));
        var reg = new ResourceRegistry();
        b.Build(reg);
        var s = reg.GetSprite("later")!;
        // The position is the packer's choice, so the expected rectangle borrows it and only the
        // painted size of 12x10 is really compared.
        Assert.Equal(new RectF(s.rect.x, s.rect.y, 12, 10), s.rect);
        Assert.Equal(77, s.texture.image.GetPixel((int)s.rect.x, (int)s.rect.y).R8);

        var bad = new SpriteSheetBuilder(maxSheetSize: 64);
        // Adding succeeds because the painter has not run yet; its exception surfaces in Build,
        // wrapped in one that carries the sprite's name. A painted image too big for a sheet is
        // likewise found out only there.
        bad.Add("broken", () => throw new InvalidDataException("no paint"));
        Assert.Contains("broken", Assert.Throws<InvalidOperationException>(() => bad.Build(new ResourceRegistry())).Message);
        var big = new SpriteSheetBuilder(maxSheetSize: 64);
        big.Add("giant", () => Solid(100, 10, 0));
        Assert.Contains("giant", Assert.Throws<ArgumentException>(() => big.Build(new ResourceRegistry())).Message);
    }
    [Fact]
    public void A_large_image_gets_a_texture_of_its_own_and_every_texture_waits_packed_until_drawn()
    {
        var b = new SpriteSheetBuilder();
        // Rounding the root up gives the smallest whole square whose area reaches the own-texture
        // threshold, and keeps the test valid if that constant changes.
        var side = (int)Math.Ceiling(Math.Sqrt(SpriteSheetBuilder.OwnTextureArea));
        b.Add("backdrop", () => Solid(side, side, 90), atlas: "UI/Map", pivot: new Vector2(0, 1), border: new Vector4(4, 4, 4, 4));
        b.Add("given", Solid(side + 3, side, 40), atlas: "UI/Map");
        b.Add("icon", Solid(16, 16, 5), atlas: "UI/Map");
        b.Add("dot", () => Solid(4, 4, 6), atlas: "UI/Map");
        var reg = new ResourceRegistry();
        var textures = b.Build(reg, "HomeSheet");
        // One texture each for backdrop and given, and one sheet shared by icon and dot. A
        // deferred painter and a ready image must be treated alike in both size groups.
        Assert.Equal(3, textures.Count);

        var backdrop = reg.GetSprite("backdrop")!;
        var icon = reg.GetSprite("icon")!;
        Assert.Same(icon.texture, reg.GetSprite("dot")!.texture);
        Assert.NotSame(backdrop.texture, icon.texture);
        Assert.NotSame(backdrop.texture, reg.GetSprite("given")!.texture);
        Assert.Equal(new RectF(0, 0, side, side), backdrop.rect);
        Assert.Equal((side, side), (backdrop.texture.width, backdrop.texture.height));
        Assert.Equal(new Vector2(0, 1), backdrop.pivot);
        Assert.Equal(new Vector4(4, 4, 4, 4), backdrop.border);
        Assert.True(backdrop.opaque);
        Assert.Same(backdrop, reg.GetAtlas("UI/Map")!.GetSprite("backdrop"));

        foreach (var t in textures)
        {
            Assert.True(t.immutable);
            Assert.True(t.isPacked, t.name + " was not packed");
            // Four bytes a pixel is the unpacked size, so a packed texture has to take less than
            // that.
            Assert.True(t.pixelBytes < (long)t.width * t.height * 4, $"{t.name} keeps {t.pixelBytes} bytes for {t.width}x{t.height}");
        }
        // the first read unpacks the very pixels that were painted
        Assert.Equal(Color.FromBytes(90, 7, 11, 255), backdrop.texture.image.GetPixel(7, 11));
        // Column side + 2 is the last one of this wider image, and its green value wraps to a byte
        // just as it did when painted.
        Assert.Equal(Color.FromBytes(40, (byte)(side + 2), 3, 255), reg.GetSprite("given")!.texture.image.GetPixel(side + 2, 3));
        Assert.Equal(Color.FromBytes(5, 3, 2, 255), icon.texture.image.GetPixel((int)icon.rect.x + 3, (int)icon.rect.y + 2));
        Assert.False(backdrop.texture.isPacked);
        // Reading the image left the texture unpacked, so it now takes the full four bytes a
        // pixel. It can be released from this state as well as from the packed one.
        Assert.Equal((long)side * side * 4, backdrop.texture.pixelBytes);
        backdrop.texture.ReleasePixels();
        Assert.False(backdrop.texture.hasPixels);
    }

    [Fact]
    public void A_packed_texture_can_be_released_unread_and_a_changing_texture_is_never_packed()
    {
        var b = new SpriteSheetBuilder();
        b.Add("a", Solid(8, 8, 10));
        var sheet = b.Build(new ResourceRegistry())[0];
        Assert.True(sheet.isPacked && sheet.hasPixels);
        sheet.ReleasePixels();
        Assert.False(sheet.hasPixels);
        Assert.Throws<InvalidOperationException>(() => sheet.image);

        var painted = new Texture("canvas", Solid(4, 4, 1));
        // Refusing to pack must leave the texture usable, so its pixel is read again afterwards.
        Assert.Throws<InvalidOperationException>(painted.Pack);
        Assert.False(painted.isPacked);
        Assert.Equal(1, painted.image.GetPixel(0, 0).R8);
    }

    /// <summary>
    /// Flat needs a single colour and at least 4 pixels in both directions: 4x30 qualifies, while
    /// 3x30 and 30x3 are too thin.
    /// </summary>
    [Theory]
    [InlineData(8, 8, true, true)]
    [InlineData(4, 30, true, true)]
    [InlineData(3, 30, true, false)]
    [InlineData(30, 3, true, false)]
    [InlineData(8, 8, false, false)]
    public void A_sprite_of_one_colour_and_some_size_is_marked_flat(int w, int h, bool oneColour, bool flat)
    {
        var img = new PixelImage(w, h);
        // For the two-coloured case, column w / 2 differs by a single step of blue, 31 against 30,
        // so near equality must not pass as one colour.
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            img.SetPixel(x, y, oneColour || x != w / 2 ? Color.FromBytes(10, 20, 30, 128) : Color.FromBytes(10, 20, 31, 128));
        var reg = new ResourceRegistry();
        new SpriteSheetBuilder().Add("s", img).Add("other", Solid(6, 6, 90)).Build(reg);
        Assert.Equal(flat, reg.GetSprite("s")!.flat);
        Assert.False(reg.GetSprite("other")!.flat);
    }

    [Fact]
    public async Task A_large_image_of_known_size_is_registered_before_it_is_painted_and_its_first_read_waits_for_it()
    {
        var side = (int)Math.Ceiling(Math.Sqrt(SpriteSheetBuilder.OwnTextureArea));
        // Holds the painter back until the test sets it. The painter waits with no time limit, so
        // Build would hang here if it ran the painter itself.
        using var go = new ManualResetEventSlim();
        var b = new SpriteSheetBuilder();
        b.AddLarge("band", side, side + 1, opaque: true, () => { go.Wait(); return Solid(side, side + 1, 33); }, atlas: "UI/Map", pivot: new Vector2(0, 1));
        b.Add("icon", Solid(16, 16, 5), atlas: "UI/Map");
        var reg = new ResourceRegistry();
        // the sheets are built while the painter is still held back
        var textures = b.Build(reg, "HomeSheet");
        var band = reg.GetSprite("band")!;
        Assert.True(band.texture.isPainting);
        Assert.True(band.texture.hasPixels);
        // Size, opacity and pivot can only come from the arguments of AddLarge, since no pixel
        // exists yet. The height is one more than the width so that swapped sides would show.
        Assert.Equal(new RectF(0, 0, side, side + 1), band.rect);
        Assert.Equal((side, side + 1), (band.texture.width, band.texture.height));
        Assert.True(band.opaque);
        Assert.Equal(new Vector2(0, 1), band.pivot);
        Assert.Same(band, reg.GetAtlas("UI/Map")!.GetSprite("band"));
        Assert.Contains(band.texture, textures);
        Assert.True(band.texture.immutable);

        // The read runs on another task because it blocks until the painter may finish; on the
        // test's own thread, go would never be set.
        var read = Task.Run(() => band.texture.image.GetPixel(4, 6));
        // Gives the read 50 ms to finish wrongly early; if it does, the wait ends at once and the
        // next check fails.
        await Task.WhenAny(read, Task.Delay(50));
        Assert.False(read.IsCompleted);
        go.Set();
        Assert.Equal(Color.FromBytes(33, 4, 6, 255), await read);
        Assert.False(band.texture.isPainting);
    }

    [Fact]
    public async Task A_large_image_painted_when_asked_waits_for_the_ask_or_its_first_read_and_is_painted_once()
    {
        var side = (int)Math.Ceiling(Math.Sqrt(SpriteSheetBuilder.OwnTextureArea));
        int asked = 0, read = 0;
        var b = new SpriteSheetBuilder();
        // The painters may run on other threads, so they count their runs with Interlocked. With
        // paintNow false, neither may run during Build or the pause after it.
        b.AddLarge("asked", side, side, true, () => { Interlocked.Increment(ref asked); return Solid(side, side, 7); }, paintNow: false);
        b.AddLarge("read", side, side, true, () => { Interlocked.Increment(ref read); return Solid(side, side, 9); }, paintNow: false);
        var reg = new ResourceRegistry();
        b.Build(reg);
        var first = reg.GetSprite("asked")!.texture;
        var second = reg.GetSprite("read")!.texture;
        await Task.Delay(100);
        Assert.Equal((0, 0), (asked, read));
        Assert.True(first.isPainting && first.hasPixels, "a texture waiting to be painted counts as one being painted");

        // Asking twice must still paint once, which the counters confirm at the end.
        first.PaintSoon();
        first.PaintSoon();
        // The deadline turns a painter that never finishes into a failed check instead of an
        // endless loop.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (first.isPainting && DateTime.UtcNow < deadline) await Task.Delay(5);
        Assert.False(first.isPainting);
        Assert.Equal(Color.FromBytes(7, 4, 6, 255), first.image.GetPixel(4, 6));
        // never asked for: painted by its first reader
        Assert.Equal(Color.FromBytes(9, 1, 2, 255), second.image.GetPixel(1, 2));
        // Asking again after the painting is done must not start another, whether a request or a
        // reader caused the first. The pause lets a stray painter show up in the counters.
        first.PaintSoon();
        second.PaintSoon();
        await Task.Delay(50);
        Assert.Equal((1, 1), (asked, read));
    }

    [Fact]
    public void A_large_painter_that_breaks_its_promise_fails_the_first_read_with_the_sprite_name()
    {
        var side = (int)Math.Ceiling(Math.Sqrt(SpriteSheetBuilder.OwnTextureArea));
        var see = new PixelImage(side, side); // all transparent
        // Each case breaks one promise: pixels declared opaque that are transparent, a size other
        // than the declared one, and a painter that throws. The last column is a piece of text the
        // error must contain, next to the sprite's name.
        var cases = new (string name, bool opaque, Func<PixelImage> paint, string says)[]
        {
            ("clear", true, () => see, "transparent"),
            ("resized", false, () => Solid(side + 2, side, 1), $"{side + 2}x{side}"),
            ("thrown", false, () => throw new InvalidDataException("no brush"), "no brush"),
        };
        foreach (var (name, opaque, paint, says) in cases)
        {
            var b = new SpriteSheetBuilder();
            b.AddLarge(name, side, side, opaque, paint);
            var reg = new ResourceRegistry();
            // Build succeeds even with a broken painter, because a large image's failure is kept
            // until somebody reads the texture.
            b.Build(reg);
            var texture = reg.GetSprite(name)!.texture;
            var e = Assert.Throws<InvalidOperationException>(() => texture.image);
            Assert.Contains(says, e.Message, StringComparison.Ordinal);
            Assert.Contains(name, e.Message, StringComparison.Ordinal);
            // it keeps failing the same way rather than handing out blank pixels
            Assert.Throws<InvalidOperationException>(() => texture.image);
        }
        // small images belong on a sheet; a second sprite of a name is refused as with every addition
        var small = new SpriteSheetBuilder();
        Assert.Contains("tiny", Assert.Throws<ArgumentException>(() => small.AddLarge("tiny", 16, 16, true, () => Solid(16, 16, 0))).Message);
        small.AddLarge("twice", side, side, true, () => Solid(side, side, 0));
        Assert.Throws<ArgumentException>(() => small.AddLarge("twice", side, side, true, () => Solid(side, side, 0)));
    }

    [Fact]
    public void A_reader_paints_the_pixels_itself_when_every_background_painter_is_busy()
    {
        var side = (int)Math.Ceiling(Math.Sqrt(SpriteSheetBuilder.OwnTextureArea));
        using var release = new ManualResetEventSlim();
        var busy = new List<Texture>();
        // One blocked texture per background painter occupies them all. The ten second limit on
        // the wait lets the painters go even if the event is never set.
        for (var i = 0; i < Texture.BackgroundPainters; i++)
            busy.Add(new Texture("busy" + i, 4, 4, () => { release.Wait(TimeSpan.FromSeconds(10)); return Solid(4, 4, 1); }));
        var paintedOn = -1;
        // Created after the busy ones, so no background painter is left for it and its reader has
        // to do the work. The recorded thread id shows who painted; the initial -1 matches no
        // thread.
        var wanted = new Texture("wanted", side, side, () => { paintedOn = Environment.CurrentManagedThreadId; return Solid(side, side, 8); });
        try
        {
            Assert.Equal(8, wanted.image.GetPixel(2, 2).R8);
            Assert.Equal(Environment.CurrentManagedThreadId, paintedOn);
            // The blocked textures must still be painting at this point, which shows that no
            // background painter came free during the read.
            Assert.All(busy, t => Assert.True(t.isPainting));
        }
        finally { release.Set(); }
        // Reading each texture waits for its painter to finish, so none is still waiting on the
        // event when it is disposed at the end of the method.
        Assert.All(busy, t => Assert.Equal(1, t.image.GetPixel(0, 0).R8));
    }
}
