using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RampartRally.Engine.RaylibHost;

/// <summary>Makes, refills and drops textures on the graphics card (Raylib in the game, a recorder in tests).</summary>
public interface ITextureDevice
{
    /// <summary>A texture of this size whose pixels are given next, strip by strip (<see cref="UpdateRows"/>).</summary>
    Texture2D Create(int width, int height, bool smooth);
    /// <summary>New pixels for <paramref name="rows"/> whole rows from row <paramref name="y"/> (RGBA, top row first).</summary>
    void UpdateRows(Texture2D texture, int y, int rows, ReadOnlySpan<byte> rgba);
    void SetSmooth(Texture2D texture, bool smooth);
    void Delete(Texture2D texture);
}

/// <summary>A texture as it is on the graphics card, for drawing.</summary>
public readonly struct BoundTexture(uint id, float width, float height, float x0 = 0, float y0 = 0)
{
    public readonly uint id = id;
    /// <summary>
    /// Texels of the game's texture the card's copy spans, from (<see cref="x0"/>, <see cref="y0"/>): texture
    /// coordinates are pixel positions less these, divided by the size.
    /// </summary>
    public readonly float width = width, height = height;
    /// <summary>Where the card's copy begins in the game's texture (not at its corner for a copy of one sprite).</summary>
    public readonly float x0 = x0, y0 = y0;
}

/// <summary>
/// The game's textures on the graphics card. A texture goes up when it is first drawn and again when its version
/// changes. A sheet that never changes goes up at the detail it is drawn at: where every texel of it covers at most
/// about half a screen pixel (the canvas in a window half the design's size), a half-size copy box-filtered from the
/// painted pixels goes up — a quarter of the memory, and the same look as the card filtering the full size down.
/// A sprite of it drawn larger for longer than a hop goes up on its own at full size (<see cref="UseSprite"/>), and the
/// whole sheet does once that would be much of it (a bigger window). Such a sheet keeps its packed pixels in main memory rather than none, so it can also leave the card when it was not
/// drawn for a while (<see cref="IdleFrames"/> drawn frames and <see cref="IdleSeconds"/>) and come back when it is
/// drawn again.
/// </summary>
public sealed class GpuTextures : IDisposable
{
    /// <summary>Screen pixels per texel up to which a half-size copy is drawn (a little above one half: a slight magnification of it still looks the same).</summary>
    public const float HalfSizeUpTo = 0.6f;
    /// <summary>
    /// Drawn frames, and seconds, a half-size copy must be asked for in more detail, frame after frame, before the
    /// full size replaces it. A hop or a popup's overshoot magnifies a sprite for a moment; without the wait each such
    /// moment put a whole sheet on the card at four times the memory for the rest of the run.
    /// </summary>
    public const int SharpenAfterFrames = 8;
    public const double SharpenAfterSeconds = 0.2;
    /// <summary>Drawn frames, and seconds, a texture must go undrawn before it leaves the card.</summary>
    public const int IdleFrames = 600;
    public const double IdleSeconds = 10;
    /// <summary>Drawn frames between two looks for idle textures.</summary>
    private const int IdleCheckEvery = 60;

    private sealed class Entry(Texture texture)
    {
        public readonly Texture texture = texture;
        public Texture2D gpu;
        public int version;
        public bool smooth;
        /// <summary>Texels of the game's texture per texel on the card along each side (1 or 2).</summary>
        public int shrink;
        /// <summary>The most screen pixels per texel it was drawn at since it went up.</summary>
        public float detail;
        public long usedFrame;
        public double usedAt;
        /// <summary>Since when the copy is asked for in more detail than it has.</summary>
        public readonly Want over = new();
    }

    /// <summary>A sprite of a half-size sheet that is drawn larger, on the card at full size on its own.</summary>
    private sealed class SpriteCopy(Sprite sprite)
    {
        public readonly Sprite sprite = sprite;
        public Texture2D gpu;
        public int x0, y0;
        public long usedFrame;
        public double usedAt;
    }

    /// <summary>The drawn frames from <see cref="since"/> to <see cref="last"/> (and the time since) that asked for more detail than the card's copy has.</summary>
    private sealed class Want
    {
        public long since = -2, last = -2;
        public double sinceAt;
    }

    /// <summary>
    /// Sprites of a half-size sheet may take this share of its area as copies of their own at full size; one more and
    /// the whole sheet goes up at full size instead.
    /// </summary>
    public const float SpriteCopiesUpTo = 0.25f;

    private readonly ITextureDevice _device;
    private readonly Dictionary<int, Entry> _entries = new();
    private readonly Dictionary<Sprite, SpriteCopy> _copies = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Sprite, Want> _wants = new(ReferenceEqualityComparer.Instance);
    private long _frame;
    private double _now;

    public GpuTextures(ITextureDevice device) { _device = device; }

    /// <summary>Textures on the card now (sprites copied on their own included).</summary>
    public int Count => _entries.Count + _copies.Count;

    /// <summary>Sprites on the card at full size on their own (their sheets are there at half size).</summary>
    public int SpriteCopies => _copies.Count;

    /// <summary>Bytes the textures on the card take there now.</summary>
    public long CardBytes
    {
        get
        {
            long bytes = 0;
            foreach (var e in _entries.Values) bytes += 4L * e.gpu.Width * e.gpu.Height;
            foreach (var c in _copies.Values) bytes += 4L * c.gpu.Width * c.gpu.Height;
            return bytes;
        }
    }
    /// <summary>Sheets that went up: each one ends the painting its screen waited for, which leaves garbage for the collector.</summary>
    public int PixelCopies { get; private set; }

    /// <summary>Bytes of pixels a sheet goes up by at a time: its rows are inflated and halved a strip at a time.</summary>
    public const int StripBytes = 128 * 1024;
    private byte[] _strip = [], _halfStrip = [];
    /// <summary>Copies on the card replaced by another (a sharper one, or one of a texture that changed size).</summary>
    public int Replaced { get; private set; }
    /// <summary>Textures taken off the card because they were not drawn for a while.</summary>
    public int Dropped { get; private set; }

    /// <summary>The texels of the game's texture per texel on the card for a sheet drawn at this many screen pixels per texel.</summary>
    public static int ShrinkFor(float screenPixelsPerTexel) => screenPixelsPerTexel <= HalfSizeUpTo ? 2 : 1;

    /// <summary>Texels of the game's texture per texel of its copy on the card (0: not on the card).</summary>
    public int ShrinkOf(Texture texture) => _entries.TryGetValue(texture.id, out var e) ? e.shrink : 0;

    /// <summary>
    /// Tells the detail a texture is about to be drawn at, before a frame draws anything: a copy on the card that is
    /// too coarse for it is replaced now, and a texture not on the card goes up at the most detail asked for this
    /// frame when it is first drawn. So a sheet keeps one copy all through a frame.
    /// </summary>
    public void Demand(Texture texture, float screenPixelsPerTexel)
    {
        if (_entries.ContainsKey(texture.id)) { Use(texture, screenPixelsPerTexel); return; }
        if (!_demanded.TryGetValue(texture.id, out var d) || screenPixelsPerTexel > d) _demanded[texture.id] = screenPixelsPerTexel;
    }

    private readonly Dictionary<int, float> _demanded = new();

    /// <summary>
    /// The texture ready to draw at <paramref name="screenPixelsPerTexel"/>: uploaded on first use, again after a
    /// change of version, at full size once it is drawn larger than its half-size copy serves.
    /// </summary>
    public BoundTexture Use(Texture texture, float screenPixelsPerTexel)
    {
        if (!_entries.TryGetValue(texture.id, out var e))
        {
            if (_demanded.Remove(texture.id, out var demanded) && demanded > screenPixelsPerTexel) screenPixelsPerTexel = demanded;
            e = new Entry(texture) { detail = screenPixelsPerTexel };
            Upload(e);
            _entries[texture.id] = e;
        }
        else
        {
            if (screenPixelsPerTexel > e.detail) e.detail = screenPixelsPerTexel;
            if (ShrinkFor(screenPixelsPerTexel) < e.shrink && Sharpen(e) && texture.hasPixels)
            {
                _device.Delete(e.gpu);
                Upload(e);
                Replaced++;
            }
            else if (e.version != texture.version)
            {
                if (e.gpu.Width == CardSide(texture.width, e.shrink) && e.gpu.Height == CardSide(texture.height, e.shrink)) Fill(texture, e.gpu, e.shrink);
                else { _device.Delete(e.gpu); Upload(e); Replaced++; }
                e.version = texture.version;
            }
            if (e.smooth != texture.smooth)
            {
                _device.SetSmooth(e.gpu, texture.smooth);
                e.smooth = texture.smooth;
            }
        }
        e.usedFrame = _frame;
        e.usedAt = _now;
        var k = e.shrink;
        return new BoundTexture(e.gpu.Id, e.gpu.Width * k, e.gpu.Height * k);
    }

    /// <summary>
    /// A sprite ready to draw at <paramref name="screenPixelsPerTexel"/>. As <see cref="Use"/> for its sheet, except
    /// that a sprite drawn larger for a while than the half-size copy of its sheet serves (an icon drawn big, a glow
    /// stretched over the screen) goes up at full size on its own, and the sheet stays at half size: one such sprite
    /// no longer puts its whole sheet on the card at four times the memory. Only when such sprites would take more than
    /// <see cref="SpriteCopiesUpTo"/> of the sheet does the whole sheet go up at full size.
    /// </summary>
    public BoundTexture UseSprite(Sprite sprite, float screenPixelsPerTexel)
    {
        var texture = sprite.texture;
        // (a sheet goes up at full size only with no copies of its sprites left: see below, and EndFrame)
        if (!texture.immutable || !_entries.TryGetValue(texture.id, out var e) || e.shrink == 1) return Use(texture, screenPixelsPerTexel);
        if (_copies.TryGetValue(sprite, out var copy))
        {
            copy.usedFrame = _frame;
            copy.usedAt = _now;
            Use(texture, Math.Min(screenPixelsPerTexel, HalfSizeUpTo)); // the sheet is drawn too, as far as idling goes
            return new BoundTexture(copy.gpu.Id, copy.gpu.Width, copy.gpu.Height, copy.x0, copy.y0);
        }
        // (a sheet whose pixels were let go keeps the copy it has)
        if (ShrinkFor(screenPixelsPerTexel) == 2 || !Wanted(sprite) || !texture.hasPixels) return Use(texture, Math.Min(screenPixelsPerTexel, HalfSizeUpTo));
        _wants.Remove(sprite);
        long copied = 0;
        foreach (var c in _copies.Values)
            if (ReferenceEquals(c.sprite.texture, texture)) copied += (long)c.gpu.Width * c.gpu.Height;
        var r = sprite.rect;
        if (copied + (r.width + 2) * (r.height + 2) > SpriteCopiesUpTo * texture.width * texture.height)
        {
            // so much of the sheet is drawn large that the whole of it goes up at full size
            DropCopies(texture);
            e.detail = Math.Max(e.detail, screenPixelsPerTexel);
            _device.Delete(e.gpu);
            Upload(e);
            Replaced++;
            return Use(texture, screenPixelsPerTexel);
        }
        copy = CopySprite(sprite);
        _copies[sprite] = copy;
        Replaced++;
        Use(texture, Math.Min(screenPixelsPerTexel, HalfSizeUpTo));
        return new BoundTexture(copy.gpu.Id, copy.gpu.Width, copy.gpu.Height, copy.x0, copy.y0);
    }

    /// <summary>As <see cref="Demand"/> for a sprite (see <see cref="UseSprite"/>): decided before the frame draws anything.</summary>
    public void DemandSprite(Sprite sprite, float screenPixelsPerTexel)
    {
        if (sprite.texture.immutable && _entries.TryGetValue(sprite.texture.id, out var e) && e.shrink == 2) UseSprite(sprite, screenPixelsPerTexel);
        else Demand(sprite.texture, screenPixelsPerTexel);
    }

    /// <summary>True once a sprite was asked for in more detail than its sheet's copy has for long enough.</summary>
    private bool Wanted(Sprite sprite)
    {
        if (!_wants.TryGetValue(sprite, out var w)) _wants[sprite] = w = new Want();
        return Sustained(w);
    }

    /// <summary>The sprite's rectangle and the one texel of copied edge around it, from the sheet's packed pixels.</summary>
    private SpriteCopy CopySprite(Sprite sprite)
    {
        var texture = sprite.texture;
        var r = sprite.rect;
        int x0 = Math.Max(0, (int)MathF.Floor(r.x) - 1), y0 = Math.Max(0, (int)MathF.Floor(r.y) - 1);
        int x1 = Math.Min(texture.width, (int)MathF.Ceiling(r.xMax) + 1), y1 = Math.Min(texture.height, (int)MathF.Ceiling(r.yMax) + 1);
        int w = x1 - x0, h = y1 - y0, rowBytes = texture.width * 4;
        var copy = new SpriteCopy(sprite) { x0 = x0, y0 = y0, usedFrame = _frame, usedAt = _now };
        copy.gpu = _device.Create(w, h, texture.smooth);
        using var rows = texture.OpenRows();
        int strip = Math.Max(1, StripBytes / rowBytes);
        // the rows above it are inflated and passed over; each strip of its own rows gives up its columns
        for (int y = 0; y < y1; y += strip)
        {
            int n = Math.Min(strip, y1 - y);
            var src = rows.Next(n, Buffer(ref _strip, n * rowBytes));
            int from = Math.Max(y, y0);
            if (from >= y + n) continue;
            int count = y + n - from;
            var dst = Buffer(ref _halfStrip, count * w * 4).AsSpan(0, count * w * 4);
            for (int row = 0; row < count; row++)
                src.Slice((from - y + row) * rowBytes + x0 * 4, w * 4).CopyTo(dst.Slice(row * w * 4));
            _device.UpdateRows(copy.gpu, from - y0, count, dst);
        }
        return copy;
    }

    private void DropCopies(Texture texture) => DropCopies(c => ReferenceEquals(c.sprite.texture, texture));

    /// <summary>Takes the sprite copies that <paramref name="drop"/> picks off the card; how many there were.</summary>
    private int DropCopies(Func<SpriteCopy, bool> drop)
    {
        if (_copies.Count == 0) return 0;
        List<Sprite>? gone = null;
        foreach (var (sprite, c) in _copies)
            if (drop(c)) (gone ??= new List<Sprite>()).Add(sprite);
        if (gone == null) return 0;
        foreach (var sprite in gone)
        {
            _device.Delete(_copies[sprite].gpu);
            _copies.Remove(sprite);
        }
        return gone.Count;
    }

    /// <summary>True once a copy was asked for in more detail than it has for long enough (see <see cref="SharpenAfterFrames"/>).</summary>
    private bool Sharpen(Entry e) => Sustained(e.over);

    /// <summary>Counts this frame as one more asking for more detail; true once such frames ran long enough unbroken.</summary>
    private bool Sustained(Want w)
    {
        if (w.last != _frame)
        {
            if (w.last != _frame - 1) { w.since = _frame; w.sinceAt = _now; }
            w.last = _frame;
        }
        return _frame - w.since >= SharpenAfterFrames && _now - w.sinceAt >= SharpenAfterSeconds;
    }

    private void Upload(Entry e)
    {
        var texture = e.texture;
        e.shrink = texture.immutable ? ShrinkFor(e.detail) : 1;
        e.gpu = _device.Create(CardSide(texture.width, e.shrink), CardSide(texture.height, e.shrink), texture.smooth);
        Fill(texture, e.gpu, e.shrink);
        e.version = texture.version;
        e.smooth = texture.smooth;
        if (texture.immutable && e.gpu.Id != 0)
        {
            // the card has the pixels now: main memory keeps them packed only (for a later upload)
            texture.Pack();
            PixelCopies++;
        }
    }

    private static int CardSide(int side, int shrink) => (side + shrink - 1) / shrink;

    /// <summary>
    /// Gives the card a texture's pixels, at full or half size. A sheet goes up a strip of rows at a time, inflated
    /// from its packed pixels into one buffer and halved into another, both kept for the next upload, so going up
    /// leaves nothing behind (a whole unpacked copy of a large sheet was megabytes of garbage at each screen change).
    /// </summary>
    private void Fill(Texture texture, Texture2D gpu, int shrink)
    {
        if (!texture.immutable)
        {
            var image = texture.image;
            _device.UpdateRows(gpu, 0, image.height, image.pixels);
            return;
        }
        int w = texture.width, h = texture.height, rowBytes = w * 4;
        using var rows = texture.OpenRows();
        if (shrink == 1)
        {
            int strip = Math.Max(1, StripBytes / rowBytes);
            for (int y = 0; y < h; y += strip)
            {
                int n = Math.Min(strip, h - y);
                _device.UpdateRows(gpu, y, n, rows.Next(n, Buffer(ref _strip, n * rowBytes)));
            }
            return;
        }
        int dw = CardSide(w, 2), dh = CardSide(h, 2);
        int halfStrip = Math.Max(1, StripBytes / (2 * rowBytes));
        for (int dy = 0; dy < dh; dy += halfStrip)
        {
            int n = Math.Min(halfStrip, dh - dy);
            int srcRows = Math.Min(2 * n, h - 2 * dy);
            var src = rows.Next(srcRows, Buffer(ref _strip, srcRows * rowBytes));
            var dst = Buffer(ref _halfStrip, n * dw * 4).AsSpan(0, n * dw * 4);
            for (int y = 0; y < n; y++) HalfRow(src, w, srcRows, dst.Slice(y * dw * 4, dw * 4), y);
            _device.UpdateRows(gpu, dy, n, dst);
        }
    }

    private static byte[] Buffer(ref byte[] buffer, int length)
    {
        if (buffer.Length < length) buffer = new byte[Math.Max(length, StripBytes)];
        return buffer;
    }

    /// <summary>
    /// Ends a drawn frame at <paramref name="seconds"/> (any steadily rising clock): textures not drawn for
    /// <see cref="IdleFrames"/> drawn frames and <see cref="IdleSeconds"/> leave the card if their pixels can be had
    /// again. Frames shown again without drawing are not counted.
    /// </summary>
    public void EndFrame(double seconds)
    {
        _frame++;
        _now = seconds;
        _demanded.Clear();
        if (_frame % IdleCheckEvery != 0) return;
        if (_wants.Count > 0)
        {
            List<Sprite>? stale = null;
            foreach (var (sprite, w) in _wants)
                if (w.last < _frame - 1) (stale ??= new List<Sprite>()).Add(sprite);
            if (stale != null) foreach (var sprite in stale) _wants.Remove(sprite);
        }
        Dropped += DropCopies(c => _frame - c.usedFrame >= IdleFrames && _now - c.usedAt >= IdleSeconds);
        List<int>? idle = null;
        foreach (var (id, e) in _entries)
            if (_frame - e.usedFrame >= IdleFrames && _now - e.usedAt >= IdleSeconds && e.texture.hasPixels)
                (idle ??= new List<int>()).Add(id);
        if (idle == null) return;
        foreach (var id in idle)
        {
            DropCopies(_entries[id].texture);
            _device.Delete(_entries[id].gpu);
            _entries.Remove(id);
            Dropped++;
        }
    }

    /// <summary>
    /// A half-size copy (odd sizes round up, the last row or column counted twice): each texel the mean of a 2×2
    /// block with colours weighted by their alpha, so transparent texels do not darken the edges they border.
    /// </summary>
    public static PixelImage HalfSize(PixelImage src)
    {
        int w = src.width, h = src.height;
        var dst = new PixelImage((w + 1) / 2, (h + 1) / 2);
        var sp = src.pixels;
        var dp = dst.pixels;
        var rowBytes = dst.width * 4;
        void Row(int y) => HalfRow(sp, w, h, dp.AsSpan(y * rowBytes, rowBytes), y);
        if ((long)dst.width * dst.height >= 64 * 1024) Parallel.For(0, dst.height, Row);
        else for (var y = 0; y < dst.height; y++) Row(y);
        return dst;
    }

    /// <summary>Half-size row <paramref name="y"/> of <paramref name="h"/> rows of <paramref name="w"/> texels (see <see cref="HalfSize"/>).</summary>
    private static void HalfRow(ReadOnlySpan<byte> sp, int w, int h, Span<byte> dp, int y)
    {
        var y0 = 2 * y; var y1 = Math.Min(y0 + 1, h - 1);
        var dw = dp.Length / 4;
        for (var x = 0; x < dw; x++)
        {
            var x0 = 2 * x; var x1 = Math.Min(x0 + 1, w - 1);
            var a = (y0 * w + x0) * 4; var b = (y0 * w + x1) * 4;
            var c = (y1 * w + x0) * 4; var d = (y1 * w + x1) * 4;
            int aa = sp[a + 3], ab = sp[b + 3], ac = sp[c + 3], ad = sp[d + 3];
            var sum = aa + ab + ac + ad;
            var o = x * 4;
            for (var ch = 0; ch < 3; ch++)
            {
                dp[o + ch] = sum == 0
                    ? (byte)((sp[a + ch] + sp[b + ch] + sp[c + ch] + sp[d + ch] + 2) >> 2)
                    : (byte)((sp[a + ch] * aa + sp[b + ch] * ab + sp[c + ch] * ac + sp[d + ch] * ad + sum / 2) / sum);
            }
            dp[o + 3] = (byte)((sum + 2) >> 2);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) _device.Delete(e.gpu);
        _entries.Clear();
        foreach (var c in _copies.Values) _device.Delete(c.gpu);
        _copies.Clear();
    }
}

/// <summary>Textures through Raylib (needs an open window).</summary>
public sealed unsafe class RaylibTextureDevice : ITextureDevice
{
    public Texture2D Create(int width, int height, bool smooth)
    {
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var t = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (id == 0) return t;
        RL.SetTextureFilter(t, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        RL.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    public void UpdateRows(Texture2D texture, int y, int rows, ReadOnlySpan<byte> rgba)
    {
        if (texture.Id == 0) return;
        if (rgba.Length < texture.Width * 4 * rows) throw new ArgumentException($"{rgba.Length} bytes for {rows} rows of {texture.Width} texels", nameof(rgba));
        fixed (byte* p = rgba) RL.UpdateTextureRec(texture, new Rectangle(0, y, texture.Width, rows), p);
    }

    public void SetSmooth(Texture2D texture, bool smooth) =>
        RL.SetTextureFilter(texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);

    public void Delete(Texture2D texture)
    {
        // quads already batched may still sample it
        Rlgl.DrawRenderBatchActive();
        RL.UnloadTexture(texture);
    }
}
