/*
 * Takes damage and owner from a pet's bullet, and turns a pet skill's data into a debuff run by
 * the monster's BuffableEntity. Ticks and endings come back through two cached callbacks to
 * CheckTimeBuff and FinishedBuff.
 */
using RampartRally.Engine;

namespace RampartRally;

/// <summary>A monster's side of the pets: their bullets and the debuffs their skills put on it.</summary>
public sealed partial class EnemyBlock
{
    /// <summary>The monster's running debuffs.</summary>
    public BuffableEntity? buffable;
    /// <summary>The definition reused for the monster's debuffs.</summary>
    public PetBuff? dotBuff;

    private Action<Buffs>? _debuffTick;
    private Action<Buffs>? _debuffEnd;

    partial void TakePetBullet(Transform bullet, ref bool taken, ref int damage, ref PetController? owner)
    {
        var b = bullet.gameObject.GetComponent<Engine.Bullet>();
        // Leaves the ref arguments untouched when there is no bullet component or it is no longer
        // flying, so a released bullet does not count twice.
        if (b == null || !b.isFlying) return;
        damage = b.damage;
        owner = b.shot != null ? b.shot.gameObject.GetComponentInParent<PetController>() : null;
        b.Release();
        taken = true;
    }

    partial void ApplyDeBuff(PetSkillData data)
    {
        buffable ??= GetComponent<BuffableEntity>() ?? AddComponent<BuffableEntity>();
        dotBuff ??= AddComponent<PetBuff>();
        var d = dotBuff;
        d.ID = data.ID;
        d.Target = data.Target;
        d.BuffType = data.Effect;
        d.Duration = data.EffectDuration;
        d.value = data.Value;
        switch (data.EffectReiteration)
        {
            case "Time":
                d.IsDurationStacked = true;
                break;
            case "Count":
                d.Countable = true;
                // For counted debuffs the duration field holds the number of times, cut to a whole
                // number: 3.7 gives 3.
                d.Count = (int)data.EffectDuration;
                break;
            case "Effect":
                d.IsEffectStacked = true;
                break;
        }
        _debuffTick ??= b => CheckTimeBuff(b.BuffType);
        _debuffEnd ??= b =>
        {
            FinishedBuff(b.BuffType);
            // Dropping the definition after a DoT makes the next debuff add a new PetBuff; other
            // types keep reusing this one.
            if (b.BuffType == "DoT") dotBuff = null;
        };
        buffable.AddBuff(d.InitBuff(gameObject), _debuffTick, _debuffEnd);
    }
}
