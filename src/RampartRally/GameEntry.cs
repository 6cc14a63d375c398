using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Where the desktop host gets its scene and the texts whose glyphs it loads. The game's start-up replaces
/// <see cref="SceneFactory"/> with its own scene builder; until then the host shows the art showcase.
/// </summary>
public static class GameEntry
{
    /// <summary>Builds the scene the host runs (options, then the host's input source, null when headless).</summary>
    public static Func<GameOptions, IInputSource?, Scene> SceneFactory = Showcase.CreateScene;

    /// <summary>Every text the game may show, so the renderer loads their glyphs once at start-up.</summary>
    public static Func<GameOptions, IEnumerable<string>> FontTexts = _ => Showcase.Texts;
}
