namespace RampartRally.Backend;

/// <summary>
/// Every operation of the backend contract. <see cref="BackendService"/> answers them; the game calls them
/// through this interface so the same calls can be turned into <see cref="BackendOperation"/> data and sent
/// to a service in this process or on a server.
/// </summary>
public interface IBackendOperations
{
    BackendResult<SignInResult> SignInWithDevice(string deviceId, string deviceModel, string operatingSystem, bool createAccount);
    BackendResult<SignInResult> SignInWithPlatformAccount(string serverAuthCode, bool createAccount);
    BackendResult<AccountInfo> GetAccountInfo(string sessionTicket);
    BackendResult<string> UpdateUserTitleDisplayName(string sessionTicket, string displayName);
    BackendResult<Dictionary<string, string>> GetTitleData(string sessionTicket, IReadOnlyCollection<string>? keys = null);
    BackendResult<Dictionary<string, string>> GetUserData(string sessionTicket, string playerId, IReadOnlyCollection<string>? keys = null);
    BackendResult<Dictionary<string, string>> GetUserPublisherData(string sessionTicket, string playerId, IReadOnlyCollection<string>? keys = null);
    BackendResult<int> UpdateUserData(string sessionTicket, IReadOnlyDictionary<string, string> data, IReadOnlyCollection<string>? keysToRemove = null);
    BackendResult<int> UpdateUserPublisherData(string sessionTicket, IReadOnlyDictionary<string, string> data, IReadOnlyCollection<string>? keysToRemove = null);
    BackendResult<Dictionary<string, int>> GetUserInventory(string sessionTicket);
    BackendResult<int> AddUserVirtualCurrency(string sessionTicket, string code, int amount);
    BackendResult<int> SubtractUserVirtualCurrency(string sessionTicket, string code, int amount);
    BackendResult<IReadOnlyList<CatalogItem>> GetCatalogItems(string sessionTicket, string catalogVersion);
    BackendResult<StoreInfo> GetStoreItems(string sessionTicket, string catalogVersion, string storeId);
    BackendResult<List<GrantedItem>> PurchaseItem(string sessionTicket, string catalogVersion, string storeId, string itemId, int price, string currency);
    BackendResult<string> ExecuteFunction(string sessionTicket, string functionName, string? argumentJson, bool logEvent);
}
