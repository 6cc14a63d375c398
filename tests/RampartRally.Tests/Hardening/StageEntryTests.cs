/*
 * Makes one request of a stage entry fail, checks that no energy was spent, then restores the
 * connection and enters for real. The link's FailWhen picks the request by name. Energy is
 * compared in two places, the running player and the backend's stored data, because either could
 * change without the other. OpenStage brings up the stage panel that StartGame works from.
 */
using RampartRally.Engine;
using RampartRally.Tests.Map;

namespace RampartRally.Tests.Hardening;

/// <summary>An entry into a stage whose requests fail: the stage starts, or the energy is kept — never neither.</summary>
public sealed class StageEntryTests
{
    private static Dictionary<string, string> Stored(Scene scene)
    {
        var link = scene.Singleton<BackendLink>();
        // Asks the service directly instead of sending a request through the link, so the injected
        // failure does not get in the way.
        return link.Service!.GetUserData(link.SessionTicket, scene.Singleton<BackendController>().playerId).Unwrap();
    }

    private static void OpenStage(Scene scene, int chapter, int stage)
    {
        var ui = GameUIManager.Instance;
        // An open attendance popup is closed first and given 30 frames to go away before a stage
        // is picked.
        if (ui.m_AttendEvent is { UIState: true } gift) { gift.OnClose(); scene.StepFrames(30); }
        MapKit.Map.SelectStage(MapKit.Pin(chapter, stage));
        scene.StepFrames(20);
        Assert.True(MapKit.Map.stageInfoOpen);
    }

    [Theory]
    [InlineData("StageComplete")] // the server's reward for the stage, asked before anything is spent
    [InlineData("StartGame")]     // the energy spend itself
    public void A_failed_entry_takes_the_loading_screen_down_and_keeps_the_energy(string failing)
    {
        var scene = MapKit.Start(seed: 9);
        var map = MapKit.Map;
        var gm = GameManager.Instance;
        var p = MapKit.Player;
        var link = scene.Singleton<BackendLink>();
        OpenStage(scene, 1, 1);
        var energy = p.energy;
        // Null when no energy has been stored yet; the failed entry must then leave it null.
        var storedEnergy = Stored(scene).GetValueOrDefault("energy");
        link.FailWhen = name => name == failing;

        map.StartGame();
        Assert.True(map.entering);
        Assert.True(scene.StepUntil(() => !map.entering, 200), "the loading screen stayed up after the failed entry");
        scene.StepFrames(5);
        // Proves that the entry got as far as the failing request; without this, an entry that
        // stopped earlier would pass too.
        Assert.True(link.SentLog.Contains(failing), string.Join(",", link.SentLog.TakeLast(8)));
        Assert.Null(gm.princess);
        Assert.Equal(energy, p.energy);
        Assert.Equal(storedEnergy, Stored(scene).GetValueOrDefault("energy"));
        var notice = GameUIManager.Instance.m_Alarm!;
        Assert.Contains("connection to the game server was lost", notice.content!.text);

        // the connection is back: the same control enters, and the energy is spent once
        link.FailWhen = null;
        scene.StepFrames(40);
        if (!map.stageInfoOpen) OpenStage(scene, 1, 1);
        map.StartGame();
        Assert.True(scene.StepUntil(() => gm.princess != null, 300), "the stage never started after the connection came back");
        // The starting value dates from before the failed attempt, so a hidden spend there would
        // show: from 20 with a cost of 5, the result must be 15, not 10.
        Assert.Equal(energy - map.energy, p.energy);
        Assert.Equal(p.energy.ToString(System.Globalization.CultureInfo.InvariantCulture), Stored(scene)["energy"]);
    }
}
