/*
 * Checks the backend's content, both the shipped JSON files and small broken variants of the
 * fixture's texts. The shipped files are loaded from the test output folder and walked for
 * rewards, prices, store pairs and links into the design tables. The broken variants each change
 * one piece of valid text and expect Parse to throw a message that leads to the mistake.
 */
using System.Text.Json;
using RampartRally.Backend;

namespace RampartRally.Tests.Backend;

public sealed class BackendContentTests
{
    private static string AssetDir => Path.Combine(AppContext.BaseDirectory, "assets", "backend");

    [Fact]
    public void The_shipped_content_loads_and_every_stage_has_both_reward_items()
    {
        var c = BackendContent.LoadFromDirectory(AssetDir);
        for (int ch = 1; ch <= c.Chapters; ch++)
        {
            for (int s = 1; s <= c.StagesPerChapter; s++)
            {
                // Reward ids are built by the content itself from chapter and stage, as with the
                // fixture's "First_{0}_{1}", which gives "First_1_2" for stage 1-2. First clears
                // must grant fixed items, repeat clears must draw from result tables.
                var first = c.GetCatalogItem(c.RewardCatalog, c.FirstClearRewardId(ch, s));
                Assert.True(first is not null, $"stage {ch}-{s} has no first-clear reward");
                Assert.NotEmpty(first!.Bundle.BundledItems);
                var repeat = c.GetCatalogItem(c.RewardCatalog, c.RepeatClearRewardId(ch, s));
                Assert.True(repeat is not null, $"stage {ch}-{s} has no repeat-clear reward");
                Assert.NotEmpty(repeat!.Bundle.BundledResultTables);
            }
            Assert.NotNull(c.GetDropTable("PetShop_Ch" + ch));
            // The table holds only item ids and weights; the soul-stone price sits on the catalog
            // item, so every item the table can draw needs an "ST" price there.
            foreach (var node in c.GetDropTable("PetShop_Ch" + ch)!.Nodes)
                Assert.True(c.GetCatalogItem("Test", node.ItemId)!.VirtualCurrencyPrices.ContainsKey("ST"), $"{node.ItemId} has no soul-stone price");
        }
        var classes = c.GetCatalog("Test")!.Select(i => i.ItemClass).ToHashSet();
        foreach (var cls in new[] { "Gold", "Gem", "UpgradeItemWeapon", "UpgradeItemBall", "UpgradeItemDress", "Weapon", "Ball", "PetPiece" })
            Assert.Contains(cls, classes);
        // Title data values are strings, so each of these must also parse as an integer.
        // DailyReward is checked only for presence, since it is a list in the fixture's form
        // "1000|2000".
        foreach (var key in new[] { "BluePotionDropRateBase", "RedPotionDropRateBase", "RepairKitDropRateBase", "BluePotionRecover", "BluePotionDropRateInc",
                     "RedPotionRecover", "RedPotionDropRateInc", "RepairKitRecover", "RepairKitDropRateInc", "TodayMagnetCount", "EnergyFillSec", "MaxBallCombo" })
            Assert.True(int.TryParse(c.TitleData[key], out _), key);
        Assert.True(c.TitleData.ContainsKey("DailyReward"));
    }

    [Fact]
    public void The_box_store_pairs_every_free_variant_with_a_paid_box()
    {
        var c = BackendContent.LoadFromDirectory(AssetDir);
        var box = c.GetStore("Test", "Store_Box")!;
        foreach (var free in box.Store.Where(i => i.ItemId.Contains("AD")))
        {
            Assert.Equal(0u, free.VirtualCurrencyPrices["GE"]);
            // "Box_AD" becomes "Box". Single fails both when the paid box is missing and when it
            // is listed twice.
            var paid = box.Store.Single(i => i.ItemId == free.ItemId.Replace("_AD", ""));
            Assert.True(paid.VirtualCurrencyPrices["GE"] > 0);
            // FreeCount is written as a JSON string, hence GetString and int.Parse; Count in the
            // catalog's custom data is a JSON number.
            var custom = JsonDocument.Parse(free.CustomData).RootElement;
            Assert.True(int.Parse(custom.GetProperty("FreeCount").GetString()!) > 0);
        }
        Assert.NotNull(c.GetStore("Test", "Store_Gold"));
    }

    /// <summary>
    /// Each row names the text to change, the valid piece, its broken replacement and a part of the
    /// expected message. The valid pieces must match the fixture's constants character for
    /// character, spaces included, so reformatting those constants breaks these rows.
    /// </summary>
    [Theory]
    [InlineData("catalog", "\"Gold_100\", \"ItemClass\": \"Gold\"", "\"Gold_100\", \"ItemClass\": 5", "catalog.json: record Test item \"Gold_100\", field \"ItemClass\"")]
    [InlineData("catalog", "\"Items\": [ \"Gold_100\", \"StoneWeapon_2\"", "\"Items\": [ \"Gold_999\", \"StoneWeapon_2\"", "field \"Bundle.Items\": no catalog item \"Gold_999\"")]
    [InlineData("catalog", "\"Tables\": [ \"Coins\", \"Loot\" ]", "\"Tables\": [ \"Coins\", \"Lot\" ]", "no drop table \"Lot\"")]
    [InlineData("catalog", "{ \"GD\": 100 }", "{ \"XX\": 100 }", "field \"Bundle.Currencies.XX\": unknown currency code")]
    [InlineData("tables", "{ \"ItemId\": \"Gold_100\", \"Weight\": 1 }", "{ \"ItemId\": \"Gold_100\", \"Weight\": 0 }", "droptables.json: record table \"Coins\" node #0, field \"Weight\": must be at least 1")]
    [InlineData("tables", "{ \"ItemId\": \"Gold_100\", \"Weight\": 1 }", "{ \"ItemId\": \"Nothing\", \"Weight\": 1 }", "droptables.json: record table \"Coins\" node \"Nothing\"")]
    [InlineData("stores", "{ \"ItemId\": \"GoldPack\", \"Prices\": { \"GE\": 20, \"GD\": 900 } }", "{ \"ItemId\": \"GoldPack\" }", "stores.json: record store \"Store_Gold\" item \"GoldPack\", field \"Prices\"")]
    [InlineData("catalog", "\"Tables\": [ \"Coins\" ] } }", "\"Tables\": [ \"Coins\" ], \"Items\": [ \"Repeat_2_1\" ] } }", "grants itself")]
    public void Malformed_content_names_the_file_the_record_and_the_field(string file, string from, string to, string expected)
    {
        string cat = BackendFixture.Catalog, tables = BackendFixture.DropTables, stores = BackendFixture.Stores;
        switch (file)
        {
            // The last match matters for the "grants itself" row: its text occurs in Repeat_1_2
            // and in Repeat_2_1, and only inside Repeat_2_1 does adding the item "Repeat_2_1" make
            // a loop.
            case "catalog": Assert.Contains(from, cat); cat = ReplaceLast(cat, from, to); break;
            case "tables": Assert.Contains(from, tables); tables = ReplaceFirst(tables, from, to); break;
            default: Assert.Contains(from, stores); stores = stores.Replace(from, to); break;
        }
        var e = Assert.Throws<BackendContentException>(() => BackendContent.Parse(cat, stores, tables, BackendFixture.TitleData, BackendFixture.Settings));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The text must be present: IndexOf would give -1 and the slice would throw. The caller
    /// asserts this first, which gives a clearer failure.
    /// </summary>
    private static string ReplaceFirst(string s, string from, string to)
    {
        int i = s.IndexOf(from, StringComparison.Ordinal);
        return s[..i] + to + s[(i + from.Length)..];
    }

    private static string ReplaceLast(string s, string from, string to)
    {
        int i = s.LastIndexOf(from, StringComparison.Ordinal);
        return s[..i] + to + s[(i + from.Length)..];
    }
}

/// <summary>
/// Cross-checks the shipped catalog against the game's design tables, which are separate files
/// joined only by ids and names inside strings.
/// </summary>
public sealed class BackendContentReferenceTests
{
    [Fact]
    public void Every_weapon_ball_pet_and_name_the_catalog_names_exists_in_the_design_tables()
    {
        var c = BackendContent.LoadFromDirectory(Path.Combine(AppContext.BaseDirectory, "assets", "backend"));
        var equip = DataTables.Load<EquipData>();
        var pets = DataTables.Load<PetData>().Select(p => p.PetID).ToHashSet();
        var texts = DataTables.Load<LanguageData>().Select(l => l.TextCode).ToHashSet();
        foreach (var item in c.GetCatalog("Test")!)
        {
            // Only the part before the slash is a text code: "Item_Gold/100" looks up "Item_Gold".
            // Item classes outside the switch below get this check alone.
            var nameKey = item.DisplayName.Split('/')[0];
            Assert.True(texts.Contains(nameKey), $"catalog item {item.ItemId}: no text \"{nameKey}\"");
            var parts = item.ItemImageUrl.Split('/');
            switch (item.ItemClass)
            {
                case "Weapon":
                case "Ball":
                    // "Weapon_12" gives 12. The row must match on type as well as id, and its icon
                    // must equal the first part of the image path, "weapon_12" in "weapon_12/3".
                    int id = int.Parse(item.ItemId.Split('_')[1]);
                    var row = equip.FirstOrDefault(e => e.Type == item.ItemClass && e.Id == id);
                    Assert.True(row is not null, $"catalog item {item.ItemId}: no {item.ItemClass} {id} in EquipData");
                    Assert.Equal(row!.IconResource, parts[0]);
                    break;
                case "PetPiece":
                    // The pet id is the third part of the image path: "03/2/3" gives pet 3.
                    Assert.True(pets.Contains(int.Parse(parts[2])), $"catalog item {item.ItemId}: no pet {parts[2]} in PetData");
                    Assert.True(JsonDocument.Parse(item.CustomData).RootElement.GetProperty("Count").GetInt32() > 0);
                    break;
                case "UpgradeItemWeapon":
                case "UpgradeItemBall":
                case "UpgradeItemDress":
                    Assert.True(JsonDocument.Parse(item.CustomData).RootElement.GetProperty("Count").GetInt32() > 0);
                    break;
            }
        }
    }
}
