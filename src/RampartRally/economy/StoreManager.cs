using System.Collections;
using System.Text.Json;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Reads the catalog and the two store lists once the player record is loaded, hands the lists to the shop
/// screen, and answers catalog look-ups (stage rewards, box contents, soul-shop goods).
/// </summary>
public class StoreManager : SceneSingleton<StoreManager>
{
    public const string CATALOG = "Test";
    public const string STORE_BOX = "Store_Box";
    public const string STORE_GOLD = "Store_Gold";

    /// <summary>The amount of stones or pet pieces one item grants, from its custom data.</summary>
    public sealed class RewardItemCount
    {
        public int Count { get; set; }
    }

    public string catalogName = "";
    public List<CatalogItem> items = new();

    public override void Start()
    {
        items = new List<CatalogItem>();
        StartSequence(LoadStoreLists());
    }

    private IEnumerator LoadStoreLists()
    {
        while (GameManager.InstanceOrNull is not { initGameManager: true }) yield return null;
        catalogName = CATALOG;
        var bc = BackendController.Instance;
        bc.GetCatalogItems(catalogName, list =>
        {
            items = list;
            bc.GetStoreItems(catalogName, STORE_BOX, box =>
            {
                GameUIManager.InstanceOrNull?.StoreBoxListView(STORE_BOX, box);
                bc.GetStoreItems(catalogName, STORE_GOLD, goldStore =>
                {
                    GameUIManager.InstanceOrNull?.SetEtcListView(STORE_GOLD, goldStore);
                    var gm = GameManager.InstanceOrNull;
                    if (gm is not null) gm.initShopMenu = true;
                });
            });
        });
    }

    /// <summary>The first catalog item with this id, or null.</summary>
    public CatalogItem? GetItemFromCatalog(string id)
    {
        foreach (var item in items)
            if (item.ItemId == id) return item;
        return null;
    }

    /// <summary>The drop-table ids of the item's bundle, or null when no item has the id.</summary>
    public IReadOnlyList<string>? GetCatalogBundles(string id) => GetItemFromCatalog(id)?.Bundle.BundledResultTables;

    /// <summary>The item's name key: its display name up to the first "/" (the whole name without one).</summary>
    public string GetItemName(string id)
    {
        var name = GetItemFromCatalog(id)?.DisplayName ?? "";
        int slash = name.IndexOf('/');
        return slash < 0 ? name : name[..slash];
    }

    /// <summary>The "Count" of a custom-data text; 0 when it has none or cannot be read.</summary>
    public int GetStoreItemCount(string data)
    {
        if (string.IsNullOrWhiteSpace(data)) return 0;
        try
        {
            return JsonSerializer.Deserialize<RewardItemCount>(data)?.Count ?? 0;
        }
        catch (JsonException)
        {
            return 0;
        }
    }
}
