using RampartRally.Engine;
using RampartRally.Engine.RaylibHost;

namespace RampartRally.Tests.Fonts;

/// <summary>A paragraph wrapped over several lines reads as one: one face for each of its runs, one direction for all its lines.</summary>
public class WrappedParagraphTests
{
    private static ShapedText Wrap(string text, float width)
    {
        var shaper = ShapingTests.Shaper();
        var shaped = new ShapedText();
        lock (ShapingTests.Gate) shaped.Build([new TextRun(text, Color.White)], shaper, width);
        return shaped;
    }

    private static IEnumerable<ShapedGlyph> LineGlyphs(ShapedText st, int line) => st.glyphs.Skip(st.lines[line].start).Take(st.lines[line].count);

    [SkippableTheory]
    // the letters with diacritics sit on the first line only: the later lines have none of their own
    [InlineData("Chúng tôi tiếp tục chơi cùng nhau mỗi ngày and play the game every day with our friends")]
    [InlineData("Proteção e ação: the castle stands and the princess plays with her pets every day")]
    public void Every_wrapped_line_of_a_latin_paragraph_keeps_the_paragraphs_face(string text)
    {
        var shaped = Wrap(text, 9f);
        Assert.True(shaped.lines.Count >= 3, $"{shaped.lines.Count} lines");
        var faces = shaped.glyphs.Where(g => g.codepoint != ' ').Select(g => g.face).Distinct().ToList();
        Assert.True(faces.Count == 1, "faces: " + string.Join(", ", faces.Select(f => f?.ToString() ?? "box")));
        Assert.NotNull(faces[0]);
        Assert.True(faces[0]!.Has('ệ'));
    }

    [SkippableFact]
    public void Every_wrapped_line_of_an_arabic_paragraph_reads_right_to_left_even_one_that_starts_with_a_latin_word()
    {
        // "start the stage" ... "Castle Defence 2" ... "now": the second line begins with the Latin words
        const string text = "ابدأ المرحلة Castle Defence 2 الآن مع الأميرة";
        var shaped = Wrap(text, 6f);
        Assert.True(shaped.lines.Count >= 3, $"{shaped.lines.Count} lines");
        var cps = text.EnumerateRunes().Select(r => r.Value).ToArray();
        Assert.Contains(Enumerable.Range(0, shaped.lines.Count),
            l => FontChain.Classify(cps[LineGlyphs(shaped, l).Min(g => g.cluster)]) == ScriptClass.Latin);
        for (var l = 0; l < shaped.lines.Count; l++)
        {
            Assert.True(shaped.lines[l].rightToLeft, $"line {l} reads left to right");
            // its Latin words stay left to right inside it, and the line's first characters are on its right
            var glyphs = LineGlyphs(shaped, l).ToList();
            var first = glyphs.MinBy(g => g.cluster);
            var last = glyphs.MaxBy(g => g.cluster);
            if (FontChain.Classify(first.codepoint) == ScriptClass.Arabic || FontChain.Classify(last.codepoint) == ScriptClass.Arabic)
                Assert.True(first.x > last.x, $"line {l}: its first character is not right of its last");
        }
        // an Arabic line set in a left-aligned box begins at the box's right edge
        var o = shaped.LineOrigin(1, 40f, new System.Numerics.Vector2(400, 300), TextAnchor.UpperLeft, 1f);
        Assert.Equal(400f - shaped.lines[1].width * 40f, o.X, 2);
    }
}
