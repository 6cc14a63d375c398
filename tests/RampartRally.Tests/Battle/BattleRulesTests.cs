/*
 * Checks the number rules of a fight by calling the static BattleRules methods directly with
 * hand-made rows and buffs, so no stage has to run. The cases cover monster stats, the ball's
 * attack with its bonuses and critical roll, the loss after defence, equipment and combo speed.
 * The critical roll is passed in as a delegate, which lets a test fix the number or show that none
 * was drawn.
 */
using RampartRally.Components;
using RampartRally.Engine;

namespace RampartRally.Tests.Battle;

public class BattleRulesTests
{
    private static BuffValueComponent Buff() => new Scene().CreateObject("b").AddComponent<BuffValueComponent>();

    /// <summary>
    /// Growth counts from level 1, so level 3 adds two steps: (100 + 2 * 20) / 2 = 70.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 20, 50f)]
    [InlineData(3, 100, 20, 70f)]
    public void Monster_hp_is_halved(int level, int hpBase, float hpInc, float expected)
    {
        var row = new MonsterData { HPBase = hpBase, HPInc = hpInc };
        Assert.Equal(expected, BattleRules.MonsterStats(row, level).hp);
    }

    /// <summary>
    /// Only the first part of a '|' list counts, as a percentage: 10 * 150 / 100 = 15. A rate of
    /// "0" or an empty one leaves the attack at its base instead of wiping it out.
    /// </summary>
    [Theory]
    [InlineData("150", 15f)]
    [InlineData("150|80", 15f)]
    [InlineData("0", 10f)]
    [InlineData("", 10f)]
    public void First_damage_rate_scales_the_attack(string rate, float expected)
    {
        var row = new MonsterData { AttackBase = 10, DamageRate = rate, MoveSpeed = 2, DefenseBase = 1, DefenseInc = 0.5f };
        var s = BattleRules.MonsterStats(row, 3);
        Assert.Equal(expected, s.atk);
        // Defence grows per level without the halving that hp gets: 1 + 2 * 0.5 = 2.
        Assert.Equal(2f, s.def);
        Assert.Equal(0.2f, s.speed, 5);
    }

    [Fact]
    public void Element_then_combo_bonus_on_a_fire_monster()
    {
        var b = Buff();
        b.firePower = 20;
        // The bonuses multiply: 100 * 1.2 * 1.3 = 156, where adding them would give 150. The
        // delegate throws, so a roll at zero critical chance would fail the test.
        var a = BattleRules.BallAttack(100, b, "Fire", 30, 0, 150, () => throw new InvalidOperationException("no roll"), out var crit);
        Assert.Equal(156f, a, 3);
        Assert.False(crit);
    }

    [Fact]
    public void No_critical_chance_draws_no_number()
    {
        var b = Buff();
        var rolls = 0;
        BattleRules.BallAttack(100, b, "Nature", 0, 0, 150, () => { rolls++; return 0; }, out var crit);
        Assert.Equal(0, rolls);
        Assert.False(crit);
    }

    /// <summary>
    /// The two rates are added and must be strictly above the roll: 10 against 9 is critical, 10
    /// against 10 is not.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 9, true)]
    [InlineData(10, 0, 10, false)]
    [InlineData(5, 5, 9, true)]
    public void Critical_when_the_total_rate_beats_the_roll(float princessRate, float buffRate, int roll, bool expected)
    {
        var b = Buff();
        b.criticalRate = buffRate;
        var a = BattleRules.BallAttack(100, b, "Dark", 0, princessRate, 150, () => roll, out var crit);
        Assert.Equal(expected, crit);
        Assert.Equal(expected ? 150f : 100f, a);
    }

    [Fact]
    public void Attack_buff_applies_before_the_element()
    {
        var b = Buff();
        b.attackPower = 50;
        b.darkPower = 10;
        // 100 * 1.5 * 1.1 = 165; summed percentages would give 160.
        Assert.Equal(165f, BattleRules.BallAttack(100, b, "Dark", 0, 0, 0, () => 0, out _), 3);
    }

    /// <summary>
    /// Defence is subtracted and the loss stops at zero. The loss keeps its fraction while the
    /// shown number drops it, so 10.9 is shown as 10.
    /// </summary>
    [Theory]
    [InlineData(100, 30, 70, 70)]
    [InlineData(100, 150, 0, 0)]
    [InlineData(10.9f, 0, 10.9f, 10)]
    public void Defence_and_the_shown_number(float attack, float def, float loss, int shown)
    {
        Assert.Equal(loss, BattleRules.HpLoss(attack, def), 4);
        Assert.Equal(shown, BattleRules.ShownDamage(attack, def));
    }

    private static EquipData Equip(string type, string e1, float v1, float up1 = 0, int lv = 0, string e2 = "None", float v2 = 0) =>
        new() { Type = type, Effect1 = e1, Effect1Value = v1, Effect1UpValue = up1, EnhanceLv = lv, Effect2 = e2, Effect2Value = v2, Effect3 = "None" };

    [Fact]
    public void No_equipment_gives_her_attack_and_the_base_speed()
    {
        Assert.Equal((50, 180f), BattleRules.EquipValues(50.7f, null, null));
    }

    /// <summary>
    /// The ball adds 5 + 3 * 1 = 8 points, giving 58. The weapon then takes 10 percent of that sum:
    /// 63.8, cut to 63.
    /// </summary>
    [Fact]
    public void Ball_points_then_weapon_percent()
    {
        var ball = Equip("Ball", "Attack", 5, 1, 3);
        var weapon = Equip("Weapon", "Attack", 10);
        Assert.Equal((58, 180f), BattleRules.EquipValues(50, ball, null));
        Assert.Equal((63, 180f), BattleRules.EquipValues(50, ball, weapon));
    }

    [Fact]
    public void Weapon_speed_adds_points_and_repeats_the_same()
    {
        var weapon = Equip("Weapon", "AttackRate", 20);
        Assert.Equal((50, 200f), BattleRules.EquipValues(50, null, weapon));
        // The second call guards against speed piling up between calls.
        Assert.Equal((50, 200f), BattleRules.EquipValues(50, null, weapon));
    }

    [Fact]
    public void None_effects_change_nothing_and_later_slots_override()
    {
        Assert.Equal((50, 180f), BattleRules.EquipValues(50, Equip("Ball", "None", 99), null));
        // The second slot replaces the first: 180 + 50 = 230, not 250.
        Assert.Equal((50, 230f), BattleRules.EquipValues(50, Equip("Ball", "AttackRate", 20, e2: "AttackRate", v2: 50), null));
    }

    /// <summary>
    /// Negative percentages raise the step and multiply: 10 * 1.2 * 1.5 = 18. Positive ones leave
    /// it at 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10f)]
    [InlineData(-20, 0, 12f)]
    [InlineData(-20, -50, 18f)]
    [InlineData(20, 30, 10f)]
    public void Combo_speed_step(float talent, float pet, float expected)
    {
        Assert.Equal(expected, BattleRules.ComboSpeedStep(talent, pet), 4);
    }
}
