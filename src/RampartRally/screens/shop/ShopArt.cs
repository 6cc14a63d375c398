/*
 * Paints the shop's pictures in code and hands them to scenes. The first use of Shared runs Build,
 * which paints everything onto one sheet and then registers each picture under two names: the
 * short one in the atlas and the full path in the registry. CopyInto passes both on to a scene and
 * returns the atlas, which the shop panels and cards use to look up sprites. The painters work in
 * fractions of the picture's size where they take one, with y growing downwards, and draw from
 * back to front, so the order of their calls decides what covers what.
 */
using System.Numerics;
using RampartRally.Engine;
using static RampartRally.ArtKit;

namespace RampartRally;

/// <summary>
/// The shop's art: card backgrounds, title ribbons, the two treasure chests, coin and gem packs, the price icons,
/// the opening screen's rays and flash, and the soul shop's storage jar. Kept in the atlas "UI/Store" by short name
/// (what the store lists name) and in the registry as "UI/Store/" + name.
/// </summary>
public static class ShopArt
{
    /// <summary>
    /// The names below are lookup keys as well as labels: cards and panels ask the atlas for them
    /// as strings, so a renamed picture has to be renamed wherever it is requested.
    /// </summary>
    public const string Atlas = "UI/Store";
    public const string CoinIcon = "status_icon_coin";
    public const string GemIcon = "status_icon_gem";
    public const string SoulIcon = "status_icon_soul";
    public const string Rays = "box_rays";
    public const string Flash = "box_flash";
    public const string SoulJar = "soul_jar";
    public const string SectionBar = "section_bar";
    public const string OfferCard = "offer_card";
    public const string Backdrop = "shop_backdrop";

    /// <summary>The four card backgrounds by the colour word the store lists use.</summary>
    public static readonly string[] CardColours = ["Blue", "Purple", "Green", "Yellow"];

    /// <summary>
    /// Built on first use and by one thread only, while others wait for the result. An exception
    /// from Build would be kept and thrown again on each later access, so a painter that fails once
    /// is not retried.
    /// </summary>
    private static readonly Lazy<ResourceRegistry> s_shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static ResourceRegistry Shared => s_shared.Value;

    /// <summary>
    /// Gives the registry's name for a picture: "GoldPack1" becomes "UI/Store/GoldPack1".
    /// </summary>
    public static string Path(string name) => Atlas + "/" + name;

    /// <summary>Copies the shop art into the scene (once).</summary>
    public static SpriteAtlas CopyInto(Scene scene)
    {
        var res = scene.Resources;
        // The atlas doubles as the mark that this scene already has the art, so each panel or card
        // can call CopyInto freely and only the first call does the copying.
        if (res.GetAtlas(Atlas) is { } have) return have;
        foreach (var s in Shared.Sprites) res.AddSprite(s);
        // Shared's atlas is what gets registered and returned, so scenes work with the pictures
        // painted once rather than painting their own.
        var atlas = Shared.GetAtlas(Atlas)!;
        res.AddAtlas(atlas);
        return atlas;
    }

    private static ResourceRegistry Build()
    {
        // A temporary registry that only receives the packed sheet; the one returned is put
        // together at the end from its sprites.
        var sheet = new ResourceRegistry();
        var b = new SpriteSheetBuilder();
        // The border keeps the outer 48 pixels of each side unstretched on sliced images. Of the
        // 128-pixel card that leaves a middle of 32 pixels to stretch to whatever size the card
        // has.
        foreach (var c in CardColours) b.Add("card_" + c, () => Card(CardTop(c), CardBottom(c)), Atlas, border: new Vector4(48, 48, 48, 48));
        // Ribbons are 100 by 56, so borders of 40 and 20 leave 20 by 16 pixels in the middle to
        // stretch.
        b.Add("smallbox1", () => Ribbon(Palette.ButtonGreen, Palette.ButtonGreenDark), Atlas, border: new Vector4(40, 20, 40, 20));
        b.Add("smallbox2", () => Ribbon(Color.Hex("#b070e8"), Color.Hex("#6a3aa8")), Atlas, border: new Vector4(40, 20, 40, 20));
        b.Add("smallbox3", () => Ribbon(Palette.ButtonBlue, Palette.ButtonBlueDark), Atlas, border: new Vector4(40, 20, 40, 20));
        b.Add("smallbox4", () => Ribbon(Palette.ButtonYellow, Palette.ButtonYellowDark), Atlas, border: new Vector4(40, 20, 40, 20));
        // Both chests come from the same painter and differ in their colours alone, so a change of
        // shape in Chest reaches both.
        b.Add("box_normal", () => Chest(Palette.Wood, Palette.WoodDark, Palette.Steel, Palette.SteelDark, 220), Atlas);
        b.Add("box_gold", () => Chest(Color.Hex("#9b5de5"), Color.Hex("#5a2d91"), Palette.GoldLight, Palette.GoldDark, 220), Atlas);
        // The packs grow with their number: a pile of three, a pile of six, then for gold a sack.
        b.Add("GoldPack1", () => Pile(ArtKitIcons.Coin(84), 3, 180), Atlas);
        b.Add("GoldPack2", () => Pile(ArtKitIcons.Coin(84), 6, 180), Atlas);
        b.Add("GoldPack3", () => Sack(ArtKitIcons.Coin(84), 180), Atlas);
        b.Add("GemPack1", () => Pile(ArtKitIcons.Gem(84), 3, 180), Atlas);
        b.Add("GemPack2", () => Pile(ArtKitIcons.Gem(84), 6, 180), Atlas);
        b.Add("Gold", () => ArtKitIcons.Coin(120), Atlas);
        b.Add("Gem", () => ArtKitIcons.Gem(120), Atlas);
        b.Add(CoinIcon, () => ArtKitIcons.Coin(64), Atlas);
        b.Add(GemIcon, () => ArtKitIcons.Gem(64), Atlas);
        b.Add(SoulIcon, () => ArtKitIcons.SoulStone(64), Atlas);
        b.AddLarge(Rays, 512, 512, opaque: false, () => RaysImage(512), Atlas);
        b.Add(Flash, () => FlashImage(256), Atlas);
        b.Add(SoulJar, () => Jar(200), Atlas);
        b.Add(SectionBar, () => Ribbon(Color.Hex("#e0685a"), Color.Hex("#a33a33")), Atlas, border: new Vector4(40, 20, 40, 20));
        b.Add(OfferCard, () => Card(Palette.Cream, Palette.Parchment), Atlas, border: new Vector4(48, 48, 48, 48));
        b.Add(Backdrop, () => BackdropImage(64, 256), Atlas);
        b.Build(sheet, "ShopSheet");

        // the registry keeps full paths; the atlas keeps the short names the store lists use
        var registry = new ResourceRegistry();
        var atlas = new SpriteAtlas(Atlas);
        // Each sprite is registered twice over the same texture and rectangle, so the second name
        // costs no second copy of the pixels.
        foreach (var s in sheet.GetAtlas(Atlas)!.Sprites)
        {
            atlas.Add(s);
            registry.AddSprite(new Sprite(Path(s.name), s.texture, s.rect, s.pivot, s.pixelsPerUnit, s.border));
        }
        registry.AddAtlas(atlas);
        return registry;
    }

    /// <summary>
    /// "Blue" has no case of its own: it falls to the default, as does any word that isn't listed.
    /// CardBottom follows the same rule, so a new colour needs a case in both and an entry in
    /// CardColours.
    /// </summary>
    private static Color CardTop(string c) => c switch
    {
        "Purple" => Color.Hex("#c9a2f5"),
        "Green" => Color.Hex("#a8e6a0"),
        "Yellow" => Color.Hex("#ffe38a"),
        _ => Color.Hex("#9fd4ff"),
    };

    private static Color CardBottom(string c) => c switch
    {
        "Purple" => Color.Hex("#7d4cc7"),
        "Green" => Color.Hex("#3f9e4a"),
        "Yellow" => Color.Hex("#f0a530"),
        _ => Color.Hex("#3b82d6"),
    };

    /// <summary>
    /// The rounded corners start 4 pixels in with a radius of 30 and so end at 34, inside the
    /// 48-pixel border given in Build; a larger radius must stay within that border or the curves
    /// would be stretched.
    /// </summary>
    private static PixelImage Card(Color top, Color bottom)
    {
        var img = Blank(128, 128);
        Panel(img, new RectF(4, 2, 120, 118), 30, new PanelStyle { body = new Paint(top, bottom), border = Palette.Outline, borderWidth = 5f });
        return img;
    }

    private static PixelImage Ribbon(Color top, Color bottom)
    {
        var img = Blank(100, 56);
        Panel(img, new RectF(2, 2, 96, 50), 22, new PanelStyle { body = new Paint(top, bottom), border = Palette.Outline, borderWidth = 4f, shadowSoftness = 3f, shadowOffset = new Vector2(0, 3) });
        return img;
    }

    /// <summary>A treasure chest: a lid, a body, metal bands and a lock.</summary>
    private static PixelImage Chest(Color wood, Color woodDark, Color metal, Color metalDark, int size)
    {
        var img = Blank(size, size);
        float s = size;
        var body = new RectF(s * 0.1f, s * 0.45f, s * 0.8f, s * 0.42f);
        // The lid reaches down to 0.5 and the body starts at 0.45, so they overlap, and the rim
        // drawn later from 0.44 to 0.5 hides the seam.
        var lid = new RectF(s * 0.08f, s * 0.2f, s * 0.84f, s * 0.3f);
        Shadow(img, RoundedRect(new RectF(s * 0.1f, s * 0.2f, s * 0.8f, s * 0.68f), s * 0.08f), new RectF(0, 0, s, s), new Vector2(0, s * 0.03f), s * 0.04f, Palette.ShadowTint);
        FillOutlined(img, RoundedRect(body, s * 0.05f), body, new Paint(wood, woodDark), Palette.Outline, s * 0.025f);
        FillOutlined(img, RoundedRect(lid, s * 0.12f), lid, new Paint(Color.Lerp(wood, Color.White, 0.2f), wood), Palette.Outline, s * 0.025f);
        // metal bands
        foreach (var x in new[] { 0.2f, 0.72f })
        {
            // The bands sit symmetrically: the left one covers 0.2 to 0.28 of the width, the right
            // one 0.72 to 0.8. Their height of 0.67 runs from the top of the lid to the foot of
            // the body at 0.87.
            var band = new RectF(s * x, s * 0.2f, s * 0.08f, s * 0.67f);
            FillOutlined(img, RoundedRect(band, s * 0.02f), band, new Paint(metal, metalDark), Palette.Outline, s * 0.015f);
        }
        var rim = new RectF(s * 0.08f, s * 0.44f, s * 0.84f, s * 0.06f);
        FillOutlined(img, RoundedRect(rim, s * 0.02f), rim, new Paint(metal, metalDark), Palette.Outline, s * 0.015f);
        // the lock
        var lockRect = new RectF(s * 0.42f, s * 0.42f, s * 0.16f, s * 0.18f);
        FillOutlined(img, RoundedRect(lockRect, s * 0.04f), lockRect, new Paint(Palette.GoldLight, Palette.GoldDark), Palette.Outline, s * 0.015f);
        Fill(img, Circle(s * 0.5f, s * 0.5f, s * 0.025f), new RectF(0, 0, s, s), Palette.Outline);
        // Drawn after the bands and the lock so that the shine lies over the metal on the lid too.
        Gloss(img, RoundedRect(lid, s * 0.12f), lid, s * 0.03f, 0.4f);
        return img;
    }

    /// <summary>A heap of <paramref name="count"/> icons, the back row higher.</summary>
    private static PixelImage Pile(PixelImage icon, int count, int size)
    {
        // Up to three icons use the layout of three at full size, more use the layout of six at
        // 0.9. The loop stops at the end of the chosen layout, so a count above six still draws
        // six.
        var img = Blank(size, size);
        (float x, float y)[] spots = count <= 3
            ? [(0.18f, 0.42f), (0.5f, 0.42f), (0.34f, 0.2f)]
            : [(0.02f, 0.5f), (0.32f, 0.52f), (0.62f, 0.5f), (0.17f, 0.28f), (0.47f, 0.28f), (0.32f, 0.06f)];
        // bottom row first so the upper icons sit on top
        for (var i = 0; i < count && i < spots.Length; i++)
            Stamp(img, icon, spots[i].x * size, spots[i].y * size, count <= 3 ? 1f : 0.9f);
        return img;
    }

    private static PixelImage Sack(PixelImage coin, int size)
    {
        var img = Blank(size, size);
        float s = size;
        // The body spans 0.3 to 0.94 of the height and the neck 0.2 to 0.4; they merge into one
        // shape with a single outline, and the cord at 0.38 ties across the join.
        var sack = Union(Ellipse(s * 0.5f, s * 0.62f, s * 0.36f, s * 0.32f), Ellipse(s * 0.5f, s * 0.3f, s * 0.14f, s * 0.1f));
        FillOutlined(img, sack, new RectF(0, 0, s, s), new Paint(Color.Hex("#d9a066"), Color.Hex("#8f5a2e")), Palette.Outline, s * 0.025f);
        Fill(img, Capsule(new Vector2(s * 0.36f, s * 0.38f), new Vector2(s * 0.64f, s * 0.38f), s * 0.05f), new RectF(0, 0, s, s), Palette.GoldDark);
        Stamp(img, coin, s * 0.04f, s * 0.5f, 0.9f);
        Stamp(img, coin, s * 0.52f, s * 0.54f, 0.9f);
        Stamp(img, coin, s * 0.3f, s * 0.08f, 0.8f);
        return img;
    }

    /// <summary>Soft light rays turning behind the revealed items.</summary>
    private static PixelImage RaysImage(int size)
    {
        var img = Blank(size, size);
        float c = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            float dx = x - c, dy = y - c;
            var r = MathF.Sqrt(dx * dx + dy * dy) / c;
            // Beyond the circle the squared falloff would rise again and light the corners, so
            // those pixels stay blank.
            if (r >= 1f) continue;
            var a = MathF.Atan2(dy, dx);
            // The cosine of eight times the angle peaks eight times per turn, which makes eight
            // rays, and a whole number leaves no seam where the angle wraps. Negative halves are
            // cut to zero, and the cube narrows each ray.
            var ray = MathF.Pow(MathF.Max(0f, MathF.Cos(a * 8f)), 3f);
            // A faint glow of 0.15 lies between the rays and 0.7 at their centres, both fading
            // outwards: halfway out the factor is 0.25, giving about 0.04 and 0.175.
            var alpha = (0.15f + 0.55f * ray) * (1f - r) * (1f - r);
            img.SetPixel(x, y, new Color(1f, 0.93f, 0.6f, alpha));
        }
        return img;
    }

    private static PixelImage FlashImage(int size)
    {
        var img = Blank(size, size);
        float c = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            float dx = x - c, dy = y - c;
            var r = MathF.Sqrt(dx * dx + dy * dy) / c;
            // Besides keeping the corners blank, this keeps 1 - r positive: a negative base with
            // the exponent 1.5 would give NaN as alpha.
            if (r >= 1f) continue;
            img.SetPixel(x, y, new Color(1f, 1f, 1f, MathF.Pow(1f - r, 1.5f)));
        }
        return img;
    }

    /// <summary>The soul shop's storage: a glass jar of glowing soul stones.</summary>
    private static PixelImage Jar(int size)
    {
        var img = Blank(size, size);
        float s = size;
        var all = new RectF(0, 0, s, s);
        Fill(img, Circle(s * 0.5f, s * 0.58f, s * 0.42f), all, Palette.Soul.WithAlpha(0.25f), s * 0.12f);
        // Body and neck overlap between 0.3 and 0.34, so the union is one piece of glass with one
        // outline around it.
        var glass = Union(RoundedRect(new RectF(s * 0.18f, s * 0.3f, s * 0.64f, s * 0.6f), s * 0.2f), RoundedRect(new RectF(s * 0.32f, s * 0.18f, s * 0.36f, s * 0.16f), s * 0.04f));
        FillOutlined(img, glass, all, new Paint(Color.Hex("#e8f4ffcc"), Color.Hex("#b9d3f0cc")), Palette.Outline, s * 0.025f);
        var stone = ArtKitIcons.SoulStone(70);
        // Stones go on after the glass, the upper one last so that it rests on the other two; the
        // cork then covers the top of the neck and the gloss passes over all of it.
        Stamp(img, stone, s * 0.22f, s * 0.56f, 0.9f);
        Stamp(img, stone, s * 0.46f, s * 0.58f, 0.9f);
        Stamp(img, stone, s * 0.34f, s * 0.4f, 1f);
        var cork = new RectF(s * 0.3f, s * 0.1f, s * 0.4f, s * 0.12f);
        FillOutlined(img, RoundedRect(cork, s * 0.04f), cork, new Paint(Palette.Wood, Palette.WoodDark), Palette.Outline, s * 0.02f);
        Gloss(img, glass, all, s * 0.05f, 0.35f);
        return img;
    }

    /// <summary>A tall soft gradient behind the shop page.</summary>
    private static PixelImage BackdropImage(int w, int h)
    {
        var img = Blank(w, h);
        var top = Color.Hex("#fbe3c4");
        var bottom = Color.Hex("#f2c79b");
        for (var y = 0; y < h; y++)
        {
            // Dividing by h - 1 makes the last row exactly the bottom colour; the height must
            // therefore be at least 2.
            var c = Color.Lerp(top, bottom, y / (float)(h - 1));
            for (var x = 0; x < w; x++) img.SetPixel(x, y, c);
        }
        return img;
    }

    /// <summary>Blends <paramref name="src"/> onto <paramref name="dst"/> at (x, y), scaled (nearest pixel).</summary>
    private static void Stamp(PixelImage dst, PixelImage src, float x, float y, float scale)
    {
        // Sizes are cut to whole pixels: an icon 84 wide at 0.9 covers 75.
        var w = (int)(src.width * scale);
        var h = (int)(src.height * scale);
        for (var j = 0; j < h; j++)
        for (var i = 0; i < w; i++)
        {
            var dx = (int)x + i;
            var dy = (int)y + j;
            if (dx < 0 || dy < 0 || dx >= dst.width || dy >= dst.height) continue;
            // Maps each target pixel back to its source: at 0.9, column 74 reads column 82. The
            // Min keeps a rounded-up result inside the picture. Pixels off the target were skipped
            // above, so an icon may hang over the edge.
            var c = src.GetPixel(Math.Min(src.width - 1, (int)(i / scale)), Math.Min(src.height - 1, (int)(j / scale)));
            if (c.a > 0) dst.BlendPixel(dx, dy, c);
        }
    }
}
