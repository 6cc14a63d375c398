namespace RampartRally.Engine;

/// <summary>
/// The last stage of the mix: a peak limiter that keeps every sample at or below <see cref="ceiling"/>. A
/// sample louder than the ceiling lowers the gain at once (nothing ever passes above it); the gain then
/// recovers smoothly over <see cref="RELEASE_SECONDS"/>, so a loud moment is turned down rather than clipped.
/// The same limiter works on the recorded mix and on the device's output (one instance per output).
/// </summary>
public sealed class Limiter
{
    /// <summary>−1 dBFS: the loudest a sample of the mix may be.</summary>
    public static readonly float DEFAULT_CEILING = MathF.Pow(10f, -1f / 20f);
    public const float RELEASE_SECONDS = 0.25f;

    public readonly float ceiling;
    private readonly float _release;
    private float _gain = 1f;

    public Limiter(int sampleRate, float? ceiling = null)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the limiter needs a positive sample rate");
        this.ceiling = ceiling ?? DEFAULT_CEILING;
        // the share of the way back to full gain made each sample
        _release = 1f - MathF.Exp(-1f / (RELEASE_SECONDS * sampleRate));
    }

    /// <summary>The gain now (1: the mix passes as it is).</summary>
    public float gain => _gain;

    /// <summary>One sample (of one frame: every channel of a frame takes the same gain, see <see cref="ProcessFrame"/>).</summary>
    public float Process(float sample)
    {
        var peak = MathF.Abs(sample);
        Follow(peak);
        return Clamp(sample * _gain);
    }

    /// <summary>Limits the samples in place; <paramref name="channels"/> interleaved samples make one frame.</summary>
    public void ProcessFrames(Span<float> samples, int channels)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        for (var i = 0; i + channels <= samples.Length; i += channels) ProcessFrame(samples.Slice(i, channels));
    }

    /// <summary>One frame of all channels, limited with one gain so the stereo picture stays.</summary>
    public void ProcessFrame(Span<float> frame)
    {
        var peak = 0f;
        foreach (var s in frame) peak = MathF.Max(peak, MathF.Abs(s));
        Follow(peak);
        for (var c = 0; c < frame.Length; c++) frame[c] = Clamp(frame[c] * _gain);
    }

    private void Follow(float peak)
    {
        // the highest gain this sample allows
        var limit = peak > 0f ? ceiling / peak : float.MaxValue;
        if (limit < _gain) _gain = limit;
        else _gain += (MathF.Min(1f, limit) - _gain) * _release;
    }

    // a NaN or a rounding step past the ceiling never reaches the output
    private float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -ceiling, ceiling);
}
