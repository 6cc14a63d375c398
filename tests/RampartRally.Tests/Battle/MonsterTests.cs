/*
 * Runs small stages to check single monsters, target choice and what a stage leaves behind.
 * Monster tests take one monster and a pooled ball, set hp, defence or chances to plain numbers,
 * and call the hit methods directly so the result can be worked out by hand. Chances are set to 0
 * or 100 to take the luck out of drops, criticals and knock-back. The later classes query targets
 * on the game manager and drive whole stages through EndGame, restart and level-up.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Battle;

public class MonsterTests
{
    /// <summary>
    /// Three monsters by default, so killing one does not end the stage. The two frames let the
    /// wave appear before the first monster is taken.
    /// </summary>
    private static (BattleKit k, EnemyBlock m, Ball ball) One(string waves = "10002:1|10002:1|10002:1")
    {
        var k = new BattleKit(1, waves);
        k.StartStage();
        k.scene.StepFrames(2);
        var m = k.Monsters()[0];
        return (k, m, k.gm.princess!.ballPool[0].GetComponent<Ball>()!);
    }

    /// <summary>
    /// Reads the damage number on screen from the first active entry of the pool, so it suits tests
    /// with a single number showing. Returns -1 when none is active, which tells "nothing shown"
    /// from a shown 0.
    /// </summary>
    private static int LastNumber(BattleKit k)
    {
        foreach (var o in k.ui.uiDamagePool)
        {
            if (!o.activeSelf) continue;
            var v = 0;
            var d = o.GetComponent<DamageValueOffset>()!.digits;
            // Digits are stored with the ones first, so reading from the end rebuilds the number:
            // 7 and then 0 give 0 * 10 + 7 = 7, then 70. Unused places are disabled and skipped.
            for (var i = d.Length - 1; i >= 0; i--)
                if (d[i].enabled) v = v * 10 + (d[i].sprite!.name[0] - '0');
            return v;
        }
        return -1;
    }

    /// <summary>
    /// A ball hit that defence swallows whole still shows a 0, unlike the pet damage further down.
    /// </summary>
    [Theory]
    [InlineData(30, 70, 70)]
    [InlineData(150, 0, 0)]
    public void Ball_attack_against_defence(float def, float loss, int shown)
    {
        var (k, m, ball) = One();
        k.gm.playerAttackPower = 100;
        m.def = def;
        m.hp = m.maxHp = 500;
        m.HitByBallContact(ball);
        Assert.Equal(500 - loss, m.hp);
        Assert.Equal(shown, LastNumber(k));
    }

    [Fact]
    public void A_critical_multiplies_before_the_defence()
    {
        var (k, m, ball) = One();
        k.gm.playerAttackPower = 100;
        k.gm.princessCriRate = 100;
        k.gm.princessCriDmg = 150;
        m.def = 10;
        m.hp = m.maxHp = 500;
        m.HitByBallContact(ball);
        // 100 * 1.5 - 10 = 140; taking the defence off first would give 135.
        Assert.Equal(500 - 140, m.hp);
    }

    [Fact]
    public void Penetration_leaves_the_ball_on_its_way()
    {
        var (k, m, ball) = One();
        k.gm.buffValueComponent.penetrationRate = 100;
        // The direction must come out unchanged, since a bounce would turn it.
        ball.direction = new Vector2(0.6f, 0.8f);
        m.HitByBallContact(ball);
        Assert.Equal(new Vector2(0.6f, 0.8f), ball.direction);
    }

    [Fact]
    public void Knock_back_from_below_is_capped_at_four_point_six()
    {
        var (k, m, ball) = One();
        k.StepSeconds(1.8f);
        // The walk is stopped so that only the knock-back can change the height.
        m.moveDown!.Stop();
        k.gm.buffValueComponent.knockBackRate = 100;
        m.hp = m.maxHp = 500;
        m.transform.position = new Vector2(m.transform.position.X, 4.3f);
        // A ball striking from above bounces up and does not push: the monster stays at 4.3. From
        // below, the same hit sends the ball down and the monster up, but no further than 4.6.
        ball.transform.position = m.transform.position + new Vector2(0f, 0.6f);
        m.HitByBallContact(ball);
        Assert.True(ball.direction.Y > 0);
        k.StepSeconds(0.5f);
        Assert.Equal(4.3f, m.transform.position.Y, 3);
        ball.transform.position = m.transform.position - new Vector2(0f, 0.6f);
        m.HitByBallContact(ball);
        Assert.True(ball.direction.Y < 0);
        k.StepSeconds(0.5f);
        Assert.Equal(4.6f, m.transform.position.Y, 3);
    }

    [Fact]
    public void Pet_damage_below_the_defence_shows_nothing()
    {
        var (k, m, _) = One();
        // With defence equal to the damage the loss is zero, so no number appears. Passing true as
        // the last argument skips the defence, and the full 5 is lost.
        m.def = 5;
        var hp = m.hp;
        m.Damage(Color.White, 5, false);
        Assert.Equal(hp, m.hp);
        Assert.Equal(0, m.lastDamage);
        Assert.Equal(-1, LastNumber(k));
        m.Damage(Color.Green, 5, true);
        Assert.Equal(hp - 5, m.hp);
    }

    [Fact]
    public void The_repair_kit_chance_grows_only_when_no_potion_dropped()
    {
        var (k, _, _) = One("10002:1|10002:1|10002:1|10002:1");
        // The potions' growth is set to zero so that their chances stay at 0 after a miss and only
        // the kit's can rise.
        k.gs.BluePotionDropRateInc = 0;
        k.gs.RedPotionDropRateInc = 0;
        k.gs.RepairKitDropRateInc = 5;
        k.gm.dropBluePotion = 0; k.gm.dropRedPotion = 0; k.gm.dropRepairKit = 0;
        var ms = k.Monsters();
        BattleKit.Kill(ms[0]);
        // All three rolls miss: the kit's chance goes from 0 to 5 and the coin is the only drop.
        Assert.Equal(5, k.gm.dropRepairKit);
        Assert.Single(k.gm.dropItems);
        // a red potion drops: the kit's chance stays
        k.gm.dropRedPotion = 100;
        BattleKit.Kill(ms[1]);
        Assert.Equal(5, k.gm.dropRepairKit);
        Assert.Equal(k.gs.RedPotionDropRateBase, k.gm.dropRedPotion);
        Assert.Contains(k.gm.dropItems, d => d.tag == "RedPotion");
        // a sure kit drops and the chance falls back to its base
        k.gm.dropRedPotion = 0;
        k.gm.dropRepairKit = 100;
        BattleKit.Kill(ms[2]);
        Assert.Contains(k.gm.dropItems, d => d.tag == "RepairKit");
        Assert.Equal(k.gs.RepairKitDropRateBase, k.gm.dropRepairKit);
    }

    /// <summary>
    /// The blue potion's success ends the rolls, so the kit's 7 neither grows nor resets. The two
    /// drops are the coin and the potion, and the potion carries its recovery amount in goldAmount.
    /// </summary>
    [Fact]
    public void A_potion_drop_resets_its_chance_and_stops_the_rolls()
    {
        var (k, m, _) = One();
        k.gm.dropBluePotion = 100;
        k.gm.dropRepairKit = 7;
        BattleKit.Kill(m);
        Assert.Equal(k.gs.BluePotionDropRateBase, k.gm.dropBluePotion);
        Assert.Equal(7, k.gm.dropRepairKit);
        Assert.Equal(2, k.gm.dropItems.Count);
        var potion = k.gm.dropItems.Find(o => o.tag == "BluePotion")!;
        Assert.Equal(k.gs.BluePotionRecover, potion.GetComponent<DropItem>()!.goldAmount);
    }

    [Fact]
    public void Coin_value_grows_with_level_and_the_gold_bonus()
    {
        Assert.Equal(12, BattleRules.CoinValue(10, 1, 1f, 0));
        // The bonus is a percentage: 12 * 1.25 = 15. On the next line the factor 1.1 makes 13.2,
        // which is paid as 13.
        Assert.Equal(15, BattleRules.CoinValue(10, 1, 1f, 25));
        Assert.Equal(13, BattleRules.CoinValue(10, 1, 1.1f, 0));
    }

    [Fact]
    public void A_killed_boss_leaves_no_coin()
    {
        // The normal monster stays alive, so the empty drop list comes from the boss's kill and
        // not from the stage ending.
        var (k, _, _) = One("10007:1|10002:1");
        var boss = k.Monsters().Find(e => e.isBoss)!;
        BattleKit.Kill(boss);
        Assert.Empty(k.gm.dropItems);
    }

    [Fact]
    public void Monsters_packed_on_one_spot_raise_no_contacts_with_each_other_but_still_meet_the_ball()
    {
        var (k, m, ball) = One("10002:1|10002:1|10002:1|10002:1|10002:1|10002:1;10002:1");
        var crowd = k.Monsters();
        Assert.True(crowd.Count >= 6, $"{crowd.Count} monsters");
        // the middle of the field, clear of the walls and the castle
        var spot = new System.Numerics.Vector2(0f, 1f);
        foreach (var e in crowd)
        {
            e.moveDown!.enabled = false;
            e.transform.position = spot;
        }
        // Counting contacts with the crowd switched off gives a baseline. Switching it on again
        // must add none, although all the bodies overlap; if monsters touched each other, the
        // contacts would grow with each pair.
        foreach (var e in crowd) e.gameObject.SetActive(false);
        k.scene.StepFrames(2);
        var withoutMonsters = k.scene.Physics.contactCount; // the princess, the resting ball, the wall's triggers
        foreach (var e in crowd) e.gameObject.SetActive(true);
        k.scene.StepFrames(4);
        Assert.Equal(withoutMonsters, k.scene.Physics.contactCount);

        var hp = m.hp;
        ball.gameObject.SetActive(true);
        ball.transform.position = spot;
        k.scene.StepFrames(3);
        // The monsters are of one kind and share the same full hp, so any of them below m's value
        // has been hit. Which one the ball meets does not matter.
        Assert.True(crowd.Exists(e => e.hp < hp), "a ball inside the crowd hits a monster");
    }

    [Fact]
    public void Dead_monsters_ignore_contacts_and_leave_after_two_seconds()
    {
        var (k, m, ball) = One();
        BattleKit.Kill(m);
        var dir = ball.direction;
        // A dead monster's object still exists for two seconds with its sprite hidden. Until it is
        // destroyed, a ball passing through must not bounce.
        m.HitByBallContact(ball);
        Assert.Equal(dir, ball.direction);
        Assert.False(m.sprite!.enabled);
        k.StepSeconds(1.9f);
        Assert.False(m.gameObject.isDestroyed);
        k.StepSeconds(0.2f);
        Assert.True(m.gameObject.isDestroyed);
    }

    [Fact]
    public void Weakening_skills_lower_attack_and_defence()
    {
        var (_, m, _) = One("10004:1");
        Assert.Equal(10, m.baseShot[0].damage);
        m.SetAtk(50);
        Assert.Equal(5, m.baseShot[0].damage);
        // A cut of 99 percent would leave less than one point, but the damage never drops below 1
        // here.
        m.SetAtk(99);
        Assert.Equal(1, m.baseShot[0].damage);
        m.def = 10;
        // Defence falls by a percentage, 10 to 7, and a cut above 100 percent stops at zero
        // instead of turning negative.
        m.SetDef(30);
        Assert.Equal(7, m.def, 4);
        m.SetDef(200);
        Assert.Equal(0, m.def);
    }

    [Fact]
    public void Damage_over_time_ticks_without_the_defence()
    {
        var (_, m, _) = One();
        m.def = 50;
        m.applyBuff!.dotDamage = 4.7f;
        var hp = m.hp;
        // One tick takes the whole part of 4.7, and the defence of 50 plays no part. Another buff
        // name, such as "Silence", does not cause a tick.
        m.CheckTimeBuff("DoT");
        Assert.Equal(hp - 4, m.hp);
        m.CheckTimeBuff("Silence");
        Assert.Equal(hp - 4, m.hp);
    }
}

/// <summary>
/// Covers the game manager's target choice, by distance and at random.
/// </summary>
public class TargetQueryTests
{
    [Fact]
    public void Closest_and_farthest_with_ties_going_to_the_earliest()
    {
        var k = new BattleKit(1, "10002:1|10002:1|10002:1");
        var gm = k.gm;
        var a = k.scene.CreateObject("a"); a.transform.position = new Vector2(1, 0);
        var b = k.scene.CreateObject("b"); b.transform.position = new Vector2(-1, 0);
        var c = k.scene.CreateObject("c"); c.transform.position = new Vector2(0, 3);
        var list = new List<GameObject> { a, b, c };
        // The objects a and b are both one unit away, so the earlier entry wins the tie. The two
        // flags ask for the nearest or the farthest; with neither set there is no target.
        Assert.Same(a, gm.GetTargetFromDistance(Vector2.Zero, list, true, false));
        Assert.Same(c, gm.GetTargetFromDistance(Vector2.Zero, list, false, true));
        Assert.Null(gm.GetTargetFromDistance(Vector2.Zero, list, false, false));
        // No stage was started, so there is no monster to find.
        Assert.Null(gm.GetCheckTarget(Vector2.Zero));
    }

    [Fact]
    public void Random_target_picks_among_the_living()
    {
        var k = new BattleKit(3, "10002:1|10002:1|10002:1");
        k.StartStage();
        k.scene.StepFrames(2);
        var counts = new Dictionary<GameObject, int>();
        for (var i = 0; i < 3000; i++)
        {
            var t = k.gm.GetRandomTarget()!;
            counts[t] = counts.GetValueOrDefault(t) + 1;
        }
        Assert.Equal(3, counts.Count);
        // An even choice gives about 1000 picks each out of 3000. The margin of 150 is more than
        // five standard deviations wide, and the fixed seed keeps the run repeatable.
        Assert.All(counts.Values, n => Assert.InRange(n, 850, 1150));
        var ms = k.Monsters();
        BattleKit.Kill(ms[0]);
        BattleKit.Kill(ms[1]);
        Assert.Same(ms[2].gameObject, k.gm.GetRandomTarget());
        Assert.False(k.gm.AliveCheckTarget(ms[0].gameObject));
        Assert.True(k.gm.AliveCheckTarget(ms[2].gameObject));
    }
}

/// <summary>
/// Covers the field layout under the HUD, what EndGame and restart clear or keep, and the growth of
/// the princess between stages.
/// </summary>
public class TearDownTests
{
    [Fact]
    public void Every_monster_of_the_top_row_stands_with_its_hp_bar_below_the_hud()
    {
        var k = new BattleKit(1, "10007:1|10002:1|10003:1|10004:1");
        k.StartStage();
        // Two seconds give the row time to land; isMove is checked below because a monster still
        // arriving would make the height meaningless.
        k.StepSeconds(2f);
        var hudBottom = k.ui.m_InGame!.HudBottomHeight();
        Assert.Equal(hudBottom, k.ui.hudBottomY);
        var ms = k.Monsters();
        Assert.Equal(4, ms.Count);
        foreach (var m in ms)
        {
            Assert.True(m.moveDown!.isMove, $"{m.name} has not landed");
            // The bar is matched to its monster by distance, taking the nearest one.
            var bar = k.gm.hpBarRoot!.gameObject.GetComponentsInChildren<HPValueOffset>()
                .OrderBy(b => Vector2.Distance(b.transform.position, m.transform.position)).First();
            Assert.True(bar.gameObject.activeInHierarchy, $"{m.name}'s bar is hidden");
            // the bar is 0.16 high and centred on its position
            Assert.True(bar.transform.position.Y + 0.08f < hudBottom, $"{m.name}'s bar at {bar.transform.position.Y} reaches under the HUD ending at {hudBottom}");
        }
    }

    [Fact]
    public void EndGame_leaves_nothing_of_the_stage_behind()
    {
        var k = new BattleKit(1, "10002:1|10003:1;10002:1");
        // The panel is opened and given 40 frames before the counts are taken, so the objects and
        // sequences it creates belong to the baseline and do not look like leftovers.
        k.ui.OpenInGamePanel();
        k.scene.StepFrames(40);
        var objectsBefore = k.scene.ObjectCount;
        var sequencesBefore = k.scene.Sequences.Count;
        k.gm.GameStart(1);
        k.gm.StartGame();
        k.scene.StepFrames(2);
        // A kill and a fall leave drops, damage numbers, running effects and an open revival
        // offer, so EndGame has something of each to clear. The check that the object count rose
        // keeps the later comparison from passing on an idle stage.
        BattleKit.Kill(k.Monsters()[0]);
        k.gm.princess!.Damage(1000);
        k.scene.StepFrames(30);
        Assert.True(k.scene.ObjectCount > objectsBefore);
        k.gm.EndGame();
        k.scene.Step();
        Assert.Equal(objectsBefore, k.scene.ObjectCount);
        Assert.Equal(sequencesBefore, k.scene.Sequences.Count);
        Assert.Empty(k.gm.monBlocks);
        Assert.Empty(k.gm.dropItems);
        Assert.Equal(0, k.gm.hpBarRoot!.childCount);
        Assert.All(k.ui.uiDamagePool, o => Assert.False(o.activeSelf));
        Assert.False(k.ui.checkRevival);
        Assert.False(k.gm.isPaused);
        Assert.Equal(0, k.gm.waveNum);
        Assert.Equal(1f, k.scene.Time.timeScale);
        Assert.False(k.gm.backGroundRoot!.activeSelf);
    }

    [Fact]
    public void Restart_plays_the_same_stage_again_with_a_full_wall()
    {
        // The stages differ in their number of waves: the first has two, the second one. A total
        // of one wave after the restart therefore shows that stage 2 was loaded again.
        var k = new BattleKit(1, "10002:1;10002:1", "10003:1");
        k.StartStage(2);
        k.scene.StepFrames(2);
        k.ui.m_InGame!.wallHp = 10;
        k.gm.RestartGame();
        Assert.Equal(2, k.pdm.currStage);
        Assert.Equal(1000, k.ui.CastleWallHp());
        Assert.True(k.gm.readyShoot);
        k.scene.StepFrames(2);
        Assert.Equal(1, k.gm.totalWaveNum);
        Assert.Equal(1, k.gm.waveNum);
    }

    [Fact]
    public void Stage_bonuses_are_cleared_when_she_falls_and_when_the_stage_ends_but_boosts_stay()
    {
        var k = new BattleKit(1, "10002:1");
        // The reward number makes the start of the stage set penetrationRate to 100. That boost
        // outlasts her fall and EndGame, while the bonuses gathered during the stage are cleared
        // by both.
        k.gm.adRewardNum = 3;
        k.StartStage();
        k.scene.StepFrames(2);
        var b = k.gm.buffValueComponent;
        Assert.Equal(100, b.penetrationRate);
        b.firePower = 20; b.defense = 10; b.comboAttackPower = 5;
        k.gm.princess!.Damage(1000);
        Assert.Equal(0, b.firePower + b.defense + b.comboAttackPower);
        k.ui.OnClickFreeRevival();
        Assert.Equal(0, b.firePower);
        b.attackPower = 30;
        k.gm.EndGame();
        Assert.Equal(0, b.attackPower);
        Assert.Equal(100, b.penetrationRate);
        // With -1 there is no boost, and the next start takes the old one away.
        k.gm.adRewardNum = -1;
        k.StartStage();
        Assert.Equal(0, b.penetrationRate);
    }

    [Fact]
    public void Experience_after_a_win_gains_at_most_one_level()
    {
        var k = new BattleKit(1, "10002:1");
        k.StartStage();
        k.pdm.Level = 1;
        k.pdm.currExp = 90;
        k.pdm.nextExp = 100;
        // 90 + 250 = 340 passes the 100 needed, so she reaches level 2 and keeps the remaining 240
        // towards the new limit of 300.
        k.gm.currStageData!.Exp = 250;
        k.gm.UpdatePlayerStageExp();
        Assert.Equal(2, k.pdm.Level);
        Assert.Equal(240, k.pdm.currExp);
        Assert.Equal(300, k.pdm.nextExp);
        k.pdm.Level = 3;
        k.pdm.currExp = 0;
        k.pdm.nextExp = 10;
        // Called directly, it raises the level by one and replaces the limit, even with no
        // experience gathered.
        k.gm.LevelUpPrincess();
        Assert.Equal(4, k.pdm.Level);
        Assert.Equal(300, k.pdm.nextExp);
    }

    [Fact]
    public void Setting_equip_values_reads_her_level_and_equipment()
    {
        var k = new BattleKit(1, "10002:1");
        k.pdm.Level = 2;
        k.pdm.equipWeapon = new EquipData { Type = "Weapon", Effect1 = "AttackRate", Effect1Value = 20, Effect2 = "None", Effect3 = "None" };
        k.gm.SettingEquipValues();
        // Her attack of 12 comes from level 2, as the weapon has no attack effect; its speed
        // points give 180 + 20 = 200. ResetPower must keep that speed, neither dropping the
        // weapon's points nor adding them twice.
        Assert.Equal(12, k.gm.playerAttackPower);
        Assert.Equal(200, k.gm.ballSpeed);
        k.gm.ResetPower();
        Assert.Equal(200, k.gm.ballSpeed);
    }
}
