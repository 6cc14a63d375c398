using RampartRally.Backend;
using RampartRally.Engine;
using RampartRally.Tests.Backend;

namespace RampartRally.Tests.Economy;

/// <summary>
/// The whole game in a headless scene over the embedded backend on a save file of its own, with a clock the test
/// moves and a fault rate it sets. The game can be closed at any frame (requests on their way are lost, as when the
/// process dies) and started again on the same save and settings.
/// </summary>
public sealed class EconomyKit : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "rr-econ-" + Guid.NewGuid().ToString("N"));
    public readonly ManualBackendClock Clock = new(new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc));
    public readonly int Seed;
    public Scene Scene = null!;
    public BackendLink Link = null!;
    public readonly FakeVideoService Videos = new();
    private int _starts;

    private static readonly string ContentDir = Path.Combine(AppContext.BaseDirectory, "assets", "backend");

    public EconomyKit(int seed = 1)
    {
        Seed = seed;
        Directory.CreateDirectory(Dir);
        Log.ToStdErr = false;
    }

    /// <summary>Starts the game (faults as given from the first request on) and steps until the home screen is up.</summary>
    public void Start(double faultRate = 0, Action<GameOptions>? options = null)
    {
        _starts++;
        var store = SqliteBackendStore.Open(Path.Combine(Dir, "save.db"));
        var service = new BackendService(store, BackendContent.LoadFromDirectory(ContentDir), Clock, new SeededBackendRandom(Seed * 31 + _starts));
        Link = new BackendLink(service, latencyMs: 0, faultRate: faultRate, seed: Seed * 17 + _starts);
        GameApp.backendLinkOverride = Link;
        try
        {
            var o = new GameOptions { dataDir = Dir, seed = Seed, lang = "Eng", audio = new SilentAudioBackend(), headless = true };
            options?.Invoke(o);
            Scene = GameApp.CreateScene(o, new ScriptedInput());
        }
        finally
        {
            GameApp.backendLinkOverride = null;
        }
        Prefs.SetInt(Scene, WorldMapPanel.TUTORIAL_KEY, 1);
        Prefs.SetInt(Scene, WorldMapPanel.REVIEW_KEY, 1);
        var gm = GameManager.Instance;
        if (!Scene.StepUntil(() => gm.startupFinished, 40 * 30))
            throw new InvalidOperationException("start-up did not finish: " + gm.startupError);
        AdsManager.Instance.service = Videos;
        Scene.StepFrames(5);
    }

    /// <summary>
    /// Closes the game at once, as a crash would: answers on their way are never delivered (the embedded service
    /// never ran those requests). The settings hold what the game last wrote to them.
    /// </summary>
    public void Crash()
    {
        Scene.Settings?.Dispose();
        Link.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    /// <summary>Steps until nothing is on its way and, with the connection working, the re-send queue is empty.</summary>
    public bool Settle(int maxFrames = 400) => Scene.StepUntil(() => GameBackendHarness.Quiet(Scene), maxFrames);

    public BackendService Service => Link.Service!;
    public string PlayerId => BackendController.Instance.playerId;
    public Dictionary<string, string> Stored() => Service.GetUserData(Link.SessionTicket, PlayerId).Unwrap();
    public Dictionary<string, string> StoredPublisher() => Service.GetUserPublisherData(Link.SessionTicket, PlayerId).Unwrap();
    public Dictionary<string, int> Balances() => Service.GetUserInventory(Link.SessionTicket).Unwrap();

    public PlayerDataManager PDM => PlayerDataManager.Instance;
    public GameUIManager UI => GameUIManager.Instance;

    public void Dispose()
    {
        try { Link.Dispose(); } catch (ObjectDisposedException) { }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>A video service whose every video ends as the test says, on the next frame.</summary>
public sealed class FakeVideoService : IRewardedVideoService
{
    public ShowResult next = ShowResult.Finished;
    private Action<ShowResult>? _pending;

    public void Initialize(string gameId) { }
    public bool IsReady(string placementId) => _pending == null;
    public bool isShowing => _pending != null;

    public void Show(string placementId, Action<ShowResult> onFinish)
    {
        _pending = onFinish;
        Scene.Current!.Post(() =>
        {
            var cb = _pending;
            _pending = null;
            cb?.Invoke(next);
        });
    }
}
