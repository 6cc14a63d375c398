using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace RampartRally.Backend;

/// <summary>
/// The contract over HTTP: each operation is <c>POST /v1/op/{name}</c> with its arguments as the JSON body, a batch
/// is <c>POST /v1/batch</c> with <c>{"operations":[{"name":…,"args":{…}},…]}</c>. Every request but a sign-in carries
/// <c>Authorization: Bearer TICKET</c>; a write carries its request id in <c>Idempotency-Key</c>. The answer is an
/// <see cref="OperationAnswer"/> as JSON whatever the status.
/// </summary>
public static class BackendHttp
{
    public const string OperationPath = "/v1/op/";
    public const string BatchPath = "/v1/batch";
    public const string HealthPath = "/health";
    public const string RequestIdHeader = "Idempotency-Key";

    /// <summary>The HTTP status of an answer.</summary>
    public static int StatusOf(OperationAnswer answer) => answer.Success ? 200 : answer.ErrorCode switch
    {
        BackendErrorCode.NotSignedIn => 401,
        BackendErrorCode.AccessDenied => 403,
        BackendErrorCode.NotFound => 404,
        BackendErrorCode.InsufficientFunds => 409,
        BackendErrorCode.NotAvailable => 501,
        BackendErrorCode.StorageFailure => 503,
        BackendErrorCode.FunctionError => 422,
        _ => 400,
    };

    /// <summary>The body of a batch request.</summary>
    public sealed class BatchBody
    {
        public List<BackendOperation> Operations { get; init; } = new();
    }
}

/// <summary>
/// Sends operations and batches to a backend server. A request whose answer never came (no connection, a dropped
/// or reset connection, no answer within <see cref="AttemptTimeout"/>, or a 502, 503 or 504 from the server or a
/// proxy in front of it, after which the write may or may not have been kept) is sent again with the same request
/// id, so a write is applied once however often it travels; after <see cref="Attempts"/> tries it is answered as lost.
/// </summary>
public sealed class BackendHttpClient : IDisposable
{
    private readonly HttpClient _http;

    public BackendHttpClient(Uri baseAddress, HttpMessageHandler? handler = null)
    {
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: true);
        _http.BaseAddress = baseAddress;
        _http.Timeout = Timeout.InfiniteTimeSpan;
        _http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
    }

    public Uri BaseAddress => _http.BaseAddress!;
    public TimeSpan AttemptTimeout { get; set; } = TimeSpan.FromSeconds(5);
    public int Attempts { get; set; } = 3;
    /// <summary>Counts the requests sent again after a lost answer (tools read it).</summary>
    public int Resent => _resent;
    private int _resent;

    /// <summary>Called after every attempt that got an HTTP answer, before the answer is read; a tool that drops connections on purpose throws here.</summary>
    public Action<HttpResponseMessage>? AfterAnswer { get; set; }

    /// <summary>Whether an address names a backend server: an absolute http or https URL.</summary>
    public static bool IsServerAddress(string? text, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    public Task<OperationAnswer> SendAsync(string? sessionTicket, BackendOperation operation, string? requestId, CancellationToken cancel = default) =>
        SendBodyAsync(BackendHttp.OperationPath + Uri.EscapeDataString(operation.Name), operation.Args.GetRawText(),
            operation.IsSignIn ? null : sessionTicket, requestId, operation.Name, cancel);

    public Task<OperationAnswer> SendBatchAsync(string? sessionTicket, IReadOnlyList<BackendOperation> operations, string? requestId, CancellationToken cancel = default) =>
        SendBodyAsync(BackendHttp.BatchPath,
            JsonSerializer.Serialize(new BackendHttp.BatchBody { Operations = operations.ToList() }, BackendJson.Options),
            sessionTicket, requestId, "batch", cancel);

    /// <summary>Whether the server answers its health check.</summary>
    public async Task<bool> HealthyAsync(CancellationToken cancel = default)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(AttemptTimeout);
            using var r = await _http.GetAsync(new Uri(BackendHttp.HealthPath, UriKind.Relative), timeout.Token).ConfigureAwait(false);
            return r.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            return false;
        }
    }

    private async Task<OperationAnswer> SendBodyAsync(string path, string body, string? ticket, string? requestId, string what, CancellationToken cancel)
    {
        string lastProblem = "no answer";
        OperationAnswer? lastAnswer = null;
        for (int attempt = 1; attempt <= Math.Max(1, Attempts); attempt++)
        {
            if (attempt > 1)
            {
                Interlocked.Increment(ref _resent);
                await Task.Delay(TimeSpan.FromMilliseconds(100 * (attempt - 1)), cancel).ConfigureAwait(false);
            }
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(AttemptTimeout);
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(path, UriKind.Relative))
                {
                    Content = new StringContent(body, Encoding.UTF8, "application/json"),
                };
                if (!string.IsNullOrEmpty(ticket)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
                if (requestId is not null) request.Headers.TryAddWithoutValidation(BackendHttp.RequestIdHeader, requestId);
                using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                AfterAnswer?.Invoke(response);
                var text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
                var answer = Read(response.StatusCode, text, what);
                if (!AnswerLost(response.StatusCode)) return answer;
                lastProblem = $"HTTP {(int)response.StatusCode}";
                lastAnswer = answer;
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                lastProblem = $"no answer within {AttemptTimeout.TotalSeconds:0.#} s";
            }
            catch (HttpRequestException e)
            {
                lastProblem = e.Message;
            }
            catch (IOException e)
            {
                lastProblem = e.Message;
            }
        }
        // the server's own word when it gave one (its storage is away), else the lost connection
        return lastAnswer is { ErrorCode: BackendErrorCode.StorageFailure } ? lastAnswer : OperationAnswer.Fail(BackendErrorCode.StorageFailure,
            $"{what}: the connection to the game server was lost ({lastProblem}). Please try again.");
    }

    /// <summary>
    /// A status after which the request may or may not have been applied and is sent again under its id: a proxy
    /// that lost the server (502, 504) or a server that cannot answer now (503).
    /// </summary>
    public static bool AnswerLost(HttpStatusCode status) =>
        status is HttpStatusCode.BadGateway or HttpStatusCode.ServiceUnavailable or HttpStatusCode.GatewayTimeout;

    private static OperationAnswer Read(HttpStatusCode status, string text, string what)
    {
        if (!string.IsNullOrWhiteSpace(text) && text.TrimStart().StartsWith('{'))
        {
            try
            {
                var answer = JsonSerializer.Deserialize<OperationAnswer>(text, BackendJson.Options);
                if (answer is not null && (answer.Success || answer.ErrorCode != BackendErrorCode.None)) return answer;
            }
            catch (JsonException) { }
        }
        return (int)status switch
        {
            401 => OperationAnswer.Fail(BackendErrorCode.NotSignedIn, $"{what}: the game server refused the session. Sign in again."),
            413 => OperationAnswer.Fail(BackendErrorCode.InvalidArgument, $"{what}: the request is larger than the game server accepts."),
            429 => OperationAnswer.Fail(BackendErrorCode.NotAvailable, $"{what}: too many requests; the game server asks to slow down. Please try again."),
            >= 500 => OperationAnswer.Fail(BackendErrorCode.StorageFailure, $"{what}: the game server failed (HTTP {(int)status}). Please try again."),
            _ => OperationAnswer.Fail(BackendErrorCode.InvalidArgument, $"{what}: the game server gave an answer that cannot be read (HTTP {(int)status})."),
        };
    }

    public void Dispose() => _http.Dispose();
}
