/*
 * Pins the stored form of session tickets and request fingerprints to literal values, and checks
 * when the service replays a recorded answer or refuses one. Tests that need a service build their
 * own BackendFixture and sign in through it, so they share only the constants. The save test
 * writes the constant hash and fingerprint into the database between stopping and restarting the
 * service, which therefore has to accept them as stored rows and not as values it has just
 * computed.
 */
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using RampartRally.Backend;

namespace RampartRally.Tests.Backend;

/// <summary>
/// Session tickets, request fingerprints and random ids: what saves made by earlier versions of the game hold must
/// still be accepted, and ids must not repeat.
/// </summary>
public sealed class TokenTests
{
    // A ticket and the hash an earlier version stored for it; an operation and the fingerprint it recorded for it.
    private const string OldTicket = "kX3_b-9QzR2mT7vYwL0aN8cE5dF1gH4jK6pS0uV2xZ4";
    private const string OldTicketHash = "6c46e9d6efb93e18e2a9be5f820a46ebdf89f3c410820d5c233e503ac8b3bc41";
    /// <summary>
    /// OldFingerprint belongs to these exact arguments, so the two constants can only change
    /// together, just like the ticket and its hash.
    /// </summary>
    private const string OldArgs = """{"data":{"pointStage":"3"}}""";
    private const string OldFingerprint = "a3f50842881c23c45a631423286d8cf0";

    [Fact]
    public void A_stored_tickets_hash_is_the_one_earlier_versions_stored()
    {
        Assert.Equal(OldTicketHash, BackendService.HashTicket(OldTicket));
    }

    [Fact]
    public void A_session_and_a_recorded_answer_stored_by_an_earlier_version_are_still_honoured()
    {
        using var f = new BackendFixture();
        var player = f.SignIn().PlayerId;
        // The service is stopped and the pools emptied before a separate, unpooled connection
        // edits the file, so the edit does not compete with connections the service left open.
        f.Service.Dispose();
        SqliteConnection.ClearAllPools();
        using (var c = new SqliteConnection($"Data Source={f.DatabasePath};Pooling=false"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The update makes OldTicket the ticket of the session that SignIn created; the insert
            // plants an answer under req-old, as if that request had already run.
            cmd.CommandText = """
                UPDATE sessions SET ticket_hash = $h WHERE player_id = $p;
                INSERT INTO request_answers(player_id, request_id, answer, time_ms) VALUES($p, 'req-old', $a, $t);
                """;
            cmd.Parameters.AddWithValue("$h", OldTicketHash);
            cmd.Parameters.AddWithValue("$p", player);
            // The fingerprint goes in by Replace because the JSON's own braces would clash with
            // plain string interpolation.
            cmd.Parameters.AddWithValue("$a", """{"fingerprint":"FINGERPRINT","answer":{"success":true,"errorCode":"None","error":null,"value":null,"failedIndex":null}}""".Replace("FINGERPRINT", OldFingerprint, StringComparison.Ordinal));
            cmd.Parameters.AddWithValue("$t", UnixMillis.From(f.Clock.UtcNow));
            cmd.ExecuteNonQuery();
        }
        f.Restart();

        // the old ticket still signs the request in, and the same request sent again gets its recorded answer
        var op = new BackendOperation(nameof(IBackendOperations.UpdateUserData), JsonDocument.Parse(OldArgs).RootElement);
        var again = f.Service.Execute(OldTicket, op, "req-old");
        Assert.True(again.Success, again.Error);
        Assert.True(again.Replayed);
        Assert.Equal(player, again.PlayerId);

        // another request under the same id is refused, so the fingerprint really was compared
        var other = new BackendOperation(nameof(IBackendOperations.UpdateUserData), JsonDocument.Parse("""{"data":{"pointStage":"4"}}""").RootElement);
        // Ticket, id and operation name are unchanged and only pointStage differs, 4 instead of 3,
        // so the arguments alone cause the refusal.
        var refused = f.Service.Execute(OldTicket, other, "req-old");
        Assert.False(refused.Success);
        Assert.Contains("already used by a different request", refused.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_batchs_fingerprint_covers_every_operation_in_order()
    {
        using var f = new BackendFixture();
        var ticket = f.SignIn().SessionTicket;
        var a = BackendOperation.UpdateUserData(new Dictionary<string, string> { ["k"] = "1" });
        var b = BackendOperation.UpdateUserData(new Dictionary<string, string> { ["k"] = "2" });
        // All four calls use one id: the first runs and is recorded, the second is replayed.
        // Swapping the order or dropping b makes a different request, which is refused and not
        // answered from the record.
        Assert.True(f.Service.ExecuteBatch(ticket, [a, b], "batch-1").Success);
        Assert.True(f.Service.ExecuteBatch(ticket, [a, b], "batch-1").Replayed);
        Assert.False(f.Service.ExecuteBatch(ticket, [b, a], "batch-1").Success);
        Assert.False(f.Service.ExecuteBatch(ticket, [a], "batch-1").Success);
    }

    [Fact]
    public void Random_ids_and_tickets_have_their_form_and_do_not_repeat()
    {
        using var f = new BackendFixture();
        var tickets = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            var ticket = f.Service.SignInWithDevice("device-" + i, "TestModel", "TestOS", createAccount: true).Unwrap().SessionTicket;
            // Each character carries 6 bits, and 256 / 6 rounds up to 43.
            Assert.Equal(43, ticket.Length); // 256 bits, URL-safe base64 without padding
            Assert.All(ticket, c => Assert.True(char.IsAsciiLetterOrDigit(c) || c is '-' or '_'));
            Assert.True(tickets.Add(ticket));
        }
        var ids = new HashSet<string>();
        for (int i = 0; i < 2000; i++)
        {
            var id = BackendLink.NewRequestId();
            Assert.Equal(32, id.Length);
            Assert.All(id, c => Assert.True(c is >= '0' and <= '9' or >= 'a' and <= 'f'));
            Assert.True(BackendService.IsValidRequestId(id));
            // Add returns false for a value already in the set, so a repeated id fails here.
            Assert.True(ids.Add(id));
        }
    }
}
