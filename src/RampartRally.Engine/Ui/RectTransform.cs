using System.Numerics;

namespace RampartRally.Engine;

/// <summary>
/// The anchored rectangle of a user-interface element.
/// <para>
/// Layout values use the usual UI convention: x to the right, <b>y up</b>; anchors and pivot are fractions of the
/// parent's rectangle with (0,0) its bottom-left corner and (1,1) its top-right corner. The element's rectangle is
/// <c>parent size × (anchorMax − anchorMin) + sizeDelta</c>; its pivot sits at the anchor reference point
/// (the anchors lerped by the pivot) plus <see cref="anchoredPosition"/>.
/// </para>
/// <para>
/// The transform's <c>localPosition</c> is the pivot relative to the parent's pivot (y up), so tweens and code that
/// move <c>transform.localPosition</c> move the element as expected; <see cref="anchoredPosition"/> follows.
/// Re-parenting keeps the anchored position (<c>SetParent(p)</c>); after <c>SetParent(p, true)</c> set the
/// position again (for example with <see cref="SetCanvasPosition"/>).
/// Under a root canvas, <c>transform.position</c> is in canvas units with the origin at the canvas's bottom-left
/// corner, y up. Drawing and hit tests use canvas space (origin top-left, y down): see <see cref="canvasRect"/>,
/// <see cref="LocalToCanvas"/> and <see cref="CanvasToLocal"/>.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The anchor reference point last applied to transform.localPosition.</summary>
    private Vector2 _appliedRef;

    /// <summary>Extra draw and hit scale (pressed buttons); not part of the transform.</summary>
    internal float visualScale = 1f;

    /// <summary>Set when this object carries a root canvas (its size is the canvas size).</summary>
    internal Canvas? ownCanvas;

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units (y up).</summary>
    public Vector2 anchoredPosition
    {
        get { Sync(); return transform.localPosition - _appliedRef; }
        set { Sync(); transform.localPosition = _appliedRef + value; }
    }

    public float anchoredX { get => anchoredPosition.X; set => anchoredPosition = new Vector2(value, anchoredPosition.Y); }
    public float anchoredY { get => anchoredPosition.Y; set => anchoredPosition = new Vector2(anchoredPosition.X, value); }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>The element's size in its own units.</summary>
    public Vector2 size => SizeFor(ParentSize());

    public float width => size.X;
    public float height => size.Y;

    /// <summary>The rectangle in local units relative to the pivot (y up): x, y is the lower-left corner.</summary>
    public RectF rect
    {
        get
        {
            var s = size;
            return new RectF(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        var ps = ParentSize();
        if (axis == 0) sizeDelta.X = value - ps.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = value - ps.Y * (anchorMax.Y - anchorMin.Y);
    }

    /// <summary>Anchors at one point (the anchor of both corners) with an explicit size.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
    }

    /// <summary>Stretches over the whole parent (optionally inset by a margin on every side).</summary>
    public void Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-2 * inset, -2 * inset);
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>The canvas this element belongs to (the root canvas above it), or none.</summary>
    public Canvas? canvas => Canvas.RootOf(gameObject);

    // ---------------- layout ----------------

    internal Vector2 SizeFor(Vector2 parentSize)
    {
        if (ownCanvas != null) return ownCanvas.size;
        return new Vector2(parentSize.X * (anchorMax.X - anchorMin.X) + sizeDelta.X,
                           parentSize.Y * (anchorMax.Y - anchorMin.Y) + sizeDelta.Y);
    }

    private Vector2 ParentSize()
    {
        var p = ParentRect();
        return p?.size ?? Vector2.Zero;
    }

    internal RectTransform? ParentRect()
    {
        var p = transform.parent;
        return p?.gameObject.GetComponent<RectTransform>();
    }

    /// <summary>Where the pivot sits, relative to the parent's pivot, when anchoredPosition is zero.</summary>
    internal Vector2 AnchorReference(Vector2 parentSize, Vector2 parentPivot)
    {
        var rx = parentSize.X * (Mathf.LerpUnclamped(anchorMin.X, anchorMax.X, pivot.X) - parentPivot.X);
        var ry = parentSize.Y * (Mathf.LerpUnclamped(anchorMin.Y, anchorMax.Y, pivot.Y) - parentPivot.Y);
        return new Vector2(rx, ry);
    }

    /// <summary>Keeps anchoredPosition when the anchors, the pivot or the parent's size changed.</summary>
    internal void Sync()
    {
        if (ownCanvas != null) return;
        var p = ParentRect();
        if (p == null) { SyncWith(Vector2.Zero, Vector2.Zero); return; }
        SyncWith(p.size, p.pivot);
    }

    internal void SyncWith(Vector2 parentSize, Vector2 parentPivot)
    {
        if (ownCanvas != null) return;
        var r = AnchorReference(parentSize, parentPivot);
        if (r == _appliedRef) return;
        transform.localPosition += r - _appliedRef;
        _appliedRef = r;
    }

    // ---------------- canvas space ----------------

    /// <summary>The frame of this element from its root canvas (pivot position y up from the bottom-left, rotation, scale).</summary>
    internal UiFrame Frame()
    {
        var root = canvas;
        if (root == null) return new UiFrame(transform.position, transform.rotation, transform.lossyScale, 0f);
        return FrameUnder(root);
    }

    private UiFrame FrameUnder(Canvas root)
    {
        if (ownCanvas != null || gameObject == root.gameObject) return root.RootFrame();
        var p = ParentRect();
        if (p == null) return new UiFrame(transform.position, transform.rotation, transform.lossyScale, root.size.Y);
        Sync();
        var pf = p.FrameUnder(root);
        return pf.Child(transform.localPosition, transform.localRotation, transform.localScale * visualScale);
    }

    /// <summary>A point of the local rectangle space (relative to the pivot, y up) in canvas space (y down).</summary>
    public Vector2 LocalToCanvas(Vector2 local) => Frame().ToCanvas(local);

    /// <summary>A canvas-space point (y down) in local units relative to the pivot (y up).</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint) => Frame().FromCanvas(canvasPoint);

    /// <summary>A screen point (pixels, y down) in local units relative to the pivot (y up).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint) => CanvasToLocal(Canvas.ScreenToCanvas(scene.Screen, screenPoint));

    /// <summary>The pivot in canvas space.</summary>
    public Vector2 canvasPosition => LocalToCanvas(Vector2.Zero);

    /// <summary>Moves the element so its pivot lands on a canvas-space point.</summary>
    public void SetCanvasPosition(Vector2 canvasPoint)
    {
        var p = ParentRect();
        if (p == null) return;
        var inParent = p.CanvasToLocal(canvasPoint);
        transform.localPosition = inParent;
    }

    /// <summary>The four corners in canvas space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var f = Frame();
        var r = rect;
        corners[0] = f.ToCanvas(new Vector2(r.xMin, r.yMin));
        corners[1] = f.ToCanvas(new Vector2(r.xMin, r.yMax));
        corners[2] = f.ToCanvas(new Vector2(r.xMax, r.yMax));
        corners[3] = f.ToCanvas(new Vector2(r.xMax, r.yMin));
    }

    /// <summary>The axis-aligned bounds in canvas space (origin top-left, y down; x, y the top-left corner).</summary>
    public RectF canvasRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetCanvasCorners(c);
            return UiFrame.Bounds(c);
        }
    }

    /// <summary>True when a canvas-space point is inside the rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint) => rect.Contains(CanvasToLocal(canvasPoint));

    public bool ContainsScreenPoint(Vector2 screenPoint) => rect.Contains(ScreenToLocal(screenPoint));
}

/// <summary>
/// The accumulated placement of a UI node: pivot position in canvas units from the canvas's bottom-left corner
/// (y up), rotation in degrees counter-clockwise and scale; <see cref="canvasHeight"/> flips to canvas space.
/// </summary>
internal readonly struct UiFrame
{
    public readonly Vector2 position;
    public readonly float rotation;
    public readonly Vector2 scale;
    public readonly float canvasHeight;

    public UiFrame(Vector2 position, float rotation, Vector2 scale, float canvasHeight)
    {
        this.position = position;
        this.rotation = rotation;
        this.scale = scale;
        this.canvasHeight = canvasHeight;
    }

    public UiFrame Child(Vector2 localPosition, float localRotation, Vector2 localScale) =>
        new(position + Mathf.Rotate(localPosition * scale, rotation), rotation + localRotation, scale * localScale, canvasHeight);

    public Vector2 ToUp(Vector2 local) => position + Mathf.Rotate(local * scale, rotation);

    public Vector2 ToCanvas(Vector2 local)
    {
        var up = ToUp(local);
        return new Vector2(up.X, canvasHeight - up.Y);
    }

    public Vector2 FromCanvas(Vector2 canvasPoint)
    {
        var up = new Vector2(canvasPoint.X, canvasHeight - canvasPoint.Y);
        var v = Mathf.Rotate(up - position, -rotation);
        return new Vector2(scale.X == 0 ? 0 : v.X / scale.X, scale.Y == 0 ? 0 : v.Y / scale.Y);
    }

    public static RectF Bounds(ReadOnlySpan<Vector2> c)
    {
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (var i = 1; i < c.Length; i++)
        {
            x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
        }
        return RectF.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Canvas-space bounds of a local rectangle.</summary>
    public RectF CanvasBounds(RectF local)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = ToCanvas(new Vector2(local.xMin, local.yMin));
        c[1] = ToCanvas(new Vector2(local.xMin, local.yMax));
        c[2] = ToCanvas(new Vector2(local.xMax, local.yMax));
        c[3] = ToCanvas(new Vector2(local.xMax, local.yMin));
        return Bounds(c);
    }
}
