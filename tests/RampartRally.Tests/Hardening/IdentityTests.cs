/*
 * Starts the game several times over one temporary folder, damages what the last start left there,
 * and checks that the next start signs in as the same player. The device identifier lives in the
 * settings file and in a second copy, which is the local table of save.db or, in the last test, a
 * file of its own. SignIn performs a whole start and shutdown, so a test can edit the files
 * between two calls. Settings, link and store have to be closed before the next start opens the
 * same files.
 */
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally.Tests.Hardening;

/// <summary>The player's identity survives a settings file that is broken, missing or not a file at all.</summary>
public sealed class IdentityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random part of the name gives every
    /// case its own folder and no identifier carries over.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-identity-" + Guid.NewGuid().ToString("N"));

    public IdentityTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToStdErr = false;
    }

    public void Dispose()
    {
        // Pooled SQLite connections keep save.db open after they are disposed, and on Windows an
        // open file blocks the delete below. A folder that still cannot be removed is left behind
        // rather than failing the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string SettingsPath => Path.Combine(_dir, LocalSettings.FileName);

    /// <summary>Starts the game in the folder and signs in; the player id and the lines logged.</summary>
    private (string player, List<string> lines, Scene scene) SignIn()
    {
        var lines = new List<string>();
        Scene scene;
        // The listener covers creation and stepping only, so the returned lines hold what start-up
        // logged and nothing from the save and shutdown below.
        using (Log.Listen(lines.Add))
        {
            scene = GameApp.CreateScene(new GameOptions { dataDir = _dir, seed = 3, backendLatencyMs = 0, lang = "Eng" }, null);
            Assert.True(scene.StepUntil(() => scene.FindSingleton<GameManager>()!.initGameManager, 600), "start-up did not reach the record");
        }
        var player = scene.FindSingleton<BackendController>()!.playerId;
        // Saved explicitly so that the file is on disk for the test to read or damage. The link is
        // disposed next to release save.db; callers use the returned scene only to read the state
        // it ended with.
        scene.Settings?.Save();
        scene.FindSingleton<BackendLink>()!.Dispose();
        (scene.Settings as IDisposable)?.Dispose();
        return (player, lines, scene);
    }

    /// <summary>
    /// Each name needs its own case in the switch of the test below. The switch has no default, so
    /// an unknown name would leave the file intact.
    /// </summary>
    public static TheoryData<string> Breakages => new() { "truncated", "empty", "bom", "nul", "folder", "bad number", "missing" };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_settings_file_starts_as_the_same_player(string breakage)
    {
        var (player, _, _) = SignIn();
        var good = File.ReadAllText(SettingsPath);
        // Proves that the identifier really is in the file; otherwise damaging the file would put
        // nothing at risk and the test would pass for the wrong reason.
        Assert.Contains(BackendController.DEVICE_ID_KEY, good);
        switch (breakage)
        {
            case "truncated": File.WriteAllText(SettingsPath, good[..(good.Length / 2)]); break;
            case "empty": File.WriteAllText(SettingsPath, ""); break;
            case "bom": File.WriteAllBytes(SettingsPath, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(good)]); break;
            case "nul": File.WriteAllBytes(SettingsPath, new byte[200]); break;
            // A directory now stands at the settings path, so the file can neither be read nor
            // simply written again, and the identifier has to come from the second copy on both
            // later starts.
            case "folder": File.Delete(SettingsPath); Directory.CreateDirectory(SettingsPath); break;
            // The number is valid JSON syntax but far beyond the largest double, about 1.8e308.
            // The replacement depends on the exact spacing the settings are written with; if that
            // changes, the file stays intact and the warning expected below is missing.
            case "bad number": File.WriteAllText(SettingsPath, good.Replace("\"ints\": {", "\"ints\": { \"SOUND_KEY\": 1e999,", StringComparison.Ordinal)); break;
            case "missing": File.Delete(SettingsPath); break;
        }

        var (again, lines, scene) = SignIn();
        Assert.Equal(player, again);
        Assert.False(scene.FindSingleton<BackendController>()!.identityLost);
        // The log is judged in three groups: the byte-order mark must cause no line naming the
        // file, a missing file is not checked either way, and the other five must both name the
        // file and report the identifier as taken back.
        if (breakage is "bom")
        {
            // a byte-order mark is no damage: the settings are read as they are
            Assert.DoesNotContain(lines, l => l.Contains(SettingsPath, StringComparison.Ordinal));
        }
        else if (breakage is not "missing")
        {
            // the other settings fall back to their defaults, and the warning names the file
            Assert.Contains(lines, l => l.Contains(SettingsPath, StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("device identifier was taken back", StringComparison.Ordinal));
        }

        // and the start after that is the same player again, however the settings fared
        var (third, _, _) = SignIn();
        Assert.Equal(player, third);
    }

    /// <summary>
    /// The settings file stays well-formed in these cases and only the stored value is bad, so the
    /// identifier itself has to be checked, not just the parsing of the file.
    /// </summary>
    public static TheoryData<string> DamagedIds => new() { "5", "bad id with spaces", new string('a', 129), "" };

    [Theory]
    [MemberData(nameof(DamagedIds))]
    public void A_damaged_identifier_in_the_settings_is_reported_and_the_second_copy_signs_in_as_the_same_player(string damaged)
    {
        var (player, _, _) = SignIn();
        string kept;
        using (var settings = new LocalSettings(_dir, TimeSpan.Zero))
        {
            // Read before it is overwritten, because this is the value both copies must hold again
            // after the next start.
            kept = settings.GetString(BackendController.DEVICE_ID_KEY);
            settings.SetString(BackendController.DEVICE_ID_KEY, damaged);
        }

        var (again, lines, _) = SignIn();
        Assert.Equal(player, again);
        // The empty value need not be reported, but it still has to lead to the same player and be
        // replaced in the settings.
        if (damaged.Length > 0) Assert.Contains(lines, l => l.Contains("is not a device identifier", StringComparison.Ordinal));
        // both copies hold the identifier that signed in, the damaged value is gone
        using (var settings = new LocalSettings(_dir, TimeSpan.Zero))
            Assert.Equal(kept, settings.GetString(BackendController.DEVICE_ID_KEY));
        // Opens the database directly, which works because SignIn has already disposed the link
        // that was using it.
        using (var store = SqliteBackendStore.Open(Path.Combine(_dir, "save.db")))
            Assert.Equal(kept, store.GetLocal(SqliteBackendStore.LocalDeviceIdKey));
        var (third, _, _) = SignIn();
        Assert.Equal(player, third);
    }

    [Fact]
    public void A_sign_in_that_fails_overwrites_neither_copy()
    {
        var (player, _, _) = SignIn();
        string kept;
        using (var settings = new LocalSettings(_dir, TimeSpan.Zero))
        {
            kept = settings.GetString(BackendController.DEVICE_ID_KEY);
            // another well-formed identifier: the settings win over the copy, but only once it has signed in
            settings.SetString(BackendController.DEVICE_ID_KEY, "another-install-0001");
        }
        // The scene is put together by hand because SignIn insists on a successful start. It opens
        // the same save and settings, so a premature write would show up in the real files.
        var link = BackendLink.OpenEmbedded(new GameOptions { dataDir = _dir });
        var scene = new Scene(1) { Settings = new LocalSettings(_dir, TimeSpan.Zero) };
        scene.SetSingleton(link);
        var bc = scene.CreateObject("Managers").AddComponent<BackendController>();
        bc.link = link;
        scene.MakeCurrent();
        // Set before the login so that the first request already fails, and far larger than five
        // frames should need, so that repeated attempts fail as well.
        link.FailNext = 1000;
        bc.LoginWithAndroidDeviceID(_ => { });
        scene.StepFrames(5);
        // The copy still has the first identifier, although the settings offered a different one.
        // Had it been written before the sign-in succeeded, it would now read
        // another-install-0001.
        Assert.Equal(kept, link.DeviceIdCopy!.Read());
        link.Dispose();
        scene.Settings.Dispose();
        // and the install still starts as its own player
        using (var settings = new LocalSettings(_dir, TimeSpan.Zero))
        {
            Assert.Equal("another-install-0001", settings.GetString(BackendController.DEVICE_ID_KEY));
            // The first identifier is put back so that the last start can be compared with the
            // first player; the foreign one was only there to make the two copies differ.
            settings.SetString(BackendController.DEVICE_ID_KEY, kept);
        }
        Assert.Equal(player, SignIn().player);
    }

    [Fact]
    public void A_save_from_before_the_second_copy_takes_the_identifier_of_its_one_player()
    {
        var (player, _, _) = SignIn();
        // as an older build left it: no local table (nor anything later), the schema before it
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_dir, "save.db")};Pooling=false"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // user_version is the integer SQLite keeps in the file header for the application's
            // schema number. It is lowered together with the dropped tables, so that the next open
            // sees an old schema rather than a current one with tables missing.
            cmd.CommandText = "DROP TABLE local; DROP TABLE applied_actions; PRAGMA user_version=2;";
            cmd.ExecuteNonQuery();
        }
        // Cut-off JSON takes away the settings' identifier too. With the local table gone, only
        // the player record in the save can still supply it.
        File.WriteAllText(SettingsPath, "{\"ints\": {");
        var (again, _, _) = SignIn();
        Assert.Equal(player, again);
    }

    [Fact]
    public void With_only_the_file_copy_a_lost_settings_file_keeps_the_player_and_losing_both_is_said_on_screen()
    {
        // One in-memory store serves all three starts, so the backend stays the same while the
        // test removes identifiers from the folder. It has to stay open until the end, since its
        // contents go with it.
        var store = SqliteBackendStore.OpenInMemory();
        var service = new BackendService(store, Backend.GameBackendHarness.Content());
        var copy = new FileDeviceIdCopy(_dir);
        string Start(out BackendController bc, out Scene scene)
        {
            var settings = new LocalSettings(_dir, TimeSpan.Zero);
            scene = new Scene(1) { Settings = settings };
            var link = new BackendLink(service, 0) { DeviceIdCopy = copy };
            scene.SetSingleton(link);
            var managers = scene.CreateObject("Managers");
            var ui = managers.AddComponent<GameUIManager>();
            // The popups have to exist before the step and the identifier request, because the
            // notice checked at the end is shown in one of them.
            FrameworkScreens.BuildPopups(scene, ui);
            bc = managers.AddComponent<BackendController>();
            bc.link = link;
            scene.MakeCurrent();
            scene.Step();
            var id = bc.GetDeviceIdentifier();
            // Closed before returning so that the test can overwrite the file and the next start
            // reads it anew.
            settings.Dispose();
            return id;
        }

        var first = Start(out var bc1, out _);
        Assert.Equal(first, copy.Read());
        Assert.False(bc1.identityLost);

        File.WriteAllText(SettingsPath, "\0\0\0");
        Assert.Equal(first, Start(out var bc2, out _));
        Assert.False(bc2.identityLost);

        // both gone: a new identifier, and the player is told
        File.WriteAllText(SettingsPath, "{");
        // The settings were broken just above and this removes the other copy. Either one alone
        // would still have given the first identifier, as the second start showed.
        File.Delete(copy.Path);
        var third = Start(out var bc3, out var scene3);
        Assert.NotEqual(first, third);
        Assert.True(bc3.identityLost);
        var notice = scene3.FindSingleton<GameUIManager>()!.m_Alarm!;
        Assert.True(notice.gameObject.activeSelf);
        Assert.Contains("could not be found", notice.content!.text);
        store.Dispose();
    }
}
