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
    /// <summary>Requests whose transactions run at once (the others wait without holding a thread); at most the database pool.</summary>
    public int ConcurrentTransactions { get; set; } = 48;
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
    private const string PlayerItem = "rr.player";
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
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (ctx, cancel) =>
            {
                ctx.HttpContext.Response.ContentType = "application/json";
                var answer = OperationAnswer.Fail(BackendErrorCode.NotAvailable, "Too many requests: the game server asks to slow down. Please try again in a moment.");
                answer.RequestId = ctx.HttpContext.TraceIdentifier;
                await ctx.HttpContext.Response.WriteAsync(JsonSerializer.Serialize(answer, BackendJson.Options), cancel);
            };
            o.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    RateLimitPartition.GetTokenBucketLimiter("a:" + (ctx.Connection.RemoteIpAddress?.ToString() ?? "?"), _ => Bucket(settings.AddressRequestsPerSecond))),
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    BearerOf(ctx.Request) is { } ticket
                        // keyed by the ticket's hash: the ticket itself is never kept
                        ? RateLimitPartition.GetTokenBucketLimiter("p:" + BackendService.HashTicket(ticket), _ => Bucket(settings.PlayerRequestsPerSecond))
                        : RateLimitPartition.GetNoLimiter("none")));
        });

        var app = builder.Build();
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
        Map(app);
        return app;
    }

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
            var pg = PostgresBackendStore.Open(cs);
            pg.WarmUp(Math.Max(1, settings.ConcurrentTransactions));
            store = pg;
            ping = pg.Ping;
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
        return new ServiceHolder(service, ping, new SemaphoreSlim(Math.Max(1, settings.ConcurrentTransactions)));
    }

    public sealed record ServiceHolder(BackendService Service, Func<bool> Ping, SemaphoreSlim Gate) : IDisposable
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
        }
    }

    private static string? BearerOf(HttpRequest request)
    {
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
        WebApplication app;
        try
        {
            app = Build(args);
            // the database is opened and migrated now, so a bad configuration stops the start with its reason
            app.Services.GetRequiredService<ServiceHolder>();
        }
        catch (Exception e) when (e is BackendStoreException or BackendContentException or InvalidOperationException)
        {
            Console.Error.WriteLine("server: cannot start: " + (e.InnerException is BackendStoreException or BackendContentException ? e.InnerException.Message : e.Message));
            return 2;
        }
        await app.StartAsync();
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
    public int Next(int maxExclusive) => maxExclusive <= 1 ? 0 : Random.Shared.Next(maxExclusive);
}
