using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// A buff definition: what it changes, for how long (seconds or uses) and how repeats stack. It sits on the
/// holder's object and is filled from a skill record; <see cref="InitBuff"/> makes the running copy that a
/// <see cref="BuffableEntity"/> counts down.
/// </summary>
public abstract class Buffs : Component
{
    /// <summary>Target word of the skill that filled it ("Self", "AllPet", "Princess", "AllTarget", "FirePet"…).</summary>
    public string Target = "";
    /// <summary>The buff word ("Attack", "CritRate", "DoT", "Silence"…).</summary>
    public string BuffType = "";
    /// <summary>The skill row that filled it.</summary>
    public int ID;
    /// <summary>True: lasts <see cref="Count"/> uses; false: <see cref="Duration"/> seconds.</summary>
    public bool Countable;
    public int Count;
    public float Duration;
    /// <summary>A repeat adds its time (or uses) to what is left.</summary>
    public bool IsDurationStacked;
    /// <summary>A repeat applies the effect once more.</summary>
    public bool IsEffectStacked;
    /// <summary>Activations this definition accepts; 0 = unlimited.</summary>
    public int MaxReiteration;
    /// <summary>Activations accepted so far; only ever grows.</summary>
    public int Reiteration;
    /// <summary>Carried for an effect display.</summary>
    public int index;
    public GameObject? effObj;

    /// <summary>A fresh running copy of this definition for the holder <paramref name="obj"/>.</summary>
    public abstract TimedBuff InitBuff(GameObject obj);

    /// <summary>The amount the effect adds (0 for a definition without one).</summary>
    public virtual float Amount => 0f;
}

/// <summary>A princess-side buff: its running copy writes the stage's <see cref="Components.BuffValueComponent"/>.</summary>
public class BuffValue : Buffs
{
    public float value;

    public override float Amount => value;

    public override TimedBuff InitBuff(GameObject obj) => new TimedApplyBuff(this, obj);
}

/// <summary>A pet- or monster-side buff: its running copy writes the holder's <see cref="Components.PetBuffValueComponent"/>.</summary>
public class PetBuff : Buffs
{
    public float value;

    public override float Amount => value;

    public override TimedBuff InitBuff(GameObject obj) => new PetApplyBuff(this, obj);
}
