/*
 * Drives a BackendService over an SQLite file in a temporary folder with batches that open with a
 * numbered action, and checks that each number takes effect at most once. Send puts the action
 * header in front of the operations and passes the batch to ExecuteBatch; the tests then read the
 * answer's flags and compare balances and stored data with what they were before. The day travels
 * in the header while the service has its own clock, which the tests move by hand to bring about
 * late and after-midnight deliveries. One test also closes the service, alters the file and opens
 * it again.
 */
using System.Text.Json;
using RampartRally.Backend;

namespace RampartRally.Tests.Backend;

/// <summary>
/// Numbered actions on the service (SQLite): each install's action applied once however late it is sent again,
/// the service's own day deciding the day's marks, and a stage entered only where the map lets the player go.
/// </summary>
public sealed class ActionSequenceTests : IDisposable
{
    /// <summary>
    /// Static and lazy, so the content is read on first use and then shared by the tests of this
    /// class, though xUnit builds a new instance for each of them.
    /// </summary>
    private static readonly Lazy<BackendContent> Shipped = new(() =>
        BackendContent.LoadFromDirectory(Path.Combine(AppContext.BaseDirectory, "assets", "backend")));

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-actions-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Ten seconds before midnight UTC, so a test gets a batch stamped with one day and handled on
    /// the next by setting the clock a few seconds into 5 May.
    /// </summary>
    private readonly ManualBackendClock _clock = new(new DateTime(2026, 5, 4, 23, 59, 50, DateTimeKind.Utc));
    /// <summary>
    /// Not readonly: the schema test disposes the service and puts a new one here, and a new
    /// sign-in replaces _me. The helpers read both fields when called, so they follow the change.
    /// </summary>
    private BackendService _s;
    private SignInResult _me;
    private const string Install = "install0a";

    /// <summary>
    /// The folder has to exist before SQLite can create save.db in it, and the sign-in needs the
    /// open service.
    /// </summary>
    public ActionSequenceTests()
    {
        Directory.CreateDirectory(_dir);
        _s = Open();
        _me = _s.SignInWithDevice("device-actions", "TestModel", "TestOS", createAccount: true).Unwrap();
    }

    /// <summary>
    /// The path is the same on each call, so opening again after a Dispose finds the same player.
    /// The fixed seed keeps the service's draws repeatable.
    /// </summary>
    private BackendService Open() => new(SqliteBackendStore.Open(Path.Combine(_dir, "save.db")), Shipped.Value, _clock, new SeededBackendRandom(5));

    /// <summary>
    /// The service is closed first because an open database file can block the delete. A folder
    /// that still cannot be removed is left behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        _s.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Worked out from the clock at each read, so it moves with it. A test that needs the day
    /// before a clock change has to keep it in a local first.
    /// </summary>
    private long Today => UtcDays.Of(_clock.UtcNow);
    private int Balance(string code) => _s.GetUserInventory(_me.SessionTicket).Unwrap()[code];

    /// <summary>
    /// The header takes index 0 of the batch, so the first of the given operations has index 1 when
    /// FailedIndex is read.
    /// </summary>
    private OperationAnswer Send(long sequence, long day, string requestId, params BackendOperation[] ops) =>
        _s.ExecuteBatch(_me.SessionTicket, new[] { BackendOperation.Action(Install, sequence, day) }.Concat(ops).ToArray(), requestId);

    /// <summary>
    /// With gems at 0 the gem operation is still sent, with the amount 0, and the gold beside it is
    /// still paid.
    /// </summary>
    private static BackendOperation[] Win(int gold, int gems) => new[]
    {
        BackendOperation.UpdateUserData(new Dictionary<string, string> { ["level"] = "2", ["exp"] = "10" }),
        BackendOperation.AddUserVirtualCurrency("GD", gold),
        BackendOperation.AddUserVirtualCurrency("GE", gems),
    };

    [Fact]
    public void A_win_sent_again_four_days_later_after_its_answer_was_pruned_changes_nothing()
    {
        int gold = Balance("GD"), gems = Balance("GE");
        Assert.True(Send(1, Today, "win1", Win(120, 3)).Success);
        Assert.Equal(gold + 120, Balance("GD"));

        // four days on, a new start signs in (recorded answers of before are pruned) and the queue sends it again
        _clock.Advance(TimeSpan.FromDays(4));
        _me = _s.SignInWithDevice("device-actions", "TestModel", "TestOS", createAccount: false).Unwrap();
        // The clock went four days on, so Today - 4 is the day of the first send and the header is
        // the same as then.
        var again = Send(1, Today - 4, "win1", Win(120, 3));
        Assert.True(again.Success);
        // the install's last action: recognised by its number and answered with its own answer
        Assert.True(again.Replayed && !again.Settled, "the late re-send was not recognised by its number");
        // Three is the number of operations in Win; the header is not counted.
        Assert.Equal(3, again.Count);
        // the same action under another request id (a queue that lost its ids) is recognised too
        Assert.True(Send(1, Today - 4, "win1b", Win(120, 3)).Replayed);
        Assert.Equal(gold + 120, Balance("GD"));
        Assert.Equal(gems + 3, Balance("GE"));

        // the next number is a new action; an older one is settled; another install counts on its own
        Assert.False(Send(2, Today, "win2", Win(50, 0)).Settled);
        // Number 1 now lies below the install's last number, 2, so the answer is Settled where it
        // was Replayed before, and nothing is paid.
        Assert.True(Send(1, Today - 4, "win1c", Win(120, 3)).Settled);
        Assert.False(_s.ExecuteBatch(_me.SessionTicket, new[] { BackendOperation.Action("install0b", 1, Today) }.Concat(Win(50, 0)).ToArray(), "w3").Settled);
        // 120 from win1, 50 from win2 and 50 from the other install make 220; the three re-sends
        // of number 1 add nothing.
        Assert.Equal(gold + 220, Balance("GD"));
    }

    [Fact]
    public void A_refused_action_is_handled_once_and_its_number_is_used_up()
    {
        int gold = Balance("GD");
        // One more than the balance, so the spend has to fail, with a data write behind it that
        // must not go through.
        var refused = Send(1, Today, "buy1", BackendOperation.SubtractUserVirtualCurrency("GD", gold + 1), BackendOperation.UpdateUserData(new Dictionary<string, string> { ["CastleG"] = "2" }));
        Assert.False(refused.Success);
        Assert.Equal(BackendErrorCode.InsufficientFunds, refused.ErrorCode);
        Assert.Equal(1, refused.FailedIndex);
        Assert.Null(_s.GetUserData(_me.SessionTicket, _me.PlayerId, new[] { "CastleG" }).Unwrap().GetValueOrDefault("CastleG"));
        // sent again as it was: its own refusal again; anything else under its number is settled
        var again = Send(1, Today, "buy1-again", BackendOperation.SubtractUserVirtualCurrency("GD", gold + 1), BackendOperation.UpdateUserData(new Dictionary<string, string> { ["CastleG"] = "2" }));
        Assert.False(again.Success);
        Assert.Equal(BackendErrorCode.InsufficientFunds, again.ErrorCode);
        // Same number but other operations: the refusal is not repeated and the 10 gold are not
        // paid, because the number was used up by the refused batch.
        Assert.True(Send(1, Today, "buy1-other", BackendOperation.AddUserVirtualCurrency("GD", 10)).Settled);
        Assert.Equal(gold, Balance("GD"));
    }

    [Fact]
    public void A_soul_shop_purchase_of_yesterday_applied_after_midnight_is_refused_and_charges_nothing()
    {
        // Set through the operator call, since the service refuses soul stones that a client asks
        // to be granted.
        _s.OperatorSetBalance(_me.PlayerId, "ST", 500).Unwrap();
        long yesterday = Today;
        _clock.Set(new DateTime(2026, 5, 5, 0, 0, 5, DateTimeKind.Utc));
        var answer = Send(1, yesterday, "soul1",
            BackendOperation.SubtractUserVirtualCurrency("ST", 120),
            BackendOperation.UpdateUserData(new Dictionary<string, string> { ["SoulShopBuy"] = "1|0|0|0|0|0", ["SoulShopList"] = "a|b|c|d|e|f", ["InitSoulShop"] = "1", ["Stone0"] = "4" }));
        Assert.False(answer.Success);
        Assert.Equal(BackendService.SoulShopNewDay, answer.Error);
        // The spend comes before the data write in the batch, yet all 500 are still there: a
        // refusal undoes or prevents the whole batch, not just the part that broke the rule.
        Assert.Equal(500, Balance("ST"));
        var data = _s.GetUserData(_me.SessionTicket, _me.PlayerId).Unwrap();
        Assert.False(data.ContainsKey("SoulShopBuy"));
        Assert.False(data.ContainsKey("InitSoulShop"));
        Assert.False(data.ContainsKey("Stone0"));
        // today's purchase goes through
        Assert.True(Send(2, Today, "soul2", BackendOperation.SubtractUserVirtualCurrency("ST", 120),
            BackendOperation.UpdateUserData(new Dictionary<string, string> { ["SoulShopBuy"] = "1|0|0|0|0|0" })).Success);
        // 500 - 120 = 380, so only the second purchase was charged.
        Assert.Equal(380, Balance("ST"));
    }

    [Fact]
    public void A_gift_of_yesterday_applied_after_midnight_pays_its_gold_and_leaves_todays_gift()
    {
        int gift = Shipped.Value.Grants.DailyGift;
        int gold = Balance("GD");
        long yesterday = Today;
        _clock.Set(new DateTime(2026, 5, 5, 0, 0, 2, DateTimeKind.Utc));
        // The mark and the gold travel in one batch, so the service can tie the payment to the day
        // in the header.
        BackendOperation[] Gift() => new[]
        {
            BackendOperation.UpdateUserPublisherData(new Dictionary<string, string> { ["IsTodayReward"] = "1" }),
            BackendOperation.AddUserVirtualCurrency("GD", gift),
        };
        Assert.True(Send(1, yesterday, "gift1", Gift()).Success);
        Assert.Equal(gold + gift, Balance("GD"));
        Assert.False(_s.GetUserPublisherData(_me.SessionTicket, _me.PlayerId).Unwrap().ContainsKey("IsTodayReward"), "yesterday's gift marked today as taken");
        // today's gift is still there, once
        Assert.True(Send(2, Today, "gift2", Gift()).Success);
        Assert.Equal("1", _s.GetUserPublisherData(_me.SessionTicket, _me.PlayerId).Unwrap()["IsTodayReward"]);
        // A fresh number does not help: the refusal comes from the day's gift being taken, not
        // from the sequence.
        var third = Send(3, Today, "gift3", Gift());
        Assert.False(third.Success);
        Assert.Contains("today's was taken", third.Error);
        // a gift claimed for a day before one already paid is no gift either
        Assert.False(Send(4, yesterday, "gift4", Gift()).Success);
        // Two gifts were paid, number 1 for yesterday and number 2 for today; numbers 3 and 4 paid
        // nothing.
        Assert.Equal(gold + 2 * gift, Balance("GD"));
    }

    [Fact]
    public void StageComplete_for_a_stage_never_reached_is_refused_and_the_limits_stay_those_of_the_first_stage()
    {
        var far = _s.ExecuteFunction(_me.SessionTicket, "StageComplete", JsonSerializer.Serialize(new { ch = "5", stg = "20" }), false);
        Assert.False(far.Success);
        Assert.Contains("stage 5-20 is not open", far.Error);
        var grants = Shipped.Value.Grants;
        // The most gold one grant may carry in chapter 1 with no stage entered and the daily gift
        // left out.
        long oneGo = grants.OneGo("GD", 1, null, withDailyGift: false);
        // the win gold of a chapter-5 stage is refused; what the first stage pays goes
        Assert.False(_s.AddUserVirtualCurrency(_me.SessionTicket, "GD", 20_549).Success);
        Assert.True(_s.ExecuteFunction(_me.SessionTicket, "StageComplete", JsonSerializer.Serialize(new { ch = "1", stg = "1" }), false).Success);
        // The smaller of the limit and 100, so the grant stays within what the content allows even
        // if that is less than 100.
        Assert.True(_s.AddUserVirtualCurrency(_me.SessionTicket, "GD", (int)Math.Min(oneGo, 100)).Success);
        Assert.False(_s.AddUserVirtualCurrency(_me.SessionTicket, "GD", 20_549).Success);
        // replays of cleared stages stay open
        _s.UpdateUserData(_me.SessionTicket, new Dictionary<string, string> { ["pointChapter"] = "1", ["pointStage"] = "1" }).Unwrap();
        Assert.Equal("Again", JsonSerializer.Deserialize<Dictionary<string, string>>(
            _s.ExecuteFunction(_me.SessionTicket, "StageComplete", JsonSerializer.Serialize(new { ch = "1", stg = "1" }), false).Unwrap())!["isNew"]);
        // With 1-1 cleared the next open stage is 1-2, so 1-3 would skip one.
        Assert.False(_s.ExecuteFunction(_me.SessionTicket, "StageComplete", JsonSerializer.Serialize(new { ch = "1", stg = "3" }), false).Success);
    }

    [Fact]
    public void A_save_of_the_schema_before_numbered_actions_keeps_its_player_and_counts_actions_from_there()
    {
        Assert.True(Send(1, Today, "a1", BackendOperation.AddUserVirtualCurrency("GD", 10)).Success);
        int gold = Balance("GD");
        _s.Dispose();
        // The service was disposed above to let go of the file. Without Pooling=false the pool
        // could keep this connection's handle open after the using block.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_dir, "save.db")};Pooling=false"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Takes the file back to version 3, without the table of applied actions, so that the
            // next Open has to upgrade it.
            cmd.CommandText = "DROP TABLE applied_actions; PRAGMA user_version=3;";
            cmd.ExecuteNonQuery();
        }
        _s = Open();
        _me = _s.SignInWithDevice("device-actions", "TestModel", "TestOS", createAccount: false).Unwrap();
        Assert.Equal(gold, Balance("GD"));
        // Number 1 was used before, but the record of it went with the dropped table, so it counts
        // as new here and only the send after it is a replay.
        Assert.True(Send(1, Today, "a1-after", BackendOperation.AddUserVirtualCurrency("GD", 10)).Success);
        Assert.True(Send(1, Today, "a1-again", BackendOperation.AddUserVirtualCurrency("GD", 10)).Replayed);
        Assert.Equal(gold + 10, Balance("GD"));
    }

    [Fact]
    public void A_players_installs_are_bounded_and_the_known_ones_go_on()
    {
        // Fills the player's installs exactly to the limit, each with its own number 1, so the
        // next unknown install is the first one too many.
        for (int i = 0; i < BackendService.MaxInstallsPerPlayer; i++)
            Assert.True(_s.ExecuteBatch(_me.SessionTicket, new[] { BackendOperation.Action("inst" + i, 1, Today), BackendOperation.AddUserVirtualCurrency("GD", 1) }, "i" + i).Success);
        var refused = _s.ExecuteBatch(_me.SessionTicket, new[] { BackendOperation.Action("one-more", 1, Today), BackendOperation.AddUserVirtualCurrency("GD", 1) }, "i-more");
        Assert.False(refused.Success);
        Assert.Equal(BackendErrorCode.LimitExceeded, refused.ErrorCode);
        // An install already known goes on with number 2 although the limit is reached.
        Assert.True(_s.ExecuteBatch(_me.SessionTicket, new[] { BackendOperation.Action("inst0", 2, Today), BackendOperation.AddUserVirtualCurrency("GD", 1) }, "i0-2").Success);
    }

    /// <summary>
    /// The cases are an empty install, one with a space, a sequence of 0 (1 is accepted elsewhere)
    /// and a missing day.
    /// </summary>
    [Theory]
    [InlineData("{\"install\":\"\",\"sequence\":1,\"day\":1}", "install")]
    [InlineData("{\"install\":\"a b\",\"sequence\":1,\"day\":1}", "install")]
    [InlineData("{\"install\":\"abc\",\"sequence\":0,\"day\":1}", "sequence")]
    [InlineData("{\"install\":\"abc\",\"sequence\":1}", "day")]
    public void A_malformed_action_header_is_refused_naming_the_argument(string args, string named)
    {
        var head = new BackendOperation(BackendOperation.ActionName, JsonDocument.Parse(args).RootElement);
        var answer = _s.ExecuteBatch(_me.SessionTicket, new[] { head, BackendOperation.AddUserVirtualCurrency("GD", 1) }, "bad");
        Assert.False(answer.Success);
        Assert.Equal(BackendErrorCode.InvalidArgument, answer.ErrorCode);
        Assert.Contains($"\"{named}\"", answer.Error);
        // The header is well formed here but stands second, which is refused as well: an action
        // has to open its batch.
        var inside = _s.ExecuteBatch(_me.SessionTicket, new[] { BackendOperation.AddUserVirtualCurrency("GD", 1), BackendOperation.Action(Install, 1, Today) }, "bad2");
        Assert.False(inside.Success);
    }
}
