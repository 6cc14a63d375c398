using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// "--autoplay" without "--stage": the campaign played as a player would. On the world map it taps the next open
/// stage, enters it (watching the energy video when the energy is short), lets the bot play, goes through the
/// result screen and returns to the map, again and again until the run's frames are used up.
/// </summary>
public sealed class AutoplayCampaign : Component
{
    /// <summary>Seconds the bot looks at each screen before it taps (so a watcher can follow).</summary>
    public float thinkSeconds = 0.6f;

    public enum Step { WaitHome, OnMap, Shopping, Entering, InStage, AfterStage }

    /// <summary>The player between stages (null: straight from stage to stage, as a demo).</summary>
    public CampaignPlayer? player;
    /// <summary>Seconds of waiting for energy, when the service runs on a clock the bot may move.</summary>
    public double waitedSeconds;
    /// <summary>The waiting crossed midnight (UTC): the daily offers are new, so a runner starts the game again.</summary>
    public bool newDay;
    /// <summary>Energy videos watched so far at this stop.</summary>
    private int _energyVideos;
    private bool _stopDone;

    public Step step { get; private set; } = Step.WaitHome;
    public int stagesEntered { get; private set; }
    public int stagesFinished { get; private set; }

    private float _wait;
    private float _energyRetry;
    private Autoplay? _bot;
    private bool _finished;
    private GameManager? _gm;

    /// <summary>
    /// Adds the campaign bot to <paramref name="managers"/> with a player of <paramref name="style"/> between stages:
    /// "careful", "lazy", or "none" for straight from stage to stage.
    /// </summary>
    public static AutoplayCampaign Add(GameObject managers, string style)
    {
        var campaign = managers.AddComponent<AutoplayCampaign>();
        if (style == "none") return campaign;
        var player = managers.AddComponent<CampaignPlayer>();
        player.style = style == "lazy" ? PlayerStyle.Lazy : PlayerStyle.Careful;
        campaign.player = player;
        return campaign;
    }

    public override void Start()
    {
        _gm = GameManager.Instance;
        _gm.StageFinished += OnStageFinished;
    }

    public override void OnDestroy()
    {
        if (_gm != null) _gm.StageFinished -= OnStageFinished;
    }

    private void OnStageFinished(bool victory)
    {
        _finished = true;
        stagesFinished++;
        _stopDone = false;
        _energyVideos = 0;
        if (player != null) player.lostLast = !victory;
    }

    public override void Update()
    {
        var gm = GameManager.InstanceOrNull;
        var ui = GameUIManager.InstanceOrNull;
        if (gm == null || ui == null || !gm.startupFinished) return;
        var map = ui.m_WorldMap;
        if (map == null) return;
        _wait += Time.unscaledDeltaTime;

        switch (step)
        {
            case Step.WaitHome:
                if (OnHomeMap(ui, map)) Go(Step.OnMap);
                break;

            case Step.OnMap:
                if (_wait < thinkSeconds) return;
                if (player != null && player.TakeGift(ui)) { _wait = 0; return; }
                if (DismissPopups(ui)) { _wait = 0; return; }
                if (player != null && !_stopDone && !map.stageInfoOpen)
                {
                    _stopDone = true;
                    player.BeginStop();
                    Go(Step.Shopping);
                    return;
                }
                if (!map.stageInfoOpen)
                {
                    map.SelectNextStage();
                    _wait = 0;
                    return;
                }
                var p = PlayerDataManager.Instance;
                if (p.energy < map.energy)
                {
                    // short of energy: the energy offer (its video refills it); without one, wait for the refill
                    if (_wait < _energyRetry) return;
                    if (player != null && (player.style == PlayerStyle.Lazy || _energyVideos >= 2) && Link?.Clock is ManualBackendClock clock)
                    {
                        WaitForEnergy(ui, clock, map.energy);
                        _wait = 0;
                        return;
                    }
                    // with a player, a try that found no video counts too: after two it waits for the refill (on a clock it may move)
                    var watched = TryWatchEnergyVideo(ui);
                    if (watched || player != null) _energyVideos++;
                    _energyRetry = watched || player != null ? thinkSeconds : 10f;
                    _wait = 0;
                    return;
                }
                _energyRetry = thinkSeconds;
                _finished = false;
                map.StartGame();
                stagesEntered++;
                Go(Step.Entering);
                break;

            case Step.Shopping:
                if (player == null || !player.busy) Go(Step.OnMap);
                break;

            case Step.Entering:
                if (gm.startGame || gm.princess != null)
                {
                    EnsureBot();
                    Go(Step.InStage);
                }
                else if (_wait > 30f)
                {
                    // the entry failed (a backend error); back to the map
                    map.gameLoad?.SetActive(false);
                    Go(Step.WaitHome);
                }
                break;

            case Step.InStage:
                if (_finished) Go(Step.AfterStage);
                break;

            case Step.AfterStage:
                if (OnHomeMap(ui, map))
                {
                    Go(Step.WaitHome);
                    return;
                }
                if (_wait < thinkSeconds * 3) return;
                if (PressResultButton(ui)) _wait = 0;
                break;
        }
    }

    private void Go(Step next)
    {
        step = next;
        _wait = 0;
    }

    /// <summary>The current scene's link to the backend (null before it is built).</summary>
    internal static BackendLink? Link => Scene.Current.FindSingleton<BackendLink>();

    /// <summary>
    /// The player puts the game down until the stage's energy has come back: the service's clock moves on by the
    /// time the refill needs, and the top menu catches up as it does when it opens.
    /// </summary>
    private void WaitForEnergy(GameUIManager ui, ManualBackendClock clock, int need)
    {
        var p = PlayerDataManager.Instance;
        var fill = Math.Max(1, GameSet.InstanceOrNull?.EnergyFillSec ?? 300);
        var now = clock.UtcNow;
        var missing = Math.Max(1, need - p.energy);
        var due = p.energyFillT.AddSeconds((double)missing * fill);
        var seconds = Math.Max(1.0, (due - now).TotalSeconds);
        if (seconds > missing * fill) seconds = missing * fill;
        clock.Advance(TimeSpan.FromSeconds(Math.Ceiling(seconds)));
        waitedSeconds += Math.Ceiling(seconds);
        if (clock.UtcNow.Date != now.Date) newDay = true;
        ui.m_TopMenu?.UpdateEnergy();
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"campaign: waited {Math.Ceiling(seconds):0} s for energy ({p.energy}/{need})"));
        _energyVideos = 0;
    }

    private static bool OnHomeMap(GameUIManager ui, WorldMapPanel map) =>
        map.UIState && map.openReady && !map.Tweener && ui.uiCanvas != null && ui.uiCanvas.activeInHierarchy && !map.revealing && !map.startScroll;

    private void EnsureBot()
    {
        if (_bot != null && !_bot.isDestroyed) return;
        _bot = AddComponent<Autoplay>();
        _bot.quitWhenFinished = false;
    }

    /// <summary>Answers what stands in front of the map as a player would: takes the gift, says no to questions.</summary>
    internal static bool DismissPopups(GameUIManager ui)
    {
        if (ui.m_PopupPanel != null && ui.m_PopupPanel.UIState && !ui.m_PopupPanel.Tweener)
        {
            ui.m_PopupPanel.OnClickNo();
            return true;
        }
        var front = FrontPopup(ui);
        if (front != null)
        {
            if (!front.Tweener) PressFirst(front.gameObject, "Claim", "Done", "NotReview", "CloseBtn", "Close", "No");
            return true;
        }
        return false;
    }

    /// <summary>A screen of another part that opened over the map (the attendance gift, the review prompt…), if any.</summary>
    private static GameShow? FrontPopup(GameUIManager ui)
    {
        GameShow? found = null;
        ui.FindFrontPopup(ref found);
        return found;
    }

    private static bool TryWatchEnergyVideo(GameUIManager ui)
    {
        var panel = ui.FindEnergyPanel();
        if (panel == null)
        {
            ui.RequestChargeEnergyPanel();
            return ui.FindEnergyPanel() != null;
        }
        if (!panel.UIState || panel.Tweener) return false;
        return PressFirst(panel.gameObject, "Charge", "Watch", "Video");
    }

    /// <summary>On the result screen: the button that leads home.</summary>
    private static bool PressResultButton(GameUIManager ui)
    {
        foreach (var canvas in ui.scene.FindAll<Canvas>())
            if (canvas.gameObject.activeInHierarchy && PressFirst(canvas.gameObject, "Claim", "Home", "Leave"))
                return true;
        return false;
    }

    /// <summary>Taps the first active, interactable button whose name is one of <paramref name="names"/> (in that order).</summary>
    private static bool PressFirst(GameObject root, params string[] names)
    {
        var buttons = root.GetComponentsInChildren<Button>();
        foreach (var name in names)
            foreach (var b in buttons)
                if (b.gameObject.name == name && b.IsInteractable() && b.gameObject.activeInHierarchy)
                {
                    b.Submit();
                    return true;
                }
        return false;
    }
}
