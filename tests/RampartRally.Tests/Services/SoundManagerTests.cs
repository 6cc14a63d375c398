/*
 * Drives SoundManager in a bare scene and checks it from both sides: its own state and saved
 * settings, and what reaches the silent backend. Make wires the three together, and each test then
 * calls the manager and steps frames of 1/40 s where a volume ramp has to move. Settings belong to
 * the scene, so a test can prepare them without touching another test's.
 */
using Quillmoss;
using RampartRally;
using RampartRally.Engine;

namespace RampartRally.Tests.Screens;

public class SoundManagerTests
{
    /// <summary>
    /// The callback runs before the component is added, because the manager reads its switches and
    /// volumes at its start; settings written later would miss that reading.
    /// </summary>
    private static (Scene scene, SoundManager sm, SilentAudioBackend audio) Make(Action<Scene>? before = null)
    {
        var scene = new Scene();
        var audio = new SilentAudioBackend();
        scene.Audio = audio;
        before?.Invoke(scene);
        var sm = scene.CreateObject("Sound").AddComponent<SoundManager>();
        sm.LoadClips(SoundClips.Clips.GetValueOrDefault);
        return (scene, sm, audio);
    }

    [Fact]
    public void First_start_writes_both_switches_on_and_reads_the_volumes()
    {
        var (scene, sm, _) = Make(s => Prefs.SetFloat(s, "SndVol", 0.4f));
        // The fallback of -1 tells a key that was never written from a stored 0, which means off.
        Assert.Equal(1, Prefs.GetInt(scene, "SOUND_KEY", -1));
        Assert.Equal(1, Prefs.GetInt(scene, "MUSIC_KEY", -1));
        Assert.Equal(0.4f, sm.musicVolume);
        Assert.Equal(1f, sm.soundVolume);
        Assert.False(sm.IsSoundOff());
        Assert.False(sm.IsMusicOff());
    }

    [Fact]
    public void PlayMusic_with_the_music_off_neither_changes_the_track_nor_plays_and_switching_on_starts_nothing()
    {
        var (scene, sm, audio) = Make(s => Prefs.SetInt(s, "MUSIC_KEY", 0));
        Assert.True(sm.musicSource.mute);
        sm.PlayMusic(sm.background_home, 0.8f);
        // 40 frames are 1 s, longer than the 0.8 s rise, so a track that was merely late would
        // show up here.
        scene.StepFrames(40);
        Assert.Null(audio.music);
        Assert.False(sm.IsMusicPlaying());
        Assert.Null(sm.musicSource.clip);
        // Switching on has nothing to resume, since the refused PlayMusic left the source without
        // a clip.
        sm.ToggleMusic();
        scene.StepFrames(5);
        Assert.False(sm.IsMusicPlaying());
        Assert.Null(audio.music);
    }

    [Fact]
    public void A_new_track_rises_linearly_to_0_3_over_the_rise_time()
    {
        var (scene, sm, audio) = Make(s => Prefs.SetFloat(s, "SndVol", 1f));
        sm.PlayMusic(sm.background_battle, 0.8f);
        Assert.Equal("background_battle", audio.music?.name);
        Assert.Equal(0f, audio.musicVolume);
        scene.StepFrames(16); // 0.4 s
        // Halfway through the rise: 0.3 * 0.4 / 0.8 = 0.15.
        Assert.Equal(0.15f, sm.musicSource.volume, 3);
        scene.StepFrames(16); // 0.8 s
        Assert.Equal(0.3f, sm.musicSource.volume, 4);
        Assert.Equal(0.3f, audio.musicVolume, 4);
        scene.StepFrames(10);
        Assert.Equal(0.3f, sm.musicSource.volume, 4);
        Assert.True(sm.IsMusicPlaying());
    }

    [Fact]
    public void Muting_keeps_the_music_playing_silently_and_unmuting_brings_it_back()
    {
        var (scene, sm, audio) = Make();
        // A rise time of 0 gives full volume at once; the test steps no frames, so the 0.3
        // expected below could not come from a ramp.
        sm.PlayMusic(sm.background_home, 0f);
        // The argument says whether to mute, so true stores 0 and false stores 1.
        sm.OnMusic(true);
        Assert.True(sm.IsMusicPlaying());
        Assert.Equal(0f, audio.musicVolume);
        Assert.Equal(0, Prefs.GetInt(scene, "MUSIC_KEY", -1));
        sm.OnMusic(false);
        Assert.Equal(0.3f, audio.musicVolume, 4);
        Assert.Equal(1, Prefs.GetInt(scene, "MUSIC_KEY", -1));
    }

    [Fact]
    public void OnSound_true_twice_changes_the_setting_once_and_muted_effects_play_silently()
    {
        var (scene, sm, audio) = Make();
        sm.OnSound(true);
        Prefs.SetInt(scene, "SOUND_KEY", 7); // a second OnSound(true) must not write again
        sm.OnSound(true);
        Assert.Equal(7, Prefs.GetInt(scene, "SOUND_KEY", -1));
        sm.PlayOneSound(sm.button);
        // The muted effect still reaches the backend and is counted; only its effective volume is
        // 0.
        Assert.Equal(1, audio.effectsPlayed);
        Assert.Equal(0f, sm.soundSource.effectiveVolume);
    }

    [Fact]
    public void Toggles_flip_the_switches_and_volumes_are_saved()
    {
        var (scene, sm, _) = Make();
        sm.ToggleSound();
        Assert.True(sm.IsSoundOff());
        Assert.True(sm.soundSource.mute);
        sm.ToggleSound();
        Assert.False(sm.IsSoundOff());
        sm.SetMusicVolume(0.25f);
        sm.SetSFXVolume(0.75f);
        Assert.Equal(0.25f, Prefs.GetFloat(scene, "SndVol"));
        Assert.Equal(0.75f, Prefs.GetFloat(scene, "FxVol"));
    }

    [Fact]
    public void Pause_and_resume_keep_the_track_and_stop_ramps_down()
    {
        var (scene, sm, audio) = Make();
        sm.PlayMusic(sm.background_home, 0f);
        sm.PauseMusic();
        Assert.True(audio.musicPaused);
        Assert.False(sm.IsMusicPlaying());
        sm.ResumeMusic();
        Assert.False(audio.musicPaused);
        Assert.Equal("background_home", audio.music?.name);
        sm.StopMusic(0.5f);
        // The backend loses the track in the call itself, before any frame, while the source's
        // volume takes the 0.5 s, 20 frames, to reach 0.
        Assert.Null(audio.music);
        scene.StepFrames(20);
        Assert.Equal(0f, sm.musicSource.volume);
    }
}
