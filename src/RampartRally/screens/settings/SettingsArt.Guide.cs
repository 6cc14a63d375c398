/*
 * Paints the illustrated pages of the guide by code, one picture per page number. GuideImage is
 * the entry: it lays down a framed sky and meadow, hands the same image to one Paint method for
 * the scene, then draws the border over it. Those scenes are put together from small helpers such
 * as BallAt, Wall and Gauge. Nothing is stored between calls; the image passed along is the only
 * thing they share. Later strokes cover earlier ones, so the order of calls decides what stands in
 * front, and y grows downwards.
 */
using System.Numerics;
using RampartRally.Engine;
using static RampartRally.ArtKit;

namespace RampartRally;

public static partial class SettingsArt
{
    // ------------------------------------------------------------ the guide pictures

    private static PixelImage GuideImage(int page)
    {
        // The backdrop follows these two sizes, but the scenes below use fixed pixel positions, so
        // a change of size moves the frame and grass and leaves the figures where they were.
        const int w = GuideWidth, h = GuideHeight;
        var img = Blank(w, h);
        var box = new RectF(0, 0, w, h);
        // The frame keeps 6 pixels free at the left, top and right but 8 at the bottom, because
        // the shadow is shifted 6 pixels down.
        var frame = RoundedRect(new RectF(6, 6, w - 12, h - 14), 34);
        Shadow(img, frame, box, new Vector2(0, 6), 6f, Palette.ShadowTint);
        Fill(img, frame, box, new Paint(Palette.SkyTop, Palette.SkyBottom));
        // rolling grass along the bottom
        var grass = Intersect(frame, Union(Ellipse(w * 0.25f, h + 40, w * 0.45f, 150), Ellipse(w * 0.8f, h + 50, w * 0.4f, 160)));
        // Both hills are centred below the image and crest at the same height: h + 40 - 150 and h
        // + 50 - 160 both give h - 110. Intersecting with the frame keeps the grass inside the
        // rounded corners.
        Fill(img, grass, box, new Paint(Palette.GrassLight, Palette.GrassDark));
        Fill(img, Intersect(frame, Ellipse(120, 70, 70, 26)), box, Hex("#ffffffcc"));
        Fill(img, Intersect(frame, Ellipse(560, 56, 90, 28)), box, Hex("#ffffffb0"));
        switch (page)
        {
            case 0: PaintFireAndCombo(img, box); break;
            case 1: PaintUpgrades(img, box); break;
            case 2: PaintMagnetAndChests(img, box); break;
            case 3: PaintDefeat(img, box); break;
            // Page 4 lands here, and so does a number outside 0 to 3, so an unknown page still
            // gets a picture instead of an error.
            default: PaintSpecialBalls(img, box); break;
        }
        // Drawn after the scene, so a figure that reaches the edge goes under the border. The
        // scenes themselves are not cut to the frame.
        Fill(img, Ring(frame, 8f), box, Palette.PanelBorder);
        Fill(img, Ring(Offset(frame, -5), 2f), box, Palette.GoldLight.WithAlpha(0.7f));
        return img;
    }

    private static void BallAt(PixelImage img, RectF box, float x, float y, float r, Paint paint)
    {
        var ball = Circle(x, y, r);
        // A working area just around the ball instead of the whole picture. The margin of 12 has
        // to hold the outline and the shadow shifted by 4; a ball of radius 20 gets a square of
        // 64.
        var local = new RectF(x - r - 12, y - r - 12, 2 * r + 24, 2 * r + 24);
        Shadow(img, ball, local, new Vector2(0, 4), 4f, Palette.ShadowTint);
        FillOutlined(img, ball, local, paint, Palette.Outline, 4f);
        Gloss(img, ball, local, r * 0.25f, 0.45f);
    }

    /// <summary>
    /// The point (x, y) is the middle of the waist: the dress reaches down to y + 58 and the crown
    /// up to y - 66. Dress, head and crown overlap a little, so they are painted in that order.
    /// </summary>
    private static void Princess(PixelImage img, RectF box, float x, float y)
    {
        var dress = Polygon([new Vector2(x - 42, y + 58), new Vector2(x + 42, y + 58), new Vector2(x + 20, y), new Vector2(x - 20, y)]);
        FillOutlined(img, dress, box, new Paint(Palette.GemPinkLight, Palette.GemPink), Palette.Outline, 4f);
        var head = Circle(x, y - 22, 28);
        FillOutlined(img, head, box, Hex("#ffe0c8"), Palette.Outline, 4f);
        Face(img, x, y - 18, 40);
        var crown = Polygon([new Vector2(x - 20, y - 42), new Vector2(x - 20, y - 62), new Vector2(x - 8, y - 50), new Vector2(x, y - 66),
            new Vector2(x + 8, y - 50), new Vector2(x + 20, y - 62), new Vector2(x + 20, y - 42)]);
        FillOutlined(img, crown, box, new Paint(Palette.GoldLight, Palette.Gold), Palette.Outline, 3f);
    }

    private static void Arrow(PixelImage img, RectF box, Vector2 from, Vector2 to, Color color)
    {
        // The two points must differ, since normalizing a zero vector gives no usable direction.
        var d = Vector2.Normalize(to - from);
        var n = new Vector2(-d.Y, d.X);
        // The shaft stops 18 pixels before the tip while the head starts 30 before it, so they
        // overlap and the union takes one outline. From (230, 260) to (230, 150), the shaft ends
        // at y 168 and the head's base lies at y 180, from x 208 to 252.
        var shaft = Capsule(from, to - d * 18, 14f);
        var head = Polygon([to, to - d * 30 + n * 22, to - d * 30 - n * 22]);
        FillOutlined(img, Union(shaft, head), box, color, Palette.Outline, 4f);
    }

    /// <summary>
    /// Here (x, y) is the top left corner of the wall's body; the battlements rise 26 pixels above
    /// it, so leave that room.
    /// </summary>
    private static void Wall(PixelImage img, RectF box, float x, float y, float w, float h, bool cracked)
    {
        var wall = RoundedRect(new RectF(x, y, w, h), 8);
        FillOutlined(img, wall, box, new Paint(Palette.StoneLight, Palette.Stone), Palette.Outline, 4f);
        for (var row = 1; row < 3; row++)
            Fill(img, Capsule(new Vector2(x + 8, y + row * h / 3f), new Vector2(x + w - 8, y + row * h / 3f), 3f), box, Palette.StoneDark);
        for (var i = 0; i < 5; i++)
        {
            // Five blocks and four equal gaps make nine widths across w - 16. At w = 250 a block
            // is 26 wide and the step 52, so the last one ends at x + 242, 8 short of the right
            // edge like the first on the left.
            var tx = x + 8 + i * (w - 16) / 4.5f;
            Fill(img, RoundedRect(new RectF(tx, y - 26, (w - 16) / 9f, 28), 4), box, Palette.Stone);
        }
        if (cracked)
            Fill(img, Polyline([new Vector2(x + w * 0.5f, y + 4), new Vector2(x + w * 0.44f, y + h * 0.4f), new Vector2(x + w * 0.56f, y + h * 0.6f),
                new Vector2(x + w * 0.48f, y + h - 6)], 5f), box, Palette.StoneShadow);
    }

    /// <summary>
    /// The fill is a share from 0 to 1 and is not clamped: above 1 the bar would run out of its
    /// track.
    /// </summary>
    private static void Gauge(PixelImage img, RectF box, float x, float y, float w, float fill, Color color)
    {
        var back = RoundedRect(new RectF(x, y, w, 30), 15);
        FillOutlined(img, back, box, Hex("#4a3428cc"), Palette.Outline, 4f);
        // The bar sits 5 pixels inside the track, so a width of 320 at 0.6 gives 310 * 0.6 = 186
        // pixels. At 0 or below only the empty track shows.
        if (fill > 0) Fill(img, RoundedRect(new RectF(x + 5, y + 5, (w - 10) * fill, 20), 10), box, color);
    }

    private static void PaintFireAndCombo(PixelImage img, RectF box)
    {
        Gauge(img, box, 200, 40, 320, 0.6f, Palette.Gold);
        // the ball's path from the princess up to a monster
        for (var i = 0; i < 6; i++)
            Fill(img, Circle(360 + i * 30, 300 - i * 36, 7), box, Hex("#ffffffcc"));
        var blob = Ellipse(560, 110, 48, 40);
        FillOutlined(img, blob, box, new Paint(Palette.Soul, Palette.SoulDark), Palette.Outline, 4f);
        Face(img, 560, 110, 48, Mood.Sad);
        // Painted after the dots and the monster, so the ball covers most of the last dot at (510,
        // 120) and overlaps the monster it hits.
        BallAt(img, box, 520, 132, 20, new Paint(Palette.TextLight, Palette.Steel));
        Princess(img, box, 330, 330);
        // the touching finger
        Fill(img, Ring(Circle(170, 300, 34), 6f), box, Hex("#ffffffd0"));
        Fill(img, Ring(Circle(170, 300, 56), 4f), box, Hex("#ffffff80"));
        // The two arrows point away from the princess at x 330, 80 pixels to either side, to show
        // that she moves left and right.
        Arrow(img, box, new Vector2(250, 380), new Vector2(190, 380), Palette.ButtonYellow);
        Arrow(img, box, new Vector2(410, 380), new Vector2(470, 380), Palette.ButtonYellow);
    }

    private static void PaintUpgrades(PixelImage img, RectF box)
    {
        // the bat and the ball with their upgrade arrows
        var bat = Capsule(new Vector2(110, 300), new Vector2(200, 130), 34f);
        FillOutlined(img, bat, box, new Paint(Palette.Wood, Palette.WoodDark), Palette.Outline, 4f);
        Arrow(img, box, new Vector2(230, 260), new Vector2(230, 150), Palette.ButtonGreen);
        BallAt(img, box, 310, 230, 44, new Paint(Palette.GemBlueLight, Palette.GemBlue));
        Arrow(img, box, new Vector2(380, 260), new Vector2(380, 150), Palette.ButtonGreen);
        // the wall with a new pet place
        Wall(img, box, 430, 200, 250, 160, false);
        // The pet's lower edge, 170 + 30, meets the wall's top at y 200. It must follow the wall
        // to stand in front of the battlements.
        FillOutlined(img, Ellipse(500, 170, 34, 30), box, new Paint(Palette.GrassLight, Palette.Grass), Palette.Outline, 4f);
        Face(img, 500, 172, 36);
        FillOutlined(img, Ellipse(610, 170, 34, 30), box, new Paint(Palette.Heart, Palette.HeartDark), Palette.Outline, 4f);
        Face(img, 610, 172, 36);
        Fill(img, Polygon(StarPoints(660, 120, 26, 11)), box, Palette.Gold);
    }

    private static void PaintMagnetAndChests(PixelImage img, RectF box)
    {
        // the magnet pulling coins
        var outer = Subtract(Circle(200, 200, 100), Circle(200, 200, 48));
        // Cutting away everything below y 200 turns the ring into an arch. The legs added next are
        // 52 wide, the ring's own thickness (100 - 48), and start at 196 so that no seam shows.
        var magnet = Subtract(outer, RoundedRect(new RectF(90, 200, 220, 120), 0));
        magnet = Union(magnet, RoundedRect(new RectF(100, 196, 52, 90), 4));
        magnet = Union(magnet, RoundedRect(new RectF(248, 196, 52, 90), 4));
        FillOutlined(img, magnet, box, new Paint(Palette.ButtonRed, Palette.ButtonRedDark), Palette.Outline, 5f);
        Fill(img, RoundedRect(new RectF(104, 250, 44, 32), 3), box, Palette.Steel);
        Fill(img, RoundedRect(new RectF(252, 250, 44, 32), 3), box, Palette.Steel);
        for (var i = 0; i < 3; i++)
        {
            var c = Circle(330 + i * 26, 300 - i * 40, 20);
            FillOutlined(img, c, box, new Paint(Palette.GoldLight, Palette.GoldDark), Palette.Outline, 3f);
        }
        // the two chests
        Chest(img, box, 470, 230, false);
        Chest(img, box, 600, 230, true);
    }

    /// <summary>
    /// x is the chest's middle and y the top of its body. The lid reaches 8 pixels down over the
    /// body, and the lock comes last because it lies across both and the band.
    /// </summary>
    private static void Chest(PixelImage img, RectF box, float x, float y, bool golden)
    {
        var body = RoundedRect(new RectF(x - 54, y, 108, 80), 8);
        var lid = RoundedRect(new RectF(x - 58, y - 44, 116, 52), 22);
        var paint = golden ? new Paint(Palette.GoldLight, Palette.GoldDark) : new Paint(Palette.Wood, Palette.WoodDark);
        FillOutlined(img, body, box, paint, Palette.Outline, 4f);
        FillOutlined(img, lid, box, paint, Palette.Outline, 4f);
        Fill(img, RoundedRect(new RectF(x - 10, y - 44, 20, 124), 3), box, golden ? Palette.ButtonRed : Palette.Gold);
        FillOutlined(img, RoundedRect(new RectF(x - 14, y - 6, 28, 26), 5), box, Palette.Steel, Palette.Outline, 3f);
    }

    private static void PaintDefeat(PixelImage img, RectF box)
    {
        // the princess's health running out
        var heart = Polygon(HeartPoints(130, 140, 110));
        FillOutlined(img, heart, box, new Paint(Palette.Heart, Palette.HeartDark), Palette.Outline, 5f);
        Gloss(img, heart, box, 8f, 0.3f);
        // Nearly empty on purpose of the scene: 210 * 0.08 leaves a bar of about 17 pixels.
        Gauge(img, box, 70, 230, 220, 0.08f, Palette.Heart);
        // the wall under attack
        Wall(img, box, 360, 220, 300, 150, true);
        Gauge(img, box, 400, 160, 220, 0.12f, Palette.ButtonGreen);
        for (var i = 0; i < 3; i++)
            Fill(img, Circle(420 + i * 90, 100 + (i % 2) * 20, 14), box, Palette.ButtonRed);
        // the super power: a glowing ball
        Fill(img, Circle(240, 340, 50), box, Hex("#fff1a680"));
        // The ball of radius 30 goes over the glow of radius 50, which leaves a halo 20 wide.
        BallAt(img, box, 240, 340, 30, new Paint(Palette.GoldLight, Palette.Gold));
    }

    private static void PaintSpecialBalls(PixelImage img, RectF box)
    {
        // passing through: a blue ball with a trail
        for (var i = 3; i >= 1; i--)
            Fill(img, Circle(120 - i * 22, 220 + i * 14, 40 - i * 6), box, Palette.GemBlueLight.WithAlpha(0.25f * (4 - i)));
        // The trail above counts down from 3, so the farthest, smallest and faintest disc (radius
        // 22, alpha 0.25) lies beneath the nearer ones, and the ball covers the front of the
        // trail.
        BallAt(img, box, 130, 210, 48, new Paint(Palette.GemBlueLight, Palette.GemBlueDark));
        // heavy: a big iron ball
        BallAt(img, box, 290, 230, 62, new Paint(Palette.SteelDark, Hex("#4d5866")));
        Fill(img, Ring(Circle(290, 230, 40), 5f), box, Hex("#ffffff40"));
        // fireworks: an orange ball with sparks
        for (var k = 0; k < 8; k++)
        {
            // Eight sparks, 45 degrees apart, run from 58 to 80 pixels off the centre, clear of
            // the ball's radius of 46. The first goes from (508, 210) to (530, 210).
            var a = k * MathF.PI / 4f;
            var from = new Vector2(450 + MathF.Cos(a) * 58, 210 + MathF.Sin(a) * 58);
            var to = new Vector2(450 + MathF.Cos(a) * 80, 210 + MathF.Sin(a) * 80);
            Fill(img, Capsule(from, to, 8f), box, k % 2 == 0 ? Palette.Gold : Palette.ButtonRed);
        }
        BallAt(img, box, 450, 210, 46, new Paint(Palette.ButtonYellow, Palette.ButtonRed));
        // happy: a smiling yellow ball
        BallAt(img, box, 610, 230, 52, new Paint(Palette.GoldLight, Palette.Gold));
        Face(img, 610, 234, 60);
    }
}
