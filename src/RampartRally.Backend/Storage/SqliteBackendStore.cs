using Microsoft.Data.Sqlite;

namespace RampartRally.Backend;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode, fully synchronous commits, one transaction per
/// request, so every answered write is on disk before the answer leaves. The schema carries a version number
/// (user_version) and is created or migrated on open. A file that is not a readable database is reported with
/// its path and never replaced.
/// </summary>
public sealed class SqliteBackendStore : IBackendStore
{
    /// <summary>The schema version this build writes.</summary>
    public const int SchemaVersion = 5;

    /// <summary>
    /// Guards the connection and _disposed. InTransaction holds it for the whole callback, so a
    /// slow callback keeps other threads waiting.
    /// </summary>
    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private bool _disposed;

    private SqliteBackendStore(SqliteConnection connection, string location)
    {
        _connection = connection;
        Location = location;
        Serial = ReadSerial(connection);
    }

    // ---- durability: the write serial, checkpoints, the copy ------------------------------------------------

    /// <summary>The key of the write serial in the local table.</summary>
    public const string LocalSerialKey = "save_serial";

    /// <summary>
    /// How many requests have written to this save, counted in the save itself (one more with every committed
    /// transaction that changed anything). Kept outside too (the game's settings), it tells a save that came back
    /// behind what was stored, which SQLite cannot: a write-ahead log whose frames fail their checksums is cut
    /// there without an error.
    /// </summary>
    public long Serial { get; private set; }

    private static long ReadSerial(SqliteConnection conn)
    {
        try
        {
            var v = Scalar(conn, $"SELECT value FROM local WHERE key = '{LocalSerialKey}'") as string;
            return long.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
        }
        catch (SqliteException) { return 0; }
    }

    private static long TotalChanges(SqliteConnection conn, SqliteTransaction tx)
    {
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT total_changes()";
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private void BumpSerial(SqliteTransaction tx, long next)
    {
        using var cmd = _connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO local(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        cmd.Parameters.AddWithValue("$k", LocalSerialKey);
        cmd.Parameters.AddWithValue("$v", next.ToString(System.Globalization.CultureInfo.InvariantCulture));
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Moves everything the write-ahead log holds into the database file and empties the log, so the save is whole
    /// in one file. False (nothing lost) when a reader of another process kept part of the log in use.
    /// </summary>
    public bool Checkpoint()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (Location == ":memory:") return true;
            try
            {
                using var cmd = _connection.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
                using var r = cmd.ExecuteReader();
                return r.Read() && r.GetInt64(0) == 0;
            }
            catch (SqliteException e) { throw Failure(e); }
        }
    }

    /// <summary>
    /// Keeps a copy of this save at <paramref name="path"/> with SQLite's online backup, once the save passes its
    /// check: written beside the copy first, then put in its place, so the copy there is always a whole, good save.
    /// False when the save fails its check (the copy there is kept as it was).
    /// </summary>
    public bool BackUpTo(string path)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var temp = path + ".tmp";
            try
            {
                if (Scalar(_connection, "PRAGMA quick_check;")?.ToString() != "ok") return false;
                if (File.Exists(temp)) File.Delete(temp);
                using (var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = temp, Pooling = false, Mode = SqliteOpenMode.ReadWriteCreate }.ToString()))
                {
                    copy.Open();
                    _connection.BackupDatabase(copy);
                }
                File.Move(temp, path, overwrite: true);
                return true;
            }
            catch (SqliteException e)
            {
                TryDelete(temp);
                throw Failure(e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(temp);
                throw new BackendStoreException(Location, $"The copy of the save database {path} cannot be written: {e.Message}", e);
            }
        }
    }

    /// <summary>The write serial of the save file at <paramref name="path"/> (a copy), or null when it cannot be read as a good save.</summary>
    public static long? SerialOf(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
            c.Open();
            if (Scalar(c, "PRAGMA quick_check;")?.ToString() != "ok") return null;
            return ReadSerial(c);
        }
        catch (SqliteException) { return null; }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public string Location { get; }

    /// <summary>Opens (or creates) the database file at <paramref name="path"/>.</summary>
    public static SqliteBackendStore Open(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BackendStoreException(full, $"The save database {full} cannot be created: {e.Message}", e);
        }
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            Cache = SqliteCacheMode.Private,
            // the driver's own retries of a busy database stop with SQLite's (busy_timeout below), not 30 s later
            DefaultTimeout = BusyTimeoutSeconds,
        }.ToString();
        return OpenWith(cs, full, wal: true);
    }

    /// <summary>A private database in memory (tests and tools; nothing survives the process).</summary>
    public static SqliteBackendStore OpenInMemory() =>
        OpenWith(new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString(), ":memory:", wal: false);

    /// <summary>
    /// How long a request waits for a database that another process has locked before it fails (and is reported
    /// as a failed request). The requests run on the game's store worker, so the wait holds no frame.
    /// </summary>
    public const int BusyTimeoutSeconds = 2;

    private static SqliteBackendStore OpenWith(string connectionString, string location, bool wal)
    {
        var conn = new SqliteConnection(connectionString);
        try
        {
            conn.Open();
            Execute(conn, $"PRAGMA busy_timeout={BusyTimeoutSeconds * 1000};");
            // everything is checked before anything is written: switching the journal mode rewrites the file's
            // header, so a damaged or newer file must be refused first and left exactly as it was
            var check = Scalar(conn, "PRAGMA quick_check;")?.ToString();
            if (check != "ok")
                throw new BackendStoreException(location, $"The save database {location} is damaged ({check}). It has been left in place untouched; move it away or restore a backup to start again.", null) { Damaged = true };
            var version = Convert.ToInt32(Scalar(conn, "PRAGMA user_version;"), System.Globalization.CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
                throw new BackendStoreException(location, $"The save database {location} was written by a newer version of the game (schema {version}, this build knows {SchemaVersion}). It has been left untouched.", null);
            if (wal)
            {
                var mode = Scalar(conn, "PRAGMA journal_mode=WAL;")?.ToString();
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                    throw new BackendStoreException(location, $"The save database {location} cannot use write-ahead logging (journal mode is {mode}); it may be read-only.", null);
                Execute(conn, "PRAGMA synchronous=FULL;");
            }
            Execute(conn, "PRAGMA foreign_keys=ON;");
            Migrate(conn, version);
            return new SqliteBackendStore(conn, location);
        }
        catch (SqliteException e)
        {
            conn.Dispose();
            // a file that is not a database, or one whose pages are damaged, is damage; a full or failing disk is not
            throw new BackendStoreException(location, $"The save database {location} cannot be read ({e.Message.TrimEnd('.')}). It has been left in place untouched; move it away or restore a backup to start again.", e)
            {
                Damaged = e.SqliteErrorCode is SQLITE_CORRUPT or SQLITE_NOTADB,
            };
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    private static void Migrate(SqliteConnection conn, int version)
    {
        if (version == SchemaVersion) return;
        using var tx = conn.BeginTransaction();
        if (version < 1)
        {
            Execute(conn, """
                CREATE TABLE accounts(
                    player_id    TEXT PRIMARY KEY,
                    device_id    TEXT NOT NULL UNIQUE,
                    device_model TEXT NOT NULL,
                    os           TEXT NOT NULL,
                    display_name TEXT,
                    created_ms   INTEGER NOT NULL);
                CREATE TABLE kv(
                    player_id TEXT NOT NULL REFERENCES accounts(player_id),
                    scope     INTEGER NOT NULL,
                    key       TEXT NOT NULL,
                    value     TEXT NOT NULL,
                    PRIMARY KEY(player_id, scope, key)) WITHOUT ROWID;
                CREATE TABLE balances(
                    player_id TEXT NOT NULL REFERENCES accounts(player_id),
                    code      TEXT NOT NULL,
                    amount    INTEGER NOT NULL CHECK(amount >= 0),
                    PRIMARY KEY(player_id, code)) WITHOUT ROWID;
                CREATE TABLE events(
                    id        INTEGER PRIMARY KEY,
                    player_id TEXT NOT NULL,
                    name      TEXT NOT NULL,
                    body      TEXT NOT NULL,
                    time_ms   INTEGER NOT NULL);
                """, tx);
        }
        if (version < 2)
        {
            Execute(conn, """
                CREATE TABLE sessions(
                    ticket_hash TEXT PRIMARY KEY,
                    player_id   TEXT NOT NULL REFERENCES accounts(player_id),
                    created_ms  INTEGER NOT NULL,
                    expires_ms  INTEGER NOT NULL);
                CREATE INDEX sessions_player ON sessions(player_id);
                CREATE TABLE request_answers(
                    player_id  TEXT NOT NULL REFERENCES accounts(player_id),
                    request_id TEXT NOT NULL,
                    answer     TEXT NOT NULL,
                    time_ms    INTEGER NOT NULL,
                    PRIMARY KEY(player_id, request_id)) WITHOUT ROWID;
                """, tx);
        }
        if (version < 3)
        {
            // this install's own notes, never part of any player's record (the device identifier's second copy)
            Execute(conn, "CREATE TABLE local(key TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;", tx);
            // a save from before: when it holds exactly one player, that is this install's player
            Execute(conn, $"""
                INSERT INTO local(key, value)
                SELECT '{LocalDeviceIdKey}', device_id FROM accounts WHERE (SELECT COUNT(*) FROM accounts) = 1;
                """, tx);
        }
        if (version < 4)
        {
            // per player and install, the highest action number handled: a re-send of any age is applied once
            Execute(conn, """
                CREATE TABLE applied_actions(
                    player_id  TEXT NOT NULL REFERENCES accounts(player_id),
                    install_id TEXT NOT NULL,
                    sequence   INTEGER NOT NULL,
                    day        INTEGER NOT NULL,
                    PRIMARY KEY(player_id, install_id)) WITHOUT ROWID;
                """, tx);
        }
        if (version < 5)
        {
            // the answer of each install's last action, for the one re-send an install can make
            Execute(conn, "ALTER TABLE applied_actions ADD COLUMN answer TEXT;", tx);
        }
        // later schema steps go here: if (version < 6) { ... }
        Execute(conn, $"PRAGMA user_version={SchemaVersion};", tx);
        tx.Commit();
    }

    /// <summary>The key of this install's device identifier in the local table.</summary>
    public const string LocalDeviceIdKey = "device_id";

    /// <summary>A value of this install's local table (not any player's record), or null.</summary>
    public string? GetLocal(string key)
    {
        lock (_gate)
        {
            // Tested inside the lock, so Dispose cannot close the connection between the test and
            // its use.
            ObjectDisposedException.ThrowIf(_disposed, this);
            try
            {
                // The command carries no transaction, so do not call this from an InTransaction
                // callback: the lock lets the same thread back in, but the library refuses such a
                // command while a transaction is pending.
                using var cmd = _connection.CreateCommand();
                cmd.CommandText = "SELECT value FROM local WHERE key = $k";
                cmd.Parameters.AddWithValue("$k", key);
                return cmd.ExecuteScalar() as string;
            }
            catch (SqliteException e) { throw Failure(e); }
        }
    }

    /// <summary>Sets a value of the local table, committed before it returns.</summary>
    public void SetLocal(string key, string value)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try
            {
                using var cmd = _connection.CreateCommand();
                // Inserts the key or overwrites its value in one statement, which SQLite commits
                // by itself when no transaction is open. As with GetLocal, call it outside
                // InTransaction.
                cmd.CommandText = "INSERT INTO local(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
                cmd.Parameters.AddWithValue("$k", key);
                cmd.Parameters.AddWithValue("$v", value);
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException e) { throw Failure(e); }
        }
    }

    /// <summary>
    /// Hears a stored value that could not be read as what it should be (its key, what it held, what is used
    /// instead for this run). Nothing is rewritten: the value stays for whoever can mend it.
    /// </summary>
    public Action<string>? BadValue { get; set; }

    public T InTransaction<T>(Func<IBackendTransaction, T> work)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            SqliteTransaction tx;
            try { tx = _connection.BeginTransaction(); }
            catch (SqliteException e) { throw Failure(e); }
            using (tx)
            {
                T result;
                long written = 0;
                try
                {
                    var before = TotalChanges(_connection, tx);
                    result = work(new Transaction(_connection, tx, this));
                    // a request that changed the save counts one more write, in the same transaction
                    if (TotalChanges(_connection, tx) != before)
                    {
                        written = Serial + 1;
                        BumpSerial(tx, written);
                    }
                }
                catch (SqliteException e)
                {
                    SafeRollback(tx);
                    throw Failure(e);
                }
                catch
                {
                    SafeRollback(tx);
                    throw;
                }
                try { tx.Commit(); }
                catch (SqliteException e) { SafeRollback(tx); throw Failure(e); }
                CannotWrite = null;
                if (written > 0) Serial = written;
                return result;
            }
        }
    }

    private static void SafeRollback(SqliteTransaction tx)
    {
        // SQLite may already have rolled back by itself after some errors, and a second rollback
        // then throws. Swallowing that lets the first error reach the caller.
        try { tx.Rollback(); } catch (SqliteException) { } catch (InvalidOperationException) { }
    }

    private BackendStoreException Failure(SqliteException e)
    {
        // a full disk, a read-only file or a failing disk: nothing can be saved until that changes (a lock is not
        // one of these: the next request may find it gone)
        if (e.SqliteErrorCode is SQLITE_FULL or SQLITE_IOERR or SQLITE_READONLY) CannotWrite = e.Message.TrimEnd('.');
        return new(Location, $"The save database {Location} failed: {e.Message.TrimEnd('.')}.", e);
    }

    private const int SQLITE_READONLY = 8, SQLITE_IOERR = 10, SQLITE_CORRUPT = 11, SQLITE_FULL = 13, SQLITE_NOTADB = 26;

    private volatile string? _cannotWrite;

    /// <summary>
    /// Why the last request could not write the save (a full disk, a read-only file, a disk error), or null once a
    /// request has been committed again. Read by the game after each request to tell the player.
    /// </summary>
    public string? CannotWrite
    {
        get => _cannotWrite;
        private set => _cannotWrite = value;
    }

    public void Dispose()
    {
        // Waits for a transaction running on another thread to finish before closing; a second
        // call does nothing.
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _connection.Dispose();
        }
    }

    private static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static void Execute(SqliteConnection conn, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private sealed class Transaction(SqliteConnection conn, SqliteTransaction tx, SqliteBackendStore store) : IBackendTransaction
    {
        private SqliteCommand Command(string sql, params (string name, object? value)[] args)
        {
            var cmd = conn.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
            return cmd;
        }

        private static StoredAccount ReadAccount(SqliteDataReader r) => new()
        {
            PlayerId = r.GetString(0),
            DeviceId = r.GetString(1),
            DeviceModel = r.GetString(2),
            OperatingSystem = r.GetString(3),
            DisplayName = r.IsDBNull(4) ? null : r.GetString(4),
            CreatedMs = r.GetInt64(5),
        };

        private const string AccountColumns = "player_id, device_id, device_model, os, display_name, created_ms";

        public StoredAccount? FindAccountByDevice(string deviceId)
        {
            using var cmd = Command($"SELECT {AccountColumns} FROM accounts WHERE device_id = $d", ("$d", deviceId));
            using var r = cmd.ExecuteReader();
            return r.Read() ? ReadAccount(r) : null;
        }

        public StoredAccount? FindAccount(string playerId)
        {
            using var cmd = Command($"SELECT {AccountColumns} FROM accounts WHERE player_id = $p", ("$p", playerId));
            using var r = cmd.ExecuteReader();
            return r.Read() ? ReadAccount(r) : null;
        }

        public void CreateAccount(StoredAccount a)
        {
            using var cmd = Command($"INSERT INTO accounts({AccountColumns}) VALUES($p, $d, $m, $o, $n, $c)",
                ("$p", a.PlayerId), ("$d", a.DeviceId), ("$m", a.DeviceModel), ("$o", a.OperatingSystem), ("$n", a.DisplayName), ("$c", a.CreatedMs));
            cmd.ExecuteNonQuery();
        }

        public void SetDisplayName(string playerId, string displayName)
        {
            using var cmd = Command("UPDATE accounts SET display_name = $n WHERE player_id = $p", ("$n", displayName), ("$p", playerId));
            cmd.ExecuteNonQuery();
        }

        public string? GetValue(DataScope scope, string playerId, string key)
        {
            using var cmd = Command("SELECT value FROM kv WHERE player_id = $p AND scope = $s AND key = $k", ("$p", playerId), ("$s", (int)scope), ("$k", key));
            return cmd.ExecuteScalar() as string;
        }

        public Dictionary<string, string> GetValues(DataScope scope, string playerId, IReadOnlyCollection<string>? keys)
        {
            var result = new Dictionary<string, string>();
            if (keys is null)
            {
                using var cmd = Command("SELECT key, value FROM kv WHERE player_id = $p AND scope = $s ORDER BY key", ("$p", playerId), ("$s", (int)scope));
                using var r = cmd.ExecuteReader();
                while (r.Read()) result[r.GetString(0)] = r.GetString(1);
                return result;
            }
            foreach (var key in keys)
            {
                var v = GetValue(scope, playerId, key);
                if (v is not null) result[key] = v;
            }
            return result;
        }

        public void Savepoint()
        {
            using var cmd = Command("SAVEPOINT rr_request");
            cmd.ExecuteNonQuery();
        }

        public void RollbackToSavepoint()
        {
            using var cmd = Command("ROLLBACK TO rr_request");
            cmd.ExecuteNonQuery();
        }

        public void SetValue(DataScope scope, string playerId, string key, string value)
        {
            using var cmd = Command("INSERT INTO kv(player_id, scope, key, value) VALUES($p, $s, $k, $v) ON CONFLICT(player_id, scope, key) DO UPDATE SET value = excluded.value",
                ("$p", playerId), ("$s", (int)scope), ("$k", key), ("$v", value));
            cmd.ExecuteNonQuery();
        }

        public void RemoveValue(DataScope scope, string playerId, string key)
        {
            using var cmd = Command("DELETE FROM kv WHERE player_id = $p AND scope = $s AND key = $k", ("$p", playerId), ("$s", (int)scope), ("$k", key));
            cmd.ExecuteNonQuery();
        }

        public int GetBalance(string playerId, string code)
        {
            using var cmd = Command("SELECT amount FROM balances WHERE player_id = $p AND code = $c", ("$p", playerId), ("$c", code));
            var v = cmd.ExecuteScalar();
            if (v is null) return 0;
            // the column is INTEGER, but SQLite keeps whatever was put there: a text or a number past the largest
            // balance is reported and read as no balance for this run, rather than failing every request
            if (v is long n && n >= 0 && n <= int.MaxValue) return (int)n;
            store.BadValue?.Invoke($"balance \"{code}\" of player {playerId} holds {Describe(v)}, not a balance; using 0");
            return 0;
        }

        private static string Describe(object v) => v switch
        {
            string t => "\"" + (t.Length <= 40 ? t : t[..40] + "…") + "\"",
            IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            _ => v.GetType().Name,
        };

        public void SetBalance(string playerId, string code, int amount)
        {
            using var cmd = Command("INSERT INTO balances(player_id, code, amount) VALUES($p, $c, $a) ON CONFLICT(player_id, code) DO UPDATE SET amount = excluded.amount",
                ("$p", playerId), ("$c", code), ("$a", amount));
            cmd.ExecuteNonQuery();
        }

        public void AppendEvent(string playerId, string name, string body, long timeMs)
        {
            using var cmd = Command("INSERT INTO events(player_id, name, body, time_ms) VALUES($p, $n, $b, $t)", ("$p", playerId), ("$n", name), ("$b", body), ("$t", timeMs));
            cmd.ExecuteNonQuery();
        }

        // one connection under one lock: the player's requests already apply one after another
        public void LockPlayer(string playerId) { }

        public StoredSession? FindSession(string ticketHash)
        {
            using var cmd = Command("SELECT ticket_hash, player_id, created_ms, expires_ms FROM sessions WHERE ticket_hash = $h", ("$h", ticketHash));
            using var r = cmd.ExecuteReader();
            return r.Read() ? new StoredSession { TicketHash = r.GetString(0), PlayerId = r.GetString(1), CreatedMs = r.GetInt64(2), ExpiresMs = r.GetInt64(3) } : null;
        }

        public void ReplaceSessions(StoredSession s)
        {
            using (var del = Command("DELETE FROM sessions WHERE player_id = $p", ("$p", s.PlayerId))) del.ExecuteNonQuery();
            using var cmd = Command("INSERT INTO sessions(ticket_hash, player_id, created_ms, expires_ms) VALUES($h, $p, $c, $e)",
                ("$h", s.TicketHash), ("$p", s.PlayerId), ("$c", s.CreatedMs), ("$e", s.ExpiresMs));
            cmd.ExecuteNonQuery();
        }

        public void ExtendSession(string ticketHash, long expiresMs)
        {
            using var cmd = Command("UPDATE sessions SET expires_ms = $e WHERE ticket_hash = $h", ("$e", expiresMs), ("$h", ticketHash));
            cmd.ExecuteNonQuery();
        }

        public string? FindAnswer(string playerId, string requestId)
        {
            using var cmd = Command("SELECT answer FROM request_answers WHERE player_id = $p AND request_id = $r", ("$p", playerId), ("$r", requestId));
            return cmd.ExecuteScalar() as string;
        }

        public void RecordAnswer(string playerId, string requestId, string answer, long timeMs)
        {
            using var cmd = Command("INSERT INTO request_answers(player_id, request_id, answer, time_ms) VALUES($p, $r, $a, $t) ON CONFLICT(player_id, request_id) DO NOTHING",
                ("$p", playerId), ("$r", requestId), ("$a", answer), ("$t", timeMs));
            cmd.ExecuteNonQuery();
        }

        public void PruneAnswers(string playerId, long beforeMs)
        {
            using var cmd = Command("DELETE FROM request_answers WHERE player_id = $p AND time_ms < $t", ("$p", playerId), ("$t", beforeMs));
            cmd.ExecuteNonQuery();
        }

        public AppliedAction? FindAppliedAction(string playerId, string installId)
        {
            using var cmd = Command("SELECT sequence, day, answer FROM applied_actions WHERE player_id = $p AND install_id = $i", ("$p", playerId), ("$i", installId));
            using var r = cmd.ExecuteReader();
            return r.Read() ? new AppliedAction(r.GetInt64(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2)) : null;
        }

        public int CountInstalls(string playerId)
        {
            using var cmd = Command("SELECT COUNT(*) FROM applied_actions WHERE player_id = $p", ("$p", playerId));
            return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }

        public void SetAppliedAction(string playerId, string installId, AppliedAction action)
        {
            using var cmd = Command("INSERT INTO applied_actions(player_id, install_id, sequence, day, answer) VALUES($p, $i, $s, $d, $a) " +
                "ON CONFLICT(player_id, install_id) DO UPDATE SET sequence = excluded.sequence, day = excluded.day, answer = excluded.answer",
                ("$p", playerId), ("$i", installId), ("$s", action.Sequence), ("$d", action.Day), ("$a", (object?)action.Answer ?? DBNull.Value));
            cmd.ExecuteNonQuery();
        }
    }
}
