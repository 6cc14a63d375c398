using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using RampartRally.Engine.RaylibHost;
using RampartRally;

namespace RampartRally.Tests.Fonts;

/// <summary>
/// The guide's texts in its twelve languages shape to the glyphs they were first recorded with on the reference
/// fonts of Linux (the Debian packages the CI script installs): the same faces, glyph ids, advances and offsets. The
/// record is guide-shaping.txt beside this file; RAMPARTRALLY_WRITE_GOLDEN=1 writes it anew from the current shaping.
/// </summary>
public class GuideShapingGoldenTests
{
    private const string FileName = "guide-shaping.txt";

    /// <summary>Every line the guide shows, by language: its five pages and, for Korean and English, the table's pages too.</summary>
    internal static IEnumerable<(int language, string line)> GuideLines()
    {
        var rows = DataTables.Load<LanguageData>();
        for (var language = 0; language < TutorialPanel.LANGUAGES; language++)
        {
            var texts = TutorialPanel.Pages(language).ToList();
            if (language is 0 or TutorialPanel.ENGLISH)
                for (var page = 1; page <= TutorialPanel.PAGES; page++)
                    foreach (var r in rows.Where(r => r.TextCode == "Tuto_Page" + page.ToString(CultureInfo.InvariantCulture)))
                        texts.Add(language == 0 ? r.Kor : r.Eng);
            foreach (var text in texts)
            foreach (var line in text.Split('\n'))
                yield return (language, line);
        }
    }

    private static int Units(float v, FontFace? face, float emScale) =>
        (int)MathF.Round(v * (face?.unitsPerEm ?? 1000) / emScale);

    /// <summary>
    /// One line of the record per guide line: the language, then each glyph left to right as
    /// face:glyph:advance[:dx:dy] in the face's units (dx, dy: the glyph's offset from the pen; "-" is the box).
    /// </summary>
    internal static string Record(HarfBuzzShaper shaper, int language, string line, Dictionary<string, int> faces)
    {
        var glyphs = ShapingTests.ShapeLine(shaper, line, out var rtl);
        var sb = new StringBuilder();
        sb.Append(language.ToString(CultureInfo.InvariantCulture)).Append(rtl ? " rtl" : " ltr");
        var pen = 0f;
        foreach (var g in glyphs)
        {
            string key = g.face == null ? "-" : $"{g.face.family}/{g.face.unitsPerEm}";
            if (!faces.TryGetValue(key, out var f)) faces[key] = f = faces.Count;
            var adv = Units(g.advance, g.face, shaper.EmScale);
            var dx = Units(g.x - pen, g.face, shaper.EmScale);
            var dy = Units(g.y, g.face, shaper.EmScale);
            sb.Append(' ').Append(f).Append(':').Append(g.glyph).Append(':').Append(adv);
            if (dx != 0 || dy != 0) sb.Append(':').Append(dx).Append(':').Append(dy);
            pen += g.advance;
        }
        return sb.ToString();
    }

    private static string Render(HarfBuzzShaper shaper)
    {
        var faces = new Dictionary<string, int>();
        var body = GuideLines().Select(l => Record(shaper, l.language, l.line, faces)).ToList();
        var sb = new StringBuilder();
        sb.Append("# faces: ").AppendJoin(" | ", faces.OrderBy(kv => kv.Value).Select(kv => $"{kv.Value}={kv.Key}")).Append('\n');
        foreach (var line in body) sb.Append(line).Append('\n');
        return sb.ToString();
    }

    private static string SourcePath([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, FileName);

    [SkippableFact]
    public void The_guide_texts_of_the_twelve_languages_keep_their_recorded_glyphs_and_positions()
    {
        var shaper = ShapingTests.Shaper();
        var now = Render(shaper);
        if (Environment.GetEnvironmentVariable("RAMPARTRALLY_WRITE_GOLDEN") == "1")
        {
            File.WriteAllText(SourcePath(), now);
            Skip.If(true, "the recorded shaping was rewritten, not compared");
        }
        var recorded = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fonts", FileName)).Split('\n');
        var current = now.Split('\n');
        Assert.Equal(recorded[0], current[0]);
        var lines = GuideLines().ToList();
        Assert.Equal(recorded.Length, current.Length);
        for (var i = 1; i < recorded.Length; i++)
            Assert.True(recorded[i] == current[i],
                $"guide line \"{(i - 1 < lines.Count ? lines[i - 1].line : "")}\" shapes differently\n was: {recorded[i]}\n now: {current[i]}");
    }
}
