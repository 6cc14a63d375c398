/*
 * Paints the equipment, castle and player-menu pictures in code and hands them out as sprites in
 * two atlases. The first use of the lazy registry runs Build, which queues one painter per sprite,
 * has the sheet builder lay them out, and then derives a second atlas of small balls from the
 * result. Register copies that shared result into a registry and does nothing if the home atlas is
 * already there; Atlas registers first and then looks up. The painters take only a size and at
 * times an item, stone or look number, and work back to front, so the order of their fills decides
 * what covers what. Name helpers such as Weapon and Castle give the keys under which Build stores
 * the sprites, so both sides must agree.
 */
using System.Globalization;
using System.Numerics;
using RampartRally.Engine;
using static RampartRally.ArtKit;

namespace RampartRally;

/// <summary>
/// The home atlas "UI/Home/UIHome": the bats "weapon_1".."weapon_8" and balls "ball_1".."ball_8" (the equipment
/// table's icon names), the tier frame (white, tinted by the grade colour), the empty-slot marks "sword_icon" and
/// "ball_icon", the enhancement stones "reinforce_stone_0".."2", the princess portrait of the player menu, the
/// castle pictures by grade, the alert dot, the equipped mark and the enhancement flash. The balls are also
/// added to "UI/UIAtlas" at field size, so the equipped ball is the one the princess bats.
/// </summary>
public static class EquipArt
{
    public const string HomeAtlas = "UI/Home/UIHome";
    public const string FieldAtlas = "UI/UIAtlas";

    /// <summary>
    /// These strings are lookup keys as well as names: Build stores the sprites under them, so a
    /// rename has to reach every caller that spells the name out.
    /// </summary>
    public const string TierFrame = "tier_frame";
    public const string SlotBack = "slot_back";
    public const string SwordIcon = "sword_icon";
    public const string BallIcon = "ball_icon";
    public const string Portrait = "princess_portrait";
    public const string AlertDot = "alert_dot";
    public const string EquipMark = "equip_mark";
    public const string EnhanceFlash = "enhance_flash";
    public const string DressIcon = "dress_icon";
    /// <summary>
    /// Sets how many bats and balls Build paints. Raising it alone gives item 9 the tier 5 look,
    /// because TierOf sends unlisted numbers to its last case.
    /// </summary>
    public const int ItemCount = 8;
    /// <summary>
    /// Caps CastleLook and bounds the painting loop in Build, so every look that CastleLook can
    /// return has a picture.
    /// </summary>
    public const int CastleLooks = 4;
    /// <summary>How many grades share one castle picture.</summary>
    public const int GradesPerCastleLook = 5;
    /// <summary>The pennant that counts a grade under the castle picture.</summary>
    public const string GradeFlag = "grade_flag";

    /// <summary>
    /// The invariant culture keeps the key the same on every machine. The number isn't
    /// range-checked, so 9 gives a name that Build never stored.
    /// </summary>
    public static string Weapon(int n) => "weapon_" + n.ToString(CultureInfo.InvariantCulture);
    public static string BallName(int n) => "ball_" + n.ToString(CultureInfo.InvariantCulture);
    public static string Stone(int type) => "reinforce_stone_" + type.ToString(CultureInfo.InvariantCulture);
    /// <summary>The castle picture of a grade: four looks, every five grades.</summary>
    public static string Castle(int grade) => "castle_" + CastleLook(grade).ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Integer division groups the grades: 1 to 5 give 0 and so look 1, 6 gives look 2, 16 gives
    /// look 4. Grades below 1 count as 1, and 21 would give 5 but is clamped to 4.
    /// </summary>
    public static int CastleLook(int grade) => Math.Clamp((Math.Max(1, grade) - 1) / GradesPerCastleLook + 1, 1, CastleLooks);
    /// <summary>The pennants shown with a grade's picture: 1 to 5 counting the grades of its look.</summary>
    public static int CastleFlags(int grade) => Math.Clamp(Math.Max(1, grade) - (CastleLook(grade) - 1) * GradesPerCastleLook, 1, GradesPerCastleLook);

    /// <summary>
    /// Build runs on first access, on one thread, while others wait for its result. In this mode an
    /// exception from Build is kept and thrown again on later accesses, so a failed build isn't
    /// retried.
    /// </summary>
    private static readonly Lazy<ResourceRegistry> s_shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The painted sprites, made once per process.</summary>
    public static ResourceRegistry Shared => s_shared.Value;

    /// <summary>Adds the equipment atlas to a scene's resources (and the field balls to the field atlas).</summary>
    public static void Register(ResourceRegistry res)
    {
        // The home atlas serves as the mark that registration is done, which makes repeated calls
        // cheap. A registry that already has an atlas of that name gets nothing from here, not
        // even the field balls.
        if (res.GetAtlas(HomeAtlas) != null) return;
        var shared = s_shared.Value;
        foreach (var s in shared.Sprites) res.AddSprite(s);
        // This passes the very atlas object held by the shared registry, so treat it as read-only
        // after Build.
        res.AddAtlas(shared.GetAtlas(HomeAtlas)!);
        var mine = shared.GetAtlas(FieldAtlas)!;
        var field = res.GetAtlas(FieldAtlas);
        // A registry without a field atlas gets a fresh one instead of the shared object, so
        // sprites added to it later don't end up in the process-wide copy.
        if (field == null)
        {
            field = new SpriteAtlas(FieldAtlas);
            res.AddAtlas(field);
        }
        // Sprites already in the field atlas win: a name that exists is skipped, not replaced.
        foreach (var s in mine.Sprites) if (field.GetSprite(s.name) == null) field.Add(s);
    }

    /// <summary>
    /// Registering first is what makes the non-null assertion hold. It can be called on each
    /// lookup, since Register returns early once the atlas is present.
    /// </summary>
    public static SpriteAtlas Atlas(Scene scene)
    {
        Register(scene.Resources);
        return scene.Resources.GetAtlas(HomeAtlas)!;
    }

    /// <summary>
    /// Painters are handed over as lambdas and the sheet is made by the single b.Build call, so all
    /// Add calls must come before it and all reads of the finished atlases after it.
    /// </summary>
    private static ResourceRegistry Build()
    {
        var reg = new ResourceRegistry();
        var b = new SpriteSheetBuilder();
        for (var n = 1; n <= ItemCount; n++)
        {
            // The lambdas capture this copy, not the loop variable. A for variable is shared by
            // all its iterations, so a painter run after the loop would otherwise see 9 for every
            // item.
            var k = n;
            b.Add(Weapon(k), () => Bat(k, 160), atlas: HomeAtlas);
            b.Add(BallName(k), () => BallImage(k, 160), atlas: HomeAtlas);
            // on the field a ball is 44 pixels at 133 per unit, like the others
            b.Add("Field/" + BallName(k), () => BallImage(k, 44), atlas: "EquipField", pixelsPerUnit: 133f);
        }
        // The 40-pixel border must hold the whole corner. Frame's outer edge starts at 4 with
        // radius 34, so its curve ends at 38; SlotBackImage starts at 6 with radius 30 and ends at
        // 36. A larger radius would run into the middle part.
        b.Add(TierFrame, () => Frame(180), atlas: HomeAtlas, border: new Vector4(40, 40, 40, 40));
        b.Add(SlotBack, () => SlotBackImage(180), atlas: HomeAtlas, border: new Vector4(40, 40, 40, 40));
        b.Add(SwordIcon, () => EmptySword(160), atlas: HomeAtlas);
        b.Add(BallIcon, () => EmptyBall(160), atlas: HomeAtlas);
        b.Add(DressIcon, () => EmptyDress(160), atlas: HomeAtlas);
        // Three stone types, matching the cases in StoneImage, where 2 is the fallback.
        for (var t = 0; t < 3; t++)
        {
            var k = t;
            b.Add(Stone(k), () => StoneImage(k, 96), atlas: HomeAtlas);
        }
        // The size appears twice, once for the space declared to the builder and once for the
        // painter; change both together.
        b.AddLarge(Portrait, 420, 460, opaque: false, () => PrincessPortrait(420, 460), atlas: HomeAtlas);
        for (var c = 1; c <= CastleLooks; c++)
        {
            var k = c;
            // This spells out the key instead of calling Castle, because Castle takes a grade and
            // k is a look: Castle(2) would give "castle_1".
            b.AddLarge("castle_" + k.ToString(CultureInfo.InvariantCulture), 600, 520, opaque: false, () => CastleImage(k, 600, 520), atlas: HomeAtlas);
        }
        b.Add(AlertDot, () => Dot(48), atlas: HomeAtlas);
        b.Add(GradeFlag, () => Pennant(64), atlas: HomeAtlas);
        b.Add(EquipMark, () => EquippedBadge(72), atlas: HomeAtlas);
        b.Add(EnhanceFlash, () => Flash(256), atlas: HomeAtlas);
        b.Build(reg, "EquipSheet");

        // the field copies of the balls go by the icon names
        var field = new SpriteAtlas(FieldAtlas);
        // The small balls were added with a "Field/" prefix, so they don't share names with the
        // 160-pixel ones. Here the prefix is cut off again, "Field/ball_3" becoming "ball_3", and
        // the new sprite points at the same texture and rectangle, so nothing is painted twice.
        var fieldSheet = reg.GetAtlas("EquipField")!;
        foreach (var s in fieldSheet.Sprites)
            field.Add(new Sprite(s.name["Field/".Length..], s.texture, s.rect, s.pivot, s.pixelsPerUnit, s.border));
        reg.AddAtlas(field);
        return reg;
    }

    private static RectF Box(int w, int h) => new(0, 0, w, h);
    /// <summary>
    /// Turns fractions of a square image into pixels, with y growing downwards: P(0.18f, 0.84f,
    /// 160) is (28.8, 134.4), near the bottom left.
    /// </summary>
    private static Vector2 P(float x, float y, int s) => new(x * s, y * s);
    /// <summary>
    /// Outline width: 3.5% of the size but at least 2 pixels. A 160-pixel icon gets 5.6, while a
    /// 44-pixel ball would get 1.54 and is raised to 2.
    /// </summary>
    private static float Ow(int size) => MathF.Max(2f, size * 0.035f);

    // tiers 1..5 of items 1..8: 1, 2, 2, 3, 3, 4, 4, 5
    private static int TierOf(int n) => n switch { 1 => 1, 2 or 3 => 2, 4 or 5 => 3, 6 or 7 => 4, _ => 5 };

    /// <summary>
    /// The light and dark ends of a tier's colour, shared by bats and balls. Any tier outside 1 to
    /// 4 gets the orange pair.
    /// </summary>
    private static (Color light, Color dark) TierPaint(int tier) => tier switch
    {
        1 => (Palette.Wood, Palette.WoodDark),
        2 => (Color.Hex("#8fe07a"), Color.Hex("#3e9a3a")),
        3 => (Color.Hex("#7cc4ff"), Color.Hex("#2a6fc4")),
        4 => (Color.Hex("#d39cff"), Color.Hex("#7a3fc4")),
        _ => (Color.Hex("#ffc066"), Color.Hex("#d0671c")),
    };

    // ---------------- bats ----------------

    /// <summary>A bat lying corner to corner: a grip with tape, a body widening to a round end, studs and gems by tier.</summary>
    public static PixelImage Bat(int n, int size)
    {
        var img = Blank(size, size);
        var box = Box(size, size);
        var tier = TierOf(n);
        // Items 3, 5 and 7 are the second of the two items in tiers 2, 3 and 4. Their tier colours
        // match the first item's, so this flag is what tells the pair apart.
        var second = n is 3 or 5 or 7;
        var (light, dark) = TierPaint(tier);
        var ow = Ow(size);
        var knob = P(0.18f, 0.84f, size);
        var handleEnd = P(0.36f, 0.66f, size);
        var tip = P(0.8f, 0.2f, size);
        Sdf handle = Capsule(knob, handleEnd, size * 0.075f);
        // Projects the pixel onto the line from handle to tip and clamps the position t to 0..1,
        // which rounds both ends. The radius grows with t: at size 160 it is 7.2 pixels at the
        // handle and 20.8 at the tip. As with the other shapes, a negative result means inside.
        Sdf body = (x, y) =>
        {
            // a tapered capsule: thin at the handle, thick at the tip
            var p = new Vector2(x, y);
            var ab = tip - handleEnd;
            var t = Math.Clamp(Vector2.Dot(p - handleEnd, ab) / ab.LengthSquared(), 0f, 1f);
            var r = size * (0.045f + 0.085f * MathF.Pow(t, 0.8f));
            return Vector2.Distance(p, handleEnd + ab * t) - r;
        };
        var pommel = Circle(knob.X, knob.Y, size * 0.07f);
        var whole = Union(Union(handle, body), pommel);
        Shadow(img, whole, box, new Vector2(3, 5), 5f, Palette.ShadowTint);
        // One outline is laid under the union of all parts, and the parts are then painted over
        // it. Outlining each part by itself would draw lines across the joints of grip, body and
        // knob.
        Fill(img, Offset(whole, ow), box, Palette.Outline);
        // Only items 4, 6 and 8 get a steel body. On those the tier colour moves to the grip tape
        // and its dark shade to the studs, so the tier still shows.
        var metal = tier >= 3 && !second;
        Fill(img, body, box, metal ? new Paint(Palette.Steel, Palette.SteelDark) : new Paint(light, dark));
        // grain or shine along the body
        Fill(img, Intersect(body, Capsule(P(0.42f, 0.56f, size), P(0.74f, 0.22f, size), size * 0.035f)), box, Color.White.WithAlpha(0.35f), 2f);
        // the grip, taped in the tier's colour
        Fill(img, handle, box, new Paint(Palette.Ink, Palette.Outline));
        for (var i = 0; i < 3; i++)
        {
            // Tape marks sit at 20%, 48% and 76% of the way from the knob to the body.
            var t = 0.2f + i * 0.28f;
            var c = Vector2.Lerp(knob, handleEnd, t);
            Fill(img, Intersect(handle, Circle(c.X, c.Y, size * 0.05f)), box, (metal ? light : Palette.Cream).WithAlpha(0.9f));
        }
        Fill(img, pommel, box, new Paint(Palette.GoldLight, Palette.GoldDark));
        // studs from tier 2, a gem at the tip from tier 4, flames for the last
        if (tier >= 2)
        {
            // Tier 2 has 3 studs and tier 5 has 6, spread from 35% to 90% of the body whatever
            // their count; for tier 2 that is 0.35, 0.625 and 0.9.
            var studs = tier + 1;
            for (var i = 0; i < studs; i++)
            {
                var c = Vector2.Lerp(handleEnd, tip, 0.35f + 0.55f * i / MathF.Max(1, studs - 1));
                // Even studs shift down and right, odd ones up and left, by 5.6 pixels per axis at
                // size 160. That is across the bat, which runs up and right, so the studs zigzag
                // along it.
                var off = new Vector2(0.7f, 0.7f) * size * 0.05f * ((i & 1) == 0 ? 1 : -1);
                Fill(img, Circle(c.X + off.X, c.Y + off.Y, size * 0.02f), box, metal ? dark : Palette.Steel);
            }
        }
        // Where x - y is constant the line runs across the bat, so the test gives a crosswise
        // stripe. At size 160, tip.X - tip.Y is 96 and the stripe centres on 52.8, about 70% along
        // the body; Intersect trims it to the bat.
        if (second)
        {
            // the fast ones: a wind stripe across the body
            Fill(img, Intersect(body, (x, y) => MathF.Abs((x - y) - (tip.X - tip.Y) * 0.55f) - size * 0.03f), box, Palette.Cream.WithAlpha(0.85f));
        }
        if (tier >= 4)
        {
            // Drawn after the studs and the stripe, so the gem covers them where they meet.
            var g = Vector2.Lerp(handleEnd, tip, 0.82f);
            var gem = Polygon(StarPoints(g.X, g.Y, size * 0.07f, size * 0.035f, 4, 45));
            FillOutlined(img, gem, box, new Paint(Palette.GemPinkLight, Palette.GemPink), Palette.Outline, ow * 0.6f);
        }
        if (tier >= 5)
        {
            foreach (var (dx, dy, r) in new[] { (0.88f, 0.1f, 0.05f), (0.92f, 0.3f, 0.035f), (0.7f, 0.08f, 0.035f) })
                Fill(img, Circle(dx * size, dy * size, r * size), box, Palette.GoldLight.WithAlpha(0.9f), 3f);
        }
        return img;
    }

    // ---------------- balls ----------------

    /// <summary>A ball: a tinted body with a band, a shine and marks that grow richer with the tier.</summary>
    public static PixelImage BallImage(int n, int size)
    {
        var img = Blank(size, size);
        var box = Box(size, size);
        var tier = TierOf(n);
        var second = n is 3 or 5 or 7;
        var (light, dark) = TierPaint(tier);
        // Replaces the wood colours that TierPaint gives tier 1, which suit a bat, with leather
        // tones for the ball alone.
        if (tier == 1) (light, dark) = (Color.Hex("#f4d9b0"), Color.Hex("#b9794a"));
        var c = size / 2f;
        // Leaves room for the outline: at size 160 the radius is 67.2 and the outline 5.6,
        // together 72.8 of the 80 available. At 44 it is 18.5 plus 2, against 22.
        var r = size * 0.42f;
        var ow = Ow(size);
        var body = Circle(c, c, r);
        // Icons get a shadow, while the 44-pixel field ball is painted without one.
        if (size >= 96) Shadow(img, body, box, new Vector2(2, 4), 4f, Palette.ShadowTint);
        FillOutlined(img, body, box, new Paint(Color.Lerp(light, Color.White, 0.45f), light), Palette.Outline, ow);
        // seams: two curves for the leather ball, a band for the others
        if (tier == 1)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                // Each seam is an arc of a circle centred outside the ball. With the centre 1.25 r
                // away and a radius of 0.95 r, the arc passes 0.3 r from the middle, about 20
                // pixels at size 160.
                var cx = c + side * r * 1.25f;
                Fill(img, Intersect(body, Ring(Circle(cx, c, r * 0.95f), size * 0.03f)), box, Palette.WoodDark);
            }
        }
        else
        {
            // The band follows the line where y - c equals -0.4 times x - c, so it climbs gently
            // to the right and reaches 0.2 r above and below that line. Second items add a
            // thinner, steeper stripe that slopes the other way.
            var band = Intersect(body, (x, y) => MathF.Abs((y - c) + (x - c) * 0.4f) - r * 0.2f);
            Fill(img, band, box, dark);
            if (second) Fill(img, Intersect(body, (x, y) => MathF.Abs((y - c) - (x - c) * 1.6f) - r * 0.09f), box, Palette.Cream.WithAlpha(0.8f));
        }
        if (tier >= 3)
        {
            var stars = tier - 1;
            for (var i = 0; i < stars; i++)
            {
                // Tier 3 has 2 stars, at 27 and 180 degrees; tier 5 has 4, at 27, 103.5, 180 and
                // 256.5. Dividing by the star count keeps the last star short of the first one.
                var a = MathF.PI * (0.15f + 1.7f * i / stars);
                var sx = c + MathF.Cos(a) * r * 0.55f;
                var sy = c + MathF.Sin(a) * r * 0.55f;
                Fill(img, Polygon(StarPoints(sx, sy, r * 0.16f, r * 0.07f)), box, Palette.GoldLight);
            }
        }
        if (tier >= 5) Fill(img, Ring(Circle(c, c, r * 0.98f), size * 0.04f), box, Palette.Gold.WithAlpha(0.9f));
        // The shine goes on last so that the band, stars and gold rim don't cover it.
        Fill(img, Ellipse(c - r * 0.38f, c - r * 0.42f, r * 0.24f, r * 0.15f), box, Color.White.WithAlpha(0.9f), MathF.Max(1.5f, size * 0.015f));
        return img;
    }

    // ---------------- frames and marks ----------------

    /// <summary>The tier frame: a white rounded border with a light inner glow, tinted by the grade colour.</summary>
    public static PixelImage Frame(int size)
    {
        var img = Blank(size, size);
        var box = Box(size, size);
        // Three nested rounded rectangles make two rings: 12 solid pixels from inset 4 to 16, then
        // 6 faint ones up to 22. The middle stays transparent. The insets are fixed pixels, so the
        // size has to be well above 44 for the inner rectangle to exist.
        var outer = RoundedRect(new RectF(4, 4, size - 8, size - 8), 34);
        Fill(img, Subtract(outer, RoundedRect(new RectF(16, 16, size - 32, size - 32), 24)), box, new Paint(Color.White, new Color(0.85f, 0.85f, 0.85f, 1f)));
        Fill(img, Subtract(RoundedRect(new RectF(16, 16, size - 32, size - 32), 24), RoundedRect(new RectF(22, 22, size - 44, size - 44), 20)), box, Color.White.WithAlpha(0.35f));
        return img;
    }

    public static PixelImage SlotBackImage(int size)
    {
        var img = Blank(size, size);
        // The panel starts 6 pixels from the top but ends 8 from the bottom, leaving a little more
        // room below.
        Panel(img, new RectF(6, 6, size - 12, size - 14), 30, new PanelStyle
        {
            body = new Paint(Color.Hex("#6e5a7e"), Color.Hex("#4b3b5c")),
            border = Palette.Outline,
            borderWidth = 5,
            gloss = 0.15f,
        });
        return img;
    }

    private static PixelImage EmptySword(int size)
    {
        var img = Blank(size, size);
        var s = Capsule(P(0.25f, 0.75f, size), P(0.75f, 0.25f, size), size * 0.16f);
        // Blade and grip are two separate fills rather than one union, so the 35% white is laid
        // twice where they overlap.
        Fill(img, s, Box(size, size), Color.White.WithAlpha(0.35f));
        Fill(img, Capsule(P(0.2f, 0.8f, size), P(0.35f, 0.65f, size), size * 0.12f), Box(size, size), Color.White.WithAlpha(0.35f));
        return img;
    }

    private static PixelImage EmptyBall(int size)
    {
        var img = Blank(size, size);
        Fill(img, Ring(Circle(size / 2f, size / 2f, size * 0.34f), size * 0.07f), Box(size, size), Color.White.WithAlpha(0.35f));
        return img;
    }

    private static PixelImage EmptyDress(int size)
    {
        var img = Blank(size, size);
        // The points go round the outline in order: shoulders, right waist, hem, left waist.
        // Swapping two of them would make the edges cross.
        var pts = new[] { P(0.38f, 0.18f, size), P(0.62f, 0.18f, size), P(0.6f, 0.42f, size), P(0.82f, 0.84f, size), P(0.18f, 0.84f, size), P(0.4f, 0.42f, size) };
        Fill(img, Polygon(pts), Box(size, size), Color.White.WithAlpha(0.35f));
        return img;
    }

    /// <summary>An enhancement stone: a faceted crystal, red for bats, blue for balls, violet for dresses.</summary>
    public static PixelImage StoneImage(int type, int size)
    {
        var img = Blank(size, size);
        var box = Box(size, size);
        // Any type other than 0 and 1 gets the violet set, so an unknown type still paints.
        var (light, mid, dark) = type switch
        {
            0 => (Color.Hex("#ffb3a8"), Color.Hex("#ff5a4a"), Color.Hex("#b8302a")),
            1 => (Palette.GemBlueLight, Palette.GemBlue, Palette.GemBlueDark),
            _ => (Palette.SoulLight, Palette.Soul, Palette.SoulDark),
        };
        // The two facets below reuse these corners, the upper one the top, right and left and the
        // lower one the base, and both meet at (0.5, 0.46). Move a corner here and the facets must
        // follow.
        var pts = new[] { P(0.5f, 0.08f, size), P(0.86f, 0.36f, size), P(0.72f, 0.88f, size), P(0.28f, 0.88f, size), P(0.14f, 0.36f, size) };
        var gem = Polygon(pts);
        FillOutlined(img, gem, box, new Paint(mid, dark), Palette.Outline, Ow(size));
        Fill(img, Polygon([P(0.5f, 0.08f, size), P(0.86f, 0.36f, size), P(0.5f, 0.46f, size), P(0.14f, 0.36f, size)]), box, light);
        Fill(img, Polygon([P(0.5f, 0.46f, size), P(0.72f, 0.88f, size), P(0.28f, 0.88f, size)]), box, dark.WithAlpha(0.6f));
        Fill(img, Ellipse(size * 0.38f, size * 0.25f, size * 0.07f, size * 0.04f), box, Color.White.WithAlpha(0.9f), 2f);
        return img;
    }

    private static PixelImage Dot(int size)
    {
        var img = Blank(size, size);
        var c = size / 2f;
        // The white rim fits even if it lies wholly outside the disc: at size 48 the radius is
        // 18.2 and the rim 3.4, against 24 available.
        FillOutlined(img, Circle(c, c, size * 0.38f), Box(size, size), new Paint(Color.Hex("#ff7b6b"), Color.Hex("#e0302a")), Color.White, size * 0.07f);
        Fill(img, Ellipse(c - size * 0.1f, c - size * 0.12f, size * 0.1f, size * 0.06f), Box(size, size), Color.White.WithAlpha(0.8f), 2f);
        return img;
    }

    /// <summary>A little red pennant on a pole with a gold star.</summary>
    private static PixelImage Pennant(int size)
    {
        var img = Blank(size, size);
        var box = Box(size, size);
        FillOutlined(img, Capsule(P(0.22f, 0.1f, size), P(0.22f, 0.92f, size), size * 0.07f), box, new Paint(Palette.Wood, Palette.WoodDark), Palette.Outline, Ow(size) * 0.6f);
        FillOutlined(img, Polygon([P(0.26f, 0.12f, size), P(0.9f, 0.32f, size), P(0.26f, 0.56f, size)]), box, new Paint(Palette.Roof, Palette.RoofDark), Palette.Outline, Ow(size) * 0.6f);
        // The star sits close to the centroid of the cloth, which is about (0.473, 0.333).
        Fill(img, Polygon(StarPoints(size * 0.46f, size * 0.33f, size * 0.11f, size * 0.05f)), box, Palette.GoldLight);
        return img;
    }

    /// <summary>The equipped mark: a green round badge with a check.</summary>
    private static PixelImage EquippedBadge(int size)
    {
        var img = Blank(size, size);
        var box = Box(size, size);
        var c = size / 2f;
        FillOutlined(img, Circle(c, c, size * 0.4f), box, new Paint(Palette.ButtonGreen, Palette.ButtonGreenDark), Palette.Outline, Ow(size));
        // With y growing downwards, the stroke goes down to its low point at 0.66 and then up to
        // the right.
        Fill(img, Polyline([P(0.3f, 0.52f, size), P(0.45f, 0.66f, size), P(0.72f, 0.36f, size)], size * 0.1f), box, Color.White);
        return img;
    }

    private static PixelImage Flash(int size)
    {
        var img = Blank(size, size);
        var c = size / 2f;
        var box = Box(size, size);
        Fill(img, Circle(c, c, size * 0.22f), box, Palette.GoldLight.WithAlpha(0.7f), size * 0.3f);
        // The star's points reach 48% of the size from the centre, about 123 of 128 pixels at size
        // 256, so they end just inside the image.
        Fill(img, Polygon(StarPoints(c, c, size * 0.48f, size * 0.12f, 8)), box, Color.White.WithAlpha(0.75f), 6f);
        return img;
    }

    // ---------------- the princess ----------------

    /// <summary>The princess from the waist up: golden hair, a crown, a pink dress, holding her bat.</summary>
    public static PixelImage PrincessPortrait(int w, int h)
    {
        var img = Blank(w, h);
        var box = Box(w, h);
        var ow = MathF.Max(3f, w * 0.012f);
        var cx = w * 0.5f;
        var headY = h * 0.36f;
        var headR = w * 0.2f;
        // halo
        Fill(img, Circle(cx, h * 0.45f, w * 0.46f), box, Color.White.WithAlpha(0.3f), 40f);
        // hair behind
        var hairBack = Union(Ellipse(cx, headY + headR * 0.6f, headR * 1.35f, headR * 1.5f), Circle(cx, headY, headR * 1.18f));
        FillOutlined(img, hairBack, box, new Paint(Palette.GoldLight, Palette.GoldDark), Palette.Outline, ow);
        // dress: a bodice and a bell skirt that ends in a frill
        var bodice = RoundedRect(new RectF(cx - w * 0.15f, h * 0.6f, w * 0.3f, h * 0.18f), w * 0.06f);
        // The ellipse has the same half-width as the skirt's lower edge, so it rounds the hem
        // without a step at the sides.
        var skirt = Union(Polygon([new Vector2(cx - w * 0.14f, h * 0.74f), new Vector2(cx + w * 0.14f, h * 0.74f),
            new Vector2(cx + w * 0.36f, h * 0.93f), new Vector2(cx - w * 0.36f, h * 0.93f)]), Ellipse(cx, h * 0.93f, w * 0.36f, h * 0.045f));
        var dress = Union(bodice, skirt);
        FillOutlined(img, dress, box, new Paint(Palette.GemPinkLight, Palette.GemPink), Palette.Outline, ow);
        // Seven frill dots, 0.1 w apart, run from 0.3 w left of the centre to 0.3 w right of it.
        for (var i = 0; i < 7; i++)
            Fill(img, Circle(cx - w * 0.3f + i * w * 0.1f, h * 0.945f, w * 0.035f), box, Palette.Cream);
        // The belt is a horizontal strip around the waist line, cut to the dress so that it
        // doesn't extend past her sides.
        Fill(img, Intersect(dress, (x, y) => MathF.Abs(y - h * 0.74f) - h * 0.02f), box, Palette.Cream);
        Fill(img, Circle(cx, h * 0.74f, w * 0.035f), box, Palette.GemBlue);
        // neck and face
        Fill(img, RoundedRect(new RectF(cx - w * 0.05f, headY + headR * 0.7f, w * 0.1f, h * 0.12f), 6), box, Color.Hex("#ffd9c2"));
        var face = Circle(cx, headY, headR);
        FillOutlined(img, face, box, new Paint(Color.Hex("#ffe6d6"), Color.Hex("#ffd2bb")), Palette.Outline, ow);
        // fringe
        var fringe = Intersect(Circle(cx, headY - headR * 0.55f, headR * 1.02f), Circle(cx, headY, headR * 1.05f));
        // Cutting the ellipse out of the hair cap leaves hair only over the forehead; in the
        // middle the hairline lies 0.47 headR above the face's centre. The features are drawn
        // afterwards, so the fringe can't cover them.
        Fill(img, Subtract(fringe, Ellipse(cx, headY + headR * 0.25f, headR * 0.9f, headR * 0.72f)), box, new Paint(Palette.GoldLight, Palette.Gold));
        Face(img, cx, headY + headR * 0.22f, headR * 1.4f, Mood.Happy);
        // crown
        var crownBase = headY - headR * 1.0f;
        var crown = Polygon([
            new Vector2(cx - headR * 0.55f, crownBase), new Vector2(cx - headR * 0.62f, crownBase - headR * 0.5f),
            new Vector2(cx - headR * 0.28f, crownBase - headR * 0.22f), new Vector2(cx, crownBase - headR * 0.62f),
            new Vector2(cx + headR * 0.28f, crownBase - headR * 0.22f), new Vector2(cx + headR * 0.62f, crownBase - headR * 0.5f),
            new Vector2(cx + headR * 0.55f, crownBase),
        ]);
        FillOutlined(img, crown, box, new Paint(Palette.GoldLight, Palette.GoldDark), Palette.Outline, ow * 0.8f);
        Fill(img, Circle(cx, crownBase - headR * 0.2f, headR * 0.09f), box, Palette.GemPink);
        // her bat over the shoulder
        var batA = new Vector2(w * 0.74f, h * 0.88f);
        var batB = new Vector2(w * 0.9f, h * 0.42f);
        var bat = Capsule(batA, batB, w * 0.075f);
        // Bat before hand: the hand's centre lies within about 4 pixels of the bat's axis, so
        // painting it on top makes it look like a grip.
        FillOutlined(img, bat, box, new Paint(Palette.Wood, Palette.WoodDark), Palette.Outline, ow);
        // her hand
        FillOutlined(img, Circle(w * 0.76f, h * 0.8f, w * 0.05f), box, Color.Hex("#ffe0cc"), Palette.Outline, ow * 0.8f);
        return img;
    }

    // ---------------- the castle ----------------

    /// <summary>
    /// The castle wall by grade: look 1 a wooden palisade with a gate, 2 a stone keep, 3 towers with roofs,
    /// 4 a grand castle with golden flags.
    /// </summary>
    public static PixelImage CastleImage(int look, int w, int h)
    {
        var img = Blank(w, h);
        var box = Box(w, h);
        var ow = MathF.Max(3f, w * 0.008f);
        var ground = h * 0.9f;
        Fill(img, Ellipse(w * 0.5f, ground + h * 0.02f, w * 0.48f, h * 0.07f), box, new Paint(Palette.GrassLight, Palette.GrassDark));
        var wood = look == 1;
        // One paint serves towers, battlements and wall, so look 1 is wooden throughout and the
        // other looks are stone.
        Paint wallPaint = wood ? new Paint(Palette.Wood, Palette.WoodDark) : new Paint(Palette.StoneLight, Palette.StoneDark);

        // towers first (behind the wall)
        var towerCount = look switch { 1 => 2, 2 => 2, _ => 3 };
        var towerH = h * (0.42f + 0.1f * look);
        for (var i = 0; i < towerCount; i++)
        {
            // Two towers stand at 18% and 82% of the width, three at 16%, 50% and 84%. With three,
            // the middle one is also wider and 15% taller.
            var tx = towerCount == 2 ? (i == 0 ? w * 0.18f : w * 0.82f) : w * (0.16f + 0.34f * i);
            var tw = w * (i == 1 && towerCount == 3 ? 0.22f : 0.17f);
            var th = i == 1 && towerCount == 3 ? towerH * 1.15f : towerH;
            var tower = RoundedRect(new RectF(tx - tw / 2, ground - th, tw, th), 6);
            FillOutlined(img, tower, box, wallPaint, Palette.Outline, ow);
            // battlements or a roof
            if (look >= 3)
            {
                // The eaves reach 0.12 of the tower's width past each side and start 4 pixels
                // below its top, so no gap shows between roof and tower.
                var roof = Polygon([new Vector2(tx - tw * 0.62f, ground - th + 4), new Vector2(tx, ground - th - tw * 0.95f), new Vector2(tx + tw * 0.62f, ground - th + 4)]);
                FillOutlined(img, roof, box, new Paint(Palette.Roof, Palette.RoofDark), Palette.Outline, ow);
                var flagTop = ground - th - tw * 0.95f;
                Fill(img, Capsule(new Vector2(tx, flagTop), new Vector2(tx, flagTop - h * 0.08f), 4), box, Palette.Outline);
                var flag = Polygon([new Vector2(tx + 2, flagTop - h * 0.08f), new Vector2(tx + w * 0.07f, flagTop - h * 0.06f), new Vector2(tx + 2, flagTop - h * 0.04f)]);
                Fill(img, flag, box, look == 4 ? Palette.Gold : Palette.GemPink);
            }
            else
            {
                for (var m = 0; m < 3; m++)
                {
                    var mx = tx - tw / 2 + m * tw / 2.5f;
                    // Both shapes dip below the tower's top edge, the wooden points by 2 pixels
                    // and the stone blocks by 0.04 of the tower's width, so that they join it.
                    var merlon = wood
                        ? Polygon([new Vector2(mx, ground - th + 2), new Vector2(mx + tw / 6, ground - th - tw * 0.25f), new Vector2(mx + tw / 3, ground - th + 2)])
                        : RoundedRect(new RectF(mx, ground - th - tw * 0.2f, tw / 3.2f, tw * 0.24f), 3);
                    FillOutlined(img, merlon, box, wallPaint, Palette.Outline, ow);
                }
            }
            // a window
            Fill(img, RoundedRect(new RectF(tx - tw * 0.12f, ground - th * 0.7f, tw * 0.24f, th * 0.16f), tw * 0.1f), box, Palette.Ink);
        }

        // the wall with its gate
        var wallTop = ground - h * 0.3f;
        // Painted after the towers, so it hides their lower parts.
        var wall = RoundedRect(new RectF(w * 0.1f, wallTop, w * 0.8f, ground - wallTop), 6);
        FillOutlined(img, wall, box, wallPaint, Palette.Outline, ow);
        if (wood)
        {
            // Nine lines split the wall into ten planks. Steps 0 and 10 are left out because they
            // would fall on the wall's own edges.
            for (var i = 1; i < 10; i++)
            {
                var x = w * 0.1f + i * w * 0.08f;
                Fill(img, Capsule(new Vector2(x, wallTop + 6), new Vector2(x, ground - 4), 3), box, Palette.WoodDark.WithAlpha(0.7f));
            }
        }
        else
        {
            for (var row = 0; row < 3; row++)
            for (var col = 0; col < 8; col++)
            {
                // Odd rows shift by 0.045 w, close to half a block step, to stagger the joints. At
                // width 600 the eighth block of the middle row would start at 510.6 and end past
                // the wall's edge at 540; the check against 504 drops it and keeps the unshifted
                // rows' last block at 483.6.
                var bx = w * 0.12f + col * w * 0.098f + (row % 2) * w * 0.045f;
                var by = wallTop + 10 + row * (ground - wallTop) / 3.2f;
                if (bx > w * 0.84f) continue;
                Fill(img, RoundedRect(new RectF(bx, by, w * 0.08f, (ground - wallTop) / 4f), 4), box, Palette.StoneShadow.WithAlpha(0.18f));
            }
            for (var m = 0; m < 9; m++)
            {
                var mx = w * 0.11f + m * w * 0.088f;
                // Each block is 0.06 h high but starts only 0.05 h above the wall, so its foot
                // overlaps the wall.
                FillOutlined(img, RoundedRect(new RectF(mx, wallTop - h * 0.05f, w * 0.05f, h * 0.06f), 3), box, wallPaint, Palette.Outline, ow);
            }
        }
        var gateW = w * 0.18f;
        // A circle as wide as the door, centred on its top edge, makes the arch. At 600 by 520 it
        // peaks about 142 pixels above the ground, under the wall's 156, and the intersection
        // below cuts off anything beneath ground level.
        var gate = Union(RoundedRect(new RectF(w * 0.5f - gateW / 2, ground - h * 0.17f, gateW, h * 0.17f), 4), Circle(w * 0.5f, ground - h * 0.17f, gateW / 2));
        FillOutlined(img, Intersect(gate, (x, y) => y - ground), box, new Paint(Palette.WoodDark, Palette.Outline), Palette.Outline, ow);
        if (look == 4)
        {
            // Drawn after the gate because the star's lower part overlaps the arch.
            Fill(img, Polygon(StarPoints(w * 0.5f, wallTop + h * 0.06f, h * 0.05f, h * 0.022f)), box, new Paint(Palette.GoldLight, Palette.GoldDark));
        }
        return img;
    }
}
