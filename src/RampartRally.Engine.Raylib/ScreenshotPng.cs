using SkiaSharp;

namespace RampartRally.Engine.RaylibHost;

/// <summary>
/// Writes a frame's RGBA pixels as a PNG file through SkiaSharp's encoder, streamed into the file as it is
/// compressed. The pixels are put in order where they are (rows top first, every pixel opaque): no copy is made.
/// </summary>
public static unsafe class ScreenshotPng
{
    /// <summary>
    /// Writes <paramref name="pixels"/> (<paramref name="width"/> × 4 bytes a row; bottom row first when
    /// <paramref name="bottomUp"/>) to <paramref name="path"/>; a partly written file is removed when writing fails.
    /// </summary>
    public static void Write(string path, int width, int height, Span<byte> frame, bool bottomUp)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height}");
        var stride = width * 4;
        if (frame.Length < (long)stride * height) throw new ArgumentException($"{frame.Length} bytes are not a frame of {width}x{height}");
        fixed (byte* pixels = frame) Write(path, width, height, pixels, stride, bottomUp);
    }

    private static void Write(string path, int width, int height, byte* pixels, int stride, bool bottomUp)
    {
        if (bottomUp)
        {
            var swap = new byte[stride];
            for (var y = 0; y < height / 2; y++)
            {
                var top = new Span<byte>(pixels + (long)y * stride, stride);
                var bottom = new Span<byte>(pixels + (long)(height - 1 - y) * stride, stride);
                top.CopyTo(swap);
                bottom.CopyTo(top);
                swap.CopyTo(bottom);
            }
        }
        // the window shows every pixel opaque, whatever blending left in the alpha
        var all = new Span<byte>(pixels, stride * height);
        for (var i = 3; i < all.Length; i += 4) all[i] = 255;

        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024);
            using (var output = new SKManagedWStream(file))
            using (var pixmap = new SKPixmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque), (IntPtr)pixels, stride))
            {
                // "Up" filters and quick compression: flat screens and vertical gradients become runs of zeros
                if (!pixmap.Encode(output, new SKPngEncoderOptions(SKPngEncoderFilterFlags.Up, 1)))
                    throw new InvalidOperationException("the PNG encoder refused the frame");
            }
            file.Flush(true);
        }
        catch
        {
            try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
