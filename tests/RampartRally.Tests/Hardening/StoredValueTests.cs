/*
 * Starts real games on save databases that were damaged or edited by hand, and checks what
 * start-up makes of them. One test overwrites part of a database file and expects the game to
 * refuse it and leave its bytes alone. The other lets a first game build a valid save, closes it,
 * changes one value with SQL, then starts a second game on the same folder. That game must log the
 * bad key, reach home and hold player values in range. Each scene has to be closed before the file
 * is read or edited from outside.
 */
using Microsoft.Data.Sqlite;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally.Tests.Hardening;

/// <summary>What a save database holds is checked before it is used: damaged files are left alone, bad values are reported.</summary>
public sealed class StoredValueTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each row of the
    /// theory its own empty folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-stored-" + Guid.NewGuid().ToString("N"));

    public StoredValueTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToStdErr = false;
    }

    public void Dispose()
    {
        // Pooled SQLite connections keep the file open after they are disposed. Clearing them
        // first lets the folder be deleted on systems that lock open files.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string SavePath => Path.Combine(_dir, "save.db");

    private Scene NewGame() =>
        GameApp.CreateScene(new GameOptions { dataDir = _dir, seed = 5, backendLatencyMs = 0, lang = "Eng" }, null);

    /// <summary>
    /// The link and the settings are disposed separately, and either may be absent.
    /// </summary>
    private static void Close(Scene scene)
    {
        scene.FindSingleton<BackendLink>()?.Dispose();
        (scene.Settings as IDisposable)?.Dispose();
    }

    private void Sql(string sql)
    {
        // With pooling off, disposing the connection really closes the file, so no handle is left
        // when the next game opens it.
        using var c = new SqliteConnection($"Data Source={SavePath};Pooling=false");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void A_damaged_save_database_is_not_changed_by_a_start()
    {
        // a save in the older rollback-journal mode with one page overwritten in the middle of a table
        using (var c = new SqliteConnection($"Data Source={SavePath};Pooling=false"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA page_size=4096; PRAGMA journal_mode=DELETE; CREATE TABLE t(x TEXT);";
            cmd.ExecuteNonQuery();
            for (int i = 0; i < 200; i++)
            {
                cmd.CommandText = $"INSERT INTO t VALUES('{new string((char)('a' + i % 26), 200)}');";
                cmd.ExecuteNonQuery();
            }
        }
        var bytes = File.ReadAllBytes(SavePath);
        // The overwritten range lies in the fourth 4096-byte page, so the file must be longer than
        // six pages for that page to sit well inside it.
        Assert.True(bytes.Length > 4096 * 6);
        // Overwrites bytes 12388 to 14387. The page's first 100 bytes stay intact, and the fixed
        // seed gives the same damage on every run.
        new Random(3).NextBytes(bytes.AsSpan(4096 * 3 + 100, 2000));
        File.WriteAllBytes(SavePath, bytes);

        var scene = NewGame();
        var link = scene.FindSingleton<BackendLink>()!;
        Assert.Null(link.Service);
        Assert.Contains(SavePath, link.OpenError);
        scene.StepFrames(30);
        Close(scene);
        Assert.Equal(bytes, File.ReadAllBytes(SavePath));
        // A leftover -wal file would mean that the start had switched the journal mode.
        Assert.False(File.Exists(SavePath + "-wal"));
    }

    /// <summary>
    /// Writes one row per account, so it needs a save in which an account exists. The texts go into
    /// the SQL unescaped and must not contain a single quote.
    /// </summary>
    private static string Stored(string key, string value) =>
        $"INSERT OR REPLACE INTO kv(player_id, scope, key, value) SELECT player_id, 0, '{key}', '{value}' FROM accounts";

    /// <summary>
    /// Each row pairs the SQL that spoils one value with the key that the log must name. The values
    /// cover negative, far too large and non-numeric cases.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { Stored("EnergyFillTime", "-99999999999999"), "EnergyFillTime" },
        { Stored("EnergyFillTime", "99999999999999999"), "EnergyFillTime" },
        { Stored("EnergyFillTime", "soon"), "EnergyFillTime" },
        { "UPDATE balances SET amount = 'lots' WHERE code = 'GD'", "GD" },
        { "UPDATE balances SET amount = 99999999999 WHERE code = 'GE'", "GE" },
        { Stored("pointStage", "-7"), "pointStage" },
        { Stored("pointChapter", "99"), "pointChapter" },
        { Stored("level", "-5"), "level" },
        { Stored("energy", "full"), "energy" },
        { Stored("CastleG", "77"), "CastleG" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_stored_value_is_reported_with_its_key_and_the_game_reaches_home(string sql, string key)
    {
        var first = NewGame();
        Assert.True(first.StepUntil(() => first.FindSingleton<GameManager>()!.startupFinished, 2000), "a fresh start never reached home");
        Close(first);
        Sql(sql);

        var lines = new List<string>();
        Scene scene;
        using (Log.Listen(lines.Add))
        {
            scene = NewGame();
            var gm = scene.FindSingleton<GameManager>()!;
            Assert.True(scene.StepUntil(() => gm.startupFinished, 2000),
                $"start-up did not reach home; last lines: {string.Join(" / ", lines.TakeLast(5))}");
        }
        // The key and the word "using" or "default" must be in the same log line, so a line that
        // only mentions the key is not enough.
        Assert.Contains(lines, l => l.Contains(key, StringComparison.Ordinal) && (l.Contains("using", StringComparison.Ordinal) || l.Contains("default", StringComparison.Ordinal)));
        var p = scene.FindSingleton<PlayerDataManager>()!;
        Assert.InRange(p.energy, 0, 10000);
        Assert.True(p.gold >= 0 && p.diamond >= 0);
        Assert.True(p.pointStage >= 0 && p.Level >= 1);
        Close(scene);
    }
}
