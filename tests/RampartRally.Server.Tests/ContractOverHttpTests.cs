/*
 * Drives the shared server process over real HTTP and checks the answers that a game client would
 * get. Each test signs in a player of its own and measures against balances read at its start, so
 * tests can share one server and one database. Calls made through the client carry the session
 * ticket, the operation and a request id: writes take a new id, reads pass null. Two tests use a
 * bare HttpClient instead, because they assert on status codes and bodies. The ticket changes with
 * every new sign-in of a device, so a test that signs in again must go on with the newer one.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using RampartRally.Backend;

namespace RampartRally.Server.Tests;

/// <summary>Every operation of the contract, sessions and player isolation, against a server process on PostgreSQL.</summary>
[Collection(ServerCollection.Name)]
public sealed class ContractOverHttpTests(ServerFixture fixture)
{
    /// <summary>
    /// Read through the fixture at each use, so a test first touches the server after its
    /// Pg.Require call and not when the class is constructed.
    /// </summary>
    private ServerProcess Server => fixture.Server;

    /// <summary>
    /// Walks one new player through the operations in sequence. Later steps rely on earlier ones:
    /// the gold added is taken off again, so the purchase can be checked against the starting
    /// balances.
    /// </summary>
    [SkippableFact]
    public async Task Every_operation_of_the_contract_answers_over_http()
    {
        Pg.Require();
        using var c = Server.Client();
        var (me, device) = await Http.SignIn(c);
        Assert.True(me.NewlyCreated);
        var t = me.SessionTicket;
        // The same device signs in again, and the answer must name the existing player instead of
        // a new one. Sign-in is sent with a null ticket because no session is needed to open one.
        var again = await c.SendAsync(null, BackendOperation.SignInWithDevice(device, "Test", "TestOS", false), null).Ok<SignInResult>();
        Assert.Equal(me.PlayerId, again.PlayerId);
        Assert.False(again.NewlyCreated);
        // The second sign-in ended the first session, so the old ticket would be refused from here
        // on.
        t = again.SessionTicket;

        var platform = await c.SendAsync(null, BackendOperation.SignInWithPlatformAccount("code", true), null);
        Assert.Equal(BackendErrorCode.NotAvailable, platform.ErrorCode);

        // The name is sent with a space on both sides and comes back trimmed. The account read
        // that follows shows that the trimmed form was also stored.
        Assert.Equal("Rosa", await c.SendAsync(t, BackendOperation.UpdateUserTitleDisplayName(" Rosa "), BackendLink.NewRequestId()).Ok<string>());
        var info = await c.SendAsync(t, BackendOperation.GetAccountInfo(), null).Ok<AccountInfo>();
        Assert.Equal(("Rosa", me.PlayerId), (info.DisplayName, info.PlayerId));

        var title = await c.SendAsync(t, BackendOperation.GetTitleData(), null).Ok<Dictionary<string, string>>();
        Assert.NotEmpty(title);

        // The answer to a data write is the number of keys written: 2 here, 1 for the publisher
        // data below.
        Assert.Equal(2, await c.SendAsync(t, BackendOperation.UpdateUserData(new Dictionary<string, string> { ["level"] = "4", ["PetID"] = "3|7|" }), BackendLink.NewRequestId()).Ok<int>());
        // "exp" is asked for but was never written. It has to be missing from the answer, not
        // present with an empty value, or the dictionary comparison fails.
        var data = await c.SendAsync(t, BackendOperation.GetUserData(me.PlayerId, new[] { "level", "PetID", "exp" }), null).Ok<Dictionary<string, string>>();
        Assert.Equal(new Dictionary<string, string> { ["level"] = "4", ["PetID"] = "3|7|" }, data);
        Assert.Equal(1, await c.SendAsync(t, BackendOperation.UpdateUserPublisherData(new Dictionary<string, string> { ["Box_ADFreeCount"] = "1" }), BackendLink.NewRequestId()).Ok<int>());
        Assert.Equal("1", (await c.SendAsync(t, BackendOperation.GetUserPublisherData(me.PlayerId), null).Ok<Dictionary<string, string>>())["Box_ADFreeCount"]);

        var start = await c.SendAsync(t, BackendOperation.GetUserInventory(), null).Ok<Dictionary<string, int>>();
        // Sorted before comparing, since a dictionary promises no key order. The comparison also
        // fails if a new player holds a fourth currency.
        Assert.Equal(new[] { "GD", "GE", "ST" }, start.Keys.Order());
        // Currency writes answer with the new balance. Adding 10 and then subtracting 10 brings
        // the gold back to its starting value, which the purchase check below depends on.
        Assert.Equal(start["GD"] + 10, await c.SendAsync(t, BackendOperation.AddUserVirtualCurrency("GD", 10), BackendLink.NewRequestId()).Ok<int>());
        Assert.Equal(start["GD"], await c.SendAsync(t, BackendOperation.SubtractUserVirtualCurrency("GD", 10), BackendLink.NewRequestId()).Ok<int>());

        var catalog = await c.SendAsync(t, BackendOperation.GetCatalogItems("Test"), null).Ok<List<CatalogItem>>();
        Assert.Contains(catalog, i => i.ItemId == "GoldPack_1");
        var store = await c.SendAsync(t, BackendOperation.GetStoreItems("Test", "Store_Gold"), null).Ok<StoreInfo>();
        var pack = store.Store.Single(i => i.ItemId == "GoldPack_1");
        // The price comes from the store entry and the gold inside the pack from the catalog
        // entry, so the check follows the server's content and holds no fixed amounts.
        int price = (int)pack.VirtualCurrencyPrices["GE"];
        var granted = await c.SendAsync(t, BackendOperation.PurchaseItem("Test", "Store_Gold", "GoldPack_1", price, "GE"), BackendLink.NewRequestId()).Ok<List<GrantedItem>>();
        Assert.Equal("GoldPack_1", granted[0].ItemId);
        var packGold = (int)catalog.Single(i => i.ItemId == "GoldPack_1").Bundle.BundledVirtualCurrencies["GD"];
        var after = await c.SendAsync(t, BackendOperation.GetUserInventory(), null).Ok<Dictionary<string, int>>();
        // Both sides of the purchase are compared at once: gold rises by the pack's content and
        // gems fall by exactly the price.
        Assert.Equal((start["GD"] + packGold, start["GE"] - price), (after["GD"], after["GE"]));

        // Function arguments travel as a JSON string, and the result is a string that holds JSON
        // too, so it is parsed a second time. For a new player, the first completion of stage 1 of
        // chapter 1 is reported as "New".
        var stage = await c.SendAsync(t, BackendOperation.ExecuteFunction("StageComplete", "{\"ch\":\"1\",\"stg\":\"1\"}", true), BackendLink.NewRequestId()).Ok<string>();
        Assert.Equal("New", JsonDocument.Parse(stage).RootElement.GetProperty("isNew").GetString());
        var perHour = await c.SendAsync(t, BackendOperation.ExecuteFunction("SoulStonePerHourAmount", "{}", false), BackendLink.NewRequestId()).Ok<string>();
        Assert.Contains("perHourAmount", perHour);
    }

    /// <summary>
    /// Proves the rollback through a batch whose first write is valid and whose second cannot be
    /// paid, then shows that a batch of the same shape goes through when the money is there.
    /// </summary>
    [SkippableFact]
    public async Task A_batch_over_http_applies_all_or_nothing()
    {
        Pg.Require();
        using var c = Server.Client();
        var (me, _) = await Http.SignIn(c);
        var t = me.SessionTicket;
        // The order matters. The data write at index 0 would succeed alone and the subtraction at
        // index 1 fails, so a missing "CastleG" afterwards shows that the first write was undone,
        // not that it was never tried.
        var tooDear = new[]
        {
            BackendOperation.UpdateUserData(new Dictionary<string, string> { ["CastleG"] = "3" }),
            BackendOperation.SubtractUserVirtualCurrency("GE", 1_000_000),
        };
        var refusedId = BackendLink.NewRequestId();
        var refused = await c.SendBatchAsync(t, tooDear, refusedId);
        Assert.False(refused.Success);
        Assert.Equal((BackendErrorCode.InsufficientFunds, 1), (refused.ErrorCode, refused.FailedIndex!.Value));
        Assert.Empty(await c.SendAsync(t, BackendOperation.GetUserData(me.PlayerId, new[] { "CastleG" }), null).Ok<Dictionary<string, string>>());
        // the refusal is the recorded answer of its id: sent again, it is answered the same and still writes nothing
        var again = await c.SendBatchAsync(t, tooDear, refusedId);
        Assert.Equal((BackendErrorCode.InsufficientFunds, 1), (again.ErrorCode, again.FailedIndex!.Value));
        Assert.Empty(await c.SendAsync(t, BackendOperation.GetUserData(me.PlayerId, new[] { "CastleG" }), null).Ok<Dictionary<string, string>>());

        // Needs a new request id, because the earlier one is bound to its recorded refusal. A new
        // player must own at least 100 gold for this batch to pass.
        var ok = await c.SendBatchAsync(t, new[]
        {
            BackendOperation.UpdateUserData(new Dictionary<string, string> { ["CastleG"] = "3" }),
            BackendOperation.SubtractUserVirtualCurrency("GD", 100),
        }, BackendLink.NewRequestId());
        Assert.True(ok.Success, ok.Error);
        Assert.Equal("3", (await c.SendAsync(t, BackendOperation.GetUserData(me.PlayerId, new[] { "CastleG" }), null).Ok<Dictionary<string, string>>())["CastleG"]);
    }

    /// <summary>
    /// Holds the ticket for each refused case. Theory data is built without a session, so "old" is
    /// a marker that the test swaps for a real, replaced ticket; null means that no Authorization
    /// header is sent.
    /// </summary>
    public static TheoryData<string, string?> Refusals() => new()
    {
        { "no ticket", null },
        { "forged ticket", "Zm9yZ2VkLXRpY2tldC1vZi1zb21lLWtpbmQtd2l0aC1sZW5ndGg" },
        { "old ticket", "old" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_missing_forged_or_replaced_ticket_is_refused_with_401_and_a_readable_error(string what, string? ticket)
    {
        Pg.Require();
        using var c = Server.Client();
        var (first, device) = await Http.SignIn(c);
        if (ticket == "old")
        {
            // a new sign-in of the same device ends the first session
            await Http.SignIn(c, device);
            ticket = first.SessionTicket;
        }
        // A bare client is used so that the status code and the raw body can be checked
        // separately.
        using var http = new HttpClient { BaseAddress = Server.Address };
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/op/GetUserInventory") { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
        if (ticket is not null) request.Headers.Authorization = new("Bearer", ticket);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        // The 401 must still carry a body in the normal answer format, so a game client can read
        // the error code and show the text.
        var answer = JsonSerializer.Deserialize<OperationAnswer>(await response.Content.ReadAsStringAsync(), BackendJson.Options)!;
        Assert.Equal(BackendErrorCode.NotSignedIn, answer.ErrorCode);
        Assert.Contains("Sign in", answer.Error);
        // The label names the case in the test report and has no influence on the request.
        Assert.False(string.IsNullOrEmpty(what));
    }

    /// <summary>
    /// Two players with equal starting balances act side by side, so a leak in either direction
    /// shows up as a wrong value.
    /// </summary>
    [SkippableFact]
    public async Task A_player_reaches_only_its_own_data()
    {
        Pg.Require();
        using var c = Server.Client();
        var (a, _) = await Http.SignIn(c);
        var (b, _) = await Http.SignIn(c);
        await c.SendAsync(a.SessionTicket, BackendOperation.UpdateUserData(new Dictionary<string, string> { ["level"] = "9" }), BackendLink.NewRequestId()).Ok<int>();
        await c.SendAsync(b.SessionTicket, BackendOperation.SubtractUserVirtualCurrency("GD", 100), BackendLink.NewRequestId()).Ok<int>();

        var peek = await c.SendAsync(b.SessionTicket, BackendOperation.GetUserData(a.PlayerId, new[] { "level" }), null);
        Assert.Equal(BackendErrorCode.AccessDenied, peek.ErrorCode);
        // Asks for the player's own data without a key list. The empty answer shows that the other
        // player's "level" was not stored here as well.
        Assert.Empty(await c.SendAsync(b.SessionTicket, BackendOperation.GetUserData(b.PlayerId), null).Ok<Dictionary<string, string>>());
        var aGold = (await c.SendAsync(a.SessionTicket, BackendOperation.GetUserInventory(), null).Ok<Dictionary<string, int>>())["GD"];
        var bGold = (await c.SendAsync(b.SessionTicket, BackendOperation.GetUserInventory(), null).Ok<Dictionary<string, int>>())["GD"];
        // Both players start with the same gold, so the difference must be exactly the 100 that
        // the second one spent.
        Assert.Equal(aGold - 100, bGold);
        // the same request id is the player's own: another player's use of it is another request
        var id = BackendLink.NewRequestId();
        // Both players send the same operation under one id. If ids were shared between players,
        // the second would receive the first one's recorded balance, 100 gold higher than its own,
        // instead of bGold + 1.
        await c.SendAsync(a.SessionTicket, BackendOperation.AddUserVirtualCurrency("GD", 1), id).Ok<int>();
        Assert.Equal(bGold + 1, await c.SendAsync(b.SessionTicket, BackendOperation.AddUserVirtualCurrency("GD", 1), id).Ok<int>());
    }

    /// <summary>
    /// Fires more spends at once than the balance can pay for, then checks the count of successes
    /// and the remainder. A balance check that raced with the write would let too many through.
    /// </summary>
    [SkippableFact]
    public async Task Concurrent_purchases_of_one_player_never_overdraw()
    {
        Pg.Require();
        using var c = Server.Client();
        var (me, _) = await Http.SignIn(c);
        var t = me.SessionTicket;
        var gold = (await c.SendAsync(t, BackendOperation.GetUserInventory(), null).Ok<Dictionary<string, int>>())["GD"];
        // Well over what the balance can pay for. With 250 gold, 2 spends are affordable and 10
        // are sent, so 8 must be refused and 50 gold must remain. The extra 4 keep refusals in
        // play even when the gold is below one price.
        int price = 100, tries = 3 * (gold / price) + 4;
        // Each call has an id of its own, so the server sees separate spends and not repeats of
        // one. Task.Run starts them on pool threads so that they overlap.
        var answers = await Task.WhenAll(Enumerable.Range(0, tries).Select(_ => Task.Run(() =>
            c.SendAsync(t, BackendOperation.SubtractUserVirtualCurrency("GD", price), BackendLink.NewRequestId()))));
        Assert.Equal(gold / price, answers.Count(a => a.Success));
        Assert.All(answers.Where(a => !a.Success), a => Assert.Equal(BackendErrorCode.InsufficientFunds, a.ErrorCode));
        Assert.Equal(gold % price, (await c.SendAsync(t, BackendOperation.GetUserInventory(), null).Ok<Dictionary<string, int>>())["GD"]);

        // the same with store purchases: the gems buy exactly as many packs as they pay for
        var gems = (await c.SendAsync(t, BackendOperation.GetUserInventory(), null).Ok<Dictionary<string, int>>())["GE"];
        var store = await c.SendAsync(t, BackendOperation.GetStoreItems("Test", "Store_Gold"), null).Ok<StoreInfo>();
        int packPrice = (int)store.Store.Single(i => i.ItemId == "GoldPack_1").VirtualCurrencyPrices["GE"];
        // Eight attempts are enough only while the starting gems pay for at most eight packs;
        // raise the number if the starting gems or the price change that. With 50 gems at 20 each,
        // 2 purchases succeed and 10 gems remain.
        var buys = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
            c.SendAsync(t, BackendOperation.PurchaseItem("Test", "Store_Gold", "GoldPack_1", packPrice, "GE"), BackendLink.NewRequestId()))));
        Assert.Equal(gems / packPrice, buys.Count(a => a.Success));
        Assert.Equal(gems % packPrice, (await c.SendAsync(t, BackendOperation.GetUserInventory(), null).Ok<Dictionary<string, int>>())["GE"]);
    }

    /// <summary>
    /// Checks that a request id makes a write repeatable: the first arrival is applied and the
    /// others receive its answer, for single operations and for batches.
    /// </summary>
    [SkippableFact]
    public async Task A_replayed_request_id_is_applied_once_even_when_sent_at_the_same_time()
    {
        Pg.Require();
        using var c = Server.Client();
        var (me, _) = await Http.SignIn(c);
        var t = me.SessionTicket;
        var gold = (await c.SendAsync(t, BackendOperation.GetUserInventory(), null).Ok<Dictionary<string, int>>())["GD"];
        var id = BackendLink.NewRequestId();
        var op = BackendOperation.SubtractUserVirtualCurrency("GD", 7);
        // Six copies share one id. All must answer gold - 7, and the balance read afterwards must
        // be down by 7, not by 42.
        var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => c.SendAsync(t, op, id))));
        Assert.All(answers, a => Assert.Equal(gold - 7, a.ToResult<int>().Unwrap()));
        Assert.Equal(gold - 7, (await c.SendAsync(t, BackendOperation.GetUserInventory(), null).Ok<Dictionary<string, int>>())["GD"]);

        var batch = new[] { BackendOperation.SubtractUserVirtualCurrency("GD", 3), BackendOperation.UpdateUserData(new Dictionary<string, string> { ["exp"] = "5" }) };
        var bid = BackendLink.NewRequestId();
        var first = await c.SendBatchAsync(t, batch, bid);
        var second = await c.SendBatchAsync(t, batch, bid);
        // Compares the raw JSON text, so the repeated batch has to return the recorded answer
        // character for character.
        Assert.Equal(first.Value!.Value.GetRawText(), second.Value!.Value.GetRawText());
        // The 7 from before and the 3 of the batch make 10. Had the second sending been applied,
        // the balance would be down by 13.
        Assert.Equal(gold - 10, (await c.SendAsync(t, BackendOperation.GetUserInventory(), null).Ok<Dictionary<string, int>>())["GD"]);
        // Reuses the first id for a different amount, 70 instead of 7. This must be an error:
        // returning the recorded answer would tell the caller that a spend took place which did
        // not.
        var misuse = await c.SendAsync(t, BackendOperation.SubtractUserVirtualCurrency("GD", 70), id);
        Assert.Contains("already used", misuse.Error);
    }

    [SkippableFact]
    public async Task Malformed_and_oversized_bodies_are_refused_and_health_answers()
    {
        Pg.Require();
        using var http = new HttpClient { BaseAddress = Server.Address };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);
        using var c = Server.Client();
        var (me, _) = await Http.SignIn(c);
        // Sends a raw body with a valid ticket, so a refusal is about the path or the body and not
        // about the session.
        async Task<HttpResponseMessage> Post(string path, string body)
        {
            using var r = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            r.Headers.Authorization = new("Bearer", me.SessionTicket);
            return await http.SendAsync(r);
        }
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("/v1/op/UpdateUserData", "{not json")).StatusCode);
        // Valid JSON of the wrong shape, an array where an object is expected, is refused with the
        // same status as text that does not parse.
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("/v1/op/UpdateUserData", "[1,2]")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await Post("/v1/op/DropDatabase", "{}")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("/v1/batch", "{\"operations\":[]}")).StatusCode);
        // About 614,400 characters of payload in well-formed JSON, so its size is the reason for
        // the refusal.
        var huge = "{\"data\":{\"k\":\"" + new string('x', 600 * 1024) + "\"}}";
        var tooBig = await Post("/v1/op/UpdateUserData", huge);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooBig.StatusCode);
        Assert.Contains("larger than the game server accepts", await tooBig.Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task The_log_has_a_line_per_request_with_the_player_and_never_a_ticket()
    {
        Pg.Require();
        using var c = Server.Client();
        var (me, _) = await Http.SignIn(c);
        await c.SendAsync(me.SessionTicket, BackendOperation.GetUserInventory(), null).Ok<Dictionary<string, int>>();
        // The altered ticket is refused, and the result is ignored on purpose: the call puts a
        // refused request in the log. As the altered text contains the real ticket, the check
        // below would also catch a refused ticket being written out.
        await c.SendAsync(me.SessionTicket + "x", BackendOperation.GetUserInventory(), null);
        // the log is written by a background queue: give it a moment to reach the pipe
        for (int i = 0; i < 50 && !Server.Output.Contains($"GetUserInventory 200", StringComparison.Ordinal); i++) await Task.Delay(100);
        // Copied once, after waiting at most 50 times 100 ms, so the checks below all look at the
        // same text.
        var log = Server.Output;
        Assert.Contains($"request POST /v1/op/GetUserInventory 200", log);
        Assert.Contains($"player {me.PlayerId}", log);
        Assert.DoesNotContain(me.SessionTicket, log);
        // The hash of the ticket must stay out of the log as well, not just the ticket itself.
        Assert.DoesNotContain(BackendService.HashTicket(me.SessionTicket), log);
    }
}
