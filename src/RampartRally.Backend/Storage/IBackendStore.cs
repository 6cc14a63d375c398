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

    int GetBalance(string playerId, string code);
    void SetBalance(string playerId, string code, int amount);

    void AppendEvent(string playerId, string name, string body, long timeMs);
}

/// <summary>The store cannot be opened, read or written; the message names where it lives.</summary>
public sealed class BackendStoreException : Exception
{
    public BackendStoreException() : base("the save database failed") { }
    public BackendStoreException(string message) : base(message) { }
    public BackendStoreException(string message, Exception inner) : base(message, inner) { }
    public BackendStoreException(string location, string message, Exception? inner) : base(message, inner) { Location = location; }

    public string Location { get; } = "";
}
