using System.IO.MemoryMappedFiles;
using HarfBuzzSharp;
using HbFont = HarfBuzzSharp.Font;

namespace RampartRally.Engine.RaylibHost;

/// <summary>
/// One font file (or one face of a collection) opened for shaping; the rasteriser's face is opened the first time a
/// glyph of it is drawn. The file is mapped, not read, so a large collection costs only the pages its glyphs touch.
/// </summary>
public sealed class FontFace : IDisposable
{
    private readonly Blob _blob;
    private readonly Face _face;
    private IntPtr _ftFace;
    private bool _ftTried;

    public readonly int id;
    public readonly string path;
    public readonly int index;
    public readonly string family;
    /// <summary>Font units per em.</summary>
    public readonly int unitsPerEm;
    /// <summary>Ascender and descender (positive below the baseline) in em.</summary>
    public readonly float ascender, descender;
    /// <summary>Weight added when drawn (em on each side of a stroke): faces without a bold style are drawn a little heavier.</summary>
    public readonly float emboldenEm;
    public HbFont Font { get; }

    private FontFace(int id, string path, int index, string family, float emboldenEm, Blob blob, Face face, HbFont font)
    {
        this.id = id; this.path = path; this.index = index; this.family = family; this.emboldenEm = emboldenEm;
        _blob = blob; _face = face; Font = font;
        unitsPerEm = Math.Max(1, face.UnitsPerEm);
        font.SetScale(unitsPerEm, unitsPerEm);
        if (font.TryGetHorizontalFontExtents(out var ext) && ext.Ascender > 0)
        {
            ascender = ext.Ascender / (float)unitsPerEm;
            descender = -ext.Descender / (float)unitsPerEm;
        }
        else { ascender = 0.8f; descender = 0.2f; }
    }

    /// <summary>Opens a face; null (and a warning) when the file is not a font HarfBuzz can read.</summary>
    public static FontFace? Open(int id, string path, int index, string family, float emboldenEm = 0f)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var blob = MapFile(path);
            var face = new Face(blob, index);
            if (face.GlyphCount <= 0)
            {
                face.Dispose(); blob.Dispose();
                Log.Warn($"font '{path}' #{index} has no glyphs; it is skipped");
                return null;
            }
            return new FontFace(id, path, index, family, emboldenEm, blob, face, new HbFont(face));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or InvalidOperationException)
        {
            Log.Warn($"font '{path}' #{index} could not be opened: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The file as a blob of mapped pages: shaping reads only a few tables of a font, and a mapped page the system
    /// can drop again. (Reading it would put the whole file, several megabytes for a Hangul font, in the native heap.)
    /// </summary>
    private static unsafe Blob MapFile(string path)
    {
        // fontconfig often names a font by a link (Debian's alternatives): the size is the final file's, not the link's
        var info = new FileInfo(path);
        if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target) info = target;
        var length = info.Length;
        if (length <= 0 || length > int.MaxValue) throw new InvalidOperationException($"the file is {length} bytes long");
        var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        MemoryMappedViewAccessor? view = null;
        try
        {
            view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* start = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
            var mapped = view;
            return new Blob((IntPtr)(start + view.PointerOffset), (int)length, MemoryMode.ReadOnly, () =>
            {
                mapped.SafeMemoryMappedViewHandle.ReleasePointer();
                mapped.Dispose();
                map.Dispose();
            });
        }
        catch
        {
            view?.Dispose();
            map.Dispose();
            throw;
        }
    }

    public int GlyphCount => _face.GlyphCount;

    /// <summary>True when the face maps the character to a glyph.</summary>
    public bool Has(int codepoint) => Font.TryGetNominalGlyph(codepoint, out var g) && g != 0;

    /// <summary>The rasteriser's face at <paramref name="pixelsPerEm"/>, opened on first use (zero when FreeType is missing).</summary>
    public IntPtr RasterFace(int pixelsPerEm)
    {
        if (_ftTried) return _ftFace;
        _ftTried = true;
        _ftFace = FreeType.OpenFace(path, index, pixelsPerEm, GlyphCount);
        return _ftFace;
    }

    public void Dispose()
    {
        FreeType.CloseFace(_ftFace);
        _ftFace = IntPtr.Zero;
        Font.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }

    public override string ToString() => $"{family} ({System.IO.Path.GetFileName(path)}#{index}{(emboldenEm > 0 ? ", drawn heavier" : "")})";
}
