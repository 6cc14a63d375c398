using RampartRally.Engine;

namespace RampartRally.Components;

/// <summary>
/// The princess side's bonuses for one stage: buffs, pet skills and the advertisement boosts add to these numbers,
/// the ball, the princess, the monsters and the combo rules read them. It only stores numbers.
/// </summary>
public sealed class BuffValueComponent : Component
{
    public float attackPower { get; set; }
    public float damagePower { get; set; }
    public float hpRecovery { get; set; }
    public float maxHp { get; set; }
    public float defense { get; set; }
    public float criticalRate { get; set; }
    public float attackRate { get; set; }
    public float petAttackPower { get; set; }
    public float petCriticalRate { get; set; }
    public float petAttackRate { get; set; }
    public float petDamagePower { get; set; }
    public float stunRate { get; set; }
    public float cloneBallRate { get; set; }
    public float shield { get; set; }
    public float penetrationRate { get; set; }
    public float Bulkup { get; set; }
    public float explosionRate { get; set; }
    public float headShotRate { get; set; }
    public float knockBackRate { get; set; }
    public float magnet { get; set; }
    public float rewardRate { get; set; }
    public float addGold { get; set; }
    public float addExp { get; set; }
    public float addCombo { get; set; }
    public float naturePower { get; set; }
    public float lightPower { get; set; }
    public float darkPower { get; set; }
    public float firePower { get; set; }
    public float waterPower { get; set; }
    public float comboAttackPower { get; set; }
    public float comboBallSpeed { get; set; }
    public float comboCritDamage { get; set; }

    /// <summary>How many times <see cref="InitValue"/> has cleared the bonuses (a buff applied before a clear has nothing left to take off).</summary>
    public int clearCount { get; private set; }

    /// <summary>
    /// Clears every bonus except the boost flags the stage start sets (clone ball, shield, penetration, bulk-up,
    /// knock-back), which last for the whole run.
    /// </summary>
    public void InitValue()
    {
        clearCount++;
        attackPower = 0;
        damagePower = 0;
        hpRecovery = 0;
        maxHp = 0;
        defense = 0;
        criticalRate = 0;
        attackRate = 0;
        petAttackPower = 0;
        petCriticalRate = 0;
        petAttackRate = 0;
        petDamagePower = 0;
        stunRate = 0;
        explosionRate = 0;
        headShotRate = 0;
        magnet = 0;
        rewardRate = 0;
        addGold = 0;
        addExp = 0;
        addCombo = 0;
        naturePower = 0;
        lightPower = 0;
        darkPower = 0;
        firePower = 0;
        waterPower = 0;
        comboAttackPower = 0;
        comboBallSpeed = 0;
        comboCritDamage = 0;
    }

    /// <summary>The element bonus in percent for a monster element ("Fire", "Water", "Nature", "Light", "Dark"); 0 otherwise.</summary>
    public float ElementPower(string? attri) => attri switch
    {
        "Fire" => firePower,
        "Water" => waterPower,
        "Nature" => naturePower,
        "Light" => lightPower,
        "Dark" => darkPower,
        _ => 0f,
    };
}
