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
        b.attackPower = 30; b.defense = 10; b.firePower = 20; b.comboAttackPower = 5; b.addCombo = 1; b.comboBallSpeed = -50;
        b.cloneBallRate = 100; b.shield = 3; b.penetrationRate = 100; b.Bulkup = 10; b.knockBackRate = 100;
        b.InitValue();
        Assert.Equal(0, b.attackPower);
        Assert.Equal(0, b.defense);
        Assert.Equal(0, b.firePower);
        Assert.Equal(0, b.comboAttackPower);
        Assert.Equal(0, b.addCombo);
        Assert.Equal(0, b.comboBallSpeed);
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
        b.firePower = 20; b.waterPower = 21; b.naturePower = 22; b.lightPower = 23; b.darkPower = 24;
        Assert.Equal(expected, b.ElementPower(element));
    }
}
