using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace RampartRally.Engine.RaylibHost;

/// <summary>
/// Shapes lines with HarfBuzz over the font chain: each character gets the first face of its script that has it (a
/// whole run of one script stays in one face when some face covers all of it, so a Vietnamese word never mixes
/// fonts), the line gets its bidirectional levels, each run of one face and level is shaped in its direction (Arabic
/// joins, Thai and Vietnamese marks sit on their letters), and the runs are put in visual order.
/// </summary>
public sealed class HarfBuzzShaper : ITextShaper, IDisposable
{
    /// <summary>Advance of the box drawn for a character no font has, in em.</summary>
    public const float MissingAdvanceEm = 0.6f;

    private readonly FontChain _chain;
    private readonly Buffer _buffer = new();
    private readonly object _gate = new();
    private FontFace?[] _faces = new FontFace?[64];
    private byte[] _levels = new byte[64];
    private ScriptClass[] _classes = new ScriptClass[64];
    private readonly List<(int start, int end, byte level)> _segments = new();
    private byte[] _segLevels = new byte[16];
    private int[] _segOrder = new int[16];

    public HarfBuzzShaper(FontChain chain)
    {
        _chain = chain;
        var primary = chain.SlotFace(FontChain.Primary) ?? chain.SlotFace(FontChain.LatinExtended);
        if (primary != null)
        {
            // the main face's glyph box (ascender to descender) is one font size high, as the old atlas drew it
            var box = primary.ascender + primary.descender;
            EmScale = box > 0.5f ? Math.Clamp(1f / box, 0.6f, 1.2f) : 1f;
            Baseline = primary.ascender * EmScale;
        }
    }

    /// <summary>
    /// The shaper over a chain; when HarfBuzz's native library cannot be loaded, says so once and gives the shaper
    /// of boxes, so every character still shows as a box with room rather than nothing.
    /// </summary>
    public static ITextShaper TryCreate(FontChain chain, Func<FontChain, ITextShaper>? create = null)
    {
        try { return (create ?? (c => new HarfBuzzShaper(c)))(chain); }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warn($"text cannot be shaped: {NativeLibraries.Describe(e)}; every character is drawn as a box");
            return new BoxShaper();
        }
    }

    public FontChain Chain => _chain;
    public float EmScale { get; } = 1f;
    public float Baseline { get; } = 0.8f;

    public float ShapeLine(ReadOnlySpan<int> cps, ReadOnlySpan<int> runs, List<ShapedGlyph> into, bool japanese, out bool rightToLeft) =>
        ShapeLine(cps, 0, cps.Length, runs, into, japanese, out rightToLeft);

    public float ShapeLine(ReadOnlySpan<int> paragraph, int lineStart, int lineEnd, ReadOnlySpan<int> paragraphRuns, List<ShapedGlyph> into, bool japanese, out bool rightToLeft)
    {
        lock (_gate)
        {
            rightToLeft = false;
            var n = lineEnd - lineStart;
            if (n <= 0) return 0;
            // the paragraph decides the direction and the faces; the line is shaped and ordered on its own
            Grow(paragraph.Length);
            var para = Bidi.Levels(paragraph, _levels.AsSpan(0, paragraph.Length));
            rightToLeft = para == 1;
            AssignFaces(paragraph, japanese);
            if (lineStart > 0 || lineEnd < paragraph.Length)
            {
                // the line keeps the levels and faces the paragraph gave its characters; spaces ending it go back to
                // the paragraph's direction, as at the end of the paragraph
                Array.Copy(_levels, lineStart, _levels, 0, n);
                Array.Copy(_faces, lineStart, _faces, 0, n);
                for (var i = n - 1; i >= 0 && paragraph[lineStart + i] == ' '; i--) _levels[i] = (byte)para;
            }
            var cps = paragraph.Slice(lineStart, n);
            var runs = paragraphRuns.Slice(lineStart, n);

            // runs of one face and one level
            _segments.Clear();
            var s = 0;
            for (var i = 1; i <= n; i++)
            {
                if (i < n && _levels[i] == _levels[s] && ReferenceEquals(_faces[i], _faces[s])) continue;
                _segments.Add((s, i, _levels[s]));
                s = i;
            }
            if (_segLevels.Length < _segments.Count)
            {
                _segLevels = new byte[_segments.Count * 2];
                _segOrder = new int[_segments.Count * 2];
            }
            for (var i = 0; i < _segments.Count; i++) _segLevels[i] = _segments[i].level;
            Bidi.Reorder(_segLevels.AsSpan(0, _segments.Count), _segOrder.AsSpan(0, _segments.Count));

            var pen = 0f;
            for (var k = 0; k < _segments.Count; k++)
            {
                var (start, end, level) = _segments[_segOrder[k]];
                var face = _faces[start];
                var rtl = (level & 1) == 1;
                if (face == null)
                {
                    for (var j = 0; j < end - start; j++)
                    {
                        var i = rtl ? end - 1 - j : start + j;
                        if (FontChain.IsIgnorable(cps[i])) continue;
                        var a = MissingAdvanceEm * EmScale;
                        into.Add(new ShapedGlyph { face = null, glyph = 0, x = pen, advance = a, cluster = i, codepoint = cps[i], run = runs[i] });
                        pen += a;
                    }
                    continue;
                }
                _buffer.ClearContents();
                _buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
                _buffer.AddCodepoints(cps, start, end - start);
                _buffer.GuessSegmentProperties();
                face.Font.Shape(_buffer);
                var infos = _buffer.GetGlyphInfoSpan();
                var positions = _buffer.GetGlyphPositionSpan();
                var k1 = EmScale / face.unitsPerEm;
                for (var g = 0; g < infos.Length; g++)
                {
                    var cluster = Math.Clamp((int)infos[g].Cluster, start, end - 1);
                    var p = positions[g];
                    var missing = infos[g].Codepoint == 0;
                    var adv = missing ? MissingAdvanceEm * EmScale : p.XAdvance * k1;
                    into.Add(new ShapedGlyph
                    {
                        face = missing ? null : face,
                        glyph = infos[g].Codepoint,
                        x = pen + p.XOffset * k1, y = -p.YOffset * k1,
                        advance = adv,
                        cluster = cluster, codepoint = cps[cluster], run = runs[cluster],
                    });
                    pen += adv;
                }
            }
            return pen;
        }
    }

    private void Grow(int n)
    {
        if (_faces.Length >= n) return;
        var size = Math.Max(n, _faces.Length * 2);
        _faces = new FontFace?[size];
        _levels = new byte[size];
        _classes = new ScriptClass[size];
    }

    /// <summary>Picks a face for every character (null: no installed font has it).</summary>
    private void AssignFaces(ReadOnlySpan<int> cps, bool japanese)
    {
        var n = cps.Length;
        // punctuation, digits and marks join the script before them (or after them at the start of a line)
        var last = ScriptClass.Common;
        for (var i = 0; i < n; i++)
        {
            var c = FontChain.Classify(cps[i]);
            _classes[i] = c;
            if (c != ScriptClass.Common) last = c;
            else if (last != ScriptClass.Common) _classes[i] = last;
        }
        var next = ScriptClass.Latin;
        for (var i = n - 1; i >= 0; i--)
        {
            if (_classes[i] == ScriptClass.Common) _classes[i] = next;
            else next = _classes[i];
        }

        var s = 0;
        for (var i = 1; i <= n; i++)
        {
            if (i < n && _classes[i] == _classes[s]) continue;
            AssignRun(cps, s, i, _classes[s], japanese);
            s = i;
        }
    }

    private void AssignRun(ReadOnlySpan<int> cps, int start, int end, ScriptClass script, bool japanese)
    {
        foreach (var slot in _chain.Order(script, japanese))
        {
            var f = _chain.SlotFace(slot);
            if (f == null || !Covers(f, cps, start, end)) continue;
            for (var i = start; i < end; i++) _faces[i] = f;
            return;
        }
        // no single face has the whole run: character by character, marks staying with their letter when they can
        for (var i = start; i < end; i++)
        {
            var cp = cps[i];
            var prev = i > start ? _faces[i - 1] : null;
            if ((FontChain.IsIgnorable(cp) || LineBreaks.IsMark(cp)) && prev != null && (FontChain.IsIgnorable(cp) || prev.Has(cp)))
            {
                _faces[i] = prev;
                continue;
            }
            var face = _chain.ListedFaceFor(cp, script, japanese);
            if (face == null && FontChain.Classify(cp) == ScriptClass.Common) face = _chain.ListedFaceFor(cp, ScriptClass.Latin, japanese);
            _faces[i] = face ?? _chain.AnyFontWith(cp);
        }
    }

    private static bool Covers(FontFace f, ReadOnlySpan<int> cps, int start, int end)
    {
        for (var i = start; i < end; i++)
            if (!FontChain.IsIgnorable(cps[i]) && cps[i] != '\n' && !f.Has(cps[i])) return false;
        return true;
    }

    public void Dispose()
    {
        _buffer.Dispose();
    }
}
