using System.Runtime.InteropServices;

namespace RampartRally.Engine.RaylibHost;

/// <summary>A glyph's coverage bitmap: one byte per pixel, rows top to bottom, and where it sits on the pen (pixels, y up).</summary>
public sealed class GlyphBitmap
{
    public int width, height;
    public int left, top;
    public byte[] coverage = [];
}

/// <summary>
/// The few FreeType calls the glyph atlas needs, bound to the system's libfreetype (Debian's libfreetype6): open a
/// face of a font file (collections by index), set a pixel size and render one glyph by its glyph id. Glyph ids
/// are what the shaper hands out, so rasterising goes by id, never by character.
/// </summary>
public static unsafe class FreeType
{
    private const string Lib = "libfreetype.so.6";
    private const int LoadRender = 1 << 2, LoadNoBitmap = 1 << 3, LoadTargetLight = 1 << 16;
    private const int PixelModeMono = 1, PixelModeGray = 2;

    // field offsets of FT_FaceRec and FT_GlyphSlotRec on 64-bit Unix (FT_Long and pointers are 8 bytes)
    private const int FaceNumGlyphs = 32, FaceGlyphSlot = 152;
    private const int SlotGlyphIndex = 24, SlotBitmap = 152, SlotBitmapLeft = 192, SlotBitmapTop = 196;
    private const int BitmapRows = 0, BitmapWidth = 4, BitmapPitch = 8, BitmapBuffer = 16, BitmapPixelMode = 26;

    [DllImport(Lib)] private static extern int FT_Init_FreeType(out IntPtr library);
    [DllImport(Lib)] private static extern int FT_New_Face(IntPtr library, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, nint faceIndex, out IntPtr face);
    [DllImport(Lib)] private static extern int FT_Done_Face(IntPtr face);
    [DllImport(Lib)] private static extern int FT_Set_Pixel_Sizes(IntPtr face, uint width, uint height);
    [DllImport(Lib)] private static extern int FT_Load_Glyph(IntPtr face, uint glyphIndex, int flags);

    private static IntPtr _library;
    private static bool _failed;
    private static readonly object Gate = new();

    /// <summary>True when libfreetype could be loaded and initialised.</summary>
    public static bool Available
    {
        get
        {
            lock (Gate)
            {
                if (_library != IntPtr.Zero) return true;
                if (_failed) return false;
                try
                {
                    if (!Environment.Is64BitProcess) throw new PlatformNotSupportedException("the FreeType binding is for 64-bit processes");
                    if (FT_Init_FreeType(out _library) != 0) _library = IntPtr.Zero;
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or PlatformNotSupportedException)
                {
                    Log.Warn($"FreeType could not be loaded ({e.Message}); install libfreetype6 to see text");
                    _library = IntPtr.Zero;
                }
                _failed = _library == IntPtr.Zero;
                return !_failed;
            }
        }
    }

    /// <summary>Opens a face; IntPtr.Zero when the file cannot be read. The face is sized to <paramref name="pixels"/> per em.</summary>
    public static IntPtr OpenFace(string path, int index, int pixels, int expectedGlyphs)
    {
        if (!Available) return IntPtr.Zero;
        lock (Gate)
        {
            if (FT_New_Face(_library, path, index, out var face) != 0) return IntPtr.Zero;
            // the shaper and the rasteriser must read the same face: their glyph counts agree
            var count = *(long*)((byte*)face + FaceNumGlyphs);
            if (expectedGlyphs > 0 && count != expectedGlyphs)
            {
                Log.Warn($"font '{path}' #{index}: FreeType sees {count} glyphs, the shaper {expectedGlyphs}; its glyphs are not drawn");
                FT_Done_Face(face);
                return IntPtr.Zero;
            }
            FT_Set_Pixel_Sizes(face, 0, (uint)pixels);
            return face;
        }
    }

    public static void CloseFace(IntPtr face)
    {
        if (face == IntPtr.Zero) return;
        lock (Gate) FT_Done_Face(face);
    }

    /// <summary>Renders one glyph id with anti-aliasing; null when FreeType refuses it.</summary>
    public static GlyphBitmap? Render(IntPtr face, uint glyph)
    {
        if (face == IntPtr.Zero) return null;
        lock (Gate)
        {
            if (FT_Load_Glyph(face, glyph, LoadRender | LoadNoBitmap | LoadTargetLight) != 0) return null;
            var slot = *(byte**)((byte*)face + FaceGlyphSlot);
            if (*(uint*)(slot + SlotGlyphIndex) != glyph) return null;
            var bm = slot + SlotBitmap;
            var rows = (int)*(uint*)(bm + BitmapRows);
            var width = (int)*(uint*)(bm + BitmapWidth);
            var pitch = *(int*)(bm + BitmapPitch);
            var buffer = *(byte**)(bm + BitmapBuffer);
            var mode = *(bm + BitmapPixelMode);
            var result = new GlyphBitmap
            {
                width = width, height = rows,
                left = *(int*)(slot + SlotBitmapLeft), top = *(int*)(slot + SlotBitmapTop),
                coverage = new byte[width * rows],
            };
            if (buffer == null || width == 0 || rows == 0) return result;
            for (var y = 0; y < rows; y++)
            {
                var row = pitch >= 0 ? buffer + y * pitch : buffer + (rows - 1 - y) * -pitch;
                for (var x = 0; x < width; x++)
                {
                    result.coverage[y * width + x] = mode switch
                    {
                        PixelModeGray => row[x],
                        PixelModeMono => (row[x >> 3] & (0x80 >> (x & 7))) != 0 ? (byte)255 : (byte)0,
                        _ => 0,
                    };
                }
            }
            return result;
        }
    }
}
