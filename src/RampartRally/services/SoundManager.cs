using RampartRally;
using RampartRally.Engine;

namespace Quillmoss;

/// <summary>
/// The game's sound service: one looping music channel and one channel for short effects, each with an on/off
/// switch and a volume kept in the local settings. Screens play sounds through GameUIManager; the settings
/// screen switches and sets the volumes. A muted channel keeps playing silently.
/// </summary>
public class SoundManager : SceneSingleton<SoundManager>
{
    public const string Sound_PPK = "SOUND_KEY";
    public const string Music_PPK = "MUSIC_KEY";
    public const string MusicVolumeKey = "SndVol";
    public const string SoundVolumeKey = "FxVol";

    /// <summary>The effects channel.</summary>
    public readonly AudioChannel soundSource = new(false);
    /// <summary>The music channel.</summary>
    public readonly AudioChannel musicSource = new(true);

    // music
    public SoundClip background_home = new();
    public SoundClip background_battle = new();
    // effects the game plays
    public SoundClip button = new();
    public SoundClip battleBegin = new();
    public SoundClip victory = new();
    public SoundClip defeat = new();
    public SoundClip playerSmash = new();
    public SoundClip monsterHit1 = new();
    public SoundClip monsterHit2 = new();
    public SoundClip collectCoin = new();
    // effects kept with the set
    public SoundClip collectMagnet = new();
    public SoundClip playerFlipped = new();
    public SoundClip playerBurned = new();
    public SoundClip playerFreezed = new();
    public SoundClip playerExploded = new();
    public SoundClip playerFalled = new();
    public SoundClip passedLevel = new();
    public SoundClip rewarded = new();
    public SoundClip tick = new();
    public SoundClip unlock = new();

    public float soundVolume = 1f;
    public float musicVolume = 1f;

    /// <summary>The volume every new track rises to.</summary>
    public const float MusicRiseVolume = 0.3f;

    private float _rampFrom, _rampTo, _rampTime, _rampDuration;
    private bool _ramping;

    public override void Awake()
    {
        base.Awake();
        soundSource.Bind(scene);
        musicSource.Bind(scene);
        if (!Prefs.HasKey(scene, Sound_PPK)) Prefs.SetInt(scene, Sound_PPK, 1);
        if (!Prefs.HasKey(scene, Music_PPK)) Prefs.SetInt(scene, Music_PPK, 1);
        musicVolume = Prefs.GetFloat(scene, MusicVolumeKey, 1f);
        musicSource.volume = musicVolume;
        soundVolume = Prefs.GetFloat(scene, SoundVolumeKey, 1f);
        soundSource.volume = soundVolume;
        soundSource.mute = IsSoundOff();
        musicSource.mute = IsMusicOff();
    }

    /// <summary>Fills every clip field from the synthesised set (by field name).</summary>
    public void LoadClips(Func<string, AudioClip?> clipByName)
    {
        foreach (var f in typeof(SoundManager).GetFields())
        {
            if (f.FieldType != typeof(SoundClip)) continue;
            f.SetValue(this, new SoundClip(clipByName(f.Name)));
        }
    }

    public bool IsSoundOff() => Prefs.GetInt(scene, Sound_PPK, 1) == 0;
    public bool IsMusicOff() => Prefs.GetInt(scene, Music_PPK, 1) == 0;
    public bool IsMusicPlaying() => musicSource.isPlaying;

    /// <summary>Plays a clip once on the effects channel (plays may overlap).</summary>
    public void PlayOneSound(SoundClip? clip) => PlayOneSound(clip, 0);

    /// <summary>Plays an effect raised by <paramref name="semitones"/> (see <see cref="SoundClip.Pitched"/>).</summary>
    public void PlayOneSound(SoundClip? clip, int semitones)
    {
        var c = clip?.Pitched(semitones);
        if (c == null) return;
        soundSource.PlayOneShot(c);
    }

    /// <summary>Starts a looping track at volume 0 and raises it to 0.3 over <paramref name="volumeUpTime"/> seconds; nothing when the music is off.</summary>
    public void PlayMusic(SoundClip? clip, float volumeUpTime)
    {
        if (IsMusicOff()) return;
        if (clip?.AudioClip == null) return;
        musicSource.clip = clip.AudioClip;
        musicSource.loop = true;
        musicSource.volume = 0f;
        musicSource.Play();
        StartRamp(0f, MusicRiseVolume, volumeUpTime);
    }

    /// <summary>Stops the track at once, then ramps the channel's volume down to 0.</summary>
    public void StopMusic(float volumeDownTime)
    {
        musicSource.Stop();
        StartRamp(musicSource.volume, 0f, volumeDownTime);
    }

    public void PauseMusic() => musicSource.Pause();
    public void ResumeMusic() => musicSource.UnPause();

    public void SetMusicVolume(float vol)
    {
        _ramping = false;
        musicSource.volume = vol;
        musicVolume = vol;
        Prefs.SetFloat(scene, MusicVolumeKey, vol);
    }

    public void SetSFXVolume(float vol)
    {
        soundSource.volume = vol;
        soundVolume = vol;
        Prefs.SetFloat(scene, SoundVolumeKey, vol);
    }

    public void ToggleSound()
    {
        if (IsSoundOff())
        {
            Prefs.SetInt(scene, Sound_PPK, 1);
            soundSource.mute = false;
        }
        else
        {
            Prefs.SetInt(scene, Sound_PPK, 0);
            soundSource.mute = true;
        }
    }

    public void ToggleMusic()
    {
        if (IsMusicOff())
        {
            Prefs.SetInt(scene, Music_PPK, 1);
            musicSource.mute = false;
        }
        else
        {
            Prefs.SetInt(scene, Music_PPK, 0);
            musicSource.mute = true;
        }
    }

    public void OnSound(bool mute)
    {
        if (mute && !soundSource.mute)
        {
            Prefs.SetInt(scene, Sound_PPK, 0);
            soundSource.mute = true;
        }
        else if (!mute && soundSource.mute)
        {
            Prefs.SetInt(scene, Sound_PPK, 1);
            soundSource.mute = false;
        }
    }

    public void OnMusic(bool mute)
    {
        if (mute && !musicSource.mute)
        {
            Prefs.SetInt(scene, Music_PPK, 0);
            musicSource.mute = true;
        }
        else if (!mute && musicSource.mute)
        {
            Prefs.SetInt(scene, Music_PPK, 1);
            musicSource.mute = false;
        }
    }

    private void StartRamp(float from, float to, float duration)
    {
        _rampFrom = from;
        _rampTo = to;
        _rampTime = 0f;
        _rampDuration = duration;
        _ramping = true;
        if (duration <= 0f)
        {
            musicSource.volume = to;
            _ramping = false;
        }
    }

    public override void Update()
    {
        if (!_ramping) return;
        _rampTime += Time.deltaTime;
        musicSource.volume = Mathf.Lerp(_rampFrom, _rampTo, _rampTime / _rampDuration);
        if (_rampTime >= _rampDuration - 1e-6f)
        {
            musicSource.volume = _rampTo;
            _ramping = false;
        }
    }
}

/// <summary>
/// One audio channel over the scene's audio backend: a clip, a volume, a mute switch that silences the channel
/// while it keeps playing, and for the music channel looping playback that can pause and resume.
/// </summary>
public sealed class AudioChannel
{
    private readonly bool _music;
    private Scene? _scene;
    private float _volume = 1f;
    private bool _mute;

    public AudioChannel(bool music) { _music = music; }

    public AudioClip? clip;
    public bool loop;
    public bool isPlaying { get; private set; }
    public bool isPaused { get; private set; }

    public float volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); Apply(); }
    }

    public bool mute
    {
        get => _mute;
        set { _mute = value; Apply(); }
    }

    /// <summary>The loudness actually sent to the device.</summary>
    public float effectiveVolume => _mute ? 0f : _volume;

    internal void Bind(Scene scene) => _scene = scene;

    private IAudioBackend? Backend => _scene?.Audio;

    private void Apply()
    {
        if (_music && isPlaying) Backend?.SetMusicVolume(effectiveVolume);
    }

    public void Play()
    {
        if (clip == null) return;
        isPlaying = true;
        isPaused = false;
        if (_music) Backend?.PlayMusic(clip, effectiveVolume);
        else Backend?.PlayEffect(clip, effectiveVolume);
    }

    public void PlayOneShot(AudioClip oneShot) => Backend?.PlayEffect(oneShot, effectiveVolume);

    public void Stop()
    {
        if (!isPlaying && !isPaused) return;
        isPlaying = false;
        isPaused = false;
        if (_music) Backend?.StopMusic();
    }

    public void Pause()
    {
        if (!isPlaying) return;
        isPlaying = false;
        isPaused = true;
        if (_music) Backend?.PauseMusic();
    }

    public void UnPause()
    {
        if (!isPaused) return;
        isPaused = false;
        isPlaying = true;
        if (_music) Backend?.ResumeMusic();
    }
}
