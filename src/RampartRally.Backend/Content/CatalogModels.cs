namespace RampartRally.Backend;

/// <summary>What an item grants when it is granted: further items, one draw from each table, currency amounts.</summary>
public sealed class CatalogBundle
{
    public static readonly CatalogBundle Empty = new();

    public IReadOnlyList<string> BundledItems { get; init; } = Array.Empty<string>();
    public IReadOnlyList<string> BundledResultTables { get; init; } = Array.Empty<string>();
    public IReadOnlyDictionary<string, uint> BundledVirtualCurrencies { get; init; } = new Dictionary<string, uint>();

    public bool IsEmpty => BundledItems.Count == 0 && BundledResultTables.Count == 0 && BundledVirtualCurrencies.Count == 0;
}

/// <summary>One item of a catalog.</summary>
public sealed class CatalogItem
{
    public string ItemId { get; init; } = "";
    public string ItemClass { get; init; } = "";
    /// <summary>Localization key of the name, optionally followed by "/" and a note for designers.</summary>
    public string DisplayName { get; init; } = "";
    /// <summary>"resource/grade" or, for pet pieces, "resource/grade/petId".</summary>
    public string ItemImageUrl { get; init; } = "";
    /// <summary>Custom data as JSON text ("" when the item has none).</summary>
    public string CustomData { get; init; } = "";
    public IReadOnlyDictionary<string, uint> VirtualCurrencyPrices { get; init; } = new Dictionary<string, uint>();
    public CatalogBundle Bundle { get; init; } = CatalogBundle.Empty;
}

/// <summary>One item offered by a store, with the store's own prices and custom data.</summary>
public sealed class StoreItem
{
    public string ItemId { get; init; } = "";
    public IReadOnlyDictionary<string, uint> VirtualCurrencyPrices { get; init; } = new Dictionary<string, uint>();
    /// <summary>Custom data as JSON text ("" when none).</summary>
    public string CustomData { get; init; } = "";
}

public sealed class StoreInfo
{
    public string CatalogVersion { get; init; } = "";
    public string StoreId { get; init; } = "";
    public string MarketingDisplayName { get; init; } = "";
    public IReadOnlyList<StoreItem> Store { get; init; } = Array.Empty<StoreItem>();
}

public sealed class DropNode
{
    public string ItemId { get; init; } = "";
    public int Weight { get; init; }
}

/// <summary>A weighted table: one draw picks one node with probability weight / total weight.</summary>
public sealed class DropTable
{
    public string TableId { get; init; } = "";
    public IReadOnlyList<DropNode> Nodes { get; init; } = Array.Empty<DropNode>();
    public int TotalWeight { get; init; }
}

/// <summary>An item handed to the player by a purchase.</summary>
public sealed class GrantedItem
{
    public string ItemId { get; init; } = "";
    public string ItemClass { get; init; } = "";
    public string ItemInstanceId { get; init; } = "";
    public string CatalogVersion { get; init; } = "";

    public override string ToString() => $"{ItemId} ({ItemClass})";
}

/// <summary>Soul-stone income while the player's furthest chapter is <see cref="Chapter"/>.</summary>
public sealed class SoulStoneIncome
{
    public int Chapter { get; init; }
    public int PerHour { get; init; }
    public int Max { get; init; }
}

public sealed class AccountInfo
{
    public string PlayerId { get; init; } = "";
    /// <summary>The display name, or null while the player has none.</summary>
    public string? DisplayName { get; init; }
    public DateTime Created { get; init; }
}

public sealed class SignInResult
{
    public string PlayerId { get; init; } = "";
    /// <summary>The session every later request must carry.</summary>
    public string SessionTicket { get; init; } = "";
    public bool NewlyCreated { get; init; }
}
