using Npgsql;

namespace RampartRally.Server.Tests;

/// <summary>The schema can be spread over several database machines by player: every table of a player's data is keyed by the player first.</summary>
public sealed class SchemaShapeTests
{
    /// <summary>
    /// The tables that are not a player's data, each found by something else than a player: the schema's version,
    /// a device's player (found by the device's hash at sign-in), a session (found by its ticket's hash) and the
    /// shared limits' counts (by key). docs/scaling.md says how each is placed.
    /// </summary>
    private static readonly HashSet<string> Global = new() { "rr_schema", "devices", "sessions", "rate_windows" };

    [SkippableFact]
    public void Every_table_of_a_players_data_has_a_primary_key_that_starts_with_the_player_id()
    {
        Pg.Require();
        using var schema = new PgSchema();
        using (PostgresBackendStore.Open(schema.ConnectionString)) { }
        using var conn = new NpgsqlConnection(schema.ConnectionString);
        conn.Open();
        using var cmd = new NpgsqlCommand("""
            SELECT t.relname,
                   (SELECT a.attname FROM pg_index i JOIN pg_attribute a ON a.attrelid = i.indrelid AND a.attnum = i.indkey[0]
                    WHERE i.indrelid = t.oid AND i.indisprimary)
            FROM pg_class t JOIN pg_namespace n ON n.oid = t.relnamespace
            WHERE n.nspname = current_schema() AND t.relkind = 'r'
            ORDER BY t.relname
            """, conn);
        var tables = new Dictionary<string, string?>();
        using (var r = cmd.ExecuteReader())
            while (r.Read()) tables[r.GetString(0)] = r.IsDBNull(1) ? null : r.GetString(1);
        Assert.Contains("accounts", tables.Keys);
        Assert.Contains("kv", tables.Keys);
        var wrong = tables.Where(t => !Global.Contains(t.Key) && t.Value != "player_id").Select(t => $"{t.Key} (first key column: {t.Value ?? "no primary key"})").ToList();
        Assert.True(wrong.Count == 0, "not keyed by the player first: " + string.Join(", ", wrong));
        // every global table named is there (a renamed one would leave a stale exception behind)
        Assert.All(Global, g => Assert.Contains(g, tables.Keys));
    }
}
