/*
 * Checks how the PostgreSQL store bounds, prunes and protects the records it keeps, mostly by
 * running BackendService or the store in the test's own process and then counting rows with plain
 * SQL through Scalar. One test starts a real server instead, because the pruning schedule is the
 * server's. Each test makes its own PgSchema, so a count over a whole table is the count for that
 * test's players. Where age matters, a ManualBackendClock is moved forward by hand. Pg.Require has
 * to come before the schema and the store are opened.
 */
using Npgsql;
using RampartRally.Backend;

namespace RampartRally.Server.Tests;

/// <summary>
/// What the server's store keeps beside a player's data: answers of writes (bounded, pruned on a schedule),
/// events (bounded, pruned), and devices by hash only.
/// </summary>
public sealed class RecordsTests
{
    /// <summary>
    /// Loaded once for the class from the assets beside the test binaries, and handed to each
    /// service the tests build in process.
    /// </summary>
    private static readonly BackendContent Content = BackendContent.LoadFromDirectory(Path.Combine(AppContext.BaseDirectory, "assets", "backend"));

    /// <summary>
    /// Arguments are bound by position, the first as $1. It opens a connection of its own and so
    /// sees committed rows only. No row at all gives 0, but an SQL NULL would make the conversion
    /// throw, which is why the sums below are wrapped in coalesce.
    /// </summary>
    private static long Scalar(string cs, string sql, params object[] args)
    {
        using var conn = new NpgsqlConnection(cs);
        conn.Open();
        using var cmd = new NpgsqlCommand(sql, conn);
        foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = a });
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    [SkippableFact]
    public void Only_writes_have_their_answers_kept_and_a_player_keeps_a_bounded_number_and_size_of_them()
    {
        Pg.Require();
        using var schema = new PgSchema();
        // Limits this small are passed within a few rounds of the loop below: two keyed writes a
        // round make 12 answers by the sixth round, against 10 allowed.
        var limits = new PostgresStoreLimits { AnswersPerPlayer = 10, AnswerBytesPerPlayer = 6000, EventsPerPlayer = 5 };
        using var service = new BackendService(PostgresBackendStore.Open(schema.ConnectionString, limits), Content, new ManualBackendClock(new DateTime(2026, 6, 1, 8, 0, 0, DateTimeKind.Utc)), new SharedBackendRandom());
        var me = service.SignInWithDevice("bounded-" + Guid.NewGuid().ToString("N"), "m", "os", true).Unwrap();
        // At 30,000 characters this value is five times the bytes allowed for answers, so a kept
        // answer of GetUserData would break the limit alone. The write carries no request id, and
        // the count of 0 below shows that it leaves no answer either.
        service.UpdateUserData(me.SessionTicket, new Dictionary<string, string> { ["big"] = new string('x', 30_000) }).Unwrap();
        // reads under a key: read again when sent again, never kept
        for (int i = 0; i < 20; i++)
        {
            Assert.True(service.Execute(me.SessionTicket, BackendOperation.GetUserData(me.PlayerId), "read-" + i).Success);
            // A batch is treated by what it holds: made of reads alone, it is not kept, although
            // it has a request id.
            Assert.True(service.ExecuteBatch(me.SessionTicket, new[] { BackendOperation.GetUserInventory(), BackendOperation.GetUserData(me.PlayerId) }, "readb-" + i).Success);
        }
        Assert.Equal(0, Scalar(schema.ConnectionString, "SELECT count(*) FROM request_answers"));
        // writes: the newest are kept, never more than the count or the bytes allowed
        for (int i = 0; i < 40; i++)
        {
            Assert.True(service.Execute(me.SessionTicket, BackendOperation.AddUserVirtualCurrency("GD", 1), "w-" + i).Success);
            Assert.True(service.Execute(me.SessionTicket, BackendOperation.ExecuteFunction("StageComplete", "{\"ch\":\"1\",\"stg\":\"1\"}", true), "f-" + i).Success);
            // Checked in each round, so that going over the limit for a while fails too. The lower
            // bound of 1 shows that trimming does not empty the table.
            Assert.InRange(Scalar(schema.ConnectionString, "SELECT count(*) FROM request_answers"), 1, limits.AnswersPerPlayer);
            Assert.InRange(Scalar(schema.ConnectionString, "SELECT coalesce(sum(bytes), 0) FROM request_answers"), 1, limits.AnswerBytesPerPlayer);
            Assert.InRange(Scalar(schema.ConnectionString, "SELECT count(*) FROM events"), 1, limits.EventsPerPlayer);
        }
        // the newest answer is the one kept for a re-send
        var again = service.Execute(me.SessionTicket, BackendOperation.AddUserVirtualCurrency("GD", 1), "w-39");
        // The last round wrote w-39 and then f-39, so this key is the last but one, and trimming
        // must have left it. Replayed means the kept answer came back and no more currency was
        // added.
        Assert.True(again.Replayed);
        // The bytes column is what the size limit is summed from, so it must match the answers'
        // real size. That size is counted in UTF-8 bytes, not characters, which differ for any
        // text beyond ASCII.
        Assert.Equal(Scalar(schema.ConnectionString, "SELECT coalesce(sum(bytes), 0) FROM request_answers"),
            Scalar(schema.ConnectionString, "SELECT coalesce(sum(octet_length(convert_to(answer, 'UTF8'))), 0) FROM request_answers"));
    }

    [SkippableFact]
    public void Answers_count_against_the_players_data_quota()
    {
        Pg.Require();
        using var schema = new PgSchema();
        using var store = PostgresBackendStore.Open(schema.ConnectionString);
        var player = "quota-" + Guid.NewGuid().ToString("N")[..12];
        // Account, value, answer and measurement share one transaction, so the measurement has to
        // count rows that are not committed yet.
        var usage = store.InTransaction(tx =>
        {
            tx.CreateAccount(new StoredAccount { PlayerId = player, DeviceId = "d-" + player, DeviceModel = "m", OperatingSystem = "os", CreatedMs = 1 });
            tx.SetValue(DataScope.Player, player, "level", "12");
            tx.RecordAnswer(player, "r1", new string('a', 500), 1);
            return tx.MeasureData(player, DataScope.Player, Array.Empty<string>());
        });
        // The key and its value take 5 + 2 = 7 bytes and the answer 500, together 507. The first
        // number stays 1: an answer adds to the size but is not counted as another value.
        Assert.Equal(new DataUsage(1, "level12".Length + 500), usage);
    }

    [SkippableFact]
    public void A_sign_in_prunes_nothing_and_the_schedule_prunes_old_answers_and_events_of_every_player()
    {
        Pg.Require();
        using var schema = new PgSchema();
        // With a clock moved by hand the retention passes at once, and the times written to the
        // rows are known exactly.
        var clock = new ManualBackendClock(new DateTime(2026, 6, 1, 8, 0, 0, DateTimeKind.Utc));
        var store = PostgresBackendStore.Open(schema.ConnectionString);
        using var service = new BackendService(store, Content, clock, new SharedBackendRandom());
        string device = "prune-" + Guid.NewGuid().ToString("N");
        var me = service.SignInWithDevice(device, "m", "os", true).Unwrap();
        // Taken once, before the clock moves, so the batch sent late carries the same day as the
        // first and is the same action.
        long day = UtcDays.Of(clock.UtcNow);
        // Builds the same batch at each call: install, action number, day and contents are equal,
        // as when a client sends again after losing the answer.
        BackendOperation[] Win() => new[]
        {
            BackendOperation.Action("install-prune", 1, day),
            BackendOperation.AddUserVirtualCurrency("GD", 40),
            BackendOperation.ExecuteFunction("StageComplete", "{\"ch\":\"1\",\"stg\":\"1\"}", true),
        };
        Assert.True(service.ExecuteBatch(me.SessionTicket, Win(), "win-1").Success);
        // The balance after the first run, currency and stage reward included; the late batch must
        // leave it as it is.
        int gold = service.GetUserInventory(me.SessionTicket).Unwrap()["GD"];
        clock.Advance(BackendService.AnswerRetention + TimeSpan.FromHours(1));
        // signing in again leaves the answer where it is
        me = service.SignInWithDevice(device, "m", "os", false).Unwrap();
        // The batch's three operations share one request id and so one answer, hence 1. The row is
        // past its retention by now, and still a sign-in does not remove it.
        Assert.Equal(1, Scalar(schema.ConnectionString, "SELECT count(*) FROM request_answers"));
        long now = UnixMillis.From(clock.UtcNow);
        // The batch was written one hour before the first cutoff (now less the retention) and
        // further before the other two, which are now itself. At least two rows must go: the
        // batch's answer and the event logged by its function.
        Assert.True(store.PruneOld(now - (long)BackendService.AnswerRetention.TotalMilliseconds, now, now) >= 2);
        Assert.Equal(0, Scalar(schema.ConnectionString, "SELECT count(*) FROM request_answers"));
        Assert.Equal(0, Scalar(schema.ConnectionString, "SELECT count(*) FROM events"));
        // the action whose answer went is still known by its number (the install's last one keeps its answer
        // beside its number): nothing is applied twice
        var late = service.ExecuteBatch(me.SessionTicket, Win(), "win-1");
        // With request_answers empty, the request id "win-1" can no longer find the answer.
        // Replayed can therefore come only from the numbered action at the head of the batch.
        Assert.True(late.Success && late.Replayed, late.Error);
        Assert.Equal(gold, service.GetUserInventory(me.SessionTicket).Unwrap()["GD"]);
    }

    [SkippableFact]
    public async Task The_server_prunes_on_its_schedule()
    {
        Pg.Require();
        using var schema = new PgSchema();
        // These settings would take answers away from other tests, so the server is not the shared
        // one. 0.01 minutes is 0.6 s and 0.003 hours is 10.8 s.
        using var server = new ServerProcess(schema.ConnectionString, "--RampartRally:HousekeepingMinutes=0.01", "--RampartRally:AnswerRetentionHours=0.003");
        using var c = server.Client();
        var (me, _) = await Http.SignIn(c);
        Assert.True((await c.SendAsync(me.SessionTicket, BackendOperation.AddUserVirtualCurrency("GD", 1), "sched-1")).Success);
        // Has to be read within those 10.8 s. It shows that the answer was there, without which an
        // empty table later would prove nothing.
        Assert.Equal(1, Scalar(schema.ConnectionString, "SELECT count(*) FROM request_answers"));
        // the answer is older than its retention after about eleven seconds; the housekeeping runs every 0.6 s
        for (int i = 0; i < 300 && Scalar(schema.ConnectionString, "SELECT count(*) FROM request_answers") > 0; i++) await Task.Delay(100);
        // The loop gives up after at least 30 s, nearly three times the retention, and ends
        // without an error either way; this line tells whether the answer went.
        Assert.Equal(0, Scalar(schema.ConnectionString, "SELECT count(*) FROM request_answers"));
    }

    [SkippableFact]
    public void Devices_are_kept_as_hashes_and_players_of_the_first_schema_keep_their_accounts()
    {
        Pg.Require();
        using var schema = new PgSchema();
        string device = "secret-device-" + Guid.NewGuid().ToString("N");
        string player;
        using (var service = new BackendService(PostgresBackendStore.Open(schema.ConnectionString), Content, null, new SharedBackendRandom()))
            player = service.SignInWithDevice(device, "m", "os", true).Unwrap().PlayerId;
        // a database of the first schema, with the device id in clear, is migrated and keeps its player
        PgSchema.BackToSchema1(schema.ConnectionString, device);
        // Confirms that the step back really put the device id in clear into accounts. Otherwise
        // the search for it below would pass without a migration having removed anything.
        Assert.Equal(1, Scalar(schema.ConnectionString, "SELECT count(*) FROM accounts WHERE device_id = $1", device));
        // Npgsql withholds the detail of a PostgreSQL error unless this is set, and the last
        // checks of the test read that detail.
        var csb = new NpgsqlConnectionStringBuilder(schema.ConnectionString) { IncludeErrorDetail = true };
        using (var service = new BackendService(PostgresBackendStore.Open(csb.ConnectionString), Content, null, new SharedBackendRandom()))
        {
            // Sent with account creation off, so success means that the old account was found
            // through the migrated data, not that a new one was made.
            var again = service.SignInWithDevice(device, "m", "os", false);
            Assert.True(again.Success, again.Error);
            Assert.Equal(player, again.Value!.PlayerId);
            // A device id one letter longer must not be found, which rules out a lookup that
            // matches any device or just a prefix.
            Assert.Equal(BackendErrorCode.NotFound, service.SignInWithDevice(device + "x", "m", "os", false).ErrorCode);
        }
        // no row of any table holds the device id
        using (var conn = new NpgsqlConnection(schema.ConnectionString))
        {
            conn.Open();
            // The names are collected first because a connection cannot run another command while
            // a reader is open on it.
            var tables = new List<string>();
            using (var list = new NpgsqlCommand("SELECT table_name FROM information_schema.tables WHERE table_schema = current_schema()", conn))
            using (var r = list.ExecuteReader())
                while (r.Read()) tables.Add(r.GetString(0));
            foreach (var t in tables)
            {
                // Casting the row x to text searches all its columns at once, whatever they are
                // called. A table's name cannot be a parameter, so it is quoted into the text; the
                // device id is one, and holds neither % nor _, which LIKE would take as wildcards.
                using var cmd = new NpgsqlCommand($"SELECT count(*) FROM \"{t}\" x WHERE x::text LIKE '%' || $1 || '%'", conn);
                cmd.Parameters.Add(new NpgsqlParameter { Value = device });
                Assert.True(Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0, $"{t} holds the device id");
            }
        }
        // a second account for the same device (two first sign-ins racing) is refused on the hash: what PostgreSQL
        // reports and logs names the hash, never the device id
        using var store = PostgresBackendStore.Open(csb.ConnectionString);
        // The store wraps the database's error in a BackendStoreException. The assertion covers
        // the whole transaction, so it holds whether the insert fails at once or at a later step.
        var e = Assert.Throws<BackendStoreException>(() => store.InTransaction(tx =>
        {
            // The player id is new, so the device is the one thing that can clash with the
            // existing account.
            tx.CreateAccount(new StoredAccount { PlayerId = "other-" + Guid.NewGuid().ToString("N")[..8], DeviceId = device, DeviceModel = "m", OperatingSystem = "os", CreatedMs = 1 });
            tx.FindAccount(player);
            return 0;
        }));
        var pg = Assert.IsType<PostgresException>(e.InnerException);
        Assert.Equal(PostgresErrorCodes.UniqueViolation, pg.SqlState);
        Assert.Contains(PostgresBackendStore.HashDevice(device), pg.Detail);
        // Detail, message and the wrapper's own message are searched together, since each of them
        // can end up in a log.
        Assert.DoesNotContain(device, pg.Detail + pg.MessageText + e.Message);
    }

    [SkippableFact]
    public void The_service_notes_read_with_the_session_follow_the_transactions_writes_and_its_savepoint()
    {
        Pg.Require();
        using var schema = new PgSchema();
        using var store = PostgresBackendStore.Open(schema.ConnectionString);
        var player = "notes-" + Guid.NewGuid().ToString("N")[..12];
        // Commits the starting state, so the next transaction has to read it from the database.
        // The session's end is the largest long, so it cannot have expired.
        store.InTransaction(tx =>
        {
            tx.CreateAccount(new StoredAccount { PlayerId = player, DeviceId = "d-" + player, DeviceModel = "m", OperatingSystem = "os", CreatedMs = 1 });
            tx.SetValue(DataScope.Internal, player, "Furthest", "1|1");
            tx.ReplaceSessions(new StoredSession { TicketHash = "hash-" + player, PlayerId = player, CreatedMs = 1, ExpiresMs = long.MaxValue });
            return 0;
        });
        var seen = store.InTransaction(tx =>
        {
            // The request id is announced before the session is looked up, and the notes are read
            // with the session. An id without an answer must still give null afterwards.
            tx.ExpectAnswer("nope");
            Assert.Equal(player, tx.FindSession("hash-" + player)!.PlayerId);
            Assert.Null(tx.FindAnswer(player, "nope"));
            var first = tx.GetValue(DataScope.Internal, player, "Furthest");
            // Set after the first read, so rolling back has to restore a value that was already
            // read, "1|1", and not just forget the later ones.
            tx.Savepoint();
            tx.SetValue(DataScope.Internal, player, "Furthest", "2|1");
            tx.SetValue(DataScope.Internal, player, "LastResetDay", "9");
            // Both values are read here, before the rollback, and kept in the tuple. One key is
            // overwritten and the other is new, so the rollback is tried on a changed value and on
            // an added one.
            var during = (tx.GetValue(DataScope.Internal, player, "Furthest"), tx.GetValue(DataScope.Internal, player, "LastResetDay"));
            tx.RollbackToSavepoint();
            var after = (tx.GetValue(DataScope.Internal, player, "Furthest"), tx.GetValue(DataScope.Internal, player, "LastResetDay"));
            // Removed after the rollback, so this is the one change the transaction commits.
            tx.RemoveValue(DataScope.Internal, player, "Furthest");
            return (first, during, after, removed: tx.GetValue(DataScope.Internal, player, "Furthest"));
        });
        Assert.Equal("1|1", seen.first);
        Assert.Equal(("2|1", "9"), seen.during);
        // The overwritten key is back at its committed value, and the key added after the
        // savepoint is gone, not empty.
        Assert.Equal(("1|1", (string?)null), seen.after);
        Assert.Null(seen.removed);
        // and what was committed is what the notes said
        Assert.Null(store.InTransaction(tx => tx.GetValue(DataScope.Internal, player, "Furthest")));
    }
}
