/*
 * Paints the sprites of the home screen's menus and popups in code. PaintMenus and
 * PaintPopupPieces hand the sheet builder a sprite name and a painter callback, with a nine-slice
 * border for sprites that get stretched. A painter takes a blank image, lays shapes on it from
 * back to front and returns it, so the order of its Fill calls decides what covers what. Shapes
 * are signed distance functions, negative inside, with y growing downward. The energy badges also
 * copy in a bolt and digits kept in lazy static fields, through the Blit of this same partial
 * class.
 */
using System.Globalization;
using System.Numerics;
using RampartRally.Engine;
using static RampartRally.ArtKit;

namespace RampartRally;

public static partial class MapArt
{
    /// <summary>
    /// Nine-slice margin of both bars. On the 160 by 120 image it leaves an 80 by 40 centre to
    /// stretch, and it must stay larger than the gold trim, which lies within about 14 pixels of
    /// the inner edge.
    /// </summary>
    private const int BarBorder = 40;

    /// <summary>
    /// Painters that need an argument are wrapped in a lambda, the rest are passed as they are. The
    /// builder gets the callback, not a finished image.
    /// </summary>
    private static void PaintMenus(SpriteSheetBuilder b)
    {
        var bar = new Vector4(BarBorder, BarBorder, BarBorder, BarBorder);
        b.Add(TopBar, () => BarImage(true), atlas: Atlas, border: bar);
        b.Add(BottomBar, () => BarImage(false), atlas: Atlas, border: bar);
        // The rounded ends reach x = 37 (3 + radius 34), so a 42 pixel border keeps them
        // unstretched. The 120 by 84 image then has a 36 by 4 centre left to stretch.
        b.Add(Pill, PillImage, atlas: Atlas, border: new Vector4(42, 40, 42, 40));
        b.Add(PlusButton, PlusImage, atlas: Atlas);
        b.Add(LevelBadge, LevelBadgeImage, atlas: Atlas);
        // On and off take the same border because TabImage gives both the same body. Its corners
        // end at 4 + 28 = 32 pixels, inside the 36.
        b.Add(ToggleOff, () => TabImage(false), atlas: Atlas, border: new Vector4(36, 36, 36, 36));
        b.Add(ToggleOn, () => TabImage(true), atlas: Atlas, border: new Vector4(36, 36, 36, 36));
        b.Add(AlertDot, DotImage, atlas: Atlas);
        b.Add(IconEquip, () => ArtKitIcons.Sword(128), atlas: Atlas);
        b.Add(IconPets, () => ArtKitLibrary.BlobImage("Nature", 128), atlas: Atlas);
        b.Add(IconMap, MapIcon, atlas: Atlas);
        b.Add(IconTalent, () => ArtKitIcons.Star(128), atlas: Atlas);
        b.Add(IconStore, ChestIcon, atlas: Atlas);
        // The count must match the five colour pairs in PageBackdropImage; a sixth page would
        // index past the end of that table.
        for (var i = 0; i < 5; i++)
        {
            // A for loop has one variable shared by all its lambdas. Without this copy, a painter
            // run after the loop would see 5 and fail on the colour table. The name
            // PageBackdrop(i) is worked out at once, so it can use i directly.
            var page = i;
            b.Add(PageBackdrop(i), () => PageBackdropImage(page), atlas: Atlas);
        }
    }

    private static void PaintPopupPieces(SpriteSheetBuilder b)
    {
        b.Add(RoundButton, RoundButtonImage, atlas: Atlas);
        b.Add(SoulShopButton, () => ArtKitIcons.SoulStone(112), atlas: Atlas);
        b.Add(GiftButton, GiftIcon, atlas: Atlas);
        b.Add(CastleButton, () => UiArt.LogoEmblem(130, 100), atlas: Atlas);
        b.Add(GuideButton, BookIcon, atlas: Atlas);
        // Frame and inner panel both finish their corners 28 pixels in (4 + 24 and 12 + 16), so a
        // border of 40 holds them and leaves a 40 by 40 centre.
        b.Add(MonsterSlot, SlotImage, atlas: Atlas, border: new Vector4(40, 40, 40, 40));
        b.Add(MonsterSlotInner, SlotInnerImage, atlas: Atlas, border: new Vector4(30, 30, 30, 30));
        b.Add(BossMark, BossImage, atlas: Atlas);
        b.Add(VideoIcon, VideoImage, atlas: Atlas);
        // Costs start at 1 and include MaxEnergyBadge. The number is part of the sprite name, so a
        // stage cost outside this range has no badge from here.
        for (var n = 1; n <= MaxEnergyBadge; n++)
        {
            // Copied for the lambda, which would otherwise read the loop's final value,
            // MaxEnergyBadge + 1.
            var cost = n;
            b.Add("UI/Home/Energy/" + n.ToString(CultureInfo.InvariantCulture), () => EnergyBadge(cost), atlas: Atlas);
        }
        for (var i = 0; i < 4; i++)
        {
            // Without the copy, late painters would all see 4 and fall into the default picture of
            // BoostImage.
            var boost = i;
            b.Add("UI/Home/ball_ad" + i.ToString(CultureInfo.InvariantCulture), () => BoostImage(boost), atlas: Atlas);
        }
    }

    // ------------------------------------------------------------ menus

    private static PixelImage BarImage(bool top)
    {
        const int w = 160, h = 120;
        var img = Blank(w, h);
        var box = new RectF(0, 0, w, h);
        // The body overshoots the canvas by 40 pixels on three sides, more than its corner radius
        // of 36, so the rounded corners fall outside and the bar runs straight from side to side.
        // The top bar ends at y = -40 + 154 = 114 and the bottom bar begins at y = 6, which leaves
        // 6 clear pixels on the inner edge.
        var body = top ? RoundedRect(new RectF(-40, -40, w + 80, h + 40 - 6), 36) : RoundedRect(new RectF(-40, 6, w + 80, h + 40), 36);
        // The bottom bar starts with the colour the top bar ends with, so the two read as one
        // darkening set.
        Fill(img, body, box, new Paint(top ? Hex("#5a3f8a") : Hex("#3a2a5c"), top ? Hex("#3a2a5c") : Hex("#241a3c")));
        // the gold trim along the inner edge
        Fill(img, Ring(body, 6), box, Palette.GoldDark);
        // A negative offset shrinks the body, which puts this thin light line on the inner side of
        // the darker gold.
        Fill(img, Ring(Offset(body, -6), 2), box, Palette.GoldLight.WithAlpha(0.6f));
        Gloss(img, body, box, 8f, 0.12f, 0.5f);
        return img;
    }

    private static PixelImage PillImage()
    {
        const int w = 120, h = 84;
        var img = Blank(w, h);
        var box = new RectF(0, 0, w, h);
        // The radius of 34 is half the height of 84 - 16 = 68, which makes the ends full half
        // circles. Change the height and the radius together.
        var body = RoundedRect(new RectF(3, 8, w - 6, h - 16), 34);
        Fill(img, body, box, Hex("#1c1430").WithAlpha(0.85f));
        Fill(img, Ring(body, 3.5f), box, Hex("#8f7bc8"));
        // The second shape is a half-plane, negative above y = 37.8. At y = 20 it gives -17.8 and
        // is lit, at y = 50 it gives 12.2 and is not, so only the upper part of the pill is
        // lightened.
        Fill(img, Intersect(body, (x, y) => y - h * 0.45f), box, Color.White.WithAlpha(0.06f));
        return img;
    }

    private static PixelImage PlusImage()
    {
        const int s = 64;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        var c = Circle(32, 32, 27);
        FillOutlined(img, c, box, new Paint(Palette.Shade(Palette.ButtonGreen, 0.25f), Palette.ButtonGreenDark), Palette.Outline, 3.5f);
        // Both bars are 28 by 8 and centred on (32, 32), the middle of the disc. The union fills
        // their crossing once.
        Fill(img, Union(RoundedRect(new RectF(18, 28, 28, 8), 3), RoundedRect(new RectF(28, 18, 8, 28), 3)), box, Color.White);
        // Drawn after the plus sign, so the shine lies over it as well as over the disc.
        Gloss(img, c, box, 4f, 0.4f, 0.4f);
        return img;
    }

    private static PixelImage LevelBadgeImage()
    {
        const int s = 150;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        // The inner star radius of 46 equals the radius of the disc painted below, so the disc
        // reaches the notches and only the tips stay visible around it.
        var star = Polygon(StarPoints(75, 80, 70, 46, 8, 22.5f));
        Shadow(img, star, box, new Vector2(0, 4), 5f, Palette.ShadowTint);
        FillOutlined(img, star, box, new Paint(Hex("#7fd0ff"), Hex("#2f78c9")), Palette.Outline, 5f);
        Fill(img, Circle(75, 80, 46), box, new Paint(Hex("#4fb3ff"), Hex("#2a5fa8")));
        Fill(img, Ring(Circle(75, 80, 46), 4f), box, Palette.GoldLight);
        Gloss(img, Circle(75, 80, 46), box, 5f, 0.4f, 0.45f);
        return img;
    }

    private static PixelImage TabImage(bool on)
    {
        const int w = 100, h = 100;
        var img = Blank(w, h);
        var box = new RectF(0, 0, w, h);
        // Shared by both states, so switching a tab does not move or resize its shape.
        var body = RoundedRect(new RectF(4, 4, w - 8, h - 8), 28);
        if (on)
        {
            Fill(img, body, box, new Paint(Hex("#ffe07a"), Hex("#f0a92a")));
            Fill(img, Ring(body, 4f), box, Palette.Outline);
            Gloss(img, body, box, 5f, 0.45f, 0.45f);
        }
        else
        {
            // The off state is a faint white veil with no outline or gloss, which lets the bar
            // behind it show through.
            Fill(img, body, box, Hex("#ffffff").WithAlpha(0.07f));
        }
        return img;
    }

    private static PixelImage DotImage()
    {
        const int s = 46;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        FillOutlined(img, Circle(23, 23, 18), box, new Paint(Hex("#ff7a6e"), Hex("#e0302a")), Color.White, 3f);
        // Bar and dot form an exclamation mark centred on x = 23, the middle of the 46 pixel
        // image.
        Fill(img, RoundedRect(new RectF(20.5f, 11, 5, 14), 2.5f), box, Color.White);
        Fill(img, Circle(23, 31, 3), box, Color.White);
        return img;
    }

    private static PixelImage MapIcon()
    {
        const int s = 128;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        // The upper and lower edges zigzag by 10 pixels at x = 46 and x = 82, which gives the
        // sheet three folded panels.
        var paper = Polygon([new(14, 28), new(46, 18), new(82, 28), new(114, 18), new(114, 100), new(82, 110), new(46, 100), new(14, 110)]);
        Shadow(img, paper, box, new Vector2(0, 4), 4f, Palette.ShadowTint);
        FillOutlined(img, paper, box, new Paint(Palette.Parchment, Hex("#e8c98f")), Palette.Outline, 4f);
        // Darkens the middle panel. Its four corners repeat points of the paper outline and have
        // to move with them.
        Fill(img, Polygon([new(46, 18), new(82, 28), new(82, 110), new(46, 100)]), box, Hex("#000000").WithAlpha(0.08f));
        var trail = new List<Vector2> { new(26, 92), new(44, 76), new(60, 82), new(76, 60), new(92, 52) };
        Fill(img, Polyline(trail, 5), box, Palette.ButtonRed.WithAlpha(0.85f));
        // The two strokes cross at (96, 42), just above the end of the trail at (92, 52).
        Fill(img, Union(Capsule(new(88, 34), new(104, 50), 7), Capsule(new(104, 34), new(88, 50), 7)), box, Palette.ButtonRedDark);
        return img;
    }

    private static PixelImage ChestIcon()
    {
        const int s = 128;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        var bodyRect = new RectF(16, 56, 96, 56);
        Shadow(img, RoundedRect(bodyRect, 10), box, new Vector2(0, 4), 4f, Palette.ShadowTint);
        FillOutlined(img, RoundedRect(bodyRect, 10), box, new Paint(Palette.Wood, Palette.WoodDark), Palette.Outline, 4f);
        // The lid spans y = 24 to 64 and overlaps the body, which starts at 56. The gold band from
        // 54 to 64 is painted next and hides that seam.
        FillOutlined(img, RoundedRect(new RectF(16, 24, 96, 40), 20), box, new Paint(Palette.Shade(Palette.Wood, 0.2f), Palette.Wood), Palette.Outline, 4f);
        Fill(img, RoundedRect(new RectF(16, 54, 96, 10), 2), box, Palette.GoldDark);
        FillOutlined(img, RoundedRect(new RectF(54, 50, 20, 26), 5), box, new Paint(Palette.GoldLight, Palette.Gold), Palette.Outline, 3f);
        Fill(img, Circle(64, 60, 3), box, Palette.Outline);
        Fill(img, Polygon(StarPoints(100, 22, 12, 5, 4)), box, Color.White);
        return img;
    }

    /// <summary>
    /// Takes a page from 0 to 4; another value throws at the table lookup.
    /// </summary>
    private static PixelImage PageBackdropImage(int page)
    {
        const int w = 135, h = 240;
        var img = Blank(w, h);
        var all = new RectF(0, 0, w, h);
        (Color a, Color b)[] tones =
        [
            (Hex("#ffd8e8"), Hex("#f7a8c8")),
            (Hex("#d4f5c4"), Hex("#8fd46a")),
            (Palette.SkyTop, Palette.SkyBottom),
            (Hex("#e2d3ff"), Hex("#a77bff")),
            (Hex("#fff1a6"), Hex("#ffcf4a")),
        ];
        var (top, bottom) = tones[page];
        // A constant distance of -10 counts as well inside for each pixel, so the gradient covers
        // the whole image with no soft edge.
        Fill(img, (x, y) => -10f, all, new Paint(top, bottom));
        for (var i = 0; i < 9; i++)
        {
            // Integer division gives the row and the remainder the column, with odd rows shifted
            // by 24. For i = 4 that is column 1, row 1: x = 50 + 18 + 24 = 92 and y = 80 + 30 =
            // 110.
            var x = (i % 3) * 50f + 18 + (i / 3 % 2) * 24; var y = (i / 3) * 80f + 30;
            Fill(img, Circle(x, y, 16), all, Color.White.WithAlpha(0.18f), 6f);
        }
        return img;
    }

    // ------------------------------------------------------------ map buttons and popup pieces

    private static PixelImage RoundButtonImage()
    {
        const int s = 140;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        // The disc ends at y = 126 and leaves 14 pixels below it for the lowered, blurred shadow.
        var c = Circle(70, 68, 58);
        Shadow(img, c, box, new Vector2(0, 5), 5f, Palette.ShadowTint);
        FillOutlined(img, c, box, new Paint(Hex("#fff7e6"), Hex("#f0d8a8")), Palette.Outline, 5f);
        Fill(img, Ring(Circle(70, 68, 50), 3f), box, Palette.GoldDark.WithAlpha(0.7f));
        Gloss(img, c, box, 5f, 0.45f, 0.42f);
        return img;
    }

    private static PixelImage GiftIcon()
    {
        const int s = 112;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        FillOutlined(img, RoundedRect(new RectF(18, 48, 76, 52), 8), box, new Paint(Palette.GemPink, Palette.GemPinkDark), Palette.Outline, 4f);
        FillOutlined(img, RoundedRect(new RectF(12, 34, 88, 22), 6), box, new Paint(Palette.GemPinkLight, Palette.GemPink), Palette.Outline, 4f);
        // The ribbon starts at the lid's top, y = 34, and ends at the box's bottom, y = 100, so it
        // is painted after both.
        Fill(img, RoundedRect(new RectF(49, 34, 14, 66), 3), box, Palette.Gold);
        // The loops meet at x = 56, the centre line of the ribbon, and dip to y = 37 so that they
        // sit on the lid.
        FillOutlined(img, Union(Ellipse(42, 28, 14, 9), Ellipse(70, 28, 14, 9)), box, Palette.Gold, Palette.Outline, 3f);
        return img;
    }

    private static PixelImage BookIcon()
    {
        const int s = 112;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        FillOutlined(img, RoundedRect(new RectF(18, 16, 76, 84), 8), box, new Paint(Palette.ButtonBlue, Palette.ButtonBlueDark), Palette.Outline, 4f);
        // The page is inset 8 pixels on the left but 6 on the other sides, which leaves a wider
        // strip of cover as the spine.
        Fill(img, RoundedRect(new RectF(26, 22, 62, 72), 5), box, Palette.Cream);
        Fill(img, Ring(Circle(57, 48, 12), 6f), box, Palette.ButtonBlueDark);
        Fill(img, RoundedRect(new RectF(54, 60, 7, 12), 3), box, Palette.ButtonBlueDark);
        Fill(img, Circle(57, 80, 4.5f), box, Palette.ButtonBlueDark);
        Fill(img, Intersect(Circle(57, 48, 16), (x, y) => 48 - y + (x < 57 ? 100 : 0)), box, Palette.Cream);
        return img;
    }

    private static PixelImage SlotImage()
    {
        const int s = 120;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        // The height is s - 10, not s - 8, so two more pixels stay free at the bottom for the
        // shadow.
        var rect = new RectF(4, 4, s - 8, s - 10);
        Shadow(img, RoundedRect(rect, 24), box, new Vector2(0, 3), 3f, Palette.ShadowTint);
        Fill(img, RoundedRect(rect, 24), box, Color.White);
        Fill(img, RoundedRect(new RectF(12, 12, s - 24, s - 28), 16), box, new Paint(new Color(1, 1, 1, 0.55f), new Color(0.85f, 0.85f, 0.9f, 0.75f)));
        Fill(img, Ring(RoundedRect(rect, 24), 4f), box, Palette.Outline.WithAlpha(0.85f));
        return img;
    }

    /// <summary>The untinted well inside a slot frame.</summary>
    private static PixelImage SlotInnerImage()
    {
        const int s = 80;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        var rect = new RectF(2, 2, s - 4, s - 4);
        Fill(img, RoundedRect(rect, 18), box, new Paint(Hex("#5a4a7a"), Hex("#3a2e54")));
        Fill(img, Ring(RoundedRect(rect, 18), 3f), box, Palette.Outline.WithAlpha(0.7f));
        Fill(img, Ellipse(40, 60, 26, 8), box, Color.Black.WithAlpha(0.25f), 4f);
        return img;
    }

    private static PixelImage BossImage()
    {
        const int w = 80, h = 70;
        var img = Blank(w, h);
        var box = new RectF(0, 0, w, h);
        // The crown is symmetric about x = 40, so a moved point needs its mirror moved too: 12 and
        // 68 both add up to 80 with each other.
        var crown = Polygon([new(8, 58), new(12, 16), new(28, 36), new(40, 8), new(52, 36), new(68, 16), new(72, 58)]);
        Shadow(img, crown, box, new Vector2(0, 3), 3f, Palette.ShadowTint);
        FillOutlined(img, crown, box, new Paint(Hex("#ff8a7a"), Hex("#c2303a")), Palette.Outline, 4f);
        Fill(img, Circle(40, 44, 6), box, Palette.GoldLight);
        return img;
    }

    private static PixelImage VideoImage()
    {
        const int s = 76;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        FillOutlined(img, RoundedRect(new RectF(8, 14, 60, 46), 10), box, new Paint(Hex("#ff7a6e"), Hex("#d6302a")), Palette.Outline, 3.5f);
        // The play triangle is centred on y = 37, the middle of the plate (14 + 46 / 2).
        Fill(img, Polygon([new(30, 26), new(50, 37), new(30, 48)]), box, Color.White);
        return img;
    }

    /// <summary>The energy cost of a stage: a bolt and the number.</summary>
    // the twenty badges share one bolt and ten digits, painted once (they are only read when blitted)
    private static readonly Lazy<PixelImage> s_badgeBolt = new(() => ArtKitIcons.Energy(84), LazyThreadSafetyMode.ExecutionAndPublication);
    /// <summary>
    /// The array index is the digit itself. A digit is painted when first asked for, and the lock
    /// mode makes other threads wait for that one result instead of painting their own.
    /// </summary>
    private static readonly Lazy<PixelImage>[] s_badgeDigits = Enumerable.Range(0, 10)
        .Select(d => new Lazy<PixelImage>(() => UiArt.DigitImage(d, 48, 64), LazyThreadSafetyMode.ExecutionAndPublication))
        .ToArray();

    private static PixelImage EnergyBadge(int cost)
    {
        const int w = 190, h = 90;
        var img = Blank(w, h);
        Blit(img, s_badgeBolt.Value, 6, 3, 1f);
        var text = cost.ToString(CultureInfo.InvariantCulture);
        // Pen position for the text, to the right of the bolt. The cross moves it by 32 and a
        // digit by 40, so for cost 7 the cross starts at 96 and the 7 at 128.
        var x = 96f;
        foreach (var ch in "x" + text)
        {
            if (ch == 'x')
            {
                var box = new RectF(x, 30, 30, 36);
                FillOutlined(img, Union(Capsule(new(x + 6, 36), new(x + 24, 60), 7), Capsule(new(x + 24, 36), new(x + 6, 60), 7)), box, Color.White, Palette.Outline, 3f);
                x += 32;
                continue;
            }
            // Turns the character into an index, so '7' gives 7. The cost must not be negative,
            // since a minus sign would give -3 and throw.
            Blit(img, s_badgeDigits[ch - '0'].Value, x, 14, 1f);
            x += 40;
        }
        return img;
    }

    /// <summary>The four video boosts: a second ball, a bigger ball, a pushing ball, a piercing ball.</summary>
    private static PixelImage BoostImage(int boost)
    {
        const int s = 130;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        // A wide, soft golden halo that goes down first, behind whichever picture follows.
        Fill(img, Circle(65, 65, 56), box, Palette.GoldLight.WithAlpha(0.5f), 24f);
        switch (boost)
        {
            case 0:
                Blit(img, ArtKitIcons.Ball(70), 12, 44, 1f);
                // Painted second, so this ball overlaps the one at the lower left.
                Blit(img, ArtKitIcons.Ball(70), 50, 14, 1f);
                break;
            case 1:
                Blit(img, ArtKitIcons.Ball(110), 10, 12, 1f);
                // Both bars of the plus are centred on (103, 18.5), at the upper right of the big
                // ball.
                FillOutlined(img, Union(RoundedRect(new RectF(88, 14, 30, 9), 4), RoundedRect(new RectF(98.5f, 3.5f, 9, 30), 4)), box, Palette.ButtonGreen, Palette.Outline, 3f);
                break;
            case 2:
                Blit(img, ArtKitIcons.Ball(84), 8, 30, 1f);
                // Follows the ball so that the tail of the arrow, which starts at x = 78, lies
                // over it.
                FillOutlined(img, Polygon([new(92, 30), new(124, 62), new(92, 94), new(92, 76), new(78, 76), new(78, 48), new(92, 48)]), box,
                    new Paint(Palette.ButtonBlue, Palette.ButtonBlueDark), Palette.Outline, 3.5f);
                break;
            // Handles boost 3, and also any value outside 0 to 2. The shaft and tip are merged so
            // that one outline runs round the whole spear.
            default:
                Blit(img, ArtKitIcons.Ball(84), 22, 24, 1f);
                FillOutlined(img, Union(Capsule(new(8, 108), new(108, 18), 9), Polygon([new(122, 6), new(112, 36), new(94, 18)])), box,
                    new Paint(Palette.Steel, Palette.SteelDark), Palette.Outline, 3f);
                break;
        }
        return img;
    }
}
