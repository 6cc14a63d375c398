using System.Numerics;

namespace RampartRally.Engine.RaylibHost;

/// <summary>
/// One glyph of a shaped line, left to right on screen: which face and glyph id, where it sits from the start of the
/// line (x right, y down from the baseline) and its advance, all in units of the font size; the character it came
/// from (its cluster, an index into the text) and the run that colours it. A null face is the missing-glyph box.
/// </summary>
public struct ShapedGlyph
{
    public FontFace? face;
    public uint glyph;
    public float x, y, advance;
    public int cluster;
    public int codepoint;
    public int run;

    /// <summary>The colour of the glyph's run among <paramref name="runs"/> (white when it has none).</summary>
    public readonly Color ColorIn(ReadOnlySpan<TextRun> runs) => run >= 0 && run < runs.Length ? runs[run].color : Color.White;
}

/// <summary>Shapes lines of text into glyphs (font choice, joining, marks, right-to-left reordering).</summary>
public interface ITextShaper
{
    /// <summary>How far the baseline sits below the top of a glyph box one font size high, in font sizes.</summary>
    float Baseline { get; }
    /// <summary>Size of one em of the fonts as drawn, in font sizes (the glyph box of the main font fits one font size).</summary>
    float EmScale { get; }
    /// <summary>Appends the glyphs of one line (no '\n') in visual order; returns the line's width. <paramref name="runs"/> gives each character's run.</summary>
    float ShapeLine(ReadOnlySpan<int> cps, ReadOnlySpan<int> runs, List<ShapedGlyph> into, bool japanese, out bool rightToLeft);

    /// <summary>
    /// Appends the glyphs of the line <paramref name="start"/> to <paramref name="end"/> of a wrapped paragraph (no
    /// '\n'): its fonts and its direction are the paragraph's, so every line of it reads the same way in the same
    /// faces. Clusters count from <paramref name="start"/>; <paramref name="runs"/> covers the paragraph.
    /// </summary>
    float ShapeLine(ReadOnlySpan<int> paragraph, int start, int end, ReadOnlySpan<int> runs, List<ShapedGlyph> into, bool japanese, out bool rightToLeft);
}

/// <summary>The plain shaper of a glyph-metrics table: one glyph per character, left to right (tests and the built-in font).</summary>
public sealed class MetricsShaper : ITextShaper
{
    private readonly IGlyphMetrics _metrics;

    public MetricsShaper(IGlyphMetrics metrics) { _metrics = metrics; }

    public float Baseline => 0.8f;
    public float EmScale => 1f;

    public float ShapeLine(ReadOnlySpan<int> paragraph, int start, int end, ReadOnlySpan<int> runs, List<ShapedGlyph> into, bool japanese, out bool rightToLeft) =>
        ShapeLine(paragraph[start..end], runs[start..end], into, japanese, out rightToLeft);

    public float ShapeLine(ReadOnlySpan<int> cps, ReadOnlySpan<int> runs, List<ShapedGlyph> into, bool japanese, out bool rightToLeft)
    {
        rightToLeft = false;
        var x = 0f;
        for (var i = 0; i < cps.Length; i++)
        {
            var a = _metrics.AdvanceEm(cps[i]);
            into.Add(new ShapedGlyph { glyph = (uint)cps[i], codepoint = cps[i], cluster = i, run = runs[i], x = x, advance = a });
            x += a;
        }
        return x;
    }
}

/// <summary>The shaper without a shaping library: every character but a space is the missing-glyph box, left to right.</summary>
public sealed class BoxShaper : ITextShaper
{
    public float Baseline => 0.8f;
    public float EmScale => 1f;

    public float ShapeLine(ReadOnlySpan<int> cps, ReadOnlySpan<int> runs, List<ShapedGlyph> into, bool japanese, out bool rightToLeft) =>
        ShapeLine(cps, 0, cps.Length, runs, into, japanese, out rightToLeft);

    public float ShapeLine(ReadOnlySpan<int> paragraph, int start, int end, ReadOnlySpan<int> runs, List<ShapedGlyph> into, bool japanese, out bool rightToLeft)
    {
        rightToLeft = Bidi.IsRightToLeft(paragraph);
        var cps = paragraph[start..end];
        runs = runs[start..end];
        var x = 0f;
        for (var j = 0; j < cps.Length; j++)
        {
            var i = rightToLeft ? cps.Length - 1 - j : j;
            if (FontChain.IsIgnorable(cps[i])) continue;
            var a = cps[i] == ' ' ? 0.3f : HarfBuzzShaper.MissingAdvanceEm;
            into.Add(new ShapedGlyph { face = null, glyph = 0, codepoint = cps[i], cluster = i, run = runs[i], x = x, advance = a });
            x += a;
        }
        return x;
    }
}

/// <summary>Glyph advances of a font, in em (multiples of the font size).</summary>
public interface IGlyphMetrics
{
    float AdvanceEm(int codepoint);
}

/// <summary>
/// A text shaped once: its lines of glyphs in font-size units, independent of the size it is drawn at, so a label is
/// shaped again only when its text (or, when the renderer wraps it, the box width in font sizes) changes. Placing it
/// in a box each frame is arithmetic on these glyphs and allocates nothing.
/// </summary>
public sealed class ShapedText
{
    public struct Line
    {
        public int start, count;
        public float width;
        public bool rightToLeft;
    }

    private readonly List<int> _cps = new();
    private readonly List<int> _runs = new();
    private readonly List<float> _adv = new();
    private readonly List<ShapedGlyph> _scratch = new();

    public readonly List<ShapedGlyph> glyphs = new();
    public readonly List<Line> lines = new();
    /// <summary>Width of the longest line, in font sizes.</summary>
    public float width;
    public float baseline = 0.8f;
    public float emScale = 1f;
    /// <summary>The wrap width it was shaped for, in font sizes (infinity: not wrapped).</summary>
    public float wrapWidth = float.PositiveInfinity;
    /// <summary>Renderer bookkeeping: the frame it was last drawn and the atlas entries it resolved.</summary>
    public int lastFrame;
    public int fillVariant = -1, outlineVariant = -1;
    /// <summary>The atlas generation the entries were resolved in (a page that grew since moved them).</summary>
    public int atlasGeneration;
    public GlyphAtlas.Entry[] fillEntries = [], outlineEntries = [];

    public void Build(ReadOnlySpan<TextRun> runs, ITextShaper shaper, float wrapWidth)
    {
        _cps.Clear(); _runs.Clear(); glyphs.Clear(); lines.Clear();
        fillVariant = outlineVariant = -1;
        this.wrapWidth = wrapWidth;
        baseline = shaper.Baseline;
        emScale = shaper.EmScale;
        var japanese = false;
        for (var r = 0; r < runs.Length; r++)
        {
            var text = runs[r].text;
            if (string.IsNullOrEmpty(text)) continue;
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value == '\r') continue;
                if (FontChain.Classify(rune.Value) == ScriptClass.Kana) japanese = true;
                _cps.Add(rune.Value);
                _runs.Add(r);
            }
        }
        var cps = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_cps);
        var owners = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_runs);
        var start = 0;
        for (var i = 0; i <= cps.Length; i++)
        {
            if (i < cps.Length && cps[i] != '\n') continue;
            Paragraph(cps, owners, start, i, shaper, japanese);
            start = i + 1;
        }
        width = 0;
        foreach (var l in lines) width = MathF.Max(width, l.width);
    }

    private void Paragraph(ReadOnlySpan<int> cps, ReadOnlySpan<int> owners, int start, int end, ITextShaper shaper, bool japanese)
    {
        if (float.IsPositiveInfinity(wrapWidth) || end - start <= 1)
        {
            AddLine(cps, owners, start, end, shaper, japanese);
            return;
        }
        // advances of each character in the paragraph's shaping, for finding the breaks
        _scratch.Clear();
        shaper.ShapeLine(cps[start..end], owners[start..end], _scratch, japanese, out _);
        _adv.Clear();
        for (var i = start; i < end; i++) _adv.Add(0f);
        foreach (var g in _scratch) _adv[Math.Clamp(g.cluster, 0, end - start - 1)] += g.advance;

        var lineStart = start;
        var x = 0f;
        var lastBreak = -1;
        for (var i = start; i < end; i++)
        {
            var cp = cps[i];
            if (i > lineStart && LineBreaks.CanBreakBefore(cps[i - 1], cp)) lastBreak = i;
            if (x + _adv[i - start] > wrapWidth && i > lineStart && cp != ' ' && !LineBreaks.IsMark(cp))
            {
                var at = lastBreak > lineStart ? lastBreak : i;
                AddLine(cps, owners, start, end, lineStart, at, shaper, japanese);
                lineStart = at;
                while (lineStart < end && cps[lineStart] == ' ') lineStart++;
                lastBreak = -1;
                x = 0;
                for (var k = lineStart; k < i; k++) x += _adv[k - start];
            }
            x += _adv[i - start];
        }
        if (lineStart < end) AddLine(cps, owners, start, end, lineStart, end, shaper, japanese);
    }

    private void AddLine(ReadOnlySpan<int> cps, ReadOnlySpan<int> owners, int start, int end, ITextShaper shaper, bool japanese) =>
        AddLine(cps, owners, start, end, start, end, shaper, japanese);

    /// <summary>Adds the line <paramref name="start"/> to <paramref name="end"/> of the paragraph <paramref name="from"/> to <paramref name="to"/>.</summary>
    private void AddLine(ReadOnlySpan<int> cps, ReadOnlySpan<int> owners, int from, int to, int start, int end, ITextShaper shaper, bool japanese)
    {
        // spaces at the end of a line take no room
        while (end > start && cps[end - 1] == ' ') end--;
        var first = glyphs.Count;
        _scratch.Clear();
        var w = shaper.ShapeLine(cps[from..to], start - from, end - from, owners[from..to], _scratch, japanese, out var rtl);
        foreach (var g in _scratch)
        {
            var c = g;
            c.cluster += start;
            glyphs.Add(c);
        }
        lines.Add(new Line { start = first, count = glyphs.Count - first, width = w, rightToLeft = rtl });
    }

    /// <summary>Height of the lines at a font size and line spacing.</summary>
    public float Height(float fontSize, float lineSpacing) => lines.Count * fontSize * TextLayout.LineHeightEm * (lineSpacing > 0 ? lineSpacing : 1f);

    /// <summary>
    /// Where a line starts in a box: its left edge (x) and its baseline (y, down from the box top). Left-aligned
    /// right-to-left lines are set against the right edge, where such a line begins.
    /// </summary>
    public Vector2 LineOrigin(int line, float fontSize, Vector2 box, TextAnchor alignment, float lineSpacing)
    {
        var (h, v) = TextLayout.Factors(alignment);
        if (lines[line].rightToLeft && h == 0f) h = 1f;
        var lineHeight = fontSize * TextLayout.LineHeightEm * (lineSpacing > 0 ? lineSpacing : 1f);
        var total = lines.Count * lineHeight;
        var lw = lines[line].width * fontSize;
        var boxW = box.X > 0 ? box.X : width * fontSize;
        var boxH = box.Y > 0 ? box.Y : total;
        var top = (boxH - total) * v + line * lineHeight + (lineHeight - fontSize) / 2f;
        return new Vector2((boxW - lw) * h, top + baseline * fontSize);
    }
}
