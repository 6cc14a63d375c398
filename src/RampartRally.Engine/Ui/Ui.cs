using System.Numerics;

namespace RampartRally.Engine;

/// <summary>
/// Where an element sits in its parent: anchors, pivot, size and position in the y-up layout convention of
/// <see cref="RectTransform"/>. Use the presets: <see cref="Fill"/>, <see cref="Center"/>, <see cref="At"/>,
/// <see cref="Top"/>, <see cref="Bottom"/>, <see cref="Left"/>, <see cref="Right"/>, <see cref="Inset"/>.
/// </summary>
public readonly record struct UiLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
{
    /// <summary>Stretched over the whole parent.</summary>
    public static UiLayout Fill => new(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>Stretched over the parent with margins (left, top, right, bottom) in canvas units.</summary>
    public static UiLayout Inset(float left, float top, float right, float bottom) =>
        new(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-(left + right), -(top + bottom)),
            new Vector2((left - right) / 2f, (bottom - top) / 2f));

    /// <summary>A fixed size at the parent's centre, offset by (x, y) (y up).</summary>
    public static UiLayout Center(float width, float height, float x = 0, float y = 0) =>
        new(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(width, height), new Vector2(x, y));

    /// <summary>
    /// A fixed size anchored at a point of the parent ((0,0) bottom-left, (1,1) top-right), its pivot at the same
    /// fraction of itself unless given, offset by (x, y) (y up). <c>At(0, 1, 200, 80, 20, -20)</c> sits 20 in from
    /// the top-left corner.
    /// </summary>
    public static UiLayout At(float anchorX, float anchorY, float width, float height, float x = 0, float y = 0, Vector2? pivot = null) =>
        new(new Vector2(anchorX, anchorY), new Vector2(anchorX, anchorY), pivot ?? new Vector2(anchorX, anchorY),
            new Vector2(width, height), new Vector2(x, y));

    /// <summary>A full-width band along the top edge.</summary>
    public static UiLayout Top(float height, float y = 0) =>
        new(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, height), new Vector2(0, y));

    /// <summary>A full-width band along the bottom edge.</summary>
    public static UiLayout Bottom(float height, float y = 0) =>
        new(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, height), new Vector2(0, y));

    /// <summary>A full-height band along the left edge.</summary>
    public static UiLayout Left(float width, float x = 0) =>
        new(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(width, 0), new Vector2(x, 0));

    /// <summary>A full-height band along the right edge.</summary>
    public static UiLayout Right(float width, float x = 0) =>
        new(new Vector2(1, 0), Vector2.One, new Vector2(1, 0.5f), new Vector2(width, 0), new Vector2(x, 0));

    public void ApplyTo(RectTransform rt)
    {
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = sizeDelta;
        rt.anchoredPosition = anchoredPosition;
    }
}

/// <summary>Factories that build user-interface elements in code.</summary>
public static partial class Ui
{
    /// <summary>A root canvas (a scene root object) with its sorting order.</summary>
    public static Canvas CreateCanvas(Scene scene, string name, int sortingOrder = 0)
    {
        var go = scene.CreateObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty element (no graphic): a container for others.</summary>
    public static RectTransform CreateRect(Transform parent, string name, UiLayout layout)
    {
        var go = parent.gameObject.scene.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        layout.ApplyTo(rt);
        return rt;
    }

    /// <summary>A panel: an image with a colour or a sprite (sliced when the sprite has a border).</summary>
    public static Image CreatePanel(Transform parent, string name, UiLayout layout, Color? color = null, Sprite? sprite = null)
    {
        var img = CreateImage(parent, name, layout, sprite, color);
        if (sprite != null && sprite.border != Vector4.Zero) img.type = ImageType.Sliced;
        return img;
    }

    /// <summary>An image showing a sprite (a plain rectangle of the colour when no sprite is given).</summary>
    public static Image CreateImage(Transform parent, string name, UiLayout layout, Sprite? sprite = null, Color? color = null, bool raycastTarget = true)
    {
        var rt = CreateRect(parent, name, layout);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.White;
        img.raycastTarget = raycastTarget;
        return img;
    }

    /// <summary>An image sized to its sprite's pixels, placed at a point of the parent.</summary>
    public static Image CreateNativeImage(Transform parent, string name, Sprite sprite, float anchorX = 0.5f, float anchorY = 0.5f, float x = 0, float y = 0)
    {
        var img = CreateImage(parent, name, UiLayout.At(anchorX, anchorY, 0, 0, x, y, new Vector2(0.5f, 0.5f)), sprite);
        img.SetNativeSize();
        return img;
    }

    /// <summary>A text element (does not catch the pointer).</summary>
    public static Text CreateText(Transform parent, string name, string text, UiLayout layout, float fontSize = 40f,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool wrap = true)
    {
        var rt = CreateRect(parent, name, layout);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.White;
        t.alignment = alignment;
        t.wrap = wrap;
        return t;
    }

    /// <summary>A button: a background image (colour or sprite) with an optional centred label child named "Text".</summary>
    public static Button CreateButton(Transform parent, string name, UiLayout layout, string? label = null, Action? onClick = null,
        Color? color = null, Sprite? sprite = null, float fontSize = 40f, Color? labelColor = null)
    {
        var bg = CreatePanel(parent, name, layout, color, sprite);
        var b = bg.gameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        if (label != null) CreateText(bg.transform, "Text", label, UiLayout.Fill, fontSize, labelColor ?? Color.White);
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A toggle: a background with a check mark child "Checkmark" shown while on, and an optional label.</summary>
    public static Toggle CreateToggle(Transform parent, string name, UiLayout layout, bool isOn = false, ToggleGroup? group = null,
        string? label = null, Color? color = null, Color? checkColor = null, Sprite? sprite = null, Sprite? checkSprite = null, float fontSize = 36f)
    {
        var bg = CreatePanel(parent, name, layout, color ?? new Color(0.25f, 0.25f, 0.3f, 1f), sprite);
        var check = CreateImage(bg.transform, "Checkmark", UiLayout.Inset(8, 8, 8, 8), checkSprite, checkColor ?? Color.White, raycastTarget: false);
        if (label != null) CreateText(bg.transform, "Label", label, UiLayout.Fill, fontSize);
        var t = bg.gameObject.AddComponent<Toggle>();
        t.targetGraphic = bg;
        t.graphic = check;
        t.SetIsOnWithoutNotify(isOn);
        check.enabled = isOn;
        t.group = group;
        return t;
    }

    /// <summary>A horizontal slider: a track, a "Fill" bar and a "Handle".</summary>
    public static Slider CreateSlider(Transform parent, string name, UiLayout layout, float min = 0, float max = 1, float value = 0,
        Color? trackColor = null, Color? fillColor = null, Color? handleColor = null, float handleWidth = 40f)
    {
        var track = CreatePanel(parent, name, layout, trackColor ?? new Color(0.2f, 0.2f, 0.25f, 1f));
        var fill = CreateImage(track.transform, "Fill", UiLayout.Fill, null, fillColor ?? new Color(0.3f, 0.7f, 1f, 1f), raycastTarget: false);
        var handle = CreateImage(track.transform, "Handle", new UiLayout(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0.5f, 0.5f),
            new Vector2(handleWidth, 16), Vector2.Zero), null, handleColor ?? Color.White, raycastTarget: false);
        var s = track.gameObject.AddComponent<Slider>();
        s.targetGraphic = track;
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        s.minValue = min;
        s.maxValue = max;
        s.SetValueWithoutNotify(value);
        s.UpdateVisuals();
        return s;
    }

    /// <summary>Adds (or returns) a canvas group on an element.</summary>
    public static CanvasGroup Group(Component element) =>
        element.gameObject.GetComponent<CanvasGroup>() ?? element.gameObject.AddComponent<CanvasGroup>();
}
