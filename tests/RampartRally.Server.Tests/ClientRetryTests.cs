/*
 * Runs BackendHttpClient on a scripted message handler in place of the network, so nothing has to
 * listen at the address the tests give. A test hands the script factories that build or throw an
 * answer, sends one operation under a known key, then judges the outcome by the returned answer
 * and by the keys the handler recorded. Lost supplies outcomes that must lead to another attempt,
 * Final those that must end at the first.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using RampartRally.Backend;

namespace RampartRally.Server.Tests;

/// <summary>The game's HTTP client: which answers mean "lost, send again under the same key" and which are final.</summary>
public sealed class ClientRetryTests
{
    /// <summary>Answers each request with the next of a script of answers (or throws), and keeps what it was sent.</summary>
    private sealed class Script(params Func<HttpResponseMessage>[] answers) : HttpMessageHandler
    {
        /// <summary>
        /// One entry per attempt, null when the request carried no key, so the count is also the
        /// number of attempts made.
        /// </summary>
        public readonly List<string?> Keys = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            Keys.Add(request.Headers.TryGetValues(BackendHttp.RequestIdHeader, out var v) ? v.Single() : null);
            // The key is recorded first, so Count - 1 is this attempt's index and a factory that
            // throws is still counted. The last factory repeats once the script runs out: with two
            // factories, attempts 1, 2, 3 use indexes 0, 1, 1.
            return Task.FromResult(answers[Math.Min(Keys.Count - 1, answers.Length - 1)]());
        }
    }

    private static HttpResponseMessage Html(HttpStatusCode status) =>
        new(status) { Content = new StringContent("<html><body><h1>" + (int)status + " Bad Gateway</h1><hr>nginx</body></html>", Encoding.UTF8, "text/html") };

    private static HttpResponseMessage Ok() =>
        new(HttpStatusCode.OK) { Content = new StringContent("""{"success":true,"errorCode":"None","value":5}""", Encoding.UTF8, "application/json") };

    private static HttpResponseMessage Json(HttpStatusCode status, string code) =>
        new(status) { Content = new StringContent($$"""{"success":false,"errorCode":"{{code}}","error":"refused"}""", Encoding.UTF8, "application/json") };

    /// <summary>
    /// Rows hold factories, not responses, so the reset is thrown inside the handler's send and not
    /// while the test data is being built.
    /// </summary>
    public static TheoryData<string, Func<HttpResponseMessage>> Lost() => new()
    {
        { "502 from a proxy", () => Html(HttpStatusCode.BadGateway) },
        { "503 from a proxy", () => Html(HttpStatusCode.ServiceUnavailable) },
        { "504 from a proxy", () => Html(HttpStatusCode.GatewayTimeout) },
        { "503 storage failure of the server", () => Json(HttpStatusCode.ServiceUnavailable, "StorageFailure") },
        { "a reset connection", () => throw new HttpRequestException("reset", new IOException("reset", new SocketException((int)SocketError.ConnectionReset))) },
    };

    [Theory]
    [MemberData(nameof(Lost))]
    public async Task A_lost_answer_is_sent_again_under_the_same_key(string what, Func<HttpResponseMessage> first)
    {
        var script = new Script(first, Ok);
        using var client = new BackendHttpClient(new Uri("http://127.0.0.1:9/"), script) { Attempts = 3 };
        var answer = await client.SendAsync("ticket", BackendOperation.AddUserVirtualCurrency("GD", 5), "key-1");
        Assert.True(answer.Success, what + ": " + answer.Error);
        Assert.Equal(new[] { "key-1", "key-1" }, script.Keys);
        // Resent counts repeats, not sends: two attempts make one. The third allowed attempt stays
        // unused because the second succeeded.
        Assert.Equal(1, client.Resent);
    }

    [Fact]
    public async Task An_answer_lost_every_time_is_a_storage_failure_the_queue_sends_again_later()
    {
        var script = new Script(() => Html(HttpStatusCode.BadGateway));
        using var client = new BackendHttpClient(new Uri("http://127.0.0.1:9/"), script) { Attempts = 3 };
        var answer = await client.SendAsync("ticket", BackendOperation.AddUserVirtualCurrency("GD", 5), "key-2");
        Assert.Equal(BackendErrorCode.StorageFailure, answer.ErrorCode);
        Assert.Equal(3, script.Keys.Count);
    }

    /// <summary>
    /// The 500 row matters beside the 503 rows of Lost: a server-side status alone does not make an
    /// answer worth repeating.
    /// </summary>
    public static TheoryData<HttpStatusCode, string> Final() => new()
    {
        { HttpStatusCode.BadRequest, "InvalidArgument" },
        { HttpStatusCode.Conflict, "InsufficientFunds" },
        { HttpStatusCode.UnprocessableEntity, "FunctionError" },
        { HttpStatusCode.InternalServerError, "FunctionError" },
    };

    [Theory]
    [MemberData(nameof(Final))]
    public async Task A_refusal_is_final_and_never_sent_again(HttpStatusCode status, string code)
    {
        // A success waits behind the refusal, so a wrong second attempt would show up both in the
        // answer and in the key count.
        var script = new Script(() => Json(status, code), Ok);
        using var client = new BackendHttpClient(new Uri("http://127.0.0.1:9/"), script) { Attempts = 3 };
        var answer = await client.SendAsync("ticket", BackendOperation.UpdateUserData(new Dictionary<string, string> { ["k"] = "v" }), "key-3");
        Assert.False(answer.Success);
        Assert.Equal(Enum.Parse<BackendErrorCode>(code), answer.ErrorCode);
        Assert.Single(script.Keys);
    }
}
