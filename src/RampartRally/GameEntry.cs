using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Where the desktop host gets its scene and the texts whose glyphs it loads. <see cref="SceneFactory"/> is the
/// game's own scene builder; the art showcase stays available to the host tools.
/// </summary>
public static class GameEntry
{
    /// <summary>Builds the scene the host runs (options, then the host's input source, null when headless).</summary>
    public static Func<GameOptions, IInputSource?, Scene> SceneFactory = GameApp.CreateScene;

    /// <summary>
    /// Every text the game may show, so the renderer loads their glyphs once at start-up. Asked after the scene
    /// is built (so it may read tables the scene loaded); glyphs met later are added between frames.
    /// </summary>
    /// <summary>The player as the game holds it at the end of a run (one line), or null before the record arrived.</summary>
    public static Func<Scene, string?> Summary = scene =>
        scene.FindSingleton<PlayerDataManager>() is { recordLoaded: true } p ? p.RecordSummary() : null;

    /// <summary>
    /// A clean end of a run: the embedded save is checkpointed, copied and closed, the settings written. The host
    /// calls it once its loop has ended.
    /// </summary>
    public static Action<Scene> Close = scene =>
    {
        scene.FindSingleton<BackendLink>()?.Close();
        scene.Settings?.Save();
    };

    public static Func<GameOptions, IEnumerable<string>> FontTexts = o => GameApp.FontTexts(o).Concat(Showcase.Texts);
}
