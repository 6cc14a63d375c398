/*
 * Writes generated RGBA pixels through ScreenshotPng.Write and checks the file by loading it with
 * Raylib, so an encoding mistake cannot be cancelled out by a matching decoder. Each test case
 * runs in its own instance of the class, with a temporary folder made in the constructor and
 * removed in Dispose. Failing writes are checked by the exception they raise and by that folder
 * staying empty.
 */
using RampartRally.Engine.RaylibHost;

namespace RampartRally.Tests.Host;

/// <summary>Screenshots as PNG files: read back by another decoder (Raylib's) with every pixel as the window shows it.</summary>
public sealed class ScreenshotPngTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-png-" + Guid.NewGuid().ToString("N"));

    public ScreenshotPngTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static byte[] Pattern(int w, int h)
    {
        // Seeding from the size gives the same noise on each call for that size, so a failure can
        // be repeated.
        var rng = new Random(w * 31 + h);
        var p = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = (y * w + x) * 4;
            // flat bands, gradients and noise, and alpha left over from blending
            p[i] = (byte)(y < h / 3 ? 40 : x * 3);
            p[i + 1] = (byte)(y * 5);
            p[i + 2] = (byte)(x % 7 == 0 ? rng.Next(256) : 200);
            // The cast wraps: x + y = 30 gives 330, stored as 74.
            p[i + 3] = (byte)(x < w / 2 ? 255 : (x + y) * 11);
        }
        return p;
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(33, 17, true)]
    [InlineData(540, 960, false)]
    [InlineData(540, 960, true)]
    public void A_written_frame_decodes_to_its_pixels_top_row_first_and_opaque(int w, int h, bool bottomUp)
    {
        var pixels = Pattern(w, h);
        var expected = new byte[pixels.Length];
        for (var y = 0; y < h; y++)
        {
            // With bottomUp the source's last row comes first: for h = 17, output row 0 is source
            // row 16.
            var from = bottomUp ? h - 1 - y : y;
            pixels.AsSpan(from * w * 4, w * 4).CopyTo(expected.AsSpan(y * w * 4));
        }
        for (var i = 3; i < expected.Length; i += 4) expected[i] = 255;

        var path = Path.Combine(_dir, $"p{w}x{h}{bottomUp}.png");
        ScreenshotPng.Write(path, w, h, pixels, bottomUp);

        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Assert.Equal((w, h), (image.Width, image.Height));
            var read = new byte[pixels.Length];
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                var i = (y * w + x) * 4;
                (read[i], read[i + 1], read[i + 2], read[i + 3]) = (c.R, c.G, c.B, c.A);
            }
            Assert.Equal(expected, read);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_write_that_fails_leaves_no_file_behind()
    {
        var pixels = Pattern(64, 64);
        var nowhere = Path.Combine(_dir, "missing", "shot.png");
        // ThrowsAny accepts subclasses such as DirectoryNotFoundException, where Throws would
        // demand IOException itself.
        Assert.ThrowsAny<IOException>(() => ScreenshotPng.Write(nowhere, 64, 64, pixels, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => ScreenshotPng.Write(Path.Combine(_dir, "empty.png"), 0, 64, pixels, false));
        // 64×65 needs 16640 bytes, but the pattern holds 16384.
        Assert.Throws<ArgumentException>(() => ScreenshotPng.Write(Path.Combine(_dir, "short.png"), 64, 65, pixels, false));
        Assert.Empty(Directory.GetFiles(_dir, "*", SearchOption.AllDirectories));
    }
}
