/*
 * Sends a BackendService requests that a tampered client could make and checks that they are
 * refused, next to the largest ones the game has a right to. Each test has its own database,
 * account and hand-moved clock from the constructor; Fn, Call, Write and Play send requests with
 * that account's ticket, and AssertRefused checks both the answer and the line that reached the
 * refusal log. Limits are read from the same content the service uses, so the tests follow a
 * change of the tables. Further tests feed broken settings and design tables to the parsers, and
 * the last one lets the autoplay bot run a campaign in a scene with its own service.
 */
using System.Text.Json;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally.Tests.Backend;

/// <summary>
/// The service against the shipped content on a temporary database file: each cheat a client could send is
/// refused with a clear error (and logged), and the matching thing the game itself does is accepted.
/// </summary>
public sealed class CheatRefusalTests : IDisposable
{
    /// <summary>
    /// Loaded once on first use and shared by the tests of the class, which only read it.
    /// </summary>
    private static readonly Lazy<BackendContent> Shipped = new(() =>
        BackendContent.LoadFromDirectory(Path.Combine(AppContext.BaseDirectory, "assets", "backend")));

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-rules-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Ten in the morning UTC, so the tests that advance two or three hours stay within the same
    /// day and its limits.
    /// </summary>
    private readonly ManualBackendClock _clock = new(new DateTime(2026, 5, 4, 10, 0, 0, DateTimeKind.Utc));
    /// <summary>
    /// Kept beside the service so that a test can remove the service's internal values directly,
    /// which no client request here does.
    /// </summary>
    private readonly SqliteBackendStore _store;
    private readonly BackendService _s;
    private readonly SignInResult _me;
    /// <summary>
    /// Filled by the service through RefusalLog. The field initialiser runs before the constructor
    /// body, so the list is there when its Add is handed over.
    /// </summary>
    private readonly List<string> _refusals = new();

    public CheatRefusalTests()
    {
        Directory.CreateDirectory(_dir);
        _store = SqliteBackendStore.Open(Path.Combine(_dir, "save.db"));
        _s = new BackendService(_store, Shipped.Value, _clock, new SeededBackendRandom(11))
        {
            RefusalLog = _refusals.Add,
        };
        _me = _s.SignInWithDevice("device-cheat", "TestModel", "TestOS", createAccount: true).Unwrap();
    }

    /// <summary>
    /// The service is closed before the folder goes, since an open database file can block the
    /// delete; a folder that stays behind does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _s.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string T => _me.SessionTicket;
    private GrantLimits Grants => _s.Content.Grants;

    /// <summary>
    /// Gives back the raw result, so a refusal can be examined. Call is for functions that must
    /// succeed and whose JSON answer holds only string values.
    /// </summary>
    private BackendResult<string> Fn(string name, object args) => _s.ExecuteFunction(T, name, JsonSerializer.Serialize(args), false);

    private Dictionary<string, string> Call(string name, object args) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(Fn(name, args).Unwrap())!;

    private void Write(string key, string value) => _s.UpdateUserData(T, new Dictionary<string, string> { [key] = value }).Unwrap();

    private int Balance(string code) => _s.GetUserInventory(T).Unwrap()[code];

    /// <summary>Enters a stage as the world map does and, for a win, writes the progress marker as the game does.</summary>
    private Dictionary<string, string> Play(int ch, int stg, bool win = true)
    {
        // Entering comes first, because the service moves its own furthest stage only for a marker
        // that fits the stage entered. With win false the stage stays uncleared, and entering it
        // again still answers "New".
        var answer = Call("StageComplete", new { ch = ch.ToString(), stg = stg.ToString() });
        if (win)
            _s.UpdateUserData(T, new Dictionary<string, string> { ["pointChapter"] = ch.ToString(), ["pointStage"] = stg.ToString() }).Unwrap();
        return answer;
    }

    /// <summary>
    /// Takes results of any value type. The code must be LimitExceeded, and one and the same log
    /// line must hold both the expected text and the player's id, so a refusal that is answered but
    /// not logged fails too.
    /// </summary>
    private void AssertRefused<TValue>(BackendResult<TValue> r, string expected)
    {
        Assert.False(r.Success, "accepted: " + r);
        Assert.Equal(BackendErrorCode.LimitExceeded, r.ErrorCode);
        Assert.Contains(expected, r.Error);
        Assert.Contains(_refusals, l => l.Contains(expected, StringComparison.Ordinal) && l.Contains(_me.PlayerId, StringComparison.Ordinal));
    }

    [Fact]
    public void A_million_gems_are_refused_and_the_gifts_the_game_pays_are_accepted()
    {
        AssertRefused(_s.AddUserVirtualCurrency(T, "GE", 1_000_000), "more than the game pays at once");
        AssertRefused(_s.AddUserVirtualCurrency(T, "ST", 660), "soul stones are not granted on request");
        // A new account's 30 gems are untouched by the refused grants.
        Assert.Equal(30, Balance("GE"));

        // the largest level-up gift of the princess table, the daily gift's video, a first clear's gems
        int levelGems = Grants.LevelGemMax;
        Assert.True(levelGems > 0);
        Assert.Equal(30 + levelGems, _s.AddUserVirtualCurrency(T, "GE", levelGems).Unwrap());
        // One gem above the amount just accepted, so the limit itself is allowed and the first
        // number past it is not.
        AssertRefused(_s.AddUserVirtualCurrency(T, "GE", levelGems + 1), "at most " + levelGems);
        Assert.Equal(500 + Grants.DailyGift, _s.AddUserVirtualCurrency(T, "GD", Grants.DailyGift).Unwrap());
    }

    [Fact]
    public void A_stage_pays_its_coins_and_reward_gold_and_the_video_pays_the_reward_again_but_no_more()
    {
        // Stages open one after the other, so 1-1 to 1-19 have to be won before 1-20 can be
        // entered.
        for (int stg = 1; stg < 20; stg++) Play(1, stg);
        // Entered but not won: "New" makes it a first clear, which is the pay worked out on the
        // next line.
        Assert.Equal("New", Play(1, 20, win: false)["isNew"]);
        var pay = Grants.Stage(1, 20, firstClear: true);
        Assert.True(pay.CoinGold > 0 && pay.RewardGold > 0 && pay.RewardGems > 0, "1-20 pays coins, reward gold and gems");
        long stageGold = pay.CoinGold + pay.RewardGold;
        // Without this the grant below could pass as a daily gift and would prove nothing about
        // the stage.
        Assert.True(stageGold > Grants.DailyGift, "the stage pays more than the daily gift, so the stage is what allows the grant");
        _s.AddUserVirtualCurrency(T, "GD", (int)stageGold).Unwrap();
        // the win's gems travel with the gems of the level it reached
        _s.AddUserVirtualCurrency(T, "GE", (int)pay.RewardGems + Grants.LevelGemMax).Unwrap();
        AssertRefused(_s.AddUserVirtualCurrency(T, "GE", (int)pay.RewardGems + Grants.LevelGemMax + 1), "more than the game pays at once");
        // The video's share is the reward gold alone, without the coins, and comes as a grant of
        // its own after the full stage gold.
        _s.AddUserVirtualCurrency(T, "GD", (int)pay.RewardGold).Unwrap();
        AssertRefused(_s.AddUserVirtualCurrency(T, "GD", (int)stageGold + 1), "more than the game pays at once");

        // entering 1-1 again: its cap is a replay's, far below 1-5's first clear
        Play(1, 1, win: false);
        // The expected limit is built by hand from a stage that is not a first clear, to match
        // what the service should hold after 1-1 is entered again.
        long replay = Grants.OneGo("GD", 1, new StartedStage { Chapter = 1, Stage = 1, FirstClear = false });
        Assert.True(replay < stageGold);
        AssertRefused(_s.AddUserVirtualCurrency(T, "GD", (int)replay + 1), "at most " + replay);
    }

    [Fact]
    public void A_day_of_grants_adds_up_to_no_more_than_a_day_of_play_and_a_new_day_starts_at_midnight()
    {
        // the best soul-shop gold offer of chapter 1, over and over
        int offer = Grants.SoulShopMax(1, "GD");
        long daily = Grants.DailyTotal("GD", 1, 1, 1);
        Assert.True(daily > offer && offer > 0);
        long granted = 0;
        BackendResult<int> r;
        // Ends at the first refusal and keeps it in r for the check below. The assertion inside
        // also stops the loop if the service never refuses.
        while ((r = _s.AddUserVirtualCurrency(T, "GD", offer)).Success)
        {
            granted += offer;
            Assert.True(granted <= daily, "the grants went past the day's total");
        }
        AssertRefused(r, "more than a day of play earns");
        // The refusal came no earlier than needed. With a total of 1000 and offers of 300, say,
        // 900 are granted, and 900 is more than 1000 - 300.
        Assert.True(granted > daily - offer);

        // One second before midnight the old day's total still holds; two seconds later the same
        // grant passes.
        _clock.Set(new DateTime(2026, 5, 4, 23, 59, 59, DateTimeKind.Utc));
        Assert.False(_s.AddUserVirtualCurrency(T, "GD", offer).Success);
        _clock.Set(new DateTime(2026, 5, 5, 0, 0, 1, DateTimeKind.Utc));
        _s.AddUserVirtualCurrency(T, "GD", offer).Unwrap();
    }

    [Fact]
    public void The_daily_gift_is_paid_once_a_day()
    {
        int gift = Grants.DailyGift;
        // Makes sure that no other payment explains a grant of this size, so the second one can
        // only be refused as a second gift.
        Assert.True(gift > Grants.OneGo("GD", 1, null, withDailyGift: false), "for a new player only the gift pays this much");
        _s.AddUserVirtualCurrency(T, "GD", gift).Unwrap();
        AssertRefused(_s.AddUserVirtualCurrency(T, "GD", gift), "today's was taken");
        // smaller grants other flows pay go on
        _s.AddUserVirtualCurrency(T, "GD", Grants.SoulShopMax(1, "GD")).Unwrap();
        // Exactly 00:00:00 already belongs to the new day.
        _clock.Set(new DateTime(2026, 5, 5, 0, 0, 0, DateTimeKind.Utc));
        _s.AddUserVirtualCurrency(T, "GD", gift).Unwrap();
    }

    [Fact]
    public void The_free_box_opens_its_daily_count_at_price_0_whatever_the_client_writes_and_again_the_next_day()
    {
        var store = _s.Content.GetStore("Test", "Store_Box")!;
        // The free box is found by its id ending and its price of 0 gems, so the test does not
        // depend on a box name.
        var free = store.Store.First(i => i.ItemId.EndsWith("_AD", StringComparison.Ordinal) && i.VirtualCurrencyPrices["GE"] == 0);
        // CustomData is JSON text in which FreeCount is itself a string, hence the GetString
        // before the parse.
        int perDay = int.Parse(JsonDocument.Parse(free.CustomData).RootElement.GetProperty("FreeCount").GetString()!);
        for (int i = 0; i < perDay; i++)
        {
            // the game's own count lives in its publisher data; a client that keeps writing 0 changes nothing
            _s.UpdateUserPublisherData(T, new Dictionary<string, string> { [free.ItemId + "FreeCount"] = "0" }).Unwrap();
            _s.PurchaseItem(T, "Test", "Store_Box", free.ItemId, 0, "GE").Unwrap();
        }
        // 190 further tries are all refused, and the one after them is checked for its message:
        // repeated asking does not wear the limit down.
        for (int i = 0; i < 190; i++)
            Assert.False(_s.PurchaseItem(T, "Test", "Store_Box", free.ItemId, 0, "GE").Success);
        AssertRefused(_s.PurchaseItem(T, "Test", "Store_Box", free.ItemId, 0, "GE"), $"can be had {perDay} times a day");

        // the paid box is not limited, and the free one is back after 00:00 UTC
        _s.OperatorSetBalance(_me.PlayerId, "GE", 1000).Unwrap();
        // Cuts the three characters of "_AD", so NormalBox_AD becomes NormalBox, the id of the
        // paid box.
        var paid = free.ItemId[..^3];
        var price = (int)store.Store.First(i => i.ItemId == paid).VirtualCurrencyPrices["GE"];
        _s.PurchaseItem(T, "Test", "Store_Box", paid, price, "GE").Unwrap();
        // Bought twice to show that the paid box has no count like the free one; the 1000 gems set
        // above pay for both.
        _s.PurchaseItem(T, "Test", "Store_Box", paid, price, "GE").Unwrap();
        _clock.Set(new DateTime(2026, 5, 5, 0, 0, 0, DateTimeKind.Utc));
        _s.PurchaseItem(T, "Test", "Store_Box", free.ItemId, 0, "GE").Unwrap();
    }

    [Fact]
    public void Writing_pointStage_0_does_not_replay_a_first_clear_and_no_write_skips_a_stage()
    {
        Assert.Equal("New", Play(1, 1)["isNew"]);
        Assert.Equal("New", Play(1, 2)["isNew"]);
        // The chapter stays 1, so the record now claims that no stage is cleared, while the
        // service still answers "Again" for 1-1 and 1-2.
        Write("pointStage", "0");
        Assert.Equal("Again", Play(1, 1, win: false)["isNew"]);
        Assert.Equal("Again", Play(1, 2, win: false)["isNew"]);
        Assert.Equal("New", Play(1, 3, win: false)["isNew"]);

        // a marker written past the stage entered is kept in the record but moves nothing of the service's
        _s.UpdateUserData(T, new Dictionary<string, string> { ["pointChapter"] = "5", ["pointStage"] = "20" }).Unwrap();
        Assert.Equal("New", Play(1, 3)["isNew"]);
        // a stage beyond the next is not open: refused, and the next one is still the first clear
        AssertRefused(_s.ExecuteFunction(T, "StageComplete", JsonSerializer.Serialize(new { ch = "2", stg = "5" }), false), "stage 2-5 is not open");
        Assert.Equal("New", Play(1, 4)["isNew"]);
    }

    [Fact]
    public void A_new_account_that_writes_STGetTime_0_and_pointChapter_5_collects_nothing()
    {
        _s.UpdateUserData(T, new Dictionary<string, string> { ["STGetTime"] = "0", ["pointChapter"] = "5", ["pointStage"] = "20" }).Unwrap();
        var first = _s.Content.SoulStoneIncomeFor(1);
        // The answer reads income per hour, most that can be stored, and stored now. The rate is
        // that of chapter 1 despite the chapter 5 in the record, and nothing is stored because the
        // clock has not moved.
        Assert.Equal($"{first.PerHour}|{first.Max}|0", Call("SoulStonePerHourAmount", new { })["perHourAmount"]);
        // The amount the client names does not decide the credit: 660 asked for gives 0 here, and
        // 0 asked for gives three hours of income below.
        Assert.Equal("0", Call("AccumSoulStone", new { amount = "660" })["credited"]);
        Assert.Equal(0, Balance("ST"));

        // the honest way: time passes on the service's clock
        _clock.Advance(TimeSpan.FromHours(3));
        Assert.Equal((3 * first.PerHour).ToString(), Call("AccumSoulStone", new { amount = "0" })["credited"]);
        Assert.Equal(3 * first.PerHour, Balance("ST"));
    }

    [Fact]
    public void Only_the_reached_soul_shop_tables_and_the_undrawn_tables_of_the_stage_entered_last_can_be_drawn()
    {
        // The first name is no soul-shop table and the second belongs to a chapter not reached;
        // the player's own chapter can then be drawn six times.
        AssertRefused(Fn("GetSoulShopList", new { tableName = "Box_Gold" }), "\"Box_Gold\" is not open to this player");
        AssertRefused(Fn("GetSoulShopList", new { tableName = "PetShop_Ch5" }), "soul-shop tables of chapters 1-1");
        for (int i = 0; i < 6; i++) Call("GetSoulShopList", new { tableName = "PetShop_Ch1" });

        // The win makes the next entry a replay, whose reward table names the tables that become
        // open.
        Play(1, 1);
        var repeat = Play(1, 1, win: false);
        Assert.Equal("Again", repeat["isNew"]);
        var tables = _s.Content.GetCatalogItem("Test", repeat["rewardTable"])!.Bundle.BundledResultTables;
        Assert.NotEmpty(tables);
        // Each table may be drawn once per entry, so this uses them all up and the next draw of
        // the first one is refused.
        foreach (var t in tables) Call("GetSoulShopList", new { tableName = t });
        AssertRefused(Fn("GetSoulShopList", new { tableName = tables[0] }), "not yet drawn");

        // entering the stage again opens its tables again
        Play(1, 1, win: false);
        Call("GetSoulShopList", new { tableName = tables[0] });
    }

    [Fact]
    public void An_8_MB_argument_thousands_of_64_KB_values_and_thousands_of_keys_are_refused()
    {
        // The padding alone is 8 * 1024 * 1024 = 8388608 characters; the stage arguments are
        // valid, so only the size can be the reason.
        var huge = JsonSerializer.Serialize(new { ch = "1", stg = "1", pad = new string('x', 8 * 1024 * 1024) });
        AssertRefused(_s.ExecuteFunction(T, "StageComplete", huge, true), "the argument is");

        var big = new string('v', BackendService.MaxValueLength);
        int stored = 0;
        BackendResult<int> r = BackendResult<int>.Ok(0);
        // Each value is as long as a single value may be, so the total is what gets refused. If
        // all 2560 writes passed, r would hold a success and AssertRefused would fail.
        for (int i = 0; i < 2560 && (r = _s.UpdateUserData(T, new Dictionary<string, string> { ["junk" + i] = big })).Success; i++) stored++;
        AssertRefused(r, "bytes in the player's data");
        Assert.True(stored * (long)BackendService.MaxValueLength <= _s.Content.Limits.MaxPlayerBytes);
        // Frees the space again; otherwise the small writes below would meet the byte limit before
        // the limit on keys.
        _s.UpdateUserData(T, new Dictionary<string, string>(), Enumerable.Range(0, stored).Select(i => "junk" + i).ToList()).Unwrap();

        BackendResult<int> k = BackendResult<int>.Ok(0);
        for (int i = 0; i < 2560 && (k = _s.UpdateUserData(T, new Dictionary<string, string> { ["k" + i] = "1" })).Success; i++) { }
        AssertRefused(k, "keys in the player's data");
        // at the limit the keys already held can still be written
        _s.UpdateUserData(T, new Dictionary<string, string> { ["k0"] = "2" }).Unwrap();
    }

    [Fact]
    public void A_late_game_save_is_far_inside_the_quotas()
    {
        // every pet of the table owned with many pieces, a full deck, each piece of equipment five times, every talent
        var design = Path.Combine(AppContext.BaseDirectory, "assets", "data");
        // A pet can stand in several rows of the table, so Distinct keeps one entry for each id.
        var pets = JsonDocument.Parse(File.ReadAllText(Path.Combine(design, "PetData.json"))).RootElement.GetProperty("Items")
            .EnumerateArray().Select(p => p.GetProperty("PetID").GetInt32()).Distinct().ToList();
        var equips = JsonDocument.Parse(File.ReadAllText(Path.Combine(design, "EquipData.json"))).RootElement.GetProperty("Items")
            .EnumerateArray().Select(p => p.GetProperty("Id").GetInt32()).ToList();
        // Puts a bar after each element, the last one included: 1, 2, 3 becomes "1\|2\|3\|".
        string Bar(IEnumerable<object> xs) => string.Concat(xs.Select(x => x + "|"));
        var record = new Dictionary<string, string>
        {
            ["level"] = "70", ["exp"] = "123456789012", ["chapter"] = "5", ["stage"] = "20", ["pointChapter"] = "5", ["pointStage"] = "20",
            ["energy"] = "20", ["EnergyFillTime"] = "1798162965243", ["STGetTime"] = "1798162965243", ["Stone0"] = "9999", ["Stone1"] = "9999",
            ["Stone2"] = "9999", ["CastleG"] = "30", ["MyTP"] = "99", ["MyUTP"] = "150",
            ["TpId"] = Bar(Enumerable.Range(1, 15).Cast<object>()), ["TpPt"] = Bar(Enumerable.Repeat((object)10, 15)),
            ["WeaponId"] = Bar(equips.SelectMany(e => Enumerable.Repeat((object)e, 5))), ["WeaponLv"] = Bar(equips.SelectMany(_ => Enumerable.Repeat((object)"99", 5))),
            ["WeaponEq"] = Bar(equips.SelectMany(_ => Enumerable.Repeat((object)"0", 5))),
            ["BallId"] = Bar(equips.SelectMany(e => Enumerable.Repeat((object)e, 5))), ["BallLv"] = Bar(equips.SelectMany(_ => Enumerable.Repeat((object)"99", 5))),
            ["BallEq"] = Bar(equips.SelectMany(_ => Enumerable.Repeat((object)"0", 5))),
            ["PetID"] = Bar(pets.Cast<object>()), ["PetPiece"] = Bar(pets.Select(_ => (object)"9999")), ["PetGrade"] = Bar(pets.Select(_ => (object)"10")),
            ["DPetID"] = Bar(pets.Take(8).Cast<object>()), ["DPetPiece"] = Bar(pets.Take(8).Select(_ => (object)"9999")), ["DPetGrade"] = Bar(pets.Take(8).Select(_ => (object)"10")),
            ["InitFree"] = "1", ["InitSoulShop"] = "1", ["SoulShopList"] = "PetPiece_101_30|PetPiece_101_30|PetPiece_101_30|PetPiece_101_30|PetPiece_101_30|PetPiece_101_30",
            ["SoulShopBuy"] = "1|1|1|1|1|1", ["InitMagnet"] = "1", ["MagnetView"] = "3",
        };
        _s.UpdateUserData(T, record).Unwrap();
        _s.UpdateUserPublisherData(T, new Dictionary<string, string> { ["IsTodayReward"] = "1", ["NormalBox_ADFreeCount"] = "10", ["GoldBox_ADFreeCount"] = "1" }).Unwrap();
        // Counts characters, which equals bytes here because the keys and values are plain ASCII.
        long bytes = record.Sum(kv => kv.Key.Length + kv.Value.Length);
        // The save must fit into the limit more than twenty times over; below, the record's keys
        // and the three publisher keys must fit more than four times.
        Assert.True(bytes * 20 < _s.Content.Limits.MaxPlayerBytes, $"a late-game save of {bytes} bytes is not far inside the quota");
        Assert.True((record.Count + 3) * 4 < _s.Content.Limits.MaxPlayerKeys);
        // Neither of the two writes left a line in the refusal log.
        Assert.Empty(_refusals);
    }

    [Fact]
    public void An_account_saved_before_the_service_kept_its_own_copies_takes_its_record_once_and_never_a_time_before_it_existed()
    {
        _clock.Advance(TimeSpan.FromHours(2));
        _s.UpdateUserData(T, new Dictionary<string, string> { ["pointChapter"] = "2", ["pointStage"] = "5", ["STGetTime"] = "0" }).Unwrap();
        // what a save of the earlier service holds: the record, none of the service's own notes
        _store.InTransaction(tx =>
        {
            tx.RemoveValue(DataScope.Internal, _me.PlayerId, "Furthest");
            tx.RemoveValue(DataScope.Internal, _me.PlayerId, "SoulStoneStart");
            return 0;
        });
        // 2-5 counts as cleared and 2-6 as the next stage, so the furthest stage was taken from
        // the record's marker.
        Assert.Equal("Again", Play(2, 5, win: false)["isNew"]);
        Assert.Equal("New", Play(2, 6, win: false)["isNew"]);
        // the record says 1970; the account is two hours old, so two hours of chapter 2 income are stored
        var income = _s.Content.SoulStoneIncomeFor(2);
        // A start in 1970 would have filled the store to its maximum; counting from the account's
        // creation gives 2 * PerHour.
        Assert.Equal($"{income.PerHour}|{income.Max}|{2 * income.PerHour}", Call("SoulStonePerHourAmount", new { })["perHourAmount"]);
        // taken once: lowering the record afterwards changes nothing
        Write("pointStage", "0");
        Assert.Equal("Again", Play(2, 5, win: false)["isNew"]);
    }

    [Theory]
    [InlineData("\"MaxPlayerKeys\": \"many\"", "field \"MaxPlayerKeys\": must be a whole number")]
    [InlineData("\"SoulShopTable\": \"PetShop_Ch{x}\"", "field \"SoulShopTable\": must be an id pattern")]
    [InlineData("\"EnergyMax\": 0", "field \"EnergyMax\": must be at least 1")]
    public void Broken_limits_in_the_settings_name_the_file_and_the_field(string limits, string expected)
    {
        // Opens the fixture's settings at the closing brace, adds a Limits object and closes them
        // again. TrimEnd takes off every brace at the end, so the fixture has to end in just one.
        var settings = BackendFixture.Settings.TrimEnd().TrimEnd('}') + ", \"Limits\": { " + limits + " } }";
        var e = Assert.Throws<BackendContentException>(() => BackendContent.Parse(BackendFixture.Catalog, BackendFixture.Stores, BackendFixture.DropTables, BackendFixture.TitleData, settings));
        Assert.Contains("settings.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("10002:1|10002:x", "field \"Wave\": \"10002:x\" is not monster:level")]
    [InlineData("10002:1|99999:1", "field \"Wave\": monster 99999 is not in MonsterData.json")]
    public void A_broken_wave_in_the_design_tables_names_the_file_and_the_field(string wave, string expected)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "data");
        string Read(string f) => File.ReadAllText(Path.Combine(dir, f));
        // A table of a single stage that is in order except for the wave. The other tables are the
        // shipped ones, so monster 10002 is found and 99999 is not.
        var stages = "{\"Items\": [ {\"Id\": 101, \"Name\": \"1-1\", \"Chapter\": 1, \"Energy\": 3, \"Wave\": \"" + wave + "\"} ] }";
        var e = Assert.Throws<BackendContentException>(() => GameDesign.Parse(stages, Read(GameDesign.MonsterFile), Read(GameDesign.PrincessFile), Read(GameDesign.TalentFile), Read(GameDesign.PetSkillFile)));
        Assert.Contains("StageData.json: record Items[0]", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Content_without_the_design_tables_beside_it_is_refused_with_where_they_are_looked_for()
    {
        // Only the backend files are copied, to a folder with no data folder next to it, so the
        // design tables are what is missing.
        var content = Path.Combine(_dir, "backend");
        Directory.CreateDirectory(content);
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "backend"), "*.json"))
            File.Copy(f, Path.Combine(content, Path.GetFileName(f)));
        var e = Assert.Throws<BackendContentException>(() => BackendContent.LoadFromDirectory(content));
        Assert.Contains("StageData.json: the design table is missing", e.Message);
        // The same copy loads once the folder of the design tables is given, so the copied files
        // were not the cause of the failure.
        Assert.NotNull(BackendContent.LoadFromDirectory(content, Path.Combine(AppContext.BaseDirectory, "assets", "data")).Design);
    }

    [Fact]
    public void A_campaign_of_several_stages_played_by_the_bot_meets_no_refusal()
    {
        var lines = new List<string>();
        // Held until the test ends, so the lines of the whole campaign are collected for the
        // failure message and the search for refusals.
        using var _ = Log.Listen(l => lines.Add(l));
        var scene = GameApp.CreateScene(new GameOptions { seed = 4, lang = "Eng", autoplay = true, audio = new SilentAudioBackend(), backendLatencyMs = 5 }, new ScriptedInput());
        var campaign = scene.FindFirst<AutoplayCampaign>()!;
        campaign.thinkSeconds = 0.05f;
        // Waits for the map as well as for three finished stages, so the last stage's saving is
        // not cut off halfway. The bound is 40 * 60 * 30 = 72000; a bot that gets stuck fails with
        // its step and the last 20 log lines.
        Assert.True(scene.StepUntil(() => campaign.stagesFinished >= 3 && campaign.step == AutoplayCampaign.Step.OnMap, 40 * 60 * 30),
            $"campaign stuck at {campaign.step} after {campaign.stagesFinished} stages\n" + string.Join("\n", lines.TakeLast(20)));
        Assert.True(PlayerDataManager.Instance.pointStage >= 2, "the bot won fewer than two stages");
        Assert.DoesNotContain(lines, l => l.Contains("Refused", StringComparison.Ordinal) || l.Contains("backend refused", StringComparison.Ordinal));
        // the service's own furthest stage followed the wins: the stage after the marker is the one it calls new
        var link = scene.Singleton<BackendLink>();
        var p = PlayerDataManager.Instance;
        // Asks for the stage after the marker. A service that had fallen behind would refuse it as
        // not open, and one that had run ahead would answer "Again", so "New" shows that both
        // agree.
        var next = JsonSerializer.Deserialize<Dictionary<string, string>>(link.Service!.ExecuteFunction(link.SessionTicket, "StageComplete",
            JsonSerializer.Serialize(new { ch = p.pointChapter.ToString(), stg = (p.pointStage + 1).ToString() }), false).Unwrap())!;
        Assert.Equal("New", next["isNew"]);
    }
}
