/*
 * Round-trips generated RGBA pixels through PngFile.Write and raylib's LoadImage, and checks what
 * a failing write leaves on disk. xUnit builds a new instance for each test case, so the
 * constructor and Dispose give each case its own temporary folder, held in _dir. Pattern makes the
 * pixels, and the writer pulls them one row at a time through a callback that slices the same
 * array the result is later compared with.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Engine;

/// <summary>Screenshots as PNG files: read back by an independent decoder with every pixel as written.</summary>
public sealed class PngFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-png-" + Guid.NewGuid().ToString("N"));

    public PngFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static byte[] Pattern(int w, int h)
    {
        // Seeding from the size makes the noise repeat from run to run, so a failing size fails
        // again with the same pixels.
        var rng = new Random(w * 31 + h);
        var p = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = (y * w + x) * 4;
            // flat bands, gradients and noise: every filter and match length the compressor meets
            p[i] = (byte)(y < h / 3 ? 40 : x * 3);
            p[i + 1] = (byte)(y * 5);
            p[i + 2] = (byte)(x % 7 == 0 ? rng.Next(256) : 200);
            p[i + 3] = (byte)(x < w / 2 ? 255 : (x + y) * 11);
        }
        return p;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(33, 17)]
    [InlineData(540, 960)] // many compressed chunks
    public void A_written_png_decodes_to_the_same_pixels(int w, int h)
    {
        var pixels = Pattern(w, h);
        var path = Path.Combine(_dir, $"p{w}x{h}.png");
        PngFile.Write(path, w, h, y => pixels.AsSpan(y * w * 4, w * 4));

        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Assert.Equal((w, h), (image.Width, image.Height));
            Assert.Equal(Raylib_cs.PixelFormat.UncompressedR8G8B8A8, image.Format);
            var read = new byte[pixels.Length];
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                var i = (y * w + x) * 4;
                (read[i], read[i + 1], read[i + 2], read[i + 3]) = (c.R, c.G, c.B, c.A);
            }
            Assert.Equal(pixels, read);
        }
        finally
        {
            // The decoded image is native memory that the garbage collector does not manage, so it
            // is released even when an assertion throws.
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_write_that_fails_part_way_leaves_no_file_behind()
    {
        var path = Path.Combine(_dir, "broken.png");
        var pixels = Pattern(64, 64);
        // A row is 64 × 4 = 256 bytes. Rows 0 to 39 are delivered before the callback throws, so
        // the writer is already under way.
        var e = Assert.Throws<InvalidOperationException>(() => PngFile.Write(path, 64, 64,
            y => y < 40 ? pixels.AsSpan(y * 256, 256) : throw new InvalidOperationException("the frame went away")));
        Assert.Equal("the frame went away", e.Message);
        Assert.False(File.Exists(path));
        // A row of 100 bytes instead of 256 must be refused.
        Assert.Throws<ArgumentException>(() => PngFile.Write(path, 64, 64, _ => pixels.AsSpan(0, 100)));
        Assert.False(File.Exists(path));
    }
}
