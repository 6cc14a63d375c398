using System.Globalization;
using System.Text;
using System.Text.Json;

namespace RampartRally.Backend;

/// <summary>
/// The rules that keep every client to what a real player can do: the service's own furthest stage and the
/// stage last entered, grants no larger than the game's flows pay, free openings counted by the service, drop
/// tables open only to the players who may draw from them, and size quotas on what a player may store. Every
/// count the rules keep lives in the player's internal scope, beside the day it belongs to, so a new day starts
/// at 00:00 UTC on the player's next request without a timer.
/// </summary>
public sealed partial class BackendService
{
    private const string FurthestKey = "Furthest";
    private const string StartedStageKey = "StartedStage";
    private const string GrantedKeyPrefix = "Granted.";
    private const string DailyBuyKeyPrefix = "Bought.";
    private const string DailyGiftKey = "DailyGift";

    /// <summary>Receives one readable line for every request the rules refuse (the embedded game writes it to its log).</summary>
    public Action<string>? RefusalLog { get; set; }

    private GrantLimits Grants => _content.Grants;

    /// <summary>A refusal by the rules: logged, and answered as a clear error.</summary>
    private BackendRequestException Refuse(string player, string message)
    {
        RefusalLog?.Invoke($"backend refused a request of player {player}: {message}");
        return new BackendRequestException(BackendErrorCode.LimitExceeded, message);
    }

    /// <summary>What a new account starts with in the service's own records.</summary>
    private void InitOwnRecord(IBackendTransaction tx, string player)
    {
        SetFurthest(tx, player, (1, 0));
        tx.SetValue(DataScope.Internal, player, SoulStoneStartKey, UnixMillis.From(_clock.UtcNow).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// An operator's correction of a balance (support tools, tests, the balance bot). It is not an operation of the
    /// game's contract and takes a player id, not a session: no transport may offer it to clients.
    /// </summary>
    public BackendResult<int> OperatorSetBalance(string playerId, string code, int amount) =>
        Guard(() => _store.InTransaction(tx =>
        {
            if (tx.FindAccount(playerId ?? "") is null) throw new BackendRequestException(BackendErrorCode.NotFound, $"There is no player \"{playerId}\".");
            CheckCurrency(code);
            if (amount < 0) throw new BackendRequestException($"A balance cannot be negative ({amount}).");
            tx.SetBalance(playerId!, code, amount);
            return amount;
        }));

    // ---- the furthest stage and the stage last entered -----------------------------------------------------

    /// <summary>The furthest stage the service has seen the player clear (chapter 1, stage 0: none yet).</summary>
    private (int ch, int stg) Furthest(IBackendTransaction tx, string player)
    {
        if (TryPair(tx.GetValue(DataScope.Internal, player, FurthestKey), out var own)) return own;
        // an account from before the service kept its own copy: its record is taken once
        var taken = (Math.Clamp(StoredInt(tx, player, KeyPointChapter, 1), 1, _content.Chapters),
                     Math.Clamp(StoredInt(tx, player, KeyPointStage, 0), 0, _content.StagesPerChapter));
        SetFurthest(tx, player, taken);
        return taken;
    }

    private static void SetFurthest(IBackendTransaction tx, string player, (int ch, int stg) p) =>
        tx.SetValue(DataScope.Internal, player, FurthestKey, string.Create(CultureInfo.InvariantCulture, $"{p.ch}|{p.stg}"));

    /// <summary>The stage after <paramref name="p"/>: the next of the chapter, or the first of the next chapter.</summary>
    private (int ch, int stg) NextStage((int ch, int stg) p) =>
        p.stg < _content.StagesPerChapter ? (p.ch, p.stg + 1) : (p.ch + 1, 1);

    private static int Compare((int ch, int stg) a, (int ch, int stg) b) =>
        a.ch != b.ch ? a.ch.CompareTo(b.ch) : a.stg.CompareTo(b.stg);

    private static StartedStage? LastStarted(IBackendTransaction tx, string player) =>
        StartedStage.Decode(tx.GetValue(DataScope.Internal, player, StartedStageKey));

    private static void SetStarted(IBackendTransaction tx, string player, StartedStage stage) =>
        tx.SetValue(DataScope.Internal, player, StartedStageKey, stage.Encode());

    /// <summary>
    /// A write of the record's progress marker. The record keeps what the game wrote; the service's own furthest
    /// stage moves only to the stage it saw the player enter, and only when that is the next stage: no write
    /// lowers it and none skips a stage.
    /// </summary>
    private void NoteProgressWrite(IBackendTransaction tx, string player, IReadOnlyDictionary<string, string> data)
    {
        if (!data.ContainsKey(KeyPointChapter) && !data.ContainsKey(KeyPointStage)) return;
        int ch = ParsedOr(data, KeyPointChapter, StoredInt(tx, player, KeyPointChapter, 1));
        int stg = ParsedOr(data, KeyPointStage, StoredInt(tx, player, KeyPointStage, 0));
        var furthest = Furthest(tx, player);
        if (Compare((ch, stg), furthest) <= 0) return;
        var started = LastStarted(tx, player);
        if (started is null || (started.Chapter, started.Stage) != (ch, stg) || NextStage(furthest) != (ch, stg)) return;
        SetFurthest(tx, player, (ch, stg));
    }

    private static int ParsedOr(IReadOnlyDictionary<string, string> data, string key, int fallback) =>
        data.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : fallback;

    private static bool TryPair(string? text, out (int, int) pair)
    {
        pair = default;
        if (!TryBarPair(text, NumberStyles.None, out var a, out var b) || a > int.MaxValue || b > int.MaxValue) return false;
        pair = ((int)a, (int)b);
        return true;
    }

    /// <summary>Two whole numbers kept as "a|b"; the second never signed, the first as <paramref name="firstStyle"/> allows.</summary>
    private static bool TryBarPair(string? text, NumberStyles firstStyle, out long a, out long b)
    {
        a = b = 0;
        if (text is null) return false;
        var bar = text.IndexOf('|');
        return bar >= 0
            && long.TryParse(text.AsSpan(0, bar), firstStyle, CultureInfo.InvariantCulture, out a)
            && long.TryParse(text.AsSpan(bar + 1), NumberStyles.None, CultureInfo.InvariantCulture, out b);
    }

    // ---- grants ------------------------------------------------------------------------------------------------

    /// <summary>
    /// A grant the game asks for is at most what one of its flows can pay now, and a day's grants at most what a
    /// day of play can earn. Checked before the balance changes; the day's total is counted by the service.
    /// </summary>
    private void CheckGrant(IBackendTransaction tx, string player, string code, int amount)
    {
        if (amount == 0) return;
        if (code == SoulStones)
            throw Refuse(player, $"Refused: soul stones are not granted on request ({amount} ST asked); they are collected from the soul-stone storage.");
        var furthest = Furthest(tx, player);
        var started = LastStarted(tx, player);
        long oneGo = Grants.OneGo(code, furthest.ch, started);
        if (amount > oneGo)
            throw Refuse(player, $"Refused: a grant of {amount} {code} is more than the game pays at once now (at most {oneGo}).");
        // a grant only the daily gift pays this much is the daily gift: once a day
        bool gift = code == Gold && amount > Grants.OneGo(code, furthest.ch, started, withDailyGift: false);
        // the gift belongs to the day it was taken on: an action of an earlier day pays that day's gift (when
        // neither that day's nor a later one was paid) and leaves today's to be taken
        FromEarlierDay(out var giftDay);
        if (gift && LastGiftDay(tx, player) >= giftDay)
            throw Refuse(player, $"Refused: {amount} {code} is only paid by the daily gift, and {(giftDay == UtcDays.Of(_clock.UtcNow) ? "today's" : "that day's")} was taken; the next one is there from 00:00 UTC.");
        // the best stage open to the player: the next one, or the one it entered when that lies further
        var reach = NextStage(furthest);
        if (started is not null && Compare((started.Chapter, started.Stage), reach) > 0) reach = (started.Chapter, started.Stage);
        long daily = Grants.DailyTotal(code, furthest.ch, reach.ch, reach.stg);
        long today = DayCount(tx, player, GrantedKeyPrefix + code);
        if (today + amount > daily)
            throw Refuse(player, $"Refused: {amount} {code} more would bring today's grants to {today + amount}, more than a day of play earns (at most {daily}); the count starts again at 00:00 UTC.");
        SetDayCount(tx, player, GrantedKeyPrefix + code, today + amount);
        if (gift) tx.SetValue(DataScope.Internal, player, DailyGiftKey, string.Create(CultureInfo.InvariantCulture, $"{giftDay}|1"));
    }

    /// <summary>The UTC day of the last daily gift paid (kept as "day|count"); -1 when none was.</summary>
    private static long LastGiftDay(IBackendTransaction tx, string player) =>
        TryBarPair(tx.GetValue(DataScope.Internal, player, DailyGiftKey), NumberStyles.AllowLeadingSign, out var day, out var count) && count > 0 ? day : -1;

    // ---- free and daily-limited purchases -------------------------------------------------------------------

    /// <summary>
    /// A store item priced at nothing, or one with a "FreeCount", may be bought that many times a day; the
    /// service counts the purchases itself (the count the game keeps in its publisher data is the game's display).
    /// </summary>
    private void CheckDailyPurchase(IBackendTransaction tx, string player, string storeId, StoreItem offer, uint price)
    {
        int perDay = CustomInt(offer.CustomData, "FreeCount");
        if (price > 0 && perDay <= 0) return;
        if (perDay <= 0)
            throw Refuse(player, $"Refused: \"{offer.ItemId}\" is not offered for free.");
        var key = DailyBuyKeyPrefix + storeId + "." + offer.ItemId;
        long used = DayCount(tx, player, key);
        if (used >= perDay)
            throw Refuse(player, $"Refused: \"{offer.ItemId}\" can be had {perDay} times a day and today's are used; it is offered again from 00:00 UTC.");
        SetDayCount(tx, player, key, used + 1);
    }

    private static int CustomInt(string customData, string field)
    {
        if (string.IsNullOrEmpty(customData)) return 0;
        try
        {
            using var doc = JsonDocument.Parse(customData);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(field, out var v)) return 0;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return n;
            if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) return s;
            return 0;
        }
        catch (JsonException)
        {
            return 0;
        }
    }

    /// <summary>Today's value of a day-stamped count ("day|count"); a count of an earlier day is 0.</summary>
    private long DayCount(IBackendTransaction tx, string player, string key)
    {
        if (!TryBarPair(tx.GetValue(DataScope.Internal, player, key), NumberStyles.AllowLeadingSign, out var day, out var count)) return 0;
        return day == UtcDays.Of(_clock.UtcNow) ? count : 0;
    }

    private void SetDayCount(IBackendTransaction tx, string player, string key, long count) =>
        tx.SetValue(DataScope.Internal, player, key, string.Create(CultureInfo.InvariantCulture, $"{UtcDays.Of(_clock.UtcNow)}|{count}"));

    // ---- drop tables ---------------------------------------------------------------------------------------

    /// <summary>
    /// Whether the player may draw from <paramref name="tableId"/> now: the soul-shop table of a chapter it has
    /// reached, or a repeat-clear table of the stage it entered last that has not been drawn yet (that draw is
    /// then used up).
    /// </summary>
    private void TakeDrawRight(IBackendTransaction tx, string player, string tableId, string fn)
    {
        var furthest = Furthest(tx, player);
        for (int ch = 1; ch <= Math.Min(furthest.ch, _content.Chapters); ch++)
            if (_content.SoulShopTableId(ch) == tableId) return;
        var started = LastStarted(tx, player);
        if (started is not null && started.TablesLeft.Remove(tableId))
        {
            SetStarted(tx, player, started);
            return;
        }
        var stageText = started is null ? "no stage entered" : $"stage {started.Chapter}-{started.Stage} entered last";
        throw Refuse(player, $"Refused: {fn}: the drop table \"{tableId}\" is not open to this player now " +
            $"(the soul-shop tables of chapters 1-{furthest.ch} and the reward tables of the {stageText} not yet drawn).");
    }

    // ---- quotas ----------------------------------------------------------------------------------------------

    private void CheckArgumentSize(string player, string fn, string? argumentJson)
    {
        if (argumentJson is null) return;
        int max = _content.Limits.MaxArgumentBytes;
        // a character is at least one byte: only a long text needs counting
        if (argumentJson.Length > max || Encoding.UTF8.GetByteCount(argumentJson) > max)
            throw Refuse(player, $"Refused: {fn}: the argument is {Encoding.UTF8.GetByteCount(argumentJson)} bytes; at most {max} are accepted.");
    }

    /// <summary>The player's data and publisher data after an update may hold at most so many keys and bytes.</summary>
    private void CheckPlayerQuota(IBackendTransaction tx, string player, DataScope scope, IReadOnlyDictionary<string, string> data, IReadOnlyCollection<string>? keysToRemove)
    {
        var limits = _content.Limits;
        // the stored keys this update leaves as they are, counted by the store; then what the update writes
        var replaced = new HashSet<string>(data.Keys);
        if (keysToRemove is not null) replaced.UnionWith(keysToRemove);
        var usage = tx.MeasureData(player, scope, replaced);
        foreach (var (k, v) in data) usage = usage.Plus(k, v);
        int keys = usage.Keys;
        long bytes = usage.Bytes;
        if (keys > limits.MaxPlayerKeys)
            throw Refuse(player, $"Refused: the update would leave {keys} keys in the player's data; at most {limits.MaxPlayerKeys} are kept.");
        if (bytes > limits.MaxPlayerBytes)
            throw Refuse(player, $"Refused: the update would leave {bytes} bytes in the player's data; at most {limits.MaxPlayerBytes} are kept.");
    }
}
