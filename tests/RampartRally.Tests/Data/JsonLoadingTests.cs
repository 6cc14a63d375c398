/*
 * Pins down how JsonHelper turns JSON text into typed rows and back. Tables are wrapped in an
 * object whose "Items" array holds one object per row, while custom data is a single object
 * without that wrapper. The success cases check defaults, name matching and round trips; the
 * failure cases expect a DataLoadException that locates the bad value by asset, record index and
 * member. Each test builds its own input, so none depends on another's order.
 */
namespace RampartRally.Tests.Data;

public class JsonLoadingTests
{
    [Fact]
    public void Unknown_members_are_ignored_and_missing_ones_keep_their_defaults()
    {
        // "Colour" has no matching member and must be skipped without an error, while the empty
        // second object must still yield a row, which keeps array positions aligned with the JSON.
        var rows = JsonHelper.FromJson<EquipData>("""{"Items":[{"Id":4,"Type":"Ball","Colour":"red","Effect1Value":1.5},{}]}""");
        Assert.Equal(2, rows.Length);
        Assert.Equal(4, rows[0].Id);
        Assert.Equal(1.5f, rows[0].Effect1Value);
        Assert.Equal("", rows[0].Name);
        Assert.False(rows[0].IsEquip);
        Assert.Equal(0, rows[1].Id);
        Assert.Equal("", rows[1].Type);
    }

    [Fact]
    public void Member_names_are_case_sensitive()
    {
        // "grade" must not bind to Grade, so its 3 is dropped as an unknown member and Grade stays
        // 0.
        var rows = JsonHelper.FromJson<CastleData>("""{"Items":[{"grade":3,"HP":10}]}""");
        Assert.Equal(0, rows[0].Grade);
        Assert.Equal(10, rows[0].HP);
    }

    [Fact]
    public void Written_tables_read_back_the_same()
    {
        // Exp is above the 32-bit range, so a reader or writer that narrowed it to int would fail
        // here.
        var rows = new[] { new StageData { Id = 3, Name = "1-3", Chapter = 1, Energy = 4, Exp = 5_000_000_000, Wave = "1:1" } };
        foreach (var pretty in new[] { false, true })
        {
            var back = JsonHelper.FromJson<StageData>(JsonHelper.ToJson(rows, pretty));
            Assert.Equal(5_000_000_000, back[0].Exp);
            Assert.Equal("1-3", back[0].Name);
            Assert.Equal("1:1", back[0].Wave);
        }
        // With pretty left at its default, the output must be compact: no whitespace before the
        // first row.
        Assert.StartsWith("{\"Items\":[", JsonHelper.ToJson(rows));
    }

    [Fact]
    public void Custom_data_is_one_bare_object()
    {
        var c = JsonHelper.FromJsonObject<ItemCustomData>("""{"FreeCount":"2","BGFrame":"Frame3","Resource":"Box1","Order":"4","Count":"10"}""");
        Assert.Equal("2", c.FreeCount);
        Assert.Equal("Frame3", c.BGFrame);
        Assert.Equal("4", c.Order);
        Assert.Equal("", c.FreeReset);
    }

    /// <summary>
    /// An index of -1 means the failure belongs to no single record: the wrapper is wrong or the
    /// text does not parse, even when the stray comma sits inside record 0. Otherwise the index is
    /// zero-based, so the bare 7 after two good rows reports 2.
    /// </summary>
    [Theory]
    [InlineData("""{"Items":[{"Grade":1},{"Grade":"2"}]}""", 1, "Grade", "expected an integer, found text \"2\"")]
    [InlineData("""{"Items":[{"Grade":1.5}]}""", 0, "Grade", "expected a 32-bit integer, found 1.5")]
    [InlineData("""{"Items":[{"HP":null}]}""", 0, "HP", "expected an integer, found null")]
    [InlineData("""{"Items":[{"Grade":1},{"Grade":2},7]}""", 2, null, "expected a record object, found the number 7")]
    [InlineData("""{"Items":{"Grade":1}}""", -1, "Items", "expected an array, found an object")]
    [InlineData("""{"items":[]}""", -1, "Items", "the member \"Items\" is missing")]
    [InlineData("""[{"Grade":1}]""", -1, null, "expected an object with an \"Items\" array, found an array")]
    [InlineData("""{"Items":[{"Grade":1,}]}""", -1, null, "not valid JSON at line 1")]
    public void Malformed_tables_name_the_asset_record_and_member(string json, int index, string? member, string detail)
    {
        var e = Assert.Throws<DataLoadException>(() => JsonHelper.FromJson<CastleData>(json, "CastleData.json"));
        Assert.Equal("CastleData.json", e.Asset);
        Assert.Equal(index, e.RecordIndex);
        Assert.Equal(member, e.Member);
        Assert.StartsWith(detail, e.Detail);
        Assert.StartsWith("CastleData.json: ", e.Message);
        // The path is checked only when both parts exist, for example "Items[1].Grade: ".
        if (index >= 0 && member != null) Assert.Contains($"Items[{index}].{member}: ", e.Message);
    }

    [Theory]
    [InlineData("""{"Items":[{"Name":5}]}""", "Name", "expected text, found the number 5")]
    [InlineData("""{"Items":[{"Exp":"big"}]}""", "Exp", "expected an integer")]
    [InlineData("""{"Items":[{"Exp":1e30}]}""", "Exp", "expected a 64-bit integer")]
    public void Text_and_long_members_are_typed_too(string json, string member, string detail)
    {
        // 1e30 is a valid JSON number but exceeds a long's maximum of about 9.2e18, so it must be
        // rejected, not wrapped or clamped.
        var e = Assert.Throws<DataLoadException>(() => JsonHelper.FromJson<StageData>(json, "StageData.json"));
        Assert.Equal(member, e.Member);
        Assert.StartsWith(detail, e.Detail);
    }

    [Theory]
    [InlineData("""{"Items":[{"IsEquip":1}]}""", "IsEquip", "expected true or false")]
    [InlineData("""{"Items":[{"Effect1Value":"1.5"}]}""", "Effect1Value", "expected a number")]
    [InlineData("""{"Items":[{"Effect1Value":1e300}]}""", "Effect1Value", "number 1e300 is out of range")]
    public void Bool_and_float_members_are_typed(string json, string member, string detail)
    {
        // 1e300 fits a double but not a float, so loading must fail instead of storing infinity.
        var e = Assert.Throws<DataLoadException>(() => JsonHelper.FromJson<EquipData>(json, "EquipData.json"));
        Assert.Equal(member, e.Member);
        Assert.StartsWith(detail, e.Detail);
    }
}
