using RampartRally.Engine;
using RampartRally.Engine.RaylibHost;

namespace RampartRally.Tests.Fonts;

/// <summary>The guide's first page in each of its twelve languages, laid out and drawn glyph by glyph as the window draws it.</summary>
public class GuideGlyphTests
{
    public static IEnumerable<object[]> Languages() => Enumerable.Range(0, TutorialPanel.LANGUAGES).Select(i => new object[] { i });

    [SkippableTheory]
    [MemberData(nameof(Languages))]
    public void Every_glyph_of_the_guides_first_page_resolves_and_draws_and_arabic_reads_right_to_left(int language)
    {
        var shaper = ShapingTests.Shaper();
        var text = TutorialPanel.Pages(language)[0];
        var shaped = new ShapedText();
        // the guide's text box is about 22 font sizes wide
        lock (ShapingTests.Gate) shaped.Build([new TextRun(text, Color.White)], shaper, 22f);
        Assert.True(shaped.lines.Count >= text.Split('\n').Length);
        foreach (var g in shaped.glyphs)
        {
            if (g.codepoint == ' ' || FontChain.IsIgnorable(g.codepoint)) continue;
            Assert.True(g.face != null && g.glyph != 0, $"language {language}: a box for U+{g.codepoint:X4}");
            var bitmap = g.face!.Render(g.glyph, GlyphAtlas.PixelsPerEm);
            Assert.NotNull(bitmap);
            if (char.IsPunctuation((char)g.codepoint) || char.IsLetterOrDigit((char)g.codepoint))
                Assert.True(bitmap!.coverage.Any(c => c > 128), $"language {language}: U+{g.codepoint:X4} (glyph {g.glyph} of {g.face}) draws no ink");
        }
        if (language != 5) return;
        foreach (var line in shaped.lines)
        {
            Assert.True(line.rightToLeft);
            // the Arabic letters of a line run from the right: their characters come later the further left they are
            var arabic = shaped.glyphs.Skip(line.start).Take(line.count)
                .Where(g => FontChain.Classify(g.codepoint) == ScriptClass.Arabic).Select(g => g.cluster).ToList();
            Assert.NotEmpty(arabic);
            Assert.Equal(arabic.OrderByDescending(c => c), arabic);
        }
    }
}
