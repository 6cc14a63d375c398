/*
 * Opens font files through FontFace and checks what comes back: a usable face for a real font,
 * also through symbolic links, and null for anything else. Tests needing a real font work on a
 * temporary copy, so they can overwrite it, and are skipped where none is installed.
 */
using RampartRally.Engine;
using RampartRally.Engine.RaylibHost;

namespace RampartRally.Tests.Fonts;

public class FontFaceTests
{
    /// <summary>
    /// Returns the first path that exists, in the order listed, or null when neither does.
    /// </summary>
    internal static string? InstalledFont() =>
        new[] { "/usr/share/fonts/truetype/nanum/NanumGothic.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" }.FirstOrDefault(File.Exists);

    /// <summary>Runs <paramref name="test"/> on a copy of an installed font ("face.ttf") in a folder of its own.</summary>
    private static void WithCopiedFont(Action<DirectoryInfo, string> test)
    {
        var installed = InstalledFont();
        // Skip.If ends the test by throwing, so callers must be SkippableFact; a plain Fact would
        // report a failure.
        Skip.If(installed == null, "no font of fonts-nanum or fonts-dejavu-core is installed");
        var dir = Directory.CreateTempSubdirectory("rr-font-");
        try
        {
            var path = Path.Combine(dir.FullName, "face.ttf");
            File.Copy(installed!, path);
            test(dir, path);
        }
        finally { dir.Delete(true); }
    }

    [SkippableFact]
    public void A_mapped_font_file_shapes_and_lets_go_of_the_file_when_closed() => WithCopiedFont((_, path) =>
    {
        // The block disposes the face before the file is overwritten below, which is the release
        // being tested.
        using (var face = FontFace.Open(1, path, 0, "Test"))
        {
            Assert.NotNull(face);
            Assert.True(face!.GlyphCount > 0);
            Assert.True(face.Has('A'));
            Assert.False(face.Has(0x10FFFD));
            Assert.True(face.ascender > 0 && face.descender > 0);
        }
        // closed: the file may be replaced, and opens again as it is now
        File.WriteAllBytes(path, []);
        // The same path now holds an empty file, so null shows that the content is read anew.
        Assert.Null(FontFace.Open(2, path, 0, "Test"));
    });

    [SkippableFact]
    public void A_font_named_through_a_chain_of_links_opens_whole() => WithCopiedFont((dir, file) =>
    {
        // as Debian's alternatives name the Japanese font: a link to a link to the file
        var middle = Path.Combine(dir.FullName, "alternative.ttf");
        File.CreateSymbolicLink(middle, file);
        var named = Path.Combine(dir.FullName, "named.ttf");
        File.CreateSymbolicLink(named, middle);
        // Disposed when the lambda ends, before the helper deletes the folder.
        using var face = FontFace.Open(1, named, 0, "Test");
        Assert.NotNull(face);
        Assert.True(face!.GlyphCount > 0);
        Assert.True(face.Has('A'));
    });

    [Fact]
    public void An_empty_or_foreign_file_is_no_font()
    {
        // Makes its own folder instead of copying a font, so it runs on machines with none
        // installed.
        var dir = Directory.CreateTempSubdirectory("rr-font-");
        try
        {
            var empty = Path.Combine(dir.FullName, "empty.ttf");
            File.WriteAllBytes(empty, []);
            var text = Path.Combine(dir.FullName, "text.ttf");
            File.WriteAllText(text, "not a font at all, just some words");
            Assert.Null(FontFace.Open(1, empty, 0, "Test"));
            Assert.Null(FontFace.Open(2, text, 0, "Test"));
            // A missing path gives null like a bad file, not an exception.
            Assert.Null(FontFace.Open(3, Path.Combine(dir.FullName, "missing.ttf"), 0, "Test"));
        }
        finally { dir.Delete(true); }
    }
}
