using System.Globalization;
using System.Numerics;
using System.Text;

namespace RampartRally.Engine;

/// <summary>
/// A text in the element's rectangle. Rich-text colour tags (<c>&lt;color=#rrggbb&gt;</c>, <c>&lt;color=#rrggbbaa&gt;</c>,
/// a few colour names, nested, closed by <c>&lt;/color&gt;</c>) split it into coloured runs; tags that are not well
/// formed stay in the text as written. '\n' breaks lines; with <see cref="wrap"/> long lines break at spaces (or
/// anywhere in a word that does not fit) to the rectangle's width, measured with <see cref="TextMetrics.Measurer"/>.
/// Wrapping happens here: the draw item carries the final lines, so every renderer draws the same lines.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = string.Empty;

    public Text() { raycastTarget = false; }

    public string text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    public float fontSize = 40f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public bool richText = true;
    public bool bold;
    /// <summary>Line height as a multiple of the font's own line height.</summary>
    public float lineSpacing = 1f;
    public Color outlineColor = Color.Black;
    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float outlineWidth;
    /// <summary>Shrink (or grow) the font between the two sizes so the text fits its rectangle.</summary>
    public bool bestFit;
    public float bestFitMinSize = 10f;
    public float bestFitMaxSize = 40f;

    /// <summary>Sets the outline in one call (thickness 0 removes it).</summary>
    public void SetOutline(Color c, float width)
    {
        outlineColor = c;
        outlineWidth = width;
    }

    // ---------------- cached layout ----------------

    private string? _parsedText;
    private Color _parsedColor;
    private bool _parsedRich;
    private readonly List<TextRun> _runs = new();

    private string? _layoutKey;
    private float _layoutWidth = float.NaN, _layoutHeight = float.NaN, _layoutSize, _layoutSpacing;
    private bool _layoutWrap, _layoutBestFit;
    private float _layoutMin, _layoutMax;
    private ITextMeasurer? _layoutMeasurer;
    private TextRun[] _lines = Array.Empty<TextRun>();
    private float _usedSize;

    private TextRun[]? _drawRuns;
    private float _drawAlpha = -1f;
    private TextRun[]? _drawFrom;

    /// <summary>The runs of the text (rich-text tags applied, colours before any fading).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get { EnsureParsed(); return _runs; }
    }

    /// <summary>The text without tags.</summary>
    public string plainText
    {
        get
        {
            EnsureParsed();
            if (_runs.Count == 1) return _runs[0].text;
            var sb = new StringBuilder();
            foreach (var r in _runs) sb.Append(r.text);
            return sb.ToString();
        }
    }

    private void EnsureParsed()
    {
        if (ReferenceEquals(_parsedText, _text) && _parsedColor == color && _parsedRich == richText) return;
        _runs.Clear();
        if (richText) RichText.Parse(_text, color, _runs);
        else if (_text.Length > 0) _runs.Add(new TextRun(_text, color));
        _parsedText = _text;
        _parsedColor = color;
        _parsedRich = richText;
        _layoutKey = null;
    }

    /// <summary>Width and height of the text on one line per '\n' (no wrapping), at the font size.</summary>
    public Vector2 preferredSize => TextLayout.Measure(plainText, fontSize, lineSpacing);

    public float preferredWidth => preferredSize.X;
    public float preferredHeight => preferredSize.Y;

    /// <summary>The height the text takes when wrapped to a width.</summary>
    public float PreferredHeightFor(float width)
    {
        EnsureParsed();
        var lines = TextLayout.Wrap(_runs, width, fontSize, wrap);
        return TextLayout.LineCount(lines) * TextLayout.LineHeight(fontSize, lineSpacing);
    }

    /// <summary>The font size used when drawn (differs from <see cref="fontSize"/> with best fit).</summary>
    public float usedFontSize
    {
        get { EnsureLayout(rectTransform.size); return _usedSize; }
    }

    /// <summary>The lines as drawn: runs with '\n' between lines.</summary>
    public IReadOnlyList<TextRun> LayoutRuns(Vector2 size)
    {
        EnsureLayout(size);
        return _lines;
    }

    private void EnsureLayout(Vector2 size)
    {
        EnsureParsed();
        var m = TextMetrics.Measurer;
        if (ReferenceEquals(_layoutKey, _parsedText) && _layoutWidth == size.X && _layoutHeight == size.Y
            && _layoutSize == fontSize && _layoutWrap == wrap && _layoutBestFit == bestFit && _layoutSpacing == lineSpacing
            && _layoutMin == bestFitMinSize && _layoutMax == bestFitMaxSize && ReferenceEquals(_layoutMeasurer, m)) return;
        _layoutKey = _parsedText;
        _layoutWidth = size.X;
        _layoutHeight = size.Y;
        _layoutSize = fontSize;
        _layoutWrap = wrap;
        _layoutBestFit = bestFit;
        _layoutSpacing = lineSpacing;
        _layoutMin = bestFitMinSize;
        _layoutMax = bestFitMaxSize;
        _layoutMeasurer = m;

        var fs = fontSize;
        if (bestFit) fs = TextLayout.BestFit(_runs, size, bestFitMinSize, bestFitMaxSize, wrap, lineSpacing);
        _usedSize = fs;
        var lines = TextLayout.Wrap(_runs, size.X, fs, wrap);
        _lines = lines.ToArray();
        _drawRuns = null;
    }

    internal override void Emit(DrawList list, in UiNode node)
    {
        if (_text.Length == 0) return;
        var groupAlpha = node.alpha * stateTint.a;
        if (color.a * groupAlpha <= 0f) return;
        EnsureLayout(node.size);
        if (_lines.Length == 0) return;
        // runs carry their final colours; rebuilt only when the fade changes
        if (_drawRuns == null || _drawAlpha != groupAlpha || !ReferenceEquals(_drawFrom, _lines) || stateTint != _drawTint)
        {
            if (groupAlpha == 1f && stateTint == Color.White) _drawRuns = _lines;
            else
            {
                _drawRuns = new TextRun[_lines.Length];
                for (var i = 0; i < _lines.Length; i++)
                {
                    var c = _lines[i].color * stateTint;
                    c.a = _lines[i].color.a * groupAlpha;
                    _drawRuns[i] = new TextRun(_lines[i].text, c);
                }
            }
            _drawAlpha = groupAlpha;
            _drawFrom = _lines;
            _drawTint = stateTint;
        }
        var item = new DrawItem
        {
            kind = DrawKind.Text,
            color = Color.White,
            grey = grey,
            greyAmount = greyAmount,
            runs = _drawRuns,
            textKey = _lines,
            fontSize = _usedSize,
            alignment = alignment,
            wrap = false,
            lineSpacing = lineSpacing,
            bold = bold,
        };
        if (outlineWidth > 0)
        {
            // the outline fades with the text
            var oc = outlineColor;
            oc.a *= groupAlpha * color.a;
            item.outlineColor = oc;
            item.outlineWidth = outlineWidth;
        }
        Place(ref item, in node, node.localRect);
        // the glyphs grow and shrink with the element (scale punches, popping labels), like images do;
        // the lines were broken at the unscaled size, so the scaled box still holds them
        var scale = MathF.Abs(node.frame.scale.Y);
        if (scale != 1f)
        {
            item.fontSize *= scale;
            item.outlineWidth *= scale;
        }
        if (item.fontSize <= 0f) return;
        list.Add(in item);
    }

    private Color _drawTint = Color.White;

    public override string ToString() => _text;
}

/// <summary>Parses rich-text colour tags into runs.</summary>
public static class RichText
{
    private const string CloseTag = "</color>";

    /// <summary>Splits a text into coloured runs; untagged text gets <paramref name="baseColor"/>.</summary>
    public static List<TextRun> Parse(string text, Color baseColor)
    {
        var list = new List<TextRun>();
        Parse(text, baseColor, list);
        return list;
    }

    public static void Parse(string text, Color baseColor, List<TextRun> into)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (text.IndexOf('<') < 0) { into.Add(new TextRun(text, baseColor)); return; }

        // first pass: find the tags that pair up; anything else is plain text
        var opens = new Stack<(int start, int end, Color color)>();
        var pairs = new List<(int openStart, int openEnd, int closeStart, int closeEnd, Color color)>();
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '<') continue;
            if (string.CompareOrdinal(text, i, CloseTag, 0, CloseTag.Length) == 0 ||
                (i + CloseTag.Length <= text.Length && text.AsSpan(i, CloseTag.Length).Equals(CloseTag, StringComparison.OrdinalIgnoreCase)))
            {
                if (opens.Count > 0)
                {
                    var o = opens.Pop();
                    pairs.Add((o.start, o.end, i, i + CloseTag.Length, o.color));
                    i += CloseTag.Length - 1;
                }
                continue;
            }
            if (TryOpenTag(text, i, out var end, out var c))
            {
                opens.Push((i, end, c));
                i = end - 1;
            }
        }
        if (pairs.Count == 0) { into.Add(new TextRun(text, baseColor)); return; }

        // tag positions → events in text order
        var events = new List<(int pos, int end, int kind, Color color)>(pairs.Count * 2);
        foreach (var p in pairs)
        {
            events.Add((p.openStart, p.openEnd, 1, p.color));
            events.Add((p.closeStart, p.closeEnd, -1, default));
        }
        events.Sort((a, b) => a.pos.CompareTo(b.pos));

        var stack = new Stack<Color>();
        var current = baseColor;
        var sb = new StringBuilder();
        var at = 0;
        foreach (var e in events)
        {
            if (e.pos > at) sb.Append(text, at, e.pos - at);
            Flush(sb, current, into);
            if (e.kind == 1) { stack.Push(current); current = e.color; }
            else current = stack.Count > 0 ? stack.Pop() : baseColor;
            at = e.end;
        }
        if (at < text.Length) sb.Append(text, at, text.Length - at);
        Flush(sb, current, into);
    }

    private static void Flush(StringBuilder sb, Color c, List<TextRun> into)
    {
        if (sb.Length == 0) return;
        var s = sb.ToString();
        sb.Clear();
        // neighbouring runs of one colour merge
        if (into.Count > 0 && into[^1].color == c) into[^1] = new TextRun(into[^1].text + s, c);
        else into.Add(new TextRun(s, c));
    }

    /// <summary>Reads "&lt;color=VALUE&gt;" at <paramref name="i"/>; VALUE is #rrggbb, #rrggbbaa or a colour name, optionally quoted.</summary>
    private static bool TryOpenTag(string text, int i, out int end, out Color color)
    {
        end = 0;
        color = default;
        const string open = "<color=";
        if (i + open.Length >= text.Length || !text.AsSpan(i, open.Length).Equals(open, StringComparison.OrdinalIgnoreCase)) return false;
        var close = text.IndexOf('>', i + open.Length);
        if (close < 0) return false;
        var value = text.AsSpan(i + open.Length, close - i - open.Length).Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        if (value.Length == 0 || value.IndexOf('<') >= 0) return false;
        if (value[0] == '#')
        {
            if (!Color.TryParseHex(value.ToString(), out color)) return false;
        }
        else if (!TryNamed(value, out color)) return false;
        end = close + 1;
        return true;
    }

    private static bool TryNamed(ReadOnlySpan<char> name, out Color c)
    {
        switch (name.ToString().ToLowerInvariant())
        {
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "red": c = Color.Red; return true;
            case "green": c = Color.Green; return true;
            case "blue": c = Color.Blue; return true;
            case "yellow": c = Color.Hex("#ffff00"); return true;
            case "cyan": c = Color.Hex("#00ffff"); return true;
            case "magenta": c = Color.Hex("#ff00ff"); return true;
            case "grey":
            case "gray": c = Color.Gray; return true;
            case "orange": c = Color.Hex("#ffa500"); return true;
            default: c = default; return false;
        }
    }

    /// <summary>Formats a colour as the tag value "#rrggbbaa".</summary>
    public static string Tag(Color c, string inner) => "<color=" + c.ToHex().ToLower(CultureInfo.InvariantCulture) + ">" + inner + CloseTag;
}

/// <summary>Line breaking and measuring of runs with the installed text measurer.</summary>
public static class TextLayout
{
    public static float LineHeight(float fontSize, float spacing) => TextMetrics.Measurer.Measure("A", fontSize).Y * spacing;

    public static float Width(string s, float fontSize) => s.Length == 0 ? 0 : TextMetrics.Measurer.Measure(s, fontSize).X;

    /// <summary>Size of a text with explicit line breaks only.</summary>
    public static Vector2 Measure(string plain, float fontSize, float spacing = 1f)
    {
        if (plain.Length == 0) return Vector2.Zero;
        float w = 0;
        var lines = 0;
        foreach (var line in plain.Split('\n'))
        {
            w = MathF.Max(w, Width(line, fontSize));
            lines++;
        }
        return new Vector2(w, lines * LineHeight(fontSize, spacing));
    }

    public static int LineCount(List<TextRun> lines)
    {
        if (lines.Count == 0) return 0;
        var n = 1;
        foreach (var r in lines) foreach (var ch in r.text) if (ch == '\n') n++;
        return n;
    }

    /// <summary>
    /// Breaks runs into lines no wider than <paramref name="width"/> (when wrapping): at the last space that fits, or
    /// inside a word that is wider than the line. The result has '\n' between lines; a space at a break is dropped.
    /// </summary>
    public static List<TextRun> Wrap(IReadOnlyList<TextRun> runs, float width, float fontSize, bool wrap)
    {
        var result = new List<TextRun>();
        if (runs.Count == 0) return result;
        // flatten to characters with their run index
        var sb = new StringBuilder();
        var owner = new List<int>();
        for (var r = 0; r < runs.Count; r++)
        {
            sb.Append(runs[r].text);
            for (var k = 0; k < runs[r].text.Length; k++) owner.Add(r);
        }
        var chars = sb.ToString();
        var breaks = new List<(int at, bool dropChar)>(); // '\n' inserted before index at; dropChar removes chars[at]
        if (wrap && width > 0)
        {
            var lineStart = 0;
            while (lineStart < chars.Length)
            {
                var nl = chars.IndexOf('\n', lineStart);
                var paraEnd = nl < 0 ? chars.Length : nl;
                var s = lineStart;
                while (s < paraEnd)
                {
                    if (Width(chars.Substring(s, paraEnd - s), fontSize) <= width) break;
                    var cut = FitCount(chars, s, paraEnd, width, fontSize);
                    var from = Math.Min(s + cut, paraEnd - 1);
                    var at = LastBreak(chars, s, from, out var space);
                    if (at > s)
                    {
                        breaks.Add((at, space));
                        s = space ? at + 1 : at;
                    }
                    else
                    {
                        // a word wider than the line is cut, but never inside a character cluster
                        at = s + Math.Max(1, cut);
                        while (at > s + 1 && !LineBreaks.IsClusterStart(chars, at)) at--;
                        while (at < paraEnd && !LineBreaks.IsClusterStart(chars, at)) at++;
                        if (at >= paraEnd) break;
                        breaks.Add((at, false));
                        s = at;
                    }
                }
                lineStart = paraEnd + 1;
            }
        }
        // rebuild runs with the breaks
        var bi = 0;
        var cur = new StringBuilder();
        var curRun = -1;
        for (var i = 0; i < chars.Length; i++)
        {
            var r = owner[i];
            if (r != curRun)
            {
                if (cur.Length > 0) Append(result, cur.ToString(), runs[curRun].color);
                cur.Clear();
                curRun = r;
            }
            var drop = false;
            while (bi < breaks.Count && breaks[bi].at == i)
            {
                cur.Append('\n');
                drop |= breaks[bi].dropChar;
                bi++;
            }
            if (chars[i] == '\r') continue;
            if (!drop) cur.Append(chars[i]);
        }
        if (cur.Length > 0 && curRun >= 0) Append(result, cur.ToString(), runs[curRun].color);
        return result;
    }

    /// <summary>
    /// The last place at or before <paramref name="from"/> (and after <paramref name="start"/>) where the line may
    /// break: a space (dropped at the break) or a break between CJK characters; -1 when there is none.
    /// </summary>
    private static int LastBreak(string chars, int start, int from, out bool space)
    {
        for (var k = from; k > start; k--)
        {
            if (chars[k] == ' ') { space = true; return k; }
            if (chars[k - 1] != ' ' && LineBreaks.CanBreakAt(chars, k)) { space = false; return k; }
        }
        space = false;
        return -1;
    }

    private static void Append(List<TextRun> list, string s, Color c)
    {
        if (list.Count > 0 && list[^1].color == c) list[^1] = new TextRun(list[^1].text + s, c);
        else list.Add(new TextRun(s, c));
    }

    /// <summary>How many characters from <paramref name="start"/> fit in the width (at least 0).</summary>
    private static int FitCount(string chars, int start, int end, float width, float fontSize)
    {
        int lo = 0, hi = end - start;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Width(chars.Substring(start, mid), fontSize) <= width) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The largest whole font size in [min, max] at which the runs fit the box (min when none does).</summary>
    public static float BestFit(IReadOnlyList<TextRun> runs, Vector2 box, float min, float max, bool wrap, float spacing)
    {
        var lo = (int)MathF.Ceiling(MathF.Max(1, min));
        var hi = (int)MathF.Floor(MathF.Max(lo, max));
        if (Fits(runs, box, hi, wrap, spacing)) return hi;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Fits(runs, box, mid, wrap, spacing)) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    private static bool Fits(IReadOnlyList<TextRun> runs, Vector2 box, float size, bool wrap, float spacing)
    {
        var lines = Wrap(runs, box.X, size, wrap);
        var h = LineCount(lines) * LineHeight(size, spacing);
        if (h > box.Y + 0.01f) return false;
        var sb = new StringBuilder();
        foreach (var r in lines) sb.Append(r.text);
        foreach (var line in sb.ToString().Split('\n'))
            if (Width(line, size) > box.X + 0.01f) return false;
        return true;
    }
}
