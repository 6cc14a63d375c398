/*
 * Fills a glyph atlas inside a hidden window until its first page has grown to full height and a
 * second page opens. It then fetches the first glyph again and checks that its new entry leads to
 * the same pixels as before. Coverage does the reading, turning an entry's texture coordinates
 * back into pixel positions.
 */
using Raylib_cs;
using RampartRally.Engine.RaylibHost;
using RL = Raylib_cs.Raylib;

namespace RampartRally.Tests.Host;

/// <summary>The glyph atlas on a real graphics context (skips without a display, like the other window tests).</summary>
[Collection(nameof(WindowCollection))]
public class GlyphAtlasWindowTests
{
    /// <summary>The coverage of an entry's rectangle, read back from its page.</summary>
    private static byte[] Coverage(GlyphAtlas atlas, GlyphAtlas.Entry e)
    {
        // The v coordinates are fractions of the page's current height, so an entry fetched before
        // the page grew would select the wrong rows now. The width is fixed at PageSize.
        int h = atlas.PageHeight(e.page);
        var page = atlas.ReadCoverage(e.page);
        // Rounding keeps a product just under a whole number from losing a pixel to truncation.
        int x0 = (int)MathF.Round(e.u0 * GlyphAtlas.PageSize), x1 = (int)MathF.Round(e.u1 * GlyphAtlas.PageSize);
        int y0 = (int)MathF.Round(e.v0 * h), y1 = (int)MathF.Round(e.v1 * h);
        var result = new byte[(x1 - x0) * (y1 - y0)];
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
            result[(y - y0) * (x1 - x0) + (x - x0)] = page[y * GlyphAtlas.PageSize + x];
        return result;
    }

    [SkippableFact]
    public void A_page_grows_to_full_height_keeping_its_glyphs_where_their_new_entries_say_then_a_new_page_follows()
    {
        // Both skips must come before InitWindow, which needs a display.
        RetainedFrameTests.RequireDisplay();
        var path = Fonts.FontFaceTests.InstalledFont();
        Skip.If(path == null, "no font of fonts-nanum or fonts-dejavu-core is installed");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(64, 64, "glyph atlas");
        Assert.True(RL.IsWindowReady(), "the window did not open");
        try
        {
            using var face = FontFace.Open(1, path!, 0, "Test");
            Assert.NotNull(face);
            // Declared inside the try, the atlas and face are disposed before the finally closes
            // the window and its graphics context.
            using var atlas = new GlyphAtlas();
            var first = atlas.Get(face, 36, 0);
            Assert.False(first.empty);
            Assert.Equal(GlyphAtlas.FirstPageHeight, atlas.PageHeight(0));
            var before = Coverage(atlas, first);
            Assert.Contains(before, c => c > 128);

            var heights = new List<int> { atlas.PageHeight(0) };
            uint glyph = 37;
            // The glyph count bounds the loop; a font that runs out first fails the page count
            // check below.
            while (atlas.PageCount < 2 && glyph < (uint)face!.GlyphCount)
            {
                atlas.Get(face, glyph++, 8);
                if (atlas.PageHeight(0) != heights[^1]) heights.Add(atlas.PageHeight(0));
            }
            Assert.Equal(2, atlas.PageCount);
            var expected = new List<int>();
            // Heights rise by GrowStep and the last is capped at PageSize, so the final step may
            // be shorter.
            for (var h = GlyphAtlas.FirstPageHeight; h < GlyphAtlas.PageSize; h += GlyphAtlas.GrowStep) expected.Add(h);
            expected.Add(GlyphAtlas.PageSize);
            Assert.Equal(expected, heights);
            // Generation rises once per growth; opening the second page does not raise it.
            Assert.Equal(expected.Count - 1, atlas.Generation);
            Assert.Equal(GlyphAtlas.FirstPageHeight, atlas.PageHeight(1));

            // the first glyph's entry now points at its pixels in the grown page
            var moved = atlas.Get(face, 36, 0);
            Assert.Equal(0, moved.page);
            // The pixel row is unchanged, so only the divisor differs: v0 shrinks by
            // FirstPageHeight / PageSize.
            Assert.Equal(first.v0 * GlyphAtlas.FirstPageHeight / GlyphAtlas.PageSize, moved.v0, 5);
            Assert.Equal(before, Coverage(atlas, moved));
        }
        finally { RL.CloseWindow(); }
    }
}
