using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The game's end of the backend contract. A request is handed to the service when it is sent; its answer is
/// held back and delivered on the main thread in a later frame, once the configured latency has passed, so the
/// game always meets the service the way it would meet a remote one. A share of requests can be made to fail on
/// purpose (they never reach the service) so every error path can be seen for real.
/// </summary>
public sealed class BackendLink : IDisposable
{
    /// <summary>
    /// The delay of every answer when the command line does not set one: none, so an answer comes on the next
    /// frame (answers are never delivered in the frame of their request, whatever the latency).
    /// </summary>
    public const int DefaultLatencyMs = 0;

    private readonly List<Pending> _pending = new();
    private readonly Random _faultRandom;

    public BackendLink(BackendService? service, int latencyMs = DefaultLatencyMs, double faultRate = 0, int seed = 0, string? openError = null, IBackendClock? clock = null)
    {
        Service = service;
        OpenError = openError;
        LatencyMs = Math.Max(0, latencyMs);
        FaultRate = Math.Clamp(faultRate, 0, 1);
        Clock = clock ?? service?.Clock ?? SystemBackendClock.Instance;
        // its own random source: faults must not change what the game's seeded random draws
        _faultRandom = new Random(unchecked(seed * 7919 + 17));
    }

    /// <summary>
    /// The shipped backend content (catalog, stores, drop tables, settings) could not be read: like a broken design
    /// table, the run must end rather than play with half a catalog.
    /// </summary>
    public bool ContentBroken { get; private init; }

    /// <summary>The service, or null when it could not be opened (<see cref="OpenError"/> says why).</summary>
    public BackendService? Service { get; }
    public string? OpenError { get; }
    public int LatencyMs { get; set; }
    public double FaultRate { get; set; }
    /// <summary>The UTC clock the game reads for energy and shop countdowns (the service's clock).</summary>
    public IBackendClock Clock { get; }
    /// <summary>The session of the signed-in player; set by sign-in.</summary>
    public string SessionTicket { get; set; } = "";
    /// <summary>Requests sent and not yet answered.</summary>
    public int PendingCount => _pending.Count;
    /// <summary>Every request sent so far, by name (tests read it).</summary>
    public List<string> SentLog { get; } = new();
    /// <summary>The frame each request of <see cref="SentLog"/> was sent in.</summary>
    public List<int> SentFrames { get; } = new();

    /// <summary>
    /// Opens the embedded service for a run: the save database in the data folder, the content of assets/backend.
    /// Without a data folder (a scene built for a test) the save lives in memory only. A database that cannot be
    /// opened leaves the link without a service; every request then answers that error, naming the file.
    /// </summary>
    public static BackendLink OpenEmbedded(GameOptions options, string? contentDirectory = null)
    {
        contentDirectory ??= Path.Combine(AppContext.BaseDirectory, "assets", "backend");
        // an explicit 0 is honoured: the answer then comes on the next frame
        int latency = options.backendLatencyMs >= 0 ? options.backendLatencyMs : DefaultLatencyMs;
        try
        {
            var content = BackendContent.LoadFromDirectory(contentDirectory);
            IBackendStore store;
            if (string.IsNullOrEmpty(options.dataDir))
            {
                Log.Info("backend: no data folder given; progress is kept in memory only");
                store = SqliteBackendStore.OpenInMemory();
            }
            else
            {
                store = SqliteBackendStore.Open(Path.Combine(options.dataDir, "save.db"));
            }
            return new BackendLink(new BackendService(store, content), latency, options.backendFaults, options.seed);
        }
        catch (Exception e) when (e is BackendStoreException or BackendContentException)
        {
            Log.Error("backend: " + e.Message);
            return new BackendLink(null, latency, options.backendFaults, options.seed, e.Message)
            {
                ContentBroken = e is BackendContentException,
            };
        }
    }

    /// <summary>
    /// Sends one request. Exactly one of <paramref name="ok"/> and <paramref name="fail"/> is called later, from
    /// <see cref="Pump"/>, never during this call.
    /// </summary>
    public void Send<T>(string name, Func<BackendService, string, BackendResult<T>> call, Action<T> ok, Action<string> fail, Scene scene)
    {
        SentLog.Add(name);
        SentFrames.Add(scene.Time.frameCount);
        Action deliver;
        if (Service is null)
        {
            var report = OpenError ?? "The game server is not available.";
            deliver = () => fail(report);
        }
        else if (FaultRate > 0 && _faultRandom.NextDouble() < FaultRate)
        {
            deliver = () => fail($"{name}: the connection to the game server was lost. Please try again.");
        }
        else
        {
            BackendResult<T> result;
            try
            {
                result = call(Service, SessionTicket);
            }
            catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
            {
                result = BackendResult<T>.Fail(BackendErrorCode.StorageFailure, $"{name}: the game server failed ({e.Message}).");
            }
            deliver = result.Success ? () => ok(result.Value!) : () => fail(result.Error ?? $"{name} failed.");
        }
        _pending.Add(new Pending(scene.Time.frameCount, scene.Time.realtimeSinceStartup + LatencyMs / 1000.0, deliver));
    }

    /// <summary>
    /// Delivers every answer that is due: sent in an earlier frame and older than the latency, in send order.
    /// An answer is taken off the queue before its callback runs, so a callback that throws loses only itself.
    /// </summary>
    public void Pump(Scene scene)
    {
        int frame = scene.Time.frameCount;
        double now = scene.Time.realtimeSinceStartup;
        while (true)
        {
            int index = -1;
            for (int i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (p.sentFrame < frame && p.dueTime <= now + 1e-9) { index = i; break; }
            }
            if (index < 0) return;
            var due = _pending[index];
            _pending.RemoveAt(index);
            due.deliver();
        }
    }

    public void Dispose() => Service?.Dispose();

    private sealed record Pending(int sentFrame, double dueTime, Action deliver);
}
