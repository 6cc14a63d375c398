using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// A pet on the castle wall, as the battle sees it: its deck id, its mana, its set-up from the deck record and the
/// reports the monsters send it. The pets' own combat (shots, skills, mana regeneration) grows from here.
/// </summary>
public class PetController : Component
{
    /// <summary>Full mana: a pet fires its skill when it gets there.</summary>
    public const float MAX_MP = 100f;

    public int ID;
    public string resource = "";
    public float currMp;
    public string attributes = "";
    public float moveSpeed, attackSpeed, critRate, critDamage;
    public int mpRegen, maxRange;
    public int[] skills = new int[4];
    public int kills;

    public virtual void InitValue(string res) => resource = res;

    public virtual void SetData(string attri, float moveSpeed, float attackSpeed, int mpRegen, int maxRange,
        int skill1, int skill2, int skill3, int skill4, float critRate, float critDamage)
    {
        attributes = attri;
        this.moveSpeed = moveSpeed;
        this.attackSpeed = attackSpeed;
        this.mpRegen = mpRegen;
        this.maxRange = maxRange;
        skills = [skill1, skill2, skill3, skill4];
        this.critRate = critRate;
        this.critDamage = critDamage;
    }

    /// <summary>Adds mana, up to full.</summary>
    public virtual void UpdateMP(float value)
    {
        currMp = Math.Clamp(currMp + value, 0f, MAX_MP);
        GameUIManager.InstanceOrNull?.UpdatePetSkillGage();
    }

    /// <summary>A blue potion: mana rises by a percentage of the current mana.</summary>
    public virtual void ReCoveryMP(float percent) => UpdateMP(currMp * percent / 100f);

    /// <summary>A monster this pet hit last has died.</summary>
    public virtual void KillCheck() => kills++;

    /// <summary>The critical multiplier of this pet's next hit, or 0 for no critical.</summary>
    public virtual float ProcCriticalDamage()
    {
        if (critRate <= 0 || critDamage <= 0) return 0f;
        return scene.Random.Percent() < critRate ? critDamage / 100f : 0f;
    }

    /// <summary>A hit of this pet's bullet landed (damage after the defence, critical, the monster's HP left).</summary>
    public virtual void HitCheck(int lastDamage, bool isCritical, float hpValue) { }
}
