/*
 * Triggers single hits, kills, swings and pickups and checks the visual answer to each through
 * counters, active flags and sprite names. Monster tests use the helper One, which starts a small
 * stage and hands out a monster, a pooled ball and the shake manager; wall and coin tests build a
 * WallKit instead. Effects that fade are read twice, once while they run and once after their own
 * time constant, so changing a constant does not break the test.
 */
using System.Numerics;
using RampartRally.Engine;
using RampartRally.Tests.Wall;

namespace RampartRally.Tests.Battle;

/// <summary>What the player sees and feels of a hit: the screen shake, the flash, the bursts, the coins.</summary>
public class FeedbackTests
{
    private static ShakeManager Rig(Scene scene) => scene.CreateObject("CameraRig").AddComponent<ShakeManager>();

    /// <summary>
    /// Three monsters keep the stage going when one dies, so the end-of-stage slow motion does not
    /// stretch the times measured. The ball comes straight from the pool and the tests pass it to
    /// the hit method themselves, with no flight or collision needed.
    /// </summary>
    private static (BattleKit k, EnemyBlock m, Ball ball, ShakeManager shake) One()
    {
        var k = new BattleKit(1, "10002:1|10002:1|10002:1");
        var shake = Rig(k.scene);
        k.StartStage();
        k.scene.StepFrames(2);
        return (k, k.Monsters()[0], k.gm.princess!.ballPool[0].GetComponent<Ball>()!, shake);
    }

    [Fact]
    public void The_princess_swing_shakes_the_screen()
    {
        var (_, _, _, shake) = One();
        // The count is compared with its value before the event, so shakes from the stage start do
        // not matter.
        var before = shake.shakesStarted;
        GameManager.Instance.princess!.StartAttack();
        Assert.Equal(before + 1, shake.shakesStarted);
    }

    [Fact]
    public void A_monster_reaching_the_castle_shakes_the_screen()
    {
        var (k, m, _, shake) = One();
        var before = shake.shakesStarted;
        // Just below the line is enough; the next frame finds the monster at the castle.
        m.transform.position = new Vector2(m.transform.position.X, EnemyBlock.CASTLE_LINE - 0.01f);
        k.scene.StepFrames(1);
        Assert.False(m.alive);
        Assert.Equal(before + 1, shake.shakesStarted);
    }

    [Fact]
    public void A_bullet_on_the_wall_shakes_the_screen()
    {
        var w = new WallKit();
        var shake = Rig(w.scene);
        var b = w.Fire(new Vector2(2f, -1.5f), 50);
        w.UntilReleased(b);
        Assert.Equal(1, shake.shakesStarted);
    }

    [Theory]
    [InlineData(0f, false)]   // a plain ball hit
    [InlineData(100f, true)]  // a critical ball hit
    public void A_ball_hit_flashes_and_squashes_without_a_shake(float critRate, bool critical)
    {
        var (k, m, ball, shake) = One();
        var before = shake.shakesStarted;
        // An attack of 1 against 1000 hp keeps the monster alive even on a critical, so only the
        // effects of a hit are seen and not those of a kill.
        k.gm.playerAttackPower = 1;
        k.gm.princessCriRate = critRate;
        k.gm.princessCriDmg = 150;
        m.hp = m.maxHp = 1000;
        m.HitByBallContact(ball);
        Assert.True(m.alive);
        Assert.Equal(before, shake.shakesStarted);
        // the first frame of the struck look is the white flash
        Assert.Equal("hit", m.animator!.state);
        Assert.EndsWith("/flash", m.sprite!.sprite!.name);
        // The fourth hit effect marks a critical and must stay off for a plain hit.
        Assert.Equal(critical, m.hitEffs[3]!.activeSelf);
        // After four frames the flash picture is gone while the squash still changes the scale.
        k.scene.StepFrames(4);
        Assert.NotEqual(EnemyBlock.NORMAL_SCALE, m.transform.localScale.X);
        Assert.DoesNotContain("/flash", m.sprite.sprite!.name);
    }

    [Fact]
    public void A_struck_boss_flashes_white_for_a_moment()
    {
        var k = new BattleKit(1, "10007:1|10002:1");
        k.StartStage();
        k.scene.StepFrames(2);
        var boss = k.Monsters().Find(e => e.isBoss)!;
        var ball = k.gm.princess!.ballPool[0].GetComponent<Ball>()!;
        // The high hp makes sure the boss survives the hit.
        boss.hp = boss.maxHp = 100000;
        var before = boss.sprite!.sprite;
        boss.HitByBallContact(ball);
        k.scene.StepFrames(1);
        Assert.True(boss.motion!.flashing);
        Assert.EndsWith("/flash", boss.sprite.sprite!.name);
        k.StepSeconds(MonsterMotion.FLASH_TIME + 0.1f);
        Assert.False(boss.motion.flashing);
        // The very same sprite object must return, or the boss would stay white or take on another
        // look.
        Assert.Same(before, boss.sprite.sprite);
    }

    [Fact]
    public void A_kill_pops_the_body_and_rings()
    {
        var (k, m, _, _) = One();
        BattleKit.Kill(m);
        Assert.True(m.hitEffs[4]!.activeSelf);
        var pop = m.motion!.pop!;
        Assert.True(pop.enabled);
        // The pop shows the picture the body had when it died, on a renderer of its own that
        // outlives the body's.
        Assert.Same(m.sprite!.sprite, pop.sprite);
        k.StepSeconds(MonsterMotion.POP_TIME + 0.05f);
        Assert.False(pop.enabled);
        // The pop keeps its grown size after it is switched off, so the growth can still be read
        // here.
        Assert.True(pop.transform.localScale.X > 1.2f);
    }

    [Fact]
    public void A_caught_coin_flies_to_the_gold_counter()
    {
        var w = new WallKit();
        var flights = w.gm.coinFlights!;
        // The coin starts one unit above her and falls to her; the limit makes a missed catch fail
        // instead of running on.
        w.Drop("Items/Coins", 7, w.princess.transform.position + new Vector2(0f, 1f));
        Assert.True(w.scene.StepUntil(() => flights.launched == 1, 80));
        // The renderer and its start position must be taken while the coin is flying, because its
        // object is inactive after the flight.
        var flying = w.gm.coinFlights!.gameObject.GetComponentInChildren<SpriteRenderer>()!;
        var start = flying.transform.position;
        w.k.StepSeconds(CoinFlights.FLIGHT_TIME + 0.1f);
        Assert.False(flying.gameObject.activeSelf);
        Assert.True(start.Y < 4f);
    }

    [Fact]
    public void Gold_texts_of_coins_caught_together_stack_instead_of_covering_each_other()
    {
        var w = new WallKit();
        // No time passes between the two calls, so both texts are still at their starting heights
        // when the gap is measured.
        w.princess.GetGoldText("5");
        w.princess.GetGoldText("7");
        var texts = w.scene.FindAll<GoldText>().Where(t => !t.gameObject.isDestroyed).Select(t => t.transform.position.Y).OrderBy(y => y).ToList();
        Assert.Equal(2, texts.Count);
        Assert.Equal(GoldText.STACK, texts[1] - texts[0], 3);
        // the lowest starts well over her HP digits
        Assert.Equal(w.princess.topAnchor!.position.Y + Princess.GOLD_TEXT_ABOVE_HP, texts[0], 3);
    }

    [Fact]
    public void A_dropped_coin_hops_out_but_falls_on_its_path()
    {
        var w = new WallKit();
        var at = new Vector2(1f, 2f);
        var coin = w.Drop("Items/Coins", 3, at);
        // The hop moves only the child "Look", up and back to zero, while the coin's own object
        // keeps its x. Checked at half the hop time and again after one and a half.
        var look = coin.transform.Find("Look")!;
        w.k.StepSeconds(PickupHop.HOP_TIME / 2f);
        Assert.True(look.localPosition.Y > 0.3f);
        Assert.Equal(1f, coin.transform.position.X, 4);
        w.k.StepSeconds(PickupHop.HOP_TIME);
        Assert.Equal(0f, look.localPosition.Y, 4);
    }

    /// <summary>
    /// Multiples of ten are milestones; reaching the maximum is one at any count, as 7 shows.
    /// </summary>
    [Theory]
    [InlineData(9, false, false)]
    [InlineData(10, false, true)]
    [InlineData(11, false, false)]
    [InlineData(20, false, true)]
    [InlineData(7, true, true)]
    public void Combo_milestones_pop(int combo, bool reachedMax, bool pops) =>
        Assert.Equal(pops, InGamePanel.IsComboMilestone(combo, reachedMax));

    [Fact]
    public void The_tenth_hit_in_a_row_shows_the_burst()
    {
        // Called only to set up a running stage, which the GameUIManager singleton below relies
        // on.
        var (_, _, _, _) = One();
        var p = GameUIManager.Instance.m_InGame!;
        p.HitCombo(9);
        Assert.False(p.comboBurst!.activeSelf);
        p.HitCombo(10);
        Assert.True(p.comboBurst.activeSelf);
        Assert.Equal(1, p.comboMilestones);
    }

    /// <summary>
    /// Whole division of the resource number gives the chapter: 20003 / 10000 = 2. Every chapter
    /// must contain each value of MonsterRole, so adding a role to the enum fails here until all
    /// chapters have a monster for it.
    /// </summary>
    [Fact]
    public void Each_chapter_has_six_kinds_of_monster()
    {
        var rows = DataTables.Load<MonsterData>();
        var projectiles = DataTables.Load<ProjectileData>();
        ProjectileData? P(int id) => Array.Find(projectiles, p => p.ID == id);
        foreach (var chapter in rows.GroupBy(r => int.Parse(r.Resource) / 10000))
        {
            var roles = chapter.Select(r => BattleArt.RoleOf(r, rows, P)).ToList();
            Assert.Equal(Enum.GetValues<MonsterRole>().Length, roles.Distinct().Count());
        }
    }
}
