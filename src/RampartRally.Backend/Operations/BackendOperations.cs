/*
 * Translates between contract calls and their data form, in both directions. Invoke takes a
 * BackendOperation, checks its JSON arguments through Args, makes the matching call on the target
 * and wraps the result as an OperationAnswer. BackendOperationRecorder goes the other way: it
 * implements the same contract, but each call just stores the operation it stands for, which
 * BackendOperation.Of then picks up. The two meet in the argument names, so a name the
 * BackendOperation factories write must be the one Invoke reads. The session ticket stays outside
 * the operation: Invoke gets it separately and the recorder drops it.
 */
using System.Text.Json;

namespace RampartRally.Backend;

/// <summary>Runs a <see cref="BackendOperation"/> against the contract: the arguments are read and checked, the call made.</summary>
public static class BackendOperations
{
    /// <summary>
    /// Calls the operation on <paramref name="target"/> with <paramref name="sessionTicket"/>. Malformed arguments
    /// and unknown names are refused with a readable error naming the operation and the argument.
    /// </summary>
    public static OperationAnswer Invoke(IBackendOperations target, string sessionTicket, BackendOperation operation)
    {
        if (operation is null) return OperationAnswer.Fail(BackendErrorCode.InvalidArgument, "The request carries no operation.");
        try
        {
            // Built before the name is looked at, so arguments that are not an object are refused
            // even for an operation that takes none, or for an unknown name.
            var a = new Args(operation);
            // Names match exactly, case included. C# evaluates the arguments before the call, so a
            // malformed one throws while the target is still untouched. Fields read with a
            // fallback may be left out; the others must be present. An operation added to the
            // contract needs an arm here, or it ends in the NotFound answer.
            return operation.Name switch
            {
                nameof(IBackendOperations.SignInWithDevice) => OperationAnswer.From(target.SignInWithDevice(
                    a.Str("deviceId"), a.Str("deviceModel", ""), a.Str("operatingSystem", ""), a.Bool("createAccount", false))),
                nameof(IBackendOperations.SignInWithPlatformAccount) => OperationAnswer.From(target.SignInWithPlatformAccount(
                    a.Str("serverAuthCode", ""), a.Bool("createAccount", false))),
                nameof(IBackendOperations.GetAccountInfo) => OperationAnswer.From(target.GetAccountInfo(sessionTicket)),
                nameof(IBackendOperations.UpdateUserTitleDisplayName) => OperationAnswer.From(target.UpdateUserTitleDisplayName(sessionTicket, a.Str("displayName", ""))),
                nameof(IBackendOperations.GetTitleData) => OperationAnswer.From(target.GetTitleData(sessionTicket, a.List("keys"))),
                nameof(IBackendOperations.GetUserData) => OperationAnswer.From(target.GetUserData(sessionTicket, a.Str("playerId"), a.List("keys"))),
                nameof(IBackendOperations.GetUserPublisherData) => OperationAnswer.From(target.GetUserPublisherData(sessionTicket, a.Str("playerId"), a.List("keys"))),
                nameof(IBackendOperations.UpdateUserData) => OperationAnswer.From(target.UpdateUserData(sessionTicket, a.Map("data"), a.List("keysToRemove"))),
                nameof(IBackendOperations.UpdateUserPublisherData) => OperationAnswer.From(target.UpdateUserPublisherData(sessionTicket, a.Map("data"), a.List("keysToRemove"))),
                nameof(IBackendOperations.GetUserInventory) => OperationAnswer.From(target.GetUserInventory(sessionTicket)),
                nameof(IBackendOperations.AddUserVirtualCurrency) => OperationAnswer.From(target.AddUserVirtualCurrency(sessionTicket, a.Str("code"), a.Int("amount"))),
                nameof(IBackendOperations.SubtractUserVirtualCurrency) => OperationAnswer.From(target.SubtractUserVirtualCurrency(sessionTicket, a.Str("code"), a.Int("amount"))),
                nameof(IBackendOperations.GetCatalogItems) => OperationAnswer.From(target.GetCatalogItems(sessionTicket, a.Str("catalogVersion"))),
                nameof(IBackendOperations.GetStoreItems) => OperationAnswer.From(target.GetStoreItems(sessionTicket, a.Str("catalogVersion"), a.Str("storeId"))),
                nameof(IBackendOperations.PurchaseItem) => OperationAnswer.From(target.PurchaseItem(sessionTicket,
                    a.Str("catalogVersion"), a.Str("storeId"), a.Str("itemId"), a.Int("price"), a.Str("currency"))),
                nameof(IBackendOperations.ExecuteFunction) => OperationAnswer.From(target.ExecuteFunction(sessionTicket,
                    a.Str("functionName"), a.OptStr("argumentJson"), a.Bool("logEvent", false))),
                _ => OperationAnswer.Fail(BackendErrorCode.NotFound, $"There is no backend operation \"{Clip(operation.Name)}\"."),
            };
        }
        catch (BackendRequestException e)
        {
            // Only BackendRequestException becomes an answer, whether Args or the target threw it;
            // other exceptions pass on to the caller.
            return OperationAnswer.Fail(e.Code, e.Message);
        }
    }

    /// <summary>
    /// Bounds how much of a caller's text an error repeats: 64 characters pass whole, 65 become the
    /// first 64 plus an ellipsis.
    /// </summary>
    private static string Clip(string s) => s.Length <= 64 ? s : s[..64] + "…";

    /// <summary>Reads the arguments of one operation; every refusal names the operation and the argument.</summary>
    private readonly struct Args
    {
        private readonly BackendOperation _op;

        /// <summary>
        /// Get relies on this check, as TryGetProperty throws InvalidOperationException on a
        /// non-object and Invoke does not catch that.
        /// </summary>
        public Args(BackendOperation op)
        {
            _op = op;
            if (op.Args.ValueKind != JsonValueKind.Object)
                throw new BackendRequestException($"{op.Name}: the arguments must be a JSON object.");
        }

        /// <summary>
        /// An explicit null counts as absent. This matters for recorded operations, because
        /// BackendJson writes nulls out: GetTitleData without keys becomes {"keys":null}, and List
        /// must read that back as null.
        /// </summary>
        private JsonElement? Get(string name) =>
            _op.Args.TryGetProperty(name, out var v) && v.ValueKind is not (JsonValueKind.Null or JsonValueKind.Undefined) ? v : null;

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write throw inside an
        /// expression and the compiler sees the path end there.
        /// </summary>
        private BackendRequestException Bad(string name, string what) => new($"{_op.Name}: the argument \"{name}\" must be {what}.");

        /// <summary>
        /// No conversion takes place: the number 5 is refused, not read as "5". An empty text is
        /// accepted and left for the target to judge.
        /// </summary>
        public string Str(string name) =>
            Get(name) is { } v ? (v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Bad(name, "a text"))
            : throw new BackendRequestException($"{_op.Name}: the argument \"{name}\" is missing.");

        /// <summary>
        /// The fallback covers just an absent or null argument; one of the wrong type is still
        /// refused by the strict overload.
        /// </summary>
        public string Str(string name, string fallback) => Get(name) is null ? fallback : Str(name);

        /// <summary>
        /// Keeps null distinct from "", which the fallback overload cannot do.
        /// </summary>
        public string? OptStr(string name) => Get(name) is null ? null : Str(name);

        /// <summary>
        /// Checks the type and the int range only, so 0 and -5 reach the target, while 2.5 and
        /// 2147483648 are refused.
        /// </summary>
        public int Int(string name)
        {
            if (Get(name) is not { } v) throw new BackendRequestException($"{_op.Name}: the argument \"{name}\" is missing.");
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) throw Bad(name, "a whole number");
            return n;
        }

        /// <summary>
        /// Takes JSON true and false alone; the text "true" or the number 1 is refused, not
        /// replaced by the fallback.
        /// </summary>
        public bool Bool(string name, bool fallback)
        {
            if (Get(name) is not { } v) return fallback;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Bad(name, "true or false"),
            };
        }

        /// <summary>
        /// An absent list gives null and [] gives an empty list, so the target can tell them apart.
        /// Order, duplicates and empty texts are kept, but one null or non-text entry refuses the
        /// whole list.
        /// </summary>
        public List<string>? List(string name)
        {
            if (Get(name) is not { } v) return null;
            if (v.ValueKind != JsonValueKind.Array) throw Bad(name, "a list of texts");
            var list = new List<string>(v.GetArrayLength());
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String) throw Bad(name, "a list of texts");
                list.Add(e.GetString()!);
            }
            return list;
        }

        /// <summary>
        /// Unlike List, this has no absent form: a missing or null map is refused, while {} gives
        /// an empty one. Keys compare ordinally, so "a" and "A" are two entries.
        /// </summary>
        public Dictionary<string, string> Map(string name)
        {
            if (Get(name) is not { } v) throw new BackendRequestException($"{_op.Name}: the argument \"{name}\" is missing.");
            if (v.ValueKind != JsonValueKind.Object) throw Bad(name, "an object of texts");
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in v.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw Bad(name, "an object of texts");
                // EnumerateObject yields a repeated name each time it occurs, so {"a":"1","a":"2"}
                // arrives here twice; refusing it avoids silently choosing one value.
                if (!map.TryAdd(p.Name, p.Value.GetString()!)) throw new BackendRequestException($"{_op.Name}: the key \"{p.Name}\" is named twice.");
            }
            return map;
        }
    }
}

/// <summary>Turns one call of the contract into the <see cref="BackendOperation"/> it stands for.</summary>
public sealed class BackendOperationRecorder : IBackendOperations
{
    /// <summary>The operation of the call made, or null while none was.</summary>
    public BackendOperation? Taken { get; private set; }

    /// <summary>
    /// The test comes before the assignment, so a second call throws and Taken still holds the
    /// first. A recorder therefore serves one request and is not reused.
    /// </summary>
    private BackendResult<T> Take<T>(BackendOperation op)
    {
        if (Taken is not null) throw new InvalidOperationException($"One request makes one backend call ({Taken.Name}, then {op.Name}).");
        Taken = op;
        // The contract demands a result, and a failure keeps a caller from taking the recorded
        // call for a completed one. BackendOperation.Of ignores it and reads Taken.
        return BackendResult<T>.Fail(BackendErrorCode.NotAvailable, "The call was recorded, not run.");
    }

    /// <summary>
    /// The factory serializes the arguments at once, so changing a passed collection later does not
    /// alter the recorded operation.
    /// </summary>
    public BackendResult<SignInResult> SignInWithDevice(string deviceId, string deviceModel, string operatingSystem, bool createAccount) =>
        Take<SignInResult>(BackendOperation.SignInWithDevice(deviceId, deviceModel, operatingSystem, createAccount));
    public BackendResult<SignInResult> SignInWithPlatformAccount(string serverAuthCode, bool createAccount) =>
        Take<SignInResult>(BackendOperation.SignInWithPlatformAccount(serverAuthCode, createAccount));
    public BackendResult<AccountInfo> GetAccountInfo(string sessionTicket) => Take<AccountInfo>(BackendOperation.GetAccountInfo());
    public BackendResult<string> UpdateUserTitleDisplayName(string sessionTicket, string displayName) =>
        Take<string>(BackendOperation.UpdateUserTitleDisplayName(displayName));
    /// <summary>
    /// Null keys are recorded as null, not as an empty list, and reach the target as null again.
    /// </summary>
    public BackendResult<Dictionary<string, string>> GetTitleData(string sessionTicket, IReadOnlyCollection<string>? keys = null) =>
        Take<Dictionary<string, string>>(BackendOperation.GetTitleData(keys));
    public BackendResult<Dictionary<string, string>> GetUserData(string sessionTicket, string playerId, IReadOnlyCollection<string>? keys = null) =>
        Take<Dictionary<string, string>>(BackendOperation.GetUserData(playerId, keys));
    public BackendResult<Dictionary<string, string>> GetUserPublisherData(string sessionTicket, string playerId, IReadOnlyCollection<string>? keys = null) =>
        Take<Dictionary<string, string>>(BackendOperation.GetUserPublisherData(playerId, keys));
    /// <summary>
    /// Player data keys keep their case, since the camel-case policy renames properties and not
    /// dictionary keys. Null data is recorded without complaint and refused later, when Map finds
    /// it missing.
    /// </summary>
    public BackendResult<int> UpdateUserData(string sessionTicket, IReadOnlyDictionary<string, string> data, IReadOnlyCollection<string>? keysToRemove = null) =>
        Take<int>(BackendOperation.UpdateUserData(data, keysToRemove));
    public BackendResult<int> UpdateUserPublisherData(string sessionTicket, IReadOnlyDictionary<string, string> data, IReadOnlyCollection<string>? keysToRemove = null) =>
        Take<int>(BackendOperation.UpdateUserPublisherData(data, keysToRemove));
    public BackendResult<Dictionary<string, int>> GetUserInventory(string sessionTicket) => Take<Dictionary<string, int>>(BackendOperation.GetUserInventory());
    public BackendResult<int> AddUserVirtualCurrency(string sessionTicket, string code, int amount) => Take<int>(BackendOperation.AddUserVirtualCurrency(code, amount));
    /// <summary>
    /// The amount is recorded as given, not negated; the operation name alone carries the
    /// direction.
    /// </summary>
    public BackendResult<int> SubtractUserVirtualCurrency(string sessionTicket, string code, int amount) => Take<int>(BackendOperation.SubtractUserVirtualCurrency(code, amount));
    public BackendResult<IReadOnlyList<CatalogItem>> GetCatalogItems(string sessionTicket, string catalogVersion) =>
        Take<IReadOnlyList<CatalogItem>>(BackendOperation.GetCatalogItems(catalogVersion));
    public BackendResult<StoreInfo> GetStoreItems(string sessionTicket, string catalogVersion, string storeId) =>
        Take<StoreInfo>(BackendOperation.GetStoreItems(catalogVersion, storeId));
    public BackendResult<List<GrantedItem>> PurchaseItem(string sessionTicket, string catalogVersion, string storeId, string itemId, int price, string currency) =>
        Take<List<GrantedItem>>(BackendOperation.PurchaseItem(catalogVersion, storeId, itemId, price, currency));
    /// <summary>
    /// The argument travels as a text that itself contains JSON, not as a nested object, which is
    /// why Invoke reads it with OptStr and does not parse it.
    /// </summary>
    public BackendResult<string> ExecuteFunction(string sessionTicket, string functionName, string? argumentJson, bool logEvent) =>
        Take<string>(BackendOperation.ExecuteFunction(functionName, argumentJson, logEvent));
}
