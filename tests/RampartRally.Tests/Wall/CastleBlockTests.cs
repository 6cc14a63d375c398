/*
 * Checks what happens when enemy bullets and falling pickups reach the castle wall. Each test
 * builds a fresh WallKit, fires or drops one object by hand, steps the scene until it is gone,
 * then compares wall health, the princess's health or the stage gold with the value read before.
 * Sparks come from the wall block's fixed set and bullets from the scene's pool, so reuse of both
 * is checked too.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Wall;

public class CastleBlockTests
{
    /// <summary>
    /// Shots fall straight down from here (WallKit's default angle of 180), so they reach the wall
    /// beside the princess; the untouched 100 hp in the first test depends on that.
    /// </summary>
    private static readonly Vector2 AwayFromPrincess = new(2f, -1.5f);

    /// <summary>
    /// The loss is damage minus 6, with a floor of 1: 50 gives 44, 7 gives 1, and 3 would give -3
    /// but costs 1.
    /// </summary>
    [Theory]
    [InlineData(50, 44)] // the castle grade's defence is 6
    [InlineData(7, 1)]
    [InlineData(3, 1)]   // a hit always costs at least 1
    public void A_bullet_on_the_wall_costs_its_damage_less_the_defence(int damage, int loss)
    {
        var w = new WallKit();
        var before = w.WallHp;
        var b = w.Fire(AwayFromPrincess, damage);
        w.UntilReleased(b);
        Assert.Equal(before - loss, w.WallHp);
        Assert.Equal(100f, w.princess.hp);
    }

    [Fact]
    public void The_wall_shows_a_spark_where_the_bullet_struck()
    {
        var w = new WallKit();
        var block = w.gm.castleWallObj!.GetComponent<CastleBlock>()!;
        var b = w.Fire(AwayFromPrincess, 50);
        w.UntilReleased(b);
        var shown = 0;
        GameObject? spark = null;
        foreach (var o in block.hitObj)
            if (o!.activeSelf) { shown++; spark = o; }
        Assert.Equal(1, shown);
        Assert.Equal(2f, spark!.transform.position.X, 2);
        Assert.Equal(w.gm.castleWallObj.transform.position.Y, spark.transform.position.Y, 2); // on the wall's top edge
        // A spark that is showing counts as taken, so the next request must hand out a different
        // one.
        Assert.NotSame(spark, block.GetHitEffects());
        w.k.StepSeconds(0.5f);
        Assert.False(spark.activeSelf);
    }

    [Fact]
    public void When_every_spark_is_showing_the_hit_still_counts()
    {
        var w = new WallKit();
        var block = w.gm.castleWallObj!.GetComponent<CastleBlock>()!;
        // With all the sparks switched on, GetHitEffects has none to give and returns null; the
        // damage must not depend on getting one.
        foreach (var o in block.hitObj) o!.SetActive(true);
        Assert.Null(block.GetHitEffects());
        var before = w.WallHp;
        var b = w.Fire(AwayFromPrincess, 50);
        w.UntilReleased(b);
        Assert.Equal(before - 44, w.WallHp);
    }

    [Fact]
    public void One_bullet_hits_one_thing_even_where_she_stands_in_front_of_the_wall()
    {
        var w = new WallKit();
        var wall = w.WallHp;
        // a point inside both the princess's body and the wall's trigger area: both are touched in the same step
        var b = w.Fire(new Vector2(0f, -3.75f), 50, speed: 0.1f);
        w.UntilReleased(b);
        var herLoss = 100f - w.princess.hp;
        var wallLoss = wall - w.WallHp;
        // The exclusive or fails both when two targets lose health and when neither does, without
        // fixing which one is hit.
        Assert.True((herLoss > 0) ^ (wallLoss > 0), $"princess lost {herLoss}, wall lost {wallLoss}");
    }

    [Fact]
    public void Pooled_bullets_are_reused_one_after_another()
    {
        var w = new WallKit();
        var made = -1;
        for (var i = 0; i < 12; i++)
        {
            var b = w.Fire(AwayFromPrincess, 10);
            w.UntilReleased(b);
            // The first shot sets the baseline; later shots must not raise createdCount, as each
            // bullet is back in the pool before the next is fired.
            if (made < 0) made = w.pool.createdCount;
            Assert.Equal(made, w.pool.createdCount);
            Assert.False(b.gameObject.activeSelf);
        }
        // Each hit costs 10 - 6 = 4, so twelve leave 952 of the starting 1000.
        Assert.Equal(1000 - 12 * 4, w.WallHp);
    }

    [Fact]
    public void A_released_bullet_is_ignored_by_a_late_contact()
    {
        var w = new WallKit();
        var before = w.WallHp;
        var b = w.Fire(AwayFromPrincess, 50);
        b.Release();
        var block = w.gm.castleWallObj!.GetComponent<CastleBlock>()!;
        // The trigger handler is called directly because a released bullet has its colliders off
        // and physics would not report this contact.
        block.OnTriggerEnter2D(b.GetComponent<Collider2D>()!);
        Assert.Equal(before, w.WallHp);
    }

    [Fact]
    public void A_pickup_that_reaches_the_wall_is_lost()
    {
        var w = new WallKit();
        // With the magnet off the coin keeps falling at x = 2 and meets the wall instead of
        // turning to her.
        w.gm.magnetAllItems = false;
        var coin = w.Drop("Items/Coins", 25, new Vector2(2f, -2f));
        Assert.True(w.scene.StepUntil(() => coin.isDestroyed, 200));
        Assert.True(coin.transform.position.Y > -4.5f, "the wall took it, not the bottom of the screen");
        Assert.Equal(0, w.gm.stageGetGold);
        Assert.Empty(w.gm.dropItems);
    }
}
