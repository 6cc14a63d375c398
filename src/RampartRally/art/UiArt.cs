/*
 * Paints interface pictures in code and publishes them as named sprites. Paint queues pictures and
 * painters on a SpriteSheetBuilder; Shared runs that once per process into its own registry, and
 * CopyInto copies the result into a scene. GatherUiAtlas is a separate later step that lists the
 * "UI/" sprites a registry already holds. The painters layer shapes from back to front, so the
 * order of their calls decides what covers what. Shapes are functions of x and y that are negative
 * inside, with y growing downwards; Union, Subtract and Intersect combine them.
 */
using System.Numerics;
using RampartRally.Engine;
using static RampartRally.ArtKit;

namespace RampartRally;

/// <summary>
/// Sprites of the loading screen and the shared interface pieces: the loading backdrop and logo emblem, the
/// loading gauge, popup and notice frames, the waiting spinner, the big countdown digits and the grade bars.
/// </summary>
public static class UiArt
{
    /// <summary>The atlas these sprites are listed in (the scene's "UI" atlas gathers every "UI/" sprite).</summary>
    public const string FrameworkAtlas = "UI/Framework";

    public const string LoadingBackground = "UI/Loading/Background";
    public const string Logo = "UI/Loading/Logo";
    public const string GaugeBack = "UI/Loading/GaugeBack";
    public const string GaugeFill = "UI/Loading/GaugeFill";
    public const string GaugeShine = "UI/Loading/GaugeShine";
    public const string PopupFrame = "UI/Popup/Frame";
    public const string PopupHeader = "UI/Popup/Header";
    public const string Notice = "UI/Popup/Notice";
    public const string Dim = "UI/Common/Dim";
    public const string Spinner = "UI/Common/Spinner";
    public const string RewardBar = "UI/Popup/reward_bar";
    public const string PetBar = "UI/PetInven/pet_bar1";

    /// <summary>The countdown digit sprites "UI/Digits/0" … "UI/Digits/9".</summary>
    public static string Digit(int d) => "UI/Digits/" + d;

    /// <summary>
    /// The frame of an item of a tier (1 to 5): a glossy rim painted in greys, so the tier's colour it is tinted
    /// with reads as a gradient, with one pip per tier step along the top.
    /// </summary>
    public static string TierFrame(int tier) => "UI/Tier/frame_" + Math.Clamp(tier, 1, 5);

    /// <summary>The light panel inside an item's tile, never tinted, so any icon reads on it.</summary>
    public const string TierInner = "UI/Tier/inner";

    private static PixelImage TierImage(int tier)
    {
        const int s = 128;
        var img = Blank(s, s);
        var all = new RectF(0, 0, s, s);
        // The outer edge is inset by 4 pixels and the inner one by 15, which leaves a rim 11
        // pixels wide. The opening in it is left for the separate TierInner sprite, so tinting the
        // frame doesn't colour the panel.
        var outer = RoundedRect(new RectF(4, 4, s - 8, s - 8), 26);
        var inner = RoundedRect(new RectF(15, 15, s - 30, s - 30), 17);
        Shadow(img, outer, all, new Vector2(0, 3), 4, new Color(0, 0, 0, 0.25f));
        FillOutlined(img, Subtract(outer, inner), all, new Paint(Color.White, Color.Hex("#9a9a9a")), Palette.Outline, 3f);
        Gloss(img, Subtract(outer, inner), all, 3, 0.5f, 0.45f);
        Fill(img, Ring(inner, 2.5f), all, Color.Hex("#707070"));
        // Draws tier - 1 pips, so tier 1 has none and tier 5 has four.
        for (var i = 0; i < tier - 1; i++)
        {
            // Centres the row on the frame with pips 14 pixels apart. Tier 3 has two, at x = 57
            // and 71; tier 4 has three, at 50, 64 and 78. Their y of 10 lies near the middle of
            // the rim, which runs from 4 to 15.
            var x = s / 2f + (i - (tier - 2) / 2f) * 14f;
            Fill(img, Polygon(StarPoints(x, 10, 5.5f, 2.4f, 4)), all, Color.White);
        }
        return img;
    }

    private static PixelImage TierInnerImage()
    {
        const int s = 96;
        var img = Blank(s, s);
        var all = new RectF(0, 0, s, s);
        var r = RoundedRect(new RectF(1, 1, s - 2, s - 2), 16);
        Fill(img, r, all, new Paint(Color.Hex("#fffdf6"), Color.Hex("#f3e6cf")));
        Fill(img, Ellipse(s / 2f, s * 0.62f, s * 0.34f, s * 0.26f), all, Color.White.WithAlpha(0.6f), 10f);
        return img;
    }

    /// <summary>
    /// Border widths in pixels, tied to the sizes painted in AddGauge and AddFrames. The popup's
    /// corner starts at 8 with a radius of 40, so it ends at 48, inside this 56; a larger radius
    /// needs a larger border. Twice the border must also stay below the sprite's 160 pixels.
    /// </summary>
    public const int FrameBorder = 56;
    public const int NoticeBorder = 44;
    public const int GaugeBorder = 24;

    /// <summary>
    /// Being lazy also settles the order of initialisation. DigitStrokes is a static field declared
    /// further down, so painting the digits straight from this initialiser would find it still
    /// null. An exception while painting is kept and thrown again on each later access.
    /// </summary>
    private static readonly Lazy<ResourceRegistry> s_shared = new(() =>
    {
        var registry = new ResourceRegistry();
        var builder = new SpriteSheetBuilder();
        // Must come before Build, which can only put into the registry what has been added to the
        // builder by then.
        Paint(builder);
        builder.Build(registry, "UiSheet");
        return registry;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The interface sprites, painted once per process.</summary>
    public static ResourceRegistry Shared => s_shared.Value;

    /// <summary>Copies the interface sprites and their atlas into a scene.</summary>
    public static void CopyInto(Scene scene) => scene.Resources.CopyFrom(Shared);

    /// <summary>One atlas of every sprite of a registry whose name starts with "UI/" (whoever painted it).</summary>
    public static SpriteAtlas GatherUiAtlas(ResourceRegistry resources)
    {
        // A snapshot: sprites registered after this call are not in the atlas, so call it once a
        // scene's registry is complete. The match is case-sensitive and includes the slash, so
        // "Ui/Dim" or "UIDim" would be left out.
        var atlas = new SpriteAtlas("UI");
        foreach (var s in resources.Sprites)
            if (s.name.StartsWith("UI/", StringComparison.Ordinal)) atlas.Add(s);
        return atlas;
    }

    /// <summary>Adds every sprite to a sheet builder (the larger ones as painters, painted side by side when it builds).</summary>
    public static void Paint(SpriteSheetBuilder b)
    {
        // The lambda puts the painting off until the builder runs it. The smaller pictures in
        // AddGauge and most of AddFrames are painted at once, while they are being added.
        b.Add(LoadingBackground, () => Backdrop(270, 480), atlas: FrameworkAtlas);
        b.Add(Logo, () => LogoEmblem(520, 400), atlas: FrameworkAtlas);
        AddGauge(b);
        AddFrames(b);
        b.Add(Spinner, () => SpinnerImage(128), atlas: FrameworkAtlas);
        for (var d = 0; d <= 9; d++)
        {
            // A for loop has one variable for all its rounds, so lambdas that captured d would
            // read 10 once the loop had ended and index past DigitStrokes. The copy gives each
            // painter its own digit.
            var digit = d;
            b.Add(Digit(digit), () => DigitImage(digit, 120, 160), atlas: FrameworkAtlas);
        }
    }

    // ---------------- loading screen ----------------

    /// <summary>A soft sky over rolling hills, drawn small and stretched (it is all gradients).</summary>
    public static PixelImage Backdrop(int w, int h)
    {
        var img = Blank(w, h);
        var all = new RectF(0, 0, w, h);
        // The constant -10 counts as well inside the shape at each pixel, so the sky gradient
        // fills the whole picture.
        Fill(img, (x, y) => -10f, all, new Paint(Palette.SkyTop, Palette.SkyBottom));
        // a warm glow low on the horizon
        Fill(img, Ellipse(w * 0.5f, h * 0.72f, w * 0.7f, h * 0.18f), all, Palette.GoldLight.WithAlpha(0.35f), 40f);
        // clouds
        foreach (var (cx, cy, s) in new[] { (0.2f, 0.12f, 1f), (0.78f, 0.2f, 0.8f), (0.45f, 0.33f, 0.6f) })
        {
            // Centres are fractions of the picture and s scales the cloud. At 270 by 480 the first
            // one sits at (54, 57.6) with r = 18.9.
            var x = w * cx; var y = h * cy; var r = w * 0.07f * s;
            var puff = Union(Union(Circle(x - r * 1.2f, y + r * 0.3f, r), Circle(x, y - r * 0.2f, r * 1.3f)),
                Union(Circle(x + r * 1.3f, y + r * 0.35f, r * 0.9f), RoundedRect(new RectF(x - r * 2f, y, r * 4f, r * 1.2f), r * 0.6f)));
            // Encloses the whole puff, which reaches 2.2 r to each side, 1.5 r up and 1.3 r down.
            // Widen the box if the circles are moved outwards.
            var box = new RectF(x - r * 3, y - r * 2, r * 6, r * 4);
            Fill(img, puff, box, new Paint(Color.White, new Color(0.9f, 0.96f, 1f, 1f)));
        }
        // far hills, near hills
        Sdf far = (x, y) => (h * 0.74f + MathF.Sin(x / w * MathF.Tau * 1.3f + 0.6f) * h * 0.03f) - y;
        // The shape is the ridge height minus y, so it is negative, and filled, below the ridge.
        // At a height of 480 the ridge waves between about 370 and 384.
        Fill(img, far, all, new Paint(Palette.Shade(Palette.GrassLight, 0.25f), Palette.GrassLight));
        // The near ridge stays between 386 and 420 at that height, lower than the far one at each
        // x, so a strip of far hill remains visible. It has to be painted second to cover the far
        // hill's lower part.
        Sdf near = (x, y) => (h * 0.84f + MathF.Sin(x / w * MathF.Tau * 0.9f + 2.2f) * h * 0.035f) - y;
        Fill(img, near, all, new Paint(Palette.Grass, Palette.GrassDark));
        // a little path of dirt winding down
        Sdf path = (x, y) => MathF.Abs(x - (w * 0.5f + MathF.Sin(y / h * 9f) * w * 0.06f)) - (y - h * 0.8f) * 0.35f;
        // The path's half-width is 0.35 * (y - 0.8 h): nothing at 0.8 h, growing to 33.6 pixels at
        // the bottom of a 480-pixel picture. Intersecting with near keeps the dirt off the far
        // hill.
        Fill(img, Intersect(path, near), all, Palette.Dirt.WithAlpha(0.8f));
        return img;
    }

    /// <summary>The emblem above the title: a castle with two towers and flags, the ball bouncing over it.</summary>
    public static PixelImage LogoEmblem(int w, int h)
    {
        // The main parts are placed by fractions of w and h, but the outline, battlements and
        // bricks are in pixels. They suit the 520 by 400 that Paint asks for; another size changes
        // their proportions.
        var img = Blank(w, h);
        var all = new RectF(0, 0, w, h);
        var ow = 7f;
        var baseY = h * 0.93f;
        // halo behind
        Fill(img, Circle(w * 0.5f, h * 0.55f, h * 0.42f), all, Color.White.WithAlpha(0.55f), 30f);

        // keep: the middle block with battlements
        var keepRect = new RectF(w * 0.28f, h * 0.45f, w * 0.44f, baseY - h * 0.45f);
        Sdf keep = RoundedRect(keepRect, 10);
        for (var i = 0; i < 4; i++)
        {
            // Spreads four 36-pixel blocks evenly, keeping 6 pixels free at both ends: at w = 520
            // they start at 151.6 and end at 368.4, with the keep's right edge at 374.4. Each
            // reaches 14 pixels down into the keep, so the union leaves no gap.
            var mx = keepRect.x + 6 + i * (keepRect.width - 12 - 36) / 3f;
            keep = Union(keep, RoundedRect(new RectF(mx, keepRect.y - 30, 36, 44), 6));
        }
        // towers
        Sdf Tower(float cx) => RoundedRect(new RectF(cx - w * 0.1f, h * 0.36f, w * 0.2f, baseY - h * 0.36f), 12);
        var left = Tower(w * 0.22f);
        var right = Tower(w * 0.78f);
        // Joined into one shape before painting, so the shadow and outline follow the whole castle
        // and no line is drawn where the towers overlap the keep.
        var body = Union(keep, Union(left, right));
        Shadow(img, body, all, new Vector2(0, 8), 8, Palette.ShadowTint);
        FillOutlined(img, body, all, new Paint(Palette.StoneLight, Palette.Stone), Palette.Outline, ow);
        // bricks
        for (var row = 0; row < 4; row++)
        {
            var y = keepRect.y + 30 + row * 38;
            // Stops before a row comes too near the ground. At h = 400 the rows start at 210, 248,
            // 286 and 324 and all four fit; a lower picture gets fewer.
            if (y + 20 > baseY - 10) break;
            for (var col = 0; col < 4; col++)
            {
                var x = keepRect.x + 14 + col * 50 + (row % 2) * 24;
                // Odd rows are shifted by 24 pixels for the brick bond, which pushes their fourth
                // brick to 369.6 at w = 520, past the limit of 366.4. Those rows therefore have
                // three bricks and even rows four.
                if (x + 36 > keepRect.xMax - 8) continue;
                var brick = new RectF(x, y, 36, 18);
                Fill(img, Intersect(RoundedRect(brick, 6), keep), brick, Palette.StoneDark.WithAlpha(0.35f));
            }
        }
        // gate
        var gate = Union(RoundedRect(new RectF(w * 0.42f, h * 0.7f, w * 0.16f, baseY - h * 0.7f + 4), 4), Circle(w * 0.5f, h * 0.7f, w * 0.08f));
        // The gate's rectangle runs 4 pixels below the ground line, as far as its corner radius,
        // and this cut removes that part. The gate then meets the ground with square corners.
        Fill(img, Intersect(gate, (x, y) => y - baseY), all, new Paint(Palette.WoodDark, Palette.Shade(Palette.WoodDark, 0.3f)));
        // Two bars, at one third and two thirds of the gate: its width is 0.16 w, and 0.053 is
        // about a third of that.
        for (var i = 1; i < 3; i++)
            Fill(img, Capsule(new Vector2(w * (0.42f + i * 0.053f), h * 0.66f), new Vector2(w * (0.42f + i * 0.053f), baseY), 3), all, Palette.Wood);
        // tower roofs and flags
        foreach (var (cx, flag) in new[] { (w * 0.22f, Palette.GemPink), (w * 0.78f, Palette.GemBlue) })
        {
            // The roof's base lies at 0.38 h, below the tower top at 0.36 h, so no gap shows
            // between them. It also overhangs the tower by 0.03 w on each side.
            var roof = Polygon([new Vector2(cx - w * 0.13f, h * 0.38f), new Vector2(cx, h * 0.12f), new Vector2(cx + w * 0.13f, h * 0.38f)]);
            FillOutlined(img, roof, all, new Paint(Palette.Roof, Palette.RoofDark), Palette.Outline, ow);
            Gloss(img, roof, new RectF(cx - w * 0.13f, h * 0.12f, w * 0.26f, h * 0.26f), 3, 0.3f, 0.5f);
            Fill(img, Capsule(new Vector2(cx, h * 0.13f), new Vector2(cx, h * 0.02f), 5), all, Palette.Outline);
            var banner = Polygon([new Vector2(cx + 2, h * 0.02f), new Vector2(cx + 44, h * 0.045f), new Vector2(cx + 2, h * 0.075f)]);
            FillOutlined(img, banner, all, flag, Palette.Outline, 3);
            // tower window
            var win = Union(RoundedRect(new RectF(cx - 12, h * 0.5f, 24, 34), 4), Circle(cx, h * 0.5f, 12));
            Fill(img, win, all, Palette.Outline.WithAlpha(0.85f));
        }
        // the ball, bouncing over the keep, with a soft shadow on the battlements below it
        var bx = w * 0.5f; var by = h * 0.2f; var br = h * 0.11f;
        // Sits just above the battlements, whose tops are at keepRect.y - 30. The ball's lower
        // edge is at 0.31 h, or 124 at h = 400, well above this shadow at 146, which makes the
        // ball look airborne.
        Fill(img, Ellipse(bx, keepRect.y - 34, br * 0.8f, br * 0.18f), all, Palette.ShadowTint, 6f);
        var ball = Circle(bx, by, br);
        FillOutlined(img, ball, all, new Paint(Color.White, Palette.Steel), Palette.Outline, ow);
        // A band around a sloping line through the ball's centre, 0.48 br high; the intersection
        // trims it to the ball. The highlight comes after it so the stripe can't hide it.
        Fill(img, Intersect(ball, (x, y) => MathF.Abs((y - by) + (x - bx) * 0.35f) - br * 0.24f), all, Palette.GemBlue);
        Fill(img, Ellipse(bx - br * 0.38f, by - br * 0.42f, br * 0.26f, br * 0.17f), all, Color.White, 2f);
        // sparkles
        foreach (var (sx, sy, ss) in new[] { (0.1f, 0.2f, 14f), (0.9f, 0.12f, 11f), (0.66f, 0.05f, 8f) })
            Fill(img, Polygon(StarPoints(w * sx, h * sy, ss, ss * 0.42f, 4)), all, Palette.GoldLight);
        return img;
    }

    private static void AddGauge(SpriteSheetBuilder b)
    {
        const int w = 96, h = 56;
        var back = Blank(w, h);
        // Leaves 2 pixels above but 4 below, where the shadow is shifted by 3.
        var outer = new RectF(2, 2, w - 4, h - 6);
        Shadow(back, RoundedRect(outer, 25), outer, new Vector2(0, 3), 3, Palette.ShadowTint);
        Fill(back, RoundedRect(outer, 25), outer, Palette.Outline);
        // Inset by 5 pixels on each side, and its radius is 5 less than the outer one, so the rim
        // keeps the same thickness round the ends.
        var inner = new RectF(7, 7, w - 14, h - 16);
        Fill(back, RoundedRect(inner, 20), inner, new Paint(Palette.Shade(Palette.Outline, 0.2f), Palette.Shade(Palette.Outline, 0.35f)));
        b.Add(GaugeBack, back, atlas: FrameworkAtlas, border: new Vector4(GaugeBorder + 4, GaugeBorder, GaugeBorder + 4, GaugeBorder));

        // The fill is h - 16 = 40 pixels high, the same as the trough painted above, so the two
        // match in height. Change both together.
        var fill = Blank(w, h - 16);
        var fr = new RectF(1, 1, w - 2, h - 18);
        Fill(fill, RoundedRect(fr, 18), fr, new Paint(Palette.GoldLight, Palette.GoldDark));
        Gloss(fill, RoundedRect(fr, 18), fr, 3, 0.55f, 0.45f);
        b.Add(GaugeFill, fill, atlas: FrameworkAtlas, border: new Vector4(GaugeBorder, 18, GaugeBorder, 18));

        var shine = Blank(64, 64);
        Fill(shine, Circle(32, 32, 12), new RectF(0, 0, 64, 64), Color.White, 20f);
        b.Add(GaugeShine, shine, atlas: FrameworkAtlas);
    }

    private static void AddFrames(SpriteSheetBuilder b)
    {
        const int s = 160;
        var frame = Blank(s, s);
        // The panel ends at y = 148 of 160, leaving 12 pixels for its shadow, which is shifted
        // down by 7.
        Panel(frame, new RectF(8, 6, s - 16, s - 18), 40, new PanelStyle
        {
            body = new Paint(Palette.Cream, Palette.Parchment),
            border = Palette.PanelBorder,
            borderWidth = 8f,
            shadowSoftness = 8f,
            shadowOffset = new Vector2(0, 7),
            gloss = 0.3f,
            bottomShade = 0.1f,
        });
        // a thin inner line gives the frame its finish
        var line = new RectF(22, 20, s - 44, s - 46);
        Fill(frame, Ring(RoundedRect(line, 28), 2.5f), line, Palette.PanelBorder.WithAlpha(0.35f));
        b.Add(PopupFrame, frame, atlas: FrameworkAtlas, border: new Vector4(FrameBorder, FrameBorder, FrameBorder, FrameBorder));

        const int hw = 200, hh = 96;
        var header = Blank(hw, hh);
        var band = new RectF(24, 14, hw - 48, hh - 34);
        // The second tail mirrors the first by using hw - x. Both reach 16 pixels under the band,
        // which starts at 24 and is painted later, so their inner ends are hidden.
        var tails = Union(Polygon([new Vector2(4, 30), new Vector2(40, 30), new Vector2(40, 76), new Vector2(4, 76), new Vector2(18, 53)]),
            Polygon([new Vector2(hw - 4, 30), new Vector2(hw - 40, 30), new Vector2(hw - 40, 76), new Vector2(hw - 4, 76), new Vector2(hw - 18, 53)]));
        FillOutlined(header, tails, new RectF(0, 26, hw, 54), Palette.RoofDark, Palette.Outline, 4);
        Shadow(header, RoundedRect(band, 14), band, new Vector2(0, 4), 4, Palette.ShadowTint);
        FillOutlined(header, RoundedRect(band, 14), band, new Paint(Palette.Roof, Palette.RoofDark), Palette.Outline, 4);
        Gloss(header, RoundedRect(band, 14), band, 3, 0.35f, 0.45f);
        b.Add(PopupHeader, header, atlas: FrameworkAtlas, border: new Vector4(64, 30, 64, 30));

        const int ns = 128;
        // 88 pixels high, with the plate ending at 80 to leave room for the shadow. The borders of
        // 36 above and below leave 16 pixels between them.
        var notice = Blank(ns, ns / 2 + 24);
        var nr = new RectF(4, 4, ns - 8, ns / 2 + 12);
        Shadow(notice, RoundedRect(nr, 36), nr, new Vector2(0, 4), 5, new Color(0, 0, 0, 0.3f));
        Fill(notice, RoundedRect(nr, 36), nr, new Paint(new Color(0.2f, 0.14f, 0.24f, 0.9f), new Color(0.13f, 0.09f, 0.17f, 0.92f)));
        Fill(notice, Ring(RoundedRect(new RectF(7, 7, ns - 14, ns / 2 + 6), 33), 2.5f), nr, new Color(1, 1, 1, 0.3f));
        b.Add(Notice, notice, atlas: FrameworkAtlas, border: new Vector4(NoticeBorder, NoticeBorder - 8, NoticeBorder, NoticeBorder - 8));

        var dim = Blank(8, 8);
        // Plain white despite the name, so any darkening has to come from the colour the sprite is
        // drawn with. Eight pixels are enough for a flat colour.
        Fill(dim, (x, y) => -10f, new RectF(0, 0, 8, 8), Color.White);
        b.Add(Dim, dim, atlas: FrameworkAtlas);

        for (var tier = 1; tier <= 5; tier++)
        {
            // Copied for the same reason as the digits: the painters run after the loop, when tier
            // is 6, and TierImage(6) would give each frame five pips.
            var t = tier;
            b.Add(TierFrame(t), () => TierImage(t), atlas: FrameworkAtlas, border: new Vector4(36, 36, 36, 36));
        }
        b.Add(TierInner, TierInnerImage, atlas: FrameworkAtlas, border: new Vector4(20, 20, 20, 20));

        // Both names get the same picture, painted separately, in white to light grey.
        foreach (var name in new[] { RewardBar, PetBar })
        {
            var bar = Blank(96, 24);
            var r = new RectF(2, 2, 92, 20);
            Fill(bar, RoundedRect(r, 10), r, new Paint(Color.White, new Color(0.85f, 0.85f, 0.85f, 1f)));
            Gloss(bar, RoundedRect(r, 10), r, 2, 0.5f, 0.45f);
            b.Add(name, bar, atlas: FrameworkAtlas, border: new Vector4(12, 10, 12, 10));
        }
    }

    /// <summary>Eight dots round a circle, fading: turned by a rotation it reads as "please wait".</summary>
    public static PixelImage SpinnerImage(int size)
    {
        var img = Blank(size, size);
        var c = size / 2f; var r = size * 0.36f;
        var all = new RectF(0, 0, size, size);
        for (var i = 0; i < 8; i++)
        {
            // Starts at the top, as -90 degrees points up when y grows downwards, and goes
            // clockwise in steps of 45 degrees.
            var a = i * MathF.Tau / 8f - MathF.PI / 2f;
            var x = c + MathF.Cos(a) * r; var y = c + MathF.Sin(a) * r;
            // The radius shrinks from 0.11 to about 0.066 of the size while the opacity falls from
            // 1 to 0.3. The largest dot reaches 0.36 + 0.11 = 0.47 of the size from the centre, so
            // about 4 pixels stay free at 128, enough for its outline.
            var dot = size * (0.06f + 0.05f * (1f - i / 8f));
            var alpha = 1f - i * 0.1f;
            FillOutlined(img, Circle(x, y, dot), all, Palette.Gold.WithAlpha(alpha), Palette.Outline.WithAlpha(alpha), 3);
        }
        return img;
    }

    // strokes of each digit on a 0..1 grid (x right, y down)
    private static readonly Vector2[][][] DigitStrokes =
    [
        [[new(0.5f, 0), new(0.9f, 0.2f), new(0.9f, 0.8f), new(0.5f, 1), new(0.1f, 0.8f), new(0.1f, 0.2f), new(0.5f, 0)]],
        [[new(0.25f, 0.2f), new(0.55f, 0), new(0.55f, 1)], [new(0.25f, 1), new(0.85f, 1)]],
        [[new(0.12f, 0.22f), new(0.5f, 0), new(0.88f, 0.22f), new(0.85f, 0.45f), new(0.12f, 1), new(0.9f, 1)]],
        [[new(0.12f, 0.12f), new(0.5f, 0), new(0.88f, 0.2f), new(0.5f, 0.48f), new(0.9f, 0.75f), new(0.5f, 1), new(0.1f, 0.88f)]],
        [[new(0.7f, 1), new(0.7f, 0), new(0.08f, 0.7f), new(0.92f, 0.7f)]],
        [[new(0.88f, 0), new(0.18f, 0), new(0.12f, 0.45f), new(0.55f, 0.38f), new(0.9f, 0.62f), new(0.75f, 0.95f), new(0.35f, 1), new(0.1f, 0.88f)]],
        [[new(0.8f, 0.05f), new(0.35f, 0.2f), new(0.1f, 0.65f), new(0.3f, 1), new(0.75f, 0.98f), new(0.9f, 0.72f), new(0.6f, 0.48f), new(0.15f, 0.6f)]],
        [[new(0.1f, 0), new(0.9f, 0), new(0.4f, 1)]],
        [[new(0.5f, 0.48f), new(0.15f, 0.25f), new(0.5f, 0), new(0.85f, 0.25f), new(0.5f, 0.48f), new(0.1f, 0.74f), new(0.5f, 1), new(0.9f, 0.74f), new(0.5f, 0.48f)]],
        [[new(0.85f, 0.4f), new(0.4f, 0.52f), new(0.1f, 0.28f), new(0.25f, 0.02f), new(0.7f, 0.02f), new(0.9f, 0.35f), new(0.65f, 0.8f), new(0.2f, 0.95f)]],
    ];

    /// <summary>A chunky outlined digit (the revival countdown).</summary>
    public static PixelImage DigitImage(int digit, int w, int h)
    {
        var img = Blank(w, h);
        // Taken from the width and used on all four sides, so the margin is the same above as
        // beside the digit: 21.6 pixels at 120 by 160.
        var pad = w * 0.18f;
        var sw = w * 0.2f;
        // Starts as an empty shape: MaxValue is outside at each pixel, and taking the minimum with
        // it gives the first stroke unchanged.
        Sdf shape = (x, y) => float.MaxValue;
        foreach (var stroke in DigitStrokes[digit])
        {
            // Scales the 0..1 grid to the area inside the margin. At 120 by 160 the first point of
            // the 7, (0.1, 0), becomes (29.28, 21.6).
            var pts = new Vector2[stroke.Length];
            for (var i = 0; i < stroke.Length; i++)
                pts[i] = new Vector2(pad + stroke[i].X * (w - 2 * pad), pad + stroke[i].Y * (h - 2 * pad));
            var line = Polyline(pts, sw);
            // The lambda needs the shape as it was before this stroke. It captures variables, not
            // values, so calling shape directly would make it call itself without end; prev is a
            // new variable in each round.
            var prev = shape;
            shape = (x, y) => MathF.Min(prev(x, y), line(x, y));
        }
        var all = new RectF(0, 0, w, h);
        Shadow(img, shape, all, new Vector2(0, 5), 4, Palette.ShadowTint);
        FillOutlined(img, shape, all, new Paint(Color.White, Palette.GoldLight), Palette.Outline, 6);
        return img;
    }
}
