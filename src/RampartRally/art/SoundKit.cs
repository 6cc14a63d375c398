using RampartRally.Engine;

namespace RampartRally;

/// <summary>Oscillator shapes of the sound kit.</summary>
public enum Wave { Sine, Square, Triangle, Saw, Noise }

/// <summary>An attack/decay/sustain/release envelope, times in seconds, sustain as a level 0..1.</summary>
public readonly record struct Envelope(float attack, float decay, float sustain, float release)
{
    /// <summary>A plucked note: quick attack, falls to a low level.</summary>
    public static readonly Envelope Pluck = new(0.004f, 0.18f, 0.25f, 0.08f);
    /// <summary>A soft pad: slow rise, full sustain.</summary>
    public static readonly Envelope Pad = new(0.08f, 0.2f, 0.7f, 0.25f);
    /// <summary>A short blip for user-interface sounds.</summary>
    public static readonly Envelope Blip = new(0.002f, 0.05f, 0.4f, 0.04f);

    /// <summary>Level at time t of a note held for <paramref name="hold"/> seconds (the release follows the hold).</summary>
    public float Level(float t, float hold)
    {
        if (t < 0) return 0;
        float held;
        var tt = Math.Min(t, hold);
        if (attack > 0 && tt < attack) held = tt / attack;
        else if (decay > 0 && tt < attack + decay) held = 1 - (1 - sustain) * ((tt - attack) / decay);
        else held = sustain;
        if (t <= hold) return held;
        if (release <= 0) return 0;
        var r = (t - hold) / release;
        return r >= 1 ? 0 : held * (1 - r);
    }
}

/// <summary>
/// A mono float buffer that voices are mixed into, then turned into a 16-bit <see cref="AudioClip"/>.
/// A looping buffer wraps tails that run past its end back to its start, so the loop joins without a click.
/// </summary>
public sealed class SoundBuffer
{
    public const int DefaultSampleRate = 22050;

    private uint _noise;

    public SoundBuffer(float seconds, int sampleRate = DefaultSampleRate, bool loop = false, uint noiseSeed = 0x2545F491)
    {
        if (seconds <= 0) throw new ArgumentOutOfRangeException(nameof(seconds), "a sound needs a positive length");
        this.sampleRate = sampleRate;
        this.loop = loop;
        data = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
        _noise = noiseSeed == 0 ? 1u : noiseSeed;
    }

    public float[] data { get; }
    public int sampleRate { get; }
    public bool loop { get; }
    public float seconds => data.Length / (float)sampleRate;

    /// <summary>A white-noise sample in -1..1 from the buffer's own seeded generator (the same sound every build).</summary>
    public float NextNoise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise / (float)uint.MaxValue) * 2f - 1f;
    }

    /// <summary>
    /// One sample of an oscillator at a phase (in cycles). <paramref name="step"/> is the phase advance per sample
    /// (frequency / sample rate): squares and saws are band-limited around their jumps with it (PolyBLEP), so high
    /// notes stay clean instead of buzzing with aliases.
    /// </summary>
    public static float Oscillate(Wave wave, double phase, float duty = 0.5f, double step = 0)
    {
        var p = phase - Math.Floor(phase);
        switch (wave)
        {
            case Wave.Sine:
                return (float)Math.Sin(p * 2 * Math.PI);
            case Wave.Square:
            {
                var v = p < duty ? 1.0 : -1.0;
                v += PolyBlep(p, step);
                var q = p - duty;
                if (q < 0) q += 1;
                v -= PolyBlep(q, step);
                return (float)(v * 0.8);
            }
            case Wave.Triangle:
                return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
            case Wave.Saw:
                return (float)((2 * p - 1 - PolyBlep(p, step)) * 0.7);
            default:
                return 0f;
        }
    }

    /// <summary>The polynomial correction of a unit jump at phase 0 (zero away from the jump).</summary>
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    private void Put(int index, float value)
    {
        if (index < 0) return;
        if (index >= data.Length)
        {
            if (!loop) return;
            index %= data.Length;
        }
        data[index] += value;
    }

    /// <summary>
    /// Adds a tone: the frequency glides exponentially from <paramref name="freqFrom"/> to <paramref name="freqTo"/>
    /// over the held time; <paramref name="vibrato"/> is a depth in semitones at 5.5 Hz.
    /// </summary>
    public void Tone(float start, float hold, float freqFrom, float freqTo, Wave wave, Envelope env, float volume,
        float duty = 0.5f, float vibrato = 0f)
    {
        var total = hold + env.release;
        var n = (int)(total * sampleRate);
        var s0 = (int)MathF.Round(start * sampleRate);
        double phase = 0;
        var ratio = freqFrom > 0 && freqTo > 0 ? freqTo / freqFrom : 1f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)sampleRate;
            var k = hold > 0 ? Math.Min(1f, t / hold) : 1f;
            var f = freqFrom * MathF.Pow(ratio, k);
            if (vibrato > 0) f *= MathF.Pow(2f, vibrato * MathF.Sin(t * 5.5f * 2 * MathF.PI) / 12f);
            phase += f / sampleRate;
            var v = wave == Wave.Noise ? NextNoise() : Oscillate(wave, phase, duty, f / sampleRate);
            Put(s0 + i, v * env.Level(t, hold) * volume);
        }
    }

    /// <summary>A note by MIDI number (69 = A4 = 440 Hz).</summary>
    public void Note(float start, float hold, int midi, Wave wave, Envelope env, float volume, float duty = 0.5f, float vibrato = 0f)
    {
        var f = MidiToFrequency(midi);
        Tone(start, hold, f, f, wave, env, volume, duty, vibrato);
    }

    /// <summary>Filtered noise: <paramref name="brightness"/> 0..1 is a one-pole low-pass (1 leaves it white).</summary>
    public void Noise(float start, float hold, Envelope env, float volume, float brightness = 1f, bool highPass = false)
    {
        var total = hold + env.release;
        var n = (int)(total * sampleRate);
        var s0 = (int)MathF.Round(start * sampleRate);
        var a = Math.Clamp(brightness, 0.01f, 1f);
        float low = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)sampleRate;
            var w = NextNoise();
            low += a * (w - low);
            var v = highPass ? w - low : low;
            Put(s0 + i, v * env.Level(t, hold) * volume);
        }
    }

    /// <summary>A kick drum: a sine that drops from 150 Hz to 45 Hz with a fast decay.</summary>
    public void Kick(float start, float volume = 0.9f) =>
        Tone(start, 0.12f, 150f, 45f, Wave.Sine, new Envelope(0.001f, 0.12f, 0f, 0.03f), volume);

    /// <summary>A snare: a short body tone under a burst of bright noise.</summary>
    public void Snare(float start, float volume = 0.5f)
    {
        Tone(start, 0.05f, 220f, 160f, Wave.Triangle, new Envelope(0.001f, 0.05f, 0f, 0.02f), volume * 0.6f);
        Noise(start, 0.09f, new Envelope(0.001f, 0.09f, 0f, 0.05f), volume, 0.6f);
    }

    /// <summary>A closed hi-hat: a tick of high-passed noise.</summary>
    public void Hat(float start, float volume = 0.2f) =>
        Noise(start, 0.025f, new Envelope(0.001f, 0.025f, 0f, 0.015f), volume, 0.5f, highPass: true);

    public static float MidiToFrequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Scales the mix so its loudest sample sits at <paramref name="peak"/> (never louder than it was asked).</summary>
    public void Normalize(float peak = 0.85f)
    {
        float max = 0;
        foreach (var v in data) max = Math.Max(max, Math.Abs(v));
        if (max <= 1e-6f) return;
        var k = peak / max;
        for (var i = 0; i < data.Length; i++) data[i] *= k;
    }

    /// <summary>Fades the first and last few milliseconds (one-shot sounds only; a loop must join as it is).</summary>
    public void Declick(float seconds = 0.004f)
    {
        var n = Math.Min(data.Length / 2, (int)(seconds * sampleRate));
        for (var i = 0; i < n; i++)
        {
            var k = i / (float)n;
            data[i] *= k;
            data[data.Length - 1 - i] *= k;
        }
    }

    public AudioClip ToClip(string name, float peak = 0.85f)
    {
        Normalize(peak);
        if (!loop) Declick();
        var samples = new short[data.Length];
        for (var i = 0; i < data.Length; i++)
            samples[i] = (short)Math.Clamp((int)MathF.Round(data[i] * short.MaxValue), short.MinValue, short.MaxValue);
        return new AudioClip(name, samples, sampleRate, loop);
    }
}

/// <summary>
/// A small step sequencer: tracks of notes written as text on a grid of steps, rendered into a <see cref="SoundBuffer"/>.
/// Pattern text: space-separated tokens, each a note ("C4", "F#5", "Bb3") or a rest ("-"), with an optional
/// length in steps after a colon ("E5:3"). A token "|" is a bar line and takes no time.
/// </summary>
public sealed class Sequencer
{
    private readonly List<(int step, int length, int midi, Instrument inst)> _notes = new();
    private readonly List<(int step, Drum drum, float volume)> _drums = new();

    public Sequencer(float bpm, int stepsPerBeat = 2)
    {
        if (bpm <= 0 || stepsPerBeat <= 0) throw new ArgumentOutOfRangeException(nameof(bpm));
        this.bpm = bpm;
        this.stepsPerBeat = stepsPerBeat;
    }

    public float bpm { get; }
    public int stepsPerBeat { get; }
    public float stepSeconds => 60f / bpm / stepsPerBeat;
    /// <summary>Steps covered by the longest track written so far.</summary>
    public int lengthSteps { get; private set; }
    public float lengthSeconds => lengthSteps * stepSeconds;

    public enum Drum { Kick, Snare, Hat }

    /// <summary>How a track sounds.</summary>
    public sealed record Instrument(Wave wave, Envelope envelope, float volume, float duty = 0.5f, float vibrato = 0f,
        int transpose = 0, float gate = 0.9f);

    /// <summary>Adds a melodic track; returns the number of steps it covers.</summary>
    public int Track(string pattern, Instrument instrument, int startStep = 0)
    {
        var step = startStep;
        foreach (var raw in pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "|") continue;
            var (name, len) = SplitLength(raw);
            if (name != "-") _notes.Add((step, len, ParseNote(name) + instrument.transpose, instrument));
            step += len;
        }
        lengthSteps = Math.Max(lengthSteps, step);
        return step - startStep;
    }

    /// <summary>Adds a drum line: 'k' kick, 's' snare, 'h' hat, 'x' kick + hat, '.' nothing; one character per step.</summary>
    public void Drums(string line, float volume = 1f, int startStep = 0)
    {
        var step = startStep;
        foreach (var ch in line)
        {
            switch (ch)
            {
                case ' ': case '|': continue;
                case 'k': _drums.Add((step, Drum.Kick, volume)); break;
                case 's': _drums.Add((step, Drum.Snare, volume)); break;
                case 'h': _drums.Add((step, Drum.Hat, volume)); break;
                case 'x': _drums.Add((step, Drum.Kick, volume)); _drums.Add((step, Drum.Hat, volume)); break;
                case '.': break;
                default: throw new FormatException($"unknown drum step '{ch}'");
            }
            step++;
        }
        lengthSteps = Math.Max(lengthSteps, step);
    }

    /// <summary>Renders every track; a looping buffer of exactly the sequence's length wraps its tails.</summary>
    public SoundBuffer Render(bool loop, int sampleRate = SoundBuffer.DefaultSampleRate, float tail = 0.6f)
    {
        var buffer = new SoundBuffer(lengthSeconds + (loop ? 0 : tail), sampleRate, loop);
        var st = stepSeconds;
        foreach (var (step, length, midi, inst) in _notes)
            buffer.Note(step * st, length * st * inst.gate, midi, inst.wave, inst.envelope, inst.volume, inst.duty, inst.vibrato);
        foreach (var (step, drum, volume) in _drums)
        {
            var t = step * st;
            switch (drum)
            {
                case Drum.Kick: buffer.Kick(t, 0.9f * volume); break;
                case Drum.Snare: buffer.Snare(t, 0.5f * volume); break;
                default: buffer.Hat(t, 0.2f * volume); break;
            }
        }
        return buffer;
    }

    private static (string name, int length) SplitLength(string token)
    {
        var colon = token.IndexOf(':');
        if (colon < 0) return (token, 1);
        if (!int.TryParse(token.AsSpan(colon + 1), out var len) || len <= 0)
            throw new FormatException($"bad note length in '{token}'");
        return (token[..colon], len);
    }

    /// <summary>"C4" = 60, "A4" = 69; sharps with '#', flats with 'b'.</summary>
    public static int ParseNote(string name)
    {
        if (name.Length < 2) throw new FormatException($"bad note '{name}'");
        var semis = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"bad note '{name}'"),
        };
        var i = 1;
        if (name[i] == '#') { semis++; i++; }
        else if (name[i] == 'b') { semis--; i++; }
        if (!int.TryParse(name.AsSpan(i), out var octave)) throw new FormatException($"bad note '{name}'");
        return (octave + 1) * 12 + semis;
    }
}
