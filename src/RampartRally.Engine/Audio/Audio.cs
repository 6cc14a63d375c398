using System.Diagnostics;

namespace RampartRally.Engine;

/// <summary>PCM audio made in code: mono 16-bit samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"clip '{name}' needs a positive sample rate");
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

/// <summary>
/// The backend when there is no audio device: it plays nothing but keeps the state a device would have,
/// including where the music would be (on its clock, real time unless one is given).
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Func<double> _clock;
    private double _playedBefore;
    private double _playingSince;

    public SilentAudioBackend() : this(null) { }

    /// <param name="clock">Seconds from any origin; tests pass a clock they advance themselves.</param>
    public SilentAudioBackend(Func<double>? clock)
    {
        if (clock == null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed.TotalSeconds;
        }
        _clock = clock;
    }

    public bool IsReady => false;
    public AudioClip? music { get; private set; }
    public float musicVolume { get; private set; }
    public bool musicPaused { get; private set; }
    public int effectsPlayed { get; private set; }
    public string? lastEffect { get; private set; }
    public float lastEffectVolume { get; private set; }

    /// <summary>Music loaded and not paused (it may be at volume 0).</summary>
    public bool musicPlaying => music != null && !musicPaused;

    /// <summary>Seconds into the music track (wrapping at the end of the loop).</summary>
    public double musicPosition
    {
        get
        {
            if (music == null) return 0;
            var played = _playedBefore + (musicPaused ? 0 : _clock() - _playingSince);
            var len = music.length;
            return len > 0 ? played % len : 0;
        }
    }

    public void PlayEffect(AudioClip clip, float volume)
    {
        effectsPlayed++;
        lastEffect = clip.name;
        lastEffectVolume = volume;
    }

    public void PlayMusic(AudioClip clip, float volume)
    {
        music = clip;
        musicVolume = volume;
        musicPaused = false;
        _playedBefore = 0;
        _playingSince = _clock();
    }

    public void SetMusicVolume(float volume) => musicVolume = volume;

    public void PauseMusic()
    {
        if (music == null || musicPaused) return;
        _playedBefore += _clock() - _playingSince;
        musicPaused = true;
    }

    public void ResumeMusic()
    {
        if (music == null || !musicPaused) return;
        _playingSince = _clock();
        musicPaused = false;
    }

    public void StopMusic()
    {
        music = null;
        musicPaused = false;
        _playedBefore = 0;
    }

    public void Update() { }
    public void Dispose() { }
}

/// <summary>
/// The game's two audio channels over a backend: one looping music track and one-shot effects, each with a volume
/// 0..1 and a mute switch. Muting the music keeps it playing at volume 0 (it carries on where it is);
/// muted effects are not played at all.
/// </summary>
public sealed class AudioMixer
{
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;
    private bool _musicMuted;

    public AudioMixer(IAudioBackend backend)
    {
        this.backend = backend ?? throw new ArgumentNullException(nameof(backend));
    }

    /// <summary>The device if it is ready, otherwise a silent backend (the device, if any, is released).</summary>
    public static IAudioBackend ReadyOrSilent(IAudioBackend? device)
    {
        if (device is { IsReady: true }) return device;
        device?.Dispose();
        return new SilentAudioBackend();
    }

    public IAudioBackend backend { get; }

    /// <summary>The track on the music channel (also while paused or muted), or none.</summary>
    public AudioClip? musicClip { get; private set; }
    public bool musicPaused { get; private set; }
    /// <summary>A track is on and not paused (muted counts as playing).</summary>
    public bool IsMusicPlaying => musicClip != null && !musicPaused;

    public float musicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = Clamp(value);
            if (musicClip != null) backend.SetMusicVolume(EffectiveMusicVolume);
        }
    }

    public bool musicMuted
    {
        get => _musicMuted;
        set
        {
            _musicMuted = value;
            if (musicClip != null) backend.SetMusicVolume(EffectiveMusicVolume);
        }
    }

    /// <summary>What the device is told: 0 when muted, else the volume.</summary>
    public float EffectiveMusicVolume => _musicMuted ? 0f : _musicVolume;

    public float effectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = Clamp(value);
    }

    public bool effectsMuted { get; set; }

    /// <summary>Puts a track on the music channel (replacing the one before) and plays it from its start.</summary>
    public void PlayMusic(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        musicClip = clip;
        musicPaused = false;
        backend.PlayMusic(clip, EffectiveMusicVolume);
    }

    public void StopMusic()
    {
        if (musicClip == null) return;
        musicClip = null;
        musicPaused = false;
        backend.StopMusic();
    }

    /// <summary>Holds the track where it is.</summary>
    public void PauseMusic()
    {
        if (musicClip == null || musicPaused) return;
        musicPaused = true;
        backend.PauseMusic();
    }

    /// <summary>Continues the track from where it was paused.</summary>
    public void ResumeMusic()
    {
        if (musicClip == null || !musicPaused) return;
        musicPaused = false;
        backend.ResumeMusic();
    }

    /// <summary>Plays an effect once (overlapping plays are fine) at the channel volume times <paramref name="volumeScale"/>.
    /// Returns false when nothing was played (muted or silent volume).</summary>
    public bool PlayEffect(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var volume = Clamp(_effectsVolume * Clamp(volumeScale));
        if (effectsMuted || volume <= 0f) return false;
        backend.PlayEffect(clip, volume);
        return true;
    }

    /// <summary>Keeps the device's streams fed (once per host frame).</summary>
    public void Update() => backend.Update();

    private static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
