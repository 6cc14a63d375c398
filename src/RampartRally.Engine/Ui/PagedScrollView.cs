using System.Numerics;

namespace RampartRally.Engine;

/// <summary>
/// A horizontal pager: the active children of <see cref="content"/> are pages as wide as the viewport, side by side.
/// Dragging moves the pages with the pointer; on release it snaps (eased) to the next or previous page when the
/// drag went past <see cref="swipeThreshold"/> of a page or was a fast flick, else back to the page it left.
/// <see cref="onPageChanged"/> tells the new page as soon as it is chosen. Vertical drags are declined, so lists
/// inside the pages keep them. Runs on unscaled time.
/// </summary>
public sealed class PagedScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IDragAxisFilter
{
    public RectTransform? content;
    /// <summary>The visible area (its own rectangle when not set); one page is as wide as it.</summary>
    public RectTransform? viewport;
    /// <summary>Fraction of a page a drag must cover to turn the page.</summary>
    public float swipeThreshold = 0.25f;
    /// <summary>Canvas units per second above which a release turns the page whatever the distance.</summary>
    public float flickVelocity = 1200f;
    /// <summary>Flicks shorter than this (canvas units) do not count (a jitter at the release).</summary>
    public float flickMinDistance = 30f;
    public float snapDuration = 0.3f;
    /// <summary>Place the pages and size the content by the viewport (off: the scene lays them out).</summary>
    public bool layoutPages = true;
    public readonly UiEvent<int> onPageChanged = new();

    private int _page;
    private bool _dragging;
    private float _dragStartX;
    private float _pointerStartX;
    private float _prevX;
    private float _velocity;
    private bool _snapping;
    private float _snapFrom, _snapTo, _snapTime;
    private float _laidWidth = -1;
    private int _laidCount = -1;

    public int currentPage => _page;
    public bool isDragging => _dragging;
    public bool isSnapping => _snapping;

    private RectTransform View => viewport ?? gameObject.GetComponent<RectTransform>()!;

    public float pageWidth => View.size.X;

    public int pageCount
    {
        get
        {
            if (content == null) return 0;
            var n = 0;
            var kids = content.transform.Children;
            for (var i = 0; i < kids.Count; i++) if (kids[i].gameObject.activeSelf) n++;
            return n;
        }
    }

    /// <summary>The object of page i (active children in order), or none.</summary>
    public GameObject? GetPage(int index)
    {
        if (content == null || index < 0) return null;
        var kids = content.transform.Children;
        var n = 0;
        for (var i = 0; i < kids.Count; i++)
        {
            if (!kids[i].gameObject.activeSelf) continue;
            if (n == index) return kids[i].gameObject;
            n++;
        }
        return null;
    }

    /// <summary>Shows page i, sliding to it (animate) or jumping; the page-changed event fires if it is a new page.</summary>
    public void GoToPage(int index, bool animate = true)
    {
        var count = pageCount;
        if (count == 0) return;
        index = Math.Clamp(index, 0, count - 1);
        LayoutPages();
        _dragging = false;
        SetPage(index);
        var target = PageX(index);
        if (animate) StartSnap(target);
        else
        {
            _snapping = false;
            SetX(target);
        }
    }

    public void LayoutPages()
    {
        if (content == null || !layoutPages) return;
        var w = pageWidth;
        var count = pageCount;
        _laidWidth = w;
        _laidCount = count;
        content.anchorMin = Vector2.Zero;
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = new Vector2(w * count, 0);
        var kids = content.transform.Children;
        var n = 0;
        for (var i = 0; i < kids.Count; i++)
        {
            var go = kids[i].gameObject;
            if (!go.activeSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt != null)
            {
                rt.anchorMin = Vector2.Zero;
                rt.anchorMax = new Vector2(0, 1);
                rt.pivot = new Vector2(0, 0.5f);
                rt.sizeDelta = new Vector2(w, 0);
                rt.anchoredPosition = new Vector2(n * w, 0);
            }
            n++;
        }
        if (!_dragging && !_snapping) SetX(PageX(Math.Clamp(_page, 0, Math.Max(0, count - 1))));
    }

    private float PageX(int page) => -page * pageWidth;

    private float X => content?.anchoredPosition.X ?? 0;

    private void SetX(float x)
    {
        if (content == null) return;
        content.anchoredPosition = new Vector2(x, content.anchoredPosition.Y);
    }

    private void SetPage(int p)
    {
        if (p == _page) return;
        _page = p;
        onPageChanged.Invoke(p);
    }

    private void StartSnap(float target)
    {
        _snapFrom = X;
        _snapTo = target;
        _snapTime = 0;
        _snapping = _snapFrom != _snapTo;
        if (!_snapping) SetX(target);
    }

    public bool AcceptsDrag(Vector2 d) => MathF.Abs(d.X) >= MathF.Abs(d.Y);

    public void OnBeginDrag(PointerEventData e)
    {
        if (content == null) return;
        _dragging = true;
        _snapping = false;
        _velocity = 0;
        _dragStartX = X;
        _prevX = _dragStartX;
        // measured from where the finger went down, so the page follows it exactly
        _pointerStartX = View.CanvasToLocal(e.pressCanvasPosition).X;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || content == null) return;
        var x = _dragStartX + View.CanvasToLocal(e.canvasPosition).X - _pointerStartX;
        // pulled past the first or the last page: resist
        var minX = PageX(Math.Max(0, pageCount - 1));
        var w = pageWidth;
        if (x > 0) x = Rubber(x, w);
        else if (x < minX) x = minX - Rubber(minX - x, w);
        SetX(x);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!_dragging) return;
        _dragging = false;
        var count = pageCount;
        if (count == 0) return;
        var w = pageWidth;
        var dx = X - PageX(_page);
        var target = _page;
        if (w > 0)
        {
            var dir = dx < 0 ? 1 : -1; // dragged left → the next page
            if (MathF.Abs(_velocity) >= flickVelocity && MathF.Abs(dx) >= flickMinDistance && MathF.Sign(_velocity) == MathF.Sign(dx))
                target = _page + dir * Math.Max(1, (int)(MathF.Abs(dx) / w + 0.5f));
            else if (MathF.Abs(dx) >= swipeThreshold * w)
                target = _page + dir * (1 + (int)((MathF.Abs(dx) - swipeThreshold * w) / w));
        }
        target = Math.Clamp(target, 0, count - 1);
        SetPage(target);
        StartSnap(PageX(target));
    }

    public override void OnDisable()
    {
        _dragging = false;
        if (_snapping) { _snapping = false; SetX(_snapTo); }
    }

    public override void LateUpdate()
    {
        if (content == null) return;
        var dt = Time.unscaledDeltaTime;
        if (layoutPages && (_laidWidth != pageWidth || _laidCount != pageCount)) LayoutPages();
        if (_dragging)
        {
            if (dt > 0)
            {
                var x = X;
                _velocity = _velocity * 0.4f + (x - _prevX) / dt * 0.6f;
                _prevX = x;
            }
            return;
        }
        if (!_snapping) return;
        _snapTime += dt;
        var t = snapDuration <= 0 ? 1 : Mathf.Clamp01(_snapTime / snapDuration);
        var eased = 1 - MathF.Pow(1 - t, 3); // cubic ease-out
        SetX(Mathf.LerpUnclamped(_snapFrom, _snapTo, eased));
        if (t >= 1) _snapping = false;
    }

    private static float Rubber(float over, float size) => size <= 0 ? 0 : (1 - 1 / (over * 0.55f / size + 1)) * size;
}
