using RampartRally.Backend;

namespace RampartRally;

/// <summary>The store lists read at start-up, kept for the shop page and handed to it when it exists.</summary>
public partial class GameUIManager
{
    public string boxStoreId = "";
    public StoreInfo? boxStoreData;
    public string etcStoreId = "";
    public StoreInfo? etcStoreData;

    /// <summary>The box store ("Store_Box") for the shop page.</summary>
    public void StoreBoxListView(string storeId, StoreInfo data)
    {
        boxStoreId = storeId;
        boxStoreData = data;
        OnStoreBoxListView(storeId, data);
    }

    /// <summary>The currency-pack store ("Store_Gold") for the shop page.</summary>
    public void SetEtcListView(string storeId, StoreInfo data)
    {
        etcStoreId = storeId;
        etcStoreData = data;
        OnSetEtcListView(storeId, data);
    }

    /// <summary>The shop page builds its box section here.</summary>
    partial void OnStoreBoxListView(string storeId, StoreInfo data);

    /// <summary>The shop page builds its currency-pack section here.</summary>
    partial void OnSetEtcListView(string storeId, StoreInfo data);
}
