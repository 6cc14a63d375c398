/*
 * Covers how pickups fall, turn towards the princess and get collected. Two separate pulls are
 * told apart by their sequence fields: magnetSequence2 belongs to the magnet boost and starts only
 * below a height line, while magnetSequence1 belongs to the end of the stage and runs although the
 * game is paused. Outside that case a pause holds pickups in place. Collection is proved by the
 * stage gold, since a coin lost to the wall is destroyed as well but pays nothing.
 */
using System.Numerics;
using RampartRally.Engine;
using RampartRally.Tests.Battle;

namespace RampartRally.Tests.Wall;

public class DropItemTests
{
    [Fact]
    public void With_the_magnet_boost_a_coin_that_falls_past_her_turns_to_her_below_minus_1_2()
    {
        var w = new WallKit();
        w.gm.magnetAllItems = true;
        var coin = w.Drop("Items/Coins", 25, new Vector2(2f, 0.5f));
        var x0 = coin.transform.position.X;
        // above the line it falls straight down
        Assert.True(w.scene.StepUntil(() => coin.transform.position.Y <= -1.1f, 200));
        Assert.Equal(x0, coin.transform.position.X, 3);
        Assert.Null(coin.magnetSequence2);
        Assert.True(w.scene.StepUntil(() => coin.magnetSequence2 != null, 20));
        Assert.True(coin.transform.position.Y <= -1.2f);
        w.scene.StepFrames(3);
        Assert.True(coin.transform.position.X < x0, "it turns towards her");
        Assert.True(w.scene.StepUntil(() => coin.isDestroyed, 40));
        Assert.Equal(25, w.gm.stageGetGold);
    }

    [Fact]
    public void When_the_last_monster_dies_every_pickup_flies_to_her_during_the_end_of_stage_pause()
    {
        // A single wave of one monster makes one kill end the stage; WallKit's default has three
        // waves.
        var w = new WallKit("10002:1");
        w.gm.magnetAllItems = false;
        var high = w.Drop("Items/Coins", 10, new Vector2(-2f, 3f));
        var kit = w.Drop("Items/RepairKit", 5, new Vector2(2f, 2.5f));
        BattleKit.Kill(w.k.Monsters()[0]);
        Assert.True(w.scene.StepUntil(() => w.gm.finalMonsterDead, 200));
        Assert.True(w.gm.isPaused);
        var before = high.transform.position;
        w.scene.StepFrames(2);
        Assert.NotNull(high.magnetSequence1);
        Assert.Null(high.magnetSequence2);
        var toHer = w.princess.transform.position - before;
        var moved = high.transform.position - before;
        // A dot product of unit vectors above 0.99 allows about 8 degrees between the flight and
        // the line to her.
        Assert.True(Vector2.Dot(Vector2.Normalize(toHer), Vector2.Normalize(moved)) > 0.99f, "it flies straight at her");
        Assert.True(w.scene.StepUntil(() => high.isDestroyed && kit.isDestroyed, 200));
        // A lower bound, so gold beyond the coin's own 10 does not fail the test.
        Assert.True(w.gm.stageGetGold >= 10);
    }

    /// <summary>
    /// The coin starts at y = -1, above the turning line, and up to 4.75 units to the side (2.15
    /// against -2.6), so it must cross low over the wall without being lost to it.
    /// </summary>
    [Theory]
    [InlineData(-1.9f, 2.6f)]
    [InlineData(2.15f, -2.6f)]
    [InlineData(0f, 2.6f)]
    public void A_pickup_the_magnet_draws_from_the_far_side_reaches_her_over_the_wall(float princessX, float coinX)
    {
        var w = new WallKit();
        w.gm.magnetAllItems = true;
        w.PrincessAt(princessX);
        var coin = w.Drop("Items/Coins", 30, new Vector2(coinX, -1f));
        Assert.True(w.scene.StepUntil(() => coin.isDestroyed, 200));
        Assert.Equal(30, w.gm.stageGetGold);
    }

    [Fact]
    public void A_paused_stage_holds_the_pickups_still()
    {
        var w = new WallKit();
        var coin = w.Drop("Items/Coins", 10, new Vector2(1f, 1f));
        // Four running frames first prove that the coin does fall; otherwise the unchanged height
        // after the pause would show nothing.
        w.scene.StepFrames(4);
        var y = coin.transform.position.Y;
        Assert.True(y < 1f);
        w.gm.isPaused = true;
        w.scene.StepFrames(20);
        Assert.Equal(y, coin.transform.position.Y);
    }
}
