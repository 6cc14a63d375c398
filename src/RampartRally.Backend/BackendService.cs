/*
 * Answers the game's requests on accounts, stored data, currencies and purchases by running each
 * as a piece of work over a store transaction. A signed-in operation goes through Run, which finds
 * the player of the session, applies the daily reset and calls the operation's lambda. The lambda
 * checks its input, asks the daily and quota rules, and only then writes; it refuses by throwing
 * BackendRequestException, which Guard turns into a failed result. Sign-in has no session yet, so
 * it calls Guard and the store directly. The store, content, clock and random source are set once
 * in the constructor and shared by all requests.
 */
using System.Globalization;
using System.Security.Cryptography;

namespace RampartRally.Backend;

/// <summary>
/// The game's backend: accounts and sessions, player and publisher data, title data, the three virtual
/// currencies, catalogs, stores, purchases and the server functions. Every operation answers at once with a
/// <see cref="BackendResult{T}"/> and never throws for a bad request; every request after sign-in carries the
/// session ticket that sign-in returned, and a player only ever reaches its own data.
/// </summary>
public sealed partial class BackendService : IBackendOperations, IDisposable
{
    public const string Gold = "GD";
    public const string Gems = "GE";
    public const string SoulStones = "ST";
    /// <summary>
    /// Sign-in creates one balance per entry and GetUserInventory reports one per entry.
    /// IsCurrencyCode and the message of CheckCurrency spell out the same codes separately, so a
    /// new currency has to be added in all three places.
    /// </summary>
    public static readonly IReadOnlyList<string> CurrencyCodes = new[] { Gold, Gems, SoulStones };

    public const int MaxKeyLength = 128;
    /// <summary>
    /// Counted in characters, 65,536 of them, for one value; the total a player may store is
    /// limited separately, in bytes, by CheckPlayerQuota.
    /// </summary>
    public const int MaxValueLength = 64 * 1024;
    /// <summary>
    /// Written and removed keys count together against this limit.
    /// </summary>
    public const int MaxKeysPerUpdate = 64;
    public const int MaxDisplayNameLength = 25;
    public const int MaxDeviceIdLength = 128;

    /// <summary>
    /// Owned by the service: Dispose closes it, so a store handed to the constructor must not be
    /// shared with something that outlives the service.
    /// </summary>
    private readonly IBackendStore _store;
    private readonly BackendContent _content;
    /// <summary>
    /// Supplies account creation times and the UTC day that daily counts are stamped with, so a
    /// clock passed in moves both together.
    /// </summary>
    private readonly IBackendClock _clock;
    /// <summary>
    /// Only the rolls of Draw come from here. Player ids and item instance ids use
    /// RandomNumberGenerator, so another random source changes what is drawn but not how ids are
    /// made.
    /// </summary>
    private readonly IBackendRandom _random;

    public BackendService(IBackendStore store, BackendContent content, IBackendClock? clock = null, IBackendRandom? random = null)
    {
        _store = store;
        _content = content;
        _clock = clock ?? SystemBackendClock.Instance;
        _random = random ?? new SeededBackendRandom();
    }

    /// <summary>Opens the embedded service on a database file with the content of a directory.</summary>
    public static BackendService OpenEmbedded(string databasePath, string contentDirectory, IBackendClock? clock = null, IBackendRandom? random = null)
    {
        // The content is loaded before the database is opened, so a failure to load it leaves no
        // open store behind.
        var content = BackendContent.LoadFromDirectory(contentDirectory);
        var store = SqliteBackendStore.Open(databasePath);
        return new BackendService(store, content, clock, random);
    }

    public BackendContent Content => _content;
    public IBackendClock Clock => _clock;
    public string StoreLocation => _store.Location;

    /// <summary>
    /// The match is exact and case-sensitive: "GD" is accepted, "gd" is not, and null is simply no
    /// currency.
    /// </summary>
    public static bool IsCurrencyCode(string code) => code is Gold or Gems or SoulStones;

    /// <summary>
    /// A request that then meets the closed store with an ObjectDisposedException is answered by
    /// Guard as a StorageFailure.
    /// </summary>
    public void Dispose() => _store.Dispose();

    // ---- accounts -------------------------------------------------------------------------------------------

    /// <summary>Signs in with a device identifier; creates the account when there is none and it is asked to.</summary>
    public BackendResult<SignInResult> SignInWithDevice(string deviceId, string deviceModel, string operatingSystem, bool createAccount)
    {
        // These two checks answer directly, before any transaction is opened. The identifier is
        // not trimmed, so outer spaces count toward its length and take part in the lookup.
        if (string.IsNullOrWhiteSpace(deviceId))
            return BackendResult<SignInResult>.Fail(BackendErrorCode.InvalidArgument, "Sign-in needs a device identifier.");
        if (deviceId.Length > MaxDeviceIdLength)
            return BackendResult<SignInResult>.Fail(BackendErrorCode.InvalidArgument, $"The device identifier is longer than {MaxDeviceIdLength} characters.");
        // Run cannot be used here because it needs a session ticket. This path therefore does not
        // call ApplyDailyReset; that happens on the player's first request made with the new
        // ticket.
        return Guard(() =>
        {
            // the account and its new session in one transaction: one commit per sign-in. Two first sign-ins of one
            // device race on the device's unique key; the loser runs again, finds the account and ends the other session.
            var (account, created, ticket) = _store.InTransaction(tx =>
            {
                var existing = tx.FindAccountByDevice(deviceId);
                // For a known device createAccount has no effect, and the stored model and
                // operating system stay as they were when the account was created.
                if (existing is not null) return (existing, false, OpenSession(tx, existing.PlayerId));
                if (!createAccount)
                    throw new BackendRequestException(BackendErrorCode.NotFound, "No account is linked to this device.");
                var account = new StoredAccount
                {
                    PlayerId = NewPlayerId(tx),
                    DeviceId = deviceId,
                    DeviceModel = Clip(deviceModel, 128),
                    OperatingSystem = Clip(operatingSystem, 128),
                    CreatedMs = UnixMillis.From(_clock.UtcNow),
                };
                tx.CreateAccount(account);
                // Each currency gets a balance even when the content names no starting amount for
                // it. If only GD is listed, GE and ST start at 0.
                foreach (var code in CurrencyCodes)
                    tx.SetBalance(account.PlayerId, code, _content.StartingBalances.TryGetValue(code, out var b) ? b : 0);
                // Written with the same clock that the daily counts use, so the account starts on
                // the current UTC day.
                tx.SetValue(DataScope.Internal, account.PlayerId, LastResetDayKey, UtcDays.Of(_clock.UtcNow).ToString(CultureInfo.InvariantCulture));
                // Stores the furthest stage as "1|0" at once. Without it Furthest would find no
                // record of the service's own and take its value from the progress marker in the
                // player's record.
                InitOwnRecord(tx, account.PlayerId);
                return (account, true, OpenSession(tx, account.PlayerId));
            });
            return new SignInResult { PlayerId = account.PlayerId, SessionTicket = ticket, NewlyCreated = created };
        });
    }

    /// <summary>The platform game-services sign-in exists on phones only.</summary>
    public BackendResult<SignInResult> SignInWithPlatformAccount(string serverAuthCode, bool createAccount) =>
        BackendResult<SignInResult>.Fail(BackendErrorCode.NotAvailable,
            "Signing in with a platform game account is not available on desktop; sign in by device instead.");

    public BackendResult<AccountInfo> GetAccountInfo(string sessionTicket) =>
        Run(sessionTicket, (tx, player) =>
        {
            // A session can be valid while its account cannot be found; that is answered as
            // NotFound.
            var a = tx.FindAccount(player) ?? throw new BackendRequestException(BackendErrorCode.NotFound, "The signed-in account no longer exists.");
            return new AccountInfo { PlayerId = a.PlayerId, DisplayName = a.DisplayName, Created = UnixMillis.ToDateTime(a.CreatedMs) };
        });

    /// <summary>Sets the display name; answers the name as stored (trimmed).</summary>
    public BackendResult<string> UpdateUserTitleDisplayName(string sessionTicket, string displayName) =>
        Run(sessionTicket, (tx, player) =>
        {
            // Null is treated as empty and refused below. The length is checked after trimming, so
            // 25 letters with a space at each end still pass. Trim also drops an outer tab or
            // newline, so the control character check concerns what is left after that.
            var name = (displayName ?? "").Trim();
            if (name.Length == 0) throw new BackendRequestException("The display name is empty.");
            if (name.Length > MaxDisplayNameLength) throw new BackendRequestException($"The display name is longer than {MaxDisplayNameLength} characters.");
            foreach (var ch in name)
                if (char.IsControl(ch)) throw new BackendRequestException("The display name contains a control character.");
            tx.SetDisplayName(player, name);
            return name;
        });

    // ---- title, player and publisher data ------------------------------------------------------------------

    public BackendResult<Dictionary<string, string>> GetTitleData(string sessionTicket, IReadOnlyCollection<string>? keys = null) =>
        Run(sessionTicket, (_, _) =>
        {
            // The values go into a new dictionary, so a caller who changes the answer does not
            // change the shared content. Null keys mean everything, an empty list gives an empty
            // answer, and unknown keys are left out without an error.
            var result = new Dictionary<string, string>();
            if (keys is null)
            {
                foreach (var (k, v) in _content.TitleData) result[k] = v;
            }
            else
            {
                foreach (var k in keys)
                    if (_content.TitleData.TryGetValue(k, out var v)) result[k] = v;
            }
            return result;
        });

    /// <summary>The present values among <paramref name="keys"/> (all values when null) of the player's data.</summary>
    public BackendResult<Dictionary<string, string>> GetUserData(string sessionTicket, string playerId, IReadOnlyCollection<string>? keys = null) =>
        ReadData(sessionTicket, playerId, keys, DataScope.Player);

    public BackendResult<Dictionary<string, string>> GetUserPublisherData(string sessionTicket, string playerId, IReadOnlyCollection<string>? keys = null) =>
        ReadData(sessionTicket, playerId, keys, DataScope.Publisher);

    /// <summary>Writes the given keys (and removes <paramref name="keysToRemove"/>); no other key changes.</summary>
    public BackendResult<int> UpdateUserData(string sessionTicket, IReadOnlyDictionary<string, string> data, IReadOnlyCollection<string>? keysToRemove = null) =>
        WriteData(sessionTicket, data, keysToRemove, DataScope.Player);

    public BackendResult<int> UpdateUserPublisherData(string sessionTicket, IReadOnlyDictionary<string, string> data, IReadOnlyCollection<string>? keysToRemove = null) =>
        WriteData(sessionTicket, data, keysToRemove, DataScope.Publisher);

    private BackendResult<Dictionary<string, string>> ReadData(string sessionTicket, string playerId, IReadOnlyCollection<string>? keys, DataScope scope) =>
        Run(sessionTicket, (tx, player) =>
        {
            // The id in the request is only compared with the session's player; the read below
            // uses the session's own. One bad key refuses the whole read, while a key with no
            // stored value is just absent from the answer.
            RequireOwnPlayer(player, playerId);
            if (keys is not null)
                foreach (var k in keys) CheckKey(k);
            return tx.GetValues(scope, player, keys);
        });

    private BackendResult<int> WriteData(string sessionTicket, IReadOnlyDictionary<string, string> data, IReadOnlyCollection<string>? keysToRemove, DataScope scope) =>
        Run(sessionTicket, (tx, player) =>
        {
            // All checks come before the first write, so a bad key late in the update cannot leave
            // earlier ones written, even when a surrounding batch keeps the transaction open.
            if (data is null) throw new BackendRequestException("The update carries no data.");
            // an action of an earlier day: its day's marks (the gift taken, the soul-shop list and its sold marks,
            // the free counts, the magnet stages) belong to a day that is over here and must not mark today
            if (FromEarlierDay(out _) && HasDayBoundKey(data, keysToRemove))
            {
                // Builds filtered copies, leaving the caller's collections untouched. An update of
                // one day-bound key and one other key goes on with just the other and answers 1.
                data = data.Where(kv => !IsDayBoundKey(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value);
                keysToRemove = keysToRemove?.Where(k => !IsDayBoundKey(k)).ToArray();
                // An update made up only of day-bound keys succeeds with 0, so a late action does
                // not fail over marks that no longer matter. An update that was empty from the
                // start is an error instead, below.
                if (data.Count + (keysToRemove?.Count ?? 0) == 0) return 0;
            }
            // For example, 40 writes and 30 removals make 70 and are refused. A key named twice in
            // keysToRemove counts twice.
            int count = data.Count + (keysToRemove?.Count ?? 0);
            if (count == 0) throw new BackendRequestException("The update names no key.");
            if (count > MaxKeysPerUpdate) throw new BackendRequestException($"One update may change at most {MaxKeysPerUpdate} keys (this one names {count}).");
            foreach (var (k, v) in data)
            {
                CheckKey(k);
                if (v is null) throw new BackendRequestException($"The value of \"{k}\" is missing.");
                if (v.Length > MaxValueLength) throw new BackendRequestException($"The value of \"{k}\" is longer than {MaxValueLength} characters.");
                // Removals run after writes, so such a key would end up removed and its new value
                // silently lost; the update is refused instead.
                if (keysToRemove is not null && keysToRemove.Contains(k)) throw new BackendRequestException($"\"{k}\" is both written and removed.");
            }
            if (keysToRemove is not null)
                foreach (var k in keysToRemove) CheckKey(k);
            // Must run before the writes: it works out the resulting size from the stored data
            // without the touched keys, plus the new values. Overwriting a key therefore counts
            // that key once.
            CheckPlayerQuota(tx, player, scope, data, keysToRemove);
            // Must also run before the writes. For an account without a furthest stage of the
            // service's own, Furthest adopts the stored marker, and after the writes that would be
            // the very value being judged. Publisher data does not take part in progress.
            if (scope == DataScope.Player) NoteProgressWrite(tx, player, data);
            foreach (var (k, v) in data) tx.SetValue(scope, player, k, v);
            if (keysToRemove is not null)
                foreach (var k in keysToRemove) tx.RemoveValue(scope, player, k);
            // Counts the keys named, so removing a key that was not stored still adds one.
            return count;
        });

    /// <summary>The keys of the record that belong to the UTC day they were written on (the daily reset clears them).</summary>
    public static bool IsDayBoundKey(string key) =>
        key is KeyTodayReward or KeySoulShopBuy or KeyInitSoulShop or KeySoulShopList or KeyInitFree or KeyInitMagnet or KeyMagnetView
        || key.EndsWith(FreeCountSuffix, StringComparison.Ordinal);

    /// <summary>
    /// Stops at the first match, so WriteData copies its collections only when there is something
    /// to filter out.
    /// </summary>
    private static bool HasDayBoundKey(IReadOnlyDictionary<string, string> data, IReadOnlyCollection<string>? keysToRemove)
    {
        foreach (var k in data.Keys) if (IsDayBoundKey(k)) return true;
        if (keysToRemove is not null) foreach (var k in keysToRemove) if (IsDayBoundKey(k)) return true;
        return false;
    }

    // ---- currencies ----------------------------------------------------------------------------------------

    /// <summary>The balances of "GD", "GE" and "ST", always all three.</summary>
    public BackendResult<Dictionary<string, int>> GetUserInventory(string sessionTicket) =>
        Run(sessionTicket, (tx, player) =>
        {
            var result = new Dictionary<string, int>();
            foreach (var code in CurrencyCodes) result[code] = tx.GetBalance(player, code);
            return result;
        });

    /// <summary>
    /// Returns the new balance. Soul stones are a known currency but CheckGrant refuses them, so
    /// for "ST" only an amount of 0 gets through.
    /// </summary>
    public BackendResult<int> AddUserVirtualCurrency(string sessionTicket, string code, int amount) =>
        Run(sessionTicket, (tx, player) =>
        {
            CheckCurrency(code);
            if (amount < 0) throw new BackendRequestException($"Cannot add a negative amount ({amount}) of {code}.");
            // Added as long so that the sum cannot wrap around before it is compared. A balance of
            // 2,147,483,000 plus 1,000 gives 2,147,484,000, above the limit of 2,147,483,647, and
            // is refused.
            long next = (long)tx.GetBalance(player, code) + amount;
            if (next > int.MaxValue) throw new BackendRequestException($"Adding {amount} {code} would go past the largest balance.");
            // Comes after the other checks because it adds the amount to the day's count; a
            // request refused above must not use up part of the day's allowance.
            CheckGrant(tx, player, code, amount);
            tx.SetBalance(player, code, (int)next);
            return (int)next;
        });

    /// <summary>
    /// Returns the balance left, which cannot go below zero because a larger amount is refused
    /// first. Spending does not touch the day's granted total, so it makes no room for further
    /// grants.
    /// </summary>
    public BackendResult<int> SubtractUserVirtualCurrency(string sessionTicket, string code, int amount) =>
        Run(sessionTicket, (tx, player) =>
        {
            CheckCurrency(code);
            if (amount < 0) throw new BackendRequestException($"Cannot subtract a negative amount ({amount}) of {code}.");
            int balance = tx.GetBalance(player, code);
            if (amount > balance)
                throw new BackendRequestException(BackendErrorCode.InsufficientFunds, $"Not enough {code}: {amount} needed, {balance} held.");
            tx.SetBalance(player, code, balance - amount);
            return balance - amount;
        });

    // ---- catalog, stores, purchases ------------------------------------------------------------------------

    public BackendResult<IReadOnlyList<CatalogItem>> GetCatalogItems(string sessionTicket, string catalogVersion) =>
        Run(sessionTicket, (_, _) => RequireCatalog(catalogVersion));

    public BackendResult<StoreInfo> GetStoreItems(string sessionTicket, string catalogVersion, string storeId) =>
        Run(sessionTicket, (_, _) => RequireStore(catalogVersion, storeId));

    /// <summary>
    /// Buys one store item: charges the price and grants the item, everything its bundle holds and one draw from
    /// each of its drop tables, crediting every currency a granted item carries. All of it or nothing.
    /// The answer lists the bought item first, then its contents in grant order.
    /// </summary>
    public BackendResult<List<GrantedItem>> PurchaseItem(string sessionTicket, string catalogVersion, string storeId, string itemId, int price, string currency) =>
        Run(sessionTicket, (tx, player) =>
        {
            var store = RequireStore(catalogVersion, storeId);
            CheckCurrency(currency);
            StoreItem? offer = null;
            // The first entry with this item id decides the price and the daily limit if the store
            // lists the item more than once.
            foreach (var si in store.Store)
                if (si.ItemId == itemId) { offer = si; break; }
            if (offer is null) throw new BackendRequestException(BackendErrorCode.NotFound, $"The store \"{storeId}\" does not sell \"{itemId}\".");
            if (!offer.VirtualCurrencyPrices.TryGetValue(currency, out var listed))
                throw new BackendRequestException($"\"{itemId}\" cannot be bought with {currency}.");
            // The caller's price only confirms what the player was shown; the charge uses the
            // listed one. The comparison is by numeric value, so a negative price cannot match the
            // unsigned listed price.
            if (price != listed)
                throw new BackendRequestException($"The price of \"{itemId}\" is {listed} {currency}, not {price}.");
            int balance = tx.GetBalance(player, currency);
            if (balance < listed)
                throw new BackendRequestException(BackendErrorCode.InsufficientFunds, $"Not enough {currency} to buy \"{itemId}\": {listed} needed, {balance} held.");
            // Counts the purchase as used, so it stands after the price and balance checks: a
            // purchase refused for lack of funds costs no daily use. With a FreeCount of 2 the
            // third purchase on one UTC day is refused.
            CheckDailyPurchase(tx, player, storeId, offer, listed);
            // The cast is exact because listed is at most the balance, which is an int. The charge
            // must come before Grant, which reads balances afresh: with 100 held, a price of 30
            // and a bundle paying 50, the balance goes to 70 and then 120. Charging last from the
            // balance read earlier would overwrite the 50.
            tx.SetBalance(player, currency, balance - (int)listed);
            // Created inside the transaction body, so a body that is run again starts with an
            // empty list.
            var granted = new List<GrantedItem>();
            Grant(tx, player, catalogVersion, itemId, granted, 0);
            return granted;
        });

    /// <summary>
    /// Adds the item, credits its currencies, then calls itself for its contents, which puts each
    /// item ahead of what it holds in the answer. Items are only listed in the answer; what this
    /// method writes to the store is balances.
    /// </summary>
    private void Grant(IBackendTransaction tx, string player, string catalogVersion, string itemId, List<GrantedItem> granted, int depth)
    {
        // Ends a bundle that contains itself, directly or through a drop table, with an error
        // instead of endless recursion. The bought item is depth 0, so 17 levels are accepted.
        if (depth > 16) throw new BackendRequestException(BackendErrorCode.FunctionError, $"The bundle of \"{itemId}\" nests too deeply.");
        var item = _content.GetCatalogItem(catalogVersion, itemId)
            ?? throw new BackendRequestException(BackendErrorCode.NotFound, $"The catalog \"{catalogVersion}\" has no item \"{itemId}\".");
        granted.Add(new GrantedItem
        {
            ItemId = item.ItemId,
            ItemClass = item.ItemClass,
            CatalogVersion = catalogVersion,
            ItemInstanceId = RandomNumberGenerator.GetHexString(16),
        });
        foreach (var (code, amount) in item.Bundle.BundledVirtualCurrencies)
        {
            // The balance is read again for each credit, because earlier items of the same
            // purchase may already have raised it.
            long next = (long)tx.GetBalance(player, code) + amount;
            if (next > int.MaxValue) throw new BackendRequestException($"Granting \"{itemId}\" would take {code} past the largest balance.");
            tx.SetBalance(player, code, (int)next);
        }
        // Bundled items are granted in full, including draws from their own tables, before this
        // item's tables are drawn. Changing the order changes both the answer and which roll each
        // table receives.
        foreach (var sub in item.Bundle.BundledItems) Grant(tx, player, catalogVersion, sub, granted, depth + 1);
        // A table listed twice is drawn twice, and a drawn item may itself hold a bundle. A table
        // id the content does not know fails the purchase.
        foreach (var tableId in item.Bundle.BundledResultTables)
            Grant(tx, player, catalogVersion, Draw(RequireTable(tableId)), granted, depth + 1);
    }

    /// <summary>One draw from a drop table, by weight.</summary>
    public string Draw(DropTable table)
    {
        // With weights 50, 30 and 20, a roll of 65 is not below 50 and becomes 15, which is below
        // 30, so the second node is drawn. A node of weight 0 is passed over.
        int roll = _random.Next(table.TotalWeight);
        foreach (var node in table.Nodes)
        {
            if (roll < node.Weight) return node.ItemId;
            roll -= node.Weight;
        }
        // Reached only when the roll is not below the sum of the node weights. The table must have
        // at least one node.
        return table.Nodes[^1].ItemId;
    }

    // ---- plumbing ------------------------------------------------------------------------------------------

    /// <summary>Runs one signed-in request as one transaction (after the player's daily reset, when one is due).</summary>
    private BackendResult<T> Run<T>(string sessionTicket, Func<IBackendTransaction, string, T> work)
    {
        // inside Execute or ExecuteBatch the request's transaction is already open and its player known
        if (t_request is { } open && ReferenceEquals(open.Service, this))
            return Guard(() => work(open.Transaction, open.PlayerId));
        // The order matters: the ticket gives the player, the reset brings that player's record to
        // the current day, and only then does the work read it. All three share one transaction.
        // Work that may be run again should build its result inside the lambda and keep nothing
        // from an earlier run.
        return Guard(() => _store.InTransaction(tx =>
        {
            var player = PlayerOfSession(tx, sessionTicket);
            ApplyDailyReset(tx, player);
            return work(tx, player);
        }));
    }

    /// <summary>
    /// Only these three exception types become failed results; others reach the caller. When Run is
    /// called within an open request, the exception is caught here and does not reach the
    /// surrounding transaction, so ending that transaction is up to whoever opened it.
    /// </summary>
    private BackendResult<T> Guard<T>(Func<T> work)
    {
        try
        {
            return BackendResult<T>.Ok(work());
        }
        catch (BackendRequestException e)
        {
            return BackendResult<T>.Fail(e.Code, e.Message);
        }
        catch (BackendStoreException e)
        {
            return BackendResult<T>.Fail(BackendErrorCode.StorageFailure, e.Message);
        }
        catch (ObjectDisposedException)
        {
            return BackendResult<T>.Fail(BackendErrorCode.StorageFailure, "The backend has been shut down.");
        }
    }

    private static void RequireOwnPlayer(string sessionPlayer, string playerId)
    {
        // A missing id and another player's id get different answers; the comparison is ordinal,
        // so letter case counts.
        if (string.IsNullOrEmpty(playerId)) throw new BackendRequestException("The request names no player id.");
        if (!string.Equals(playerId, sessionPlayer, StringComparison.Ordinal))
            throw new BackendRequestException(BackendErrorCode.AccessDenied, "A player can only reach its own data.");
    }

    private static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new BackendRequestException("A data key is empty.");
        // Quoting the first 20 characters cannot run past the end, since the key is longer than
        // 128 here.
        if (key.Length > MaxKeyLength) throw new BackendRequestException($"The data key \"{key[..20]}…\" is longer than {MaxKeyLength} characters.");
    }

    private static void CheckCurrency(string code)
    {
        if (!IsCurrencyCode(code ?? "")) throw new BackendRequestException($"Unknown currency \"{code}\" (the currencies are GD, GE and ST).");
    }

    private IReadOnlyList<CatalogItem> RequireCatalog(string version) =>
        _content.GetCatalog(version ?? "") ?? throw new BackendRequestException(BackendErrorCode.NotFound, $"There is no catalog \"{version}\".");

    private StoreInfo RequireStore(string version, string storeId)
    {
        // Checked first so that an unknown version is reported as a missing catalog and not as a
        // missing store.
        RequireCatalog(version);
        return _content.GetStore(version, storeId ?? "") ?? throw new BackendRequestException(BackendErrorCode.NotFound, $"The catalog \"{version}\" has no store \"{storeId}\".");
    }

    private DropTable RequireTable(string tableId) =>
        _content.GetDropTable(tableId ?? "") ?? throw new BackendRequestException(BackendErrorCode.NotFound, $"There is no drop table \"{tableId}\".");

    /// <summary>
    /// Draws 16 hexadecimal characters until no account has them. The lookup runs in the
    /// transaction that then creates the account, so the two should stay together.
    /// </summary>
    private static string NewPlayerId(IBackendTransaction tx)
    {
        while (true)
        {
            var id = RandomNumberGenerator.GetHexString(16);
            if (tx.FindAccount(id) is null) return id;
        }
    }

    /// <summary>
    /// Null becomes an empty text and a text of exactly max characters stays whole; with a max of
    /// 128, one of 129 loses its last character.
    /// </summary>
    private static string Clip(string? s, int max) => s is null ? "" : s.Length <= max ? s : s[..max];

}
