using System.Data;
using System.Globalization;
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
    public const int SchemaVersion = 2;
    private const int Attempts = 6;
    private const long MigrationLockKey = 0x5252_4241_434B; // any fixed number shared by every instance

    private readonly NpgsqlDataSource _source;

    private PostgresBackendStore(NpgsqlDataSource source, string location)
    {
        _source = source;
        Location = location;
    }

    public string Location { get; }

    /// <summary>Opens the database of <paramref name="connectionString"/> and brings its schema to this build's version.</summary>
    public static PostgresBackendStore Open(string connectionString)
    {
        NpgsqlConnectionStringBuilder csb;
        try { csb = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (ArgumentException e) { throw new BackendStoreException("PostgreSQL", $"The PostgreSQL connection string cannot be read ({e.Message}).", e); }
        // statements a request runs again and again are prepared once per connection
        if (csb.MaxAutoPrepare == 0) csb.MaxAutoPrepare = 64;
        if (csb.AutoPrepareMinUsages == 5) csb.AutoPrepareMinUsages = 2;
        // PostgreSQL allows 100 connections by default and several instances may share it
        if (!connectionString.Contains("pool size", StringComparison.OrdinalIgnoreCase)) csb.MaxPoolSize = 48;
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
        return new PostgresBackendStore(source, location);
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
        // later schema steps go here: if (version < 3) { ... }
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
                using var tx = conn.BeginTransaction(IsolationLevel.ReadCommitted);
                var t = new Transaction(conn, tx);
                var result = work(t);
                t.Flush();
                tx.Commit();
                return result;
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
    /// One request's transaction. Writes are held and sent together, in order, in one round trip just before the
    /// next read or the commit, so a read always sees every earlier write and a request's writes cost one trip.
    /// </summary>
    private sealed class Transaction(NpgsqlConnection conn, NpgsqlTransaction tx) : IBackendTransaction
    {
        private readonly List<NpgsqlBatchCommand> _writes = new();

        private NpgsqlCommand Command(string sql, params object?[] args)
        {
            Flush();
            var cmd = new NpgsqlCommand(sql, conn, tx);
            foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = a ?? DBNull.Value });
            return cmd;
        }

        private void Write(string sql, params object?[] args)
        {
            var cmd = new NpgsqlBatchCommand(sql);
            foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = a ?? DBNull.Value });
            _writes.Add(cmd);
        }

        /// <summary>Sends the held writes.</summary>
        public void Flush()
        {
            if (_writes.Count == 0) return;
            using var batch = new NpgsqlBatch(conn, tx);
            foreach (var w in _writes) batch.BatchCommands.Add(w);
            _writes.Clear();
            if (_savepoint >= 0) _savepoint = int.MaxValue; // sent: undone by ROLLBACK TO from now on
            batch.ExecuteNonQuery();
        }

        private const string AccountColumns = "player_id, device_id, device_model, os, display_name, created_ms";

        private static StoredAccount ReadAccount(NpgsqlDataReader r) => new()
        {
            PlayerId = r.GetString(0),
            DeviceId = r.GetString(1),
            DeviceModel = r.GetString(2),
            OperatingSystem = r.GetString(3),
            DisplayName = r.IsDBNull(4) ? null : r.GetString(4),
            CreatedMs = r.GetInt64(5),
        };

        public StoredAccount? FindAccountByDevice(string deviceId)
        {
            using var cmd = Command($"SELECT {AccountColumns} FROM accounts WHERE device_id = $1", deviceId);
            using var r = cmd.ExecuteReader();
            return r.Read() ? ReadAccount(r) : null;
        }

        public StoredAccount? FindAccount(string playerId)
        {
            using var cmd = Command($"SELECT {AccountColumns} FROM accounts WHERE player_id = $1", playerId);
            using var r = cmd.ExecuteReader();
            return r.Read() ? ReadAccount(r) : null;
        }

        public void CreateAccount(StoredAccount a)
        {
            Write($"INSERT INTO accounts({AccountColumns}) VALUES($1, $2, $3, $4, $5, $6)", a.PlayerId, a.DeviceId, a.DeviceModel, a.OperatingSystem, a.DisplayName, a.CreatedMs);
        }

        public void SetDisplayName(string playerId, string displayName)
        {
            Write("UPDATE accounts SET display_name = $1 WHERE player_id = $2", displayName, playerId);
        }

        public string? GetValue(DataScope scope, string playerId, string key)
        {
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
            Write("INSERT INTO kv(player_id, scope, key, value) VALUES($1, $2, $3, $4) ON CONFLICT(player_id, scope, key) DO UPDATE SET value = excluded.value", playerId, (short)scope, key, value);
        }

        public void RemoveValue(DataScope scope, string playerId, string key)
        {
            Write("DELETE FROM kv WHERE player_id = $1 AND scope = $2 AND key = $3", playerId, (short)scope, key);
        }

        public DataUsage MeasureData(string playerId, DataScope scope, IReadOnlyCollection<string> except)
        {
            // counted in the database: one trip, and no value travels
            using var cmd = Command("""
                SELECT count(*), coalesce(sum(octet_length(convert_to(key, 'UTF8')) + octet_length(convert_to(value, 'UTF8'))), 0)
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
        }

        private int _savepoint = -1;

        public void Savepoint()
        {
            // sent with the next writes, like them
            _savepoint = _writes.Count;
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
        }

        private string? _locked;

        public void LockPlayer(string playerId)
        {
            if (_locked == playerId) return;
            using var cmd = Command("SELECT 1 FROM accounts WHERE player_id = $1 FOR NO KEY UPDATE", playerId);
            cmd.ExecuteScalar();
            _locked = playerId;
        }

        public StoredSession? FindSession(string ticketHash)
        {
            // a session is looked up to run a request of its player: the player's row is locked in the same trip.
            // What the request reads next (a recorded answer above all) must be read by a later statement: this
            // one's snapshot was taken before it waited for the lock.
            using var cmd = Command("""
                SELECT s.ticket_hash, s.player_id, s.created_ms, s.expires_ms FROM sessions s
                JOIN accounts a ON a.player_id = s.player_id WHERE s.ticket_hash = $1 FOR NO KEY UPDATE OF a
                """, ticketHash);
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return null;
            var found = new StoredSession { TicketHash = r.GetString(0), PlayerId = r.GetString(1), CreatedMs = r.GetInt64(2), ExpiresMs = r.GetInt64(3) };
            _locked = found.PlayerId;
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
            using var cmd = Command("SELECT answer FROM request_answers WHERE player_id = $1 AND request_id = $2", playerId, requestId);
            return cmd.ExecuteScalar() as string;
        }

        public void RecordAnswer(string playerId, string requestId, string answer, long timeMs)
        {
            Write("INSERT INTO request_answers(player_id, request_id, answer, time_ms) VALUES($1, $2, $3, $4) ON CONFLICT(player_id, request_id) DO NOTHING", playerId, requestId, answer, timeMs);
        }

        public void PruneAnswers(string playerId, long beforeMs)
        {
            Write("DELETE FROM request_answers WHERE player_id = $1 AND time_ms < $2", playerId, beforeMs);
        }

        public AppliedAction? FindAppliedAction(string playerId, string installId)
        {
            using var cmd = Command("SELECT sequence, day FROM applied_actions WHERE player_id = $1 AND install_id = $2", playerId, installId);
            using var r = cmd.ExecuteReader();
            return r.Read() ? new AppliedAction(r.GetInt64(0), r.GetInt64(1)) : null;
        }

        public void SetAppliedAction(string playerId, string installId, AppliedAction action)
        {
            Write("INSERT INTO applied_actions(player_id, install_id, sequence, day) VALUES($1, $2, $3, $4) " +
                "ON CONFLICT(player_id, install_id) DO UPDATE SET sequence = excluded.sequence, day = excluded.day",
                playerId, installId, action.Sequence, action.Day);
        }
    }
}
