using System.Numerics;
using RampartRally.Engine;
using RampartRally.Tests.Battle;

namespace RampartRally.Tests.Pets;

/// <summary>A headless stage (the battle kit's tables) with a deck of pets written in code.</summary>
public sealed class PetBattleKit
{
    public readonly BattleKit kit;
    public readonly PetManager pm;
    public Scene scene => kit.scene;
    public GameManager gm => kit.gm;

    public const int NormalShot = 1;

    /// <param name="pets">The deck: each pet's element, mana per shot, and skill ids (the normal shot skill 1 is added).</param>
    public PetBattleKit(PetSkillData[] skills, params (string element, int mpRegen, int[] skills)[] pets)
        : this("10002:1;10002:1;10003:1|10002:1", skills, pets) { }

    public PetBattleKit(string waves, PetSkillData[] skills, params (string element, int mpRegen, int[] skills)[] pets)
    {
        kit = new BattleKit(5, waves);
        var managers = kit.gm.gameObject;
        pm = managers.AddComponent<PetManager>();
        var rows = new List<PetData>();
        for (var i = 0; i < pets.Length; i++)
        {
            var (element, regen, ids) = pets[i];
            var s = new int[4];
            s[0] = NormalShot;
            for (var k = 0; k < ids.Length && k < 3; k++) s[k + 1] = ids[k];
            rows.Add(new PetData
            {
                ID = 201 + i, PetID = 201 + i, Name = "Pet_Name" + (201 + i), Tier = 1, Grade = 0, Resource = (101 + i).ToString(System.Globalization.CultureInfo.InvariantCulture),
                Attributes = element, MoveSpeed = 40, AttackSpeed = 60, MPRegen = regen, CritRate = 0, CritDamage = 150,
                Skill1 = s[0], Skill2 = s[1], Skill3 = s[2], Skill4 = s[3],
            });
        }
        pm.petDatas = rows.ToArray();
        foreach (var r in rows) PetArt.RegisterPet(scene.Resources, r);
        var all = new List<PetSkillData> { Skill(NormalShot, "Attack", "ClosestTarget", "Damage", effectType: "Projectile", value: 10, projectile: 101) };
        all.AddRange(skills);
        gm.petSkillDatas = all.ToArray();
        gm.projectileDatas = [.. gm.projectileDatas, new ProjectileData { ID = 101, Resource = "PlayerBulletFire", Speed = 7, Target = 1, Count = 1 }];
        var ids2 = new List<string>();
        foreach (var r in rows) ids2.Add(r.PetID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        pm.ApplyDevDeck(string.Join(",", ids2));
    }

    public static PetSkillData Skill(int id, string type, string target, string effect, string effectType = "Buff", float value = 10,
        float duration = 3, string reiteration = "Time", int projectile = 0, string condition = "None", float rate = 100,
        string skillCondition = "None", string targetCondition = "None", float targetConditionValue = 0, string valueType = "Rate", string resource = "") => new()
    {
        ID = id, Name = "PetSkill_Name" + id, Description = "PetSkill_Description" + id, SkillType = type, SkillCondition = skillCondition,
        Target = target, EffectType = effectType, TargetCondition = targetCondition, TargetConditionValue = targetConditionValue,
        EffectCondition = condition, EffectConditionRate = rate, ProjectileID = projectile, EffectResource = resource,
        EffectDuration = duration, EffectReiteration = reiteration, Effect = effect, ValueType = valueType, Value = value,
    };

    /// <summary>Starts the stage and lets the passives apply (they wait for the end of the first frame).</summary>
    public void Start()
    {
        kit.StartStage();
        scene.StepFrames(2);
    }

    public List<PetController> Pets => gm.petControllers;

    /// <summary>A living monster placed at <paramref name="at"/> and held there.</summary>
    public EnemyBlock HoldMonster(Vector2 at)
    {
        scene.StepUntil(() => kit.Monsters().Count > 0, 400);
        var m = kit.Monsters()[0];
        m.hp = m.maxHp = 100000; // the pets' shots must not kill it meanwhile
        scene.StepUntil(() => m.moveDown!.isMove, 400);
        scene.StepFrames(20); // its drop-in ends after it starts walking
        m.moveDown!.isMove = false; // stands still, its collider on
        m.transform.position = at;
        return m;
    }
}
