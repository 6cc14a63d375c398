namespace RampartRally.Engine;

/// <summary>
/// Holds a host's loop to a frame rate by sleeping until each frame's time comes, never by watching the clock.
/// Frame times are fixed points (start + n × period), so a wake-up that comes a little late does not push the
/// frames after it: on average the loop runs exactly at the rate. A loop that fell more than a frame behind (a
/// long frame, the machine busy) starts counting again from now instead of racing to catch up.
/// </summary>
public sealed class FramePacer
{
    private readonly Func<double> _clock;
    private readonly Action<int> _sleep;
    private double _next = double.NaN;

    /// <param name="framesPerSecond">The cap (the game's 40 frames a second).</param>
    /// <param name="clock">Seconds since a fixed start (the wall clock unless a test drives it).</param>
    /// <param name="sleep">Sleeps so many milliseconds (the thread's sleep unless a test records it).</param>
    public FramePacer(int framesPerSecond, Func<double>? clock = null, Action<int>? sleep = null)
    {
        if (framesPerSecond <= 0) throw new ArgumentOutOfRangeException(nameof(framesPerSecond), "a frame rate is at least one frame a second");
        Period = 1.0 / framesPerSecond;
        if (clock == null)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            clock = () => System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        _clock = clock;
        _sleep = sleep ?? Thread.Sleep;
    }

    /// <summary>Seconds between two frames.</summary>
    public double Period { get; }
    /// <summary>Sleeps so far, and the seconds asked for in them.</summary>
    public long Sleeps { get; private set; }
    public double SleptSeconds { get; private set; }
    /// <summary>Frames that came after their time had already passed (no sleep).</summary>
    public long LateFrames { get; private set; }

    /// <summary>Sleeps until the next frame's time (returns at once when it has passed).</summary>
    public void Wait()
    {
        var now = _clock();
        if (double.IsNaN(_next)) _next = now;
        _next += Period;
        var remaining = _next - now;
        if (remaining <= 0)
        {
            LateFrames++;
            // more than a frame behind: the frames from now on keep the rate, the lost ones are not made up
            if (remaining < -Period) _next = now;
            return;
        }
        // whole milliseconds, rounded up: the sleep ends at or just after the frame's time, never spins before it
        var ms = (int)Math.Ceiling(remaining * 1000.0 - 0.05);
        if (ms <= 0) return;
        Sleeps++;
        SleptSeconds += ms / 1000.0;
        _sleep(ms);
    }

    /// <summary>Forgets the frame times (after a pause in the loop): the next frame is due one period after the next wait.</summary>
    public void Reset() => _next = double.NaN;
}
