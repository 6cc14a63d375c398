using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The keyboard's controls of one popup: <see cref="back"/> is its own close or back control (what Escape presses,
/// the same a tap would press), <see cref="main"/> its main button (what Enter presses). A popup whose controls
/// change with its state (a result still counting, an opening screen not yet done) gives them through
/// <see cref="backNow"/> and <see cref="mainNow"/>; none means the key does nothing there.
/// </summary>
public sealed class KeyControls : Component
{
    public Button? back;
    public Button? main;
    public Func<Button?>? backNow;
    public Func<Button?>? mainNow;

    public Button? Back => backNow != null ? backNow() : back;
    public Button? Main => mainNow != null ? mainNow() : main;

    /// <summary>Gives the popup at <paramref name="popup"/> its keyboard controls.</summary>
    public static KeyControls Set(Component popup, Button? back, Button? main)
    {
        var k = popup.GetComponent<KeyControls>() ?? popup.gameObject.AddComponent<KeyControls>();
        k.back = back;
        k.main = main;
        return k;
    }

    /// <summary>The popup is up: its object is shown and, for a screen, it is open and not closing.</summary>
    public bool shown
    {
        get
        {
            if (!gameObject.activeInHierarchy) return false;
            var show = GetComponent<GameShow>();
            return show == null || show.UIState;
        }
    }

    /// <summary>
    /// The control of the popup in front that the key presses: Escape's (<paramref name="backKey"/>) or Enter's.
    /// The popup in front is the frontmost one shown; its control counts only when a tap at its centre would
    /// press it (shown, enabled, nothing over it). Null when the popup in front has no such control.
    /// </summary>
    public static Button? Front(Scene scene, bool backKey, out KeyControls? front)
    {
        front = null;
        foreach (var k in scene.FindAll<KeyControls>())
        {
            if (!k.shown) continue;
            if (front == null || InFrontOf(k, front)) front = k;
        }
        if (front == null) return null;
        var b = backKey ? front.Back : front.Main;
        return Pressable(scene, b) ? b : null;
    }

    /// <summary>A tap at the button's centre would land on it.</summary>
    public static bool Pressable(Scene scene, Button? b)
    {
        if (b == null || b.isDestroyed || !b.gameObject.activeInHierarchy || !b.IsInteractable()) return false;
        var rt = b.GetComponent<RectTransform>();
        if (rt == null) return false;
        var r = rt.canvasRect;
        var hit = UiRaycaster.RaycastCanvas(scene, new Vector2(r.x + r.width / 2f, r.y + r.height / 2f));
        return hit != null && hit.transform.IsChildOf(b.transform);
    }

    /// <summary>Drawn over the other: a canvas of a higher order, else later in the hierarchy (drawn after it).</summary>
    private static bool InFrontOf(Component a, Component b)
    {
        var oa = Canvas.RootOf(a.gameObject)?.sortingOrder ?? 0;
        var ob = Canvas.RootOf(b.gameObject)?.sortingOrder ?? 0;
        if (oa != ob) return oa > ob;
        var pa = Path(a.transform);
        var pb = Path(b.transform);
        for (var i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i] > pb[i];
        // a popup inside another is in front of it
        return pa.Count > pb.Count;
    }

    private static List<int> Path(Transform t)
    {
        var path = new List<int>();
        for (var x = t; x != null; x = x.parent) path.Add(x.GetSiblingIndex());
        path.Reverse();
        return path;
    }
}
