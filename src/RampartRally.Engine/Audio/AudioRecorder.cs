using System.Text;

namespace RampartRally.Engine;

/// <summary>
/// Passes everything on to another backend and mixes what it is asked to play into a recording on the game's
/// clock (seconds of logic frames), so a run without speakers can still be listened to, and checked: an effect
/// started on logic frame f begins at sample f / 40 × rate. The recording is mono 16-bit PCM; <see cref="Save"/>
/// writes it as a WAV file.
/// </summary>
public sealed class AudioRecorder : IAudioBackend
{
    private readonly IAudioBackend _inner;
    private readonly Func<double> _clock;
    private float[] _mix = new float[1 << 16];
    private long _length;
    // the music voice: its track, how far into it the next rendered sample is, its volume, paused or not
    private AudioClip? _music;
    private double _musicPos;
    private float _musicVolume;
    private bool _musicPaused;
    private long _rendered;

    /// <param name="inner">The backend that really plays (a device, or silence).</param>
    /// <param name="clock">Seconds of game time; the recording's time line.</param>
    /// <param name="sampleRate">Samples per second of the recording.</param>
    public AudioRecorder(IAudioBackend inner, Func<double> clock, int sampleRate = 22050)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the recording needs a positive sample rate");
        this.sampleRate = sampleRate;
    }

    public int sampleRate { get; }
    /// <summary>Effects mixed in so far.</summary>
    public int effectsRecorded { get; private set; }
    public bool IsReady => _inner.IsReady;

    /// <summary>The sample the clock is at now.</summary>
    public long Now => Math.Max(0L, (long)Math.Round(_clock() * sampleRate));

    public void PlayEffect(AudioClip clip, float volume)
    {
        _inner.PlayEffect(clip, volume);
        if (volume <= 0f) return;
        effectsRecorded++;
        MixIn(clip, Now, volume);
    }

    public void PlayMusic(AudioClip clip, float volume)
    {
        RenderMusic();
        _inner.PlayMusic(clip, volume);
        _music = clip;
        _musicPos = 0;
        _musicVolume = volume;
        _musicPaused = false;
    }

    public void SetMusicVolume(float volume)
    {
        RenderMusic();
        _inner.SetMusicVolume(volume);
        _musicVolume = volume;
    }

    public void PauseMusic()
    {
        RenderMusic();
        _inner.PauseMusic();
        _musicPaused = true;
    }

    public void ResumeMusic()
    {
        RenderMusic();
        _inner.ResumeMusic();
        _musicPaused = false;
    }

    public void StopMusic()
    {
        RenderMusic();
        _inner.StopMusic();
        _music = null;
    }

    public void Update()
    {
        RenderMusic();
        _inner.Update();
    }

    /// <summary>The recording up to now, as float samples through the mix's limiter (never above −1 dBFS).</summary>
    public float[] Samples()
    {
        RenderMusic();
        var end = Math.Max(_length, Now);
        var copy = new float[end];
        Array.Copy(_mix, copy, Math.Min(end, _mix.Length));
        // the same last stage as the device's output: loud moments are turned down, never clipped
        var limiter = new Limiter(sampleRate);
        for (var i = 0; i < copy.Length; i++) copy[i] = limiter.Process(copy[i]);
        return copy;
    }

    /// <summary>Writes the recording so far to a mono 16-bit WAV file (the folder is made when missing).</summary>
    public void Save(string path)
    {
        var samples = Samples();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".part";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        using (var w = new BinaryWriter(f, Encoding.ASCII))
        {
            var data = samples.Length * 2;
            w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
            w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(data);
            foreach (var s in samples) w.Write((short)Math.Round(s * short.MaxValue));
        }
        File.Move(tmp, path, true);
    }

    /// <summary>Reads a mono 16-bit WAV file as written by <see cref="Save"/>: its rate and its samples in -1..1.</summary>
    public static (int sampleRate, float[] samples) Load(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "RIFF") throw new InvalidDataException($"{path}: not a RIFF file");
        r.ReadInt32();
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "WAVE") throw new InvalidDataException($"{path}: not a WAVE file");
        var rate = 0;
        while (r.BaseStream.Position < r.BaseStream.Length)
        {
            var id = Encoding.ASCII.GetString(r.ReadBytes(4));
            var size = r.ReadInt32();
            if (id == "fmt ")
            {
                var format = r.ReadInt16(); var channels = r.ReadInt16(); rate = r.ReadInt32();
                r.ReadInt32(); r.ReadInt16(); var bits = r.ReadInt16();
                if (format != 1 || channels != 1 || bits != 16) throw new InvalidDataException($"{path}: only mono 16-bit PCM is read");
                r.ReadBytes(size - 16);
            }
            else if (id == "data")
            {
                var samples = new float[size / 2];
                for (var i = 0; i < samples.Length; i++) samples[i] = r.ReadInt16() / (float)short.MaxValue;
                return (rate, samples);
            }
            else r.ReadBytes(size);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }

    public void Dispose() => _inner.Dispose();

    private void Ensure(long end)
    {
        if (end <= _mix.Length) { _length = Math.Max(_length, end); return; }
        var size = _mix.Length;
        while (size < end) size *= 2;
        Array.Resize(ref _mix, size);
        _length = Math.Max(_length, end);
    }

    /// <summary>Adds a clip at a sample (resampled to the recording's rate by the nearest sample).</summary>
    private void MixIn(AudioClip clip, long at, float volume)
    {
        var src = clip.samples;
        if (src.Length == 0) return;
        var step = clip.sampleRate / (double)sampleRate;
        var count = (long)(src.Length / step);
        Ensure(at + count);
        for (long i = 0; i < count; i++)
        {
            var s = (int)(i * step);
            if (s >= src.Length) break;
            _mix[at + i] += src[s] / (float)short.MaxValue * volume;
        }
    }

    /// <summary>Renders the music voice from where it was left up to the clock's sample.</summary>
    private void RenderMusic()
    {
        var now = Now;
        if (now <= _rendered) return;
        var from = _rendered;
        _rendered = now;
        if (_music == null || _musicPaused || _music.samples.Length == 0) return;
        var src = _music.samples;
        var step = _music.sampleRate / (double)sampleRate;
        Ensure(now);
        for (var i = from; i < now; i++)
        {
            var s = (long)_musicPos;
            if (s >= src.Length)
            {
                if (!_music.loop) { _music = null; return; }
                _musicPos -= src.Length;
                s = (long)_musicPos;
            }
            if (_musicVolume > 0f) _mix[i] += src[s] / (float)short.MaxValue * _musicVolume;
            _musicPos += step;
        }
    }
}
