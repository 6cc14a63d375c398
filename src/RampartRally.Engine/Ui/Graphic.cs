using System.Numerics;

namespace RampartRally.Engine;

/// <summary>Something a canvas draws in an element's rectangle: images and texts. It may be the target of pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>The pointer can hit this graphic (an invisible graphic still blocks what is under it).</summary>
    public bool raycastTarget = true;
    /// <summary>Draw with the grey-out material; <see cref="greyAmount"/> 1 is fully grey.</summary>
    public bool grey;
    public float greyAmount = 1f;

    /// <summary>State tint of a control (pressed, disabled) multiplied over <see cref="color"/>.</summary>
    internal Color stateTint = Color.White;

    private RectTransform? _rect;

    public RectTransform rectTransform
    {
        get
        {
            if (_rect == null || _rect.isDestroyed)
                _rect = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    public override void Awake() => _ = rectTransform;

    /// <summary>Shortcut for the colour's alpha.</summary>
    public float alpha
    {
        get => color.a;
        set => color.a = value;
    }

    /// <summary>The colour drawn: colour × state tint × the alpha of the groups above.</summary>
    internal Color FinalColor(float groupAlpha)
    {
        var c = color * stateTint;
        c.a *= groupAlpha;
        return c;
    }

    internal abstract void Emit(DrawList list, in UiNode node);

    /// <summary>Whether a local point (relative to the pivot, y up) counts as a hit; the whole rectangle by default.</summary>
    internal virtual bool HitLocal(Vector2 local, RectF rect) => rect.Contains(local);

    /// <summary>Fills the placement fields of a draw item for a local rectangle of the element.</summary>
    internal static void Place(ref DrawItem item, in UiNode node, RectF local)
    {
        var f = node.frame;
        item.space = DrawSpace.Canvas;
        item.layer = node.layer;
        item.order = node.order;
        item.position = f.ToCanvas(Vector2.Zero);
        item.size = new Vector2(local.width * MathF.Abs(f.scale.X), local.height * MathF.Abs(f.scale.Y));
        // pivot measured from the top-left corner of the drawn rectangle
        item.pivot = new Vector2(local.width == 0 ? 0.5f : -local.xMin / local.width,
                                 local.height == 0 ? 0.5f : local.yMax / local.height);
        item.rotation = f.rotation;
        item.flipX = f.scale.X < 0;
        item.flipY = f.scale.Y < 0;
        if (node.clipped)
        {
            item.clipped = true;
            item.clip = node.clip;
        }
    }
}

public enum ImageType { Simple, Sliced, Filled }

/// <summary>A sprite (or a plain colour when it has none) drawn in the element's rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0..1 of the image shown when <see cref="type"/> is Filled.</summary>
    public float fillAmount = 1f;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Keep the sprite's aspect ratio inside the rectangle (simple and filled images).</summary>
    public bool preserveAspect;
    public bool flipX, flipY;

    /// <summary>Sizes the element to the sprite's pixel size (the anchors close to one point).</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        var rt = rectTransform;
        var ppuScale = 100f / sprite.pixelsPerUnit;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(sprite.rect.width * ppuScale, sprite.rect.height * ppuScale);
    }

    /// <summary>The rectangle actually drawn, relative to the pivot (aspect preserved when asked).</summary>
    internal RectF DrawnRect(RectF r)
    {
        if (!preserveAspect || sprite == null || type == ImageType.Sliced || sprite.rect.height <= 0 || r.height <= 0) return r;
        var spriteAspect = sprite.rect.width / sprite.rect.height;
        var rectAspect = r.width / r.height;
        var px = r.width == 0 ? 0.5f : -r.xMin / r.width;
        var py = r.height == 0 ? 0.5f : -r.yMin / r.height;
        if (spriteAspect > rectAspect)
        {
            var h = r.width / spriteAspect;
            var y = r.yMin + (r.height - h) * py;
            return new RectF(r.xMin, y, r.width, h);
        }
        else
        {
            var w = r.height * spriteAspect;
            var x = r.xMin + (r.width - w) * px;
            return new RectF(x, r.yMin, w, r.height);
        }
    }

    internal override void Emit(DrawList list, in UiNode node)
    {
        var col = FinalColor(node.alpha);
        if (col.a <= 0f) return;
        var local = DrawnRect(node.localRect);
        if (local.width == 0 || local.height == 0) return;
        var filled = type == ImageType.Filled && fillMethod != FillMethod.None;
        var amount = Mathf.Clamp01(fillAmount);
        if (filled && amount <= 0f) return;
        var item = new DrawItem { color = col, grey = grey, greyAmount = greyAmount };
        if (sprite == null && filled && fillMethod != FillMethod.Radial360)
        {
            // a plain coloured bar: cut the rectangle itself
            local = CutBar(local, amount);
            filled = false;
        }
        Place(ref item, in node, local);
        item.kind = sprite == null ? DrawKind.Rect : DrawKind.Sprite;
        item.sprite = sprite;
        item.flipX ^= flipX;
        item.flipY ^= flipY;
        item.sliced = type == ImageType.Sliced && sprite != null && sprite.border != Vector4.Zero;
        if (filled && amount < 1f)
        {
            item.fillMethod = fillMethod;
            item.fillAmount = amount;
            item.fillOrigin = fillOrigin;
            item.fillClockwise = fillClockwise;
        }
        list.Add(in item);
    }

    private RectF CutBar(RectF r, float amount)
    {
        if (fillMethod == FillMethod.Horizontal)
        {
            var w = r.width * amount;
            return fillOrigin == 1 ? new RectF(r.xMax - w, r.yMin, w, r.height) : new RectF(r.xMin, r.yMin, w, r.height);
        }
        var h = r.height * amount;
        return fillOrigin == 1 ? new RectF(r.xMin, r.yMax - h, r.width, h) : new RectF(r.xMin, r.yMin, r.width, h);
    }
}
