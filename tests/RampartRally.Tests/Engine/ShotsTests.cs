/*
 * Drives the bullet patterns, the bullet pool and the shot controller inside a headless Scene and
 * compares angles, positions and frame numbers with values worked out by hand. NewScene registers
 * a bullet template, Pattern puts a shot on its own object, and Flying lists what the pool has in
 * the air. A controller, where used, starts its patterns in list order, and Recorder turns their
 * events into text such as "A@20". Angles are in degrees with 0 up, 90 left, 180 down and 270
 * right. A default frame lasts 0.025 s, so 0.5 s is 20 frames, while bullets move in fixed steps
 * of 0.02 s.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Engine;

public class ShotsTests
{
    /// <summary>
    /// The key that ties a pattern to the template registered in NewScene. The pool counts its
    /// resting bullets under the same key.
    /// </summary>
    private const string BulletPath = "Bullets/Test";

    private static Scene NewScene()
    {
        var s = new Scene(3);
        s.Resources.RegisterTemplate(BulletPath, sc =>
        {
            // The name matters: Wall recognises enemy bullets by the text "EnemyBullet" in it. The
            // template adds no Bullet component, so the pool has to supply the one that Get
            // returns.
            var go = sc.CreateObject("EnemyBullet_Test");
            var c = go.AddComponent<CircleCollider2D>();
            c.radius = 0.05f;
            c.isTrigger = true;
            go.AddComponent<Rigidbody2D>();
            return go;
        });
        return s;
    }

    /// <summary>
    /// The object is created at the top of the scene, so the local position set here is also its
    /// world position.
    /// </summary>
    private static T Pattern<T>(Scene s, Vector2 at, string name = "shot") where T : ShotPattern, new()
    {
        var go = s.CreateObject(name);
        go.transform.localPosition = at;
        var p = go.AddComponent<T>();
        p.bulletTemplate = BulletPath;
        return p;
    }

    /// <summary>
    /// Bullets are found below the pool's own object rather than below the shooter, and the filter
    /// leaves out those resting for reuse.
    /// </summary>
    private static List<Bullet> Flying(Scene s) =>
        BulletPool.Of(s).gameObject.GetComponentsInChildren<Bullet>().Where(b => b.isFlying).ToList();

    /// <summary>The start angle the monsters' spiral slots use for a fan centred straight down.</summary>
    private static float FanStart(int count, float angle) =>
        count % 2 == 1 ? 180f - (count - 1) / 2 * angle : 180f - count / 2 * angle + angle / 2f;

    [Theory]
    [InlineData(5, 15f, new[] { 150f, 165f, 180f, 195f, 210f })]
    [InlineData(4, -10f, new[] { 195f, 185f, 175f, 165f })]
    [InlineData(1, 30f, new[] { 180f })]
    public void A_spiral_fan_fired_at_once_spans_its_angles(int count, float angle, float[] expected)
    {
        var s = NewScene();
        var shot = Pattern<SpiralNWayShot>(s, new Vector2(0, 2f));
        shot.bulletNum = count;
        // With as many ways as bullets the whole fan is a single line, so no line is left to wait
        // for and isShooting is false right after Shot.
        shot.wayNum = count;
        shot.betweenAngle = angle;
        shot.shiftAngle = angle;
        // Five bullets 15 apart start at 180 - 2 × 15 = 150. Four bullets -10 apart start at 180 +
        // 20 - 5 = 195 and run down to 165, so an even fan has no bullet at exactly 180.
        shot.startAngle = FanStart(count, angle);
        shot.bulletSpeed = 2f;
        shot.Shot();
        Assert.False(shot.isShooting);
        var angles = Flying(s).Select(b => b.angle).OrderBy(a => a).ToArray();
        Assert.Equal(expected.OrderBy(a => a).ToArray(), angles);

        s.Step(0.02f);
        s.Step(0.02f);
        foreach (var b in Flying(s))
        {
            // every bullet has flown 2 × 0.02 × 2 = 0.08 units from the muzzle along its angle
            var moved = b.transform.position - new Vector2(0, 2f);
            Assert.Equal(0.08f, moved.Length(), 4);
            var dir = Bullet.Direction(b.angle);
            Assert.Equal(dir.X * 0.08f, moved.X, 4);
            Assert.Equal(dir.Y * 0.08f, moved.Y, 4);
        }
        if (count % 2 == 1)
        {
            var down = Flying(s).Single(b => b.angle == 180f);
            Assert.Equal(0f, down.transform.position.X, 5);
            Assert.True(down.transform.position.Y < 2f);
        }
    }

    [Fact]
    public void A_spiral_with_one_bullet_per_line_sweeps_the_fan_line_by_line()
    {
        var s = NewScene();
        var shot = Pattern<SpiralNWayShot>(s, Vector2.Zero);
        shot.bulletNum = 5;
        // One bullet per line leaves betweenAngle without effect, and shiftAngle alone turns the
        // next line by 15 degrees.
        shot.wayNum = 1;
        shot.betweenAngle = 15f;
        shot.shiftAngle = 15f;
        shot.startAngle = FanStart(5, 15f);
        shot.nextLineDelay = 60f / 120f; // 120 lines a minute
        var fired = new List<(int frame, float angle)>();
        var finished = 0;
        shot.ShotFinished += () => finished++;
        // A bullet stays in flight over many frames, so it is recorded only when first seen. One
        // that returned to the pool and was fired again would be missed, so flights here must
        // outlast the last line at frame 80.
        var seen = new HashSet<Bullet>();
        shot.Shot();
        for (var f = 0; f < 120; f++)
        {
            // Looking before stepping catches the first line, which Shot fires at once in frame 0.
            foreach (var b in Flying(s))
                if (seen.Add(b)) fired.Add((s.Time.frameCount, b.angle));
            s.Step();
        }
        Assert.Equal(new[] { 150f, 165f, 180f, 195f, 210f }, fired.Select(x => x.angle));
        Assert.Equal(new[] { 0, 20, 40, 60, 80 }, fired.Select(x => x.frame)); // 0.5 s = 20 frames apart
        Assert.Equal(1, finished);
    }

    [Fact]
    public void An_aimed_n_way_centres_each_line_on_the_target()
    {
        var s = NewScene();
        var target = s.CreateObject("princess");
        target.transform.localPosition = new Vector2(2f, -2f);
        var shot = Pattern<AimedNWayShot>(s, Vector2.Zero);
        shot.targetTransform = target.transform;
        shot.bulletNum = 3;
        shot.wayNum = 3;
        shot.betweenAngle = 10f;
        shot.bulletSpeed = 3f;
        Assert.Equal(225f, shot.AimAngle(), 3); // down and to the right
        shot.Shot();
        // The three ways sit at -10, 0 and +10 degrees around the aim of 225.
        Assert.Equal(new[] { 215f, 225f, 235f }, Flying(s).Select(b => b.angle).OrderBy(a => a).Select(a => MathF.Round(a, 3)));
        s.StepFrames(10);
        var middle = Flying(s).Single(b => MathF.Abs(b.angle - 225f) < 1e-3f);
        var p = middle.transform.position;
        // From the origin to a target at (2, -2), x and -y grow equally.
        Assert.Equal(p.X, -p.Y, 4); // on the line to the target

        shot.angleOffset = -45f;
        Assert.Equal(180f, shot.AimAngle(), 3);
    }

    [Fact]
    public void An_aimed_shot_by_tag_takes_the_nearest_tagged_object_and_follows_it_line_by_line()
    {
        var s = NewScene();
        var far = s.CreateObject("far"); far.tag = "Player"; far.transform.localPosition = new Vector2(-4f, 0);
        // This object is 2 units away and the other one 4, so it is chosen, although it was
        // created later.
        var near = s.CreateObject("near"); near.tag = "Player"; near.transform.localPosition = new Vector2(0, -2f);
        var shot = Pattern<AimedNWayShot>(s, Vector2.Zero);
        shot.setTargetFromTag = true;
        shot.targetTagName = "Player";
        shot.bulletNum = 2;
        shot.wayNum = 1;
        shot.nextLineDelay = 0.25f;
        shot.Shot();
        Assert.Equal(180f, Flying(s).Single().angle, 3);
        near.transform.localPosition = new Vector2(2f, 0); // the target runs to the right
        // The second line is due after 0.25 s = 10 frames, and the extra frame makes sure it has
        // been fired.
        s.StepFrames(11);
        // The aim is taken again for the second line, which goes right at 270. The first bullet
        // keeps its 180, as bullets do not turn after their target.
        Assert.Equal(new[] { 180f, 270f }, Flying(s).Select(b => MathF.Round(b.angle, 3)).OrderBy(a => a));

        // a shot that stops looking for its target by tag goes straight down
        shot.setTargetFromTag = false;
        Assert.Equal(180f, shot.AimAngle(), 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bullet_accelerates_and_moves_the_same_with_or_without_a_rigidbody(bool withBody)
    {
        var s = new Scene();
        var go = s.CreateObject("b");
        if (withBody) go.AddComponent<Rigidbody2D>();
        var b = go.AddComponent<Bullet>();
        b.Shoot(null, 2f, 90f, 1f); // to the left, speeding up by 1 per second
        var start = go.transform.position;
        for (var i = 0; i < 50; i++) s.Step(0.02f); // one fixed step each
        // The speed is 2 + 50 × 0.02 × 1 = 3.
        Assert.Equal(3f, b.speed, 4);
        // the distance is the sum of (2 + k × 0.02) × 0.02 over the 50 steps
        Assert.Equal(-2.51f, go.transform.position.X - start.X, 3);
        Assert.Equal(0f, go.transform.position.Y - start.Y, 4);
        Assert.Equal(90f, go.transform.rotation, 4);
    }

    [Fact]
    public void The_pool_hands_back_the_same_bullet_and_does_not_grow()
    {
        var s = NewScene();
        var pool = BulletPool.Of(s);
        // A scene has one pool, so shots and tests asking for it separately share the same bullets
        // and counters.
        Assert.Same(pool, BulletPool.Of(s));
        var a = pool.Get(BulletPath, new Vector2(1, 1));
        Assert.True(a.isFlying);
        Assert.True(pool.Release(a));
        Assert.False(a.gameObject.activeSelf);
        Assert.False(pool.Release(a)); // a second release changes nothing
        Assert.Equal(1, pool.RestingCount(BulletPath));
        var b = pool.Get(BulletPath, new Vector2(-1, 0));
        Assert.Same(a, b);
        Assert.True(b.gameObject.activeSelf);
        // A reused bullet must take the new position and not keep the one from its earlier flight.
        Assert.Equal(new Vector2(-1, 0), b.transform.position);
        Assert.Equal(1, pool.createdCount);
        // The bullet can return itself, and it must be resting again before the rounds below for
        // the total of eight to hold.
        b.Release();

        var shot = Pattern<SpiralNWayShot>(s, Vector2.Zero);
        shot.bulletNum = 8;
        shot.wayNum = 8;
        shot.betweenAngle = 45f;
        shot.bulletSpeed = 20f;
        for (var round = 0; round < 5; round++)
        {
            shot.Shot();
            // At speed 20, 40 frames carry a bullet 20 units.
            s.StepFrames(40); // they all fly off the field and come home
            Assert.Empty(Flying(s));
        }
        Assert.Equal(8, pool.createdCount); // b and seven more, reused every round
    }

    [Fact]
    public void Bullets_leaving_the_field_go_back_to_the_pool()
    {
        var s = NewScene();
        var shot = Pattern<SpiralNWayShot>(s, new Vector2(0, 4.5f));
        shot.bulletNum = 1;
        shot.startAngle = 0f; // straight up
        shot.bulletSpeed = 5f;
        shot.Shot();
        var bullet = Flying(s).Single();
        // Four frames are 0.1 s, so the bullet has risen 0.5 to about y = 5 and is still inside
        // the field.
        s.StepFrames(4);
        Assert.True(bullet.isFlying);
        // After 24 frames in all it would have risen 3 units to y = 7.5.
        s.StepFrames(20); // past y = 6
        Assert.False(bullet.isFlying);
        Assert.Equal(1, BulletPool.Of(s).RestingCount(BulletPath));
    }

    /// <summary>Switches a child off and on every step: the engine's own bookkeeping for objects that change
    /// state, without any bullets, as the baseline of the allocation test.</summary>
    private sealed class Blinker : Component
    {
        private GameObject? _child;
        public override void FixedUpdate()
        {
            // The child is created once, in the first fixed step, so the steps measured later
            // contain only the switching.
            _child ??= scene.CreateObject("blink", transform);
            _child.SetActive(!_child.activeSelf);
        }
    }

    private static long AllocatedWhenWarm(Scene scene, int warmFrames, int frames)
    {
        scene.StepFrames(warmFrames); // past the pool's growth and the JIT's first tiers
        // the least of three windows: a steady per-frame allocation shows in each, a one-off by the runtime in one
        var least = long.MaxValue;
        for (var window = 0; window < 3; window++)
        {
            // The counter covers the current thread alone, so tests running in parallel on other
            // threads do not disturb the figure. StepFrames must do its work on this thread for
            // the result to mean anything.
            var before = GC.GetAllocatedBytesForCurrentThread();
            scene.StepFrames(frames);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Fact]
    public void Hundreds_of_pooled_bullets_allocate_nothing_once_warm()
    {
        var empty = new Scene();
        empty.CreateObject("blinker").AddComponent<Blinker>();
        var baseline = AllocatedWhenWarm(empty, 1500, 400);

        var s = NewScene();
        var ctrl = s.CreateObject("monster").AddComponent<ShotController>();
        for (var i = 0; i < 4; i++)
        {
            var shot = Pattern<SpiralNWayShot>(s, new Vector2(i - 1.5f, 3f), "shot" + i);
            // Twenty-four bullets in lines of six make four lines, the last one 0.3 s after the
            // first.
            shot.bulletNum = 24;
            shot.wayNum = 6;
            shot.betweenAngle = 12f;
            shot.shiftAngle = 7f;
            shot.startAngle = 150f;
            shot.nextLineDelay = 0.1f;
            shot.bulletSpeed = 3f;
            shot.damage = 5;
            ctrl.AddShot(shot, 0.05f);
        }
        var aimed = Pattern<AimedNWayShot>(s, new Vector2(0, 2f), "aimed");
        aimed.setTargetFromTag = true;
        aimed.targetTagName = "Player";
        aimed.bulletNum = 3; aimed.wayNum = 3; aimed.betweenAngle = 5f; aimed.bulletSpeed = 4f;
        ctrl.AddShot(aimed, 0.1f);
        // This object only serves as the tagged target of the aimed shot. Its own pattern is not
        // added to the controller and does not fire.
        var princess = Pattern<SpiralNWayShot>(s, new Vector2(0, -3.5f), "princess").gameObject;
        princess.tag = "Player";
        ctrl.StartShotRoutine();
        var allocated = AllocatedWhenWarm(s, 1500, 400);
        // Guards the measurement: a scene that had stopped shooting would allocate little and pass
        // for the wrong reason.
        Assert.True(Flying(s).Count > 50);
        // The allowance is about 5 bytes a frame. Even one smallest object per frame, 24 bytes on
        // a 64-bit runtime, would add 9600 bytes over 400 frames and fail.
        Assert.True(allocated - baseline < 2048, $"allocated {allocated - baseline} bytes over 400 frames");
    }

    /// <summary>
    /// Turns pattern events into lines that can be compared in one assertion, checking order and
    /// timing together. Watch must be called before the shot starts, since a single-line pattern
    /// raises both events in the frame it is fired.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> events = new();
        public void Watch(Scene s, ShotPattern p)
        {
            p.ShotFired += () => events.Add($"{p.name}@{s.Time.frameCount}");
            p.ShotFinished += () => events.Add($"{p.name} done@{s.Time.frameCount}");
        }
    }

    [Fact]
    public void The_controller_runs_its_list_in_order_with_after_delays_and_loops()
    {
        var s = NewScene();
        var ctrl = s.CreateObject("monster").AddComponent<ShotController>();
        var a = Pattern<SpiralNWayShot>(s, Vector2.Zero, "A"); a.bulletNum = 1;
        var b = Pattern<AimedNWayShot>(s, Vector2.Zero, "B"); b.bulletNum = 1;
        var rec = new Recorder();
        rec.Watch(s, a);
        rec.Watch(s, b);
        ctrl.AddShot(a, 0.5f);
        ctrl.AddShot(b, 0.25f);
        ctrl.StartShotRoutine();
        // One round takes 20 + 10 = 30 frames, so A starts at 0, 30 and 60 and B at 20 and 50. The
        // next B would come at frame 80.
        s.StepFrames(70);
        Assert.Equal(new[] { "A@0", "A done@0", "B@20", "B done@20", "A@30", "A done@30", "B@50", "B done@50", "A@60", "A done@60" }, rec.events);
        Assert.True(ctrl.isShooting);

        ctrl.StopShotRoutine();
        rec.events.Clear();
        // Long enough for more than three further rounds, so silence shows that the routine really
        // ended.
        s.StepFrames(100);
        Assert.Empty(rec.events);
    }

    [Fact]
    public void A_routine_without_loop_fires_once_waits_for_multi_line_patterns_and_reports_its_end()
    {
        var s = NewScene();
        var ctrl = s.CreateObject("pet").AddComponent<ShotController>();
        ctrl.loop = false;
        var a = Pattern<SpiralNWayShot>(s, Vector2.Zero, "A");
        a.bulletNum = 3; a.wayNum = 1; a.nextLineDelay = 0.25f; // lines at frames 0, 10, 20
        var b = Pattern<SpiralNWayShot>(s, Vector2.Zero, "B"); b.bulletNum = 2;
        var rec = new Recorder();
        rec.Watch(s, a);
        rec.Watch(s, b);
        var ends = 0;
        ctrl.RoutineFinished += () => ends++;
        ctrl.AddShot(a, 0.1f);
        ctrl.AddShot(b, 1f);
        ctrl.StartShotRoutine(0.5f);
        // The routine ends at frame 44 + 40 = 84. The frames after that would reveal a second
        // round or a second end event.
        s.StepFrames(200);
        // start delay 0.5 s = 20 frames; A's last line 20 frames later; then 0.1 s = 4 frames; B; 1 s later the end
        Assert.Equal(new[] { "A@20", "A done@40", "B@44", "B done@44" }, rec.events);
        Assert.Equal(1, ends);
        Assert.False(ctrl.isShooting);
        Assert.Equal(5, BulletPool.Of(s).createdCount);
    }

    [Fact]
    public void Stopping_the_routine_lets_a_volley_finish_but_stopping_the_shots_cuts_it()
    {
        foreach (var cut in new[] { false, true })
        {
            // A new scene for each case gives a fresh pool and frame count, so the second case
            // starts at frame 0 as well.
            var s = NewScene();
            var ctrl = s.CreateObject("c").AddComponent<ShotController>();
            var a = Pattern<SpiralNWayShot>(s, Vector2.Zero, "A");
            a.bulletNum = 4; a.wayNum = 1; a.nextLineDelay = 0.1f;
            var rec = new Recorder();
            rec.Watch(s, a);
            ctrl.AddShot(a, 0.1f);
            ctrl.StartShotRoutine();
            // Lines are due at frames 0, 4, 8 and 12, so the stop arrives when only the first has
            // been fired.
            s.StepFrames(1);
            if (cut) ctrl.StopShotRoutineAndPlayingShot();
            else ctrl.StopShotRoutine();
            s.StepFrames(60);
            Assert.Equal(cut ? new[] { "A@0" } : new[] { "A@0", "A done@12" }, rec.events);
            // The finished event is missing when the volley is cut, and the bullet count shows
            // that its three remaining lines were dropped.
            Assert.Equal(cut ? 1 : 4, a.firedCount);
        }
    }

    [Fact]
    public void A_pattern_without_a_bullet_template_logs_once_and_the_routine_goes_on()
    {
        var s = NewScene();
        var lines = new List<string>();
        using var _ = Log.Listen(lines.Add);
        var ctrl = s.CreateObject("c").AddComponent<ShotController>();
        var broken = Pattern<SpiralNWayShot>(s, Vector2.Zero, "broken");
        broken.bulletTemplate = "Bullets/Missing";
        var good = Pattern<SpiralNWayShot>(s, Vector2.Zero, "good");
        good.bulletNum = 1;
        var rec = new Recorder();
        rec.Watch(s, broken);
        rec.Watch(s, good);
        ctrl.AddShot(broken, 0.25f);
        ctrl.AddShot(good, 0.25f);
        ctrl.StartShotRoutine();
        s.StepFrames(45);
        // The broken pattern raises no events, yet its 0.25 s after-delay is still observed, which
        // puts the good one at frame 10 and not 0.
        Assert.Equal(new[] { "good@10", "good done@10", "good@30", "good done@30" }, rec.events);
        // The broken pattern has its turn at frames 0, 20 and 40, so one message means that
        // repeated failures are not logged again.
        Assert.Single(lines, l => l.Contains("Bullets/Missing"));
    }

    [Fact]
    public void Switching_the_shooter_off_stops_its_patterns_without_the_finished_event()
    {
        var s = NewScene();
        var monster = s.CreateObject("monster");
        var ctrl = monster.AddComponent<ShotController>();
        // The shot hangs below the monster, so switching the monster off reaches both the
        // controller and the pattern.
        var shotGo = s.CreateObject("shot", monster.transform);
        var a = shotGo.AddComponent<SpiralNWayShot>();
        a.bulletTemplate = BulletPath;
        a.bulletNum = 5; a.wayNum = 1; a.nextLineDelay = 0.1f;
        var rec = new Recorder();
        rec.Watch(s, a);
        ctrl.AddShot(a, 0.2f);
        ctrl.StartShotRoutine();
        s.StepFrames(5);
        monster.SetActive(false);
        s.StepFrames(40);
        Assert.Equal(new[] { "shot@0" }, rec.events);
        Assert.False(a.isShooting);
        Assert.False(ctrl.isShooting);
        monster.SetActive(true);
        // The object has to be active again before the start. The first line is fired within this
        // call, so the event carries frame 45 = 5 + 40 without another step.
        ctrl.StartShotRoutine();
        Assert.Equal("shot@45", rec.events[^1]);
    }

    /// <summary>The castle wall of a small field: takes the damage of enemy bullets and sends them back to the pool.</summary>
    private sealed class Wall : Component
    {
        public int damageTaken;
        public int hits;
        public override void OnTriggerEnter2D(Collider2D other)
        {
            if (!other.name.Contains("EnemyBullet", StringComparison.Ordinal)) return;
            var bullet = other.GetComponentInParent<Bullet>();
            // A released bullet is no longer flying, so a further contact in the same step cannot
            // count it twice.
            if (bullet == null || !bullet.isFlying) return;
            hits++;
            damageTaken += bullet.damage;
            // The damage is read before this call, because afterwards the bullet belongs to the
            // pool and may be set up for another shot.
            bullet.Release();
        }
    }

    [Fact]
    public void Bullets_that_hit_the_wall_deal_their_patterns_damage_once_and_are_reused()
    {
        var s = NewScene();
        var wallGo = s.CreateObject("CastleWall");
        wallGo.transform.localPosition = new Vector2(0, -3.6f);
        var box = wallGo.AddComponent<BoxCollider2D>();
        // The wall's top edge is at -3.6 + 0.25 = -3.35. The fan starts at y = 2 and its outer
        // bullets lean 30 degrees, so they arrive about 3.1 to either side, inside the half width
        // of 4.
        box.size = new Vector2(8f, 0.5f);
        box.isTrigger = true;
        var wall = wallGo.AddComponent<Wall>();
        var monster = s.CreateObject("monster");
        monster.transform.localPosition = new Vector2(0, 3f);
        var ctrl = monster.AddComponent<ShotController>();
        var shotGo = s.CreateObject("shot", monster.transform);
        shotGo.transform.localPosition = new Vector2(0, -1f);
        var fan = shotGo.AddComponent<SpiralNWayShot>();
        fan.bulletTemplate = BulletPath;
        fan.bulletNum = 5; fan.wayNum = 5; fan.betweenAngle = 15f; fan.startAngle = FanStart(5, 15f);
        fan.bulletSpeed = 6f;
        fan.damage = 7;
        ctrl.AddShot(fan, 2f);
        ctrl.StartShotRoutine();
        // Volleys leave at frames 0, 80, 160, 240 and 320, and the next would leave at 400. The
        // outer bullets need slightly over a second, so the last ones land near frame 361.
        s.StepFrames(380); // five volleys, two seconds apart, each at the wall a second later
        Assert.Equal(25, wall.hits);
        Assert.Equal(25 * 7, wall.damageTaken);
        // Each volley is back in the pool before the next one leaves, so five bullets serve all 25
        // hits.
        Assert.Equal(5, BulletPool.Of(s).createdCount);
    }
}
