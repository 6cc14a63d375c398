/*
 * Registers the game's sprites under fixed text names and paints them with ArtKit and ArtKitIcons.
 * The first read of Shared runs Build, which lets the painters fill one SpriteSheetBuilder and
 * then writes the result into a registry; later reads return that same registry. AddKit is the
 * single painter listed and passes the builder on to the methods for buttons, panels, icons and
 * scenery. The constants and name methods in the middle are used for registering, and callers
 * should use them for lookup too, so that both sides agree on the spelling.
 */
using System.Numerics;
using RampartRally.Engine;
using static RampartRally.ArtKit;

namespace RampartRally;

/// <summary>
/// The game's procedural sprites, painted once per process into sprite sheets and kept in one shared registry.
/// A scene copies them with <c>scene.Resources.CopyFrom(ArtKitLibrary.Shared)</c> (or <see cref="CopyInto"/>).
/// To add sprites, write a painter that adds images to the builder and list it in <see cref="Painters"/>.
/// </summary>
public static class ArtKitLibrary
{
    /// <summary>Everything that paints sprites at start-up, in order. Add new painters here.</summary>
    private static readonly Action<SpriteSheetBuilder>[] Painters =
    [
        AddKit,
    ];

    /// <summary>
    /// ExecutionAndPublication lets one thread run Build while others wait for its result. If Build
    /// throws, the Lazy keeps the exception and throws it again on later reads, without a retry. A
    /// painter must not read Shared itself, because Build is still running then and the Lazy would
    /// throw.
    /// </summary>
    private static readonly Lazy<ResourceRegistry> s_shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The shared registry (built on first use, then read-only).</summary>
    public static ResourceRegistry Shared => s_shared.Value;

    /// <summary>Copies every procedural sprite and atlas into a scene's resources.</summary>
    public static void CopyInto(Scene scene) => scene.Resources.CopyFrom(Shared);

    /// <summary>
    /// Order matters: the painters must have added their sprites before builder.Build writes them
    /// to the registry, so a new sprite belongs in a painter and not after that call.
    /// </summary>
    private static ResourceRegistry Build()
    {
        var registry = new ResourceRegistry();
        var builder = new SpriteSheetBuilder();
        foreach (var paint in Painters) paint(builder);
        builder.Build(registry);
        return registry;
    }

    // ------------------------------------------------------------ sprite names of the kit

    public const string White = "Kit/White";
    /// <summary>
    /// ArtKit has a shape function of the same name. In this class the plain word is the sprite's
    /// name and the shape is written ArtKit.Circle; the same goes for Ring.
    /// </summary>
    public const string Circle = "Kit/Circle";
    public const string Glow = "Kit/Glow";
    public const string PanelPopup = "Kit/Panel/Popup";
    public const string PanelParchment = "Kit/Panel/Parchment";
    public const string PanelDark = "Kit/Panel/Dark";
    public const string PanelStone = "Kit/Panel/Stone";
    public const string BarBack = "Kit/Bar/Back";
    public const string BarFill = "Kit/Bar/Fill";
    public const string Ring = "Kit/Ring";
    public const string Sky = "Kit/Sky";
    public const string Cloud = "Kit/Cloud";
    public const string Grass = "Kit/Grass";
    public const string Wall = "Kit/Wall";
    /// <summary>
    /// The ball sprite used in the field. Icon("Ball") is a second entry with the same picture but
    /// without this one's pixelsPerUnit.
    /// </summary>
    public const string Ball = "Kit/Ball";

    /// <summary>Button sprite names by colour: "Green", "Blue", "Yellow", "Red", "Grey".</summary>
    public static string Button(string colour) => "Kit/Button/" + colour;
    /// <summary>Icon sprite names: "Coin", "Gem", "BlueGem", "Soul", "Energy", "Heart", "Sword", "Ball", "Shield", "Gear", "Lock", "Star", "Arrow", "Pause", "Close".</summary>
    public static string Icon(string name) => "Kit/Icon/" + name;
    /// <summary>The round badge of an element word.</summary>
    public static string ElementBadge(string element) => "Kit/Element/" + element;
    /// <summary>A cute round blob in an element's colour, with a face.</summary>
    public static string Blob(string element) => "Kit/Blob/" + element;

    /// <summary>Pixels of the 9-slice border of the button sprites.</summary>
    public const int ButtonBorder = 40;
    /// <summary>
    /// Must cover the rounded corners, or they would be stretched along with the middle. The
    /// largest case is the popup: its radius of 34 plus the margin of 6 ends at 40, and at the
    /// bottom 34 plus 10 ends at 44. On a 128 pixel sprite, 32 pixels remain in the middle to
    /// stretch.
    /// </summary>
    public const int PanelBorder = 48;

    /// <summary>
    /// Adds the basic white shapes itself, then calls the group methods, and last adds the sprites
    /// made per element. White is handed over as a finished image, while the others are passed as
    /// functions that paint when the builder calls them.
    /// </summary>
    private static void AddKit(SpriteSheetBuilder b)
    {
        var white = Blank(8, 8);
        // A constant distance of -10 counts as well inside the shape at any pixel, so the whole
        // image is filled with no softened edge.
        Fill(white, (x, y) => -10f, new RectF(0, 0, 8, 8), Color.White);
        b.Add(White, white);

        b.Add(Circle, () =>
        {
            var circle = Blank(128, 128);
            Fill(circle, ArtKit.Circle(64, 64, 62), new RectF(0, 0, 128, 128), Color.White);
            return circle;
        });

        b.Add(Glow, () =>
        {
            var glow = Blank(96, 96);
            Fill(glow, ArtKit.Circle(48, 48, 24), new RectF(0, 0, 96, 96), Color.White, 44f);
            return glow;
        });

        b.Add(Ring, () =>
        {
            var ring = Blank(128, 128);
            Fill(ring, ArtKit.Ring(ArtKit.Circle(64, 64, 54), 14), new RectF(0, 0, 128, 128), Color.White);
            return ring;
        });

        AddButtons(b);
        AddPanels(b);
        AddIcons(b);
        AddField(b);
        // The loop variable is new in each round, so the functions created here keep their own
        // element even if they run after the loop has ended.
        foreach (var e in Palette.Elements)
        {
            b.Add(ElementBadge(e), () => ArtKitIcons.ElementBadge(e, 64));
            // At 200 pixels per unit, the 128 pixel blob is 0.64 units wide.
            b.Add(Blob(e), () => BlobImage(e, 128), pixelsPerUnit: 200f);
        }
        // 96 pixels at 240 per unit make the ball 0.4 units wide.
        b.Add(Ball, () => ArtKitIcons.Ball(96), pixelsPerUnit: 240f);
    }

    /// <summary>
    /// Pairs a colour word with its face and dark shades. The word becomes the end of the sprite
    /// name, so it has to match what callers pass to Button.
    /// </summary>
    private static void AddButtons(SpriteSheetBuilder b)
    {
        (string name, Color top, Color dark)[] colours =
        [
            ("Green", Palette.ButtonGreen, Palette.ButtonGreenDark),
            ("Blue", Palette.ButtonBlue, Palette.ButtonBlueDark),
            ("Yellow", Palette.ButtonYellow, Palette.ButtonYellowDark),
            ("Red", Palette.ButtonRed, Palette.ButtonRedDark),
            ("Grey", Palette.ButtonGrey, Palette.ButtonGreyDark),
        ];
        // The three variables are new for each entry, so the painting functions hold on to their
        // own colours.
        foreach (var (name, top, dark) in colours)
            b.Add(Button(name), () => ButtonImage(top, dark), border: new Vector4(ButtonBorder, ButtonBorder, ButtonBorder, ButtonBorder));
    }

    /// <summary>
    /// Paints from back to front: shadow, dark base, coloured face, then a darker strip along the
    /// face's lower edge. The corners must stay within ButtonBorder: the radius of 30 plus the
    /// margin of 4 ends at 34, inside the border of 40.
    /// </summary>
    private static PixelImage ButtonImage(Color top, Color dark)
    {
        const int w = 112, h = 112;
        var img = Blank(w, h);
        // The face spans y 3 to 101 and the base 11 to 108, so 7 pixels of the base stay visible
        // below the face.
        var rect = new RectF(4, 3, w - 8, h - 14);
        // a chunky base under the face gives the button its "press me" depth
        var baseRect = new RectF(4, 11, w - 8, h - 15);
        Shadow(img, RoundedRect(baseRect, 30), baseRect, new Vector2(0, 2), 4f, Palette.ShadowTint);
        Fill(img, RoundedRect(baseRect, 30), baseRect, Palette.Outline);
        // The panel's own shadow is switched off because the base already has one, and a second
        // would fall on the base.
        var faceStyle = new PanelStyle
        {
            body = new Paint(Palette.Shade(top, 0.25f), top),
            border = Palette.Outline,
            borderWidth = 4f,
            shadow = Color.Clear,
            gloss = 0.4f,
            bottomShade = 0f,
        };
        Panel(img, rect, 30, faceStyle);
        // Tints only the bottom strip of the face. The rounded rectangle is the face pulled in by
        // its 4 pixel border, spanning y 7 to 97, and the second function is negative only below y
        // = 90, so 7 pixels are left.
        Fill(img, Intersect(RoundedRect(new RectF(8, 7, w - 16, h - 22), 26), (x, y) => (h - 22) - y), new RectF(8, 7, w - 16, h - 22), dark.WithAlpha(0.55f));
        return img;
    }

    private static void AddPanels(SpriteSheetBuilder b)
    {
        // The four panels share this size and the same rectangle. Its margins are 6 at the sides,
        // 4 at the top and 10 at the bottom, where a shadow needs more room.
        const int s = 128;
        b.Add(PanelPopup, () =>
        {
            var popup = Blank(s, s);
            Panel(popup, new RectF(6, 4, s - 12, s - 14), 34, new PanelStyle
            {
                body = new Paint(Palette.Cream, Palette.Parchment),
                border = Palette.PanelBorder,
                borderWidth = 6f,
                gloss = 0.25f,
                bottomShade = 0.08f,
            });
            return popup;
        }, border: new Vector4(PanelBorder, PanelBorder, PanelBorder, PanelBorder));

        b.Add(PanelParchment, () =>
        {
            var parchment = Blank(s, s);
            Panel(parchment, new RectF(6, 4, s - 12, s - 14), 22, new PanelStyle
            {
                body = new Paint(Palette.Parchment, Palette.Shade(Palette.Parchment, -0.06f)),
                border = Palette.Shade(Palette.PanelBorder, 0.25f),
                borderWidth = 4f,
                gloss = 0.15f,
                bottomShade = 0.05f,
                shadowSoftness = 4f,
                shadowOffset = new Vector2(0, 3),
            });
            return parchment;
        }, border: new Vector4(PanelBorder, PanelBorder, PanelBorder, PanelBorder));

        b.Add(PanelDark, () =>
        {
            var dark = Blank(s, s);
            // This body is see-through, with an alpha of 0.72 to 0.8, so the shadow is set to
            // clear to keep it from darkening the panel from below.
            Panel(dark, new RectF(6, 4, s - 12, s - 14), 30, new PanelStyle
            {
                body = new Paint(new Color(0.16f, 0.12f, 0.2f, 0.72f), new Color(0.12f, 0.09f, 0.16f, 0.8f)),
                border = new Color(1, 1, 1, 0.35f),
                borderWidth = 3f,
                shadow = Color.Clear,
                gloss = 0.08f,
                bottomShade = 0f,
            });
            return dark;
        }, border: new Vector4(PanelBorder, PanelBorder, PanelBorder, PanelBorder));

        b.Add(PanelStone, () =>
        {
            var stone = Blank(s, s);
            Panel(stone, new RectF(6, 4, s - 12, s - 14), 18, new PanelStyle
            {
                body = new Paint(Palette.StoneLight, Palette.Stone),
                border = Palette.StoneShadow,
                borderWidth = 5f,
                gloss = 0.2f,
                bottomShade = 0.15f,
            });
            return stone;
        }, border: new Vector4(PanelBorder, PanelBorder, PanelBorder, PanelBorder));

        // A pill-shaped trough. The outer radius of 18 is half the height of 36, and the inner
        // shape is 3 pixels smaller all round, which leaves a dark rim.
        b.Add(BarBack, () =>
        {
            var back = Blank(64, 40);
            Fill(back, RoundedRect(new RectF(2, 2, 60, 36), 18), new RectF(2, 2, 60, 36), Palette.Outline);
            Fill(back, RoundedRect(new RectF(5, 5, 54, 30), 15), new RectF(5, 5, 54, 30), new Paint(Palette.Shade(Palette.Outline, 0.15f), Palette.Shade(Palette.Outline, 0.3f)));
            return back;
        }, border: new Vector4(20, 18, 20, 18));

        b.Add(BarFill, () =>
        {
            var fill = Blank(64, 40);
            // The same rectangle as the inner trough of BarBack, in an image of the same size with
            // the same border. The two line up when drawn over each other; change one and the
            // other must follow. The rounded end stops at 5 + 15 = 20, just where the side slice
            // ends.
            var fillRect = new RectF(5, 5, 54, 30);
            Fill(fill, RoundedRect(fillRect, 15), fillRect, new Paint(Color.White, new Color(0.82f, 0.82f, 0.82f, 1f)));
            Gloss(fill, RoundedRect(fillRect, 15), fillRect, 3f, 0.6f, 0.45f);
            return fill;
        }, border: new Vector4(20, 18, 20, 18));
    }

    /// <summary>
    /// Ties icon names to their painters. Names and methods can differ: "Soul" is painted by
    /// SoulStone, and "BlueGem" is Gem with the blue switch on.
    /// </summary>
    private static void AddIcons(SpriteSheetBuilder b)
    {
        const int s = 96;
        b.Add(Icon("Coin"), () => ArtKitIcons.Coin(s));
        b.Add(Icon("Gem"), () => ArtKitIcons.Gem(s));
        b.Add(Icon("BlueGem"), () => ArtKitIcons.Gem(s, blue: true));
        b.Add(Icon("Soul"), () => ArtKitIcons.SoulStone(s));
        b.Add(Icon("Energy"), () => ArtKitIcons.Energy(s));
        b.Add(Icon("Heart"), () => ArtKitIcons.Heart(s));
        b.Add(Icon("Sword"), () => ArtKitIcons.Sword(s));
        b.Add(Icon("Ball"), () => ArtKitIcons.Ball(s));
        b.Add(Icon("Shield"), () => ArtKitIcons.Shield(s));
        b.Add(Icon("Gear"), () => ArtKitIcons.Gear(s));
        b.Add(Icon("Lock"), () => ArtKitIcons.Lock(s));
        b.Add(Icon("Star"), () => ArtKitIcons.Star(s));
        b.Add(Icon("Arrow"), () => ArtKitIcons.Arrow(s));
        b.Add(Icon("Pause"), () => ArtKitIcons.Pause(s));
        // the popups' close buttons are 120 across
        b.Add(Icon("Close"), () => ArtKitIcons.Close(120));
    }

    private static void AddField(SpriteSheetBuilder b)
    {
        b.Add(Sky, () =>
        {
            // The colour changes only from top to bottom, so 8 pixels of width are enough for a
            // strip that can be stretched sideways.
            var sky = Blank(8, 256);
            Fill(sky, (x, y) => -10f, new RectF(0, 0, 8, 256), new Paint(Palette.SkyTop, Palette.SkyBottom));
            return sky;
        });

        b.Add(Cloud, () =>
        {
            var cloud = Blank(192, 96);
            // Three circles give the bumps and a rounded bar fills the gaps below them. Together
            // they span x 30 to 168 and y 6 to 88, inside the rectangle used for painting; if a
            // puff is moved, check that it still fits.
            var puff = Union(Union(ArtKit.Circle(60, 58, 30), ArtKit.Circle(100, 44, 38)),
                Union(ArtKit.Circle(140, 60, 28), RoundedRect(new RectF(34, 52, 130, 34), 17)));
            Shadow(cloud, puff, new RectF(20, 6, 160, 84), new Vector2(0, 4), 5f, new Color(0.35f, 0.55f, 0.75f, 0.25f));
            Fill(cloud, puff, new RectF(20, 6, 160, 84), new Paint(Color.White, new Color(0.9f, 0.96f, 1f, 1f)));
            return cloud;
        });

        b.Add(Grass, () =>
        {
            var grass = Blank(128, 64);
            // Negative below a wavy line, so the ground is filled and the area above stays blank.
            // The edge swings between y 8 and 16. Exactly three waves fit into 128 pixels, so the
            // right end meets the left end when tiles are repeated.
            Fill(grass, (x, y) => 12 - y + 4 * MathF.Sin(x / 128f * MathF.Tau * 3), new RectF(0, 0, 128, 64), new Paint(Palette.GrassLight, Palette.GrassDark));
            for (var i = 0; i < 6; i++)
                Fill(grass, Ellipse(12 + i * 21, 34 + (i % 2) * 12, 5, 3), new RectF(0, 0, 128, 64), Palette.GrassLight.WithAlpha(0.55f), 2f);
            return grass;
        }, pixelsPerUnit: 100f);

        // one tile of castle wall with a battlement on top; tiles repeat side by side
        b.Add(Wall, () =>
        {
            // The bands and brick rows below are placed so that the picture continues across the
            // left and right edges; new widths have to keep dividing evenly into 128.
            var wall = Blank(128, 128);
            var top = new RectF(0, 0, 128, 128);
            // The wall body runs from x -4 to 132, past both edges, so no softened border shows at
            // the seams. The merlons cover x 8 to 56 and 72 to 120: the gap between them is 16,
            // and the 8 left at each side add up to 16 with the next tile.
            var merlons = Union(RoundedRect(new RectF(-4, 36, 136, 100), 0),
                Union(RoundedRect(new RectF(8, 10, 48, 40), 6), RoundedRect(new RectF(72, 10, 48, 40), 6)));
            Fill(wall, merlons, top, new Paint(Palette.StoneLight, Palette.Stone));
            // Negative only between y 38 and 44, which gives a dark band 6 pixels high under the
            // battlement.
            Fill(wall, (x, y) => MathF.Max(38 - y, y - 44), top, Palette.StoneDark.WithAlpha(0.5f));
            for (var row = 0; row < 3; row++)
            {
                var y0 = 48 + row * 26;
                for (var col = -1; col < 3; col++)
                {
                    // Odd rows shift by half a brick step. In row 1 the bricks start at -28, 36,
                    // 100 and 164: the one cut off at the right edge, 100 to 156, carries on as
                    // the one at -28 in the next tile. Columns -1 and 2 exist for this overlap,
                    // and some of their bricks lie completely outside the image.
                    var x0 = col * 64 + (row % 2) * 32 + 4;
                    var brick = new RectF(x0, y0, 56, 20);
                    Fill(wall, RoundedRect(brick, 6), brick, new Paint(Palette.Shade(Palette.Stone, 0.2f), Palette.Stone));
                    Gloss(wall, RoundedRect(brick, 6), brick, 2f, 0.25f, 0.35f);
                }
            }
            return wall;
        });
    }

    /// <summary>A round blob with a cute face: the showcase's bouncing friends and a stand-in for small monsters.</summary>
    public static PixelImage BlobImage(string element, int size)
    {
        var img = Blank(size, size);
        var col = Palette.Element(element);
        var s = (float)size;
        var body = Ellipse(s / 2, s * 0.54f, s * 0.42f, s * 0.38f);
        // The ground shadow comes first so that the body covers its upper part.
        Shadow(img, Ellipse(s / 2, s * 0.88f, s * 0.3f, s * 0.06f), new RectF(0, 0, s, s), Vector2.Zero, 4f, Palette.ShadowTint);
        // The rectangle is the exact box around the body ellipse: centre 0.5 and radius 0.42 give
        // 0.08 to 0.92 across, centre 0.54 and radius 0.38 give 0.16 to 0.92 down. Change the
        // ellipse and this box, also used for the gloss, must change with it.
        FillOutlined(img, body, new RectF(s * 0.08f, s * 0.16f, s * 0.84f, s * 0.76f), new Paint(Palette.Shade(col, 0.35f), Palette.Shade(col, -0.12f)), Palette.Outline, MathF.Max(2f, s * 0.035f));
        Gloss(img, body, new RectF(s * 0.08f, s * 0.16f, s * 0.84f, s * 0.76f), s * 0.05f, 0.35f, 0.4f);
        Fill(img, Ellipse(s * 0.3f, s * 0.32f, s * 0.07f, s * 0.045f), new RectF(0, 0, s, s), Color.White.WithAlpha(0.85f), 2f);
        // The element also picks the expression, and a name not listed here gets the sleepy one.
        var mood = element switch
        {
            "Fire" => Mood.Grin,
            "Water" => Mood.Happy,
            "Nature" => Mood.Calm,
            "Light" => Mood.Surprised,
            _ => Mood.Sleepy,
        };
        // The face is drawn last, so the gloss and highlight cannot wash over it.
        Face(img, s / 2, s * 0.58f, s * 0.62f, mood);
        return img;
    }
}
