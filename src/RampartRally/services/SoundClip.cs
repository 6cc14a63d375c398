using RampartRally.Engine;

namespace Quillmoss;

/// <summary>A named reference to one audio clip, set when the scene is built.</summary>
public class SoundClip
{
    public AudioClip? audioClip;

    public SoundClip() { }
    public SoundClip(AudioClip? clip) { audioClip = clip; }

    public AudioClip? AudioClip => audioClip;

    /// <summary>Semitones a clip can be raised at most.</summary>
    public const int MAX_PITCH_STEPS = 7;
    private AudioClip?[]? _pitched;

    /// <summary>
    /// The clip raised by <paramref name="semitones"/> (its samples played faster: higher and a little shorter),
    /// made once per step; 0 or less is the clip itself.
    /// </summary>
    public AudioClip? Pitched(int semitones)
    {
        var clip = audioClip;
        if (clip == null || semitones <= 0) return clip;
        semitones = Math.Min(semitones, MAX_PITCH_STEPS);
        _pitched ??= new AudioClip?[MAX_PITCH_STEPS + 1];
        return _pitched[semitones] ??= new AudioClip(clip.name + "+" + semitones, clip.samples,
            (int)MathF.Round(clip.sampleRate * MathF.Pow(2f, semitones / 12f)), clip.loop);
    }

    public override string ToString() => audioClip?.name ?? "(no clip)";
}
