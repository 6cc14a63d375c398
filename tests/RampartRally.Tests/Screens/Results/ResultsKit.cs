using RampartRally.Backend;
using RampartRally.Engine;
using RampartRally.Tests.Backend;

namespace RampartRally.Tests.Results;

/// <summary>
/// A signed-in scene over a backend of its own with a small reward catalog, the design tables, the texts and the
/// video service: what the reward chain and the result screens need, without playing a stage.
/// </summary>
public sealed class ResultsKit : IDisposable
{
    /// <summary>The backend fixture's catalog with a few more reward items.</summary>
    public static readonly string Catalog = BackendFixture.Catalog.Replace("""
          { "ItemId": "Gem_5",
        """, """
          { "ItemId": "Gem_7", "ItemClass": "Gem", "DisplayName": "Item_Gem", "ItemImageUrl": "Gem/1",
            "Bundle": { "Currencies": { "GE": 7 } } },
          { "ItemId": "Gold_50", "ItemClass": "Gold", "DisplayName": "Item_Gold/50", "ItemImageUrl": "Gold/1",
            "Bundle": { "Currencies": { "GD": 50 } } },
          { "ItemId": "Ball_2001", "ItemClass": "Ball", "DisplayName": "Ball_Name2001", "ItemImageUrl": "ball_1/1" },
          { "ItemId": "StoneBall_3", "ItemClass": "UpgradeItemBall", "DisplayName": "Item_StoneBall", "ItemImageUrl": "stone_ball/1",
            "CustomData": { "Count": 3 } },
          { "ItemId": "PetPiece_101_4", "ItemClass": "PetPiece", "DisplayName": "Pet_Name101", "ItemImageUrl": "101/1/101",
            "CustomData": { "Count": 4 } },
          { "ItemId": "StoneDress_1", "ItemClass": "UpgradeItemDress", "DisplayName": "Item_StoneDress", "ItemImageUrl": "stone_dress/1",
            "CustomData": { "Count": 1 } },
          { "ItemId": "Gem_5",
        """);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-results-" + Guid.NewGuid().ToString("N"));
    public readonly BackendService Service;
    public readonly GameBackendHarness H;
    public readonly SilentAudioBackend Audio = new();

    public ResultsKit(bool ads = true, int latencyMs = 0)
    {
        Directory.CreateDirectory(_dir);
        var content = BackendContent.Parse(Catalog, BackendFixture.Stores, BackendFixture.DropTables, GameBackendHarness.TitleData, BackendFixture.Settings, BackendFixture.Design);
        Service = new BackendService(SqliteBackendStore.Open(Path.Combine(_dir, "save.db")), content,
            new ManualBackendClock(new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc)), new SeededBackendRandom(3));
        H = new GameBackendHarness(Service, latencyMs, "install-results");
        var scene = H.Scene;
        scene.Audio = Audio;
        var managers = scene.Find("Managers")!;
        var lm = managers.AddComponent<LanguageManager>();
        lm.overrideLangCode = "Eng";
        lm.InitData();
        SoundClips.Register(scene.Resources);
        var sound = managers.AddComponent<Quillmoss.SoundManager>();
        sound.LoadClips(SoundClips.Clips.GetValueOrDefault);
        H.UI.soundManager = sound;
        var adsManager = managers.AddComponent<AdsManager>();
        adsManager.videosEnabled = ads;
        adsManager.Initialize();
        managers.AddComponent<PetManager>();
        H.StartUp();
        GM.LoadTables();
        var pdm = PDM;
        pdm.currChapter = 1;
        pdm.currStage = 1;
        pdm.castleGrade = 1;
        pdm.nextExp = GM.GetPrincessInfo(pdm.Level + 1).Exp;
        GM.currStageData = GM.GetStageDatasFromChapter(1)[0];
    }

    public Scene Scene => H.Scene;
    public GameManager GM => H.GM;
    public PlayerDataManager PDM => H.PDM;
    public BackendController BC => H.BC;
    public GameUIManager UI => H.UI;
    public BackendLink Link => H.Link;
    public AdsManager Ads => Scene.FindSingleton<AdsManager>()!;
    public LanguageManager LM => Scene.FindSingleton<LanguageManager>()!;
    public PetManager PM => Scene.FindSingleton<PetManager>()!;

    public Dictionary<string, string> Stored() => Service.GetUserData(Link.SessionTicket, BC.playerId).Unwrap();
    public Dictionary<string, string> StoredPublisher() => Service.GetUserPublisherData(Link.SessionTicket, BC.playerId).Unwrap();
    public Dictionary<string, int> Balances() => Service.GetUserInventory(Link.SessionTicket).Unwrap();

    /// <summary>How many requests of this name were sent after <paramref name="from"/>.</summary>
    public int Sent(string name, int from = 0) => Link.SentLog.Skip(from).Count(n => n == name);

    /// <summary>Wins the current stage with a reward answer and steps until the victory screen has listed every reward.</summary>
    public StageCompletePanel Win(string rewards, int pickedUpGold = 0, int maxFrames = 400)
    {
        // the service hears of the stage as the map's entry tells it (a stage beyond the small test catalog
        // cannot be entered and is left unannounced); the reward list is the test's
        var entry = System.Text.Json.JsonSerializer.Serialize(new { ch = PDM.currChapter.ToString(), stg = PDM.currStage.ToString() });
        Service.ExecuteFunction(Link.SessionTicket, "StageComplete", entry, false);
        GM.stageRewardItemNames = rewards;
        GM.stageGetGold = pickedUpGold;
        GM.CheckStageComplete();
        Assert.True(Scene.StepUntil(() => UI.m_StageComplete is { UIState: true, updatingResult: false }, maxFrames),
            "the victory screen did not finish; notice: " + H.Notice);
        return UI.m_StageComplete!;
    }

    /// <summary>Steps until the video overlay is gone.</summary>
    public void StepVideoToEnd()
    {
        var service = (LocalRewardedVideoService)Ads.service!;
        Assert.True(service.isShowing, "no video is playing");
        Assert.True(Scene.StepUntil(() => !service.isShowing, 400));
        Scene.Step();
    }

    public RewardedVideoOverlay Overlay => ((LocalRewardedVideoService)Ads.service!).overlay!;

    public void Dispose()
    {
        Service.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
