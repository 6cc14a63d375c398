using Raylib_cs;
using Color = RampartRally.Engine.Color;
using RampartRally.Engine;
using RampartRally.Engine.RaylibHost;

namespace RampartRally.Tests.Host;

public class GpuTexturesTests
{
    /// <summary>Keeps what would be on the card: each texture's size and pixels.</summary>
    private sealed class Card : ITextureDevice
    {
        private uint _next = 1;
        public readonly Dictionary<uint, PixelImage> live = new();
        private readonly HashSet<uint> onCard = new();
        /// <summary>Off: the card keeps sizes only (a test of what going up allocates).</summary>
        public bool keepPixels = true;
        public readonly List<(uint id, int width, int height)> created = new();
        public int updates, rowUpdates, deletes;
        private readonly HashSet<uint> filled = new();

        public Texture2D Create(int width, int height, bool smooth)
        {
            var id = _next++;
            onCard.Add(id);
            if (keepPixels) live[id] = new PixelImage(width, height);
            created.Add((id, width, height));
            return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }

        public void UpdateRows(Texture2D texture, int y, int rows, ReadOnlySpan<byte> rgba)
        {
            Assert.True(onCard.Contains(texture.Id), "update of a texture that is not on the card");
            rowUpdates++;
            if (!live.TryGetValue(texture.Id, out var image)) return;
            Assert.True(y >= 0 && rows > 0 && y + rows <= image.height, $"rows {y}..{y + rows} of {image.height}");
            var bytes = rows * image.width * 4;
            Assert.True(rgba.Length >= bytes, "fewer bytes than the rows need");
            rgba[..bytes].CopyTo(image.pixels.AsSpan(y * image.width * 4));
            // a fill from the top of a texture already filled once: new pixels for it
            if (y == 0 && !filled.Add(texture.Id)) updates++;
        }

        public void SetSmooth(Texture2D texture, bool smooth) { }

        public void Delete(Texture2D texture)
        {
            Assert.True(onCard.Remove(texture.Id), "delete of a texture that is not on the card");
            live.Remove(texture.Id);
            deletes++;
        }
    }

    private static PixelImage Pattern(int w, int h)
    {
        var img = new PixelImage(w, h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            img.SetPixel(x, y, Color.FromBytes((byte)(x * 37 + y), (byte)(y * 11), (byte)(x ^ y), 255));
        return img;
    }

    private static Texture Sheet(int w, int h)
    {
        var t = new Texture("test/sheet", Pattern(w, h)) { immutable = true };
        t.Pack();
        return t;
    }

    [Theory]
    [InlineData(0.25f, 2)]
    [InlineData(0.5f, 2)]
    [InlineData(GpuTextures.HalfSizeUpTo, 2)]
    [InlineData(0.61f, 1)]
    [InlineData(1f, 1)]
    [InlineData(2f, 1)]
    public void A_sheet_drawn_at_half_a_pixel_per_texel_or_less_goes_up_at_half_size(float detail, int shrink)
    {
        var card = new Card();
        var gpu = new GpuTextures(card);
        var sheet = Sheet(101, 60);
        var bound = gpu.Use(sheet, detail);
        var (_, w, h) = Assert.Single(card.created);
        Assert.Equal(shrink == 2 ? (51, 30) : (101, 60), (w, h));
        Assert.Equal(shrink, gpu.ShrinkOf(sheet));
        Assert.Equal(4L * w * h, gpu.CardBytes);
        // texture coordinates stay pixel positions over the game's size (an odd side spans one texel more)
        Assert.Equal(shrink == 2 ? (102f, 60f) : (101f, 60f), (bound.width, bound.height));
        Assert.True(sheet.isPacked, "the sheet keeps its packed pixels for a later upload");
    }

    [Fact]
    public void A_half_size_sheet_drawn_larger_goes_up_again_at_full_size_with_the_painted_pixels()
    {
        var card = new Card();
        var gpu = new GpuTextures(card);
        var sheet = Sheet(64, 40);
        gpu.Use(sheet, 0.5f);
        gpu.Use(sheet, 0.5f);
        Assert.Single(card.created);
        var bound = DrawnLarger(gpu, sheet, 1f);
        Assert.Equal(2, card.created.Count);
        Assert.Equal(1, card.deletes);
        Assert.Equal((64, 40), (card.created[1].width, card.created[1].height));
        Assert.Equal(Pattern(64, 40).pixels, card.live[bound.id].pixels);
        // once at full size it stays there, even drawn small again
        gpu.Use(sheet, 0.5f);
        Assert.Equal(2, card.created.Count);
        Assert.Equal(1, gpu.ShrinkOf(sheet));
    }

    [Theory]
    [InlineData(300, 500)]   // many strips, the last one short
    [InlineData(301, 333)]   // odd sides: the half size's last row and column come from one source row or column
    [InlineData(9000, 7)]    // rows so wide that a strip holds only a few
    [InlineData(1, 1)]
    public void A_large_sheet_goes_up_strip_by_strip_with_the_same_pixels_as_a_whole_copy(int w, int h)
    {
        foreach (var (detail, whole) in new[] { (1f, Pattern(w, h)), (0.5f, GpuTextures.HalfSize(Pattern(w, h))) })
        {
            var card = new Card();
            var gpu = new GpuTextures(card);
            var bound = gpu.Use(Sheet(w, h), detail);
            Assert.Equal(whole.pixels, card.live[bound.id].pixels);
            if ((long)w * h * 4 > 2 * GpuTextures.StripBytes) Assert.True(card.rowUpdates > 1, "a large sheet goes up in strips");
        }
    }

    [Fact]
    public void A_packed_sheet_goes_up_without_an_unpacked_copy_of_its_pixels()
    {
        var card = new Card { keepPixels = false };
        var gpu = new GpuTextures(card);
        var big = Sheet(1024, 1024);   // 4 MB of pixels
        var half = Sheet(1024, 1024);
        gpu.Use(Sheet(1024, 1024), 1f); // the strip buffers are made once
        var before = GC.GetAllocatedBytesForCurrentThread();
        gpu.Use(big, 1f);
        gpu.Use(half, 0.5f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 2 * GpuTextures.StripBytes + 64 * 1024, $"{allocated} bytes allocated going up");
        Assert.True(big.isPacked && half.isPacked, "the sheets keep their packed pixels");
    }

    /// <summary>Draws a sheet at a detail frame after frame (a frame a tenth of a second) until it is sharp enough for it.</summary>
    private static BoundTexture DrawnLarger(GpuTextures gpu, Texture sheet, float detail, double start = 100)
    {
        for (var f = 0; f <= GpuTextures.SharpenAfterFrames + 1; f++)
        {
            var bound = gpu.Use(sheet, detail);
            if (gpu.ShrinkOf(sheet) == GpuTextures.ShrinkFor(detail)) return bound;
            gpu.EndFrame(start + f * 0.1);
        }
        throw new Xunit.Sdk.XunitException("the sheet never went up at the detail it was drawn at");
    }

    [Fact]
    public void A_moment_of_more_detail_keeps_the_half_size_copy_and_only_a_lasting_one_replaces_it()
    {
        var card = new Card();
        var gpu = new GpuTextures(card);
        var sheet = Sheet(64, 40);
        double t = 0;
        void Frame(float detail) { gpu.Demand(sheet, detail); gpu.Use(sheet, detail); gpu.EndFrame(t += 1.0 / 60); }
        Frame(0.5f);
        // a hop: a few frames magnified, then back at rest, again and again
        for (var hop = 0; hop < 20; hop++)
        {
            for (var f = 0; f < GpuTextures.SharpenAfterFrames - 1; f++) Frame(0.65f);
            Frame(0.5f);
        }
        Assert.Equal(2, gpu.ShrinkOf(sheet));
        Assert.Single(card.created);
        // many frames but within a moment (an uncapped window) are not enough either
        for (var f = 0; f < 100; f++) { gpu.Use(sheet, 0.65f); gpu.EndFrame(t += 0.001); }
        Assert.Equal(2, gpu.ShrinkOf(sheet));
        // drawn larger for longer: the full size goes up
        for (var f = 0; f < 30; f++) Frame(0.65f);
        Assert.Equal(1, gpu.ShrinkOf(sheet));
        Assert.Equal(2, card.created.Count);
    }

    [Fact]
    public void A_sprite_drawn_larger_for_a_while_goes_up_on_its_own_at_full_size_and_its_sheet_stays_at_half_size()
    {
        var card = new Card();
        var gpu = new GpuTextures(card);
        var sheet = Sheet(64, 40);
        var big = new Sprite("big", sheet, new RectF(10, 5, 20, 12));
        var small = new Sprite("small", sheet, new RectF(40, 20, 8, 8));
        double t = 0;
        BoundTexture bigBound = default, smallBound = default;
        void Frame(float bigDetail)
        {
            gpu.DemandSprite(big, bigDetail);
            gpu.DemandSprite(small, 0.5f);
            bigBound = gpu.UseSprite(big, bigDetail);
            smallBound = gpu.UseSprite(small, 0.5f);
            gpu.EndFrame(t += 1.0 / 60);
        }
        Frame(0.5f);
        // a moment larger is not enough
        for (var f = 0; f < GpuTextures.SharpenAfterFrames - 1; f++) Frame(1f);
        Frame(0.5f);
        Assert.Equal(0, gpu.SpriteCopies);
        Assert.Equal((0f, 0f, 64f, 40f), (bigBound.x0, bigBound.y0, bigBound.width, bigBound.height));

        for (var f = 0; f < 20; f++) Frame(1f);
        Assert.Equal(1, gpu.SpriteCopies);
        Assert.Equal(2, gpu.ShrinkOf(sheet));
        // the copy holds the sprite and one texel of edge around it, as painted
        Assert.Equal((9f, 4f, 22f, 14f), (bigBound.x0, bigBound.y0, bigBound.width, bigBound.height));
        var copy = card.live[bigBound.id];
        var painted = Pattern(64, 40);
        for (var y = 0; y < 14; y++)
        for (var x = 0; x < 22; x++)
            Assert.Equal(painted.GetPixel(9 + x, 4 + y), copy.GetPixel(x, y));
        // the rest of the sheet is still drawn from its half-size copy
        Assert.Equal((0f, 0f, 64f, 40f), (smallBound.x0, smallBound.y0, smallBound.width, smallBound.height));
        Assert.NotEqual(smallBound.id, bigBound.id);
        Assert.Equal(4L * (32 * 20 + 22 * 14), gpu.CardBytes);

        // not drawn for a while, the copy leaves the card with the sheet's other unused parts
        var deletes = card.deletes;
        for (var f = 0; f < GpuTextures.IdleFrames + GpuTextures.IdleSeconds * 60 + 120; f++)
        {
            gpu.UseSprite(small, 0.5f);
            gpu.EndFrame(t += 1.0 / 60);
        }
        Assert.Equal(0, gpu.SpriteCopies);
        Assert.Equal(deletes + 1, card.deletes);
        Assert.Equal(2, gpu.ShrinkOf(sheet));
    }

    [Fact]
    public void When_sprites_drawn_larger_would_cover_a_quarter_of_their_sheet_the_whole_sheet_goes_up_at_full_size()
    {
        var card = new Card();
        var gpu = new GpuTextures(card);
        var sheet = Sheet(64, 64);
        // each copy is 22×22 with its edge: two fit in a quarter of the 64×64 sheet, three do not
        var sprites = Enumerable.Range(0, 4).Select(i => new Sprite("s" + i, sheet, new RectF(i % 3 * 21 + 1, i / 3 * 30 + 1, 20, 20))).ToArray();
        double t = 0;
        gpu.UseSprite(sprites[0], 0.5f);
        // one at a time they go up on their own, until the third
        for (var n = 1; n <= 3; n++)
        {
            for (var f = 0; f <= GpuTextures.SharpenAfterFrames + 12; f++)
            {
                for (var i = 0; i < n; i++) gpu.UseSprite(sprites[i], 1f);
                gpu.EndFrame(t += 1.0 / 60);
            }
            if (n < 3) Assert.Equal((n, 2), (gpu.SpriteCopies, gpu.ShrinkOf(sheet)));
        }
        Assert.Equal(1, gpu.ShrinkOf(sheet));
        Assert.Equal(0, gpu.SpriteCopies);
        var bound = gpu.UseSprite(sprites[3], 1f);
        Assert.Equal((0f, 0f, 64f, 64f), (bound.x0, bound.y0, bound.width, bound.height));
        Assert.Equal(Pattern(64, 64).pixels, card.live[bound.id].pixels);
        Assert.Single(card.live);
    }

    [Fact]
    public void Sheets_of_different_sizes_one_after_another_each_go_up_with_their_own_pixels()
    {
        var card = new Card();
        var gpu = new GpuTextures(card);
        foreach (var (w, h, detail) in new[] { (90, 70, 1f), (31, 9, 1f), (90, 70, 0.5f), (12, 40, 0.5f), (5, 3, 1f) })
        {
            var sheet = Sheet(w, h);
            var bound = gpu.Use(sheet, detail);
            var expected = detail < 1f ? GpuTextures.HalfSize(Pattern(w, h)) : Pattern(w, h);
            Assert.Equal(expected.pixels, card.live[bound.id].pixels);
        }
    }

    [Fact]
    public void The_detail_a_frame_asks_for_before_drawing_decides_the_first_upload_and_replaces_a_coarse_copy_at_once()
    {
        var card = new Card();
        var gpu = new GpuTextures(card);
        var sheet = Sheet(40, 40);
        // asked for by a large item and a small one: the first draw (of the small one) goes up at full size
        gpu.Demand(sheet, 0.5f);
        gpu.Demand(sheet, 1f);
        Assert.Empty(card.created);
        gpu.Use(sheet, 0.5f);
        Assert.Equal((40, 40), (card.created[0].width, card.created[0].height));

        // what was asked for lasts one frame only
        var other = Sheet(40, 40);
        gpu.Demand(other, 1f);
        gpu.EndFrame(0);
        gpu.Use(other, 0.5f);
        Assert.Equal((20, 20), (card.created[1].width, card.created[1].height));

        // a half-size copy asked for in more detail for long enough is replaced before the frame draws
        for (var f = 0; f < GpuTextures.SharpenAfterFrames; f++) { gpu.Demand(other, 1f); gpu.Use(other, 1f); gpu.EndFrame(1 + f * 0.1); }
        Assert.Equal(0, gpu.Replaced);
        gpu.Demand(other, 1f);
        Assert.Equal(1, gpu.Replaced);
        Assert.Equal((40, 40), (card.created[2].width, card.created[2].height));
        gpu.Use(other, 1f);
        Assert.Equal(3, card.created.Count);
    }

    [Fact]
    public void A_texture_that_changes_goes_up_at_full_size_and_again_after_each_change()
    {
        var card = new Card();
        var gpu = new GpuTextures(card);
        var image = Pattern(20, 10);
        var tex = new Texture("test/live", image);
        var bound = gpu.Use(tex, 0.5f);
        Assert.Equal((20, 10), (card.created[0].width, card.created[0].height));
        gpu.Use(tex, 0.5f);
        Assert.Equal(0, card.updates);
        image.SetPixel(3, 4, Color.FromBytes(1, 2, 3, 4));
        tex.version++;
        gpu.Use(tex, 0.5f);
        Assert.Equal(1, card.updates);
        Assert.Equal(Color.FromBytes(1, 2, 3, 4), card.live[bound.id].GetPixel(3, 4));
        Assert.True(tex.hasPixels);
    }

    [Fact]
    public void A_sheet_not_drawn_for_a_while_leaves_the_card_and_comes_back_with_the_same_pixels()
    {
        var card = new Card();
        var gpu = new GpuTextures(card);
        var idle = Sheet(30, 30);
        var busy = Sheet(16, 16);
        var first = gpu.Use(idle, 0.5f);
        var pixels = card.live[first.id].pixels;
        var seconds = 0.0;
        // many drawn frames but little time: stays
        for (var f = 0; f < GpuTextures.IdleFrames * 2; f++) { gpu.Use(busy, 1f); gpu.EndFrame(seconds += 0.001); }
        Assert.Equal(2, gpu.Count);
        // then enough time too: it goes, the sheet drawn every frame stays
        for (var f = 0; f < GpuTextures.IdleFrames * 2; f++) { gpu.Use(busy, 1f); gpu.EndFrame(seconds += 1.0 / 60); }
        Assert.Equal(1, gpu.Count);
        Assert.Equal(1, gpu.Dropped);
        Assert.Equal(0, gpu.ShrinkOf(idle));
        Assert.Single(card.live);
        var again = gpu.Use(idle, 0.5f);
        Assert.Equal(pixels, card.live[again.id].pixels);
    }

    [Fact]
    public async Task A_sheet_still_being_painted_goes_up_once_its_painter_is_done()
    {
        var card = new Card();
        var gpu = new GpuTextures(card);
        using var go = new ManualResetEventSlim();
        var sheet = new Texture("test/painted", 40, 22, () => { go.Wait(); return Pattern(40, 22); });
        var use = Task.Run(() => gpu.Use(sheet, 1f));
        await Task.WhenAny(use, Task.Delay(30));
        Assert.False(use.IsCompleted);
        go.Set();
        var bound = await use;
        Assert.Equal(Pattern(40, 22).pixels, card.live[bound.id].pixels);
        Assert.True(sheet.isPacked);
    }

    [Fact]
    public void Time_alone_does_not_take_a_texture_off_the_card_while_no_frame_is_drawn()
    {
        var card = new Card();
        var gpu = new GpuTextures(card);
        var sheet = Sheet(8, 8);
        gpu.Use(sheet, 1f);
        for (var f = 0; f < GpuTextures.IdleFrames - 1; f++) gpu.EndFrame(1000.0 + f);
        Assert.Equal(1, gpu.Count);
    }

    [Fact]
    public void A_sheet_whose_pixels_were_released_stays_on_the_card()
    {
        var card = new Card();
        var gpu = new GpuTextures(card);
        var sheet = Sheet(8, 8);
        gpu.Use(sheet, 1f);
        sheet.ReleasePixels();
        for (var f = 0; f < GpuTextures.IdleFrames * 2; f++) gpu.EndFrame(f);
        Assert.Equal(1, gpu.Count);

        // at half size, drawn larger for long after: it keeps the copy it has rather than failing to make another
        var half = Sheet(16, 16);
        var sprite = new Sprite("s", half, new RectF(2, 2, 6, 6));
        gpu.UseSprite(sprite, 0.5f);
        half.ReleasePixels();
        for (var f = 0; f < 40; f++) { gpu.DemandSprite(sprite, 1f); gpu.UseSprite(sprite, 1f); gpu.EndFrame(2000.0 + f); }
        Assert.Equal((2, 0), (gpu.ShrinkOf(half), gpu.SpriteCopies));
        var whole = Sheet(16, 16);
        gpu.Use(whole, 0.5f);
        whole.ReleasePixels();
        for (var f = 0; f < 40; f++) { gpu.Use(whole, 1f); gpu.EndFrame(3000.0 + f); }
        Assert.Equal(2, gpu.ShrinkOf(whole));
    }

    public static IEnumerable<object[]> Blocks() =>
    [
        // four texels, each (r, g, b, a): the half-size texel
        [new byte[] { 200, 100, 0, 255, 200, 100, 0, 255, 200, 100, 0, 255, 200, 100, 0, 255 }, new byte[] { 200, 100, 0, 255 }],
        // transparent black beside a colour does not darken it
        [new byte[] { 200, 100, 40, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, new byte[] { 200, 100, 40, 64 }],
        // colours weigh by their alpha
        [new byte[] { 255, 0, 0, 192, 0, 0, 255, 64, 0, 0, 0, 0, 0, 0, 0, 0 }, new byte[] { 191, 0, 64, 64 }],
        // all transparent: the plain mean
        [new byte[] { 40, 80, 120, 0, 0, 0, 0, 0, 40, 80, 120, 0, 0, 0, 0, 0 }, new byte[] { 20, 40, 60, 0 }],
    ];

    [Theory]
    [MemberData(nameof(Blocks))]
    public void Each_half_size_texel_is_the_alpha_weighted_mean_of_its_block(byte[] block, byte[] expected)
    {
        var src = new PixelImage(2, 2);
        block.CopyTo(src.pixels, 0);
        var half = GpuTextures.HalfSize(src);
        Assert.Equal((1, 1), (half.width, half.height));
        Assert.Equal(expected, half.pixels);
    }

    [Fact]
    public void An_odd_side_counts_its_last_row_and_column_twice()
    {
        var src = new PixelImage(3, 3);
        for (var y = 0; y < 3; y++)
        for (var x = 0; x < 3; x++)
            src.SetPixel(x, y, Color.FromBytes((byte)(x * 100), (byte)(y * 100), 0, 255));
        var half = GpuTextures.HalfSize(src);
        Assert.Equal((2, 2), (half.width, half.height));
        Assert.Equal(Color.FromBytes(50, 50, 0, 255), half.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(200, 50, 0, 255), half.GetPixel(1, 0));
        Assert.Equal(Color.FromBytes(200, 200, 0, 255), half.GetPixel(1, 1));
    }

    [Fact]
    public void A_large_image_halves_the_same_on_many_cores_as_row_by_row()
    {
        var src = Pattern(700, 401);
        var half = GpuTextures.HalfSize(src);
        Assert.Equal((350, 201), (half.width, half.height));
        var small = new PixelImage(2, 2);
        foreach (var (x, y) in new[] { (0, 0), (123, 77), (349, 200), (200, 199) })
        {
            for (var dy = 0; dy < 2; dy++)
            for (var dx = 0; dx < 2; dx++)
                small.SetPixel(dx, dy, src.GetPixel(Math.Min(2 * x + dx, 699), Math.Min(2 * y + dy, 400)));
            Assert.Equal(GpuTextures.HalfSize(small).GetPixel(0, 0), half.GetPixel(x, y));
        }
    }
}
