/*
 * Checks how the buff components reset and look up their numbers, and how the launcher turns
 * option text into numbers. The component tests attach a fresh component to a new Scene, set its
 * fields by hand and read them back, so they share no state. The option tests call static parsers
 * on BattleLauncher. Only the last theory starts a stage, because the look of a ball can be read
 * only after the stage has set up the princess's pool.
 */
using RampartRally.Components;
using RampartRally.Engine;

namespace RampartRally.Tests.Battle;

public class StatComponentTests
{
    [Fact]
    public void InitValue_clears_bonuses_but_keeps_the_boost_flags()
    {
        var scene = new Scene();
        var b = scene.CreateObject("b").AddComponent<BuffValueComponent>();
        // Every field gets a non-zero value first, so a field that reads 0 afterwards was cleared
        // by InitValue and was not merely untouched.
        b.attackPower = 30; b.defense = 10; b.firePower = 20; b.comboAttackPower = 5; b.addCombo = 1; b.comboBallSpeed = -50;
        b.cloneBallRate = 100; b.shield = 3; b.penetrationRate = 100; b.Bulkup = 10; b.knockBackRate = 100;
        b.InitValue();
        Assert.Equal(0, b.attackPower);
        Assert.Equal(0, b.defense);
        Assert.Equal(0, b.firePower);
        Assert.Equal(0, b.comboAttackPower);
        Assert.Equal(0, b.addCombo);
        Assert.Equal(0, b.comboBallSpeed);
        // From here on the values must survive: InitValue resets the stat bonuses only, and these
        // five keep what was set above.
        Assert.Equal(100, b.cloneBallRate);
        Assert.Equal(3, b.shield);
        Assert.Equal(100, b.penetrationRate);
        Assert.Equal(10, b.Bulkup);
        Assert.Equal(100, b.knockBackRate);
    }

    [Fact]
    public void Pet_component_clears_all_eight_fields()
    {
        var scene = new Scene();
        var p = scene.CreateObject("p").AddComponent<PetBuffValueComponent>();
        // The values all differ, so if one field stays uncleared the failing sum names it: a
        // result of 8 means princessDef.
        p.attackPower = 1; p.criticalRate = 2; p.attackRate = 3; p.dotDamage = 4; p.fixDamage = 5; p.mpRegenAmount = 6; p.criticalDamage = 7; p.princessDef = 8;
        p.InitValue();
        Assert.Equal(0, p.attackPower + p.criticalRate + p.attackRate + p.dotDamage + p.fixDamage + p.mpRegenAmount + p.criticalDamage + p.princessDef);
    }

    [Theory]
    [InlineData("Fire", 20)]
    [InlineData("Water", 21)]
    [InlineData("Nature", 22)]
    [InlineData("Light", 23)]
    [InlineData("Dark", 24)]
    [InlineData("Wind", 0)]
    public void Element_power_is_read_by_element_word(string element, float expected)
    {
        var b = new Scene().CreateObject("b").AddComponent<BuffValueComponent>();
        // Five different powers make a mixed-up pair of elements fail; "Wind" has no field here
        // and must read 0.
        b.firePower = 20; b.waterPower = 21; b.naturePower = 22; b.lightPower = 23; b.darkPower = 24;
        Assert.Equal(expected, b.ElementPower(element));
    }
}

public class LauncherOptionTests
{
    [Theory]
    [InlineData(null, -1)]
    [InlineData("none", -1)]
    [InlineData("clone", 0)]
    [InlineData("BulkUp", 1)]
    [InlineData("2", 2)]
    [InlineData("penetration", 3)]
    public void Boost_names_and_numbers(string? text, int expected) => Assert.Equal(expected, BattleLauncher.ParseBoost(text));

    [Theory]
    [InlineData("7")]
    [InlineData("rocket")]
    public void Unknown_boosts_are_refused_with_the_choices(string text)
    {
        // A number outside the known boosts, such as 7, is refused just like an unknown word.
        var e = Assert.Throws<ArgumentException>(() => BattleLauncher.ParseBoost(text));
        Assert.Contains("penetration", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("1-1", true, 1, 1)]
    [InlineData("5-20", true, 5, 20)]
    [InlineData("0-3", false, 0, 0)]
    [InlineData("1-", false, 0, 0)]
    [InlineData("x", false, 0, 0)]
    public void Stage_option(string text, bool ok, int chapter, int stage)
    {
        Assert.Equal(ok, BattleLauncher.TryParseStage(text, out var c, out var s));
        // Refused text ends the test here, so the 0, 0 in those rows is not compared.
        if (!ok) return;
        Assert.Equal(chapter, c);
        Assert.Equal(stage, s);
    }

    [Theory]
    [InlineData(0, "ball_smile2")]
    [InlineData(1, "ball_fire")]
    [InlineData(2, "ball_1t")]
    [InlineData(3, "ball_rush")]
    public void Boosts_give_the_ball_its_look(int boost, string sprite)
    {
        var k = new BattleKit(1, "10002:1");
        // The boost number is set before StartStage, and the ball is read two frames later.
        k.gm.adRewardNum = boost;
        k.StartStage();
        k.scene.StepFrames(2);
        var ball = k.gm.princess!.ballPool[0].GetComponent<Ball>()!;
        Assert.Equal("UI/Ball/" + sprite, ball.ballSpr!.sprite!.name);
    }
}
