using System.Numerics;

namespace RampartRally.Engine;

public enum DrawSpace
{
    /// <summary>World units, y up, seen through the scene camera.</summary>
    World,
    /// <summary>Canvas units (reference 1080×1920 scaled to the screen), origin top-left, y down.</summary>
    Canvas,
}

public enum DrawKind { Sprite, Rect, Text, Circle, Line }

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A run of text in one colour (rich-text colour tags split a text into runs).</summary>
public readonly record struct TextRun(string text, Color color);

/// <summary>
/// One thing to draw this frame. The scene's draw sources fill a <see cref="DrawList"/>; a renderer only turns
/// items into pixels. Positions: in world space the pivot point in world units (y up); in canvas space the pivot
/// point in canvas units (y down from the top-left corner).
/// </summary>
public struct DrawItem
{
    public DrawKind kind;
    public DrawSpace space;
    /// <summary>Sort: layer first, then order, then the sequence the items were added in.</summary>
    public int layer;
    public int order;
    public float depth;

    public Sprite? sprite;
    public Vector2 position;
    /// <summary>Width and height in the space's units (a circle uses size.X as its radius; a line ends at position + size).</summary>
    public Vector2 size;
    /// <summary>Pivot in 0..1, (0,0) the bottom-left corner in world space and the top-left corner in canvas space.</summary>
    public Vector2 pivot;
    /// <summary>Degrees, counter-clockwise on screen.</summary>
    public float rotation;
    public Color color;
    public bool flipX, flipY;
    /// <summary>Draw with the grey-out material; <see cref="greyAmount"/> 1 is fully grey.</summary>
    public bool grey;
    public float greyAmount;
    /// <summary>Draw a sprite with a 9-slice border as a stretched panel.</summary>
    public bool sliced;
    public FillMethod fillMethod;
    public float fillAmount;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise;
    /// <summary>Clip rectangle in the item's own space (scroll views); ignored unless <see cref="clipped"/>.</summary>
    public bool clipped;
    public RectF clip;

    // text
    public TextRun[]? runs;
    /// <summary>Stays the same object while the text's lines stay the same (their colours may fade), so a renderer can keep
    /// its shaping of them; null: <see cref="runs"/> itself is the key.</summary>
    public object? textKey;
    public float fontSize;
    public TextAnchor alignment;
    public bool wrap;
    public float lineSpacing;
    public bool bold;
    /// <summary>Outline colour and thickness in canvas units (0: none).</summary>
    public Color outlineColor;
    public float outlineWidth;
}

/// <summary>Anything that adds draw items each frame (sprite renderers, canvases, effects).</summary>
public interface IDrawSource
{
    void CollectDraw(DrawList list);
}

/// <summary>The frame's draw items, sorted by space (world below canvas), layer, order, depth and insertion.</summary>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[256];
    private int _count;

    public int Count => _count;
    public ref DrawItem this[int index] => ref _items[index];
    public ReadOnlySpan<DrawItem> Items => new(_items, 0, _count);

    public void Clear() => _count = 0;

    public void Add(in DrawItem item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = item;
        _count++;
    }

    private int[] _order = new int[256];
    private int[] _scratch = new int[256];
    private DrawItem[] _sorted = new DrawItem[256];

    /// <summary>
    /// Stable merge sort through an index array with buffers kept between frames, so sorting the frame's
    /// items allocates nothing once the buffers have grown to the busiest frame.
    /// </summary>
    public void Sort()
    {
        if (_count < 2) return;
        if (_order.Length < _count)
        {
            var n = _items.Length;
            _order = new int[n];
            _scratch = new int[n];
            _sorted = new DrawItem[n];
        }
        for (var i = 0; i < _count; i++) _order[i] = i;
        for (var width = 1; width < _count; width *= 2)
        {
            for (var lo = 0; lo < _count; lo += 2 * width)
            {
                var mid = Math.Min(lo + width, _count);
                var hi = Math.Min(lo + 2 * width, _count);
                int a = lo, b = mid, k = lo;
                while (a < mid && b < hi) _scratch[k++] = Compare(in _items[_order[b]], in _items[_order[a]]) < 0 ? _order[b++] : _order[a++];
                while (a < mid) _scratch[k++] = _order[a++];
                while (b < hi) _scratch[k++] = _order[b++];
            }
            (_order, _scratch) = (_scratch, _order);
        }
        for (var i = 0; i < _count; i++) _sorted[i] = _items[_order[i]];
        (_items, _sorted) = (_sorted, _items);
    }

    private static int Compare(in DrawItem a, in DrawItem b)
    {
        var c = ((int)a.space).CompareTo((int)b.space);
        if (c != 0) return c;
        c = a.layer.CompareTo(b.layer);
        if (c != 0) return c;
        c = a.order.CompareTo(b.order);
        if (c != 0) return c;
        return b.depth.CompareTo(a.depth); // further back first; ties keep insertion order
    }

    /// <summary>Collects and sorts every active draw source of a scene.</summary>
    public void Build(Scene scene)
    {
        Clear();
        var sources = scene.DrawSources;
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s is Component c && !c.isActiveAndEnabled) continue;
            s.CollectDraw(this);
        }
        Sort();
    }
}

/// <summary>Draws the scene after each frame. The null renderer draws nothing (tests, headless runs).</summary>
public interface IRenderer : IDisposable
{
    void Render(Scene scene);
}

public sealed class NullRenderer : IRenderer
{
    public void Render(Scene scene) { }
    public void Dispose() { }
}

/// <summary>Measures text for layout; the desktop host installs one backed by the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in the same units as the font size.</summary>
    Vector2 Measure(string text, float fontSize);

    /// <summary>Where a caret can stand in a one-line text and where it is drawn there, as the text is drawn.</summary>
    TextCarets Carets(string text, float fontSize) => TextCarets.LeftToRight(this, text, fontSize);
}

public static class TextMetrics
{
    /// <summary>An estimate good enough headless: Latin at 0.55 em, wide (Hangul, CJK) at 1 em.</summary>
    public sealed class Estimate : ITextMeasurer
    {
        public Vector2 Measure(string text, float fontSize)
        {
            float w = 0;
            foreach (var ch in text) w += ch >= 0x1100 ? 1f : ch == ' ' ? 0.3f : 0.55f;
            return new Vector2(w * fontSize, fontSize * 1.2f);
        }
    }

    public static ITextMeasurer Measurer { get; set; } = new Estimate();
}
