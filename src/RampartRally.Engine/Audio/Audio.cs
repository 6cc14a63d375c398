namespace RampartRally.Engine;

/// <summary>PCM audio made in code: mono 16-bit samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate, bool loop = false)
    {
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
        this.loop = loop;
    }

    public string name { get; }
    public short[] samples { get; }
    public int sampleRate { get; }
    public bool loop { get; }
    public float length => samples.Length / (float)sampleRate;
}

/// <summary>What the engine needs of an audio device. The silent backend is used when there is none.</summary>
public interface IAudioBackend : IDisposable
{
    bool IsReady { get; }
    /// <summary>Plays a one-shot effect at a volume 0..1.</summary>
    void PlayEffect(AudioClip clip, float volume);
    /// <summary>Starts (or switches) the looping music channel.</summary>
    void PlayMusic(AudioClip clip, float volume);
    void SetMusicVolume(float volume);
    void PauseMusic();
    void ResumeMusic();
    void StopMusic();
    /// <summary>Called once per host frame to keep streams fed.</summary>
    void Update();
}

public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsReady => false;
    public AudioClip? music { get; private set; }
    public float musicVolume { get; private set; }
    public bool musicPaused { get; private set; }
    public int effectsPlayed { get; private set; }
    public string? lastEffect { get; private set; }

    public void PlayEffect(AudioClip clip, float volume) { effectsPlayed++; lastEffect = clip.name; }
    public void PlayMusic(AudioClip clip, float volume) { music = clip; musicVolume = volume; musicPaused = false; }
    public void SetMusicVolume(float volume) => musicVolume = volume;
    public void PauseMusic() => musicPaused = true;
    public void ResumeMusic() => musicPaused = false;
    public void StopMusic() => music = null;
    public void Update() { }
    public void Dispose() { }
}
