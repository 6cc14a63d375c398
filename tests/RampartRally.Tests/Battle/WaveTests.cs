/*
 * Plays short scripted stages on the real GameManager and checks when waves come, what a monster
 * takes from its data row, and where deck pets stand. In a wave script ";" separates waves, "|"
 * separates the monsters of one wave, and each monster is written as id:level. A test builds a
 * BattleKit with such a script, calls StartStage, and then steps the scene by hand; two frames
 * after the start the first wave is on the field. Timing is therefore counted in frames of 1/40 s
 * and does not depend on real time.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Battle;

public class WaveTests
{
    [Fact]
    public void First_wave_comes_on_the_second_frame()
    {
        var k = new BattleKit(1, "10002:1|10002:1;10003:1;10002:1");
        k.StartStage();
        Assert.Equal(0, k.gm.waveNum);
        // The timer starts one short of the limit. The first frame brings it to SPAWN_COOL_TIME
        // and the second one releases the wave, which is why two steps are needed.
        Assert.Equal(GameManager.SPAWN_COOL_TIME - 1, k.gm.spawnTimer);
        k.scene.Step();
        Assert.Equal(0, k.gm.waveNum);
        Assert.Equal(GameManager.SPAWN_COOL_TIME, k.gm.spawnTimer);
        k.scene.Step();
        Assert.Equal(1, k.gm.waveNum);
        Assert.Equal(2, k.gm.monBlocks.Count);
        // Two more waves are waiting in the script, so spawning stays on.
        Assert.True(k.gm.startSpawn);
    }

    [Fact]
    public void Next_wave_after_eighteen_seconds_while_monsters_remain()
    {
        var k = new BattleKit(1, "10002:1;10003:1;10002:1");
        k.StartStage();
        k.scene.StepFrames(2);
        Assert.Equal(1, k.gm.waveNum);
        // 18 s are 720 frames of 1/40 s; the wave comes when the timer reaches 18
        k.scene.StepFrames(719);
        Assert.Equal(1, k.gm.waveNum);
        // With the 719 frames above this makes 721, one past the 720 that fill the 18 seconds.
        k.scene.StepFrames(2);
        Assert.Equal(2, k.gm.waveNum);
    }

    [Fact]
    public void Cleared_field_releases_the_next_wave_on_the_frame_after_the_last_object_is_gone()
    {
        var k = new BattleKit(1, "10002:1|10002:1;10003:1;10002:1");
        k.StartStage();
        k.scene.StepFrames(2);
        foreach (var m in k.Monsters()) BattleKit.Kill(m);
        Assert.Empty(k.gm.monBlocks);
        // dead monsters leave their objects for 2 seconds
        k.StepSeconds(1.9f);
        // The monster list is already empty, yet the wave is held back because the dead objects
        // still hang under monsterBlockRoot.
        Assert.Equal(1, k.gm.waveNum);
        // Twenty frames are half a second, enough to pass from 1.9 s over the 2 s at which the
        // objects go.
        Assert.True(k.scene.StepUntil(() => k.gm.monsterBlockRoot!.childCount == 0, 20));
        k.scene.Step();
        // An empty field lifts the timer straight to the limit, and the following frame spawns,
        // the same last step as for the first wave.
        Assert.Equal(GameManager.SPAWN_COOL_TIME, k.gm.spawnTimer);
        k.scene.Step();
        Assert.Equal(2, k.gm.waveNum);
    }

    [Fact]
    public void One_wave_stage_ends_spawning_at_once_and_warns_of_a_last_boss()
    {
        var k = new BattleKit(1, "10002:1|10007:1");
        k.StartStage();
        // The warning object is put in place, switched off, before the frame that spawns the boss,
        // so an active state afterwards can only come from the spawn.
        k.ui.bossWarning = k.scene.CreateObject("BossWarning");
        k.ui.bossWarning.SetActive(false);
        k.scene.StepFrames(2);
        Assert.Equal(1, k.gm.waveNum);
        Assert.False(k.gm.startSpawn);
        Assert.True(k.ui.bossWarning.activeSelf);
        var boss = k.Monsters().Find(e => e.isBoss)!;
        Assert.Equal(new Vector2(0, GameManager.SPAWN_ROW_Y), boss.transform.localPosition);
    }

    [Fact]
    public void A_boss_that_is_not_the_last_monster_raises_no_warning()
    {
        // The same two monsters as in the test above with the boss listed first; only the order
        // differs.
        var k = new BattleKit(1, "10007:1|10002:1");
        k.StartStage();
        k.ui.bossWarning = k.scene.CreateObject("BossWarning");
        k.ui.bossWarning.SetActive(false);
        k.scene.StepFrames(2);
        Assert.False(k.ui.bossWarning.activeSelf);
    }

    [Fact]
    public void Normal_monsters_of_a_wave_take_different_columns()
    {
        var k = new BattleKit(5, "10002:1|10002:1|10002:1|10002:1|10002:1|10002:1");
        k.StartStage();
        k.scene.StepFrames(2);
        // The set drops equal positions, so six entries for six monsters prove that no column was
        // used twice.
        var xs = new HashSet<float>();
        foreach (var m in k.gm.monBlocks) xs.Add(m.transform.localPosition.X);
        Assert.Equal(6, xs.Count);
        Assert.Subset(new HashSet<float>(GameManager.BLOCK_COLUMNS), xs);
    }

    [Fact]
    public void Monster_stats_come_from_the_row_and_level()
    {
        var k = new BattleKit(1, "10002:3|10004:1");
        k.StartStage();
        k.scene.StepFrames(2);
        var a = k.gm.monBlocks[0].GetComponent<EnemyBlock>()!;
        var b = k.gm.monBlocks[1].GetComponent<EnemyBlock>()!;
        // Level 3 adds the increment twice: (12 * 2 + 60) * 0.5 = 42 HP.
        Assert.Equal((12 * 2 + 60) * 0.5f, a.hp);
        Assert.Equal(3, a.level);
        Assert.False(a.longDistance);
        Assert.Equal(7 * 1.5f, b.atk);
        Assert.True(b.longDistance);
        Assert.Single(b.baseShot);
        Assert.Equal(150f, b.baseShot[0].startAngle);
        Assert.Equal(10, b.baseShot[0].damage);
        Assert.Equal(3f, b.GetShotAfterDelay());
        Assert.Equal(5 * 2, a.rewardGold);
    }

    [Fact]
    public void Boss_gets_one_slot_per_projectile()
    {
        var k = new BattleKit(1, "10007:2");
        k.StartStage();
        k.scene.StepFrames(2);
        var boss = k.Monsters()[0];
        Assert.True(boss.isBoss);
        Assert.Equal(2, boss.baseShot.Length);
        Assert.True(boss.baseShot[0].isSpiral);
        Assert.False(boss.baseShot[1].aimByTag);
        Assert.Equal(1f, boss.baseShot[1].betweenDelay);
    }

    [Fact]
    public void Monsters_drop_in_then_walk_down()
    {
        var k = new BattleKit(1, "10002:1");
        k.StartStage();
        k.scene.StepFrames(2);
        var m = k.Monsters()[0];
        // Walking is off while the monster drops in, so its position is sampled only after 1.8
        // seconds, when isMove has turned on.
        Assert.False(m.moveDown!.isMove);
        k.StepSeconds(1.8f);
        Assert.True(m.moveDown.isMove);
        var y = m.transform.position.Y;
        k.StepSeconds(2f);
        Assert.True(m.transform.position.Y < y);
        // Two seconds of walking cover 0.1 * 2 * 0.7 = 0.14 units, compared to two decimals.
        Assert.Equal(y - 0.1f * 2f * 0.7f, m.transform.position.Y, 2);
    }
}

public class PetRowTests
{
    [Fact]
    public void Deck_pets_stand_side_by_side_and_the_row_is_centred()
    {
        var k = new BattleKit(1, "10002:1");
        // The template has to be registered before StartStage spawns the pets; its name ends in
        // the pet's Resource, "Cat".
        k.scene.Resources.RegisterTemplate("Pet/PetCat", s =>
        {
            var go = s.CreateObject("PetCat");
            go.AddComponent<PetController>();
            return go;
        });
        var slots = new PetData?[8];
        for (var i = 0; i < 8; i++) slots[i] = new PetData { ID = -1, PetID = -1 };
        // Slots 0, 3 and 5 are filled and the gaps keep ID -1, so the positions below show that
        // pets are packed by order and not by slot number.
        foreach (var i in new[] { 0, 3, 5 }) slots[i] = new PetData { ID = 100 + i, PetID = i, Resource = "Cat", MPRegen = 3 };
        k.pdm.deckSlotsSource = () => slots;
        k.StartStage();
        Assert.Equal(3, k.gm.petControllers.Count);
        Assert.Equal(0f, k.gm.petObj[0]!.transform.localPosition.X, 4);
        Assert.Equal(0.65f, k.gm.petObj[1]!.transform.localPosition.X, 4);
        Assert.Equal(1.3f, k.gm.petObj[2]!.transform.localPosition.X, 4);
        // The row is 1.3 wide, so its parent moves left by half of that, 0.65.
        Assert.Equal(-0.65f, k.gm.petArrangeSlotTrans!.localPosition.X, 4);
        var p = k.ui.m_InGame!;
        Assert.True(p.petSkillGages!.activeSelf);
        Assert.True(p.petGageObj[2]!.activeSelf);
        Assert.False(p.petGageObj[3]!.activeSelf);
        k.gm.UpdateMpToAllPet(30);
        Assert.All(k.gm.petControllers, c => Assert.Equal(30, c.currMp));
        // 30 MP fill the gauge to 0.3, so a full gauge stands for 100.
        Assert.Equal(0.3f, p.petEnergy[1]!.fillAmount, 4);
        k.gm.EndGame();
        Assert.Empty(k.gm.petControllers);
        Assert.All(k.gm.petObj, o => Assert.Null(o));
    }

    [Fact]
    public void An_empty_deck_spawns_no_pets()
    {
        var k = new BattleKit(1, "10002:1");
        k.StartStage();
        Assert.Empty(k.gm.petControllers);
        Assert.False(k.ui.m_InGame!.petSkillGages!.activeSelf);
    }
}
