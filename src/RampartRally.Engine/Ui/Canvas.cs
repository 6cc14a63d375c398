using System.Numerics;

namespace RampartRally.Engine;

/// <summary>
/// The root of a user-interface tree. Its reference size is 1080×1920 canvas units; on the screen it is scaled so
/// that the whole 9:16 design fits (match the width on screens taller than 9:16, the height on wider ones), so the
/// canvas is 1080 wide and taller on a tall phone, and 1080×1920 centred between two side bands on a wider window. Each frame it walks its
/// hierarchy in order and adds a draw item for every active graphic (painter's order: later siblings on top).
/// A canvas inside another canvas is drawn by the outer one; with <see cref="overrideSorting"/> its items use its
/// own <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : Component, IDrawSource
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public int sortingOrder;
    public int sortingLayer;
    /// <summary>For a nested canvas: draw its subtree with its own sorting order.</summary>
    public bool overrideSorting;

    private RectTransform? _rect;

    public RectTransform rectTransform => _rect ??= EnsureRect();

    public override void Awake()
    {
        EnsureRect();
        UiEventSystem.For(scene);
    }

    private RectTransform EnsureRect()
    {
        var rt = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        _rect = rt;
        if (isRootCanvas)
        {
            rt.ownCanvas = this;
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        }
        return rt;
    }

    /// <summary>No canvas above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The canvas size in canvas units for the scene's screen.</summary>
    public Vector2 size => GetCanvasSize(scene.Screen);

    // ---------------- screen mapping ----------------

    /// <summary>Screen pixels per canvas unit and the screen position of the canvas's top-left corner.</summary>
    public static (float scale, Vector2 offset) GetScreenTransform(ScreenInfo screen)
    {
        var scale = MathF.Min(screen.width / ReferenceWidth, screen.height / ReferenceHeight);
        if (scale <= 0) scale = 1f;
        // a screen wider than the design shows the design's width centred (the world fills the sides)
        var spare = screen.width - ReferenceWidth * scale;
        return (scale, spare > 0.5f ? new Vector2(spare / 2f, 0f) : Vector2.Zero);
    }

    /// <summary>
    /// The size of the canvas in canvas units: always the design's width, and the design's height or more on a
    /// screen taller than 9:16 (the extra height goes to the screens, whose anchors keep their bars at the edges).
    /// </summary>
    public static Vector2 GetCanvasSize(ScreenInfo screen)
    {
        var (scale, _) = GetScreenTransform(screen);
        return new Vector2(MathF.Min(screen.width / scale, ReferenceWidth), screen.height / scale);
    }

    public static Vector2 ScreenToCanvas(ScreenInfo screen, Vector2 screenPoint)
    {
        var (scale, offset) = GetScreenTransform(screen);
        return (screenPoint - offset) / scale;
    }

    public static Vector2 CanvasToScreen(ScreenInfo screen, Vector2 canvasPoint)
    {
        var (scale, offset) = GetScreenTransform(screen);
        return canvasPoint * scale + offset;
    }

    /// <summary>A world point through the main camera into canvas space (for HP bars and floating texts over the field).</summary>
    public static Vector2 WorldToCanvas(Scene scene, Vector2 world)
    {
        var cam = Camera.Main(scene);
        var screen = cam != null ? cam.WorldToScreen(world) : world;
        return ScreenToCanvas(scene.Screen, screen);
    }

    /// <summary>A canvas point through the main camera into the world.</summary>
    public static Vector2 CanvasToWorld(Scene scene, Vector2 canvasPoint)
    {
        var screen = CanvasToScreen(scene.Screen, canvasPoint);
        var cam = Camera.Main(scene);
        return cam != null ? cam.ScreenToWorld(screen) : screen;
    }

    /// <summary>The root canvas above (or on) an object.</summary>
    public static Canvas? RootOf(GameObject go)
    {
        Canvas? found = null;
        for (var t = go.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }

    internal UiFrame RootFrame()
    {
        var s = size;
        return new UiFrame(new Vector2(s.X / 2f, s.Y / 2f), 0f, Vector2.One, s.Y);
    }

    /// <summary>Keeps the root canvas's transform at the centre of the canvas so world positions under it are canvas units.</summary>
    private void PlaceRoot(Vector2 s)
    {
        var center = new Vector2(s.X / 2f, s.Y / 2f);
        if (transform.parent == null) transform.localPosition = center;
        else transform.position = center;
        transform.localRotation = 0;
        transform.localScale = Vector2.One;
    }

    // ---------------- drawing ----------------

    public void CollectDraw(DrawList list)
    {
        if (!isRootCanvas) return;
        // what the window shows, in canvas units: the canvas and, on a wide window, the side bands beside it
        var topLeft = ScreenToCanvas(scene.Screen, Vector2.Zero);
        var bottomRight = ScreenToCanvas(scene.Screen, new Vector2(scene.Screen.width, scene.Screen.height));
        var drawer = new UiDrawVisitor(list, sortingLayer, sortingOrder, RectF.MinMax(topLeft.X, topLeft.Y, bottomRight.X, bottomRight.Y), size.X);
        Walk(ref drawer);
    }

    /// <summary>Walks the active hierarchy in painter's order with the accumulated frame, alpha and clip.</summary>
    internal void Walk<TV>(ref TV visitor) where TV : struct, IUiVisitor
    {
        var s = size;
        PlaceRoot(s);
        var rt = rectTransform;
        var node = new UiNode
        {
            frame = RootFrame(),
            size = s,
            pivot = rt.pivot,
            alpha = 1f,
            blocksRaycasts = true,
            interactable = true,
            order = sortingOrder,
            layer = sortingLayer,
        };
        WalkNode(gameObject, ref node, ref visitor, true);
    }

    private static void WalkNode<TV>(GameObject go, ref UiNode node, ref TV visitor, bool isRoot) where TV : struct, IUiVisitor
    {
        var comps = go.Components;
        // groups, masks and nested canvases change what this node and its children inherit
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isDestroyed || !c.enabled) continue;
            switch (c)
            {
                case CanvasGroup g:
                    node.alpha *= g.alpha;
                    node.blocksRaycasts &= g.blocksRaycasts;
                    node.interactable &= g.interactable;
                    break;
                case Canvas nested when !isRoot && nested.overrideSorting:
                    node.order = nested.sortingOrder;
                    node.layer = nested.sortingLayer;
                    break;
                case RectMask m:
                    var r = node.frame.CanvasBounds(new RectF(-node.pivot.X * node.size.X, -node.pivot.Y * node.size.Y, node.size.X, node.size.Y));
                    r = RectMask.Expand(r, m.padding);
                    node.clip = node.clipped ? Intersect(node.clip, r) : r;
                    node.clipped = true;
                    break;
            }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.isActiveAndEnabled) visitor.Visit(g, in node);
        }
        var kids = go.transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var child = kids[i].gameObject;
            if (!child.activeSelf || child.isDestroyed) continue;
            var crt = child.GetComponent<RectTransform>();
            var cn = node;
            if (crt != null)
            {
                crt.SyncWith(node.size, node.pivot);
                var t = child.transform;
                cn.frame = node.frame.Child(t.localPosition, t.localRotation, t.localScale * crt.visualScale);
                cn.size = crt.SizeFor(node.size);
                cn.pivot = crt.pivot;
            }
            else
            {
                var t = child.transform;
                cn.frame = node.frame.Child(t.localPosition, t.localRotation, t.localScale);
                cn.size = Vector2.Zero;
                cn.pivot = new Vector2(0.5f, 0.5f);
            }
            WalkNode(child, ref cn, ref visitor, false);
        }
    }

    internal static RectF Intersect(RectF a, RectF b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        var x1 = MathF.Min(a.xMax, b.xMax);
        var y1 = MathF.Min(a.yMax, b.yMax);
        return RectF.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}

/// <summary>What a node inherits while the canvas is walked.</summary>
internal struct UiNode
{
    public UiFrame frame;
    public Vector2 size;
    public Vector2 pivot;
    public float alpha;
    public bool blocksRaycasts;
    public bool interactable;
    public bool clipped;
    public RectF clip;
    public int order;
    public int layer;

    /// <summary>The node's rectangle relative to its pivot (y up).</summary>
    public readonly RectF localRect => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
}

internal interface IUiVisitor
{
    void Visit(Graphic graphic, in UiNode node);
}

internal struct UiDrawVisitor : IUiVisitor
{
    private readonly DrawList _list;
    private readonly int _layer;
    private readonly int _order;

    private readonly RectF _screen;
    private readonly float _canvasWidth;

    public UiDrawVisitor(DrawList list, int layer, int order, RectF screen, float canvasWidth)
    {
        _list = list;
        _layer = layer;
        _order = order;
        _screen = screen;
        _canvasWidth = canvasWidth;
    }

    public void Visit(Graphic graphic, in UiNode node)
    {
        if (node.alpha <= 0f) return;
        if (node.clipped && (node.clip.width <= 0 || node.clip.height <= 0)) return;
        if (!MaySeeAnything(graphic, in node)) return;
        if (SpansCanvasWidth(graphic, in node))
        {
            // a full-width image (a bar, a backdrop, a dimmer) carries on into the side bands of a wide window
            var wide = node;
            wide.size = new Vector2(_screen.width, node.size.Y);
            wide.frame = new UiFrame(new Vector2(_screen.xMin + node.pivot.X * wide.size.X, node.frame.position.Y),
                0f, Vector2.One, node.frame.canvasHeight);
            graphic.Emit(_list, in wide);
            return;
        }
        graphic.Emit(_list, in node);
    }

    private readonly bool SpansCanvasWidth(Graphic graphic, in UiNode node)
    {
        if (graphic is not Image || node.clipped || _screen.width <= _canvasWidth + 0.5f) return false;
        if (node.frame.rotation != 0f || node.frame.scale != Vector2.One) return false;
        var left = node.frame.position.X - node.pivot.X * node.size.X;
        return MathF.Abs(left) < 0.5f && MathF.Abs(node.size.X - _canvasWidth) < 0.5f;
    }

    /// <summary>
    /// False when the element lies wholly outside what can be seen (its clip, else the canvas), so pager pages
    /// out of view and scroll rows outside their viewport cost no text layout and no drawing.
    /// </summary>
    private readonly bool MaySeeAnything(Graphic graphic, in UiNode node)
    {
        if (node.size.X <= 0 || node.size.Y <= 0) return true;
        var bounds = node.frame.CanvasBounds(node.localRect);
        if (graphic is Text t)
        {
            // a text may run past its rectangle (overflow, best fit, outline): room for a couple of lines above and
            // below and, unwrapped, for its whole length at a full em a character to either side
            var em = t.fontSize * MathF.Max(bounds.height / node.size.Y, bounds.width / node.size.X);
            var sideways = t.wrap ? 2f * em : t.text.Length * em;
            bounds = RectF.MinMax(bounds.xMin - sideways, bounds.yMin - 2f * em, bounds.xMax + sideways, bounds.yMax + 2f * em);
        }
        var view = node.clipped ? node.clip : _screen;
        return bounds.xMax > view.xMin && bounds.xMin < view.xMax && bounds.yMax > view.yMin && bounds.yMin < view.yMax;
    }
}

/// <summary>Fades and switches off input for a whole subtree: alpha multiplies down the tree.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    /// <summary>Controls under the group react to input.</summary>
    public bool interactable = true;
    /// <summary>Graphics under the group can be hit by the pointer.</summary>
    public bool blocksRaycasts = true;

    /// <summary>True when no enabled group above (or on) the object turns interaction off.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.enabled && !g.isDestroyed && !g.interactable) return false;
        }
        return true;
    }
}

/// <summary>Clips everything drawn under this element to its rectangle (scroll view viewports); hits outside are ignored too.</summary>
public sealed class RectMask : Component
{
    /// <summary>Grows (positive) or shrinks the clip rectangle on every side, in canvas units.</summary>
    public float padding;

    internal static RectF Expand(RectF r, float p) =>
        p == 0 ? r : RectF.MinMax(r.xMin - p, r.yMin - p, MathF.Max(r.xMin - p, r.xMax + p), MathF.Max(r.yMin - p, r.yMax + p));
}
