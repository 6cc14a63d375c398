/*
 * Plays whole rounds of the campaign in a headless game: from the map into a stage, through
 * victory, defeat or a rewarded video, and back to the map. The tests act through the map panel
 * and the result screens and step the scene until a state is reached, with a limit on the steps so
 * that a hang fails with a message. Progress is read from the map's pins and also from the user
 * data held by the backend. The last test leaves all choices to the autoplay campaign.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Map;

public class CampaignLoopTests
{
    /// <summary>
    /// Reads the user data from the embedded service under the current session ticket, past the
    /// client's own copy, so a value found here has really been stored. Values come back as
    /// strings.
    /// </summary>
    private static Dictionary<string, string> Stored(Scene scene)
    {
        var link = scene.Singleton<BackendLink>();
        return link.Service!.GetUserData(link.SessionTicket, scene.Singleton<BackendController>().playerId).Unwrap();
    }

    /// <summary>Taps 1-1 on the map and its enter control; returns when the stage is on the field.</summary>
    private static void EnterFirstStage(Scene scene)
    {
        var map = MapKit.Map;
        var gm = GameManager.Instance;
        // the daily gift covers the map at start-up: a player closes it before playing (a press on its dim
        // must not steer the princess or fire the ball)
        var ui = GameUIManager.Instance;
        if (ui.m_AttendEvent is { UIState: true } gift) { gift.OnClose(); scene.StepFrames(30); }
        map.SelectStage(MapKit.Pin(1, 1));
        scene.StepFrames(20);
        // The popup must be open before the enter control is used; the princess existing is then
        // the sign that the stage is on the field.
        Assert.True(map.stageInfoOpen);
        map.StartGame();
        Assert.True(scene.StepUntil(() => gm.princess != null, 200), "the stage never started");
    }

    [Fact]
    public void A_new_player_enters_1_1_the_bot_wins_and_back_on_the_map_1_2_is_next()
    {
        var scene = MapKit.Start(seed: 7);
        var map = MapKit.Map;
        var gm = GameManager.Instance;
        var ui = GameUIManager.Instance;
        var p = MapKit.Player;
        var energyBefore = p.energy;
        EnterFirstStage(scene);
        Assert.Equal(energyBefore - map.energy, p.energy);
        Assert.Equal(p.energy.ToString(), Stored(scene)["energy"]);
        Assert.False(ui.uiCanvas!.activeSelf);
        Assert.False(ui.m_TopMenu!.UIState);
        Assert.False(ui.m_Bottom!.UIState);
        Assert.True(ui.m_InGame!.UIState);
        Assert.NotEqual("", gm.stageRewardItemNames);

        // The bot is added once the stage is running, so entering it was done by the same calls as
        // in the other tests.
        gm.gameObject.AddComponent<Autoplay>();
        // The victory screen alone is not enough: the result must also have finished updating, or
        // the stored progress read next could still be the old one.
        Assert.True(scene.StepUntil(() => ui.m_StageComplete is { UIState: true, updatingResult: false }, 40 * 60 * 6),
            $"no victory screen: wave {gm.waveNum}/{gm.totalWaveNum}, defeat {gm.defeatStarted}");
        Assert.Equal(("1", "1"), (Stored(scene)["pointChapter"], Stored(scene)["pointStage"]));

        // A win can bring up the level-up screen as well, so it is closed before the way home is
        // taken.
        if (ui.m_LevelUp is { UIState: true }) { ui.m_LevelUp.OnClose(); scene.StepFrames(20); }
        ui.m_StageComplete!.GoHomeMenu();
        scene.StepFrames(60);
        Assert.True(ui.uiCanvas.activeSelf);
        Assert.True(map.UIState && map.openReady);
        Assert.True(ui.m_TopMenu.UIState);
        Assert.True(ui.m_Bottom.UIState);
        Assert.Equal(WorldMapPanel.PIN_CLEARED, MapKit.PinSprite(1, 1));
        Assert.True(MapKit.FlagShown(1, 1));
        Assert.Equal(WorldMapPanel.PIN_NEXT, MapKit.PinSprite(1, 2));
        // The marker's target is a pin named after its stage number, so "2" means that 1-2 is
        // next.
        Assert.Equal("2", map.pointTrans!.gameObject.name);
        Assert.Equal(DisplayFormat.GetSuffix(p.gold), ui.m_TopMenu.gold!.text);
    }

    [Fact]
    public void A_lost_stage_leaves_1_1_as_the_next_stage()
    {
        var scene = MapKit.Start(seed: 3);
        var map = MapKit.Map;
        var ui = GameUIManager.Instance;
        EnterFirstStage(scene);
        // nobody fires: the monsters walk into the wall
        Assert.True(scene.StepUntil(() => ui.m_StageDefeat is { UIState: true }, 40 * 60 * 6), "no defeat screen");
        scene.StepFrames(20);
        ui.m_StageDefeat!.GoHomeMenu();
        scene.StepFrames(60);
        Assert.True(map.UIState && ui.uiCanvas!.activeSelf);
        Assert.Equal(WorldMapPanel.PIN_NEXT, MapKit.PinSprite(1, 1));
        Assert.Equal(WorldMapPanel.PIN_LOCKED, MapKit.PinSprite(1, 2));
        // A key that was never stored counts as "0", so both forms of no progress pass.
        Assert.Equal("0", Stored(scene).GetValueOrDefault("pointStage", "0"));
    }

    [Fact]
    public void A_skipped_video_enters_nothing_and_spends_nothing()
    {
        var scene = MapKit.Start(seed: 4);
        var map = MapKit.Map;
        var gm = GameManager.Instance;
        var p = MapKit.Player;
        map.SelectStage(MapKit.Pin(1, 1));
        scene.StepFrames(20);
        var energy = p.energy;
        map.StageGameAfterAD();
        var overlay = scene.FindFirst<RewardedVideoOverlay>();
        Assert.NotNull(overlay);
        Assert.True(overlay!.playing);
        scene.StepFrames(20);
        overlay.Skip();
        scene.StepFrames(60);
        Assert.Null(gm.princess);
        Assert.Equal(energy, p.energy);
        // -1 means that no boost was granted. The entering flag must be down as well, or the
        // second attempt below could not start.
        Assert.Equal(-1, gm.adRewardNum);
        Assert.False(map.entering);

        // watched to the end: the boost shown is granted and the energy is still paid
        map.StageGameAfterAD();
        Assert.True(scene.StepUntil(() => gm.princess != null, 40 * 20), "the stage never started after the video");
        // The boost offered in the popup is the one that must arrive in the stage; the video does
        // not replace the energy cost.
        Assert.Equal(map.randomAdReward, gm.adRewardNum);
        Assert.Equal(energy - map.energy, p.energy);
    }

    [Fact]
    public void With_autoplay_and_no_stage_the_game_plays_the_campaign_from_the_map()
    {
        var lines = new List<string>();
        using var _ = Log.Listen(l => lines.Add(l));
        // Built without MapKit's start helper, which would mark the guide and the review as done;
        // here the campaign has to deal with the guide by itself.
        var scene = GameApp.CreateScene(new GameOptions { seed = 7, lang = "Eng", autoplay = true, audio = new SilentAudioBackend(), backendLatencyMs = 5 }, new ScriptedInput());
        var campaign = scene.FindFirst<AutoplayCampaign>();
        Assert.NotNull(campaign);
        // Waiting for the map step as well as the third stage means that the player's data is read
        // between stages and not in the middle of one.
        Assert.True(scene.StepUntil(() => campaign!.stagesFinished >= 3 && campaign.step == AutoplayCampaign.Step.OnMap, 40 * 60 * 20),
            $"campaign stuck at {campaign!.step} after {campaign.stagesFinished} stages; map open {MapKit.Map.UIState} ready {MapKit.Map.openReady} tween {MapKit.Map.Tweener} canvas {GameUIManager.Instance.uiCanvas!.activeInHierarchy} reveal {MapKit.Map.revealing} scroll {MapKit.Map.startScroll}\n" + string.Join("\n", lines.TakeLast(20)));
        // The count of finished stages does not prove a win, so the progress marker is checked
        // separately.
        Assert.True(MapKit.Player.pointStage >= 1, "no stage was won");
        // the guide and today's gift were answered on the way, as a player would
        Assert.Equal(1, Prefs.GetInt(scene, WorldMapPanel.TUTORIAL_KEY));
        Assert.Equal(1, MapKit.Player.getTodayAttend);
        Assert.True(lines.Count(l => l.StartsWith("autoplay: stage 1-", StringComparison.Ordinal)) >= 3);
        Assert.False(scene.QuitRequested);
    }
}
