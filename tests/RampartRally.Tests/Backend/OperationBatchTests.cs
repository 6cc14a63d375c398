/*
 * Exercises the embedded backend service when its operations arrive as data, singly through
 * Execute or together through ExecuteBatch. The fixture supplies a service on a test database, a
 * clock that can be moved and a restart, and most tests sign in first and pass the session ticket
 * along. A new player starts with 500 GD, 40 GE and 0 ST, and the expected balances are worked out
 * from those. Request ids are tested for replaying a stored answer instead of applying a write
 * twice, and the last test follows the same path through BackendLink and its frame-driven
 * callbacks.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally.Tests.Backend;

/// <summary>Operations as data, batches, request ids and stored sessions of the embedded service.</summary>
public sealed class OperationBatchTests : IDisposable
{
    private readonly BackendFixture _f = new();
    public void Dispose() => _f.Dispose();
    /// <summary>
    /// Looked up on each use, so that calls made after a Restart go to the fixture's current
    /// service.
    /// </summary>
    private BackendService S => _f.Service;

    // every operation of the contract, each with well-formed arguments, run both directly and as data
    public static TheoryData<string> Operations() => new(BackendOperation.AllNames);

    /// <summary>
    /// Builds one valid call per operation name. A name in AllNames without an arm here throws, so
    /// adding an operation to the contract makes the theory fail until a sample is added.
    /// </summary>
    private static BackendOperation Sample(string name, string player) => name switch
    {
        "SignInWithDevice" => BackendOperation.SignInWithDevice("device-A", "m", "os", true),
        "SignInWithPlatformAccount" => BackendOperation.SignInWithPlatformAccount("code", true),
        "GetAccountInfo" => BackendOperation.GetAccountInfo(),
        "UpdateUserTitleDisplayName" => BackendOperation.UpdateUserTitleDisplayName("  Rosa  "),
        "GetTitleData" => BackendOperation.GetTitleData(new[] { "EnergyFillSec", "nothing" }),
        "GetUserData" => BackendOperation.GetUserData(player, new[] { "level" }),
        "GetUserPublisherData" => BackendOperation.GetUserPublisherData(player),
        "UpdateUserData" => BackendOperation.UpdateUserData(new Dictionary<string, string> { ["level"] = "3" }, new[] { "exp" }),
        "UpdateUserPublisherData" => BackendOperation.UpdateUserPublisherData(new Dictionary<string, string> { ["Box_ADFreeCount"] = "1" }),
        "GetUserInventory" => BackendOperation.GetUserInventory(),
        "AddUserVirtualCurrency" => BackendOperation.AddUserVirtualCurrency("GD", 5),
        "SubtractUserVirtualCurrency" => BackendOperation.SubtractUserVirtualCurrency("GE", 10),
        "GetCatalogItems" => BackendOperation.GetCatalogItems("Test"),
        "GetStoreItems" => BackendOperation.GetStoreItems("Test", "Store_Box"),
        "PurchaseItem" => BackendOperation.PurchaseItem("Test", "Store_Gold", "GoldPack", 20, "GE"),
        "ExecuteFunction" => BackendOperation.ExecuteFunction("StageComplete", "{\"ch\":\"1\",\"stg\":\"1\"}", false),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Every_operation_as_data_answers_what_the_direct_call_answers(string name)
    {
        // two services on equal databases and equal random sources: one called directly, one through data
        using var other = new BackendFixture();
        var me = _f.SignIn();
        var twin = other.SignIn();
        var op = Sample(name, me.PlayerId);
        // Writes carry a request id and reads go without one.
        var asData = S.Execute(me.SessionTicket, op, op.IsWrite ? "req-1" : null);
        // The sample is built again with the twin's own player id, because an operation such as
        // GetUserData names the player it reads.
        var direct = BackendOperations.Invoke(other.Service, twin.SessionTicket, Sample(name, twin.PlayerId));
        Assert.Equal(direct.Success, asData.Success);
        Assert.Equal(direct.ErrorCode, asData.ErrorCode);
        // For these three only success and error code are compared; their raw answers would differ
        // between the two services.
        if (name is "SignInWithDevice" or "GetAccountInfo" or "PurchaseItem")
            return; // they carry ids and tickets of their own
        Assert.Equal(direct.Value?.GetRawText(), asData.Value?.GetRawText());
        // and the recorder turns the direct call back into the same data
        var recorded = BackendOperation.Of((s, t) => RecordCall(s, t, name, me.PlayerId));
        Assert.Equal(op.Name, recorded.Name);
        // Comparing raw text also pins the order and the form of the arguments, not just their
        // meaning.
        Assert.Equal(op.Args.GetRawText(), recorded.Args.GetRawText());
    }

    /// <summary>
    /// Runs against the recorder that BackendOperation.Of passes in. The returned failure only
    /// satisfies the delegate's return type; the test looks at the recorded operation and not at
    /// this result.
    /// </summary>
    private static BackendResult<string> RecordCall(IBackendOperations s, string t, string name, string player)
    {
        var r = Sample(name, player);
        // replays the sample as a direct call through the dispatcher, which makes exactly one call on the recorder
        var answer = BackendOperations.Invoke(s, t, r);
        return BackendResult<string>.Fail(answer.ErrorCode, answer.Error ?? "");
    }

    [Theory]
    [InlineData("UpdateUserData", "{\"data\":{\"level\":3}}", "\"data\" must be an object of texts")]
    [InlineData("UpdateUserData", "{}", "\"data\" is missing")]
    [InlineData("AddUserVirtualCurrency", "{\"code\":\"GD\",\"amount\":\"5\"}", "\"amount\" must be a whole number")]
    [InlineData("AddUserVirtualCurrency", "{\"code\":\"GD\",\"amount\":5.5}", "\"amount\" must be a whole number")]
    [InlineData("GetUserData", "{\"playerId\":7}", "\"playerId\" must be a text")]
    [InlineData("GetUserData", "[]", "must be a JSON object")]
    [InlineData("ExecuteFunction", "{\"functionName\":\"StageComplete\",\"logEvent\":\"yes\"}", "\"logEvent\" must be true or false")]
    [InlineData("DropEverything", "{}", "There is no backend operation \"DropEverything\"")]
    public void Malformed_arguments_are_refused_with_the_operation_and_the_argument_named(string name, string args, string expected)
    {
        var me = _f.SignIn();
        // Built from raw JSON because the typed factory methods could not express a number where a
        // text belongs, or an array in place of the argument object.
        var op = new BackendOperation(name, JsonDocument.Parse(args).RootElement);
        var answer = S.Execute(me.SessionTicket, op);
        Assert.False(answer.Success);
        Assert.Contains(expected, answer.Error);
    }

    [Fact]
    public void A_batch_applies_every_operation_in_one_go_and_answers_each_value()
    {
        var me = _f.SignIn();
        var answer = S.ExecuteBatch(me.SessionTicket, new[]
        {
            BackendOperation.SubtractUserVirtualCurrency("GE", 30),
            BackendOperation.UpdateUserData(new Dictionary<string, string> { ["CastleG"] = "2" }),
            BackendOperation.AddUserVirtualCurrency("GD", 100),
            BackendOperation.GetUserInventory(),
        }, "batch-1");
        Assert.True(answer.Success, answer.Error);
        Assert.Equal(4, answer.Count);
        // Answers are read by position: 40 GE less 30 leaves 10 at index 0, and 500 GD plus 100
        // gives 600 at index 2.
        Assert.Equal(10, answer.ResultAt<int>(0).Unwrap());
        Assert.Equal(1, answer.ResultAt<int>(1).Unwrap());
        Assert.Equal(600, answer.ResultAt<int>(2).Unwrap());
        // The inventory read comes last in the batch and already sees the credit made two places
        // before it.
        Assert.Equal(600, answer.ResultAt<Dictionary<string, int>>(3).Unwrap()["GD"]);
        Assert.Equal("2", S.GetUserData(me.SessionTicket, me.PlayerId, new[] { "CastleG" }).Unwrap()["CastleG"]);
    }

    [Fact]
    public void A_batch_with_one_refused_operation_applies_nothing_and_names_the_refused_one()
    {
        var me = _f.SignIn();
        var answer = S.ExecuteBatch(me.SessionTicket, new[]
        {
            BackendOperation.UpdateUserData(new Dictionary<string, string> { ["CastleG"] = "2" }),
            BackendOperation.AddUserVirtualCurrency("GD", 100),
            BackendOperation.SubtractUserVirtualCurrency("GE", 41),
        });
        Assert.False(answer.Success);
        Assert.Equal(BackendErrorCode.InsufficientFunds, answer.ErrorCode);
        // The index counts from 0 while the message counts from 1, so the third operation is index
        // 2 and "Operation 3". It fails because 41 GE is one more than the 40 a new player holds.
        Assert.Equal(2, answer.FailedIndex);
        Assert.Contains("Operation 3 of the batch (SubtractUserVirtualCurrency)", answer.Error);
        // The two operations ahead of the refused one had been acceptable, so the missing CastleG
        // and the untouched 500 GD show that they were undone.
        Assert.Empty(S.GetUserData(me.SessionTicket, me.PlayerId, new[] { "CastleG" }).Unwrap());
        Assert.Equal(new Dictionary<string, int> { ["GD"] = 500, ["GE"] = 40, ["ST"] = 0 }, S.GetUserInventory(me.SessionTicket).Unwrap());
    }

    [Theory]
    [InlineData(0, "holds no operation")]
    [InlineData(BackendService.MaxBatchOperations + 1, "at most 32 operations")]
    public void A_batch_that_is_empty_or_too_long_is_refused(int count, string expected)
    {
        var me = _f.SignIn();
        // Zero and 33 lie just outside the accepted range of 1 to 32. The operations themselves
        // are valid reads, which leaves the count as the only reason to refuse.
        var ops = Enumerable.Range(0, count).Select(_ => BackendOperation.GetUserInventory()).ToList();
        Assert.Contains(expected, S.ExecuteBatch(me.SessionTicket, ops).Error);
    }

    [Fact]
    public void A_sign_in_cannot_ride_in_a_batch()
    {
        var me = _f.SignIn();
        var answer = S.ExecuteBatch(me.SessionTicket, new[] { BackendOperation.GetUserInventory(), BackendOperation.SignInWithDevice("x", "m", "o", true) });
        Assert.False(answer.Success);
        // The inventory read at index 0 is allowed; the sign-in at index 1 is the one named.
        Assert.Equal(1, answer.FailedIndex);
    }

    [Fact]
    public void A_request_id_sent_again_answers_the_recorded_answer_and_applies_once_even_after_a_restart()
    {
        var me = _f.SignIn();
        var buy = BackendOperation.PurchaseItem("Test", "Store_Box", "Box", 30, "GE");
        var first = S.Execute(me.SessionTicket, buy, "buy-1");
        Assert.True(first.Success, first.Error);
        // The answer has to come from the database after this, as nothing held in the old
        // service's memory is left.
        _f.Restart();
        var again = S.Execute(me.SessionTicket, buy, "buy-1");
        Assert.True(again.Replayed);
        Assert.Equal(first.Value!.Value.GetRawText(), again.Value!.Value.GetRawText());
        // One purchase takes 40 GE down to 10; a second could not have been paid for, so a success
        // here has to be the recorded one.
        Assert.Equal(10, S.GetUserInventory(me.SessionTicket).Unwrap()["GE"]);
        // a new id is a new purchase; it is refused for want of gems, and that refusal is its answer too
        var second = S.Execute(me.SessionTicket, buy, "buy-2");
        Assert.Equal(BackendErrorCode.InsufficientFunds, second.ErrorCode);
        // 110 GE would now cover the price of 30, yet the id buy-2 keeps its recorded refusal and
        // the balance stays at 110. A caller who wants to try again needs a new id.
        S.OperatorSetBalance(me.PlayerId, "GE", 110).Unwrap();
        Assert.Equal(BackendErrorCode.InsufficientFunds, S.Execute(me.SessionTicket, buy, "buy-2").ErrorCode);
        Assert.Equal(110, S.GetUserInventory(me.SessionTicket).Unwrap()["GE"]);
    }

    [Fact]
    public void A_request_id_reused_for_other_contents_or_malformed_is_refused()
    {
        var me = _f.SignIn();
        Assert.True(S.Execute(me.SessionTicket, BackendOperation.AddUserVirtualCurrency("GD", 1), "same").Success);
        var other = S.Execute(me.SessionTicket, BackendOperation.AddUserVirtualCurrency("GD", 1000), "same");
        Assert.Contains("already used by a different request", other.Error);
        // The cases are an empty id, one of 65 characters, and two with characters that are not
        // accepted. The id is checked even though the operation is only a read.
        foreach (var bad in new[] { "", new string('a', 65), "has space", "semi;colon" })
            Assert.Equal(BackendErrorCode.InvalidArgument, S.Execute(me.SessionTicket, BackendOperation.GetUserInventory(), bad).ErrorCode);
        // 500 plus the single accepted credit of 1; the refused credit of 1000 left no trace.
        Assert.Equal(501, S.GetUserInventory(me.SessionTicket).Unwrap()["GD"]);
    }

    [Fact]
    public void A_batch_sent_again_with_its_id_is_applied_once()
    {
        var me = _f.SignIn();
        var ops = new[] { BackendOperation.AddUserVirtualCurrency("GD", 100), BackendOperation.UpdateUserData(new Dictionary<string, string> { ["level"] = "2" }) };
        Assert.True(S.ExecuteBatch(me.SessionTicket, ops, "b-1").Success);
        var again = S.ExecuteBatch(me.SessionTicket, ops, "b-1");
        Assert.True(again.Success && again.Replayed);
        // 500 plus 100 once; applying the batch twice would give 700.
        Assert.Equal(600, S.GetUserInventory(me.SessionTicket).Unwrap()["GD"]);
    }

    [Fact]
    public void Sessions_are_kept_as_hashes_end_with_a_new_sign_in_and_expire_when_idle()
    {
        var first = _f.SignIn();
        // Base64url carries 6 bits per character, so 256 bits need 43 characters without padding.
        Assert.True(first.SessionTicket.Length >= 43); // 256 random bits, base64url
        var second = _f.SignIn();
        // The second sign-in has ended the first session, so a player has one working ticket at a
        // time here.
        Assert.Equal(BackendErrorCode.NotSignedIn, S.GetUserInventory(first.SessionTicket).ErrorCode);
        Assert.True(S.GetUserInventory(second.SessionTicket).Success);
        Assert.Equal(BackendErrorCode.NotSignedIn, S.GetUserInventory(second.SessionTicket + "x").ErrorCode);
        Assert.Equal(BackendErrorCode.NotSignedIn, S.GetUserInventory("").ErrorCode);

        // kept across a restart, stored only as its hash
        _f.Restart();
        Assert.True(S.GetUserInventory(second.SessionTicket).Success);
        // The service is closed before the test opens the file itself. Pooling is off on that
        // connection, so disposing it really releases the file before the next Restart.
        S.Dispose();
        using (var conn = new SqliteConnection($"Data Source={_f.DatabasePath};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT ticket_hash FROM sessions";
            // ExecuteScalar returns the first column of the first row, which is enough because the
            // replaced session is no longer stored.
            var stored = (string)cmd.ExecuteScalar()!;
            Assert.Equal(BackendService.HashTicket(second.SessionTicket), stored);
            Assert.NotEqual(second.SessionTicket, stored);
        }
        _f.Restart();

        // a request within the lifetime moves the expiry on; a week without one ends it
        _f.Clock.Advance(TimeSpan.FromDays(6));
        Assert.True(S.GetUserInventory(second.SessionTicket).Success);
        _f.Clock.Advance(TimeSpan.FromDays(6));
        // Twelve days after the first of these requests' clock moves, the ticket works only
        // because the request at day 6 renewed it.
        Assert.True(S.GetUserInventory(second.SessionTicket).Success);
        // Exactly seven days after the last request already counts as expired, so the limit itself
        // is outside the lifetime.
        _f.Clock.Advance(TimeSpan.FromDays(7));
        var expired = S.GetUserInventory(second.SessionTicket);
        Assert.Equal(BackendErrorCode.NotSignedIn, expired.ErrorCode);
        Assert.Contains("expired", expired.Error);
    }

    [Fact]
    public void The_link_sends_a_batch_and_answers_it_once_on_a_later_frame()
    {
        var me = _f.SignIn();
        // The link gets a service of its own from the fixture, and the ticket issued by the other
        // one is valid there because sessions are stored in the database.
        using var link = new BackendLink(_f.OpenService(), latencyMs: 0) { SessionTicket = me.SessionTicket };
        var scene = new Scene(1);
        OperationAnswer? got = null;
        int calls = 0;
        var id = link.SendBatch("Reward", new[] { BackendOperation.AddUserVirtualCurrency("GD", 50), BackendOperation.GetUserInventory() },
            a => { got = a; calls++; }, e => throw new InvalidOperationException(e), scene);
        // Even with a latency of 0 the callback does not run inside SendBatch; it waits for a
        // later frame or pump.
        Assert.Null(got);
        Assert.Equal(32, id.Length);
        scene.Step();
        scene.Step();
        link.Pump(scene);
        link.Pump(scene);
        // The extra pumps would expose an answer that is delivered more than once.
        Assert.Equal(1, calls);
        Assert.Equal(550, got!.ResultAt<int>(0).Unwrap());

        // the same write sent again with its id is answered without a second credit
        string? report = null;
        // Passing the earlier id marks this as the same request, so GD stays at 550; a second
        // credit would make it 600.
        link.SendBatch("Reward", new[] { BackendOperation.AddUserVirtualCurrency("GD", 50), BackendOperation.GetUserInventory() },
            a => got = a, e => report = e, scene, id);
        scene.Step();
        link.Pump(scene);
        Assert.Null(report);
        Assert.Equal(550, got.ResultAt<Dictionary<string, int>>(1).Unwrap()["GD"]);
        var sent = link.Send("Add", (s, t) => s.AddUserVirtualCurrency(t, "GD", 1), _ => { }, _ => { }, scene);
        // Send hands back a request id for a write and null for a read, which has nothing that
        // must be protected from being applied twice.
        Assert.NotNull(sent);
        Assert.Null(link.Send("Read", (s, t) => s.GetUserInventory(t), _ => { }, _ => { }, scene));
    }
}
