using System.Data;
using System.Globalization;
using System.Text;
using Npgsql;
using RampartRally.Backend;

namespace RampartRally.Server;

/// <summary>
/// The players of a backend server in PostgreSQL. Every request is one transaction on a pooled connection; the
/// service first locks the player's account row (<c>FOR NO KEY UPDATE</c>), so two requests of one player apply
/// one after another on any number of server instances and a balance can never be spent twice; balances also
/// carry a <c>CHECK (amount &gt;= 0)</c>. A transaction that meets a serialization failure, a deadlock or a race on
/// a unique key (two first sign-ins of one device) is run again from the start. The schema is versioned in
/// <c>rr_schema</c> and created or migrated at start under an advisory lock, so instances may start together.
/// </summary>
public sealed class PostgresBackendStore : IBackendStore
{
    public const int SchemaVersion = 4;
    public const int DefaultPoolSize = 48;
    private const int Attempts = 6;
    private const long MigrationLockKey = 0x5252_4241_434B; // any fixed number shared by every instance

    private readonly NpgsqlDataSource _source;

    private PostgresBackendStore(NpgsqlDataSource source, string location, PostgresStoreLimits limits, int poolSize)
    {
        _source = source;
        Location = location;
        Limits = limits;
        PoolSize = poolSize;
    }

    public string Location { get; }
    public PostgresStoreLimits Limits { get; }
    /// <summary>The most connections this store opens to PostgreSQL.</summary>
    public int PoolSize { get; }

    /// <summary>What is kept of a device id: its SHA-256 in hex.</summary>
    public static string HashDevice(string deviceId) => BackendService.HashTicket(deviceId);

    /// <summary>
    /// Forgets recorded answers older than <paramref name="answersBeforeMs"/> and events older than
    /// <paramref name="eventsBeforeMs"/> of every player, at most <paramref name="batch"/> rows per statement
    /// (short transactions that never hold many locks), and expired sessions. Answers how many rows went. When
    /// another instance is pruning already, this one does nothing.
    /// </summary>
    public long PruneOld(long answersBeforeMs, long eventsBeforeMs, long nowMs, int batch = 5000, int maxRounds = 200)
    {
        long removed = 0;
        try
        {
            foreach (var (sql, arg) in new (string, long)[]
            {
                ("DELETE FROM request_answers WHERE ctid = ANY(ARRAY(SELECT ctid FROM request_answers WHERE time_ms < $1 LIMIT $2))", answersBeforeMs),
                ("DELETE FROM events WHERE ctid = ANY(ARRAY(SELECT ctid FROM events WHERE time_ms < $1 LIMIT $2))", eventsBeforeMs),
                ("DELETE FROM sessions WHERE ctid = ANY(ARRAY(SELECT ctid FROM sessions WHERE expires_ms < $1 LIMIT $2))", nowMs),
                ("DELETE FROM rate_windows WHERE ctid = ANY(ARRAY(SELECT ctid FROM rate_windows WHERE window_ms < $1 LIMIT $2))", nowMs - 10 * 60_000),
            })
            {
                for (int round = 0; round < maxRounds; round++)
                {
                    // one short transaction per batch; the lock is the transaction's own, so it holds through a
                    // pooler in transaction mode, and a second instance pruning at once skips the round
                    using var conn = _source.OpenConnection();
                    using var tx = conn.BeginTransaction();
                    using (var lockCmd = new NpgsqlCommand($"SELECT pg_try_advisory_xact_lock({PruneLockKey})", conn, tx))
                        if (lockCmd.ExecuteScalar() is not true) return removed;
                    using var cmd = new NpgsqlCommand(sql, conn, tx);
                    cmd.Parameters.Add(new NpgsqlParameter { Value = arg });
                    cmd.Parameters.Add(new NpgsqlParameter { Value = (long)batch });
                    int n = cmd.ExecuteNonQuery();
                    tx.Commit();
                    removed += n;
                    if (n < batch) break;
                }
            }
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            throw new BackendStoreException(Location, $"Pruning the database {Location} failed: {e.Message.TrimEnd('.')}.", e);
        }
        return removed;
    }

    private const long PruneLockKey = 0x5252_5052_554E;

    /// <summary>Opens the database of <paramref name="connectionString"/> and brings its schema to this build's version.</summary>
    public static PostgresBackendStore Open(string connectionString, PostgresStoreLimits? limits = null, int poolSize = DefaultPoolSize)
    {
        NpgsqlConnectionStringBuilder csb;
        try { csb = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (ArgumentException e) { throw new BackendStoreException("PostgreSQL", $"The PostgreSQL connection string cannot be read ({e.Message}).", e); }
        // statements a request runs again and again are prepared once per connection (unless the connection string
        // says otherwise: "Max Auto Prepare=0" behind a pooler in transaction mode that cannot keep them)
        if (!connectionString.Contains("auto prepare", StringComparison.OrdinalIgnoreCase)) csb.MaxAutoPrepare = 64;
        if (csb.AutoPrepareMinUsages == 5) csb.AutoPrepareMinUsages = 2;
        // PostgreSQL allows 100 connections by default and several instances may share it (the server's
        // PoolSize setting; a "Maximum Pool Size" in the connection string wins)
        if (!connectionString.Contains("pool size", StringComparison.OrdinalIgnoreCase)) csb.MaxPoolSize = Math.Max(1, poolSize);
        // the store never changes a connection's session state, so a pooled connection needs no reset
        if (!connectionString.Contains("reset on close", StringComparison.OrdinalIgnoreCase)) csb.NoResetOnClose = true;
        // where the data lives, for reports: never the password
        var location = $"PostgreSQL {csb.Host}:{csb.Port}/{csb.Database}";
        var source = NpgsqlDataSource.Create(csb.ConnectionString);
        try
        {
            Migrate(source, location);
        }
        catch (NpgsqlException e)
        {
            source.Dispose();
            throw new BackendStoreException(location, $"The database {location} cannot be used: {e.Message}", e);
        }
        catch
        {
            source.Dispose();
            throw;
        }
        return new PostgresBackendStore(source, location, limits ?? new PostgresStoreLimits(), csb.MaxPoolSize);
    }

    private static void Migrate(NpgsqlDataSource source, string location)
    {
        using var conn = source.OpenConnection();
        using var tx = conn.BeginTransaction();
        Exec(conn, tx, $"SELECT pg_advisory_xact_lock({MigrationLockKey})");
        Exec(conn, tx, "CREATE TABLE IF NOT EXISTS rr_schema(version integer NOT NULL)");
        int version;
        using (var cmd = new NpgsqlCommand("SELECT version FROM rr_schema", conn, tx))
        {
            var v = cmd.ExecuteScalar();
            version = v is null ? 0 : Convert.ToInt32(v, CultureInfo.InvariantCulture);
        }
        if (version > SchemaVersion)
            throw new BackendStoreException(location, $"The database {location} was written by a newer server (schema {version}, this build knows {SchemaVersion}). It has been left untouched.", null);
        if (version < 1)
        {
            Exec(conn, tx, """
                CREATE TABLE accounts(
                    player_id    text PRIMARY KEY,
                    device_id    text NOT NULL UNIQUE,
                    device_model text NOT NULL,
                    os           text NOT NULL,
                    display_name text,
                    created_ms   bigint NOT NULL);
                CREATE TABLE kv(
                    player_id text NOT NULL REFERENCES accounts(player_id),
                    scope     smallint NOT NULL,
                    key       text NOT NULL,
                    value     text NOT NULL,
                    PRIMARY KEY(player_id, scope, key));
                CREATE TABLE balances(
                    player_id text NOT NULL REFERENCES accounts(player_id),
                    code      text NOT NULL,
                    amount    integer NOT NULL CHECK(amount >= 0),
                    PRIMARY KEY(player_id, code));
                CREATE TABLE events(
                    id        bigserial PRIMARY KEY,
                    player_id text NOT NULL,
                    name      text NOT NULL,
                    body      text NOT NULL,
                    time_ms   bigint NOT NULL);
                CREATE TABLE sessions(
                    ticket_hash text PRIMARY KEY,
                    player_id   text NOT NULL REFERENCES accounts(player_id),
                    created_ms  bigint NOT NULL,
                    expires_ms  bigint NOT NULL);
                CREATE INDEX sessions_player ON sessions(player_id);
                CREATE TABLE request_answers(
                    player_id  text NOT NULL REFERENCES accounts(player_id),
                    request_id text NOT NULL,
                    answer     text NOT NULL,
                    time_ms    bigint NOT NULL,
                    PRIMARY KEY(player_id, request_id));
                """);
        }
        if (version < 2)
        {
            // per player and install, the highest action number handled: a re-send of any age is applied once
            Exec(conn, tx, """
                CREATE TABLE applied_actions(
                    player_id  text NOT NULL REFERENCES accounts(player_id),
                    install_id text NOT NULL,
                    sequence   bigint NOT NULL,
                    day        bigint NOT NULL,
                    PRIMARY KEY(player_id, install_id));
                """);
        }
        if (version < 3)
        {
            // A device id is all it takes to sign in as its player: only its SHA-256 is kept, in a table of its own
            // (found by device, not by player), and existing players keep their accounts. Every table of a
            // player's data is keyed by the player first. Recorded answers carry their size, so a player's are
            // bounded in bytes as in number; the housekeeping finds old answers and events by time.
            Exec(conn, tx, """
                CREATE TABLE devices(
                    device_hash text PRIMARY KEY,
                    player_id   text NOT NULL REFERENCES accounts(player_id));
                INSERT INTO devices(device_hash, player_id)
                    SELECT encode(sha256(convert_to(device_id, 'UTF8')), 'hex'), player_id FROM accounts;
                ALTER TABLE accounts DROP COLUMN device_id;
                ALTER TABLE events DROP CONSTRAINT events_pkey;
                ALTER TABLE events ADD PRIMARY KEY(player_id, id);
                CREATE INDEX events_time ON events(time_ms);
                ALTER TABLE request_answers ADD COLUMN bytes integer NOT NULL DEFAULT 0;
                UPDATE request_answers SET bytes = octet_length(answer);
                CREATE INDEX request_answers_time ON request_answers(time_ms);
                CREATE TABLE rate_windows(
                    key        text NOT NULL,
                    window_ms  bigint NOT NULL,
                    count      integer NOT NULL,
                    PRIMARY KEY(key, window_ms));
                """);
        }
        if (version < 4)
        {
            // the answer of each install's last action, for the one re-send an install can make
            Exec(conn, tx, "ALTER TABLE applied_actions ADD COLUMN answer text");
        }
        // later schema steps go here: if (version < 5) { ... }
        if (version != SchemaVersion)
        {
            Exec(conn, tx, "DELETE FROM rr_schema");
            Exec(conn, tx, $"INSERT INTO rr_schema(version) VALUES({SchemaVersion})");
        }
        tx.Commit();
    }

    private static void Exec(NpgsqlConnection conn, NpgsqlTransaction tx, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, conn, tx);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Opens up to <paramref name="connections"/> pooled connections at once and hands them back to the pool, so
    /// the first requests after a start find them ready instead of all paying for a new connection together.
    /// </summary>
    public void WarmUp(int connections)
    {
        var open = new List<NpgsqlConnection>();
        try
        {
            for (int i = 0; i < connections; i++)
            {
                var conn = _source.OpenConnection();
                open.Add(conn);
                using var cmd = new NpgsqlCommand("SELECT 1", conn);
                cmd.ExecuteScalar();
            }
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            // fewer ready connections only make the first requests slower; the pool opens more when asked
        }
        finally
        {
            foreach (var c in open) c.Dispose();
        }
    }

    /// <summary>PostgreSQL's max_connections, its connections kept for superusers, and how many are open now; null when it cannot say.</summary>
    /// <remarks>
    /// <c>Pooled</c>: PostgreSQL listens on another port than the one this store connects to, so a pooler
    /// (PgBouncer) is in between and PostgreSQL's own connections are the pooler's.
    /// </remarks>
    public (int MaxConnections, int Reserved, int InUse, bool Pooled)? ConnectionBudget()
    {
        try
        {
            using var conn = _source.OpenConnection();
            using var cmd = new NpgsqlCommand("SELECT current_setting('max_connections')::int, current_setting('superuser_reserved_connections')::int, (SELECT count(*)::int FROM pg_stat_activity WHERE backend_type = 'client backend'), coalesce(inet_server_port(), 0)", conn);
            using var r = cmd.ExecuteReader();
            return r.Read() ? (r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3) != 0 && r.GetInt32(3) != conn.Port) : null;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            return null;
        }
    }

    /// <summary>Whether the database answers (the health check).</summary>
    public bool Ping()
    {
        try
        {
            using var conn = _source.OpenConnection();
            using var cmd = new NpgsqlCommand("SELECT 1", conn);
            return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 1;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            return false;
        }
    }

    private static bool Transient(PostgresException e) =>
        e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation;

    public T InTransaction<T>(Func<IBackendTransaction, T> work)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                using var conn = _source.OpenConnection();
                var t = new Transaction(conn, Limits);
                try
                {
                    var result = work(t);
                    t.Commit();
                    return result;
                }
                catch
                {
                    t.Rollback();
                    throw;
                }
            }
            catch (PostgresException e) when (Transient(e) && attempt < Attempts)
            {
                Thread.Sleep(Random.Shared.Next(1, 5 * attempt));
            }
            catch (NpgsqlException e)
            {
                throw new BackendStoreException(Location, $"The database {Location} failed: {e.Message.TrimEnd('.')}.", e);
            }
            catch (InvalidOperationException e) when (e.InnerException is NpgsqlException || e.Source == "Npgsql")
            {
                throw new BackendStoreException(Location, $"The database {Location} failed: {e.Message.TrimEnd('.')}.", e);
            }
        }
    }

    public void Dispose() => _source.Dispose();

    /// <summary>
    /// One request's transaction. Writes are held and sent together, in order, with the next read or with the
    /// commit, in one round trip: a read always sees every earlier write, and a request costs one trip per read
    /// plus one. The transaction's BEGIN goes with the first statement and its COMMIT with the last writes.
    /// </summary>
    private sealed class Transaction(NpgsqlConnection conn, PostgresStoreLimits limits) : IBackendTransaction
    {
        private readonly List<NpgsqlBatchCommand> _writes = new();
        private bool _begun, _ended;

        /// <summary>A read, sent together with the held writes (and the BEGIN when it is the first statement).</summary>
        private sealed class Query(NpgsqlBatch batch) : IDisposable
        {
            public NpgsqlDataReader ExecuteReader()
            {
                var r = batch.ExecuteReader();
                // past the writes sent before it: they answer no rows
                while (r.FieldCount == 0 && r.NextResult()) { }
                return r;
            }

            public object? ExecuteScalar()
            {
                using var r = ExecuteReader();
                return r.Read() && !r.IsDBNull(0) ? r.GetValue(0) : null;
            }

            public void Dispose() => batch.Dispose();
        }

        private Query Command(string sql, params object?[] args)
        {
            var read = new NpgsqlBatchCommand(sql);
            foreach (var a in args) read.Parameters.Add(new NpgsqlParameter { Value = a ?? DBNull.Value });
            var batch = TakeWrites();
            batch.BatchCommands.Add(read);
            return new Query(batch);
        }

        /// <summary>A batch of the held writes, after the BEGIN when nothing was sent yet.</summary>
        private NpgsqlBatch TakeWrites()
        {
            var batch = new NpgsqlBatch(conn);
            if (!_begun)
            {
                batch.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN ISOLATION LEVEL READ COMMITTED"));
                _begun = true;
            }
            foreach (var w in _writes) batch.BatchCommands.Add(w);
            _writes.Clear();
            if (_savepoint >= 0) _savepoint = int.MaxValue; // sent: undone by ROLLBACK TO from now on
            return batch;
        }

        /// <summary>Sends the held writes and the COMMIT in one trip (nothing when nothing was read or written).</summary>
        public void Commit()
        {
            if (!_begun && _writes.Count == 0) { _ended = true; return; }
            using var batch = TakeWrites();
            batch.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
            batch.ExecuteNonQuery();
            _ended = true;
        }

        /// <summary>Ends a transaction that failed, so its connection goes back to the pool clean.</summary>
        public void Rollback()
        {
            if (!_begun || _ended) return;
            _ended = true;
            try
            {
                using var cmd = new NpgsqlCommand("ROLLBACK", conn);
                cmd.ExecuteNonQuery();
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
            {
                // a broken connection is dropped by the pool
            }
        }

        private void Write(string sql, params object?[] args)
        {
            var cmd = new NpgsqlBatchCommand(sql);
            foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = a ?? DBNull.Value });
            _writes.Add(cmd);
        }


        private const string AccountColumns = "a.player_id, a.device_model, a.os, a.display_name, a.created_ms";

        /// <summary>An account as read here: its device is known by hash only (<see cref="StoredAccount.DeviceId"/> is the hash).</summary>
        private static StoredAccount ReadAccount(NpgsqlDataReader r, string deviceHash) => new()
        {
            PlayerId = r.GetString(0),
            DeviceId = deviceHash,
            DeviceModel = r.GetString(1),
            OperatingSystem = r.GetString(2),
            DisplayName = r.IsDBNull(3) ? null : r.GetString(3),
            CreatedMs = r.GetInt64(4),
        };

        public StoredAccount? FindAccountByDevice(string deviceId)
        {
            var hash = HashDevice(deviceId);
            using var cmd = Command($"SELECT {AccountColumns} FROM devices d JOIN accounts a ON a.player_id = d.player_id WHERE d.device_hash = $1", hash);
            using var r = cmd.ExecuteReader();
            return r.Read() ? ReadAccount(r, hash) : null;
        }

        public StoredAccount? FindAccount(string playerId)
        {
            using var cmd = Command($"SELECT {AccountColumns} FROM accounts a WHERE a.player_id = $1", playerId);
            using var r = cmd.ExecuteReader();
            return r.Read() ? ReadAccount(r, "") : null;
        }

        public void CreateAccount(StoredAccount a)
        {
            Write("INSERT INTO accounts(player_id, device_model, os, display_name, created_ms) VALUES($1, $2, $3, $4, $5)",
                a.PlayerId, a.DeviceModel, a.OperatingSystem, a.DisplayName, a.CreatedMs);
            // two first sign-ins of one device race here; the loser's error names the hash, never the device id
            Write("INSERT INTO devices(device_hash, player_id) VALUES($1, $2)", HashDevice(a.DeviceId), a.PlayerId);
        }

        public void SetDisplayName(string playerId, string displayName)
        {
            Write("UPDATE accounts SET display_name = $1 WHERE player_id = $2", displayName, playerId);
        }

        public string? GetValue(DataScope scope, string playerId, string key)
        {
            if (scope == DataScope.Internal && _internal is { } notes && notes.player == playerId)
                return notes.values.TryGetValue(key, out var known) ? known : null;
            using var cmd = Command("SELECT value FROM kv WHERE player_id = $1 AND scope = $2 AND key = $3", playerId, (short)scope, key);
            return cmd.ExecuteScalar() as string;
        }

        public Dictionary<string, string> GetValues(DataScope scope, string playerId, IReadOnlyCollection<string>? keys)
        {
            var result = new Dictionary<string, string>();
            using var cmd = keys is null
                ? Command("SELECT key, value FROM kv WHERE player_id = $1 AND scope = $2 ORDER BY key", playerId, (short)scope)
                : Command("SELECT key, value FROM kv WHERE player_id = $1 AND scope = $2 AND key = ANY($3)", playerId, (short)scope, keys.ToArray());
            using var r = cmd.ExecuteReader();
            while (r.Read()) result[r.GetString(0)] = r.GetString(1);
            if (keys is null) return result;
            // in the order asked, as the embedded store answers
            var ordered = new Dictionary<string, string>();
            foreach (var k in keys)
                if (result.TryGetValue(k, out var v)) ordered[k] = v;
            return ordered;
        }

        public void SetValue(DataScope scope, string playerId, string key, string value)
        {
            if (scope == DataScope.Internal && _internal is { } notes && notes.player == playerId) notes.values[key] = value;
            Write("INSERT INTO kv(player_id, scope, key, value) VALUES($1, $2, $3, $4) ON CONFLICT(player_id, scope, key) DO UPDATE SET value = excluded.value", playerId, (short)scope, key, value);
        }

        public void RemoveValue(DataScope scope, string playerId, string key)
        {
            if (scope == DataScope.Internal && _internal is { } notes && notes.player == playerId) notes.values.Remove(key);
            Write("DELETE FROM kv WHERE player_id = $1 AND scope = $2 AND key = $3", playerId, (short)scope, key);
        }

        public DataUsage MeasureData(string playerId, DataScope scope, IReadOnlyCollection<string> except)
        {
            // counted in the database: one trip, and no value travels. The answers kept for the player's re-sent
            // writes count against the same quota as its data.
            using var cmd = Command("""
                SELECT count(*), coalesce(sum(octet_length(convert_to(key, 'UTF8')) + octet_length(convert_to(value, 'UTF8'))), 0)
                    + (SELECT coalesce(sum(bytes), 0) FROM request_answers WHERE player_id = $1)
                FROM kv WHERE player_id = $1 AND scope IN ($2, $3) AND NOT (scope = $4 AND key = ANY($5))
                """, playerId, (short)DataScope.Player, (short)DataScope.Publisher, (short)scope, except.ToArray());
            using var r = cmd.ExecuteReader();
            r.Read();
            return new DataUsage(checked((int)r.GetInt64(0)), Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture));
        }

        public int GetBalance(string playerId, string code)
        {
            using var cmd = Command("SELECT amount FROM balances WHERE player_id = $1 AND code = $2", playerId, code);
            var v = cmd.ExecuteScalar();
            return v is null ? 0 : Convert.ToInt32(v, CultureInfo.InvariantCulture);
        }

        public void SetBalance(string playerId, string code, int amount)
        {
            Write("INSERT INTO balances(player_id, code, amount) VALUES($1, $2, $3) ON CONFLICT(player_id, code) DO UPDATE SET amount = excluded.amount", playerId, code, amount);
        }

        public void AppendEvent(string playerId, string name, string body, long timeMs)
        {
            Write("INSERT INTO events(player_id, name, body, time_ms) VALUES($1, $2, $3, $4)", playerId, name, body, timeMs);
            // a player keeps its latest events only (the housekeeping also forgets them after their retention)
            Write("""
                DELETE FROM events WHERE player_id = $1 AND id <= (
                    SELECT id FROM events WHERE player_id = $1 ORDER BY id DESC OFFSET $2 LIMIT 1)
                """, playerId, limits.EventsPerPlayer);
        }

        private int _savepoint = -1;

        public void Savepoint()
        {
            // sent with the next writes, like them
            _savepoint = _writes.Count;
            _internalAtSavepoint = _internal is { } notes ? new Dictionary<string, string>(notes.values, StringComparer.Ordinal) : null;
            Write("SAVEPOINT rr_request");
        }

        public void RollbackToSavepoint()
        {
            if (_savepoint < 0) throw new InvalidOperationException("No savepoint was set in this transaction.");
            // while the mark has not been sent, what follows it is simply never sent
            if (_savepoint < _writes.Count && _writes[_savepoint].CommandText == "SAVEPOINT rr_request")
                _writes.RemoveRange(_savepoint, _writes.Count - _savepoint);
            else
                Write("ROLLBACK TO SAVEPOINT rr_request");
            _savepoint = -1;
            // the notes read with the session go back with the writes
            if (_internal is { } notes && _internalAtSavepoint is { } before) _internal = (notes.player, before);
        }

        private Dictionary<string, string>? _internalAtSavepoint;

        private string? _locked;

        public void LockPlayer(string playerId)
        {
            if (_locked == playerId) return;
            using var cmd = Command("SELECT 1 FROM accounts WHERE player_id = $1 FOR NO KEY UPDATE", playerId);
            cmd.ExecuteScalar();
            _locked = playerId;
        }

        private string? _expectedRequestId;
        /// <summary>The recorded answer read with the session: (player, request id, answer or null).</summary>
        private (string player, string requestId, string? answer)? _answerRead;
        /// <summary>The player's own notes of the service (scope Internal), read with the session and kept up to date by this transaction's writes.</summary>
        private (string player, Dictionary<string, string> values)? _internal;

        public void ExpectAnswer(string requestId) => _expectedRequestId = requestId;

        public StoredSession? FindSession(string ticketHash)
        {
            // a session is looked up to run a request of its player: the player's row is locked in the same trip.
            // What the request reads next must be read by later statements, whose snapshots are taken once the
            // lock is held (this one's was taken before it waited): the service's own notes of the player, which
            // every request reads, and the recorded answer of the request id it comes with. All in one trip.
            using var batch = TakeWrites();
            var session = new NpgsqlBatchCommand("""
                SELECT s.ticket_hash, s.player_id, s.created_ms, s.expires_ms FROM sessions s
                JOIN accounts a ON a.player_id = s.player_id WHERE s.ticket_hash = $1 FOR NO KEY UPDATE OF a
                """);
            session.Parameters.Add(new NpgsqlParameter { Value = ticketHash });
            batch.BatchCommands.Add(session);
            var notes = new NpgsqlBatchCommand("SELECT k.key, k.value FROM sessions s JOIN kv k ON k.player_id = s.player_id WHERE s.ticket_hash = $1 AND k.scope = $2");
            notes.Parameters.Add(new NpgsqlParameter { Value = ticketHash });
            notes.Parameters.Add(new NpgsqlParameter { Value = (short)DataScope.Internal });
            batch.BatchCommands.Add(notes);
            var expected = _expectedRequestId;
            if (expected is not null)
            {
                var answer = new NpgsqlBatchCommand("SELECT r.answer FROM sessions s JOIN request_answers r ON r.player_id = s.player_id WHERE s.ticket_hash = $1 AND r.request_id = $2");
                answer.Parameters.Add(new NpgsqlParameter { Value = ticketHash });
                answer.Parameters.Add(new NpgsqlParameter { Value = expected });
                batch.BatchCommands.Add(answer);
            }
            using var r = batch.ExecuteReader();
            while (r.FieldCount == 0 && r.NextResult()) { }
            if (!r.Read()) return null;
            var found = new StoredSession { TicketHash = r.GetString(0), PlayerId = r.GetString(1), CreatedMs = r.GetInt64(2), ExpiresMs = r.GetInt64(3) };
            _locked = found.PlayerId;
            r.NextResult();
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            while (r.Read()) values[r.GetString(0)] = r.GetString(1);
            _internal = (found.PlayerId, values);
            if (expected is not null)
            {
                r.NextResult();
                _answerRead = (found.PlayerId, expected, r.Read() ? r.GetString(0) : null);
            }
            return found;
        }

        public void ReplaceSessions(StoredSession s)
        {
            // two sign-ins of one device at once: the second waits, then ends the first one's session
            LockPlayer(s.PlayerId);
            Write("DELETE FROM sessions WHERE player_id = $1", s.PlayerId);
            Write("INSERT INTO sessions(ticket_hash, player_id, created_ms, expires_ms) VALUES($1, $2, $3, $4)", s.TicketHash, s.PlayerId, s.CreatedMs, s.ExpiresMs);
        }

        public void ExtendSession(string ticketHash, long expiresMs)
        {
            Write("UPDATE sessions SET expires_ms = $1 WHERE ticket_hash = $2", expiresMs, ticketHash);
        }

        public string? FindAnswer(string playerId, string requestId)
        {
            if (_answerRead is { } read && read.player == playerId && read.requestId == requestId) return read.answer;
            using var cmd = Command("SELECT answer FROM request_answers WHERE player_id = $1 AND request_id = $2", playerId, requestId);
            return cmd.ExecuteScalar() as string;
        }

        public void RecordAnswer(string playerId, string requestId, string answer, long timeMs)
        {
            // the new answer and, in the same trip, the player's oldest ones past the count or the bytes a player
            // keeps (the new one always stays: the delete does not see it). An action whose answer went is still
            // known by its number (applied_actions).
            Write("""
                WITH kept AS (
                    INSERT INTO request_answers(player_id, request_id, answer, time_ms, bytes) VALUES($1, $2, $3, $4, $5)
                    ON CONFLICT(player_id, request_id) DO NOTHING RETURNING bytes)
                DELETE FROM request_answers r USING (
                    SELECT request_id FROM (
                        SELECT request_id,
                               row_number() OVER newest AS n,
                               sum(bytes) OVER newest + coalesce((SELECT bytes FROM kept), 0) AS total
                        FROM request_answers WHERE player_id = $1
                        WINDOW newest AS (ORDER BY time_ms DESC, request_id DESC)) o
                    WHERE o.n >= $6 OR o.total > $7) old
                WHERE r.player_id = $1 AND r.request_id = old.request_id
                """, playerId, requestId, answer, timeMs, System.Text.Encoding.UTF8.GetByteCount(answer),
                (long)limits.AnswersPerPlayer, (long)limits.AnswerBytesPerPlayer);
        }

        public void PruneAnswers(string playerId, long beforeMs)
        {
            // nothing at sign-in: every player's old answers are pruned on a schedule (PruneOld), and a player's
            // answers are bounded as they are recorded
        }

        public AppliedAction? FindAppliedAction(string playerId, string installId)
        {
            using var cmd = Command("SELECT sequence, day, answer FROM applied_actions WHERE player_id = $1 AND install_id = $2", playerId, installId);
            using var r = cmd.ExecuteReader();
            return r.Read() ? new AppliedAction(r.GetInt64(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2)) : null;
        }

        public int CountInstalls(string playerId)
        {
            using var cmd = Command("SELECT count(*)::int FROM applied_actions WHERE player_id = $1", playerId);
            return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }

        public void SetAppliedAction(string playerId, string installId, AppliedAction action)
        {
            Write("INSERT INTO applied_actions(player_id, install_id, sequence, day, answer) VALUES($1, $2, $3, $4, $5) " +
                "ON CONFLICT(player_id, install_id) DO UPDATE SET sequence = excluded.sequence, day = excluded.day, answer = excluded.answer",
                playerId, installId, action.Sequence, action.Day, action.Answer);
        }
    }
}

/// <summary>What a player keeps beside its data in the server's store; the housekeeping forgets the rest by age.</summary>
public sealed record PostgresStoreLimits
{
    /// <summary>Recorded answers of writes kept per player (the newest).</summary>
    public int AnswersPerPlayer { get; init; } = 64;
    /// <summary>The UTF-8 bytes those answers may take per player; they count against the player's data quota too.</summary>
    public int AnswerBytesPerPlayer { get; init; } = 64 * 1024;
    /// <summary>Events kept per player (the newest).</summary>
    public int EventsPerPlayer { get; init; } = 256;
}
