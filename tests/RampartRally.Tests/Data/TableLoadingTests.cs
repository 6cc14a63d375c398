/*
 * Checks that the JSON design tables load, and that a faulty one is refused with its file, record
 * and member named. Tests that need bad data spoil a private copy of the shipped tables, then load
 * that folder and inspect the DataLoadException. Most load through a fresh GameManager; others
 * read a single table, run a scene to see the exit code, or compare the game's refusal with the
 * service's. Record numbers count from zero throughout.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Data;

public sealed class TableLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets a folder of its own under a fresh
    /// GUID. Edits cannot leak into another test or into the shipped tables.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-data-" + Guid.NewGuid().ToString("N"));

    public TableLoadingTests()
    {
        // Must come before the copying, since File.Copy does not create a missing folder.
        Directory.CreateDirectory(_dir);
        foreach (var f in Directory.GetFiles(DataTables.DefaultDirectory, "*.json"))
            File.Copy(f, Path.Combine(_dir, Path.GetFileName(f)));
    }

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The manager sits in a new scene that is never stepped, so its tables are still empty when a
    /// test calls LoadTables itself.
    /// </summary>
    private static GameManager NewManager() =>
        new Scene(1).CreateObject("GameManager").AddComponent<GameManager>();

    [Fact]
    public void The_shipped_tables_load()
    {
        var gm = NewManager();
        // Called without a folder, so it does not read this test's copy.
        gm.LoadTables();
        Assert.NotEmpty(gm.stageDatas);
        Assert.NotEmpty(gm.princessDatas);
        Assert.NotEmpty(gm.monsterDatas);
        Assert.NotNull(gm.GetBasicWeapon());
        Assert.NotNull(gm.GetBasicBall());
        Assert.NotEmpty(DataTables.Load<PetData>());
        Assert.NotEmpty(DataTables.Load<TalentData>());
        Assert.NotEmpty(DataTables.Load<LanguageData>());
    }

    [Fact]
    public void A_bad_member_stops_loading_with_its_location_and_nothing_is_half_loaded()
    {
        var path = Path.Combine(_dir, "MonsterData.json");
        var rows = JsonHelper.FromJson<MonsterData>(File.ReadAllText(path));
        // Written out again with indentation so that the text has the form "HPBase": number, with
        // the space that the search below relies on. The first match is replaced, so no earlier
        // record may have an HPBase starting with the same digits as the third one's.
        var text = JsonHelper.ToJson(rows, true);
        // break the third record's HPBase
        File.WriteAllText(path, ReplaceNth(text, "\"HPBase\": " + rows[2].HPBase, "\"HPBase\": \"lots\"", 0));

        var gm = NewManager();
        var e = Assert.Throws<DataLoadException>(() => gm.LoadTables(_dir));
        Assert.Equal("MonsterData.json", e.Asset);
        Assert.Equal(2, e.RecordIndex);
        Assert.Equal("HPBase", e.Member);
        Assert.Equal("MonsterData.json: Items[2].HPBase: expected an integer, found text \"lots\"", e.Message);
        Assert.Empty(gm.stageDatas); // tables read before the bad one are not kept either
    }

    [Fact]
    public void A_broken_wave_script_is_a_malformed_asset()
    {
        var path = Path.Combine(_dir, "StageData.json");
        var rows = JsonHelper.FromJson<StageData>(File.ReadAllText(path));
        // A trailing ";" opens one more wave with nothing in it, which the loader must refuse
        // instead of skipping.
        rows[1].Wave += ";";
        File.WriteAllText(path, JsonHelper.ToJson(rows));
        var e = Assert.Throws<DataLoadException>(() => NewManager().LoadTables(_dir));
        Assert.Equal(1, e.RecordIndex);
        Assert.Equal("Wave", e.Member);
        Assert.Contains("is empty", e.Detail);
    }

    [Fact]
    public void A_missing_asset_and_an_empty_fallback_table_are_refused()
    {
        File.Delete(Path.Combine(_dir, "EquipUpgradeData.json"));
        var e = Assert.Throws<DataLoadException>(() => NewManager().LoadTables(_dir));
        Assert.Equal("EquipUpgradeData.json", e.Asset);
        Assert.Contains("cannot be read", e.Message);

        File.WriteAllText(Path.Combine(_dir, "CastleData.json"), """{"Items":[]}""");
        // Loads this one table directly: EquipUpgradeData.json is still missing from the folder,
        // so loading them all could fail on that first.
        e = Assert.Throws<DataLoadException>(() => DataTables.Load<CastleData>(_dir));
        Assert.Equal("CastleData.json: Items: the table needs at least one record", e.Message);
    }

    /// <summary>A table of the shipped content with one record's members changed (null removes the member).</summary>
    private void Edit(string asset, int record, string member, System.Text.Json.Nodes.JsonNode? value)
    {
        var path = Path.Combine(_dir, asset);
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        // The record is counted from zero. Only the named member changes, and the file is
        // rewritten in place, so successive edits of one table add up.
        var obj = root["Items"]![record]!.AsObject();
        if (value is null) obj.Remove(member);
        else obj[member] = value;
        File.WriteAllText(path, root.ToJsonString());
    }

    /// <summary>
    /// File, member and the value to write, where null removes the member. A missing HP is thus
    /// refused just like the HP of 0 in the next row, and int.MaxValue fits the field's type but
    /// not its declared range.
    /// </summary>
    public static TheoryData<string, string, long?> OutOfRange => new()
    {
        // a member that is missing keeps its default, and the default is judged like any value
        { "CastleData.json", "HP", null },
        { "CastleData.json", "HP", 0 },
        { "CastleData.json", "RequiredGold", -5 },
        { "MonsterData.json", "DropGold", int.MaxValue },
        { "MonsterData.json", "MoveSpeed", -1 },
        { "MonsterData.json", "MoveSpeed", null },
        { "StageData.json", "Energy", -1 },
        { "PrincessData.json", "HP", null },
        { "EquipUpgradeData.json", "RequiredGold", -1 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_outside_its_declared_range_is_refused_naming_file_record_and_field(string asset, string member, long? value)
    {
        // The null has to reach Edit as null, since that is what makes it remove the member.
        Edit(asset, 2, member, value is null ? null : System.Text.Json.Nodes.JsonValue.Create(value.Value));
        var e = Assert.Throws<DataLoadException>(() => NewManager().LoadTables(_dir));
        Assert.Equal(asset, e.Asset);
        Assert.Equal(2, e.RecordIndex);
        Assert.Equal(member, e.Member);
        Assert.Contains("is outside", e.Detail);
    }

    [Fact]
    public void A_missing_price_is_the_designs_own_zero()
    {
        // The counterpart of the missing HP: RequiredGold also falls back to 0, but there 0 is
        // within the range, so the table loads.
        Edit("CastleData.json", 0, "RequiredGold", null);
        var gm = NewManager();
        gm.LoadTables(_dir);
        Assert.Equal(0, gm.castleDatas[0].RequiredGold);
    }

    [Fact]
    public void A_stage_whose_gold_passes_the_gold_counter_is_refused_though_each_monster_is_in_range()
    {
        var stages = JsonHelper.FromJson<StageData>(File.ReadAllText(Path.Combine(_dir, "StageData.json")));
        var monsters = JsonHelper.FromJson<MonsterData>(File.ReadAllText(Path.Combine(_dir, "MonsterData.json")));
        // Taken from record 0, the same one whose drops are edited below; the waves must name that
        // monster for the sum to come out.
        var id = monsters[0].ID;
        // 3000 monsters of a million gold each: within each range, but 3 × 10^9 in all
        stages[4].Wave = string.Join(";", Enumerable.Repeat(string.Join("|", Enumerable.Repeat($"{id}:1", 6)), 500));
        File.WriteAllText(Path.Combine(_dir, "StageData.json"), JsonHelper.ToJson(stages));
        Edit("MonsterData.json", 0, "DropGold", 1_000_000);
        // Fixes the drop count so that the total does not hang on the shipped value: 6 × 500 =
        // 3000 monsters at 1,000,000 gold make 3,000,000,000, above the 2,147,483,647 an int can
        // hold.
        Edit("MonsterData.json", 0, "DropCount", 1);
        var e = Assert.Throws<DataLoadException>(() => NewManager().LoadTables(_dir));
        Assert.Equal("StageData.json", e.Asset);
        Assert.Equal(4, e.RecordIndex);
        Assert.Contains("3000000000 gold", e.Detail);
    }

    [Fact]
    public void A_table_out_of_range_stops_the_game_with_the_content_exit_code()
    {
        Edit("CastleData.json", 1, "HP", null);
        var scene = new Scene(1);
        var managers = scene.CreateObject("Managers");
        // A fixed language keeps the machine's own setting out of the test.
        managers.AddComponent<LanguageManager>().systemLanguage = () => "en";
        // The folder must be set before the first step, because that step loads the tables. The
        // failure then shows as a quit request with an exit code, not as an exception out of Step.
        managers.AddComponent<GameManager>().designDataDirectory = _dir;
        scene.Step();
        Assert.True(scene.QuitRequested);
        Assert.Equal(ExitCodes.Content, scene.ExitCode);
    }

    [Theory]
    [InlineData("MonsterData.json", "DropGold", int.MaxValue)]
    [InlineData("StageData.json", "Energy", -1)]
    [InlineData("PrincessData.json", "Gem", -3)]
    public void The_service_reads_the_same_tables_by_the_same_ranges(string asset, string member, int value)
    {
        Edit(asset, 2, member, value);
        var game = Assert.Throws<DataLoadException>(() => NewManager().LoadTables(_dir));
        Assert.Equal(member, game.Member);
        // The service has a loader and an exception type of its own. Its message must contain the
        // game's detail text, so the two cannot drift apart in what they refuse or how they word
        // it.
        var service = Assert.Throws<RampartRally.Backend.BackendContentException>(() => RampartRally.Backend.GameDesign.LoadFromDirectory(_dir));
        Assert.Contains(asset, service.Message);
        Assert.Contains($"\"{member}\"", service.Message);
        Assert.Contains(game.Detail, service.Message);
    }

    [Fact]
    public void Every_declared_range_names_a_field_of_its_table()
    {
        // the rules are built when first used: a misspelt field would throw here rather than hide
        Assert.NotEmpty(DataRules.Ranges);
        foreach (var r in DataRules.Ranges) Assert.True(r.Min <= r.Max, $"{r.Table.Name}.{r.Field}");
    }

    /// <summary>
    /// Replaces occurrence n of a text, counted from zero, by an exact ordinal search. The
    /// assertion makes a text that is not found fail with a clear message instead of an error from
    /// the slicing below.
    /// </summary>
    private static string ReplaceNth(string text, string find, string with, int n)
    {
        int at = -1;
        for (int i = 0; i <= n; i++) at = text.IndexOf(find, at + 1, StringComparison.Ordinal);
        Assert.True(at >= 0, "fixture text not found: " + find);
        return text[..at] + with + text[(at + find.Length)..];
    }
}
