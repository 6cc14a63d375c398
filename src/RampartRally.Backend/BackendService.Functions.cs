using System.Globalization;
using System.Text.Json;

namespace RampartRally.Backend;

public sealed partial class BackendService
{
    // keys of the player record the service itself reads or clears
    public const string KeyPointChapter = "pointChapter";
    public const string KeyPointStage = "pointStage";
    public const string KeySoulStoneTime = "STGetTime";
    public const string KeyInitFree = "InitFree";
    public const string KeyInitSoulShop = "InitSoulShop";
    public const string KeySoulShopBuy = "SoulShopBuy";
    public const string KeyInitMagnet = "InitMagnet";
    public const string KeyMagnetView = "MagnetView";
    public const string KeyTodayReward = "IsTodayReward";
    public const string KeySoulShopList = "SoulShopList";
    public const string FreeCountSuffix = "FreeCount";

    private const string LastResetDayKey = "LastResetDay";
    private const string SoulStoneStartKey = "SoulStoneStart";
    private const long HourMs = 3_600_000;

    /// <summary>The names of the server functions the service runs.</summary>
    public static readonly IReadOnlyList<string> FunctionNames = new[] { "StageComplete", "GetSoulShopList", "SoulStonePerHourAmount", "AccumSoulStone" };

    /// <summary>
    /// Runs a server function with its argument object (JSON text) and answers its result object as JSON text.
    /// With <paramref name="logEvent"/> the call is also written to the player's event log.
    /// </summary>
    public BackendResult<string> ExecuteFunction(string sessionTicket, string functionName, string? argumentJson, bool logEvent) =>
        Run(sessionTicket, (tx, player) =>
        {
            CheckArgumentSize(player, functionName, argumentJson);
            JsonElement args;
            try
            {
                using var doc = JsonDocument.Parse(string.IsNullOrWhiteSpace(argumentJson) ? "{}" : argumentJson);
                args = doc.RootElement.Clone();
            }
            catch (JsonException e)
            {
                throw new BackendRequestException($"{functionName}: the argument is not valid JSON ({e.Message}).");
            }
            if (args.ValueKind != JsonValueKind.Object)
                throw new BackendRequestException($"{functionName}: the argument must be a JSON object.");
            Dictionary<string, string> result = functionName switch
            {
                "StageComplete" => StageComplete(tx, player, args, functionName),
                "GetSoulShopList" => DrawFromTable(tx, player, args, functionName),
                "SoulStonePerHourAmount" => SoulStonePerHourAmount(tx, player),
                "AccumSoulStone" => AccumSoulStone(tx, player, args, functionName),
                _ => throw new BackendRequestException(BackendErrorCode.NotFound, $"There is no server function \"{functionName}\"."),
            };
            if (logEvent)
                tx.AppendEvent(player, functionName, args.GetRawText(), UnixMillis.From(_clock.UtcNow));
            return JsonSerializer.Serialize(result);
        });

    /// <summary>
    /// The reward item of a stage being entered: the first-clear item when it is the stage after the furthest one
    /// the service has seen the player clear ("New"), the repeat-clear item for a stage already cleared. A stage
    /// beyond the next one is not open on the map and is refused: nothing is noted, and the grant limits stay
    /// those of the furthest stage. The service notes the stage as the one entered last: its gold bounds the
    /// grants that follow, and its repeat-clear tables may be drawn once.
    /// </summary>
    private Dictionary<string, string> StageComplete(IBackendTransaction tx, string player, JsonElement args, string fn)
    {
        int chapter = IntArg(args, "ch", fn, 1, _content.Chapters);
        int stage = IntArg(args, "stg", fn, 1, _content.StagesPerChapter);
        var furthest = Furthest(tx, player);
        var open = NextStage(furthest);
        if (Compare((chapter, stage), open) > 0)
            throw Refuse(player, $"Refused: {fn}: stage {chapter}-{stage} is not open to this player (the furthest stage cleared is {furthest.ch}-{furthest.stg}; the stages up to {open.ch}-{open.stg} are open).");
        bool isNew = open == (chapter, stage);
        var rewardId = isNew ? _content.FirstClearRewardId(chapter, stage) : _content.RepeatClearRewardId(chapter, stage);
        var reward = _content.GetCatalogItem(_content.RewardCatalog, rewardId)
            ?? throw new BackendRequestException(BackendErrorCode.FunctionError, $"{fn}: stage {chapter}-{stage} has no reward item \"{rewardId}\".");
        SetStarted(tx, player, new StartedStage
        {
            Chapter = chapter,
            Stage = stage,
            FirstClear = isNew,
            TablesLeft = isNew ? new List<string>() : new List<string>(reward.Bundle.BundledResultTables),
        });
        return new Dictionary<string, string> { ["rewardTable"] = rewardId, ["isNew"] = isNew ? "New" : "Again" };
    }

    /// <summary>One draw, by weight, from the named drop table, when the player may draw from it now.</summary>
    private Dictionary<string, string> DrawFromTable(IBackendTransaction tx, string player, JsonElement args, string fn)
    {
        var tableId = StringArg(args, "tableName", fn);
        var table = _content.GetDropTable(tableId)
            ?? throw new BackendRequestException(BackendErrorCode.NotFound, $"{fn}: there is no drop table \"{tableId}\".");
        TakeDrawRight(tx, player, tableId, fn);
        return new Dictionary<string, string> { ["ResultItemId"] = Draw(table) };
    }

    /// <summary>"perHour|max|stored" for the player's furthest chapter.</summary>
    private Dictionary<string, string> SoulStonePerHourAmount(IBackendTransaction tx, string player)
    {
        var (income, stored, _) = SoulStoneState(tx, player);
        return new Dictionary<string, string>
        {
            ["perHourAmount"] = string.Create(CultureInfo.InvariantCulture, $"{income.PerHour}|{income.Max}|{stored}"),
        };
    }

    /// <summary>
    /// Credits the soul stones stored so far to "ST" and restarts the accumulation. The service credits what it
    /// has counted itself; the amount the game names is only checked to be well formed.
    /// </summary>
    private Dictionary<string, string> AccumSoulStone(IBackendTransaction tx, string player, JsonElement args, string fn)
    {
        IntArg(args, "amount", fn, 0, int.MaxValue);
        var (income, stored, startMs) = SoulStoneState(tx, player);
        long nowMs = UnixMillis.From(_clock.UtcNow);
        long balance = (long)tx.GetBalance(player, SoulStones) + stored;
        if (balance > int.MaxValue) throw new BackendRequestException($"{fn}: the soul-stone balance would go past the largest balance.");
        tx.SetBalance(player, SoulStones, (int)balance);
        // keep the part of an hour already running, unless the storage was full (then nothing was counting)
        long hours = Math.Max(0, (nowMs - startMs) / HourMs);
        long nextStart = income.PerHour > 0 && stored < income.Max ? startMs + hours * HourMs : nowMs;
        var text = nextStart.ToString(CultureInfo.InvariantCulture);
        tx.SetValue(DataScope.Internal, player, SoulStoneStartKey, text);
        tx.SetValue(DataScope.Player, player, KeySoulStoneTime, text);
        return new Dictionary<string, string>
        {
            ["credited"] = stored.ToString(CultureInfo.InvariantCulture),
            ["balance"] = balance.ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>
    /// Income of the furthest chapter the service has seen the player reach, the amount stored now (whole hours
    /// since the start × income, at most the maximum) and the start: the service's own copy, set when the account
    /// is made and moved only by a collection.
    /// </summary>
    private (SoulStoneIncome income, int stored, long startMs) SoulStoneState(IBackendTransaction tx, string player)
    {
        var income = _content.SoulStoneIncomeFor(Math.Clamp(Furthest(tx, player).ch, 1, _content.Chapters));
        long nowMs = UnixMillis.From(_clock.UtcNow);
        long startMs;
        var own = tx.GetValue(DataScope.Internal, player, SoulStoneStartKey);
        if (own is not null && long.TryParse(own, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s))
        {
            startMs = s;
        }
        else
        {
            var fromRecord = tx.GetValue(DataScope.Player, player, KeySoulStoneTime);
            startMs = fromRecord is not null && long.TryParse(fromRecord, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : nowMs;
            // an account from before the service kept its own start: the record's time, but never before the
            // account existed nor after now
            long created = tx.FindAccount(player)?.CreatedMs ?? nowMs;
            startMs = Math.Clamp(startMs, Math.Min(created, nowMs), nowMs);
            tx.SetValue(DataScope.Internal, player, SoulStoneStartKey, startMs.ToString(CultureInfo.InvariantCulture));
        }
        long hours = Math.Max(0, (nowMs - startMs) / HourMs);
        long stored = Math.Min((long)income.Max, hours * income.PerHour);
        return (income, (int)stored, startMs);
    }

    /// <summary>
    /// The new day starts at 00:00 UTC: the daily flags are cleared so the game offers the day's free boxes,
    /// a new soul-shop list, the attendance gift and the free magnets again.
    /// </summary>
    private void ApplyDailyReset(IBackendTransaction tx, string player)
    {
        long today = UtcDays.Of(_clock.UtcNow);
        var stored = tx.GetValue(DataScope.Internal, player, LastResetDayKey);
        if (stored is not null && long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var last) && last >= today)
            return;
        if (stored is not null)
        {
            foreach (var key in new[] { KeyInitFree, KeyInitSoulShop, KeySoulShopBuy, KeyInitMagnet, KeyMagnetView })
                tx.RemoveValue(DataScope.Player, player, key);
            tx.RemoveValue(DataScope.Publisher, player, KeyTodayReward);
            foreach (var (key, _) in tx.GetValues(DataScope.Publisher, player, null))
                if (key.Contains(FreeCountSuffix, StringComparison.Ordinal)) tx.SetValue(DataScope.Publisher, player, key, "0");
        }
        tx.SetValue(DataScope.Internal, player, LastResetDayKey, today.ToString(CultureInfo.InvariantCulture));
    }

    private static int StoredInt(IBackendTransaction tx, string player, string key, int fallback)
    {
        var v = tx.GetValue(DataScope.Player, player, key);
        return v is not null && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;
    }

    private static string StringArg(JsonElement args, string name, string fn)
    {
        if (!args.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            throw new BackendRequestException($"{fn}: the argument \"{name}\" is missing.");
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw new BackendRequestException($"{fn}: the argument \"{name}\" must be a non-empty text.");
        return v.GetString()!;
    }

    /// <summary>A whole number given as decimal text (or as a JSON number), within [min, max].</summary>
    private static int IntArg(JsonElement args, string name, string fn, int min, int max)
    {
        if (!args.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            throw new BackendRequestException($"{fn}: the argument \"{name}\" is missing.");
        int n;
        if (v.ValueKind == JsonValueKind.String)
        {
            if (!int.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n))
                throw new BackendRequestException($"{fn}: the argument \"{name}\" must be a whole number in decimal text (got \"{v.GetString()}\").");
        }
        else if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out n))
        {
            throw new BackendRequestException($"{fn}: the argument \"{name}\" must be a whole number in decimal text.");
        }
        if (n < min || n > max)
            throw new BackendRequestException($"{fn}: the argument \"{name}\" must be between {min} and {max} (got {n}).");
        return n;
    }
}
