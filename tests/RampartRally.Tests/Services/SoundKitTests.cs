/*
 * Checks the code that synthesizes the game's sounds, from finished clips down to the parts they
 * are made of. Clips are tested for loudness, length and repeatable builds; below them,
 * SoundBuffer mixes tones, Sequencer turns note patterns into timed steps, and Envelope shapes
 * each tone's level. The expected numbers follow from small hand-worked inputs.
 */
using RampartRally;
using RampartRally.Engine;

namespace RampartRally.Tests.Screens;

public class SoundKitTests
{
    [Fact]
    public void Every_named_clip_is_built_audible_and_short_effects_stay_short()
    {
        foreach (var name in SoundClips.Names)
        {
            var clip = SoundClips.Get(name);
            Assert.Equal(name, clip.name);
            var peak = 0;
            foreach (var s in clip.samples) peak = Math.Max(peak, Math.Abs((int)s));
            Assert.True(peak > 8000, $"{name} is nearly silent (peak {peak})");
            // Not redundant: a sample of -32768 has magnitude 32768 once widened to int and would
            // fail here.
            Assert.True(peak <= short.MaxValue);
            if (name.StartsWith("background_", StringComparison.Ordinal))
            {
                Assert.True(clip.loop, name);
                Assert.InRange(clip.length, 8f, 45f); // a loop of two phrases
            }
            else
            {
                Assert.False(clip.loop, name);
                Assert.InRange(clip.length, 0.03f, 2.5f);
            }
        }
    }

    [Fact]
    public void Clips_are_the_same_on_every_build()
    {
        var a = SoundClips.Build("monsterHit1");
        // Arrays are compared element by element, so any unseeded randomness in the synthesis
        // would break this.
        Assert.Equal(SoundClips.Get("monsterHit1").samples, a.samples);
    }

    [Fact]
    public void A_looping_buffer_wraps_a_tail_to_its_start()
    {
        var b = new SoundBuffer(1f, 1000, loop: true);
        // The tone starts at 0.95 s, is held to 0.99 s and releases until 1.04 s. In a 1 s buffer
        // at 1000 Hz the last 40 samples wrap to indexes 0 to 39, so index 10 holds the sound of
        // 1.01 s.
        b.Tone(0.95f, 0.04f, 100f, 100f, Wave.Square, new Envelope(0, 0, 1, 0.05f), 1f);
        Assert.NotEqual(0f, b.data[10]); // the release crossed the end and came back in at the start
        var once = new SoundBuffer(1f, 1000, loop: false);
        once.Tone(0.95f, 0.04f, 100f, 100f, Wave.Square, new Envelope(0, 0, 1, 0.05f), 1f);
        Assert.Equal(0f, once.data[10]);
    }

    /// <summary>
    /// The number is 12 * (octave + 1) plus semitones above C: Bb3 is 48 + 10 = 58.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("C#4", 61)]
    [InlineData("Bb3", 58)]
    [InlineData("G#5", 80)]
    public void Note_names(string name, int midi) => Assert.Equal(midi, Sequencer.ParseNote(name));

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C4:0")]
    public void Bad_pattern_tokens_are_refused(string token)
    {
        var seq = new Sequencer(120);
        // The pattern is parsed inside Track, so a bad token fails there and not at rendering.
        Assert.Throws<FormatException>(() => seq.Track(token, new Sequencer.Instrument(Wave.Sine, Envelope.Blip, 1f)));
    }

    [Fact]
    public void Sequencer_length_follows_the_longest_track()
    {
        var seq = new Sequencer(120, 2); // a step is 0.25 s
        // The steps are 2 + 1 + 1 + 4 = 8; the bar line takes none. The four drum steps are
        // shorter and do not count, and 8 * 0.25 s gives the 2 s below.
        seq.Track("C4:2 - E4 | G4:4", new Sequencer.Instrument(Wave.Sine, Envelope.Blip, 1f));
        seq.Drums("k.s.");
        Assert.Equal(8, seq.lengthSteps);
        Assert.Equal(2f, seq.lengthSeconds, 4);
        Assert.Equal(2f, seq.Render(loop: true).seconds, 3);
    }

    [Fact]
    public void Envelope_rises_holds_and_releases()
    {
        // Attack 0.1 s, decay 0.1 s, sustain 0.5, release 0.2 s, on a tone held for 1 s. At 1.1 s
        // the release is half done, so the level is 0.5 * 0.5 = 0.25; it reaches zero at 1.2 s.
        var e = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0f, e.Level(0f, 1f), 4);
        Assert.Equal(1f, e.Level(0.1f, 1f), 3);
        Assert.Equal(0.5f, e.Level(0.5f, 1f), 4);
        Assert.Equal(0.25f, e.Level(1.1f, 1f), 3);
        Assert.Equal(0f, e.Level(1.25f, 1f), 4);
    }
}
