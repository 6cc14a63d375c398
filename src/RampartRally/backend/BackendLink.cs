using System.Security.Cryptography;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The game's end of the backend contract. Each request is one operation of the contract (or a batch of them)
/// as data; it goes to the embedded service in this process or to a backend server over HTTP, and its answer is
/// delivered on the main thread in a later frame, in send order, once the configured latency has passed, so the
/// game always meets the service the way it would meet a remote one. The embedded service runs on a thread of its
/// own (the store worker), one request after another in send order, each started once its answer is due: a busy or
/// locked save database holds that thread, never a frame. With <see cref="WaitForStore"/> (headless runs and tests)
/// a frame whose answer is due waits for the worker, so each answer arrives on the frame it is due, the same in
/// every run; without it (the window) an answer the worker has not finished comes on a later frame. Every write carries a
/// request id of its own: a write sent again with the same id is applied once. A share of requests can be made
/// to fail on purpose (they never reach the service) so every error path can be seen for real.
/// </summary>
public sealed partial class BackendLink : IDisposable
{
    /// <summary>
    /// The delay of every answer when the command line does not set one: none, so an answer comes on the next
    /// frame (answers are never delivered in the frame of their request, whatever the latency).
    /// </summary>
    public const int DefaultLatencyMs = 0;
    /// <summary>The local setting that names the backend when the command line does not.</summary>
    public const string BACKEND_SETTING_KEY = "Backend";

    private readonly List<Pending> _pending = new();
    private readonly object _answerGate = new();
    private StoreWorker? _worker;
    private readonly Random _faultRandom;
    private readonly BackendHttpClient? _remote;
    private readonly CancellationTokenSource _closing = new();
    // requests to a server travel one after another, in send order, as they would apply in this process
    private Task _remoteTail = Task.CompletedTask;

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

    /// <summary>A link to a backend server at <paramref name="server"/>.</summary>
    public BackendLink(Uri server, int latencyMs = 0, double faultRate = 0, int seed = 0, HttpMessageHandler? handler = null)
        : this((BackendService?)null, latencyMs, faultRate, seed)
    {
        _remote = new BackendHttpClient(server, handler);
        ServerAddress = server;
    }

    /// <summary>
    /// The shipped backend content (catalog, stores, drop tables, settings) could not be read: like a broken design
    /// table, the run must end rather than play with half a catalog.
    /// </summary>
    public bool ContentBroken { get; private init; }

    /// <summary>The embedded service's save database (null: in memory, none, or a server).</summary>
    public SqliteBackendStore? Store { get => _store; init => _store = value; }
    private SqliteBackendStore? _store;

    /// <summary>
    /// Hears, on the main thread right after the failed answer is handled, every request the save database could not
    /// write (a full disk, a read-only file): why, in words.
    /// </summary>
    public event Action<string>? SaveFailed;

    /// <summary>The second copy of this install's device identifier (null: none is kept).</summary>
    public IDeviceIdCopy? DeviceIdCopy { get; set; }

    /// <summary>The embedded service, or null when it could not be opened (<see cref="OpenError"/> says why) or the link talks to a server.</summary>
    public BackendService? Service { get; private set; }
    /// <summary>The backend server this link talks to, or null for the embedded service.</summary>
    public Uri? ServerAddress { get; }
    /// <summary>Whether a request could ever succeed: false when neither a service nor a server is there.</summary>
    public bool CanAnswer => Service is not null || ServerAddress is not null;
    public string? OpenError { get; private set; }
    public int LatencyMs { get; set; }
    public double FaultRate { get; set; }
    /// <summary>This many of the next requests fail as a lost connection would, whatever <see cref="FaultRate"/> says.</summary>
    public int FailNext { get; set; }
    /// <summary>Requests for which this says true fail as a lost connection would (null: none).</summary>
    public Func<string, bool>? FailWhen { get; set; }
    /// <summary>How long one try of a request to a server may take; a request is tried three times.</summary>
    public TimeSpan RequestTimeout
    {
        get => _remote?.AttemptTimeout ?? TimeSpan.Zero;
        set { if (_remote is not null) _remote.AttemptTimeout = value; }
    }
    /// <summary>
    /// Headless runs step frames far faster than real time: with this set, <see cref="Pump"/> first waits (up to the
    /// request timeout of every try) for the answers of a server that are still on their way, so each request is
    /// answered by the next frame as the game's timing expects.
    /// </summary>
    public bool WaitForServer { get; set; }
    /// <summary>
    /// With the embedded service: a frame whose answer is due waits until the store worker has it (headless runs
    /// and tests: every answer on its due frame). Off in the window, where a frame never waits for the save.
    /// </summary>
    public bool WaitForStore { get; set; } = true;
    /// <summary>Requests handed to the store worker and not yet answered by it (the window's frames do not wait for them).</summary>
    public int StoreBusyCount
    {
        get { lock (_answerGate) return _pending.Count(p => p.started && p.answer is null); }
    }
    /// <summary>The UTC clock the game reads for energy and shop countdowns (the service's clock).</summary>
    public IBackendClock Clock { get; }
    /// <summary>The session of the signed-in player; set by sign-in.</summary>
    public string SessionTicket { get; set; } = "";
    /// <summary>Requests sent and not yet answered.</summary>
    public int PendingCount
    {
        get { lock (_answerGate) return _pending.Count; }
    }
    /// <summary>Every request sent so far, by name (tests read it).</summary>
    public List<string> SentLog { get; } = new();
    /// <summary>The frame each request of <see cref="SentLog"/> was sent in.</summary>
    public List<int> SentFrames { get; } = new();

    /// <summary>
    /// Opens the backend the options name (or, when the command line names none, the "Backend" local setting):
    /// "embedded" opens the service in this process; an http(s) address talks to that server.
    /// </summary>
    public static BackendLink Open(GameOptions options, LocalSettings? settings = null, string? contentDirectory = null)
    {
        var choice = options.backend;
        if (!options.backendGiven && settings?.GetString(BACKEND_SETTING_KEY, "") is { Length: > 0 } saved) choice = saved;
        if (string.IsNullOrWhiteSpace(choice) || choice.Trim() == "embedded") return OpenEmbedded(options, contentDirectory, settings);
        int latency = Math.Max(0, options.backendLatencyMs);
        if (BackendHttpClient.IsServerAddress(choice, out var uri))
        {
            Log.Info($"backend: the game server at {uri!.GetLeftPart(UriPartial.Authority)}");
            return new BackendLink(uri, latency, options.backendFaults, options.seed)
            {
                WaitForServer = options.headless,
                // the save lives on the server: the identifier's second copy sits beside the settings
                DeviceIdCopy = string.IsNullOrEmpty(options.SettingsDir) ? null : new FileDeviceIdCopy(options.SettingsDir),
            };
        }
        var report = $"The backend \"{choice}\" is neither \"embedded\" nor an http:// or https:// address of a game server.";
        Log.Error("backend: " + report);
        return new BackendLink(null, latency, options.backendFaults, options.seed, report);
    }

    /// <summary>
    /// Opens the embedded service for a run: the save database in the data folder, the content of assets/backend.
    /// Without a data folder (a scene built for a test) the save lives in memory only. A database that cannot be
    /// opened leaves the link without a service; every request then answers that error, naming the file.
    /// </summary>
    public static BackendLink OpenEmbedded(GameOptions options, string? contentDirectory = null, LocalSettings? settings = null)
    {
        contentDirectory ??= Path.Combine(AppContext.BaseDirectory, "assets", "backend");
        // an explicit 0 is honoured: the answer then comes on the next frame
        int latency = options.backendLatencyMs >= 0 ? options.backendLatencyMs : DefaultLatencyMs;
        BackendContent content;
        try
        {
            content = BackendContent.LoadFromDirectory(contentDirectory);
        }
        catch (BackendContentException e)
        {
            Log.Error("backend: " + e.Message);
            return new BackendLink(null, latency, options.backendFaults, options.seed, e.Message) { ContentBroken = true };
        }
        // a bot's balance run repeats for its seed: the drops are drawn from the seed and the service's clock
        // moves with the game's frames (from the time the run started), not with the wall clock
        var repeatable = options.headless && options.autoplay;
        var clock = repeatable ? new FollowingBackendClock(DateTime.UtcNow) : null;
        var random = repeatable ? new SeededBackendRandom(unchecked(options.seed * 31 + 7)) : null;
        BackendService MakeService(SqliteBackendStore store)
        {
            // the service runs on the store worker: its lines reach the log with its answer, on the main thread
            store.BadValue = message => LogFromStore(Log.Warn, "save database: " + message);
            var service = clock is not null ? new BackendService(store, content, clock, random!) : new BackendService(store, content);
            service.RefusalLog = line => LogFromStore(Log.Error, line);
            return service;
        }
        if (string.IsNullOrEmpty(options.dataDir))
        {
            Log.Info("backend: no data folder given; progress is kept in memory only");
            var memory = SqliteBackendStore.OpenInMemory();
            return new BackendLink(MakeService(memory), latency, options.backendFaults, options.seed) { DeviceIdCopy = new SaveDatabaseDeviceIdCopy(memory) };
        }
        var path = Path.Combine(options.dataDir, SaveFileName);
        BackendLink link;
        string? damage = null;
        try
        {
            var store = SqliteBackendStore.Open(path);
            link = new BackendLink(MakeService(store), latency, options.backendFaults, options.seed);
            link.UseStore(store);
        }
        catch (BackendStoreException e)
        {
            Log.Error("backend: " + e.Message);
            // a damaged save is offered back from its copy; one the disk cannot open is only reported
            if (e.Damaged) damage = e.Message;
            link = new BackendLink(null, latency, options.backendFaults, options.seed, e.Message);
        }
        link._savePath = path;
        link._makeService = MakeService;
        link.Settings = settings;
        link.CheckAgainstMark(damage);
        return link;
    }

    /// <summary>A new request id: 128 random bits.</summary>
    public static string NewRequestId() => RandomNumberGenerator.GetHexString(32, lowercase: true);

    /// <summary>
    /// Sends one request: the one contract call <paramref name="call"/> makes (it is recorded, never run here).
    /// Exactly one of <paramref name="ok"/> and <paramref name="fail"/> is called later, from <see cref="Pump"/>,
    /// never during this call. A write gets <paramref name="requestId"/> or a new request id; the id is returned
    /// (null for a read) so a caller can send the same write again with it.
    /// </summary>
    public string? Send<T>(string name, Func<IBackendOperations, string, BackendResult<T>> call, Action<T> ok, Action<string> fail, Scene scene, string? requestId = null)
    {
        BackendOperation operation;
        try
        {
            operation = BackendOperation.Of(call);
        }
        catch (InvalidOperationException e)
        {
            SentLog.Add(name);
            SentFrames.Add(scene.Time.frameCount);
            Enqueue(scene, OperationAnswer.Fail(BackendErrorCode.FunctionError, $"{name}: {e.Message}"), answer => fail(answer.Error!));
            return null;
        }
        var id = operation.IsWrite ? requestId ?? NewRequestId() : null;
        Dispatch(name, scene, id, operation, null, answer =>
        {
            var result = answer.ToResult<T>();
            if (result.Success) ok(result.Value!);
            else fail(result.Error ?? $"{name} failed.");
        });
        return id;
    }

    /// <summary>
    /// Sends several operations as one request: the service applies all of them in one transaction, or none when
    /// one is refused. <paramref name="ok"/> gets the answer (<see cref="OperationAnswer.ResultAt{T}(int)"/> reads the
    /// value of each operation); <paramref name="fail"/> gets the readable reason. Both are called later, from
    /// <see cref="Pump"/>. Returns the batch's request id (<paramref name="requestId"/> or a new one).
    /// </summary>
    public string SendBatch(string name, IReadOnlyList<BackendOperation> operations, Action<OperationAnswer> ok, Action<string> fail, Scene scene, string? requestId = null)
    {
        var id = requestId ?? NewRequestId();
        var copy = operations.ToArray();
        Dispatch(name, scene, id, null, copy, answer =>
        {
            if (answer.Success) ok(answer);
            else fail(answer.Error ?? $"{name} failed.");
        });
        return id;
    }

    /// <summary>
    /// As <see cref="SendBatch"/>, but every answer, success or refusal, goes to <paramref name="answered"/> (a caller
    /// that re-sends tells a lost connection from a refusal by <see cref="OperationAnswer.ErrorCode"/>).
    /// </summary>
    public string SendBatchAnswer(string name, IReadOnlyList<BackendOperation> operations, Action<OperationAnswer> answered, Scene scene, string requestId)
    {
        Dispatch(name, scene, requestId, null, operations.ToArray(), answered);
        return requestId;
    }

    private void Dispatch(string name, Scene scene, string? requestId, BackendOperation? single, BackendOperation[]? batch, Action<OperationAnswer> deliver)
    {
        SentLog.Add(name);
        SentFrames.Add(scene.Time.frameCount);
        if (Service is null && _remote is null)
        {
            Enqueue(scene, OperationAnswer.Fail(BackendErrorCode.NotAvailable, OpenError ?? "The game server is not available."), deliver);
            return;
        }
        if (FailNext > 0 || FailWhen?.Invoke(name) == true || (FaultRate > 0 && _faultRandom.NextDouble() < FaultRate))
        {
            if (FailNext > 0) FailNext--;
            Enqueue(scene, OperationAnswer.Fail(BackendErrorCode.StorageFailure, $"{name}: the connection to the game server was lost. Please try again."), deliver);
            return;
        }
        if (Service is not null)
        {
            // the store worker runs the request once its answer is due: like a remote server, a game closed while
            // a request travels has either not had it applied or has its answer
            var service = Service;
            var session = SessionTicket;
            var p = Enqueue(scene, null, deliver);
            p.name = name;
            p.run = () =>
            {
                try
                {
                    return batch is null ? service.Execute(session, single!, requestId) : service.ExecuteBatch(session, batch, requestId);
                }
                catch (Exception e)
                {
                    // nothing the store does may end the worker: the request fails as a lost connection would
                    return OperationAnswer.Fail(BackendErrorCode.StorageFailure, $"{name}: the game server failed ({e.Message}).");
                }
            };
            return;
        }
        // a server: the request travels on a background task; Pump hands its answer over on the main thread
        var pending = Enqueue(scene, null, deliver);
        var ticket = SessionTicket;
        var remote = _remote!;
        var cancel = _closing.Token;
        _remoteTail = _remoteTail.ContinueWith(async _ =>
        {
            OperationAnswer answer;
            try
            {
                answer = batch is null
                    ? await remote.SendAsync(ticket, single!, requestId, cancel).ConfigureAwait(false)
                    : await remote.SendBatchAsync(ticket, batch, requestId, cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                answer = OperationAnswer.Fail(BackendErrorCode.StorageFailure, $"{name}: the connection to the game server was closed.");
            }
            lock (_answerGate) pending.answer = answer;
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    private Pending Enqueue(Scene scene, OperationAnswer? answer, Action<OperationAnswer> deliver)
    {
        var p = new Pending(scene.Time.frameCount, scene.Time.realtimeSinceStartup + LatencyMs / 1000.0, deliver) { answer = answer };
        lock (_answerGate) _pending.Add(p);
        return p;
    }

    /// <summary>
    /// Delivers every answer that is due: answered, sent in an earlier frame and older than the latency, in send
    /// order. A due request of the embedded service is handed to the store worker here; with
    /// <see cref="WaitForStore"/> the frame waits for its answer, else a later frame delivers it (and the answers
    /// behind it wait their turn). An answer is taken off the queue before its callback runs, so a callback that
    /// throws loses only itself.
    /// </summary>
    public void Pump(Scene scene)
    {
        if (WaitForServer && _remote is not null && !_remoteTail.IsCompleted)
            _remoteTail.Wait(_remote.AttemptTimeout * (_remote.Attempts + 1));
        int frame = scene.Time.frameCount;
        double now = scene.Time.realtimeSinceStartup;
        while (true)
        {
            Pending? due = null;
            lock (_answerGate)
            {
                foreach (var p in _pending)
                {
                    if (p.sentFrame >= frame || p.dueTime > now + 1e-9) continue;
                    if (p.answer is not null || p.run is not null) { due = p; break; }
                }
                // the window: every due request of the service goes to the worker now, in send order, so none waits
                // behind a frame; headless and tests: only the one whose answer is taken now, as if it ran in the frame
                if (!WaitForStore)
                {
                    foreach (var p in _pending)
                        if (p.run is not null && !p.started && p.sentFrame < frame && p.dueTime <= now + 1e-9) StartOnWorker(p);
                }
                else if (due is { run: not null, started: false }) StartOnWorker(due);
            }
            if (due is null) return;
            if (due.run is not null && due.answer is null)
            {
                if (!WaitForStore) return; // the worker is still at it: this answer and those behind it come later
                due.done!.Wait();
            }
            lock (_answerGate) _pending.Remove(due);
            if (due.lines is { } lines)
                foreach (var (write, text) in lines) write(text);
            if (due.serial > 0) KeepMark(due.serial);
            // the caller hears its failure first; then the player hears that the save cannot be written
            try { due.deliver(due.answer!); }
            finally { if (due.cannotWrite is { } why) SaveFailed?.Invoke(why); }
        }
    }

    /// <summary>Called under the gate: the store worker runs the request and keeps its answer on it.</summary>
    private void StartOnWorker(Pending p)
    {
        p.started = true;
        p.done = new ManualResetEventSlim(false);
        _worker ??= new StoreWorker();
        var run = p.run!;
        if (_closing.IsCancellationRequested)
        {
            p.answer = OperationAnswer.Fail(BackendErrorCode.StorageFailure, "The save database is closed.");
            p.done.Set();
            return;
        }
        _worker.Post(() =>
        {
            var lines = new List<(Action<string>, string)>();
            t_storeLines = lines;
            OperationAnswer answer;
            try { answer = run(); }
            finally { t_storeLines = null; }
            var cannotWrite = answer.Success ? null : Store?.CannotWrite;
            // a stage's result is on disk whole: the log moved into the file, and the copy of the last good save renewed
            if (answer.Success && p.name is { } n && DurableAfter.Contains(n)) MakeDurable("after " + n);
            var serial = Store?.Serial ?? 0;
            lock (_answerGate)
            {
                p.lines = lines.Count > 0 ? lines : null;
                p.cannotWrite = cannotWrite;
                p.serial = serial;
                p.answer = answer;
            }
            p.done!.Set();
        });
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the store worker, after every request handed to it before (small writes
    /// beside the requests, such as the device identifier's second copy): a locked save holds the worker, not a
    /// frame. A failure of the work is logged, never thrown.
    /// </summary>
    public void InBackground(string what, Action work)
    {
        lock (_answerGate)
        {
            if (_closing.IsCancellationRequested) return;
            _worker ??= new StoreWorker();
            _worker.Post(() =>
            {
                try { work(); }
                catch (Exception e) { Log.Warn($"{what} failed: {e.Message}"); }
            });
        }
    }

    [ThreadStatic] private static List<(Action<string>, string)>? t_storeLines;

    /// <summary>
    /// A line the service or the store writes while the worker runs a request: it is logged on the main thread just
    /// before the request's answer is handled (where the game's log listeners hear it); elsewhere, at once.
    /// </summary>
    public static void LogFromStore(Action<string> write, string text)
    {
        if (t_storeLines is { } lines) lines.Add((write, text));
        else write(text);
    }

    /// <summary>Waits (off the main thread's frames) until every request sent to a server has its answer; tests and tools.</summary>
    public bool WaitForAnswers(TimeSpan timeout) => _remoteTail.Wait(timeout);

    public void Dispose()
    {
        _closing.Cancel();
        // the request the worker is running finishes (a locked database gives up within its busy timeout) before
        // the store closes under it
        _worker?.Dispose();
        Service?.Dispose();
        _store = null;
        _remote?.Dispose();
        _closing.Dispose();
    }

    private sealed class Pending(int sentFrame, double dueTime, Action<OperationAnswer> deliver)
    {
        public readonly int sentFrame = sentFrame;
        public readonly double dueTime = dueTime;
        public readonly Action<OperationAnswer> deliver = deliver;
        public OperationAnswer? answer;
        /// <summary>The embedded service's run of the request, made on the store worker when the answer is due.</summary>
        public Func<OperationAnswer>? run;
        /// <summary>Handed to the store worker (under the gate).</summary>
        public bool started;
        /// <summary>Set by the store worker once <see cref="answer"/> is in.</summary>
        public ManualResetEventSlim? done;
        /// <summary>Why the save database could not write this request (null: it could, or it did not try).</summary>
        public string? cannotWrite;
        /// <summary>The request's name (embedded requests).</summary>
        public string? name;
        /// <summary>The save's write serial once the worker ran the request (0: none kept).</summary>
        public long serial;
        /// <summary>The log lines of the worker's run, logged with the answer.</summary>
        public List<(Action<string>, string)>? lines;
    }

    /// <summary>One background thread that runs the embedded service's requests, one at a time, in the order given.</summary>
    private sealed class StoreWorker : IDisposable
    {
        private readonly System.Collections.Concurrent.BlockingCollection<Action> _jobs = new();
        private readonly Thread _thread;

        public StoreWorker()
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "save database" };
            _thread.Start();
        }

        public void Post(Action job) => _jobs.Add(job);

        private void Run()
        {
            foreach (var job in _jobs.GetConsumingEnumerable()) job();
        }

        public void Dispose()
        {
            _jobs.CompleteAdding();
            // a request already handed over finishes; a worker stuck past the store's own timeouts is left behind
            _thread.Join(TimeSpan.FromSeconds(10));
        }
    }
}
