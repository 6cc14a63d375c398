/*
 * Runs the game's backend layer end to end, from the controller through the link to a real service
 * on a temporary SQLite file. A typical test makes a harness, calls StartUp to sign in and load
 * the record, issues controller calls, and calls Settle so that the answers arrive before anything
 * is asserted. Results are then checked in the game's memory, in the stored record, in the link's
 * list of sent requests, and in the log. Harnesses made within one test share its service, so a
 * second one with the same device acts as a restart of the game.
 */
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally.Tests.Backend;

[Collection(BackendLogCollection.Name)]
public sealed class GameBackendTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of this class for each test, so each test gets its
    /// own folder, database, clock and log list.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-game-backend-" + Guid.NewGuid().ToString("N"));
    private readonly ManualBackendClock _clock = new(new DateTime(2026, 5, 4, 10, 0, 0, DateTimeKind.Utc));
    private readonly BackendService _service;
    /// <summary>
    /// Filled by the log listener, possibly from other threads, so it is touched only under its own
    /// lock. Tests read it through Logged, which returns a copy.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>The lines so far (other test classes log from their own threads meanwhile).</summary>
    private string[] Logged() { lock (_log) return _log.ToArray(); }
    private readonly IDisposable _listen;

    /// <summary>
    /// The folder must exist before the store opens its file in it. The fixed seed makes the random
    /// draws repeatable, and the manual clock stands still unless a test advances it.
    /// </summary>
    public GameBackendTests()
    {
        Directory.CreateDirectory(_dir);
        _service = new BackendService(SqliteBackendStore.Open(Path.Combine(_dir, "save.db")), GameBackendHarness.Content(), _clock, new SeededBackendRandom(5));
        Log.ToStdErr = false;
        _listen = Log.Listen(line => { lock (_log) _log.Add(line); });
    }

    /// <summary>
    /// Listening ends first, so nothing is added while the rest is torn down. The service is
    /// disposed before the folder is deleted because it holds the database file. A folder that
    /// cannot be deleted does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _listen.Dispose();
        _service.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Calls with the default device reach the same player. Passing null stores no identifier
    /// beforehand, so the controller has to make one, as on a new install.
    /// </summary>
    private GameBackendHarness Harness(int latencyMs = 0, string? device = "install-1") => new(_service, latencyMs, device);

    /// <summary>
    /// Reads the record from the service directly, past the link and the game's memory. It shows
    /// what was really saved, adds nothing to SentLog, and needs a signed-in harness for the ticket
    /// and player id.
    /// </summary>
    private Dictionary<string, string> Stored(GameBackendHarness h) =>
        _service.GetUserData(h.Link.SessionTicket, h.BC.playerId).Unwrap();

    /// <summary>
    /// Pins the values a record gets when the backend holds no keys for it. Lists load as empty
    /// strings, while the soul shop list stays null, so code that reads them has to tell the two
    /// apart.
    /// </summary>
    [Fact]
    public void A_new_player_loads_the_record_defaults()
    {
        var h = Harness();
        h.StartUp();
        var p = h.PDM;
        Assert.Equal(1, p.Level);
        Assert.Equal(0, p.currExp);
        Assert.Equal(20, p.energy);
        Assert.Equal(20, p.energyMax);
        Assert.Equal((1, 0), (p.pointChapter, p.pointStage));
        Assert.Equal((0, 0), (p.currChapter, p.currStage));
        Assert.Equal(new[] { 0, 0, 0 }, p.enhanceStone);
        Assert.Equal(0, p.castleGrade);
        Assert.Equal("", p.ownPetIDsInf);
        Assert.Equal("", p.deckPetIDsInf);
        Assert.Equal("", p.myTalentPointIds);
        Assert.Null(p.soulShopSaleList);
        Assert.Equal("0|0|0|0|0|0", p.petShopBuyCount);
        Assert.Equal(4, p.magnetViewCount); // the title's TodayMagnetCount
        Assert.Equal(DateTime.UnixEpoch, p.energyFillT);
        Assert.Equal((500, 40, 0), (p.gold, p.diamond, p.soulstone));
        Assert.Equal(h.BC.playerId, p.nickName);
        Assert.Equal(0, p.getTodayAttend);
        Assert.Equal(BackendController.State.End, h.BC.netState);
        Assert.Equal(6, h.Scene.FindSingleton<GameSet>()!.RedPotionDropRateBase);
        Assert.Equal("1000|2000", h.Scene.FindSingleton<GameSet>()!.DailyReward);
        // the soul-stone start is written on the first start
        Assert.Equal(Quillmoss.Utils.Time.GetMillisecondsByDateTime(_clock.UtcNow).ToString(), Stored(h)["STGetTime"]);
        Assert.Contains("SetVirtualCurrency", Logged());
        Assert.Contains("Got user data:", Logged());
    }

    /// <summary>
    /// Steps the scene by hand instead of calling StartUp, because it needs the state of every
    /// single frame. StartUp would only show the end result.
    /// </summary>
    [Fact]
    public void The_start_up_chain_runs_in_order_one_answer_per_later_frame_with_the_indicator_on()
    {
        var h = Harness();
        h.Scene.MakeCurrent();
        h.Scene.Step();
        h.PDM.SetPlayerData();
        var frames = new List<(int frame, int sent, BackendController.State state, bool indicator)>();
        int guard = 0;
        // The guard turns a stalled chain into a failed assertion after 100 frames instead of an
        // endless loop.
        while (!h.GM.initGameManager && guard++ < 100)
        {
            h.Scene.Step();
            frames.Add((h.Scene.Time.frameCount, h.Link.SentLog.Count, h.BC.netState, h.IndicatorShown));
        }
        Assert.True(h.GM.initGameManager);
        Assert.Equal(new[]
        {
            "LoginWithDeviceID", "GetAccountInfo", "GetTitleData", "GetUserData", "GetUserPublisherData", "GetUserData",
            "UpdateSTGetTime", "GetUserInventory", "GetUserPublisherData",
            // a new player has no box counts yet; the day is still marked as started
            "UpdateUserData",
        }, h.Link.SentLog.Take(10));
        // the store waits for the record, then reads the catalog
        Assert.All(h.Link.SentLog.Skip(10), name => Assert.Equal("GetCatalogItems", name));
        // each answer comes in its own later frame: the chain needs one frame per request
        for (int i = 1; i < 9; i++)
            Assert.True(h.Link.SentFrames[i] > h.Link.SentFrames[i - 1], $"request {i} went out in the frame of request {i - 1}");
        // the indicator stays on until the balances are read, and is shown exactly while the state is Connect
        int firstEnd = frames.FindIndex(f => f.state == BackendController.State.End);
        // FindIndex gives -1 when the state never reaches End, and 0 would leave no frames for the
        // next check, which would then pass without testing anything.
        Assert.True(firstEnd > 0);
        Assert.All(frames.Take(firstEnd), f => Assert.Equal(BackendController.State.Connect, f.state));
        Assert.All(frames, f => Assert.Equal(f.state == BackendController.State.Connect, f.indicator));
        Assert.Equal(0.5f, h.GM.loadingGauge);
    }

    /// <summary>
    /// Uses an update after start-up, so exactly one request is in flight and each waiting frame
    /// can be put down to it.
    /// </summary>
    [Fact]
    public void With_latency_the_answer_waits_and_the_indicator_shows_every_frame_until_then()
    {
        var h = Harness(latencyMs: 200);
        // The start-up requests go out one after another and each now waits about eight frames, so
        // the limit is raised above the default 200.
        h.StartUp(maxFrames: 400);
        int before = h.Link.SentLog.Count;
        h.BC.UpdateCastleInfo(3, () => { });
        int shown = 0;
        while (h.Link.PendingCount > 0)
        {
            h.Scene.Step();
            // The count is checked again after the step because the answer may have arrived in
            // that very frame, which then no longer counts as waiting.
            if (h.Link.PendingCount > 0) { Assert.True(h.IndicatorShown); shown++; }
        }
        // 200 ms at 25 ms a frame is 8 frames; the range leaves room for the frames at either end.
        Assert.InRange(shown, 6, 9); // 200 ms at 40 frames a second
        Assert.Equal(before + 1, h.Link.SentLog.Count);
        // The indicator is only required to be gone one frame after the answer.
        h.Scene.Step();
        Assert.False(h.IndicatorShown);
    }

    /// <summary>
    /// The device identifier alone decides which player is signed in. The second harness has a new
    /// scene and new memory, so the level and stage it shows can only have come from the service.
    /// </summary>
    [Fact]
    public void The_same_install_finds_its_progress_again_and_another_install_is_another_player()
    {
        var first = Harness(device: "install-1");
        first.StartUp();
        first.PDM.Level = 6;
        first.PDM.pointStage = 4;
        first.PDM.StageComplete(null);
        first.Settle();
        var playerId = first.BC.playerId;

        var again = Harness(device: "install-1");
        again.StartUp();
        Assert.Equal(playerId, again.BC.playerId);
        Assert.Equal(6, again.PDM.Level);
        Assert.Equal(4, again.PDM.pointStage);
        Assert.Equal(3, again.PDM.magnetViewCount); // one magnet stage used up

        var other = Harness(device: null);
        other.StartUp();
        Assert.NotEqual(playerId, other.BC.playerId);
        Assert.Equal(1, other.PDM.Level);
        var id = Prefs.GetString(other.Scene, BackendController.DEVICE_ID_KEY);
        Assert.True(Guid.TryParseExact(id, "N", out _), "a random identifier is made for a new install");
    }

    /// <summary>
    /// Covers two kinds of failure: a request that never gets through, and one that the service
    /// answers with a refusal. In both, the success callback must not run and memory must keep its
    /// values, so a balance or energy count may change only once the answer is in.
    /// </summary>
    [Fact]
    public void A_failed_request_leaves_memory_unchanged_and_shows_the_report()
    {
        var h = Harness();
        h.StartUp();
        var p = h.PDM;
        var fillBefore = p.energyFillT;
        // A rate of 1 makes every request fail. Settle can still finish, because with faults on it
        // does not wait for the re-send queue to empty.
        h.Link.FaultRate = 1;
        bool called = false;
        h.BC.StartGame(() => called = true, 5);
        h.Settle();
        Assert.False(called);
        Assert.Equal(20, p.energy);
        Assert.Equal(fillBefore, p.energyFillT);
        Assert.Contains("connection to the game server was lost", h.Notice);
        Assert.Equal(BackendController.State.End, h.BC.netState);
        Assert.Contains(Logged(), l => l.StartsWith("StartGame : Fail ...", StringComparison.Ordinal));

        // a refused subtract: the balance in memory and on the backend stay as they were
        h.Link.FaultRate = 0;
        // Stays null unless the callback runs, so the check below proves that it did not. The
        // player has 500 GD, far less than the 100000 asked for.
        int? balance = null;
        h.BC.SubtractUserVirtualCurrency(100000, "GD", b => balance = b);
        h.Settle();
        Assert.Null(balance);
        Assert.Equal(500, p.gold);
        Assert.Contains("Not enough GD", h.Notice);
        Assert.Contains(Logged(), l => l.StartsWith("Got error retrieving user data: Not enough GD", StringComparison.Ordinal));
        Assert.Equal(500, _service.GetUserInventory(h.Link.SessionTicket).Unwrap()["GD"]);
    }

    /// <summary>
    /// Builds the scene by hand because the harness needs a working service. The message of the
    /// exception from Open goes to a link without a service, and start-up has to show it instead of
    /// loading.
    /// </summary>
    [Fact]
    public void A_database_that_cannot_be_opened_stops_start_up_behind_a_notice_naming_it()
    {
        var path = Path.Combine(_dir, "broken.db");
        File.WriteAllText(path, "this is not a database, it is a shopping list");
        string? error = null;
        try { SqliteBackendStore.Open(path); } catch (BackendStoreException e) { error = e.Message; }
        var link = new BackendLink(null, 0, 0, 0, error);
        var scene = new Scene(1);
        scene.SetSingleton(link);
        var m = scene.CreateObject("Managers");
        m.AddComponent<GameManager>().enabled = false;
        var ui = m.AddComponent<GameUIManager>();
        FrameworkScreens.BuildPopups(scene, ui);
        m.AddComponent<GameSet>();
        m.AddComponent<BackendController>().link = link;
        var pdm = m.AddComponent<PlayerDataManager>();
        scene.Step();
        pdm.SetPlayerData();
        // A fixed number of frames is stepped, since start-up never completes here and there is no
        // condition to wait for.
        scene.StepFrames(5);
        Assert.False(scene.FindSingleton<GameManager>()!.initGameManager);
        Assert.Contains(Path.GetFullPath(path), ui.m_Alarm!.content!.text);
        // The failed open must leave the user's file exactly as it was.
        Assert.Equal("this is not a database, it is a shopping list", File.ReadAllText(path));
    }

    [Fact]
    public void Every_update_operation_writes_its_keys()
    {
        var h = Harness();
        h.StartUp();
        var p = h.PDM;
        var bc = h.BC;
        // UpdatePetInvenAndAllItems takes only a callback and writes what the record holds, so the
        // stones, weapons and pets are set in memory first. The calls after it get their values as
        // arguments.
        p.enhanceStone = new[] { 4, 5, 6 };
        p.ownWeaponId = "1|12|"; p.ownWeaponLv = "3|0|"; p.ownWeaponEquip = "1|0|";
        p.ownPetIDsInf = "3|7|"; p.ownPetPieceInf = "2|9|"; p.ownPetGradeInf = "1|0|";
        p.deckPetIDsInf = "3|-1|"; p.deckPetPieceInf = "2|0|"; p.deckPetGradeInf = "1|0|";
        int done = 0;
        bc.UpdatePetInvenAndAllItems(() => done++);
        bc.UpdateCastleInfo(2, () => done++);
        bc.UpdatePlayerLevelUp(17, 3, () => done++);
        bc.UpdateTalentPtList(1, 4, "1|2|", "3|1|", () => done++);
        bc.SetUserData("SoulShopBuy", "0|0|1|0|0|0", () => done++);
        h.Settle();
        // All five writes are sent without waiting in between, and each must report back once.
        Assert.Equal(5, done);
        var s = Stored(h);
        Assert.Equal(("4", "5", "6"), (s["Stone0"], s["Stone1"], s["Stone2"]));
        Assert.Equal("1|12|", s["WeaponId"]);
        Assert.Equal("", s["BallId"]); // the ball lists are loaded (empty) and written too
        Assert.Equal("3|7|", s["PetID"]);
        Assert.Equal("3|-1|", s["DPetID"]);
        Assert.Equal("2", s["CastleG"]);
        // Two of the calls are checked here: energy 17 is the first argument of
        // UpdatePlayerLevelUp, and MyTP 1 is the first argument of UpdateTalentPtList, which was
        // issued after it.
        Assert.Equal(("17", "1"), (s["energy"], s["MyTP"]));
        Assert.Equal(("4", "1|2|", "3|1|"), (s["MyUTP"], s["TpId"], s["TpPt"]));
        Assert.Equal("0|0|1|0|0|0", s["SoulShopBuy"]);
        Assert.Contains("UpdatePetInvenAndAllItems : Success!", Logged());

        bc.InitTalentPoint(9, () => done++);
        int? gold = null;
        p.magnetViewCount = 0;
        bc.UpdateStageDefeat(120, "0", b => gold = b);
        h.Settle();
        s = Stored(h);
        Assert.Equal(("9", "0"), (s["MyTP"], s["MyUTP"]));
        // The callback delivers the new balance and not the amount added: the starting 500 plus
        // 120.
        Assert.Equal(620, gold);
        Assert.Equal("0", s["MagnetView"]);
    }

    [Fact]
    public void Stage_complete_writes_the_result_the_pets_and_the_items_together()
    {
        var h = Harness();
        h.StartUp();
        var p = h.PDM;
        // The experience value is larger than a 32-bit integer can hold (about 2.1 billion), so it
        // also proves that the full number survives the write as text.
        p.Level = 3; p.currExp = 12345678901; p.currChapter = 1; p.currStage = 2; p.pointChapter = 1; p.pointStage = 2;
        p.magnetViewCount = 0;
        p.ownPetIDsInf = "5|";
        p.enhanceStone[1] = 8;
        int sentBefore = h.Link.SentLog.Count;
        bool done = false;
        p.StageComplete(() => done = true);
        h.Settle();
        Assert.True(done);
        // one write carries the result, the pets and the items, so the save never holds the result without them
        Assert.Equal(new[] { "UpdateStageComplete" }, h.Link.SentLog.Skip(sentBefore));
        var s = Stored(h);
        Assert.Equal(("3", "12345678901", "1", "2", "1", "2", "0"), (s["level"], s["exp"], s["chapter"], s["stage"], s["pointChapter"], s["pointStage"], s["MagnetView"]));
        Assert.Equal("5|", s["PetID"]);
        Assert.Equal("8", s["Stone1"]);
        Assert.Contains("UpdateStageComplete : Success!", Logged());
    }

    /// <summary>
    /// Clears stage 1 of chapter 1 twice. The first clear gives the whole fixed reward in one
    /// request; the repeat gives one drawn item per reward table, each fetched by a further
    /// request.
    /// </summary>
    [Fact]
    public void First_and_repeat_clear_reward_chains()
    {
        var h = Harness();
        h.StartUp();
        string? reward = null;
        int sent = h.Link.SentLog.Count;
        h.BC.CheckStageComplete(r => reward = r, 1, 1);
        h.Settle();
        Assert.Equal("Gold_100|StoneWeapon_2|PetPiece_3_5", reward);
        Assert.True(h.PDM.firstClear);
        Assert.Equal(new[] { "StageComplete" }, h.Link.SentLog.Skip(sent));
        Assert.Contains(Logged(), l => l.StartsWith("SuccessCheckStage :::::: ", StringComparison.Ordinal));

        // Moves the progress to the cleared stage and saves it before the same stage is checked
        // again, so the second check counts as a repeat.
        h.PDM.pointStage = 1;
        h.PDM.StageComplete(null);
        h.Settle();
        reward = null;
        sent = h.Link.SentLog.Count;
        h.BC.CheckStageComplete(r => reward = r, 1, 1);
        h.Settle();
        Assert.False(h.PDM.firstClear);
        // The repeat bundle of this stage lists two tables, Coins and Loot, hence two draws after
        // the StageComplete request. The reward joins their results with a bar in the same order.
        Assert.Equal(new[] { "StageComplete", "GetSoulShopList", "GetSoulShopList" }, h.Link.SentLog.Skip(sent));
        var parts = reward!.Split('|');
        Assert.Equal(2, parts.Length);
        Assert.Equal("Gold_100", parts[0]); // the "Coins" table first
        Assert.Contains(parts[1], new[] { "Gem_5", "StoneWeapon_2", "PetPiece_3_5" });
        Assert.Equal(BackendController.State.End, h.BC.netState);
    }

    /// <summary>
    /// The caller drives the draws: every answer reports the count so far, and the caller either
    /// asks for another or ends the list. If it did neither, the sequence would stop there.
    /// </summary>
    [Fact]
    public void The_soul_shop_list_is_six_draws_from_the_chapter_table_then_stored()
    {
        var h = Harness();
        h.StartUp();
        var counts = new List<int>();
        string? list = null;
        void OnCount(int n)
        {
            // CheckSetSoulShopList leads to the first call with 1. GetSoulShopList takes no
            // callback, so its answers come back to the one given at the start. Counts 1 to 5 each
            // ask for one more draw, and 6 closes the list.
            counts.Add(n);
            // The state must stay at Connect between draws, so the indicator does not flicker
            // during the six requests.
            Assert.Equal(BackendController.State.Connect, h.BC.netState);
            if (n <= 5) h.BC.GetSoulShopList();
            else h.BC.EndInitSoulShop(l => list = l);
        }
        BackendFixture.PlayThrough(h.Service, h.Link.SessionTicket, 2, 1);
        h.BC.CheckSetSoulShopList(2, OnCount);
        h.Settle();
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, counts);
        Assert.Equal("PetShop_Ch2", h.BC.soulShopTableId);
        var ids = list!.Split('|');
        Assert.Equal(6, ids.Length);
        Assert.All(ids, id => Assert.Contains(id, new[] { "Gem_5", "StoneWeapon_2", "PetPiece_3_5" }));
        var s = Stored(h);
        Assert.Equal("1", s["InitSoulShop"]);
        Assert.Equal(list, s["SoulShopList"]);
        Assert.Equal(BackendController.State.End, h.BC.netState);
    }

    /// <summary>
    /// Stones build up from the time written on the first start. After 7.5 hours at 10 an hour,
    /// only the 7 whole hours count, which gives the 70 in the last figure.
    /// </summary>
    [Fact]
    public void Soul_stones_are_counted_and_collected_through_the_controller()
    {
        var h = Harness();
        h.StartUp();
        _clock.Advance(TimeSpan.FromHours(7.5));
        string? figures = null;
        h.BC.SoulStonePerHourAmount(r => figures = r);
        h.Settle();
        Assert.Equal("10|120|70", figures);
        // Collecting 70 must show up both in the answer and in the ST balance, which started at 0
        // and is read again from the service.
        string? answer = null;
        h.BC.AccumSoulStone(r => answer = r, 70);
        h.Settle();
        Assert.Contains("\"credited\":\"70\"", answer);
        int? st = null;
        h.BC.GetUserVirtualCurrency(b => st = b["ST"]);
        h.Settle();
        Assert.Equal(70, st);
    }

    /// <summary>
    /// The first start-up already marks the day as started, so the test edits the saved record
    /// between two starts to set up each case.
    /// </summary>
    [Theory]
    [InlineData(null, "0")]   // first start of the day: counts reset, InitFree set
    [InlineData("1", "2")]    // already reset today: left alone
    public void Box_free_counts_are_reset_once_a_day_at_start_up(string? initFree, string expected)
    {
        var first = Harness();
        first.StartUp();
        _service.UpdateUserPublisherData(first.Link.SessionTicket, new Dictionary<string, string> { ["Box_ADFreeCount"] = "2" }).Unwrap();
        // The null case has to remove InitFree, because writing an empty set of values would leave
        // the mark from the first start in place.
        var removal = initFree is null ? new[] { "InitFree" } : null;
        var write = initFree is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["InitFree"] = initFree };
        if (removal is not null) _service.UpdateUserData(first.Link.SessionTicket, write, removal).Unwrap();
        else _service.UpdateUserData(first.Link.SessionTicket, write).Unwrap();

        var h = Harness();
        h.StartUp();
        Assert.Equal(expected, h.PDM.GetPublisherValue("Box_ADFreeCount"));
        Assert.Equal(expected, _service.GetUserPublisherData(h.Link.SessionTicket, h.BC.playerId).Unwrap()["Box_ADFreeCount"]);
        Assert.Equal("1", Stored(h)["InitFree"]);
        // The alert goes on only when the counts were reset in this start-up.
        Assert.Equal(initFree is null, h.Notices.bottomAlertOn[4]);
        // A publisher key that does not exist reads as "0" and not as null.
        Assert.Equal("0", h.PDM.GetPublisherValue("SomethingElseFreeCount"));
    }

    [Fact]
    public void Single_key_reads_deliver_null_for_an_absent_key_and_names_round_trip()
    {
        var h = Harness();
        h.StartUp();
        // Starts as a text the backend never returns, so a null afterwards proves that the
        // callback ran and delivered it.
        string? value = "unset";
        h.BC.GetUserData("NoSuchKey", v => value = v);
        h.Settle();
        Assert.Null(value);
        // The read is issued right behind the write without settling, so it gets 7 only if
        // requests are handled in the order they were sent. The null callback shows that a write
        // needs no listener.
        h.BC.SetUserData("energy", "7", null);
        h.BC.GetUserData("energy", v => value = v);
        h.Settle();
        Assert.Equal("7", value);
        string? name = null;
        h.BC.UpdatePlayerNickName("Brave Rosa", n => name = n);
        h.Settle();
        Assert.Equal("Brave Rosa", name);
        // A second start loads the name from the service, which shows it was saved and not just
        // echoed back.
        var again = Harness();
        again.StartUp();
        Assert.Equal("Brave Rosa", again.PDM.nickName);
    }

    /// <summary>
    /// No Settle is needed: StartUp returns only once the shop menu is ready as well as the record.
    /// </summary>
    [Fact]
    public void Store_lists_and_catalog_look_ups_are_ready_after_start_up()
    {
        var h = Harness();
        h.StartUp();
        Assert.Equal("Test", h.Store.catalogName);
        Assert.Equal("Chests", h.UI.boxStoreData!.MarketingDisplayName);
        Assert.Equal("Store_Gold", h.UI.etcStoreId);
        Assert.Equal("Item_Gold", h.Store.GetItemName("Gold_100"));
        Assert.Equal("Item_Gem", h.Store.GetItemName("Gem_5"));
        Assert.Equal(new[] { "Coins", "Loot" }, h.Store.GetCatalogBundles("Repeat_1_1"));
        // An unknown item gives null where a known bundle gives its table names, so callers have
        // to check before they use the list.
        Assert.Null(h.Store.GetCatalogBundles("Nope"));
        // The count comes from the item's custom data, 5 for this item, and empty data counts as
        // 0.
        Assert.Equal(5, h.Store.GetStoreItemCount(h.Store.GetItemFromCatalog("PetPiece_3_5")!.CustomData));
        Assert.Equal(0, h.Store.GetStoreItemCount(""));
        Assert.Contains("GetCatalogItems : Success!", Logged());
        Assert.Contains("GetStoreItems : Success!", Logged());
    }

    /// <summary>
    /// A box purchase hands on the contents without the box itself, while a purchase from the gold
    /// store hands on the bought item.
    /// </summary>
    [Fact]
    public void Purchases_hand_on_the_contents_of_a_box_and_everything_from_the_gold_store()
    {
        var h = Harness();
        h.StartUp();
        List<GrantedItem>? box = null, pack = null;
        h.BC.PurchaseStoreItem("Test", "Store_Box", "Box", 30, "GE", l => box = l);
        h.Settle();
        Assert.Equal(3, box!.Count);
        Assert.DoesNotContain(box, g => g.ItemId == "Box");
        Assert.Equal("Gold_100", box[0].ItemId);
        Assert.Equal(BackendController.State.Connect, h.BC.netState); // the caller's follow-up write ends it
        // The starting 500 GD would not cover the price of 900, so 1000 is added first. Both
        // requests go out before Settle, so the addition has to take effect before the purchase.
        h.BC.AddUserVirtualCurrency(1000, "GD", null);
        h.BC.PurchaseStoreItem("Test", "Store_Gold", "GoldPack", 900, "GD", l => pack = l);
        h.Settle();
        Assert.Equal(new[] { "GoldPack" }, pack!.Select(g => g.ItemId));
        Assert.Equal(BackendController.State.End, h.BC.netState);
        Assert.Contains("Start Purchase", Logged());
    }
}
