namespace RampartRally.Engine;

/// <summary>
/// The clock of a scene. Logic always advances in whole frames of <see cref="FrameTime"/> real seconds;
/// <see cref="deltaTime"/> is that frame scaled by <see cref="timeScale"/>.
/// </summary>
public sealed class GameTime
{
    /// <summary>The game's frame cap: 40 logic frames per second.</summary>
    public const int FrameRate = 40;
    public const float FrameTime = 1f / FrameRate;
    /// <summary>Physics runs 50 fixed steps per scaled second.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float timeScale = 1f;
    /// <summary>Scaled seconds since the scene started.</summary>
    public double time { get; private set; }
    /// <summary>Real seconds since the scene started.</summary>
    public double realtimeSinceStartup { get; private set; }
    public int frameCount { get; private set; }
    public float fixedDeltaTime = DefaultFixedDeltaTime;
    /// <summary>Inside FixedUpdate this is the fixed step; elsewhere the frame's scaled time.</summary>
    public bool inFixedStep { get; internal set; }

    internal void Advance(float realSeconds)
    {
        unscaledDeltaTime = realSeconds;
        deltaTime = realSeconds * Math.Max(0f, timeScale);
        time += deltaTime;
        realtimeSinceStartup += realSeconds;
        frameCount++;
    }
}

/// <summary>
/// Turns wall-clock time into whole logic frames for a host: accumulate elapsed seconds and run one frame
/// per <see cref="GameTime.FrameTime"/>, with a bounded number of catch-up frames when the host falls behind.
/// </summary>
public sealed class FrameAccumulator
{
    private double _pending;

    public int MaxCatchUpFrames { get; set; } = 4;

    /// <summary>Adds elapsed real seconds and returns how many logic frames to run now.</summary>
    public int Add(double elapsedSeconds)
    {
        _pending += Math.Max(0, elapsedSeconds);
        var frames = (int)(_pending / GameTime.FrameTime);
        if (frames > MaxCatchUpFrames)
        {
            frames = MaxCatchUpFrames;
            _pending = 0;
        }
        else
        {
            _pending -= frames * GameTime.FrameTime;
        }
        return frames;
    }
}
