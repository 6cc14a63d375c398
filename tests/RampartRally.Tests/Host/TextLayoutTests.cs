using System.Numerics;
using RampartRally.Engine;
using RampartRally.Engine.RaylibHost;
using Layout = RampartRally.Engine.RaylibHost.TextLayout;

namespace RampartRally.Tests.Host;

public class TextLayoutTests
{
    /// <summary>Every glyph half an em wide, Hangul a full em.</summary>
    private sealed class Mono : IGlyphMetrics
    {
        public float AdvanceEm(int cp) => cp >= 0x1100 ? 1f : 0.5f;
    }

    private static List<string> Lines(Layout l)
    {
        var rows = new SortedDictionary<float, string>();
        foreach (var g in l.glyphs)
            rows[g.y] = (rows.TryGetValue(g.y, out var s) ? s : "") + char.ConvertFromUtf32(g.codepoint);
        return rows.Values.ToList();
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_splits_words_longer_than_the_box()
    {
        var l = new Layout();
        // 10 units per glyph at size 20; the box takes 10 glyphs a line
        l.Layout([new TextRun("the castle walls stand abcdefghijklmn", Color.White)], 20, new Vector2(100, 0), TextAnchor.UpperLeft, true, 1, new Mono());
        // "the castle" is exactly ten glyphs and fits; the helper joins a line's glyphs, spaces are not drawn
        Assert.Equal(["thecastle", "walls", "stand", "abcdefghij", "klmn"], Lines(l));
    }

    [Fact]
    public void Newlines_always_break_and_without_wrap_long_lines_stay_whole()
    {
        var l = new Layout();
        l.Layout([new TextRun("one two three\nfour", Color.White)], 20, new Vector2(50, 0), TextAnchor.UpperLeft, false, 1, new Mono());
        Assert.Equal(["onetwothree", "four"], Lines(l));
        Assert.Equal(2, l.lineCount);
        Assert.Equal(130, l.width); // 13 glyphs, spaces included
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 40, 38)]
    [InlineData(TextAnchor.LowerRight, 80, 76)]
    [InlineData(TextAnchor.UpperRight, 80, 0)]
    [InlineData(TextAnchor.LowerLeft, 0, 76)]
    public void Alignment_places_the_text_in_its_box(TextAnchor anchor, float x, float lineTop)
    {
        var l = new Layout();
        // "ab" is 20 wide, one line is 24 high in a 100x100 box
        l.Layout([new TextRun("ab", Color.White)], 20, new Vector2(100, 100), anchor, true, 1, new Mono());
        Assert.Equal(x, l.glyphs[0].x, 3);
        Assert.Equal(lineTop + 2, l.glyphs[0].y, 3); // glyphs sit in the middle of their 1.2 em line
    }

    [Fact]
    public void Runs_keep_their_colours_across_a_wrap()
    {
        var l = new Layout();
        l.Layout([new TextRun("red ", Color.Red), new TextRun("blue", Color.Blue)], 20, new Vector2(45, 0), TextAnchor.UpperLeft, true, 1, new Mono());
        Assert.Equal(["red", "blue"], Lines(l));
        Assert.Equal(Color.Red, l.glyphs[0].color);
        Assert.Equal(Color.Blue, l.glyphs[^1].color);
    }

    [Fact]
    public void Hangul_is_measured_wide_and_line_spacing_stretches_lines()
    {
        var l = new Layout();
        l.Layout([new TextRun("성을 지켜라", Color.White)], 10, Vector2.Zero, TextAnchor.UpperLeft, false, 2, new Mono());
        Assert.Equal(55, l.width);          // five syllables and one space
        Assert.Equal(24, l.height);         // one line of 1.2 em at spacing 2
        var m = new GlyphTextMeasurer(new Mono()).Measure("ab\nabcd", 10);
        Assert.Equal(new Vector2(20, 24), m);
    }

    [Fact]
    public void Codepoints_of_the_texts_join_ascii_and_latin1_without_duplicates()
    {
        var cps = Layout.CollectCodepoints(["성을 지켜라!", "Défense", "성"]);
        Assert.Contains('성', cps);
        Assert.Contains('A', cps);
        Assert.Contains('é', cps);
        Assert.Equal(cps.Length, cps.Distinct().Count());
        Assert.DoesNotContain('\n', cps);
    }
}
