/*
 * Fixes the wave script format: ";" separates waves, "|" separates the entries of a wave, and an
 * entry is id:level. ParseWaveScript appends one entry count per wave and one id and level pair
 * per monster to lists the caller owns. A malformed script must throw before either list changes.
 */
namespace RampartRally.Tests.Data;

public class WaveScriptTests
{
    [Fact]
    public void One_wave_of_two_monsters()
    {
        var counts = new List<int>();
        var entries = new List<int[]>();
        JsonParsingManager.ParseWaveScript("1:1|2:3", counts, entries);
        Assert.Equal(new[] { 2 }, counts);
        Assert.Equal(new[] { new[] { 1, 1 }, new[] { 2, 3 } }, entries);
    }

    [Fact]
    public void Waves_append_in_spawn_order_and_counts_are_optional()
    {
        // The entry already present must stay in front, since parsing appends and does not clear.
        // Passing null for the counts skips them.
        var entries = new List<int[]> { new[] { 9, 9 } };
        JsonParsingManager.ParseWaveScript("10002:1|10003:1;10004:2", null, entries);
        Assert.Equal(new[] { new[] { 9, 9 }, new[] { 10002, 1 }, new[] { 10003, 1 }, new[] { 10004, 2 } }, entries);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("1:1;", "wave 2 is empty")]
    [InlineData(";1:1", "wave 1 is empty")]
    [InlineData("1:1||2:2", "wave 1, entry 2 is empty")]
    [InlineData("1:1|2", "entry 2 \"2\" is not written as id:level")]
    [InlineData("1:1:1", "not written as id:level")]
    [InlineData("1:1;:4", "wave 2, entry 1 \":4\" has no valid monster id")]
    [InlineData("1:", "has no valid level")]
    [InlineData("1: 2", "has no valid level")]
    [InlineData("a:2", "no valid monster id")]
    [InlineData("1:-2", "has no valid level")]
    [InlineData("99999999999:1", "no valid monster id")]
    public void Malformed_scripts_are_refused_and_leave_the_lists_untouched(string script, string message)
    {
        // Some scripts, such as "1:1;", begin with a valid wave, so empty lists prove that nothing
        // is added before the whole script has passed. Spaces, minus signs and ids too large for
        // an int are refused too.
        var counts = new List<int>();
        var entries = new List<int[]>();
        var e = Assert.Throws<FormatException>(() => JsonParsingManager.ParseWaveScript(script, counts, entries));
        Assert.Contains(message, e.Message);
        Assert.Empty(counts);
        Assert.Empty(entries);
        Assert.NotNull(JsonParsingManager.CheckWaveScript(script));
    }

    [Fact]
    public void The_scene_manager_parses_the_same_way()
    {
        var scene = new RampartRally.Engine.Scene(1);
        var parser = scene.CreateObject("Json").AddComponent<JsonParsingManager>();
        Assert.Same(parser, JsonParsingManager.Instance);
        var counts = new List<int>();
        var entries = new List<int[]>();
        parser.ParseJson_MonsterWave("5:1;6:2|7:3|8:4", counts, entries);
        // The first wave has one entry and the second three, which makes four entries in a single
        // flat list.
        Assert.Equal(new[] { 1, 3 }, counts);
        Assert.Equal(4, entries.Count);
    }
}
