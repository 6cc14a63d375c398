/*
 * Tests BackendService directly, without the game client, on the small content set and the
 * database that BackendFixture supplies. A test signs in for a session ticket and player id,
 * passes the ticket to the service's calls, and checks the result either through Unwrap, when
 * success is expected, or through Success and ErrorCode. The cases cover the player record and
 * publisher data, accounts and sessions, currency balances, the catalog and stores, purchases and
 * weighted draws. Refusal tests usually read the stored state again afterwards, because a refused
 * request must also leave the data as it was.
 */
using System.Text.Json;
using RampartRally.Backend;

namespace RampartRally.Tests.Backend;

/// <summary>
/// xUnit creates the class anew for each test, so the fixture and its accounts are not shared
/// between tests. Expected balances can therefore start from the configured 500 GD, 40 GE and 0 ST.
/// </summary>
public sealed class BackendServiceTests : IDisposable
{
    private readonly BackendFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Asks the fixture on each use instead of keeping a reference, so that calls made after
    /// Restart reach the service the fixture holds by then.
    /// </summary>
    private BackendService S => _f.Service;

    // every key the game stores in the player record, with values in their stored forms
    public static readonly Dictionary<string, string> RecordValues = new()
    {
        ["level"] = "7", ["exp"] = "9876543210", ["chapter"] = "2", ["stage"] = "5", ["pointChapter"] = "2", ["pointStage"] = "4",
        ["energy"] = "13", ["EnergyFillTime"] = "1767225600123", ["STGetTime"] = "1767225600000",
        ["Stone0"] = "3", ["Stone1"] = "0", ["Stone2"] = "11", ["CastleG"] = "", ["MyTP"] = "2", ["MyUTP"] = "5",
        ["TpId"] = "1|2|3|", ["TpPt"] = "0|5|0|", ["WeaponId"] = "1|12|", ["WeaponLv"] = "4|0|", ["WeaponEq"] = "1|0|",
        ["BallId"] = "1|", ["BallLv"] = "0|", ["BallEq"] = "1|", ["PetID"] = "3|7|12|", ["PetPiece"] = "||5|", ["PetGrade"] = "0|2|1|",
        ["DPetID"] = "5|-1|9|-1|-1|-1|-1|-1|", ["DPetPiece"] = "2|0|4|0|0|0|0|0|", ["DPetGrade"] = "1|0|2|0|0|0|0|0|",
        ["InitFree"] = "1", ["InitSoulShop"] = "1", ["SoulShopList"] = "Gold_100|Gem_5|PetPiece_3_5|Gold_100|Gem_5|StoneWeapon_2",
        ["SoulShopBuy"] = "0|0|1|0|0|0", ["InitMagnet"] = "1", ["MagnetView"] = "0",
    };

    [Fact]
    public void Every_record_key_round_trips_unchanged_across_a_restart()
    {
        var me = _f.SignIn();
        Assert.True(S.UpdateUserData(me.SessionTicket, RecordValues).Success);
        _f.Restart();
        // The player signs in again after the restart, and the reads below use this new ticket.
        me = _f.SignIn();
        var read = S.GetUserData(me.SessionTicket, me.PlayerId, RecordValues.Keys.ToList()).Unwrap();
        // Both sides are sorted by key because the comparison is of sequences and the order in
        // which the service returns keys is not part of the rule.
        Assert.Equal(RecordValues.OrderBy(p => p.Key), read.OrderBy(p => p.Key));
        var all = S.GetUserData(me.SessionTicket, me.PlayerId).Unwrap();
        // A read without a key list returns the whole record, so an equal count shows that the
        // service added no keys of its own to what the player sees.
        Assert.Equal(RecordValues.Count, all.Count);
    }

    /// <summary>
    /// An update merges into the record: writing level 4 leaves PetID at "3|7|". A requested key
    /// that was never stored is left out of the answer instead of coming back as null or blank.
    /// </summary>
    [Fact]
    public void Only_the_given_keys_change_and_missing_keys_are_absent()
    {
        var me = _f.SignIn();
        S.UpdateUserData(me.SessionTicket, new Dictionary<string, string> { ["level"] = "3", ["PetID"] = "3|7|" }).Unwrap();
        S.UpdateUserData(me.SessionTicket, new Dictionary<string, string> { ["level"] = "4" }).Unwrap();
        var read = S.GetUserData(me.SessionTicket, me.PlayerId, new[] { "level", "PetID", "exp" }).Unwrap();
        Assert.Equal("4", read["level"]);
        Assert.Equal("3|7|", read["PetID"]);
        Assert.False(read.ContainsKey("exp"));

        // The third argument lists keys to remove. With an empty dictionary of values the call
        // only deletes.
        S.UpdateUserData(me.SessionTicket, new Dictionary<string, string>(), new[] { "PetID" }).Unwrap();
        Assert.False(S.GetUserData(me.SessionTicket, me.PlayerId, new[] { "PetID" }).Unwrap().ContainsKey("PetID"));
    }

    /// <summary>
    /// The key "level" is written to the publisher store alone. Reading it from the player record
    /// must find nothing, which shows that equal names in the two stores don't meet.
    /// </summary>
    [Fact]
    public void Publisher_data_is_a_second_store_of_its_own()
    {
        var me = _f.SignIn();
        S.UpdateUserPublisherData(me.SessionTicket, new Dictionary<string, string> { ["Box_ADFreeCount"] = "2", ["level"] = "99" }).Unwrap();
        Assert.Empty(S.GetUserData(me.SessionTicket, me.PlayerId, new[] { "level" }).Unwrap());
        var pub = S.GetUserPublisherData(me.SessionTicket, me.PlayerId).Unwrap();
        Assert.Equal("2", pub["Box_ADFreeCount"]);
        Assert.Equal("99", pub["level"]);
    }

    [Fact]
    public void A_device_signs_in_to_the_same_account_and_a_new_device_to_a_new_one()
    {
        var a = _f.SignIn("device-A");
        Assert.True(a.NewlyCreated);
        var again = _f.SignIn("device-A");
        Assert.False(again.NewlyCreated);
        Assert.Equal(a.PlayerId, again.PlayerId);
        // Each sign-in issues its own ticket even for the same device, so the player id and not
        // the ticket identifies an account.
        Assert.NotEqual(a.SessionTicket, again.SessionTicket);
        var b = _f.SignIn("device-B");
        Assert.NotEqual(a.PlayerId, b.PlayerId);

        // With createAccount false an unknown device gets NotFound, so a caller can look for an
        // account without making one.
        var refused = S.SignInWithDevice("device-C", "m", "os", createAccount: false);
        Assert.Equal(BackendErrorCode.NotFound, refused.ErrorCode);
    }

    /// <summary>
    /// The refusal comes back as an ordinary result with an error code and a readable message, not
    /// as an exception.
    /// </summary>
    [Fact]
    public void Platform_sign_in_answers_that_it_is_not_available()
    {
        var r = S.SignInWithPlatformAccount("code", true);
        Assert.False(r.Success);
        Assert.Equal(BackendErrorCode.NotAvailable, r.ErrorCode);
        Assert.Contains("not available on desktop", r.Error);
    }

    [Fact]
    public void A_new_player_has_no_display_name_until_one_is_set()
    {
        var me = _f.SignIn();
        Assert.Null(S.GetAccountInfo(me.SessionTicket).Unwrap().DisplayName);
        // Surrounding spaces are trimmed before the name is stored, so "  Rosa " is returned and
        // kept as "Rosa".
        Assert.Equal("Rosa", S.UpdateUserTitleDisplayName(me.SessionTicket, "  Rosa ").Unwrap());
        Assert.Equal("Rosa", S.GetAccountInfo(me.SessionTicket).Unwrap().DisplayName);
        // A name of nothing but spaces is refused, and so is one of 26 characters.
        Assert.False(S.UpdateUserTitleDisplayName(me.SessionTicket, "   ").Success);
        Assert.False(S.UpdateUserTitleDisplayName(me.SessionTicket, new string('x', 26)).Success);
    }

    [Theory]
    [InlineData("")]
    [InlineData("made-up-ticket")]
    public void Requests_without_a_valid_session_are_refused(string ticket)
    {
        // A real session stores level 5 first. The last assertion reads it back, which proves that
        // the refused write of level 1 did not get through.
        var me = _f.SignIn();
        S.UpdateUserData(me.SessionTicket, new Dictionary<string, string> { ["level"] = "5" }).Unwrap();
        Assert.Equal(BackendErrorCode.NotSignedIn, S.GetUserData(ticket, me.PlayerId).ErrorCode);
        Assert.Equal(BackendErrorCode.NotSignedIn, S.UpdateUserData(ticket, new Dictionary<string, string> { ["level"] = "1" }).ErrorCode);
        Assert.Equal(BackendErrorCode.NotSignedIn, S.AddUserVirtualCurrency(ticket, "GD", 10).ErrorCode);
        Assert.Equal(BackendErrorCode.NotSignedIn, S.ExecuteFunction(ticket, "SoulStonePerHourAmount", "{}", false).ErrorCode);
        Assert.Equal(BackendErrorCode.NotSignedIn, S.GetTitleData(ticket).ErrorCode);
        Assert.Equal("5", S.GetUserData(me.SessionTicket, me.PlayerId).Unwrap()["level"]);
    }

    /// <summary>
    /// A valid session is not enough: the player id asked for must belong to it. Naming another
    /// player's id gives AccessDenied, which is a different answer from the NotSignedIn of a bad
    /// ticket.
    /// </summary>
    [Fact]
    public void Two_players_never_see_or_change_each_others_data()
    {
        var a = _f.SignIn("device-A");
        var b = _f.SignIn("device-B");
        S.UpdateUserData(a.SessionTicket, new Dictionary<string, string> { ["level"] = "9" }).Unwrap();
        S.UpdateUserData(b.SessionTicket, new Dictionary<string, string> { ["level"] = "2" }).Unwrap();
        S.AddUserVirtualCurrency(a.SessionTicket, "GD", 1000).Unwrap();

        var peek = S.GetUserData(b.SessionTicket, a.PlayerId, new[] { "level" });
        Assert.Equal(BackendErrorCode.AccessDenied, peek.ErrorCode);
        Assert.Equal(BackendErrorCode.AccessDenied, S.GetUserPublisherData(b.SessionTicket, a.PlayerId).ErrorCode);
        Assert.Equal("9", S.GetUserData(a.SessionTicket, a.PlayerId).Unwrap()["level"]);
        Assert.Equal("2", S.GetUserData(b.SessionTicket, b.PlayerId).Unwrap()["level"]);
        // Player a holds 500 + 1000 = 1500 while b stays at the starting 500, so the grant reached
        // only the ticket's owner.
        Assert.Equal(1500, S.GetUserInventory(a.SessionTicket).Unwrap()["GD"]);
        Assert.Equal(500, S.GetUserInventory(b.SessionTicket).Unwrap()["GD"]);
    }

    [Fact]
    public void New_accounts_start_with_the_configured_balances_of_all_three_currencies()
    {
        var me = _f.SignIn();
        var inv = S.GetUserInventory(me.SessionTicket).Unwrap();
        // The comparison covers the whole dictionary, so a missing currency or an additional one
        // fails as well as a wrong amount. ST must be listed even though it is zero.
        Assert.Equal(new Dictionary<string, int> { ["GD"] = 500, ["GE"] = 40, ["ST"] = 0 }, inv);
    }

    /// <summary>
    /// Walks up to the boundary: 500 - 300 leaves 200, then 201 is one too many and is refused,
    /// while exactly 200 is allowed and leaves 0.
    /// </summary>
    [Fact]
    public void A_subtract_beyond_the_balance_is_refused_and_changes_nothing()
    {
        var me = _f.SignIn();
        Assert.Equal(200, S.SubtractUserVirtualCurrency(me.SessionTicket, "GD", 300).Unwrap());
        var r = S.SubtractUserVirtualCurrency(me.SessionTicket, "GD", 201);
        Assert.Equal(BackendErrorCode.InsufficientFunds, r.ErrorCode);
        Assert.Contains("Not enough GD", r.Error);
        Assert.Equal(200, S.GetUserInventory(me.SessionTicket).Unwrap()["GD"]);
        Assert.Equal(0, S.SubtractUserVirtualCurrency(me.SessionTicket, "GD", 200).Unwrap());
    }

    /// <summary>
    /// Covers a negative amount, an unknown code and a known code in the wrong case. The negative
    /// row matters in both directions, since subtracting -5 would otherwise raise the balance.
    /// </summary>
    [Theory]
    [InlineData("GD", -5)]
    [InlineData("XX", 5)]
    [InlineData("gd", 5)]
    public void Bad_currency_requests_are_refused(string code, int amount)
    {
        var me = _f.SignIn();
        Assert.False(S.AddUserVirtualCurrency(me.SessionTicket, code, amount).Success);
        Assert.False(S.SubtractUserVirtualCurrency(me.SessionTicket, code, amount).Success);
        Assert.Equal(500, S.GetUserInventory(me.SessionTicket).Unwrap()["GD"]);
    }

    /// <summary>
    /// The balance is an int and starts at 500, so adding int.MaxValue would overflow. The request
    /// has to be refused, not wrapped round to a negative number or cut down to the maximum.
    /// </summary>
    [Fact]
    public void Adding_past_the_largest_balance_is_refused()
    {
        var me = _f.SignIn();
        Assert.False(S.AddUserVirtualCurrency(me.SessionTicket, "GD", int.MaxValue).Success);
        Assert.Equal(500, S.GetUserInventory(me.SessionTicket).Unwrap()["GD"]);
    }

    [Fact]
    public void Catalog_and_stores_are_served_with_custom_data_as_json_text()
    {
        var me = _f.SignIn();
        var catalog = S.GetCatalogItems(me.SessionTicket, "Test").Unwrap();
        var stone = catalog.Single(i => i.ItemId == "StoneWeapon_2");
        Assert.Equal("UpgradeItemWeapon", stone.ItemClass);
        // CustomData is JSON held as text, so the caller parses it. Count is a JSON number here,
        // while the store's FreeCount below is a JSON string; GetInt32 and GetString each throw on
        // the other kind.
        Assert.Equal(2, JsonDocument.Parse(stone.CustomData).RootElement.GetProperty("Count").GetInt32());
        // The same drop table listed twice means two separate draws when the box is opened.
        Assert.Equal(new[] { "Loot", "Loot" }, catalog.Single(i => i.ItemId == "Box").Bundle.BundledResultTables);

        var store = S.GetStoreItems(me.SessionTicket, "Test", "Store_Box").Unwrap();
        Assert.Equal("Chests", store.MarketingDisplayName);
        // The order of a store's items is part of what is checked, with the free variant ahead of
        // the paid one.
        Assert.Equal(new[] { "Box_AD", "Box" }, store.Store.Select(i => i.ItemId));
        Assert.Equal("2", JsonDocument.Parse(store.Store[0].CustomData).RootElement.GetProperty("FreeCount").GetString());

        Assert.Equal(BackendErrorCode.NotFound, S.GetCatalogItems(me.SessionTicket, "Nope").ErrorCode);
        Assert.Equal(BackendErrorCode.NotFound, S.GetStoreItems(me.SessionTicket, "Test", "Store_Nope").ErrorCode);
    }

    [Fact]
    public void A_box_purchase_charges_and_grants_the_box_its_items_and_its_draws()
    {
        var me = _f.SignIn();
        var granted = S.PurchaseItem(me.SessionTicket, "Test", "Store_Box", "Box", 30, "GE").Unwrap();
        // Four grants: the box itself, its fixed Gold_100, and one item for each of the two Loot
        // draws. They come in that order, which the indexes below rely on.
        Assert.Equal(4, granted.Count);
        Assert.Equal("Box", granted[0].ItemId);
        Assert.Equal("Gold_100", granted[1].ItemId);
        var loot = new[] { "Gem_5", "StoneWeapon_2", "PetPiece_3_5" };
        Assert.Contains(granted[2].ItemId, loot);
        Assert.Contains(granted[3].ItemId, loot);
        // Instance ids must differ even when both draws give the same item.
        Assert.Equal(granted.Count, granted.Select(g => g.ItemInstanceId).Distinct().Count());

        // The price takes 40 gems down to 10, and each Gem_5 drawn puts 5 back. No such draw
        // leaves 10, and two leave 20, so the sum follows whatever the draws gave.
        int gems = 40 - 30 + 5 * granted.Count(g => g.ItemId == "Gem_5");
        var inv = S.GetUserInventory(me.SessionTicket).Unwrap();
        Assert.Equal(gems, inv["GE"]);
        Assert.Equal(600, inv["GD"]); // the gold item in the box is credited by the purchase
    }

    /// <summary>
    /// The balance goes 500 + 400 = 900, then 0 after the price, then 3000 from the pack. The
    /// currency shows up in the balance alone; the grant list names just the pack.
    /// </summary>
    [Fact]
    public void A_pack_bought_for_gold_credits_its_currency_and_lists_itself()
    {
        var me = _f.SignIn();
        S.AddUserVirtualCurrency(me.SessionTicket, "GD", 400).Unwrap();
        var granted = S.PurchaseItem(me.SessionTicket, "Test", "Store_Gold", "GoldPack", 900, "GD").Unwrap();
        Assert.Equal(new[] { "GoldPack" }, granted.Select(g => g.ItemId));
        Assert.Equal(3000, S.GetUserInventory(me.SessionTicket).Unwrap()["GD"]);
    }

    /// <summary>
    /// The rows also fix which error wins. A price of 19 is more than the 15 gems left, yet the
    /// answer is InvalidArgument, so a wrong price is reported ahead of a lack of funds.
    /// </summary>
    [Theory]
    [InlineData("Store_Gold", "GoldPack", 20, "GE", BackendErrorCode.InsufficientFunds)]  // 40 gems spent first, below
    [InlineData("Store_Gold", "GoldPack", 19, "GE", BackendErrorCode.InvalidArgument)]    // not the listed price
    [InlineData("Store_Gold", "GoldPack", 10, "ST", BackendErrorCode.InvalidArgument)]    // not sold for soul stones
    [InlineData("Store_Box", "GoldPack", 20, "GE", BackendErrorCode.NotFound)]            // not in that store
    [InlineData("Store_None", "GoldPack", 20, "GE", BackendErrorCode.NotFound)]
    public void A_purchase_that_cannot_go_through_changes_nothing(string store, string item, int price, string currency, BackendErrorCode expected)
    {
        var me = _f.SignIn();
        // Leaves 40 - 25 = 15 gems, less than the 20 that the pack costs.
        S.SubtractUserVirtualCurrency(me.SessionTicket, "GE", 25).Unwrap();
        var before = S.GetUserInventory(me.SessionTicket).Unwrap();
        var r = S.PurchaseItem(me.SessionTicket, "Test", store, item, price, currency);
        Assert.False(r.Success);
        Assert.Equal(expected, r.ErrorCode);
        Assert.False(string.IsNullOrWhiteSpace(r.Error));
        Assert.Equal(before, S.GetUserInventory(me.SessionTicket).Unwrap());
    }

    [Fact]
    public void A_free_variant_priced_at_zero_is_granted_without_charge()
    {
        var me = _f.SignIn();
        var granted = S.PurchaseItem(me.SessionTicket, "Test", "Store_Box", "Box_AD", 0, "GE").Unwrap();
        // The free box lists itself and one item more.
        Assert.Equal(2, granted.Count);
        Assert.Equal("Box_AD", granted[0].ItemId);
    }

    /// <summary>
    /// With weights 1:3:1 a run of 5000 draws should give about 3000 and twice about 1000. The
    /// ranges allow 300 and 200 either way, several times the usual random spread, so they catch
    /// wrong weights and not mere luck.
    /// </summary>
    [Fact]
    public void Drop_tables_draw_by_weight_and_the_same_seed_draws_the_same_items()
    {
        var table = _f.Content.GetDropTable("Loot")!;
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 5000; i++)
        {
            var id = S.Draw(table);
            counts[id] = counts.GetValueOrDefault(id) + 1;
        }
        // weights 1:3:1
        Assert.InRange(counts["StoneWeapon_2"], 2700, 3300);
        Assert.InRange(counts["Gem_5"], 800, 1200);

        // Each fixture has its own service and random source, and both are given the same table,
        // so equal sequences of 20 draws can only come from the equal seed.
        using var f1 = new BackendFixture(seed: 42);
        using var f2 = new BackendFixture(seed: 42);
        var a = Enumerable.Range(0, 20).Select(_ => f1.Service.Draw(table)).ToList();
        var b = Enumerable.Range(0, 20).Select(_ => f2.Service.Draw(table)).ToList();
        Assert.Equal(a, b);
    }
}
