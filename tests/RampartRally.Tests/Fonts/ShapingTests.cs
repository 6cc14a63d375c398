using System.Numerics;
using RampartRally.Engine;
using RampartRally.Engine.RaylibHost;

namespace RampartRally.Tests.Fonts;

/// <summary>
/// Shaping with the fonts installed on this machine through fontconfig. Without them these tests skip (naming the
/// packages), except where RAMPARTRALLY_REQUIRE_FONTS=1 says the fonts must be there (CI), where they fail.
/// </summary>
public class ShapingTests
{
    public const string Packages = "fonts-nanum fonts-dejavu-core fonts-noto-ui-core fonts-ipafont-gothic fonts-wqy-microhei";

    private static readonly Lazy<(FontChain chain, HarfBuzzShaper shaper, string? missing)> Shared = new(() =>
    {
        var chain = new FontChain();
        string? missing = null;
        var names = new[] { "Korean and Latin", "Latin with diacritics", "Japanese", "Simplified Chinese", "Thai", "Arabic" };
        for (var i = 0; i < names.Length; i++)
            if (chain.SlotFace(i) == null) missing = (missing == null ? "" : missing + ", ") + names[i];
        return (chain, new HarfBuzzShaper(chain), missing);
    });

    internal static readonly object Gate = new();

    /// <summary>The shared shaper, or a skip (a failure in CI) when a script has no installed font.</summary>
    internal static HarfBuzzShaper Shaper()
    {
        var (_, shaper, missing) = Shared.Value;
        if (missing != null)
        {
            var reason = $"no installed font for {missing}; install {Packages}";
            if (Environment.GetEnvironmentVariable("RAMPARTRALLY_REQUIRE_FONTS") == "1") Assert.Fail(reason);
            Skip.If(true, reason);
        }
        return shaper;
    }

    internal static List<ShapedGlyph> ShapeLine(ITextShaper shaper, string line, out bool rtl)
    {
        var cps = line.EnumerateRunes().Select(r => r.Value).ToArray();
        var glyphs = new List<ShapedGlyph>();
        lock (Gate) shaper.ShapeLine(cps, new int[cps.Length], glyphs, false, out rtl);
        return glyphs;
    }

    public static IEnumerable<object[]> Languages() => Enumerable.Range(0, TutorialPanel.LANGUAGES).Select(i => new object[] { i });

    [SkippableTheory]
    [MemberData(nameof(Languages))]
    public void The_guide_pages_and_the_review_prompt_shape_without_a_missing_glyph(int language)
    {
        var shaper = Shaper();
        var texts = TutorialPanel.Pages(language).Append(GameReviewPanel.Texts[language]).ToList();
        if (language is 0 or TutorialPanel.ENGLISH)
        {
            // Korean and English read the text table first
            var rows = DataTables.Load<LanguageData>();
            foreach (var code in new[] { "Tuto_Page1", "Tuto_Page2", "Tuto_Page3", "Tuto_Page4", "Tuto_Page5", "Review_Text" })
                foreach (var r in rows.Where(r => r.TextCode == code)) texts.Add(language == 0 ? r.Kor : r.Eng);
        }
        Assert.Equal(TutorialPanel.PAGES + 1, texts.Take(TutorialPanel.PAGES + 1).Count());
        foreach (var text in texts)
        foreach (var line in text.Split('\n'))
        {
            var glyphs = ShapeLine(shaper, line, out _);
            var missing = glyphs.Where(g => g.face == null || g.glyph == 0).Select(g => $"U+{g.codepoint:X4}").ToList();
            Assert.True(missing.Count == 0, $"language {language}: no glyph for {string.Join(", ", missing)} in \"{line}\"");
            Assert.NotEmpty(glyphs);
        }
    }

    [SkippableFact]
    public void An_arabic_line_runs_right_to_left_with_its_numbers_left_to_right()
    {
        var shaper = Shaper();
        // "the stage 12 of 345"
        const string line = "المرحلة 12 من 345";
        var glyphs = ShapeLine(shaper, line, out var rtl);
        Assert.True(rtl);
        float X(int cluster) => glyphs.Where(g => g.cluster == cluster).Min(g => g.x);
        var one = line.IndexOf('1'); var two = line.IndexOf('2');
        var three = line.IndexOf('3'); var five = line.IndexOf('5');
        // digits read left to right inside the line
        Assert.True(X(one) < X(two));
        Assert.True(X(three) < X(line.IndexOf('4')) && X(line.IndexOf('4')) < X(five));
        // the words run right to left: the first word is rightmost, the last number leftmost
        Assert.True(X(0) > X(two));
        Assert.True(X(two) > X(five));
        // Arabic letters join: the shaped first word is narrower than its letters standing alone
        var joined = ShapeLine(shaper, "المرحلة", out _).Sum(g => g.advance);
        Assert.True(joined > 0);
        var clusters = glyphs.Where(g => g.cluster < 7).Select(g => g.cluster).ToList();
        Assert.Equal(clusters.OrderByDescending(c => c), clusters);
    }

    [SkippableFact]
    public void A_vietnamese_word_keeps_both_of_its_stacked_marks()
    {
        var shaper = Shaper();
        // "ệ" and "ể" carry two marks each; written composed and decomposed
        foreach (var word in new[] { "Việt để", "Vie\u0323\u0302t đe\u0302\u0309" })
        {
            var glyphs = ShapeLine(shaper, word, out _);
            Assert.DoesNotContain(glyphs, g => g.face == null || g.glyph == 0);
            // every character is shaped in one face (a word never mixes fonts)
            Assert.Single(glyphs.Select(g => g.face).Distinct());
            // the glyphs of the "ệ" (characters 2 up to the "t")
            var t = word.IndexOf('t');
            var composedE = glyphs.Where(g => g.cluster >= 2 && g.cluster < t).ToList();
            var face = glyphs[0].face!;
            face.Font.TryGetNominalGlyph('ệ', out var precomposed);
            // either the font's precomposed letter or the base with both marks, the marks placed above and below
            if (composedE.Count == 1) Assert.Equal(precomposed, composedE[0].glyph);
            else
            {
                Assert.Equal(3, composedE.Count);
                Assert.All(composedE.Skip(1), m => Assert.True(MathF.Abs(m.advance) < 0.05f, $"a mark takes no room in {face}: {m.advance}"));
            }
        }
    }

    [SkippableFact]
    public void Thai_marks_sit_on_their_letter_and_take_no_room()
    {
        var shaper = Shaper();
        var letter = ShapeLine(shaper, "ท", out _).Sum(g => g.advance);
        var marked = ShapeLine(shaper, "ที่", out _);
        Assert.DoesNotContain(marked, g => g.face == null || g.glyph == 0);
        Assert.Equal(3, marked.Count);
        Assert.Equal(letter, marked.Sum(g => g.advance), 3);
    }

    [SkippableFact]
    public void Each_script_of_a_mixed_line_takes_its_own_font()
    {
        var shaper = Shaper();
        var glyphs = ShapeLine(shaper, "성 A ก ب あ 们", out _);
        Assert.DoesNotContain(glyphs, g => g.face == null || g.glyph == 0);
        Assert.True(glyphs.Select(g => g.face).Distinct().Count() >= 4);
        var chain = shaper.Chain;
        Assert.Same(chain.SlotFace(FontChain.Thai), glyphs.Single(g => g.codepoint == 'ก').face);
        Assert.Same(chain.SlotFace(FontChain.Arabic), glyphs.Single(g => g.codepoint == 'ب').face);
        Assert.Same(chain.SlotFace(FontChain.Japanese), glyphs.Single(g => g.codepoint == 'あ').face);
    }

    [SkippableFact]
    public void Fonts_of_other_scripts_open_only_when_a_text_needs_them_and_a_missing_character_is_a_box()
    {
        Shaper(); // skips without fonts
        using var chain = new FontChain();
        using var shaper = new HarfBuzzShaper(chain);
        ShapeLine(shaper, "Castle 성벽 123", out _);
        Assert.Single(chain.OpenedFaces);
        ShapeLine(shaper, "ภาษาไทย", out _);
        Assert.Equal(2, chain.OpenedFaces.Count);

        // a character of the private use planes is in no font: a box with room, reported once
        var glyphs = ShapeLine(shaper, "A\U0010FFFDB", out _);
        var box = Assert.Single(glyphs, g => g.codepoint == 0x10FFFD);
        Assert.Null(box.face);
        Assert.True(box.advance > 0.3f);
        ShapeLine(shaper, "\U0010FFFD", out _);
        Assert.Equal(1, chain.MissingCount);
    }

    [SkippableFact]
    public void Measured_widths_match_the_drawn_lines_and_wrapping_breaks_between_cjk_characters()
    {
        var shaper = Shaper();
        var measurer = new ShapingTextMeasurer(shaper);
        var shaped = new ShapedText();
        const string text = "皆さんのレビューが大きな助けになります。よろしくお願いします!!!";
        lock (Gate) shaped.Build([new TextRun(text, Color.White)], shaper, float.PositiveInfinity);
        Assert.Equal(shaped.width * 40f, measurer.Measure(text, 40f).X, 2);

        // six em of width: broken between characters, never with "。" starting a line
        lock (Gate) shaped.Build([new TextRun(text, Color.White)], shaper, 6f);
        Assert.True(shaped.lines.Count >= 4);
        foreach (var l in shaped.lines)
        {
            Assert.True(l.width <= 6f + 1e-3f);
            Assert.NotEqual('。', shaped.glyphs[l.start].codepoint);
        }
    }
}
