/*
 * Turns note strings and timed tones into AudioClips and shares one finished set. Get, Clips and
 * Register go through a lazy table: its first use runs BuildAll, which calls Build for each entry
 * of Names, and later calls only read it. Calling Build directly synthesises a new clip outside
 * that table. The two tunes lay tracks and drums on a Sequencer and render them as loops, while
 * each effect writes its tones, notes and noise at fixed times into its own SoundBuffer. A new
 * sound needs both an entry in Names and a case in Build.
 */
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Every sound of the game, synthesised once per process: bright, round effects in one toy-like style
/// (soft squares, triangles and sine chimes), a gentle looping home tune and a livelier battle tune.
/// Clips are registered as assets "Sound/" + name.
/// </summary>
public static class SoundClips
{
    /// <summary>
    /// Registry lookups need this prefix, while Get, Clips and Build take the bare name.
    /// </summary>
    public const string ResourcePrefix = "Sound/";

    /// <summary>The names of every clip, music first.</summary>
    public static readonly string[] Names =
    {
        "background_home", "background_battle",
        "button", "battleBegin", "victory", "defeat", "playerSmash", "monsterHit1", "monsterHit2", "collectCoin",
        "collectMagnet", "playerFlipped", "playerBurned", "playerFreezed", "playerExploded", "playerFalled",
        "passedLevel", "rewarded", "tick", "unlock",
    };

    /// <summary>
    /// With this mode one thread runs BuildAll while others wait for its result, and an exception
    /// from it is kept and rethrown on each later access. Being lazy also keeps the parallel work
    /// out of the static initialiser, where worker threads calling Build would block until the type
    /// had finished initialising.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> All = new(BuildAll, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>All clips by name (built on first use, then shared).</summary>
    public static IReadOnlyDictionary<string, AudioClip> Clips => All.Value;

    /// <summary>
    /// The first call pays for synthesising the whole set, both tunes included, even if only a
    /// button click is wanted. Names match by exact case, so "Button" throws.
    /// </summary>
    public static AudioClip Get(string name) =>
        Clips.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"no sound clip named '{name}'");

    /// <summary>Adds every clip to a resource registry as "Sound/" + name.</summary>
    public static void Register(ResourceRegistry resources)
    {
        // Each registry is handed the same shared clip objects; nothing is synthesised again for a
        // second registry.
        foreach (var (name, clip) in Clips) resources.AddAsset(ResourcePrefix + name, clip);
    }

    /// <summary>
    /// Names drives the work: an entry without a case in Build throws inside the parallel loop, and
    /// the lazy table then fails for all sounds, not just that one.
    /// </summary>
    private static IReadOnlyDictionary<string, AudioClip> BuildAll()
    {
        // each clip is synthesised on its own (its own buffer and noise), so they are made side by side
        var clips = new AudioClip[Names.Length];
        // Each iteration writes only its own slot, so no lock is needed. The dictionary is filled
        // afterwards on one thread because Dictionary does not support concurrent writes.
        Parallel.For(0, Names.Length, i => clips[i] = Build(Names[i]));
        var d = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        // The indexer overwrites, so a name listed twice would be built twice and keep the later
        // clip instead of throwing.
        for (var i = 0; i < Names.Length; i++) d[Names[i]] = clips[i];
        return d;
    }

    /// <summary>Synthesises one clip afresh (the same samples every time).</summary>
    public static AudioClip Build(string name) => name switch
    {
        "background_home" => HomeTune(),
        "background_battle" => BattleTune(),
        "button" => Button(),
        "battleBegin" => BattleBegin(),
        "victory" => Victory(),
        "defeat" => Defeat(),
        "playerSmash" => PlayerSmash(),
        "monsterHit1" => MonsterHit(200f, 85f, 1),
        "monsterHit2" => MonsterHit(250f, 105f, 2),
        "collectCoin" => CollectCoin(),
        "collectMagnet" => CollectMagnet(),
        "playerFlipped" => PlayerFlipped(),
        "playerBurned" => PlayerBurned(),
        "playerFreezed" => PlayerFreezed(),
        "playerExploded" => PlayerExploded(),
        "playerFalled" => PlayerFalled(),
        "passedLevel" => PassedLevel(),
        "rewarded" => Rewarded(),
        "tick" => Tick(),
        "unlock" => Unlock(),
        _ => throw new KeyNotFoundException($"no sound clip named '{name}'"),
    };

    // ---------------- music ----------------

    /// <summary>C major, 96 bpm, sixteen bars in two phrases (C Am F G twice, then a turn to A minor): a triangle melody over a soft arpeggio, round bass, light drums.</summary>
    public static AudioClip HomeTune()
    {
        // The parts below count in steps, eight to a bar, and each fills sixteen bars (128 steps),
        // so they reach the loop point together. Keep the totals equal when editing one.
        var seq = new Sequencer(96, 2);
        var lead = new Sequencer.Instrument(Wave.Triangle, new Envelope(0.01f, 0.25f, 0.55f, 0.18f), 0.42f, vibrato: 0.12f);
        // Transposed 12 semitones, so it plays an octave above the written notes.
        var bell = new Sequencer.Instrument(Wave.Sine, new Envelope(0.003f, 0.4f, 0.2f, 0.3f), 0.16f, transpose: 12);
        var arp = new Sequencer.Instrument(Wave.Square, Envelope.Pluck, 0.08f, duty: 0.25f);
        var bass = new Sequencer.Instrument(Wave.Triangle, new Envelope(0.01f, 0.3f, 0.6f, 0.12f), 0.45f);

        // A number after the colon is a length in steps, and a note without one takes a single
        // step. The second bar is 3 + 1 + 2 + 2 = 8.
        const string melody =
            "E5:2 G5:2 C6:2 G5 E5 | A5:3 G5 E5:2 C5:2 | F5:2 A5:2 C6 A5 F5:2 | G5:3 F5 E5:2 D5:2 | " +
            "E5:2 G5:2 C6:2 D6 E6 | C6:3 B5 A5:2 E5:2 | F5 G5 A5 C6 B5:2 G5:2 | D5:2 E5:2 C5:4 | " +
            // the second phrase: a turn to A minor and back
            "A5:2 C6:2 E6:2 C6 A5 | G5:3 A5 G5:2 E5:2 | F5:2 E5 F5 A5:2 G5 F5 | E5:4 G5:4 | " +
            "A5 G5 A5 C6 E6:2 D6 C6 | B5:2 G5:2 D6:2 B5:2 | C6 B5 A5 G5 F5:2 D5:2 | E5:2 D5:2 C5:4";
        seq.Track(melody, lead);
        // The bell reads the same string as the lead, so a change to the melody moves both voices.
        seq.Track(melody, bell);
        seq.Track(
            "C4 E4 G4 E4 C4 E4 G4 E4 | A3 C4 E4 C4 A3 C4 E4 C4 | F3 A3 C4 A3 F3 A3 C4 A3 | G3 B3 D4 B3 G3 B3 D4 B3 | " +
            "C4 E4 G4 E4 C4 E4 G4 E4 | A3 C4 E4 C4 A3 C4 E4 C4 | F3 A3 C4 A3 G3 B3 D4 B3 | G3 B3 D4 B3 C4 E4 G4 C5 | " +
            "A3 C4 E4 C4 A3 C4 E4 C4 | E3 G3 B3 G3 E3 G3 B3 G3 | F3 A3 C4 A3 F3 A3 C4 A3 | C4 E4 G4 E4 C4 E4 G4 E4 | " +
            "A3 C4 E4 C4 A3 C4 E4 C4 | G3 B3 D4 B3 G3 B3 D4 B3 | F3 A3 C4 A3 G3 B3 D4 B3 | C4 E4 G4 E4 C4 E4 G4 C5", arp);
        seq.Track(
            "C3:4 G2:4 | A2:4 E3:4 | F2:4 C3:4 | G2:4 D3:4 | C3:4 G2:4 | A2:4 E3:4 | F2:4 G2:4 | G2:4 C3:4 | " +
            "A2:4 E3:4 | E2:4 B2:4 | F2:4 C3:4 | C3:4 G2:4 | A2:4 E3:4 | G2:4 D3:4 | F2:4 G2:4 | C3:4 C3:4", bass);
        // Each pattern has eight characters, one per step, and bar * 8 is the step it starts on:
        // bar 8 starts at step 64. From there the second phrase gains one extra "h" on the fourth
        // step.
        for (var bar = 0; bar < 16; bar++) seq.Drums(bar < 8 ? "k.h.k.h." : "k.hhk.h.", 0.45f, bar * 8);
        // The music's level leaves out EFFECT_GAIN, which sets the effects against it.
        return seq.Render(loop: true).ToClip("background_home", 0.8f);
    }

    /// <summary>A minor, 140 bpm, sixteen bars in two phrases (Am F C G ending on E, then Dm C F E back to Am): a bright square lead, driving octave bass, a rock beat.</summary>
    public static AudioClip BattleTune()
    {
        // Same grid as the home tune: eight steps a bar, sixteen bars in each part, 128 steps
        // before the loop returns.
        var seq = new Sequencer(140, 2);
        var lead = new Sequencer.Instrument(Wave.Square, new Envelope(0.005f, 0.12f, 0.5f, 0.08f), 0.26f, duty: 0.25f, vibrato: 0.1f);
        // Plays the lead's own notes an octave lower, so it thickens the melody and is not a
        // separate harmony line.
        var harmony = new Sequencer.Instrument(Wave.Triangle, new Envelope(0.005f, 0.15f, 0.45f, 0.08f), 0.18f, transpose: -12);
        var bass = new Sequencer.Instrument(Wave.Saw, new Envelope(0.004f, 0.1f, 0.5f, 0.04f), 0.3f, gate: 0.7f);

        // The "-" in the fourth bar is a rest that fills the last step: 2 + 2 + 3 + 1 = 8.
        // Dropping it would shift all later bars one step early against bass and drums.
        const string melody =
            "A4 C5 E5 A5:2 G5 E5 C5 | F5:2 E5 F5 A5:2 F5 C5 | G5:2 E5 G5 C6:2 B5 G5 | D5:2 G5:2 B5:3 - | " +
            "A5 E5 A5 C6:2 B5 A5 E5 | F5 A5 C6 F6:2 E6 C6 A5 | E6:2 D6 C6 G5:2 E5 G5 | B5:2 G#5:2 E5:2 B4 E5 | " +
            // the second phrase: up to D minor, down to the dominant and home
            "D5 F5 A5 D6:2 C6 A5 F5 | E5:2 G5 C6 E6:2 D6 C6 | F5 A5 C6 F6:2 E6 D6 C6 | B5:2 G#5:2 E5:4 | " +
            "A5:2 C6 B5 A5:2 G5 E5 | F5:2 A5 G5 F5:2 E5 D5 | E5 G5 B5 E6:2 D6 B5 G#5 | A5:4 E5:2 A4:2";
        seq.Track(melody, lead);
        seq.Track(melody, harmony);
        seq.Track(
            "A2 A2 A3 A2 A2 A2 A3 A2 | F2 F2 F3 F2 F2 F2 F3 F2 | C3 C3 C4 C3 C3 C3 C4 C3 | G2 G2 G3 G2 G2 G2 G3 G2 | " +
            "A2 A2 A3 A2 A2 A2 A3 A2 | F2 F2 F3 F2 F2 F2 F3 F2 | C3 C3 C4 C3 C3 C3 C4 C3 | E2 E2 E3 E2 E2 E2 E3 E2 | " +
            "D2 D2 D3 D2 D2 D2 D3 D2 | C3 C3 C4 C3 C3 C3 C4 C3 | F2 F2 F3 F2 F2 F2 F3 F2 | E2 E2 E3 E2 E2 E2 E3 E2 | " +
            "A2 A2 A3 A2 A2 A2 A3 A2 | D2 D2 D3 D2 D2 D2 D3 D2 | E2 E2 E3 E2 E2 E2 E3 E2 | A2 A2 A3 A2 E2 E2 E3 E2", bass);
        // Bars 7 and 15 close the two eight-bar phrases and get a fill. They must be tested first,
        // since bar 7 would also match bar < 8.
        for (var bar = 0; bar < 16; bar++) seq.Drums(bar is 7 or 15 ? "khshksss" : bar < 8 ? "khshkksh" : "khskkhsk", 0.8f, bar * 8);
        return seq.Render(loop: true).ToClip("background_battle", 0.8f);
    }

    // ---------------- effects ----------------

    /// <summary>
    /// The effects' own level against the music's: effects play at the full effect volume while the music rises
    /// to 0.3, so each effect's peak sits about 6 dB lower than a full-scale clip would, a little above the
    /// music; overlapping effects are left to the mix's limiter.
    /// </summary>
    public const float EFFECT_GAIN = 0.5f;

    private static AudioClip Button()
    {
        // Both tones start together: the higher, quieter one ends at 0.02 s and gives the click
        // its edge, while the lower one glides on to 0.035 s.
        var b = new SoundBuffer(0.12f);
        b.Tone(0, 0.035f, 700f, 1150f, Wave.Sine, new Envelope(0.001f, 0.03f, 0.5f, 0.05f), 0.8f);
        b.Tone(0, 0.02f, 1400f, 1800f, Wave.Triangle, new Envelope(0.001f, 0.02f, 0.2f, 0.03f), 0.25f);
        return b.ToClip("button", 0.6f * EFFECT_GAIN);
    }

    private static AudioClip Tick()
    {
        var b = new SoundBuffer(0.05f);
        b.Tone(0, 0.012f, 1900f, 1700f, Wave.Square, new Envelope(0.001f, 0.012f, 0f, 0.01f), 0.6f, duty: 0.3f);
        // EFFECT_GAIN is not applied here, so changing that constant leaves this clip's level as
        // it is.
        return b.ToClip("tick", 0.45f); // a soft click: quiet by itself
    }

    private static AudioClip CollectCoin()
    {
        // The second note starts at 0.06 and lasts 0.16, ending at 0.22; with the envelope's final
        // 0.18 that comes to exactly 0.4, the buffer's length. Lengthen the buffer along with the
        // notes.
        var b = new SoundBuffer(0.4f);
        var env = new Envelope(0.002f, 0.08f, 0.45f, 0.18f);
        b.Note(0f, 0.06f, Sequencer.ParseNote("B5"), Wave.Square, env, 0.45f, duty: 0.25f);
        b.Note(0.06f, 0.16f, Sequencer.ParseNote("E6"), Wave.Square, env, 0.45f, duty: 0.25f);
        b.Note(0.06f, 0.16f, Sequencer.ParseNote("E7"), Wave.Sine, env, 0.2f);
        return b.ToClip("collectCoin", 0.6f * EFFECT_GAIN);
    }

    private static AudioClip CollectMagnet()
    {
        // The triangle runs at twice the sine's start and end frequencies but enters 0.05 s later,
        // so it trails the main sweep.
        var b = new SoundBuffer(0.45f);
        b.Tone(0, 0.3f, 420f, 1500f, Wave.Sine, new Envelope(0.01f, 0.1f, 0.8f, 0.1f), 0.6f, vibrato: 0.6f);
        b.Tone(0.05f, 0.25f, 840f, 3000f, Wave.Triangle, new Envelope(0.02f, 0.1f, 0.5f, 0.08f), 0.2f);
        return b.ToClip("collectMagnet", 0.6f * EFFECT_GAIN);
    }

    private static AudioClip BattleBegin()
    {
        var b = new SoundBuffer(1.3f);
        var brass = new Envelope(0.01f, 0.1f, 0.7f, 0.1f);
        var notes = new[] { "G4", "C5", "E5" };
        // Three pickup notes start at 0, 0.1 and 0.2, each doubled an octave lower by the
        // triangle.
        for (var i = 0; i < notes.Length; i++)
        {
            b.Note(i * 0.1f, 0.08f, Sequencer.ParseNote(notes[i]), Wave.Square, brass, 0.35f, duty: 0.3f);
            b.Note(i * 0.1f, 0.08f, Sequencer.ParseNote(notes[i]) - 12, Wave.Triangle, brass, 0.3f);
        }
        var hold = new Envelope(0.01f, 0.2f, 0.6f, 0.35f);
        // The held chord, kick and noise all start at 0.3, the slot after the third pickup note.
        // That time is written out, so adding a pickup means moving all five calls.
        b.Note(0.3f, 0.6f, Sequencer.ParseNote("G5"), Wave.Square, hold, 0.35f, duty: 0.3f, vibrato: 0.2f);
        b.Note(0.3f, 0.6f, Sequencer.ParseNote("C5"), Wave.Triangle, hold, 0.35f);
        b.Note(0.3f, 0.6f, Sequencer.ParseNote("E4"), Wave.Triangle, hold, 0.3f);
        b.Kick(0.3f, 0.7f);
        b.Noise(0.3f, 0.3f, new Envelope(0.002f, 0.3f, 0f, 0.2f), 0.18f, 0.3f);
        return b.ToClip("battleBegin", 0.75f * EFFECT_GAIN);
    }

    private static AudioClip Victory()
    {
        var b = new SoundBuffer(2.0f);
        var bright = new Envelope(0.005f, 0.08f, 0.6f, 0.08f);
        var run = new[] { "C5", "E5", "G5", "C6" };
        for (var i = 0; i < run.Length; i++)
            b.Note(i * 0.09f, 0.07f, Sequencer.ParseNote(run[i]), Wave.Square, bright, 0.3f, duty: 0.25f);
        var step = new[] { "G5", "A5", "B5" };
        for (var i = 0; i < step.Length; i++)
            b.Note(0.45f + i * 0.14f, 0.11f, Sequencer.ParseNote(step[i]), Wave.Square, bright, 0.3f, duty: 0.25f);
        var hold = new Envelope(0.01f, 0.3f, 0.55f, 0.5f);
        // The 3 is the number of notes in step: they start at 0.45, 0.59 and 0.73, and the final
        // chord falls on the next slot, 0.87. Change it together with that array.
        var t = 0.45f + 3 * 0.14f;
        b.Note(t, 0.7f, Sequencer.ParseNote("C6"), Wave.Square, hold, 0.3f, duty: 0.25f, vibrato: 0.25f);
        foreach (var n in new[] { "C4", "E4", "G4", "C5" })
            b.Note(t, 0.7f, Sequencer.ParseNote(n), Wave.Triangle, hold, 0.22f);
        b.Note(t, 0.7f, Sequencer.ParseNote("C7"), Wave.Sine, hold, 0.1f);
        b.Kick(t, 0.6f);
        return b.ToClip("victory", 0.75f * EFFECT_GAIN);
    }

    private static AudioClip Defeat()
    {
        var b = new SoundBuffer(1.9f);
        var sad = new Envelope(0.02f, 0.15f, 0.6f, 0.15f);
        var notes = new[] { "G4", "F#4", "F4" };
        // Falls by semitones at 0, 0.3 and 0.6, leaving 0.9 for the closing glide.
        for (var i = 0; i < notes.Length; i++)
        {
            b.Note(i * 0.3f, 0.24f, Sequencer.ParseNote(notes[i]), Wave.Triangle, sad, 0.45f, vibrato: 0.15f);
            b.Note(i * 0.3f, 0.24f, Sequencer.ParseNote(notes[i]), Wave.Square, sad, 0.12f, duty: 0.4f);
        }
        var last = new Envelope(0.02f, 0.4f, 0.5f, 0.4f);
        // Tone takes frequencies where Note takes a note number, so the parsed notes are converted
        // first. It is used here because the pitch slides from E4 down to D4.
        b.Tone(0.9f, 0.6f, SoundBuffer.MidiToFrequency(Sequencer.ParseNote("E4")), SoundBuffer.MidiToFrequency(Sequencer.ParseNote("D4")),
            Wave.Triangle, last, 0.45f, vibrato: 0.35f);
        b.Note(0.9f, 0.6f, Sequencer.ParseNote("E3"), Wave.Triangle, last, 0.3f);
        return b.ToClip("defeat", 0.7f * EFFECT_GAIN);
    }

    private static AudioClip PlayerSmash()
    {
        var b = new SoundBuffer(0.25f);
        b.Noise(0, 0.05f, new Envelope(0.002f, 0.05f, 0.1f, 0.04f), 0.5f, 0.5f, highPass: true);
        b.Tone(0.01f, 0.07f, 330f, 120f, Wave.Sine, new Envelope(0.001f, 0.07f, 0.1f, 0.05f), 0.9f);
        b.Tone(0.01f, 0.04f, 900f, 600f, Wave.Triangle, new Envelope(0.001f, 0.04f, 0f, 0.03f), 0.3f);
        return b.ToClip("playerSmash", 0.7f * EFFECT_GAIN);
    }

    /// <summary>
    /// The seed picks both the noise and the clip's name: 1 gives "monsterHit1", any other value
    /// "monsterHit2". A third variant would need its own name here.
    /// </summary>
    private static AudioClip MonsterHit(float from, float to, uint seed)
    {
        // Multiplying by the seed gives each variant a different noise start; for seed 2 the uint
        // product wraps to 0x3C6EF372 in an unchecked context.
        var b = new SoundBuffer(0.18f, noiseSeed: 0x9E3779B9u * seed);
        b.Tone(0, 0.07f, from, to, Wave.Triangle, new Envelope(0.001f, 0.07f, 0.1f, 0.04f), 0.9f);
        b.Noise(0, 0.04f, new Envelope(0.001f, 0.04f, 0f, 0.03f), 0.35f, 0.35f);
        return b.ToClip(seed == 1 ? "monsterHit1" : "monsterHit2", 0.6f * EFFECT_GAIN);
    }

    private static AudioClip PlayerFlipped()
    {
        var b = new SoundBuffer(0.4f);
        var env = new Envelope(0.005f, 0.1f, 0.7f, 0.08f);
        b.Tone(0, 0.12f, 300f, 620f, Wave.Sine, env, 0.7f);
        // Starts at the time and pitch where the first tone ends (0.12 s, 620 Hz), so the rise and
        // fall join into one arc.
        b.Tone(0.12f, 0.16f, 620f, 330f, Wave.Sine, env, 0.6f, vibrato: 0.5f);
        return b.ToClip("playerFlipped", 0.6f * EFFECT_GAIN);
    }

    private static AudioClip PlayerBurned()
    {
        var b = new SoundBuffer(0.6f);
        b.Noise(0, 0.4f, new Envelope(0.03f, 0.2f, 0.6f, 0.15f), 0.5f, 0.15f);
        // Seven short crackles start every 0.06 s from 0.03 to 0.39, all within the 0.4 s of the
        // noise bed.
        for (var i = 0; i < 7; i++)
            b.Noise(0.03f + i * 0.06f, 0.01f, new Envelope(0.001f, 0.01f, 0f, 0.01f), 0.35f, 0.9f, highPass: true);
        b.Tone(0, 0.35f, 180f, 260f, Wave.Saw, new Envelope(0.02f, 0.2f, 0.4f, 0.1f), 0.15f);
        return b.ToClip("playerBurned", 0.6f * EFFECT_GAIN);
    }

    private static AudioClip PlayerFreezed()
    {
        var b = new SoundBuffer(0.8f);
        var sparkle = new Envelope(0.003f, 0.2f, 0.3f, 0.25f);
        var notes = new[] { "E7", "B6", "G#6", "E6" };
        // Notes start 0.06 s apart but last 0.15 s, so neighbours overlap and the falling run
        // rings as a chord.
        for (var i = 0; i < notes.Length; i++)
            b.Note(i * 0.06f, 0.15f, Sequencer.ParseNote(notes[i]), Wave.Sine, sparkle, 0.35f);
        b.Noise(0, 0.4f, new Envelope(0.05f, 0.2f, 0.3f, 0.2f), 0.12f, 0.8f, highPass: true);
        return b.ToClip("playerFreezed", 0.6f * EFFECT_GAIN);
    }

    private static AudioClip PlayerExploded()
    {
        var b = new SoundBuffer(0.9f);
        b.Kick(0, 1f);
        // Two noise layers start with the kick: this one carries the 0.5 s rumble, the next only
        // the first 0.15 s.
        b.Noise(0, 0.5f, new Envelope(0.002f, 0.5f, 0.1f, 0.3f), 0.8f, 0.12f);
        b.Noise(0, 0.15f, new Envelope(0.001f, 0.15f, 0f, 0.05f), 0.3f, 0.7f);
        return b.ToClip("playerExploded", 0.75f * EFFECT_GAIN);
    }

    private static AudioClip PlayerFalled()
    {
        var b = new SoundBuffer(0.7f);
        b.Tone(0, 0.5f, 820f, 160f, Wave.Square, new Envelope(0.005f, 0.1f, 0.7f, 0.1f), 0.35f, duty: 0.3f, vibrato: 0.4f);
        // Half the square's frequency at both ends and the same duration, so the two fall together
        // an octave apart.
        b.Tone(0, 0.5f, 410f, 80f, Wave.Triangle, new Envelope(0.005f, 0.1f, 0.7f, 0.1f), 0.3f);
        return b.ToClip("playerFalled", 0.6f * EFFECT_GAIN);
    }

    private static AudioClip PassedLevel()
    {
        var b = new SoundBuffer(1.0f);
        var env = new Envelope(0.003f, 0.1f, 0.5f, 0.2f);
        var notes = new[] { "C5", "E5", "G5", "C6", "E6" };
        for (var i = 0; i < notes.Length; i++)
        {
            // The last note is held: it starts at 4 * 0.07 = 0.28 and lasts 0.4 instead of 0.06.
            // The line below repeats the condition so that its octave doubling ends at the same
            // time.
            b.Note(i * 0.07f, i == notes.Length - 1 ? 0.4f : 0.06f, Sequencer.ParseNote(notes[i]), Wave.Square, env, 0.3f, duty: 0.25f);
            b.Note(i * 0.07f, i == notes.Length - 1 ? 0.4f : 0.06f, Sequencer.ParseNote(notes[i]) + 12, Wave.Sine, env, 0.15f);
        }
        return b.ToClip("passedLevel", 0.65f * EFFECT_GAIN);
    }

    private static AudioClip Rewarded()
    {
        var b = new SoundBuffer(1.1f);
        var chime = new Envelope(0.002f, 0.3f, 0.25f, 0.35f);
        var notes = new[] { "E6", "G6", "B6", "E7", "B6", "E7" };
        for (var i = 0; i < notes.Length; i++)
            b.Note(i * 0.08f, 0.12f, Sequencer.ParseNote(notes[i]), Wave.Sine, chime, 0.35f);
        // The chord enters at 0.4, when the sixth chime starts (5 * 0.08); this time does not
        // follow the array if notes are added.
        foreach (var n in new[] { "E5", "G#5", "B5" })
            b.Note(0.4f, 0.35f, Sequencer.ParseNote(n), Wave.Triangle, new Envelope(0.01f, 0.2f, 0.5f, 0.3f), 0.2f);
        return b.ToClip("rewarded", 0.65f * EFFECT_GAIN);
    }

    private static AudioClip Unlock()
    {
        var b = new SoundBuffer(0.55f);
        // A 0.015 s click comes first, and the two chime notes wait until 0.05 so that it is heard
        // on its own.
        b.Tone(0, 0.015f, 2200f, 1500f, Wave.Square, new Envelope(0.001f, 0.015f, 0f, 0.01f), 0.4f);
        var env = new Envelope(0.003f, 0.12f, 0.45f, 0.2f);
        b.Note(0.05f, 0.08f, Sequencer.ParseNote("G5"), Wave.Triangle, env, 0.5f);
        b.Note(0.14f, 0.2f, Sequencer.ParseNote("D6"), Wave.Triangle, env, 0.5f);
        b.Note(0.14f, 0.2f, Sequencer.ParseNote("D7"), Wave.Sine, env, 0.15f);
        return b.ToClip("unlock", 0.6f * EFFECT_GAIN);
    }
}
