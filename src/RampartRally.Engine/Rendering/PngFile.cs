using System.Buffers.Binary;
using System.IO.Compression;

namespace RampartRally.Engine;

/// <summary>
/// Writes RGBA8 pixels as a PNG file a row at a time: each row is filtered and deflated as it comes, so writing a
/// screenshot needs no whole filtered copy of the image and no compressor tables the size of it.
/// </summary>
public static class PngFile
{
    /// <summary>Gives row <c>y</c> of the image, top row first: <c>width × 4</c> bytes of RGBA.</summary>
    public delegate ReadOnlySpan<byte> RowSource(int y);

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static void Write(Stream output, int width, int height, RowSource rows)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height}");
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filters
        header[12] = 0; // not interlaced
        WriteChunk(output, "IHDR"u8, header);

        int stride = width * 4;
        var filtered = new byte[stride + 1];
        var previous = new byte[stride];
        using (var chunks = new ChunkStream(output))
        {
            using (var deflate = new ZLibStream(chunks, CompressionLevel.Fastest, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    var row = rows(y);
                    if (row.Length < stride) throw new ArgumentException($"row {y} has {row.Length} bytes, not {stride}");
                    row = row[..stride];
                    // "Up" filter: flat screens and vertical gradients become runs of zeros
                    filtered[0] = 2;
                    for (int i = 0; i < stride; i++) filtered[i + 1] = (byte)(row[i] - previous[i]);
                    row.CopyTo(previous);
                    deflate.Write(filtered);
                }
            }
        }
        WriteChunk(output, "IEND"u8, []);
    }

    /// <summary>Writes the file at <paramref name="path"/> (a partly written file is removed when writing fails).</summary>
    public static void Write(string path, int width, int height, RowSource rows)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024);
            Write(file, width, height, rows);
        }
        catch
        {
            try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        var crc = Crc32.Append(Crc32.Append(Crc32.Start, type), data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Finish(crc));
        output.Write(word);
    }

    /// <summary>Cuts the compressed stream into IDAT chunks.</summary>
    private sealed class ChunkStream(Stream output) : Stream
    {
        private readonly byte[] _buffer = new byte[32 * 1024];
        private int _filled;

        public override void Write(ReadOnlySpan<byte> data)
        {
            while (data.Length > 0)
            {
                int n = Math.Min(data.Length, _buffer.Length - _filled);
                data[..n].CopyTo(_buffer.AsSpan(_filled));
                _filled += n;
                data = data[n..];
                if (_filled == _buffer.Length) Flush();
            }
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Flush()
        {
            if (_filled == 0) return;
            WriteChunk(output, "IDAT"u8, _buffer.AsSpan(0, _filled));
            _filled = 0;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) Flush();
            base.Dispose(disposing);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>The CRC-32 of PNG chunks (the zlib polynomial).</summary>
    private static class Crc32
    {
        public const uint Start = 0xFFFFFFFF;
        private static readonly uint[] Table = MakeTable();

        private static uint[] MakeTable()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        public static uint Append(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }

        public static uint Finish(uint crc) => crc ^ 0xFFFFFFFF;
    }
}
