/*
 * Paints the pictures for hits, blasts, shields, healing and the victory display, each as a still
 * image. The methods do not call one another and share no state: each creates a canvas, lays
 * shapes on it from back to front at fixed pixel positions and returns it. Rays and sparkles are
 * placed by stepping an angle round the centre with cosine and sine. Outlines come from filling a
 * grown copy of a shape before the shape itself, so those pairs must keep their order.
 */
using System.Numerics;
using RampartRally.Engine;
using static RampartRally.BattleArtPaint;

namespace RampartRally;

public static partial class BattleArt
{
    private static PixelImage HitSpark(Color c)
    {
        var img = new PixelImage(64, 64);
        Fill(img, Star(32, 32, 30, 10, 8), c.WithAlpha(0.9f));
        // White reaches radius 18, beyond the coloured star's valleys at 10, so it can show
        // between the coloured points as well as on top of them.
        Fill(img, Star(32, 32, 18, 7, 8, -67f), Color.White);
        return img;
    }

    /// <summary>A critical hit: a big golden star with white rays.</summary>
    private static PixelImage CriticalImg()
    {
        var img = new PixelImage(80, 80);
        for (var i = 0; i < 8; i++)
        {
            // Eight rays stand 45 degrees apart, and the extra 0.2 radians, about 11 degrees,
            // turns the whole set off the axes. They run from radius 20 to 38 and are painted
            // first, so the star lies over them.
            var a = i * MathF.PI / 4f + 0.2f;
            Fill(img, Segment(40 + MathF.Cos(a) * 20, 40 + MathF.Sin(a) * 20, 40 + MathF.Cos(a) * 38, 40 + MathF.Sin(a) * 38, 3.5f), Color.White.WithAlpha(0.9f));
        }
        Fill(img, Grow(Star(40, 40, 30, 13, 5), 3), Hex("#e07b12"));
        Fill(img, Star(40, 40, 30, 13, 5), Hex("#fff7b0"), Hex("#ffc21a"), 10, 70);
        Fill(img, Circle(40, 40, 7), Color.White);
        return img;
    }

    /// <summary>The ring a beaten monster leaves: a bright band with little sparkles.</summary>
    private static PixelImage KillRingImg()
    {
        var img = new PixelImage(80, 80);
        // The band runs from radius 28 to 36, and the sparkles below sit at 32, the middle of it.
        Fill(img, Cut(Circle(40, 40, 36), Circle(40, 40, 28)), Hex("#fff6d0").WithAlpha(0.85f), null, 0, -1, 2f);
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3f;
            Fill(img, Star(40 + MathF.Cos(a) * 32, 40 + MathF.Sin(a) * 32, 6, 2.5f, 4), Color.White);
        }
        return img;
    }

    private static PixelImage ExplosionImg()
    {
        var img = new PixelImage(96, 96);
        Fill(img, Circle(48, 48, 44), Hex("#ff7a2a").WithAlpha(0.45f), null, 0, -1, 10f);
        Fill(img, Star(48, 48, 40, 26, 11), Hex("#ffb13b").WithAlpha(0.9f));
        // The pale core reaches radius 26, the depth of the orange star's valleys, so orange stays
        // visible all round it.
        Fill(img, Star(48, 48, 26, 16, 9, -70f), Hex("#fff1a6"));
        return img;
    }

    private static PixelImage PierceImg()
    {
        var img = new PixelImage(64, 64);
        Fill(img, Segment(8, 56, 56, 8, 10), Hex("#8fe6ff").WithAlpha(0.8f));
        Fill(img, Segment(8, 56, 56, 8, 4), Color.White);
        // This fainter stroke crosses the first one at (28, 36). Being painted last and partly
        // clear, it tints the white core there.
        Fill(img, Segment(12, 20, 44, 52, 6), Hex("#8fe6ff").WithAlpha(0.6f));
        return img;
    }

    private static PixelImage PoofImg(Color c)
    {
        var img = new PixelImage(72, 48);
        // Three round puffs form the cloud, and the box joins them along the bottom so that no
        // gaps show between them.
        var s = Union(Union(Circle(22, 30, 14), Circle(38, 22, 16)), Union(Circle(52, 30, 13), Box(14, 28, 60, 42, 8)));
        Fill(img, Grow(s, 2), Darker(c, 0.8f).WithAlpha(0.6f));
        Fill(img, s, c.WithAlpha(0.9f));
        return img;
    }

    private static PixelImage ChargeImg()
    {
        var img = new PixelImage(80, 80);
        Fill(img, Cut(Circle(40, 40, 36), Circle(40, 40, 26)), Hex("#fff1a6").WithAlpha(0.75f), null, 0, -1, 3f);
        for (var i = 0; i < 6; i++)
        {
            // The ticks run from radius 28 to 38 over a band of 26 to 36, so each starts inside
            // the band and sticks out 2 pixels past it.
            var a = i * MathF.PI / 3f;
            Fill(img, Segment(40 + MathF.Cos(a) * 28, 40 + MathF.Sin(a) * 28, 40 + MathF.Cos(a) * 38, 40 + MathF.Sin(a) * 38, 4), Color.White);
        }
        return img;
    }

    private static PixelImage ShieldImg()
    {
        var img = new PixelImage(110, 110);
        // The low alpha keeps whatever is behind the shield visible. The rim covers radius 47 to
        // 52, which hides the disc's own edge at 50.
        Fill(img, Circle(55, 55, 50), Hex("#8fe6ff").WithAlpha(0.22f));
        Fill(img, Cut(Circle(55, 55, 52), Circle(55, 55, 47)), Hex("#bff4ff").WithAlpha(0.8f));
        Fill(img, Ellipse(38, 34, 12, 7), Color.White.WithAlpha(0.55f));
        return img;
    }

    private static PixelImage HealImg()
    {
        var img = new PixelImage(80, 80);
        foreach (var (x, y, s) in new[] { (40f, 30f, 12f), (20f, 50f, 7f), (60f, 52f, 8f) })
        {
            // Here s is half the arm length and 0.35 of it half the arm width: with s = 12 the
            // plus is 24 long and 8.4 thick.
            var plus = Union(Box(x - s * 0.35f, y - s, x + s * 0.35f, y + s, 2), Box(x - s, y - s * 0.35f, x + s, y + s * 0.35f, 2));
            Fill(img, Grow(plus, 2), Hex("#2f9e45"));
            Fill(img, plus, Hex("#b8ffb0"));
        }
        return img;
    }

    private static PixelImage BannerImg(Color a, Color b)
    {
        var img = new PixelImage(420, 130);
        var ribbon = Polygon(new Vector2(10, 40), new Vector2(60, 40), new Vector2(60, 110), new Vector2(10, 110), new Vector2(30, 75));
        // The right tail mirrors the left, each x being 420 minus its partner: 10 becomes 410 and
        // the notch at 30 becomes 390. Both tails run 15 pixels under the plate, which is painted
        // later and hides their inner ends.
        var ribbon2 = Polygon(new Vector2(410, 40), new Vector2(360, 40), new Vector2(360, 110), new Vector2(410, 110), new Vector2(390, 75));
        Fill(img, Grow(Union(ribbon, ribbon2), 3), Ink);
        Fill(img, Union(ribbon, ribbon2), Darker(b, 0.85f));
        Sticker(img, Box(45, 18, 375, 100, 22), a, b, Ink, 4, 18, 100);
        // "CLEAR" in chunky strokes
        Shape t = (x, y) => 1e9f;
        // Each call adds a stroke to the one shape t. Outlining waits until the whole word is
        // collected; stroke by stroke, the ink of a later stroke would cut across an earlier one
        // at the joints.
        void L(float x0, float y0, float x1, float y1) => t = Union(t, Segment(x0, y0, x1, y1, 11));
        // C: an arc of short strokes with round ends like the other letters (a ring with a box cut out of it left
        // the outline's corners showing inside the opening)
        const int arcSteps = 12;
        for (var i = 0; i < arcSteps; i++)
        {
            // Each step covers 270 / 12 = 22.5 degrees, from 45 round to 315, so the opening faces
            // right. The sine is subtracted because y grows downward; the first stroke starts near
            // (123, 46), at the upper tip of the letter.
            var a0 = (45f + 270f * i / arcSteps) * MathF.PI / 180f;
            var a1 = (45f + 270f * (i + 1) / arcSteps) * MathF.PI / 180f;
            L(110 + 18.5f * MathF.Cos(a0), 59 - 18.5f * MathF.Sin(a0), 110 + 18.5f * MathF.Cos(a1), 59 - 18.5f * MathF.Sin(a1));
        }
        // L
        L(150, 36, 150, 82); L(150, 82, 178, 82);
        // E
        L(195, 36, 195, 82); L(195, 36, 222, 36); L(195, 59, 217, 59); L(195, 82, 222, 82);
        // A
        L(238, 82, 254, 36); L(254, 36, 270, 82); L(244, 66, 264, 66);
        // R
        L(288, 36, 288, 82); L(288, 36, 306, 36); L(306, 36, 312, 47); L(312, 47, 306, 59); L(306, 59, 288, 59); L(296, 59, 314, 82);
        Fill(img, Grow(t, 3.5f), Ink);
        Fill(img, t, Color.White);
        return img;
    }

    private static PixelImage BurstImg()
    {
        var img = new PixelImage(160, 160);
        for (var i = 0; i < 12; i++)
        {
            // A ray spans 0.12 radians to each side of its angle, 0.24 out of the 0.52 between
            // neighbours, so the gaps are a little wider than the rays. The disc painted
            // afterwards softens the point where they all meet.
            var a = i * MathF.PI / 6f;
            Fill(img, Polygon(new Vector2(80, 80), new Vector2(80 + MathF.Cos(a - 0.12f) * 78, 80 + MathF.Sin(a - 0.12f) * 78),
                new Vector2(80 + MathF.Cos(a + 0.12f) * 78, 80 + MathF.Sin(a + 0.12f) * 78)), Hex("#fff1a6").WithAlpha(0.55f));
        }
        Fill(img, Circle(80, 80, 30), Hex("#fff6d0").WithAlpha(0.7f), null, 0, -1, 12f);
        return img;
    }

    private static PixelImage ConfettiImg()
    {
        var img = new PixelImage(270, 300);
        // The seed and the order of the draws fix the layout: x, y, then angle for each piece. An
        // extra draw inside the loop would move all the pieces after it.
        var rng = new Random(11);
        var colours = new[] { "#ff6fae", "#5ab8ff", "#ffcf4a", "#6fd36a", "#a77bff", "#ff7066" };
        for (var i = 0; i < 70; i++)
        {
            var x = rng.Next(5, 265); var y = rng.Next(5, 295);
            // Half a turn is enough, since a strip looks the same when reversed. The sine is then
            // not negative, so a piece extends sideways or down from its start point.
            var a = (float)rng.NextDouble() * MathF.PI;
            var c = Hex(colours[i % colours.Length]);
            Fill(img, Segment(x, y, x + MathF.Cos(a) * 9, y + MathF.Sin(a) * 9, 5), c);
        }
        return img;
    }

    private static PixelImage StarsImg()
    {
        var img = new PixelImage(240, 110);
        foreach (var (x, y, r) in new[] { (50f, 66f, 32f), (120f, 46f, 42f), (190f, 66f, 32f) })
        {
            // The middle star reaches up to row 46 - 42 = 4, which leaves just enough room for the
            // outline of 4.
            Fill(img, Grow(Star(x, y, r, r * 0.45f, 5), 4), Ink);
            Fill(img, Star(x, y, r, r * 0.45f, 5), Hex("#fff1a6"), Hex("#f5b82e"), y - r, y + r);
        }
        return img;
    }

    private static PixelImage WindImg()
    {
        var img = new PixelImage(160, 110);
        // A huge distance everywhere means an empty shape, so the first Union yields only the
        // stroke that is added.
        Shape s = (x, y) => 1e9f;
        for (var i = 0; i < 3; i++)
        {
            var y = 26 + i * 28f;
            s = Union(s, Segment(12 + i * 10, y, 118 - i * 6, y, 7));
            // A ring whose lowest part overlaps the streak's end becomes a curl once the box
            // removes its upper left part. The box starts at x = 90, which clears even the third
            // ring's left edge at 106 - 12 = 94; moving the rings further left would leave a scrap
            // behind.
            s = Union(s, Cut(Cut(Circle(118 - i * 6, y - 10, 12), Circle(118 - i * 6, y - 10, 5)), Box(90, y - 30, 118 - i * 6, y - 8, 0)));
        }
        Fill(img, Grow(s, 2), Hex("#5ab8ff").WithAlpha(0.7f));
        Fill(img, s, Hex("#e8fbff"));
        // the little fairy
        Fill(img, Ellipse(140, 30, 10, 14), Hex("#b8f0ff").WithAlpha(0.8f));
        Sticker(img, Circle(140, 44, 9), Hex("#ffe6d2"), Hex("#f4c2a0"), Ink, 2, 35, 53);
        Fill(img, Circle(137, 43, 1.6f), Ink); Fill(img, Circle(143, 43, 1.6f), Ink);
        return img;
    }
}
