/*
 * Plays the real scene in-process and checks what a player hears and sees. One test swaps in an
 * audio backend that records effects and compares clip sample rates at rising combos; the other
 * opens the in-game panel and reads the popup's object tree. Both reach the game through static
 * Instance properties, so a scene must be created before those are read. The shared xunit
 * collection keeps these tests from running in parallel with others of that collection.
 */
using Quillmoss;
using RampartRally.Engine;
using RampartRally.Tests.Backend;
using RampartRally.Tests.Map;

namespace RampartRally.Tests.Services;

/// <summary>The hit sound follows the combo; the revival offer looks like the other popups and says it plays a video.</summary>
[Collection(BackendLogCollection.Name)]
public sealed class FeelTests
{
    private sealed class Heard : IAudioBackend
    {
        public readonly List<AudioClip> effects = new();
        public bool IsReady => true;
        public void PlayEffect(AudioClip clip, float volume) => effects.Add(clip);
        public void PlayMusic(AudioClip clip, float volume) { }
        public void SetMusicVolume(float volume) { }
        public void PauseMusic() { }
        public void ResumeMusic() { }
        public void StopMusic() { }
        public void Update() { }
        public void Dispose() { }
    }

    [Fact]
    public void The_hit_sound_keeps_its_draw_and_rings_higher_as_the_combo_grows()
    {
        var heard = new Heard();
        var scene = GameApp.CreateScene(new GameOptions { seed = 5, lang = "Eng", audio = heard, backendLatencyMs = 1 }, new ScriptedInput());
        Assert.True(scene.StepUntil(() => GameManager.Instance.startupFinished, 40 * 30));
        var gm = GameManager.Instance;
        var ui = GameUIManager.Instance;
        var sm = SoundManager.Instance;
        var rates = new Dictionary<int, HashSet<int>>();
        foreach (var combo in new[] { 0, 4, 12, 40 })
        {
            // Setting the counter directly stands in for landing that many hits, so only the sound
            // call is exercised.
            gm.hitBallCount = combo;
            rates[combo] = new HashSet<int>();
            for (var i = 0; i < 40; i++)
            {
                // Emptied before each play so that Assert.Single proves one call makes exactly one
                // effect. The sample arrays are then compared by reference: a higher pitch must
                // come from the rate alone, over the same array.
                heard.effects.Clear();
                ui.PlaySound_MonsterHit();
                var clip = Assert.Single(heard.effects);
                // still one of the two hit sounds, drawn as before
                Assert.True(clip.samples == sm.monsterHit1.AudioClip!.samples || clip.samples == sm.monsterHit2.AudioClip!.samples, clip.name);
                rates[combo].Add(clip.sampleRate);
            }
        }
        var baseRate = sm.monsterHit1.AudioClip!.sampleRate;
        Assert.Equal([baseRate], rates[0]);
        // Sets are compared by their extremes, so every rate at 4 lies under every rate at 12. The
        // last step allows equality because the pitch may already have reached its cap by 12.
        Assert.True(rates[4].Min() > baseRate && rates[12].Min() > rates[4].Max() && rates[40].Min() >= rates[12].Max());
        // at most a fifth up (seven semitones), however long the combo
        Assert.True(rates[40].Max() <= baseRate * 1.5f + 1);
    }

    [Fact]
    public void The_revival_offer_is_framed_like_the_other_popups_and_marks_its_video()
    {
        var scene = MapKit.Start();
        var ui = GameUIManager.Instance;
        ui.OpenInGamePanel();
        scene.StepFrames(5);
        // Find takes a slash-separated path of child names; renaming a node ends the test in a
        // null reference instead of a failed assertion.
        var box = ui.playerRevival!.transform.Find("Box")!.gameObject.GetComponent<Image>()!;
        Assert.Equal(UiArt.PopupFrame, box.sprite!.name);
        Assert.NotNull(box.transform.Find("Header/Title"));
        var ad = ui.m_InGame!.adRevivalBtn!;
        Assert.NotNull(ad.transform.Find("Video")!.gameObject.GetComponent<Image>()!.sprite);
        Assert.Equal("AD", ad.transform.Find("AdBadge/Text")!.gameObject.GetComponent<Text>()!.text);
    }
}
