/*
 * Tests 2D contacts, shapes and queries of the physics world by placing boxes and balls in a fresh
 * scene, stepping it and reading what a logging component heard. Box makes a collider without a
 * body and Ball one with a body and a velocity, and Steps advances exactly one physics step per
 * frame, so step numbers in the expected strings can be worked out by hand. The contact tests pin
 * down the order and number of enter, stay and exit calls. The last ones compare the grid with a
 * brute-force count, check overlap and ray queries, and measure memory allocated while stepping.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Engine;

public class PhysicsTests
{
    /// <summary>Writes down every contact callback its object receives, with the physics step it came in.</summary>
    private sealed class ContactLog : Component
    {
        /// <summary>
        /// Entries are the kind, the other object's name and the step, as in "TE:ball:5". T or C
        /// stands for trigger or collision and E, S or X for enter, stay or exit. A trigger exit
        /// also carries the tag before the step, as in "TX:ball:Untagged:17", so its step is the
        /// fourth field and not the third.
        /// </summary>
        public readonly List<string> events = new();
        public Collision2D? lastCollision;
        public Vector2 lastNormal;
        public Vector2 lastPoint;
        /// <summary>
        /// Runs after the entry is written, so a test can destroy or deactivate objects from inside
        /// the callback and still find the enter in the log.
        /// </summary>
        public Action<Collider2D>? onEnter;
        private int Step => scene.Physics.stepCount;
        public override void OnTriggerEnter2D(Collider2D other) { events.Add($"TE:{other.name}:{Step}"); onEnter?.Invoke(other); }
        public override void OnTriggerStay2D(Collider2D other) => events.Add($"TS:{other.name}:{Step}");
        public override void OnTriggerExit2D(Collider2D other) => events.Add($"TX:{other.name}:{other.tag}:{Step}");
        public override void OnCollisionEnter2D(Collision2D c)
        {
            events.Add($"CE:{c.gameObject.name}:{Step}");
            lastCollision = c; lastNormal = c.normal; lastPoint = c.point;
        }
        public override void OnCollisionExit2D(Collision2D c) => events.Add($"CX:{c.gameObject.name}:{Step}");

        /// <summary>
        /// The colon is part of the match, so the prefix has to be the whole kind and not just its
        /// first letter.
        /// </summary>
        public int Count(string prefix) => events.Count(e => e.StartsWith(prefix + ":", StringComparison.Ordinal));
    }

    /// <summary>
    /// Makes a collider with no Rigidbody2D, which stays put unless a test moves its transform. The
    /// position is the centre and the size is the full width and height.
    /// </summary>
    private static GameObject Box(Scene s, string name, Vector2 pos, Vector2 size, bool trigger = false, string tag = "Untagged")
    {
        var go = s.CreateObject(name);
        go.tag = tag;
        go.transform.localPosition = pos;
        var b = go.AddComponent<BoxCollider2D>();
        b.size = size;
        b.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Makes a circle with a Rigidbody2D, so the physics step moves it by its velocity: 5 units per
    /// second is 0.1 per step of 0.02 s.
    /// </summary>
    private static GameObject Ball(Scene s, string name, Vector2 pos, float radius, Vector2 velocity, bool trigger = false)
    {
        var go = s.CreateObject(name);
        go.transform.localPosition = pos;
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = radius;
        c.isTrigger = trigger;
        go.AddComponent<Rigidbody2D>().velocity = velocity;
        return go;
    }

    /// <summary>Steps single physics steps: one frame of 0.02 s is exactly one fixed step.</summary>
    private static void Steps(Scene s, int n)
    {
        for (var i = 0; i < n; i++) s.Step(0.02f);
    }

    [Fact]
    public void A_body_moves_by_velocity_times_the_fixed_step()
    {
        var s = new Scene();
        var ball = Ball(s, "ball", Vector2.Zero, 0.1f, new Vector2(3f, -1.5f));
        s.StepFrames(40); // one second of game time = 50 fixed steps
        Assert.Equal(50, s.Physics.stepCount);
        Assert.Equal(3f, ball.transform.position.X, 3);
        Assert.Equal(-1.5f, ball.transform.position.Y, 3);

        // Ten more frames would carry a simulated body 0.75 further along x, so an unchanged
        // position shows that it has stopped.
        ball.GetComponent<Rigidbody2D>()!.simulated = false;
        s.StepFrames(10);
        Assert.Equal(3f, ball.transform.position.X, 3);
    }

    [Fact]
    public void Trigger_enter_and_exit_come_once_per_overlap_and_stay_every_step_between()
    {
        // Starting at -1.03 keeps the ball off the exact edges at ±0.6: it stands at -0.63 after 4
        // steps and -0.53 after 5, so rounding cannot shift the enter step.
        var s = new Scene();
        // the ball crosses a 1-unit trigger box at 0.1 units per step: it overlaps from x = -0.6 to 0.6 (exclusive)
        var wall = Box(s, "wall", Vector2.Zero, new Vector2(1f, 1f), trigger: true);
        var wallLog = wall.AddComponent<ContactLog>();
        var ball = Ball(s, "ball", new Vector2(-1.03f, 0f), 0.1f, new Vector2(5f, 0f));
        var ballLog = ball.AddComponent<ContactLog>();

        Steps(s, 30);

        foreach (var log in new[] { wallLog, ballLog })
        {
            Assert.Equal(1, log.Count("TE"));
            Assert.Equal(1, log.Count("TX"));
            Assert.Equal(0, log.Count("CE"));
        }
        var enterStep = int.Parse(wallLog.events[0].Split(':')[2]);
        var exitStep = int.Parse(wallLog.events[^1].Split(':')[3]);
        Assert.Equal("TE:ball", wallLog.events[0][..7]);
        Assert.StartsWith("TX:ball:Untagged", wallLog.events[^1]);
        // With enter at step 5 and exit at 17, steps 6 to 16 give 11 stays.
        Assert.Equal(exitStep - enterStep - 1, wallLog.Count("TS")); // every step in between, not the enter step
        Assert.Equal(5, enterStep); // x = -0.53 after 5 steps: overlapping
        Assert.Equal(17, exitStep); // x = 0.67: apart
        Assert.StartsWith("TE:wall", ballLog.events[0]);
    }

    /// <summary>
    /// The ball flies right through the wall, from x = -1 to 2 in 30 steps, so each run sees one
    /// whole contact. Only counts are checked, because some steps land on the edge at ±0.6 where
    /// rounding decides the exact step. The log on each side must show the expected kind and
    /// nothing of the other.
    /// </summary>
    [Theory]
    [InlineData(false, false, "C")]
    [InlineData(true, false, "T")]
    [InlineData(false, true, "T")]
    [InlineData(true, true, "T")]
    public void A_contact_is_a_trigger_when_either_side_is_one(bool ballTrigger, bool wallTrigger, string kind)
    {
        var s = new Scene();
        var wall = Box(s, "wall", Vector2.Zero, new Vector2(1f, 1f), trigger: wallTrigger);
        var wallLog = wall.AddComponent<ContactLog>();
        var ball = Ball(s, "ball", new Vector2(-1f, 0f), 0.1f, new Vector2(5f, 0f), trigger: ballTrigger);
        var ballLog = ball.AddComponent<ContactLog>();
        Steps(s, 30);
        var other = kind == "C" ? "T" : "C";
        foreach (var log in new[] { wallLog, ballLog })
        {
            Assert.Equal(1, log.Count(kind + "E"));
            Assert.Equal(1, log.Count(kind + "X"));
            Assert.Equal(0, log.Count(other + "E"));
            Assert.Equal(0, log.Count(other + "X"));
        }
    }

    [Fact]
    public void Solid_contacts_report_the_normal_from_the_other_side_and_do_not_push()
    {
        var s = new Scene();
        var floor = Box(s, "floor", Vector2.Zero, new Vector2(2f, 0.4f));
        var floorLog = floor.AddComponent<ContactLog>();
        var ball = Ball(s, "ball", new Vector2(0.3f, 0.5f), 0.2f, new Vector2(0f, -5f));
        var ballLog = ball.AddComponent<ContactLog>();
        Steps(s, 3); // y 0.4, 0.3 (touching the top face at 0.2 from 0.1 above), 0.2
        Assert.Equal(1, ballLog.Count("CE"));
        Assert.Equal(new Vector2(0, 1), ballLog.lastNormal);   // from the floor up towards the ball
        Assert.Equal(new Vector2(0, -1), floorLog.lastNormal); // from the ball down towards the floor
        // The contact point lies on the floor's top face, straight below the ball's centre: x =
        // 0.3, y = 0.4 / 2 = 0.2.
        Assert.Equal(0.3f, ballLog.lastPoint.X, 4);
        Assert.Equal(0.2f, ballLog.lastPoint.Y, 4);
        Assert.Same(floor, ballLog.lastCollision!.gameObject);
        Assert.Same(ball, floorLog.lastCollision!.gameObject);
        // The floor has no body and so no velocity, which leaves the ball's own (0, -5) as the
        // relative velocity.
        Assert.Equal(new Vector2(0, -5), ballLog.lastCollision.relativeVelocity);
        Assert.Equal(0.2f, ball.transform.position.Y, 4); // nothing pushed the ball back out
    }

    [Fact]
    public void Circles_touch_along_the_line_of_centres()
    {
        var s = new Scene();
        var a = Ball(s, "a", new Vector2(0, 0), 0.5f, Vector2.Zero);
        var b = Ball(s, "b", new Vector2(0.6f, 0.8f), 0.5f, Vector2.Zero); // distance 1.0 = sum of radii: not touching
        var logA = a.AddComponent<ContactLog>();
        Steps(s, 1);
        Assert.Empty(logA.events);
        b.transform.localPosition = new Vector2(0.54f, 0.72f); // distance 0.9
        Steps(s, 1);
        Assert.Equal(1, logA.Count("CE"));
        // The normal on a points from b to a: -(0.54, 0.72) / 0.9 = (-0.6, -0.8).
        Assert.Equal(-0.6f, logA.lastNormal.X, 4);
        Assert.Equal(-0.8f, logA.lastNormal.Y, 4);
    }

    [Fact]
    public void A_disabled_collider_makes_no_contact_and_disabling_it_mid_contact_ends_it_once()
    {
        var s = new Scene();
        var wall = Box(s, "wall", Vector2.Zero, new Vector2(1f, 1f), trigger: true);
        var wallLog = wall.AddComponent<ContactLog>();
        var ball = Ball(s, "ball", Vector2.Zero, 0.1f, Vector2.Zero);
        var ballCol = ball.GetComponent<CircleCollider2D>()!;
        ballCol.enabled = false;
        Steps(s, 3);
        Assert.Empty(wallLog.events);
        // The wall covers this point too, so the query may return its box. Only a circle in the
        // answer makes the assertion fail.
        Assert.Null(s.Physics.OverlapPoint(Vector2.Zero, tag: null) is CircleCollider2D ? ballCol : null);

        ballCol.enabled = true;
        Steps(s, 3);
        // Of the three steps, the first gives the enter and the other two give the stays.
        Assert.Equal(1, wallLog.Count("TE"));
        Assert.Equal(2, wallLog.Count("TS"));
        Assert.True(ballCol.IsTouching(wall.GetComponent<Collider2D>()!));

        ballCol.enabled = false;
        // IsTouching answers false as soon as the collider is off, while the exit callback waits
        // for the next step.
        Assert.False(ballCol.IsTouching(wall.GetComponent<Collider2D>()!));
        Steps(s, 3);
        Assert.Equal(1, wallLog.Count("TX"));
        Assert.Equal(2, wallLog.Count("TS"));

        // back on at the same spot: a new contact
        ballCol.enabled = true;
        Steps(s, 1);
        Assert.Equal(2, wallLog.Count("TE"));
    }

    /// <summary>
    /// The overlap is the same before and after, so comparing positions alone would show a contact
    /// that simply goes on. Being switched off in between has to break it, or a reused bullet would
    /// hit its next target without an enter.
    /// </summary>
    [Fact]
    public void Deactivating_and_reactivating_in_place_between_steps_is_an_exit_then_a_new_enter()
    {
        var s = new Scene();
        var wall = Box(s, "wall", Vector2.Zero, new Vector2(1f, 1f), trigger: true);
        var wallLog = wall.AddComponent<ContactLog>();
        var bullet = Ball(s, "bullet", Vector2.Zero, 0.1f, Vector2.Zero);
        var bulletLog = bullet.AddComponent<ContactLog>();
        Steps(s, 1);
        bullet.SetActive(false);
        bullet.SetActive(true); // a pooled bullet handed out again where it was
        Steps(s, 1);
        // Both calls of step 2 come in this order: the old contact is closed before the new one
        // opens.
        Assert.Equal(new[] { "TE:bullet:1", "TX:bullet:Untagged:2", "TE:bullet:2" }, wallLog.events);
        // the bullet was inactive when the contact ended, but is active again when the exit is sent
        Assert.Equal(new[] { "TE:wall:1", "TX:wall:Untagged:2", "TE:wall:2" }, bulletLog.events);
    }

    [Fact]
    public void An_object_destroyed_during_a_contact_sends_one_exit_with_its_name_and_tag()
    {
        var s = new Scene();
        var wall = Box(s, "wall", Vector2.Zero, new Vector2(1f, 1f), trigger: true);
        var wallLog = wall.AddComponent<ContactLog>();
        var coin = Box(s, "coin", new Vector2(0, 0.3f), new Vector2(0.2f, 0.2f), tag: "Coin");
        var coinLog = coin.AddComponent<ContactLog>();
        // The destruction is carried out at the end of the frame, so step 1 finishes with the coin
        // still there. The wall hears of the end in step 2 and can still read the coin's name and
        // tag, while the destroyed coin's own log gets no exit.
        coinLog.onEnter = _ => s.Destroy(coin); // the wall swallows the coin at the first touch
        Steps(s, 4);
        Assert.Equal(new[] { "TE:coin:1", "TX:coin:Coin:2" }, wallLog.events);
        Assert.Equal(new[] { "TE:wall:1" }, coinLog.events);
        Assert.Equal(0, s.Physics.contactCount);
    }

    [Fact]
    public void A_bullet_released_by_its_first_contact_is_not_seen_by_a_second_one_in_the_same_step()
    {
        var s = new Scene();
        var body = Box(s, "body", new Vector2(-0.2f, 0), new Vector2(0.3f, 0.5f), trigger: true);
        var bodyLog = body.AddComponent<ContactLog>();
        var wall = Box(s, "wall", new Vector2(0.2f, 0), new Vector2(0.3f, 0.5f), trigger: true);
        var wallLog = wall.AddComponent<ContactLog>();
        var bullet = Ball(s, "EnemyBullet", new Vector2(0, 1f), 0.1f, Vector2.Zero);
        // At y = 1 the bullet is clear of both boxes, whose tops are at 0.25. This step settles
        // the scene with no contacts before the handlers are set.
        Steps(s, 1);
        // whoever is told first takes the bullet off the field at once
        bodyLog.onEnter = o => o.gameObject.SetActive(false);
        wallLog.onEnter = o => o.gameObject.SetActive(false);
        // The boxes end at x = -0.05 and start at 0.05, so a bullet of radius 0.1 at x = 0 reaches
        // 0.05 into both.
        bullet.transform.localPosition = Vector2.Zero; // both areas at once
        Steps(s, 2);
        var all = bodyLog.events.Concat(wallLog.events).ToList();
        Assert.Equal(1, all.Count(e => e.StartsWith("TE:", StringComparison.Ordinal)));
        Assert.Equal(1, all.Count(e => e.StartsWith("TX:", StringComparison.Ordinal)));
        // The test leaves open which of the two is told first. It only asks that one of them gets
        // both the enter and the exit.
        var taker = bodyLog.events.Count > 0 ? bodyLog : wallLog;
        Assert.Equal(new[] { "TE:EnemyBullet:2", "TX:EnemyBullet:Untagged:2" }, taker.events); // the exit comes in the same step
    }

    [Fact]
    public void Within_one_step_a_contact_that_ends_is_reported_before_one_that_starts()
    {
        var s = new Scene();
        // B is made first so its contact is found first; A's exit still comes before B's enter
        Box(s, "B", new Vector2(0.6f, 0), new Vector2(0.8f, 0.8f));
        Box(s, "A", new Vector2(-0.6f, 0), new Vector2(0.8f, 0.8f));
        var ball = Ball(s, "ball", new Vector2(-0.25f, 0), 0.1f, Vector2.Zero, trigger: true);
        var log = ball.AddComponent<ContactLog>();
        Steps(s, 1);
        // A ends at x = -0.2 and B starts at 0.2. The ball first reaches from -0.35 to -0.15 and
        // now from 0.15 to 0.35, so this one move leaves A and enters B.
        ball.transform.localPosition = new Vector2(0.25f, 0);
        Steps(s, 1);
        Assert.Equal(new[] { "TE:A:1", "TX:A:Untagged:2", "TE:B:2" }, log.events);
    }

    /// <summary>
    /// Nothing is stepped here: the shapes are read straight after the transforms are set, so they
    /// have to be up to date without a physics step.
    /// </summary>
    [Fact]
    public void Shapes_follow_the_objects_position_scale_and_offset()
    {
        var s = new Scene();
        var parent = s.CreateObject("parent");
        parent.transform.localPosition = new Vector2(1f, 2f);
        parent.transform.localScale = new Vector2(2f, -0.5f);
        var child = s.CreateObject("child", parent.transform);
        child.transform.localPosition = new Vector2(0.5f, 1f);
        var circle = child.AddComponent<CircleCollider2D>();
        circle.radius = 0.25f;
        circle.offset = new Vector2(0.1f, 0f);
        var box = child.AddComponent<BoxCollider2D>();
        box.size = new Vector2(1f, 1f);
        box.offset = new Vector2(0f, 0.4f);

        // child at (1 + 0.5×2, 2 + 1×−0.5) = (2, 1.5); the circle's centre 0.1×2 further right, radius × 2
        Assert.Equal(new Vector2(2.2f, 1.5f), circle.worldCenter);
        var cb = circle.bounds;
        // The world radius is 0.25 × 2 = 0.5, so the left edge is 2.2 - 0.5 = 1.7 and the width 1.
        Assert.Equal(1.7f, cb.xMin, 4);
        Assert.Equal(1.0f, cb.width, 4);
        // the box is 2 wide and 0.5 tall (mirrored scale counts by its size), its centre 0.4 × −0.5 below the child
        var bb = box.bounds;
        Assert.Equal(1f, bb.xMin, 4);
        Assert.Equal(2f, bb.width, 4);
        // The centre is at y = 1.5 - 0.2 = 1.3 and half the height is 0.25, which gives a range
        // from 1.05 to 1.55.
        Assert.Equal(1.05f, bb.yMin, 4);
        Assert.Equal(0.5f, bb.height, 4);
        Assert.True(box.OverlapPoint(new Vector2(2.9f, 1.5f)));
        // y = 1.6 is just above the top edge at 1.55. Without the mirrored offset the centre would
        // be at 1.7 and this point would be inside.
        Assert.False(box.OverlapPoint(new Vector2(2f, 1.6f)));
    }

    [Fact]
    public void Destroying_a_collider_component_ends_its_contact_once()
    {
        var s = new Scene();
        var wall = Box(s, "wall", Vector2.Zero, new Vector2(1f, 1f), trigger: true);
        var log = wall.AddComponent<ContactLog>();
        var ball = Ball(s, "ball", Vector2.Zero, 0.1f, Vector2.Zero);
        var ballLog = ball.AddComponent<ContactLog>();
        Steps(s, 2);
        Component.Destroy(ball.GetComponent<CircleCollider2D>()); // goes at the end of the next frame
        Steps(s, 3);
        // Destroy is called after step 2, and the collider still takes part in step 3 before it
        // goes at the end of that frame. The exit therefore comes in step 4.
        Assert.Equal(new[] { "TE:ball:1", "TS:ball:2", "TS:ball:3", "TX:ball:Untagged:4" }, log.events);
        // the ball's other components are still there and hear the end of the contact too
        Assert.Equal(new[] { "TE:wall:1", "TS:wall:2", "TS:wall:3", "TX:wall:Untagged:4" }, ballLog.events);
    }

    /// <summary>
    /// Neither box has a body, so contacts must also be found between colliders that only their
    /// transforms move. Forty moves of 0.05 bring the pet from x = 0 to 2, into the wall end that
    /// starts at 1.9.
    /// </summary>
    [Fact]
    public void Static_colliders_moved_by_their_transform_meet_each_other()
    {
        var s = new Scene();
        var wallEnd = Box(s, "end", new Vector2(2f, 0), new Vector2(0.2f, 1f), trigger: true, tag: "CastleWall");
        var pet = Box(s, "pet", Vector2.Zero, new Vector2(0.4f, 0.4f), trigger: true);
        var petLog = pet.AddComponent<ContactLog>();
        for (var i = 0; i < 40; i++)
        {
            pet.transform.localPosition += new Vector2(0.05f, 0);
            Steps(s, 1);
        }
        Assert.Equal(1, petLog.Count("TE"));
        // The point is inside the wall end, which reaches up to 0.5, but above the pet, which ends
        // at 0.2, so there is one possible answer.
        Assert.Same(wallEnd, s.Physics.OverlapPoint(new Vector2(2f, 0.4f))!.gameObject);
    }

    [Fact]
    public void Colliders_of_one_body_never_touch_each_other_and_child_contacts_reach_the_body_object()
    {
        var s = new Scene();
        var ball = Ball(s, "ball", Vector2.Zero, 0.2f, Vector2.Zero);
        var ballLog = ball.AddComponent<ContactLog>();
        // The child has a collider but no body of its own, so it counts as part of the ball's
        // body.
        var explosion = s.CreateObject("explosion", ball.transform);
        explosion.tag = "Explosion";
        explosion.AddComponent<CircleCollider2D>().isTrigger = true;
        var explosionLog = explosion.AddComponent<ContactLog>();
        var monster = Box(s, "monster", new Vector2(0.3f, 0), new Vector2(0.5f, 0.5f));
        var monsterLog = monster.AddComponent<ContactLog>();
        Steps(s, 1);
        Assert.DoesNotContain(ballLog.events, e => e.Contains("explosion") || e.Contains(":ball:"));
        // The explosion also overlaps the ball at the same centre, so a count of one means that
        // only the monster was reported.
        Assert.Equal(1, explosionLog.Count("TE"));
        // the monster is touched by the solid ball and by the explosion trigger
        Assert.Equal(1, monsterLog.Count("CE"));
        Assert.Equal(1, monsterLog.Count("TE"));
        // the ball object hears its own collision and its child's trigger contact
        Assert.Equal(1, ballLog.Count("CE"));
        Assert.Equal(1, ballLog.Count("TE"));
    }

    [Fact]
    public void Ignored_layers_make_no_contacts()
    {
        var s = new Scene();
        // The rule is for the pair of layers, here 8 with itself. Colliders on layer 8 still meet
        // those on other layers.
        s.Physics.IgnoreLayerCollision(8, 8);
        var a = Ball(s, "a", Vector2.Zero, 0.3f, Vector2.Zero);
        var b = Ball(s, "b", new Vector2(0.1f, 0), 0.3f, Vector2.Zero);
        a.layer = 8; b.layer = 8;
        var log = a.AddComponent<ContactLog>();
        Steps(s, 2);
        Assert.Empty(log.events);
        // The pair is now 8 and 0, which is not ignored. The overlap was there all along, so the
        // contact starts in the next step without a move.
        b.layer = 0;
        Steps(s, 1);
        Assert.Equal(1, log.Count("CE"));
        Assert.True(s.Physics.GetIgnoreLayerCollision(8, 8));
        // 32 is out of range as a layer number.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void Switching_a_collider_to_solid_mid_contact_ends_the_trigger_and_starts_a_collision()
    {
        var s = new Scene();
        var monster = Box(s, "monster", Vector2.Zero, new Vector2(1f, 1f));
        var log = monster.AddComponent<ContactLog>();
        var ball = Ball(s, "ball", Vector2.Zero, 0.1f, Vector2.Zero, trigger: true);
        Steps(s, 1);
        // The running contact has to end as the kind it began as, a trigger exit, before the same
        // overlap starts again as a collision. Both happen in step 2, so a listener's enters and
        // exits stay paired.
        ball.GetComponent<CircleCollider2D>()!.isTrigger = false;
        Steps(s, 1);
        Assert.Equal(new[] { "TE:ball:1", "TX:ball:Untagged:2", "CE:ball:2" }, log.events);
    }

    [Fact]
    public void Stopping_a_bodys_simulation_ends_its_contacts()
    {
        var s = new Scene();
        var wall = Box(s, "wall", Vector2.Zero, new Vector2(1f, 1f), trigger: true);
        var log = wall.AddComponent<ContactLog>();
        var bullet = Ball(s, "bullet", Vector2.Zero, 0.1f, Vector2.Zero);
        Steps(s, 1);
        // The collider stays enabled and in place; switching off its body's simulation is enough
        // to end the contact. Three steps follow, so a repeated exit would show in the log.
        bullet.GetComponent<Rigidbody2D>()!.simulated = false;
        Steps(s, 3);
        Assert.Equal(new[] { "TE:bullet:1", "TX:bullet:Untagged:2" }, log.events);
        bullet.GetComponent<Rigidbody2D>()!.simulated = true;
        Steps(s, 1);
        Assert.Equal(2, log.Count("TE"));
    }

    /// <summary>
    /// The ball touches the brick while its centre is within 0.06 of it, a band 0.12 wide. At 4.5
    /// it moves 0.09 per step and lands inside, but at 12 it goes from -0.137 straight to 0.103.
    /// The faster cases therefore need the path between two steps to be checked, and must still
    /// give one enter and one exit.
    /// </summary>
    [Theory]
    [InlineData(4.5f)]
    [InlineData(12f)]
    [InlineData(30f)]
    [InlineData(80f)]
    public void A_fast_ball_does_not_pass_through_a_thin_brick_unseen(float speed)
    {
        var s = new Scene();
        var brick = Box(s, "brick", new Vector2(0, 0), new Vector2(1f, 0.02f), trigger: true);
        var log = brick.AddComponent<ContactLog>();
        // start just below, off the step grid, so the end points of the steps straddle the brick
        var ball = Ball(s, "ball", new Vector2(0.1f, -0.137f), 0.05f, new Vector2(0, speed));
        // Enough steps for more than one unit of travel at each speed: 11 + 3 at 4.5 and 0 + 3 at
        // 80. The extra steps also leave room for the exit to be sent.
        Steps(s, (int)(1f / (speed * 0.02f)) + 3);
        Assert.True(ball.transform.position.Y > 0.5f);
        Assert.Equal(1, log.Count("TE"));
        Assert.Equal(1, log.Count("TX"));
    }

    [Fact]
    public void The_grid_finds_exactly_the_overlaps_a_brute_force_check_finds()
    {
        var s = new Scene();
        // The fixed seed gives the same layout on each run, so a failure can be repeated.
        var rng = new Random(7);
        var colliders = new List<Collider2D>();
        for (var i = 0; i < 400; i++)
        {
            var go = s.CreateObject("c" + i);
            go.transform.localPosition = new Vector2((float)rng.NextDouble() * 6 - 3, (float)rng.NextDouble() * 10 - 5);
            // Stretching x alone, by a factor of 1 to 2, means the scaled sizes are tested as
            // well.
            go.transform.localScale = new Vector2(1f + (float)rng.NextDouble(), 1f);
            Collider2D c;
            if (i % 3 == 0)
            {
                var circle = go.AddComponent<CircleCollider2D>();
                circle.radius = 0.05f + (float)rng.NextDouble() * 0.4f;
                c = circle;
            }
            else
            {
                var box = go.AddComponent<BoxCollider2D>();
                // a few long walls that span many grid cells
                box.size = i % 50 == 1 ? new Vector2(12f, 0.3f) : new Vector2(0.1f + (float)rng.NextDouble() * 1.2f, 0.1f + (float)rng.NextDouble() * 0.8f);
                c = box;
            }
            c.offset = new Vector2((float)rng.NextDouble() * 0.2f, 0);
            colliders.Add(c);
        }
        var probe = new List<Collider2D>();
        var expected = 0;
        // Starting j after i takes each pair once, 79800 pairs in all, just as one contact stands
        // for one pair.
        for (var i = 0; i < colliders.Count; i++)
        {
            for (var j = i + 1; j < colliders.Count; j++)
            {
                if (Overlapping(colliders[i], colliders[j])) expected++;
            }
        }
        Steps(s, 1);
        // Guards against a layout with so few overlaps that equal counts would prove little.
        Assert.True(expected > 100);
        Assert.Equal(expected, s.Physics.contactCount);

        static bool Overlapping(Collider2D a, Collider2D b)
        {
            // The bounds are in world space, so scale and offset are already in them. Nothing is
            // rotated, so for two boxes the bounds are the shapes themselves.
            var ra = a.bounds; var rb = b.bounds;
            if (!ra.Overlaps(rb)) return false;
            if (a is BoxCollider2D && b is BoxCollider2D) return true;
            if (a is CircleCollider2D ca && b is CircleCollider2D cb)
            {
                // Half the width of its bounds is a circle's radius after scaling. The strict
                // comparison leaves out circles that merely touch.
                var r = ca.bounds.width / 2 + cb.bounds.width / 2;
                return Vector2.DistanceSquared(ca.worldCenter, cb.worldCenter) < r * r;
            }
            // One circle and one box are left at this point, in either order. `box` takes the
            // bounds of whichever is not the circle.
            var circle = (a as CircleCollider2D ?? (CircleCollider2D)b);
            var box = circle == a ? rb : ra;
            var c = circle.worldCenter;
            // Clamping the centre to the box gives the box's nearest point to it, or the centre
            // itself when it lies inside, which makes the distance zero.
            var q = Vector2.Clamp(c, new Vector2(box.xMin, box.yMin), new Vector2(box.xMax, box.yMax));
            var rad = circle.bounds.width / 2;
            return Vector2.DistanceSquared(c, q) < rad * rad;
        }
    }

    [Fact]
    public void Overlap_queries_filter_by_tag_and_skip_inactive_colliders()
    {
        var s = new Scene();
        Box(s, "m1", new Vector2(0, 0), new Vector2(0.5f, 0.5f), tag: "Enemy");
        Box(s, "m2", new Vector2(1.2f, 0), new Vector2(0.5f, 0.5f), tag: "Enemy");
        var hidden = Box(s, "m3", new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), tag: "Enemy");
        hidden.SetActive(false);
        Box(s, "coin", new Vector2(0.6f, 0.3f), new Vector2(0.2f, 0.2f), tag: "Coin");
        var results = new List<Collider2D>();

        // The circle reaches 0.7 from (0.6, 0): m1 and m2 are both 0.35 away and the coin 0.2. The
        // inactive m3 lies right in the middle and would make it 4.
        Assert.Equal(3, s.Physics.OverlapCircle(new Vector2(0.6f, 0), 0.7f, results));
        Assert.Equal(2, s.Physics.OverlapCircle(new Vector2(0.6f, 0), 0.7f, results, "Enemy"));
        // The list holds just these two although the query before left three in it, so each query
        // replaces the contents. Sorting by name keeps the test independent of the order found.
        Assert.Equal(new[] { "m1", "m2" }, results.Select(r => r.name).OrderBy(n => n));
        Assert.Equal(0, s.Physics.OverlapCircle(new Vector2(0.6f, -2f), 0.7f, results));
        Assert.Equal("coin", s.Physics.OverlapPoint(new Vector2(0.65f, 0.35f), "Coin")!.name);
        Assert.Null(s.Physics.OverlapPoint(new Vector2(0.65f, 0.35f), "Enemy"));
        // This box covers x from 0 to 0.6 and y from 0.15 to 0.45, which takes in the upper part
        // of m1 and most of the coin.
        Assert.Equal(2, s.Physics.OverlapBox(new Vector2(0.3f, 0.3f), new Vector2(0.6f, 0.3f), results));
    }

    [Fact]
    public void Raycast_hits_the_nearest_collider_with_its_surface_normal()
    {
        var s = new Scene();
        Box(s, "far", new Vector2(0, 3f), new Vector2(2f, 0.5f));
        var nearGo = s.CreateObject("near");
        nearGo.transform.localPosition = new Vector2(0, 1.5f);
        nearGo.AddComponent<CircleCollider2D>().radius = 0.5f;

        // The direction has length 2 on purpose. The distance still comes out as 1, to the
        // circle's lower edge at 1.5 - 0.5, so it is measured in world units; the fraction is 1 of
        // 10.
        var hit = s.Physics.Raycast(Vector2.Zero, new Vector2(0, 2f), 10f);
        Assert.True(hit);
        Assert.Equal("near", hit.collider!.name);
        Assert.Equal(1f, hit.distance, 4);
        Assert.Equal(0.1f, hit.fraction, 4);
        Assert.Equal(-1f, hit.normal.Y, 4);

        // At x = 0.8 the ray passes the circle of radius 0.5 and goes on to the lower face of the
        // far box, at 3 - 0.25 = 2.75.
        var box = s.Physics.Raycast(new Vector2(0.8f, 0), Vector2.UnitY, 10f);
        Assert.Equal("far", box.collider!.name);
        Assert.Equal(2.75f, box.distance, 4);
        Assert.Equal(new Vector2(0, -1), box.normal);

        // The nearest surface is 1 away, so a ray of 0.9 falls short of it.
        Assert.False(s.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 0.9f));
        Assert.False(s.Physics.Raycast(Vector2.Zero, -Vector2.UnitY, 10f));
        // A ray that starts inside a collider reports that collider at distance 0.
        Assert.Equal("far", s.Physics.Raycast(new Vector2(0.2f, 3f), Vector2.UnitX, 1f, "Untagged").collider!.name);
        Assert.Equal(0f, s.Physics.Raycast(new Vector2(0.2f, 3f), Vector2.UnitX, 1f).distance);
    }

    /// <summary>
    /// Takes the trigger callbacks without allocating. The string log used elsewhere would add its
    /// own memory to the measurement.
    /// </summary>
    private sealed class Counter : Component
    {
        public int n;
        public override void OnTriggerStay2D(Collider2D other) => n++;
        public override void OnTriggerEnter2D(Collider2D other) => n++;
        public override void OnTriggerExit2D(Collider2D other) => n++;
    }

    /// <summary>
    /// Steps the scene through four equal runs and returns the smallest allocation of the last
    /// three. The counter covers this thread only, so tests running beside it do not disturb the
    /// figure.
    /// </summary>
    private static long AllocatedOver(Scene s, int frames)
    {
        s.StepFrames(frames); // warm up
        // the least of three windows: a steady per-step allocation shows in each, a one-off by the runtime in one
        var least = long.MaxValue;
        for (var window = 0; window < 3; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            s.StepFrames(frames);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Fact]
    public void A_busy_contact_world_allocates_nothing_per_step_once_warm()
    {
        var empty = new Scene();
        // What an empty scene allocates over the same frames is taken off later, leaving the part
        // due to the bodies and contacts.
        var baseline = AllocatedOver(empty, 200);

        var s = new Scene();
        for (var i = 0; i < 300; i++)
        {
            var go = s.CreateObject("b" + i);
            // Twenty to a row, 0.25 apart: with a radius of 0.2, neighbours in a row overlap,
            // while rows 0.5 apart do not.
            go.transform.localPosition = new Vector2(i % 20 * 0.25f - 2.5f, i / 20 * 0.5f - 4f);
            var c = go.AddComponent<CircleCollider2D>();
            c.radius = 0.2f;
            c.isTrigger = true;
            // bodies drift back and forth so contacts keep starting and ending
            go.AddComponent<Rigidbody2D>().velocity = new Vector2(i % 2 == 0 ? 0.5f : -0.5f, 0);
            go.AddComponent<Counter>();
        }
        var turn = s.CreateObject("turner").AddComponent<Turner>();
        var allocated = AllocatedOver(s, 200);
        // Makes sure the measurement was taken with many contacts open, since a world without any
        // would pass easily.
        Assert.True(s.Physics.contactCount > 100);
        // 200 frames are 250 physics steps, so even one 24-byte object per step would come to 6000
        // bytes and fail. The margin only leaves room for small one-off allocations.
        Assert.True(allocated - baseline < 2048, $"allocated {allocated - baseline} bytes over 200 frames");
    }

    /// <summary>
    /// Turns each body round every 25 steps, or half a second. At 0.5 units per second a body
    /// drifts 0.25 between turns, so the crowd stays together and neighbours keep meeting and
    /// parting.
    /// </summary>
    private sealed class Turner : Component
    {
        public override void FixedUpdate()
        {
            if (scene.Physics.stepCount % 25 != 0) return;
            foreach (var rb in bodies ??= scene.FindAll<Rigidbody2D>()) rb.velocity = -rb.velocity;
        }
        /// <summary>
        /// Filled at the first turn, which falls in the warm-up, and kept so that later turns do
        /// not allocate a new list. Bodies created after that are not in it.
        /// </summary>
        private List<Rigidbody2D>? bodies;
    }
}
