using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally.Tests.Shop;

/// <summary>The whole game in a headless scene over the embedded backend in a data folder of its own.</summary>
public sealed class ShopKit : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "rr-shop-" + Guid.NewGuid().ToString("N"));
    public Scene Scene = null!;
    public BackendLink Link = null!;
    public ScriptedInput Input = null!;
    public readonly FakeVideos Videos = new();

    /// <summary>Keeps the game's own video overlay instead of the scripted videos.</summary>
    public readonly bool RealVideos;

    public ShopKit(bool realVideos = false)
    {
        RealVideos = realVideos;
        Directory.CreateDirectory(Dir);
        Log.ToStdErr = false;
        Start();
    }

    /// <summary>Starts (or starts again, as after quitting the game) and waits for the home screen.</summary>
    public void Start()
    {
        Input = new ScriptedInput();
        Scene = GameApp.CreateScene(new GameOptions { dataDir = Dir, seed = 4, lang = "Eng", audio = new SilentAudioBackend(), backendLatencyMs = 1 }, Input);
        Prefs.SetInt(Scene, WorldMapPanel.TUTORIAL_KEY, 1);
        Prefs.SetInt(Scene, WorldMapPanel.REVIEW_KEY, 1);
        Link = Scene.FindSingleton<BackendLink>()!;
        var gm = GameManager.Instance;
        Assert.True(Scene.StepUntil(() => gm.startupFinished, 40 * 30), "start-up did not finish: " + gm.startupError);
        if (!RealVideos) Ads.service = Videos;
        Idle();
    }

    /// <summary>Quits the game: settings saved, the save file closed.</summary>
    public void Restart()
    {
        Idle();
        Scene.Settings?.Save();
        Link.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Start();
    }

    public void Dispose()
    {
        Link.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    public PlayerDataManager PDM => PlayerDataManager.Instance;
    public GameUIManager UI => GameUIManager.Instance;
    public BackendController BC => BackendController.Instance;
    public AdsManager Ads => AdsManager.Instance;
    public StorePanel Store => UI.m_StorePanel!;
    public BackendService Service => Link.Service!;

    /// <summary>Steps until every request has answered and the screens' animations have run.</summary>
    public void Idle(int frames = 10)
    {
        Assert.True(Scene.StepUntil(() => RampartRally.Tests.Backend.GameBackendHarness.Quiet(Scene), 400), "requests did not answer");
        Scene.StepFrames(frames);
        Assert.True(Scene.StepUntil(() => RampartRally.Tests.Backend.GameBackendHarness.Quiet(Scene), 400), "requests did not answer");
    }

    public Dictionary<string, int> Balances() => Service.GetUserInventory(Link.SessionTicket).Unwrap();
    public Dictionary<string, string> Stored() => Service.GetUserData(Link.SessionTicket, BC.playerId).Unwrap();
    public Dictionary<string, string> StoredPublisher() => Service.GetUserPublisherData(Link.SessionTicket, BC.playerId).Unwrap();

    /// <summary>Gives currency on the server and mirrors the balance, as a read of the balances would.</summary>
    public void Give(string code, int amount)
    {
        var now = Service.GetUserInventory(Link.SessionTicket).Unwrap()[code];
        var balance = Service.OperatorSetBalance(BC.playerId, code, now + amount).Unwrap();
        if (code == BackendService.Gems) PDM.diamond = balance;
        else if (code == BackendService.Gold) PDM.gold = balance;
        else PDM.soulstone = balance;
    }

    public ShopBoxItem BoxCard(string paidId) => Store.boxCards.Single(c => c.itemId.Replace("_AD", "") == paidId);

    public string NoticeText => UI.m_Alarm?.content?.text ?? "";

    public bool NoticeShown => UI.m_Alarm != null && UI.m_Alarm.UIState;

    /// <summary>Makes the shop rebuild its box section from the store as read (as at the next start-up).</summary>
    public void RebuildBoxes() => Store.SetBoxListView(StoreManager.STORE_BOX, UI.boxStoreData!);
}

/// <summary>A video service that ends every video the way the test says, a few frames after it starts.</summary>
public sealed class FakeVideos : IRewardedVideoService
{
    public ShowResult next = ShowResult.Finished;
    public bool ready = true;
    public int shown;
    private Action<ShowResult>? _pending;

    public void Initialize(string gameId) { }
    public bool IsReady(string placementId) => ready && _pending == null;
    public bool isShowing => _pending != null;

    public void Show(string placementId, Action<ShowResult> onFinish)
    {
        shown++;
        _pending = onFinish;
        Scene.Current!.Post(() =>
        {
            var cb = _pending;
            _pending = null;
            cb?.Invoke(next);
        });
    }
}
