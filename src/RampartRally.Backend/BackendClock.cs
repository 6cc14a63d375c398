namespace RampartRally.Backend;

/// <summary>The service's UTC clock; tests give it a clock they can move.</summary>
public interface IBackendClock
{
    DateTime UtcNow { get; }
}

public sealed class SystemBackendClock : IBackendClock
{
    public static readonly SystemBackendClock Instance = new();
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>Days as the service counts them: the daily resets happen at 00:00 UTC.</summary>
public static class UtcDays
{
    /// <summary>Whole days since 1970-01-01 UTC; the same number all through one UTC day.</summary>
    public static long Of(DateTime utc) => (long)Math.Floor((DateTime.SpecifyKind(utc, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalDays);
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualBackendClock : IBackendClock
{
    private DateTime _now;

    public ManualBackendClock(DateTime utcNow) { _now = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc); }

    public DateTime UtcNow => _now;

    public void Set(DateTime utcNow) => _now = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
    public void Advance(TimeSpan by) => _now = _now.Add(by);
}

/// <summary>
/// A clock that starts at a given time and then moves with a count of seconds someone else keeps (a game's own
/// frames): a run stepped faster or slower than real time meets the same times, so it can be repeated.
/// </summary>
public sealed class FollowingBackendClock : IBackendClock
{
    private readonly DateTime _start;
    private Func<double>? _seconds;

    public FollowingBackendClock(DateTime startUtc) { _start = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc); }

    /// <summary>From now on the clock reads <paramref name="seconds"/> (seconds since the start).</summary>
    public void Follow(Func<double> seconds) => _seconds = seconds;

    public DateTime UtcNow => _start.AddSeconds(Math.Max(0, _seconds?.Invoke() ?? 0));
}

/// <summary>The random source of the drop tables. Seedable so a test (or a replay) draws the same items.</summary>
public interface IBackendRandom
{
    /// <summary>An integer in [0, maxExclusive).</summary>
    int Next(int maxExclusive);
}

public sealed class SeededBackendRandom : IBackendRandom
{
    private readonly Random _random;
    public SeededBackendRandom(int seed) { _random = new Random(seed); }
    public SeededBackendRandom() { _random = new Random(); }
    public int Next(int maxExclusive) => maxExclusive <= 1 ? 0 : _random.Next(maxExclusive);
}

/// <summary>Milliseconds since 1970-01-01 UTC, the form every stored time takes.</summary>
public static class UnixMillis
{
    public static long From(DateTime utc) => (long)(DateTime.SpecifyKind(utc, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalMilliseconds;
    public static DateTime ToDateTime(long ms) => DateTime.UnixEpoch.AddMilliseconds(ms);
}
