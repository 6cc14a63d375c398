using System.Numerics;

namespace RampartRally.Engine;

/// <summary>An RGBA8 pixel buffer (row 0 is the top row). Procedural art is drawn into these at start-up.</summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height}");
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
    }

    public int width { get; }
    public int height { get; }
    /// <summary>RGBA bytes, row-major, top row first.</summary>
    public byte[] pixels { get; }

    /// <summary>True when no pixel is even slightly transparent.</summary>
    public bool IsOpaque()
    {
        var p = pixels;
        for (var i = 3; i < p.Length; i += 4)
            if (p[i] != 255) return false;
        return true;
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        var i = (y * width + x) * 4;
        pixels[i] = c.R8; pixels[i + 1] = c.G8; pixels[i + 2] = c.B8; pixels[i + 3] = c.A8;
    }

    /// <summary>Alpha-blends a colour over the pixel ("source over").</summary>
    public void BlendPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height || c.a <= 0) return;
        var i = (y * width + x) * 4;
        var da = pixels[i + 3] / 255f;
        var sa = Math.Clamp(c.a, 0f, 1f);
        var oa = sa + da * (1 - sa);
        if (oa <= 0) return;
        float Mix(float s, byte d) => (s * sa + d / 255f * da * (1 - sa)) / oa;
        pixels[i] = (byte)Math.Clamp((int)MathF.Round(Mix(c.r, pixels[i]) * 255), 0, 255);
        pixels[i + 1] = (byte)Math.Clamp((int)MathF.Round(Mix(c.g, pixels[i + 1]) * 255), 0, 255);
        pixels[i + 2] = (byte)Math.Clamp((int)MathF.Round(Mix(c.b, pixels[i + 2]) * 255), 0, 255);
        pixels[i + 3] = (byte)Math.Clamp((int)MathF.Round(oa * 255), 0, 255);
    }

    /// <summary>Copies another image into this one at (x, y), overwriting.</summary>
    public void Blit(PixelImage src, int x, int y)
    {
        for (var row = 0; row < src.height; row++)
        {
            var ty = y + row;
            if ((uint)ty >= (uint)height) continue;
            for (var col = 0; col < src.width; col++)
            {
                var tx = x + col;
                if ((uint)tx >= (uint)width) continue;
                Buffer.BlockCopy(src.pixels, (row * src.width + col) * 4, pixels, (ty * width + tx) * 4, 4);
            }
        }
    }

    /// <summary>True when every pixel has the same colour (used to reject blank screenshots).</summary>
    public bool IsFlat()
    {
        for (var i = 4; i < pixels.Length; i += 4)
            if (pixels[i] != pixels[0] || pixels[i + 1] != pixels[1] || pixels[i + 2] != pixels[2] || pixels[i + 3] != pixels[3]) return false;
        return true;
    }
}

/// <summary>A texture: one pixel image the renderer uploads once (again when <see cref="version"/> changes).</summary>
public sealed class Texture
{
    private static int s_nextId;

    private readonly object _gate = new();
    private PixelImage? _image;
    private byte[]? _packed;

    public Texture(string name, PixelImage image)
    {
        this.name = name;
        _image = image;
        width = image.width;
        height = image.height;
        id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Writes row <c>y</c> of an image (RGBA, <c>width × 4</c> bytes, cleared to transparent beforehand).</summary>
    public delegate void RowWriter(int y, Span<byte> row);

    /// <summary>
    /// An <see cref="immutable"/> texture whose pixels are made a row at a time and packed as they come (a sprite
    /// sheet composed of its sprites): no whole unpacked copy of them is ever made.
    /// </summary>
    public static Texture Packed(string name, int width, int height, RowWriter rows)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        ArgumentNullException.ThrowIfNull(rows);
        var texture = new Texture(name, width, height) { immutable = true };
        texture._packed = Deflate(width * height * 4, deflate =>
        {
            var row = new byte[width * 4];
            for (var y = 0; y < height; y++)
            {
                Array.Clear(row);
                rows(y, row);
                deflate.Write(row);
            }
        });
        return texture;
    }

    /// <summary>What <paramref name="write"/> writes, deflated (<paramref name="size"/>: the bytes it writes).</summary>
    private static byte[] Deflate(int size, Action<Stream> write)
    {
        // painted art packs to about a tenth of its size
        using var buffer = new MemoryStream(Math.Max(256, size / 8));
        using (var deflate = new System.IO.Compression.DeflateStream(buffer, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            write(deflate);
        return buffer.ToArray();
    }

    private static System.IO.Compression.DeflateStream Inflate(byte[] packed) =>
        new(new MemoryStream(packed), System.IO.Compression.CompressionMode.Decompress);

    private Texture(string name, int width, int height)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>
    /// A texture of a known size whose pixels <paramref name="paint"/> makes in the background, starting now, on a
    /// few worker threads shared by all such textures (so they leave the rest of the machine to whatever start-up
    /// waits for). Whoever first reads <see cref="image"/> (the renderer, when the texture is first drawn) waits
    /// for the pixels, or paints them itself when no worker has begun. The pixels are kept packed once painted. A
    /// painter that fails, or paints another size, fails that first read (and every later one) with its reason.
    /// With <paramref name="paintNow"/> off the painting waits for <see cref="PaintSoon"/> or the first read (art of
    /// which a run may need little: one chapter's backdrops of five).
    /// </summary>
    public Texture(string name, int width, int height, Func<PixelImage> paint, bool paintNow = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        ArgumentNullException.ThrowIfNull(paint);
        this.name = name;
        this.width = width;
        this.height = height;
        immutable = true;
        id = Interlocked.Increment(ref s_nextId);
        var painting = new Painting(paint);
        _painting = painting;
        if (paintNow) PaintSoon();
    }

    /// <summary>Has the pixels painted in the background now, unless they are painted or being painted already.</summary>
    public void PaintSoon()
    {
        var painting = _painting;
        if (painting == null || Interlocked.Exchange(ref painting.scheduled, 1) != 0) return;
        Task.Factory.StartNew(() => Paint(painting), CancellationToken.None, TaskCreationOptions.DenyChildAttach, s_painters);
    }

    /// <summary>Background painters at once: a quarter of the cores, at least one.</summary>
    public static readonly int BackgroundPainters = Math.Max(1, Environment.ProcessorCount / 4);

    private static readonly TaskScheduler s_painters =
        new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, BackgroundPainters).ConcurrentScheduler;

    private sealed class Painting(Func<PixelImage> paint)
    {
        public readonly Func<PixelImage> paint = paint;
        public int claimed, scheduled;
        public readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private Painting? _painting;

    /// <summary>Paints the pixels unless someone else already does (a worker, or the first reader).</summary>
    private void Paint(Painting painting)
    {
        if (Interlocked.Exchange(ref painting.claimed, 1) != 0) return;
        try
        {
            var image = painting.paint() ?? throw new InvalidOperationException($"the painter of texture {name} returned no image");
            if (image.width != width || image.height != height)
                throw new InvalidOperationException($"the painter of texture {name} made {image.width}x{image.height} pixels instead of {width}x{height}");
            lock (_gate) _image = image;
            Pack();
            painting.done.SetResult();
        }
        catch (Exception e)
        {
            painting.done.SetException(e is InvalidOperationException ? e : new InvalidOperationException($"painting texture {name} failed: {e.Message}", e));
        }
    }

    /// <summary>The pixels are still being painted in the background (or wait for a painter).</summary>
    public bool isPainting => _painting is { done.Task.IsCompleted: false };

    /// <summary>Waits until the pixels of a texture made by a painter are there, painting them here if no worker has begun (at once for any other texture).</summary>
    public void WaitPainted()
    {
        var painting = _painting;
        if (painting == null) return;
        Paint(painting);
        painting.done.Task.GetAwaiter().GetResult();
        _painting = null;
    }

    public int id { get; }
    public string name { get; }
    /// <summary>
    /// The pixels; unpacked on first use when they were kept packed (<see cref="Pack"/>), gone once a renderer has
    /// taken them over (<see cref="ReleasePixels"/>).
    /// </summary>
    public PixelImage image
    {
        get
        {
            WaitPainted();
            lock (_gate)
            {
                if (_image != null) return _image;
                if (_packed != null)
                {
                    _image = Unpack(_packed);
                    _packed = null;
                    return _image;
                }
            }
            throw new InvalidOperationException(
                $"the pixels of texture {name} were handed to the graphics card and released; paint into a texture of your own instead");
        }
    }
    public int width { get; }
    public int height { get; }
    /// <summary>
    /// The pixels are never painted again once made (sprite sheets): a renderer that has a copy on the graphics
    /// card may release them, which halves what the art costs in memory.
    /// </summary>
    public bool immutable;
    public bool hasPixels { get { if (isPainting) return true; lock (_gate) return _image != null || _packed != null; } }
    /// <summary>The pixels wait packed until they are first needed (<see cref="Pack"/>).</summary>
    public bool isPacked { get { lock (_gate) return _packed != null; } }
    /// <summary>Bytes the pixels take in main memory now (packed or not).</summary>
    public long pixelBytes { get { lock (_gate) return _packed?.LongLength ?? _image?.pixels.LongLength ?? 0; } }

    /// <summary>Drops the pixels of an <see cref="immutable"/> texture (the renderer keeps its own copy).</summary>
    public void ReleasePixels()
    {
        if (!immutable) throw new InvalidOperationException($"texture {name} may still change and keeps its pixels");
        lock (_gate)
        {
            _image = null;
            _packed = null;
        }
    }

    /// <summary>
    /// Keeps the pixels of an <see cref="immutable"/> texture deflated until someone first reads <see cref="image"/>
    /// (the renderer, when the texture is first drawn). Painted art is mostly flat colour and empty space, so a sheet
    /// that is not on screen yet costs a small fraction of its size.
    /// </summary>
    public void Pack()
    {
        if (!immutable) throw new InvalidOperationException($"texture {name} may still change and keeps its pixels");
        lock (_gate)
        {
            if (_image == null) return;
            var pixels = _image.pixels;
            _packed = Deflate(pixels.Length, deflate => deflate.Write(pixels));
            _image = null;
        }
    }

    /// <summary>
    /// The pixels, top row first, a strip at a time (<see cref="PixelRows.Next"/>), for one more upload while the
    /// texture stays as it is: a packed texture inflates each strip into the caller's buffer, so no whole copy of the
    /// pixels is made for the collector to clear away.
    /// </summary>
    public PixelRows OpenRows()
    {
        WaitPainted();
        lock (_gate)
        {
            if (_image != null) return new PixelRows(this, _image.pixels, null);
            if (_packed != null) return new PixelRows(this, null, Inflate(_packed));
        }
        throw new InvalidOperationException(
            $"the pixels of texture {name} were handed to the graphics card and released; paint into a texture of your own instead");
    }

    private PixelImage Unpack(byte[] packed)
    {
        var image = new PixelImage(width, height);
        using var rows = new PixelRows(this, null, Inflate(packed));
        rows.Next(height, image.pixels);
        return image;
    }

    /// <summary>Bump after changing the pixels so the renderer uploads them again.</summary>
    public int version;
    /// <summary>Smooth (bilinear) filtering; off gives crisp pixels.</summary>
    public bool smooth = true;
}

/// <summary>A texture's pixels read a strip of rows at a time, top row first (<see cref="Texture.OpenRows"/>).</summary>
public sealed class PixelRows : IDisposable
{
    private readonly Texture _texture;
    private readonly byte[]? _pixels;
    private readonly System.IO.Compression.DeflateStream? _inflate;

    internal PixelRows(Texture texture, byte[]? pixels, System.IO.Compression.DeflateStream? inflate)
    {
        _texture = texture;
        _pixels = pixels;
        _inflate = inflate;
    }

    /// <summary>Rows read so far.</summary>
    public int row { get; private set; }

    /// <summary>
    /// The next <paramref name="rows"/> rows (RGBA, <c>width × 4</c> bytes each): a part of the texture's own pixels
    /// when it has them unpacked, else inflated into <paramref name="buffer"/> (at least that long).
    /// </summary>
    public ReadOnlySpan<byte> Next(int rows, Span<byte> buffer)
    {
        if (rows <= 0 || row + rows > _texture.height)
            throw new ArgumentOutOfRangeException(nameof(rows), $"rows {row}..{row + rows} of texture {_texture.name}, which has {_texture.height}");
        int rowBytes = _texture.width * 4, length = rows * rowBytes;
        ReadOnlySpan<byte> strip;
        if (_pixels != null) strip = _pixels.AsSpan(row * rowBytes, length);
        else
        {
            _inflate!.ReadExactly(buffer[..length]);
            strip = buffer[..length];
        }
        row += rows;
        if (_inflate != null && row == _texture.height && _inflate.ReadByte() >= 0)
            throw new InvalidDataException($"the packed pixels of texture {_texture.name} are longer than {_texture.width}x{_texture.height}");
        return strip;
    }

    public void Dispose() => _inflate?.Dispose();
}

/// <summary>A rectangle of a texture with a pivot and a pixels-per-unit scale for the world, and an optional 9-slice border.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, RectF rect, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        this.name = name;
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public string name { get; }
    public Texture texture { get; }
    /// <summary>Pixel rectangle inside the texture (y down from the top row).</summary>
    public RectF rect { get; }
    /// <summary>Pivot in 0..1 of the sprite, (0,0) bottom-left.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>9-slice border in pixels: left, bottom, right, top (all zero: not sliced).</summary>
    public Vector4 border { get; }

    /// <summary>
    /// Every pixel of the rectangle is fully opaque (known when the sprite was packed): drawn at full alpha it
    /// hides what lies beneath, so a renderer may skip that and draw it without blending.
    /// </summary>
    public bool opaque { get; init; }

    /// <summary>
    /// Every pixel of the rectangle and of the edge copied around it has one colour, and it is at least
    /// <see cref="FlatMinSize"/> pixels on each side (known when the sprite was packed): however it is drawn, its
    /// middle alone gives its colour, so it asks for no detail of its sheet.
    /// </summary>
    public bool flat { get; init; }

    /// <summary>The smallest side of a <see cref="flat"/> sprite.</summary>
    public const int FlatMinSize = 4;

    /// <summary>Size in world units.</summary>
    public Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    public static Sprite FromImage(string name, PixelImage image, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new(name, new Texture(name, image), new RectF(0, 0, image.width, image.height), pivot, pixelsPerUnit, border);

    public override string ToString() => name;
}

/// <summary>A named set of sprites (the game's atlases: "UI/Icons", "Items/…").</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name) { this.name = name; }

    public string name { get; }
    public int spriteCount => _sprites.Count;
    public void Add(Sprite sprite) => _sprites[sprite.name] = sprite;
    public Sprite? GetSprite(string spriteName) => _sprites.TryGetValue(spriteName, out var s) ? s : null;
    public IEnumerable<Sprite> Sprites => _sprites.Values;
}
