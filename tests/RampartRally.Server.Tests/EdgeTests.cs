/*
 * Sends unstorable, malformed and ill-timed requests to a running server process over HTTP, and
 * checks both the refusal and what its answer gives away. Cases crosses Templates with BadTexts
 * through Fill; the first test posts each resulting body and then reads the player's data back.
 * The next two tests send raw bytes and wrongly shaped batches to the same server, shared through
 * the collection's fixture. The last one breaks its database, so it runs a schema and a server of
 * its own. Pg.Require comes first in each test, so that without a database it ends before anything
 * is started.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Npgsql;
using RampartRally.Backend;

namespace RampartRally.Server.Tests;

/// <summary>What reaches the server from outside: texts the database cannot store, and what an error answer tells.</summary>
[Collection(ServerCollection.Name)]
public sealed class EdgeTests(ServerFixture fixture)
{
    /// <summary>
    /// The fixture creates its schema and starts the process at the first read. As a property this
    /// is evaluated inside a test, after Pg.Require, and not while the class is constructed.
    /// </summary>
    private ServerProcess Server => fixture.Server;

    /// <summary>
    /// Every operation's body with "@" where a text goes: each "@" in turn is given a bad text (the others a good
    /// one), and one more case puts the bad text in a name.
    /// </summary>
    private static readonly (string name, string body)[] Templates =
    {
        ("SignInWithDevice", """{"deviceId":"@","deviceModel":"@","operatingSystem":"@","createAccount":true}"""),
        ("SignInWithPlatformAccount", """{"serverAuthCode":"@","createAccount":true}"""),
        ("GetAccountInfo", """{"note":"@"}"""),
        ("UpdateUserTitleDisplayName", """{"displayName":"@"}"""),
        ("GetTitleData", """{"keys":["@"]}"""),
        ("GetUserData", """{"playerId":"@","keys":["@"]}"""),
        ("GetUserPublisherData", """{"playerId":"@","keys":["@"]}"""),
        ("UpdateUserData", """{"data":{"k":"@","@":"v"},"keysToRemove":["@"]}"""),
        ("UpdateUserPublisherData", """{"data":{"k":"@","@":"v"},"keysToRemove":["@"]}"""),
        ("GetUserInventory", """{"note":"@"}"""),
        ("AddUserVirtualCurrency", """{"code":"@","amount":1}"""),
        ("SubtractUserVirtualCurrency", """{"code":"@","amount":1}"""),
        ("GetCatalogItems", """{"catalogVersion":"@"}"""),
        ("GetStoreItems", """{"catalogVersion":"@","storeId":"@"}"""),
        ("PurchaseItem", """{"catalogVersion":"@","storeId":"@","itemId":"@","price":1,"currency":"@"}"""),
        // a function's arguments are a text of JSON: the texts inside it are stored too
        ("ExecuteFunction", """{"functionName":"@","argumentJson":"{\"ch\":\"@\",\"stg\":\"1\"}","logEvent":true}"""),
        ("batch", """{"operations":[{"name":"UpdateUserData","args":{"data":{"k":"@"}}},{"name":"ExecuteFunction","args":{"functionName":"@","argumentJson":"{}","logEvent":true}}]}"""),
    };

    /// <summary>As they appear escaped in the JSON of a body.</summary>
    private static readonly string[] BadTexts =
    {
        @"\ud800x",       // half of a pair, then a letter
        @"x\udfff",       // the second half alone
        @"\udc00\ud800",  // both halves, in the wrong order
        @"\u0000",        // NUL
        @"a\u0000b",
        @"\ud83d\ude00\u0000", // a whole pair (fine) and then a NUL
    };

    /// <summary>
    /// One case for each combination of template, bad text and slot: the templates hold 31 slots,
    /// which with six bad texts makes 186 bodies. A template without an "@" would yield no case at
    /// all.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        foreach (var (name, body) in Templates)
        {
            // Splitting gives one piece more than there are marks: {"note":"@"} falls into two
            // pieces and so has one slot.
            int slots = body.Split('@').Length - 1;
            foreach (var bad in BadTexts)
            {
                for (int slot = 0; slot < slots; slot++)
                    yield return new object[] { name, Fill(body, slot, bad) };
            }
        }
    }

    private static string Fill(string template, int badSlot, string bad)
    {
        var parts = template.Split('@');
        var sb = new StringBuilder(parts[0]);
        for (int i = 1; i < parts.Length; i++)
        {
            // inside the nested JSON text the escape's backslash is itself escaped
            bool nested = parts[i - 1].EndsWith("\\\"", StringComparison.Ordinal);
            var text = i - 1 == badSlot ? bad : "ok" + i;
            sb.Append(nested ? text.Replace(@"\", @"\\") : text).Append(parts[i]);
        }
        return sb.ToString();
    }

    [SkippableFact]
    public async Task Every_operation_refuses_texts_the_database_cannot_store_with_400_and_a_reason()
    {
        Pg.Require();
        using var c = Server.Client();
        var (me, _) = await Http.SignIn(c);
        using var http = new HttpClient { BaseAddress = Server.Address };
        // Mismatches are gathered and reported together, so one run shows each body that was not
        // refused as expected, not just the first.
        var failures = new List<string>();
        foreach (var args in Cases())
        {
            var (name, body) = ((string)args[0], (string)args[1]);
            // A message can be sent only once, so each case builds its own. "batch" is a label in
            // Templates, not an operation's name, and goes to a path of its own.
            using var r = new HttpRequestMessage(HttpMethod.Post, name == "batch" ? BackendHttp.BatchPath : BackendHttp.OperationPath + name)
            {
                Content = new StringContent(body, Encoding.UTF8, "application/json"),
            };
            r.Headers.Authorization = new("Bearer", me.SessionTicket);
            r.Headers.TryAddWithoutValidation(BackendHttp.RequestIdHeader, BackendLink.NewRequestId());
            using var answer = await http.SendAsync(r);
            var text = await answer.Content.ReadAsStringAsync();
            // An answer with another status is recorded as raw text and not parsed, because it
            // need not be an OperationAnswer.
            if (answer.StatusCode != HttpStatusCode.BadRequest) { failures.Add($"{name} {body}: HTTP {(int)answer.StatusCode} {text}"); continue; }
            var a = JsonSerializer.Deserialize<OperationAnswer>(text, BackendJson.Options)!;
            // The reason has to name the kind of bad text, a NUL or a surrogate, so a 400 given
            // for some other cause, such as an unknown item, counts as a failure.
            if (a.ErrorCode != BackendErrorCode.InvalidArgument || a.Error is null || !(a.Error.Contains("NUL") || a.Error.Contains("surrogate"))
                || string.IsNullOrEmpty(a.RequestId))
                failures.Add($"{name} {body}: {text}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // nothing of it reached the player's data, and the player plays on
        var data = await c.SendAsync(me.SessionTicket, BackendOperation.GetUserData(me.PlayerId), null).Ok<Dictionary<string, string>>();
        // The UpdateUserData and batch bodies set "k" even where the bad text sits elsewhere. In
        // the batch's second slot "k" gets the good text "ok1" and the function's name is bad, so
        // a missing "k" also shows that the first operation was not applied before the second was
        // refused.
        Assert.DoesNotContain("k", data.Keys);
        // The emoji is a surrogate pair in a .NET string, so this write shows that a whole pair is
        // accepted where a lone half is not.
        Assert.Equal(1, await c.SendAsync(me.SessionTicket, BackendOperation.UpdateUserData(new Dictionary<string, string> { ["k"] = "ü😀" }), BackendLink.NewRequestId()).Ok<int>());
    }

    [SkippableFact]
    public async Task A_body_of_bytes_that_are_not_utf8_is_refused_with_400()
    {
        Pg.Require();
        using var http = new HttpClient { BaseAddress = Server.Address };
        // The bodies are built as bytes because a StringContent could not carry them: encoding a
        // .NET string as UTF-8 replaces what it cannot encode and yields valid UTF-8.
        foreach (var bytes in new[] { new byte[] { 0x7B, 0x22, 0x64, 0x65, 0x76, 0x69, 0x63, 0x65, 0x49, 0x64, 0x22, 0x3A, 0x22, 0xC3, 0x28, 0x22, 0x7D }, "{\"deviceId\":\""u8.ToArray().Concat(new byte[] { 0xED, 0xA0, 0x80, 0x22, 0x7D }).ToArray() })
        {
            using var content = new ByteArrayContent(bytes);
            // ByteArrayContent sets no content type by itself. Declaring JSON leaves the bytes as
            // the thing to refuse.
            content.Headers.ContentType = new("application/json");
            using var answer = await http.PostAsync(BackendHttp.OperationPath + "SignInWithDevice", content);
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
            Assert.Contains("not UTF-8", await answer.Content.ReadAsStringAsync());
        }
    }

    [SkippableFact]
    public async Task A_malformed_batch_is_refused_without_naming_the_servers_types()
    {
        Pg.Require();
        using var c = Server.Client();
        var (me, _) = await Http.SignIn(c);
        using var http = new HttpClient { BaseAddress = Server.Address };
        // All four are valid JSON with a wrong shape: a string for the list, a number for a name,
        // an object for the list and a number for an operation. They get past a syntax check and
        // fail where JSON is turned into objects.
        foreach (var body in new[] { """{"operations":"all"}""", """{"operations":[{"name":5}]}""", """{"operations":{"name":"GetUserInventory"}}""", """{"operations":[7]}""" })
        {
            using var r = new HttpRequestMessage(HttpMethod.Post, BackendHttp.BatchPath) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            r.Headers.Authorization = new("Bearer", me.SessionTicket);
            using var answer = await http.SendAsync(r);
            var text = await answer.Content.ReadAsStringAsync();
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
            // The messages of System.Text.Json's conversion errors name the .NET type they failed
            // on, so passing one on to the client would show up here.
            Assert.DoesNotContain("System.", text);
            Assert.DoesNotContain("RampartRally.", text);
            Assert.Contains("\"requestId\"", text);
            // The test sends no request id, so the server has to supply one. Single also fails if
            // the header comes twice, and the equality lets a client quote either the header or
            // the body.
            Assert.Equal(answer.Headers.GetValues(ServerApp.RequestIdResponseHeader).Single(),
                JsonSerializer.Deserialize<OperationAnswer>(text, BackendJson.Options)!.RequestId);
        }
    }

    [SkippableFact]
    public async Task A_storage_failure_tells_the_client_a_request_id_and_nothing_of_the_database()
    {
        Pg.Require();
        // Disposal runs in reverse order, so the server process is ended before its schema is
        // dropped.
        using var schema = new PgSchema();
        using var server = new ServerProcess(schema.ConnectionString);
        using var c = server.Client();
        var (me, _) = await Http.SignIn(c);
        // the table of balances goes away under the running server
        using (var conn = new NpgsqlConnection(schema.ConnectionString))
        {
            conn.Open();
            // The rename comes after the sign-in, so the ticket is good and the request fails at
            // the missing table with PostgreSQL's error 42P01.
            using var cmd = new NpgsqlCommand("ALTER TABLE balances RENAME TO balances_gone", conn);
            cmd.ExecuteNonQuery();
        }
        using var http = new HttpClient { BaseAddress = server.Address };
        using var r = new HttpRequestMessage(HttpMethod.Post, BackendHttp.OperationPath + "GetUserInventory") { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
        r.Headers.Authorization = new("Bearer", me.SessionTicket);
        using var answer = await http.SendAsync(r);
        var text = await answer.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
        var a = JsonSerializer.Deserialize<OperationAnswer>(text, BackendJson.Options)!;
        Assert.Equal(BackendErrorCode.StorageFailure, a.ErrorCode);
        // Host, port and database are taken from the connection string in use, so the check
        // follows whatever database the tests are configured with.
        var csb = new NpgsqlConnectionStringBuilder(schema.ConnectionString);
        foreach (var secret in new[] { csb.Host!, csb.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), csb.Database!, "42P01", "Npgsql", "PostgreSQL", "balances", "System." })
            Assert.DoesNotContain(secret, text);
        Assert.False(string.IsNullOrEmpty(a.RequestId));
        // the details are in the log, under the same request id
        for (int i = 0; i < 50 && !server.Output.Contains("42P01", StringComparison.Ordinal); i++) await Task.Delay(100);
        // The server's output arrives through a pipe, possibly after the HTTP answer, so the loop
        // above waits up to 5 s (50 times 100 ms) for the error code. The text is copied once, and
        // both checks look at the same copy.
        var log = server.Output;
        Assert.Contains(a.RequestId!, log);
        Assert.Contains("balances", log);
    }
}
