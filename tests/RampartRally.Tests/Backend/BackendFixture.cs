/*
 * Gives backend tests a complete small world: content parsed from the constants below, a SQLite
 * file in a folder of its own, a clock that moves by hand and seeded randomness. The constructor
 * opens Service over these, Restart replaces it on the same file, and PlayThrough brings a player
 * forward through ordinary service calls. The constants refer to each other by id, so an item
 * renamed in one must be renamed in the others.
 */
using RampartRally.Backend;

namespace RampartRally.Tests.Backend;

/// <summary>A small catalog of its own, a temporary database and a clock the test moves.</summary>
public sealed class BackendFixture : IDisposable
{
    /// <summary>
    /// Reward items exist for stages 1-1, 1-2 and 2-1. Repeat_2_1 has to stay the last item with
    /// only the Coins table, because a malformed-content test edits the last match of that text.
    /// </summary>
    public const string Catalog = """
        { "Catalogs": [ { "CatalogVersion": "Test", "Items": [
          { "ItemId": "Gold_100", "ItemClass": "Gold", "DisplayName": "Item_Gold/100", "ItemImageUrl": "Gold/1",
            "Prices": { "ST": 4 }, "Bundle": { "Currencies": { "GD": 100 } } },
          { "ItemId": "Gem_5", "ItemClass": "Gem", "DisplayName": "Item_Gem", "ItemImageUrl": "Gem/1",
            "Prices": { "ST": 25 }, "Bundle": { "Currencies": { "GE": 5 } } },
          { "ItemId": "StoneWeapon_2", "ItemClass": "UpgradeItemWeapon", "DisplayName": "Item_StoneWeapon", "ItemImageUrl": "stone_weapon/1",
            "CustomData": { "Count": 2 }, "Prices": { "ST": 16 } },
          { "ItemId": "Weapon_12", "ItemClass": "Weapon", "DisplayName": "Weapon_Name12", "ItemImageUrl": "weapon_12/3", "CustomData": { "Count": 1 } },
          { "ItemId": "PetPiece_3_5", "ItemClass": "PetPiece", "DisplayName": "Pet_Name3", "ItemImageUrl": "03/2/3",
            "CustomData": { "Count": 5 }, "Prices": { "ST": 50 } },
          { "ItemId": "Box", "ItemClass": "Box", "DisplayName": "Item_Box", "ItemImageUrl": "box/2",
            "Bundle": { "Items": [ "Gold_100" ], "Tables": [ "Loot", "Loot" ] } },
          { "ItemId": "Box_AD", "ItemClass": "Box", "DisplayName": "Item_Box", "ItemImageUrl": "box/2",
            "Bundle": { "Tables": [ "Loot" ] } },
          { "ItemId": "GoldPack", "ItemClass": "Gold", "DisplayName": "Item_GoldPack", "ItemImageUrl": "GoldPack1/2",
            "Bundle": { "Currencies": { "GD": 3000 } } },
          { "ItemId": "First_1_1", "ItemClass": "StageReward", "DisplayName": "R", "Bundle": { "Items": [ "Gold_100", "StoneWeapon_2", "PetPiece_3_5" ] } },
          { "ItemId": "Repeat_1_1", "ItemClass": "StageReward", "DisplayName": "R", "Bundle": { "Tables": [ "Coins", "Loot" ] } },
          { "ItemId": "First_1_2", "ItemClass": "StageReward", "DisplayName": "R", "Bundle": { "Items": [ "Gem_5" ] } },
          { "ItemId": "Repeat_1_2", "ItemClass": "StageReward", "DisplayName": "R", "Bundle": { "Tables": [ "Coins" ] } },
          { "ItemId": "First_2_1", "ItemClass": "StageReward", "DisplayName": "R", "Bundle": { "Items": [ "Weapon_12" ] } },
          { "ItemId": "Repeat_2_1", "ItemClass": "StageReward", "DisplayName": "R", "Bundle": { "Tables": [ "Coins" ] } }
        ] } ] }
        """;

    /// <summary>
    /// Coins has a single node, so a draw from it can only give Gold_100. In Loot the weights add
    /// up to 5, and StoneWeapon_2 holds 3 of them.
    /// </summary>
    public const string DropTables = """
        { "Tables": [
          { "TableId": "Coins", "Nodes": [ { "ItemId": "Gold_100", "Weight": 1 } ] },
          { "TableId": "Loot", "Nodes": [ { "ItemId": "Gem_5", "Weight": 1 }, { "ItemId": "StoneWeapon_2", "Weight": 3 }, { "ItemId": "PetPiece_3_5", "Weight": 1 } ] },
          { "TableId": "PetShop_Ch1", "Nodes": [ { "ItemId": "Gold_100", "Weight": 5 }, { "ItemId": "PetPiece_3_5", "Weight": 5 } ] },
          { "TableId": "PetShop_Ch2", "Nodes": [ { "ItemId": "Gem_5", "Weight": 1 }, { "ItemId": "StoneWeapon_2", "Weight": 1 }, { "ItemId": "PetPiece_3_5", "Weight": 1 } ] }
        ] }
        """;

    /// <summary>
    /// Box_AD is the free variant of Box and costs 0 GE against 30. GoldPack is priced in two
    /// currencies.
    /// </summary>
    public const string Stores = """
        { "Stores": [
          { "StoreId": "Store_Box", "CatalogVersion": "Test", "MarketingDisplayName": "Chests", "Items": [
            { "ItemId": "Box_AD", "Prices": { "GE": 0 }, "CustomData": { "FreeCount": "2", "BGFrame": "card_Blue", "Resource": "box", "Order": "0" } },
            { "ItemId": "Box", "Prices": { "GE": 30 }, "CustomData": { "FreeCount": "0", "BGFrame": "card_Blue", "Resource": "box", "Order": "0" } } ] },
          { "StoreId": "Store_Gold", "CatalogVersion": "Test", "MarketingDisplayName": "Packs", "Items": [
            { "ItemId": "GoldPack", "Prices": { "GE": 20, "GD": 900 } } ] }
        ] }
        """;

    public const string TitleData = """
        { "Data": { "EnergyFillSec": "300", "MaxBallCombo": "30", "DailyReward": "1000|2000" } }
        """;

    /// <summary>
    /// The reward patterns take chapter, then stage, and must yield ids found in Catalog. Both
    /// income rows reach Max after 12 hours: 120 / 10 and 240 / 20.
    /// </summary>
    public const string Settings = """
        { "StartingBalances": { "GD": 500, "GE": 40, "ST": 0 },
          "SoulStoneIncome": [ { "Chapter": 1, "PerHour": 10, "Max": 120 }, { "Chapter": 2, "PerHour": 20, "Max": 240 } ],
          "FirstClearReward": "First_{0}_{1}", "RepeatClearReward": "Repeat_{0}_{1}", "RewardCatalog": "Test",
          "Chapters": 2, "StagesPerChapter": 2 }
        """;

    /// <summary>
    /// Loaded on first use and shared by all fixtures in the process. Lazy also keeps an exception
    /// from the load, so after one failure every later use throws it again.
    /// </summary>
    private static readonly Lazy<GameDesign> ShippedDesign = new(() =>
        GameDesign.LoadFromDirectory(Path.Combine(AppContext.BaseDirectory, "assets", "data")));

    /// <summary>The shipped design tables (stages, monsters, levels): the grant limits are worked out from them.</summary>
    public static GameDesign Design => ShippedDesign.Value;

    /// <summary>
    /// The five texts are all strings, so the compiler will not notice a swapped order: stores come
    /// before drop tables.
    /// </summary>
    public static BackendContent LoadContent() => BackendContent.Parse(Catalog, Stores, DropTables, TitleData, Settings, Design);

    /// <summary>
    /// OpenService comes last because it reads DatabasePath, Content, Clock and Seed, and SQLite
    /// does not create a missing folder. The clock starts at a fixed UTC time, so results do not
    /// depend on the day of the run.
    /// </summary>
    public BackendFixture(int seed = 7)
    {
        Directory = Path.Combine(Path.GetTempPath(), "rr-backend-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Directory);
        DatabasePath = Path.Combine(Directory, "save.db");
        Clock = new ManualBackendClock(new DateTime(2026, 3, 10, 9, 30, 0, DateTimeKind.Utc));
        Content = LoadContent();
        Seed = seed;
        Service = OpenService();
    }

    public string Directory { get; }
    public string DatabasePath { get; }
    public ManualBackendClock Clock { get; }
    public BackendContent Content { get; }
    public int Seed { get; }
    public BackendService Service { get; private set; }

    /// <summary>
    /// Each call builds a new random source from the same seed, while the clock is shared, so a
    /// reopened service keeps the moved time. The fixture disposes only Service; whoever opens
    /// another one must close it.
    /// </summary>
    public BackendService OpenService(string? path = null) =>
        new(SqliteBackendStore.Open(path ?? DatabasePath), Content, Clock, new SeededBackendRandom(Seed));

    /// <summary>Closes the service and opens a new one on the same file (a restart of the game).</summary>
    public void Restart()
    {
        // The old service lets go of the file before the new one opens it. A reference to Service
        // taken earlier now points at the disposed one, so read the property again.
        Service.Dispose();
        Service = OpenService();
    }

    /// <summary>
    /// Brings a player to (<paramref name="chapter"/>, <paramref name="stage"/>) the way play does: every stage from
    /// the first entered (the "StageComplete" function) and its clear written, one after another.
    /// </summary>
    public static void PlayThrough(BackendService service, string ticket, int chapter, int stage)
    {
        int per = service.Content.StagesPerChapter;
        for (int ch = 1; ch <= chapter; ch++)
        {
            // Earlier chapters are played in full, the last one up to the given stage: with two
            // stages per chapter, (2, 1) plays 1-1, 1-2 and 2-1. The walk starts at 1-1 whatever
            // the player has already done.
            for (int stg = 1; stg <= (ch < chapter ? per : stage); stg++)
            {
                // Both numbers travel as strings, for example {"ch":"1","stg":"2"}.
                var args = System.Text.Json.JsonSerializer.Serialize(new { ch = ch.ToString(), stg = stg.ToString() });
                service.ExecuteFunction(ticket, "StageComplete", args, false).Unwrap();
                service.UpdateUserData(ticket, new Dictionary<string, string> { ["pointChapter"] = ch.ToString(), ["pointStage"] = stg.ToString() }).Unwrap();
            }
        }
    }

    /// <summary>
    /// Uses whichever service is current, so after Restart it signs in to the new one. Pass another
    /// device string for a second player.
    /// </summary>
    public SignInResult SignIn(string device = "device-A") =>
        Service.SignInWithDevice(device, "TestModel", "TestOS", createAccount: true).Unwrap();

    public void Dispose()
    {
        // The service closes first, since Windows refuses to delete a file that is still open. A
        // folder that stays behind cannot disturb later runs, as its name is unique.
        Service.Dispose();
        try { System.IO.Directory.Delete(Directory, recursive: true); } catch (IOException) { }
    }
}
