/*
 * Turns five JSON texts into in-memory lookups that answer by id, and fails with an exception
 * rather than return half-checked content. Both entry points, LoadFromDirectory and Parse, go
 * through ParseOwn, which fills the private dictionaries one text at a time and then runs
 * Validate, since references cross from one text to another. WithDesign comes last and works out
 * Grants from the finished object. Each parse step reads through a ContentReader made with its
 * file name, so errors can say where they arose. After loading, nothing here writes to the fields
 * again; the public members only read them.
 */
using System.Text.Json;

namespace RampartRally.Backend;

/// <summary>
/// Everything the service serves that is not player data: catalogs, stores, drop tables, title data and the
/// service's own settings (starting balances, soul-stone income, stage reward naming). Loaded from the files of
/// assets/backend and checked as a whole: every id a bundle, table or store names must exist.
/// </summary>
public sealed class BackendContent
{
    /// <summary>
    /// These names serve twice: as the files to open inside the content directory, and as the label
    /// in error messages. The label is used even when Parse was handed plain texts and no file was
    /// opened.
    /// </summary>
    public const string CatalogFile = "catalog.json";
    public const string StoresFile = "stores.json";
    public const string DropTablesFile = "droptables.json";
    public const string TitleDataFile = "titledata.json";
    public const string SettingsFile = "settings.json";

    /// <summary>
    /// Holds the items in file order for listing, while _catalogIndex holds the same CatalogItem
    /// objects by id for lookup. ParseCatalog fills both together, and they must stay in step:
    /// Validate walks this list but resolves references through the index.
    /// </summary>
    private readonly Dictionary<string, List<CatalogItem>> _catalogs = new();
    private readonly Dictionary<string, Dictionary<string, CatalogItem>> _catalogIndex = new();
    /// <summary>
    /// Keyed by StoreKey, not by the store id alone, so two catalogs may each have a store with the
    /// same id.
    /// </summary>
    private readonly Dictionary<string, StoreInfo> _stores = new();
    private readonly Dictionary<string, DropTable> _tables = new();
    private readonly Dictionary<string, string> _titleData = new();
    private readonly Dictionary<string, int> _startingBalances = new();
    private readonly List<SoulStoneIncome> _soulStoneIncome = new();

    /// <summary>
    /// Private so that instances come only from LoadFromDirectory or Parse. A bare instance would
    /// have a null Grants and no soul-stone rows, which SoulStoneIncomeFor cannot handle.
    /// </summary>
    private BackendContent() { }

    public IReadOnlyDictionary<string, string> TitleData => _titleData;
    public IReadOnlyDictionary<string, int> StartingBalances => _startingBalances;
    public IReadOnlyList<SoulStoneIncome> SoulStoneIncomeByChapter => _soulStoneIncome;
    public IReadOnlyDictionary<string, DropTable> DropTables => _tables;
    public IEnumerable<string> CatalogVersions => _catalogs.Keys;
    public IEnumerable<StoreInfo> Stores => _stores.Values;

    /// <summary>Id pattern of a stage's first-clear reward item; {0} is the chapter, {1} the stage.</summary>
    public string FirstClearRewardPattern { get; private set; } = "";
    /// <summary>Id pattern of a stage's repeat-clear reward item.</summary>
    public string RepeatClearRewardPattern { get; private set; } = "";
    /// <summary>The catalog the server functions look stage rewards and drop-table items up in.</summary>
    public string RewardCatalog { get; private set; } = "";
    public int Chapters { get; private set; }
    public int StagesPerChapter { get; private set; }
    /// <summary>The service's own limits (settings.json, "Limits").</summary>
    public ServiceLimits Limits { get; private set; } = new();
    /// <summary>The game's design tables the grant limits are worked out from (none: no stage, level or pet figures).</summary>
    public GameDesign? Design { get; private set; }
    /// <summary>What the game's flows can pay, worked out from this content.</summary>
    public GrantLimits Grants { get; private set; } = null!;

    /// <summary>The soul-shop drop table of a chapter.</summary>
    public string SoulShopTableId(int chapter) => string.Format(System.Globalization.CultureInfo.InvariantCulture, Limits.SoulShopTable, chapter);

    /// <summary>
    /// An unknown version gives null, not an empty list, so callers can tell a missing catalog from
    /// one without items. The keys compare by exact characters, case included, as in the other
    /// lookups here.
    /// </summary>
    public IReadOnlyList<CatalogItem>? GetCatalog(string version) => _catalogs.TryGetValue(version, out var list) ? list : null;

    public CatalogItem? GetCatalogItem(string version, string itemId) =>
        _catalogIndex.TryGetValue(version, out var index) && index.TryGetValue(itemId, out var item) ? item : null;

    public StoreInfo? GetStore(string version, string storeId) => _stores.TryGetValue(StoreKey(version, storeId), out var s) ? s : null;

    public DropTable? GetDropTable(string tableId) => _tables.TryGetValue(tableId, out var t) ? t : null;

    /// <summary>
    /// Only builds the text and does not look the id up. With a pattern such as "c{0}s{1}", chapter
    /// 2 and stage 5 give "c2s5". ParseSettings has already tried the pattern with two arguments,
    /// so a malformed one stops the load instead of failing here.
    /// </summary>
    public string FirstClearRewardId(int chapter, int stage) => string.Format(System.Globalization.CultureInfo.InvariantCulture, FirstClearRewardPattern, chapter, stage);
    public string RepeatClearRewardId(int chapter, int stage) => string.Format(System.Globalization.CultureInfo.InvariantCulture, RepeatClearRewardPattern, chapter, stage);

    /// <summary>Soul-stone income for a furthest chapter: the row of the highest chapter not above it.</summary>
    public SoulStoneIncome SoulStoneIncomeFor(int chapter)
    {
        // ParseSettings refuses an empty list, so the first row exists. It is also the answer when
        // no row qualifies. With rows for chapters 1, 3 and 5 and a furthest chapter of 4, row 1
        // is kept, row 3 replaces it, and row 5 is skipped because it lies above 4. Of two rows
        // for the same chapter the later one wins.
        SoulStoneIncome best = _soulStoneIncome[0];
        foreach (var row in _soulStoneIncome)
            if (row.Chapter <= chapter && row.Chapter >= best.Chapter) best = row;
        return best;
    }

    /// <summary>
    /// The line break keeps the two parts apart. Plain joining would give version "1" with store
    /// "23" the same key as version "12" with store "3".
    /// </summary>
    private static string StoreKey(string version, string storeId) => version + "\n" + storeId;

    /// <summary>
    /// Loads the five content files of a directory (assets/backend) and the game's design tables, by default
    /// from the "data" folder beside it (assets/data).
    /// </summary>
    public static BackendContent LoadFromDirectory(string directory, string? designDirectory = null)
    {
        // Turns a missing file into the same exception type as malformed content, with the full
        // path in the message. Other read failures, such as denied access, pass through unchanged.
        string Read(string name)
        {
            var path = Path.Combine(directory, name);
            if (!File.Exists(path)) throw new BackendContentException($"{path}: the backend content file is missing");
            return File.ReadAllText(path);
        }
        // All five files are read before any is parsed, because the arguments are evaluated first.
        // A missing file is therefore reported ahead of a mistake inside another one.
        var c = ParseOwn(Read(CatalogFile), Read(StoresFile), Read(DropTablesFile), Read(TitleDataFile), Read(SettingsFile));
        return c.WithDesign(GameDesign.LoadFromDirectory(designDirectory ?? Path.Combine(directory, "..", "data")));
    }

    /// <summary>Parses content from texts (the files' contents) and checks every reference.</summary>
    public static BackendContent Parse(string catalogJson, string storesJson, string dropTablesJson, string titleDataJson, string settingsJson, GameDesign? design = null) =>
        ParseOwn(catalogJson, storesJson, dropTablesJson, titleDataJson, settingsJson).WithDesign(design);

    /// <summary>
    /// Must run after ParseOwn, because GrantLimits is handed this instance and needs its content
    /// filled and checked. Both public loaders end here, so no caller receives an object whose
    /// Grants is still null.
    /// </summary>
    private BackendContent WithDesign(GameDesign? design)
    {
        Design = design;
        Grants = new GrantLimits(this, design);
        return this;
    }

    /// <summary>
    /// Each parse step fills only its own fields and resolves no references to the other texts.
    /// Validate has to stay last: it needs the catalogs, tables and stores together, and
    /// RewardCatalog from the settings.
    /// </summary>
    private static BackendContent ParseOwn(string catalogJson, string storesJson, string dropTablesJson, string titleDataJson, string settingsJson)
    {
        var c = new BackendContent();
        c.ParseCatalog(catalogJson);
        c.ParseDropTables(dropTablesJson);
        c.ParseStores(storesJson);
        c.ParseTitleData(titleDataJson);
        c.ParseSettings(settingsJson);
        c.Validate();
        return c;
    }

    private void ParseCatalog(string json)
    {
        var r = new ContentReader(CatalogFile);
        // The document is disposed when the method returns, and its elements cannot be read after
        // that. Everything kept must therefore be copied out into strings, numbers or model
        // objects, never stored as a JsonElement.
        using var doc = r.Parse(json);
        var root = doc.RootElement;
        foreach (var (cat, ci) in Indexed(r.Array(root, "Catalogs", "(file)")))
        {
            var catRecord = $"Catalogs[{ci}]";
            var version = r.String(cat, "CatalogVersion", catRecord);
            if (_catalogs.ContainsKey(version)) throw r.Error(catRecord, "CatalogVersion", $"catalog \"{version}\" is defined twice");
            var list = new List<CatalogItem>();
            var index = new Dictionary<string, CatalogItem>();
            foreach (var (e, i) in Indexed(r.Array(cat, "Items", catRecord)))
            {
                // Errors name the item by position until its id has been read, then by the id. The
                // position counts from zero, so the first item is #0.
                var rec = $"{version} item #{i}";
                var id = r.String(e, "ItemId", rec);
                rec = $"{version} item \"{id}\"";
                // Ids must be unique within one catalog only, since the index is made anew for
                // each version. The same id may appear in several catalogs.
                if (index.ContainsKey(id)) throw r.Error(rec, "ItemId", "defined twice");
                // Items with an absent or null Bundle share this one empty instance, so code that
                // walks bundles needs no null check.
                var bundle = CatalogBundle.Empty;
                if (e.TryGetProperty("Bundle", out var b) && b.ValueKind != JsonValueKind.Null)
                {
                    if (b.ValueKind != JsonValueKind.Object) throw r.Error(rec, "Bundle", "must be an object");
                    bundle = new CatalogBundle
                    {
                        BundledItems = r.StringList(b, "Items", rec, "Bundle."),
                        BundledResultTables = r.StringList(b, "Tables", rec, "Bundle."),
                        BundledVirtualCurrencies = r.Currencies(b, "Currencies", rec, "Bundle."),
                    };
                }
                var item = new CatalogItem
                {
                    ItemId = id,
                    ItemClass = r.String(e, "ItemClass", rec),
                    DisplayName = r.String(e, "DisplayName", rec),
                    ItemImageUrl = r.String(e, "ItemImageUrl", rec, required: false),
                    CustomData = r.CustomData(e, "CustomData", rec),
                    VirtualCurrencyPrices = r.Currencies(e, "Prices", rec),
                    Bundle = bundle,
                };
                list.Add(item);
                index[id] = item;
            }
            _catalogs[version] = list;
            _catalogIndex[version] = index;
        }
    }

    private void ParseDropTables(string json)
    {
        var r = new ContentReader(DropTablesFile);
        using var doc = r.Parse(json);
        foreach (var (e, i) in Indexed(r.Array(doc.RootElement, "Tables", "(file)")))
        {
            var rec = $"table #{i}";
            var id = r.String(e, "TableId", rec);
            rec = $"table \"{id}\"";
            if (_tables.ContainsKey(id)) throw r.Error(rec, "TableId", "defined twice");
            var nodes = new List<DropNode>();
            // Summed as a long so that the range check below sees the true total. Two weights of
            // 2,000,000,000 make 4,000,000,000, which is refused; an int sum would have wrapped to
            // -294,967,296 and passed the check.
            long total = 0;
            foreach (var (n, j) in Indexed(r.Array(e, "Nodes", rec)))
            {
                var nrec = $"{rec} node #{j}";
                var node = new DropNode { ItemId = r.String(n, "ItemId", nrec), Weight = r.Int(n, "Weight", nrec, min: 1) };
                total += node.Weight;
                nodes.Add(node);
            }
            // Together with the minimum weight of 1 asked for above, this keeps TotalWeight at 1
            // or more, so a draw by weight / total weight never divides by zero.
            if (nodes.Count == 0) throw r.Error(rec, "Nodes", "a drop table needs at least one node");
            if (total > int.MaxValue) throw r.Error(rec, "Nodes", "the weights add up to more than a whole number can hold");
            _tables[id] = new DropTable { TableId = id, Nodes = nodes, TotalWeight = (int)total };
        }
    }

    private void ParseStores(string json)
    {
        var r = new ContentReader(StoresFile);
        using var doc = r.Parse(json);
        foreach (var (e, i) in Indexed(r.Array(doc.RootElement, "Stores", "(file)")))
        {
            var rec = $"store #{i}";
            var id = r.String(e, "StoreId", rec);
            rec = $"store \"{id}\"";
            var version = r.String(e, "CatalogVersion", rec);
            if (_stores.ContainsKey(StoreKey(version, id))) throw r.Error(rec, "StoreId", "defined twice");
            var items = new List<StoreItem>();
            foreach (var (s, j) in Indexed(r.Array(e, "Items", rec)))
            {
                var srec = $"{rec} item #{j}";
                var itemId = r.String(s, "ItemId", srec);
                srec = $"{rec} item \"{itemId}\"";
                var prices = r.Currencies(s, "Prices", srec);
                // Stricter than the catalog, where an item may have no prices at all. Whether the
                // item and the catalog exist is left to Validate.
                if (prices.Count == 0) throw r.Error(srec, "Prices", "a store item needs a price");
                items.Add(new StoreItem { ItemId = itemId, VirtualCurrencyPrices = prices, CustomData = r.CustomData(s, "CustomData", srec) });
            }
            _stores[StoreKey(version, id)] = new StoreInfo
            {
                CatalogVersion = version,
                StoreId = id,
                MarketingDisplayName = r.String(e, "MarketingDisplayName", rec),
                Store = items,
            };
        }
    }

    private void ParseTitleData(string json)
    {
        var r = new ContentReader(TitleDataFile);
        using var doc = r.Parse(json);
        if (!doc.RootElement.TryGetProperty("Data", out var data) || data.ValueKind != JsonValueKind.Object)
            throw r.Error("(file)", "Data", "must be an object of key to text");
        foreach (var p in data.EnumerateObject())
        {
            // Numbers, booleans and nested objects are refused, not converted, so structured
            // values have to be written as JSON inside a string. The check also ensures that
            // GetString below does not return null.
            if (p.Value.ValueKind != JsonValueKind.String) throw r.Error("Data", p.Name, "title values are texts");
            _titleData[p.Name] = p.Value.GetString()!;
        }
    }

    private void ParseSettings(string json)
    {
        var r = new ContentReader(SettingsFile);
        using var doc = r.Parse(json);
        var root = doc.RootElement;
        const string rec = "(settings)";
        // the balances every new player begins with: an absent or null member is a broken file, not "none"
        if (!root.TryGetProperty("StartingBalances", out var starting) || starting.ValueKind == JsonValueKind.Null)
            throw r.Error(rec, "StartingBalances", "missing");
        var balances = r.Currencies(root, "StartingBalances", rec);
        // Runs over the service's currency codes, not the file's entries, so each code gets a
        // balance. A code the file leaves out keeps the default of 0 from TryGetValue. Amounts are
        // read as unsigned and stored as int, so 3,000,000,000 is refused before the cast could
        // turn it negative.
        foreach (var code in BackendService.CurrencyCodes)
        {
            balances.TryGetValue(code, out var v);
            if (v > int.MaxValue) throw r.Error(rec, "StartingBalances." + code, "too large");
            _startingBalances[code] = (int)v;
        }
        foreach (var (e, i) in Indexed(r.Array(root, "SoulStoneIncome", rec)))
        {
            var irec = $"SoulStoneIncome[{i}]";
            _soulStoneIncome.Add(new SoulStoneIncome
            {
                Chapter = r.Int(e, "Chapter", irec, min: 1),
                PerHour = r.Int(e, "PerHour", irec, min: 0),
                Max = r.Int(e, "Max", irec, min: 0),
            });
        }
        if (_soulStoneIncome.Count == 0) throw r.Error(rec, "SoulStoneIncome", "needs at least one chapter row");
        FirstClearRewardPattern = r.String(root, "FirstClearReward", rec);
        RepeatClearRewardPattern = r.String(root, "RepeatClearReward", rec);
        RewardCatalog = r.String(root, "RewardCatalog", rec);
        Chapters = r.Int(root, "Chapters", rec, min: 1);
        StagesPerChapter = r.Int(root, "StagesPerChapter", rec, min: 1);
        // An absent or null Limits keeps the defaults the property was created with. Any other
        // value goes to ParseLimits, which refuses whatever is not an object.
        if (root.TryGetProperty("Limits", out var limits) && limits.ValueKind != JsonValueKind.Null)
            Limits = ParseLimits(r, limits);
        foreach (var (field, pattern) in new[] { ("FirstClearReward", FirstClearRewardPattern), ("RepeatClearReward", RepeatClearRewardPattern) })
        {
            // A trial run with sample numbers, its result thrown away. Unbalanced braces or a
            // placeholder such as {2} raise FormatException here, so the fault is reported at load
            // with the field's name and not when a stage reward is first looked up.
            try { _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, 1, 1); }
            catch (FormatException) { throw r.Error(rec, field, "must be an id pattern with {0} for the chapter and {1} for the stage"); }
        }
    }

    private static ServiceLimits ParseLimits(ContentReader r, JsonElement e)
    {
        const string rec = "Limits";
        if (e.ValueKind != JsonValueKind.Object) throw r.Error("(settings)", "Limits", "must be an object");
        var d = new ServiceLimits();
        // Only an absent field takes the default. One that is present goes through the reader with
        // its minimum, even if it is null. The defaults themselves are not compared with the
        // minimum.
        int Opt(string field, int fallback, int min) => e.TryGetProperty(field, out _) ? r.Int(e, field, rec, min) : fallback;
        var limits = new ServiceLimits
        {
            EnergyMax = Opt("EnergyMax", d.EnergyMax, 1),
            EnergyVideosPerDay = Opt("EnergyVideosPerDay", d.EnergyVideosPerDay, 0),
            GoldSkillCasts = Opt("GoldSkillCasts", d.GoldSkillCasts, 0),
            SoulShopTable = e.TryGetProperty("SoulShopTable", out _) ? r.String(e, "SoulShopTable", rec) : d.SoulShopTable,
            SoulShopOffers = Opt("SoulShopOffers", d.SoulShopOffers, 1),
            MaxArgumentBytes = Opt("MaxArgumentBytes", d.MaxArgumentBytes, 64),
            MaxPlayerBytes = Opt("MaxPlayerBytes", d.MaxPlayerBytes, 1024),
            MaxPlayerKeys = Opt("MaxPlayerKeys", d.MaxPlayerKeys, 1),
        };
        // Only one argument is supplied here, as in SoulShopTableId, so a pattern that uses {1} is
        // refused as well.
        try { _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, limits.SoulShopTable, 1); }
        catch (FormatException) { throw r.Error(rec, "SoulShopTable", "must be an id pattern with {0} for the chapter"); }
        return limits;
    }

    private void Validate()
    {
        foreach (var (version, items) in _catalogs)
        {
            foreach (var item in items)
            {
                foreach (var sub in item.Bundle.BundledItems)
                    if (GetCatalogItem(version, sub) is null)
                        throw new BackendContentException($"{CatalogFile}: record {version} item \"{item.ItemId}\", field \"Bundle.Items\": no catalog item \"{sub}\"");
                foreach (var t in item.Bundle.BundledResultTables)
                    if (!_tables.ContainsKey(t))
                        throw new BackendContentException($"{CatalogFile}: record {version} item \"{item.ItemId}\", field \"Bundle.Tables\": no drop table \"{t}\" in {DropTablesFile}");
            }
            // Made anew for each catalog, because item ids mean something only within their
            // version. The loop above has already confirmed this catalog's bundled items and
            // tables, so the walk can follow them.
            var acyclic = new HashSet<string>();
            foreach (var item in items) CheckNoCycle(version, item.ItemId, new List<string>(), acyclic);
        }
        foreach (var store in _stores.Values)
        {
            if (!_catalogs.ContainsKey(store.CatalogVersion))
                throw new BackendContentException($"{StoresFile}: record store \"{store.StoreId}\", field \"CatalogVersion\": no catalog \"{store.CatalogVersion}\"");
            foreach (var si in store.Store)
                if (GetCatalogItem(store.CatalogVersion, si.ItemId) is null)
                    throw new BackendContentException($"{StoresFile}: record store \"{store.StoreId}\" item \"{si.ItemId}\", field \"ItemId\": not in catalog \"{store.CatalogVersion}\"");
        }
        if (!_catalogs.ContainsKey(RewardCatalog))
            throw new BackendContentException($"{SettingsFile}: record (settings), field \"RewardCatalog\": no catalog \"{RewardCatalog}\"");
        // Drop-table nodes name no catalog of their own, so they are checked against
        // RewardCatalog, whichever catalog's bundles refer to the table.
        foreach (var table in _tables.Values)
            foreach (var node in table.Nodes)
                if (GetCatalogItem(RewardCatalog, node.ItemId) is null)
                    throw new BackendContentException($"{DropTablesFile}: record table \"{table.TableId}\" node \"{node.ItemId}\", field \"ItemId\": not in catalog \"{RewardCatalog}\"");
    }

    // a bundle that contains itself (directly, through other bundles or through a drop table) would grant forever
    private void CheckNoCycle(string version, string itemId, List<string> path, HashSet<string> acyclic)
    {
        // Holds items whose grants have been followed to the end without a loop. It spares
        // repeated walks when many bundles share parts. An item still on the path is never in this
        // set, so the shortcut cannot hide a cycle.
        if (acyclic.Contains(itemId)) return;
        // The path holds the items between the start and this one. If A bundles B and B has a
        // table that can drop A, the path is A, B when A comes up again, and the message reads "A
        // > B > A". A possible draw counts as much as a certain grant.
        if (path.Contains(itemId))
            throw new BackendContentException($"{CatalogFile}: record {version} item \"{itemId}\", field \"Bundle\": it grants itself through {string.Join(" > ", path)} > {itemId}");
        var item = GetCatalogItem(version, itemId);
        // Bundled items are known to exist by now, so this is reached for a drop-table node that
        // this catalog lacks. It has no bundle here to follow.
        if (item is null) return;
        path.Add(itemId);
        foreach (var sub in item.Bundle.BundledItems) CheckNoCycle(version, sub, path, acyclic);
        foreach (var t in item.Bundle.BundledResultTables)
            if (_tables.TryGetValue(t, out var table))
                foreach (var n in table.Nodes) CheckNoCycle(version, n.ItemId, path, acyclic);
        // Taken off again so that the path holds only the current chain. If A bundles B and C, and
        // both bundle D, D is off the path before C is walked and is not mistaken for a cycle.
        path.RemoveAt(path.Count - 1);
        acyclic.Add(itemId);
    }

    /// <summary>
    /// Yields the elements one by one as the caller's loop asks for them, so the loop must finish
    /// before the JsonDocument is disposed.
    /// </summary>
    private static IEnumerable<(JsonElement, int)> Indexed(JsonElement array)
    {
        int i = 0;
        foreach (var e in array.EnumerateArray()) yield return (e, i++);
    }
}
