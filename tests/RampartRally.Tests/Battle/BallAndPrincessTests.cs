/*
 * Exercises the flight of the ball and the princess who bats it, on a real battlefield built by
 * BattleKit. Flying puts a ball in mid-air with a chosen position and direction, Resting leaves it
 * waiting with her, and Pointer plays one frame of finger input. Most checks step the scene and
 * read the ball, the game manager's combo counters or the interface; some call the ball or the
 * princess directly. The last class checks how the ceiling follows the camera size.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Battle;

public class BallAndPrincessTests
{
    /// <summary>
    /// Starts a stage, then takes the first pooled ball and overwrites its state, so a test can
    /// begin at any point of a flight.
    /// </summary>
    private static (BattleKit k, Ball ball) Flying(Vector2 pos, Vector2 dir, int seed = 1)
    {
        var k = new BattleKit(seed, "10002:1");
        k.StartStage();
        k.scene.StepFrames(2);
        // The monsters are stopped and parked in the top left corner, so the ball meets only what
        // the test is about.
        foreach (var m in k.Monsters()) { m.moveDown!.Stop(); m.transform.position = new Vector2(-2.14f, 4.6f); }
        var ball = k.gm.princess!.ballPool[0].GetComponent<Ball>()!;
        k.gm.startGame = false;
        k.gm.readyShoot = false;
        ball.transform.position = pos;
        ball.direction = Vector2.Normalize(dir);
        // The two flags are stored apart from the direction and have to agree with it, since the
        // tests read them as the ball's current heading.
        ball.goingLeft = dir.X < 0;
        ball.goingDown = dir.Y < 0;
        return (k, ball);
    }

    [Fact]
    public void Right_wall_flips_the_horizontal_direction_once()
    {
        var (k, ball) = Flying(new Vector2(2.3f, 0f), new Vector2(1, 1));
        k.scene.Step();
        Assert.True(ball.direction.X < 0);
        Assert.True(ball.goingLeft);
        Assert.Equal(1, k.gm.ballColLoopCount);
        // The ball is put beyond the wall again while already heading left. A second flip would
        // send it back out, and a second count would bring the wind fairy closer.
        ball.transform.position = new Vector2(2.35f, 0.2f);
        k.scene.Step();
        Assert.True(ball.direction.X < 0);
        Assert.Equal(1, k.gm.ballColLoopCount);
    }

    [Fact]
    public void Ceiling_flips_down()
    {
        var (k, ball) = Flying(new Vector2(0f, k0Ceiling()), new Vector2(0.2f, 1));
        k.scene.Step();
        Assert.True(ball.goingDown);
        Assert.True(ball.direction.Y < 0);
    }

    /// <summary>
    /// Slightly above 4, the ceiling that CeilingTests expects for a camera half height of 5.
    /// </summary>
    private static float k0Ceiling() => 4.05f;

    [Fact]
    public void Passing_the_miss_line_going_up_is_no_miss()
    {
        var (k, ball) = Flying(new Vector2(-2f, -3.7f), new Vector2(0, 1));
        k.gm.hitBallCount = 4;
        k.scene.Step();
        Assert.Equal(4, k.gm.hitBallCount);
        Assert.False(ball.CheckBottomTrigger());
    }

    [Fact]
    public void A_miss_resets_speed_and_combo_and_the_ball_is_solid_until_above_its_start()
    {
        var (k, ball) = Flying(new Vector2(-2f, -3.6f), new Vector2(0, -1));
        k.gm.hitBallCount = 5;
        k.gm.comboAttackTotalPower = 50;
        ball.speed = 300;
        // One step across the line while falling does it all: combo and power go to 0, the speed
        // drops from 300 to the base speed, the ball turns upward and its collider becomes solid.
        k.scene.Step();
        Assert.Equal(0, k.gm.hitBallCount);
        Assert.Equal(0, k.gm.comboAttackTotalPower);
        Assert.Equal(k.gm.ballSpeed, ball.speed);
        Assert.True(ball.CheckBottomTrigger());
        Assert.False(ball.ballCollider!.isTrigger);
        Assert.False(ball.goingDown);
        Assert.True(k.ui.m_InGame!.miss!.activeSelf);
        // The missed state lasts until the ball has climbed past its starting height. Then the
        // collider is a trigger again.
        Assert.True(k.scene.StepUntil(() => !ball.CheckBottomTrigger(), 200));
        Assert.True(ball.transform.position.Y > ball.initPos.Y);
        Assert.True(ball.ballCollider.isTrigger);
    }

    [Fact]
    public void Bounce_off_a_monster_below_sends_the_ball_straight_up()
    {
        var (k, ball) = Flying(new Vector2(0.4f, 1f), new Vector2(0.6f, -0.8f));
        // The argument is a position, and the ball leaves along the line from it to itself. From
        // (0.4, 0.2) to the ball at (0.4, 1) that is straight up, whatever the incoming direction
        // was.
        ball.SetDirection(new Vector2(0.4f, 0.2f));
        Assert.Equal(Vector2.UnitY, ball.direction);
        Assert.False(ball.goingDown);
        // Here the line from (0, 0.6) to (0.4, 1) is (0.4, 0.4), which normalizes to the square
        // root of one half on both axes.
        ball.SetDirection(new Vector2(0f, 0.6f));
        Assert.Equal(MathF.Sqrt(0.5f), ball.direction.X, 5);
        Assert.Equal(MathF.Sqrt(0.5f), ball.direction.Y, 5);
        Assert.False(ball.goingLeft);
        // Bounces off monsters must stay out of the count of wall bounces.
        Assert.Equal(0, k.gm.ballColLoopCount);
    }

    [Fact]
    public void With_a_cap_of_three_the_ball_speeds_up_on_the_first_two_hits_only()
    {
        var (k, ball) = Flying(new Vector2(0f, 0f), new Vector2(0, -1));
        k.gs.MaxBallCombo = 3;
        var s0 = ball.speed;
        var speeds = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            // The hit is counted before the speed is raised, so on the third hit the count already
            // stands at the cap of 3 and the speed stays at 1.21 times its start. The fourth hit
            // does not raise the count either.
            k.ui.UpdateHitCombo();
            ball.AddSpeed();
            speeds.Add(ball.speed);
        }
        Assert.Equal(s0 * 1.1f, speeds[0], 3);
        Assert.Equal(s0 * 1.21f, speeds[1], 3);
        Assert.Equal(speeds[1], speeds[2]);
        Assert.Equal(speeds[1], speeds[3]);
        Assert.Equal(3, k.gm.hitBallCount);
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    public void Twelve_rattles_above_the_middle_call_the_wind_fairy_but_not_with_the_clone_boost(int boost, bool expected)
    {
        var (k, ball) = Flying(new Vector2(0f, 2f), new Vector2(1, 0.01f));
        k.gm.adRewardNum = boost;
        k.gm.hitBallCount = 6;
        // Twelve wall bounces with the ball at height 2 are the condition for the wind fairy. The
        // combo of 6 shows whether she came: it is reset if she did and kept if not.
        k.gm.ballColLoopCount = 12;
        k.scene.Step();
        // Her arrival is recognized by a different ball at the front of the pool.
        Assert.Equal(expected, k.gm.princess!.ballPool[0] != ball.gameObject);
        Assert.Equal(expected ? 0 : 6, k.gm.hitBallCount);
        if (!expected) return;
        Assert.True(k.gm.startGame);
        Assert.False(k.gm.readyShoot);
        Assert.True(k.ui.m_InGame!.windEff!.activeSelf);
        // Shooting is blocked when the new ball arrives and must be possible again 2.05 seconds
        // later.
        k.StepSeconds(2.05f);
        Assert.True(k.gm.readyShoot);
    }

    private static (BattleKit k, Princess p) Resting()
    {
        var k = new BattleKit(1, "10002:1");
        k.StartStage();
        k.scene.StepFrames(2);
        return (k, k.gm.princess!);
    }

    /// <summary>
    /// Works in world coordinates and steps one frame, so a press, a move and a release take three
    /// calls.
    /// </summary>
    private static void Pointer(BattleKit k, float x, float y, bool down)
    {
        k.input.pointer = k.WorldToScreen(new Vector2(x, y));
        k.input.down = down;
        k.scene.Step();
    }

    [Fact]
    public void Dragging_moves_her_and_the_resting_ball_inside_her_range()
    {
        var (k, p) = Resting();
        Pointer(k, 0f, -3f, true);
        Pointer(k, 1.0f, -3f, true);
        Assert.Equal(1.0f, p.transform.position.X, 3);
        Assert.Equal(1.0f, p.ballPool[0].transform.position.X, 3);
        // 2.3 is outside her range. The move is ignored as a whole and she stays at 1.0 instead of
        // sliding to the edge.
        Pointer(k, 2.3f, -3f, true);
        Assert.Equal(1.0f, p.transform.position.X, 3);
    }

    [Fact]
    public void A_drag_into_the_interface_stops_until_pressed_again()
    {
        var (k, p) = Resting();
        // With shooting blocked, lifting the finger below does not launch the ball, and the drag
        // can be tried again.
        k.gm.readyShoot = false;
        Pointer(k, 0f, -3f, true);
        Pointer(k, 0.5f, 4.2f, true);
        // The finger is back on the field but was not lifted, so this move must have no effect.
        Pointer(k, 1.5f, -3f, true);
        Assert.Equal(0f, p.transform.position.X, 3);
        Pointer(k, 1.5f, -3f, false);
        Assert.True(k.gm.startGame);
        Pointer(k, 1.5f, -3f, true);
        // After a new press she follows again and ends at the pointer's own x, not at an offset
        // from where the press began.
        Pointer(k, -1f, -3f, true);
        Assert.Equal(-1f, p.transform.position.X, 3);
    }

    [Fact]
    public void Lifting_the_finger_fires_only_when_ready()
    {
        var (k, p) = Resting();
        k.gm.readyShoot = false;
        Pointer(k, 0f, -3f, true);
        Pointer(k, 0f, -3f, false);
        Assert.True(k.gm.startGame);
        k.gm.readyShoot = true;
        Pointer(k, 0f, -3f, true);
        Pointer(k, 0f, -3f, false);
        Assert.False(k.gm.startGame);
        Assert.False(k.gm.readyShoot);
        Assert.True(p.isAttack);
        var ball = p.ballPool[0];
        var y = ball.transform.position.Y;
        k.scene.StepFrames(5);
        Assert.True(ball.transform.position.Y > y);
    }

    [Fact]
    public void Batting_counts_the_combo_speeds_up_and_bounces_radially()
    {
        var (k, p) = Resting();
        k.gm.startGame = false;
        var ball = p.ballPool[0].GetComponent<Ball>()!;
        // The ball is placed exactly above her, so a bounce away from her centre is straight up.
        ball.transform.position = p.transform.position + new Vector2(0f, 1.0f);
        ball.direction = new Vector2(0, -1);
        var s0 = ball.speed;
        p.Bat(ball);
        Assert.Equal(1, k.gm.hitBallCount);
        Assert.Equal(10, k.gm.comboAttackTotalPower);
        Assert.Equal(s0 * 1.1f, ball.speed, 3);
        Assert.Equal(Vector2.UnitY, ball.direction);
        Assert.True(p.passed);
        // The mark set by the bat clears itself within 0.15 seconds.
        k.StepSeconds(0.15f);
        Assert.False(p.passed);
    }

    [Fact]
    public void Clone_boost_adds_a_mirrored_ball_and_never_a_ninth()
    {
        var (k, p) = Resting();
        k.gm.startGame = false;
        // A rate of 100 is used so that the clone does not depend on the seed.
        k.gm.buffValueComponent.cloneBallRate = 100;
        var ball = p.ballPool[0].GetComponent<Ball>()!;
        ball.transform.position = p.transform.position + new Vector2(0f, 1.0f);
        p.Bat(ball);
        Assert.Equal(2, p.ballPool.Count);
        var clone = p.ballPool[1].GetComponent<Ball>()!;
        Assert.True(clone.cloneBall);
        Assert.Equal(new Vector2(-0.5f, -1f), clone.direction);
        while (p.ballPool.Count < 8) p.GetBallFromPool().SetActive(true);
        // Clears the mark left by the first bat by hand instead of letting time pass.
        p.passed = false;
        p.Bat(ball);
        // The pool already holds eight balls, so even at a rate of 100 no clone is added.
        Assert.Equal(8, p.ballPool.Count);
    }

    [Fact]
    public void Healing_and_growth_of_her_hp()
    {
        var (_, p) = Resting();
        p.hp = 50;
        p.ReCovery(20);
        Assert.Equal(70, p.hp);
        // 70 + 500 is held at the maximum of 100.
        p.ReCoveryHP(500);
        Assert.Equal(100, p.hp);
        // This raises the maximum alone. Her HP stays at 100, so the bar falls to 100/150.
        p.AddMaxHp(50);
        Assert.Equal(150, p.maxHp);
        Assert.Equal(100f / 150f, p.hpValue, 4);
        // The skill variant also refills her: HP goes from 100 to the new maximum of 160, not just
        // up by 10.
        p.AddMaxHpFromSkill(10);
        Assert.Equal(160, p.maxHp);
        Assert.Equal(160, p.hp);
    }
}

public class CeilingTests
{
    /// <summary>
    /// Raising the half height by 1.25 lifts the ceiling by 0.5 and the box by 1, so the two do not
    /// move by the same amount.
    /// </summary>
    [Theory]
    [InlineData(5f, 4f, 9f)]
    [InlineData(6.25f, 4.5f, 10f)]
    public void The_ceiling_follows_the_top_of_the_interface(float halfHeight, float ceiling, float boxY)
    {
        var k = new BattleKit(1, "10002:1");
        k.gm.EnsureBattleField();
        k.gm.MainCamera!.orthographicSize = halfHeight;
        // Place has to run after the size is changed, because it works out both heights from the
        // camera.
        k.gm.topWallBox!.Place();
        Assert.Equal(ceiling, k.gm.topWallPosY);
        Assert.Equal(boxY, k.gm.topWallBox.transform.localPosition.Y);
    }
}
