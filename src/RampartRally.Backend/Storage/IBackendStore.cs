namespace RampartRally.Backend;

/// <summary>The per-player key/value stores: the player's data, the publisher's data, and the service's own notes.</summary>
public enum DataScope
{
    Player = 0,
    Publisher = 1,
    /// <summary>Values only the service reads and writes (daily reset marks and the like).</summary>
    Internal = 2,
}

public sealed class StoredAccount
{
    public string PlayerId { get; init; } = "";
    public string DeviceId { get; init; } = "";
    public string DeviceModel { get; init; } = "";
    public string OperatingSystem { get; init; } = "";
    public string? DisplayName { get; init; }
    public long CreatedMs { get; init; }
}

/// <summary>Where the service keeps its players. One request runs as one transaction.</summary>
public interface IBackendStore : IDisposable
{
    /// <summary>Where the data lives (a file path), for error reports.</summary>
    string Location { get; }

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction: everything it wrote is committed when it returns and
    /// nothing of it is kept when it throws.
    /// </summary>
    T InTransaction<T>(Func<IBackendTransaction, T> work);
}

public interface IBackendTransaction
{
    StoredAccount? FindAccountByDevice(string deviceId);
    StoredAccount? FindAccount(string playerId);
    void CreateAccount(StoredAccount account);
    void SetDisplayName(string playerId, string displayName);

    string? GetValue(DataScope scope, string playerId, string key);
    /// <summary>The present values among <paramref name="keys"/>, or every value when keys is null.</summary>
    Dictionary<string, string> GetValues(DataScope scope, string playerId, IReadOnlyCollection<string>? keys);
    void SetValue(DataScope scope, string playerId, string key, string value);
    void RemoveValue(DataScope scope, string playerId, string key);

    /// <summary>
    /// How many keys, and how many UTF-8 bytes of keys and values, the player's data and publisher data hold,
    /// leaving out the keys of <paramref name="scope"/> named in <paramref name="except"/> (those an update replaces
    /// or removes). A store that can count in place answers without sending the values.
    /// </summary>
    DataUsage MeasureData(string playerId, DataScope scope, IReadOnlyCollection<string> except)
    {
        var usage = new DataUsage(0, 0);
        foreach (var s in new[] { DataScope.Player, DataScope.Publisher })
            foreach (var (k, v) in GetValues(s, playerId, null))
                if (s != scope || !except.Contains(k))
                    usage = usage.Plus(k, v);
        return usage;
    }

    int GetBalance(string playerId, string code);
    void SetBalance(string playerId, string code, int amount);

    void AppendEvent(string playerId, string name, string body, long timeMs);

    // ---- sessions and request ids ----------------------------------------------------------------------------

    /// <summary>Holds the player's row until the transaction ends, so one player's requests apply one after another.</summary>
    void LockPlayer(string playerId);

    /// <summary>Marks the point <see cref="RollbackToSavepoint"/> returns to (one mark per transaction).</summary>
    void Savepoint();
    /// <summary>Undoes every write since <see cref="Savepoint"/>; what came before, and the player's lock, stay.</summary>
    void RollbackToSavepoint();

    /// <summary>The session whose ticket hashes to <paramref name="ticketHash"/>, or null.</summary>
    StoredSession? FindSession(string ticketHash);
    /// <summary>Ends every session of the player and opens the given one.</summary>
    void ReplaceSessions(StoredSession session);
    void ExtendSession(string ticketHash, long expiresMs);

    /// <summary>
    /// Names the request id whose recorded answer <see cref="FindAnswer"/> will be asked for once the session is
    /// found, so a store can read it in the same trip as the session. Nothing else changes.
    /// </summary>
    void ExpectAnswer(string requestId) { }
    /// <summary>The answer recorded for a request id of the player, or null.</summary>
    string? FindAnswer(string playerId, string requestId);
    /// <summary>Records an answer; an answer already recorded for the id stays as it is.</summary>
    void RecordAnswer(string playerId, string requestId, string answer, long timeMs);
    /// <summary>Forgets the player's answers recorded before <paramref name="beforeMs"/>.</summary>
    void PruneAnswers(string playerId, long beforeMs);

    // ---- actions numbered by each install --------------------------------------------------------------------

    /// <summary>The last action of <paramref name="installId"/> the service has handled for the player, or null.</summary>
    AppliedAction? FindAppliedAction(string playerId, string installId);
    /// <summary>Notes an action of an install as handled (applied or refused): its number and the day it was made on.</summary>
    void SetAppliedAction(string playerId, string installId, AppliedAction action);
    /// <summary>How many installs of the player have had an action handled.</summary>
    int CountInstalls(string playerId);
}

/// <summary>
/// The highest action number of one install the service has handled, the UTC day (days since 1970) that action
/// was made on, and its answer as recorded. An action numbered at most this is a re-send, however late it comes;
/// the last one (the only one an install can send again, as it sends one action at a time) gets its own answer.
/// </summary>
public readonly record struct AppliedAction(long Sequence, long Day, string? Answer = null);

/// <summary>A count of keys and their UTF-8 bytes (key and value).</summary>
public readonly record struct DataUsage(int Keys, long Bytes)
{
    public DataUsage Plus(string key, string value) =>
        new(Keys + 1, Bytes + System.Text.Encoding.UTF8.GetByteCount(key) + System.Text.Encoding.UTF8.GetByteCount(value));
}

/// <summary>A signed-in session: only the hash of its ticket is kept.</summary>
public sealed class StoredSession
{
    public string TicketHash { get; init; } = "";
    public string PlayerId { get; init; } = "";
    public long CreatedMs { get; init; }
    public long ExpiresMs { get; init; }
}

/// <summary>The store cannot be opened, read or written; the message names where it lives.</summary>
public sealed class BackendStoreException : Exception
{
    public BackendStoreException() : base("the save database failed") { }
    public BackendStoreException(string message) : base(message) { }
    public BackendStoreException(string message, Exception inner) : base(message, inner) { }
    public BackendStoreException(string location, string message, Exception? inner) : base(message, inner) { Location = location; }

    public string Location { get; } = "";

    /// <summary>The file is there but is not a sound save (it fails its check, or is not a database at all).</summary>
    public bool Damaged { get; init; }
}
