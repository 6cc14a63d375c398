/*
 * Draws the pictures of the settings screen and the guide in code and keeps them as one sprite
 * sheet for the whole process. The first read of Shared runs Build, which pairs each sprite key
 * with a drawing method and has SpriteSheetBuilder fill a registry. CopyInto then hands the
 * finished sprites to a scene, and it must run before that scene looks up the keys, as
 * TutorialPanel.Create does. The drawing methods share no state: each makes a blank image, paints
 * shapes from back to front and returns it, so the order of calls inside them decides what covers
 * what.
 */
using System.Globalization;
using System.Numerics;
using RampartRally.Engine;
using static RampartRally.ArtKit;

namespace RampartRally;

/// <summary>
/// The art of the settings screen, the guide and the review prompt: the music and effects icons (on and crossed
/// out), the volume slider pieces, the language chips, the five guide pictures and the review stars.
/// </summary>
public static partial class SettingsArt
{
    /// <summary>
    /// Build files the sprites under this name and CopyInto asks for the atlas by it. If the two
    /// ever differed, the null test in CopyInto would skip the atlas silently.
    /// </summary>
    public const string Atlas = "UI/Setting";

    /// <summary>
    /// These keys serve both registration in Build and lookup in a scene. Music also acts as the
    /// marker by which CopyInto knows that a scene has been served.
    /// </summary>
    public const string Music = "UI/Setting/music";
    public const string NonMusic = "UI/Setting/nonmusic";
    public const string Sound = "UI/Setting/sound";
    public const string NonSound = "UI/Setting/nonsound";
    public const string SliderTrack = "UI/Setting/SliderTrack";
    public const string SliderFill = "UI/Setting/SliderFill";
    public const string SliderKnob = "UI/Setting/SliderKnob";
    public const string Chip = "UI/Setting/Chip";
    public const string ChipOn = "UI/Setting/ChipOn";
    public const string Check = "UI/Setting/Check";
    public const string Globe = "UI/Setting/Globe";
    public const string Shield = "UI/Setting/Shield";
    public const string Star = "UI/Setting/Star";
    public const string Dot = "UI/Setting/Dot";
    public const string RoundButton = "UI/Setting/RoundButton";
    /// <summary>
    /// Build registers this many guide pictures, while TutorialPanel loops over its own PAGES, also
    /// 5. Change both together, or the panel asks for keys that were never registered.
    /// </summary>
    public const int GuidePages = 5;
    /// <summary>
    /// TutorialPanel hangs the picture 130 below the frame's top, so 440 of height ends at 570,
    /// with the page dots placed at 610. A taller picture eats into that gap of 40.
    /// </summary>
    public const int GuideWidth = 720, GuideHeight = 440;

    /// <summary>The picture of a guide page (0 to 4).</summary>
    public static string Guide(int page) => "UI/Guide/Page" + (page + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// One thread runs Build while others wait for its result. An exception from Build is cached by
    /// Lazy too, so later reads throw it again instead of retrying.
    /// </summary>
    private static readonly Lazy<ResourceRegistry> s_shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static ResourceRegistry Shared => s_shared.Value;

    /// <summary>Copies the art into a scene (once; later calls do nothing).</summary>
    public static void CopyInto(Scene scene)
    {
        var res = scene.Resources;
        // One sprite stands for the whole set. Testing it before touching Shared also means a
        // repeated call never triggers the drawing.
        if (res.GetSprite(Music) != null) return;
        var shared = Shared;
        foreach (var s in shared.Sprites) res.AddSprite(s);
        if (shared.GetAtlas(Atlas) is { } a) res.AddAtlas(a);
    }

    private static ResourceRegistry Build()
    {
        var registry = new ResourceRegistry();
        var b = new SpriteSheetBuilder();
        b.Add(Music, () => MusicIcon(false), atlas: Atlas);
        b.Add(NonMusic, () => MusicIcon(true), atlas: Atlas);
        b.Add(Sound, () => SpeakerIcon(false), atlas: Atlas);
        b.Add(NonSound, () => SpeakerIcon(true), atlas: Atlas);
        // The border must hold the round ends so that slicing stretches only the straight middle:
        // the bar starts at 4 with radius 20, so its curve ends at 24, inside 30.
        b.Add(SliderTrack, TrackImage, atlas: Atlas, border: new Vector4(30, 20, 30, 20));
        // Here the bar starts at 2 with radius 18, so the curve ends at 20, inside the border of
        // 24.
        b.Add(SliderFill, FillImage, atlas: Atlas, border: new Vector4(24, 14, 24, 14));
        b.Add(SliderKnob, KnobImage, atlas: Atlas);
        // The chip's body starts at 6 with radius 30, so the corners end at 36, inside 40. At the
        // bottom the body ends at 102 and its corners begin at 72, exactly where the border does
        // (112 - 40).
        b.Add(Chip, () => ChipImage(false), atlas: Atlas, border: new Vector4(40, 40, 40, 40));
        b.Add(ChipOn, () => ChipImage(true), atlas: Atlas, border: new Vector4(40, 40, 40, 40));
        b.Add(Check, CheckImage, atlas: Atlas);
        b.Add(Globe, GlobeImage, atlas: Atlas);
        b.Add(Shield, ShieldImage, atlas: Atlas);
        b.Add(Star, StarImage, atlas: Atlas);
        b.Add(Dot, DotImage, atlas: Atlas);
        b.Add(RoundButton, RoundImage, atlas: Atlas);
        for (var i = 0; i < GuidePages; i++)
        {
            // A for loop has a single variable that lambdas share, so a callback run after the
            // loop would see 5. The copy gives each callback its own page; Guide(i) is evaluated
            // at once and needs none.
            var page = i;
            b.Add(Guide(i), () => GuideImage(page), atlas: Atlas);
        }
        b.Build(registry, "SettingsSheet");
        return registry;
    }

    private static Color Hex(string h) => Color.Hex(h);

    // ------------------------------------------------------------ icons

    /// <summary>A round badge behind each sound icon: warm when on, grey when off.</summary>
    private static void Badge(PixelImage img, RectF box, bool off)
    {
        // Only the width is read, so the box must be square. At 140 the disc has centre (70, 68)
        // and radius 62 and ends at 130, which leaves 10 below it for the shadow shifted down by
        // 5.
        var s = box.width;
        var disc = Circle(s / 2, s / 2 - 2, s / 2 - 8);
        Shadow(img, disc, box, new Vector2(0, 5), 5f, Palette.ShadowTint);
        var paint = off ? new Paint(Palette.ButtonGrey, Palette.ButtonGreyDark) : new Paint(Palette.ButtonYellow, Palette.ButtonYellowDark);
        FillOutlined(img, disc, box, paint, Palette.Outline, 5f);
        Gloss(img, disc, box, 8f, 0.3f);
    }

    /// <summary>
    /// The ends scale with the box, running from (33.6, 30.8) to (106.4, 103.6) at 140, but the
    /// thickness does not. Call it last, since it has to lie over the symbol.
    /// </summary>
    private static void Cross(PixelImage img, RectF box)
    {
        var s = box.width;
        var slash = Capsule(new Vector2(s * 0.24f, s * 0.22f), new Vector2(s * 0.76f, s * 0.74f), 14f);
        FillOutlined(img, slash, box, Palette.ButtonRed, Palette.Outline, 4f);
    }

    private static PixelImage MusicIcon(bool off)
    {
        const int s = 140;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        Badge(img, box, off);
        var ink = off ? Hex("#eef0f4") : Palette.TextLight;
        // two eighth notes joined by a beam
        Sdf note = Union(Ellipse(50, 92, 15, 11), Ellipse(92, 84, 15, 11));
        // The parts are merged before painting so that one outline runs round the whole figure,
        // with no seams where stems, heads and beam meet.
        note = Union(note, Capsule(new Vector2(62, 92), new Vector2(62, 42), 8f));
        note = Union(note, Capsule(new Vector2(104, 84), new Vector2(104, 34), 8f));
        note = Union(note, Polygon([new Vector2(58, 36), new Vector2(108, 26), new Vector2(108, 42), new Vector2(58, 52)]));
        FillOutlined(img, note, box, ink, Palette.Outline, 4f);
        if (off) Cross(img, box);
        return img;
    }

    private static PixelImage SpeakerIcon(bool off)
    {
        const int s = 140;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        Badge(img, box, off);
        var ink = off ? Hex("#eef0f4") : Palette.TextLight;
        // The box reaches x = 52 and the cone starts at 48; the overlap of 4 joins them into one
        // outlined shape.
        var body = Union(RoundedRect(new RectF(30, 54, 22, 30), 4),
            Polygon([new Vector2(48, 56), new Vector2(76, 34), new Vector2(76, 104), new Vector2(48, 82)]));
        FillOutlined(img, body, box, ink, Palette.Outline, 4f);
        if (!off)
        {
            // Both waves are centred on (76, 69), the middle of the cone's open edge (34 to 104).
            // A muted speaker gets the cross instead of them.
            FillOutlined(img, Polyline(ArcPoints(76, 69, 18, -45, 45), 7f), box, ink, Palette.Outline, 3f);
            FillOutlined(img, Polyline(ArcPoints(76, 69, 32, -50, 50), 7f), box, ink, Palette.Outline, 3f);
        }
        else Cross(img, box);
        return img;
    }

    private static PixelImage TrackImage()
    {
        const int w = 120, h = 56;
        var img = Blank(w, h);
        var box = new RectF(0, 0, w, h);
        var bar = RoundedRect(new RectF(4, 8, w - 8, h - 16), (h - 16) / 2f);
        FillOutlined(img, bar, box, new Paint(Hex("#6b4a36"), Hex("#8a6449")), Palette.Outline, 4f);
        Fill(img, Translate(RoundedRect(new RectF(10, 14, w - 20, 8), 4), 0, 0), box, Hex("#00000033"));
        return img;
    }

    private static PixelImage FillImage()
    {
        const int w = 100, h = 40;
        var img = Blank(w, h);
        var box = new RectF(0, 0, w, h);
        var bar = RoundedRect(new RectF(2, 2, w - 4, h - 4), (h - 4) / 2f);
        Fill(img, bar, box, new Paint(Palette.ButtonGreen, Palette.ButtonGreenDark));
        Gloss(img, bar, box, 4f, 0.35f, 0.5f);
        return img;
    }

    private static PixelImage KnobImage()
    {
        const int s = 96;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        var disc = Circle(s / 2f, s / 2f - 2, 38);
        Shadow(img, disc, box, new Vector2(0, 4), 5f, Palette.ShadowTint);
        FillOutlined(img, disc, box, new Paint(Palette.GoldLight, Palette.GoldDark), Palette.Outline, 5f);
        // The flat centre goes on before the gloss, so the highlight runs over it as well.
        Fill(img, Circle(s / 2f, s / 2f - 2, 16), box, Palette.Gold);
        Gloss(img, disc, box, 6f, 0.4f);
        return img;
    }

    private static PixelImage ChipImage(bool on)
    {
        const int w = 112, h = 112;
        var img = Blank(w, h);
        var box = new RectF(0, 0, w, h);
        var body = RoundedRect(new RectF(6, 6, w - 12, h - 16), 30);
        Shadow(img, body, box, new Vector2(0, 5), 4f, Palette.ShadowTint);
        // The two states differ only in colours. Keep the shape common to both, because Build
        // gives them the same slicing border.
        var paint = on ? new Paint(Palette.ButtonBlue, Palette.ButtonBlueDark) : new Paint(Palette.Cream, Palette.Parchment);
        FillOutlined(img, body, box, paint, on ? Palette.Outline : Palette.PanelBorder, 4f);
        Gloss(img, body, box, 6f, 0.3f);
        return img;
    }

    private static PixelImage CheckImage()
    {
        const int s = 72;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        var disc = Circle(36, 36, 30);
        FillOutlined(img, disc, box, Palette.ButtonGreen, Palette.Outline, 4f);
        Fill(img, Polyline([new Vector2(22, 37), new Vector2(32, 48), new Vector2(51, 25)], 8f), box, Palette.TextLight);
        return img;
    }

    private static PixelImage GlobeImage()
    {
        const int s = 120;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        var disc = Circle(60, 60, 48);
        FillOutlined(img, disc, box, new Paint(Palette.GemBlue, Palette.GemBlueDark), Palette.Outline, 5f);
        var land = Union(Ellipse(44, 48, 18, 14), Ellipse(78, 74, 16, 20));
        Fill(img, Intersect(land, disc), box, Palette.GrassLight);
        // The meridian touches the disc's edge at y = 12 and 108, and the equator runs from 10 to
        // 110 where the disc spans 12 to 108. Without the intersection both would spill over the
        // outline.
        Fill(img, Intersect(Ring(Ellipse(60, 60, 22, 48), 4f), disc), box, Hex("#ffffff88"));
        Fill(img, Intersect(Capsule(new Vector2(10, 60), new Vector2(110, 60), 4f), disc), box, Hex("#ffffff88"));
        Gloss(img, disc, box, 6f, 0.3f);
        return img;
    }

    private static PixelImage ShieldImage()
    {
        const int s = 120;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        var shield = Polygon([new Vector2(60, 10), new Vector2(104, 26), new Vector2(98, 72), new Vector2(60, 110), new Vector2(22, 72), new Vector2(16, 26)]);
        FillOutlined(img, shield, box, new Paint(Palette.ButtonGreen, Palette.ButtonGreenDark), Palette.Outline, 5f);
        Fill(img, RoundedRect(new RectF(44, 52, 32, 28), 5), box, Palette.Cream);
        // The ring spans y = 38 to 62 and the body starts at 52. Since both are cream, the lower
        // part of the ring vanishes into the body and the result reads as a padlock.
        Fill(img, Ring(Ellipse(60, 50, 10, 12), 6f), box, Palette.Cream);
        Gloss(img, shield, box, 6f, 0.25f);
        return img;
    }

    private static PixelImage StarImage()
    {
        const int s = 120;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        var star = Polygon(StarPoints(60, 64, 52, 24));
        Shadow(img, star, box, new Vector2(0, 5), 5f, Palette.ShadowTint);
        FillOutlined(img, star, box, new Paint(Palette.GoldLight, Palette.GoldDark), Palette.Outline, 5f);
        Gloss(img, star, box, 6f, 0.35f);
        return img;
    }

    private static PixelImage DotImage()
    {
        const int s = 40;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        // One picture serves both states: TutorialPanel.UpdatePage marks the current page by
        // setting the Image's colour.
        FillOutlined(img, Circle(20, 20, 15), box, Palette.TextLight, Palette.Outline, 3f);
        return img;
    }

    private static PixelImage RoundImage()
    {
        const int s = 120;
        var img = Blank(s, s);
        var box = new RectF(0, 0, s, s);
        // The arrow is left out because TutorialPanel lays a separate arrow image on top, turned
        // by 180 degrees for the previous button.
        var disc = Circle(60, 58, 50);
        Shadow(img, disc, box, new Vector2(0, 5), 5f, Palette.ShadowTint);
        FillOutlined(img, disc, box, new Paint(Palette.ButtonBlue, Palette.ButtonBlueDark), Palette.Outline, 5f);
        Gloss(img, disc, box, 6f, 0.35f);
        return img;
    }
}
