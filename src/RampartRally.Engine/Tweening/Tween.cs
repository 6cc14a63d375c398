using System.Numerics;

namespace RampartRally.Engine;

/// <summary>
/// An animation of one value over time, run by its scene's <see cref="TweenManager"/>.
/// A tween starts on the manager's next tick after it is made; its clock counts from the moment it was made,
/// so a tween of duration d made at time t completes on the first tick at or after t + d (plus its delay).
/// Start values are read when the delay is over. Settings are fluent (<see cref="TweenSettings"/>);
/// the static methods here make tweens on the current scene.
/// </summary>
public abstract class Tween
{
    /// <summary>The ease a tween gets unless told otherwise (sequences run linear).</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private const double Eps = 1e-6;

    internal readonly TweenManager manager;
    internal TweenSequence? parent;
    internal Ease ease = DefaultEase;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal bool unscaled;
    internal bool relative;
    internal bool autoKill = true;
    internal object? target;
    /// <summary>The object whose state this tween writes; when it is destroyed the tween dies silently.</summary>
    internal GameObject? owner;
    internal Action? onComplete;
    internal Action? onUpdate;

    internal bool killed;
    internal bool paused;
    internal bool completed;
    /// <summary>Start values have been read (the delay was over at least once).</summary>
    internal bool started;
    /// <summary>The manager has ticked it (or it went into a sequence): its settings are fixed from here on.</summary>
    internal bool locked;
    internal bool syncPending = true;
    internal double clockRefScaled;
    internal double clockRefReal;
    internal double position;
    internal bool restingAtStart;

    protected Tween(TweenManager manager, float duration)
    {
        if (float.IsNaN(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration must be 0 or more seconds");
        this.manager = manager;
        this.duration = duration;
        SyncClock();
        manager.Add(this);
    }

    /// <summary>Seconds of one loop (without the delay).</summary>
    public float duration { get; internal set; }
    public float Delay => delay;
    /// <summary>Number of loops; -1 runs without end.</summary>
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public Ease Ease => ease;
    public object? Target => target;
    public bool IsUnscaled => unscaled;

    /// <summary>Seconds since the tween began, its delay included.</summary>
    public float Elapsed => (float)position;

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    public double FullDuration => loops < 0 ? double.PositiveInfinity : delay + (double)duration * loops;

    /// <summary>False once killed (a finished tween kills itself unless auto-kill was switched off).</summary>
    public bool IsActive => !killed && !TargetGone() && (parent == null || parent.IsActive);

    /// <summary>Active, not paused and not at its end.</summary>
    public bool IsPlaying => IsActive && !paused && !completed && (parent == null || parent.IsPlaying);

    public bool IsComplete => completed;

    /// <summary>True while waiting out its delay (before start values were taken).</summary>
    public bool IsDelayed => IsActive && position < delay;

    // ---------------- control ----------------

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end (and calls back).</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete && parent == null) Complete();
        killed = true;
    }

    /// <summary>Jumps to the end of the last loop and calls the completion callback. No effect on endless loops.</summary>
    public void Complete()
    {
        if (killed || parent != null || loops < 0) return;
        Goto(FullDuration, callbacks: true);
        if (completed && autoKill) killed = true;
    }

    /// <summary>Goes back to the start (delay included), restores the start value if it had been read, and pauses.</summary>
    public void Rewind()
    {
        if (killed || parent != null) return;
        ResetToStart();
        paused = true;
        syncPending = false;
    }

    /// <summary>Goes back to the start (delay included) and plays from there.</summary>
    public void Restart()
    {
        if (killed || parent != null) return;
        ResetToStart();
        paused = false;
        SyncClock();
    }

    public void Pause()
    {
        if (killed) return;
        paused = true;
        syncPending = false;
    }

    public void Play()
    {
        if (killed) return;
        paused = false;
    }

    /// <summary>Sends the tween to a time (seconds since its beginning, delay included).</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (killed || parent != null) return;
        var to = Math.Max(0, (double)seconds);
        if (loops >= 0) to = Math.Min(to, FullDuration);
        Goto(to, callbacks: true);
        if (completed && autoKill) { killed = true; return; }
        paused = !andPlay;
        syncPending = false;
    }

    // ---------------- running ----------------

    internal void SyncClock()
    {
        var time = manager.scene.Time;
        clockRefScaled = time.time;
        clockRefReal = time.realtimeSinceStartup;
        syncPending = true;
    }

    internal bool TargetGone()
    {
        if (owner != null && owner.destroyed) return true;
        return target switch
        {
            GameObject g => g.destroyed,
            Component c => c.destroyed || c.gameObject.destroyed,
            Transform t => t.gameObject.destroyed,
            _ => false,
        };
    }

    /// <summary>Moves the tween's clock forward by dt seconds (from the manager).</summary>
    internal void Advance(double dt)
    {
        var to = position + dt;
        if (loops >= 0 && to > FullDuration) to = FullDuration;
        Goto(to, callbacks: true);
        if (completed && autoKill) killed = true;
    }

    /// <summary>Shows the state at a position (seconds since the beginning, delay included).</summary>
    internal void Goto(double pos, bool callbacks)
    {
        if (killed) return;
        if (TargetGone())
        {
            killed = true;
            return;
        }
        position = pos;
        if (pos < delay - Eps)
        {
            // waiting out the delay; a rewound tween shows its start value once
            completed = false;
            if (started && !restingAtStart)
            {
                restingAtStart = true;
                Apply(0f, 0);
                onUpdate?.Invoke();
            }
            return;
        }
        restingAtStart = false;
        if (!started)
        {
            started = true;
            Capture();
        }
        var local = pos - delay;
        if (loops >= 0 && (duration <= 0f || local >= (double)duration * loops - Eps))
        {
            ApplyLoop(loops - 1, 1.0);
            onUpdate?.Invoke();
            if (!completed)
            {
                completed = true;
                if (callbacks && !killed) onComplete?.Invoke();
            }
            return;
        }
        completed = false;
        if (duration <= 0f)
        {
            // endless loops of nothing: it simply sits at its end
            ApplyLoop(0, 1.0);
            onUpdate?.Invoke();
            return;
        }
        var loop = (int)Math.Floor(local / duration);
        var t = (local - (double)loop * duration) / duration;
        ApplyLoop(loop, t);
        onUpdate?.Invoke();
    }

    private void ApplyLoop(int loop, double t)
    {
        var backwards = loopType == LoopType.Yoyo && (loop & 1) == 1;
        var p = (float)(backwards ? 1.0 - t : t);
        Apply(EaseFunctions.Evaluate(ease, p), loop);
    }

    /// <summary>How many whole changes an Incremental loop adds before this loop.</summary>
    protected int IncrementOf(int loop) => loopType == LoopType.Incremental && loop > 0 ? loop : 0;

    /// <summary>Reads the start values (once, when the delay is over).</summary>
    protected abstract void Capture();

    /// <summary>Writes the value for an eased fraction (0 = start, 1 = end) in the given loop.</summary>
    protected abstract void Apply(float eased, int loop);

    /// <summary>Back to the very beginning: the start value is shown again if it had been read, the delay runs again.</summary>
    internal virtual void ResetToStart()
    {
        if (killed) return;
        if (TargetGone())
        {
            killed = true;
            return;
        }
        if (started)
        {
            Apply(0f, 0);
            onUpdate?.Invoke();
        }
        position = 0;
        completed = false;
        restingAtStart = started;
    }

    // ---------------- factories on the current scene ----------------

    /// <summary>Tweens any float from its current value (read at start) to <paramref name="to"/>.</summary>
    public static FloatTween To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Scene.Current.Tweens.To(getter, setter, to, duration);

    public static Vector2Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Scene.Current.Tweens.To(getter, setter, to, duration);

    public static ColorTween To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        Scene.Current.Tweens.To(getter, setter, to, duration);

    /// <summary>Runs a float from one value to another, handing each value to <paramref name="onValue"/>.</summary>
    public static FloatTween Float(float from, float to, float duration, Action<float> onValue) =>
        Scene.Current.Tweens.Float(from, to, duration, onValue);

    /// <summary>Punches any Vector2 (see <see cref="PunchTween"/>).</summary>
    public static PunchTween Punch(Func<Vector2> getter, Action<Vector2> setter, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Scene.Current.Tweens.Punch(getter, setter, punch, duration, vibrato, elasticity);

    /// <summary>Shakes any Vector2 (see <see cref="ShakeTween"/>).</summary>
    public static ShakeTween Shake(Func<Vector2> getter, Action<Vector2> setter, float duration, Vector2 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Scene.Current.Tweens.Shake(getter, setter, duration, strength, vibrato, randomness, snapping, fadeOut);

    /// <summary>A timeline of tweens, intervals and callbacks.</summary>
    public static TweenSequence Sequence() => Scene.Current.Tweens.Sequence();

    /// <summary>A tween of nothing that just waits, then calls back (handy for delays in real time).</summary>
    public static TweenSequence DelayedCall(float seconds, Action onComplete) => Scene.Current.Tweens.DelayedCall(seconds, onComplete);
}
