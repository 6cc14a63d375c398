/*
 * Checks the tween engine by driving a Scene frame by frame and comparing transforms, colours,
 * callbacks and tween states with values worked out by hand. A typical test creates an object,
 * builds a tween with chained setters, steps to the frame before the expected end, asserts it is
 * still running, then steps once more and asserts the end. The step counts rest on a frame of
 * 0.025 s, so 0.5 s is 20 frames, and changing the frame length shifts nearly all of them. End
 * values are mostly compared without tolerance, because a finished tween has to land on its target
 * exactly. Tests share no state: each builds its own scene, seeded where shakes must be
 * repeatable.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Engine;

public class TweeningTests
{
    /// <summary>
    /// Turns a duration into a number of steps in the punch test; the other tests write their
    /// counts out for 0.025 s, such as 10 frames for 0.25 s.
    /// </summary>
    private const float Frame = GameTime.FrameTime;

    /// <summary>
    /// The samples sit away from the ends, where a wrong formula shows. OutQuad at 0.5 is 1 - 0.5 *
    /// 0.5 = 0.75, and InOutBounce at 0.25 is half of InBounce at 0.5, 0.234375 / 2 = 0.1171875.
    /// Back and elastic rows may lie outside 0 to 1, so results must not be clamped.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.3f, 0.09f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InOutBack, 0.8f, 1.0925557f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.InOutElastic, 0.3f, 0.0239389f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Ease.InOutBounce, 0.8f, 0.88625f)]
    public void Ease_curves_match_the_classic_equations(Ease ease, float t, float expected)
    {
        // The tolerance is needed because the expected values are decimals rounded to about seven
        // places.
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 1e-5f);
    }

    [Fact]
    public void Every_ease_starts_at_exactly_0_and_ends_at_exactly_1()
    {
        // Walking the enum covers a newly added ease without editing the test. The ends need care
        // in the formulas: a plain 2^(10(t - 1)) gives about 0.001 at t = 0, not 0. The inputs
        // -0.5 and 1.5 require progress itself to be clamped, even though results may overshoot.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
            Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
            Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f));
            Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1.5f));
        }
    }

    [Fact]
    public void Move_ends_exactly_on_its_target_on_the_frame_its_duration_is_reached()
    {
        var scene = new Scene();
        var go = scene.CreateObject("a");
        // Start and target have no exact binary form, so computing start + (target - start) at the
        // end could miss by a rounding error and fail the exact comparison below.
        go.transform.localPosition = new Vector2(0.1f, 0.7f);
        var target = new Vector2(0.3f, -1.9f);
        var completions = 0;
        var tween = go.transform.TweenMove(target, 0.5f).SetEase(Ease.OutElastic).OnComplete(() => completions++);

        // 19 frames are 0.475 s, just short of 0.5 s; the single step after them reaches the
        // duration.
        scene.StepFrames(19);
        Assert.True(tween.IsPlaying);
        Assert.NotEqual(target, go.transform.position);
        Assert.Equal(0, completions);

        scene.Step();
        Assert.Equal(target, go.transform.position);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);

        // Further frames prove that the callback is not repeated and that the finished tween has
        // left the scene's list.
        scene.StepFrames(5);
        Assert.Equal(1, completions);
        Assert.Equal(0, scene.Tweens.Count);
    }

    /// <summary>
    /// Starts one tween from inside Update and records the value in LateUpdate of every frame, so
    /// the list shows what each frame ends with, including the one in which the tween was made.
    /// </summary>
    private sealed class TweenOnFirstUpdate : Component
    {
        public FloatTween? tween;
        public readonly List<float> seen = new();
        public float value;

        public override void Update()
        {
            // The null-coalescing assignment makes the tween on the first Update only; without it
            // each frame would start another one from the current value.
            tween ??= scene.Tweens.To(() => value, v => value = v, 1f, 0.1f).SetEase(Ease.Linear);
        }

        public override void LateUpdate() => seen.Add(value);
    }

    [Fact]
    public void A_tween_made_during_Update_starts_in_the_same_frame_and_counts_from_then()
    {
        var scene = new Scene();
        var c = scene.CreateObject("a").AddComponent<TweenOnFirstUpdate>();
        // Each frame adds 0.025 / 0.1 = 0.25. The sixth frame is there to show that the value
        // stays at 1 after the end.
        scene.StepFrames(6);
        // made in frame 1: frame 1 shows the start, 4 frames of 0.025 s later it is done
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f, 1f }, c.seen.Select(v => MathF.Round(v, 4)).ToArray());
        Assert.True(c.tween!.IsComplete);
    }

    [Fact]
    public void Zero_duration_tween_completes_on_its_first_tick()
    {
        var scene = new Scene();
        var go = scene.CreateObject("a");
        var done = 0;
        // With no duration there is no progress to divide out, so the tween must go straight to
        // its end. Building it writes nothing: the scale is still one until the scene steps.
        go.transform.TweenScale(2f, 0f).OnComplete(() => done++);
        Assert.Equal(Vector2.One, go.transform.localScale);
        scene.Step();
        Assert.Equal(new Vector2(2f, 2f), go.transform.localScale);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Relative_rotation_goes_past_360_and_alpha_and_colour_fade_to_exact_values()
    {
        var scene = new Scene();
        var go = scene.CreateObject("a");
        go.transform.localRotation = 30f;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        // Relative makes 720 an amount to add, so the end is 30 + 720 = 750. Halfway, after 4 of 8
        // frames, the angle is 30 + 360 = 390; wrapping it to one turn would break both checks.
        go.transform.TweenRotate(720f, 0.2f).SetRelative().SetEase(Ease.Linear);
        // The alpha tween may write only the alpha channel; the check on red further down guards
        // the others.
        sr.TweenAlpha(0.3f, 0.2f);
        scene.StepFrames(4);
        Assert.Equal(30f + 360f, go.transform.rotation, 3);
        scene.StepFrames(4);
        Assert.Equal(750f, go.transform.rotation);
        Assert.Equal(0.3f, sr.color.a);
        Assert.Equal(0.2f, sr.color.r);

        var to = new Color(0.9f, 0.1f, 0.7f, 0.55f);
        // The alpha tween ended after 8 frames, so nothing else writes the colour now. 0.3 s is 12
        // frames, and even a bouncing ease has to finish on the exact colour.
        sr.TweenColor(to, 0.3f).SetEase(Ease.InOutBounce);
        scene.StepFrames(12);
        Assert.Equal(to, sr.color);
    }

    /// <summary>
    /// Rows are target, duration, vibrato and elasticity. They include zero elasticity, where the
    /// value may not swing behind its start, and zero vibrato, where the punch must still move and
    /// return.
    /// </summary>
    public static TheoryData<string, float, int, float> Punches => new()
    {
        { "position", 0.3f, 10, 1f },
        { "scale", 0.8f, 20, 0f },
        { "rotation", 3f, 10, 1f },
        { "scale", 0.2f, 2, 1f },
        { "position", 0.5f, 0, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Punches))]
    public void Punch_swings_around_and_returns_exactly_to_the_start(string what, float duration, int vibrato, float elasticity)
    {
        var scene = new Scene();
        var t = scene.CreateObject("a").transform;
        t.localPosition = new Vector2(0.1f, -0.7f);
        t.localScale = new Vector2(0.35f, 0.35f);
        t.localRotation = 12.3f;
        // Copies of the start values, compared exactly at the end. A punch that added and
        // subtracted offsets each frame would drift away from numbers such as 0.35 and 12.3.
        var (pos, scale, rot) = (t.localPosition, t.localScale, t.localRotation);
        // Rotation uses a different ease, so the return to the start is not tied to one curve.
        var ease = what == "rotation" ? Ease.InQuad : Ease.OutQuad;
        PunchTween punch = what switch
        {
            "position" => t.PunchPosition(new Vector2(0.6f, 0.6f), duration, vibrato, elasticity),
            "scale" => t.PunchScale(new Vector2(0.6f, 0.6f), duration, vibrato, elasticity),
            _ => t.PunchRotation(3f, duration, vibrato, elasticity),
        };
        punch.SetEase(ease);
        var moved = false;
        var wentPast = false;
        // Stops the loop one frame short of the end, so that the last sample is still part of the
        // swing. For 0.3 s that is 12 frames, of which 11 are sampled.
        var frames = (int)MathF.Ceiling(duration / Frame);
        for (var i = 0; i < frames - 1; i++)
        {
            scene.Step();
            // X alone is enough, since both components of the punch vector are equal.
            var offset = what switch
            {
                "position" => t.localPosition.X - pos.X,
                "scale" => t.localScale.X - scale.X,
                _ => t.localRotation - rot,
            };
            if (MathF.Abs(offset) > 1e-3f) moved = true;
            // The punch is positive, so a negative offset means it swung behind the start. The
            // 0.001 margin keeps rounding from counting as movement.
            if (offset < -1e-3f) wentPast = true;
        }
        Assert.True(moved);
        if (elasticity == 0f) Assert.False(wentPast);
        // One frame more than the duration needs, which absorbs a division or rounding that lands
        // just beside a whole frame.
        scene.StepFrames(2);
        Assert.False(punch.IsActive);
        Assert.Equal(pos, t.localPosition);
        Assert.Equal(scale, t.localScale);
        Assert.Equal(rot, t.localRotation);
    }

    [Fact]
    public void Shake_stays_within_its_strength_and_returns_exactly_to_the_start()
    {
        var scene = new Scene(seed: 7);
        var t = scene.CreateObject("cam").transform;
        t.localPosition = new Vector2(0.3f, 0.1f);
        var start = t.localPosition;
        var strength = new Vector2(0.15f, 0.05f);
        var done = 0;
        t.ShakePosition(0.3f, strength, 10, 90f, false, true).OnComplete(() => done++);
        var maxX = 0f;
        var maxY = 0f;
        // 0.3 s is 12 frames: eleven are measured here and the twelfth, below, must complete the
        // shake and restore the start.
        for (var i = 0; i < 11; i++)
        {
            scene.Step();
            maxX = MathF.Max(maxX, MathF.Abs(t.localPosition.X - start.X));
            maxY = MathF.Max(maxY, MathF.Abs(t.localPosition.Y - start.Y));
        }
        // X must visibly move, while Y may stay still. The small allowance on the upper bound
        // covers the rounding of position minus start.
        Assert.InRange(maxX, 1e-3f, strength.X + 1e-5f);
        Assert.InRange(maxY, 0f, strength.Y + 1e-5f);
        scene.Step();
        Assert.Equal(1, done);
        Assert.Equal(start, t.localPosition);
    }

    [Fact]
    public void Shake_with_snapping_keeps_whole_offsets_and_a_fading_shake_gets_smaller()
    {
        var scene = new Scene(seed: 3);
        var t = scene.CreateObject("popup").transform;
        // A whole start position is needed for the check in the loop: whole offsets then give
        // whole positions.
        t.localPosition = new Vector2(540f, 960f);
        var snap = t.ShakePosition(0.2f, new Vector2(15f, 15f), 10, 90f, snapping: true);
        var fade = scene.CreateObject("b").transform.ShakeScale(1f, 1f, vibrato: 20);
        var flat = scene.CreateObject("c").transform.ShakeScale(1f, 1f, vibrato: 20, fadeOut: false);
        // 0.2 s is 8 frames, so the last pass also covers the return to the start. The two scale
        // shakes last 1 s and are still running when their points are read.
        for (var i = 0; i < 8; i++)
        {
            scene.Step();
            Assert.Equal(MathF.Round(t.localPosition.X), t.localPosition.X);
            Assert.Equal(MathF.Round(t.localPosition.Y), t.localPosition.Y);
        }
        Assert.Equal(new Vector2(540f, 960f), t.localPosition);
        Assert.False(snap.IsActive);
        // The path begins and ends at zero offset, so the last real swing is the one before the
        // final point. With fading it must be under a fifth of the first swing; without fading it
        // keeps at least 0.7 of the strength of 1.
        var points = fade.Points.ToArray();
        Assert.Equal(Vector2.Zero, points[0]);
        Assert.Equal(Vector2.Zero, points[^1]);
        Assert.True(points[^2].Length() < points[1].Length() * 0.2f);
        var flatPoints = flat.Points.ToArray();
        Assert.InRange(flatPoints[^2].Length(), 0.7f, 1.0001f);
    }

    [Fact]
    public void Shakes_are_the_same_for_the_same_seed()
    {
        // Builds a new scene per run, so the seed is the only thing that differs. The ten samples
        // all fall within the 20 frames of the shake.
        static Vector2[] Run(int seed)
        {
            var scene = new Scene(seed);
            var t = scene.CreateObject("a").transform;
            t.ShakePosition(0.5f, 1f);
            var seen = new Vector2[10];
            for (var i = 0; i < seen.Length; i++) { scene.Step(); seen[i] = t.localPosition; }
            return seen;
        }
        Assert.Equal(Run(11), Run(11));
        // Guards against a shake that ignores the seed, which would pass the equality check alone.
        Assert.NotEqual(Run(11), Run(12));
    }

    /// <summary>
    /// From 1 to 5 is a step of 4. Restart ends on 5, Yoyo ends on 1 after an even count and on 5
    /// after an odd one, and Incremental adds the step each loop: 1 + 3 * 4 = 13.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 5f)]
    [InlineData(LoopType.Yoyo, 2, 1f)]
    [InlineData(LoopType.Yoyo, 3, 5f)]
    [InlineData(LoopType.Incremental, 3, 13f)]
    public void Loops_end_where_their_kind_says(LoopType type, int loops, float expected)
    {
        var scene = new Scene();
        var t = scene.CreateObject("a").transform;
        t.localPosition = new Vector2(1f, 0f);
        var done = 0;
        var tween = t.TweenMoveLocalX(5f, 0.25f).SetLoops(loops, type).SetEase(Ease.InOutBack).OnComplete(() => done++);
        // Each loop takes 10 frames, so three loops must end on frame 30 exactly; a frame lost
        // between loops would delay the callback.
        scene.StepFrames(10 * loops - 1);
        Assert.Equal(0, done);
        scene.Step();
        Assert.Equal(1, done);
        Assert.Equal(expected, t.localPosition.X);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Yoyo_goes_back_along_the_same_curve()
    {
        var scene = new Scene();
        var t = scene.CreateObject("a").transform;
        t.TweenMoveLocalX(1f, 0.5f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo);
        // Frame 5 is 0.125 s after the start and frame 35 is 0.125 s before the end of both legs,
        // so the values must match. OutQuad gives 0.4375 there; easing the way back afresh from 1
        // to 0 would give 0.0625.
        scene.StepFrames(5);
        var forward = t.localPosition.X;
        scene.StepFrames(30);
        Assert.Equal(forward, t.localPosition.X, 5);
    }

    [Fact]
    public void Endless_loops_never_complete_and_complete_does_nothing_to_them()
    {
        var scene = new Scene();
        var t = scene.CreateObject("a").transform;
        var done = 0;
        var spin = t.TweenRotate(360f, 1f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => done++);
        // 410 frames are 10.25 s, which is ten full turns and a quarter: 90 degrees.
        scene.StepFrames(410);
        Assert.True(spin.IsPlaying);
        Assert.Equal(90f, t.rotation, 2);
        // An endless tween has no end to jump to, so Complete must leave it playing; Kill is what
        // stops it.
        spin.Complete();
        Assert.True(spin.IsPlaying);
        Assert.Equal(0, done);
        spin.Kill();
        Assert.False(spin.IsActive);
        scene.Step();
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Fact]
    public void A_delay_counts_scaled_time_and_a_zero_time_scale_freezes_scaled_tweens_only()
    {
        var scene = new Scene();
        var a = scene.CreateObject("a").transform;
        var b = scene.CreateObject("b").transform;
        a.localPosition = new Vector2(2f, 0f);
        var scaled = a.TweenMoveLocal(Vector2.Zero, 0.5f).SetDelay(0.25f);
        b.TweenMoveLocal(new Vector2(4f, 0f), 0.5f).SetDelay(0.25f).SetUnscaled();
        a.localPosition = new Vector2(3f, 0f); // start values are read when the delay ends
        // Ten frames use up just the 0.25 s delay. The check that follows accepts either side of
        // that boundary, but the position must not have moved yet.
        scene.StepFrames(10);
        Assert.True(scaled.IsDelayed || scaled.Elapsed >= 0.25f);
        Assert.Equal(new Vector2(3f, 0f), a.localPosition);
        scene.Time.timeScale = 0f;
        // 40 frames at zero scale give the unscaled tween more than the 20 it needs, while the
        // scaled one keeps its place and finishes after 20 frames at normal speed.
        scene.StepFrames(40);
        Assert.Equal(new Vector2(3f, 0f), a.localPosition);
        Assert.Equal(new Vector2(4f, 0f), b.localPosition);
        Assert.True(scaled.IsPlaying);
        scene.Time.timeScale = 1f;
        scene.StepFrames(20);
        Assert.Equal(Vector2.Zero, a.localPosition);
    }

    [Fact]
    public void Slow_motion_stretches_a_scaled_tween()
    {
        var scene = new Scene();
        var t = scene.CreateObject("a").transform;
        var tween = t.TweenMoveLocalX(1f, 0.1f);
        scene.Time.timeScale = 0.1f;
        // At a scale of 0.1 a frame counts for 0.0025 s, so 0.1 s takes 40 frames.
        scene.StepFrames(39);
        Assert.True(tween.IsPlaying);
        scene.Step();
        Assert.False(tween.IsActive);
        Assert.Equal(1f, t.localPosition.X);
    }

    [Fact]
    public void Destroying_the_object_or_the_renderer_kills_its_tweens_without_calling_back()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("p");
        var child = scene.CreateObject("c", parent.transform);
        var called = 0;
        var move = child.transform.TweenMoveLocal(Vector2.One, 1f).OnComplete(() => called++);
        var seq = scene.Tweens.Sequence().Append(parent.transform.TweenScale(3f, 0.5f).OnComplete(() => called++));
        var other = scene.CreateObject("o");
        var sr = other.AddComponent<SpriteRenderer>();
        var fade = sr.TweenAlpha(0f, 1f).OnComplete(() => called++);
        // A custom tween has no object of its own; SetTarget ties it to the parent so that it dies
        // with it.
        var custom = Tween.Float(0f, 1f, 1f, _ => { }).SetTarget(parent).OnComplete(() => called++);
        scene.StepFrames(5);

        scene.Destroy(parent);
        // Only the renderer is destroyed and its object lives on, so the fade must follow the
        // component it was made on.
        Component.Destroy(sr);
        scene.Step();
        Assert.False(move.IsActive);
        Assert.False(fade.IsActive);
        Assert.False(custom.IsActive);
        // 60 frames are 1.5 s, longer than any of these tweens, so a surviving one would have had
        // time to call back.
        scene.StepFrames(60);
        Assert.Equal(0, called);
        Assert.False(seq.IsActive && seq.IsPlaying && seq.Elapsed < 0.5f);
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Fact]
    public void Kill_by_target_with_completion_jumps_to_the_end()
    {
        var scene = new Scene();
        var go = scene.CreateObject("a");
        var done = 0;
        go.transform.TweenMoveLocal(new Vector2(2f, 3f), 1f).OnComplete(() => done++);
        go.transform.TweenScale(0.5f, 1f);
        var unrelated = scene.CreateObject("b").transform.TweenScale(2f, 1f);
        scene.StepFrames(3);
        Assert.True(scene.Tweens.IsTweening(go));
        // Passing the object also finds tweens made through its transform. The result is the
        // number killed, and with completion each one writes its end value and calls back first.
        Assert.Equal(2, scene.Tweens.Kill(go, complete: true));
        Assert.Equal(new Vector2(2f, 3f), go.transform.localPosition);
        Assert.Equal(new Vector2(0.5f, 0.5f), go.transform.localScale);
        Assert.Equal(1, done);
        Assert.False(scene.Tweens.IsTweening(go));
        Assert.True(unrelated.IsPlaying);
    }

    [Fact]
    public void Rewind_restores_the_start_and_pauses_restart_plays_again_and_complete_calls_back()
    {
        var scene = new Scene();
        var t = scene.CreateObject("a").transform;
        t.localScale = new Vector2(0.3f, 0.3f);
        var done = 0;
        // Delay and duration add up to 0.5 s, or 20 frames. Auto-kill is off because Restart is
        // used after the tween has completed.
        var tween = t.TweenScale(new Vector2(0.35f, 0.35f), 0.4f).SetDelay(0.1f).SetAutoKill(false).OnComplete(() => done++);
        scene.StepFrames(10);
        Assert.NotEqual(new Vector2(0.3f, 0.3f), t.localScale);

        tween.Rewind();
        Assert.Equal(new Vector2(0.3f, 0.3f), t.localScale);
        Assert.False(tween.IsPlaying);
        scene.StepFrames(40);
        Assert.Equal(new Vector2(0.3f, 0.3f), t.localScale);

        // Restart runs the delay again: the end comes after 20 frames, not 16.
        tween.Restart();
        scene.StepFrames(19);
        Assert.Equal(0, done);
        scene.Step();
        Assert.Equal(1, done);
        Assert.Equal(new Vector2(0.35f, 0.35f), t.localScale);
        Assert.True(tween.IsActive); // kept: auto-kill is off

        tween.Restart();
        // Two frames are still inside the delay, so Complete has to reach the end value even
        // though the tween has not begun to move.
        scene.StepFrames(2);
        tween.Complete();
        Assert.Equal(2, done);
        Assert.Equal(new Vector2(0.35f, 0.35f), t.localScale);
    }

    [Fact]
    public void Pause_holds_the_tween_and_play_continues_where_it_was()
    {
        var scene = new Scene();
        var t = scene.CreateObject("a").transform;
        var tween = t.TweenMoveLocalX(1f, 0.5f).SetEase(Ease.Linear);
        scene.StepFrames(10);
        tween.Pause();
        var x = t.localPosition.X;
        scene.StepFrames(30);
        Assert.Equal(x, t.localPosition.X);
        tween.Play();
        // Ten of the 20 frames ran before the pause, so ten remain; the 30 paused frames must not
        // count.
        scene.StepFrames(9);
        Assert.True(tween.IsPlaying);
        scene.Step();
        Assert.Equal(1f, t.localPosition.X);
    }

    [Fact]
    public void A_sequence_plays_its_entries_at_their_times()
    {
        var scene = new Scene();
        var t = scene.CreateObject("a").transform;
        var log = new List<string>();
        // Join starts with the entry appended before it, and Append starts after everything so
        // far. The scale tween therefore pushes the second move to 0.5 s, the interval runs from
        // 0.75 to 1 s, and the callback falls at 1 s. Insert at 0.1 s shifts nothing.
        var seq = Tween.Sequence()
            .Append(t.TweenMoveLocalX(1f, 0.25f).OnComplete(() => log.Add($"x@{scene.Time.frameCount}")))
            .Join(t.TweenScale(2f, 0.5f).OnComplete(() => log.Add($"scale@{scene.Time.frameCount}")))
            .Append(t.TweenMoveLocalX(3f, 0.25f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add($"callback@{scene.Time.frameCount}"))
            .Insert(0.1f, t.TweenRotateLocal(90f, 0.1f));
        seq.OnComplete(() => log.Add($"done@{scene.Time.frameCount}"));
        Assert.Equal(1.0f, seq.duration, 5);

        scene.StepFrames(10);
        Assert.Equal(1f, t.localPosition.X);
        Assert.Equal(90f, t.localRotation);
        scene.StepFrames(10);
        Assert.Equal(new Vector2(2f, 2f), t.localScale);
        Assert.Equal(1f, t.localPosition.X); // the second move starts at 0.5 s from where the first ended
        // 0.625 s is halfway through the second move: 1 + (3 - 1) * 0.5 = 2.
        scene.StepFrames(5);
        Assert.Equal(2f, t.localPosition.X, 4);
        scene.StepFrames(15);
        Assert.Equal(3f, t.localPosition.X);
        // The callback and the end share frame 40, and the sequence's own completion must come
        // last.
        Assert.Equal(new[] { "x@10", "scale@20", "callback@40", "done@40" }, log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_sequence_with_restart_loops_replays_from_the_start_and_yoyo_comes_back()
    {
        var scene = new Scene();
        var a = scene.CreateObject("a").transform;
        var calls = 0;
        Tween.Sequence()
            .Append(a.TweenMoveLocalX(1f, 0.25f))
            .Append(a.TweenMoveLocalX(2f, 0.25f))
            .AppendCallback(() => calls++)
            .SetLoops(3);
        // One pass is 0.5 s, or 20 frames, with the callback at its very end, so the calls are due
        // on frames 20, 40 and 60.
        scene.StepFrames(19);
        Assert.Equal(0, calls);
        scene.Step();
        Assert.Equal(1, calls);
        scene.Step();
        Assert.InRange(a.localPosition.X, 0f, 0.5f); // the second loop starts over from the start value
        scene.StepFrames(19);
        Assert.Equal(2, calls);
        scene.StepFrames(19);
        Assert.Equal(2, calls);
        scene.Step();
        Assert.Equal(3, calls);
        Assert.Equal(2f, a.localPosition.X);

        var b = scene.CreateObject("b").transform;
        b.localScale = new Vector2(0.5f, 0.5f);
        // The first pass goes 0.5, 1, 3 and the second plays the entries backwards to 0.5, 40
        // frames in all.
        var yoyo = Tween.Sequence().Append(b.TweenScale(1f, 0.25f)).Append(b.TweenScale(3f, 0.25f)).SetLoops(2, LoopType.Yoyo);
        scene.StepFrames(20);
        Assert.Equal(new Vector2(3f, 3f), b.localScale);
        scene.StepFrames(20);
        Assert.Equal(new Vector2(0.5f, 0.5f), b.localScale);
        Assert.False(yoyo.IsActive);
    }

    [Fact]
    public void Rewinding_a_sequence_restores_the_first_start_value_and_a_nested_sequence_plays_in_place()
    {
        var scene = new Scene();
        var t = scene.CreateObject("a").transform;
        t.localPosition = new Vector2(0.5f, 0f);
        var inner = Tween.Sequence()
            .Append(t.TweenMoveLocalY(1f, 0.25f))
            .Append(t.TweenMoveLocalY(-1f, 0.25f));
        var outer = Tween.Sequence()
            .Append(t.TweenMoveLocalX(1f, 0.25f))
            .Append(t.TweenMoveLocalX(3f, 0.25f))
            .Append(inner)
            .SetAutoKill(false);
        Assert.Equal(1f, outer.duration, 5);
        // 0.75 s is 0.25 s into the inner sequence, whose first move has just ended at Y = 1.
        scene.StepFrames(30);
        Assert.Equal(3f, t.localPosition.X);
        Assert.Equal(1f, t.localPosition.Y);
        scene.StepFrames(10);
        Assert.Equal(new Vector2(3f, -1f), t.localPosition);

        // The two X moves began at 0.5 and at 1. The start value of the first must be the one that
        // remains, so the order in which entries are undone matters.
        outer.Rewind();
        Assert.Equal(new Vector2(0.5f, 0f), t.localPosition);
        outer.Restart();
        scene.StepFrames(40);
        Assert.Equal(new Vector2(3f, -1f), t.localPosition);
        Assert.True(outer.IsComplete);
    }

    [Fact]
    public void An_empty_sequence_completes_on_its_first_tick_and_running_tweens_cannot_join_one()
    {
        var scene = new Scene();
        var done = 0;
        Tween.Sequence().OnComplete(() => done++);
        var running = scene.CreateObject("a").transform.TweenScale(2f, 1f);
        // This step completes the empty sequence and also sets the scale tween running, which is
        // what makes the Append below throw.
        scene.Step();
        Assert.Equal(1, done);
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(running));
        // An endless entry has no length, so nothing could be placed after it.
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(Tween.Float(0, 1, 1, _ => { }).SetLoops(-1)));
    }

    [Fact]
    public void A_callback_chain_through_OnComplete_loses_no_frame()
    {
        var scene = new Scene();
        var t = scene.CreateObject("a").transform;
        var endFrame = 0;
        // The second move is made on frame 10 and has to end on frame 20; starting it a frame late
        // would give 21.
        t.TweenMoveLocalX(1f, 0.25f).OnComplete(() =>
            t.TweenMoveLocalX(2f, 0.25f).OnComplete(() => endFrame = scene.Time.frameCount));
        scene.StepFrames(25);
        Assert.Equal(20, endFrame);
        Assert.Equal(2f, t.localPosition.X);
    }

    [Fact]
    public void Ticking_running_tweens_allocates_nothing()
    {
        var scene = new Scene(seed: 1);
        var objects = new Transform[60];
        for (var i = 0; i < objects.Length; i++) objects[i] = scene.CreateObject("o" + i).transform;
        // Lets first-frame work happen before the baseline is measured.
        scene.StepFrames(20);
        var withoutTweens = SteadyAllocation(scene);

        for (var i = 0; i < objects.Length; i++)
        {
            var t = objects[i];
            // Endless loops keep all tweens running through the 600 measured frames and cross many
            // loop boundaries, where starting a new loop could allocate.
            t.TweenMoveLocal(new Vector2(i, 1f), 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutElastic);
            t.PunchScale(new Vector2(0.2f, 0.2f), 0.5f).SetLoops(-1);
            t.ShakeRotation(0.4f, 5f).SetLoops(-1);
        }
        Tween.Sequence().Append(Tween.Float(0, 1, 0.3f, _ => { })).AppendInterval(0.2f).AppendCallback(() => { }).SetLoops(-1);
        scene.StepFrames(20);
        var withTweens = SteadyAllocation(scene);
        // Compared with the baseline instead of zero, so whatever the scene itself allocates per
        // frame does not count against the tweens.
        Assert.Equal(withoutTweens, withTweens);
    }

    /// <summary>
    /// Bytes allocated over 200 frames, the least of three windows: a per-frame allocation shows in every window,
    /// while a one-off (the runtime finishing a method's compilation on this thread) shows in one at most.
    /// </summary>
    private static long SteadyAllocation(Scene scene)
    {
        var least = long.MaxValue;
        for (var window = 0; window < 3; window++)
        {
            // The per-thread counter leaves out allocations made by other threads, such as tests
            // running in parallel.
            var before = GC.GetAllocatedBytesForCurrentThread();
            scene.StepFrames(200);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
