/*
 * Checks what BackendService and SqliteBackendStore do with the database file itself: that
 * answered writes survive a crash, that refused requests write nothing, and that files which can't
 * be used are reported. Tests that change or inspect the file directly first dispose the fixture's
 * service, so that it no longer holds the file. Opening a bad file must throw a
 * BackendStoreException that names the path, and the damaged files must keep their bytes, so that
 * a player's save is not replaced by an empty one.
 */
using Microsoft.Data.Sqlite;
using RampartRally.Backend;

namespace RampartRally.Tests.Backend;

public sealed class BackendStorageTests : IDisposable
{
    private readonly BackendFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void An_answered_write_is_on_disk_even_if_the_process_dies_right_after()
    {
        var me = _f.SignIn();
        _f.Service.UpdateUserData(me.SessionTicket, new Dictionary<string, string> { ["level"] = "12", ["PetID"] = "3|7|" }).Unwrap();
        _f.Service.AddUserVirtualCurrency(me.SessionTicket, "GD", 250).Unwrap();

        // the service is still open (never disposed, nothing checkpointed): copy the files as a crash leaves them
        var crashDir = Path.Combine(_f.Directory, "after-crash");
        Directory.CreateDirectory(crashDir);
        var copy = Path.Combine(crashDir, "save.db");
        // Takes the database and its write-ahead log but not the "-shm" file, which SQLite
        // rebuilds from the log when the copy is opened.
        foreach (var suffix in new[] { "", "-wal" })
            if (File.Exists(_f.DatabasePath + suffix))
                File.Copy(_f.DatabasePath + suffix, copy + suffix);
        // If the log were missing, the data would have been merged already and the test would not
        // show recovery from it.
        Assert.True(File.Exists(copy + "-wal"), "the write-ahead log holds the answered writes");

        using var reopened = _f.OpenService(copy);
        // Account creation is off, so this sign-in can succeed only if the account itself survived
        // in the copied files.
        var again = reopened.SignInWithDevice("device-A", "m", "os", false).Unwrap();
        Assert.Equal(me.PlayerId, again.PlayerId);
        var data = reopened.GetUserData(again.SessionTicket, again.PlayerId).Unwrap();
        Assert.Equal("12", data["level"]);
        Assert.Equal("3|7|", data["PetID"]);
        // 500 to start with plus the 250 granted.
        Assert.Equal(750, reopened.GetUserInventory(again.SessionTicket).Unwrap()["GD"]);
        SqliteConnection.ClearAllPools();
    }

    [Fact]
    public void A_refused_request_leaves_no_partial_write()
    {
        var me = _f.SignIn();
        // One acceptable pair beside one that is refused. The request stands or falls as a whole,
        // so level must not be stored either.
        var bad = new Dictionary<string, string> { ["level"] = "3", [""] = "x" };
        Assert.False(_f.Service.UpdateUserData(me.SessionTicket, bad).Success);
        Assert.Empty(_f.Service.GetUserData(me.SessionTicket, me.PlayerId).Unwrap());
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_reported_with_its_path_and_left_in_place()
    {
        var path = Path.Combine(_f.Directory, "broken.db");
        var garbage = new byte[8192];
        // The fixed seed gives the same bytes on each run, so the failure can be repeated.
        new Random(3).NextBytes(garbage);
        File.WriteAllBytes(path, garbage);

        var e = Assert.Throws<BackendStoreException>(() => SqliteBackendStore.Open(path));
        Assert.Contains(Path.GetFullPath(path), e.Message);
        Assert.Equal(Path.GetFullPath(path), e.Location);
        Assert.Equal(garbage, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_database_with_a_damaged_page_is_reported_and_left_in_place()
    {
        var me = _f.SignIn();
        for (int i = 0; i < 200; i++)
            _f.Service.UpdateUserData(me.SessionTicket, new Dictionary<string, string> { ["k" + i] = new string('v', 300) }).Unwrap();
        // Closing the last connection makes SQLite move the write-ahead log into the main file.
        // The pools are cleared too, so no idle connection keeps the file open while it is
        // rewritten.
        _f.Service.Dispose();
        SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(_f.DatabasePath);
        // 200 values of 300 characters are about 60,000 bytes, which spreads the data over well
        // more than four pages of 4096 and makes the second page worth damaging.
        Assert.True(bytes.Length > 4096 * 4);
        // scribble over the second page, inside the tree
        for (int i = 4096; i < 4096 * 2; i++) bytes[i] = 0x5A;
        File.WriteAllBytes(_f.DatabasePath, bytes);

        // The damage has to be found on opening, before any player data is read or written.
        var e = Assert.Throws<BackendStoreException>(() => _f.OpenService());
        Assert.Contains(_f.DatabasePath, e.Message);
        Assert.Equal(bytes, File.ReadAllBytes(_f.DatabasePath));
    }

    [Fact]
    public void A_database_from_a_newer_version_is_refused_untouched()
    {
        _f.Service.Dispose();
        // Pooling is off so that disposing really closes the file and the store then opens it
        // afresh.
        using (var conn = new SqliteConnection($"Data Source={_f.DatabasePath};Pooling=false"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "PRAGMA user_version=99;";
            cmd.ExecuteNonQuery();
        }
        var e = Assert.Throws<BackendStoreException>(() => SqliteBackendStore.Open(_f.DatabasePath));
        Assert.Contains("newer version", e.Message);
        Assert.Contains(_f.DatabasePath, e.Message);
    }

    [Fact]
    public void A_new_database_carries_the_schema_version()
    {
        _f.Service.Dispose();
        using var conn = new SqliteConnection($"Data Source={_f.DatabasePath};Pooling=false");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA user_version;";
        // SQLite integers arrive as long, so the schema constant is widened before the two are
        // compared.
        Assert.Equal((long)SqliteBackendStore.SchemaVersion, (long)cmd.ExecuteScalar()!);
        cmd.CommandText = "PRAGMA journal_mode;";
        // Write-ahead mode is recorded in the database file, which is why a plain new connection
        // can see that the store set it.
        Assert.Equal("wal", cmd.ExecuteScalar());
    }
}
