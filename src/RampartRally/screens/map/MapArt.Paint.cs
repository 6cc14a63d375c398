/*
 * Paints the world map, the loading pictures, and the map's pins and markers. PaintMap registers
 * the large pieces and PaintPins the small sprites, both as callbacks. A chapter band takes its
 * colours and scenery kind from Themes, then draws ground, path and scenery in that order; the
 * foot uses the same path helpers, so the road continues from one piece to the next. Map heights
 * grow upward while image rows grow downward, and PathPoints converts between them. Random numbers
 * come from fixed seeds, so adding or removing one draw changes the scenery that follows it.
 */
using System.Globalization;
using System.Numerics;
using RampartRally.Engine;
using static RampartRally.ArtKit;

namespace RampartRally;

public static partial class MapArt
{
    /// <summary>Map art is painted at half the map's size and drawn stretched (it is soft shapes and gradients).</summary>
    private const float K = 0.5f;

    /// <summary>
    /// The kind selects the ground features in ChapterBand and the scenery in Decoration. A new
    /// number needs a case in Decoration, or nothing is placed for it.
    /// </summary>
    private sealed record Theme(Color top, Color bottom, Color path, Color pathEdge, int kind);

    /// <summary>
    /// The order matters: chapter c reads entry c - 1 and blends into entry c - 2, the foot uses
    /// entry 0 and the cap entry 4. There must be at least as many entries as chapters.
    /// </summary>
    private static readonly Theme[] Themes =
    [
        new(Hex("#9ee07a"), Hex("#5fb548"), Hex("#f1d9a6"), Hex("#b98a55"), 1), // meadow
        new(Hex("#5fae52"), Hex("#2f6f3a"), Hex("#d9c08a"), Hex("#7a5a34"), 2), // forest
        new(Hex("#f7dc98"), Hex("#e2b266"), Hex("#fff1c9"), Hex("#b98342"), 3), // desert
        new(Hex("#f4f9ff"), Hex("#c9def2"), Hex("#ffffff"), Hex("#8aa6c2"), 4), // snow
        new(Hex("#7b5656"), Hex("#3b2a30"), Hex("#caa07a"), Hex("#2a1b1b"), 5), // volcano
    ];

    // ------------------------------------------------------------ the map

    private static void PaintMap(SpriteSheetBuilder b)
    {
        // Chapters count from 1, in the sprite names as well as in ChapterBand.
        for (var c = 1; c <= WorldMapPanel.CHAPTERS; c++)
        {
            // Each lambda needs its own copy; the shared loop variable ends one past the last
            // chapter.
            var chapter = c;
            // the bands are the costliest pictures of the home screen: painted behind the rest of start-up
            b.AddLarge(Chapter(c), BandWidth, BandHeight, opaque: true, () => ChapterBand(chapter), atlas: MapAtlas);
        }
        // The size is given here, ahead of painting, and FootImage builds its canvas from the same
        // two properties. Keep both sides on the same values.
        b.AddLarge(Foot, BandWidth, FootHeight, opaque: true, FootImage, atlas: MapAtlas);
        b.Add(Cap, CapImage, atlas: MapAtlas);
        // The clouds are not opaque, because the area around their puffs stays transparent.
        b.AddLarge(CloudLeft, CloudWidth, CloudHeight, opaque: false, () => CloudImage(false), atlas: MapAtlas);
        b.AddLarge(CloudRight, CloudWidth, CloudHeight, opaque: false, () => CloudImage(true), atlas: MapAtlas);
        for (var i = 1; i <= 6; i++)
        {
            // Copied for the same reason as the chapter number above: a late painter would
            // otherwise see 7.
            var n = i;
            b.AddLarge("UI/LoadingImg" + i.ToString(CultureInfo.InvariantCulture), LoadingWidth, LoadingHeight, opaque: true, () => LoadingPicture(n), atlas: MapAtlas);
        }
    }

    /// <summary>All pins in play order, in map units.</summary>
    private static List<Vector2> AllPins()
    {
        // The inner loop runs through the stages of one chapter before the next chapter starts.
        // The road joins neighbours in this list, so the order decides its course.
        var list = new List<Vector2>();
        for (var c = 1; c <= WorldMapPanel.CHAPTERS; c++)
        for (var s = 1; s <= WorldMapPanel.STAGES; s++)
            list.Add(MapLayout.Pin(c, s));
        return list;
    }

    /// <summary>The path through the pins, in the pixels of an image whose top edge is at map height <paramref name="top"/>.</summary>
    private static List<Vector2> PathPoints(float top, float bottom, Vector2? start = null)
    {
        var pts = new List<Vector2>();
        // The optional start goes in front of the pins and skips the height filter. Subtracting
        // from top flips the axis: a point 300 map units below the top at X = 540 lands on pixel
        // (270, 150).
        if (start is { } s) pts.Add(new Vector2(s.X * K, (top - s.Y) * K));
        // Pins up to 200 units outside the image are kept too, so the road runs off the edge
        // towards its neighbour and does not stop at the last pin inside.
        foreach (var p in AllPins())
            if (p.Y > bottom - 200 && p.Y < top + 200) pts.Add(new Vector2(p.X * K, (top - p.Y) * K));
        return pts;
    }

    private static void DrawPath(PixelImage img, List<Vector2> pts, Theme t)
    {
        // One point makes no line, and an empty list would fail at pts[0] below.
        if (pts.Count < 2) return;
        var all = new RectF(0, 0, img.width, img.height);
        // smooth the corners a little by adding midpoints
        var smooth = new List<Vector2> { pts[0] };
        // Turns n points into 2n - 1, for example three into five. The dash pattern further down
        // starts afresh at each of them.
        for (var i = 1; i < pts.Count; i++)
        {
            smooth.Add(Vector2.Lerp(pts[i - 1], pts[i], 0.5f));
            smooth.Add(pts[i]);
        }
        Shadow(img, Polyline(smooth, 24), all, new Vector2(0, 3), 4f, Palette.ShadowTint);
        // The wide edge colour goes down first and the narrower path colour on top of it, which
        // leaves a rim on both sides.
        Fill(img, Polyline(smooth, 24), all, t.pathEdge);
        Fill(img, Polyline(smooth, 15), all, t.path);
        // dashes along the middle
        for (var i = 1; i < smooth.Count; i++)
        {
            var a = smooth[i - 1]; var d = smooth[i] - a;
            var len = d.Length();
            // Dashes are 6 pixels long and start every 16. On a piece of length 40 they begin at
            // 6, 22 and 38, and the last is cut off at 40. A piece of zero length skips the loop,
            // so the divisions by len are not reached.
            for (var s = 6f; s < len; s += 16f)
            {
                var p = a + d * (s / len);
                var q = a + d * (MathF.Min(len, s + 6f) / len);
                // The box reaches 8 pixels from p in each direction, and the other end of the dash
                // is at most 6 away.
                Fill(img, Capsule(p, q, 4f), new RectF(p.X - 8, p.Y - 8, 16, 16), t.pathEdge.WithAlpha(0.45f));
            }
        }
    }

    private static float DistanceToPath(List<Vector2> pts, Vector2 p)
    {
        // With fewer than two points the result stays at MaxValue, so callers treat the whole
        // image as far from the road.
        var best = float.MaxValue;
        for (var i = 1; i < pts.Count; i++) best = MathF.Min(best, SegmentDistance(p, pts[i - 1], pts[i]));
        return best;
    }

    /// <summary>
    /// The casts drop fractions. Registration and painter both go through these properties, so they
    /// round alike.
    /// </summary>
    private static int BandWidth => (int)(MapLayout.WIDTH * K);
    private static int BandHeight => (int)(MapLayout.CHAPTER_HEIGHT * K);
    private static int FootHeight => (int)(MapLayout.FOOT * K);
    /// <summary>
    /// Given directly in image pixels, not derived from the map size through K.
    /// </summary>
    private const int CloudWidth = 380, CloudHeight = 880;
    private const int LoadingWidth = 270, LoadingHeight = 480;

    private static PixelImage ChapterBand(int c)
    {
        var w = BandWidth; var h = BandHeight;
        var img = Blank(w, h);
        // Takes chapters from 1 up; chapter 0 would index before the first theme.
        var t = Themes[c - 1];
        var all = new RectF(0, 0, w, h);
        Fill(img, (x, y) => -10f, all, new Paint(t.top, t.bottom));
        // the land below blends in along the foot of the band
        var below = c == 1 ? t.bottom : Themes[c - 2].top;
        // The shape is negative below y = h - 90. The colour goes from transparent to solid there,
        // so the last row matches the top colour of the band beneath, or for chapter 1 the colour
        // the foot begins with.
        Fill(img, (x, y) => h - 90 - y, new RectF(0, h - 90, w, 90), new Paint(below.WithAlpha(0f), below), 1f);
        var top = MapLayout.BandBottom(c) + MapLayout.CHAPTER_HEIGHT;
        var bottom = MapLayout.BandBottom(c);
        // Only the first chapter gets a start point. It is the same (540, 200) that FootImage
        // uses, so the road lines up across the two pictures.
        var path = PathPoints(top, bottom, c == 1 ? new Vector2(540, 200) : null);
        // The seed depends on the chapter alone, which gives the same scenery on each run and a
        // different one for each chapter.
        var rng = new Random(1000 + c);

        // ground features under the path
        switch (t.kind)
        {
            // Kind 2 has no case in this switch, so the forest shows plain ground beneath its
            // road.
            case 1:
                Fill(img, Ellipse(w * 0.8f, h * 0.55f, 70, 42), all, new Paint(Hex("#8fd0ff"), Hex("#4aa8ff")));
                Fill(img, Ring(Ellipse(w * 0.8f, h * 0.55f, 70, 42), 5), all, Hex("#3f8f3a").WithAlpha(0.6f));
                break;
            case 3:
                for (var i = 0; i < 6; i++)
                {
                    // Spreads the six dunes from 10% to 95% of the height.
                    var y0 = h * (0.1f + i * 0.17f);
                    var ph = i * 1.7f;
                    // The distance to a sine curve, less 5, gives a stripe 10 pixels high measured
                    // vertically. The curve makes one full wave across the width and swings 14
                    // pixels up and down; ph shifts each dune so that they do not run parallel.
                    Sdf dune = (x, y) => MathF.Abs(y - (y0 + MathF.Sin(x / w * MathF.Tau + ph) * 14f)) - 5f;
                    Fill(img, dune, all, Hex("#d79f52").WithAlpha(0.35f), 6f);
                }
                break;
            case 4:
                for (var i = 0; i < 5; i++)
                {
                    // These draws come from the same generator as the scenery below, so changing
                    // the number of ice patches also moves the trees of this chapter.
                    var cx = (float)rng.NextDouble() * w; var cy = (float)rng.NextDouble() * h;
                    Fill(img, Ellipse(cx, cy, 60, 26), all, Hex("#bfe3ff").WithAlpha(0.7f), 3f);
                    Fill(img, Ellipse(cx - 14, cy - 6, 20, 6), all, Color.White.WithAlpha(0.8f), 2f);
                }
                break;
            case 5:
                {
                    var river = new List<Vector2>();
                    // Starts above the image and runs past its foot, so the ends of the river are
                    // cut by the edges. It sways 30 pixels to either side of 86% of the width.
                    for (var y = -20f; y <= h + 20; y += 30) river.Add(new Vector2(w * 0.86f + MathF.Sin(y / 70f) * 30f, y));
                    // The wide, faint stroke is the glow and has to come before the bright, narrow
                    // one.
                    Fill(img, Polyline(river, 34), all, Hex("#ff7a45").WithAlpha(0.35f), 16f);
                    Fill(img, Polyline(river, 18), all, new Paint(Hex("#ffd23f"), Hex("#ff5a1f")));
                    // a volcano near the top
                    Sdf cone = Polygon([new(w * 0.05f, h * 0.2f), new(w * 0.18f, h * 0.02f), new(w * 0.28f, h * 0.02f), new(w * 0.42f, h * 0.2f)]);
                    FillOutlined(img, cone, all, new Paint(Hex("#6a4a44"), Hex("#3b2a2a")), Hex("#22161a"), 3f);
                    // The crater sits at 23% of the width, halfway between the two upper corners
                    // of the cone.
                    Fill(img, Ellipse(w * 0.23f, h * 0.02f, 24, 8), all, Hex("#ffb347"), 2f);
                    Fill(img, Circle(w * 0.23f, h * 0.0f, 40), all, Hex("#ff7a45").WithAlpha(0.35f), 30f);
                    break;
                }
        }

        // Covers the ground features where they meet, and comes before the scenery so that nothing
        // is painted over a tree.
        DrawPath(img, path, t);

        // scenery away from the path
        var placed = 0;
        // Stops at 34 pieces or after 400 tries, so the loop ends even when the road leaves little
        // room.
        for (var tries = 0; tries < 400 && placed < 34; tries++)
        {
            var x = 14 + (float)rng.NextDouble() * (w - 28);
            var y = 14 + (float)rng.NextDouble() * (h - 28);
            // Keeps scenery 44 pixels away from the centre line. A rejected spot uses up a try but
            // does not count as placed.
            if (DistanceToPath(path, new Vector2(x, y)) < 44) continue;
            // Scales run from 0.8 up to just under 1.4.
            var s = 0.8f + (float)rng.NextDouble() * 0.6f;
            Decoration(img, t.kind, x, y, s, rng);
            placed++;
        }
        // a soft vignette at the sides
        Fill(img, (x, y) => MathF.Min(x, w - x) - 30, all, Color.Black.WithAlpha(0.08f), 60f);
        return img;
    }

    private static void Decoration(PixelImage img, int kind, float x, float y, float s, Random rng)
    {
        // The point (x, y) is where the object stands, so the box reaches 60 units up but only 30
        // down, all times s. New shapes should fit in it; the tallest now is the pine at 52 units.
        var box = new RectF(x - 40 * s, y - 60 * s, 80 * s, 90 * s);
        // Outline width in pixels, which does not grow with s.
        var ow = 2.2f;
        switch (kind)
        {
            case 1:
                // About one spot in three gets flowers, the others a round tree.
                if (rng.Next(3) == 0)
                {
                    // flowers
                    for (var i = 0; i < 3; i++)
                    {
                        // Places the flowers 9 units apart, with the middle one 6 units lower.
                        var fx = x + (i - 1) * 9 * s; var fy = y + (i % 2) * 6 * s;
                        var col = i == 0 ? Palette.Heart : i == 1 ? Palette.Gold : Hex("#ffffff");
                        Fill(img, Circle(fx, fy, 4.5f * s), box, col);
                        Fill(img, Circle(fx, fy, 1.8f * s), box, Palette.GoldDark);
                    }
                    break;
                }
                Shadow(img, Ellipse(x, y + 6 * s, 18 * s, 6 * s), box, Vector2.Zero, 3f, Palette.ShadowTint);
                FillOutlined(img, RoundedRect(new RectF(x - 4 * s, y - 14 * s, 8 * s, 20 * s), 3 * s), box, Palette.Wood, Palette.Outline, ow);
                // The three circles are merged before outlining, so the line follows the outer
                // shape of the crown and does not cross its inside.
                FillOutlined(img, Union(Circle(x, y - 26 * s, 17 * s), Union(Circle(x - 12 * s, y - 16 * s, 12 * s), Circle(x + 12 * s, y - 16 * s, 12 * s))), box,
                    new Paint(Hex("#8fd46a"), Hex("#3f8f3a")), Palette.Outline, ow);
                Fill(img, Circle(x - 6 * s, y - 32 * s, 5 * s), box, Color.White.WithAlpha(0.35f), 3f);
                break;
            case 2:
            case 4:
                {
                    // Forest and snow share this pine and differ in its greens and in what is
                    // added afterwards.
                    Shadow(img, Ellipse(x, y + 4 * s, 16 * s, 5 * s), box, Vector2.Zero, 3f, Palette.ShadowTint);
                    FillOutlined(img, RoundedRect(new RectF(x - 3.5f * s, y - 8 * s, 7 * s, 12 * s), 2 * s), box, Palette.WoodDark, Palette.Outline, ow);
                    var pine = Union(Polygon([new(x, y - 52 * s), new(x + 15 * s, y - 28 * s), new(x - 15 * s, y - 28 * s)]),
                        Polygon([new(x, y - 40 * s), new(x + 20 * s, y - 8 * s), new(x - 20 * s, y - 8 * s)]));
                    var green = kind == 2 ? new Paint(Hex("#4f9e45"), Hex("#245a2e")) : new Paint(Hex("#5f9e6a"), Hex("#2f6f4a"));
                    FillOutlined(img, pine, box, green, Palette.Outline, ow);
                    if (kind == 4)
                    {
                        // The snow cap shares the tip of the upper triangle, and the strip below
                        // lies across the lower one. Both have to follow the pine if it changes.
                        Fill(img, Polygon([new(x, y - 52 * s), new(x + 8 * s, y - 40 * s), new(x - 8 * s, y - 40 * s)]), box, Color.White);
                        Fill(img, Polygon([new(x - 14 * s, y - 22 * s), new(x + 14 * s, y - 22 * s), new(x, y - 30 * s)]), box, Color.White.WithAlpha(0.9f));
                    }
                    else if (rng.Next(4) == 0)
                    {
                        // A mushroom beside one pine in four, for kind 2 only. Snow pines skip
                        // this random draw altogether.
                        var mx = x + 20 * s;
                        FillOutlined(img, RoundedRect(new RectF(mx - 3 * s, y - 6 * s, 6 * s, 10 * s), 2 * s), box, Palette.Cream, Palette.Outline, 1.5f);
                        FillOutlined(img, Ellipse(mx, y - 7 * s, 10 * s, 6 * s), box, Palette.ButtonRed, Palette.Outline, 1.5f);
                        Fill(img, Circle(mx - 3 * s, y - 9 * s, 2 * s), box, Color.White);
                    }
                    break;
                }
            case 3:
                if (rng.Next(2) == 0)
                {
                    FillOutlined(img, Union(RoundedRect(new RectF(x - 6 * s, y - 40 * s, 12 * s, 44 * s), 6 * s),
                        Union(RoundedRect(new RectF(x - 20 * s, y - 30 * s, 8 * s, 18 * s), 4 * s), RoundedRect(new RectF(x + 12 * s, y - 34 * s, 8 * s, 18 * s), 4 * s))),
                        box, new Paint(Hex("#7cc65f"), Hex("#3f8f3a")), Palette.Outline, ow);
                    // Short bars join the side arms to the trunk. They come after the outlined
                    // shape, so they cover its line at the joints.
                    Fill(img, RoundedRect(new RectF(x - 16 * s, y - 14 * s, 10 * s, 5 * s), 2 * s), box, Hex("#7cc65f"));
                    Fill(img, RoundedRect(new RectF(x + 6 * s, y - 18 * s, 10 * s, 5 * s), 2 * s), box, Hex("#7cc65f"));
                }
                else
                {
                    FillOutlined(img, Ellipse(x, y - 6 * s, 16 * s, 10 * s), box, new Paint(Hex("#e2c090"), Hex("#a67c4a")), Palette.Outline, ow);
                    Fill(img, Ellipse(x - 5 * s, y - 10 * s, 6 * s, 3 * s), box, Color.White.WithAlpha(0.4f), 2f);
                }
                break;
            case 5:
                // A dark rock standing on y; about half of them get a soft orange glow on top.
                FillOutlined(img, Polygon([new(x - 18 * s, y), new(x - 8 * s, y - 26 * s), new(x + 6 * s, y - 30 * s), new(x + 18 * s, y)]), box,
                    new Paint(Hex("#5a4248"), Hex("#2e2024")), Hex("#1a1012"), ow);
                if (rng.Next(2) == 0) Fill(img, Circle(x, y - 10 * s, 16 * s), box, Hex("#ff7a45").WithAlpha(0.25f), 12f);
                break;
        }
    }

    private static PixelImage FootImage()
    {
        var w = BandWidth; var h = FootHeight;
        var img = Blank(w, h);
        var all = new RectF(0, 0, w, h);
        var t = Themes[0];
        // Begins with the bottom colour of the first theme, the same colour that the band of
        // chapter 1 fades into, so no seam shows.
        Fill(img, (x, y) => -10f, all, new Paint(t.bottom, Hex("#4f9e45")));
        var top = MapLayout.FOOT;
        // The foot covers map heights 0 to FOOT. Pins up to 200 units above it are included as
        // well, which carries the road out over the top edge.
        var pts = PathPoints(top, 0, new Vector2(540, 200));
        DrawPath(img, pts, t);
        // the castle the princess sets out from
        var castle = UiArt.LogoEmblem(260, 200);
        // Centres the 260 wide emblem and leaves 12 pixels below its 200 pixel height. It follows
        // the road and covers it where they meet.
        Blit(img, castle, w / 2f - 130, h - 200 - 12, 1f);
        var rng = new Random(7);
        for (var i = 0; i < 10; i++)
        {
            var x = 20 + (float)rng.NextDouble() * (w - 40);
            var y = 20 + (float)rng.NextDouble() * (h * 0.5f);
            // The && binds before the ||, so a spot is dropped if it is near the road, or if it is
            // both within 150 pixels of the centre and below 30% of the height, where the castle
            // stands. Dropped spots are not tried again, so ten trees is the upper limit.
            if (DistanceToPath(pts, new Vector2(x, y)) < 44 || MathF.Abs(x - w / 2f) < 150 && y > h * 0.3f) continue;
            Decoration(img, 1, x, y, 0.9f, rng);
        }
        // Negative within 30 pixels of either side, which darkens both edges; the softness of 60
        // spreads the change inward. ChapterBand ends with the same call, so the shading continues
        // from piece to piece.
        Fill(img, (x, y) => MathF.Min(x, w - x) - 30, all, Color.Black.WithAlpha(0.08f), 60f);
        return img;
    }

    private static PixelImage CapImage()
    {
        var w = (int)(MapLayout.WIDTH * K); var h = (int)(MapLayout.CAP * K);
        var img = Blank(w, h);
        var all = new RectF(0, 0, w, h);
        // Fades from the night colour into the top colour of the fifth theme.
        Fill(img, (x, y) => -10f, all, new Paint(Hex("#2a2046"), Themes[4].top));
        var rng = new Random(5);
        for (var i = 0; i < 40; i++)
        {
            // Small stars stay in the upper 80% of the picture, away from the lighter end of the
            // gradient.
            var x = (float)rng.NextDouble() * w; var y = (float)rng.NextDouble() * h * 0.8f;
            Fill(img, Circle(x, y, 1.2f + (float)rng.NextDouble() * 1.6f), all, Color.White.WithAlpha(0.5f + (float)rng.NextDouble() * 0.5f), 1.5f);
        }
        Fill(img, Polygon(StarPoints(w * 0.5f, h * 0.42f, 46, 20)), all, new Paint(Palette.GoldLight, Palette.Gold));
        // The glow goes over the star, not under it, so it tints the star as well.
        Fill(img, Circle(w * 0.5f, h * 0.42f, 60), all, Palette.GoldLight.WithAlpha(0.35f), 40f);
        return img;
    }

    /// <summary>
    /// One half of a chapter's cloud cover: a soft body with puffs along its bottom, top and middle edges (the
    /// halves overlap in the middle of the map; the outer edge runs off the screen).
    /// </summary>
    private static PixelImage CloudImage(bool right)
    {
        const int w = CloudWidth, h = CloudHeight;
        var img = Blank(w, h);
        var all = new RectF(0, 0, w, h);
        // Different seeds give the two halves different puffs, so they are not mirror images.
        var rng = new Random(right ? 21 : 12);
        // The body is 300 wide. It touches the outer edge of the image and leaves 80 pixels free
        // on the inner side: x = 0 to 300 for the left half and 80 to 380 for the right.
        var body = new RectF(right ? 80 : 0, 150, w - 80, h - 300);
        // The largest of the four edge distances is negative only inside the rectangle. The loops
        // below wrap this function in further unions, so each added puff makes every pixel dearer
        // to evaluate.
        Sdf puff = (x, y) => MathF.Max(MathF.Max(body.x - x, x - body.xMax), MathF.Max(body.y - y, y - body.yMax));
        for (var x = body.x; x <= body.xMax; x += 48f)
        {
            puff = Union(puff, Circle(x, body.yMax, 36 + (float)rng.NextDouble() * 8));
            puff = Union(puff, Circle(x + 16, body.y, 40 + (float)rng.NextDouble() * 20));
        }
        // The inner edge is the left side of the right half and the right side of the left half.
        // Its puffs have a radius below 72, which fits the 80 free pixels.
        var innerX = right ? body.x : body.xMax;
        for (var y = body.y; y <= body.yMax; y += 64f)
            puff = Union(puff, Circle(innerX, y, 46 + (float)rng.NextDouble() * 26));
        for (var i = 0; i < 10; i++)
        {
            var px = body.x + 30 + (float)rng.NextDouble() * (body.width - 60);
            var py = body.y + 60 + (float)rng.NextDouble() * (body.height - 120);
            puff = Union(puff, Circle(px, py, 50 + (float)rng.NextDouble() * 30));
        }
        // The same shape grown by 8 pixels and blurred, painted first so that a bluish rim shows
        // around the white cloud.
        Fill(img, Offset(puff, 8), all, Hex("#b9cde0").WithAlpha(0.75f), 14f);
        Fill(img, puff, all, new Paint(Hex("#ffffff"), Hex("#dfeaf5")));
        for (var i = 0; i < 10; i++)
        {
            // Highlights keep 40 pixels from the sides and 60 from the top and bottom of the body.
            var px = body.x + 40 + (float)rng.NextDouble() * (body.width - 80);
            var py = body.y + 60 + (float)rng.NextDouble() * (body.height - 120);
            Fill(img, Ellipse(px, py, 40, 16), all, Color.White.WithAlpha(0.7f), 14f);
        }
        return img;
    }

    private static PixelImage LoadingPicture(int n)
    {
        const int w = LoadingWidth, h = LoadingHeight;
        var img = Blank(w, h);
        var all = new RectF(0, 0, w, h);
        // The remainder wraps round, so picture 6 uses the first theme again. Even numbers get the
        // warmer sky, which still sets it apart from picture 1.
        var t = Themes[(n - 1) % Themes.Length];
        Fill(img, (x, y) => -10f, all, new Paint(n % 2 == 0 ? Hex("#ffd6a8") : Palette.SkyTop, Palette.SkyBottom));
        // Negative below a wavy horizon, so the fill covers the ground. The line stays within 4%
        // of the height around 62%, and n shifts the wave from picture to picture.
        Sdf hill = (x, y) => (h * 0.62f + MathF.Sin(x / w * MathF.Tau * 0.8f + n) * h * 0.04f) - y;
        Fill(img, hill, all, new Paint(t.top, t.bottom));
        var rng = new Random(40 + n);
        // Heights from 70% to 95% lie below the lowest point of the horizon at 66%, so each object
        // stands on the ground.
        for (var i = 0; i < 8; i++)
            Decoration(img, t.kind, 20 + (float)rng.NextDouble() * (w - 40), h * 0.7f + (float)rng.NextDouble() * h * 0.25f, 1.1f, rng);
        var emblem = UiArt.LogoEmblem(200, 154);
        Blit(img, emblem, w / 2f - 100, h * 0.3f, 1f);
        return img;
    }

    /// <summary>Blends <paramref name="src"/> onto <paramref name="dst"/> at (x, y), scaled (nearest pixel).</summary>
    private static void Blit(PixelImage dst, PixelImage src, float x, float y, float scale)
    {
        var w = (int)(src.width * scale); var h = (int)(src.height * scale);
        for (var j = 0; j < h; j++)
        for (var i = 0; i < w; i++)
        {
            // The position is cut to whole pixels, so a fractional x or y does not blend between
            // neighbours.
            var dx = (int)x + i; var dy = (int)y + j;
            // Pixels outside the target are skipped, which lets callers place an image partly over
            // the edge.
            if (dx < 0 || dy < 0 || dx >= dst.width || dy >= dst.height) continue;
            // Maps the target pixel back to the source; at scale 2, column 5 reads source column
            // 2. The Min keeps a rounded-up index inside the image.
            var c = src.GetPixel(Math.Min(src.width - 1, (int)(i / scale)), Math.Min(src.height - 1, (int)(j / scale)));
            if (c.a > 0) dst.BlendPixel(dx, dy, c);
        }
    }

    // ------------------------------------------------------------ pins and markers

    private static void PaintPins(SpriteSheetBuilder b)
    {
        // The three states share one shape and differ in colour; only the next stage also gets a
        // glow.
        b.Add(WorldMapPanel.PIN_CLEARED, () => PinImage(Hex("#ffe07a"), Hex("#f0a92a"), false), atlas: Atlas);
        b.Add(WorldMapPanel.PIN_NEXT, () => PinImage(Hex("#ff9ac0"), Hex("#e0457e"), true), atlas: Atlas);
        b.Add(WorldMapPanel.PIN_LOCKED, () => PinImage(Hex("#c9c4d6"), Hex("#857f96"), false), atlas: Atlas);
        b.Add(Flag, FlagImage, atlas: Atlas);
        // The pivot at the bottom centre puts the pointed end, not the middle of the picture, at
        // the marker's position.
        b.Add(PrincessMarker, MarkerImage, atlas: Atlas, pivot: new Vector2(0.5f, 0f));
        b.Add(Arrow, ArrowImage, atlas: Atlas);
    }

    private static PixelImage PinImage(Color light, Color dark, bool glow)
    {
        const int s = 128;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        // Must come first, so that only the part outside the pin remains visible.
        if (glow) Fill(img, Circle(64, 64, 52), box, Color.White.WithAlpha(0.7f), 26f);
        Shadow(img, Circle(64, 70, 44), box, new Vector2(0, 4), 5f, Palette.ShadowTint);
        Fill(img, Circle(64, 68, 46), box, Palette.Outline);
        // The same radius as the face but 6 pixels lower, so a dark crescent shows under the face
        // as the pin's thickness.
        Fill(img, Circle(64, 70, 41), box, dark);
        var face = Circle(64, 64, 41);
        Fill(img, face, box, new Paint(Palette.Shade(light, 0.2f), light));
        Fill(img, Ring(Circle(64, 64, 34), 3f), box, Color.White.WithAlpha(0.45f));
        Gloss(img, face, box, 5f, 0.5f, 0.4f);
        return img;
    }

    private static PixelImage FlagImage()
    {
        const int w = 54, h = 62;
        var img = Blank(w, h);
        var box = new RectF(0, 0, w, h);
        FillOutlined(img, RoundedRect(new RectF(10, 4, 6, 54), 3), box, Palette.Steel, Palette.Outline, 2.5f);
        // The cloth starts at x = 16, the right side of the pole.
        FillOutlined(img, Polygon([new(16, 6), new(48, 14), new(16, 30)]), box, new Paint(Palette.ButtonRed, Palette.ButtonRedDark), Palette.Outline, 2.5f);
        Fill(img, Polygon(StarPoints(26, 17, 5, 2.2f)), box, Palette.GoldLight);
        return img;
    }

    private static PixelImage MarkerImage()
    {
        const int w = 150, h = 180;
        var img = Blank(w, h);
        var box = new RectF(0, 0, w, h);
        // a map pin: round head over a point
        var pin = Union(Circle(75, 66, 58), Polygon([new(38, 104), new(112, 104), new(75, 172)]));
        Shadow(img, pin, box, new Vector2(0, 5), 6f, Palette.ShadowTint);
        FillOutlined(img, pin, box, new Paint(Hex("#ff9ac0"), Hex("#d63f7e")), Palette.Outline, 5f);
        // the princess's face with her crown
        Fill(img, Circle(75, 70, 40), box, Palette.Cream);
        // Three merged circles form the hair. The smaller face disc goes over their middle and
        // leaves a golden frame, so these two steps cannot be swapped.
        Fill(img, Union(Circle(75, 52, 36), Union(Circle(44, 78, 14), Circle(106, 78, 14))), box, Hex("#ffcf4a"));
        Fill(img, Circle(75, 78, 30), box, Hex("#ffe4cf"));
        Face(img, 75, 80, 50, Mood.Happy);
        // Follows the face and hair so that the crown rests on top of them; the gem comes last.
        FillOutlined(img, Polygon([new(52, 40), new(58, 18), new(68, 32), new(75, 12), new(82, 32), new(92, 18), new(98, 40)]), box,
            new Paint(Palette.GoldLight, Palette.GoldDark), Palette.Outline, 3f);
        Fill(img, Circle(75, 26, 4), box, Palette.GemPink);
        return img;
    }

    private static PixelImage ArrowImage()
    {
        const int s = 110;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        // Points upward and is symmetric about x = 55, so a moved corner needs its mirror moved as
        // well.
        var arrow = Union(Polygon([new(55, 10), new(100, 58), new(72, 58), new(72, 98), new(38, 98), new(38, 58), new(10, 58)]), Circle(55, 14, 2));
        Shadow(img, arrow, box, new Vector2(0, 4), 4f, Palette.ShadowTint);
        FillOutlined(img, arrow, box, new Paint(Palette.GoldLight, Palette.GoldDark), Palette.Outline, 5f);
        Gloss(img, arrow, box, 5f, 0.5f, 0.45f);
        return img;
    }
}
