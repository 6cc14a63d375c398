using System.Numerics;
using System.Text;

namespace RampartRally.Engine.RaylibHost;

/// <summary>Where one glyph goes: its face and glyph id, first character, colour and the top-left corner of its line's
/// glyph box at its pen position, relative to the text box (y down).</summary>
public struct PlacedGlyph
{
    public int codepoint;
    public FontFace? face;
    public uint glyph;
    public float x, y;
    public Color color;
}

/// <summary>
/// Lays text runs out in a box: line breaks at '\n', wrapping at spaces and between CJK characters (long words
/// break anywhere), nine-way alignment (left-aligned right-to-left lines sit on the right) and line spacing. The
/// result is reused between calls.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Height of one line in em before the line spacing.</summary>
    public const float LineHeightEm = 1.2f;

    private readonly ShapedText _shaped = new();

    public readonly List<PlacedGlyph> glyphs = new();
    /// <summary>Width of the longest line and height of all lines, in the font size's units.</summary>
    public float width, height;
    public int lineCount => _shaped.lines.Count;

    public void Layout(ReadOnlySpan<TextRun> runs, float fontSize, Vector2 box, TextAnchor alignment, bool wrap, float lineSpacing, IGlyphMetrics metrics) =>
        Layout(runs, fontSize, box, alignment, wrap, lineSpacing, new MetricsShaper(metrics));

    public void Layout(ReadOnlySpan<TextRun> runs, float fontSize, Vector2 box, TextAnchor alignment, bool wrap, float lineSpacing, ITextShaper shaper)
    {
        glyphs.Clear();
        var wrapWidth = wrap && box.X > 0 && fontSize > 0 ? box.X / fontSize : float.PositiveInfinity;
        _shaped.Build(runs, shaper, wrapWidth);
        width = _shaped.width * fontSize;
        height = _shaped.Height(fontSize, lineSpacing);
        for (var li = 0; li < _shaped.lines.Count; li++)
        {
            var line = _shaped.lines[li];
            var o = _shaped.LineOrigin(li, fontSize, box, alignment, lineSpacing);
            var top = o.Y - _shaped.baseline * fontSize;
            for (var i = line.start; i < line.start + line.count; i++)
            {
                var g = _shaped.glyphs[i];
                if (g.codepoint == ' ') continue;
                glyphs.Add(new PlacedGlyph
                {
                    codepoint = g.codepoint, face = g.face, glyph = g.glyph,
                    x = o.X + g.x * fontSize, y = top + g.y * fontSize,
                    color = g.ColorIn(runs),
                });
            }
        }
    }

    /// <summary>Horizontal and vertical placement factors of an anchor: 0 left/top, 0.5 centre, 1 right/bottom.</summary>
    public static (float h, float v) Factors(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    /// <summary>Every distinct codepoint of some texts (plus printable ASCII and Latin-1), sorted.</summary>
    public static int[] CollectCodepoints(IEnumerable<string> texts)
    {
        var set = new HashSet<int>();
        for (var c = 0x20; c < 0x7F; c++) set.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) set.Add(c);
        foreach (var t in texts)
        {
            if (string.IsNullOrEmpty(t)) continue;
            foreach (var r in t.EnumerateRunes())
                if (!Rune.IsControl(r)) set.Add(r.Value);
        }
        var arr = set.ToArray();
        Array.Sort(arr);
        return arr;
    }
}

/// <summary>
/// Measures text with the shaper the renderer draws with, for layout code (installed into
/// <see cref="TextMetrics.Measurer"/>), so a line the layout found to fit is the line drawn. Widths are remembered per
/// text until many different texts were asked.
/// </summary>
public class ShapingTextMeasurer : ITextMeasurer
{
    private const int CacheLimit = 8192;
    private readonly ITextShaper _shaper;
    private readonly Dictionary<string, float> _widths = new();
    private readonly ShapedText _shaped = new();
    private readonly TextRun[] _run = new TextRun[1];
    private readonly object _gate = new();

    public ShapingTextMeasurer(ITextShaper shaper) { _shaper = shaper; }

    public Vector2 Measure(string text, float fontSize)
    {
        text ??= string.Empty;
        lock (_gate)
        {
            if (!_widths.TryGetValue(text, out var w))
            {
                // shaped as the renderer shapes an unwrapped text, so both agree on every line's width
                _run[0] = new TextRun(text, Color.White);
                _shaped.Build(_run, _shaper, float.PositiveInfinity);
                w = _shaped.width;
                if (_widths.Count >= CacheLimit) _widths.Clear();
                _widths[text] = w;
            }
            var count = 1;
            foreach (var ch in text) if (ch == '\n') count++;
            return new Vector2(w * fontSize, count * fontSize * TextLayout.LineHeightEm);
        }
    }
}

/// <summary>Measures text with a font's glyph advances (one glyph per character).</summary>
public sealed class GlyphTextMeasurer : ShapingTextMeasurer
{
    public GlyphTextMeasurer(IGlyphMetrics metrics) : base(new MetricsShaper(metrics)) { }
}
