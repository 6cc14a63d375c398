using Npgsql;

namespace RampartRally.Server;

/// <summary>
/// Request counts that every instance of the server shares through PostgreSQL (table <c>rate_windows</c>), so two
/// instances behind a balancer allow a player, an address or the sign-ups of a minute what one would.
/// <para>
/// Each limit counts in fixed windows (a count per key and window). An instance decides at once from what it
/// knows: its own count in the window plus the others' as of its last exchange. A key's count is sent once it
/// reaches a quarter of its limit in a window (a key far below its limit costs the database nothing), then at
/// every exchange (<see cref="Exchange"/>, a few times a second), one statement for all keys, which answers the
/// shared totals. So up to four instances hold the limit to within what arrives between two exchanges; more
/// instances each allow up to a quarter of the limit before they share.
/// </para>
/// <para>
/// When the database cannot be reached the shared counts are left aside and each instance's own limit
/// (<see cref="ServerApp"/>'s token buckets) is what holds, until an exchange succeeds again.
/// </para>
/// </summary>
public sealed class SharedRateLimits : IDisposable
{
    private readonly NpgsqlDataSource? _source;
    private readonly Func<long> _nowMs;
    private readonly object _gate = new();
    private readonly Dictionary<(string key, long window), Entry> _entries = new();

    private sealed class Entry
    {
        public int Limit;
        public long WindowMs;
        /// <summary>Admitted here and not yet sent.</summary>
        public int Unsent;
        /// <summary>Admitted here in all (sent or not).</summary>
        public int Mine;
        /// <summary>The shared total as of the last exchange (this instance's sent counts included).</summary>
        public int Shared;
        /// <summary>This instance's count included in <see cref="Shared"/>.</summary>
        public int MineInShared;
        public bool Sharing;
    }

    /// <param name="connectionString">The database the counts are kept in; null: counts of this instance only.</param>
    public SharedRateLimits(string? connectionString, Func<long>? nowMs = null)
    {
        _nowMs = nowMs ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        if (connectionString is not null)
        {
            var csb = new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = 2, MinPoolSize = 0, Timeout = 3, CommandTimeout = 3 };
            _source = NpgsqlDataSource.Create(csb.ConnectionString);
        }
    }

    /// <summary>Whether the last exchange with the database succeeded (false: only this instance's limits hold).</summary>
    public bool Shared { get; private set; } = true;

    /// <summary>
    /// Counts one request of <paramref name="key"/> against <paramref name="limit"/> per window of
    /// <paramref name="windowMs"/>; false when the window's count (shared) is already at the limit.
    /// </summary>
    public bool TryTake(string key, int limit, long windowMs)
    {
        lock (_gate)
        {
            var e = EntryOf(key, limit, windowMs);
            if (Used(e) >= limit) return false;
            Add(e);
            return true;
        }
    }

    private Entry EntryOf(string key, int limit, long windowMs)
    {
        long now = _nowMs();
        long window = now - now % windowMs;
        if (!_entries.TryGetValue((key, window), out var e))
        {
            e = new Entry { Limit = limit, WindowMs = windowMs };
            _entries[(key, window)] = e;
        }
        return e;
    }

    /// <summary>The window's count as known here: this instance's, and the others' as of the last exchange.</summary>
    private int Used(Entry e) => (Shared ? e.Shared - e.MineInShared : 0) + e.Mine;

    private static void Add(Entry e)
    {
        e.Mine++;
        e.Unsent++;
        if (e.Mine * 4 >= e.Limit) e.Sharing = true;
    }

    /// <summary>Whether one more of <paramref name="key"/> would be within its limit now (nothing is counted).</summary>
    public bool Available(string key, int limit, long windowMs)
    {
        lock (_gate) return Used(EntryOf(key, limit, windowMs)) < limit;
    }

    /// <summary>Counts one of <paramref name="key"/> whatever the count (what happened is counted).</summary>
    public void Count(string key, int limit, long windowMs)
    {
        lock (_gate) Add(EntryOf(key, limit, windowMs));
    }

    /// <summary>
    /// Sends the counts of the keys being shared and takes back their totals; forgets windows that are over.
    /// Answers false when the database could not be reached.
    /// </summary>
    public bool Exchange()
    {
        long now = _nowMs();
        List<(string key, long window, int count, Entry entry)> send = new();
        lock (_gate)
        {
            var over = new List<(string, long)>();
            foreach (var ((key, window), e) in _entries)
            {
                if (window + e.WindowMs < now) { over.Add((key, window)); continue; }
                if (e.Sharing) send.Add((key, window, e.Unsent, e));
            }
            foreach (var k in over) _entries.Remove(k);
            foreach (var s in send) s.entry.Unsent -= s.count;
        }
        if (_source is null || send.Count == 0) return true;
        // one order for every instance, so two exchanges never wait on each other's rows in a cycle
        send.Sort((a, b) => a.window != b.window ? a.window.CompareTo(b.window) : string.CompareOrdinal(a.key, b.key));
        try
        {
            using var conn = _source.OpenConnection();
            using var cmd = new NpgsqlCommand("""
                INSERT INTO rate_windows(key, window_ms, count)
                SELECT * FROM unnest($1::text[], $2::bigint[], $3::integer[])
                ON CONFLICT(key, window_ms) DO UPDATE SET count = rate_windows.count + excluded.count
                RETURNING key, window_ms, count
                """, conn);
            cmd.Parameters.Add(new NpgsqlParameter { Value = send.Select(s => s.key).ToArray() });
            cmd.Parameters.Add(new NpgsqlParameter { Value = send.Select(s => s.window).ToArray() });
            cmd.Parameters.Add(new NpgsqlParameter { Value = send.Select(s => s.count).ToArray() });
            var totals = new Dictionary<(string, long), int>();
            using (var r = cmd.ExecuteReader())
                while (r.Read()) totals[(r.GetString(0), r.GetInt64(1))] = r.GetInt32(2);
            lock (_gate)
            {
                foreach (var s in send)
                {
                    if (!totals.TryGetValue((s.key, s.window), out var total)) continue;
                    s.entry.Shared = total;
                    s.entry.MineInShared += s.count;
                }
                Shared = true;
            }
            return true;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            lock (_gate)
            {
                // not sent: counted again next time
                foreach (var s in send) s.entry.Unsent += s.count;
                Shared = false;
            }
            return false;
        }
    }

    public void Dispose() => _source?.Dispose();
}
