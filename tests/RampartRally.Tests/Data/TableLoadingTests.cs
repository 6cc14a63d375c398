/*
 * Checks the reading of JSON tables from disk, with the shipped set and with damaged copies of it.
 * The constructor copies the shipped files into a temporary directory, a test damages a file there
 * and points the loader at that directory, and Dispose deletes it. xUnit creates a new instance
 * for each test, so damage does not carry over. A refused table must surface as a
 * DataLoadException that names the asset and, where one is at fault, the record and member.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Data;

public sealed class TableLoadingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-data-" + Guid.NewGuid().ToString("N"));

    public TableLoadingTests()
    {
        Directory.CreateDirectory(_dir);
        foreach (var f in Directory.GetFiles(DataTables.DefaultDirectory, "*.json"))
            File.Copy(f, Path.Combine(_dir, Path.GetFileName(f)));
    }

    public void Dispose() => Directory.Delete(_dir, true);

    private static GameManager NewManager() =>
        new Scene(1).CreateObject("GameManager").AddComponent<GameManager>();

    [Fact]
    public void The_shipped_tables_load()
    {
        var gm = NewManager();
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
        // Writing the rows out again gives the text a known layout, which the search for the
        // member name, colon, space and value relies on.
        var text = JsonHelper.ToJson(rows, true);
        // break the third record's HPBase
        File.WriteAllText(path, ReplaceNth(text, "\"HPBase\": " + rows[2].HPBase, "\"HPBase\": \"lots\"", 0));

        var gm = NewManager();
        var e = Assert.Throws<DataLoadException>(() => gm.LoadTables(_dir));
        Assert.Equal("MonsterData.json", e.Asset);
        // Record indexes count from 0, so 2 is the third record.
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
        // The added ";" opens one more wave with nothing in it. The script is checked during
        // loading, so the fault arrives with its record and member and not as a bare
        // FormatException.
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
        // The castle table is loaded alone because EquipUpgradeData.json is still deleted, and
        // LoadTables could stop on that file instead.
        e = Assert.Throws<DataLoadException>(() => DataTables.Load<CastleData>(_dir));
        Assert.Equal("CastleData.json: Items: the table needs at least one record", e.Message);
    }

    /// <summary>
    /// Counts n from 0, so 0 replaces the first match. The assert fails the test when the text is
    /// not found, before an undamaged file could be written.
    /// </summary>
    private static string ReplaceNth(string text, string find, string with, int n)
    {
        int at = -1;
        for (int i = 0; i <= n; i++) at = text.IndexOf(find, at + 1, StringComparison.Ordinal);
        Assert.True(at >= 0, "fixture text not found: " + find);
        return text[..at] + with + text[(at + find.Length)..];
    }
}
