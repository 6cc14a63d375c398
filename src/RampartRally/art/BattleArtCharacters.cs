using System.Numerics;
using RampartRally.Engine;
using static RampartRally.BattleArtPaint;

namespace RampartRally;

public static partial class BattleArt
{
    // ------------------------------------------------------------------ princess

    /// <summary>Her frames: idle (2), attack (3), hit, dead (2), win (2).</summary>
    private static IEnumerable<(string, PixelImage)> PrincessFrames()
    {
        // As an iterator this paints a frame only when the caller asks for it, and going through
        // the sequence a second time paints the frames again.
        yield return ("Idle0", Princess(0, 0f, 0));
        yield return ("Idle1", Princess(0, 0f, 2));
        // The three attack frames move the bat from -70 through 10 to 80 degrees, so the sign
        // change also brings it from behind her to the front.
        yield return ("Attack0", Princess(1, -70f, 0));
        yield return ("Attack1", Princess(1, 10f, 0));
        yield return ("Attack2", Princess(1, 80f, 0));
        yield return ("Hit0", Princess(2, -30f, 0));
        yield return ("Dead0", Princess(3, 0f, 0));
        yield return ("Dead1", Princess(4, 0f, 0));
        yield return ("Win0", Princess(5, 0f, 0));
        yield return ("Win1", Princess(5, 0f, 4));
    }

    /// <summary>pose: 0 idle, 1 swing, 2 hit, 3 falling, 4 down, 5 cheering.</summary>
    private static PixelImage Princess(int pose, float batAngle, int bob)
    {
        const int w = 120, h = 132;
        var img = new PixelImage(w, h);
        var cx = 60f;
        // Nearly everything is placed relative to top, so a bob of 2 shifts the standing figure
        // two pixels down. The lying pose uses fixed rows and ignores both bob and batAngle.
        var top = 10f + bob;
        if (pose == 4)
        {
            // lying down with a little dizzy star above
            Sticker(img, Ellipse(cx, 112, 44, 14), Hex("#ff9fc8"), Hex("#e2578f"), Ink, 3, 98, 126);
            // The last two numbers are the top and bottom rows of the shape, here 100 - 17 = 83
            // and 100 + 17 = 117. Move them along with the shape, or the shading no longer spans
            // it.
            Sticker(img, Circle(cx - 40, 100, 17), Hex("#ffe0c8"), Hex("#f4c2a0"), Ink, 3, 83, 117);
            Fill(img, Ellipse(cx - 44, 92, 18, 9), Hex("#ffd24a"));
            Eyes(img, cx - 40, 100, 6, 3.5f, 3, Ink);
            Fill(img, Star(cx - 10, 70, 9, 4, 5), Hex("#ffe14d"));
            return img;
        }
        // The tilt pulls just the lower left corner of the dress outward by 10, which makes the
        // falling pose lean.
        var tilt = pose == 3 ? 10f : 0f;
        // bat behind or in front depending on the swing
        void Bat()
        {
            // Taking off 90 makes angle 0 point straight up. At 80 the direction is -10 degrees,
            // so the tip lies about 41 right of the grip and 7 above it; at -70 it lies about 39
            // to the left and 14 above.
            var a = (batAngle - 90f) * MathF.PI / 180f;
            var hx = cx + 26; var hy = top + 72;
            var ex = hx + MathF.Cos(a) * 42; var ey = hy + MathF.Sin(a) * 42;
            Fill(img, Segment(hx, hy, ex, ey, 13), Ink);
            Fill(img, Segment(hx, hy, ex, ey, 8), Hex("#c9874e"));
            Fill(img, Segment(hx + (ex - hx) * 0.45f, hy + (ey - hy) * 0.45f, ex, ey, 10), Hex("#e0a56a"));
        }
        // A negative angle draws the bat before the dress and head, which then cover it; zero or
        // more draws it after the face instead. The two tests exclude each other, so the bat is
        // painted once at most, and not at all while cheering.
        if (pose != 5 && batAngle < 0) Bat();
        // dress
        var dress = Polygon(new Vector2(cx - 14, top + 58), new Vector2(cx + 14, top + 58), new Vector2(cx + 34, top + 112), new Vector2(cx - 34 - tilt, top + 112));
        Sticker(img, Grow(dress, 4), Hex("#ffb3d3"), Hex("#ea5a95"), Ink, 3, top + 56, top + 116);
        Fill(img, Box(cx - 30, top + 104, cx + 30, top + 112, 4), Hex("#ffffff").WithAlpha(0.7f));
        // arms
        if (pose == 5)
        {
            Fill(img, Segment(cx - 14, top + 64, cx - 30, top + 38, 9), Ink);
            Fill(img, Segment(cx + 14, top + 64, cx + 30, top + 38, 9), Ink);
            Fill(img, Segment(cx - 14, top + 64, cx - 30, top + 38, 5), Hex("#ffe0c8"));
            Fill(img, Segment(cx + 14, top + 64, cx + 30, top + 38, 5), Hex("#ffe0c8"));
        }
        else
        {
            Fill(img, Segment(cx - 14, top + 64, cx - 24, top + 82, 9), Ink);
            Fill(img, Segment(cx - 14, top + 64, cx - 24, top + 82, 5), Hex("#ffe0c8"));
        }
        // head and hair
        Sticker(img, Circle(cx, top + 36, 24), Hex("#ffe6d2"), Hex("#f4c2a0"), Ink, 3, top + 12, top + 60);
        // The box cut out of the hair circle is the opening for the face, so the hair can be
        // painted over the head without hiding it.
        Fill(img, Cut(Circle(cx, top + 30, 26), Box(cx - 18, top + 32, cx + 18, top + 70, 8)), Hex("#ffd24a"), Hex("#f2a72e"), top, top + 60);
        Fill(img, Ellipse(cx - 26, top + 46, 8, 16), Hex("#f6b838"));
        Fill(img, Ellipse(cx + 26, top + 46, 8, 16), Hex("#f6b838"));
        // crown
        var crown = Polygon(new Vector2(cx - 14, top + 14), new Vector2(cx - 14, top + 2), new Vector2(cx - 7, top + 9), new Vector2(cx, top - 1),
            new Vector2(cx + 7, top + 9), new Vector2(cx + 14, top + 2), new Vector2(cx + 14, top + 14));
        Fill(img, Grow(crown, 2.5f), Ink);
        Fill(img, crown, Hex("#fff1a6"), Hex("#f5b82e"), top, top + 14);
        Fill(img, Circle(cx, top + 8, 2.5f), Hex("#ff5a8e"));
        var mood = pose switch { 2 => 2, 3 => 3, _ => 0 };
        Eyes(img, cx, top + 38, 9, 4.2f, mood, Ink);
        Fill(img, Ellipse(cx - 15, top + 46, 4, 2.5f), Hex("#ff8fa3").WithAlpha(0.7f));
        Fill(img, Ellipse(cx + 15, top + 46, 4, 2.5f), Hex("#ff8fa3").WithAlpha(0.7f));
        if (pose == 5 || pose == 1) Fill(img, Ellipse(cx, top + 49, 4.5f, 3.5f), Hex("#c2334a"));
        else Fill(img, Segment(cx - 3, top + 49, cx + 3, top + 49, 2), Ink);
        if (pose != 5 && batAngle >= 0) Bat();
        // shoes
        Fill(img, Ellipse(cx - 12, top + 116, 8, 4), Ink);
        Fill(img, Ellipse(cx + 12, top + 116, 8, 4), Ink);
        return img;
    }

    // ------------------------------------------------------------------ monsters

    private static readonly Dictionary<string, (string light, string dark)> ElementColors = new()
    {
        ["Fire"] = ("#ff9a5a", "#e0452f"),
        ["Water"] = ("#7fd0ff", "#2f78c9"),
        ["Nature"] = ("#a5e678", "#4f9e45"),
        ["Light"] = ("#fff09a", "#e8b52e"),
        ["Dark"] = ("#c49aff", "#6a45c4"),
    };

    /// <summary>
    /// DefaultElement picks from this by (index + chapter) % 5, so the order matters and the length
    /// must stay 5. Chapter 1, index 0 gives entry 1, Dark; index 4 wraps round to entry 0, Nature.
    /// A negative sum would fall outside the array.
    /// </summary>
    private static readonly string[] ElementCycle = ["Nature", "Dark", "Fire", "Light", "Water"];

    /// <summary>The element a template is drawn in when the design table does not say.</summary>
    public static string DefaultElement(int chapter, int index) => ElementCycle[(index + chapter) % 5];

    /// <summary>
    /// Keyed by chapter, role and the element after any fallback, so an unknown element shares the
    /// entry of its replacement. Callers receive the stored array itself, and a change to it would
    /// show in later calls.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, MonsterRole, string), Sprite[]> s_monsterSprites = new();

    /// <summary>The looks (see <see cref="LookNames"/>) of a monster kind in an element; drawn on first use and kept.</summary>
    public static Sprite[] MonsterSprites(int chapter, MonsterRole role, string element)
    {
        // Monster looks the element up without a check, so an unknown name has to be replaced
        // here. The role's number stands in for the template index: a Tank (3) in chapter 2 gets
        // (3 + 2) % 5 = 0, Nature. Reordering MonsterRole would therefore change these colours.
        if (!ElementColors.ContainsKey(element)) element = DefaultElement(chapter, (int)role);
        return s_monsterSprites.GetOrAdd((chapter, role, element), key =>
        {
            // The painting reads its inputs from the key alone, so the stored sprites match the
            // entry they are filed under. Threads that ask for the same new key together may each
            // paint it, but one result is kept.
            var (ch, ro, el) = key;
            // The position in LookNames is also the look number given to Monster, so the names
            // must stay in that method's order: normal, hit, attack, flash.
            var looks = new Sprite[LookNames.Length];
            for (var look = 0; look < looks.Length; look++)
                looks[look] = Sprite.FromImage("Battle/Mon" + ch + "/" + ro + "/" + el + "/" + LookNames[look],
                    Monster(ch, ro, look, el), new Vector2(0.5f, 0.5f), 40f);
            return looks;
        });
    }

    /// <summary>The looks of a monster template: its design row decides the role and the element where there is one.</summary>
    public static Sprite[] MonsterSprites(GameManager? gm, MonsterData? row, int chapter, int index, bool boss)
    {
        // RoleOf compares the row with its whole chapter, so it needs the game manager as well as
        // the row; without either one the template's position decides.
        var role = row != null && gm != null ? RoleOf(row, gm.monsterDatas, gm.GetProjectile) : DefaultRole(chapter, index, boss);
        // The flag can turn a role into Boss but does not undo one: a row marked as boss stays
        // Boss when the flag is false.
        if (boss) role = MonsterRole.Boss;
        return MonsterSprites(chapter, role, row?.Attributes ?? DefaultElement(chapter, index));
    }

    // ------------------------------------------------------------------ balls

    /// <summary>kind: 0 plain two-tone, 1 smiley, 2 fire, 3 iron, 4 rush.</summary>
    private static PixelImage BallImg(Color a, Color b, int kind)
    {
        var img = new PixelImage(44, 44);
        var c = 22f;
        // The halos for kinds 2 and 4 reach radius 21, past the body's 16, and are painted first
        // so that they show only around its edge.
        if (kind == 2) Fill(img, Star(c, c, 21, 14, 8), Hex("#ffd23f").WithAlpha(0.8f));
        if (kind == 4) Fill(img, Circle(c, c, 21), Hex("#b8f0ff").WithAlpha(0.6f), null, 0, -1, 4f);
        Sticker(img, Circle(c, c, 16), a, b, Ink, 3, 6, 38);
        // Kind 2 has no case here because its flame star is already behind the body.
        switch (kind)
        {
            // Cutting away rows 0 to 22 leaves the lower half of the ball, which takes the second
            // colour; the band then hides the seam.
            case 0: Fill(img, Cut(Circle(c, c, 16), Box(0, 0, 44, 22, 0)), b.WithAlpha(0.85f)); Fill(img, Box(5, 20, 39, 24, 2), Ink); Fill(img, Circle(c, c, 5), Color.White); break;
            case 1: Eyes(img, c, c - 2, 5, 2.5f, 0, Ink); Fill(img, Cut(Circle(c, c + 3, 7), Box(0, 0, 44, c + 3, 0)), Ink); break;
            case 3: Fill(img, Union(Segment(12, c, 32, c, 3), Segment(c, 12, c, 32, 3)), Darker(b, 0.7f)); break;
            case 4: Fill(img, Union(Segment(12, 26, 22, 16, 3), Segment(22, 26, 32, 16, 3)), Color.White); break;
        }
        return img;
    }

    private static PixelImage CoinImg()
    {
        var img = new PixelImage(40, 40);
        Sticker(img, Circle(20, 20, 15), Hex("#fff1a6"), Hex("#f2a72e"), Ink, 3, 5, 35);
        Fill(img, Circle(20, 20, 9), Hex("#ffd23f"));
        Fill(img, Box(18, 13, 22, 27, 1.5f), Hex("#d99a1e"));
        return img;
    }

    private static PixelImage PotionImg(Color a, Color b)
    {
        var img = new PixelImage(44, 52);
        Sticker(img, Union(Circle(22, 32, 15), Box(16, 8, 28, 24, 3)), Hex("#f2f8ff"), Hex("#cfe0f0"), Ink, 3, 8, 48);
        // The liquid is a slightly smaller circle with everything above row 27 removed, which
        // gives it a flat surface inside the glass.
        Fill(img, Cut(Circle(22, 32, 12.5f), Box(0, 0, 44, 27, 0)), a, b, 27, 46);
        Fill(img, Box(14, 4, 30, 11, 2), Hex("#b9794a"));
        Fill(img, Circle(17, 30, 3), Color.White.WithAlpha(0.7f));
        return img;
    }

    private static PixelImage RepairImg()
    {
        var img = new PixelImage(52, 44);
        Sticker(img, Box(6, 12, 46, 40, 6), Hex("#ffcf4a"), Hex("#d08d1c"), Ink, 3, 12, 40);
        Fill(img, Box(18, 5, 34, 14, 3), Ink);
        Fill(img, Box(21, 8, 31, 14, 2), Hex("#ffe9a0"));
        Fill(img, Union(Box(22, 19, 30, 35, 1.5f), Box(18, 23, 34, 31, 1.5f)), Hex("#ffffff"));
        return img;
    }

    /// <summary>The wall's masonry below its top course, for windows taller than the field (it repeats down).</summary>
    /// <summary>
    /// Width of one merlon with its gap, and of one brick with its joint: both divide the wall's width, so the wall
    /// and its masonry repeat side by side without a seam.
    /// </summary>
    public const int WALL_PERIOD = 27;

    /// <summary>The wall's masonry below its top course, for windows taller than the field (it repeats down).</summary>
    public static PixelImage WallBaseImg()
    {
        const int w = 270, h = 112;
        var img = new PixelImage(w, h);
        Fill(img, Box(-10, -10, w + 10, h + 10, 0), Hex("#d9c7a8"), Hex("#c4ad88"), 4, h);
        Bricks(img, 0, 8, 5);
        return img;
    }

    public static PixelImage WallImg()
    {
        const int w = 270, h = 80;
        var img = new PixelImage(w, h);
        // crenellated stone wall across the bottom of the field
        Shape wall = Box(-10, 18, w + 10, h + 10, 0);
        // one merlon more on each side, cut by the edges, so each edge shows what the other one continues
        for (var i = -1; i <= w / WALL_PERIOD; i++) wall = Union(wall, Box(i * WALL_PERIOD + 2, 4, i * WALL_PERIOD + 20, 24, 3));
        Fill(img, Grow(wall, 2.5f), Ink);
        Fill(img, wall, Hex("#efe2cc"), Hex("#a48b6c"), 4, h);
        Bricks(img, 26, 4, 3);
        return img;
    }

    /// <summary>Rows of bricks, every other row half a brick along; a brick's shade repeats with the wall's width.</summary>
    private static void Bricks(PixelImage img, int top, int rows, int seed)
    {
        var across = img.width / WALL_PERIOD;
        for (var row = 0; row < rows; row++)
            for (var i = -1; i <= across; i++)
            {
                var x = i * WALL_PERIOD + (row % 2) * (WALL_PERIOD / 2f); var y = top + row * 14;
                // the shade belongs to the brick's place in one width of the wall, so the brick cut at the right edge
                // goes on at the left edge in the same shade
                var k = ((i % across) + across) % across;
                var shade = 0.9f + (float)new Random(seed * 977 + row * 31 + k).NextDouble() * 0.12f;
                Fill(img, Box(x + 1, y, x + WALL_PERIOD - 2, y + 12, 3), Darker(Hex("#d4c0a1"), shade));
            }
    }

    private static PixelImage BarImg(bool frame, Color c)
    {
        var img = new PixelImage(100, 16);
        if (frame)
        {
            Fill(img, Box(0, 0, 100, 16, 7), Ink);
            Fill(img, Box(3, 3, 97, 13, 5), Hex("#4a3428"));
        }
        else
        {
            // The fill is 94 by 10, exactly the frame's inner area from (3, 3) to (97, 13), but it
            // is drawn at the origin, so it has to be placed 3 pixels in. The frame ignores the
            // colour argument.
            Fill(img, Box(0, 0, 94, 10, 4), c, Darker(c, 0.75f), 0, 10);
            Fill(img, Box(2, 1, 92, 4, 2), Color.White.WithAlpha(0.45f));
        }
        return img;
    }

    private static PixelImage MagnetImg()
    {
        var img = new PixelImage(36, 36);
        // A ring loses its half below row 16 and gains two legs. The legs span 4 to 11 and 25 to
        // 32, the same as the ring's sides (18 - 14, 18 - 7, 18 + 7, 18 + 14), so the joins are
        // flush.
        var s = Cut(Circle(18, 16, 14), Circle(18, 16, 7));
        s = Cut(s, Box(0, 16, 36, 36, 0));
        s = Union(s, Union(Box(4, 16, 11, 30, 1), Box(25, 16, 32, 30, 1)));
        Fill(img, Grow(s, 2), Ink);
        Fill(img, s, Hex("#ff5a6e"));
        Fill(img, Union(Box(4, 24, 11, 30, 1), Box(25, 24, 32, 30, 1)), Hex("#e8eef5"));
        return img;
    }
}
