using System.Numerics;

namespace RampartRally.Engine;

/// <summary>The pointer as the UI sees it during one press (one object reused for every event).</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels (y down).</summary>
    public Vector2 position;
    /// <summary>Pointer position in canvas units (y down).</summary>
    public Vector2 canvasPosition;
    /// <summary>Movement since the previous frame in canvas units (y down).</summary>
    public Vector2 canvasDelta;
    /// <summary>Where the press started, in canvas units.</summary>
    public Vector2 pressCanvasPosition;
    /// <summary>Wheel notches this frame (positive: away from the user).</summary>
    public float scrollDelta;
    /// <summary>The graphic the press landed on.</summary>
    public Graphic? pressRaycast;
    /// <summary>The graphic under the pointer now (filled at press and release, and for wheel events).</summary>
    public Graphic? currentRaycast;
    /// <summary>The object that received the pointer down (or will get the click).</summary>
    public GameObject? pointerPress;
    /// <summary>The object receiving the drag.</summary>
    public GameObject? pointerDrag;
    public bool dragging;
    /// <summary>A click still counts (the pointer did not turn into a drag handled elsewhere).</summary>
    public bool eligibleForClick;
    /// <summary>Real time of the press.</summary>
    public double pressTime;

    /// <summary>The movement in the y-up units of the layout.</summary>
    public Vector2 deltaUp => new(canvasDelta.X, -canvasDelta.Y);
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>The pointer (a mouse, not pressed) came over the element or left it.</summary>
public interface IPointerHoverHandler { void OnHover(bool over); }

/// <summary>A drag handler that may decline a drag by its first movement (a vertical list passing a sideways swipe to its pager).</summary>
public interface IDragAxisFilter
{
    bool AcceptsDrag(Vector2 canvasDelta);
}

/// <summary>A listener list like a control's onClick: AddListener, RemoveListener, RemoveAllListeners, Invoke.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    private Action[]? _snapshot;

    public int listenerCount => _listeners.Count;

    public void AddListener(Action a) { _listeners.Add(a); _snapshot = null; }
    public void RemoveListener(Action a) { _listeners.Remove(a); _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        var s = _snapshot ??= _listeners.ToArray();
        foreach (var a in s) a();
    }
}

/// <summary>A listener list with a value (onValueChanged).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[]? _snapshot;

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> a) { _listeners.Add(a); _snapshot = null; }
    public void RemoveListener(Action<T> a) { _listeners.Remove(a); _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        var s = _snapshot ??= _listeners.ToArray();
        foreach (var a in s) a(value);
    }
}

/// <summary>Finds what the pointer hits on the scene's canvases.</summary>
public static class UiRaycaster
{
    /// <summary>The topmost raycast-target graphic under a screen point, or none.</summary>
    public static Graphic? Raycast(Scene scene, Vector2 screenPoint)
    {
        var canvasPoint = Canvas.ScreenToCanvas(scene.Screen, screenPoint);
        return RaycastCanvas(scene, canvasPoint);
    }

    /// <summary>True when the pointer would hit a UI graphic at that screen point.</summary>
    public static bool IsOverUi(Scene scene, Vector2 screenPoint) => Raycast(scene, screenPoint) != null;

    /// <summary>The topmost raycast-target graphic under a canvas point (canvas units, y down).</summary>
    public static Graphic? RaycastCanvas(Scene scene, Vector2 canvasPoint)
    {
        var hit = new HitVisitor(canvasPoint);
        var sources = scene.DrawSources;
        for (var i = 0; i < sources.Count; i++)
        {
            if (sources[i] is not Canvas c || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            hit.canvasIndex = i;
            c.Walk(ref hit);
        }
        return hit.best;
    }

    /// <summary>Every raycast-target graphic under a canvas point, topmost first.</summary>
    public static void RaycastAll(Scene scene, Vector2 canvasPoint, List<Graphic> results)
    {
        results.Clear();
        var all = new AllVisitor(canvasPoint, new List<(int layer, int order, int canvas, int seq, Graphic g)>());
        var sources = scene.DrawSources;
        for (var i = 0; i < sources.Count; i++)
        {
            if (sources[i] is not Canvas c || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            all.canvasIndex = i;
            c.Walk(ref all);
        }
        all.hits.Sort((a, b) =>
        {
            var k = b.layer.CompareTo(a.layer);
            if (k != 0) return k;
            k = b.order.CompareTo(a.order);
            if (k != 0) return k;
            k = b.canvas.CompareTo(a.canvas);
            return k != 0 ? k : b.seq.CompareTo(a.seq);
        });
        foreach (var h in all.hits) results.Add(h.g);
    }

    internal static bool Hits(Graphic g, in UiNode node, Vector2 canvasPoint)
    {
        if (!g.raycastTarget || !node.blocksRaycasts) return false;
        if (node.clipped && !node.clip.Contains(canvasPoint)) return false;
        var local = node.frame.FromCanvas(canvasPoint);
        return g.HitLocal(local, node.localRect);
    }

    private struct HitVisitor : IUiVisitor
    {
        private readonly Vector2 _point;
        public int canvasIndex;
        public Graphic? best;
        private int _bestLayer, _bestOrder;
        private bool _any;

        public HitVisitor(Vector2 point) { _point = point; canvasIndex = 0; best = null; _bestLayer = 0; _bestOrder = 0; _any = false; }

        public void Visit(Graphic g, in UiNode node)
        {
            if (!Hits(g, in node, _point)) return;
            // later in the walk (or a later canvas) is drawn on top at equal sorting
            if (_any && (node.layer < _bestLayer || (node.layer == _bestLayer && node.order < _bestOrder))) return;
            best = g;
            _bestLayer = node.layer;
            _bestOrder = node.order;
            _any = true;
        }
    }

    private struct AllVisitor : IUiVisitor
    {
        private readonly Vector2 _point;
        public int canvasIndex;
        public readonly List<(int layer, int order, int canvas, int seq, Graphic g)> hits;

        public AllVisitor(Vector2 point, List<(int, int, int, int, Graphic)> list) { _point = point; canvasIndex = 0; hits = list; }

        public void Visit(Graphic g, in UiNode node)
        {
            if (Hits(g, in node, _point)) hits.Add((node.layer, node.order, canvasIndex, hits.Count, g));
        }
    }
}

/// <summary>
/// Dispatches the pointer to the UI once per frame, right after the input is read: press, release, click,
/// drag begin/drag/end and the wheel go to the handler interfaces of the hit graphic's object or its nearest
/// parent that has one (only enabled components of active objects receive events). A press that lands on a UI
/// graphic sets <see cref="InputState.pointerOverUi"/> until the pointer is up again, so the battlefield ignores it.
/// </summary>
public sealed class UiEventSystem
{
    private readonly Scene _scene;
    private bool _pressActive;

    /// <summary>Canvas units the pointer must move before a press becomes a drag.</summary>
    public float dragThreshold = 20f;

    public PointerEventData pointer { get; } = new();

    /// <summary>The control that takes the keyboard (a focused text input), or none.</summary>
    public Component? focused { get; private set; }

    private UiEventSystem(Scene scene)
    {
        _scene = scene;
        scene.EarlyUpdate += Process;
    }

    /// <summary>The scene's event system (made on first use; canvases make it when they wake).</summary>
    public static UiEventSystem For(Scene scene)
    {
        var es = scene.FindSingleton<UiEventSystem>();
        if (es != null) return es;
        es = new UiEventSystem(scene);
        scene.SetSingleton(es);
        return es;
    }

    public static UiEventSystem? Current => Scene.CurrentOrNull?.FindSingleton<UiEventSystem>();

    /// <summary>Gives the keyboard to a control (a text input); the previous one is told it lost focus.</summary>
    public void SetFocus(Component? c)
    {
        if (ReferenceEquals(focused, c)) return;
        var old = focused;
        focused = c;
        if (old is IFocusable f && !old.isDestroyed) f.OnFocusLost();
    }

    /// <summary>True while the current press belongs to the UI.</summary>
    public bool pressOnUi => _pressActive && pointer.pressRaycast != null;

    private void Process()
    {
        var input = _scene.Input;
        var e = pointer;
        var canvasPos = Canvas.ScreenToCanvas(_scene.Screen, input.pointerPosition);
        e.canvasDelta = canvasPos - e.canvasPosition;
        e.position = input.pointerPosition;
        e.canvasPosition = canvasPos;

        if (focused != null && (focused.isDestroyed || !focused.isActiveAndEnabled)) SetFocus(null);

        if (input.wheel != 0)
        {
            var g = UiRaycaster.RaycastCanvas(_scene, canvasPos);
            if (g != null)
            {
                e.scrollDelta = input.wheel;
                e.currentRaycast = g;
                var h = FindHandler<IScrollHandler>(g.gameObject);
                h?.OnScroll(e);
            }
        }

        Hover(input, canvasPos);

        if (input.pointerPressed && !_pressActive) Press(e);
        else if (_pressActive && input.pointerHeld) Move(e);

        if (_pressActive && !input.pointerHeld) Release(e);
        else if (!_pressActive && !input.pointerHeld && !input.pointerReleased) input.pointerOverUi = false;
    }

    private GameObject? _hovered;
    private Vector2 _hoverAt = new(float.NaN, float.NaN);

    /// <summary>The element with a hover handler under the pointer while no press is on (looked up when the pointer moves).</summary>
    public GameObject? hovered => _hovered is { isDestroyed: false } h ? h : null;

    private void Hover(InputState input, Vector2 canvasPos)
    {
        if (_hovered != null && (_hovered.isDestroyed || !_hovered.activeInHierarchy)) SetHovered(null);
        if (input.pointerHeld || _pressActive)
        {
            // a press takes over from the hover look
            if (_hovered != null) SetHovered(null);
            _hoverAt = new Vector2(float.NaN, float.NaN);
            return;
        }
        if (canvasPos == _hoverAt) return;
        _hoverAt = canvasPos;
        var g = UiRaycaster.RaycastCanvas(_scene, canvasPos);
        SetHovered(g == null ? null : FindHandlerObject<IPointerHoverHandler>(g.gameObject));
    }

    private void SetHovered(GameObject? target)
    {
        if (ReferenceEquals(target, _hovered)) return;
        var old = _hovered;
        _hovered = target;
        if (old != null && !old.isDestroyed)
            foreach (var c in old.Components) if (c is IPointerHoverHandler h && !c.isDestroyed) h.OnHover(false);
        if (target != null)
            foreach (var c in target.Components) if (c is IPointerHoverHandler h && c.enabled) h.OnHover(true);
    }

    private void Press(PointerEventData e)
    {
        _pressActive = true;
        e.canvasDelta = Vector2.Zero;
        e.pressCanvasPosition = e.canvasPosition;
        e.pressTime = _scene.Time.realtimeSinceStartup;
        e.dragging = false;
        e.pointerDrag = null;
        e.eligibleForClick = true;
        var g = UiRaycaster.RaycastCanvas(_scene, e.canvasPosition);
        e.pressRaycast = g;
        e.currentRaycast = g;
        _scene.Input.pointerOverUi = g != null;
        // a press anywhere else takes the keyboard away from a focused input
        if (focused != null && (g == null || !g.transform.IsChildOf(focused.transform))) SetFocus(null);
        if (g == null) { e.pointerPress = null; return; }
        var down = FindHandlerObject<IPointerDownHandler>(g.gameObject);
        var click = FindHandlerObject<IPointerClickHandler>(g.gameObject);
        e.pointerPress = down ?? click;
        if (down != null) Send<IPointerDownHandler>(down, static (h, ev) => h.OnPointerDown(ev), e);
    }

    private void Move(PointerEventData e)
    {
        if (e.pressRaycast == null) return;
        if (!e.dragging)
        {
            if ((e.canvasPosition - e.pressCanvasPosition).Length() < dragThreshold) return;
            var total = e.canvasPosition - e.pressCanvasPosition;
            if (!BeginDrag(e, e.pressRaycast.gameObject, total)) return;
        }
        else if (e.pointerDrag != null && !HasLiveHandler<IDragHandler>(e.pointerDrag))
        {
            // the drag target was switched off mid-drag (nested scroll switch): hand the drag to the next one up
            var from = e.pointerDrag.transform.parent?.gameObject;
            e.pointerDrag = null;
            e.dragging = false;
            if (from == null || !BeginDrag(e, from, e.canvasDelta)) return;
        }
        if (e.pointerDrag != null && e.canvasDelta != Vector2.Zero)
            Send<IDragHandler>(e.pointerDrag, static (h, ev) => h.OnDrag(ev), e);
    }

    private bool BeginDrag(PointerEventData e, GameObject start, Vector2 direction)
    {
        var target = FindDragTarget(start, direction);
        if (target == null) return false;
        e.pointerDrag = target;
        e.dragging = true;
        // a press that became a drag is no click; a drag taken by another object also ends the press there
        e.eligibleForClick = false;
        if (e.pointerPress != null && e.pointerPress != target)
        {
            Send<IPointerUpHandler>(e.pointerPress, static (h, ev) => h.OnPointerUp(ev), e);
            e.pointerPress = null;
        }
        Send<IBeginDragHandler>(target, static (h, ev) => h.OnBeginDrag(ev), e);
        return true;
    }

    private void Release(PointerEventData e)
    {
        _pressActive = false;
        var g = e.pressRaycast != null ? UiRaycaster.RaycastCanvas(_scene, e.canvasPosition) : null;
        e.currentRaycast = g;
        var press = e.pointerPress;
        if (press != null)
        {
            Send<IPointerUpHandler>(press, static (h, ev) => h.OnPointerUp(ev), e);
            var clickHandler = g == null ? null : FindHandlerObject<IPointerClickHandler>(g.gameObject);
            if (e.eligibleForClick && clickHandler == press)
                Send<IPointerClickHandler>(press, static (h, ev) => h.OnPointerClick(ev), e);
        }
        if (e.dragging && e.pointerDrag != null)
            Send<IEndDragHandler>(e.pointerDrag, static (h, ev) => h.OnEndDrag(ev), e);
        e.dragging = false;
        e.pointerDrag = null;
        e.pointerPress = null;
    }

    private GameObject? FindDragTarget(GameObject start, Vector2 direction)
    {
        for (var t = start.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is not IDragHandler || !c.isActiveAndEnabled) continue;
                if (c is IDragAxisFilter f && !f.AcceptsDrag(direction)) continue;
                return t.gameObject;
            }
        }
        return null;
    }

    private static bool HasLiveHandler<T>(GameObject go) where T : class
    {
        if (go.isDestroyed || !go.activeInHierarchy) return false;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The nearest enabled handler of a kind on the object or its parents.</summary>
    public static T? FindHandler<T>(GameObject start) where T : class
    {
        for (var t = start.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i].isActiveAndEnabled) return h;
        }
        return null;
    }

    private static GameObject? FindHandlerObject<T>(GameObject start) where T : class
    {
        for (var t = start.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    /// <summary>Calls every enabled handler of a kind on one object.</summary>
    private static void Send<T>(GameObject go, Action<T, PointerEventData> call, PointerEventData e) where T : class
    {
        if (go.isDestroyed) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T h && comps[i].isActiveAndEnabled) call(h, e);
    }
}

/// <summary>A control that can hold the keyboard.</summary>
public interface IFocusable
{
    void OnFocusLost();
}
