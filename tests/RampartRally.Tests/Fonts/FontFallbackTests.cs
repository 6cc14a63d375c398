/*
 * Checks how FontChain finds a face for each script when families, the per-character matcher or
 * the native libraries are lacking, and how unreadable font files are handled. StandInFonts sits
 * in front of SystemFonts.Shared and narrows its answers; a test gives it to a chain, then asks
 * for slot faces or shapes text with a HarfBuzzShaper. The results are judged by faces, glyphs and
 * captured log lines. Because faces open on demand, the first use of a slot has to happen inside
 * Listen for its log line to be seen. Tests tied to the reference fonts call ShapingTests.Shaper()
 * first, so that they skip where those fonts are absent.
 */
using RampartRally.Engine;
using RampartRally.Engine.RaylibHost;
using SkiaSharp;

namespace RampartRally.Tests.Fonts;

/// <summary>
/// The system's font service as a test wants it: some families hidden, a matcher that answers nothing (as under a
/// Windows emulator, where the families are listed and draw but the per-character matcher finds none), or both.
/// </summary>
internal sealed class StandInFonts : IFontSource
{
    /// <summary>
    /// Filters all three queries alike: a hidden family can't be had by name, through the matcher
    /// or from the list.
    /// </summary>
    public Func<string, bool> hasFamily = _ => true;
    public bool matcherAnswers = true;
    /// <summary>
    /// Counted before the silent check, so a test can tell a matcher that was asked and gave
    /// nothing from one never asked.
    /// </summary>
    public int matcherCalls;

    public SKTypeface? MatchFamily(string family, SKFontStyle style) =>
        hasFamily(family) ? SystemFonts.Shared.MatchFamily(family, style) : null;

    public SKTypeface? MatchCharacter(int codepoint, string? language, SKFontStyle style)
    {
        matcherCalls++;
        if (!matcherAnswers) return null;
        // typefaces of the font service are shared by everyone who asked for them: never disposed here
        var tf = SystemFonts.Shared.MatchCharacter(codepoint, language, style);
        // A match from a hidden family becomes null; no second-best font is sought in its place.
        return tf == null || hasFamily(tf.FamilyName) ? tf : null;
    }

    public IReadOnlyList<string> Families() => SystemFonts.Shared.Families().Where(f => hasFamily(f)).ToList();

    /// <summary>True when the installed family's font has the character.</summary>
    public static bool Covers(string family, int codepoint)
    {
        // Asks the shared service directly, past any hasFamily filter, so the answer depends only
        // on what is installed.
        var tf = SystemFonts.Shared.MatchFamily(family, SKFontStyle.Normal);
        if (tf == null) return false;
        using var font = tf.ToFont();
        return font.ContainsGlyph(codepoint);
    }
}

public class FontFallbackTests
{
    /// <summary>
    /// Returns the log lines written while act runs; the listener is removed when act ends, even by
    /// an exception.
    /// </summary>
    private static List<string> Listen(Action act)
    {
        var lines = new List<string>();
        using (Log.Listen(lines.Add)) act();
        return lines;
    }

    /// <summary>
    /// Goes through ShapingTests.ShapeLine for its lock on Gate; the line's direction is dropped.
    /// </summary>
    private static List<ShapedGlyph> Shape(ITextShaper shaper, string line) => ShapingTests.ShapeLine(shaper, line, out _);

    [SkippableFact]
    public void A_font_service_whose_matcher_answers_nothing_still_gives_every_guide_language_its_fonts()
    {
        ShapingTests.Shaper(); // skips without the reference fonts
        // none of the families written for Windows is installed here, and the matcher is silent: the scan finds them
        var fonts = new StandInFonts { matcherAnswers = false };
        // Slots are rebuilt one for one, keeping order, name, probe and language, so only the
        // family names differ from the defaults.
        var windowsOnly = FontChain.DefaultSlots(SystemKind.Windows)
            .Select(s => new FontChain.Slot(s.name, s.probe, s.language, "Malgun Gothic", "Segoe UI", "Yu Gothic", "Microsoft YaHei", "Leelawadee UI"))
            .ToArray();
        using var chain = new FontChain(windowsOnly, fonts);
        using var shaper = new HarfBuzzShaper(chain);
        var lines = Listen(() =>
        {
            foreach (var (language, line) in GuideShapingGoldenTests.GuideLines())
            {
                // Glyph 0 is a font's own "missing" glyph, so it counts as a box even when a face
                // was found.
                var missing = Shape(shaper, line).Where(g => g.face == null || g.glyph == 0).Select(g => $"U+{g.codepoint:X4}").ToList();
                Assert.True(missing.Count == 0, $"language {language}: boxes for {string.Join(", ", missing)} in \"{line}\"");
            }
        });
        // Shows that the silent matcher was really consulted before the scan took over.
        Assert.True(fonts.matcherCalls > 0);
        Assert.Contains(lines, l => l.Contains("font for Thai") && l.Contains("found among the installed families"));
        Assert.DoesNotContain(lines, l => l.Contains("box"));
    }

    [SkippableFact]
    public void The_written_families_come_first_and_the_systems_matcher_fills_a_script_whose_families_are_missing()
    {
        ShapingTests.Shaper();
        var fonts = new StandInFonts();
        // The first slot must pass over an unknown name to its second family; the Thai slot has no
        // second, which leaves it to the matcher.
        var slots = new[]
        {
            new FontChain.Slot("Korean and Latin", '가', "ko", "No Such Family", "NanumGothic"),
            new FontChain.Slot("Thai", 'ก', "th", "No Such Family"),
        };
        using var chain = new FontChain(slots, fonts);
        var lines = Listen(() =>
        {
            Assert.Equal("NanumGothic", chain.SlotFace(0)!.family);
            Assert.Equal(0f, chain.SlotFace(0)!.emboldenEm); // its bold style was taken
            var thai = chain.SlotFace(1);
            Assert.NotNull(thai);
            Assert.True(thai!.Has('ก'));
        });
        Assert.Contains(lines, l => l.Contains("font for Thai") && l.Contains("matcher"));
    }

    [SkippableFact]
    public void A_face_without_a_bold_style_is_drawn_heavier_and_a_font_met_twice_is_opened_once()
    {
        ShapingTests.Shaper();
        var slots = new[]
        {
            new FontChain.Slot("bold Latin", 'a', "en", "DejaVu Sans"),
            new FontChain.Slot("book Chinese", '们', "zh-CN", "WenQuanYi Micro Hei"),
            // the Latin family has no Thai: the slot passes over it to the next family, without opening it again
            new FontChain.Slot("Thai", 'ก', "th", "DejaVu Sans", "Noto Sans Thai UI"),
        };
        using var chain = new FontChain(slots, new StandInFonts());
        Assert.Equal(0f, chain.SlotFace(0)!.emboldenEm);
        Assert.Equal(FontChain.SyntheticBoldEm, chain.SlotFace(1)!.emboldenEm);
        Assert.Equal("Noto Sans Thai UI", chain.SlotFace(2)!.family);
        // Four family names are listed but DejaVu Sans appears twice: one face each for DejaVu
        // Sans, WenQuanYi Micro Hei and Noto Sans Thai UI makes three. Opening it again would give
        // four.
        Assert.Equal(3, chain.OpenedFaces.Count);
    }

    [SkippableFact]
    public void A_system_without_a_font_for_a_script_says_so_once_and_draws_its_letters_as_boxes()
    {
        ShapingTests.Shaper();
        // Chosen by the glyphs they hold, not by name, so whichever Thai fonts a machine has are
        // hidden.
        var thaiFamilies = SystemFonts.Shared.Families().Where(f => StandInFonts.Covers(f, 'ก')).ToHashSet();
        Assert.NotEmpty(thaiFamilies);
        var fonts = new StandInFonts { hasFamily = f => !thaiFamilies.Contains(f) };
        using var chain = new FontChain(null, fonts);
        using var shaper = new HarfBuzzShaper(chain);
        List<ShapedGlyph> glyphs = [];
        var lines = Listen(() =>
        {
            glyphs = Shape(shaper, "Thai: ภาษาไทย");
            // A second Thai text, so that a warning repeated per text would fail the count below.
            Shape(shaper, "ที่นี่ ไทย");
        });
        var warnings = lines.Where(l => l.Contains("box")).ToList();
        Assert.True(warnings.Count == 1, string.Join("\n", warnings));
        Assert.Contains("Thai", warnings[0]);
        // the Latin part is drawn, each Thai letter is a box with room
        Assert.All(glyphs.Where(g => g.codepoint is >= 'A' and <= 'z'), g => Assert.NotNull(g.face));
        var boxes = glyphs.Where(g => g.codepoint is >= 0x0E00 and <= 0x0E7F).ToList();
        // One box per character: the word has seven, none outside the 16-bit range, so Length
        // equals the code point count.
        Assert.Equal("ภาษาไทย".Length, boxes.Count);
        Assert.All(boxes, g => { Assert.Null(g.face); Assert.True(g.advance > 0.3f); });
    }

    [Fact]
    public void Without_the_native_text_libraries_one_line_names_each_and_every_character_is_a_box()
    {
        List<string> lines = [];
        ITextShaper? shaper = null;
        FontChain? chain = null;
        lines = Listen(() =>
        {
            // Both loaders throw what .NET raises for a missing native library, so the test runs
            // the same where the libraries are installed.
            var fonts = new SystemFonts(() => throw new DllNotFoundException("Unable to load shared library 'libSkiaSharp' or one of its dependencies"));
            chain = new FontChain(null, fonts);
            shaper = HarfBuzzShaper.TryCreate(chain, _ => throw new TypeInitializationException("HarfBuzzSharp.Buffer",
                new DllNotFoundException("Unable to load shared library 'libHarfBuzzSharp'")));
            Assert.Null(chain.SlotFace(FontChain.Primary));
        });
        using (chain)
        {
            Assert.Contains(lines, l => l.Contains("libSkiaSharp") && l.Contains("box"));
            Assert.Contains(lines, l => l.Contains("libHarfBuzzSharp") && l.Contains("box"));
            var glyphs = Shape(shaper!, "성벽 Castle");
            // Two Hangul syllables, a space and six Latin letters make nine glyphs.
            Assert.Equal(9, glyphs.Count);
            Assert.All(glyphs.Where(g => g.codepoint != ' '), g => { Assert.Null(g.face); Assert.True(g.advance > 0.3f); });
            // right to left texts still read from the right
            var arabic = Shape(shaper!, "باب");
            // Glyphs come in left-to-right order, so the last of the three characters, cluster 2,
            // is first.
            Assert.Equal([2, 1, 0], arabic.Select(g => g.cluster));
        }
    }

    [SkippableFact]
    public void A_font_file_that_cannot_be_read_is_named_in_one_line_and_skipped()
    {
        var installed = FontFaceTests.InstalledFont();
        Skip.If(installed == null, "no font of fonts-nanum or fonts-dejavu-core is installed");
        var dir = Directory.CreateTempSubdirectory("rr-font-");
        try
        {
            var cut = Path.Combine(dir.FullName, "cut.ttf");
            // Keeps the real beginning of a font and loses the rest; the installed file must hold
            // at least 2048 bytes.
            File.WriteAllBytes(cut, File.ReadAllBytes(installed!).AsSpan(0, 2048).ToArray());
            var noise = Path.Combine(dir.FullName, "noise.otf");
            // A fixed pattern that wraps at 256 (0, 37, 74 ... 222, 3), so each run reads the same
            // bytes.
            File.WriteAllBytes(noise, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray());
            // Never written, which covers a path with no file behind it.
            var gone = Path.Combine(dir.FullName, "gone.ttf");
            foreach (var path in new[] { cut, noise, gone })
            {
                FontFace? face = null;
                // Open has to report failure as null; an exception would escape Listen and fail
                // the test.
                var lines = Listen(() => face = FontFace.Open(1, path, 0, "Test"));
                Assert.Null(face);
                var line = Assert.Single(lines);
                Assert.Contains(path, line);
            }
        }
        finally { dir.Delete(true); }
    }
}
