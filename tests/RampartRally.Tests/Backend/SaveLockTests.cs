using Microsoft.Data.Sqlite;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally.Tests.Backend;

/// <summary>
/// Another process holding the save database locked: the frames go on (the store worker waits, not the game), a
/// lock let go within the retry time lets the request through, and one that stays fails the request as a failed
/// request, reported like any other.
/// </summary>
public sealed class SaveLockTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-lock-" + Guid.NewGuid().ToString("N"));

    public SaveLockTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToStdErr = false;
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Db => Path.Combine(_dir, "save.db");

    /// <summary>A second connection, as another program would have, holding the write lock until disposed.</summary>
    private SqliteConnection Lock()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Db, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "BEGIN EXCLUSIVE;";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>Steps with a little wall-clock time between frames (the store's retries run on the wall clock).</summary>
    private static bool StepWhile(Scene scene, Func<bool> waiting, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (waiting())
        {
            if (DateTime.UtcNow > end) return false;
            scene.Step();
            Thread.Sleep(5);
        }
        return true;
    }

    [Fact]
    public void A_locked_save_holds_no_frame_a_lock_let_go_lets_the_write_through_and_one_that_stays_fails_it()
    {
        var store = SqliteBackendStore.Open(Db);
        var h = new GameBackendHarness(new BackendService(store, GameBackendHarness.Content()));
        h.StartUp();
        h.Settle();
        h.Link.WaitForStore = false; // from now on as in the window
        var reports = new List<string>();
        h.BC.SetServerErrorCall(r => { reports.Add(r); h.BC.EndConnect(); });

        // a lock let go while the worker waits on it: the write goes through, and the frames never stopped
        var stored = false;
        using (var blocker = Lock())
        {
            h.BC.SetUserData("LockTest", "1", () => stored = true);
            Assert.True(StepWhile(h.Scene, () => h.Link.StoreBusyCount == 0 && !stored, TimeSpan.FromSeconds(30)), "the write never reached the store worker");
            var frame = h.Scene.Time.frameCount;
            h.Scene.StepFrames(20);
            Assert.Equal(frame + 20, h.Scene.Time.frameCount);
            // twenty frames went by with the request still at the locked store
            Assert.Equal(1, h.Link.StoreBusyCount);
            Assert.False(stored);
        }
        Assert.True(StepWhile(h.Scene, () => !stored, TimeSpan.FromSeconds(30)), "the write was not stored once the lock was gone");
        Assert.Empty(reports);

        // a lock that stays: the request fails after its retries, through the error sink, and the game goes on
        var second = false;
        using (var blocker = Lock())
        {
            h.BC.SetUserData("LockTest", "2", () => second = true);
            Assert.True(StepWhile(h.Scene, () => reports.Count == 0, TimeSpan.FromSeconds(60)), "a lock that stayed never failed the request");
        }
        Assert.False(second);
        Assert.Contains("locked", Assert.Single(reports));
        h.Link.Dispose();
        // the first write is in the save, the one the lock refused is not
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Db, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM kv WHERE key = 'LockTest'";
        Assert.Equal("1", cmd.ExecuteScalar() as string);
    }
}
