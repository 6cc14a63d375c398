using System.Globalization;
using RampartRally.Components;

namespace RampartRally;

/// <summary>The battle's number rules, kept free of scene objects so every formula is easy to check.</summary>
public static class BattleRules
{
    public readonly record struct MonsterStat(float hp, float atk, float def, float speed);

    /// <summary>A monster's stats at a level: HP halved, attack scaled by the first damage-rate element, speed × 0.1.</summary>
    public static MonsterStat MonsterStats(MonsterData row, int level)
    {
        var n = level - 1;
        var hp = (row.HPInc * n + row.HPBase) * 0.5f;
        var atk = row.AttackInc * n + row.AttackBase;
        var r = FirstRate(row.DamageRate);
        if (r >= 1) atk = atk * r / 100f;
        var def = row.DefenseInc * n + row.DefenseBase;
        return new MonsterStat(hp, atk, def, row.MoveSpeed * 0.1f);
    }

    private static int FirstRate(string? damageRate)
    {
        if (string.IsNullOrEmpty(damageRate)) return 0;
        var bar = damageRate.IndexOf('|');
        var first = bar < 0 ? damageRate : damageRate[..bar];
        return int.TryParse(first, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    /// <summary>
    /// The ball's attack on a monster before its defence: attack buff, element bonus, combo bonus, then the critical.
    /// <paramref name="roll"/> draws the 0..99 percent roll; it is called only when a critical is possible at all.
    /// </summary>
    public static float BallAttack(int playerAttackPower, BuffValueComponent buff, string? attri, float comboAttackTotalPower,
        float princessCriRate, float princessCriDmg, Func<int> roll, out bool critical)
    {
        float a = playerAttackPower;
        if (buff.attackPower > 0) a += buff.attackPower * a / 100f;
        var v = buff.ElementPower(attri);
        if (v > 0) a += a * v / 100f;
        if (comboAttackTotalPower > 0) a += a * comboAttackTotalPower / 100f;
        critical = false;
        var total = buff.criticalRate + princessCriRate;
        if (total > 0)
        {
            var r = roll();
            if (princessCriDmg > 0 && total > r)
            {
                critical = true;
                a = a * princessCriDmg / 100f;
            }
        }
        return a;
    }

    /// <summary>HP lost to a hit: attack minus defence, never below 0.</summary>
    public static float HpLoss(float attack, float def) => MathF.Max(0f, attack - def);

    /// <summary>The number shown for a ball hit: attack minus defence truncated, 0 when negative.</summary>
    public static int ShownDamage(float attack, float def) => Math.Max(0, (int)(attack - def));

    /// <summary>The princess's attack power and the fresh ball speed from her attack and her equipment.</summary>
    public static (int attack, float speed) EquipValues(float princessAttack, EquipData? ball, EquipData? weapon)
    {
        var a0 = princessAttack;
        const float s0 = GameManager.BASE_BALL_SPEED;
        float a = a0, s = s0;
        if (ball != null)
        {
            float atkCand = 0, spdCand = 0;
            for (var slot = 1; slot <= 3; slot++)
            {
                var (name, v) = Effect(ball, slot);
                if (IsNone(name)) continue;
                if (name == "AttackRate") spdCand = s0 + v;
                else if (name.Contains("Attack", StringComparison.Ordinal)) atkCand = a0 + v;
            }
            a = atkCand > 0 ? atkCand : a0;
            s = spdCand > 0 ? spdCand : s0;
        }
        float wAtk = 0, wSpd = 0;
        if (weapon != null)
        {
            for (var slot = 1; slot <= 3; slot++)
            {
                var (name, v) = Effect(weapon, slot);
                if (IsNone(name)) continue;
                if (name == "Attack") wAtk = a + a * v / 100f;
                else if (name == "AttackRate") wSpd = s + v;
            }
        }
        var attack = (int)(wAtk > 0 ? wAtk : a);
        var speed = wSpd > 0 ? wSpd : s;
        return (attack, speed);
    }

    private static bool IsNone(string? name) =>
        string.IsNullOrEmpty(name) || string.Equals(name, "none", StringComparison.OrdinalIgnoreCase);

    private static (string name, float value) Effect(EquipData e, int slot) => slot switch
    {
        1 => (e.Effect1, e.Effect1Value + e.Effect1UpValue * e.EnhanceLv),
        2 => (e.Effect2, e.Effect2Value + e.Effect2UpValue * e.EnhanceLv),
        _ => (e.Effect3, e.Effect3Value + e.Effect3UpValue * e.EnhanceLv),
    };

    /// <summary>The combo speed step in percent: 10, larger with a negative "AddComboSpeed" talent and a negative pet bonus.</summary>
    public static float ComboSpeedStep(float talentAddComboSpeed, float petComboBallSpeed)
    {
        var s = 10f;
        if (talentAddComboSpeed < 0) s = 10f * (1f + MathF.Abs(talentAddComboSpeed) / 100f);
        var b = MathF.Min(petComboBallSpeed, 0f);
        if (b < 0) s *= 1f + MathF.Abs(b) / 100f;
        return s;
    }

    /// <summary>A coin's value: reward × (level × 0.2 + 1) × a factor 0.9..1.1, plus the gold bonus.</summary>
    public static int CoinValue(int rewardGold, int level, float randomFactor, float goldAddAmount)
    {
        var g = rewardGold * (level * 0.2f + 1f) * randomFactor;
        if (goldAddAmount > 0) g += g * goldAddAmount / 100f;
        return (int)g;
    }
}
