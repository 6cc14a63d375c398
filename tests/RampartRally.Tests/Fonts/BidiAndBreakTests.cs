using System.Numerics;
using RampartRally.Engine;
using RampartRally.Engine.RaylibHost;
using EngineLayout = RampartRally.Engine.TextLayout;

namespace RampartRally.Tests.Fonts;

public class BidiAndBreakTests
{
    private static int[] Visual(string s)
    {
        var cps = s.EnumerateRunes().Select(r => r.Value).ToArray();
        var levels = new byte[cps.Length];
        Bidi.Levels(cps, levels);
        var order = new int[cps.Length];
        Bidi.Reorder(levels, order);
        return order;
    }

    [Theory]
    // left to right stays as it is
    [InlineData("ab 12", "0 1 2 3 4")]
    // an Arabic line: words right to left, the number and the Latin word each left to right
    [InlineData("ابت 123 xy", "8 9 7 4 5 6 3 2 1 0")]
    // a numbered Arabic line: the number starts it on the right
    [InlineData("1. ابت", "5 4 3 2 1 0")]
    // an Arabic word inside an English line reads right to left in place
    [InlineData("go ابت now", "0 1 2 5 4 3 6 7 8 9")]
    // a decimal number keeps its point between its digits
    [InlineData("ب 2.5", "2 3 4 1 0")]
    public void Bidirectional_reordering_puts_each_run_in_its_order(string text, string visual)
    {
        Assert.Equal(visual.Split(' ').Select(int.Parse).ToArray(), Visual(text));
    }

    [Theory]
    [InlineData("abc", false)]
    [InlineData("123 ابت", true)]
    [InlineData("(Level) ابت", false)]
    [InlineData("...", false)]
    public void The_first_strong_letter_sets_the_direction(string text, bool rtl)
    {
        Assert.Equal(rtl, Bidi.IsRightToLeft(text.EnumerateRunes().Select(r => r.Value).ToArray()));
    }

    [Theory]
    [InlineData('a', 'b', false)]
    [InlineData(' ', 'b', true)]
    [InlineData('a', ' ', false)]
    [InlineData('你', '好', true)]
    [InlineData('a', '好', true)]
    [InlineData('好', '。', false)] // closing punctuation never starts a line
    [InlineData('「', '好', false)] // an opening bracket never ends one
    [InlineData('ト', 'ー', false)] // nor does a long vowel mark start one
    [InlineData('성', '을', false)] // Korean breaks at its spaces
    [InlineData('ก', 'า', false)] // Thai too
    [InlineData('e', 0x0301, false)] // never before a combining mark
    public void Lines_break_at_spaces_and_between_cjk_characters(int prev, int next, bool canBreak)
    {
        Assert.Equal(canBreak, LineBreaks.CanBreakBefore(prev, next));
    }

    [Fact]
    public void The_layout_wraps_chinese_between_characters_and_keeps_marks_on_their_letter()
    {
        // the headless estimate: CJK one em, Latin 0.55 em
        var lines = EngineLayout.Wrap([new TextRun("你喜欢这款游戏吗？", Color.White)], 4f * 10f, 10f, true);
        var text = string.Concat(lines.Select(r => r.text)).Split('\n');
        Assert.Equal(["你喜欢这", "款游戏", "吗？"], text);

        // a word too long for its line is cut, but not between a letter and its marks
        var cut = EngineLayout.Wrap([new TextRun("aaae\u0301\u0323bbb", Color.White)], 4f * 0.55f * 10f + 0.01f, 10f, true);
        var parts = string.Concat(cut.Select(r => r.text)).Split('\n');
        Assert.All(parts, p => Assert.False(p.Length > 0 && LineBreaks.IsMark(p[0]), "a line starts with a mark"));
        Assert.Equal("aaae\u0301\u0323bbb", string.Concat(parts));
    }

    [Fact]
    public void Left_aligned_right_to_left_lines_sit_on_the_right_of_their_box()
    {
        var layout = new RampartRally.Engine.RaylibHost.TextLayout();
        // the plain shaper keeps left to right; a right-to-left line comes from the real one, so check the origin rule
        var shaped = new ShapedText();
        shaped.Build([new TextRun("ab", Color.White)], new MetricsShaper(new HalfEm()), float.PositiveInfinity);
        var ltr = shaped.LineOrigin(0, 20, new Vector2(100, 40), TextAnchor.MiddleLeft, 1);
        Assert.Equal(0, ltr.X, 3);
        var line = shaped.lines[0];
        line.rightToLeft = true;
        shaped.lines[0] = line;
        Assert.Equal(100 - 20, shaped.LineOrigin(0, 20, new Vector2(100, 40), TextAnchor.MiddleLeft, 1).X, 3);
        Assert.Equal(40, shaped.LineOrigin(0, 20, new Vector2(100, 40), TextAnchor.MiddleCenter, 1).X, 3);
        layout.Layout([new TextRun("ab", Color.White)], 20, new Vector2(100, 40), TextAnchor.MiddleLeft, false, 1, new HalfEm());
        Assert.Equal(0, layout.glyphs[0].x, 3);
    }

    private sealed class HalfEm : IGlyphMetrics
    {
        public float AdvanceEm(int cp) => 0.5f;
    }

    [Fact]
    public void A_grown_glyph_covers_the_radius_around_its_shape()
    {
        // one solid pixel grown by three
        var dot = new GlyphBitmap { width = 1, height = 1, left = 0, top = 1, coverage = [255] };
        var grown = GlyphAtlas.Grow(dot, 3f);
        Assert.Equal(1 + 2 * 4, grown.width);
        byte At(int dx, int dy) => grown.coverage[(4 + dy) * grown.width + 4 + dx];
        Assert.Equal(255, At(0, 0));
        Assert.Equal(255, At(2, 0));
        Assert.Equal(255, At(1, 1));
        Assert.InRange(At(2, 2), 150, 200); // 2.83 away: near the edge
        Assert.Equal(0, At(4, 0));
        Assert.InRange(At(3, 0), 100, 155); // the edge is anti-aliased
        Assert.Equal(-4, grown.left);
        Assert.Equal(5, grown.top);
    }

    [Fact]
    public void An_unchanged_label_is_shaped_once_and_looked_up_without_allocating()
    {
        var cache = new ShapedTextCache();
        var shaper = new MetricsShaper(new HalfEm());
        var lines = new[] { new TextRun("Stage 1-1", Color.White) };
        var item = new DrawItem { kind = DrawKind.Text, runs = lines, textKey = lines, fontSize = 40, size = new Vector2(300, 60) };
        cache.BeginFrame();
        var first = cache.Get(item, shaper);
        cache.Get(item, shaper);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 100; f++)
        {
            cache.BeginFrame();
            Assert.Same(first, cache.Get(item, shaper));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, cache.ShapeCount);

        // a fade gives new runs with the same lines: still the same shaping; scaled up: the same too
        item.runs = [new TextRun("Stage 1-1", Color.White.WithAlpha(0.5f))];
        item.fontSize = 60;
        Assert.Same(first, cache.Get(item, shaper));
        Assert.Equal(1, cache.ShapeCount);
        // new lines: shaped again
        item.textKey = item.runs = [new TextRun("Stage 1-2", Color.White)];
        Assert.NotSame(first, cache.Get(item, shaper));
        Assert.Equal(2, cache.ShapeCount);

        // a text not drawn for a while is forgotten
        for (var f = 0; f < ShapedTextCache.KeepFrames * 2; f++) cache.BeginFrame();
        Assert.Equal(0, cache.Count);
    }
}
