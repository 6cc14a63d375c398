using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally.Tests.Backend;

/// <summary>
/// A headless scene with the backend managers over a fixture service: the player record, the controller, the
/// title settings, the dots, the store, a notice panel and the connection indicator. The game manager is
/// there for its flags only (its table-loading start routine is not run).
/// </summary>
public sealed class GameBackendHarness : IDisposable
{
    public const string TitleData = """
        { "Data": { "BluePotionDropRateBase": "5", "RedPotionDropRateBase": "6", "RepairKitDropRateBase": "2", "BluePotionRecover": "30",
          "BluePotionDropRateInc": "1", "RedPotionRecover": "25", "RedPotionDropRateInc": "2", "RepairKitRecover": "15",
          "RepairKitDropRateInc": "1", "TodayMagnetCount": "4", "EnergyFillSec": "300", "MaxBallCombo": "30", "DailyReward": "1000|2000" } }
        """;

    public GameBackendHarness(BackendService service, int latencyMs = 0, string? deviceId = null, SqliteBackendStore? store = null)
    {
        Service = service;
        // with the store given, the link hears what the save database could not write
        Link = new BackendLink(service, latencyMs) { Store = store };
        Scene = NewScene(Link, deviceId);
    }

    public BackendService Service { get; }
    public BackendLink Link { get; }
    public Scene Scene { get; private set; }
    public List<string> Logs { get; } = new();

    public static BackendContent Content() =>
        BackendContent.Parse(BackendFixture.Catalog, BackendFixture.Stores, BackendFixture.DropTables, TitleData, BackendFixture.Settings, BackendFixture.Design);

    private Scene NewScene(BackendLink link, string? deviceId)
    {
        var scene = new Scene(1);
        scene.SetSingleton(link);
        if (deviceId is not null) Prefs.SetString(scene, BackendController.DEVICE_ID_KEY, deviceId);
        var managers = scene.CreateObject("Managers");
        var gm = managers.AddComponent<GameManager>();
        gm.enabled = false;
        var ui = managers.AddComponent<GameUIManager>();
        FrameworkScreens.BuildPopups(scene, ui);
        managers.AddComponent<GameSet>();
        managers.AddComponent<GameNoticeManager>();
        var bc = managers.AddComponent<BackendController>();
        bc.link = link;
        managers.AddComponent<PlayerDataManager>();
        managers.AddComponent<StoreManager>();
        return scene;
    }

    public GameManager GM => Scene.FindSingleton<GameManager>()!;
    public PlayerDataManager PDM => Scene.FindSingleton<PlayerDataManager>()!;
    public BackendController BC => Scene.FindSingleton<BackendController>()!;
    public GameUIManager UI => Scene.FindSingleton<GameUIManager>()!;
    public GameNoticeManager Notices => Scene.FindSingleton<GameNoticeManager>()!;
    public StoreManager Store => Scene.FindSingleton<StoreManager>()!;

    /// <summary>The notice text on screen now, or null when no notice is open.</summary>
    public string? Notice => UI.m_Alarm is { } a && a.gameObject.activeSelf ? a.content?.text : null;

    public bool IndicatorShown => UI.connectionLoad?.activeSelf ?? false;

    /// <summary>Signs in and loads the whole record; steps until the record is loaded (and the store lists read).</summary>
    public void StartUp(int maxFrames = 200)
    {
        Scene.MakeCurrent();
        Scene.Step();
        PDM.SetPlayerData();
        Assert.True(Scene.StepUntil(() => GM.initGameManager && GM.initShopMenu, maxFrames), "start-up did not finish; notice: " + Notice);
        Scene.Step();
    }

    /// <summary>Steps until no request is waiting for its answer.</summary>
    public void Settle(int maxFrames = 200) => Assert.True(Scene.StepUntil(() => Quiet(Scene), maxFrames), "requests stayed unanswered");

    /// <summary>
    /// No request is on its way and, while the connection works, the re-send queue is empty too (with every request
    /// failing on purpose it can only wait).
    /// </summary>
    public static bool Quiet(Scene scene)
    {
        var link = scene.FindSingleton<BackendLink>();
        if (link is null) return true;
        if (link.PendingCount > 0) return false;
        var bc = scene.FindSingleton<BackendController>();
        if (bc is { takingBack: true } && link.FaultRate == 0) return false;
        return link.FaultRate > 0 || bc is not { hasPendingWrites: true };
    }

    public void Dispose() { }
}

/// <summary>The tests that read the game log run one after another, so one test's lines never land in another's list.</summary>
[CollectionDefinition(Name)]
public sealed class BackendLogCollection
{
    public const string Name = "Backend log";
}
