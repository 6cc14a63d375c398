/*
 * Registers the battle HUD's drawn sprites by name, giving the sheet builder a painter delegate
 * for each rather than a finished image. Each painter makes its own canvas and layers shapes from
 * back to front, so the order of its calls decides what stays visible. The painters share no
 * state, and y grows downward.
 */
using System.Numerics;
using RampartRally.Engine;
using static RampartRally.BattleArtPaint;

namespace RampartRally;

public static partial class BattleArt
{
    /// <summary>The HUD's own pieces: a 9-slice panel, buttons, the pause icon, the boss marker, the miss mark.</summary>
    private static void BuildHudSprites(SpriteSheetBuilder b)
    {
        // The 24 px borders keep the corners unscaled and leave 72 - 2 × 24 = 24 px in the middle
        // to stretch.
        b.Add("UI/Battle/Panel", () => PanelImg(Color.White, Hex("#d8d0c8")), "Battle/Field", pixelsPerUnit: 100f, border: new Vector4(24, 24, 24, 24));
        // Each pass has its own name and colours, so a painter run later still gets the right
        // pair.
        foreach (var (name, a, bottom) in new[] { ("Green", "#7fe07a", "#3c9a45"), ("Red", "#ff8478", "#c2413c"), ("Blue", "#6cc2ff", "#2f78c9"), ("Yellow", "#ffd65e", "#d08d1c") })
            b.Add("UI/Battle/Button/" + name, () => PanelImg(Hex(a), Hex(bottom)), "Battle/Field", pixelsPerUnit: 100f, border: new Vector4(26, 26, 26, 26));
        b.Add("UI/Battle/Pause", () => PauseImg(), "Battle/Field", pixelsPerUnit: 100f);
        b.Add("UI/Battle/BossMarker", () => BossMarkerImg(), "Battle/Field", pixelsPerUnit: 100f);
        b.Add("UI/Battle/Miss", () => MissImg(), "Battle/Field", pixelsPerUnit: 100f);
        b.Add("UI/Battle/WallIcon", () => WallIconImg(), "Battle/Field", pixelsPerUnit: 100f);
    }

    private static PixelImage PanelImg(Color top, Color bottom)
    {
        var img = new PixelImage(72, 72);
        Fill(img, Box(0, 3, 72, 72, 22), new Color(0, 0, 0, 0.25f), null, 0, -1, 3f);
        // Ink spans 1 to 71 and the face 5 to 67, which leaves a 4 px rim.
        Fill(img, Box(1, 0, 71, 68, 22), Ink);
        Fill(img, Box(5, 4, 67, 64, 18), top, bottom, 4, 64);
        Fill(img, Box(9, 7, 63, 30, 12), Color.White.WithAlpha(0.28f));
        return img;
    }

    private static PixelImage PauseImg()
    {
        var img = new PixelImage(110, 110);
        Sticker(img, Circle(55, 55, 48), Hex("#fff7e6"), Hex("#e2d3c0"), Ink, 5, 7, 103);
        // The bars are 14 px wide with a 10 px gap, centred on the disc's x of 55.
        Fill(img, Box(36, 32, 50, 78, 4), Ink);
        Fill(img, Box(60, 32, 74, 78, 4), Ink);
        return img;
    }

    private static PixelImage BossMarkerImg()
    {
        var img = new PixelImage(64, 64);
        Sticker(img, Circle(32, 34, 26), Hex("#ff7a7a"), Hex("#c2334a"), Ink, 3, 8, 60);
        var crown = Polygon(new Vector2(18, 36), new Vector2(16, 18), new Vector2(25, 26), new Vector2(32, 12), new Vector2(39, 26), new Vector2(48, 18), new Vector2(46, 36));
        // The grown crown must come first; the gold one then covers all but its outline.
        Fill(img, Grow(crown, 2), Ink);
        Fill(img, crown, Hex("#fff1a6"), Hex("#f5b82e"), 12, 36);
        Eyes(img, 32, 44, 7, 3, 1, Ink);
        return img;
    }

    private static PixelImage MissImg()
    {
        var img = new PixelImage(300, 130);
        // Starts as a shape infinitely far away in effect, so the first union yields just the
        // first stroke.
        Shape t = (x, y) => 1e9f;
        void L(float x0, float y0, float x1, float y1) => t = Union(t, Segment(x0, y0, x1, y1, 20));
        L(40, 100, 40, 30); L(40, 30, 70, 70); L(70, 70, 100, 30); L(100, 30, 100, 100);
        L(135, 30, 135, 100);
        // two S shapes
        foreach (var ox in new[] { 170f, 235f })
        {
            L(ox + 45, 34, ox + 12, 34); L(ox + 12, 34, ox + 8, 50); L(ox + 8, 50, ox + 14, 64); L(ox + 14, 64, ox + 40, 68);
            L(ox + 40, 68, ox + 46, 82); L(ox + 46, 82, ox + 40, 96); L(ox + 40, 96, ox + 6, 96);
        }
        // Outlining the joined strokes at once keeps ink lines out of the places where they meet.
        Fill(img, Grow(t, 6), Ink);
        Fill(img, t, Hex("#ffb0b0"), Hex("#ff4a5a"), 20, 110);
        return img;
    }

    private static PixelImage WallIconImg()
    {
        var img = new PixelImage(96, 96);
        Shape tower = Box(14, 30, 82, 88, 6);
        // Battlements start every 18 px and are 12 wide, leaving 6 px gaps; reaching down to 36
        // overlaps the body from 30, so they merge.
        for (var i = 0; i < 4; i++) tower = Union(tower, Box(14 + i * 18, 14, 26 + i * 18, 36, 3));
        Sticker(img, tower, Hex("#efe2cc"), Hex("#a48b6c"), Ink, 4, 14, 88);
        Fill(img, Box(38, 58, 58, 88, 9), Hex("#7a4a2b"));
        return img;
    }
}
