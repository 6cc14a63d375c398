/*
 * Checks loudness and musical variety on the sample data itself, with no sound device. The first
 * test drives an AudioRecorder over a silent backend with a hand-moved clock, then reads the mix
 * from memory and from a saved WAV file. The others feed the Limiter directly or measure clips
 * from SoundClips: effects must leave headroom, and each track's second half must differ from its
 * first.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Services;

/// <summary>The mix: nothing clips, loud moments are turned down, the music has more than one phrase.</summary>
public sealed class MixTests
{
    [Fact]
    public void The_recorded_mix_never_reaches_full_scale_and_peaks_at_most_at_minus_one_dBFS()
    {
        var t = 0.0;
        var rec = new AudioRecorder(new SilentAudioBackend(), () => t);
        var clips = SoundClips.Clips;
        rec.PlayMusic(clips["background_battle"], 0.3f);
        // a burst of effects on top of each other: hits, coins, the victory
        for (var f = 0; f < 200; f++)
        {
            // The clock moves before Update and the new effects, so each effect starts at its own
            // frame time, 1/40 s apart.
            t = f / 40.0;
            rec.Update();
            rec.PlayEffect(clips[f % 2 == 0 ? "monsterHit1" : "monsterHit2"], 1f);
            if (f % 3 == 0) rec.PlayEffect(clips["collectCoin"], 1f);
            if (f == 150) rec.PlayEffect(clips["victory"], 1f);
        }
        // The last effect starts at 199/40 = 4.975 s; moving the clock to 8 s lets the tails into
        // the recording.
        t = 8;
        var samples = rec.Samples();
        var peak = samples.Max(MathF.Abs);
        Assert.True(peak <= Limiter.DEFAULT_CEILING + 1e-6f, $"peak {20 * MathF.Log10(peak):0.00} dBFS");
        Assert.DoesNotContain(samples, s => MathF.Abs(s) >= 1f);
        // what the WAV file holds: no sample at 16-bit full scale
        var path = Path.Combine(Path.GetTempPath(), "rr-mix-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            rec.Save(path);
            var (_, read) = AudioRecorder.Load(path);
            // The limit lies one 16-bit step under 1, so a full-scale sample is caught whether it
            // is read back as 32767/32767 or 32767/32768.
            Assert.DoesNotContain(read, s => MathF.Abs(s) >= 32766f / 32767f);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_limiter_turns_a_loud_moment_down_and_gives_the_gain_back_afterwards()
    {
        var l = new Limiter(22050);
        // The ceiling must hold from the very first sample, so the limiter has no slow attack that
        // lets a peak through.
        for (var i = 0; i < 100; i++) Assert.True(MathF.Abs(l.Process(i % 2 == 0 ? 3f : -3f)) <= l.ceiling);
        Assert.True(l.gain < 0.5f);
        // At 22050 samples a second this is one second of quiet input, the time allowed for the
        // gain to recover.
        for (var i = 0; i < 22050; i++) l.Process(0.1f);
        Assert.True(l.gain > 0.95f);
        Assert.Equal(0.1f * l.gain, l.Process(0.1f), 3);
    }

    [Fact]
    public void An_effect_alone_stays_well_under_the_ceiling()
    {
        foreach (var (name, clip) in SoundClips.Clips)
        {
            if (name.StartsWith("background")) continue;
            // Widening to int first matters because Math.Abs on a short of -32768 throws. A peak
            // of 0.5 is about -6 dBFS.
            var peak = clip.samples.Max(s => Math.Abs((int)s)) / (float)short.MaxValue;
            Assert.True(peak <= 0.5f, $"{name} peaks at {20 * MathF.Log10(peak):0.0} dBFS");
        }
    }

    [Theory]
    [InlineData("background_battle")]
    [InlineData("background_home")]
    public void The_music_has_more_than_one_phrase(string track)
    {
        var clip = SoundClips.Build(track);
        var s = clip.samples;
        // the loop's two halves differ: the second phrase is not the first one again
        var half = s.Length / 2;
        double diff = 0, energy = 0;
        for (var i = 0; i < half; i++)
        {
            // Sums the change between samples half a loop apart. Identical halves give 0; values
            // of 1000 and 600 add 400 against an energy of 1000, a ratio of 0.4, which passes the
            // 0.3 limit.
            diff += Math.Abs(s[i] - s[i + half]);
            energy += Math.Abs(s[i]);
        }
        Assert.True(diff > 0.3 * energy, $"{track}: the second half repeats the first ({diff / energy:0.00})");
        Assert.True(s.Length / (double)clip.sampleRate > 20, $"{track} loops after {s.Length / (double)clip.sampleRate:0.0} s");
    }
}
