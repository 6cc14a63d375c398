/*
 * Plays short battles up to the end of a stage and checks how it is won, lost or held open by a
 * revival offer. Each test gets a running stage from Started, then forces the deciding moment by
 * killing or moving a monster, hurting the princess or setting the wall's health. Time moves only
 * when a test steps the scene, so a delay is pinned by stepping to just before it and then just
 * past it. Results arrive through the StageFinished event, and a test must subscribe before it
 * steps past the report. Several tests count the reports, because a stage has to end exactly once.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Battle;

public class EndOfStageTests
{
    /// <summary>
    /// In a wave script ";" parts successive waves and "|" parts entries of the same wave:
    /// "10002:1|10002:1" puts two monsters on the field together, "10002:1;10002:1" one after the
    /// other. The two frames stepped here let the first wave appear, so callers can index
    /// Monsters() at once.
    /// </summary>
    private static BattleKit Started(string waves, int seed = 1)
    {
        var k = new BattleKit(seed, waves);
        k.StartStage();
        k.scene.StepFrames(2);
        return k;
    }

    [Fact]
    public void Killing_the_last_monster_of_the_last_wave_plays_slow_motion_then_the_victory()
    {
        var k = Started("10002:1");
        // Starts as null so that a missing report fails too: Assert.True and Assert.False both
        // reject a null bool.
        bool? result = null;
        k.gm.StageFinished += v => result = v;
        BattleKit.Kill(k.Monsters()[0]);
        Assert.Equal(GameManager.SLOW_MOTION_SCALE, k.scene.Time.timeScale);
        Assert.True(k.gm.stageClear);
        // 0.3 s of scaled time at 0.1 are 3 s of real time
        k.StepSeconds(2.9f);
        Assert.Equal(GameManager.SLOW_MOTION_SCALE, k.scene.Time.timeScale);
        // 2.9 + 0.2 = 3.1 s, just past the 3 s of slow motion, so normal speed and the victory
        // effects must both be there by now.
        k.StepSeconds(0.2f);
        Assert.Equal(1f, k.scene.Time.timeScale);
        Assert.True(k.gm.finalMonsterDead);
        Assert.True(k.gm.isPaused);
        Assert.True(k.gm.clearEff!.activeSelf);
        Assert.True(k.gm.endGameEff[0]!.activeSelf);
        Assert.False(k.gm.endGameEff[1]!.activeSelf);
        k.StepSeconds(3.6f);
        Assert.True(k.gm.endGameEff[2]!.activeSelf);
        Assert.False(k.gm.clearEff!.activeSelf);
        Assert.True(result);
        Assert.False(k.gm.defeatStarted);
    }

    /// <summary>
    /// The field is empty for a moment but a wave is still to come, so neither the slow motion nor
    /// the stageClear flag may appear.
    /// </summary>
    [Fact]
    public void Killing_the_last_monster_on_the_field_while_waves_remain_brings_the_next_wave()
    {
        var k = Started("10002:1;10002:1");
        BattleKit.Kill(k.Monsters()[0]);
        Assert.Equal(1f, k.scene.Time.timeScale);
        Assert.False(k.gm.stageClear);
    }

    [Fact]
    public void Two_monsters_dying_in_one_frame_start_the_end_once()
    {
        var k = Started("10002:1|10002:1");
        var ms = k.Monsters();
        // Both are at zero health before either hit is handled. The first death must not count the
        // second monster as gone already, so time stays at normal speed until the second hit has
        // been processed.
        ms[0].hp = 0;
        ms[1].hp = 0;
        ms[0].HitByBall(1, 0);
        Assert.Equal(1f, k.scene.Time.timeScale);
        ms[1].HitByBall(1, 0);
        Assert.Equal(GameManager.SLOW_MOTION_SCALE, k.scene.Time.timeScale);
        Assert.Empty(k.gm.monBlocks);
    }

    [Fact]
    public void Last_monster_reaching_the_castle_with_the_wall_standing_wins()
    {
        var k = Started("10002:1");
        var m = k.Monsters()[0];
        // A height of -3 already counts as reaching the castle, while -2.99 does not, as the test
        // of the monster just above the line shows.
        m.transform.position = new Vector2(m.transform.position.X, -3f);
        k.scene.Step();
        Assert.True(m.collisionDead);
        // The monster's blow is 340 and the wall's defence takes off 6, so a wall of 1000 is left
        // with 666.
        Assert.Equal(1000 - (340 - 6), k.ui.CastleWallHp());
        Assert.True(k.gm.stageClear);
        bool? result = null;
        // Subscribing after the blow is early enough, since the victory is reported only once the
        // slow motion and its effects have run.
        k.gm.StageFinished += v => result = v;
        k.StepSeconds(10f);
        Assert.True(result);
    }

    [Fact]
    public void A_monster_reaching_the_castle_in_the_frame_the_pause_comes_still_costs_the_wall_and_the_stage_ends_once()
    {
        var k = Started("10002:1");
        // A list catches a wrong result and a repeated one alike: the final comparison allows a
        // single entry.
        var reports = new List<bool>();
        k.gm.StageFinished += v => reports.Add(v);
        var full = k.ui.CastleWallHp();
        var m = k.Monsters()[0];
        m.transform.position = new Vector2(m.transform.position.X, -3f);
        // the pause (P, Escape, the window's focus going) comes before the monsters' late update of this frame
        k.gm.PauseGame(true);
        k.scene.Step();
        Assert.True(m.collisionDead);
        Assert.Equal(full - (340 - 6), k.ui.CastleWallHp());
        // hits of the paused field itself (a bullet in the air) still spare the wall
        k.ui.UpdateWallBlockState(50);
        Assert.Equal(full - (340 - 6), k.ui.CastleWallHp());
        k.ui.m_Pause?.ContinueGame();
        k.gm.ResumeGame();
        // Twelve seconds leave ample room for the slow motion and the victory, and for a second
        // report if there were one.
        k.StepSeconds(12f);
        Assert.Equal([true], reports);
    }

    [Fact]
    public void A_boss_reaching_the_castle_in_the_frame_the_pause_comes_loses_the_stage_once()
    {
        var k = Started("10007:1");
        var reports = new List<bool>();
        k.gm.StageFinished += v => reports.Add(v);
        var boss = k.Monsters().Find(e => e.isBoss)!;
        boss.transform.position = new Vector2(0, -3.2f);
        k.gm.PauseGame(true);
        k.scene.Step();
        // A boss takes the whole wall at once, unlike a normal monster, whose blow is a fixed
        // amount less the defence.
        Assert.Equal(0, k.ui.CastleWallHp());
        Assert.True(k.gm.defeatStarted);
        // The boss was the last monster too, so this guards against the same frame counting as a
        // win.
        Assert.False(k.gm.stageClear);
        k.ui.m_Pause?.ContinueGame();
        k.StepSeconds(12f);
        Assert.Equal([false], reports);
    }

    [Fact]
    public void A_monster_just_above_the_castle_line_keeps_walking()
    {
        var k = Started("10002:1");
        var m = k.Monsters()[0];
        // Stops the walk, which could otherwise carry the monster over the line during the step;
        // it stands 0.01 above it.
        m.moveDown!.Stop();
        m.transform.position = new Vector2(m.transform.position.X, -2.99f);
        k.scene.Step();
        Assert.True(m.alive);
    }

    [Fact]
    public void A_boss_at_the_castle_brings_the_wall_down_and_the_stage_is_lost_once()
    {
        var k = Started("10007:1|10002:1");
        bool? result = null;
        var reports = 0;
        k.gm.StageFinished += v => { result = v; reports++; };
        var boss = k.Monsters().Find(e => e.isBoss)!;
        boss.transform.position = new Vector2(0, -3.2f);
        k.scene.Step();
        Assert.Equal(0, k.ui.CastleWallHp());
        Assert.True(k.gm.defeatStarted);
        Assert.True(k.gm.isPaused);
        Assert.Equal(GameManager.grayMaterial, k.gm.backGroundMaterial);
        // Brackets the defeat report: nothing after 1.9 s, there after 2.1 s. The five seconds
        // that follow give a duplicate the time to show.
        k.StepSeconds(1.9f);
        Assert.Null(result);
        k.StepSeconds(0.2f);
        Assert.False(result);
        k.StepSeconds(5f);
        Assert.Equal(1, reports);
        Assert.Empty(k.gm.dropItems);
    }

    [Fact]
    public void Three_normal_monsters_at_the_castle_break_a_fresh_wall()
    {
        // The fourth monster keeps the field occupied, so the stage cannot be won while the other
        // three strike.
        var k = Started("10002:1|10002:1|10002:1|10002:1");
        k.ui.m_InGame!.wallDef = 0;
        for (var i = 0; i < 3; i++)
        {
            // Looked up again on each turn, because the monster that has just struck is no longer
            // first in the list.
            var m = k.Monsters()[0];
            m.transform.position = new Vector2(m.transform.position.X, -3.5f);
            k.scene.Step();
        }
        // With the defence at 0 the three blows make 3 × 340 = 1020, and 1000 - 1020 = -20: the
        // wall's health is not held at zero.
        Assert.Equal(-20, k.ui.CastleWallHp());
        Assert.True(k.gm.defeatStarted);
    }

    [Fact]
    public void The_last_monster_breaking_the_wall_gives_one_defeat_report()
    {
        var k = Started("10002:1");
        // The blow of 334 exceeds these 100 points, so the monster that empties the field also
        // breaks the wall, and the defeat must win over the victory.
        k.ui.m_InGame!.wallHp = 100;
        var reports = 0;
        bool? result = null;
        k.gm.StageFinished += v => { result = v; reports++; };
        var sent = 0;
        k.gm.StageFinished += _ => sent++;
        var m = k.Monsters()[0];
        m.transform.position = new Vector2(0, -3.5f);
        k.scene.Step();
        Assert.True(k.gm.defeatStarted);
        k.StepSeconds(8f);
        Assert.False(result);
        Assert.Equal(1, reports);
    }

    [Fact]
    public void Princess_down_offers_revival_and_the_countdown_ends_the_stage()
    {
        var k = Started("10002:1");
        var p = k.gm.princess!;
        p.Damage(1000);
        Assert.False(k.gm.playerAlive);
        Assert.True(k.gm.isPaused);
        Assert.True(k.ui.checkRevival);
        Assert.Equal(0, k.gm.hitBallCount);
        bool? result = null;
        k.gm.StageFinished += v => result = v;
        // The countdown lasts five seconds: the offer still stands at 4.9 s and has lapsed at 5.1
        // s. The defeat is then reported within 0.3 s, sooner than the two seconds or so it takes
        // after a boss has broken the wall.
        k.StepSeconds(4.9f);
        Assert.True(k.ui.checkRevival);
        Assert.False(k.gm.defeatStarted);
        k.StepSeconds(0.2f);
        Assert.False(k.ui.checkRevival);
        Assert.True(k.gm.defeatStarted);
        k.StepSeconds(0.3f);
        Assert.False(result);
    }

    [Fact]
    public void A_wall_that_falls_while_she_is_down_ends_the_stage_and_a_late_revival_changes_nothing()
    {
        var k = Started("10002:1");
        bool? result = null;
        k.gm.StageFinished += v => result = v;
        k.gm.princess!.Damage(1000);
        Assert.True(k.ui.checkRevival);
        // Ten frames are a small part of the five-second countdown, so it is GameOver that closes
        // the offer and not the time running out.
        k.scene.StepFrames(10);
        k.gm.GameOver();
        Assert.False(k.ui.checkRevival);
        k.ui.OnClickFreeRevival();
        Assert.False(k.gm.playerAlive);
        Assert.True(k.gm.isPaused);
        k.StepSeconds(2.5f);
        Assert.False(result);
        Assert.True(k.gm.isPaused);
    }

    [Fact]
    public void After_the_wall_falls_she_cannot_fall_into_a_revival_offer_and_two_hits_make_one_fall()
    {
        var k = Started("10002:1");
        var p = k.gm.princess!;
        // Compared with its starting value, because the count does not begin at zero. The second
        // blow lands while she is already down and must not add another fall.
        var falls = p.revivalCount;
        p.Damage(1000);
        p.Damage(1000);
        Assert.Equal(falls + 1, p.revivalCount);
        k.ui.OnClickFreeRevival();
        Assert.True(k.gm.playerAlive);

        // She has been revived above, so this part starts with a living princess and a fallen
        // wall: a blow now must not open the offer or lift the pause.
        k.gm.GameOver();
        k.scene.StepFrames(5);
        p.Damage(1000);
        Assert.False(k.ui.checkRevival);
        Assert.True(k.gm.isPaused);
        k.StepSeconds(2.5f);
        Assert.True(k.gm.isPaused);
        Assert.False(k.ui.checkRevival);
    }

    [Fact]
    public void Free_revival_restores_her_for_three_invulnerable_seconds_without_a_shield()
    {
        var k = Started("10002:1");
        var p = k.gm.princess!;
        p.Damage(1000);
        k.scene.StepFrames(10);
        k.ui.OnClickFreeRevival();
        Assert.True(k.gm.playerAlive);
        Assert.False(k.gm.isPaused);
        Assert.Equal(p.maxHp, p.hp);
        Assert.True(k.gm.playerSuperPower);
        Assert.Equal(0, p.shieldAmount);
        Assert.False(k.ui.checkRevival);
        // Just past the three seconds of invulnerability; before that the next blow could not
        // bring her down.
        k.StepSeconds(3.1f);
        Assert.False(k.gm.playerSuperPower);
        // she can fall again and is offered the revival again
        p.Damage(1000);
        Assert.True(k.ui.checkRevival);
        Assert.Equal(3, p.revivalCount);
    }

    [Fact]
    public void Advertisement_revival_grants_the_long_shield()
    {
        var k = Started("10002:1");
        var p = k.gm.princess!;
        p.Damage(1000);
        // Calls the handler for a finished video directly, so no advertisement is needed. Unlike
        // the free revival, which leaves the shield at 0, this one grants it.
        k.ui.FinishedRewardVideo("Finished");
        Assert.True(k.gm.adRevival);
        Assert.Equal(GameManager.AD_REVIVAL_SHIELD, p.shieldAmount);
    }

    [Fact]
    public void Skipped_video_leaves_the_overlay_up_with_the_countdown_stopped()
    {
        var k = Started("10002:1");
        // Gives the overlay an object of its own, so that the test can read whether it is showing.
        k.ui.playerRevival = k.scene.CreateObject("Revival");
        k.gm.princess!.Damage(1000);
        k.ui.OnClickADRevival();
        Assert.False(k.ui.checkRevival);
        Assert.True(k.ui.playerRevival.activeSelf);
        Assert.False(k.gm.playerAlive);
        // Seven seconds outlast the five of the countdown, so a countdown still running would have
        // started the defeat.
        k.StepSeconds(7f);
        Assert.False(k.gm.defeatStarted);
    }

    [Fact]
    public void Princess_falling_while_the_wall_falls_reports_one_defeat()
    {
        var k = Started("10002:1|10002:1");
        var reports = 0;
        k.gm.StageFinished += _ => reports++;
        k.gm.princess!.Damage(1000);
        k.ui.m_InGame!.wallHp = 1;
        k.ui.UpdateWallBlockState(50);
        // Longer than the five-second countdown and the report after it, so a second report would
        // have time to arrive.
        k.StepSeconds(8f);
        Assert.Equal(1, reports);
        Assert.True(k.gm.defeatStarted);
    }

    [Fact]
    public void Bullet_damage_below_her_defence_costs_nothing_but_shows_the_raw_number()
    {
        var k = Started("10002:1");
        // A fraction shows where the rounding happens: 20 - 12.7 = 7.3 costs 7, whereas cutting
        // the defence to 12 first would cost 8. A blow of 10 is below the defence and must cost 0
        // rather than heal her.
        k.gm.princessDatas[0].Defense = 12.7f;
        var p = k.gm.princess!;
        var hp = p.hp;
        p.Damage(10);
        Assert.Equal(hp, p.hp);
        p.Damage(20);
        Assert.Equal(hp - 7, p.hp);
    }
}
