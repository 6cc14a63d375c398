/*
 * Builds a throwaway copy of the deployment for a load run, measures a PostgreSQL baseline beside
 * it, and takes it all down again. Start creates the schema and the private folder, then brings up
 * PgBouncer, the server instances and nginx in that order, because each layer needs the port of
 * the one before it. The load enters at Address and passes through nginx, an instance and
 * PgBouncer to PostgreSQL, while Pgbench goes to PostgreSQL directly and needs sessions left by an
 * earlier load. Dispose works from the same process and server lists that Start fills, so it can
 * also clean up a start that failed halfway.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Npgsql;

namespace RampartRally.LoadTest;

/// <summary>
/// The deployment the README describes, on this host: PgBouncer in transaction mode in front of PostgreSQL, two or
/// more server instances on it, nginx in front of them. Everything listens on 127.0.0.1 only, on free ports, with
/// its configuration in a private temporary folder that goes with the stack; the schema is a fresh one of the
/// given database, dropped at the end.
/// </summary>
public sealed partial class Stack : IDisposable
{
    /// <summary>
    /// In start order, PgBouncer at index 0 and nginx after it; Dispose walks it backwards and
    /// relies on index 0 being PgBouncer.
    /// </summary>
    private readonly List<Process> _processes = new();
    private readonly List<LocalServer> _servers = new();
    private readonly string _dir;
    /// <summary>
    /// Leads straight to PostgreSQL, not through PgBouncer; used for work outside the servers: the
    /// benchmark and dropping the schema.
    /// </summary>
    private readonly string _baseCs;

    /// <summary>
    /// Set as the last step of Start, which either returns a complete stack or throws, so a caller
    /// does not see the initial null.
    /// </summary>
    public Uri Address { get; private set; } = null!;
    public string Schema { get; }
    public int Instances => _servers.Count;
    public int BouncerPool { get; }

    private Stack(string baseCs, string schema, string dir, int bouncerPool)
    {
        _baseCs = baseCs;
        Schema = schema;
        _dir = dir;
        BouncerPool = bouncerPool;
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener is closed on return so
    /// that the program started next can bind the number; nothing reserves it in between, so call
    /// this shortly before that program starts.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Decides whether PgBouncer is run as the postgres user, since it refuses to run as root.
    /// </summary>
    private static bool IsRoot => Environment.UserName == "root";

    /// <summary>Starts PgBouncer, <paramref name="instances"/> servers of <paramref name="poolPerInstance"/> connections each, and nginx.</summary>
    public static Stack Start(string baseCs, int instances, int poolPerInstance, int bouncerPool)
    {
        var csb = new NpgsqlConnectionStringBuilder(baseCs);
        // Only lower-case letters, digits and underscores, so the name can stand unquoted in SQL
        // and in the PgBouncer settings. Two starts within one second get the same name, and the
        // second fails at CREATE SCHEMA, before there is a stack whose Dispose would drop the
        // first one's schema.
        var schema = "rr_stack_" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        using (var conn = new NpgsqlConnection(baseCs))
        {
            conn.Open();
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", conn);
            cmd.ExecuteNonQuery();
        }
        var dir = Directory.CreateTempSubdirectory("rampart-stack-").FullName;
        // PgBouncer's and nginx's own users pass through to their folders; nothing here is listed or read by others
        SetMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        // Created before any program starts, so that the catch below has an object that knows what
        // is already running.
        var stack = new Stack(baseCs, schema, dir, bouncerPool);
        try
        {
            // Comes first because its port goes into the servers' connection string. The database
            // name "rampart" there is the alias from PgBouncer's settings, not the real database.
            // NoResetOnClose stops Npgsql from resetting the session when a connection returns to
            // its pool, which would also clear the search_path PgBouncer has set.
            int bouncerPort = stack.StartBouncer(csb, schema, bouncerPool);
            // the servers reach PostgreSQL through PgBouncer: no prepared statements (PgBouncer 1.18 cannot keep
            // them across the transactions it hands out) and no state left on a connection
            var viaBouncer = new NpgsqlConnectionStringBuilder
            {
                Host = "127.0.0.1", Port = bouncerPort, Username = csb.Username, Password = csb.Password, Database = "rampart", NoResetOnClose = true,
            }.ConnectionString + ";Max Auto Prepare=0";
            var ports = new List<int>();
            for (int i = 0; i < instances; i++)
            {
                // Each instance gets its own name, ending in -1, -2 and so on, and as many
                // concurrent transactions as pooled connections. The proxy address is loopback
                // because that is where nginx connects from.
                var server = LocalServer.StartProcess(viaBouncer, $"{schema}-{i + 1}", new[]
                {
                    $"--RampartRally:PoolSize={poolPerInstance}", $"--RampartRally:ConcurrentTransactions={poolPerInstance}",
                    "--RampartRally:TrustedProxies=127.0.0.1",
                });
                // Recorded at once, so that Dispose stops this instance if a later one fails to
                // start.
                stack._servers.Add(server);
                ports.Add(server.Address.Port);
            }
            // nginx starts last, as its configuration lists the ports of the instances.
            stack.Address = new Uri($"http://127.0.0.1:{stack.StartNginx(ports)}/");
            Console.WriteLine($"load: stack of nginx at {stack.Address}, {instances} server instances (pool {poolPerInstance} each), PgBouncer on port {bouncerPort} in transaction mode (pool {bouncerPool}), PostgreSQL {csb.Host}:{csb.Port}, schema {schema}; files in {dir}");
            return stack;
        }
        catch
        {
            // Stops whatever did start and removes the schema and folder before the error goes on
            // to the caller.
            stack.Dispose();
            throw;
        }
    }

    private static void SetMode(string path, UnixFileMode mode)
    {
        // Windows has no Unix modes and the call throws there, so the modes are skipped.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }

    /// <summary>
    /// Hands a folder with its contents to the postgres user when running as root. It must come
    /// after the files are written and before PgBouncer starts, because their modes let only the
    /// owner read them.
    /// </summary>
    private static void Own(string path)
    {
        if (!IsRoot) return;
        using var p = Process.Start("chown", ["-R", "postgres", path]);
        p.WaitForExit();
    }

    /// <summary>
    /// Pool size, default size and the database maximum are all set to pool, so PostgreSQL sees at
    /// most that many connections however many the servers open: two instances of 50 make up to 100
    /// client connections, which share 30 if pool is 30. Instances times their pool must stay
    /// within max_client_conn. The connect_query runs when PgBouncer opens a connection to
    /// PostgreSQL, so whichever client borrows it finds the tables of this schema by unqualified
    /// names.
    /// </summary>
    private int StartBouncer(NpgsqlConnectionStringBuilder csb, string schema, int pool)
    {
        var bouncerDir = Path.Combine(_dir, "pgbouncer");
        Directory.CreateDirectory(bouncerDir);
        SetMode(bouncerDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        int port = FreePort();
        // the role's password in a file only PgBouncer's user can read, gone with the stack (a deployment puts the
        // role's SCRAM verifier from pg_authid here instead)
        var userlist = Path.Combine(bouncerDir, "userlist.txt");
        // In this format a double quote inside a quoted value is doubled: the password a"b is
        // written as "a""b".
        File.WriteAllText(userlist, $"\"{csb.Username}\" \"{csb.Password?.Replace("\"", "\"\"")}\"\n");
        SetMode(userlist, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var ini = Path.Combine(bouncerDir, "pgbouncer.ini");
        File.WriteAllText(ini, $"""
            [databases]
            rampart = host={csb.Host} port={csb.Port} dbname={csb.Database} pool_size={pool} connect_query='SET search_path TO {schema}'

            [pgbouncer]
            listen_addr = 127.0.0.1
            listen_port = {port}
            unix_socket_dir =
            auth_type = scram-sha-256
            auth_file = {userlist}
            pool_mode = transaction
            max_client_conn = 2000
            default_pool_size = {pool}
            max_db_connections = {pool}
            server_reset_query =
            ignore_startup_parameters = extra_float_digits
            logfile = {Path.Combine(bouncerDir, "pgbouncer.log")}
            pidfile = {Path.Combine(bouncerDir, "pgbouncer.pid")}
            log_connections = 0
            log_disconnections = 0
            """);
        Own(bouncerDir);
        StartChild("pgbouncer", port, IsRoot ? new ProcessStartInfo("runuser", ["-u", "postgres", "--", "pgbouncer", ini]) : new ProcessStartInfo("pgbouncer", [ini]));
        return port;
    }

    /// <summary>Starts a program of the stack (its errors shown prefixed with its name) and waits until it listens on <paramref name="port"/>.</summary>
    private void StartChild(string what, int port, ProcessStartInfo psi)
    {
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        var p = Process.Start(psi) ?? throw new InvalidOperationException($"{what} did not start");
        // The output is thrown away but must still be read; otherwise a full pipe would block the
        // program.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine($"{what}: {e.Data}"); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Added before the wait, so that Dispose also stops a program that runs but never listens.
        _processes.Add(p);
        WaitForPort(port, what, p);
    }

    private int StartNginx(IReadOnlyList<int> serverPorts)
    {
        var nginxDir = Path.Combine(_dir, "nginx");
        Directory.CreateDirectory(nginxDir);
        foreach (var t in new[] { "body", "proxy", "fastcgi", "uwsgi", "scgi" })
        {
            var d = Path.Combine(nginxDir, t);
            Directory.CreateDirectory(d);
            // The value sets all nine permission bits, read, write and execute for owner, group
            // and others.
            SetMode(d, (UnixFileMode)0x1FF); // the workers' own user writes here
        }
        int port = FreePort();
        // With max_fails=0 nginx does not take an instance out of rotation after errors. Ports
        // 5001 and 5002 give two server lines, joined by a line break.
        var upstream = string.Join("\n", serverPorts.Select(p => $"        server 127.0.0.1:{p} max_fails=0;"));
        var conf = Path.Combine(nginxDir, "nginx.conf");
        // The two dollar signs make double braces the placeholders, so nginx's own single braces
        // stay literal. "daemon off" keeps nginx in the foreground, so the Process held here is
        // nginx itself and can be watched and stopped. Keeping upstream connections open needs
        // both HTTP/1.1 and the emptied Connection header.
        File.WriteAllText(conf, $$"""
            worker_processes 2;
            daemon off;
            pid {{nginxDir}}/nginx.pid;
            error_log {{nginxDir}}/error.log warn;
            events { worker_connections 8192; }
            http {
                access_log off;
                client_body_temp_path {{nginxDir}}/body;
                proxy_temp_path {{nginxDir}}/proxy;
                fastcgi_temp_path {{nginxDir}}/fastcgi;
                uwsgi_temp_path {{nginxDir}}/uwsgi;
                scgi_temp_path {{nginxDir}}/scgi;
                upstream rampart {
                    least_conn;
            {{upstream}}
                    keepalive 512;
                }
                server {
                    listen 127.0.0.1:{{port}};
                    client_max_body_size 256k;
                    location / {
                        proxy_pass http://rampart;
                        proxy_http_version 1.1;
                        proxy_set_header Connection "";
                        proxy_set_header X-Forwarded-For $remote_addr;
                        # a request nginx could not hand to an instance goes to another; one it handed is never
                        # sent twice by nginx (the game sends it again under its key)
                        proxy_next_upstream error timeout;
                        proxy_read_timeout 30s;
                    }
                }
            }
            """);
        // The -e option sends messages from before the configuration is read to this folder too,
        // instead of the built-in log path.
        StartChild("nginx", port, new ProcessStartInfo("nginx", ["-p", nginxDir, "-c", conf, "-e", Path.Combine(nginxDir, "error.log")]));
        return port;
    }

    /// <summary>
    /// Tries to connect up to 100 times with 100 ms between tries, so it gives up after about ten
    /// seconds. An exit is checked before each try, so a program that rejects its configuration is
    /// reported at once with its exit code.
    /// </summary>
    private static void WaitForPort(int port, string what, Process p)
    {
        for (int i = 0; i < 100; i++)
        {
            if (p.HasExited) throw new InvalidOperationException($"{what} stopped at start (exit code {p.ExitCode})");
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(100);
            }
        }
        throw new InvalidOperationException($"{what} does not listen on port {port}");
    }

    /// <summary>
    /// PostgreSQL's own rate for the statements of one typical request (a data write with its player's lock, the
    /// request id's lookup, the day's mark, the quota, the values and the recorded answer), run by pgbench straight
    /// on PostgreSQL with prepared statements and <paramref name="clients"/> connections, over the players the
    /// load run signed in. Null when pgbench is missing or fails.
    /// </summary>
    public double? Pgbench(int clients, int seconds)
    {
        var csb = new NpgsqlConnectionStringBuilder(_baseCs);
        int players;
        using (var conn = new NpgsqlConnection(_baseCs))
        {
            conn.Open();
            // Numbers the signed-in tickets from 1 without gaps, so the script can pick one by a
            // random number. Dropping the table first allows repeated runs. Only the last
            // statement returns rows, so its count is the scalar; the cast to int matters because
            // count(*) is a bigint, which would not unbox to int.
            using var cmd = new NpgsqlCommand($"""
                DROP TABLE IF EXISTS {Schema}.bench_players;
                CREATE TABLE {Schema}.bench_players AS SELECT row_number() OVER (ORDER BY ticket_hash)::int AS n, ticket_hash FROM {Schema}.sessions;
                ALTER TABLE {Schema}.bench_players ADD PRIMARY KEY(n);
                SELECT count(*)::int FROM {Schema}.bench_players;
                """, conn);
            players = (int)cmd.ExecuteScalar()!;
        }
        // The script draws from 1 to players, a range that would be empty with no sessions.
        if (players == 0) return null;
        var script = Path.Combine(_dir, "request.sql");
        // The script locks the player's account row until COMMIT, so clients that draw the same
        // player wait for each other. Its last statement does not see the answer it inserts, so it
        // deletes stored ones from the 64th newest on: of 64 stored, 63 stay, and the new one
        // makes 64 again. The byte total does add the new answer's 96.
        File.WriteAllText(script, PgbenchScript);
        // -n skips the vacuum of pgbench's standard tables, which this schema lacks. Threads
        // follow the clients up to four: 2 clients use 2, 32 use 4.
        var psi = new ProcessStartInfo("pgbench",
        [
            "-n", "-M", "prepared", "-c", clients.ToString(CultureInfo.InvariantCulture), "-j", Math.Min(clients, 4).ToString(CultureInfo.InvariantCulture),
            "-T", seconds.ToString(CultureInfo.InvariantCulture), "-D", $"players={players}", "-f", script,
        ])
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        psi.Environment["PGHOST"] = csb.Host;
        psi.Environment["PGPORT"] = csb.Port.ToString(CultureInfo.InvariantCulture);
        psi.Environment["PGUSER"] = csb.Username;
        // Passed through the environment, which keeps the password out of the argument list.
        psi.Environment["PGPASSWORD"] = csb.Password;
        psi.Environment["PGDATABASE"] = csb.Database;
        // The script names its tables without a schema, and this connection bypasses PgBouncer's
        // connect_query.
        psi.Environment["PGOPTIONS"] = $"-c search_path={Schema}";
        try
        {
            using var p = Process.Start(psi)!;
            // Both streams are read while pgbench runs; waiting first could hang on a full pipe.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // Allows a minute beyond the measured time, so a 30 s run is killed after 90 s.
            if (!p.WaitForExit(TimeSpan.FromSeconds(seconds + 60))) { p.Kill(true); return null; }
            var m = TpsLine().Match(stdout.Result);
            if (p.ExitCode != 0 || !m.Success)
            {
                Console.Error.WriteLine("load: pgbench failed: " + stderr.Result.Trim() + stdout.Result.Trim());
                return null;
            }
            return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this exception when the program cannot be found or run.
            Console.Error.WriteLine("load: pgbench is not installed (Debian: postgresql-client)");
            return null;
        }
    }

    /// <summary>
    /// Captures the figure from the summary line: "tps = 1234.5 (without initial connection time)"
    /// gives 1234.5.
    /// </summary>
    [GeneratedRegex(@"tps = ([0-9.]+) \(without initial connection time\)")]
    private static partial Regex TpsLine();

    /// <summary>
    /// What the server sends for an energy write under a request id (UpdateUserData of two keys), statement by
    /// statement, as the store writes them (the recorded answer with the player's bound on answers).
    /// </summary>
    public const string PgbenchScript = """
        \set n random(1, :players)
        \set r random(1, 2000000000)
        BEGIN;
        SELECT s.ticket_hash, s.player_id AS pid, s.created_ms, s.expires_ms FROM sessions s JOIN accounts a ON a.player_id = s.player_id WHERE s.ticket_hash = (SELECT ticket_hash FROM bench_players WHERE n = :n) FOR NO KEY UPDATE OF a \gset
        SELECT answer FROM request_answers WHERE player_id = :pid AND request_id = 'pgb' || CAST(:r AS text);
        SAVEPOINT rr_request;
        SELECT value FROM kv WHERE player_id = :pid AND scope = 2 AND key = 'LastResetDay';
        SELECT count(*), coalesce(sum(octet_length(convert_to(key, 'UTF8')) + octet_length(convert_to(value, 'UTF8'))), 0) + (SELECT coalesce(sum(bytes), 0) FROM request_answers WHERE player_id = :pid) FROM kv WHERE player_id = :pid AND scope IN (0, 1) AND NOT (scope = 0 AND key = ANY('{energy,EnergyFillTime}'::text[]));
        INSERT INTO kv(player_id, scope, key, value) VALUES(:pid, 0, 'energy', CAST(:r AS text)) ON CONFLICT(player_id, scope, key) DO UPDATE SET value = excluded.value;
        INSERT INTO kv(player_id, scope, key, value) VALUES(:pid, 0, 'EnergyFillTime', CAST(:r AS text)) ON CONFLICT(player_id, scope, key) DO UPDATE SET value = excluded.value;
        WITH kept AS (INSERT INTO request_answers(player_id, request_id, answer, time_ms, bytes) VALUES(:pid, 'pgb' || CAST(:r AS text), repeat('a', 96), :r, 96) ON CONFLICT(player_id, request_id) DO NOTHING RETURNING bytes) DELETE FROM request_answers q USING (SELECT request_id FROM (SELECT request_id, row_number() OVER newest AS k, sum(bytes) OVER newest + coalesce((SELECT bytes FROM kept), 0) AS total FROM request_answers WHERE player_id = :pid WINDOW newest AS (ORDER BY time_ms DESC, request_id DESC)) o WHERE o.k >= 64 OR o.total > 65536) old WHERE q.player_id = :pid AND q.request_id = old.request_id;
        COMMIT;
        """;

    public void Dispose()
    {
        // nginx first, then the servers (they finish what they were doing), then PgBouncer
        for (int i = _processes.Count - 1; i >= 0; i--)
        {
            var p = _processes[i];
            // Index 0 is PgBouncer, so the servers stop after nginx but while their way to the
            // database is still up.
            if (i == 0) foreach (var s in _servers) s.Dispose();
            try
            {
                if (!p.HasExited)
                {
                    // Process.Kill would end the program at once on Unix; TERM lets it shut down
                    // in order, and only after ten seconds is it killed with its children.
                    using (var term = Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])) term.WaitForExit();
                    if (!p.WaitForExit(10_000)) p.Kill(true);
                }
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        // With no child process the loop does not run, so the servers are disposed here instead.
        if (_processes.Count == 0) foreach (var s in _servers) s.Dispose();
        // Dropped once the programs are stopped, so that their open transactions do not hold locks
        // on its tables.
        LocalServer.DropSchema(_baseCs, Schema);
        // A folder that cannot be deleted is left behind rather than making Dispose throw, which
        // in Start would hide the first error.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
