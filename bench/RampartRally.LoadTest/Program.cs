/*
 * Simulates many players against a backend server and checks that the server's books agree with
 * theirs. Main parses the options, picks a target (a given address, a single server process on a
 * fresh schema, or a stack), and calls Measure for each player count. Measure runs an optional
 * warm-up and then the counted LoadRun, which starts one Player task per simulated player. Players
 * share only interlocked counters, a locked list of messages and the loop clock; client,
 * latencies, ledger and record belong to one player each. Whatever Main started is disposed after
 * the last run, also when a run throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Npgsql;
using RampartRally.Backend;

namespace RampartRally.LoadTest;

/// <summary>
/// Load on a backend server: simulated players sign in and repeat the game loop's requests (start a stage, the
/// stage's reward, its result and rewards written as one batch, a chest purchase, a soul-shop purchase, data writes).
/// Each player keeps its own ledger of balances and record from the answers and checks it against the server at the end.
/// </summary>
public static class Program
{
    /// <summary>The one-minute load average (Linux), or null.</summary>
    private static string? LoadAverage()
    {
        // The first field of the file is the one-minute figure. A missing file raises a subclass
        // of IOException, so systems without it give null and Measure leaves the line out.
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Exit codes: 0 when every run was clean, 1 after an error, a ledger mismatch or a missing
    /// pgbench figure, 2 when the options end the program (--help too) or no database is given.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var o = Options.Parse(args);
        if (o is null) return 2;
        int mostPlayers = o.PlayerCounts.Max();
        // The pool adds threads only slowly above its minimum, which would delay the players'
        // start and show up as latency. The largest count decides: 1000 players give 1016, 10
        // players give 64.
        ThreadPool.SetMinThreads(Math.Max(64, mostPlayers + 16), Math.Max(64, mostPlayers + 16));
        // Players take prices and bundled currencies from this copy, so it has to match the
        // content the server sells from, or ledgers will differ.
        var content = BackendContent.LoadFromDirectory(Path.Combine(AppContext.BaseDirectory, "assets", "backend"));
        Uri server;
        LocalServer? local = null;
        Stack? stack = null;
        if (o.Server is not null)
        {
            // A given address wins over --pg and --stack: both locals stay null, so the pgbench
            // part is skipped and nothing is disposed at the end.
            server = o.Server;
        }
        else
        {
            var cs = o.ConnectionString ?? Environment.GetEnvironmentVariable("RAMPARTRALLY_PG");
            if (string.IsNullOrWhiteSpace(cs))
            {
                Console.Error.WriteLine("load: give --server URL, or PostgreSQL through RAMPARTRALLY_PG (an Npgsql connection string) for a server of its own");
                return 2;
            }
            if (o.Stack > 0)
            {
                stack = Stack.Start(cs, o.Stack, o.InstancePool, o.BouncerPool);
                server = stack.Address;
            }
            else
            {
                local = LocalServer.Start(cs);
                server = local.Address;
            }
        }
        try
        {
            bool clean = true;
            foreach (var players in o.PlayerCounts)
            {
                var one = o.With(players);
                var result = await Measure(server, content, one);
                // A failed count does not stop the later ones; it only turns the exit code to 1.
                clean &= result.Errors == 0 && result.Mismatches == 0;
            }
            if (stack is not null && o.PgbenchSeconds > 0)
            {
                // PostgreSQL's own rate for one request's statements, and the server's back to back, one after the
                // other twice over (the machine's other work comes and goes; the pgbench figure is the mean of two)
                var ceiling = o.With(o.CeilingPlayers) with { Pace = 0, Seconds = o.PgbenchSeconds, WarmUp = 0 };
                var first = stack.Pgbench(o.BouncerPool, o.PgbenchSeconds);
                Console.WriteLine("load: server back to back:");
                // The runs above have already warmed the server, so this one goes without a
                // warm-up. The seed is reused, but device ids are random, so these are new
                // players.
                var top = await Measure(server, content, ceiling);
                clean &= top.Errors == 0 && top.Mismatches == 0;
                var second = stack.Pgbench(o.BouncerPool, o.PgbenchSeconds);
                // Either pgbench run may come back without a figure, and one alone is not used.
                // With 1000 and 1100 transactions/s the mean is 1050, and a server rate of 840
                // prints 0.80×.
                if (first is { } a && second is { } b)
                {
                    double pg = (a + b) / 2;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"pgbench: {pg:0} transactions/s; server: {top.Rate:0} requests/s ({top.Rate / pg:0.00}× pgbench)"));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"load: pgbench {a:0} and {b:0} transactions/s with {o.BouncerPool} connections straight to PostgreSQL; the server through nginx and PgBouncer with {stack.Instances} instances, {o.CeilingPlayers} players back to back"));
                }
                else
                {
                    Console.WriteLine("load: no pgbench figure (see above)");
                    clean = false;
                }
            }
            return clean ? 0 : 1;
        }
        finally
        {
            // At most one of the two is set, and neither when --server was given.
            local?.Dispose();
            stack?.Dispose();
        }
    }

    /// <summary>
    /// Prints the figures of the counted run only, but the errors it returns include the warm-up's,
    /// so a warm-up that went wrong still fails the program.
    /// </summary>
    private static async Task<LoadResult> Measure(Uri server, BackendContent content, Options o)
    {
        Console.WriteLine($"load: {o.Players} players for {o.Seconds} s against {server}, " +
            (o.Pace > 0 ? $"each at most {o.Pace:0.#} requests/s" : "each back to back") +
            (o.Drop > 0 ? $", dropping {o.Drop:P0} of the connections after the answer" : ""));
        int warmUpErrors = 0;
        if (o.WarmUp > 0)
        {
            // other players first, not counted: a fresh server and this process compile their code on the first
            // requests, and a server that has run a while is what the figures are about (--warmup 0: measured cold)
            var warm = o.With(Math.Min(o.Players, 40)) with { Seconds = o.WarmUp, Seed = o.Seed + 1000 };
            // The warm-up has at most 40 players and a seed 1000 higher, so its random choices
            // differ from the counted run's; pace and drop share stay as given.
            var w = await new LoadRun(server, content, warm).RunAsync();
            // Cuts the prefix that RunAsync puts on its summary; a changed prefix there has to be
            // changed here too.
            Console.WriteLine("load: warm-up, not counted: " + w.Summary["load: ".Length..]);
            warmUpErrors = w.Errors + w.Mismatches;
        }
        var before = LoadAverage();
        var result = await new LoadRun(server, content, o).RunAsync();
        Console.WriteLine(result.Summary);
        Console.WriteLine(result.Details);
        // figures taken on a machine busy with other work say less; the line says how busy it was
        if (before is not null) Console.WriteLine($"load: machine load average {before} before the run, {LoadAverage()} after it ({Environment.ProcessorCount} cores)");
        // Warm-up mismatches are folded into Errors, so Mismatches keeps the counted run's number
        // alone.
        return result with { Errors = result.Errors + warmUpErrors };
    }
}

/// <summary>
/// Being a record lets With and Main derive changed copies without touching the parsed one. Server
/// has to be a field, not a property, because Parse passes it as an out argument.
/// </summary>
public sealed record Options
{
    public Uri? Server;
    public string? ConnectionString;
    public int Players = 200;
    public int Seconds = 15;
    /// <summary>
    /// Share of answers thrown away on arrival, from 0 up to but not including 1.
    /// </summary>
    public double Drop;
    /// <summary>
    /// Repeats the players' random choices and drops from run to run; device ids and request ids
    /// are random regardless.
    /// </summary>
    public int Seed = 1;
    /// <summary>Requests per second each player sends at most (a person's game sends a few; 0: back to back).</summary>
    public double Pace = 12;
    /// <summary>Seconds of uncounted play by other players before the measured run (0: the run starts cold).</summary>
    public int WarmUp = 3;
    /// <summary>One measured run after the other for each count (--players 200,1000).</summary>
    public int[] PlayerCounts = { 200 };
    /// <summary>Server instances of a stack of its own behind nginx and PgBouncer (0: one server, no stack).</summary>
    public int Stack;
    public int InstancePool = 24;
    /// <summary>
    /// Also the connection count handed to pgbench, so that both sides of the comparison have the
    /// same number.
    /// </summary>
    public int BouncerPool = 32;
    /// <summary>With a stack: seconds of each pgbench run and of the server's back-to-back run beside it (0: none).</summary>
    public int PgbenchSeconds;
    /// <summary>
    /// Replaces the --players count in the back-to-back run beside pgbench, and is used nowhere
    /// else.
    /// </summary>
    public int CeilingPlayers = 200;

    /// <summary>
    /// Sets both fields together, so a copy for one run never carries the counts of the others.
    /// </summary>
    public Options With(int players) => this with { Players = players, PlayerCounts = new[] { players } };

    /// <summary>
    /// Returns null after --help as well as after a bad option, and Main ends with 2 in both cases.
    /// An option given twice keeps its last value.
    /// </summary>
    public static Options? Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ lands on the next option: for "--seed
            // 5" at index 0 it reads index 1 and the loop goes on at 2. When no value follows, i
            // has not moved and the message still names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--server":
                        if (!BackendHttpClient.IsServerAddress(Next(), out o.Server)) throw new ArgumentException("--server wants an http(s)://HOST:PORT address");
                        break;
                    case "--pg": o.ConnectionString = Next(); break;
                    case "--players":
                        // "200,1000" gives two runs in that order. An empty piece, as in "200,",
                        // fails to parse and is reported like any bad number.
                        o.PlayerCounts = Next().Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
                        o.Players = o.PlayerCounts[0];
                        break;
                    case "--stack": o.Stack = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--instance-pool": o.InstancePool = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--bouncer-pool": o.BouncerPool = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--pgbench": o.PgbenchSeconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--ceiling-players": o.CeilingPlayers = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--seconds": o.Seconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--drop": o.Drop = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--seed": o.Seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--pace": o.Pace = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--warmup": o.WarmUp = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--help":
                        Console.WriteLine("RampartRally.LoadTest [--server URL | --pg CONNECTION] [--stack INSTANCES [--instance-pool N] [--bouncer-pool N] [--pgbench SECONDS [--ceiling-players N]]] [--players N[,N…]] [--seconds S] [--pace PER-PLAYER-PER-SECOND, 0: back to back] [--drop SHARE] [--seed N] [--warmup SECONDS, 0: none]");
                        return null;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
            {
                Console.Error.WriteLine("load: " + e.Message);
                return null;
            }
        }
        // Ranges are checked once everything is read, so the order of options does not matter. A
        // drop share of 1 is refused because no answer would ever arrive, while 0 is allowed for
        // pace and warm-up, where it switches them off.
        if (o.PlayerCounts.Any(p => p < 1) || o.Stack < 0 || o.InstancePool < 1 || o.BouncerPool < 1 || o.PgbenchSeconds < 0 || o.CeilingPlayers < 1 || o.Players < 1 || o.Seconds < 1 || o.Drop is < 0 or >= 1 || o.Pace < 0 || o.WarmUp < 0)
        {
            Console.Error.WriteLine("load: --players and --seconds must be 1 or more, --drop between 0 and 1, --pace and --warmup 0 or more");
            return null;
        }
        return o;
    }
}

/// <summary>A server process of the benchmark's own; with <see cref="Start"/>, on a fresh schema of the given database (dropped afterwards).</summary>
public sealed class LocalServer : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// The connection string without the schema's search path. This and the schema name are null
    /// when the server does not own its schema, and Dispose then drops nothing.
    /// </summary>
    private readonly string? _baseCs;
    private readonly string? _schema;
    /// <summary>
    /// Written from the callbacks of both output streams, so each use after construction takes a
    /// lock on it.
    /// </summary>
    private readonly StreamWriter _log;

    private LocalServer(Process process, Uri address, string? baseCs, string? schema, StreamWriter log)
    {
        _process = process;
        Address = address;
        _baseCs = baseCs;
        _schema = schema;
        _log = log;
    }

    public Uri Address { get; }

    /// <summary>
    /// The schema is made first, because a search path naming a missing schema would leave the
    /// server's unqualified tables nowhere to go. The original string is passed along too, for
    /// dropping the schema later.
    /// </summary>
    public static LocalServer Start(string cs)
    {
        // Lower-case letters, underscores and digits only, so the name can stand unquoted in the
        // SQL text. It also names the log file.
        var schema = "rr_load_" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        using (var conn = new NpgsqlConnection(cs))
        {
            conn.Open();
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", conn);
            cmd.ExecuteNonQuery();
        }
        var server = StartProcess(new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema }.ConnectionString, schema, Array.Empty<string>(), cs, schema);
        Console.WriteLine($"load: started a server at {server.Address} (schema {schema})");
        return server;
    }

    /// <summary>A server over <paramref name="cs"/> with the rate limits lifted; its log goes to a file named after <paramref name="name"/>.</summary>
    public static LocalServer StartProcess(string cs, string name, IEnumerable<string> args, string? ownedBaseCs = null, string? ownedSchema = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "RampartRally.Server.dll"), "--urls", "http://127.0.0.1:0",
                     // every simulated player comes from this one address, and plays back to back, far faster than a person
                     "--RampartRally:AddressRequestsPerSecond=1000000", "--RampartRally:PlayerRequestsPerSecond=1000000",
                     "--RampartRally:SignUpsPerAddressPerMinute=1000000", "--RampartRally:SignUpsPerMinute=1000000",
                 }.Concat(args))
            psi.ArgumentList.Add(a);
        // Replaces the value the child would inherit from this process, which may lack the search
        // path.
        psi.Environment["RAMPARTRALLY_PG"] = cs;
        var logPath = Path.Combine(Path.GetTempPath(), name + ".log");
        // Lines are buffered, so the file can lag behind the server until Dispose closes it.
        var log = new StreamWriter(logPath) { AutoFlush = false };
        var p = Process.Start(psi)!;
        // The server is told to use port 0, which lets the system choose a free one, so the real
        // address is known only once the server prints it. This task carries it from the output
        // callback to the wait below.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Runs for standard output and standard error alike, possibly at once, hence the lock. A
        // null line marks the end of a stream.
        void Line(string? line)
        {
            if (line is null) return;
            lock (log) log.WriteLine(line);
            const string prefix = "server: listening on ";
            if (line.StartsWith(prefix, StringComparison.Ordinal)) listening.TrySetResult(new Uri(line[prefix.Length..].Trim()));
            // what the operator must see: the start's warnings (the connection budget above all)
            if (line.Contains("warn:", StringComparison.Ordinal) || line.StartsWith("server: cannot start", StringComparison.Ordinal)) Console.Error.WriteLine($"load: server {name}: {line}");
        }
        // Handlers are attached before reading begins so that no early line is lost. Both streams
        // must be read all the time, or a full pipe would block the server.
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Blocks the caller until the address line arrives. After 60 seconds without one, the
        // process and its children are killed and the start fails.
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            p.Kill(true);
            throw new InvalidOperationException("the server did not start; see " + logPath);
        }
        return new LocalServer(p, listening.Task.Result, ownedBaseCs, ownedSchema, log);
    }

    public void Dispose()
    {
        try
        {
            // Process.Kill would end the server at once on Unix, so the signal is sent with the
            // kill command, giving it up to 20 seconds to shut down before it is forced.
            using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
            if (!_process.WaitForExit(20_000)) _process.Kill(true);
        }
        catch (InvalidOperationException) { }
        // Shares the lock of the output callbacks, so the file is not closed in the middle of a
        // line; closing writes out what is still buffered.
        lock (_log) _log.Dispose();
        // Comes after the process has been stopped, because a server still at work could hold
        // locks that make the drop wait.
        if (_baseCs is not null && _schema is not null) DropSchema(_baseCs, _schema);
    }

    /// <summary>Drops a schema the benchmark made, with everything in it; says so when it cannot.</summary>
    public static void DropSchema(string baseCs, string schema)
    {
        try
        {
            // Closes this process's idle pooled connections, so none of them lingers on the
            // schema.
            NpgsqlConnection.ClearAllPools();
            using var conn = new NpgsqlConnection(baseCs);
            conn.Open();
            using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", conn);
            cmd.ExecuteNonQuery();
        }
        catch (NpgsqlException e)
        {
            // Reported and not rethrown: this runs inside Main's finally, where an exception would
            // hide the result of the run.
            Console.Error.WriteLine($"load: the schema {schema} could not be dropped: {e.Message}");
        }
    }
}

/// <summary>What a run printed and counted; <see cref="Rate"/> is its requests per second in the steady part.</summary>
public sealed record LoadResult(string Summary, string Details, int Errors, int Mismatches, double Rate);

/// <summary>The players of one run and what they counted.</summary>
public sealed class LoadRun(Uri server, BackendContent content, Options options)
{
    /// <summary>
    /// Raised with Interlocked by the player tasks and read plainly in RunAsync, once all of them
    /// have ended.
    /// </summary>
    private long _requests, _errors, _refused, _mismatches, _dropped, _resent;
    /// <summary>
    /// One list per player, so adding a latency needs no lock. They are merged only after the
    /// players are done.
    /// </summary>
    private readonly List<double>[] _latencies = Enumerable.Range(0, options.Players).Select(_ => new List<double>(4096)).ToArray();
    private readonly object _errorGate = new();
    /// <summary>
    /// Holds the first eight messages at most, guarded by _errorGate; the counters above go on
    /// counting past that.
    /// </summary>
    private readonly List<string> _firstErrors = new();

    public async Task<LoadResult> RunAsync()
    {
        // Counts up from zero, and the players compare it with Seconds. Sign-in time is part of
        // it, so slow sign-ins leave less time to play.
        var deadline = Stopwatch.StartNew();
        var players = Enumerable.Range(0, options.Players).Select(i => Task.Run(() => Player(i, deadline))).ToArray();
        // An exception that escapes a player is rethrown here after all players have ended, and
        // the run then gives no result.
        await Task.WhenAll(players);
        var all = _latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        // Picks by index from the sorted array: with 150 samples p50 is index 75 and p99 is index
        // 148. Sign-ins and final checks are among the samples, though they do not count towards
        // the rate.
        double p50 = all.Length == 0 ? 0 : all[(int)(all.Length * 0.50)];
        double p99 = all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))];
        // _loopSeconds stays 0 when a player failed to sign in, because the loop clock then never
        // starts; the rate is taken over the whole run instead.
        double seconds = _loopSeconds > 0 ? _loopSeconds : deadline.Elapsed.TotalSeconds;
        var rate = _loopRequests / Math.Max(0.001, seconds);
        var summary = string.Create(CultureInfo.InvariantCulture,
            $"load: {options.Players} players, {rate:0} requests/s, p50 {p50:0.0} ms, p99 {p99:0.0} ms, errors {_errors}, ledger mismatches {_mismatches}");
        var details = string.Create(CultureInfo.InvariantCulture,
            $"load: {_requests} requests, {_refused} refused by the rules as the ledger expected or by a limit, {_dropped} answers dropped and {_resent} requests re-sent with their request id");
        if (_firstErrors.Count > 0) details += "\nload: first errors:\n  " + string.Join("\n  ", _firstErrors);
        return new LoadResult(summary, details, (int)_errors, (int)_mismatches, rate);
    }

    // the steady part of the run: from the last sign-in to the first final check
    private long _loopRequests;
    private double _loopSeconds;
    /// <summary>
    /// The player that brings _signedIn up to the player count starts the loop clock, and the one
    /// that brings _finished to 1 stops it; Interlocked makes sure that each is a single player.
    /// </summary>
    private int _signedIn, _finished;
    private readonly Stopwatch _loopClock = new();

    private void Error(string what)
    {
        Interlocked.Increment(ref _errors);
        lock (_errorGate) if (_firstErrors.Count < 8) _firstErrors.Add(what);
    }

    private void Mismatch(string what)
    {
        Interlocked.Increment(ref _mismatches);
        lock (_errorGate) if (_firstErrors.Count < 8) _firstErrors.Add("ledger: " + what);
    }

    /// <summary>
    /// One player's whole life: sign in, take the opening balances, repeat the game round until
    /// time is up, then compare server and ledger. Requests go out one at a time, so the local
    /// state needs no locks. A failed sign-in or inventory read ends the player early with an
    /// error.
    /// </summary>
    private async Task Player(int index, Stopwatch clock)
    {
        // Gives each player its own repeatable sequence. Seed 1 starts at 7919 for player 0 and
        // seed 2 at 15838, so the two seeds share no sequence below 7919 players.
        var random = new Random(options.Seed * 7919 + index);
        using var client = new BackendHttpClient(server) { AttemptTimeout = TimeSpan.FromSeconds(10), Attempts = 4 };
        if (options.Drop > 0)
        {
            // A generator of its own, so that turning drops on does not shift the player's other
            // random choices.
            var dropRandom = new Random(options.Seed * 31 + index);
            client.AfterAnswer = _ =>
            {
                // To the client this looks like a lost connection, so it sends the request again
                // with the same id. A write applied twice by the server would then show up as a
                // ledger mismatch.
                if (dropRandom.NextDouble() < options.Drop)
                {
                    Interlocked.Increment(ref _dropped);
                    // the server has applied the request; the answer is thrown away with its connection
                    throw new HttpRequestException("connection dropped by the load test after the answer");
                }
            };
        }
        var latencies = _latencies[index];
        // Send and Batch read this captured flag: it is on only during the game loop, which keeps
        // sign-in and final checks out of _loopRequests.
        bool counting = false;
        // each player keeps its own pace, starting at a random point of its first interval
        double interval = options.Pace > 0 ? 1.0 / options.Pace : 0;
        // The random offset spreads the players' first requests over one interval, about 0.083 s
        // at a pace of 12, so they do not all arrive together.
        double due = clock.Elapsed.TotalSeconds + random.NextDouble() * interval;

        async Task Pace()
        {
            if (interval <= 0) return;
            var wait = due - clock.Elapsed.TotalSeconds;
            if (wait > 0.001) await Task.Delay(TimeSpan.FromSeconds(wait)).ConfigureAwait(false);
            // Lets a late player catch up, but by one interval at most. With an interval of 0.1, a
            // request due at 1.0 and sent at 1.5 sets the next to 1.4, not 1.1, so a stall is not
            // followed by a long burst.
            due = Math.Max(due + interval, clock.Elapsed.TotalSeconds - interval);
        }

        async Task<OperationAnswer> Send(BackendOperation op, string? ticket, bool write)
        {
            await Pace().ConfigureAwait(false);
            // Started after the pacing wait, so the latency covers the request and the client's
            // retries but not the player's own pause.
            var watch = Stopwatch.StartNew();
            // Only writes carry a request id; reads change nothing and can be repeated without
            // one.
            var a = await client.SendAsync(ticket, op, write ? BackendLink_NewId() : null).ConfigureAwait(false);
            latencies.Add(watch.Elapsed.TotalMilliseconds);
            Interlocked.Increment(ref _requests);
            if (counting) Interlocked.Increment(ref _loopRequests);
            return a;
        }
        // A batch counts as one request with one latency and one id, however many operations it
        // holds.
        async Task<OperationAnswer> Batch(IReadOnlyList<BackendOperation> ops, string ticket)
        {
            await Pace().ConfigureAwait(false);
            var watch = Stopwatch.StartNew();
            var a = await client.SendBatchAsync(ticket, ops, BackendLink_NewId()).ConfigureAwait(false);
            latencies.Add(watch.Elapsed.TotalMilliseconds);
            Interlocked.Increment(ref _requests);
            if (counting) Interlocked.Increment(ref _loopRequests);
            return a;
        }

        var device = $"load-{Guid.NewGuid():N}";
        var signIn = await Send(BackendOperation.SignInWithDevice(device, "LoadTest", "bench", true), null, false);
        if (!signIn.Success) { Error("sign-in: " + signIn.Error); return; }
        var me = signIn.ToResult<SignInResult>().Unwrap();
        var t = me.SessionTicket;
        var inv = await Send(BackendOperation.GetUserInventory(), t, false);
        if (!inv.Success) { Error("inventory: " + inv.Error); return; }
        // Starts from the balances the server reports, so whatever a new player is given needs no
        // rule here. The record starts empty, and only keys this player writes are checked later.
        var ledger = new Dictionary<string, int>(inv.ToResult<Dictionary<string, int>>().Unwrap());
        var record = new Dictionary<string, string>();

        if (Interlocked.Increment(ref _signedIn) == options.Players) _loopClock.Start();
        counting = true;
        int loop = 0, level = 1;
        long exp = 0;
        // Looked at only between rounds, so a round begun just before the limit is played to its
        // end.
        while (clock.Elapsed.TotalSeconds < options.Seconds)
        {
            // Counts from 1, so the energy written below goes 19, 18 and so on down to 1, and then
            // 20 in round 20.
            loop++;
            // start a stage: the energy spent is written
            var start = new Dictionary<string, string>
            {
                ["energy"] = (20 - loop % 20).ToString(CultureInfo.InvariantCulture),
                ["EnergyFillTime"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture),
            };
            // The record takes the values only after a success, so it holds what the server
            // accepted and not what was tried.
            if (Check(await Send(BackendOperation.UpdateUserData(start), t, true), "start")) Apply(record, start);

            // the stage's reward item, then the result and its gold as one batch
            Check(await Send(BackendOperation.ExecuteFunction("StageComplete", "{\"ch\":\"1\",\"stg\":\"1\"}", false), t, true), "StageComplete");
            exp += 37;
            var result = new Dictionary<string, string>
            {
                ["level"] = level.ToString(CultureInfo.InvariantCulture), ["exp"] = exp.ToString(CultureInfo.InvariantCulture),
                ["chapter"] = "1", ["stage"] = "1", ["pointChapter"] = "1", ["pointStage"] = "1",
                ["MagnetView"] = (loop % 4).ToString(CultureInfo.InvariantCulture),
            };
            // Between 40 and 69, since the upper bound of Next is exclusive.
            int stageGold = 40 + random.Next(30);
            // The order matters: the answer for the gold is read below as result 1, the second
            // operation.
            var batch = await Batch(new[] { BackendOperation.UpdateUserData(result), BackendOperation.AddUserVirtualCurrency(BackendService.Gold, stageGold) }, t);
            // Record and gold move together or not at all, as the batch is expected to do on the
            // server.
            if (Check(batch, "stage result"))
            {
                Apply(record, result);
                ledger[BackendService.Gold] += stageGold;
                Expect(batch.ResultAt<int>(1), ledger[BackendService.Gold], "gold after the stage");
            }

            // a chest: bought when the ledger says the gems pay for it; its contents credit what they carry
            await Purchase("Store_Box", "NormalBox", BackendService.Gems);
            if (loop % 5 == 0) await Purchase("Store_Gold", "GemPack_1", BackendService.Gold);

            // the soul shop: the list's draw, then a purchase with soul stones when the ledger has them
            Check(await Send(BackendOperation.ExecuteFunction("GetSoulShopList", "{\"tableName\":\"PetShop_Ch1\"}", false), t, true), "GetSoulShopList");
            int cost = 4;
            // Sent even when the ledger is short of stones, so the server's refusal is tested as
            // well as the sale.
            var pay = await Send(BackendOperation.SubtractUserVirtualCurrency(BackendService.SoulStones, cost), t, true);
            // With 6 stones a success leaves 2 and the answer must say so. With 3 stones a success
            // is a mismatch, and a failure counts as refused.
            if (ledger[BackendService.SoulStones] >= cost)
            {
                if (Check(pay, "soul-shop purchase")) { ledger[BackendService.SoulStones] -= cost; Expect(pay.ToResult<int>(), ledger[BackendService.SoulStones], "soul stones"); }
            }
            else if (pay.Success) Mismatch($"player {index}: a soul-shop purchase went through without the stones");
            else Interlocked.Increment(ref _refused);

            // the inventory lists
            var inven = new Dictionary<string, string>
            {
                ["Stone0"] = random.Next(50).ToString(CultureInfo.InvariantCulture),
                ["PetID"] = $"{random.Next(1, 20)}|{random.Next(1, 20)}|",
                ["WeaponLv"] = $"{loop % 10}|0|",
            };
            if (Check(await Send(BackendOperation.UpdateUserData(inven), t, true), "inventory write")) Apply(record, inven);
            if (loop % 10 == 0) level++;
        }
        counting = false;
        // The first player to leave the loop fixes the length of the steady part, before its final
        // checks are sent.
        if (Interlocked.Increment(ref _finished) == 1) { _loopClock.Stop(); _loopSeconds = _loopClock.Elapsed.TotalSeconds; }

        // the final check: the server holds exactly what the ledger says
        var final = await Send(BackendOperation.GetUserInventory(), t, false);
        if (!final.Success) { Error("final inventory: " + final.Error); return; }
        // Goes through the currencies the server lists; one the ledger has never seen counts as 0
        // there, so any other amount is a mismatch.
        foreach (var (code, amount) in final.ToResult<Dictionary<string, int>>().Unwrap())
            if (ledger.GetValueOrDefault(code) != amount) Mismatch($"player {index}: {code} is {amount} on the server, {ledger.GetValueOrDefault(code)} by the ledger");
        var stored = await Send(BackendOperation.GetUserData(me.PlayerId, record.Keys.ToList()), t, false);
        if (!stored.Success) { Error("final record: " + stored.Error); return; }
        var onServer = stored.ToResult<Dictionary<string, string>>().Unwrap();
        // A key missing on the server reads as null and so counts as a mismatch. Values are
        // compared as exact text.
        foreach (var (k, v) in record)
            if (onServer.GetValueOrDefault(k) != v) Mismatch($"player {index}: \"{k}\" is \"{onServer.GetValueOrDefault(k)}\" on the server, \"{v}\" by the ledger");
        Interlocked.Add(ref _resent, client.Resent);

        // Sends the purchase whatever the ledger says, then judges the answer by it: a sale the
        // player could not pay for is a mismatch, and a refusal for lack of funds is the expected
        // outcome.
        async Task Purchase(string store, string item, string currency)
        {
            // Store and item must exist in the local content with a price in this currency,
            // otherwise the lookup throws and the run fails.
            var offer = content.GetStore("Test", store)!.Store.First(s => s.ItemId == item);
            int price = (int)offer.VirtualCurrencyPrices[currency];
            var a = await Send(BackendOperation.PurchaseItem("Test", store, item, price, currency), t, true);
            if (ledger[currency] < price)
            {
                if (a.Success) Mismatch($"player {index}: {item} was sold without the {currency} to pay for it");
                else if (a.ErrorCode == BackendErrorCode.InsufficientFunds) Interlocked.Increment(ref _refused);
                else Check(a, item);
                return;
            }
            if (!Check(a, item)) return;
            // With 120 held, a price of 50 leaves 70, and a granted item carrying 10 of the same
            // currency brings it to 80. Granted items without bundled currency change nothing in
            // the ledger.
            ledger[currency] -= price;
            foreach (var g in a.ToResult<List<GrantedItem>>().Unwrap())
                foreach (var (code, amount) in content.GetCatalogItem("Test", g.ItemId)?.Bundle.BundledVirtualCurrencies ?? new Dictionary<string, uint>())
                    ledger[code] = ledger.GetValueOrDefault(code) + (int)amount;
        }
    }

    /// <summary>
    /// 16 random bytes as 32 hex digits. They do not follow the seed, so a second run with the same
    /// seed does not repeat ids the server may already have seen.
    /// </summary>
    private static string BackendLink_NewId() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    /// <summary>True for a success; a refusal by the service's rules is counted as refused, anything else as an error.</summary>
    private bool Check(OperationAnswer a, string what)
    {
        if (a.Success) return true;
        if (a.ErrorCode is BackendErrorCode.InvalidArgument or BackendErrorCode.AccessDenied or BackendErrorCode.NotFound or BackendErrorCode.InsufficientFunds)
        {
            Interlocked.Increment(ref _refused);
            // At most three refusals are listed, which leaves room for real errors among the eight
            // messages. The counter moves only while the list has room, and only under the lock.
            lock (_errorGate) if (_firstErrors.Count < 8 && _refusalsShown++ < 3) _firstErrors.Add($"(refused) {what}: {a.Error}");
            return false;
        }
        Error($"{what}: {a.ErrorCode} {a.Error}");
        return false;
    }

    private int _refusalsShown;

    private void Expect(BackendResult<int> answer, int ledger, string what)
    {
        // Compares the balance the server answered with the ledger after its own change, so
        // callers update the ledger first. A failed answer is not compared.
        if (answer.Success && answer.Value != ledger) Mismatch($"{what}: the server answered {answer.Value}, the ledger says {ledger}");
    }

    private static void Apply(Dictionary<string, string> record, Dictionary<string, string> written)
    {
        // The last write to a key wins and keys not written stay as they are, which is how the
        // final check expects the server to hold them.
        foreach (var (k, v) in written) record[k] = v;
    }
}
