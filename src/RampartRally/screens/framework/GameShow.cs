using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>An element that slides: shown at <see cref="m_StartValue"/>, hidden at <see cref="m_EndValue"/> (local positions).</summary>
[Serializable]
public class ShowMoveObject
{
    public GameObject? m_Object;
    public Vector2 m_StartValue;
    public Vector2 m_EndValue;
    public float m_Time;
    public float m_Delay;

    /// <summary>
    /// For an interface element: the two positions as offsets from its anchors, taken from the local positions the
    /// first time they are used (the layout they were written for). The element then keeps its place against its
    /// anchors whatever the window's size does afterwards.
    /// </summary>
    internal bool anchored;
    internal Vector2 startAnchored, endAnchored;
    internal Vector2 startSource, endSource;
}

/// <summary>An element that fades: its image takes the whole colour, its text only the alpha.</summary>
[Serializable]
public class ShowAphlaObject
{
    public GameObject? m_Object;
    public Color m_StartColor = Color.White;
    public Color m_EndColor = Color.White;
    public float m_Time;
    public float m_Delay;
}

/// <summary>An element that scales: shown at <see cref="m_StartScale"/>, hidden at <see cref="m_EndScale"/>.</summary>
[Serializable]
public class ShowScaleObject
{
    public GameObject? m_Object;
    public Vector2 m_StartScale;
    public Vector2 m_EndScale;
    public float m_Time;
    public float m_Delay;
}

/// <summary>
/// The base of every screen and popup: it opens and closes by animating its element lists and reports the end of
/// each animation through a callback. Screens override <see cref="Open(Action?, float)"/>, <see cref="Close"/> and
/// <see cref="Refresh"/>; their Open calls the base first.
/// </summary>
public class GameShow : Component
{
    /// <summary>Extra delay of every element in the current animation (set by each Open/Close).</summary>
    public float m_Dealy;
    /// <summary>The screen's own local position, recorded at creation.</summary>
    public Vector2 m_Position;
    public List<ShowMoveObject> m_ShowList = new();
    public List<ShowAphlaObject> m_ShowAphlaList = new();
    public List<ShowScaleObject> m_ShowScaleList = new();
    public Action? m_FadeInCallBack;
    public Action? m_FadeOutCallBack;
    public Ease m_inEase = Ease.OutQuad;
    public Ease m_outEase = Ease.InQuad;

    /// <summary>An open or close animation is running.</summary>
    public bool Tweener { get; protected set; }
    /// <summary>The screen is open (set when opening starts, cleared when closing starts).</summary>
    public bool UIState { get; protected set; }

    private bool _positionRecorded;
    /// <summary>Counts open animations, so a close that ends after a newer opening leaves the screen shown.</summary>
    private int _openSerial;

    public override void Awake()
    {
        RecordPosition();
    }

    private void RecordPosition()
    {
        if (_positionRecorded) return;
        _positionRecorded = true;
        m_Position = transform.localPosition;
        var rt = GetComponent<RectTransform>();
        if (rt != null) _anchoredPosition = rt.anchoredPosition;
    }

    /// <summary>The screen's own place as an offset from its anchors (interface screens), recorded with m_Position.</summary>
    private Vector2? _anchoredPosition;

    /// <summary>Makes sure the element's anchored positions match the local positions the screen was given.</summary>
    private static RectTransform? Anchored(ShowMoveObject e)
    {
        var rt = e.m_Object!.GetComponent<RectTransform>();
        if (rt == null) return null;
        if (!e.anchored || e.startSource != e.m_StartValue || e.endSource != e.m_EndValue)
        {
            // the local positions were written for the layout of now: the anchor reference of now converts them
            var at = rt.anchoredPosition; // brings the anchor reference up to date first
            var reference = rt.transform.localPosition - at;
            e.startAnchored = e.m_StartValue - reference;
            e.endAnchored = e.m_EndValue - reference;
            e.startSource = e.m_StartValue;
            e.endSource = e.m_EndValue;
            e.anchored = true;
        }
        return rt;
    }

    private static void Place(ShowMoveObject e, bool shown)
    {
        var rt = Anchored(e);
        if (rt != null) rt.anchoredPosition = shown ? e.startAnchored : e.endAnchored;
        else e.m_Object!.transform.localPosition = shown ? e.m_StartValue : e.m_EndValue;
    }

    private static Vector2Tween Slide(ShowMoveObject e, bool shown)
    {
        var rt = Anchored(e);
        if (rt == null) return e.m_Object!.transform.TweenMoveLocal(shown ? e.m_StartValue : e.m_EndValue, e.m_Time);
        var to = shown ? e.startAnchored : e.endAnchored;
        return Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, to, e.m_Time).SetTarget(rt.transform);
    }

    /// <summary>The screen's own timer tween: it holds the screen where it belongs (against its anchors).</summary>
    private Tween HoldPlace(float total)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null || _anchoredPosition is not { } at) return transform.TweenMoveLocal(m_Position, total);
        return Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, at, total).SetTarget(transform);
    }

    // ---------------- virtual operations ----------------

    /// <summary>Every element to its hidden state, and the screen hidden.</summary>
    public virtual void Init()
    {
        Out();
        Hide();
    }

    /// <summary>Every element to its shown state at once.</summary>
    public virtual void In()
    {
        foreach (var e in m_ShowList)
            if (e.m_Object != null) Place(e, shown: true);
        foreach (var e in m_ShowAphlaList)
            if (e.m_Object != null) SetFade(e.m_Object, e.m_StartColor);
        foreach (var e in m_ShowScaleList)
            if (e.m_Object != null) e.m_Object.transform.localScale = e.m_StartScale;
    }

    /// <summary>Every element to its hidden state at once.</summary>
    public virtual void Out()
    {
        foreach (var e in m_ShowList)
            if (e.m_Object != null) Place(e, shown: false);
        foreach (var e in m_ShowAphlaList)
            if (e.m_Object != null) SetFade(e.m_Object, e.m_EndColor);
        foreach (var e in m_ShowScaleList)
            if (e.m_Object != null) e.m_Object.transform.localScale = e.m_EndScale;
    }

    public virtual void FadeIn(Action? callBack) => FadeInAction(callBack);

    public virtual void FadeOut(Action? callBack) => FadeOutAction(callBack);

    public virtual void Show()
    {
        RecordPosition();
        gameObject.SetActive(true);
    }

    public virtual void Hide() => gameObject.SetActive(false);

    public virtual void Open(Action? callBack, float dealy = 0f)
    {
        Refresh();
        m_Dealy = dealy;
        FadeIn(callBack);
    }

    public virtual void Open(string text, Action? callBack, float dealy = 0f) => Open(callBack, dealy);

    public virtual void Open(string text, Action? confirmCallback, Action? callBack, float dealy = 0f) => Open(callBack, dealy);

    public virtual void Close(Action? callBack, float dealy = 0f)
    {
        m_Dealy = dealy;
        FadeOut(callBack);
    }

    /// <summary>Redraws the contents; runs at the start of every Open.</summary>
    public virtual void Refresh() { }

    // ---------------- the two animations ----------------

    public void FadeInAction(Action? callBack)
    {
        if (Tweener && UIState) return; // still opening
        Tweener = true;
        UIState = true;
        var serial = ++_openSerial;
        StopElementTweens();
        Out();
        Show();
        m_FadeInCallBack = callBack;

        float total = 0f;
        var d = m_Dealy;
        foreach (var e in m_ShowList)
        {
            if (e.m_Object == null) continue;
            total = MathF.Max(total, e.m_Time + e.m_Delay + d);
            Slide(e, shown: true).SetEase(m_inEase).SetDelay(e.m_Delay + d);
        }
        foreach (var e in m_ShowAphlaList)
        {
            if (e.m_Object == null) continue;
            total = MathF.Max(total, e.m_Time + e.m_Delay + d);
            FadeTo(e.m_Object, e.m_StartColor, e.m_Time, e.m_Delay + d, m_inEase);
        }
        foreach (var e in m_ShowScaleList)
        {
            if (e.m_Object == null) continue;
            total = MathF.Max(total, e.m_Time + e.m_Delay + d);
            e.m_Object.transform.TweenScale(e.m_StartScale, e.m_Time).SetEase(Ease.InOutBack).SetDelay(e.m_Delay + d);
        }

        HoldPlace(total).OnComplete(() =>
        {
            var cb = m_FadeInCallBack;
            m_FadeInCallBack = null;
            // the flag goes first so a callback that opens or closes this screen again is not refused
            if (serial == _openSerial) Tweener = false;
            cb?.Invoke();
        });
    }

    public void FadeOutAction(Action? callBack)
    {
        if (Tweener && !UIState) return; // still closing
        Tweener = true;
        StopElementTweens();
        m_FadeOutCallBack = callBack;
        var openSerial = _openSerial;

        float total = 0f;
        var d = m_Dealy;
        foreach (var e in m_ShowList)
        {
            if (e.m_Object == null) continue;
            total = MathF.Max(total, e.m_Time + e.m_Delay + d);
            Slide(e, shown: false).SetEase(m_outEase).SetDelay(e.m_Delay + d);
        }
        foreach (var e in m_ShowAphlaList)
        {
            if (e.m_Object == null) continue;
            total = MathF.Max(total, e.m_Time + e.m_Delay + 0.2f + d);
            FadeTo(e.m_Object, e.m_EndColor, e.m_Time, e.m_Delay + 0.2f + d, m_outEase);
        }
        foreach (var e in m_ShowScaleList)
        {
            if (e.m_Object == null) continue;
            total = MathF.Max(total, e.m_Time + e.m_Delay + d);
            e.m_Object.transform.TweenScale(e.m_EndScale, e.m_Time).SetEase(Ease.InBack).SetDelay(e.m_Delay + d);
        }

        HoldPlace(total).OnComplete(() =>
        {
            var cb = m_FadeOutCallBack;
            m_FadeOutCallBack = null;
            var reopened = UIState || openSerial != _openSerial;
            if (!reopened)
            {
                Tweener = false;
                Hide();
            }
            cb?.Invoke();
        });
        UIState = false;
    }

    /// <summary>A new animation replaces the one still running, so a late fade of a closing never undoes a reopening.</summary>
    private void StopElementTweens()
    {
        var tweens = scene.Tweens;
        foreach (var e in m_ShowList) if (e.m_Object != null) tweens.Kill(e.m_Object);
        foreach (var e in m_ShowAphlaList) if (e.m_Object != null) tweens.Kill(e.m_Object);
        foreach (var e in m_ShowScaleList) if (e.m_Object != null) tweens.Kill(e.m_Object);
    }

    // ---------------- set-up helpers (for the scene's own use) ----------------

    /// <summary>Each sliding element's start and end become its current local position.</summary>
    public void Load()
    {
        foreach (var e in m_ShowList)
        {
            if (e.m_Object == null) continue;
            e.m_StartValue = e.m_Object.transform.localPosition;
            e.m_EndValue = e.m_Object.transform.localPosition;
        }
    }

    /// <summary>Drops the elements whose object is missing (each list walked from its end).</summary>
    public void ClearConfig()
    {
        for (var i = m_ShowList.Count - 1; i >= 0; i--) if (Missing(m_ShowList[i].m_Object)) m_ShowList.RemoveAt(i);
        for (var i = m_ShowAphlaList.Count - 1; i >= 0; i--) if (Missing(m_ShowAphlaList[i].m_Object)) m_ShowAphlaList.RemoveAt(i);
        for (var i = m_ShowScaleList.Count - 1; i >= 0; i--) if (Missing(m_ShowScaleList[i].m_Object)) m_ShowScaleList.RemoveAt(i);
    }

    private static bool Missing(GameObject? o) => o == null || o.isDestroyed;

    // ---------------- fading ----------------

    private static void SetFade(GameObject obj, Color c)
    {
        var image = obj.GetComponent<Image>();
        if (image != null) image.color = c;
        var text = obj.GetComponent<Text>();
        if (text != null) text.color = text.color.WithAlpha(c.a);
    }

    private static void FadeTo(GameObject obj, Color c, float time, float delay, Ease ease)
    {
        var image = obj.GetComponent<Image>();
        if (image != null)
            Tween.To(() => image.color, v => image.color = v, c, time).SetEase(ease).SetDelay(delay).SetTarget(obj);
        var text = obj.GetComponent<Text>();
        if (text != null)
            Tween.To(() => text.color.a, a => text.color = text.color.WithAlpha(a), c.a, time).SetEase(ease).SetDelay(delay).SetTarget(obj);
    }
}
