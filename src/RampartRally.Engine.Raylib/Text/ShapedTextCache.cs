namespace RampartRally.Engine.RaylibHost;

/// <summary>
/// The shaping of each text drawn, kept by the text's key (<see cref="DrawItem.textKey"/>, else its runs) while it
/// is drawn: a label drawn unchanged frame after frame is shaped once and looked up without allocating; a text not
/// drawn for <see cref="KeepFrames"/> frames is forgotten.
/// </summary>
public sealed class ShapedTextCache
{
    public const int KeepFrames = 240;

    private readonly Dictionary<object, ShapedText> _shaped = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<ShapedText> _spare = new();
    private int _frame;

    /// <summary>Texts kept.</summary>
    public int Count => _shaped.Count;
    /// <summary>Texts shaped since the cache was made.</summary>
    public int ShapeCount { get; private set; }

    /// <summary>Starts a frame; every <see cref="KeepFrames"/> frames drops the texts not drawn since the last sweep.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % KeepFrames != 0) return;
        // removing while enumerating is allowed for Dictionary
        foreach (var kv in _shaped)
        {
            if (kv.Value.lastFrame >= _frame - KeepFrames) continue;
            _shaped.Remove(kv.Key);
            if (_spare.Count < 64) _spare.Push(kv.Value);
        }
    }

    /// <summary>The shaping of a text item (shaped now when it is new, or when the renderer wraps it and its width changed).</summary>
    public ShapedText? Get(in DrawItem item, ITextShaper shaper)
    {
        if (item.runs == null || item.runs.Length == 0 || item.fontSize <= 0) return null;
        var key = item.textKey ?? item.runs;
        var wrapWidth = item.wrap && item.size.X > 0 ? item.size.X / item.fontSize : float.PositiveInfinity;
        if (!_shaped.TryGetValue(key, out var st))
        {
            st = _spare.Count > 0 ? _spare.Pop() : new ShapedText();
            st.Build(item.runs, shaper, wrapWidth);
            _shaped[key] = st;
            ShapeCount++;
        }
        else if (item.wrap && MathF.Abs(st.wrapWidth - wrapWidth) > 1e-3f)
        {
            st.Build(item.runs, shaper, wrapWidth);
            ShapeCount++;
        }
        st.lastFrame = _frame;
        return st;
    }
}
