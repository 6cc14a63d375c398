using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Packs many small images into few textures (one draw batch per sheet) and registers a <see cref="Sprite"/> for
/// each under its name, plus a <see cref="SpriteAtlas"/> per sheet. Each image gets a one-pixel border copied from
/// its own edge so smooth filtering never picks up a neighbour's pixels. A large image (a backdrop, a map band, a
/// portrait) gets a texture of its own instead, so only the ones a screen shows go up to the graphics card. Every
/// texture made keeps its pixels packed until it is first drawn.
/// </summary>
public sealed class SpriteSheetBuilder
{
    private readonly List<Entry> _entries = new();
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    private sealed class Entry(string name, string atlas, PixelImage? image, Func<PixelImage>? paint, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        public readonly string name = name, atlas = atlas;
        public PixelImage image = image!;
        public readonly Func<PixelImage>? paint = paint;
        public readonly Vector2 pivot = pivot;
        public readonly float pixelsPerUnit = pixelsPerUnit;
        public readonly Vector4 border = border;
        /// <summary>The image's own texture (a large image), packed; its pixels are then no longer kept here.</summary>
        public Texture? texture;
        public int width, height;
        public bool opaque;

        public void TakeOwnTexture(string sheetPrefix)
        {
            width = image.width;
            height = image.height;
            opaque = image.IsOpaque();
            // packing keeps no reference to the image, so the texture never shares pixels with whoever painted it
            texture = new Texture($"{sheetPrefix}/{atlas}/{name}", image) { immutable = true };
            texture.Pack();
            image = null!;
        }
    }

    /// <summary>Images of at least this many pixels get a texture of their own rather than a place on a sheet.</summary>
    public const int OwnTextureArea = 100 * 1024;

    private static bool WantsOwnTexture(PixelImage image) => (long)image.width * image.height >= OwnTextureArea;

    public SpriteSheetBuilder(int maxSheetSize = 2048, int padding = 1)
    {
        if (maxSheetSize < 16) throw new ArgumentOutOfRangeException(nameof(maxSheetSize));
        MaxSheetSize = maxSheetSize;
        Padding = Math.Max(0, padding);
    }

    public int MaxSheetSize { get; }
    /// <summary>Pixels of copied edge around every image.</summary>
    public int Padding { get; }
    public int Count => _entries.Count;

    /// <summary>
    /// Adds an image to pack. <paramref name="atlas"/> names the atlas the sprite is also listed in (images of the
    /// same atlas share sheets where they fit). <paramref name="border"/> is the 9-slice border (left, bottom,
    /// right, top) in pixels.
    /// </summary>
    public SpriteSheetBuilder Add(string name, PixelImage image, string atlas = "Kit", Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(image);
        ClaimName(name);
        Check(name, image, border);
        _entries.Add(new Entry(name, atlas, image, null, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, border));
        return this;
    }

    /// <summary>
    /// Adds an image painted later, when the sheets are built: all such images are painted side by side on the
    /// machine's cores, which keeps start-up short. <paramref name="paint"/> must only draw into its own image.
    /// </summary>
    public SpriteSheetBuilder Add(string name, Func<PixelImage> paint, string atlas = "Kit", Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(paint);
        ClaimName(name);
        _entries.Add(new Entry(name, atlas, null, paint, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, border));
        return this;
    }

    /// <summary>
    /// Adds a large image of a known size that gets a texture of its own, painted on a worker thread from now on:
    /// the sheets (and whoever waits for them) need not wait for it; the first draw of it does, if it comes first.
    /// <paramref name="opaque"/> says whether every pixel the painter makes is fully opaque (the renderer may skip
    /// what lies beneath it). <paramref name="paint"/> must only draw into its own image. With
    /// <paramref name="paintNow"/> off it is painted only once asked for (<see cref="Texture.PaintSoon"/>) or drawn.
    /// </summary>
    public SpriteSheetBuilder AddLarge(string name, int width, int height, bool opaque, Func<PixelImage> paint, string atlas = "Kit", Vector2? pivot = null,
        float pixelsPerUnit = 100f, bool paintNow = true)
    {
        ArgumentNullException.ThrowIfNull(paint);
        ClaimName(name);
        if ((long)width * height < OwnTextureArea)
            throw new ArgumentException($"the sprite '{name}' ({width}x{height}) is small enough for a sheet; add it with its painter instead", nameof(width));
        var entry = new Entry(name, atlas, null, null, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, default)
        {
            width = width,
            height = height,
            opaque = opaque,
        };
        entry.texture = new Texture($"{SheetPrefixOfLarge}/{atlas}/{name}", width, height, () =>
        {
            var image = paint();
            if (opaque && image != null && !image.IsOpaque())
                throw new InvalidOperationException($"the sprite '{name}' was added as opaque but its painter leaves transparent pixels");
            return image!;
        }, paintNow);
        _entries.Add(entry);
        return this;
    }

    /// <summary>The name prefix of the textures <see cref="AddLarge"/> makes (they exist before the sheets are built).</summary>
    public const string SheetPrefixOfLarge = "Large";

    private void ClaimName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_names.Add(name)) throw new ArgumentException($"the sprite '{name}' was added twice", nameof(name));
    }

    private void Check(string name, PixelImage image, Vector4 border)
    {
        if (image.width + 2 * Padding > MaxSheetSize || image.height + 2 * Padding > MaxSheetSize)
            throw new ArgumentException($"the sprite '{name}' ({image.width}x{image.height}) does not fit a {MaxSheetSize}px sheet", nameof(image));
        if (border.X + border.Z > image.width || border.Y + border.W > image.height)
            throw new ArgumentException($"the 9-slice border of '{name}' is larger than the image", nameof(border));
    }

    /// <summary>Packs every added image (shelves, tallest first) and registers the sprites and atlases.</summary>
    /// <returns>The sheets made.</returns>
    public IReadOnlyList<Texture> Build(ResourceRegistry registry, string sheetPrefix = "Sheet")
    {
        PaintPending(sheetPrefix);
        foreach (var e in _entries)
            if (e.texture == null && WantsOwnTexture(e.image)) e.TakeOwnTexture(sheetPrefix);
        var sheets = new List<Texture>();
        var byAtlas = new Dictionary<string, List<Entry>>(StringComparer.Ordinal);
        foreach (var e in _entries)
        {
            if (!byAtlas.TryGetValue(e.atlas, out var list)) byAtlas[e.atlas] = list = new List<Entry>();
            list.Add(e);
        }
        foreach (var (atlasName, list) in byAtlas)
        {
            var atlas = registry.GetAtlas(atlasName) ?? new SpriteAtlas(atlasName);
            foreach (var e in list)
            {
                if (e.texture == null) continue;
                var sprite = new Sprite(e.name, e.texture, new RectF(0, 0, e.width, e.height), e.pivot, e.pixelsPerUnit, e.border) { opaque = e.opaque };
                registry.AddSprite(sprite);
                atlas.Add(sprite);
                sheets.Add(e.texture);
            }
            list.RemoveAll(e => e.texture != null);
            list.Sort((a, b) => b.image.height != a.image.height ? b.image.height.CompareTo(a.image.height) : string.CompareOrdinal(a.name, b.name));
            var remaining = new List<Entry>(list);
            while (remaining.Count > 0)
            {
                var placed = Pack(remaining, out var width, out var height);
                // the sheet is composed and packed a row at a time: only its packed pixels are ever kept
                var texture = Texture.Packed($"{sheetPrefix}/{atlasName}/{sheets.Count}", width, height, (row, pixels) => ComposeRow(placed, row, pixels));
                foreach (var (entry, x, y) in placed)
                {
                    var sprite = new Sprite(entry.name, texture, new RectF(x, y, entry.image.width, entry.image.height), entry.pivot, entry.pixelsPerUnit, entry.border)
                    {
                        opaque = entry.image.IsOpaque(),
                        flat = Padding > 0 && entry.image.width >= Sprite.FlatMinSize && entry.image.height >= Sprite.FlatMinSize && entry.image.IsFlat(),
                    };
                    registry.AddSprite(sprite);
                    atlas.Add(sprite);
                }
                sheets.Add(texture);
                remaining.RemoveAll(e => placed.Exists(p => ReferenceEquals(p.entry, e)));
            }
            registry.AddAtlas(atlas);
        }
        _entries.Clear();
        _names.Clear();
        return sheets;
    }

    private void PaintPending(string sheetPrefix)
    {
        var pending = _entries.FindAll(e => e.paint != null);
        var errors = new Exception?[pending.Count];
        Parallel.For(0, pending.Count, i =>
        {
            try
            {
                var e = pending[i];
                e.image = e.paint!() ?? throw new InvalidOperationException("the painter returned no image");
                Check(e.name, e.image, e.border);
                // packed as soon as it is painted, so the painted images of a library never all wait at once
                if (WantsOwnTexture(e.image)) e.TakeOwnTexture(sheetPrefix);
            }
            catch (Exception e) { errors[i] = e; }
        });
        for (var i = 0; i < pending.Count; i++)
        {
            if (errors[i] is ArgumentException bad) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(bad).Throw();
            if (errors[i] != null) throw new InvalidOperationException($"painting the sprite '{pending[i].name}' failed: {errors[i]!.Message}", errors[i]);
        }
    }

    /// <summary>
    /// Shelf packing of as many entries as fit one sheet; the sheet is as small as its contents. When everything
    /// fits one sheet, the shelf width that wastes the least texture is taken (every texel of a sheet costs memory
    /// on the graphics side whether a sprite covers it or not).
    /// </summary>
    private List<(Entry entry, int x, int y)> Pack(List<Entry> entries, out int width, out int height)
    {
        var widest = 1;
        foreach (var e in entries) widest = Math.Max(widest, Math.Min(MaxSheetSize, e.image.width + 2 * Padding));
        var best = -1;
        var bestArea = long.MaxValue;
        for (var target = widest; ; target = Math.Min(MaxSheetSize, target + WidthStep))
        {
            var (count, w, h) = Shelves(entries, target, null);
            if (count == entries.Count && (long)w * h < bestArea)
            {
                bestArea = (long)w * h;
                best = target;
            }
            if (target >= MaxSheetSize) break;
        }
        var placed = new List<(Entry, int, int)>();
        (_, width, height) = Shelves(entries, best > 0 ? best : MaxSheetSize, placed);
        return placed;
    }

    /// <summary>Shelf widths tried, in pixels.</summary>
    private const int WidthStep = 16;

    /// <summary>Lays entries (tallest first) on shelves of the given width; returns how many fit and the size used.</summary>
    private (int count, int width, int height) Shelves(List<Entry> entries, int target, List<(Entry, int, int)>? placed)
    {
        int x = 0, y = 0, shelf = 0, usedW = 0, count = 0;
        foreach (var e in entries)
        {
            var w = e.image.width + 2 * Padding;
            var h = e.image.height + 2 * Padding;
            if (x + w > target) { x = 0; y += shelf; shelf = 0; }
            if (y + h > MaxSheetSize) continue; // goes to the next sheet
            placed?.Add((e, x + Padding, y + Padding));
            count++;
            x += w;
            usedW = Math.Max(usedW, x);
            shelf = Math.Max(shelf, h);
        }
        return (count, Math.Max(1, usedW), Math.Max(1, y + shelf));
    }

    /// <summary>
    /// Row <paramref name="row"/> of a sheet: each placed image's pixels on it, and around each image
    /// <see cref="Padding"/> pixels of its own edge copied outwards (the corners stepped: a pixel that lies p rows
    /// beyond the top or bottom reaches p columns beyond the sides), so filtering at a sprite's border never samples
    /// its neighbour.
    /// </summary>
    private void ComposeRow(List<(Entry entry, int x, int y)> placed, int row, Span<byte> pixels)
    {
        int sheetWidth = pixels.Length / 4, pad = Padding;
        foreach (var (entry, x, y) in placed)
        {
            var src = entry.image;
            int w = src.width, h = src.height;
            if (row < y - pad || row >= y + h + pad) continue;
            int beyond = row < y ? y - row : row >= y + h ? row - (y + h - 1) : 0;
            int sy = Math.Clamp(row - y, 0, h - 1);
            var line = src.pixels.AsSpan(sy * w * 4, w * 4);
            // the image's own row
            int from = Math.Max(0, -x), to = Math.Min(w, sheetWidth - x);
            if (to > from) line[(from * 4)..(to * 4)].CopyTo(pixels[((x + from) * 4)..]);
            // its edge pixels copied sideways
            int reach = beyond == 0 ? pad : beyond;
            for (var p = 1; p <= reach; p++)
            {
                Put(pixels, x - p, line[..4]);
                Put(pixels, x + w - 1 + p, line[((w - 1) * 4)..]);
            }
        }
    }

    private static void Put(Span<byte> pixels, int x, ReadOnlySpan<byte> pixel)
    {
        if ((uint)x < (uint)(pixels.Length / 4)) pixel[..4].CopyTo(pixels[(x * 4)..]);
    }
}
