using System.Collections;

namespace RampartRally.Engine;

/// <summary>What a timed sequence can wait for: yield one of these from an iterator (or null for one frame).</summary>
public abstract class WaitInstruction
{
    internal abstract bool KeepWaiting(Scene scene);
    internal virtual SequencePhase Phase => SequencePhase.Update;
    internal virtual void Begin(Scene scene) { }
}

public static class Wait
{
    /// <summary>Waits a number of scaled seconds (slowed by the time scale, frozen at 0).</summary>
    public static WaitInstruction Seconds(float seconds) => new WaitSeconds(seconds, scaled: true);

    /// <summary>Waits a number of real seconds, whatever the time scale.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new WaitSeconds(seconds, scaled: false);

    /// <summary>Waits a number of scaled seconds that count only while <paramref name="held"/> is false: time that
    /// passes while it holds is not counted, so the wait goes on from where it stood.</summary>
    public static WaitInstruction SecondsUnheld(float seconds, Func<bool> held) => new WaitSecondsUnheld(seconds, held);

    /// <summary>Resumes after LateUpdate of this frame.</summary>
    public static WaitInstruction EndOfFrame { get; } = new WaitEndOfFrame();

    public static WaitInstruction Until(Func<bool> condition) => new WaitUntilCondition(condition, whileTrue: false);

    public static WaitInstruction While(Func<bool> condition) => new WaitUntilCondition(condition, whileTrue: true);

    private sealed class WaitSeconds(float seconds, bool scaled) : WaitInstruction
    {
        private double _until;

        internal override void Begin(Scene scene) =>
            _until = (scaled ? scene.Time.time : scene.Time.realtimeSinceStartup) + seconds;

        internal override bool KeepWaiting(Scene scene) =>
            (scaled ? scene.Time.time : scene.Time.realtimeSinceStartup) < _until - 1e-7;
    }

    private sealed class WaitSecondsUnheld(float seconds, Func<bool> held) : WaitInstruction
    {
        private double _counted;
        private double _last;

        internal override void Begin(Scene scene)
        {
            _counted = 0;
            _last = scene.Time.time;
        }

        internal override bool KeepWaiting(Scene scene)
        {
            var now = scene.Time.time;
            if (!held()) _counted += now - _last;
            _last = now;
            return _counted < seconds - 1e-7;
        }
    }

    private sealed class WaitEndOfFrame : WaitInstruction
    {
        internal override SequencePhase Phase => SequencePhase.EndOfFrame;
        internal override bool KeepWaiting(Scene scene) => false;
    }

    private sealed class WaitUntilCondition(Func<bool> condition, bool whileTrue) : WaitInstruction
    {
        internal override bool KeepWaiting(Scene scene) => condition() == whileTrue;
    }
}

public enum SequencePhase { Update, EndOfFrame }

/// <summary>A running timed sequence (a C# iterator). Yield a <see cref="WaitInstruction"/>, another iterator or
/// <see cref="Sequence"/> to nest, or null to wait one frame.</summary>
public sealed class Sequence
{
    private readonly Stack<IEnumerator> _stack = new();
    internal WaitInstruction? wait;
    internal Sequence? waitingOn;
    internal int yieldFrame;

    internal Sequence(object owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public object Owner { get; }
    public bool IsRunning { get; private set; } = true;
    public event Action? Completed;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
    }

    /// <summary>Advances until the sequence yields a wait or finishes.</summary>
    internal void MoveNext(Scene scene)
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            more = top.MoveNext();
            if (!IsRunning) return;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    wait = null;
                    yieldFrame = scene.Time.frameCount;
                    return;
                case WaitInstruction w:
                    w.Begin(scene);
                    wait = w;
                    yieldFrame = scene.Time.frameCount;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Sequence other:
                    waitingOn = other;
                    return;
                default:
                    wait = null;
                    yieldFrame = scene.Time.frameCount;
                    return;
            }
        }
        if (IsRunning)
        {
            IsRunning = false;
            Completed?.Invoke();
        }
    }
}

/// <summary>Runs the scene's timed sequences.</summary>
public sealed class SequenceRunner
{
    private readonly Scene _scene;
    private readonly List<Sequence> _running = new();
    private readonly List<Sequence> _tick = new();

    internal SequenceRunner(Scene scene) { _scene = scene; }

    public int Count => _running.Count(static s => s.IsRunning);

    /// <summary>Starts a sequence; it runs at once up to its first wait.</summary>
    public Sequence Start(object owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        _running.Add(s);
        s.MoveNext(_scene);
        return s;
    }

    /// <summary>Stops all sequences owned by a component, or by any component of an object when given the object.</summary>
    public void StopAll(object owner)
    {
        foreach (var s in _running)
        {
            if (!s.IsRunning) continue;
            if (ReferenceEquals(s.Owner, owner) || (owner is GameObject go && s.Owner is Component c && c.gameObject == go))
                s.Stop();
        }
    }

    public void StopEverything()
    {
        foreach (var s in _running) s.Stop();
        _running.Clear();
    }

    internal void Tick(SequencePhase phase)
    {
        _tick.Clear();
        _tick.AddRange(_running);
        foreach (var s in _tick)
        {
            if (!s.IsRunning) continue;
            if (s.Owner is Component c && (c.destroyed || !c.gameObject.activeInHierarchy)) { s.Stop(); continue; }
            if (s.waitingOn != null)
            {
                if (s.waitingOn.IsRunning) continue;
                s.waitingOn = null;
                if (phase != SequencePhase.Update) continue;
            }
            else if (s.wait != null)
            {
                if (s.wait.Phase != phase) continue;
                if (s.wait.KeepWaiting(_scene)) continue;
            }
            else
            {
                // 'yield return null': resume in the Update phase of a later frame
                if (phase != SequencePhase.Update || s.yieldFrame >= _scene.Time.frameCount) continue;
            }
            s.wait = null;
            s.MoveNext(_scene);
        }
        _running.RemoveAll(static s => !s.IsRunning);
    }
}
