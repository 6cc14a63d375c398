using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RampartRally.Engine.RaylibHost;

/// <summary>
/// Sound through the machine's audio device: effects become Raylib sounds (made once per clip, with a few
/// aliases so one effect can overlap itself), the music loops through a stream fed from the clip's samples.
/// Use <see cref="Open"/>: without a device it hands back the silent backend instead.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Serves as both the stream's buffer size and the length of _chunk, so one update fills one
    /// buffer. At 44100 Hz that is about 93 ms of sound.
    /// </summary>
    private const int StreamFrames = 4096;
    /// <summary>
    /// Counts the main sound too, so an effect gets at most three aliases.
    /// </summary>
    private const int Voices = 4;

    private sealed class Effect
    {
        public Sound main;
        public readonly List<Sound> aliases = new();
    }

    /// <summary>
    /// Keyed by clip identity, so two clips with equal samples load separately. Entries stay until
    /// Dispose.
    /// </summary>
    private readonly Dictionary<AudioClip, Effect> _effects = new(ReferenceEqualityComparer.Instance);
    private AudioStream _stream;
    private bool _streamOpen;
    private int _streamRate;
    private AudioClip? _music;
    /// <summary>
    /// Index of the next sample to hand to the stream, which runs ahead of what is heard.
    /// </summary>
    private int _musicPos;
    private float _musicVolume = 1f;
    private bool _musicPaused;
    private readonly short[] _chunk = new short[StreamFrames];
    private bool _disposed;

    private RaylibAudioBackend() { }

    /// <summary>The device's mixing rate and channels (the audio device's defaults: 32-bit float, stereo).</summary>
    private const int OutputRate = 44100, OutputChannels = 2;
    private static Limiter? _outputLimiter;

    /// <summary>Runs on the audio device's thread with each mixed buffer of float stereo frames.</summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void LimitOutput(void* buffer, uint frames)
    {
        var limiter = _outputLimiter;
        if (limiter == null || buffer == null) return;
        limiter.ProcessFrames(new Span<float>(buffer, (int)frames * OutputChannels), OutputChannels);
    }

    /// <summary>Opens the audio device, or answers the silent backend when there is none (never throws).</summary>
    public static IAudioBackend Open()
    {
        try
        {
            RL.InitAudioDevice();
            if (RL.IsAudioDeviceReady())
            {
                RL.SetAudioStreamBufferSizeDefault(StreamFrames);
                // the device's mix (effects and music together) goes through the limiter last
                _outputLimiter = new Limiter(OutputRate);
                RL.AttachAudioMixedProcessor(&LimitOutput);
                return new RaylibAudioBackend();
            }
        }
        catch (Exception e)
        {
            Log.Warn($"audio: {e.Message}");
        }
        Log.Warn("no audio device; the game runs silent");
        return new SilentAudioBackend();
    }

    public bool IsReady => !_disposed && RL.IsAudioDeviceReady();

    public void PlayEffect(AudioClip clip, float volume)
    {
        // An empty array would be pinned as a null pointer in LoadSound, so such a clip never gets
        // that far.
        if (_disposed || clip.samples.Length == 0) return;
        if (!_effects.TryGetValue(clip, out var fx))
        {
            fx = new Effect { main = LoadSound(clip) };
            _effects[clip] = fx;
        }
        // the first voice that is free, else a new alias, else restart the oldest
        var v = Math.Clamp(volume, 0f, 1f);
        if (!RL.IsSoundPlaying(fx.main)) { Play(fx.main, v); return; }
        foreach (var a in fx.aliases)
            if (!RL.IsSoundPlaying(a)) { Play(a, v); return; }
        if (fx.aliases.Count < Voices - 1)
        {
            var alias = RL.LoadSoundAlias(fx.main);
            fx.aliases.Add(alias);
            Play(alias, v);
            return;
        }
        // All four voices are busy, so the main sound is cut off and starts again.
        Play(fx.main, v);
    }

    private static void Play(Sound s, float volume)
    {
        RL.SetSoundVolume(s, volume);
        RL.PlaySound(s);
    }

    private static Sound LoadSound(AudioClip clip)
    {
        // The samples need to stay pinned only during this call, because Raylib makes its own
        // copy. The wave is not unloaded, since its data belongs to the managed array.
        fixed (short* p = clip.samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples.Length,
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            return RL.LoadSoundFromWave(wave);
        }
    }

    public void PlayMusic(AudioClip clip, float volume)
    {
        if (_disposed) return;
        _musicVolume = Math.Clamp(volume, 0f, 1f);
        // Asking for the clip already set keeps its position; only the volume changes, and a pause
        // ends.
        if (ReferenceEquals(clip, _music) && _streamOpen)
        {
            RL.SetAudioStreamVolume(_stream, _musicVolume);
            if (_musicPaused) ResumeMusic();
            return;
        }
        StopMusic();
        // Leaves the music stopped, and keeps Feed from indexing an empty array.
        if (clip.samples.Length == 0) return;
        // A stream has a fixed sample rate, so it is reused between clips of equal rate and made
        // anew otherwise.
        if (!_streamOpen || _streamRate != clip.sampleRate)
        {
            if (_streamOpen) RL.UnloadAudioStream(_stream);
            _stream = RL.LoadAudioStream((uint)clip.sampleRate, 16, 1);
            _streamOpen = true;
            _streamRate = clip.sampleRate;
        }
        _music = clip;
        _musicPos = 0;
        _musicPaused = false;
        // Filled before playback starts, so the stream does not begin on empty buffers.
        Feed();
        RL.SetAudioStreamVolume(_stream, _musicVolume);
        RL.PlayAudioStream(_stream);
    }

    /// <summary>Fills every buffer the stream has finished with the next samples of the loop.</summary>
    private void Feed()
    {
        if (_music == null || !_streamOpen) return;
        var src = _music.samples;
        var guard = 0;
        // The guard ends the loop after four chunks even if the stream keeps reporting a finished
        // buffer.
        while (RL.IsAudioStreamProcessed(_stream) && guard++ < 4)
        {
            for (var i = 0; i < _chunk.Length; i++)
            {
                _chunk[i] = src[_musicPos];
                // Wraps inside a chunk, so the loop has no gap: with 10000 samples, the third
                // chunk takes the last 1808 and then the first 2288.
                if (++_musicPos >= src.Length) _musicPos = 0;
            }
            fixed (short* p = _chunk) RL.UpdateAudioStream(_stream, p, _chunk.Length);
        }
    }

    public void SetMusicVolume(float volume)
    {
        _musicVolume = Math.Clamp(volume, 0f, 1f);
        if (_streamOpen) RL.SetAudioStreamVolume(_stream, _musicVolume);
    }

    public void PauseMusic()
    {
        if (!_streamOpen || _music == null) return;
        RL.PauseAudioStream(_stream);
        _musicPaused = true;
    }

    public void ResumeMusic()
    {
        if (!_streamOpen || _music == null) return;
        RL.ResumeAudioStream(_stream);
        _musicPaused = false;
    }

    public void StopMusic()
    {
        // The stream stays open for the next clip; clearing _music is what stops Feed.
        if (_streamOpen) RL.StopAudioStream(_stream);
        _music = null;
        _musicPaused = false;
    }

    public void Update()
    {
        if (!_disposed && !_musicPaused) Feed();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var fx in _effects.Values)
        {
            // Aliases share the main sound's sample data, so they go first.
            foreach (var a in fx.aliases) RL.UnloadSoundAlias(a);
            RL.UnloadSound(fx.main);
        }
        _effects.Clear();
        if (_streamOpen) RL.UnloadAudioStream(_stream);
        // Makes later volume, pause, resume and stop calls skip the freed stream.
        _streamOpen = false;
        RL.CloseAudioDevice();
    }
}
