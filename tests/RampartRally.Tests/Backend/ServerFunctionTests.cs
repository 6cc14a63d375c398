/*
 * Runs the backend's server functions the way the game calls them: a signed-in player's session
 * ticket, a function name and JSON arguments go in, and a flat JSON object of texts comes out. The
 * tests cover stage rewards, soul shop draws, hourly soul stones, argument errors and the daily
 * reset. Time comes from the fixture's clock, which the tests move by hand, so hours and midnights
 * pass without waiting. Player state builds up within a test, so the order of calls and clock
 * moves in it matters.
 */
using System.Text.Json;
using RampartRally.Backend;

namespace RampartRally.Tests.Backend;

public sealed class ServerFunctionTests : IDisposable
{
    private readonly BackendFixture _f = new();
    private readonly SignInResult _me;

    /// <summary>
    /// xUnit creates a new instance of the class per test case, so the fixture, its clock and the
    /// signed-in player are not shared between cases.
    /// </summary>
    public ServerFunctionTests() { _me = _f.SignIn(); }

    public void Dispose() => _f.Dispose();

    private BackendService S => _f.Service;

    /// <summary>
    /// Omitted arguments are sent as an empty object. The reply has to hold text values, since a
    /// JSON number would not deserialize into this dictionary. Unwrap takes the successful value,
    /// so calls that are expected to fail go to ExecuteFunction directly.
    /// </summary>
    private Dictionary<string, string> Call(string name, object? args = null)
    {
        var json = _f.Service.ExecuteFunction(_me.SessionTicket, name, JsonSerializer.Serialize(args ?? new { }), true).Unwrap();
        return JsonSerializer.Deserialize<Dictionary<string, string>>(json)!;
    }

    private void Progress(int chapter, int stage) => BackendFixture.PlayThrough(S, _me.SessionTicket, chapter, stage);

    [Fact]
    public void First_clear_answers_the_first_clear_bundle_and_a_repeat_the_repeat_bundle()
    {
        // a brand-new player entering 1-1
        var first = Call("StageComplete", new { ch = "1", stg = "1" });
        Assert.Equal("New", first["isNew"]);
        // The reply does not list the rewards itself. It names a catalog item, and the bundle of
        // that item holds the contents.
        var item = S.Content.GetCatalogItem("Test", first["rewardTable"])!;
        Assert.Equal(new[] { "Gold_100", "StoneWeapon_2", "PetPiece_3_5" }, item.Bundle.BundledItems);

        Progress(1, 1);
        var repeat = Call("StageComplete", new { ch = "1", stg = "1" });
        Assert.NotEqual("New", repeat["isNew"]);
        // A repeat bundle carries result tables instead of fixed items, so its contents are known
        // only after the tables are drawn.
        var tables = S.Content.GetCatalogItem("Test", repeat["rewardTable"])!.Bundle.BundledResultTables;
        Assert.Equal(new[] { "Coins", "Loot" }, tables);

        // each repeat table is drawn by its own call, in order
        var drawn = tables.Select(t => Call("GetSoulShopList", new { tableName = t })["ResultItemId"]).ToList();
        // The Coins draw has one expected outcome, while the Loot draw is random and can be
        // checked only against its possible items.
        Assert.Equal("Gold_100", drawn[0]);
        Assert.Contains(drawn[1], new[] { "Gem_5", "StoneWeapon_2", "PetPiece_3_5" });

        // the next stage and the first stage of the next chapter are new
        Assert.Equal("New", Call("StageComplete", new { ch = "1", stg = "2" })["isNew"]);
        Progress(1, 2);
        // Chapter and stage are passed as JSON numbers here and as texts elsewhere, and both forms
        // must be accepted.
        Assert.Equal("New", Call("StageComplete", new { ch = 2, stg = 1 })["isNew"]);
        Progress(2, 1);
        // Progress now stands at 2-1, so 1-2 lies behind it and counts as a repeat.
        Assert.NotEqual("New", Call("StageComplete", new { ch = "1", stg = "2" })["isNew"]);
    }

    [Fact]
    public void Six_soul_shop_draws_come_from_the_chapter_table()
    {
        Progress(2, 1);
        var allowed = S.Content.GetDropTable("PetShop_Ch2")!.Nodes.Select(n => n.ItemId).ToHashSet();
        var six = Enumerable.Range(0, 6).Select(_ => Call("GetSoulShopList", new { tableName = "PetShop_Ch2" })["ResultItemId"]).ToList();
        Assert.Equal(6, six.Count);
        Assert.All(six, id => Assert.Contains(id, allowed));
        // Whatever is drawn must also have a price in ST, the currency the soul stone test below
        // finds in the inventory.
        Assert.All(six, id => Assert.True(S.Content.GetCatalogItem("Test", id)!.VirtualCurrencyPrices.ContainsKey("ST")));
    }

    [Fact]
    public void Soul_stones_accumulate_by_whole_hours_up_to_the_maximum_and_are_credited_once()
    {
        var start = _f.Clock.UtcNow;
        S.UpdateUserData(_me.SessionTicket, new Dictionary<string, string> { ["STGetTime"] = UnixMillis.From(start).ToString() }).Unwrap();
        // The three parts are the amount per hour, the maximum and the amount accumulated so far.
        // In chapter 1 that is 10 an hour up to 120.
        Assert.Equal("10|120|0", Call("SoulStonePerHourAmount")["perHourAmount"]);

        // 5 hours 59 minutes hold five whole hours, so 5 x 10 = 50 is due and the 59 minutes stay
        // uncounted.
        _f.Clock.Advance(TimeSpan.FromMinutes(5 * 60 + 59));
        Assert.Equal("10|120|50", Call("SoulStonePerHourAmount")["perHourAmount"]);

        // a record rewritten by the game cannot move the service's own start back
        S.UpdateUserData(_me.SessionTicket, new Dictionary<string, string> { ["STGetTime"] = "0" }).Unwrap();
        Assert.Equal("10|120|50", Call("SoulStonePerHourAmount")["perHourAmount"]);

        var credited = Call("AccumSoulStone", new { amount = "50" });
        Assert.Equal("50", credited["credited"]);
        Assert.Equal(50, S.GetUserInventory(_me.SessionTicket).Unwrap()["ST"]);
        // the 59 minutes already running count toward the next hour
        Assert.Equal("10|120|0", Call("SoulStonePerHourAmount")["perHourAmount"]);
        // One more minute completes the hour begun before the credit. Had the credit restarted the
        // count from the current time, this would still answer 0.
        _f.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("10|120|10", Call("SoulStonePerHourAmount")["perHourAmount"]);

        // 72 hours at 10 would make 720, so the maximum of 120 applies.
        _f.Clock.Advance(TimeSpan.FromDays(3));
        Assert.Equal("10|120|120", Call("SoulStonePerHourAmount")["perHourAmount"]);
        // Reaching chapter 2 doubles rate and maximum, and the waiting time is valued anew: 72 x
        // 20 = 1440, held at 240.
        Progress(2, 1);
        Assert.Equal("20|240|240", Call("SoulStonePerHourAmount")["perHourAmount"]);
        Call("AccumSoulStone", new { amount = "240" });
        // 50 from the first credit plus 240 from this one.
        Assert.Equal(290, S.GetUserInventory(_me.SessionTicket).Unwrap()["ST"]);
        Assert.Equal("20|240|0", Call("SoulStonePerHourAmount")["perHourAmount"]);
        // Zero is a valid amount that leaves the balance as it was, unlike the -3 rejected in the
        // cases below.
        Call("AccumSoulStone", new { amount = "0" });
        Assert.Equal(290, S.GetUserInventory(_me.SessionTicket).Unwrap()["ST"]);
    }

    /// <summary>
    /// The cases go from an unknown function through missing, mistyped and out-of-range arguments
    /// to text that is not a JSON object or not JSON at all. The third value is a fragment the
    /// error must contain, so the rest of the wording may change.
    /// </summary>
    [Theory]
    [InlineData("NoSuchFunction", "{}", "no server function")]
    [InlineData("StageComplete", "{}", "\"ch\" is missing")]
    [InlineData("StageComplete", "{\"ch\":\"1\"}", "\"stg\" is missing")]
    [InlineData("StageComplete", "{\"ch\":\"one\",\"stg\":\"1\"}", "must be a whole number")]
    [InlineData("StageComplete", "{\"ch\":true,\"stg\":\"1\"}", "must be a whole number")]
    [InlineData("StageComplete", "{\"ch\":\"9\",\"stg\":\"1\"}", "between 1 and 2")]
    [InlineData("GetSoulShopList", "{}", "\"tableName\" is missing")]
    [InlineData("GetSoulShopList", "{\"tableName\":5}", "must be a non-empty text")]
    [InlineData("GetSoulShopList", "{\"tableName\":\"Nope\"}", "no drop table \"Nope\"")]
    [InlineData("AccumSoulStone", "{}", "\"amount\" is missing")]
    [InlineData("AccumSoulStone", "{\"amount\":\"-3\"}", "between 0 and")]
    [InlineData("StageComplete", "[1,2]", "must be a JSON object")]
    [InlineData("StageComplete", "{not json", "not valid JSON")]
    public void Bad_calls_answer_readable_errors(string name, string args, string expected)
    {
        // The raw argument text goes straight to the service, because Call would serialize it into
        // valid JSON and unwrap the result.
        var r = S.ExecuteFunction(_me.SessionTicket, name, args, false);
        Assert.False(r.Success);
        Assert.Contains(expected, r.Error);
    }

    [Fact]
    public void The_daily_flags_are_cleared_at_midnight_utc_and_not_before()
    {
        // The daily flags are set beside two values that must outlive the reset, level and
        // SoulShopList, so clearing too much is noticed as well.
        S.UpdateUserData(_me.SessionTicket, new Dictionary<string, string>
        {
            ["InitFree"] = "1", ["InitSoulShop"] = "1", ["SoulShopBuy"] = "1|0|0|0|0|0", ["SoulShopList"] = "a|b|c|d|e|f", ["level"] = "4", ["MagnetView"] = "0",
        }).Unwrap();
        S.UpdateUserPublisherData(_me.SessionTicket, new Dictionary<string, string> { ["IsTodayReward"] = "1", ["Box_ADFreeCount"] = "2" }).Unwrap();

        _f.Clock.Set(new DateTime(2026, 3, 10, 23, 59, 59, DateTimeKind.Utc));
        Assert.Equal("1", S.GetUserData(_me.SessionTicket, _me.PlayerId, new[] { "InitFree" }).Unwrap()["InitFree"]);

        // Two seconds after the previous check, but on the next UTC day. The test triggers no
        // reset itself: moving the clock and reading is enough.
        _f.Clock.Set(new DateTime(2026, 3, 11, 0, 0, 1, DateTimeKind.Utc));
        var data = S.GetUserData(_me.SessionTicket, _me.PlayerId).Unwrap();
        Assert.False(data.ContainsKey("InitFree"));
        Assert.False(data.ContainsKey("InitSoulShop"));
        Assert.False(data.ContainsKey("SoulShopBuy"));
        Assert.False(data.ContainsKey("MagnetView"));
        Assert.Equal("4", data["level"]);
        Assert.Equal("a|b|c|d|e|f", data["SoulShopList"]);
        var pub = S.GetUserPublisherData(_me.SessionTicket, _me.PlayerId).Unwrap();
        Assert.False(pub.ContainsKey("IsTodayReward"));
        // This counter goes back to "0" and stays present, whereas the flags above are removed.
        Assert.Equal("0", pub["Box_ADFreeCount"]);

        // flags set again on the new day stay until the next midnight
        S.UpdateUserData(_me.SessionTicket, new Dictionary<string, string> { ["InitFree"] = "1" }).Unwrap();
        // Eighteen hours into the same day the flag is still there, so the reset runs once for the
        // new day and not on later reads.
        _f.Clock.Set(new DateTime(2026, 3, 11, 18, 0, 0, DateTimeKind.Utc));
        Assert.Equal("1", S.GetUserData(_me.SessionTicket, _me.PlayerId, new[] { "InitFree" }).Unwrap()["InitFree"]);
    }
}
