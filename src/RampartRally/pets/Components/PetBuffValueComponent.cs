using RampartRally.Engine;

namespace RampartRally.Components;

/// <summary>The bonuses of one pet or one monster block (buffs on pets, damage over time on monsters).</summary>
public sealed class PetBuffValueComponent : Component
{
    public float attackPower { get; set; }
    public float criticalRate { get; set; }
    public float attackRate { get; set; }
    public float dotDamage { get; set; }
    public float fixDamage { get; set; }
    public float mpRegenAmount { get; set; }
    public float criticalDamage { get; set; }
    public float princessDef { get; set; }

    public void InitValue()
    {
        attackPower = 0;
        criticalRate = 0;
        attackRate = 0;
        dotDamage = 0;
        fixDamage = 0;
        mpRegenAmount = 0;
        criticalDamage = 0;
        princessDef = 0;
    }
}
