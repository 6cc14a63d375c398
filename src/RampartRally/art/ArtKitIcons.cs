/*
 * Paints the icon pictures pixel by pixel from geometric shapes. A call starts with a blank square
 * image, builds shapes as functions of x and y that are negative inside, paints them from back to
 * front and returns the finished image. Paint order matters throughout, because a later fill
 * covers an earlier one. Positions and sizes are fractions of the requested size, turned into
 * pixels by the three private helpers, so an icon keeps its proportions when the size changes. No
 * state is kept between calls: asking twice paints twice, and ArtKitLibrary is where the results
 * are registered for reuse.
 */
using System.Numerics;
using RampartRally.Engine;
using static RampartRally.ArtKit;

namespace RampartRally;

/// <summary>
/// The game's icons, drawn in code: coin, gem, soul stone, energy bolt, heart, sword, ball, shield, gear, lock,
/// star, arrow, pause and close. Each fills a square image with a dark outline and a glossy highlight.
/// </summary>
public static class ArtKitIcons
{
    /// <summary>
    /// Outline width is 4.5% of the size but at least 2 pixels, so small icons keep a visible edge.
    /// Size 96 gives 4.32, size 64 gives 2.88, and below about 44 the floor of 2 takes over.
    /// </summary>
    private static float Ow(int size) => MathF.Max(2f, size * 0.045f);
    /// <summary>
    /// The rectangle covers the full image, not the shape, so the shapes in one icon that use it
    /// share the same reference area.
    /// </summary>
    private static RectF Box(int size) => new(0, 0, size, size);
    /// <summary>
    /// Converts a point given in fractions of the image to pixels, with y growing downwards:
    /// V(0.5f, 0.1f, 96) is (48, 9.6), near the top centre.
    /// </summary>
    private static Vector2 V(float x, float y, int size) => new(x * size, y * size);

    /// <summary>
    /// Layers a disc, an inner rim, a star and a shine. The radius of 0.42 leaves 0.08 of the size
    /// free on each side, 7.68 pixels at 96, which is more than the 4.32 pixel outline.
    /// </summary>
    public static PixelImage Coin(int size = 96)
    {
        var img = Blank(size, size);
        float c = size / 2f, r = size * 0.42f;
        var body = Circle(c, c, r);
        FillOutlined(img, body, Box(size), new Paint(Palette.GoldLight, Palette.GoldDark), Palette.Outline, Ow(size));
        // The rim line sits at 74% of the coin's radius, about 29.8 pixels at size 96, and its
        // thickness has its own floor of 1.5 pixels so it survives at small sizes.
        Fill(img, Ring(Circle(c, c, r * 0.74f), MathF.Max(1.5f, size * 0.035f)), Box(size), Palette.GoldDark.WithAlpha(0.8f));
        Fill(img, Polygon(StarPoints(c, c + size * 0.01f, r * 0.46f, r * 0.21f)), Box(size), new Paint(Palette.GoldLight, Palette.Gold));
        Gloss(img, body, Box(size), size * 0.06f, 0.45f, 0.42f);
        return img;
    }

    /// <summary>A faceted gem; pink for the game's gems, blue for blue stones.</summary>
    public static PixelImage Gem(int size = 96, bool blue = false)
    {
        var img = Blank(size, size);
        var light = blue ? Palette.GemBlueLight : Palette.GemPinkLight;
        var mid = blue ? Palette.GemBlue : Palette.GemPink;
        var dark = blue ? Palette.GemBlueDark : Palette.GemPinkDark;
        // The corners run clockwise from the top left. The facets below reuse these same
        // fractions, so moving a corner here means moving it there too, or a facet will stick out
        // of the body or leave a gap.
        Vector2[] outline = [V(0.3f, 0.18f, size), V(0.7f, 0.18f, size), V(0.9f, 0.4f, size), V(0.5f, 0.88f, size), V(0.1f, 0.4f, size)];
        var body = Polygon(outline);
        FillOutlined(img, body, Box(size), new Paint(light, mid), Palette.Outline, Ow(size));
        // facets: a crown band and two lower faces
        Fill(img, Polygon([V(0.1f, 0.4f, size), V(0.9f, 0.4f, size), V(0.5f, 0.88f, size)]), Box(size), dark.WithAlpha(0.35f));
        // This centre facet lies inside the darkened lower triangle, so it has to be painted after
        // it. The light tint then lifts the middle and leaves a darker face on either side.
        Fill(img, Polygon([V(0.36f, 0.4f, size), V(0.64f, 0.4f, size), V(0.5f, 0.88f, size)]), Box(size), light.WithAlpha(0.45f));
        Fill(img, Polygon([V(0.3f, 0.18f, size), V(0.42f, 0.18f, size), V(0.36f, 0.4f, size), V(0.1f, 0.4f, size)]), Box(size), Color.White.WithAlpha(0.4f));
        Fill(img, Capsule(V(0.62f, 0.26f, size), V(0.7f, 0.3f, size), size * 0.05f), Box(size), Color.White.WithAlpha(0.85f));
        return img;
    }

    /// <summary>A glowing purple soul stone.</summary>
    public static PixelImage SoulStone(int size = 96)
    {
        var img = Blank(size, size);
        float c = size / 2f;
        // The halo goes down first so that the crystal covers its middle and only the part around
        // the stone is seen.
        Fill(img, Circle(c, c, size * 0.4f), Box(size), Palette.Soul.WithAlpha(0.35f), size * 0.16f);
        Vector2[] crystal = [V(0.5f, 0.1f, size), V(0.76f, 0.42f, size), V(0.62f, 0.88f, size), V(0.38f, 0.88f, size), V(0.24f, 0.42f, size)];
        var body = Polygon(crystal);
        FillOutlined(img, body, Box(size), new Paint(Palette.SoulLight, Palette.SoulDark), Palette.Outline, Ow(size));
        // Lightens the left half only. The polygon uses the crystal's left corners and cuts
        // straight down x = 0.5, which leaves the right half darker and makes a ridge in the
        // middle.
        Fill(img, Polygon([V(0.5f, 0.1f, size), V(0.5f, 0.88f, size), V(0.38f, 0.88f, size), V(0.24f, 0.42f, size)]), Box(size), Color.White.WithAlpha(0.22f));
        Fill(img, Polygon(StarPoints(size * 0.68f, size * 0.26f, size * 0.09f, size * 0.03f, 4)), Box(size), Color.White);
        return img;
    }

    /// <summary>
    /// The bolt is one concave polygon whose points must stay in walking order around the edge. The
    /// points at (0.46, 0.54) and (0.53, 0.4) are the two inner notches; swapping points would make
    /// the edges cross.
    /// </summary>
    public static PixelImage Energy(int size = 96)
    {
        var img = Blank(size, size);
        Vector2[] bolt = [V(0.58f, 0.06f, size), V(0.2f, 0.54f, size), V(0.46f, 0.54f, size), V(0.38f, 0.94f, size), V(0.8f, 0.4f, size), V(0.53f, 0.4f, size)];
        var body = Polygon(bolt);
        FillOutlined(img, body, Box(size), new Paint(Palette.GoldLight, Palette.Energy), Palette.Outline, Ow(size));
        Gloss(img, body, new RectF(0, 0, size, size), size * 0.05f, 0.5f, 0.4f);
        return img;
    }

    /// <summary>
    /// A null colour falls back to Palette.Heart. Both ends of the gradient are derived from that
    /// one colour, so a caller's colour gets the same light top and darker bottom.
    /// </summary>
    public static PixelImage Heart(int size = 96, Color? color = null)
    {
        var img = Blank(size, size);
        var col = color ?? Palette.Heart;
        var body = Polygon(HeartPoints(size / 2f, size * 0.52f, size * 0.84f));
        FillOutlined(img, body, Box(size), new Paint(Palette.Shade(col, 0.25f), Palette.Shade(col, -0.15f)), Palette.Outline, Ow(size));
        Fill(img, Ellipse(size * 0.32f, size * 0.34f, size * 0.08f, size * 0.055f), Box(size), Color.White.WithAlpha(0.8f), 2f);
        return img;
    }

    /// <summary>
    /// Builds the diagonal sword from four shapes, gives them one common outline, then colours them
    /// one by one. The grip starts at (0.33, 0.67), exactly the middle of the guard, which keeps
    /// the parts joined.
    /// </summary>
    public static PixelImage Sword(int size = 96)
    {
        var img = Blank(size, size);
        var ow = Ow(size);
        Vector2[] blade = [V(0.82f, 0.1f, size), V(0.9f, 0.18f, size), V(0.42f, 0.66f, size), V(0.34f, 0.58f, size)];
        var bladeSdf = Polygon(blade);
        var guard = Capsule(V(0.22f, 0.56f, size), V(0.44f, 0.78f, size), size * 0.1f);
        var grip = Capsule(V(0.33f, 0.67f, size), V(0.16f, 0.84f, size), size * 0.09f);
        var pommel = Circle(size * 0.13f, size * 0.87f, size * 0.07f);
        // The outline is made from the union of the parts, grown by the outline width. Outlining
        // the parts separately would draw dark lines where they meet.
        var all = Union(Union(bladeSdf, guard), Union(grip, pommel));
        Fill(img, Offset(all, ow), Box(size), Palette.Outline);
        Fill(img, bladeSdf, Box(size), new Paint(Color.White, Palette.Steel));
        // (0.86, 0.14) and (0.38, 0.62) are the midpoints of the blade's two short ends, so this
        // shades the upper left half along its length and leaves a centre ridge.
        Fill(img, Polygon([V(0.82f, 0.1f, size), V(0.86f, 0.14f, size), V(0.38f, 0.62f, size), V(0.34f, 0.58f, size)]), Box(size), Palette.SteelDark.WithAlpha(0.7f));
        Fill(img, grip, Box(size), new Paint(Palette.Wood, Palette.WoodDark));
        // Painted after the grip so that the guard covers the grip's upper end.
        Fill(img, guard, Box(size), new Paint(Palette.GoldLight, Palette.GoldDark));
        Fill(img, pommel, Box(size), new Paint(Palette.GemPinkLight, Palette.GemPink));
        return img;
    }

    /// <summary>The battle ball: white with a coloured band and a shine.</summary>
    public static PixelImage Ball(int size = 96, Color? band = null)
    {
        var img = Blank(size, size);
        float c = size / 2f, r = size * 0.44f;
        var body = Circle(c, c, r);
        FillOutlined(img, body, Box(size), new Paint(Color.White, Palette.Steel), Palette.Outline, Ow(size));
        // The function is negative inside a slanted band around the centre, and Intersect trims it
        // to the ball. At size 96, r is 42.24, so the band reaches 9.29 pixels above and below its
        // middle line. That line rises to the right: 20 pixels right of the centre it is 7 pixels
        // higher.
        var stripe = Intersect(body, (x, y) => MathF.Abs((y - c) + (x - c) * 0.35f) - r * 0.22f);
        Fill(img, stripe, Box(size), band ?? Palette.GemBlue);
        Fill(img, Ellipse(c - r * 0.38f, c - r * 0.42f, r * 0.24f, r * 0.16f), Box(size), Color.White.WithAlpha(0.95f), 2f);
        return img;
    }

    /// <summary>
    /// Traces the outline clockwise from the top point to the right shoulder, down to the tip and
    /// up the left side. The polygon then closes itself from the left shoulder back to the top.
    /// </summary>
    public static PixelImage Shield(int size = 96)
    {
        var img = Blank(size, size);
        var pts = new List<Vector2> { V(0.5f, 0.08f, size), V(0.86f, 0.2f, size) };
        // The quarter circle starts at the right shoulder (0.86, 0.2), which is already in the
        // list, so Skip(1) drops the duplicate. Heights are doubled around y = 0.2 to stretch the
        // arc into a shield: the lowest point moves from 0.56 to 0.92, or 88.32 pixels at size 96.
        pts.AddRange(ArcPoints(size * 0.5f, size * 0.2f, size * 0.36f, 0, 90, 12).Skip(1).Select(p => new Vector2(p.X, size * 0.2f + (p.Y - size * 0.2f) * 2f)));
        pts.AddRange(ArcPoints(size * 0.5f, size * 0.2f, size * 0.36f, 90, 180, 12).Skip(1).Select(p => new Vector2(p.X, size * 0.2f + (p.Y - size * 0.2f) * 2f)));
        var body = Polygon(pts);
        FillOutlined(img, body, Box(size), new Paint(Palette.GemBlueLight, Palette.GemBlueDark), Palette.Outline, Ow(size));
        // A negative offset shrinks the shape by 8.64 pixels at size 96. The strip left uncovered
        // is the shield's lighter rim.
        var inner = Offset(body, -size * 0.09f);
        Fill(img, inner, Box(size), new Paint(Palette.GemBlue, Palette.GemBlueDark));
        Fill(img, Polygon(StarPoints(size * 0.5f, size * 0.43f, size * 0.15f, size * 0.07f)), Box(size), new Paint(Palette.GoldLight, Palette.Gold));
        Gloss(img, inner, Box(size), size * 0.03f, 0.35f, 0.35f);
        return img;
    }

    /// <summary>
    /// Makes the toothed edge as a polygon in polar coordinates, then cuts out the axle hole before
    /// anything is painted.
    /// </summary>
    public static PixelImage Gear(int size = 96)
    {
        var img = Blank(size, size);
        float c = size / 2f;
        var teeth = new List<Vector2>();
        const int n = 8;
        for (var i = 0; i < n * 4; i++)
        {
            var a = (i / (float)(n * 4)) * MathF.Tau - MathF.PI / 2 - MathF.Tau / (n * 8);
            // Four points make one tooth: the middle two lie on the outer radius, the other two on
            // the inner one. With 8 teeth that is 32 points, 11.25 degrees apart, at radii of
            // 42.24 and 32.64 pixels for size 96.
            var r = (i % 4 == 1 || i % 4 == 2) ? size * 0.44f : size * 0.34f;
            teeth.Add(new Vector2(c + MathF.Cos(a) * r, c + MathF.Sin(a) * r));
        }
        // The hole is subtracted from the shape, not painted on top, so the outline follows its
        // edge and the gloss stays out of it.
        var body = Subtract(Offset(Polygon(teeth), size * 0.02f), Circle(c, c, size * 0.13f));
        FillOutlined(img, body, Box(size), new Paint(Palette.Steel, Palette.SteelDark), Palette.Outline, Ow(size));
        Fill(img, Ring(Circle(c, c, size * 0.24f), size * 0.04f), Box(size), Palette.SteelDark.WithAlpha(0.7f));
        Gloss(img, body, Box(size), size * 0.03f, 0.35f, 0.42f);
        return img;
    }

    public static PixelImage Lock(int size = 96)
    {
        var img = Blank(size, size);
        var ow = Ow(size);
        // The path climbs the left leg, follows a half circle over the top from 180 to 360 degrees
        // and comes down the right leg. The legs end at y = 0.5, below the body's top at 0.42, so
        // the body hides their ends.
        var shackle = Polyline([V(0.3f, 0.5f, size), .. ArcPoints(size * 0.5f, size * 0.36f, size * 0.2f, 180, 360, 16), V(0.7f, 0.5f, size)], size * 0.11f);
        var bodyRect = new RectF(size * 0.18f, size * 0.42f, size * 0.64f, size * 0.5f);
        var body = RoundedRect(bodyRect, size * 0.1f);
        // One outline for shackle and body together. The shackle is then coloured before the body,
        // which must come later to cover the legs.
        Fill(img, Offset(Union(shackle, body), ow), Box(size), Palette.Outline);
        Fill(img, shackle, Box(size), new Paint(Palette.Steel, Palette.SteelDark));
        Fill(img, body, bodyRect, new Paint(Palette.GoldLight, Palette.GoldDark));
        var hole = Union(Circle(size * 0.5f, size * 0.62f, size * 0.065f), Capsule(V(0.5f, 0.63f, size), V(0.5f, 0.76f, size), size * 0.06f));
        Fill(img, hole, Box(size), Palette.Outline);
        Gloss(img, body, bodyRect, size * 0.04f, 0.4f, 0.4f);
        return img;
    }

    /// <summary>
    /// A null colour means Palette.Gold. Growing the star by 3% of the size, 2.88 pixels at 96,
    /// softens its sharp points before the outline is added.
    /// </summary>
    public static PixelImage Star(int size = 96, Color? color = null)
    {
        var img = Blank(size, size);
        var col = color ?? Palette.Gold;
        var body = Offset(Polygon(StarPoints(size / 2f, size * 0.54f, size * 0.42f, size * 0.2f)), size * 0.03f);
        FillOutlined(img, body, Box(size), new Paint(Palette.Shade(col, 0.45f), Palette.Shade(col, -0.1f)), Palette.Outline, Ow(size));
        Gloss(img, body, Box(size), size * 0.05f, 0.4f, 0.45f);
        return img;
    }

    /// <summary>An arrow pointing right (rotate or flip the sprite for the other directions).</summary>
    public static PixelImage Arrow(int size = 96, Color? color = null)
    {
        var img = Blank(size, size);
        var col = color ?? Palette.ButtonYellow;
        // The shaft spans y 0.38 to 0.62 and the head 0.16 to 0.84, both symmetric around 0.5, so
        // the arrow stays level when mirrored.
        Vector2[] pts = [V(0.12f, 0.38f, size), V(0.5f, 0.38f, size), V(0.5f, 0.16f, size), V(0.9f, 0.5f, size), V(0.5f, 0.84f, size), V(0.5f, 0.62f, size), V(0.12f, 0.62f, size)];
        var body = Offset(Polygon(pts), size * 0.025f);
        FillOutlined(img, body, Box(size), new Paint(Palette.Shade(col, 0.35f), Palette.Shade(col, -0.1f)), Palette.Outline, Ow(size));
        Gloss(img, body, Box(size), size * 0.04f, 0.4f, 0.5f);
        return img;
    }

    /// <summary>
    /// The bars cover x 0.24 to 0.42 and 0.58 to 0.76, mirrored around the centre. The gap of 0.16
    /// is 15.36 pixels at size 96, wider than two outlines of 4.32, so the bars stay apart.
    /// </summary>
    public static PixelImage Pause(int size = 96)
    {
        var img = Blank(size, size);
        var bars = Union(RoundedRect(new RectF(size * 0.24f, size * 0.18f, size * 0.18f, size * 0.64f), size * 0.06f),
            RoundedRect(new RectF(size * 0.58f, size * 0.18f, size * 0.18f, size * 0.64f), size * 0.06f));
        FillOutlined(img, bars, Box(size), new Paint(Color.White, Palette.Steel), Palette.Outline, Ow(size));
        return img;
    }

    /// <summary>The close button: a white X on a red round badge.</summary>
    public static PixelImage Close(int size = 96)
    {
        var img = Blank(size, size);
        float c = size / 2f;
        var badge = Circle(c, c, size * 0.42f);
        FillOutlined(img, badge, Box(size), new Paint(Palette.Shade(Palette.ButtonRed, 0.2f), Palette.ButtonRedDark), Palette.Outline, Ow(size));
        Gloss(img, badge, Box(size), size * 0.05f, 0.35f, 0.45f);
        var w = size * 0.12f;
        var x = Union(Capsule(V(0.34f, 0.34f, size), V(0.66f, 0.66f, size), w), Capsule(V(0.66f, 0.34f, size), V(0.34f, 0.66f, size), w));
        // The cross is painted after the gloss, so the shine lies on the badge only and the cross
        // stays pure white.
        Fill(img, x, Box(size), Color.White);
        return img;
    }

    /// <summary>A round element badge in the element's colour with a small symbol.</summary>
    public static PixelImage ElementBadge(string element, int size = 64)
    {
        var img = Blank(size, size);
        float c = size / 2f;
        var badge = Circle(c, c, size * 0.42f);
        var col = Palette.Element(element);
        FillOutlined(img, badge, Box(size), new Paint(Palette.Shade(col, 0.3f), Palette.ElementDark(element)), Palette.Outline, Ow(size));
        var white = Color.White.WithAlpha(0.95f);
        // Matching is exact and case-sensitive. The same string has already chosen the badge's
        // colours through Palette, so a new element needs both a palette entry and a case here.
        switch (element)
        {
            case "Fire":
                // Turns a heart upside down so that its point becomes the tip of a flame. Each y
                // becomes size - y plus 8% of the size: at 64, the centre height 35.84 becomes
                // 33.28.
                Fill(img, Polygon(HeartPoints(c, c + size * 0.06f, size * 0.42f).Select(p => new Vector2(p.X, size - p.Y + size * 0.08f)).ToArray()), Box(size), white);
                break;
            case "Water":
                // A drop made of a circle and a triangle. The triangle's base at y 0.55 lies
                // inside the circle, which spans 0.43 to 0.73, so no seam shows.
                Fill(img, Union(Circle(c, c + size * 0.08f, size * 0.15f), Polygon([V(0.5f, 0.2f, size), V(0.63f, 0.55f, size), V(0.37f, 0.55f, size)])), Box(size), white);
                break;
            case "Nature":
                // The overlap of two circles forms a pointed leaf. With radius 0.22 and centres
                // 0.2 apart it is 0.24 wide, 15.4 pixels at size 64.
                Fill(img, Intersect(Circle(c - size * 0.1f, c, size * 0.22f), Circle(c + size * 0.1f, c, size * 0.22f)), Box(size), white);
                break;
            case "Light":
                Fill(img, Polygon(StarPoints(c, c + size * 0.02f, size * 0.24f, size * 0.1f, 4)), Box(size), white);
                break;
            // Any other name gets a crescent: a disc with a smaller disc, shifted right and up,
            // cut out of it.
            default:
                Fill(img, Subtract(Circle(c, c, size * 0.2f), Circle(c + size * 0.1f, c - size * 0.06f, size * 0.17f)), Box(size), white);
                break;
        }
        Gloss(img, badge, Box(size), size * 0.05f, 0.3f, 0.4f);
        return img;
    }
}
