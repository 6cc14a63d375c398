/*
 * Checks how a SpriteBullet is switched on and off as it leaves and re-enters the pool. Firing
 * turns on its body, colliders and sprites together, and Release turns them off again. The trail
 * follows later, 0.15 s after the switch-on, so the tests count frames of 0.025 s around that
 * moment.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Wall;

public class SpriteBulletTests
{
    [Fact]
    public void Switching_a_bullet_switches_its_body_colliders_and_sprites()
    {
        var w = new WallKit();
        var b = (SpriteBullet)w.Fire(new Vector2(2f, 2f), 10);
        Assert.True(b.isActive);
        Assert.True(b.rigid!.simulated);
        Assert.All(b.colliders, c => Assert.True(c.enabled));
        Assert.All(b.sprites, s => Assert.True(s.enabled));
        b.Release();
        Assert.False(b.isActive);
        Assert.False(b.rigid.simulated);
        Assert.All(b.colliders, c => Assert.False(c.enabled));
        Assert.All(b.sprites, s => Assert.False(s.enabled));
        Assert.False(b.gameObject.activeSelf);
    }

    [Fact]
    public void A_reused_bullet_shows_its_trail_only_0_15_s_after_its_last_switch_on()
    {
        var w = new WallKit();
        var b = (SpriteBullet)w.Fire(new Vector2(2f, 2f), 10);
        Assert.NotEmpty(b.trails);
        w.scene.StepFrames(3); // 0.075 s
        Assert.False(b.trailShown);
        b.Release();
        Assert.False(b.trailShown);
        var again = (SpriteBullet)w.Fire(new Vector2(-2f, 2f), 10);
        // The test needs the pool to return the very same bullet; a fresh one would carry no timer
        // from an earlier flight.
        Assert.Same(b, again);
        w.scene.StepFrames(4); // 0.1 s after the new switch-on, 0.175 s after the first
        // A timer left over from the first flight would have shown the trail by now, at 0.175 s;
        // the second flight is only at 0.1 s.
        Assert.False(b.trailShown);
        w.scene.StepFrames(3);
        Assert.True(b.trailShown);
    }

    [Fact]
    public void A_bullet_released_before_its_trail_came_on_keeps_it_off()
    {
        var w = new WallKit();
        var b = (SpriteBullet)w.Fire(new Vector2(2f, 2f), 10);
        b.Release();
        // Ten frames are 0.25 s, well past the 0.15 s at which the trail would have appeared.
        w.scene.StepFrames(10);
        Assert.False(b.trailShown);
    }

    [Fact]
    public void The_collider_radius_can_be_changed()
    {
        var w = new WallKit();
        var b = (SpriteBullet)w.Fire(new Vector2(2f, 2f), 10);
        b.ChangeColliderRadius(0.3f);
        Assert.Equal(0.3f, ((CircleCollider2D)b.colliders[0]).radius);
        // A newly added PowerBullet has a power of 1 before anything sets it.
        Assert.Equal(1, new GameObject(w.scene, "x").AddComponent<PowerBullet>().m_power);
    }
}
