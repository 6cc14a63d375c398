/*
 * Runs the pets' shots, skills and buffs in a headless stage. A test describes skills with Skill,
 * hands them and a deck to PetBattleKit, calls Start so passives apply, then steps frames until a
 * state is reached. Data that pets read at the start has to be changed before Start. Skills go off
 * either by filling the gauge with UpdateMP, which casts at 100, or by calling CheckActiveSkill,
 * which skips the gauge. Time runs at 40 frames a second, so long waits are written as 40 times
 * seconds. A regen of 0 keeps shots from adding mana.
 */
using System.Numerics;
using RampartRally.Engine;
using Xunit;
using static RampartRally.Tests.Pets.PetBattleKit;

namespace RampartRally.Tests.Pets;

public class PetBattleTests
{
    [Fact]
    public void The_after_delay_is_cut_not_rounded()
    {
        // 60 / 42 = 1.428... becomes 1.42, and where the division comes out whole the result lies
        // a hundredth below it, 0.99 for 60 / 60.
        Assert.Equal(0.99f, PetController.AfterDelay(60));
        Assert.Equal(1.99f, PetController.AfterDelay(30));
        Assert.Equal(1.42f, PetController.AfterDelay(42));
    }

    [Fact]
    public void Pets_of_the_deck_walk_the_wall_shoot_and_cast_their_skill_on_the_fourth_shot()
    {
        var gold = Skill(50, "Active", "System", "GainGold", value: 10);
        var k = new PetBattleKit([gold], ("Fire", 25, [50]));
        k.Start();
        var pet = Assert.Single(k.Pets);
        Assert.Equal("FirePet", pet.petAttri);
        Assert.Equal(0.1f, pet.moveSpeed); // 40 / 400 per frame
        Assert.Equal(0.99f, pet.GetShotAfterDelay(0));
        var casts = 0;
        var shots = pet.currMp / 25; // shots already finished before the count starts
        pet.baseShot[0].ShotFinished += () =>
        {
            shots++;
            // Four shots of 25 fill the gauge to 100, and the cast empties it, so 0 after a shot
            // marks a cast.
            if (pet.currMp == 0) casts++;
        };
        Assert.True(k.scene.StepUntil(() => casts == 1, 40 * 60));
        Assert.Equal(4, shots);
        Assert.Equal(0, pet.currMp);
        Assert.Contains("PetSkill_Name50", GameUIManager.Instance.applySkillName);
    }

    [Fact]
    public void A_full_gauge_with_a_projectile_skill_fires_it_at_the_next_target_with_the_skill_damage()
    {
        var big = Skill(60, "Active", "ClosestTarget", "Damage", effectType: "Projectile", value: 500);
        var k = new PetBattleKit([big], ("Water", 25, [60]));
        k.Start();
        var pet = k.Pets[0];
        var m = k.HoldMonster(new Vector2(0, 2));
        // Lowered from the 100000 that HoldMonster sets; still far more than one skill bullet
        // takes, so the monster survives the hit.
        m.hp = m.maxHp = 10000;
        // Filling the gauge starts the cast inside this call, so state and mana can be checked
        // without a step.
        pet.UpdateMP(100);
        Assert.Equal(PetController.State.SkillAttack, pet.currState);
        Assert.Equal(0, pet.currMp);
        Assert.True(k.scene.StepUntil(() => pet.currState == PetController.State.AfterSkillAttack, 200));
        Assert.Equal(500, pet.baseShot[0].damage);
        Assert.Equal(PetController.Bullet.ActiveSkill, pet.bulletType);
        // Normal shots of 10 could not take 490 in this time, so the drop shows the skill's 500.
        Assert.True(k.scene.StepUntil(() => m.hp <= 10000 - 490, 200), "the skill bullet did not hit");
        Assert.True(k.scene.StepUntil(() => pet.currState == PetController.State.Moving, 200));
        // The skill's damage is lent to the same baseShot and has to be put back, or later normal
        // shots would hit for 500.
        Assert.Equal(10, pet.baseShot[0].damage);
        Assert.Equal(0, pet.skillAttackPower);
    }

    [Fact]
    public void An_all_pet_mana_gift_that_fills_another_pet_casts_that_pets_skill_inside_the_gift()
    {
        var gift = Skill(70, "Active", "AllPet", "MPRecover", effectType: "Regen", value: 50);
        var gold = Skill(71, "Active", "System", "GainGold", value: 100);
        var k = new PetBattleKit([gift, gold], ("Nature", 0, [70]), ("Light", 0, [71]));
        k.Start();
        var giver = k.Pets[0];
        var other = k.Pets[1];
        // GainGold adds a share of the gold held, so 100 % of 40 makes 80.
        k.gm.stageGetGold = 40;
        other.currMp = 60;
        // The caster's gauge is emptied before the gift is dealt out; the other way round its own
        // 50 would be lost.
        giver.UpdateMP(100);
        Assert.Equal(0, other.currMp); // 60 + 50 filled it and its skill went off
        Assert.Equal(80, k.gm.stageGetGold);
        Assert.Equal(50, giver.currMp); // the caster gets the gift too, after its own reset
    }

    [Fact]
    public void GainGold_of_10_percent_on_255_gold_adds_25()
    {
        var k = new PetBattleKit([Skill(80, "Active", "System", "GainGold", value: 10)], ("Dark", 10, [80]));
        k.Start();
        k.gm.stageGetGold = 255;
        // 10 % of 255 is 25.5, and the fraction is dropped.
        k.Pets[0].CheckActiveSkill();
        Assert.Equal(280, k.gm.stageGetGold);
    }

    /// <summary>
    /// The limit itself counts: 300 of 1000 hp is 30 % and loses 60 to 240, while 310 stays as it
    /// is.
    /// </summary>
    [Theory]
    [InlineData(31f, false)]
    [InlineData(30f, true)]
    [InlineData(12f, true)]
    public void HPUnder_damage_fires_on_a_hit_that_leaves_the_monster_at_30_percent_or_less(float hpLeft, bool fires)
    {
        var under = Skill(90, "Passive", "ClosestTarget", "Damage", effectType: "Debuff", value: 60, skillCondition: "HitAttack",
            targetCondition: "HPUnder", targetConditionValue: 30);
        var k = new PetBattleKit([under], ("Fire", 10, [90]));
        k.Start();
        var pet = k.Pets[0];
        var m = k.HoldMonster(new Vector2(0, 1));
        m.def = 0;
        m.maxHp = 1000;
        m.hp = hpLeft * 10;
        // Runs after hp and maxHp are set, so that hpValue, passed to HitCheck, matches them.
        m.UpdateValue();
        pet.moveTarget = m.gameObject;
        pet.HitCheck(0, false, m.hpValue);
        Assert.Equal(fires ? hpLeft * 10 - 60 : hpLeft * 10, m.hp);
    }

    [Fact]
    public void An_all_pet_attack_compounds_on_a_second_cast_and_its_end_resets_every_pet()
    {
        var rally = Skill(100, "Active", "AllPet", "Attack", value: 20, duration: 3);
        var k = new PetBattleKit([rally], ("Fire", 0, [100]), ("Water", 0, []));
        k.Start();
        var caster = k.Pets[0];
        var other = k.Pets[1];
        Assert.Equal(10, other.baseShot[0].damage);
        caster.CheckActiveSkill();
        Assert.Equal(12, other.baseShot[0].damage);
        Assert.Equal(12, caster.baseShot[0].damage);
        // The second cast lifts the buff to 40 and applies it to the damage already raised; from
        // the base of 10 it would give 14.
        caster.CheckActiveSkill();
        Assert.Equal(40, caster.applyBuff!.attackPower);
        Assert.Equal(16, other.baseShot[0].damage); // 12 + 40 % of 12, truncated
        // Longer than both casts of 3 s laid end to end.
        k.kit.StepSeconds(7f);
        Assert.Equal(10, other.baseShot[0].damage);
        Assert.Equal(10, caster.baseShot[0].damage);
        Assert.Equal(0, caster.applyBuff.attackPower);
        Assert.Null(caster.atkPowerBuffAll);
    }

    [Fact]
    public void A_princess_attack_buff_adds_its_value_and_takes_exactly_that_off_at_its_end()
    {
        var cheer = Skill(110, "Active", "Princess", "Attack", value: 15, duration: 2);
        var k = new PetBattleKit([cheer], ("Light", 0, [110]));
        k.Start();
        var stage = k.gm.buffValueComponent;
        stage.attackPower = 10; // a passive's share
        k.Pets[0].CheckActiveSkill();
        Assert.Equal(25, stage.attackPower);
        Assert.Equal(15, k.Pets[0].applyBuff!.attackPower);
        // The end subtracts the buff's own 15, so the passive's 10 stays; setting the field to
        // zero would wipe it.
        k.kit.StepSeconds(3f);
        Assert.Equal(10, stage.attackPower);
        Assert.Equal(0, k.Pets[0].applyBuff!.attackPower);
    }

    [Theory]
    [InlineData("CritRate")]
    [InlineData("Attack")]
    [InlineData("Defense")]
    public void A_princess_buff_ending_after_her_fall_never_takes_her_below_what_she_has_without_it(string effect)
    {
        var cheer = Skill(111, "Active", "Princess", effect, value: 10, duration: 2);
        var k = new PetBattleKit([cheer], ("Light", 0, [111]));
        k.Start();
        var stage = k.gm.buffValueComponent;
        float Field() => effect switch { "CritRate" => stage.criticalRate, "Attack" => stage.attackPower, _ => stage.defense };
        k.Pets[0].CheckActiveSkill();
        Assert.Equal(10, Field());
        k.gm.InitPlayer(); // she falls: the stage's bonuses are cleared
        Assert.Equal(0, Field());
        // The buff still runs after the clearing; taking its 10 off now would leave -10.
        k.kit.StepSeconds(3f); // the buff runs out after the fall
        Assert.Equal(0, Field());

        // cast again after the fall, with another source's share beside it: the end takes off only its own 10
        k.Pets[0].CheckActiveSkill();
        if (effect == "CritRate") stage.criticalRate += 5;
        else if (effect == "Attack") stage.attackPower += 5;
        else stage.defense += 5;
        k.kit.StepSeconds(3f);
        Assert.Equal(5, Field());
    }

    [Fact]
    public void Element_passives_reach_only_pets_of_that_element()
    {
        var sharp = Skill(120, "Passive", "WaterPet", "CritRate", value: 50, duration: 1, reiteration: "Count");
        var k = new PetBattleKit([sharp], ("Fire", 0, [120]), ("Water", 0, []), ("Fire", 0, []));
        // Set before Start, as the pets take their critical rate from the deck there; empty slots
        // are null.
        foreach (var d in k.pm.deck) if (d != null) d.CritRate = 10;
        k.Start();
        Assert.Equal(50, k.Pets[0].applyBuff!.criticalRate); // the caster's own field rises anyway
        Assert.Equal(10, k.Pets[0].criRate);
        // The buff is a share of the pet's own rate: 10 + 50 % of 10 = 15.
        Assert.Equal(15, k.Pets[1].criRate);
        Assert.Equal(10, k.Pets[2].criRate);
    }

    /// <summary>
    /// The first hit comes about 1 s after the cast, and the half second left after two full ones
    /// still brings a third, 3 x 7 = 21 in all.
    /// </summary>
    [Fact]
    public void A_zone_of_2_5_seconds_hits_three_times_and_then_goes()
    {
        var cloud = Skill(130, "Active", "Field", "DoT", effectType: "Debuff", value: 7, duration: 2.5f, resource: "PoisonCloud");
        var k = new PetBattleKit([cloud], ("Nature", 0, [130]));
        k.Start();
        var m = k.HoldMonster(new Vector2(0.3f, 0.2f));
        m.hp = m.maxHp = 500;
        m.def = 100; // damage over time ignores the defence
        var hits = new List<int>();
        var start = k.scene.Time.frameCount;
        k.Pets[0].CheckActiveSkill();
        var zone = k.scene.Find("PoisonCloud");
        Assert.NotNull(zone);
        Assert.Equal(new Vector2(3f, 3f), zone!.transform.localScale);
        var last = m.hp;
        // 4 s outlast the zone, so a fourth hit would be seen.
        for (var i = 0; i < 40 * 4; i++)
        {
            k.scene.Step();
            if (m.hp != last)
            {
                hits.Add(k.scene.Time.frameCount - start);
                last = m.hp;
            }
        }
        Assert.Equal(3, hits.Count);
        Assert.Equal(500 - 21, m.hp);
        Assert.InRange(hits[0], 39, 42);
        Assert.True(zone.isDestroyed);
    }

    [Fact]
    public void Blue_potion_mana_is_a_share_of_the_mana_already_there()
    {
        var k = new PetBattleKit([], ("Water", 10, []));
        k.Start();
        var pet = k.Pets[0];
        pet.currMp = 50;
        // 20 % of 50 adds 10, while an empty gauge gains nothing.
        pet.ReCoveryMP(20);
        Assert.Equal(60, pet.currMp);
        pet.currMp = 0;
        pet.ReCoveryMP(20);
        Assert.Equal(0, pet.currMp);
    }

    [Fact]
    public void No_buff_time_passes_while_the_stage_is_paused()
    {
        var rush = Skill(140, "Active", "Self", "AttackRate", value: 50, duration: 2);
        var k = new PetBattleKit([rush], ("Fire", 0, [140]));
        k.Start();
        var pet = k.Pets[0];
        pet.CheckActiveSkill();
        Assert.Equal(10.5f, pet.baseShot[0].bulletSpeed);
        k.gm.isPaused = true;
        // 5 s would end the 2 s buff if its time ran on during the pause.
        k.kit.StepSeconds(5f);
        Assert.Equal(10.5f, pet.baseShot[0].bulletSpeed);
        k.gm.isPaused = false;
        // The whole 2 s are still left, and a little more is stepped to pass the end.
        k.kit.StepSeconds(2.2f);
        Assert.Equal(7f, pet.baseShot[0].bulletSpeed);
    }

    [Fact]
    public void A_kill_skill_gives_mana_to_the_pet_that_shot_last()
    {
        var feast = Skill(150, "Attack", "Self", "MPRecover", value: 30, condition: "KillTarget");
        var k = new PetBattleKit([feast], ("Dark", 0, [150]));
        k.Start();
        var pet = k.Pets[0];
        var m = k.HoldMonster(new Vector2(0, 1));
        // Names the killer by hand, as no bullet is fired here; the KillTarget skill pays its mana
        // to this pet.
        m.whoShootCtr = pet;
        m.Damage(Color.White, 100000, true);
        Assert.False(m.alive);
        Assert.Equal(30, pet.currMp);
    }

    [Fact]
    public void A_pet_walking_into_an_end_of_the_wall_shoots_and_walks_back()
    {
        var k = new PetBattleKit([], ("Fire", 0, []));
        k.Start();
        var pet = k.Pets[0];
        // Gives the pet something to shoot at when it stops.
        k.HoldMonster(new Vector2(0, 2));
        k.scene.StepUntil(() => pet.currState == PetController.State.Moving, 400);
        var p = pet.transform.position;
        pet.transform.position = new Vector2(2.3f, p.Y);
        pet.moveDirection = false; // walking right
        pet.movePeriodTime = 100f;
        // moveDirection starts false, so the condition holds only after the pet has turned.
        Assert.True(k.scene.StepUntil(() => pet.currState == PetController.State.Moving && pet.moveDirection, 100),
            "the pet did not turn back at the wall's end; state " + pet.currState);
        Assert.False(pet.movingArrivalCastle);
        Assert.True(pet.transform.position.X < GameManager.WALL_END_X);

        // touching the end while searching changes nothing
        pet.currState = PetController.State.FindTarget;
        // Calls the collision handler directly, so the pet does not have to be brought to the wall
        // again.
        pet.OnTriggerEnter2D(k.scene.Find("CastleWallEnd")!.GetComponent<BoxCollider2D>()!);
        Assert.Equal(PetController.State.FindTarget, pet.currState);
    }

    [Fact]
    public void The_end_of_a_silence_restarts_every_living_monster_also_those_that_came_after_it()
    {
        var hush = Skill(160, "Active", "AllTarget", "Silence", effectType: "Debuff", value: 0, duration: 8);
        var k = new PetBattleKit("10004:1|10004:1;10004:1", [hush], ("Dark", 0, [160]));
        k.Start();
        var pet = k.Pets[0];
        pet.currState = PetController.State.None; // it only casts here
        // The count is checked first because TrueForAll is true for an empty list.
        Assert.True(k.scene.StepUntil(() => k.kit.Monsters().Count > 0 && k.kit.Monsters().TrueForAll(m => m.shotCtrl is { isShooting: true }), 40 * 10));
        pet.CheckActiveSkill();
        Assert.All(k.kit.Monsters(), m => Assert.False(m.shotCtrl!.isShooting));
        Assert.NotNull(pet.silenceDeBuff);

        // Hp is set to 0 and the hit lets the monster die, which clears the way for the next wave.
        foreach (var m in k.kit.Monsters()) { m.hp = 0; m.HitByBall(1, 0); }
        Assert.True(k.scene.StepUntil(() => k.kit.Monsters().Count == 1 && k.kit.Monsters()[0].moveDown!.isMove, 40 * 30), "the next wave did not come");
        var late = k.kit.Monsters()[0];
        // Stopped by hand, so if it shoots at the end, the end of the silence restarted it.
        late.StopShoot();
        Assert.False(late.shotCtrl?.isShooting ?? false);

        Assert.True(k.scene.StepUntil(() => pet.silenceDeBuff == null, 40 * 40), "the silence did not end");
        Assert.True(late.alive);
        Assert.True(late.shotCtrl!.isShooting);
    }

    [Fact]
    public void Talents_raise_the_pets_damage_critical_rate_and_bullet_rhythm()
    {
        var k = new PetBattleKit([], ("Fire", 10, []));
        // Entry 0 is the kit's normal shot; 55 makes the 10 % bonus fall on a fraction, 60.5.
        k.gm.petSkillDatas[0].Value = 55;
        foreach (var d in k.pm.deck) if (d != null) d.CritRate = 10;
        // A talent gives IncValue times CurrPoint in percent: 5 x 2 = 10, 25 x 2 = 50, 10 x 1 =
        // 10. So the critical rate of 10 becomes 15 and the critical damage of 150 becomes 165.
        TalentManager.Instance.talentDatas =
        [
            new TalentData { ID = 1, BuffType = "PetDamage", IncValue = 5, CurrPoint = 2, MaxPoint = 10 },
            new TalentData { ID = 2, BuffType = "PetCritRate", IncValue = 25, CurrPoint = 2, MaxPoint = 10 },
            new TalentData { ID = 3, BuffType = "PetCritDamage", IncValue = 10, CurrPoint = 1, MaxPoint = 10 },
        ];
        k.Start();
        var pet = k.Pets[0];
        Assert.Equal(60, pet.baseShot[0].damage); // 55 + 10 % of 55, truncated
        Assert.Equal(15f, pet.criRate);
        Assert.Equal(165f, pet.criDmg, 3);
        pet.ProcCritRate(20);
        pet.ProcCritRate(0);
        Assert.Equal(15f, pet.criRate); // a reset goes back to the talent-raised value
    }

    [Fact]
    public void A_full_gauge_while_walking_waits_for_a_target_before_the_skill_flies()
    {
        var big = Skill(170, "Active", "ClosestTarget", "Damage", effectType: "Projectile", value: 300);
        var k = new PetBattleKit([big], ("Light", 0, [170]));
        k.Start();
        var pet = k.Pets[0];
        Assert.True(k.scene.StepUntil(() => pet.currState == PetController.State.Moving, 40 * 10));
        Assert.Null(pet.moveTarget);
        pet.UpdateMP(100);
        Assert.Equal(PetController.State.SkillAttack, pet.currState);
        foreach (var m in k.kit.Monsters()) { m.hp = 0; m.HitByBall(1, 0); } // nothing to aim at for a while
        // With no target the shot is given up: the state falls back to FindTarget and
        // activeSkillReAct remembers the cast that is owed.
        k.scene.StepFrames(45);
        Assert.True(pet.activeSkillReAct);
        Assert.Equal(PetController.State.FindTarget, pet.currState);
        // A new monster lets the owed skill fly with its own damage of 300, and the flag is
        // cleared.
        Assert.True(k.scene.StepUntil(() => pet.currState == PetController.State.AfterSkillAttack, 40 * 30));
        Assert.False(pet.activeSkillReAct);
        Assert.Equal(300, pet.baseShot[0].damage);
    }
}
