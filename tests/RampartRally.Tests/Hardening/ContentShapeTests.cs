/*
 * Checks that backend content of the wrong shape is refused with a message that points to the
 * fault, at two levels. The theory parses five documents in memory with one of them replaced. The
 * fact breaks the settings file in a folder on disk and follows the failure from the embedded link
 * to a scene that asks to quit with the content exit code. That link reaches GameApp through a
 * static override, so set-up and clean-up order matter there.
 */
using RampartRally.Backend;
using RampartRally.Tests.Backend;

namespace RampartRally.Tests.Hardening;

public sealed class ContentShapeTests
{
    [Theory]
    [InlineData("settings", "[]", "settings.json: the top level must be an object, not an array")]
    [InlineData("titledata", "[1, 2]", "titledata.json: the top level must be an object, not an array")]
    [InlineData("catalog", "\"Catalogs\"", "catalog.json: the top level must be an object, not a string")]
    [InlineData("stores", "[]", "stores.json: the top level must be an object")]
    [InlineData("tables", "7", "droptables.json: the top level must be an object, not a number")]
    [InlineData("settings", "{ \"StartingBalances\": null, \"SoulStoneIncome\": [] }", "settings.json: record (settings), field \"StartingBalances\": missing")]
    [InlineData("settings", "{ \"SoulStoneIncome\": [] }", "field \"StartingBalances\": missing")]
    public void Content_of_the_wrong_shape_is_a_content_error_naming_the_file_and_member(string file, string json, string expected)
    {
        string cat = BackendFixture.Catalog, stores = BackendFixture.Stores, tables = BackendFixture.DropTables,
            title = BackendFixture.TitleData, settings = BackendFixture.Settings;
        // Four documents stay as the fixture supplies them, so the error can only come from the
        // one replaced. The row "tables" takes the default arm and must be reported as
        // droptables.json.
        switch (file)
        {
            case "settings": settings = json; break;
            case "titledata": title = json; break;
            case "catalog": cat = json; break;
            case "stores": stores = json; break;
            default: tables = json; break;
        }
        var e = Assert.Throws<BackendContentException>(() => BackendContent.Parse(cat, stores, tables, title, settings));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void An_array_settings_file_ends_the_game_with_the_content_exit_code()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-content-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(dir, "backend");
        Directory.CreateDirectory(content);
        try
        {
            // File.Copy refuses to overwrite, so the good files go in first and the bad settings
            // file is written over its copy.
            foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "backend"), "*.json"))
                File.Copy(f, Path.Combine(content, Path.GetFileName(f)));
            File.WriteAllText(Path.Combine(content, BackendContent.SettingsFile), "[]");
            using var link = BackendLink.OpenEmbedded(new GameOptions { seed = 1 }, content);
            Assert.True(link.ContentBroken);
            Assert.Contains("settings.json: the top level must be an object", link.OpenError);
            GameApp.backendLinkOverride = link;
            // The override is static: left set, it would hand this broken link to scenes created
            // by later tests in the process.
            try
            {
                var scene = GameApp.CreateScene(new GameOptions { seed = 1, headless = true }, null);
                Assert.True(scene.QuitRequested);
                Assert.Equal(ExitCodes.Content, scene.ExitCode);
            }
            finally { GameApp.backendLinkOverride = null; }
        }
        finally { Directory.Delete(dir, true); }
    }
}
