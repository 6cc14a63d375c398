using System.Numerics;
using System.Text;

namespace RampartRally.Engine.RaylibHost;

/// <summary>Where one glyph goes: its codepoint, colour and top-left corner relative to the text box (y down).</summary>
public struct PlacedGlyph
{
    public int codepoint;
    public float x, y;
    public Color color;
}

/// <summary>Glyph advances of a font, in em (multiples of the font size).</summary>
public interface IGlyphMetrics
{
    float AdvanceEm(int codepoint);
}

/// <summary>
/// Lays text runs out in a box: line breaks at '\n', word wrapping at spaces (long words break anywhere),
/// nine-way alignment and line spacing. The result is reused between calls, so laying out allocates nothing.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Height of one line in em before the line spacing.</summary>
    public const float LineHeightEm = 1.2f;

    private readonly List<int> _cps = new();
    private readonly List<Color> _colors = new();
    private readonly List<(int start, int end, float width)> _lines = new();
    private readonly List<float> _adv = new();

    public readonly List<PlacedGlyph> glyphs = new();
    /// <summary>Width of the longest line and height of all lines, in the font size's units.</summary>
    public float width, height;
    public int lineCount => _lines.Count;

    public void Layout(ReadOnlySpan<TextRun> runs, float fontSize, Vector2 box, TextAnchor alignment, bool wrap, float lineSpacing, IGlyphMetrics metrics)
    {
        _cps.Clear(); _colors.Clear(); _lines.Clear(); _adv.Clear(); glyphs.Clear();
        foreach (var run in runs)
        {
            if (string.IsNullOrEmpty(run.text)) continue;
            foreach (var rune in run.text.EnumerateRunes())
            {
                var cp = rune.Value;
                if (cp == '\r') continue;
                _cps.Add(cp);
                _colors.Add(run.color);
                _adv.Add(cp == '\n' ? 0f : metrics.AdvanceEm(cp) * fontSize);
            }
        }

        var maxWidth = wrap && box.X > 0 ? box.X : float.PositiveInfinity;
        var lineStart = 0;
        var x = 0f;
        var lastSpace = -1;
        for (var i = 0; i < _cps.Count; i++)
        {
            var cp = _cps[i];
            if (cp == '\n')
            {
                AddLine(lineStart, i);
                lineStart = i + 1; x = 0; lastSpace = -1;
                continue;
            }
            if (x + _adv[i] > maxWidth && i > lineStart && cp != ' ')
            {
                if (lastSpace > lineStart)
                {
                    AddLine(lineStart, lastSpace);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    AddLine(lineStart, i);
                    lineStart = i;
                }
                lastSpace = -1;
                x = 0;
                for (var k = lineStart; k < i; k++) x += _adv[k];
            }
            if (cp == ' ') lastSpace = i;
            x += _adv[i];
        }
        AddLine(lineStart, _cps.Count);

        var lineHeight = fontSize * LineHeightEm * (lineSpacing > 0 ? lineSpacing : 1f);
        width = 0;
        foreach (var l in _lines) width = MathF.Max(width, l.width);
        height = _lines.Count * lineHeight;

        var (h, v) = Factors(alignment);
        var boxW = box.X > 0 ? box.X : width;
        var boxH = box.Y > 0 ? box.Y : height;
        var top = (boxH - height) * v;
        var glyphTop = (lineHeight - fontSize) / 2f;
        for (var li = 0; li < _lines.Count; li++)
        {
            var (start, end, lw) = _lines[li];
            var px = (boxW - lw) * h;
            var py = top + li * lineHeight + glyphTop;
            for (var i = start; i < end; i++)
            {
                if (_cps[i] != ' ')
                    glyphs.Add(new PlacedGlyph { codepoint = _cps[i], x = px, y = py, color = _colors[i] });
                px += _adv[i];
            }
        }
    }

    private void AddLine(int start, int end)
    {
        // trailing spaces take no room at the end of a line
        var e = end;
        while (e > start && _cps[e - 1] == ' ') e--;
        var w = 0f;
        for (var i = start; i < e; i++) w += _adv[i];
        _lines.Add((start, e, w));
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

/// <summary>Measures text with a font's glyph advances, for layout code (installed into <see cref="TextMetrics.Measurer"/>).</summary>
public sealed class GlyphTextMeasurer : ITextMeasurer
{
    private readonly IGlyphMetrics _metrics;
    private readonly TextLayout _layout = new();
    private readonly TextRun[] _one = new TextRun[1];
    private readonly object _gate = new();

    public GlyphTextMeasurer(IGlyphMetrics metrics) { _metrics = metrics; }

    public Vector2 Measure(string text, float fontSize)
    {
        lock (_gate)
        {
            _one[0] = new TextRun(text ?? string.Empty, Color.White);
            _layout.Layout(_one, fontSize, Vector2.Zero, TextAnchor.UpperLeft, false, 1f, _metrics);
            var lines = Math.Max(1, _layout.lineCount);
            return new Vector2(_layout.width, lines * fontSize * TextLayout.LineHeightEm);
        }
    }
}
