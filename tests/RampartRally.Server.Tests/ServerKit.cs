using System.Diagnostics;
using System.Text;
using Npgsql;
using RampartRally.Backend;

namespace RampartRally.Server.Tests;

/// <summary>Where the tests find PostgreSQL: the Npgsql connection string in RAMPARTRALLY_PG.</summary>
public static class Pg
{
    public const string Variable = "RAMPARTRALLY_PG";
    /// <summary>Set (to 1) where PostgreSQL must be there, as in CI: a missing database fails the tests instead of skipping them.</summary>
    public const string RequiredVariable = "RAMPARTRALLY_PG_REQUIRED";

    public const string SkipReason =
        "PostgreSQL is not configured: these tests need RAMPARTRALLY_PG, an Npgsql connection string. Start PostgreSQL " +
        "(e.g. apt-get install postgresql; pg_ctlcluster 15 main start; create a role and database with runuser -u postgres -- psql) " +
        "and set RAMPARTRALLY_PG=\"Host=127.0.0.1;Username=…;Password=…;Database=…\" (see the README, \"Backend server\").";

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    /// <summary>Skips the test (or fails it where PostgreSQL is required) when there is no database.</summary>
    public static string Require()
    {
        if (ConnectionString is { } cs) return cs;
        if (Environment.GetEnvironmentVariable(RequiredVariable) == "1")
            throw new InvalidOperationException($"{RequiredVariable}=1 but {Variable} is not set. " + SkipReason);
        throw new SkipException(SkipReason);
    }
}

/// <summary>A schema of its own in the test database (dropped at the end), so runs never meet old data.</summary>
public sealed class PgSchema : IDisposable
{
    public PgSchema()
    {
        var baseCs = Pg.Require();
        Name = "rr_test_" + Guid.NewGuid().ToString("N")[..12];
        using (var conn = new NpgsqlConnection(baseCs))
        {
            conn.Open();
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {Name}", conn);
            cmd.ExecuteNonQuery();
        }
        ConnectionString = new NpgsqlConnectionStringBuilder(baseCs) { SearchPath = Name }.ConnectionString;
        _base = baseCs;
    }

    private readonly string _base;
    public string Name { get; }

    /// <summary>
    /// Turns a database of the present schema back into one of schema 1, as the first server left it (device ids
    /// in clear in accounts, no numbered actions, events keyed by their number alone). Its one player's device is
    /// <paramref name="device"/>: only its hash is kept now.
    /// </summary>
    public static void BackToSchema1(string connectionString, string device)
    {
        using var conn = new NpgsqlConnection(connectionString);
        conn.Open();
        void Run(string sql, object? arg = null)
        {
            using var cmd = new NpgsqlCommand(sql, conn);
            if (arg is not null) cmd.Parameters.Add(new NpgsqlParameter { Value = arg });
            cmd.ExecuteNonQuery();
        }
        Run("DROP TABLE applied_actions; ALTER TABLE accounts ADD COLUMN device_id text UNIQUE");
        Run("UPDATE accounts SET device_id = $1", device);
        Run("""
            ALTER TABLE accounts ALTER COLUMN device_id SET NOT NULL;
            DROP TABLE devices;
            DROP TABLE rate_windows;
            ALTER TABLE events DROP CONSTRAINT events_pkey;
            ALTER TABLE events ADD PRIMARY KEY(id);
            DROP INDEX events_time;
            DROP INDEX request_answers_time;
            ALTER TABLE request_answers DROP COLUMN bytes;
            UPDATE rr_schema SET version = 1;
            """);
    }
    public string ConnectionString { get; }

    public void Dispose()
    {
        try
        {
            NpgsqlConnection.ClearAllPools();
            using var conn = new NpgsqlConnection(_base);
            conn.Open();
            using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {Name} CASCADE", conn);
            cmd.ExecuteNonQuery();
        }
        catch (NpgsqlException) { }
    }
}

/// <summary>The backend server as a real process on 127.0.0.1 and a free port, over a given database.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly TaskCompletionSource<Uri> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ServerProcess(string connectionString, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "RampartRally.Server.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add("http://127.0.0.1:0");
        // the tests drive many requests from one address
        psi.ArgumentList.Add("--RampartRally:AddressRequestsPerSecond=100000");
        psi.ArgumentList.Add("--RampartRally:PlayerRequestsPerSecond=100000");
        // many servers of many test runs share one PostgreSQL: each keeps a small pool
        psi.ArgumentList.Add("--RampartRally:PoolSize=8");
        psi.ArgumentList.Add("--RampartRally:ConcurrentTransactions=8");
        psi.ArgumentList.Add("--RampartRally:SignUpsPerAddressPerMinute=100000");
        psi.ArgumentList.Add("--RampartRally:SignUpsPerMinute=100000");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[Pg.Variable] = connectionString;
        _process = Process.Start(psi) ?? throw new InvalidOperationException("the server did not start");
        _process.OutputDataReceived += (_, e) => Line(e.Data);
        _process.ErrorDataReceived += (_, e) => Line(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (!_listening.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            Dispose();
            throw new InvalidOperationException("the server did not say where it listens:\n" + Output);
        }
        Address = _listening.Task.Result;
    }

    private void Line(string? line)
    {
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
        const string prefix = "server: listening on ";
        if (line.StartsWith(prefix, StringComparison.Ordinal) && Uri.TryCreate(line[prefix.Length..].Trim(), UriKind.Absolute, out var uri))
            _listening.TrySetResult(uri);
    }

    public Uri Address { get; }
    public int Pid => _process.Id;

    /// <summary>Everything the server wrote so far.</summary>
    public string Output { get { lock (_output) return _output.ToString(); } }

    public BackendHttpClient Client() => new(Address);

    /// <summary>Asks the server to stop as a service manager would (SIGTERM) and waits for it.</summary>
    public int Stop(TimeSpan wait)
    {
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        if (!_process.WaitForExit(wait)) return -1;
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) { _process.Kill(entireProcessTree: true); _process.WaitForExit(10_000); }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

/// <summary>One schema and one server for the tests of the collection.</summary>
public sealed class ServerFixture : IDisposable
{
    private PgSchema? _schema;
    private ServerProcess? _server;
    private readonly object _gate = new();

    public PgSchema Schema { get { lock (_gate) return _schema ??= new PgSchema(); } }

    public ServerProcess Server
    {
        get
        {
            var schema = Schema;
            lock (_gate) return _server ??= new ServerProcess(schema.ConnectionString);
        }
    }

    public void Dispose()
    {
        _server?.Dispose();
        _schema?.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "backend server";
}

public static class Http
{
    /// <summary>Signs a new device in; answers the client and the sign-in.</summary>
    public static async Task<(SignInResult me, string device)> SignIn(BackendHttpClient client, string? device = null)
    {
        device ??= "dev-" + Guid.NewGuid().ToString("N");
        var a = await client.SendAsync(null, BackendOperation.SignInWithDevice(device, "Test", "TestOS", true), null);
        Assert.True(a.Success, a.Error);
        return (a.ToResult<SignInResult>().Unwrap(), device);
    }

    public static async Task<T> Ok<T>(this Task<OperationAnswer> pending)
    {
        var a = await pending;
        Assert.True(a.Success, $"{a.ErrorCode}: {a.Error}");
        return a.ToResult<T>().Unwrap();
    }
}
