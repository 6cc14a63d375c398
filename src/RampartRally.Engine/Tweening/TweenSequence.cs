namespace RampartRally.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks that plays as one tween. Build it before its first tick:
/// <see cref="Append"/> places a tween after everything so far, <see cref="Join"/> with the last placed one,
/// <see cref="Insert"/> at a time. The tweens inside are run by the sequence (their own delays and loops still apply;
/// endless loops cannot go in). A sequence runs linear unless given an ease; Incremental loops play as Restart.
/// </summary>
public sealed class TweenSequence : Tween
{
    private readonly List<Tween> _children = new();
    private readonly List<double> _at = new();
    private double _lastPlacedAt;
    private double _cursor;
    private int _lastLoop;

    internal TweenSequence(TweenManager manager) : base(manager, 0f)
    {
        ease = Ease.Linear;
    }

    /// <summary>Number of entries (tweens and callbacks).</summary>
    public int Count => _children.Count;

    /// <summary>Places a tween after everything added so far.</summary>
    public TweenSequence Append(Tween tween) => Place(duration, tween);

    /// <summary>Places a tween at the same time as the last appended or inserted one.</summary>
    public TweenSequence Join(Tween tween) => Place(_lastPlacedAt, tween);

    /// <summary>Places a tween at a time (seconds from the sequence's start).</summary>
    public TweenSequence Insert(float atSeconds, Tween tween)
    {
        if (float.IsNaN(atSeconds) || atSeconds < 0f) throw new ArgumentOutOfRangeException(nameof(atSeconds), atSeconds, "must be 0 or more");
        return Place(atSeconds, tween);
    }

    /// <summary>Adds an empty stretch of time at the end.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        CheckOpen();
        if (float.IsNaN(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "must be 0 or more");
        duration += seconds;
        return this;
    }

    /// <summary>Calls an action when the timeline reaches its current end.</summary>
    public TweenSequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    /// <summary>Calls an action when the timeline reaches a time.</summary>
    public TweenSequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var cb = new CallbackEntry(manager) { onComplete = callback };
        return Place(atSeconds, cb, placed: false);
    }

    private TweenSequence Place(double at, Tween tween, bool placed = true)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        if (ReferenceEquals(tween, this)) throw new InvalidOperationException("a sequence cannot contain itself");
        if (tween.manager != manager) throw new InvalidOperationException("the tween belongs to another scene");
        if (tween.parent != null) throw new InvalidOperationException("the tween is already in a sequence");
        if (tween.killed) throw new InvalidOperationException("the tween was killed");
        if (tween.locked) throw new InvalidOperationException("the tween is already running; only new tweens can go in a sequence");
        if (tween.loops < 0) throw new InvalidOperationException("a tween with endless loops cannot go in a sequence");
        tween.parent = this;
        tween.locked = true;
        var i = _children.Count;
        while (i > 0 && _at[i - 1] > at) i--;
        _children.Insert(i, tween);
        _at.Insert(i, at);
        if (placed) _lastPlacedAt = at;
        var end = at + tween.FullDuration;
        if (end > duration) duration = (float)end;
        return this;
    }

    private void CheckOpen()
    {
        if (locked || killed) throw new InvalidOperationException("a sequence cannot change once it has started");
    }

    protected override void Capture()
    {
        _cursor = 0;
        _lastLoop = 0;
    }

    protected override void Apply(float eased, int loop)
    {
        var to = eased == 1f ? duration : (double)eased * duration;
        if (loop != _lastLoop && loopType != LoopType.Yoyo)
        {
            // a new loop of a restarting timeline: the last one plays out to its end (its callbacks run),
            // then everything goes back and plays forward again
            if (loop > _lastLoop)
            {
                SeekForward(duration, atEnd: true);
                if (killed) return;
            }
            ResetChildren();
            _cursor = 0;
        }
        _lastLoop = loop;
        if (to >= _cursor) SeekForward(to, atEnd: eased == 1f);
        else SeekBackward(to);
        _cursor = to;
    }

    private void SeekForward(double to, bool atEnd)
    {
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.killed) continue;
            var local = to - _at[i];
            if (local < 0 && !c.started) continue;
            if (c.completed && local >= c.FullDuration) continue;
            // at the end of the timeline every entry is at its own end, whatever the rounding of the sum of durations
            c.Goto(atEnd ? c.FullDuration : Math.Min(local, c.FullDuration), callbacks: true);
            if (killed) return; // a callback killed the whole sequence
        }
    }

    private void SeekBackward(double to)
    {
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            var c = _children[i];
            if (c.killed || !c.started) continue;
            c.Goto(Math.Clamp(to - _at[i], -1.0, c.FullDuration), callbacks: false);
        }
    }

    private void ResetChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--) _children[i].ResetToStart();
    }

    internal override void ResetToStart()
    {
        if (killed) return;
        ResetChildren();
        _cursor = 0;
        _lastLoop = 0;
        position = 0;
        completed = false;
        restingAtStart = started;
    }

    /// <summary>A point on the timeline that only calls back.</summary>
    private sealed class CallbackEntry : Tween
    {
        public CallbackEntry(TweenManager manager) : base(manager, 0f) { }
        protected override void Capture() { }
        protected override void Apply(float eased, int loop) { }
    }
}
