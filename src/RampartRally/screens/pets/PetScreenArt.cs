/*
 * Paints the sprites of the pet and talent screens in code and serves them by name. Build hands
 * one painter per sprite name to a SpriteSheetBuilder, which fills a registry that s_shared
 * creates on first access. Register then adds those sprites to a scene's registry, and has to run
 * before the names resolve there. Each painter starts from a blank image and draws back to front,
 * so the order of its calls decides what covers what.
 */
using System.Numerics;
using RampartRally.Engine;
using static RampartRally.ArtKit;

namespace RampartRally;

/// <summary>
/// Art of the pet and talent screens: the pet card (back, tier frame, piece gauge), the empty and locked deck
/// slots, the element marks ("UI/PetInven/att" + element), the sunburst of the new-pet reveal and the talent
/// cards ("UI/Cards/" + resource), each a rounded card in the colour of what the talent improves with its icon.
/// </summary>
public static class PetScreenArt
{
    /// <summary>
    /// These names are the registry keys, used both when painting and when looking up. CardBack
    /// also serves Register as the sign that the set is already present.
    /// </summary>
    public const string CardBack = "UI/PetInven/CardBack";
    public const string CardFrame = "UI/PetInven/CardFrame";
    public const string EmptySlot = "UI/PetInven/EmptySlot";
    public const string LockCover = "UI/PetInven/LockCover";
    public const string GaugeBack = "UI/PetInven/GaugeBack";
    public const string GaugeFill = "UI/PetInven/GaugeFill";
    public const string GaugeFull = "UI/PetInven/GaugeFull";
    public const string Sunburst = "UI/PetInven/Sunburst";
    public const string SkillRow = "UI/PetInven/SkillRow";
    public const string Dot = "UI/PetInven/Dot";
    public const string TalentCardBack = "UI/Cards/Back";
    public const string TalentGroupBar = "UI/Cards/GroupBar";

    /// <summary>
    /// Build registers through this same method, so lookups match by construction: "Nature" gives
    /// "UI/PetInven/attNature". An element outside Palette.Elements gives a name that Build paints
    /// nothing for.
    /// </summary>
    public static string ElementIcon(string element) => "UI/PetInven/att" + element;
    /// <summary>
    /// Shares its prefix with TalentCardBack and TalentGroupBar, so a resource must not be called
    /// "Back" or "GroupBar".
    /// </summary>
    public static string TalentCard(string resource) => "UI/Cards/" + resource;

    /// <summary>
    /// Border on all four sides of the 96-pixel card images. It leaves 96 - 2 * 36 = 24 pixels in
    /// the middle and holds the rounded corners, whose radii reach at most 23.
    /// </summary>
    private const int CardBorder = 36;

    /// <summary>The talent resources of the shipped table, with the icon and colour family of each.</summary>
    private static readonly (string resource, string icon, int family)[] Talents =
    [
        ("talent_attack", "Sword", 0), ("talent_hP", "Heart", 0), ("talent_castleHP", "Castle", 1),
        ("talent_defense", "Shield", 0), ("talent_critRate", "Star", 0), ("talent_addGold", "Coin", 3),
        ("talent_critDamage", "Burst", 0), ("talent_castleDefense", "CastleShield", 1), ("talent_petDamage", "Paw", 2),
        ("talent_maxCombo", "Combo", 4), ("talent_addComboAttack", "ComboSword", 4), ("talent_petCritRate", "PawStar", 2),
        ("talent_petCritDamage", "PawBurst", 2), ("talent_petAttackRate", "PawArrow", 2), ("talent_addComboSpeed", "Ball", 4),
    ];

    /// <summary>
    /// Indexed by the family number in Talents, so the order matters: "talent_addGold" has family 3
    /// and takes the gold pair. Append new families at the end, or renumber the table.
    /// </summary>
    private static readonly (Color light, Color dark)[] Families =
    [
        (Color.Hex("#ff9a8a"), Color.Hex("#d0445a")), // the princess
        (Color.Hex("#e6d3b3"), Color.Hex("#9b7a56")), // the castle
        (Color.Hex("#a6e58f"), Color.Hex("#3f9a4a")), // the pets
        (Color.Hex("#ffe27a"), Color.Hex("#d49a1e")), // gold
        (Color.Hex("#9fd6ff"), Color.Hex("#3a7fd0")), // the ball and combo
    ];

    /// <summary>
    /// Holds only the delegate until Value is read. With this mode one thread runs Build while
    /// others wait for its result, and an exception from Build is kept and thrown again on later
    /// reads.
    /// </summary>
    private static readonly Lazy<ResourceRegistry> s_shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The painted sprites, made once per process.</summary>
    public static ResourceRegistry Shared => s_shared.Value;

    /// <summary>Adds the screens' sprites to a scene (once).</summary>
    public static void Register(ResourceRegistry res)
    {
        // One sprite stands for each whole kit. Both kits are checked before the early return
        // below, so they are filled in even when the pet sprites are already there.
        if (res.GetSprite(ArtKitLibrary.PanelPopup) == null) res.CopyFrom(ArtKitLibrary.Shared);
        if (res.GetSprite(UiArt.PopupFrame) == null) res.CopyFrom(UiArt.Shared);
        // With CardBack present nothing further is copied, so repeated calls for the same registry
        // cost only three lookups.
        if (res.GetSprite(CardBack) != null) return;
        foreach (var s in s_shared.Value.Sprites) res.AddSprite(s);
    }

    /// <summary>A pet's idle picture for the screens.</summary>
    public static Sprite PetPicture(PetData pet) => PetArt.PictureSprite(pet.Resource, pet.Attributes, badge: false);

    private static ResourceRegistry Build()
    {
        var reg = new ResourceRegistry();
        var b = new SpriteSheetBuilder();
        var border = new Vector4(CardBorder, CardBorder, CardBorder, CardBorder);
        b.Add(CardBack, () => Card(Color.Hex("#fff8ea"), Color.Hex("#ecd9b8"), Palette.PanelBorder), atlas: "PetScreens", border: border);
        b.Add(CardFrame, FrameImage, atlas: "PetScreens", border: border);
        b.Add(EmptySlot, EmptySlotImage, atlas: "PetScreens", border: border);
        b.Add(LockCover, LockImage, atlas: "PetScreens", border: border);
        // The three bars share size and border, which leaves a middle of 20 by 4 pixels in the 48
        // by 32 image.
        b.Add(GaugeBack, () => Bar(Color.Hex("#5b4334"), Color.Hex("#3b2a22")), atlas: "PetScreens", border: new Vector4(14, 14, 14, 14));
        b.Add(GaugeFill, () => Bar(Color.Hex("#9be86f"), Color.Hex("#3fa64a")), atlas: "PetScreens", border: new Vector4(14, 14, 14, 14));
        b.Add(GaugeFull, () => Bar(Color.Hex("#fff1a6"), Color.Hex("#f0a020")), atlas: "PetScreens", border: new Vector4(14, 14, 14, 14));
        b.Add(Dot, DotImage, atlas: "PetScreens");
        // The size is given here as well as in the painter, so both use SunburstSize. The image is
        // not opaque because its rays fade out and its corners stay empty.
        b.AddLarge(Sunburst, SunburstSize, SunburstSize, opaque: false, SunburstImage, atlas: "PetScreens");
        b.Add(SkillRow, () => Card(Color.Hex("#fffdf6"), Color.Hex("#f3e6cc"), Color.Hex("#c7a27a")), atlas: "PetScreens", border: border);
        b.Add(TalentCardBack, () => Card(Color.Hex("#ffffff"), Color.Hex("#e9e2d6"), Palette.PanelBorder), atlas: "PetScreens", border: border);
        b.Add(TalentGroupBar, GroupBarImage, atlas: "PetScreens", border: new Vector4(40, 20, 40, 20));
        foreach (var e in Palette.Elements)
        {
            var element = e;
            b.Add(ElementIcon(element), () => ArtKitIcons.ElementBadge(element, 72), atlas: "PetScreens");
        }
        foreach (var (resource, icon, family) in Talents)
        {
            // The colours are looked up when the painter runs, so a family number outside 0 to 4
            // fails there and not in the table.
            var (r, i, f) = (resource, icon, family);
            b.Add(TalentCard(r), () => TalentImage(i, Families[f]), atlas: "PetScreens");
        }
        // The registry is first handed over here, so every Add has to come before this call.
        b.Build(reg, "PetScreenSheet");
        return reg;
    }

    // ------------------------------------------------------------ painters

    private static PixelImage Card(Color top, Color bottom, Color edge)
    {
        var img = Blank(96, 96);
        // The panel ends at y = 92, leaving 4 rows below against 2 above: room for a shadow moved
        // down by 2 with a softness of 2.
        Panel(img, new RectF(2, 2, 92, 90), 22, new PanelStyle
        {
            border = edge, borderWidth = 5, body = new Paint(top, bottom), gloss = 0.35f, bottomShade = 0.12f,
            shadow = Palette.ShadowTint, shadowOffset = new Vector2(0, 2), shadowSoftness = 2,
        });
        return img;
    }

    /// <summary>A white frame ring, tinted by the tier colour.</summary>
    private static PixelImage FrameImage()
    {
        var img = Blank(96, 96);
        // Outer edge at 1 and inner edge at 9 give a band 8 pixels wide. The middle stays
        // transparent, so whatever lies under the frame shows through.
        var outer = RoundedRect(new RectF(1, 1, 94, 94), 23);
        var inner = RoundedRect(new RectF(9, 9, 78, 78), 16);
        Fill(img, Subtract(outer, inner), new RectF(0, 0, 96, 96), new Paint(Color.White, Color.Hex("#d8d8d8")));
        Fill(img, Ring(RoundedRect(new RectF(4, 4, 88, 88), 20), 1.5f), new RectF(0, 0, 96, 96), Color.White.WithAlpha(0.7f));
        return img;
    }

    private static PixelImage EmptySlotImage()
    {
        var img = Blank(96, 96);
        var box = RoundedRect(new RectF(3, 3, 90, 90), 22);
        // The last two hex digits are alpha: a0 is 160 of 255, about 63 percent, so the background
        // shows through the slot.
        Fill(img, box, new RectF(0, 0, 96, 96), new Paint(Color.Hex("#f1e3c8a0"), Color.Hex("#dcc6a0a0")));
        Fill(img, Ring(RoundedRect(new RectF(7, 7, 82, 82), 18), 3f), new RectF(0, 0, 96, 96), Color.Hex("#b08a62c0"));
        // a plus in the middle: the place waits for a pet
        Fill(img, Capsule(new Vector2(48, 34), new Vector2(48, 62), 8), new RectF(0, 0, 96, 96), Color.Hex("#b08a62d0"));
        // Both strokes run 14 pixels either side of 48, the middle of the image, so the plus has
        // equal arms.
        Fill(img, Capsule(new Vector2(34, 48), new Vector2(62, 48), 8), new RectF(0, 0, 96, 96), Color.Hex("#b08a62d0"));
        return img;
    }

    /// <summary>
    /// Draws only a dark veil with a faint inner ring, and no padlock. Its alpha runs from cc to
    /// dd, about 80 to 87 percent, so what it covers stays dimly visible.
    /// </summary>
    private static PixelImage LockImage()
    {
        var img = Blank(96, 96);
        Fill(img, RoundedRect(new RectF(3, 3, 90, 90), 22), new RectF(0, 0, 96, 96), new Paint(Color.Hex("#5a4d6acc"), Color.Hex("#2e2538dd")));
        Fill(img, Ring(RoundedRect(new RectF(6, 6, 84, 84), 19), 3f), new RectF(0, 0, 96, 96), Color.Hex("#ffffff40"));
        return img;
    }

    /// <summary>
    /// The back, fill and full gauges use this one shape, so they line up exactly when laid over
    /// each other. Radius 14 on a height of 30 makes the ends almost half circles.
    /// </summary>
    private static PixelImage Bar(Color top, Color bottom)
    {
        var img = Blank(48, 32);
        var body = RoundedRect(new RectF(1, 1, 46, 30), 14);
        Fill(img, body, new RectF(0, 0, 48, 32), new Paint(top, bottom));
        Gloss(img, body, new RectF(1, 1, 46, 30), 3, 0.4f);
        return img;
    }

    private const int SunburstSize = 512;

    private static PixelImage SunburstImage()
    {
        const int S = SunburstSize;
        var img = Blank(S, S);
        var c = S / 2f;
        // Sixteen steps of 22.5 degrees make the full 360. Each ray spans 10 degrees, which leaves
        // gaps of 12.5.
        for (var i = 0; i < 16; i++)
        {
            var a0 = i * 22.5f;
            // The triangle's outer edge is straight and at its nearest about 255 pixels from the
            // centre (256 * cos 5°). Clipping to the circle of radius 254 below therefore cuts the
            // whole edge and leaves every ray with a round end.
            var ray = Polygon([new Vector2(c, c), Mathf.FromAngle(a0 - 5f) * c + new Vector2(c, c), Mathf.FromAngle(a0 + 5f) * c + new Vector2(c, c)]);
            Fill(img, Intersect(ray, Circle(c, c, c - 2)), new RectF(0, 0, S, S), new Paint(Color.Hex("#fff6c0c0"), Color.Hex("#fff6c000")));
        }
        Fill(img, Circle(c, c, c * 0.35f), new RectF(0, 0, S, S), Color.Hex("#ffffff30"), feather: 40f);
        return img;
    }

    private static PixelImage DotImage()
    {
        var img = Blank(48, 48);
        // Radius 19 around 24 leaves 5 pixels on each side for the outline of 4. The gloss
        // rectangle below is this circle's bounding box.
        var dot = Circle(24, 24, 19);
        FillOutlined(img, dot, new RectF(0, 0, 48, 48), new Paint(Color.Hex("#ff7a6e"), Color.Hex("#e0303a")), Color.White, 4);
        Gloss(img, dot, new RectF(5, 5, 38, 38), 3, 0.5f);
        return img;
    }

    private static PixelImage GroupBarImage()
    {
        var img = Blank(96, 48);
        var body = RoundedRect(new RectF(2, 2, 92, 42), 18);
        Fill(img, body, new RectF(0, 0, 96, 48), new Paint(Color.Hex("#8a5a3c"), Color.Hex("#6b4129")));
        Gloss(img, body, new RectF(2, 2, 92, 42), 3, 0.3f);
        return img;
    }

    /// <summary>
    /// The icon names are private to this class: a compound name such as "PawStar" means a base
    /// picture with a smaller badge over its lower right. A new name needs a case here as well as
    /// its row in Talents.
    /// </summary>
    private static PixelImage TalentImage(string icon, (Color light, Color dark) colours)
    {
        const int S = 160;
        var img = Blank(S, S);
        // The panel ends at y = 154, which leaves 6 rows for the shadow: 3 of offset and 3 of
        // softness.
        Panel(img, new RectF(4, 4, S - 8, S - 10), 30, new PanelStyle
        {
            border = Palette.Outline, borderWidth = 6, body = new Paint(colours.light, colours.dark), gloss = 0.4f, bottomShade = 0.2f,
            shadow = Palette.ShadowTint, shadowOffset = new Vector2(0, 3), shadowSoftness = 3,
        });
        // The pale disc is centred on (80, 78). A 104-pixel icon placed at (28, 26) has the same
        // centre, since 28 + 52 = 80 and 26 + 52 = 78.
        Fill(img, Circle(S / 2f, S / 2f - 2, 50), new RectF(0, 0, S, S), Color.White.WithAlpha(0.28f));
        switch (icon)
        {
            case "Castle":
            case "CastleShield":
                Over(img, CastleIcon(96), 32, 28);
                // The badge is laid after the castle so that it covers the corner. It ends at 92 +
                // 56 = 148, inside the 160-pixel card.
                if (icon == "CastleShield") Over(img, ArtKitIcons.Shield(56), 92, 86);
                break;
            case "Paw":
            case "PawStar":
            case "PawBurst":
            case "PawArrow":
                // All pet talents start from the same blob; plain "Paw" gets no badge, and the
                // others differ only by theirs.
                Over(img, ArtKitLibrary.BlobImage("Nature", 100), 30, 26);
                if (icon == "PawStar") Over(img, ArtKitIcons.Star(60), 92, 84);
                if (icon == "PawBurst") Over(img, ArtKitIcons.Star(60, Palette.Fire), 92, 84);
                if (icon == "PawArrow") Over(img, ArtKitIcons.Arrow(60), 92, 84);
                break;
            case "Burst":
                Over(img, ArtKitIcons.Star(104, Palette.Fire), 28, 26);
                break;
            case "Combo":
            case "ComboSword":
                Over(img, ArtKitIcons.Ball(84), 22, 24);
                Over(img, icon == "Combo" ? ArtKitIcons.Star(64) : ArtKitIcons.Sword(70), 78, 78);
                break;
            // Single icons share one place and size. "Ball" has no arm of its own and comes
            // through the last one, so a misspelled name also paints a ball and raises no error.
            default:
                Over(img, icon switch
                {
                    "Sword" => ArtKitIcons.Sword(104),
                    "Heart" => ArtKitIcons.Heart(104),
                    "Shield" => ArtKitIcons.Shield(104),
                    "Star" => ArtKitIcons.Star(104),
                    "Coin" => ArtKitIcons.Coin(104),
                    _ => ArtKitIcons.Ball(104),
                }, 28, 26);
                break;
        }
        return img;
    }

    /// <summary>Lays <paramref name="src"/> over <paramref name="img"/> at (x, y), blending by its alpha.</summary>
    private static void Over(PixelImage img, PixelImage src, int x, int y)
    {
        for (var row = 0; row < src.height; row++)
            for (var col = 0; col < src.width; col++)
            {
                var c = src.GetPixel(col, row);
                // Fully transparent source pixels are skipped, so the card around the icon's
                // outline is left as it was.
                if (c.a > 0f) img.BlendPixel(x + col, y + row, c);
            }
    }

    /// <summary>A small tower with battlements.</summary>
    private static PixelImage CastleIcon(int size)
    {
        var img = Blank(size, size);
        // The coordinates below are written for a 96-pixel grid and scaled by this factor; at size
        // 96 it is 1.
        var s = size / 96f;
        // The three battlements reach from y = 22 to 40 and the body starts at 34. The overlap of
        // 6 joins them into one shape, so the outline runs round the whole tower without lines
        // between the parts.
        var tower = Union(RoundedRect(new RectF(18 * s, 34 * s, 60 * s, 56 * s), 6 * s),
            Union(RoundedRect(new RectF(14 * s, 22 * s, 16 * s, 18 * s), 3 * s),
                Union(RoundedRect(new RectF(40 * s, 22 * s, 16 * s, 18 * s), 3 * s), RoundedRect(new RectF(66 * s, 22 * s, 16 * s, 18 * s), 3 * s))));
        FillOutlined(img, tower, new RectF(0, 0, size, size), new Paint(Palette.StoneLight, Palette.StoneDark), Palette.Outline, 3 * s);
        // The door ends at 58 + 32 = 90, level with the tower's foot at 34 + 56. It is filled
        // after the tower, which would otherwise hide it.
        Fill(img, RoundedRect(new RectF(38 * s, 58 * s, 20 * s, 32 * s), 10 * s), new RectF(0, 0, size, size), Palette.WoodDark);
        return img;
    }
}
