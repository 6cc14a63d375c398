using System.Numerics;

namespace RampartRally.Engine;

public enum ScrollMovement
{
    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
    /// <summary>No limits.</summary>
    Unrestricted,
}

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging (with inertia after the release and an elastic pull
/// at the edges) and by the mouse wheel. <see cref="normalizedPosition"/> is 0..1 per axis (x: 0 left, y: 0 bottom).
/// A list that scrolls one way only declines a drag that starts mostly the other way, so a pager around it gets
/// it (set <see cref="passCrossDrags"/> false to keep it); switching the component off (<c>enabled = false</c>)
/// also hands a running drag to the next scroll view up.
/// Motion runs on unscaled time, so lists still move while the game is slowed or paused.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IDragAxisFilter
{
    public RectTransform? content;
    /// <summary>The visible area (its own rectangle when not set).</summary>
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public ScrollMovement movementType = ScrollMovement.Elastic;
    /// <summary>Seconds the content takes (roughly) to spring back inside.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Velocity kept after one second of gliding.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 80f;
    /// <summary>Decline drags across the scrolling axis (nested in a pager).</summary>
    public bool passCrossDrags = true;
    public readonly UiEvent<Vector2> onValueChanged = new();

    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _prevPosition;
    private Vector2 _lastReported = new(float.NaN, float.NaN);
    private Vector2 _springVelocity;

    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool isDragging => _dragging;

    private RectTransform View => viewport ?? gameObject.GetComponent<RectTransform>()!;

    public void StopMovement()
    {
        _velocity = Vector2.Zero;
        _springVelocity = Vector2.Zero;
    }

    public bool AcceptsDrag(Vector2 d)
    {
        if (!passCrossDrags || horizontal == vertical) return true;
        return horizontal ? MathF.Abs(d.X) >= MathF.Abs(d.Y) : MathF.Abs(d.Y) >= MathF.Abs(d.X);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (content == null) return;
        _dragging = true;
        StopMovement();
        _pointerStart = View.CanvasToLocal(e.canvasPosition);
        _contentStart = content.anchoredPosition;
        _prevPosition = _contentStart;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || content == null) return;
        var local = View.CanvasToLocal(e.canvasPosition);
        var delta = local - _pointerStart;
        var pos = _contentStart + delta;
        if (!horizontal) pos.X = content.anchoredPosition.X;
        if (!vertical) pos.Y = content.anchoredPosition.Y;
        content.anchoredPosition = pos;
        var offset = BoundsOffset(Vector2.Zero);
        if (movementType == ScrollMovement.Clamped) pos += offset;
        else if (movementType == ScrollMovement.Elastic)
        {
            var viewSize = View.size;
            if (offset.X != 0) pos.X += offset.X - Rubber(offset.X, viewSize.X);
            if (offset.Y != 0) pos.Y += offset.Y - Rubber(offset.Y, viewSize.Y);
        }
        SetContent(pos);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        StopMovement();
        var d = e.scrollDelta * scrollSensitivity;
        var pos = content.anchoredPosition;
        // wheel up shows what is above (or to the left)
        if (vertical) pos.Y -= d; else if (horizontal) pos.X += d;
        content.anchoredPosition = pos;
        if (movementType != ScrollMovement.Unrestricted) pos += BoundsOffset(Vector2.Zero);
        SetContent(pos);
    }

    public override void OnDisable()
    {
        _dragging = false;
        StopMovement();
    }

    public override void LateUpdate()
    {
        if (content == null) return;
        var dt = Time.unscaledDeltaTime;
        if (dt <= 0) return;
        var pos = content.anchoredPosition;
        if (_dragging)
        {
            if (inertia)
            {
                var inst = (pos - _prevPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, inst, MathF.Min(1f, dt * 10f));
            }
            _prevPosition = pos;
            Report();
            return;
        }
        var offset = movementType == ScrollMovement.Unrestricted ? Vector2.Zero : BoundsOffset(Vector2.Zero);
        if (offset == Vector2.Zero && _velocity == Vector2.Zero) { Report(); return; }
        var next = pos;
        for (var axis = 0; axis < 2; axis++)
        {
            var off = axis == 0 ? offset.X : offset.Y;
            var v = axis == 0 ? _velocity.X : _velocity.Y;
            var p = axis == 0 ? pos.X : pos.Y;
            if (movementType == ScrollMovement.Elastic && off != 0)
            {
                // spring back to the edge (critically damped)
                var sv = axis == 0 ? _springVelocity.X : _springVelocity.Y;
                var target = p + off;
                p = SmoothDamp(p, target, ref sv, elasticity, dt);
                if (MathF.Abs(p - target) < 0.5f) { p = target; sv = 0; }
                v = 0;
                if (axis == 0) _springVelocity.X = sv; else _springVelocity.Y = sv;
            }
            else if (inertia && v != 0)
            {
                v *= MathF.Pow(decelerationRate, dt);
                if (MathF.Abs(v) < 1f) v = 0;
                p += v * dt;
            }
            else v = 0;
            if (axis == 0) { next.X = p; _velocity.X = v; } else { next.Y = p; _velocity.Y = v; }
        }
        if (!horizontal) { next.X = pos.X; _velocity.X = 0; }
        if (!vertical) { next.Y = pos.Y; _velocity.Y = 0; }
        if (movementType == ScrollMovement.Clamped)
        {
            content.anchoredPosition = next;
            next += BoundsOffset(Vector2.Zero);
        }
        SetContent(next);
        Report();
    }

    private void SetContent(Vector2 pos)
    {
        if (content == null) return;
        if (!horizontal) pos.X = content.anchoredPosition.X;
        if (!vertical) pos.Y = content.anchoredPosition.Y;
        content.anchoredPosition = pos;
    }

    private void Report()
    {
        var n = normalizedPosition;
        if (n == _lastReported) return;
        _lastReported = n;
        onValueChanged.Invoke(n);
    }

    private static float Rubber(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }

    // ---------------- bounds ----------------

    /// <summary>The content's and the viewport's rectangles in the viewport's local space (y up).</summary>
    private void Bounds(out RectF contentBounds, out RectF viewBounds)
    {
        var view = View;
        viewBounds = view.rect;
        if (content == null) { contentBounds = viewBounds; return; }
        Span<Vector2> c = stackalloc Vector2[4];
        content.GetCanvasCorners(c);
        for (var i = 0; i < 4; i++) c[i] = view.CanvasToLocal(c[i]);
        var b = UiFrame.Bounds(c);
        // Bounds works in canvas orientation but the points are already local (y up): min/max hold either way
        contentBounds = b;
    }

    /// <summary>How far the content must move (in the viewport's units) to sit inside its limits.</summary>
    private Vector2 BoundsOffset(Vector2 delta)
    {
        Bounds(out var cb, out var vb);
        var min = new Vector2(cb.xMin, cb.yMin) + delta;
        var max = new Vector2(cb.xMax, cb.yMax) + delta;
        var piv = content?.pivot ?? new Vector2(0.5f, 0.5f);
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            var cMin = axis == 0 ? min.X : min.Y;
            var cMax = axis == 0 ? max.X : max.Y;
            var vMin = axis == 0 ? vb.xMin : vb.yMin;
            var vMax = axis == 0 ? vb.xMax : vb.yMax;
            var p = axis == 0 ? piv.X : piv.Y;
            // a content smaller than the view is treated as view-sized around its pivot
            var excess = (vMax - vMin) - (cMax - cMin);
            if (excess > 0)
            {
                cMin -= excess * p;
                cMax += excess * (1 - p);
            }
            float o = 0;
            if (cMin > vMin) o = vMin - cMin;
            else if (cMax < vMax) o = vMax - cMax;
            if (axis == 0) offset.X = o; else offset.Y = o;
        }
        return offset;
    }

    // ---------------- normalized position ----------------

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    /// <summary>0 shows the left end of the content, 1 the right end.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>0 shows the bottom of the content, 1 the top.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private float GetNormalized(int axis)
    {
        if (content == null) return 0;
        Bounds(out var cb, out var vb);
        var cMin = axis == 0 ? cb.xMin : cb.yMin;
        var cSize = axis == 0 ? cb.width : cb.height;
        var vMin = axis == 0 ? vb.xMin : vb.yMin;
        var vSize = axis == 0 ? vb.width : vb.height;
        if (cSize <= vSize) return vMin > cMin ? 1 : 0;
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (content == null) return;
        Bounds(out var cb, out var vb);
        var cMin = axis == 0 ? cb.xMin : cb.yMin;
        var cSize = axis == 0 ? cb.width : cb.height;
        var vMin = axis == 0 ? vb.xMin : vb.yMin;
        var vSize = axis == 0 ? vb.width : vb.height;
        var hidden = cSize - vSize;
        var wantMin = vMin - value * hidden;
        var d = wantMin - cMin;
        if (d == 0) return;
        var pos = content.anchoredPosition;
        if (axis == 0) pos.X += d; else pos.Y += d;
        content.anchoredPosition = pos;
        StopMovement();
    }
}
