using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The building blocks of the end-of-stage screens, the daily gift and the energy offer: the dimmed backdrop, the
/// framed window with its ribbon title, labels from the text table, and the big buttons. All from the art kit.
/// </summary>
public static class ResultArt
{
    public static readonly Color DimShown = new(0.08f, 0.06f, 0.12f, 0.72f);
    public static readonly Color DimHidden = new(0.08f, 0.06f, 0.12f, 0f);

    /// <summary>The text of a key of the text table (the key itself is never shown: an unknown key shows the table's "none").</summary>
    public static string Text(string code) => LanguageManager.InstanceOrNull?.GetString(code) ?? LanguageManager.NoneText;

    public static Sprite? Sprite(Scene scene, string name) => scene.Resources.GetSprite(name);

    /// <summary>Makes sure the kit's sprites are in the scene (scenes made by tests may not have them).</summary>
    public static void EnsureArt(Scene scene)
    {
        if (scene.Resources.GetSprite(ArtKitLibrary.PanelPopup) == null) ArtKitLibrary.CopyInto(scene);
        if (scene.Resources.GetSprite(UiArt.PopupFrame) == null) UiArt.CopyInto(scene);
    }

    private static readonly Lazy<PixelImage> s_defeat = new(() => DefeatImage(220), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The defeat emblem: a cracked, sad castle tower with a drooping white flag and a puff of dust.</summary>
    public static Sprite DefeatEmblem(Scene scene)
    {
        const string name = "Result/DefeatEmblem";
        if (scene.Resources.GetSprite(name) is { } s) return s;
        var sprite = Engine.Sprite.FromImage(name, s_defeat.Value, new Vector2(0.5f, 0.5f));
        scene.Resources.AddSprite(sprite);
        return sprite;
    }

    private static PixelImage DefeatImage(int size)
    {
        var img = ArtKit.Blank(size, size);
        var all = new RectF(0, 0, size, size);
        float S(float v) => v * size;
        // dust at the foot
        foreach (var (x, y, r) in new[] { (0.28f, 0.86f, 0.11f), (0.72f, 0.87f, 0.1f), (0.5f, 0.9f, 0.13f) })
            ArtKit.Fill(img, ArtKit.Circle(S(x), S(y), S(r)), all, Color.Hex("#d9cfc2").WithAlpha(0.85f), 2f);
        // the flag pole, leaning, with a drooping white flag
        ArtKit.FillOutlined(img, ArtKit.Capsule(new Vector2(S(0.62f), S(0.28f)), new Vector2(S(0.74f), S(0.02f)), S(0.03f)), all, new Paint(Palette.Wood, Palette.WoodDark), Palette.Outline, 3f);
        ArtKit.FillOutlined(img, ArtKit.Polygon([new Vector2(S(0.72f), S(0.05f)), new Vector2(S(0.9f), S(0.12f)), new Vector2(S(0.84f), S(0.2f)), new Vector2(S(0.86f), S(0.27f)), new Vector2(S(0.68f), S(0.17f))]),
            all, new Paint(Color.White, Color.Hex("#d8d8e0")), Palette.Outline, 3f);
        // the tower, tilted a little, with battlements
        var body = ArtKit.RoundedRect(new RectF(S(0.26f), S(0.3f), S(0.48f), S(0.56f)), S(0.05f));
        for (var i = 0; i < 3; i++)
            body = ArtKit.Union(body, ArtKit.RoundedRect(new RectF(S(0.26f + i * 0.18f), S(0.22f), S(0.12f), S(0.12f)), S(0.02f)));
        ArtKit.FillOutlined(img, body, all, new Paint(Palette.StoneLight, Palette.StoneDark), Palette.Outline, 4f);
        // cracks
        var crack = ArtKit.Polyline([new Vector2(S(0.34f), S(0.3f)), new Vector2(S(0.4f), S(0.42f)), new Vector2(S(0.36f), S(0.5f)), new Vector2(S(0.43f), S(0.62f))], S(0.018f));
        crack = ArtKit.Union(crack, ArtKit.Polyline([new Vector2(S(0.7f), S(0.55f)), new Vector2(S(0.63f), S(0.66f)), new Vector2(S(0.67f), S(0.78f))], S(0.016f)));
        ArtKit.Fill(img, crack, all, Palette.StoneShadow);
        // a broken-off stone on the ground
        ArtKit.FillOutlined(img, ArtKit.RoundedRect(new RectF(S(0.12f), S(0.78f), S(0.12f), S(0.08f)), S(0.02f)), all, new Paint(Palette.StoneLight, Palette.StoneDark), Palette.Outline, 3f);
        // the door and a sad face
        ArtKit.Fill(img, ArtKit.Intersect(ArtKit.RoundedRect(new RectF(S(0.42f), S(0.66f), S(0.16f), S(0.2f)), S(0.08f)), ArtKit.RoundedRect(new RectF(0, 0, size, S(0.86f)), 0)), all, Palette.WoodDark);
        ArtKit.Face(img, S(0.5f), S(0.5f), S(0.3f), ArtKit.Mood.Sad);
        // a tear
        ArtKit.Fill(img, ArtKit.Ellipse(S(0.41f), S(0.56f), S(0.018f), S(0.03f)), all, Color.Hex("#7fd0ff"));
        return img;
    }

    /// <summary>A label whose text comes from the text table.</summary>
    public static Text Label(Transform parent, string name, string code, UiLayout layout, float size, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, float outline = 0f, bool bold = false)
    {
        var t = Ui.CreateText(parent, name, "", layout, size, color, align);
        if (outline > 0) t.SetOutline(Palette.Outline, outline);
        t.bold = bold;
        UILanguage.Attach(t.gameObject, code);
        return t;
    }

    /// <summary>A text written by the screen itself.</summary>
    public static Text Value(Transform parent, string name, UiLayout layout, float size, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, float outline = 0f, bool bold = false)
    {
        var t = Ui.CreateText(parent, name, "", layout, size, color, align);
        if (outline > 0) t.SetOutline(Palette.Outline, outline);
        t.bold = bold;
        return t;
    }

    /// <summary>A full-screen backdrop that catches every tap behind the window.</summary>
    public static Image Dim(Scene scene, Transform parent) =>
        Ui.CreateImage(parent, "Dim", UiLayout.Fill, Sprite(scene, ArtKitLibrary.White), DimHidden);

    /// <summary>The window: a framed panel with a ribbon holding the title.</summary>
    public static (Image frame, Text title) Window(Scene scene, Transform parent, UiLayout layout, string titleCode, Color? titleColor = null)
    {
        var frame = Ui.CreatePanel(parent, "Frame", layout, Color.White, Sprite(scene, UiArt.PopupFrame));
        var header = Ui.CreatePanel(frame.transform, "Header", UiLayout.At(0.5f, 1f, 640, 130, 0, 60, new Vector2(0.5f, 1f)),
            Color.White, Sprite(scene, UiArt.PopupHeader));
        header.raycastTarget = false;
        var title = Label(header.transform, "Title", titleCode, UiLayout.Inset(40, 12, 40, 34), 60, titleColor ?? Palette.TextLight, outline: 6, bold: true);
        return (frame, title);
    }

    /// <summary>A big kit button with a label from the text table.</summary>
    public static Button Button(Scene scene, Transform parent, string name, UiLayout layout, string colour, string code, Action onClick, float size = 52f)
    {
        var b = Ui.CreateButton(parent, name, layout, null, onClick, Color.White, Sprite(scene, ArtKitLibrary.Button(colour)));
        Label(b.transform, "Text", code, UiLayout.Inset(16, 8, 16, 18), size, Palette.TextLight, outline: 5);
        return b;
    }

    /// <summary>An icon of the kit ("Coin", "Gem", "Energy", "Star"…).</summary>
    public static Image Icon(Scene scene, Transform parent, string name, string icon, UiLayout layout) =>
        Ui.CreateImage(parent, name, layout, Sprite(scene, ArtKitLibrary.Icon(icon)), raycastTarget: false);

    /// <summary>The usual open and close of a popup: the backdrop fades, the window grows from nothing.</summary>
    public static void PopupAnimation(GameShow show, Image dim, Image frame)
    {
        show.m_ShowAphlaList.Add(new ShowAphlaObject { m_Object = dim.gameObject, m_StartColor = DimShown, m_EndColor = DimHidden, m_Time = 0.2f });
        show.m_ShowScaleList.Add(new ShowScaleObject { m_Object = frame.gameObject, m_StartScale = Vector2.One, m_EndScale = Vector2.Zero, m_Time = 0.3f });
    }

    /// <summary>
    /// The kit icon that stands for a catalog item: by its item class, with the pets' element blob for pet pieces.
    /// </summary>
    public static Sprite? ItemIcon(Scene scene, string itemClass, string imageUrl)
    {
        string name = itemClass switch
        {
            "Gold" => ArtKitLibrary.Icon("Coin"),
            "Gem" => ArtKitLibrary.Icon("Gem"),
            "UpgradeItemWeapon" => ArtKitLibrary.Icon("Sword"),
            "UpgradeItemBall" => ArtKitLibrary.Icon("BlueGem"),
            "UpgradeItemDress" => ArtKitLibrary.Icon("Shield"),
            "Weapon" => ArtKitLibrary.Icon("Sword"),
            "Ball" => ArtKitLibrary.Ball,
            "PetPiece" => ArtKitLibrary.Blob(PetElement(imageUrl)),
            _ => ArtKitLibrary.Icon("Star"),
        };
        return Sprite(scene, name);
    }

    /// <summary>A steady element colour for a pet piece, from the pet id in its image address.</summary>
    private static string PetElement(string imageUrl)
    {
        var parts = imageUrl.Split('/');
        var id = 0;
        if (parts.Length >= 3) int.TryParse(parts[2], out id);
        var e = Palette.Elements;
        return e[(id % e.Length + e.Length) % e.Length];
    }

    /// <summary>The grade (1 to 5) in an image address "resource/grade…"; 1 when it has none.</summary>
    public static int Grade(string imageUrl)
    {
        var parts = imageUrl.Split('/');
        return parts.Length >= 2 && int.TryParse(parts[1], out var g) && g > 0 ? g : 1;
    }
}
