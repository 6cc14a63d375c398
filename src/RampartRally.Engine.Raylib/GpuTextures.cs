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
public readonly struct BoundTexture(uint id, float width, float height)
{
    public readonly uint id = id;
    /// <summary>Texels of the game's texture the card's copy spans: texture coordinates are pixel positions divided by these.</summary>
    public readonly float width = width, height = height;
}

/// <summary>
/// The game's textures on the graphics card. A texture goes up when it is first drawn and again when its version
/// changes. A sheet that never changes goes up at the detail it is drawn at: where every texel of it covers at most
/// about half a screen pixel (the canvas in a window half the design's size), a half-size copy box-filtered from the
/// painted pixels goes up — a quarter of the memory, and the same look as the card filtering the full size down —
/// and once it is drawn larger for longer than a hop (a bigger window, a zoomed sprite) the full size replaces it.
/// Such a sheet keeps its packed pixels in main memory rather than none, so it can also leave the card when it was not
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
        /// <summary>The drawn frames from <see cref="overSince"/> to <see cref="overLast"/> asked for more detail than the copy has.</summary>
        public long overSince = -2, overLast = -2;
        public double overSinceAt;
    }

    private readonly ITextureDevice _device;
    private readonly Dictionary<int, Entry> _entries = new();
    private long _frame;
    private double _now;

    public GpuTextures(ITextureDevice device) { _device = device; }

    /// <summary>Textures on the card now.</summary>
    public int Count => _entries.Count;

    /// <summary>Bytes the textures on the card take there now.</summary>
    public long CardBytes
    {
        get
        {
            long bytes = 0;
            foreach (var e in _entries.Values) bytes += 4L * e.gpu.Width * e.gpu.Height;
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
            if (ShrinkFor(screenPixelsPerTexel) < e.shrink && Sharpen(e))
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

    /// <summary>True once a copy was asked for in more detail than it has for long enough (see <see cref="SharpenAfterFrames"/>).</summary>
    private bool Sharpen(Entry e)
    {
        if (e.overLast != _frame)
        {
            if (e.overLast != _frame - 1) { e.overSince = _frame; e.overSinceAt = _now; }
            e.overLast = _frame;
        }
        return _frame - e.overSince >= SharpenAfterFrames && _now - e.overSinceAt >= SharpenAfterSeconds;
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
        List<int>? idle = null;
        foreach (var (id, e) in _entries)
            if (_frame - e.usedFrame >= IdleFrames && _now - e.usedAt >= IdleSeconds && e.texture.hasPixels)
                (idle ??= new List<int>()).Add(id);
        if (idle == null) return;
        foreach (var id in idle)
        {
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
