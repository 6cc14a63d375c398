/*
 * Builds the small battle world the battle tests run in: a scene with scripted input, the manager
 * components and short design tables written in code. The constructor leaves it ready but idle;
 * StartStage then opens the interface and begins a stage. After that a test advances time with
 * scene.Step or StepSeconds, moves the finger through input, and reads or changes state through
 * the public fields. The tables are plain objects, so a test may alter a value before or during a
 * stage.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Battle;

/// <summary>A headless scene with the managers a stage needs and a small design table set written in code.</summary>
public sealed class BattleKit
{
    public readonly Scene scene;
    public readonly ScriptedInput input = new();
    public readonly GameManager gm;
    public readonly GameUIManager ui;
    public readonly PlayerDataManager pdm;
    public readonly GameSet gs;

    /// <summary>
    /// Each text in stageWaves becomes one stage of chapter 1, in order. Without any, a single
    /// default stage with several waves is used.
    /// </summary>
    public BattleKit(int seed = 1, params string[] stageWaves)
    {
        scene = new Scene(seed, input);
        var managers = scene.CreateObject("Managers");
        gs = managers.AddComponent<GameSet>();
        managers.AddComponent<TalentManager>();
        ui = managers.AddComponent<GameUIManager>();
        gm = managers.AddComponent<GameManager>();
        // the start routine reads the shipped tables on the first frame (the kit's own small tables replace them);
        // the player record joins afterwards, in memory with its defaults, so nobody signs in
        scene.Step();
        pdm = managers.AddComponent<PlayerDataManager>();
        gm.stageDatas = Stages(stageWaves.Length == 0 ? ["10002:1|10002:1;10003:1;10002:1|10003:1|10002:2"] : stageWaves);
        gm.monsterDatas = Monsters();
        // The critical rate of 0 keeps critical hits out, so expected damage can be worked out
        // from Attack, which is 10 at level 1.
        gm.princessDatas = [new PrincessData { Level = 1, Exp = 0, Attack = 10, Defense = 2, HP = 100, CriRate = 0, CritDamage = 150 },
                            new PrincessData { Level = 2, Exp = 200, Attack = 12, Defense = 2.5f, HP = 110, CriRate = 0, CritDamage = 150 },
                            new PrincessData { Level = 3, Exp = 300, Attack = 14, Defense = 3, HP = 120, CriRate = 0, CritDamage = 150 }];
        gm.castleDatas = [new CastleData { Grade = 1, HP = 1000, Defense = 6, Slot = 2 }];
        // IDs 1 and 2 are the ones that monsters 10004 and 10007 name in their Projectile field.
        gm.projectileDatas = [new ProjectileData { ID = 1, Resource = "BulletRed", Speed = 2, Cooltime = 3, Target = 0, Count = 5, Angle = 15, Rpm = 60 },
                              new ProjectileData { ID = 2, Resource = "BulletBlue", Speed = 2.5f, Cooltime = 4, Target = 1, Count = 1, Rpm = 60 }];
        pdm.Level = 1;
        pdm.currChapter = 1;
        pdm.castleGrade = 1;
        // A function is handed over instead of a number, so a test that changes pdm.currChapter
        // later is followed at the next read.
        gm.currChapterSource = () => pdm.currChapter;
    }

    /// <summary>
    /// Ids and names count from 1 while the array counts from 0: waves[0] becomes Id 1, named
    /// "1-1". The ID before a colon in a wave has to exist in Monsters().
    /// </summary>
    public static StageData[] Stages(string[] waves)
    {
        var list = new StageData[waves.Length];
        for (var i = 0; i < waves.Length; i++)
            list[i] = new StageData { Id = i + 1, Name = "1-" + (i + 1), Chapter = 1, Energy = 3, Exp = 20, Wave = waves[i] };
        return list;
    }

    public static MonsterData[] Monsters() =>
    [
        new MonsterData { ID = 10002, Resource = "10002", Boss = 0, Attributes = "Nature", HPBase = 60, HPInc = 12, AttackBase = 5, MoveSpeed = 1, Projectile = "0", DamageRate = "100", DropGold = 5, DropCount = 2 },
        new MonsterData { ID = 10003, Resource = "10003", Boss = 0, Attributes = "Fire", HPBase = 70, HPInc = 12, AttackBase = 6, DefenseBase = 3, MoveSpeed = 1, Projectile = "0", DamageRate = "100", DropGold = 5, DropCount = 2 },
        new MonsterData { ID = 10004, Resource = "10004", Boss = 0, Attributes = "Water", HPBase = 80, HPInc = 12, AttackBase = 7, MoveSpeed = 1, Projectile = "1", DamageRate = "150|100", DropGold = 5, DropCount = 2 },
        new MonsterData { ID = 10007, Resource = "10007", Boss = 1, Attributes = "Water", HPBase = 600, HPInc = 12, AttackBase = 10, MoveSpeed = 1, Projectile = "1|2", DamageRate = "100", DropGold = 5, DropCount = 2 },
    ];

    /// <summary>Opens the HUD and starts stage <paramref name="stage"/> of chapter 1, as the world map does.</summary>
    public void StartStage(int stage = 1)
    {
        ui.OpenInGamePanel();
        // GameStart receives the stage number and StartGame takes none, so the stage has to be
        // chosen first.
        gm.GameStart(stage);
        gm.StartGame();
    }

    /// <summary>
    /// The result is a new list, so a test can kill monsters while looping over it without
    /// disturbing the manager's own collection. Pass false to include the dead ones.
    /// </summary>
    public List<EnemyBlock> Monsters(bool aliveOnly = true)
    {
        var list = new List<EnemyBlock>();
        foreach (var m in gm.monBlocks)
        {
            var e = m.GetComponent<EnemyBlock>()!;
            if (!aliveOnly || e.alive) list.Add(e);
        }
        return list;
    }

    /// <summary>Kills a monster as a ball hit that takes all its HP would.</summary>
    public static void Kill(EnemyBlock e)
    {
        // HP is emptied first and the hit follows, so the monster dies through the ordinary hit
        // code and not merely by having a field set.
        e.hp = 0;
        e.HitByBall(1, 0);
    }

    /// <summary>
    /// Rounds to the nearest frame, because a bare cast would turn a product such as 81.99999 into
    /// 81 and lose a frame.
    /// </summary>
    public void StepSeconds(float seconds) => scene.StepFrames((int)MathF.Round(seconds * GameTime.FrameRate));

    /// <summary>
    /// Needs the main camera. The result is in the coordinates that input.pointer expects.
    /// </summary>
    public Vector2 WorldToScreen(Vector2 world) => gm.MainCamera!.WorldToScreen(world);
}
