using System.Globalization;
using System.Text.Json;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// What the shop and the soul shop share: reading a store item's custom data and applying a bought catalog item to
/// the player record by its class.
/// </summary>
public static class ShopGoods
{
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    /// <summary>The custom data of a store item; an empty record when it has none or it cannot be read.</summary>
    public static ItemCustomData ParseCustom(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return new ItemCustomData();
        try
        {
            return JsonSerializer.Deserialize<ItemCustomData>(json, Fields) ?? new ItemCustomData();
        }
        catch (JsonException e)
        {
            Log.Warn("store item custom data could not be read (" + e.Message + "): " + json);
            return new ItemCustomData();
        }
    }

    /// <summary>An integer written as text; 0 when it is not one.</summary>
    public static int Int(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>The item's price in <paramref name="code"/>, or 0.</summary>
    public static uint Price(IReadOnlyDictionary<string, uint> prices, string code) => prices.TryGetValue(code, out var p) ? p : 0;

    /// <summary>The currency amount a "Gold" or "Gem" item grants (0 for the other classes).</summary>
    public static int CurrencyAmount(CatalogItem item) => item.ItemClass switch
    {
        "Gold" => (int)item.Bundle.BundledVirtualCurrencies.GetValueOrDefault(BackendService.Gold),
        "Gem" => (int)item.Bundle.BundledVirtualCurrencies.GetValueOrDefault(BackendService.Gems),
        _ => 0,
    };

    /// <summary>
    /// Applies one granted item to the record in memory by its class: stones, a new weapon or ball, pet pieces.
    /// Gold and gems are the caller's (they are credited differently by each shop); their amount is returned.
    /// </summary>
    public static int Apply(Scene scene, CatalogItem item)
    {
        return ApplyOne(scene, item);
    }

    /// <summary>
    /// Applies the contents a purchase granted to the record in memory: each item by its class, and the gold and
    /// gems among them (the backend credited those with the purchase).
    /// </summary>
    public static void ApplyGranted(Scene scene, IEnumerable<GrantedItem> granted)
    {
        var pdm = PlayerDataManager.Instance;
        var store = StoreManager.Instance;
        foreach (var g in granted)
        {
            var item = store.GetItemFromCatalog(g.ItemId);
            if (item == null)
            {
                Log.Warn("box content \"" + g.ItemId + "\" is not in the catalog");
                continue;
            }
            var amount = ApplyOne(scene, item);
            if (item.ItemClass == "Gold") pdm.gold += amount;
            else if (item.ItemClass == "Gem") pdm.diamond += amount;
        }
    }

    private static int ApplyOne(Scene scene, CatalogItem item)
    {
        var pdm = PlayerDataManager.Instance;
        var store = StoreManager.Instance;
        switch (item.ItemClass)
        {
            case "Gold":
            case "Gem":
                return CurrencyAmount(item);
            case "UpgradeItemWeapon":
                pdm.enhanceStone[0] += store.GetStoreItemCount(item.CustomData);
                break;
            case "UpgradeItemBall":
                pdm.enhanceStone[1] += store.GetStoreItemCount(item.CustomData);
                break;
            case "UpgradeItemDress":
                pdm.enhanceStone[2] += store.GetStoreItemCount(item.CustomData);
                break;
            case "Weapon":
                AddEquip(scene, item.ItemId, ItemManager.WEAPON);
                break;
            case "Ball":
                AddEquip(scene, item.ItemId, ItemManager.BALL);
                break;
            case "PetPiece":
            {
                var parts = item.ItemImageUrl.Split('/');
                if (parts.Length < 3 || !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var petId))
                {
                    Log.Warn($"pet piece \"{item.ItemId}\" names no pet in its image address \"{item.ItemImageUrl}\"");
                    break;
                }
                var pm = PetManager.InstanceOrNull;
                if (pm == null) Log.Warn($"pet pieces of \"{item.ItemId}\" with no pet collection in the scene");
                else pm.ProcGetPetPiece(petId, store.GetStoreItemCount(item.CustomData));
                break;
            }
        }
        return 0;
    }

    /// <summary>A new weapon or ball whose id is the second "_"-separated part of the catalog id.</summary>
    private static void AddEquip(Scene scene, string itemId, int type)
    {
        var parts = itemId.Split('_');
        if (parts.Length < 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            Log.Warn($"\"{itemId}\" holds no equipment id after its first \"_\"");
            return;
        }
        var im = ItemManager.InstanceOrNull;
        if (im == null || im.AddNewItem(id, type) == null)
            Log.Warn($"{(type == ItemManager.BALL ? "ball" : "weapon")} {id} of \"{itemId}\" could not be added");
    }
}
