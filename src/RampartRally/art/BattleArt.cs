using System.Globalization;
using System.Numerics;
using RampartRally.Engine;
using static RampartRally.BattleArtPaint;

namespace RampartRally;

/// <summary>
/// The battle's procedural art: chapter backgrounds, the princess, every monster, balls, effects, pickups, the wall,
/// HP bars and digits, and the templates built from them. Sprites are drawn once per process and shared.
/// </summary>
public static partial class BattleArt
{
    /// <summary>
    /// Matches the width of one chapter background in units: 270 pixels at 48 pixels per unit. It
    /// is a separate literal, so a change to BackgroundWidth or that scale has to be repeated here.
    /// </summary>
    public const float FieldWidth = 5.625f;
    /// <summary>
    /// One thread builds while others asking for the value wait. An exception from BuildSprites is
    /// kept too, so each later read throws it again rather than retrying.
    /// </summary>
    private static readonly Lazy<ResourceRegistry> s_sprites = new(BuildSprites, LazyThreadSafetyMode.ExecutionAndPublication);

    public static readonly Color Ink = Hex("#3b2a22");

    /// <summary>Adds the battle sprites, atlases and templates to a scene's resources.</summary>
    public static void Register(ResourceRegistry res)
    {
        // This read must come before the loop over AtlasNames, because building the sprites is
        // what fills that list.
        var shared = s_sprites.Value;
        foreach (var s in shared.Sprites) res.AddSprite(s);
        // The scene may already hold an atlas of this name with sprites from elsewhere, so the
        // battle's sprites are merged into it; the other atlases are handed over as the shared
        // objects themselves.
        MergeAtlas(res, shared, "UI/UIAtlas");
        foreach (var name in AtlasNames) if (name != "UI/UIAtlas") res.AddAtlas(shared.GetAtlas(name)!);
        RegisterTemplates(res);
    }

    /// <summary>
    /// Empty until BuildSprites has run, which the lazy value allows once. Each name must belong to
    /// an atlas that received a sprite, since Register takes the lookup to be non-null.
    /// </summary>
    private static readonly List<string> AtlasNames = new();

    private static void MergeAtlas(ResourceRegistry res, ResourceRegistry shared, string name)
    {
        var mine = shared.GetAtlas(name);
        if (mine == null) return;
        var existing = res.GetAtlas(name);
        if (existing == null)
        {
            // The scene gets an atlas object of its own, so sprites it adds to it later do not end
            // up in the shared one.
            existing = new SpriteAtlas(name);
            res.AddAtlas(existing);
        }
        // A sprite the scene's atlas already lists under the same name wins, so merging a second
        // time adds nothing.
        foreach (var s in mine.Sprites)
            if (existing.GetSprite(s.name) == null) existing.Add(s);
    }

    /// <summary>
    /// Fails at once with the missing name instead of passing a null on to the code that draws.
    /// </summary>
    public static Sprite Get(ResourceRegistry res, string name) =>
        res.GetSprite(name) ?? throw new KeyNotFoundException($"battle sprite '{name}' is not registered");

    // ------------------------------------------------------------------ sprites

    private static ResourceRegistry BuildSprites()
    {
        var reg = new ResourceRegistry();
        // painted side by side on the machine's cores and packed into a few sheets (one draw batch per sheet)
        var b = new SpriteSheetBuilder(2048, 1);
        const string field = "Battle/Field";

        for (var ch = 1; ch <= 5; ch++)
        {
            var c = ch.ToString(CultureInfo.InvariantCulture);
            var chapter = ch;
            var atlas = "BackGroundAtlas/BackGround" + c;
            // a stage shows its own chapter's three: each is painted when its chapter is first played
            b.AddLarge("Chapter" + c, BackgroundWidth, BackgroundHeight, true, () => Background(chapter, 0), atlas, pixelsPerUnit: 48f, paintNow: false);
            b.AddLarge("Chapter" + c + "_Left", BackgroundWidth, BackgroundHeight, true, () => Background(chapter, -1), atlas, pixelsPerUnit: 48f, paintNow: false);
            b.AddLarge("Chapter" + c + "_Right", BackgroundWidth, BackgroundHeight, true, () => Background(chapter, 1), atlas, pixelsPerUnit: 48f, paintNow: false);
            // the outer pair, for windows wider than three fields (a wide screen in fullscreen)
            b.AddLarge("Chapter" + c + "_Left2", BackgroundWidth, BackgroundHeight, true, () => Background(chapter, -2), atlas, pixelsPerUnit: 48f, paintNow: false);
            b.AddLarge("Chapter" + c + "_Right2", BackgroundWidth, BackgroundHeight, true, () => Background(chapter, 2), atlas, pixelsPerUnit: 48f, paintNow: false);
        }

        foreach (var (name, img) in PrincessFrames())
            b.Add("Battle/Princess/" + name, () => img, field, new Vector2(0.5f, 0.08f), 80f);

        b.Add("Battle/Shadow", () => ShadowImg(), field, pixelsPerUnit: 40f);

        // balls
        var balls = new (string name, Color a, Color b, int kind)[]
        {
            ("ball9", Hex("#ffffff"), Hex("#ff6f8e"), 0), ("Ball1", Hex("#ffffff"), Hex("#5ab8ff"), 0), ("Ball2", Hex("#fff3b0"), Hex("#ffb13b"), 0),
            ("Ball3", Hex("#e6ffe0"), Hex("#4fc96a"), 0), ("Ball4", Hex("#f1e6ff"), Hex("#9a63ff"), 0), ("Ball5", Hex("#ffe0e0"), Hex("#ff4a4a"), 0),
        };
        foreach (var (name, a, tint, kind) in balls) b.Add(name, () => BallImg(a, tint, kind), "UI/UIAtlas", pixelsPerUnit: 133f);
        b.Add("UI/Ball/ball_smile2", () => BallImg(Hex("#fff3a0"), Hex("#ffc83a"), 1), field, pixelsPerUnit: 133f);
        b.Add("UI/Ball/ball_fire", () => BallImg(Hex("#fff0a0"), Hex("#ff5a1f"), 2), field, pixelsPerUnit: 133f);
        b.Add("UI/Ball/ball_1t", () => BallImg(Hex("#e8eef5"), Hex("#5e6b7a"), 3), field, pixelsPerUnit: 133f);
        b.Add("UI/Ball/ball_rush", () => BallImg(Hex("#d8fbff"), Hex("#28a8ff"), 4), field, pixelsPerUnit: 133f);

        // digits
        for (var digit = 0; digit <= 9; digit++)
        {
            var d = digit;
            b.Add(d.ToString(CultureInfo.InvariantCulture) + "_d", () => DigitImg(d, 28, 36, false), "UI/DamageDigits", pixelsPerUnit: 160f);
            b.Add(d.ToString(CultureInfo.InvariantCulture), () => DigitImg(d, 96, 128, true), "UI/ComboAtlas", new Vector2(0.5f, 0.5f), 100f);
            b.Add("d_" + d.ToString(CultureInfo.InvariantCulture), () => DigitImg(d, 160, 210, true), "UI/UIAtlas", pixelsPerUnit: 100f);
        }
        b.Add("max", () => MaxImg(), "UI/ComboAtlas", pixelsPerUnit: 100f);
        b.Add("plus_d", () => PlusImg(24, 36), "UI/DamageDigits", pixelsPerUnit: 160f);

        // field pieces
        b.Add("Battle/Wall", () => WallImg(), field, new Vector2(0.5f, 1f), 48f);
        b.Add("Battle/WallBase", () => WallBaseImg(), field, new Vector2(0.5f, 1f), 48f);
        b.Add("Battle/BarFrame", () => BarImg(true, Color.White), field, new Vector2(0.5f, 0.5f), 100f);
        b.Add("Battle/BarFillRed", () => BarImg(false, Hex("#ff5a5a")), field, new Vector2(0f, 0.5f), 100f);
        b.Add("Battle/BarFillGreen", () => BarImg(false, Hex("#6fe06a")), field, new Vector2(0f, 0.5f), 100f);
        b.Add("Battle/Magnet", () => MagnetImg(), field, pixelsPerUnit: 160f);

        // effects
        b.Add("Battle/Fx/Hit", () => HitSpark(Hex("#fff6c0")), field, pixelsPerUnit: 80f);
        b.Add("Battle/Fx/Explosion", () => ExplosionImg(), field, pixelsPerUnit: 60f);
        b.Add("Battle/Fx/Pierce", () => PierceImg(), field, pixelsPerUnit: 80f);
        b.Add("Battle/Fx/Poof", () => PoofImg(Hex("#ffffff")), field, pixelsPerUnit: 70f);
        b.Add("Battle/Fx/Smoke", () => PoofImg(Hex("#e8dccb")), field, pixelsPerUnit: 90f);
        b.Add("Battle/Fx/Charge", () => ChargeImg(), field, pixelsPerUnit: 80f);
        b.Add("Battle/Fx/Shield", () => ShieldImg(), field, pixelsPerUnit: 70f);
        b.Add("Battle/Fx/Heal", () => HealImg(), field, pixelsPerUnit: 80f);
        b.Add("Battle/Fx/Clear", () => BannerImg(Hex("#ffcf4a"), Hex("#d08d1c")), field, pixelsPerUnit: 100f);
        b.Add("Battle/Fx/Burst", () => BurstImg(), field, pixelsPerUnit: 60f);
        b.Add("Battle/Fx/Critical", () => CriticalImg(), field, pixelsPerUnit: 80f);
        b.Add("Battle/Fx/KillRing", () => KillRingImg(), field, pixelsPerUnit: 80f);
        b.Add("Battle/Fx/Confetti", () => ConfettiImg(), field, pixelsPerUnit: 48f);
        b.Add("Battle/Fx/Stars", () => StarsImg(), field, pixelsPerUnit: 60f);
        b.Add("Battle/Fx/Down", () => PoofImg(Hex("#b9b2c7")), field, pixelsPerUnit: 50f);
        b.Add("Battle/Fx/Wind", () => WindImg(), field, pixelsPerUnit: 60f);

        BuildHudSprites(b);

        // pickups
        b.Add("Battle/Item/Coin", () => CoinImg(), field, pixelsPerUnit: 150f);
        b.Add("Battle/Item/BluePotion", () => PotionImg(Hex("#5ab8ff"), Hex("#2f78c9")), field, pixelsPerUnit: 130f);
        b.Add("Battle/Item/RedPotion", () => PotionImg(Hex("#ff6b78"), Hex("#c2334a")), field, pixelsPerUnit: 130f);
        b.Add("Battle/Item/RepairKit", () => RepairImg(), field, pixelsPerUnit: 130f);
        b.Build(reg, "Battle");
        foreach (var name in new[] { "UI/UIAtlas", "UI/DamageDigits", "UI/ComboAtlas", "BackGroundAtlas/BackGround1", "BackGroundAtlas/BackGround2",
                     "BackGroundAtlas/BackGround3", "BackGroundAtlas/BackGround4", "BackGroundAtlas/BackGround5" })
            AtlasNames.Add(name);
        return reg;
    }

    public static readonly string[] LookNames = ["normal", "hit", "attack", "flash"];

    /// <summary>The boss kinds of each chapter's templates (the last one of the chapter).</summary>
    public static bool IsBossTemplate(int chapter, int index) => chapter == 1 ? index == 7 : index == 6;

    // ------------------------------------------------------------------ backgrounds

    private static readonly (string skyTop, string skyBottom, string ground, string groundDark, string accent)[] Themes =
    [
        ("#7cc7f2", "#d6f1ff", "#8fd46a", "#4f9e45", "#ffffff"),   // meadow
        ("#f6b26b", "#ffe6b8", "#e8c27e", "#b98d4f", "#fff4d6"),   // desert
        ("#8fb8e8", "#e9f4ff", "#f4f8ff", "#b7cbe6", "#ffffff"),   // snowfield
        ("#5b2a3a", "#c2553a", "#6b4a45", "#3a2526", "#ffb35a"),   // volcano
        ("#2b2450", "#6b4f9e", "#4d4470", "#2a2444", "#d8c8ff"),   // night castle
    ];

    public const int BackgroundWidth = 270, BackgroundHeight = 480;
    /// <summary>Background pieces side by side: the field and two on each side.</summary>
    public const int PIECES = 5;

    /// <summary>
    /// One of a chapter's five background pieces: the field (<paramref name="side"/> 0), the pieces shown left (-1)
    /// and right (1) of it in windows wider than the field, and the outer pair (-2, 2) beyond those. The hills,
    /// clouds and tufts are laid out once across the five pieces side by side and each piece paints its share, so a
    /// cloud or a hill that crosses a piece's edge goes on in the next one: no straight seam where the field ends.
    /// </summary>
    public static PixelImage Background(int chapter, int side)
    {
        const int w = BackgroundWidth, h = BackgroundHeight;
        var t = Themes[chapter - 1];
        var img = new PixelImage(w, h);
        // the pieces share one layout, PIECES wide; this piece starts at x0 of it
        var x0 = (side + PIECES / 2) * w;
        const int span = PIECES * w;
        var rng = new Random(chapter * 31 + 5);
        Fill(img, (x, y) => -1, Hex(t.skyTop), Hex(t.skyBottom), 0, h * 0.75f);
        // distant hills or dunes
        var hill = Darker(Hex(t.ground), 0.92f);
        for (var i = 0; i < 4 * PIECES; i++)
        {
            var cx = rng.Next(-40, span + 40) - x0; var r = rng.Next(70, 130);
            Fill(img, Circle(cx, h * 0.42f + r * 0.7f, r), Lighter(hill, 0.35f));
        }
        // the field itself
        Fill(img, Box(-10, h * 0.36f, w + 10, h + 10, 0), Hex(t.ground), Hex(t.groundDark), h * 0.36f, h);
        // tufts, rocks, crystals: scattered details
        for (var i = 0; i < 38 * PIECES; i++)
        {
            var x = rng.Next(0, span) - x0; var y = rng.Next((int)(h * 0.4f), h - 10);
            var s = 2 + rng.Next(0, 4);
            var c = i % 3 == 0 ? Lighter(Hex(t.ground), 0.3f) : Darker(Hex(t.ground), 0.82f);
            switch (chapter)
            {
                case 1: Fill(img, Ellipse(x, y, s * 1.6f, s * 0.8f), c); break;
                case 2: Fill(img, Ellipse(x, y, s * 2.2f, s * 0.6f), c); break;
                case 3: Fill(img, Ellipse(x, y, s * 1.8f, s * 0.7f), Lighter(Hex(t.groundDark), 0.4f)); break;
                case 4: Fill(img, Circle(x, y, s * 0.8f), i % 4 == 0 ? Hex("#ff8a3a") : c); break;
                default: Fill(img, Circle(x, y, s * 0.6f), i % 4 == 0 ? Hex("#bda8ff") : c); break;
            }
        }
        // a path down the middle towards the castle
        if (side == 0)
            Fill(img, Polygon(new Vector2(w * 0.44f, h * 0.36f), new Vector2(w * 0.56f, h * 0.36f), new Vector2(w * 0.75f, h), new Vector2(w * 0.25f, h)),
                new Color(1, 1, 1, 0.0f), Lighter(Hex(t.ground), 0.22f).WithAlpha(0.55f), h * 0.36f, h);
        // sky accents: clouds, sun, snowflakes, embers, stars
        for (var i = 0; i < 5 * PIECES; i++)
        {
            var x = rng.Next(10, span - 10) - x0; var y = rng.Next(10, (int)(h * 0.3f));
            var accent = Hex(t.accent);
            var dot = 1.5f + rng.Next(0, 2);
            if (chapter == 4 || chapter == 5)
                Fill(img, Circle(x, y, dot), accent.WithAlpha(0.8f));
            else
                Fill(img, Union(Union(Circle(x, y, 12), Circle(x + 14, y + 3, 10)), Circle(x - 13, y + 4, 9)), accent.WithAlpha(0.85f));
        }
        return img;
    }

    // ------------------------------------------------------------------ helpers used by several pieces

    private static PixelImage ShadowImg()
    {
        var img = new PixelImage(80, 24);
        Fill(img, Ellipse(40, 12, 34, 8), new Color(0, 0, 0, 0.28f), null, 0, -1, 6f);
        return img;
    }

    /// <summary>
    /// Draws d, from 0 to 9, as strokes laid out like a seven-segment display; all measures scale
    /// with w and h, so one painter serves every size.
    /// </summary>
    private static PixelImage DigitImg(int d, int w, int h, bool big)
    {
        var img = new PixelImage(w, h);
        var segs = DigitSegments[d];
        var t = w * (big ? 0.2f : 0.22f);
        // Insets the stroke lines to leave room for their thickness and outline. At 96 by 128, t
        // is 19.2 and pad 17.28, so x runs from 17.28 to 78.72.
        var pad = t * 0.9f;
        float x0 = pad, x1 = w - pad, y0 = pad, y1 = h - pad, ym = h / 2f;
        var lines = new List<(float, float, float, float)>();
        if (d == 1)
        {
            // a centred one with a flag, easier to read than a lone bar
            var xm = w / 2f + t * 0.4f;
            lines.Add((xm, y0, xm, y1));
            // For the 96 by 128 digit the flag runs from the top of the stem at x 55.7 down to
            // about (29.9, 36).
            lines.Add((xm, y0, xm - (x1 - x0) * 0.42f, y0 + (y1 - y0) * 0.2f));
            // Clears the table's "bc" so that the tests below add no bars to the strokes just
            // made.
            segs = "";
        }
        if (segs.Contains('a')) lines.Add((x0, y0, x1, y0));
        if (segs.Contains('b')) lines.Add((x1, y0, x1, ym));
        if (segs.Contains('c')) lines.Add((x1, ym, x1, y1));
        if (segs.Contains('d')) lines.Add((x0, y1, x1, y1));
        if (segs.Contains('e')) lines.Add((x0, ym, x0, y1));
        if (segs.Contains('f')) lines.Add((x0, y0, x0, ym));
        if (segs.Contains('g')) lines.Add((x0, ym, x1, ym));
        // A distance this large means outside everywhere: an empty shape for the unions to start
        // from.
        Shape s = (x, y) => 1e9f;
        foreach (var (ax, ay, bx, by) in lines) s = Union(s, Segment(ax, ay, bx, by, t));
        // The grown shape goes first; the white fill then covers its middle and leaves an ink rim
        // 0.35t wide.
        Fill(img, Grow(s, t * 0.35f), Ink);
        Fill(img, s, Color.White, big ? Hex("#ffe9a8") : Hex("#f2f2f2"), 0, h);
        return img;
    }

    /// <summary>
    /// Indexed by digit. a is the top bar, b and c the upper and lower right, d the bottom, e and f
    /// the lower and upper left, g the middle; the order of letters does not matter.
    /// </summary>
    private static readonly string[] DigitSegments = ["abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg"];

    private static PixelImage PlusImg(int w, int h)
    {
        var img = new PixelImage(w, h);
        // The upright reaches 8 pixels each way from the centre. The crossbar runs from 4 to w -
        // 4, so the arms are equal only at the width of 24 used here.
        var s = Union(Segment(4, h / 2f, w - 4, h / 2f, 6), Segment(w / 2f, h / 2f - 8, w / 2f, h / 2f + 8, 6));
        Fill(img, Grow(s, 2.5f), Ink);
        Fill(img, s, Color.White);
        return img;
    }

    private static PixelImage MaxImg()
    {
        var img = new PixelImage(200, 110);
        Sticker(img, Box(6, 10, 194, 100, 30), Hex("#ff8fb0"), Hex("#e0457a"), Ink, 5, 10, 100);
        // M A X in strokes
        Shape s = Union(Union(Segment(40, 78, 40, 32, 12), Segment(40, 32, 58, 58, 12)), Union(Segment(58, 58, 76, 32, 12), Segment(76, 32, 76, 78, 12)));
        // The crossbar's ends, 101 and 119, are where the slanted strokes pass y 62; moving the
        // slants means working them out again.
        s = Union(s, Union(Union(Segment(96, 78, 110, 32, 12), Segment(110, 32, 124, 78, 12)), Segment(101, 62, 119, 62, 10)));
        s = Union(s, Union(Segment(140, 32, 166, 78, 12), Segment(166, 32, 140, 78, 12)));
        Fill(img, s, Color.White);
        return img;
    }
}
