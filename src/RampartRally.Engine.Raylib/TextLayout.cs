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

    private TextCarets? _carets;
    private float _caretsSize;

    /// <summary>
    /// Caret places from the shaped line: each text element's extent is that of its glyphs (a glyph standing for
    /// several elements, as a ligature, is shared out among them in reading order), and the caret stands at the edge
    /// the element begins at in its own direction.
    /// </summary>
    public TextCarets Carets(string text, float fontSize)
    {
        text ??= string.Empty;
        lock (_gate)
        {
            if (_carets != null && _caretsSize == fontSize && _carets.text == text) return _carets;
            _run[0] = new TextRun(text, Color.White);
            _shaped.Build(_run, _shaper, float.PositiveInfinity);
            _carets = Place(text, _shaped, fontSize);
            _caretsSize = fontSize;
            return _carets;
        }
    }

    private static TextCarets Place(string text, ShapedText shaped, float fontSize)
    {
        // the UTF-16 position of each character the shaper counted (clusters count characters)
        var starts = new List<int>();
        var cps = new List<int>();
        for (var i = 0; i < text.Length;)
        {
            var r = System.Text.Rune.GetRuneAt(text, i);
            if (r.Value != '\r') { starts.Add(i); cps.Add(r.Value); }
            i += r.Utf16SequenceLength;
        }
        starts.Add(text.Length);
        var bounds = TextCarets.Boundaries(text);
        var elements = bounds.Count - 1;
        var left = new float[elements];
        var right = new float[elements];
        Array.Fill(left, float.PositiveInfinity);
        Array.Fill(right, float.NegativeInfinity);
        var levels = new byte[cps.Count];
        var paragraphRtl = Bidi.Levels(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cps), levels) == 1;
        int ElementAt(int utf16)
        {
            var k = bounds.BinarySearch(utf16);
            return k >= 0 ? Math.Min(k, elements - 1) : Math.Max(0, ~k - 1);
        }

        // each cluster spans its characters up to the next cluster in the text
        var clusters = shaped.glyphs.Select(g => g.cluster).Distinct().OrderBy(c => c).ToList();
        foreach (var cluster in clusters)
        {
            float l = float.PositiveInfinity, r = float.NegativeInfinity;
            foreach (var g in shaped.glyphs)
            {
                if (g.cluster != cluster) continue;
                l = MathF.Min(l, MathF.Min(g.x, g.x + g.advance));
                r = MathF.Max(r, MathF.Max(g.x, g.x + g.advance));
            }
            var next = clusters.BinarySearch(cluster) + 1;
            var endCp = next < clusters.Count ? clusters[next] : cps.Count;
            int u0 = starts[Math.Clamp(cluster, 0, cps.Count)], u1 = starts[Math.Clamp(endCp, 0, cps.Count)];
            var first = ElementAt(u0);
            var last = u1 > u0 ? ElementAt(u1 - 1) : first;
            var owned = new List<int>();
            for (var e = first; e <= last; e++) if (bounds[e] >= u0 || e == first) owned.Add(e);
            var rtl = cluster < levels.Length && (levels[cluster] & 1) == 1;
            var share = (r - l) / owned.Count;
            for (var t = 0; t < owned.Count; t++)
            {
                var (a, b) = rtl ? (r - (t + 1) * share, r - t * share) : (l + t * share, l + (t + 1) * share);
                var e = owned[t];
                left[e] = MathF.Min(left[e], a);
                right[e] = MathF.Max(right[e], b);
            }
        }

        var x = new float[text.Length + 1];
        Array.Fill(x, float.NaN);
        var pen = paragraphRtl ? shaped.width : 0f;
        for (var e = 0; e < elements; e++)
        {
            var cp = Math.Max(0, starts.BinarySearch(bounds[e]) is var k && k >= 0 ? k : ~k - 1);
            var rtl = cp < levels.Length && (levels[cp] & 1) == 1;
            // an element without a glyph (an invisible one) stands where the one before it ended
            if (float.IsPositiveInfinity(left[e])) { left[e] = right[e] = pen; }
            x[bounds[e]] = (rtl ? right[e] : left[e]) * fontSize;
            pen = rtl ? left[e] : right[e];
        }
        if (elements == 0) x[0] = 0f;
        else
        {
            var lastCp = Math.Max(0, starts.BinarySearch(bounds[elements - 1]) is var k && k >= 0 ? k : ~k - 1);
            var rtl = lastCp < levels.Length && (levels[lastCp] & 1) == 1;
            x[text.Length] = (rtl ? left[elements - 1] : right[elements - 1]) * fontSize;
        }
        return new TextCarets(text, x, shaped.width * fontSize, shaped.lines.Count > 0 && shaped.lines[0].rightToLeft);
    }
}

/// <summary>Measures text with a font's glyph advances (one glyph per character).</summary>
public sealed class GlyphTextMeasurer : ShapingTextMeasurer
{
    public GlyphTextMeasurer(IGlyphMetrics metrics) : base(new MetricsShaper(metrics)) { }
}
