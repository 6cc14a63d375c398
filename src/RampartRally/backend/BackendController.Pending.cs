using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>One write of a queued action: player data, publisher data, a currency added, or its price paid.</summary>
public sealed class PendingOp
{
    public const string UserData = "UpdateUserData";
    public const string PublisherData = "UpdateUserPublisherData";
    public const string AddCurrency = "AddUserVirtualCurrency";
    public const string PayCurrency = "SubtractUserVirtualCurrency";
    public const string Purchase = "PurchaseItem";

    [JsonPropertyName("name")] public string name { get; set; } = UserData;
    [JsonPropertyName("data")] public Dictionary<string, string>? data { get; set; }
    [JsonPropertyName("code")] public string? code { get; set; }
    [JsonPropertyName("amount")] public int amount { get; set; }
    /// <summary>A purchase's catalog, store and item (its price is <see cref="amount"/> of <see cref="code"/>).</summary>
    [JsonPropertyName("catalog")] public string? catalog { get; set; }
    [JsonPropertyName("store")] public string? store { get; set; }
    [JsonPropertyName("item")] public string? item { get; set; }

    public static PendingOp Data(Dictionary<string, string> data) => new() { name = UserData, data = new Dictionary<string, string>(data) };
    public static PendingOp Publisher(Dictionary<string, string> data) => new() { name = PublisherData, data = new Dictionary<string, string>(data) };
    public static PendingOp Add(string code, int amount) => new() { name = AddCurrency, code = code, amount = amount };
    /// <summary>The price of an action, paid in the same batch as its goods: refused, neither is stored.</summary>
    public static PendingOp Pay(string code, int amount) => new() { name = PayCurrency, code = code, amount = amount };

    /// <summary>
    /// A store item bought in the same batch as the writes that go with it: the backend charges it, grants it and
    /// draws its contents; the game applies what it holds when the answer lists them.
    /// </summary>
    public static PendingOp Buy(string catalog, string store, string item, int price, string currency) =>
        new() { name = Purchase, catalog = catalog, store = store, item = item, amount = price, code = currency };

    [JsonIgnore] public bool IsCurrency => name is AddCurrency or PayCurrency;
    /// <summary>What the op takes from a balance (a price paid or a purchase), 0 when it takes nothing.</summary>
    [JsonIgnore] public int Price => name is PayCurrency or Purchase ? amount : 0;
}

/// <summary>The writes of one action that the backend has not stored yet, in the order they are sent.</summary>
public sealed class PendingWrite
{
    /// <summary>A random id of the action's writes (sent as the request id, so the backend applies them once).</summary>
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("player")] public string player { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("ops")] public List<PendingOp> ops { get; set; } = new();
    /// <summary>The log line written once every write of the action is stored (none when empty).</summary>
    [JsonPropertyName("line")] public string? successLine { get; set; }
    /// <summary>The UTC day (days since 1970) the action was made on.</summary>
    [JsonPropertyName("day")] public long day { get; set; }
    /// <summary>The action's number on this install (0 in a queue kept by an older build: numbered when read).</summary>
    [JsonPropertyName("seq")] public long seq { get; set; }
    /// <summary>
    /// The values the action's player-data keys held before it (null: the key was absent), when the action was
    /// run as one (<see cref="BackendController.RunAction"/>): what a refusal puts back in memory.
    /// </summary>
    [JsonPropertyName("before")] public Dictionary<string, string?>? before { get; set; }
    /// <summary>As <see cref="before"/>, for its publisher-data keys.</summary>
    [JsonPropertyName("beforePublisher")] public Dictionary<string, string?>? beforePublisher { get; set; }
    /// <summary>Kept by an earlier run: the backend may have applied it already (its answer lost with that run).</summary>
    [JsonIgnore] public bool fromEarlierRun { get; set; }
}

/// <summary>
/// The re-send queue. The writes that follow an action the backend has already answered (the goods after their
/// price, a won stage's result) must reach the save whatever happens to the connection: they are kept in the local
/// settings under "PendingWrites" before they are sent, sent in order until the backend stores them, and sent again
/// after a restart. While the queue holds writes, every further write of the record joins it behind them (so an
/// older value can never overwrite a newer one), and what the game reads back is shown as it will be stored.
/// </summary>
public partial class BackendController
{
    /// <summary>The local-settings key of the queue (a JSON list of <see cref="PendingWrite"/>).</summary>
    public const string PENDING_KEY = "PendingWrites";
    /// <summary>Seconds between attempts after a refused re-send (doubling up to <see cref="PENDING_RETRY_MAX"/>).</summary>
    public const float PENDING_RETRY_FIRST = 0.5f, PENDING_RETRY_MAX = 2f;

    private List<PendingWrite>? _queue;
    private bool _queueSending;
    private float _queueWait;
    private float _queueDelay = PENDING_RETRY_FIRST;

    private static readonly JsonSerializerOptions QueueJson = new() { WriteIndented = false };

    /// <summary>The writes not stored yet, oldest first (read from the local settings the first time).</summary>
    public IReadOnlyList<PendingWrite> pendingWrites => Queue;

    /// <summary>Whether writes of the signed-in player wait in the re-send queue.</summary>
    public bool hasPendingWrites
    {
        get
        {
            foreach (var w in Queue)
                if (w.player == playerId) return true;
            return false;
        }
    }

    /// <summary>The key an unreadable queue is kept under, beside <see cref="PENDING_KEY"/>.</summary>
    public const string UNREADABLE_SUFFIX = ".unreadable";

    private List<PendingWrite> Queue => _queue ??= LoadQueue();

    /// <summary>The local setting of this install's id for numbered actions (random, made on the first action).</summary>
    public const string INSTALL_KEY = "InstallId";
    /// <summary>The local setting of the last action number this install gave out.</summary>
    public const string ACTION_SEQ_KEY = "ActionSeq";

    /// <summary>This install's id as the service counts its actions.</summary>
    public string InstallId
    {
        get
        {
            var id = Prefs.GetString(scene, INSTALL_KEY);
            if (!string.IsNullOrEmpty(id) && BackendService.IsValidRequestId(id)) return id;
            id = Guid.NewGuid().ToString("N");
            Prefs.SetString(scene, INSTALL_KEY, id);
            return id;
        }
    }

    /// <summary>
    /// The next action number: one more than the last, and never below the time in milliseconds, so a settings
    /// file put back from an older copy can never give out a number the service has already handled.
    /// </summary>
    private long NextSequence()
    {
        long.TryParse(Prefs.GetString(scene, ACTION_SEQ_KEY), NumberStyles.None, CultureInfo.InvariantCulture, out var last);
        long next = Math.Max(last + 1, UnixMillis.From(UtcNow));
        Prefs.SetString(scene, ACTION_SEQ_KEY, next.ToString(CultureInfo.InvariantCulture));
        return next;
    }

    private List<PendingWrite> LoadQueue()
    {
        var text = Prefs.GetString(scene, PENDING_KEY);
        if (string.IsNullOrWhiteSpace(text)) return new List<PendingWrite>();
        try
        {
            var list = JsonSerializer.Deserialize<List<PendingWrite>>(text, QueueJson) ?? new List<PendingWrite>();
            list.RemoveAll(w => w.ops == null || w.ops.Count == 0);
            foreach (var w in list) w.fromEarlierRun = true;
            // a queue kept by a build before numbered actions: numbered now, in its order
            if (list.Exists(w => w.seq <= 0))
            {
                foreach (var w in list)
                    if (w.seq <= 0) w.seq = NextSequence();
                // kept at once: a number sent must be the number sent again
                Prefs.SetString(scene, PENDING_KEY, JsonSerializer.Serialize(list, QueueJson));
                scene.Settings?.Save();
            }
            if (list.Count > 0) Log.Info($"re-send queue: {list.Count} unsaved action(s) from the last run: " + string.Join(", ", list.Select(w => w.name)));
            return list;
        }
        catch (JsonException e)
        {
            // never silently dropped: the text is kept aside under its own key (the next save of the queue would
            // overwrite it) and named in the log
            Prefs.SetString(scene, PENDING_KEY + UNREADABLE_SUFFIX, text);
            scene.Settings?.Save();
            Log.Error($"re-send queue: the local setting \"{PENDING_KEY}\" cannot be read ({e.Message}); it is kept as \"{PENDING_KEY}{UNREADABLE_SUFFIX}\": {text}");
            return new List<PendingWrite>();
        }
    }

    private void SaveQueue()
    {
        Prefs.SetString(scene, PENDING_KEY, Queue.Count == 0 ? "" : JsonSerializer.Serialize(Queue, QueueJson));
        // on disk at once: a crash right after an answer must not lose what the answer paid for
        scene.Settings?.Save();
    }

    /// <summary>
    /// Keeps the writes of one action and sends them until the backend has stored every one, in this run or, if the
    /// game closes first, in the next. The game goes on at once with the state they will store.
    /// </summary>
    public PendingWrite? SendUntilStored(string name, params PendingOp[] ops) => SendUntilStored(name, null, ops);

    /// <summary>As <see cref="SendUntilStored(string, PendingOp[])"/>; <paramref name="successLine"/> is logged once all of it is stored.</summary>
    public PendingWrite? SendUntilStored(string name, string? successLine, params PendingOp[] ops)
    {
        // inside an open action the writes are members of its batch
        if (_action is { } open)
        {
            open.ops.AddRange(ops);
            return null;
        }
        var list = new List<PendingOp>();
        foreach (var op in ops)
        {
            if (op.name == PendingOp.Purchase)
            {
                list.Add(op);
                continue;
            }
            if (op.IsCurrency && op.amount <= 0) continue;
            if (!op.IsCurrency && (op.data == null || op.data.Count == 0)) continue;
            list.Add(op);
        }
        if (list.Count == 0) return null;
        var entry = new PendingWrite { id = Guid.NewGuid().ToString("N"), player = playerId, name = name, ops = list, successLine = successLine, day = Today(), seq = NextSequence() };
        Queue.Add(entry);
        SaveQueue();
        Log.Info($"re-send queue: {name} queued (action {entry.seq.ToString(CultureInfo.InvariantCulture)})");
        _queueWait = 0f;
        // sent at once when nothing is on its way: the action travels as soon as a request of its own would
        if (!_queueSending) PumpQueue();
        return entry;
    }

    // ---- one action, one batch ----------------------------------------------------------------------------

    private sealed class OpenAction(string name, string? successLine)
    {
        public readonly string name = name;
        public readonly string? successLine = successLine;
        public readonly List<PendingOp> ops = new();
        public bool refused;
    }

    private OpenAction? _action;

    /// <summary>Whether an action is open: the writes asked for now are members of its batch.</summary>
    public bool actionOpen => _action != null;

    /// <summary>
    /// Runs one action of the player (a castle grade, an enhancement, a purchase …): while <paramref name="body"/>
    /// runs, the game's usual calls (<see cref="SubtractUserVirtualCurrency(int, string, Action{int}?, Action?)"/>,
    /// <see cref="AddUserVirtualCurrency"/>, <see cref="UpdateCastleInfo(int, Action?)"/>, the player-data and
    /// publisher-data writes) become members of one batch instead of requests of their own. Each answers its
    /// callback once, at once, on the main thread, with what will be stored (a balance as shown less the price), so
    /// a callback that asks for the next write still adds it to the same action. Then the batch is one entry of
    /// the re-send queue, kept before anything is sent and stored whole or not at all. A body that throws queues
    /// nothing of the action.
    /// </summary>
    public void RunAction(string name, string? successLine, Action body)
    {
        if (_action != null) throw new InvalidOperationException($"the action \"{_action.name}\" is still open; \"{name}\" cannot begin inside it");
        var open = new OpenAction(name, successLine);
        // what the keys held before: a refusal puts exactly that back
        var pdm = PlayerDataManager.InstanceOrNull;
        var record = pdm?.RecordFromMemory();
        var publisher = pdm?.PublisherFromMemory();
        _action = open;
        try
        {
            body();
        }
        finally
        {
            _action = null;
        }
        if (open.refused) return;
        var entry = SendUntilStored(open.name, open.successLine, open.ops.ToArray());
        if (entry == null || record == null || publisher == null) return;
        entry.before = BeforeOf(entry, PendingOp.UserData, record);
        entry.beforePublisher = BeforeOf(entry, PendingOp.PublisherData, publisher);
        SaveQueue();
    }

    private static Dictionary<string, string?> BeforeOf(PendingWrite entry, string scope, Dictionary<string, string> held)
    {
        var before = new Dictionary<string, string?>();
        foreach (var op in entry.ops)
            if (op.name == scope && op.data != null)
                foreach (var key in op.data.Keys)
                    before.TryAdd(key, held.TryGetValue(key, out var v) ? v : null);
        return before;
    }

    /// <summary>
    /// Takes a refused action back in memory from what its entry recorded: its keys as they were before it, its
    /// grants taken off and its prices given back, the rest of memory as it is. Not possible (false) when the entry
    /// recorded nothing, when a later queued action writes the same keys (it was built on this one), or when the
    /// refusal is about the balance itself (the balance shown was not the backend's): the record is read then.
    /// </summary>
    private bool TakeBackInMemory(PendingWrite write, OperationAnswer answer)
    {
        if (write.before == null || write.beforePublisher == null || answer.ErrorCode == BackendErrorCode.InsufficientFunds || StartingUp) return false;
        if (PlayerDataManager.InstanceOrNull is not { } pdm) return false;
        foreach (var later in Queue)
        {
            if (later.player != write.player) continue;
            foreach (var op in later.ops)
                if (op.data != null && op.data.Keys.Any(k => (op.name == PendingOp.UserData ? write.before : write.beforePublisher).ContainsKey(k)))
                    return false;
        }
        var record = pdm.RecordFromMemory();
        Restore(record, write.before);
        var publisher = pdm.PublisherFromMemory();
        Restore(publisher, write.beforePublisher);
        var balances = new Dictionary<string, int>
        {
            [BackendService.Gold] = pdm.gold, [BackendService.Gems] = pdm.diamond, [BackendService.SoulStones] = pdm.soulstone,
        };
        foreach (var op in write.ops)
        {
            if (op.code == null || !balances.ContainsKey(op.code)) continue;
            long b = balances[op.code] + op.Price - (op.name == PendingOp.AddCurrency ? op.amount : 0);
            balances[op.code] = (int)Math.Clamp(b, 0, int.MaxValue);
        }
        var listDay = pdm.soulShopDay;
        pdm.ReloadRecord(record, balances, publisher);
        pdm.soulShopDay = listDay;
        Log.Info($"re-send queue: {write.name} taken back in memory: " + pdm.RecordSummary());
        return true;
    }

    private static void Restore(Dictionary<string, string> into, Dictionary<string, string?> before)
    {
        foreach (var (k, v) in before)
        {
            if (v == null) into.Remove(k);
            else into[k] = v;
        }
    }

    /// <summary>A write asked for inside an open action: added to its batch (true), or sent as usual (false).</summary>
    private bool JoinAction(PendingOp op)
    {
        if (_action is not { } open) return false;
        open.ops.Add(op);
        return true;
    }

    /// <summary>
    /// A price asked for inside an open action: judged against the balance shown (what the backend holds with the
    /// queue's gold and prices), and added to the batch. Not enough shown: the action is refused here, nothing of it
    /// is queued, and the caller's <paramref name="fail"/> runs before the report. True when the price was handled.
    /// </summary>
    private bool PayInAction(int amount, string code, Action<int>? callback, Action? fail)
    {
        if (_action is not { } open) return false;
        if (open.refused) return true;
        var shown = ShownBalance(code);
        if (amount < 0 || amount > shown)
        {
            open.refused = true;
            Fail(FAIL_RETRIEVE, $"Not enough {code}: {Num(amount)} needed, {Num(shown)} held.", fail);
            return true;
        }
        open.ops.Add(PendingOp.Pay(code, amount));
        Log.Info("amount " + Num(amount) + " " + JsonSerializer.Serialize(new { VirtualCurrency = code, Balance = shown - amount }));
        callback?.Invoke(shown - amount);
        return true;
    }

    /// <summary>A grant asked for inside an open action: added to the batch, the callback answered with the balance it makes.</summary>
    private bool AddInAction(int amount, string code, Action<int>? callback)
    {
        if (_action is not { } open) return false;
        if (!open.refused) open.ops.Add(PendingOp.Add(code, amount));
        callback?.Invoke((int)Math.Min(int.MaxValue, (long)ShownBalance(code) + amount));
        return true;
    }

    /// <summary>The balance the screens show (and the player can spend).</summary>
    private int ShownBalance(string code)
    {
        var p = PlayerDataManager.InstanceOrNull;
        if (p == null) return 0;
        return code switch
        {
            BackendService.Gold => p.gold,
            BackendService.Gems => p.diamond,
            BackendService.SoulStones => p.soulstone,
            _ => 0,
        };
    }

    /// <summary>The screens waiting for a queued purchase of this run: its contents shown, or its refusal.</summary>
    private readonly Dictionary<string, (Action<List<GrantedItem>>? granted, Action? refused)> _purchaseWaiters = new();

    /// <summary>
    /// A store purchase as one action of the re-send queue, with the writes that go with it (a free opening's
    /// count): kept before it is sent, and sent until the backend has answered it, in this run or the next. Once
    /// stored, what the answer lists is put in the record and its pets, stones and equipment follow through the
    /// queue in the same save of the queue (a purchase is never stored without its contents reaching the save);
    /// <paramref name="granted"/> then gets the contents (in this run only). Refused, the record is read again and
    /// <paramref name="refused"/> runs.
    /// </summary>
    public void QueuePurchase(string name, PendingOp purchase, Action<List<GrantedItem>>? granted, Action? refused, params PendingOp[] with)
    {
        var entry = SendUntilStored(name, null, with.Prepend(purchase).ToArray());
        if (entry != null && (granted != null || refused != null)) _purchaseWaiters[entry.id] = (granted, refused);
    }

    /// <summary>
    /// The answer of a stored entry that bought something: each purchase's contents are applied to the record and
    /// handed on through the queue. Runs before the queue without the entry is saved, so both are saved together.
    /// </summary>
    private void PurchasesStored(PendingWrite write, OperationAnswer answer)
    {
        _purchaseWaiters.Remove(write.id, out var waiter);
        for (int i = 0; i < write.ops.Count; i++)
        {
            var op = write.ops[i];
            if (op.name != PendingOp.Purchase) continue;
            var result = answer.ResultAt<List<GrantedItem>>(i);
            if (!result.Success)
            {
                Log.Error($"re-send queue: the answer of {write.name} lists no contents ({result.Error}); the record is read again");
                ReloadRecord();
                continue;
            }
            // the bought item comes first, then what it holds
            var contents = result.Value!.Where(g => g.ItemId != op.item).ToList();
            ShopGoods.ApplyGranted(scene, contents);
            SendUntilStored("UpdatePetInvenAndAllItems", PlayerInvenOp(), PetAllOp());
            waiter.granted?.Invoke(contents);
        }
    }

    private void PurchaseRefused(PendingWrite write)
    {
        if (_purchaseWaiters.Remove(write.id, out var waiter)) waiter.refused?.Invoke();
    }

    /// <summary>
    /// A write of the record while older writes wait in the queue: it joins them (and its caller is answered in
    /// the next frame as if it were stored, which it will be). False when the queue is empty: send it as usual.
    /// </summary>
    private bool JoinQueue(string name, PendingOp op, Action onQueued)
    {
        if (!hasPendingWrites) return false;
        var entry = new PendingWrite { id = Guid.NewGuid().ToString("N"), player = playerId, name = name, ops = new List<PendingOp> { op }, day = Today(), seq = NextSequence() };
        Queue.Add(entry);
        SaveQueue();
        Log.Info($"re-send queue: {name} queued behind the unsaved actions (action {entry.seq.ToString(CultureInfo.InvariantCulture)})");
        scene.Post(onQueued);
        return true;
    }

    private readonly List<(Action send, Action<string> fail)> _afterQueue = new();

    /// <summary>
    /// Runs <paramref name="send"/> now when no write of the player waits in the queue, else once the queue has
    /// emptied; when the queue's next try is refused meanwhile, <paramref name="fail"/> gets its report instead (the
    /// connection is down: the request would meet the same).
    /// </summary>
    public void AfterPendingWrites(Action send, Action<string> fail)
    {
        if (!hasPendingWrites)
        {
            send();
            return;
        }
        Log.Info("re-send queue: a request waits until the unsaved results are stored");
        _afterQueue.Add((send, fail));
    }

    private void ReleaseWaiting(string? report)
    {
        if (_afterQueue.Count == 0) return;
        var waiting = _afterQueue.ToArray();
        _afterQueue.Clear();
        foreach (var (send, fail) in waiting)
        {
            if (report == null) send();
            else fail(report);
        }
    }

    /// <summary>One frame of the queue: send the oldest write of the signed-in player when the last attempt allows it.</summary>
    private void PumpQueue()
    {
        if (_afterQueue.Count > 0 && !hasPendingWrites) ReleaseWaiting(null);
        // while the record is read again nothing of the queue is sent: what is laid over the answer is then
        // exactly what the backend had not stored when it read
        if (_reloading) return;
        if (_queueSending || _queue is { Count: 0 } || Link is not { } l || string.IsNullOrEmpty(l.SessionTicket) || playerId.Length == 0) return;
        if (_queueWait > 0f)
        {
            _queueWait -= scene.Time.unscaledDeltaTime;
            return;
        }
        // headless frames run back to back: the wait is kept on the wall clock too
        if (!WallClockAllowsResend()) return;
        var write = Queue.FirstOrDefault(w => w.player == playerId);
        if (write == null) return;
        // a purchase's contents go into the record: not before the start-up has read it
        if (StartingUp && write.ops.Exists(o => o.name == PendingOp.Purchase)) return;
        _queueSending = true;
        // the action's writes travel as one batch under the action's id: all of them are stored or none, and a
        // batch sent again after a lost answer is answered from the backend's record instead of applied twice
        l.SendBatchAnswer(write.name, BatchOf(write), answer =>
        {
            _queueSending = false;
            if (answer.Success || !Transient(answer.ErrorCode))
            {
                _queueDelay = PENDING_RETRY_FIRST;
                Queue.Remove(write);
                if (answer.Success && !answer.Settled && write.ops.Exists(o => o.name == PendingOp.Purchase)) PurchasesStored(write, answer);
                SaveQueue();
                if (!answer.Success || answer.Settled) PurchaseRefused(write);
                if (answer.Settled)
                {
                    // handled before, and whether it was stored or refused is no longer known here: the record
                    // is read again so the screens show what the backend holds
                    Log.Info($"re-send queue: {write.name} was handled by the backend before (action {write.seq.ToString(CultureInfo.InvariantCulture)}); the record is read again");
                    ReloadRecord();
                }
                else if (answer.Success)
                {
                    Log.Info(string.IsNullOrEmpty(write.successLine) ? "re-send queue: " + write.name + " stored" : write.successLine);
                    // an action of an earlier run may have been applied before its answer was lost: what was read
                    // with it laid over counted it twice, so once those are all through, the record is read again
                    if (write.fromEarlierRun && !Queue.Exists(w => w.fromEarlierRun && w.player == playerId)) ReloadRecord();
                }
                else
                {
                    // the backend refuses it as such (not the connection): sending it again cannot help. What the
                    // action changed in memory is taken back, and the player is told why.
                    Log.Error($"re-send queue: the backend refused {write.name} ({answer.Error}); taken back: {JsonSerializer.Serialize(write, QueueJson)}");
                    ReportRefusal(answer.Error ?? "The request was refused.");
                    if (!TakeBackInMemory(write, answer)) ReloadRecord();
                }
                return;
            }
            _queueWait = _queueDelay;
            WaitWallClock(_queueWait);
            _queueDelay = Math.Min(PENDING_RETRY_MAX, _queueDelay * 2f);
            ReleaseWaiting(answer.Error ?? "The game server did not answer.");
            // the usual failure line of the write, but no notice: the player's screens must not take a re-send's
            // failure for their own request's, and the write is only delayed, not lost
            var line = write.ops.TrueForAll(o => o.IsCurrency || o.name == PendingOp.Purchase) ? FAIL_RETRIEVE : FAIL_UPDATE;
            Log.Info($"{line} {answer.Error} (re-send queue: {write.name} kept, next try in {_queueWait.ToString("0.#", CultureInfo.InvariantCulture)} s)");
        }, scene, write.id);
    }

    /// <summary>
    /// The batch an entry is sent as: headed by the action's number and day (the service applies it once however
    /// late it comes, and judges the day's marks it carries by its own day), then its writes in order.
    /// </summary>
    public List<BackendOperation> BatchOf(PendingWrite write)
    {
        var ops = new List<BackendOperation> { BackendOperation.Action(InstallId, write.seq, write.day) };
        ops.AddRange(write.ops.ConvertAll(ToOperation));
        return ops;
    }

    private long Today() => UtcDays.Of(UtcNow);

    /// <summary>The keys that belong to the day they were written on (the backend clears them at 00:00 UTC).</summary>
    private static bool DayBound(string key) => BackendService.IsDayBoundKey(key);

    /// <summary>A refusal that a later try can overcome (the connection, the storage, an expired session).</summary>
    private static bool Transient(BackendErrorCode code) =>
        code is BackendErrorCode.StorageFailure or BackendErrorCode.NotAvailable or BackendErrorCode.NotSignedIn or BackendErrorCode.None;

    private static BackendOperation ToOperation(PendingOp op) => op.name switch
    {
        PendingOp.AddCurrency => BackendOperation.AddUserVirtualCurrency(op.code ?? "", op.amount),
        PendingOp.PayCurrency => BackendOperation.SubtractUserVirtualCurrency(op.code ?? "", op.amount),
        PendingOp.Purchase => BackendOperation.PurchaseItem(op.catalog ?? "", op.store ?? "", op.item ?? "", op.amount, op.code ?? ""),
        PendingOp.PublisherData => BackendOperation.UpdateUserPublisherData(op.data ?? new Dictionary<string, string>()),
        _ => BackendOperation.UpdateUserData(op.data ?? new Dictionary<string, string>()),
    };

    // ---- reading back what will be stored ------------------------------------------------------------------

    /// <summary>What the queue will still add to a currency, less the prices it will still pay (may be below 0).</summary>
    public int PendingCurrency(string code)
    {
        long sum = 0;
        foreach (var w in Queue)
        {
            if (w.player != playerId) continue;
            foreach (var op in w.ops)
            {
                if (op.code != code) continue;
                if (op.name == PendingOp.AddCurrency) sum += op.amount;
                else sum -= op.Price;
            }
        }
        return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }

    /// <summary>A balance the backend answered, with what the queue will still add and pay: the balance that can be spent.</summary>
    private int WithPending(string code, int balance) => (int)Math.Clamp((long)balance + PendingCurrency(code), 0, int.MaxValue);

    private Dictionary<string, int> WithPending(Dictionary<string, int> balances)
    {
        var result = new Dictionary<string, int>(balances);
        foreach (var code in BackendService.CurrencyCodes)
            if (result.TryGetValue(code, out var b)) result[code] = WithPending(code, b);
        return result;
    }

    /// <summary>Values read from the backend, with the queued writes of the same keys laid over them (the newest last).</summary>
    private Dictionary<string, string> WithPending(string scope, Dictionary<string, string> read, IReadOnlyCollection<string>? keys)
    {
        Dictionary<string, string>? result = null;
        var today = Today();
        foreach (var w in Queue)
        {
            if (w.player != playerId) continue;
            foreach (var op in w.ops)
            {
                if (op.name != scope || op.data == null) continue;
                foreach (var (k, v) in op.data)
                {
                    if (keys != null && !keys.Contains(k)) continue;
                    // an earlier day's marks are not kept by the backend (its day decides them)
                    if (w.day != today && DayBound(k)) continue;
                    result ??= new Dictionary<string, string>(read);
                    result[k] = v;
                }
            }
        }
        return result ?? read;
    }

    // ---- taking back a refused action ---------------------------------------------------------------------

    private bool _reloading, _reloadDue;
    private readonly List<string> _refusalsToShow = new();

    /// <summary>The start-up reads the record itself; a take-back waits until it has finished.</summary>
    private static bool StartingUp => GameManager.InstanceOrNull is { startupRunning: true, startupFinished: false };
    private float _reloadWait;

    /// <summary>A refused or unknown action is being taken back (the record is read again, or will be).</summary>
    public bool takingBack => _reloading || _reloadDue || _refusalsToShow.Count > 0;

    /// <summary>How many times the record was read again to take back a refused or unknown action (tests watch it).</summary>
    public int recordReloads { get; private set; }

    /// <summary>
    /// The backend's report of a refused action, through the error sink: a text key the game knows (a purchase
    /// from yesterday's soul-shop list) is shown in the player's language.
    /// </summary>
    private void ReportRefusal(string report)
    {
        // during the start-up the report waits for the home screen: it is no failure of the start
        if (StartingUp)
        {
            _refusalsToShow.Add(report);
            return;
        }
        var text = report;
        if (report.StartsWith("UI_", StringComparison.Ordinal) && LanguageManager.InstanceOrNull?.GetString(report) is { } t && t != LanguageManager.NoneText)
            text = t;
        if (serverErrorCall is not null) serverErrorCall(text);
        else EndConnect();
    }

    /// <summary>
    /// Reads the record, the balances and the publisher data again, as at start-up (with what the queue still
    /// holds laid over them), and puts them in memory: the pets, talents, equipment and shop marks are rebuilt
    /// from it and the menus redrawn. Sent again until it is answered.
    /// </summary>
    public void ReloadRecord()
    {
        if (_reloading || StartingUp)
        {
            _reloadDue = true;
            return;
        }
        if (Link is not { } l || string.IsNullOrEmpty(l.SessionTicket))
        {
            _reloadDue = true;
            return;
        }
        _reloading = true;
        _reloadDue = false;
        recordReloads++;
        var keys = PlayerDataManager.ReloadKeys;
        void Retry(string report)
        {
            _reloading = false;
            _reloadDue = true;
            _reloadWait = PENDING_RETRY_MAX;
            Log.Info($"{FAIL_RETRIEVE} {report} (the record is read again in {PENDING_RETRY_MAX.ToString("0.#", CultureInfo.InvariantCulture)} s)");
        }
        l.Send("GetUserData", (s, t) => s.GetUserData(t, playerId, keys), data =>
            l.Send("GetUserInventory", (s, t) => s.GetUserInventory(t), balances =>
                l.Send("GetUserPublisherData", (s, t) => s.GetUserPublisherData(t, playerId), publisher =>
                {
                    _reloading = false;
                    PlayerDataManager.InstanceOrNull?.ReloadRecord(WithPending(PendingOp.UserData, data, keys), WithPending(balances),
                        WithPending(PendingOp.PublisherData, publisher, null));
                    Log.Info("the record was read again: " + (PlayerDataManager.InstanceOrNull?.RecordSummary() ?? ""));
                }, Retry, scene), Retry, scene), Retry, scene);
    }

    /// <summary>One frame of a reload that waits for its next try.</summary>
    private void PumpReload()
    {
        if (_refusalsToShow.Count > 0 && !StartingUp)
        {
            var reports = _refusalsToShow.ToArray();
            _refusalsToShow.Clear();
            foreach (var r in reports) ReportRefusal(r);
        }
        if (!_reloadDue || _reloading || StartingUp) return;
        if (_reloadWait > 0f)
        {
            _reloadWait -= scene.Time.unscaledDeltaTime;
            return;
        }
        ReloadRecord();
    }
}
