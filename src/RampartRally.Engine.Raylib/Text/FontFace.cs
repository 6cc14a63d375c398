using System.Runtime.InteropServices;
using HarfBuzzSharp;
using SkiaSharp;
using HbFont = HarfBuzzSharp.Font;

namespace RampartRally.Engine.RaylibHost;

/// <summary>A glyph's coverage bitmap: one byte per pixel, rows top to bottom, and where it sits on the pen (pixels, y up).</summary>
public sealed class GlyphBitmap
{
    public int width, height;
    public int left, top;
    public byte[] coverage = [];
}

/// <summary>
/// One font (a typeface the system's font service handed out, or a font file) opened for shaping and drawing: the
/// shaper reads the very bytes the rasteriser draws from, so glyph ids mean the same to both. The bytes are the font
/// service's own (a mapped file where the system maps it), not a copy, unless the service can only stream them.
/// </summary>
public sealed class FontFace : IDisposable
{
    private readonly SKTypeface _typeface;
    private readonly bool _ownsTypeface;
    private readonly Blob _blob;
    private readonly Face _face;
    private SKFont? _raster;
    private readonly object _rasterGate = new();

    public readonly int id;
    /// <summary>Where the font came from, for the log: its file, or the font service's family and style.</summary>
    public readonly string source;
    public readonly int index;
    public readonly string family;
    /// <summary>Font units per em.</summary>
    public readonly int unitsPerEm;
    /// <summary>Ascender and descender (positive below the baseline) in em.</summary>
    public readonly float ascender, descender;
    /// <summary>Weight added when drawn (em on each side of a stroke): faces without a bold style are drawn a little heavier.</summary>
    public readonly float emboldenEm;
    public HbFont Font { get; }

    private FontFace(int id, string source, SKTypeface typeface, bool ownsTypeface, int index, string family, float emboldenEm, Blob blob, Face face, HbFont font)
    {
        this.id = id; this.source = source; this.index = index; this.family = family; this.emboldenEm = emboldenEm;
        _typeface = typeface; _ownsTypeface = ownsTypeface; _blob = blob; _face = face; Font = font;
        unitsPerEm = Math.Max(1, face.UnitsPerEm);
        font.SetScale(unitsPerEm, unitsPerEm);
        if (font.TryGetHorizontalFontExtents(out var ext) && ext.Ascender > 0)
        {
            ascender = ext.Ascender / (float)unitsPerEm;
            descender = -ext.Descender / (float)unitsPerEm;
        }
        else { ascender = 0.8f; descender = 0.2f; }
    }

    /// <summary>
    /// True when the font itself is of a bold weight (semibold and heavier), as its own weight class says: a font
    /// service may hand out a regular font as bold and thicken it when drawn, which the game does its own way.
    /// </summary>
    public static unsafe bool IsBold(SKTypeface typeface)
    {
        const uint os2 = ('O' << 24) | ('S' << 16) | ('/' << 8) | '2';
        byte* weight = stackalloc byte[2];
        if (typeface.TryGetTableData(os2, 4, 2, (IntPtr)weight))
            return ((weight[0] << 8) | weight[1]) >= (int)SKFontStyleWeight.SemiBold;
        return typeface.FontWeight >= (int)SKFontStyleWeight.SemiBold;
    }

    /// <summary>
    /// Opens a typeface of the font service for shaping and drawing (disposed with the face when it
    /// <paramref name="ownsTypeface"/>); null, with one log line naming the font, when its bytes cannot be read or hold no glyphs.
    /// </summary>
    public static FontFace? Open(int id, SKTypeface typeface, float emboldenEm = 0f, bool ownsTypeface = true)
    {
        var family = typeface.FamilyName ?? "";
        return Open(id, $"{family} {Describe(typeface.FontStyle)}", typeface, ownsTypeface, family, emboldenEm);
    }

    /// <summary>Opens a face of a font file; null (and a log line naming the file) when it is not a font that can be read.</summary>
    public static FontFace? Open(int id, string path, int index, string family, float emboldenEm = 0f)
    {
        if (!File.Exists(path))
        {
            Log.Warn($"font '{path}' #{index} could not be opened: there is no such file");
            return null;
        }
        SKTypeface? typeface;
        try { typeface = SKTypeface.FromFile(path, index); }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException)
        {
            Log.Warn($"font '{path}' #{index} could not be opened: {NativeLibraries.Describe(e)}");
            return null;
        }
        if (typeface == null)
        {
            Log.Warn($"font '{path}' #{index} could not be read as a font; it is skipped");
            return null;
        }
        return Open(id, $"{path}#{index}", typeface, true, family, emboldenEm);
    }

    private static FontFace? Open(int id, string source, SKTypeface typeface, bool owns, string family, float emboldenEm)
    {
        Blob? blob = null;
        Face? face = null;
        try
        {
            blob = BytesOf(typeface, out var index);
            face = new Face(blob, index);
            // the shaper and the rasteriser must read the same face: their glyph counts agree
            if (face.GlyphCount <= 0 || face.GlyphCount != typeface.GlyphCount)
            {
                Log.Warn($"font '{source}' has {face.GlyphCount} glyphs for the shaper and {typeface.GlyphCount} for drawing; it is skipped");
                face.Dispose(); blob.Dispose();
                if (owns) typeface.Dispose();
                return null;
            }
            return new FontFace(id, source, typeface, owns, index, family, emboldenEm, blob, face, new HbFont(face));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
            or DllNotFoundException or TypeInitializationException or EntryPointNotFoundException)
        {
            Log.Warn($"font '{source}' could not be read: {NativeLibraries.Describe(e)}; it is skipped");
            face?.Dispose(); blob?.Dispose();
            if (owns) typeface.Dispose();
            return null;
        }
    }

    /// <summary>
    /// The typeface's bytes as a blob for the shaper: the font service's own memory when it has the font in memory or
    /// mapped (the usual case for files), else a copy read from its stream.
    /// </summary>
    private static unsafe Blob BytesOf(SKTypeface typeface, out int index)
    {
        var stream = typeface.OpenStream(out index) ?? throw new InvalidOperationException("the font service gives no bytes for it");
        try
        {
            var length = stream.Length;
            if (length <= 0) throw new InvalidOperationException("its bytes are empty");
            var mapped = stream.GetMemoryBase();
            if (mapped != IntPtr.Zero)
            {
                var kept = stream;
                stream = null;
                return new Blob(mapped, length, MemoryMode.ReadOnly, () => kept.Dispose());
            }
            var copy = (IntPtr)NativeMemory.Alloc((nuint)length);
            var read = 0;
            while (read < length)
            {
                var n = stream.Read(copy + read, length - read);
                if (n <= 0) break;
                read += n;
            }
            if (read != length)
            {
                NativeMemory.Free((void*)copy);
                throw new InvalidOperationException($"only {read} of its {length} bytes could be read");
            }
            return new Blob(copy, length, MemoryMode.ReadOnly, () => NativeMemory.Free((void*)copy));
        }
        finally { stream?.Dispose(); }
    }

    private static string Describe(SKFontStyle style) =>
        $"{(style.Weight >= (int)SKFontStyleWeight.SemiBold ? "bold" : "regular")}{(style.Slant != SKFontStyleSlant.Upright ? " italic" : "")}";

    /// <summary>The most SkiaSharp's glyph cache may keep (its own default is 2 MB).</summary>
    public const long FontCacheBytes = 256 * 1024;
    private static volatile bool _cacheLimited;

    public int GlyphCount => _face.GlyphCount;

    /// <summary>True when the face maps the character to a glyph.</summary>
    public bool Has(int codepoint) => Font.TryGetNominalGlyph(codepoint, out var g) && g != 0;

    /// <summary>
    /// Renders one glyph id in grey coverage at <paramref name="pixelsPerEm"/>: its outline filled by SkiaSharp's own
    /// rasteriser, so a glyph comes out the same on every system whatever the system's text renderer does (a glyph
    /// without an outline, a bitmap one, is drawn as text). An empty bitmap for a glyph with no ink; null when it
    /// cannot be drawn.
    /// </summary>
    public unsafe GlyphBitmap? Render(uint glyph, int pixelsPerEm)
    {
        if (glyph > ushort.MaxValue) return null;
        lock (_rasterGate)
        {
            try
            {
                if (!_cacheLimited)
                {
                    // each glyph is drawn once, into the atlas: SkiaSharp's own glyph cache would only hold copies
                    SKGraphics.SetFontCacheLimit(FontCacheBytes);
                    _cacheLimited = true;
                }
                _raster ??= new SKFont(_typeface, pixelsPerEm)
                {
                    Edging = SKFontEdging.Antialias,
                    Hinting = SKFontHinting.None,
                    Subpixel = false,
                };
                Span<ushort> ids = [(ushort)glyph];
                using var outline = _raster.GetGlyphPath((ushort)glyph);
                SKRect bounds;
                if (outline != null && !outline.IsEmpty) bounds = outline.Bounds;
                else _raster.MeasureText(ids, out bounds);
                if (bounds.IsEmpty) return new GlyphBitmap();
                int x0 = (int)MathF.Floor(bounds.Left) - 1, y0 = (int)MathF.Floor(bounds.Top) - 1;
                int x1 = (int)MathF.Ceiling(bounds.Right) + 1, y1 = (int)MathF.Ceiling(bounds.Bottom) + 1;
                int w = x1 - x0, h = y1 - y0;
                var result = new GlyphBitmap { width = w, height = h, left = x0, top = -y0, coverage = new byte[w * h] };
                var info = new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul);
                fixed (byte* pixels = result.coverage)
                {
                    using var surface = SKSurface.Create(info, (IntPtr)pixels, w);
                    if (surface == null) return null;
                    using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
                    if (outline != null && !outline.IsEmpty)
                    {
                        surface.Canvas.Translate(-x0, -y0);
                        surface.Canvas.DrawPath(outline, paint);
                    }
                    else
                    {
                        using var builder = new SKTextBlobBuilder();
                        builder.AddRun(ids, _raster, new SKPoint(-x0, -y0));
                        using var blob = builder.Build();
                        if (blob != null) surface.Canvas.DrawText(blob, 0, 0, paint);
                    }
                    surface.Canvas.Flush();
                }
                return result;
            }
            catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException)
            {
                return null;
            }
        }
    }

    public void Dispose()
    {
        lock (_rasterGate)
        {
            _raster?.Dispose();
            _raster = null;
        }
        Font.Dispose();
        _face.Dispose();
        _blob.Dispose();
        if (_ownsTypeface) _typeface.Dispose();
    }

    public override string ToString() => $"{family} ({source}{(emboldenEm > 0 ? ", drawn heavier" : "")})";
}
