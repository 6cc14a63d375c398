using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using RampartRally.Engine;

namespace RampartRally.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        var root = BuildCommand(out var read);
        root.SetAction(parse =>
        {
            var options = read(parse);
            return Run(options);
        });
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            // one line that says what is wrong, and the usage exit code (not the parser's own)
            Console.Error.WriteLine(UsageError(result));
            return ExitCodes.Usage;
        }
        return result.Invoke();
    }

    /// <summary>The one-line usage error of a command line, or null when it can be run.</summary>
    public static string? UsageErrorOf(params string[] args)
    {
        // Parsing runs the validators but not an action, so no game starts and no data folder is
        // made; a --stage value still makes its validator load the stage table.
        var result = BuildCommand(out _).Parse(args);
        return result.Errors.Count > 0 ? UsageError(result) : null;
    }

    /// <summary>The first error of a command line that cannot be run, as one line.</summary>
    public static string UsageError(ParseResult result)
    {
        // Only the first error is told, even when several options are wrong; the fixed text covers
        // a result without errors.
        var first = result.Errors.Count > 0 ? result.Errors[0].Message : "bad command line";
        // A message may span several lines, and the promise here is one line.
        first = first.ReplaceLineEndings(" ").Trim();
        return $"rampart-rally: {first} (see --help)";
    }

    /// <summary>Starts the game: data folder and log, then the window or the headless loop.</summary>
    public static int Run(GameOptions options)
    {
        DataFolderLock? folderLock;
        try
        {
            Directory.CreateDirectory(options.dataDir);
            // one game per data folder: the second would play the same save at the same time
            folderLock = DataFolderLock.TryAcquire(options.dataDir, out var busy);
            if (folderLock == null)
            {
                Console.Error.WriteLine(busy);
                return ExitCodes.DataFolderInUse;
            }
            Log.AttachFile(Path.Combine(options.dataDir, "game.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder that cannot hold the save (read-only, not a folder, no room, a "game.lock" that is a folder):
            // the save cannot be written, which is the backend-failure code, not a mistake on the command line
            Console.Error.WriteLine($"Rampart Rally cannot use the data folder '{options.dataDir}': {e.Message}");
            return ExitCodes.BackendFailure;
        }
        if (options.recordAudio != null && AudioTargetProblem(options.recordAudio) is { } audioProblem)
        {
            // found out now rather than after a long run whose recording would be lost
            Log.Error($"the audio recording cannot be written to {options.recordAudio}: {audioProblem}");
            Console.Error.WriteLine($"Rampart Rally cannot write the audio recording to '{options.recordAudio}': {audioProblem}");
            Log.DetachFile();
            folderLock.Dispose();
            return ExitCodes.OutputFile;
        }
        using var held = folderLock;
        Log.Info($"Rampart Rally starting: data {options.dataDir}, seed {options.seed}{(options.headless ? ", headless" : "")}");
        try
        {
            return options.headless ? DesktopHost.RunHeadless(options) : DesktopHost.RunWindow(options);
        }
        catch (Exception e)
        {
            Log.Error($"the game stopped on an error: {e}");
            return ExitCodes.Content;
        }
        finally
        {
            Log.DetachFile();
        }
    }

    /// <summary>
    /// Why the audio recording cannot be written at <paramref name="path"/> (its folder cannot be made or is
    /// read-only, a folder stands in its place), or null when it can: the recorder's own steps are tried (the
    /// folder made, the ".part" file it writes first), and the trial file is removed again.
    /// </summary>
    public static string? AudioTargetProblem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var trial = full + ".part";
            using (new FileStream(trial, FileMode.Create, FileAccess.Write, FileShare.None)) { }
            File.Delete(trial);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// The command line. <paramref name="read"/> turns a parse result into <see cref="GameOptions"/> (data folder
    /// resolved, seed chosen when none was given).
    /// </summary>
    public static RootCommand BuildCommand(out Func<ParseResult, GameOptions> read)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the save database, settings and game.log (default: the user's data folder)", HelpName = "PATH" };
        // an empty path is a mistake (a variable that was not set), never a wish for the default folders
        dataDir.Validators.Add(r => { if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(Value<string?>(r))) r.AddError("--data-dir wants a folder, not an empty path"); });
        var backend = new Option<string?>("--backend") { Description = "Backend that keeps the player's progress: embedded, or the http(s)://HOST:PORT of a game server (default: the local settings' choice, else embedded)", HelpName = "embedded|URL" };
        backend.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && v != "embedded" && !RampartRally.Backend.BackendHttpClient.IsServerAddress(v, out _))
                r.AddError($"--backend wants embedded or an http(s)://HOST:PORT address, not '{v}'");
        });
        var lang = new Option<string?>("--lang") { Description = "Language of the texts" };
        lang.AcceptOnlyFromAmong("Kor", "Eng");
        var seed = new Option<int?>("--seed") { Description = "Seed of the random source (same seed and input, same run)", HelpName = "N" };
        var frames = new Option<int>("--frames") { Description = "Quit after N logic frames (40 per second)", HelpName = "N" };
        // a run of no frames would never end headless (and show nothing in a window): at least one is asked for
        frames.Validators.Add(r => { if (Value<int>(r) < 1) r.AddError("--frames must be 1 or more"); });
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame to PATH before quitting", HelpName = "PATH" };
        var uncapped = new Option<bool>("--uncapped") { Description = "Draw as fast as possible (the game still runs 40 logic frames a second) and print the drawing rate at exit" };
        var stage = new Option<string?>("--stage") { Description = "Start straight in this stage once signed in, e.g. 1-3 (development)", HelpName = "C-S" };
        stage.Validators.Add(r =>
        {
            var v = Value<string?>(r);
            if (v != null && !IsStage(v)) r.AddError($"--stage wants chapter-stage such as 1-3, not '{v}'");
            else if (v != null && StageMissing(v) is { } missing) r.AddError(missing);
        });
        var autoplay = new Option<bool>("--autoplay") { Description = "A bot plays the battle (demos, smoke tests, benchmarks)" };
        var boost = new Option<string?>("--boost") { Description = "Start the stage with this boost: clone, bulkup, knockback, penetration or 0 to 3 (development)", HelpName = "NAME" };
        boost.Validators.Add(r =>
        {
            var v = Value<string?>(r);
            if (v == null) return;
            try { RampartRally.BattleLauncher.ParseBoost(v); }
            catch (ArgumentException e) { r.AddError(e.Message); }
        });
        var pets = new Option<string?>("--pets") { Description = "Put these pets into the free deck slots, e.g. 101,106:3 (development)", HelpName = "ID[:GRADE],..." };
        var headless = new Option<bool>("--headless") { Description = "No window and no sound: run logic frames as fast as possible" };
        var latency = new Option<int?>("--backend-latency-ms") { Description = "Delay of every backend answer in milliseconds (0 answers on the next frame)", HelpName = "MS" };
        latency.Validators.Add(r => { if (Value<int?>(r) < 0) r.AddError("--backend-latency-ms must be 0 or more"); });
        var faults = new Option<double>("--backend-faults") { Description = "Share of backend requests that fail on purpose, 0 to 1", HelpName = "RATE" };
        faults.Validators.Add(r =>
        {
            var v = Value<double>(r);
            if (v < 0 || v > 1 || double.IsNaN(v)) r.AddError("--backend-faults must be between 0 and 1");
        });
        var faultsAfterStart = new Option<bool>("--backend-faults-after-start") { Description = "Let --backend-faults fail requests only once the home screen is up, so play meets them rather than the loading" };
        var window = new Option<string?>("--window-size") { Description = "Open the window at this size instead of 540x960, e.g. 720x1560", HelpName = "WxH" };
        window.Validators.Add(r =>
        {
            var v = Value<string?>(r);
            if (v != null && ParseSize(v) == null) r.AddError($"--window-size wants WIDTHxHEIGHT between 100 and 8192, not '{v}'");
        });
        var recordAudio = new Option<string?>("--record-audio") { Description = "Write what the game plays to a WAV file at PATH when the run ends (works headless too)", HelpName = "PATH" };
        var showcase = new Option<bool>("--showcase") { Description = "Show the art showcase instead of the game (development)" };
        var ads = new Option<string>("--ads") { Description = "Rewarded videos: on shows them, off makes them unavailable", DefaultValueFactory = _ => "on" };
        ads.AcceptOnlyFromAmong("on", "off");
        var player = new Option<string>("--player")
        {
            Description = "How the campaign bot of --autoplay spends between stages: careful (gear, castle, pets, talents, shops), lazy (only after a loss) or none",
            DefaultValueFactory = _ => "careful",
        };
        player.AcceptOnlyFromAmong("careful", "lazy", "none");

        var root = new RootCommand("Rampart Rally: bat the ball, break the monster blocks and defend the castle.")
        {
            dataDir, backend, lang, seed, frames, screenshot, uncapped, stage, autoplay, boost, pets, headless, latency, faults, faultsAfterStart, ads, window, showcase, recordAudio, player,
        };

        read = parse =>
        {
            var given = parse.GetValue(dataDir);
            var o = new GameOptions
            {
                dataDir = string.IsNullOrWhiteSpace(given) ? GameOptions.DefaultDataDir() : Path.GetFullPath(given),
                configDir = string.IsNullOrWhiteSpace(given) ? GameOptions.DefaultConfigDir() : Path.GetFullPath(given),
                backend = parse.GetValue(backend) ?? "embedded",
                // without --backend the local settings may name one
                backendGiven = parse.GetResult(backend) is not null,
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
                // a window never waits for the save; a headless run answers on the due frame but waits by the clock
                answersWhenReady = !parse.GetValue(headless),
                wallClockWaits = parse.GetValue(headless),
                backendLatencyMs = parse.GetValue(latency) ?? -1,
                backendFaults = parse.GetValue(faults),
                backendFaultsAfterStart = parse.GetValue(faultsAfterStart),
                ads = parse.GetValue(ads) ?? "on",
                player = parse.GetValue(player) ?? "careful",
                showcase = parse.GetValue(showcase),
                recordAudio = parse.GetValue(recordAudio) is { Length: > 0 } wav ? Path.GetFullPath(wav) : null,
            };
            if (parse.GetValue(window) is { } size && ParseSize(size) is { } wh) (o.windowWidth, o.windowHeight) = wh;
            return o;
        };
        return root;
    }

    /// <summary>
    /// The value of an option inside its validator, or the default when the text could not be converted (the
    /// parser reports that itself; asking for the value would throw).
    /// </summary>
    private static T? Value<T>(OptionResult r)
    {
        // For "--frames abc" this yields 0, which passes the range check, so the parser's own
        // conversion error stands alone.
        try { return r.GetValueOrDefault<T>(); }
        catch (InvalidOperationException) { return default; }
    }

    /// <summary>Why a well-formed "C-S" names no stage of the stage table, or null when it does (or the table cannot be read: the game reports that itself).</summary>
    public static string? StageMissing(string text)
    {
        if (!RampartRally.BattleLauncher.TryParseStage(text, out var chapter, out var stage)) return null;
        StageData[] stages;
        try { stages = DataTables.Load<StageData>(); }
        catch (DataLoadException) { return null; }
        // The messages below take chapters, and stages within a chapter, to be numbered from 1
        // without gaps, since they print counts as upper limits. With three chapters of 10 stages,
        // "4-1" is told chapters 1 to 3, "2-11" is told stages 1 to 10, and "2-10" gives null.
        var inChapter = stages.Count(s => s.Chapter == chapter);
        if (inChapter == 0)
        {
            var chapters = stages.Select(s => s.Chapter).Distinct().Count();
            return $"--stage {text}: there is no chapter {chapter} (chapters 1 to {chapters})";
        }
        return stage > inChapter ? $"--stage {text}: chapter {chapter} has stages 1 to {inChapter}" : null;
    }

    /// <summary>"WIDTHxHEIGHT" in pixels, each 100 to 8192, or null.</summary>
    public static (int w, int h)? ParseSize(string text)
    {
        // Lowering the case first lets "720X1560" work too; "720x" splits into two parts but fails
        // on the empty second one.
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length != 2) return null;
        // NumberStyles.None takes digits only, so signs, spaces and separators fail, as does a
        // number too large for int.
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
        return w is >= 100 and <= 8192 && h is >= 100 and <= 8192 ? (w, h) : null;
    }

    /// <summary>"chapter-stage" with two positive numbers.</summary>
    public static bool IsStage(string text)
    {
        // A leading minus makes a third part, so "-1-3" is refused by the count, and "0-3" by the
        // test for a positive number. Whether the stage exists is left to StageMissing.
        var parts = text.Split('-');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var c) && c > 0
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s > 0;
    }
}
