using System.Text.Json;
using System.Text.Json.Serialization;

namespace RampartRally.Backend;

/// <summary>The JSON form every operation, argument and answer takes, on a server and in this process alike.</summary>
public static class BackendJson
{
    public static readonly JsonSerializerOptions Options = Create();

    private static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions(JsonSerializerDefaults.Web)
        {
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            MaxDepth = 32,
        };
        o.Converters.Add(new JsonStringEnumConverter());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }
}

/// <summary>
/// One operation of the backend contract as data: its name and its arguments as a JSON object (the parameter
/// names of <see cref="IBackendOperations"/> in camel case, without the session ticket). It can be sent to a
/// server, kept in a queue, re-sent, or put into a batch with others that the service applies all or nothing.
/// </summary>
public sealed class BackendOperation
{
    /// <summary>The operations that change what the service keeps; each carries a request id when the game sends it.</summary>
    public static readonly IReadOnlySet<string> WriteNames = new HashSet<string>(StringComparer.Ordinal)
    {
        nameof(IBackendOperations.UpdateUserTitleDisplayName), nameof(IBackendOperations.UpdateUserData),
        nameof(IBackendOperations.UpdateUserPublisherData), nameof(IBackendOperations.AddUserVirtualCurrency),
        nameof(IBackendOperations.SubtractUserVirtualCurrency), nameof(IBackendOperations.PurchaseItem),
        nameof(IBackendOperations.ExecuteFunction),
    };

    /// <summary>The operations that need no session (they open one).</summary>
    public static readonly IReadOnlySet<string> SignInNames = new HashSet<string>(StringComparer.Ordinal)
    {
        nameof(IBackendOperations.SignInWithDevice), nameof(IBackendOperations.SignInWithPlatformAccount),
    };

    /// <summary>Every operation name, in the order of the contract.</summary>
    public static readonly IReadOnlyList<string> AllNames = typeof(IBackendOperations).GetMethods().Select(m => m.Name).Distinct().ToArray();

    [JsonConstructor]
    public BackendOperation(string name, JsonElement args)
    {
        Name = name ?? "";
        Args = args.ValueKind == JsonValueKind.Undefined ? EmptyObject : args.Clone();
    }

    public string Name { get; }
    public JsonElement Args { get; }

    [JsonIgnore] public bool IsWrite => WriteNames.Contains(Name);
    [JsonIgnore] public bool IsSignIn => SignInNames.Contains(Name);

    private static readonly JsonElement EmptyObject = JsonDocument.Parse("{}").RootElement.Clone();

    public static BackendOperation Create(string name, object args) =>
        new(name, JsonSerializer.SerializeToElement(args, BackendJson.Options));

    public override string ToString() => Name;

    // ---- one factory per operation ---------------------------------------------------------------------------

    public static BackendOperation SignInWithDevice(string deviceId, string deviceModel, string operatingSystem, bool createAccount) =>
        Create(nameof(SignInWithDevice), new { deviceId, deviceModel, operatingSystem, createAccount });
    public static BackendOperation SignInWithPlatformAccount(string serverAuthCode, bool createAccount) =>
        Create(nameof(SignInWithPlatformAccount), new { serverAuthCode, createAccount });
    public static BackendOperation GetAccountInfo() => Create(nameof(GetAccountInfo), new { });
    public static BackendOperation UpdateUserTitleDisplayName(string displayName) =>
        Create(nameof(UpdateUserTitleDisplayName), new { displayName });
    public static BackendOperation GetTitleData(IReadOnlyCollection<string>? keys = null) => Create(nameof(GetTitleData), new { keys });
    public static BackendOperation GetUserData(string playerId, IReadOnlyCollection<string>? keys = null) =>
        Create(nameof(GetUserData), new { playerId, keys });
    public static BackendOperation GetUserPublisherData(string playerId, IReadOnlyCollection<string>? keys = null) =>
        Create(nameof(GetUserPublisherData), new { playerId, keys });
    public static BackendOperation UpdateUserData(IReadOnlyDictionary<string, string> data, IReadOnlyCollection<string>? keysToRemove = null) =>
        Create(nameof(UpdateUserData), new { data, keysToRemove });
    public static BackendOperation UpdateUserPublisherData(IReadOnlyDictionary<string, string> data, IReadOnlyCollection<string>? keysToRemove = null) =>
        Create(nameof(UpdateUserPublisherData), new { data, keysToRemove });
    public static BackendOperation GetUserInventory() => Create(nameof(GetUserInventory), new { });
    public static BackendOperation AddUserVirtualCurrency(string code, int amount) => Create(nameof(AddUserVirtualCurrency), new { code, amount });
    public static BackendOperation SubtractUserVirtualCurrency(string code, int amount) => Create(nameof(SubtractUserVirtualCurrency), new { code, amount });
    public static BackendOperation GetCatalogItems(string catalogVersion) => Create(nameof(GetCatalogItems), new { catalogVersion });
    public static BackendOperation GetStoreItems(string catalogVersion, string storeId) => Create(nameof(GetStoreItems), new { catalogVersion, storeId });
    public static BackendOperation PurchaseItem(string catalogVersion, string storeId, string itemId, int price, string currency) =>
        Create(nameof(PurchaseItem), new { catalogVersion, storeId, itemId, price, currency });
    public static BackendOperation ExecuteFunction(string functionName, string? argumentJson, bool logEvent) =>
        Create(nameof(ExecuteFunction), new { functionName, argumentJson, logEvent });

    /// <summary>The name of the first member of a batch that makes the batch one numbered action of an install.</summary>
    public const string ActionName = "Action";

    /// <summary>
    /// Heads a batch as action number <paramref name="sequence"/> of install <paramref name="install"/>, made on the
    /// UTC day <paramref name="day"/> (days since 1970). The service applies an install's action once: a batch whose
    /// number is not above the highest it has handled for that install is answered as settled, however late it
    /// comes. It is not an operation of its own and only opens a batch.
    /// </summary>
    public static BackendOperation Action(string install, long sequence, long day) => Create(ActionName, new { install, sequence, day });

    /// <summary>
    /// The operation a call of the contract makes, e.g. <c>Of((s, t) =&gt; s.UpdateUserData(t, data))</c>: the call runs
    /// against a recorder, never against a service. It must make exactly one call.
    /// </summary>
    public static BackendOperation Of<T>(Func<IBackendOperations, string, BackendResult<T>> call)
    {
        var recorder = new BackendOperationRecorder();
        call(recorder, "");
        return recorder.Taken ?? throw new InvalidOperationException("The request makes no backend call.");
    }
}

/// <summary>
/// The answer of an operation or a batch in its JSON form: success, the reason of a refusal, and the value
/// (for a batch, an array with the value of each operation in order).
/// </summary>
public sealed class OperationAnswer
{
    public bool Success { get; init; }
    public BackendErrorCode ErrorCode { get; init; }
    public string? Error { get; init; }
    public JsonElement? Value { get; init; }
    /// <summary>In a refused batch, the position of the operation that was refused.</summary>
    public int? FailedIndex { get; init; }
    /// <summary>
    /// On a server's refusal, the id the server logged the request under (what a player quotes to support; the
    /// details of the failure are in the server's log, never in the answer).
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? RequestId { get; set; }

    /// <summary>The player the request ran for (the server's request log); never sent.</summary>
    [JsonIgnore] public string? PlayerId { get; set; }
    /// <summary>True when this is the recorded answer of a request id seen before.</summary>
    [JsonIgnore] public bool Replayed { get; set; }
    /// <summary>
    /// A numbered action the service had already handled and whose answer it no longer keeps: nothing was applied
    /// now, and whether it was applied or refused then is not known from this answer (read the record again).
    /// </summary>
    public bool Settled { get; init; }

    public static OperationAnswer Fail(BackendErrorCode code, string error, int? failedIndex = null) =>
        new() { Success = false, ErrorCode = code, Error = error, FailedIndex = failedIndex };

    public static OperationAnswer From<T>(BackendResult<T> result) => result.Success
        ? new OperationAnswer { Success = true, Value = JsonSerializer.SerializeToElement(result.Value, BackendJson.Options) }
        : Fail(result.ErrorCode, result.Error ?? "The request was refused.");

    /// <summary>The answer as the typed result of the operation.</summary>
    public BackendResult<T> ToResult<T>()
    {
        if (!Success) return BackendResult<T>.Fail(ErrorCode == BackendErrorCode.None ? BackendErrorCode.FunctionError : ErrorCode, Error ?? "The request was refused.");
        return Decode<T>(Value);
    }

    /// <summary>The value of the operation at <paramref name="index"/> of a batch that succeeded.</summary>
    public BackendResult<T> ResultAt<T>(int index)
    {
        if (!Success) return ToResult<T>();
        if (Value is not { ValueKind: JsonValueKind.Array } list || index < 0 || index >= list.GetArrayLength())
            return BackendResult<T>.Fail(BackendErrorCode.FunctionError, $"The batch answer has no value at {index}.");
        return Decode<T>(list[index]);
    }

    /// <summary>How many values a batch answer holds.</summary>
    [JsonIgnore] public int Count => Value is { ValueKind: JsonValueKind.Array } list ? list.GetArrayLength() : 0;

    private static BackendResult<T> Decode<T>(JsonElement? value)
    {
        try
        {
            var v = value is { } e ? e.Deserialize<T>(BackendJson.Options) : default;
            return v is null && default(T) is null && typeof(T) != typeof(string)
                ? BackendResult<T>.Fail(BackendErrorCode.FunctionError, "The answer carries no value.")
                : BackendResult<T>.Ok(v!);
        }
        catch (JsonException e)
        {
            return BackendResult<T>.Fail(BackendErrorCode.FunctionError, $"The answer cannot be read ({e.Message}).");
        }
    }
}
