/*
 * Checks the popups, the connection indicator, the sounds and the quit request of GameUIManager.
 * Make puts a SoundManager and a GameUIManager on one object in a bare scene and lets
 * FrameworkScreens build the popups, so no sign-in or stage is needed. Tests call the manager,
 * step the scene in frames of 1/40 s and read the panels, or the silent audio backend, which
 * remembers the last effect, the number of effects and the current music.
 */
using Quillmoss;
using RampartRally;
using RampartRally.Engine;

namespace RampartRally.Tests.Screens;

public class PopupTests
{
    private static (Scene scene, GameUIManager ui, SilentAudioBackend audio) Make()
    {
        var scene = new Scene();
        var audio = new SilentAudioBackend();
        scene.Audio = audio;
        var managers = scene.CreateObject("Managers");
        var sound = managers.AddComponent<SoundManager>();
        // The lookup is passed as a function, and a clip name missing from the table gives a
        // default value and no exception.
        sound.LoadClips(SoundClips.Clips.GetValueOrDefault);
        var ui = managers.AddComponent<GameUIManager>();
        ui.soundManager = sound;
        FrameworkScreens.BuildPopups(scene, ui);
        return (scene, ui, audio);
    }

    [Fact]
    public void A_notice_closes_itself_two_seconds_after_its_text_and_a_newer_one_gets_its_full_time()
    {
        var (scene, ui, audio) = Make();
        ui.OpenNoticeAlarm("first");
        Assert.Equal("button", audio.lastEffect);
        Assert.True(ui.m_Alarm!.UIState);
        Assert.Equal("first", ui.m_Alarm.content!.text);
        scene.StepFrames(60); // 1.5 s
        ui.OpenNoticeAlarm("second");
        Assert.Equal("second", ui.m_Alarm.content.text);
        scene.StepFrames(30); // 2.25 s after the first: the first wait must not close the second
        Assert.True(ui.m_Alarm.UIState);
        scene.StepFrames(50); // 2 s after the second
        Assert.False(ui.m_Alarm.UIState);
        // UIState is cleared when the closing begins; the object is deactivated only when the
        // closing animation ends, hence the extra frames.
        scene.StepFrames(40);
        Assert.False(ui.m_Alarm.gameObject.activeSelf);
    }

    [Fact]
    public void Yes_or_no_popup_shows_its_buttons_and_calls_the_chosen_action_then_closes()
    {
        var (scene, ui, _) = Make();
        var yes = 0; var no = 0;
        ui.OpenPopupYesOrNo("Leave?", () => yes++, () => no++);
        var p = ui.m_PopupPanel!;
        Assert.Equal(PopupType.YesOrNo, p.pType);
        Assert.True(p.btnObj!.activeSelf);
        Assert.Equal("Leave?", p.content!.text);
        scene.StepFrames(20);
        p.OnClickYes();
        Assert.Equal((1, 0), (yes, no));
        Assert.False(p.UIState);
        scene.StepFrames(30);
        Assert.False(p.gameObject.activeSelf);

        // The same panel serves both types, so switching to AutoClose has to hide the buttons that
        // the question before it had shown.
        p.SetPopup(PopupType.AutoClose, "x", null, null);
        Assert.False(p.btnObj.activeSelf);
        p.OnClickNo(); // no action: just closes
        Assert.Equal((1, 0), (yes, no));
    }

    [Fact]
    public void Buttons_play_the_click_sound_through_the_hook()
    {
        var (scene, ui, audio) = Make();
        // The hook is static and would outlive this test, so the finally block sets it back to
        // null. InstanceOrNull makes a press without a manager do nothing.
        Button.ClickSound = () => GameUIManager.InstanceOrNull?.PlaySound_Button();
        try
        {
            ui.OpenPopupYesOrNo("?", null, null);
            // Read after the popup has opened, so a sound played by the opening is not taken for
            // the click.
            var before = audio.effectsPlayed;
            ui.m_PopupPanel!.btnObj!.transform.Find("No")!.gameObject.GetComponent<Button>()!.Submit();
            Assert.Equal(before + 1, audio.effectsPlayed);
            Assert.Equal("button", audio.lastEffect);
        }
        finally { Button.ClickSound = null; }
    }

    [Fact]
    public void The_connection_indicator_follows_the_waiting_state()
    {
        var (scene, ui, _) = Make();
        Assert.False(ui.connectionLoad!.activeSelf);
        ui.ConnectionState(true);
        scene.StepFrames(20);
        Assert.True(ui.connectionLoad.activeSelf);
        var spinner = ui.connectionLoad.transform.Find("Spinner")!;
        // The rotation changes only as frames pass, so any value other than 0 shows that the
        // spinner is turning.
        Assert.NotEqual(0f, spinner.localRotation);
        ui.ConnectionState(false);
        Assert.False(ui.connectionLoad.activeSelf);
    }

    [Fact]
    public void Music_waits_its_delay_and_monster_hits_pick_one_of_two_clips()
    {
        var (scene, ui, audio) = Make();
        // 0.1 s is 4 frames: still silent after 3, playing after the fourth.
        ui.PlayMusic_Home(0.1f);
        scene.StepFrames(3);
        Assert.Null(audio.music);
        scene.StepFrames(1);
        Assert.Equal("background_home", audio.music?.name);
        // Without an argument the wait is 12 frames, or 0.3 s, and the home music plays on until
        // then.
        ui.PlayMusic_Battle();
        scene.StepFrames(11);
        Assert.Equal("background_home", audio.music?.name);
        scene.StepFrames(1);
        Assert.Equal("background_battle", audio.music?.name);

        var seen = new HashSet<string>();
        // With an even pick, the chance that 40 hits use only one of the two clips is 2 in 2 to
        // the power of 40.
        for (var i = 0; i < 40; i++)
        {
            ui.PlaySound_MonsterHit();
            seen.Add(audio.lastEffect!);
        }
        Assert.Equal(new HashSet<string> { "monsterHit1", "monsterHit2" }, seen);
    }

    [Fact]
    public void ExitGame_logs_and_asks_the_host_to_quit()
    {
        var (scene, ui, _) = Make();
        var lines = new List<string>();
        // The listener is attached only for this call and is removed when the using statement
        // ends.
        using (Log.Listen(lines.Add)) ui.ExitGame();
        Assert.Contains("_____ ExitGame !!!!! _____", lines);
        // Quitting is a request left on the scene for the host to act on, with exit code 0; the
        // process itself runs on, as the test needs.
        Assert.True(scene.QuitRequested);
        Assert.Equal(0, scene.ExitCode);
    }
}
