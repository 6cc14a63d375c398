/*
 * Tests the server as separate processes and, where a controlled clock or direct access is needed,
 * BackendService or PostgresBackendStore inside the test process. Most of the work shares the
 * fixture's schema, so tests there use players of their own; the test that alters the schema
 * version creates a separate schema. Each test calls Pg.Require before it touches a server or
 * store. Servers with special limits are started per test with command-line settings, which leaves
 * the fixture's server unchanged.
 */
using System.Net;
using System.Text;
using Npgsql;
using RampartRally.Backend;

namespace RampartRally.Server.Tests;

/// <summary>Many instances on one database, limits, shutdown, and the store itself.</summary>
[Collection(ServerCollection.Name)]
public sealed class DeploymentTests(ServerFixture fixture)
{
    [SkippableFact]
    public async Task Two_instances_on_one_database_serve_one_player_alternately()
    {
        Pg.Require();
        using var second = new ServerProcess(fixture.Schema.ConnectionString);
        using var a = fixture.Server.Client();
        using var b = second.Client();
        var (me, device) = await Http.SignIn(a);
        var t = me.SessionTicket;
        int gold = (await b.SendAsync(t, BackendOperation.GetUserInventory(), null).Ok<Dictionary<string, int>>())["GD"];
        // Steps 0, 3, 6 and 9 add 5 and the other eight subtract 3, a net change of -4. The
        // balance ends at its lowest point, so the starting gold must cover that and the 11 taken
        // afterwards.
        for (int i = 0; i < 12; i++)
        {
            var server = i % 2 == 0 ? a : b;
            gold = await server.SendAsync(t, i % 3 == 0 ? BackendOperation.AddUserVirtualCurrency("GD", 5) : BackendOperation.SubtractUserVirtualCurrency("GD", 3), BackendLink.NewRequestId()).Ok<int>();
            await server.SendAsync(t, BackendOperation.UpdateUserData(new Dictionary<string, string> { ["exp"] = i.ToString() }), BackendLink.NewRequestId()).Ok<int>();
            // The read goes to the instance that did not take the write, so a value held only in
            // one instance's memory would fail here.
            var read = await (i % 2 == 0 ? b : a).SendAsync(t, BackendOperation.GetUserData(me.PlayerId, new[] { "exp" }), null).Ok<Dictionary<string, string>>();
            Assert.Equal(i.ToString(), read["exp"]);
        }
        Assert.Equal(gold, (await a.SendAsync(t, BackendOperation.GetUserInventory(), null).Ok<Dictionary<string, int>>())["GD"]);

        // a write answered by one instance is answered again, not applied again, by the other
        var id = BackendLink.NewRequestId();
        var op = BackendOperation.SubtractUserVirtualCurrency("GD", 11);
        Assert.Equal(gold - 11, await a.SendAsync(t, op, id).Ok<int>());
        Assert.Equal(gold - 11, await b.SendAsync(t, op, id).Ok<int>());
        // Equal answers alone do not prove a single write; the stored balance does, since applying
        // it twice would leave gold - 22.
        Assert.Equal(gold - 11, (await b.SendAsync(t, BackendOperation.GetUserInventory(), null).Ok<Dictionary<string, int>>())["GD"]);

        // a sign-in on one instance ends the session on both
        var renewed = await Http.SignIn(b, device);
        // The old ticket is tried on the instance that did not handle the new sign-in, so it has
        // to learn of the ended session through the database.
        Assert.Equal(BackendErrorCode.NotSignedIn, (await a.SendAsync(t, BackendOperation.GetUserInventory(), null)).ErrorCode);
        Assert.True((await a.SendAsync(renewed.me.SessionTicket, BackendOperation.GetUserInventory(), null)).Success);
    }

    [SkippableFact]
    public async Task A_player_over_the_request_rate_is_told_to_slow_down()
    {
        Pg.Require();
        using var limited = new ServerProcess(fixture.Schema.ConnectionString, "--RampartRally:PlayerRequestsPerSecond=2");
        using var c = limited.Client();
        var (me, _) = await Http.SignIn(c);
        // Started before the first request and read after the last, so the measured time can only
        // overstate the refill and the upper bound stays valid.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() => c.SendAsync(me.SessionTicket, BackendOperation.GetUserInventory(), null))));
        var seconds = watch.Elapsed.TotalSeconds;
        // If the 16 requests take 0.4 seconds, the time rounds up to 1 and at most 4 + 2 * 1 = 6
        // may succeed, leaving at least 10 refused.
        var slowed = answers.Where(a => !a.Success).ToList();
        // a bucket of 4 that refills 2 a second: however slow the machine, no more got through than it held
        Assert.InRange(answers.Length - slowed.Count, 1, 4 + 2 * (int)Math.Ceiling(seconds));
        // The bound guarantees a refusal while the burst takes up to 5 seconds: 4 + 2 * 5 = 14,
        // which is below 16.
        Assert.NotEmpty(slowed);
        Assert.All(slowed, a => Assert.Contains("slow down", a.Error));
        // another player is not held back by the first one's rate
        var (other, _) = await Http.SignIn(c);
        // The same client object sends this, so the limit must follow the player and not the
        // connection.
        Assert.True((await c.SendAsync(other.SessionTicket, BackendOperation.GetUserInventory(), null)).Success);
    }

    [SkippableFact]
    public async Task A_stop_request_lets_the_server_finish_and_exit_cleanly()
    {
        Pg.Require();
        var server = new ServerProcess(fixture.Schema.ConnectionString);
        // The client is disposed before the stop is requested, so the shutdown is not measured
        // with this test's client still open.
        using (var c = server.Client())
        {
            var (me, _) = await Http.SignIn(c);
            Assert.True((await c.SendAsync(me.SessionTicket, BackendOperation.GetUserInventory(), null)).Success);
        }
        Assert.Equal(0, server.Stop(TimeSpan.FromSeconds(30)));
        Assert.Contains("server: stopped", server.Output);
        server.Dispose();
    }

    [SkippableFact]
    public void A_server_without_a_database_stops_at_start_with_the_reason()
    {
        Pg.Require();
        // Started by hand because ServerProcess is given a connection string, and this run must
        // have none.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = AppContext.BaseDirectory };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "RampartRally.Server.dll"));
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add("http://127.0.0.1:0");
        // The child inherits the test run's environment, so the variable has to be removed or the
        // server could find a database after all.
        psi.Environment.Remove(Pg.Variable);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Reading begins before the wait; a child blocked on a full error pipe would otherwise
        // never exit.
        var err = p.StandardError.ReadToEndAsync();
        // ExitCode may be read only after the process has ended, so a timeout must fail here
        // first.
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("RAMPARTRALLY_PG", err.Result);
    }

    [SkippableFact]
    public void The_store_creates_its_schema_once_and_refuses_a_newer_one()
    {
        Pg.Require();
        // A schema of its own, because version 99 makes it unusable for any later Open.
        using var schema = new PgSchema();
        using (var store = PostgresBackendStore.Open(schema.ConnectionString)) { }
        // The second Open meets the tables the first one made and must accept them; the version
        // read below shows what both left behind.
        using (var again = PostgresBackendStore.Open(schema.ConnectionString)) { }
        using (var conn = new NpgsqlConnection(schema.ConnectionString))
        {
            conn.Open();
            using var cmd = new NpgsqlCommand("SELECT version FROM rr_schema", conn);
            Assert.Equal(PostgresBackendStore.SchemaVersion, Convert.ToInt32(cmd.ExecuteScalar()));
            using var bump = new NpgsqlCommand("UPDATE rr_schema SET version = 99", conn);
            bump.ExecuteNonQuery();
        }
        var e = Assert.Throws<BackendStoreException>(() => PostgresBackendStore.Open(schema.ConnectionString));
        Assert.Contains("newer server (schema 99", e.Message);
        // The refusal's text must not carry the password part of the connection string.
        Assert.DoesNotContain("Password", e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [SkippableFact]
    public async Task Sessions_on_the_database_expire_by_the_service_clock_and_first_sign_ins_race_to_one_account()
    {
        Pg.Require();
        var clock = new ManualBackendClock(new DateTime(2026, 6, 1, 8, 0, 0, DateTimeKind.Utc));
        var content = BackendContent.LoadFromDirectory(Path.Combine(AppContext.BaseDirectory, "assets", "backend"));
        using var service = new BackendService(PostgresBackendStore.Open(fixture.Schema.ConnectionString), content, clock, new SharedBackendRandom())
        {
            SessionLifetime = TimeSpan.FromHours(2),
        };
        // A fresh device id makes all eight calls first sign-ins, even though the schema is
        // shared.
        var device = "race-" + Guid.NewGuid().ToString("N");
        var signIns = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => service.SignInWithDevice(device, "m", "os", true))));
        Assert.All(signIns, s => Assert.True(s.Success, s.Error));
        Assert.Single(signIns.Select(s => s.Value!.PlayerId).Distinct());
        // Exactly one caller may report creating the account; the others must find it, although
        // all started without one.
        Assert.Single(signIns, s => s.Value!.NewlyCreated);
        // only one of the racing sessions is still open
        Assert.Single(signIns, s => service.GetUserInventory(s.Value!.SessionTicket).Success);

        var me = service.SignInWithDevice(device, "m", "os", false).Unwrap();
        clock.Advance(TimeSpan.FromMinutes(90));
        Assert.True(service.GetUserInventory(me.SessionTicket).Success);
        // This is 180 minutes after the sign-in, past the 2-hour lifetime, yet the session holds
        // because the request at 90 minutes extended it.
        clock.Advance(TimeSpan.FromMinutes(90));
        Assert.True(service.GetUserInventory(me.SessionTicket).Success);
        // Exactly one lifetime passes without a request, so the boundary itself already counts as
        // expired.
        clock.Advance(TimeSpan.FromHours(2));
        var expired = service.GetUserInventory(me.SessionTicket);
        Assert.Equal(BackendErrorCode.NotSignedIn, expired.ErrorCode);
        Assert.Contains("expired", expired.Error);
    }

    [SkippableFact]
    public void The_store_measures_a_players_data_in_utf8_bytes_leaving_out_the_keys_an_update_replaces()
    {
        Pg.Require();
        using var store = PostgresBackendStore.Open(fixture.Schema.ConnectionString);
        var player = "measure-" + Guid.NewGuid().ToString("N")[..12];
        var player2 = player + "b";
        var own = new Dictionary<string, string> { ["level"] = "12", ["name"] = "Zoë ✓", ["empty"] = "" };
        var publisher = new Dictionary<string, string> { ["level"] = "3", ["Box.FreeCount"] = "€€" };
        // Keys count as well as values, in bytes and not characters: "€€" is 2 characters but 6
        // bytes, and the entry "empty" still costs its 5-byte key.
        long Bytes(IEnumerable<KeyValuePair<string, string>> kv) => kv.Sum(p => (long)Encoding.UTF8.GetByteCount(p.Key) + Encoding.UTF8.GetByteCount(p.Value));
        // Writing and measuring share one transaction, so the measurement has to see rows that are
        // not yet committed.
        var (all, replaced, other) = store.InTransaction(tx =>
        {
            foreach (var id in new[] { player, player2 })
                tx.CreateAccount(new StoredAccount { PlayerId = id, DeviceId = "d-" + id, DeviceModel = "m", OperatingSystem = "os", CreatedMs = 1 });
            foreach (var (k, v) in own) tx.SetValue(DataScope.Player, player, k, v);
            foreach (var (k, v) in publisher) tx.SetValue(DataScope.Publisher, player, k, v);
            // neither the service's own values nor another player's count
            tx.SetValue(DataScope.Internal, player, "Furthest", "1|0");
            tx.SetValue(DataScope.Player, player2, "level", "99");
            return (tx.MeasureData(player, DataScope.Player, Array.Empty<string>()),
                tx.MeasureData(player, DataScope.Player, new[] { "level", "name", "missing" }),
                tx.MeasureData(player2, DataScope.Publisher, new[] { "level" }));
        });
        // The total spans both the player's and the publisher's data, 3 + 2 entries, whichever
        // scope is passed; the scope only says whose keys to leave out.
        Assert.Equal(new DataUsage(5, Bytes(own) + Bytes(publisher)), all);
        // "level" of the player's data is left out, the publisher's "level" stays
        Assert.Equal(new DataUsage(3, Bytes(own.Where(p => p.Key == "empty")) + Bytes(publisher)), replaced);
        // Here "level" is excluded from the publisher's data, where this player has none, so the
        // player's own "level" still counts: 5 + 2 = 7 bytes.
        Assert.Equal(new DataUsage(1, Encoding.UTF8.GetByteCount("level99")), other);
    }

    [SkippableFact]
    public async Task A_pool_that_cannot_fit_in_max_connections_is_warned_about_at_start()
    {
        Pg.Require();
        // a pool larger than a PostgreSQL of default settings allows, and one smaller than its transactions
        using var big = new ServerProcess(fixture.Schema.ConnectionString, "--RampartRally:PoolSize=5000", "--RampartRally:ConcurrentTransactions=4");
        // The child's output arrives on its own schedule, so this polls for up to 50 * 100 ms,
        // about 5 seconds, and leaves the verdict to the assertions.
        for (int i = 0; i < 50 && !big.Output.Contains("max_connections", StringComparison.Ordinal); i++) await Task.Delay(100);
        Assert.Contains("this instance's pool of 5000 may not get them all", big.Output);
        Assert.Contains("raise max_connections", big.Output);
        // The opposite case: 4 concurrent transactions cannot each hold a connection from a pool
        // of 2.
        using var small = new ServerProcess(fixture.Schema.ConnectionString, "--RampartRally:PoolSize=2", "--RampartRally:ConcurrentTransactions=4");
        for (int i = 0; i < 50 && !small.Output.Contains("PoolSize", StringComparison.Ordinal); i++) await Task.Delay(100);
        Assert.Contains("ConcurrentTransactions 4 is more than PoolSize 2", small.Output);
    }
}
