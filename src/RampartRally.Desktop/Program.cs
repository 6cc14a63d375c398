using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using RampartRally.Engine;

namespace RampartRally.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = BuildCommand(out var read);
        root.SetAction(parse =>
        {
            var options = read(parse);
            return Run(options);
        });
        return root.Parse(args).Invoke();
    }

    /// <summary>Starts the game: data folder and log, then the window or the headless loop.</summary>
    public static int Run(GameOptions options)
    {
        try
        {
            Directory.CreateDirectory(options.dataDir);
            Log.AttachFile(Path.Combine(options.dataDir, "game.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Rampart Rally cannot use the data folder '{options.dataDir}': {e.Message}");
            return 2;
        }
        Log.Info($"Rampart Rally starting: data {options.dataDir}, seed {options.seed}{(options.headless ? ", headless" : "")}");
        try
        {
            return options.headless ? DesktopHost.RunHeadless(options) : DesktopHost.RunWindow(options);
        }
        catch (Exception e)
        {
            Log.Error($"the game stopped on an error: {e}");
            return 3;
        }
        finally
        {
            Log.DetachFile();
        }
    }

    /// <summary>
    /// The command line. <paramref name="read"/> turns a parse result into <see cref="GameOptions"/> (data folder
    /// resolved, seed chosen when none was given).
    /// </summary>
    public static RootCommand BuildCommand(out Func<ParseResult, GameOptions> read)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the save database, settings and game.log (default: the user's data folder)", HelpName = "PATH" };
        var backend = new Option<string>("--backend") { Description = "Backend that keeps the player's progress", DefaultValueFactory = _ => "embedded" };
        backend.AcceptOnlyFromAmong("embedded");
        var lang = new Option<string?>("--lang") { Description = "Language of the texts" };
        lang.AcceptOnlyFromAmong("Kor", "Eng");
        var seed = new Option<int?>("--seed") { Description = "Seed of the random source (same seed and input, same run)", HelpName = "N" };
        var frames = new Option<int>("--frames") { Description = "Quit after N logic frames (40 per second)", HelpName = "N" };
        frames.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 0) r.AddError("--frames must be 0 or more"); });
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame to PATH before quitting", HelpName = "PATH" };
        var uncapped = new Option<bool>("--uncapped") { Description = "Draw as fast as possible (the game still runs 40 logic frames a second) and print the drawing rate at exit" };
        var stage = new Option<string?>("--stage") { Description = "Start straight in this stage once signed in, e.g. 1-3 (development)", HelpName = "C-S" };
        stage.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && !IsStage(v)) r.AddError($"--stage wants chapter-stage such as 1-3, not '{v}'");
        });
        var autoplay = new Option<bool>("--autoplay") { Description = "A bot plays the battle (demos, smoke tests, benchmarks)" };
        var boost = new Option<string?>("--boost") { Description = "Start the stage with this boost (development)", HelpName = "NAME" };
        var pets = new Option<string?>("--pets") { Description = "Put these pets into the free deck slots, e.g. 101,106:3 (development)", HelpName = "ID[:GRADE],..." };
        var headless = new Option<bool>("--headless") { Description = "No window and no sound: run logic frames as fast as possible" };
        var latency = new Option<int?>("--backend-latency-ms") { Description = "Delay of every backend answer in milliseconds (0 answers on the next frame)", HelpName = "MS" };
        latency.Validators.Add(r => { if (r.GetValueOrDefault<int?>() < 0) r.AddError("--backend-latency-ms must be 0 or more"); });
        var faults = new Option<double>("--backend-faults") { Description = "Share of backend requests that fail on purpose, 0 to 1", HelpName = "RATE" };
        faults.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<double>();
            if (v < 0 || v > 1 || double.IsNaN(v)) r.AddError("--backend-faults must be between 0 and 1");
        });
        var window = new Option<string?>("--window-size") { Description = "Open the window at this size instead of 540x960, e.g. 720x1560", HelpName = "WxH" };
        window.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && ParseSize(v) == null) r.AddError($"--window-size wants WIDTHxHEIGHT between 100 and 8192, not '{v}'");
        });
        var showcase = new Option<bool>("--showcase") { Description = "Show the art showcase instead of the game (development)" };
        var ads = new Option<string>("--ads") { Description = "Rewarded videos: on shows them, off makes them unavailable", DefaultValueFactory = _ => "on" };
        ads.AcceptOnlyFromAmong("on", "off");

        var root = new RootCommand("Rampart Rally: bat the ball, break the monster blocks and defend the castle.")
        {
            dataDir, backend, lang, seed, frames, screenshot, uncapped, stage, autoplay, boost, pets, headless, latency, faults, ads, window, showcase,
        };

        read = parse =>
        {
            var given = parse.GetValue(dataDir);
            var o = new GameOptions
            {
                dataDir = string.IsNullOrWhiteSpace(given) ? GameOptions.DefaultDataDir() : Path.GetFullPath(given),
                configDir = string.IsNullOrWhiteSpace(given) ? GameOptions.DefaultConfigDir() : Path.GetFullPath(given),
                backend = parse.GetValue(backend) ?? "embedded",
                lang = parse.GetValue(lang),
                seed = parse.GetValue(seed) ?? Environment.TickCount & 0x7FFFFFFF,
                frames = parse.GetValue(frames),
                screenshot = parse.GetValue(screenshot) is { Length: > 0 } shot ? Path.GetFullPath(shot) : null,
                uncapped = parse.GetValue(uncapped),
                stage = parse.GetValue(stage),
                autoplay = parse.GetValue(autoplay),
                boost = parse.GetValue(boost),
                pets = parse.GetValue(pets),
                headless = parse.GetValue(headless),
                backendLatencyMs = parse.GetValue(latency) ?? -1,
                backendFaults = parse.GetValue(faults),
                ads = parse.GetValue(ads) ?? "on",
                showcase = parse.GetValue(showcase),
            };
            if (parse.GetValue(window) is { } size && ParseSize(size) is { } wh) (o.windowWidth, o.windowHeight) = wh;
            return o;
        };
        return root;
    }

    /// <summary>"WIDTHxHEIGHT" in pixels, each 100 to 8192, or null.</summary>
    public static (int w, int h)? ParseSize(string text)
    {
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
        return w is >= 100 and <= 8192 && h is >= 100 and <= 8192 ? (w, h) : null;
    }

    /// <summary>"chapter-stage" with two positive numbers.</summary>
    public static bool IsStage(string text)
    {
        var parts = text.Split('-');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var c) && c > 0
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s > 0;
    }
}
