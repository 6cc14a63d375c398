/*
 * Tests the settings screen: the music and effects sliders with their icons, the choice of
 * language, and what remains of them after a restart. A change on the panel goes two ways, to
 * SoundManager or LanguageManager for the running game and to Prefs for the next start, and the
 * tests check both sides. Sliders and toggles act as soon as they are set in code, so frames are
 * stepped mainly for opening, closing and pointer input. A new language is only stored, and the
 * running game keeps its old one until it starts again.
 */
using Quillmoss;
using RampartRally.Engine;
using RampartRally.Tests.Backend;
using RampartRally.Tests.Map;
using static RampartRally.Tests.Settings.SettingsKit;

namespace RampartRally.Tests.Settings;

[Collection(BackendLogCollection.Name)]
public sealed class SettingPanelTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test instance; the restart test starts the game in it twice, so
    /// that the second run finds the settings of the first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-settings-" + Guid.NewGuid().ToString("N"));

    public SettingPanelTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToStdErr = false;
    }

    public void Dispose()
    {
        // Open pooled connections could keep files in the folder locked, so they are released
        // before the deletion.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Dragging_the_music_to_zero_switches_it_off_and_raising_it_again_restarts_the_home_music()
    {
        var (scene, panel) = OpenSettings();
        var sm = Sound;
        Assert.Equal(1f, panel.bgmSlider!.value);
        Assert.Equal(SettingsArt.Music, SpriteOf(panel.icons[0]));

        // Assigning the value runs the panel's handler at once, which is why the results are
        // checked without stepping a frame.
        panel.bgmSlider.value = 0f;
        Assert.True(sm.IsMusicOff());
        Assert.True(sm.musicSource.mute);
        Assert.Equal(SettingsArt.NonMusic, SpriteOf(panel.icons[0]));
        // The fallback is 1, so reading 0 proves that the key was really written.
        Assert.Equal(0f, Prefs.GetFloat(scene, SettingPanel.MUSIC_SVALUE, 1f));

        // nothing plays now: raising the slider switches the music on and starts the home track
        sm.StopMusic(0f);
        Assert.False(sm.IsMusicPlaying());
        panel.bgmSlider.value = 0.6f;
        Assert.False(sm.IsMusicOff());
        Assert.False(sm.musicSource.mute);
        Assert.True(sm.IsMusicPlaying());
        Assert.Same(sm.background_home.AudioClip, sm.musicSource.clip);
        Assert.Equal(0.6f, sm.musicVolume);
        Assert.Equal(0.6f, Prefs.GetFloat(scene, SoundManager.MusicVolumeKey, 1f));
        Assert.Equal(0.6f, Prefs.GetFloat(scene, SettingPanel.MUSIC_SVALUE, 1f));
        Assert.Equal(SettingsArt.Music, SpriteOf(panel.icons[0]));
    }

    [Fact]
    public void The_effects_slider_plays_the_coin_as_a_sample_and_zero_switches_the_effects_off()
    {
        var (scene, panel) = OpenSettings();
        var audio = (SilentAudioBackend)scene.Audio;
        // The effect count is taken first, so the check finds one new sound for one slider change,
        // whatever was played before.
        var before = audio.effectsPlayed;
        panel.sfxSlider!.value = 0.4f;
        Assert.Equal(before + 1, audio.effectsPlayed);
        Assert.Equal("collectCoin", audio.lastEffect);
        Assert.Equal(0.4f, audio.lastEffectVolume, 3);

        panel.sfxSlider.value = 0f;
        Assert.True(Sound.IsSoundOff());
        Assert.Equal(SettingsArt.NonSound, SpriteOf(panel.icons[1]));
        // the kept volume is still the last one heard
        Assert.Equal(0.4f, Sound.soundVolume);
    }

    /// <summary>
    /// Each row gives the channel, the volume it had before it was switched off, and the volume
    /// expected when it comes back. 0.05 is too quiet to return to and becomes 0.5, while 0.3 and
    /// 0.7 come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(true, 0.05f, 0.5f)]
    [InlineData(true, 0.7f, 0.7f)]
    [InlineData(false, 0.05f, 0.5f)]
    [InlineData(false, 0.3f, 0.3f)]
    public void Switching_a_channel_on_by_its_icon_returns_to_the_kept_volume_or_to_half_when_it_was_nearly_silent(bool effects, float kept, float expected)
    {
        var (scene, panel) = OpenSettings();
        var slider = effects ? panel.sfxSlider! : panel.bgmSlider!;
        // The first assignment sets the volume to be remembered; the second switches the channel
        // off without replacing it.
        slider.value = kept;
        slider.value = 0f;
        Assert.True(effects ? Sound.IsSoundOff() : Sound.IsMusicOff());

        if (effects) panel.ToggleSound(); else panel.ToggleMusic();
        Assert.Equal(expected, slider.value);
        Assert.False(effects ? Sound.IsSoundOff() : Sound.IsMusicOff());
        Assert.Equal(expected, effects ? Sound.soundVolume : Sound.musicVolume);
        Assert.Equal(expected, Prefs.GetFloat(scene, effects ? SettingPanel.SFX_SVALUE : SettingPanel.MUSIC_SVALUE, 1f));
        Assert.Equal(effects ? SettingsArt.Sound : SettingsArt.Music, SpriteOf(panel.icons[effects ? 1 : 0]));

        // and the icon again: off, the slider at 0, the kept volume untouched
        if (effects) panel.ToggleSound(); else panel.ToggleMusic();
        Assert.Equal(0f, slider.value);
        Assert.True(effects ? Sound.IsSoundOff() : Sound.IsMusicOff());
        // The remembered volume stays in SoundManager while the saved slider place goes to 0, so
        // the two values differ as long as the channel is off.
        Assert.Equal(expected, effects ? Sound.soundVolume : Sound.musicVolume);
        Assert.Equal(0f, Prefs.GetFloat(scene, effects ? SettingPanel.SFX_SVALUE : SettingPanel.MUSIC_SVALUE, 1f));
    }

    [Fact]
    public void Tapping_the_music_icon_and_dragging_the_effects_slider_with_the_pointer_work_like_a_player_would_expect()
    {
        var input = new ScriptedInput();
        var scene = MapKit.Start(input: input);
        UI.m_WorldMap!.OnClickSetting();
        scene.StepFrames(20);
        var panel = UI.m_Setting!;
        MapKit.Tap(scene, input, panel.icons[0]!.rectTransform);
        Assert.True(Sound.IsMusicOff());
        Assert.Equal(0f, panel.bgmSlider!.value);

        // press at the left quarter of the effects track
        var r = panel.sfxSlider!.GetComponent<RectTransform>()!.canvasRect;
        // Turns a point on the canvas into screen coordinates, as the scripted pointer works in
        // those: a quarter of the way along the track and halfway up it.
        input.pointer = Canvas.CanvasToScreen(scene.Screen, new System.Numerics.Vector2(r.x + r.width * 0.25f, r.y + r.height / 2));
        input.down = true;
        scene.Step();
        input.down = false;
        scene.Step();
        // A quarter of the track should give about 0.25; the range allows 0.1 to either side.
        Assert.InRange(panel.sfxSlider.value, 0.15f, 0.35f);
        Assert.Equal(panel.sfxSlider.value, Sound.soundVolume);
    }

    [Fact]
    public void Switches_volumes_and_language_survive_a_restart_through_the_settings_file()
    {
        var scene = StartIn(_dir);
        Assert.Equal(LanguageManager.English, LanguageManager.Instance.langCode);
        UI.OpenSettingPanel();
        scene.StepFrames(20);
        var panel = UI.m_Setting!;
        panel.bgmSlider!.value = 0.3f;
        panel.sfxSlider!.value = 0f;
        panel.OnChangeLanguage();
        // Turning the toggle on runs the same handler as a player's choice, which stores the
        // language and opens the restart popup.
        panel.toggles[0]!.isOn = true; // "Ko"
        Assert.True(panel.restartPopup!.activeSelf);
        panel.AppReStart();
        Assert.True(scene.QuitRequested);
        // The first run has to be ended before its settings file is read and a second game is
        // started on the same folder.
        Quit(scene);
        Assert.Contains("SFX_SVALUE", File.ReadAllText(Path.Combine(_dir, LocalSettings.FileName)));

        var again = StartIn(_dir);
        // Fetched again, because the second start has its own sound manager.
        var sm = Sound;
        // Compared to four decimals, as the value has been through the settings file.
        Assert.Equal(0.3f, sm.musicVolume, 4);
        Assert.False(sm.IsMusicOff());
        Assert.True(sm.IsSoundOff());
        Assert.True(sm.soundSource.mute);
        Assert.Equal(LanguageManager.Korean, LanguageManager.Instance.langCode);
        UI.OpenSettingPanel();
        again.StepFrames(20);
        var reopened = UI.m_Setting!;
        Assert.Equal(0.3f, reopened.bgmSlider!.value, 4);
        Assert.Equal(0f, reopened.sfxSlider!.value);
        Assert.Equal(SettingsArt.NonSound, SpriteOf(reopened.icons[1]));
        // Opening the panel puts the slider at 0 again, and doing so must not switch the effects
        // back on.
        Assert.True(sm.IsSoundOff());
        // the screens come up in Korean
        Assert.Equal("설정", reopened.transform.Find("Frame/Header/Title")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal("한국어", reopened.languageName!.text);
        Quit(again);
    }

    [Fact]
    public void Choosing_another_language_asks_for_a_restart_and_keeps_the_game_in_its_language_until_then()
    {
        var (scene, panel) = OpenSettings();
        var title = panel.transform.Find("Frame/Header/Title")!.gameObject.GetComponent<Text>()!;
        Assert.Equal("Settings", title.text);
        Assert.True(panel.closeBtn!.activeSelf);

        panel.OnChangeLanguage();
        Assert.True(panel.languageSelec!.activeSelf);
        Assert.False(panel.closeBtn.activeSelf);
        Assert.True(panel.toggles[1]!.isOn); // "En", the current one
        Assert.False(panel.restartPopup!.activeSelf);

        panel.toggles[0]!.isOn = true;
        Assert.True(panel.restartPopup.activeSelf);
        Assert.Equal(LanguageManager.English, LanguageManager.Instance.langCode);
        // langCode is the language in use and ChosenLangCode the one picked for the next start;
        // until then they may differ.
        Assert.Equal(LanguageManager.Korean, LanguageManager.Instance.ChosenLangCode());
        Assert.Equal(LanguageManager.Korean, Prefs.GetString(scene, LanguageManager.LangCodeKey));
        // "Later" or not, nothing changes language before the next start: not this screen, not a text drawn now
        Assert.Equal("Settings", title.text);
        Assert.Equal("Restart", panel.restartPopup.transform.Find("Box/Restart/Text")!.gameObject.GetComponent<Text>()!.text);
        Assert.Contains("next time the game starts", panel.restartPopup.transform.Find("Box/Info")!.gameObject.GetComponent<Text>()!.text);
        // The name of the language follows the choice at once, while the title and other texts
        // keep to the language in use.
        Assert.Equal("한국어", panel.languageName!.text);

        panel.RestartLater();
        Assert.Equal("Settings", title.text);
        Assert.Equal("Get more gold in the store?", LanguageManager.Instance.GetString("UI_Name5"));
        panel.ChangeLanguage();
        Assert.False(panel.languageSelec.activeSelf);
        Assert.True(panel.closeBtn.activeSelf);
        Assert.False(scene.QuitRequested);
    }

    [Fact]
    public void Choosing_the_language_already_in_use_shows_no_restart_popup()
    {
        var (scene, panel) = OpenSettings();
        panel.OnChangeLanguage();
        // switching the current one on again, or a toggle going off, changes nothing
        panel.OnToggleChangedValue(panel.toggles[1]!);
        // Set without notifying, so the handler runs only through the direct call below, with a
        // toggle that is off.
        panel.toggles[0]!.SetIsOnWithoutNotify(false);
        panel.OnToggleChangedValue(panel.toggles[0]!);
        Assert.False(panel.restartPopup!.activeSelf);
        Assert.Equal(LanguageManager.English, LanguageManager.Instance.langCode);
        // Passes when no language was stored or when the stored one is English; only a different
        // language fails.
        Assert.False(Prefs.HasKey(scene, LanguageManager.LangCodeKey) && Prefs.GetString(scene, LanguageManager.LangCodeKey) != LanguageManager.English);
    }

    [Fact]
    public void A_toggle_of_another_name_chooses_nothing()
    {
        var (_, panel) = OpenSettings();
        var odd = panel.toggles[0]!;
        // The handler takes the language from the name of the toggle's object, so an unknown name
        // must neither open the popup nor change anything.
        odd.gameObject.name = "De";
        odd.SetIsOnWithoutNotify(true);
        panel.OnToggleChangedValue(odd);
        Assert.False(panel.restartPopup!.activeSelf);
        Assert.Equal(LanguageManager.English, LanguageManager.Instance.langCode);
    }

    [Fact]
    public void Closing_hides_the_screen_and_reopening_shows_the_saved_slider_places()
    {
        var (scene, panel) = OpenSettings();
        panel.bgmSlider!.value = 0.25f;
        panel.OnClose();
        scene.StepFrames(40);
        Assert.False(panel.UIState);
        Assert.False(panel.gameObject.activeSelf);
        // Written to Prefs behind the panel's back, so the 0.8 seen after reopening can only have
        // been read from there; it has to reach SoundManager as well as the slider.
        Prefs.SetFloat(scene, SettingPanel.SFX_SVALUE, 0.8f);
        UI.OpenSettingPanel();
        scene.StepFrames(20);
        Assert.Equal(0.25f, panel.bgmSlider.value);
        Assert.Equal(0.8f, panel.sfxSlider!.value);
        Assert.Equal(0.8f, Sound.soundVolume);
    }
}
