/*
 * Follows enemy fire from a monster's projectile data to the bullets in flight. Ranged prepares a
 * stage with one shooting monster, whose BuildShots turns its projectile rows into shot patterns
 * and whose Shoot runs them through shotCtrl. The tests read either the patterns' settings or the
 * flying bullets themselves. Angles are in degrees with 180 pointing straight down, and a second
 * is 40 frames.
 */
using System.Numerics;
using RampartRally.Engine;
using RampartRally.Tests.Battle;

namespace RampartRally.Tests.Wall;

public class ShotTests
{
    /// <summary>A stage of one ranged monster of kind 10004 with the given projectile; its bullets are registered.</summary>
    private static (BattleKit k, EnemyBlock m) Ranged(string projectile = "1", ProjectileData? extra = null)
    {
        // The projectile row, the monster's choice of it and the bullet templates are all set
        // before StartStage, so they are in place when the monster appears.
        var k = new BattleKit(1, "10004:1");
        if (extra != null) k.gm.projectileDatas = [.. k.gm.projectileDatas, extra];
        foreach (var row in k.gm.monsterDatas)
            if (row.ID == 10004) row.Projectile = projectile;
        BulletArt.RegisterEnemyBullet(k.scene.Resources, "BulletRed");
        BulletArt.RegisterEnemyBullet(k.scene.Resources, "BulletBlue");
        k.StartStage();
        k.scene.StepFrames(2);
        return (k, k.Monsters()[0]);
    }

    /// <summary>
    /// Pooled bullets stay in the scene after release, so isFlying is what separates live shots
    /// from idle ones.
    /// </summary>
    private static List<Bullet> Flying(Scene scene)
    {
        var list = new List<Bullet>();
        foreach (var b in scene.FindAll<Bullet>())
            if (b.isFlying) list.Add(b);
        return list;
    }

    /// <summary>
    /// The start angle is 180 - angle * (count - 1) / 2, which centres the fan on straight down: 4
    /// bullets at -10 give 180 + 15 = 195, and 5 at 15 give 180 - 30 = 150. The delay is 60 / rpm,
    /// so 120 gives 0.5 s, and an rpm of zero or less gives no delay.
    /// </summary>
    [Theory]
    [InlineData(4, -10f, 60f, 195f, 1f)]
    [InlineData(5, 15f, 120f, 150f, 0.5f)]
    [InlineData(3, 20f, 0f, 160f, 0f)]
    [InlineData(1, 0f, -5f, 180f, 0f)]
    public void A_fan_slot_sweeps_from_its_start_angle_by_its_spacing(int count, float angle, float rpm, float start, float delay)
    {
        var extra = new ProjectileData { ID = 9, Resource = "BulletRed", Speed = 2, Cooltime = 2, Target = 0, Count = count, Angle = angle, Rpm = rpm };
        var (_, m) = Ranged("9", extra);
        Assert.True(m.BuildShots());
        var fan = Assert.IsType<SpiralNWayShot>(m.shotPatterns[0]);
        Assert.Equal(start, fan.startAngle, 3);
        Assert.Equal(angle, fan.shiftAngle);
        Assert.Equal(delay, fan.nextLineDelay, 4);
        Assert.Equal(count, fan.bulletNum);
        // One way with several bullets means the fan is swept one bullet at a time, turned by
        // shiftAngle, not fired as a spread.
        Assert.Equal(1, fan.wayNum);
        Assert.Equal((int)m.atk, fan.damage);
        Assert.Equal(2f, m.shotCtrl!.shotList[0].afterDelay);
        Assert.Equal("Bullets/BulletRed", fan.bulletTemplate);
    }

    [Fact]
    public void A_fan_of_five_goes_out_150_to_210_one_bullet_a_second_with_the_monster_s_attack()
    {
        var (k, m) = Ranged();
        // it starts shooting by itself once it has landed and waited its cool time
        Assert.True(k.scene.StepUntil(() => m.shotCtrl != null && m.shotCtrl.isShooting, 400));
        Assert.Equal("attack", m.animator!.state); // the shot's fired event plays the monster's attack
        var angles = new List<float>();
        var last = new HashSet<Bullet>();
        var frames = 0;
        for (; frames < 400 && angles.Count < 5; frames++)
        {
            // the bullets that joined the flying ones since the last frame (a pooled one may come back later)
            var now = new HashSet<Bullet>(Flying(k.scene));
            foreach (var b in now)
                if (!last.Contains(b))
                {
                    angles.Add(b.angle);
                    Assert.Contains("EnemyBullet", b.gameObject.name);
                    Assert.Equal((int)m.atk, b.damage);
                }
            last = now;
            k.scene.Step();
        }
        Assert.Equal([150f, 165f, 180f, 195f, 210f], angles);
        // Five bullets have four gaps of 40 frames between them, 160 in all, with two frames of
        // tolerance.
        Assert.InRange(frames, 4 * 40 - 2, 4 * 40 + 2); // a line a second
    }

    [Fact]
    public void An_aimed_slot_aims_at_the_princess_and_gives_up_aiming_once_she_is_down()
    {
        var (k, m) = Ranged("2");
        k.scene.StepFrames(60); // the monster has landed on its row
        m.Shoot();
        var aimed = Assert.IsType<AimedNWayShot>(m.shotPatterns[0]);
        Assert.True(aimed.setTargetFromTag);
        var b = Assert.Single(Flying(k.scene));
        var expected = Bullet.AngleOf(k.gm.princess!.transform.position - b.transform.position);
        Assert.Equal(expected, b.angle, 1);
        // Straight down is what the slot fires without a target, so the aimed angle must differ
        // from it for the test to mean anything.
        Assert.NotEqual(180f, b.angle, 1);
        // Taken back so that the later Assert.Single sees only the shot fired after the revival.
        b.Release();

        k.gm.princess.Damage(100000);
        k.scene.StepFrames(2);
        // Shooting is stopped and started again while she is down; that start drops the aim, so
        // the bullet after the revival still goes straight down.
        m.StopShoot();
        m.Shoot();
        // while she is down the stage is paused: the slot fires nothing until it goes on
        Assert.Empty(Flying(k.scene));
        k.ui.OnClickFreeRevival();
        k.scene.Step();
        b = Assert.Single(Flying(k.scene));
        Assert.Equal(180f, b.angle, 3);
        Assert.False(aimed.setTargetFromTag);
    }

    [Fact]
    public void A_debuff_that_lowers_the_monster_s_attack_lowers_the_damage_of_its_bullets()
    {
        var (k, m) = Ranged();
        m.BuildShots();
        var before = m.shotPatterns[0]!.damage;
        // The argument is a percentage to take off. The result is cut to a whole number and kept
        // at 1 or more: 7 would become 3, and 1 would stay 1.
        m.SetAtk(50);
        k.scene.Step();
        Assert.Equal(Math.Max(1, (int)(before - 0.5f * before)), m.shotPatterns[0]!.damage);
    }

    [Fact]
    public void A_dead_monster_stops_shooting()
    {
        var (k, m) = Ranged();
        m.Shoot();
        Assert.True(m.shotCtrl!.isShooting);
        BattleKit.Kill(m);
        // No step is run after the kill, so the shooting has to stop within the death handling
        // itself.
        Assert.False(m.shotCtrl.isShooting);
    }

    [Fact]
    public void The_end_of_the_stage_takes_every_flying_bullet_back()
    {
        // WallKit's monsters are melee, so the two bullets fired here are the only ones in the
        // pool's flying count.
        var w = new WallKit();
        w.Fire(new Vector2(2f, 2f), 10);
        w.Fire(new Vector2(-2f, 2f), 10);
        Assert.Equal(2, w.pool.flyingCount);
        w.gm.EndGame();
        Assert.Equal(0, w.pool.flyingCount);
    }
}
