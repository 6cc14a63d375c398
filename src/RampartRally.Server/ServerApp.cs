using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using RampartRally.Backend;

namespace RampartRally.Server;

/// <summary>The server's settings, from appsettings.json, RAMPARTRALLY__… environment variables and the command line.</summary>
public sealed class ServerSettings
{
    /// <summary>"postgres" (the default) or "sqlite" (one host, one file).</summary>
    public string Store { get; set; } = "postgres";
    /// <summary>The Npgsql connection string; when empty, the environment variable RAMPARTRALLY_PG.</summary>
    public string? ConnectionString { get; set; }
    /// <summary>The database file of the "sqlite" store.</summary>
    public string SqlitePath { get; set; } = "rampart-server.db";
    /// <summary>The folder of catalog.json and the rest; empty: assets/backend next to the server.</summary>
    public string? ContentDirectory { get; set; }
    /// <summary>The port to listen on (all addresses) when no --urls is given.</summary>
    public int Port { get; set; } = 5080;
    public int MaxRequestBodyBytes { get; set; } = 256 * 1024;
    /// <summary>Requests per second each session may make (a burst of twice as many is allowed).</summary>
    public int PlayerRequestsPerSecond { get; set; } = 30;
    /// <summary>Requests per second each client address may make.</summary>
    public int AddressRequestsPerSecond { get; set; } = 300;
    public double SessionHours { get; set; } = 24;
    public int ShutdownSeconds { get; set; } = 30;
    /// <summary>Requests whose transactions run at once (the others wait without holding a thread); at most <see cref="PoolSize"/>.</summary>
    public int ConcurrentTransactions { get; set; } = 48;
    /// <summary>
    /// The most connections this instance opens to PostgreSQL (or to PgBouncer in front of it). Every instance
    /// opens up to this many: their sum must stay below PostgreSQL's max_connections, which is checked at start.
    /// </summary>
    public int PoolSize { get; set; } = PostgresBackendStore.DefaultPoolSize;
    /// <summary>New accounts one client address may create per minute (every instance together).</summary>
    public int SignUpsPerAddressPerMinute { get; set; } = 10;
    /// <summary>New accounts of all addresses together per minute (every instance together).</summary>
    public int SignUpsPerMinute { get; set; } = 600;
    /// <summary>The rate limits are shared by every instance through the database (false: each instance on its own).</summary>
    public bool SharedLimits { get; set; } = true;
    /// <summary>How often an instance exchanges its counts of the shared limits with the others.</summary>
    public int LimitExchangeMilliseconds { get; set; } = 200;
    /// <summary>How long the answer of a write is kept for a re-send under the same request id.</summary>
    public double AnswerRetentionHours { get; set; } = 72;
    /// <summary>Answers of writes kept per player (the newest) and the bytes they may take (counted in the player's quota).</summary>
    public int AnswersPerPlayer { get; set; } = 64;
    public int AnswerBytesPerPlayer { get; set; } = 64 * 1024;
    /// <summary>How long a logged event is kept, and how many (the newest) per player.</summary>
    public double EventRetentionDays { get; set; } = 30;
    public int EventsPerPlayer { get; set; } = 256;
    /// <summary>How often old answers, events, sessions and limit counts are pruned (one instance at a time).</summary>
    public double HousekeepingMinutes { get; set; } = 10;
    /// <summary>
    /// The addresses of proxies (nginx, HAProxy) whose X-Forwarded-For names the client, comma-separated; the
    /// limits per address count the client, not the proxy. Empty: the connection's address is the client.
    /// </summary>
    public string TrustedProxies { get; set; } = "";
    /// <summary>Log lines as JSON objects (one per line, for a log collector) instead of text.</summary>
    public bool JsonLogs { get; set; }
    /// <summary>Worker threads kept ready: each running transaction holds one.</summary>
    public int MinThreads { get; set; } = 64;
}

/// <summary>The backend server: every operation of the contract and batches as JSON over HTTP, on one shared database.</summary>
public static class ServerApp
{
    public const string PgVariable = "RAMPARTRALLY_PG";
    /// <summary>The response header with the id the request is logged under.</summary>
    public const string RequestIdResponseHeader = "X-Request-Id";
    public const string StorageFailureText = "The game server cannot reach its storage right now. Please try again.";
    /// <summary>
    /// Set by Answer and read by the request log line once the endpoint has finished.
    /// </summary>
    private const string PlayerItem = "rr.player";
    /// <summary>
    /// Set by ServiceHolder.Run after the gate has let the request in, as milliseconds in a double.
    /// </summary>
    private const string QueuedItem = "rr.queued";

    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddEnvironmentVariables("RAMPARTRALLY__");
        // the command line is read last again, so it wins over the prefixed environment variables
        builder.Configuration.AddCommandLine(args);
        var settings = builder.Configuration.GetSection("RampartRally").Get<ServerSettings>() ?? new ServerSettings();
        builder.Services.AddSingleton(settings);

        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, settings.MinThreads), Math.Max(io, settings.MinThreads));

        builder.Logging.ClearProviders();
        if (settings.JsonLogs)
            builder.Logging.AddJsonConsole(o => { o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ"; o.UseUtcTimestamp = true; });
        else
            builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ "; o.UseUtcTimestamp = true; });
        builder.Host.ConfigureHostOptions(o => o.ShutdownTimeout = TimeSpan.FromSeconds(Math.Max(1, settings.ShutdownSeconds)));
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls($"http://0.0.0.0:{settings.Port}");
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
            k.AddServerHeader = false;
        });

        builder.Services.AddSingleton(sp => OpenService(settings, sp.GetRequiredService<ILoggerFactory>().CreateLogger("RampartRally.Server")));
        builder.Services.AddHostedService<Housekeeping>();
        if (!string.IsNullOrWhiteSpace(settings.TrustedProxies))
        {
            builder.Services.Configure<Microsoft.AspNetCore.Builder.ForwardedHeadersOptions>(o =>
            {
                o.ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor;
                o.ForwardLimit = 1;
                o.KnownProxies.Clear();
                o.KnownIPNetworks.Clear();
                foreach (var p in settings.TrustedProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    o.KnownProxies.Add(System.Net.IPAddress.Parse(p));
            });
        }
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (ctx, cancel) =>
            {
                await WriteTooManyRequests(ctx.HttpContext, cancel);
            };
            o.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    RateLimitPartition.GetTokenBucketLimiter("a:" + (ctx.Connection.RemoteIpAddress?.ToString() ?? "?"), _ => Bucket(settings.AddressRequestsPerSecond))),
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    BearerOf(ctx.Request) is { } ticket
                        // keyed by the ticket's hash: the ticket itself is never kept
                        ? RateLimitPartition.GetTokenBucketLimiter("p:" + TicketHashOf(ctx, ticket), _ => Bucket(settings.PlayerRequestsPerSecond))
                        : RateLimitPartition.GetNoLimiter("none")));
        });

        var app = builder.Build();
        if (!string.IsNullOrWhiteSpace(settings.TrustedProxies)) app.UseForwardedHeaders();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("RampartRally.Server.Requests");
        // one line per request: its id, method, path, status, duration and player; never a header or a body
        app.Use(async (ctx, next) =>
        {
            var watch = Stopwatch.StartNew();
            ctx.Response.Headers[RequestIdResponseHeader] = ctx.TraceIdentifier;
            try
            {
                await next(ctx);
            }
            catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested || e is not OperationCanceledException)
            {
                // a fault of the server itself: the details go to the log, the client gets the request id
                log.LogError(e, "request {RequestId} failed", ctx.TraceIdentifier);
                if (!ctx.Response.HasStarted)
                {
                    ctx.Response.Clear();
                    ctx.Response.Headers[RequestIdResponseHeader] = ctx.TraceIdentifier;
                    ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
                    ctx.Response.ContentType = "application/json";
                    var answer = OperationAnswer.Fail(BackendErrorCode.FunctionError,
                        $"The game server could not handle this request (request {ctx.TraceIdentifier}).");
                    answer.RequestId = ctx.TraceIdentifier;
                    await ctx.Response.WriteAsync(JsonSerializer.Serialize(answer, BackendJson.Options));
                }
            }
            finally
            {
                var player = ctx.Items.TryGetValue(PlayerItem, out var p) ? p as string : null;
                var queued = ctx.Items.TryGetValue(QueuedItem, out var q) && q is double ms ? ms : 0;
                log.LogInformation("request {Method} {Path} {Status} {DurationMs:0.0} ms player {PlayerId} queued {QueuedMs:0.0} ms id {RequestId}",
                    ctx.Request.Method, ctx.Request.Path.Value, ctx.Response.StatusCode, watch.Elapsed.TotalMilliseconds, player ?? "-", queued, ctx.TraceIdentifier);
            }
        });
        app.UseRateLimiter();
        // the same limits once more, counted by every instance together
        app.Use(async (ctx, next) =>
        {
            var limits = ctx.RequestServices.GetRequiredService<ServiceHolder>().Limits;
            bool allowed = limits.TryTake("a:" + AddressOf(ctx), Math.Max(1, settings.AddressRequestsPerSecond) * 2, 2000)
                && (BearerOf(ctx.Request) is not { } ticket
                    || limits.TryTake("p:" + TicketHashOf(ctx, ticket), Math.Max(1, settings.PlayerRequestsPerSecond) * 2, 2000));
            if (allowed) { await next(ctx); return; }
            ctx.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            await WriteTooManyRequests(ctx, ctx.RequestAborted);
        });
        Map(app);
        return app;
    }

    /// <summary>The answer to a request over a rate limit (the status is set by whoever refused it).</summary>
    private static Task WriteTooManyRequests(HttpContext ctx, CancellationToken cancel)
    {
        ctx.Response.ContentType = "application/json";
        var answer = OperationAnswer.Fail(BackendErrorCode.NotAvailable, "Too many requests: the game server asks to slow down. Please try again in a moment.");
        answer.RequestId = ctx.TraceIdentifier;
        return ctx.Response.WriteAsync(JsonSerializer.Serialize(answer, BackendJson.Options), cancel);
    }

    /// <summary>The ticket's hash, computed once a request for both limiters (the ticket itself is never kept).</summary>
    private static string TicketHashOf(HttpContext ctx, string ticket)
    {
        if (ctx.Items.TryGetValue(nameof(TicketHashOf), out var kept) && kept is string hash) return hash;
        hash = BackendService.HashTicket(ticket);
        ctx.Items[nameof(TicketHashOf)] = hash;
        return hash;
    }

    /// <summary>The client's address: the connection's, or what a trusted proxy forwarded.</summary>
    private static string AddressOf(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "?";

    /// <summary>Exchanges the shared limits' counts a few times a second and prunes old records now and then.</summary>
    private sealed class Housekeeping(ServiceHolder holder, ServerSettings settings, ILoggerFactory logs) : BackgroundService
    {
        private readonly ILogger _log = logs.CreateLogger("RampartRally.Server.Housekeeping");

        protected override async Task ExecuteAsync(CancellationToken stop)
        {
            var exchange = TimeSpan.FromMilliseconds(Math.Clamp(settings.LimitExchangeMilliseconds, 20, 10_000));
            var pruneEvery = TimeSpan.FromMinutes(Math.Max(0.01, settings.HousekeepingMinutes));
            // the first pruning soon after start, then on the schedule
            var nextPrune = DateTime.UtcNow + TimeSpan.FromSeconds(Math.Min(30, pruneEvery.TotalSeconds));
            bool wasShared = true;
            while (!stop.IsCancellationRequested)
            {
                try { await Task.Delay(exchange, stop); }
                catch (OperationCanceledException) { return; }
                bool shared = await Task.Run(holder.Limits.Exchange, stop);
                if (shared != wasShared)
                {
                    if (shared) _log.LogInformation("shared limits: the database answers again; every instance counts together");
                    else _log.LogWarning("shared limits: the database cannot be reached; this instance's own limits hold until it can");
                    wasShared = shared;
                }
                if (holder.Postgres is { } pg && DateTime.UtcNow >= nextPrune)
                {
                    nextPrune = DateTime.UtcNow + pruneEvery;
                    try
                    {
                        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                        long removed = await Task.Run(() => pg.PruneOld(
                            now - (long)TimeSpan.FromHours(Math.Max(0.001, settings.AnswerRetentionHours)).TotalMilliseconds,
                            now - (long)TimeSpan.FromDays(Math.Max(0.0001, settings.EventRetentionDays)).TotalMilliseconds, now), stop);
                        if (removed > 0) _log.LogInformation("housekeeping: {Removed} old answers, events, sessions and limit counts pruned", removed);
                    }
                    catch (BackendStoreException e)
                    {
                        _log.LogWarning("housekeeping: {Reason}", e.Message);
                    }
                }
            }
        }
    }

    /// <summary>
    /// With 30 per second the bucket holds 60 tokens and regains 30 each second: a rested client
    /// may send 60 at once, then 30 a second. Zero or negative rates become 1. With no queue, a
    /// request that finds no token is refused at once instead of waiting.
    /// </summary>
    private static TokenBucketRateLimiterOptions Bucket(int perSecond) => new()
    {
        TokenLimit = Math.Max(1, perSecond * 2),
        TokensPerPeriod = Math.Max(1, perSecond),
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>The service over the configured store; a store that cannot be opened stops the start with its reason.</summary>
    private static ServiceHolder OpenService(ServerSettings settings, ILogger log)
    {
        var contentDir = string.IsNullOrWhiteSpace(settings.ContentDirectory)
            ? Path.Combine(AppContext.BaseDirectory, "assets", "backend")
            : Path.GetFullPath(settings.ContentDirectory);
        var content = BackendContent.LoadFromDirectory(contentDir);
        IBackendStore store;
        Func<bool> ping;
        PostgresBackendStore? postgres = null;
        string? limitsDb = null;
        if (string.Equals(settings.Store, "sqlite", StringComparison.OrdinalIgnoreCase))
        {
            var sqlite = SqliteBackendStore.Open(settings.SqlitePath);
            store = sqlite;
            ping = () => { try { sqlite.InTransaction(tx => tx.FindAccount("")); return true; } catch (BackendStoreException) { return false; } };
        }
        else if (string.Equals(settings.Store, "postgres", StringComparison.OrdinalIgnoreCase))
        {
            var cs = string.IsNullOrWhiteSpace(settings.ConnectionString) ? Environment.GetEnvironmentVariable(PgVariable) : settings.ConnectionString;
            if (string.IsNullOrWhiteSpace(cs))
                throw new BackendStoreException("PostgreSQL",
                    $"No database is configured: set RampartRally:ConnectionString (appsettings.json, RAMPARTRALLY__RampartRally__ConnectionString or --RampartRally:ConnectionString=…) or the environment variable {PgVariable}.", null);
            var pg = PostgresBackendStore.Open(cs, new PostgresStoreLimits
            {
                AnswersPerPlayer = Math.Max(1, settings.AnswersPerPlayer),
                AnswerBytesPerPlayer = Math.Max(1024, settings.AnswerBytesPerPlayer),
                EventsPerPlayer = Math.Max(1, settings.EventsPerPlayer),
            }, settings.PoolSize);
            CheckConnections(pg, settings, log);
            pg.WarmUp(Math.Min(pg.PoolSize, Math.Max(1, settings.ConcurrentTransactions)));
            store = pg;
            ping = pg.Ping;
            postgres = pg;
            if (settings.SharedLimits) limitsDb = cs;
        }
        else
        {
            throw new BackendStoreException("config", $"RampartRally:Store must be \"postgres\" or \"sqlite\", not \"{settings.Store}\".", null);
        }
        log.LogInformation("backend store: {Location}", store.Location);
        var service = new BackendService(store, content, SystemBackendClock.Instance, new SharedBackendRandom())
        {
            SessionLifetime = TimeSpan.FromHours(Math.Max(0.01, settings.SessionHours)),
        };
        return new ServiceHolder(service, ping, new SemaphoreSlim(Math.Max(1, settings.ConcurrentTransactions)), postgres, new SharedRateLimits(limitsDb));
    }

    public sealed record ServiceHolder(BackendService Service, Func<bool> Ping, SemaphoreSlim Gate, PostgresBackendStore? Postgres, SharedRateLimits Limits) : IDisposable
    {
        /// <summary>Runs one request's work once a transaction slot is free; the wait holds no thread.</summary>
        public async Task<OperationAnswer> Run(HttpContext ctx, Func<BackendService, OperationAnswer> work)
        {
            long queued = Stopwatch.GetTimestamp();
            await Gate.WaitAsync(ctx.RequestAborted);
            ctx.Items[QueuedItem] = Stopwatch.GetElapsedTime(queued).TotalMilliseconds;
            try { return work(Service); }
            finally { Gate.Release(); }
        }

        public void Dispose()
        {
            Service.Dispose();
            Gate.Dispose();
            Limits.Dispose();
        }
    }

    /// <summary>
    /// Compares the pool with what PostgreSQL allows: a pool (and a count of transactions) that cannot be had is
    /// said at start, not found out when every request fails at once.
    /// </summary>
    private static void CheckConnections(PostgresBackendStore pg, ServerSettings settings, ILogger log)
    {
        if (settings.ConcurrentTransactions > pg.PoolSize)
            log.LogWarning("ConcurrentTransactions {Transactions} is more than PoolSize {Pool}: requests past the pool wait for a connection inside their slot",
                settings.ConcurrentTransactions, pg.PoolSize);
        if (pg.ConnectionBudget() is not { } budget) return;
        if (budget.Pooled)
        {
            log.LogInformation("connections go through a pooler (PostgreSQL listens on another port): PostgreSQL allows {Usable} connections, {InUse} open; the pooler's pool size must fit in them, this instance's pool of {Pool} is the pooler's",
                budget.MaxConnections - budget.Reserved, budget.InUse, pg.PoolSize);
            return;
        }
        int usable = budget.MaxConnections - budget.Reserved;
        int room = usable / Math.Max(1, pg.PoolSize);
        if (pg.PoolSize > usable - budget.InUse)
            log.LogWarning("PostgreSQL allows {Usable} connections ({Max} less {Reserved} reserved) and {InUse} are open: this instance's pool of {Pool} may not get them all, and requests will fail when it does not. Lower RampartRally:PoolSize, raise max_connections, or put PgBouncer in front (see the README)",
                usable, budget.MaxConnections, budget.Reserved, budget.InUse, pg.PoolSize);
        else
            log.LogInformation("PostgreSQL allows {Usable} connections and {InUse} are open; pool {Pool} per instance: room for {Room} instances", usable, budget.InUse, pg.PoolSize, room);
    }

    private static string? BearerOf(HttpRequest request)
    {
        // A missing header reads as an empty string and so yields null. The scheme matches in any
        // letter case and its 7 characters, space included, are cut off: "Bearer abc" gives "abc".
        var h = request.Headers.Authorization.ToString();
        return h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) && h.Length > 7 ? h[7..].Trim() : null;
    }

    private static void Map(WebApplication app)
    {
        app.MapGet(BackendHttp.HealthPath, (ServiceHolder holder) =>
            holder.Ping() ? Results.Json(new { status = "ok" }) : Results.Json(new { status = "database unreachable" }, statusCode: 503));

        app.MapPost(BackendHttp.OperationPath + "{name}", async (string name, HttpContext ctx, ServiceHolder holder) =>
        {
            var (args, bad, badStatus) = await ReadBody(ctx);
            if (bad is not null) return Answer(ctx, bad, badStatus);
            if (!BackendOperation.AllNames.Contains(name))
                return Answer(ctx, OperationAnswer.Fail(BackendErrorCode.NotFound, $"There is no backend operation \"{(name.Length > 64 ? name[..64] : name)}\"."));
            var op = new BackendOperation(name, args);
            if (name == nameof(IBackendOperations.SignInWithDevice)) return await SignIn(ctx, holder, op);
            var ticket = BearerOf(ctx.Request) ?? "";
            var id = RequestIdOf(ctx);
            return Answer(ctx, await holder.Run(ctx, s => s.Execute(ticket, op, id)));
        });

        app.MapPost(BackendHttp.BatchPath, async (HttpContext ctx, ServiceHolder holder) =>
        {
            var (body, bad, badStatus) = await ReadBody(ctx);
            if (bad is not null) return Answer(ctx, bad, badStatus);
            List<BackendOperation>? ops = null;
            try
            {
                ops = body.Deserialize<BackendHttp.BatchBody>(BackendJson.Options)?.Operations;
            }
            catch (JsonException e)
            {
                // the reader's own message names .NET types: the client is told where, the log keeps the rest
                ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("RampartRally.Server.Requests")
                    .LogInformation("request {RequestId}: unreadable batch: {Reason}", ctx.TraceIdentifier, e.Message);
                return Answer(ctx, OperationAnswer.Fail(BackendErrorCode.InvalidArgument,
                    $"The batch cannot be read at {e.Path ?? "$"}: it must be {{\"operations\":[{{\"name\":\"…\",\"args\":{{…}}}},…]}}."));
            }
            var ticket = BearerOf(ctx.Request) ?? "";
            var id = RequestIdOf(ctx);
            var list = ops ?? new List<BackendOperation>();
            return Answer(ctx, await holder.Run(ctx, s => s.ExecuteBatch(ticket, list, id)));
        });
    }

    /// <summary>
    /// A device sign-in under the sign-up limits: while the address (or every address together) has created as
    /// many accounts in this minute as allowed, a known device still signs in and a new one is told to wait.
    /// </summary>
    private static async Task<IResult> SignIn(HttpContext ctx, ServiceHolder holder, BackendOperation op)
    {
        var settings = ctx.RequestServices.GetRequiredService<ServerSettings>();
        string address = "s:" + AddressOf(ctx);
        int perAddress = Math.Max(1, settings.SignUpsPerAddressPerMinute), total = Math.Max(1, settings.SignUpsPerMinute);
        bool mayCreate = holder.Limits.Available(address, perAddress, 60_000) && holder.Limits.Available("s:*", total, 60_000);
        var asked = op;
        if (!mayCreate && op.Args.TryGetProperty("createAccount", out var create) && create.ValueKind == JsonValueKind.True)
        {
            var args = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(op.Args.GetRawText(), BackendJson.Options)!;
            args["createAccount"] = JsonSerializer.SerializeToElement(false);
            asked = new BackendOperation(op.Name, JsonSerializer.SerializeToElement(args, BackendJson.Options));
        }
        var answer = await holder.Run(ctx, s => s.Execute("", asked, null));
        if (!ReferenceEquals(asked, op) && answer.ErrorCode == BackendErrorCode.NotFound)
        {
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("RampartRally.Server.Requests")
                .LogWarning("request {RequestId}: sign-up refused: the sign-up limit of the minute is reached ({Address})", ctx.TraceIdentifier, AddressOf(ctx));
            var refused = OperationAnswer.Fail(BackendErrorCode.NotAvailable, "Too many new accounts in this minute: please try again in a minute.");
            return Answer(ctx, refused, StatusCodes.Status429TooManyRequests);
        }
        if (answer.Success && answer.ToResult<SignInResult>() is { Success: true, Value.NewlyCreated: true })
        {
            holder.Limits.Count(address, perAddress, 60_000);
            holder.Limits.Count("s:*", total, 60_000);
        }
        return Answer(ctx, answer);
    }

    /// <summary>
    /// Null when the header is absent; if it is repeated, the first value is used.
    /// </summary>
    private static string? RequestIdOf(HttpContext ctx) =>
        ctx.Request.Headers.TryGetValue(BackendHttp.RequestIdHeader, out var v) && v.Count > 0 ? v[0] : null;

    private static async Task<(JsonElement body, OperationAnswer? bad, int status)> ReadBody(HttpContext ctx)
    {
        try
        {
            using var buffer = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(buffer, ctx.RequestAborted);
            var bytes = buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 32 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return (default, OperationAnswer.Fail(BackendErrorCode.InvalidArgument, "The request body must be a JSON object."), 400);
            // refused here, before any database work: a text the database cannot store
            if (RequestTexts.FindUnstorable(bytes.Span) is { } unstorable)
                return (default, OperationAnswer.Fail(BackendErrorCode.InvalidArgument, unstorable), 400);
            return (doc.RootElement.Clone(), null, 200);
        }
        catch (JsonException e)
        {
            return (default, OperationAnswer.Fail(BackendErrorCode.InvalidArgument,
                $"The request body is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})."), 400);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (default, OperationAnswer.Fail(BackendErrorCode.InvalidArgument, "The request body is larger than the game server accepts."), 413);
        }
    }

    private static IResult Answer(HttpContext ctx, OperationAnswer answer, int? statusOverride = null)
    {
        if (answer.PlayerId is not null) ctx.Items[PlayerItem] = answer.PlayerId;
        int status = statusOverride ?? BackendHttp.StatusOf(answer);
        if (!answer.Success)
        {
            answer.RequestId = ctx.TraceIdentifier;
            if (answer.ErrorCode == BackendErrorCode.StorageFailure)
            {
                // what failed (the database, its host, its error) is for the log, not for the player
                ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("RampartRally.Server.Requests")
                    .LogWarning("request {RequestId}: storage failure: {Reason}", ctx.TraceIdentifier, answer.Error);
                answer = new OperationAnswer
                {
                    Success = false,
                    ErrorCode = BackendErrorCode.StorageFailure,
                    Error = StorageFailureText,
                    FailedIndex = answer.FailedIndex,
                    RequestId = ctx.TraceIdentifier,
                    PlayerId = answer.PlayerId,
                };
            }
        }
        if (status == StatusCodes.Status401Unauthorized)
            ctx.Response.Headers.WWWAuthenticate = "Bearer";
        return Results.Json(answer, BackendJson.Options, statusCode: status);
    }

    /// <summary>Starts the server and prints the address it listens on (a free port when given port 0).</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // Returns 2 when the configuration, content or store prevents a start, and 0 after an
        // orderly shutdown.
        WebApplication app;
        try
        {
            app = Build(args);
            // the database is opened and migrated now, so a bad configuration stops the start with its reason
            app.Services.GetRequiredService<ServiceHolder>();
        }
        catch (Exception e) when (e is BackendStoreException or BackendContentException or InvalidOperationException)
        {
            // A store or content error wrapped in another exception is reported by its own
            // message, which names the actual cause. A setting that cannot be converted, such as a
            // Port of "abc", arrives as an InvalidOperationException.
            Console.Error.WriteLine("server: cannot start: " + (e.InnerException is BackendStoreException or BackendContentException ? e.InnerException.Message : e.Message));
            return 2;
        }
        await app.StartAsync();
        // Read only after the start: a requested port 0 is replaced by the real one once the
        // socket is bound.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? Array.Empty<string>();
        foreach (var a in addresses) Console.WriteLine("server: listening on " + a);
        await app.WaitForShutdownAsync();
        Console.WriteLine("server: stopped");
        return 0;
    }
}

/// <summary>Drop-table draws safe for many requests at once.</summary>
public sealed class SharedBackendRandom : IBackendRandom
{
    /// <summary>
    /// Yields 0 to maxExclusive - 1, so 3 gives 0, 1 or 2. A bound of 1 or less gives 0, including
    /// negative bounds, on which Random.Next would throw. Random.Shared may be used from several
    /// threads.
    /// </summary>
    public int Next(int maxExclusive) => maxExclusive <= 1 ? 0 : Random.Shared.Next(maxExclusive);
}
