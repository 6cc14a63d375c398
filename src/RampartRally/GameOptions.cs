using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Everything the command line can ask of a run. Plain fields: the desktop host fills them, tests set what they need.
/// </summary>
public sealed class GameOptions
{
    /// <summary>Folder of the save database, the log file and (unless <see cref="configDir"/> says otherwise) the settings.</summary>
    public string dataDir = "";
    /// <summary>Folder of the local settings file; the data folder when empty.</summary>
    public string configDir = "";
    /// <summary>
    /// Which backend answers the game: "embedded" (in-process SQLite) or the http(s)://HOST:PORT address of a game
    /// server. Unless <see cref="backendGiven"/>, the "Backend" local setting may name another.
    /// </summary>
    public string backend = "embedded";
    /// <summary>Whether the command line named the backend (then the local settings do not).</summary>
    public bool backendGiven;
    /// <summary>"Kor" or "Eng" to force the language; null follows the saved choice or the system language.</summary>
    public string? lang;
    /// <summary>Seed of the game's random source; the same seed and input make the same run.</summary>
    public int seed;
    /// <summary>Quit after this many logic frames (0: run until the window closes or the game quits).</summary>
    public int frames;
    /// <summary>Write a PNG of the last drawn frame here before quitting (null: none).</summary>
    public string? screenshot;
    /// <summary>Draw as fast as possible instead of at 40 frames per second (logic still runs at 40 per second).</summary>
    public bool uncapped;
    /// <summary>Start straight in this stage once signed in ("C-S", chapter and stage), for development.</summary>
    public string? stage;
    /// <summary>A bot plays the battle: moves the princess under the ball and fires.</summary>
    public bool autoplay;
    /// <summary>How the campaign bot of <see cref="autoplay"/> spends between stages: "careful", "lazy" or "none".</summary>
    public string player = "careful";
    /// <summary>The boost to start the stage with (development).</summary>
    public string? boost;
    /// <summary>Pets put into the free deck slots for development ("101,106:3": pet ids with an optional grade); memory only.</summary>
    public string? pets;
    /// <summary>No window and no audio: logic frames as fast as possible.</summary>
    public bool headless;
    /// <summary>Delay of every backend answer in milliseconds; negative: the usual small delay of the embedded backend.</summary>
    public int backendLatencyMs = -1;
    /// <summary>Share of backend requests that fail on purpose, 0..1.</summary>
    public double backendFaults;
    /// <summary>The failures of <see cref="backendFaults"/> begin only once the home screen is up (start-up runs clean).</summary>
    public bool backendFaultsAfterStart;
    /// <summary>Show the art showcase instead of the game (development).</summary>
    public bool showcase;
    /// <summary>Size of the window in pixels when it opens (0: the default 540×960); any size, to try other phones' shapes.</summary>
    public int windowWidth, windowHeight;
    /// <summary>"on" shows the rewarded videos of the game's own video service; "off" makes every video unavailable.</summary>
    public string ads = "on";

    /// <summary>Write what the mixer plays to this WAV file when the run ends (null: no recording); windowed or headless.</summary>
    public string? recordAudio;

    /// <summary>
    /// The window's way with the embedded backend: an answer comes on the first frame the save database has it,
    /// so no frame ever waits for the save (false: each answer comes on its due frame, the frame waiting for it,
    /// which makes headless runs and tests the same every time).
    /// </summary>
    public bool answersWhenReady;
    /// <summary>
    /// Waits between tries of a write kept for re-sending are measured on the wall clock as well as in frames
    /// (headless runs from the command line, whose frames run back to back; tests step frames and leave it off).
    /// </summary>
    public bool wallClockWaits;

    /// <summary>
    /// Not an option: the host's audio device (null: silence). A scene factory hands it to the scene
    /// (<c>scene.Audio</c>) before it builds anything that plays sound.
    /// </summary>
    public IAudioBackend? audio;

    /// <summary>The settings folder in effect: <see cref="configDir"/>, else <see cref="dataDir"/>.</summary>
    public string SettingsDir => string.IsNullOrEmpty(configDir) ? dataDir : configDir;

    /// <summary>
    /// The per-user data folder (the save, the log): on Linux $XDG_DATA_HOME/RampartRally, else
    /// ~/.local/share/RampartRally; on Windows %LOCALAPPDATA%\RampartRally; on macOS
    /// ~/Library/Application Support/RampartRally.
    /// </summary>
    public static string DefaultDataDir(Func<string, string?>? env = null, SystemKind? system = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        return (system ?? SystemKinds.Current) switch
        {
            SystemKind.Windows => Path.Combine(WindowsFolder(env, "LOCALAPPDATA", Environment.SpecialFolder.LocalApplicationData), Folder),
            SystemKind.MacOS => Path.Combine(Home(env), "Library", "Application Support", Folder),
            _ => Path.Combine(Xdg(env, "XDG_DATA_HOME") ?? Path.Combine(Home(env), ".local", "share"), Folder),
        };
    }

    /// <summary>
    /// The per-user settings folder: on Linux $XDG_CONFIG_HOME/RampartRally, else ~/.config/RampartRally; on Windows
    /// %APPDATA%\RampartRally; on macOS the data folder (~/Library/Application Support/RampartRally).
    /// </summary>
    public static string DefaultConfigDir(Func<string, string?>? env = null, SystemKind? system = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        return (system ?? SystemKinds.Current) switch
        {
            SystemKind.Windows => Path.Combine(WindowsFolder(env, "APPDATA", Environment.SpecialFolder.ApplicationData), Folder),
            SystemKind.MacOS => DefaultDataDir(env, SystemKind.MacOS),
            _ => Path.Combine(Xdg(env, "XDG_CONFIG_HOME") ?? Path.Combine(Home(env), ".config"), Folder),
        };
    }

    private const string Folder = "RampartRally";

    /// <summary>An XDG base folder when it is set to an absolute path (a relative one is ignored, as the XDG base-directory rules say).</summary>
    private static string? Xdg(Func<string, string?> env, string name) =>
        env(name) is { } v && !string.IsNullOrWhiteSpace(v) && Path.IsPathRooted(v) ? v : null;

    private static string Home(Func<string, string?> env)
    {
        var home = env("HOME");
        return string.IsNullOrWhiteSpace(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }

    private static string WindowsFolder(Func<string, string?> env, string variable, Environment.SpecialFolder folder)
    {
        var v = env(variable);
        return string.IsNullOrWhiteSpace(v) ? Environment.GetFolderPath(folder) : v;
    }
}
