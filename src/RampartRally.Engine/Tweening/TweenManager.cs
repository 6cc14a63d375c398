/*
 * Keeps a scene's tweens and advances the top-level ones on each Tick. New tweens enter _pending
 * through Add; Tick moves them to _active, advances them by index and then lets Compact drop the
 * dead entries. The kill methods leave removal to Compact as well, which does nothing while Tick
 * is looping. A tween with a parent is skipped throughout, because its sequence moves it. The
 * factory methods check their delegates and build tweens bound to this manager.
 */
using System.Numerics;

namespace RampartRally.Engine;

/// <summary>
/// Runs the scene's tweens once per frame (after Update and the sequences). New tweens wait for the next tick;
/// finished and killed ones leave the list. Tweens of a destroyed object die with it, without calling back.
/// </summary>
public sealed class TweenManager
{
    private readonly List<Tween> _active = new();
    /// <summary>
    /// Kept apart from _active so that a callback creating a tween during Tick does not change the
    /// list being walked.
    /// </summary>
    private readonly List<Tween> _pending = new();
    /// <summary>
    /// Depth of running Tick loops, not a flag: if a callback calls Tick again, the inner call must
    /// not let Compact shift entries under the outer loop.
    /// </summary>
    private int _iterating;

    internal TweenManager(Scene scene) { this.scene = scene; }

    public Scene scene { get; }

    /// <summary>Tweens running or waiting for their first tick (not those inside sequences).</summary>
    public int Count
    {
        get
        {
            // Paused and completed tweens still count as long as they have not been killed.
            var n = 0;
            foreach (var t in _active) if (!t.killed && t.parent == null) n++;
            foreach (var t in _pending) if (!t.killed && t.parent == null) n++;
            return n;
        }
    }

    internal void Add(Tween tween) => _pending.Add(tween);

    internal void Tick()
    {
        if (_pending.Count > 0)
        {
            // A tween killed or placed in a sequence since its creation is dropped here and never
            // reaches _active.
            foreach (var t in _pending)
                if (!t.killed && t.parent == null) _active.Add(t);
            _pending.Clear();
        }
        var time = scene.Time;
        _iterating++;
        try
        {
            // Fixed before the loop, so entries appended by a nested Tick are not visited by this
            // one. Indexes stay valid because Compact is held off meanwhile.
            var count = _active.Count;
            for (var i = 0; i < count; i++)
            {
                var t = _active[i];
                // Set before the pause check, so even a paused tween counts as started: from here
                // on a sequence refuses to take it in, and a sequence refuses new entries.
                t.locked = true;
                if (t.killed || t.parent != null) continue;
                if (t.paused || t.completed)
                {
                    // Drops the pending clock reference, so the time spent paused is not charged
                    // as one large step. Advance is not reached on this path, so the check for a
                    // lost target is made here.
                    t.syncPending = false;
                    if (t.TargetGone()) t.killed = true;
                    continue;
                }
                double dt;
                if (t.syncPending)
                {
                    // The first step after a sync covers the time since the stored clock reference
                    // instead of the frame delta. With a reference of 2.00 and a clock at 2.05, dt
                    // is 0.05 whatever the frame lasted.
                    t.syncPending = false;
                    dt = t.unscaled ? time.realtimeSinceStartup - t.clockRefReal : time.time - t.clockRefScaled;
                }
                else
                {
                    dt = t.unscaled ? time.unscaledDeltaTime : time.deltaTime;
                }
                // A clock reading behind the reference gives a zero step, never a backward one.
                t.Advance(Math.Max(0, dt));
            }
        }
        finally { _iterating--; }
        Compact();
    }

    /// <summary>
    /// Removes dead and adopted entries in place, keeping the order of the rest. For [A, killed B,
    /// C], C is copied to index 1, w ends at 2 and RemoveRange cuts the one leftover slot.
    /// </summary>
    private void Compact()
    {
        if (_iterating > 0) return;
        var w = 0;
        for (var r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t.killed || t.parent != null) continue;
            _active[w++] = t;
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    /// <summary>
    /// A GameObject matches tweens owned by it or aimed at one of its parts; any other target, such
    /// as a single component, matches by reference only.
    /// </summary>
    private static bool Matches(Tween t, object target)
    {
        if (ReferenceEquals(t.target, target)) return true;
        if (target is GameObject go)
        {
            if (t.owner == go) return true;
            return t.target switch
            {
                Component c => c.gameObject == go,
                Transform tr => tr.gameObject == go,
                _ => false,
            };
        }
        return false;
    }

    /// <summary>Kills every tween whose target is this object or one of its components (silently).</summary>
    public void KillTarget(GameObject target) => Kill(target);

    /// <summary>
    /// Kills the tweens whose target is <paramref name="target"/> (for an object: also those of its transform and
    /// components); with <paramref name="complete"/> they jump to their end first. Returns how many.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = KillIn(_active, target, complete) + KillIn(_pending, target, complete);
        Compact();
        return n;
    }

    /// <summary>
    /// Loops by index and rereads Count, because completing a tween can run code that adds to
    /// _pending, which would break an enumerator.
    /// </summary>
    private static int KillIn(List<Tween> list, object target, bool complete)
    {
        var n = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.killed || t.parent != null || !Matches(t, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween of the scene.</summary>
    public void KillAll(bool complete = false)
    {
        for (var i = 0; i < _active.Count; i++) if (_active[i].parent == null) _active[i].Kill(complete);
        for (var i = 0; i < _pending.Count; i++) if (_pending[i].parent == null) _pending[i].Kill(complete);
        Compact();
    }

    /// <summary>Whether a live tween has this target (or, for an object, one of its parts).</summary>
    public bool IsTweening(object target)
    {
        // A paused or completed tween still answers true until it is killed.
        foreach (var t in _active) if (!t.killed && t.parent == null && Matches(t, target)) return true;
        foreach (var t in _pending) if (!t.killed && t.parent == null && Matches(t, target)) return true;
        return false;
    }

    // ---------------- factories ----------------

    public FloatTween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new FloatTween(this, getter, setter, null, to, duration);
    }

    public Vector2Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new Vector2Tween(this, getter, setter, to, duration);
    }

    public ColorTween To(Func<Color> getter, Action<Color> setter, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new ColorTween(this, getter, setter, to, duration);
    }

    public FloatTween Float(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        // With no getter, the start is the given value rather than one read when the tween starts.
        return new FloatTween(this, null, onValue, from, to, duration);
    }

    public PunchTween Punch(Func<Vector2> getter, Action<Vector2> setter, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new PunchTween(this, TweenProperty.Custom, null, getter, setter, punch, duration, vibrato, elasticity);
    }

    public ShakeTween Shake(Func<Vector2> getter, Action<Vector2> setter, float duration, Vector2 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new ShakeTween(this, TweenProperty.Custom, null, getter, setter, duration, strength, vibrato, randomness, snapping, fadeOut);
    }

    /// <summary>
    /// Fill the sequence before the next Tick, which locks it.
    /// </summary>
    public TweenSequence Sequence() => new(this);

    /// <summary>
    /// The sequence holds only an interval, so its completion is the delayed call. The returned
    /// handle can be killed to cancel it. Negative or NaN seconds throw in AppendInterval.
    /// </summary>
    public TweenSequence DelayedCall(float seconds, Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var s = new TweenSequence(this);
        s.AppendInterval(seconds);
        s.onComplete = onComplete;
        return s;
    }
}
