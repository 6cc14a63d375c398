/*
 * Checks the desktop command line from its text arguments to the game options, the default folders
 * of each system, and the headless run loop. Parse builds the real command and reads the options
 * only when parsing found no errors, so bad values have to be refused by the parser itself. The
 * folder tests pass in their own variable lookup and system kind, and the run loop gets small
 * scenes from factory functions, so neither needs the real environment or a full game.
 */
using RampartRally.Desktop;
using RampartRally.Engine;

namespace RampartRally.Tests.Host;

public class DesktopOptionsTests
{
    private static (GameOptions? options, int errors) Parse(params string[] args)
    {
        var root = Program.BuildCommand(out var read);
        var result = root.Parse(args);
        // Reading is skipped after an error, so the options are null exactly when the count is
        // above zero. Callers check the count first and then use the options with a null-forgiving
        // operator.
        return result.Errors.Count > 0 ? (null, result.Errors.Count) : (read(result), 0);
    }

    [Fact]
    public void Every_option_is_read_into_the_game_options()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-opts");
        var (o, errors) = Parse("--data-dir", dir, "--lang", "Kor", "--seed", "42", "--frames", "120", "--screenshot", "shot.png",
            "--uncapped", "--stage", "2-7", "--autoplay", "--boost", "clone", "--headless", "--backend-latency-ms", "150",
            "--backend-faults", "0.25", "--ads", "off", "--backend", "embedded", "--window-size", "720X1560", "--player", "lazy");
        Assert.Equal(0, errors);
        // Paths come back absolute: the relative shot.png further down is resolved against the
        // working directory of the test run.
        Assert.Equal(Path.GetFullPath(dir), o!.dataDir);
        // Giving a data folder moves the settings there as well, so one option is enough to keep a
        // run apart from the user's own files.
        Assert.Equal(o.dataDir, o.SettingsDir);
        Assert.Equal("Kor", o.lang);
        Assert.Equal(42, o.seed);
        Assert.Equal(120, o.frames);
        Assert.Equal(Path.GetFullPath("shot.png"), o.screenshot);
        Assert.True(o.uncapped && o.autoplay && o.headless);
        Assert.Equal("2-7", o.stage);
        Assert.Equal("clone", o.boost);
        Assert.Equal(150, o.backendLatencyMs);
        Assert.Equal(0.25, o.backendFaults);
        Assert.Equal("off", o.ads);
        Assert.Equal("embedded", o.backend);
        // The size was given as 720X1560, so this also shows that a capital X separates width and
        // height.
        Assert.Equal((720, 1560), (o.windowWidth, o.windowHeight));
        Assert.Equal("lazy", o.player);
    }

    [Fact]
    public void Defaults_use_the_users_folders_and_a_fresh_seed()
    {
        var (o, errors) = Parse();
        Assert.Equal(0, errors);
        Assert.Equal(GameOptions.DefaultDataDir(), o!.dataDir);
        Assert.Equal(GameOptions.DefaultConfigDir(), o.configDir);
        Assert.Equal("on", o.ads);
        Assert.Equal("careful", o.player);
        Assert.Equal("embedded", o.backend);
        Assert.Null(o.lang);
        Assert.Equal(0, o.frames);
        Assert.False(o.uncapped || o.headless || o.autoplay);
        // A negative value marks the option as not given, which leaves 0 free to mean no delay at
        // all.
        Assert.True(o.backendLatencyMs < 0, "without the option the backend keeps its usual delay");
    }

    [Theory]
    [InlineData(new string[0], BackendLink.DefaultLatencyMs)]
    [InlineData(new[] { "--backend-latency-ms", "0" }, 0)]
    [InlineData(new[] { "--backend-latency-ms", "250" }, 250)]
    public void The_backend_latency_option_reaches_the_link_and_zero_means_none(string[] args, int expected)
    {
        var (o, errors) = Parse(args);
        Assert.Equal(0, errors);
        // The parsed options point at the user's own data folder. It is replaced before the link
        // opens, so the test does not open the save there.
        o!.dataDir = "";
        using var link = BackendLink.OpenEmbedded(o);
        Assert.Equal(expected, link.LatencyMs);
    }

    /// <summary>
    /// Covers text that does not parse, such as many for the seed, and well-formed values outside
    /// the accepted range or list, such as 1.5 for the faults or 50x50 for the window.
    /// </summary>
    [Theory]
    [InlineData("--lang", "Fra")]
    [InlineData("--stage", "3")]
    [InlineData("--stage", "0-2")]
    [InlineData("--stage", "a-b")]
    [InlineData("--frames", "-1")]
    [InlineData("--backend-faults", "1.5")]
    [InlineData("--backend-latency-ms", "-5")]
    [InlineData("--backend", "cloud")]
    [InlineData("--ads", "maybe")]
    [InlineData("--player", "greedy")]
    [InlineData("--seed", "many")]
    [InlineData("--window-size", "640")]
    [InlineData("--window-size", "50x50")]
    [InlineData("--window-size", "-5x900")]
    public void Bad_values_are_refused(string option, string value)
    {
        Assert.True(Parse(option, value).errors > 0);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        // Looks at the options registered on the root command rather than at printed help text.
        // The names are compared with their leading dashes.
        var root = Program.BuildCommand(out _);
        var names = root.Options.Select(o => o.Name).ToHashSet();
        foreach (var n in new[] { "--data-dir", "--backend", "--lang", "--seed", "--frames", "--screenshot", "--uncapped", "--stage",
                     "--autoplay", "--boost", "--headless", "--backend-latency-ms", "--backend-faults", "--ads", "--player" })
            Assert.Contains(n, names);
    }

    /// <summary>
    /// Each Linux row sets at most one XDG variable, which shows that data and settings are looked
    /// up separately and that a relative path is passed over for the default. macOS ignores the XDG
    /// variables, and Windows splits the two folders between Local and Roaming.
    /// </summary>
    [Theory]
    [InlineData(SystemKind.Linux, "XDG_DATA_HOME=/xdg/data", "/xdg/data/RampartRally", "/home/ann/.config/RampartRally")]
    [InlineData(SystemKind.Linux, "XDG_CONFIG_HOME=/xdg/config", "/home/ann/.local/share/RampartRally", "/xdg/config/RampartRally")]
    [InlineData(SystemKind.Linux, "", "/home/ann/.local/share/RampartRally", "/home/ann/.config/RampartRally")]
    [InlineData(SystemKind.Linux, "XDG_DATA_HOME=relative/path", "/home/ann/.local/share/RampartRally", "/home/ann/.config/RampartRally")]
    [InlineData(SystemKind.MacOS, "", "/home/ann/Library/Application Support/RampartRally", "/home/ann/Library/Application Support/RampartRally")]
    [InlineData(SystemKind.MacOS, "XDG_DATA_HOME=/xdg/data", "/home/ann/Library/Application Support/RampartRally", "/home/ann/Library/Application Support/RampartRally")]
    [InlineData(SystemKind.Windows, "LOCALAPPDATA=C:|Users|ann|AppData|Local; APPDATA=C:|Users|ann|AppData|Roaming; XDG_DATA_HOME=/xdg/data",
        "C:|Users|ann|AppData|Local|RampartRally", "C:|Users|ann|AppData|Roaming|RampartRally")]
    public void Data_and_settings_folders_follow_each_systems_convention(SystemKind system, string variables, string data, string config)
    {
        // "|" stands for the path separator of the system the test runs on
        static string P(string s) => s.Replace('|', Path.DirectorySeparatorChar);
        // Splits the list at semicolons and each entry at its first equals sign only, so a value
        // may itself contain one. XDG_DATA_HOME=/xdg/data becomes that name with /xdg/data, and an
        // empty list leaves an empty dictionary.
        var env = variables.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => P(v[1]));
        env["HOME"] = "/home/ann";
        // Returns null for a variable that is not listed, as for one that is not set, and keeps
        // the variables of the machine running the test out of the result.
        string? Env(string name) => env.GetValueOrDefault(name);
        if (OperatingSystem.IsWindows() && system != SystemKind.Windows) return; // Unix paths are not rooted there
        Assert.Equal(P(data), GameOptions.DefaultDataDir(Env, system));
        Assert.Equal(P(config), GameOptions.DefaultConfigDir(Env, system));
    }

    [Fact]
    public void Headless_run_steps_to_the_frame_limit_or_until_the_game_quits()
    {
        var steps = 0;
        // Stands in for the game's scene factory. Its one component counts updates, so the steps
        // can be checked without loading a stage.
        Scene Counting(GameOptions o, IInputSource? input)
        {
            var s = new Scene(o.seed, input);
            s.CreateObject("counter").AddComponent<Counter>().onUpdate = () => steps++;
            return s;
        }
        // Reaching the frame limit is a normal end with exit code 0, after exactly 25 updates and
        // not one more.
        Assert.Equal(0, DesktopHost.RunHeadless(new GameOptions { frames = 25, headless = true }, Counting));
        Assert.Equal(25, steps);

        Scene Quitting(GameOptions o, IInputSource? input)
        {
            var s = new Scene(o.seed, input);
            // Asks to quit on frame 10, far below the limit of 1000. The code 4 must come back
            // from RunHeadless, while running on to the limit would return 0 as above.
            s.CreateObject("quitter").AddComponent<Counter>().onUpdate = () => { if (s.Time.frameCount == 10) s.RequestQuit(4); };
            return s;
        }
        Assert.Equal(4, DesktopHost.RunHeadless(new GameOptions { frames = 1000, headless = true }, Quitting));
    }

    private sealed class Counter : Component
    {
        public Action? onUpdate;
        /// <summary>
        /// Forwards each update to the callback, so one component serves both factories; without a
        /// callback it does nothing.
        /// </summary>
        public override void Update() => onUpdate?.Invoke();
    }
}
