using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RampartRally.Engine.RaylibHost;

/// <summary>
/// The glyphs on the GPU: each glyph id of each face rasterised once (at <see cref="PixelsPerEm"/>) into pages of one
/// luminance-and-alpha texture, packed on shelves, with mipmaps for the smaller sizes it is drawn at. Outlined and
/// bold texts use the same glyph grown by a radius (from a distance transform of its shape), baked once per radius,
/// so an outline is one more quad per glyph rather than eight offset copies. Only glyphs a text drew are rasterised.
/// A page starts <see cref="FirstPageHeight"/> texels tall (the glyphs of a screen or two) and grows by
/// <see cref="GrowStep"/>, its glyphs copied over, until it is <see cref="PageSize"/> tall; the entries handed out before then are then out of
/// date, which <see cref="Generation"/> tells.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    public const int PixelsPerEm = 48;
    public const int PageSize = 1024;
    /// <summary>The height a page starts at (its width is always <see cref="PageSize"/>).</summary>
    public const int FirstPageHeight = 512;
    /// <summary>Texels a page grows by when its glyphs no longer fit.</summary>
    public const int GrowStep = 256;
    /// <summary>Empty texels around each glyph so the smaller mipmap levels do not bleed into neighbours.</summary>
    private const int Gutter = 4;
    /// <summary>Radii are baked in steps of half a pixel at <see cref="PixelsPerEm"/>.</summary>
    public const int MaxVariant = 48;

    /// <summary>Where a glyph is in the atlas and where it sits from the pen, in em (y down from the baseline).</summary>
    public struct Entry
    {
        public int page;
        public float u0, v0, u1, v1;
        public float left, top, width, height;
        public bool empty;
    }

    private readonly Dictionary<long, Entry> _entries = new();
    private readonly HashSet<int> _undrawable = new();
    private readonly List<Texture2D> _pages = new();
    private readonly List<int> _pageHeights = new();
    private readonly HashSet<int> _dirty = new();
    private int _shelfX, _shelfY, _shelfH;
    private byte[] _upload = new byte[4096];

    public int PageCount => _pages.Count;
    public int GlyphCount => _entries.Count;
    /// <summary>GPU bytes of the pages with their mipmaps.</summary>
    public long Bytes
    {
        get
        {
            long sum = 0;
            foreach (var h in _pageHeights) sum += (long)PageSize * h * 2 * 4 / 3;
            return sum;
        }
    }
    public uint TextureId(int page) => _pages[page].Id;
    /// <summary>The height of a page in texels.</summary>
    public int PageHeight(int page) => _pageHeights[page];
    /// <summary>Goes up whenever a page grew: entries taken from <see cref="Get"/> before then must be taken again.</summary>
    public int Generation { get; private set; }

    /// <summary>The radius variant for a growth of <paramref name="em"/> em.</summary>
    public static int Variant(float em) => Math.Clamp((int)MathF.Round(em * PixelsPerEm * 2f), 0, MaxVariant);

    /// <summary>The entry of a glyph grown by a variant's radius, rasterising it on first use. A null face is the missing-glyph box.</summary>
    public Entry Get(FontFace? face, uint glyph, int variant)
    {
        var key = ((long)((face?.id ?? -1) + 1) << 40) | ((long)variant << 32) | glyph;
        if (_entries.TryGetValue(key, out var e)) return e;
        e = Rasterise(face, glyph, variant);
        _entries[key] = e;
        return e;
    }

    /// <summary>Rebuilds the mipmaps of the pages that got glyphs since the last call.</summary>
    public void Flush()
    {
        if (_dirty.Count == 0) return;
        foreach (var p in _dirty)
        {
            var t = _pages[p];
            RL.GenTextureMipmaps(ref t);
            _pages[p] = t;
        }
        _dirty.Clear();
    }

    private Entry Rasterise(FontFace? face, uint glyph, int variant)
    {
        var bm = face == null ? MissingBox() : face.Render(glyph, PixelsPerEm);
        if (bm == null)
        {
            // a glyph the rasteriser refuses is drawn as the box, never left out without a word
            if (_undrawable.Add(face!.id)) Log.Warn($"text: glyphs of {face} could not be drawn; boxes stand for them");
            bm = MissingBox();
        }
        if (bm.width == 0 || bm.height == 0) return new Entry { empty = true };
        var radius = variant / 2f + (face?.emboldenEm ?? 0f) * PixelsPerEm;
        if (radius > 0) bm = Grow(bm, radius);
        var (page, x, y) = Place(bm.width, bm.height);
        Upload(page, x, y, bm);
        const float k = 1f / PixelsPerEm;
        float ph = _pageHeights[page];
        return new Entry
        {
            page = page,
            u0 = x / (float)PageSize, v0 = y / ph,
            u1 = (x + bm.width) / (float)PageSize, v1 = (y + bm.height) / ph,
            left = bm.left * k, top = -bm.top * k, width = bm.width * k, height = bm.height * k,
        };
    }

    /// <summary>A hollow box for a character no installed font has: half an em wide, sitting on the baseline.</summary>
    private static GlyphBitmap MissingBox()
    {
        int w = PixelsPerEm / 2, h = PixelsPerEm * 7 / 10, t = Math.Max(2, PixelsPerEm / 14);
        var b = new GlyphBitmap { width = w, height = h, left = PixelsPerEm / 20, top = h, coverage = new byte[w * h] };
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            if (x < t || y < t || x >= w - t || y >= h - t) b.coverage[y * w + x] = 255;
        return b;
    }

    /// <summary>The glyph grown by a radius in pixels: coverage of the shape or within the radius of it (a distance transform).</summary>
    public static GlyphBitmap Grow(GlyphBitmap src, float radius)
    {
        var pad = (int)MathF.Ceiling(radius) + 1;
        int w = src.width + 2 * pad, h = src.height + 2 * pad;
        var d = new float[w * h];
        const float far = 1e12f;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            int sx = x - pad, sy = y - pad;
            var inside = sx >= 0 && sy >= 0 && sx < src.width && sy < src.height && src.coverage[sy * src.width + sx] >= 128;
            d[y * w + x] = inside ? 0f : far;
        }
        var n = Math.Max(w, h);
        var f = new float[n]; var z = new float[n + 1]; var v = new int[n]; var o = new float[n];
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++) f[y] = d[y * w + x];
            Distance1D(f, h, o, v, z);
            for (var y = 0; y < h; y++) d[y * w + x] = o[y];
        }
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++) f[x] = d[y * w + x];
            Distance1D(f, w, o, v, z);
            for (var x = 0; x < w; x++) d[y * w + x] = o[x];
        }
        var result = new GlyphBitmap { width = w, height = h, left = src.left - pad, top = src.top + pad, coverage = new byte[w * h] };
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            int sx = x - pad, sy = y - pad;
            var own = sx >= 0 && sy >= 0 && sx < src.width && sy < src.height ? src.coverage[sy * src.width + sx] : (byte)0;
            var ring = Math.Clamp(radius + 0.5f - MathF.Sqrt(d[y * w + x]), 0f, 1f) * 255f;
            result.coverage[y * w + x] = (byte)Math.Max(own, (int)ring);
        }
        return result;
    }

    /// <summary>The squared distance transform of one row (lower envelope of parabolas).</summary>
    private static void Distance1D(float[] f, int n, float[] d, int[] v, float[] z)
    {
        var k = 0;
        v[0] = 0; z[0] = float.NegativeInfinity; z[1] = float.PositiveInfinity;
        for (var q = 1; q < n; q++)
        {
            float s;
            while (true)
            {
                var p = v[k];
                s = (f[q] + q * q - (f[p] + p * p)) / (2f * q - 2f * p);
                if (s <= z[k] && k > 0) { k--; continue; }
                break;
            }
            if (s <= z[k]) { v[0] = q; z[0] = float.NegativeInfinity; z[1] = float.PositiveInfinity; k = 0; continue; }
            k++;
            v[k] = q; z[k] = s; z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (var q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            var dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }

    private (int page, int x, int y) Place(int w, int h)
    {
        w += Gutter; h += Gutter;
        if (w > PageSize || h > PageSize) throw new InvalidOperationException($"a glyph of {w}x{h} pixels does not fit the atlas");
        if (_pages.Count == 0) NewPage();
        if (_shelfX + w > PageSize) { _shelfY += _shelfH; _shelfX = 0; _shelfH = 0; }
        var last = _pages.Count - 1;
        while (_shelfY + h > _pageHeights[last] && _pageHeights[last] < PageSize) GrowPage(last);
        if (_shelfY + h > _pageHeights[last]) NewPage();
        var at = (_pages.Count - 1, _shelfX + Gutter / 2, _shelfY + Gutter / 2);
        _shelfX += w;
        _shelfH = Math.Max(_shelfH, h);
        return at;
    }

    private void NewPage()
    {
        _pages.Add(MakePage(FirstPageHeight));
        _pageHeights.Add(FirstPageHeight);
        _shelfX = _shelfY = _shelfH = 0;
    }

    private static Texture2D MakePage(int height)
    {
        var bytes = PageSize * height * 2;
        var data = NativeMemory.AllocZeroed((nuint)bytes);
        var img = new Raylib_cs.Image { Data = data, Width = PageSize, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var tex = RL.LoadTextureFromImage(img);
        NativeMemory.Free(data);
        RL.GenTextureMipmaps(ref tex);
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Makes a page taller: its glyphs are copied into the top of a new page, their entries follow.</summary>
    private void GrowPage(int page)
    {
        var old = _pages[page];
        var oldHeight = _pageHeights[page];
        var height = Math.Min(PageSize, oldHeight + GrowStep);
        var fresh = MakePage(height);
        var pixels = Rlgl.ReadTexturePixels(old.Id, PageSize, oldHeight, PixelFormat.UncompressedGrayAlpha);
        if (pixels == null) throw new InvalidOperationException("the glyph atlas page could not be read back to grow it");
        RL.UpdateTextureRec(fresh, new Rectangle(0, 0, PageSize, oldHeight), pixels);
        RL.MemFree(pixels);
        // quads already batched may still sample the old page
        Rlgl.DrawRenderBatchActive();
        RL.UnloadTexture(old);
        _pages[page] = fresh;
        _pageHeights[page] = height;
        _dirty.Add(page);
        var k = oldHeight / (float)height;
        foreach (var key in _entries.Keys.ToList())
        {
            var e = _entries[key];
            if (e.empty || e.page != page) continue;
            e.v0 *= k; e.v1 *= k;
            _entries[key] = e;
        }
        Generation++;
    }

    private void Upload(int page, int x, int y, GlyphBitmap bm)
    {
        var n = bm.width * bm.height * 2;
        if (_upload.Length < n) _upload = new byte[Math.Max(n, _upload.Length * 2)];
        for (var i = 0; i < bm.width * bm.height; i++)
        {
            _upload[2 * i] = 255;
            _upload[2 * i + 1] = bm.coverage[i];
        }
        fixed (byte* p = _upload)
            RL.UpdateTextureRec(_pages[page], new Rectangle(x, y, bm.width, bm.height), p);
        _dirty.Add(page);
    }

    /// <summary>The coverage of a page as it is on the card, read back (<see cref="PageSize"/> bytes a row, top row first).</summary>
    public byte[] ReadCoverage(int page)
    {
        var h = _pageHeights[page];
        var pixels = (byte*)Rlgl.ReadTexturePixels(_pages[page].Id, PageSize, h, PixelFormat.UncompressedGrayAlpha);
        if (pixels == null) throw new InvalidOperationException($"glyph atlas page {page} could not be read back");
        try
        {
            var coverage = new byte[PageSize * h];
            for (var i = 0; i < coverage.Length; i++) coverage[i] = pixels[2 * i + 1];
            return coverage;
        }
        finally { RL.MemFree(pixels); }
    }

    public void Dispose()
    {
        foreach (var t in _pages) RL.UnloadTexture(t);
        _pages.Clear();
        _pageHeights.Clear();
        _entries.Clear();
    }
}
