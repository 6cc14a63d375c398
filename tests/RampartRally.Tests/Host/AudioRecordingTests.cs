/*
 * Checks that recorded game audio holds the right sounds at the right samples. The recorder takes
 * its time from a clock function, which is a plain variable in the first test and the scene's
 * frame count in the two stage tests, so a frame number converts directly into a sample position.
 * Presence then measures how strongly a known clip is found at such a position. The stage tests
 * play a whole stage on autoplay, note events from the game state and compare them with the
 * finished recording.
 */
using Quillmoss;
using RampartRally.Engine;

namespace RampartRally.Tests.Host;

public class AudioRecordingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-audio-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so is ignored as well.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Makes noise rather than a pure tone, because noise hardly matches other clips or a shifted
    /// version of itself, which keeps Presence near 0 in the wrong place. The seed is the length of
    /// the name, so clips that must differ need names of different lengths.
    /// </summary>
    private static AudioClip Tone(string name, int length, float amplitude = 0.5f)
    {
        var s = new short[length];
        var rng = new Random(name.Length);
        for (var i = 0; i < length; i++) s[i] = (short)((rng.NextDouble() * 2 - 1) * amplitude * short.MaxValue);
        return new AudioClip(name, s, 22050);
    }

    /// <summary>How much of <paramref name="clip"/> the recording holds starting at <paramref name="at"/>: about the
    /// volume it was played at when it starts there, about 0 where it does not.</summary>
    public static float Presence(float[] rec, AudioClip clip, long at)
    {
        if (at < 0) return 0f;
        // At most 1500 samples are compared, about 68 ms at 22050 Hz, so the start of a long clip
        // decides the result.
        var n = Math.Min(clip.samples.Length, 1500);
        double dot = 0, norm = 0;
        for (var i = 0; i < n; i++)
        {
            var c = clip.samples[i] / (double)short.MaxValue;
            // Positions past the end of the recording count as silence: they add to the norm but
            // not to the product, so a clip cut off halfway scores about half its volume.
            if (at + i < rec.Length) dot += rec[at + i] * c;
            norm += c * c;
        }
        // Projects the recording on the clip. If the recording is 0.5 times the clip plus
        // unrelated sound, the product is about 0.5 times the norm and the result about 0.5. An
        // all-zero clip has no norm and gives 0.
        return norm > 0 ? (float)(dot / norm) : 0f;
    }

    [Fact]
    public void Effects_land_at_the_clock_sample_and_the_music_plays_until_paused()
    {
        double now = 0;
        var rec = new AudioRecorder(new SilentAudioBackend(), () => now);
        var hit = Tone("hit", 800);
        var music = Tone("music", 2205, 0.2f);
        var loopMusic = new AudioClip("loop", music.samples, 22050, loop: true);
        rec.PlayMusic(loopMusic, 0.5f);
        // The clock is moved by hand between calls. At 22050 samples a second, 0.5 s is sample
        // 11025 and 1.5 s is sample 33075, the positions checked below.
        now = 0.5;
        rec.PlayEffect(hit, 1f);
        now = 1.0;
        rec.PauseMusic();
        now = 1.5;
        rec.PlayEffect(hit, 0.5f);
        rec.PlayEffect(Tone("silent", 100), 0f);
        var samples = rec.Samples();
        // Three effects were played, but the one at volume 0 is not counted.
        Assert.Equal(2, rec.effectsRecorded);
        Assert.InRange(Presence(samples, hit, 11025), 0.9f, 1.1f);
        Assert.InRange(Presence(samples, hit, 33075), 0.45f, 0.55f);
        // 551 samples are about 25 ms, so an effect placed that much too early would be found
        // here.
        Assert.InRange(Presence(samples, hit, 11025 - 551), -0.2f, 0.2f);
        // the music, looping, at half volume, over the first second only
        Assert.InRange(Presence(samples, loopMusic, 2205 * 3), 0.45f, 0.55f);
        // Sample 24255 is 1.1 s and exactly 11 loops of 2205 samples, so music that ignored the
        // pause would be in step with the clip here and score about 0.5.
        Assert.InRange(Presence(samples, loopMusic, 22050 + 2205), -0.05f, 0.05f);

        var path = Path.Combine(_dir, "out.wav");
        rec.Save(path);
        var (rate, back) = AudioRecorder.Load(path);
        Assert.Equal(22050, rate);
        Assert.Equal(samples.Length, back.Length);
        Assert.InRange(Presence(back, hit, 11025), 0.9f, 1.1f);
    }

    /// <summary>A clip at the recording's rate, picked sample by sample as the recorder mixes it.</summary>
    private static AudioClip AsRecorded(AudioClip clip, int rate)
    {
        // The number of source samples per recorded sample: a clip at 44100 recorded at 22050
        // gives 2 and picks samples 0, 2, 4. Positions are truncated, not interpolated, and must
        // follow the recorder's own mixing or the comparison weakens.
        var step = clip.sampleRate / (double)rate;
        var n = (int)(clip.samples.Length / step);
        var s = new short[n];
        for (var i = 0; i < n; i++) s[i] = clip.samples[Math.Min(clip.samples.Length - 1, (int)(i * step))];
        return new AudioClip(clip.name, s, rate);
    }

    [Fact]
    public void Stage_1_1_sounds_its_ball_hits_coins_and_victory_on_their_frames()
    {
        Scene? running = null;
        // The recorder is needed to create the scene whose frames it counts, so the clock reads 0
        // until the scene has been assigned.
        var recorder = new AudioRecorder(new SilentAudioBackend(), () => running == null ? 0 : running.Time.frameCount / (double)GameTime.FrameRate);
        // as in the window: the stage ends on its victory screen
        var o = new GameOptions { stage = "1-1", autoplay = true, seed = 7, dataDir = _dir, audio = recorder };
        var scene = running = GameApp.CreateScene(o, null);

        // watch the game itself, not its sounds: a monster losing HP, the stage's gold rising, the victory panel opening
        var hits = new List<int>();
        var coins = new List<int>();
        var victory = -1;
        var hp = new Dictionary<EnemyBlock, float>();
        var gold = 0;
        // Gives up after 9600 steps. Once victory shows, 120 more frames are run so that its sound
        // is in the recording.
        for (var frame = 0; frame < 40 * 60 * 4 && (victory < 0 || scene.Time.frameCount < victory + 120); frame++)
        {
            scene.Step();
            var f = scene.Time.frameCount;
            var gm = GameManager.InstanceOrNull;
            if (gm == null) continue;
            // Compares with the values of the previous step, before they are refreshed below.
            // Several monsters hit in one frame add that frame only once.
            foreach (var (m, before) in hp)
                if (m.hp < before && (hits.Count == 0 || hits[^1] != f)) hits.Add(f);
            foreach (var go in gm.monBlocks)
                if (go.GetComponent<EnemyBlock>() is { } e) hp[e] = e.hp;
            // Refreshes monsters that have left monBlocks as well. They stay in the dictionary, so
            // a lasting HP loss is not counted again on every later frame.
            foreach (var m in hp.Keys.ToList()) hp[m] = m.hp;
            if (gm.stageGetGold > gold) coins.Add(f);
            gold = gm.stageGetGold;
            if (victory < 0 && GameUIManager.InstanceOrNull?.m_StageComplete is { UIState: true }) victory = f;
        }
        Assert.NotEmpty(hits);
        Assert.NotEmpty(coins);
        Assert.True(victory > 0, "no victory screen");

        var samples = recorder.Samples();
        Assert.True(samples.Max(MathF.Abs) > 0.05f, "the recording is silent");
        var sm = SoundManager.Instance;
        // Uses the same frame-to-seconds formula as the recorder's clock; if the two differed,
        // every sound would be looked for in the wrong place.
        long At(int frame) => (long)Math.Round(frame / (double)GameTime.FrameRate * recorder.sampleRate);
        void HeardAny(string what, int frame, IEnumerable<AudioClip> clips)
        {
            var best = clips.Max(c => Presence(samples, c, At(frame)));
            Assert.True(best > 0.6f, $"{what} on frame {frame}: the sound is not there ({best:F2})");
        }
        // Passes the clips on without resampling, so they must already have the recording's rate,
        // unlike the pitched hit clips, which go through AsRecorded.
        void Heard(string what, int frame, params SoundClip[] clips) => HeardAny(what, frame, clips.Select(c => c.AudioClip!));
        // a hit sounds one of the two hit clips, raised with the combo: each as the recording holds it
        var hitSounds = Enumerable.Range(0, SoundClip.MAX_PITCH_STEPS + 1)
            .SelectMany(n => new[] { sm.monsterHit1.Pitched(n)!, sm.monsterHit2.Pitched(n)! })
            .Select(c => AsRecorded(c, recorder.sampleRate)).ToList();
        foreach (var f in hits) HeardAny("ball hit", f, hitSounds);
        foreach (var f in coins) Heard("coin", f, sm.collectCoin);
        Heard("victory", victory, sm.victory);
        // and not a frame early: the victory sound starts on its frame
        Assert.True(Presence(samples, sm.victory.AudioClip!, At(victory - 1)) < 0.5f * Presence(samples, sm.victory.AudioClip!, At(victory)));
    }

    [Fact]
    public void Stage_1_3_recorded_from_its_start_to_its_result_never_clips()
    {
        Scene? running = null;
        var recorder = new AudioRecorder(new SilentAudioBackend(), () => running == null ? 0 : running.Time.frameCount / (double)GameTime.FrameRate);
        var o = new GameOptions { stage = "1-3", autoplay = true, seed = 3, dataDir = _dir, audio = recorder };
        var scene = running = GameApp.CreateScene(o, null);
        var end = -1;
        // Gives up after 12000 steps. Victory and defeat both count as a result, since this test
        // is about loudness and not about how the stage ends.
        for (var frame = 0; frame < 40 * 60 * 5 && (end < 0 || scene.Time.frameCount < end + 160); frame++)
        {
            scene.Step();
            var ui = GameUIManager.InstanceOrNull;
            if (end < 0 && (ui?.m_StageComplete is { UIState: true } || ui?.m_StageDefeat is { UIState: true })) end = scene.Time.frameCount;
        }
        Assert.True(end > 0, "the stage did not reach its result screen");
        Assert.True(recorder.effectsRecorded > 20, "too few effects for a stage: " + recorder.effectsRecorded);

        var path = Path.Combine(_dir, "stage-1-3.wav");
        recorder.Save(path);
        // Measures the samples read back from the saved file, so that any rounding while writing
        // is included.
        var (_, samples) = AudioRecorder.Load(path);
        var peak = samples.Max(MathF.Abs);
        // Allows one 16-bit step, 1/32767, above the limiter's ceiling for rounding. The message
        // converts the peak to decibels: 0.5 would read about -6.02.
        Assert.True(peak <= Limiter.DEFAULT_CEILING + 1f / short.MaxValue, $"the mix peaks at {20 * MathF.Log10(peak):0.00} dBFS");
        Assert.Equal(0, samples.Count(x => MathF.Abs(x) >= 32766f / short.MaxValue));
    }
}
