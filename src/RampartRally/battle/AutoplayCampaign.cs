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
    /// <summary>
    /// A runner that models sessions of play: instead of waiting for energy the player puts the game down
    /// (<see cref="sessionOver"/>), and it stops before the next stage once <see cref="stopBeforeNextStage"/> is set.
    /// </summary>
    public bool endSessionWhenOutOfEnergy;
    /// <summary>Set by a runner: the session's time is up; the player stops on the map before the next stage.</summary>
    public bool stopBeforeNextStage;
    /// <summary>The player has put the game down: out of energy with no video left, or the session's time was up.</summary>
    public bool sessionOver { get; private set; }
    /// <summary>Why the session ended: "energy" or "time" (empty while it goes on).</summary>
    public string sessionEnd { get; private set; } = "";
    /// <summary>Energy videos the player watches in one day of the service's clock at most.</summary>
    public int energyVideosPerDay = int.MaxValue;
    /// <summary>Energy videos watched on the service's current day.</summary>
    public int energyVideosToday { get; private set; }
    private long _videoDay = long.MinValue;
    /// <summary>Times in a row the player said yes to the question to try a failed save again.</summary>
    private int _retriesInRow;
    /// <summary>Questions to try again the player answers with yes this often in a row before giving up.</summary>
    public const int RETRIES_BEFORE_GIVING_UP = 3;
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
        player?.StageEnded(victory);
    }

    public override void Update()
    {
        var gm = GameManager.InstanceOrNull;
        var ui = GameUIManager.InstanceOrNull;
        if (gm == null || ui == null || !gm.startupFinished) return;
        var map = ui.m_WorldMap;
        if (map == null) return;
        _wait += Time.unscaledDeltaTime;
        if (sessionOver) return;
        // a failed save asks whether to try again: a person does, a few times, and then gives up and goes on
        if (_wait >= thinkSeconds && AnswerRetryQuestion(ui)) { _wait = 0; return; }

        switch (step)
        {
            case Step.WaitHome:
                if (OnHomeMap(ui, map))
                {
                    _retriesInRow = 0;
                    Go(Step.OnMap);
                }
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
                    if (!(player is { farmNext: true } && SelectStageBefore(map))) map.SelectNextStage();
                    _wait = 0;
                    return;
                }
                var p = PlayerDataManager.Instance;
                if (stopBeforeNextStage)
                {
                    CloseEnergyOffer(ui);
                    EndSession("time");
                    return;
                }
                if (p.energy < map.energy)
                {
                    // short of energy: the energy offer (its video refills it); without one, wait for the refill
                    if (_wait < _energyRetry) return;
                    if (player != null && (player.style == PlayerStyle.Lazy || _energyVideos >= 2 || !VideoLeftToday()))
                    {
                        if (endSessionWhenOutOfEnergy)
                        {
                            CloseEnergyOffer(ui);
                            EndSession("energy");
                            return;
                        }
                        if (Link?.Clock is ManualBackendClock clock)
                        {
                            CloseEnergyOffer(ui);
                            WaitForEnergy(ui, clock, map.energy);
                            _wait = 0;
                            return;
                        }
                    }
                    // with a player, a try that found no video counts too: after two it waits for the refill (on a clock it may move)
                    // the offer is still opening: look again in a moment
                    if (ui.FindEnergyPanel() is { UIState: true, Tweener: true }) return;
                    var watched = TryWatchEnergyVideo(ui, out var started);
                    if (started) CountVideo();
                    if (watched || player != null) _energyVideos++;
                    _energyRetry = watched || player != null ? thinkSeconds : 10f;
                    _wait = 0;
                    return;
                }
                _energyRetry = thinkSeconds;
                // the offer is put away before the stage: left open it would take the first taps of the battle
                if (CloseEnergyOffer(ui)) { _wait = 0; return; }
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
                // the result was given up (it could not be saved): the game left the stage without finishing it
                else if (!gm.startGame && gm.princess == null && OnHomeMap(ui, map)) Go(Step.WaitHome);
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

    /// <summary>Taps the stage before the next open one (false when there is none).</summary>
    private static bool SelectStageBefore(WorldMapPanel map)
    {
        var c = map.MyCurrChapter();
        var s = map.MyCurrStage() - 1;
        if (s < 1) { c--; s = WorldMapPanel.STAGES; }
        if (c < 1) return false;
        var pin = map.StagePins(c)[s - 1];
        if (pin == null) return false;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"campaign: nothing to buy after the loss; {c}-{s} again for its gold"));
        map.SelectStage(pin.gameObject);
        return true;
    }

    /// <summary>The player puts the game down for now (the runner starts it again at the next session).</summary>
    private void EndSession(string why)
    {
        sessionOver = true;
        sessionEnd = why;
        var p = PlayerDataManager.InstanceOrNull;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"campaign: the session ends ({(why == "energy" ? "out of energy, no video left" : "its time is up")}; energy {p?.energy ?? 0}, energy videos today {energyVideosToday})"));
    }

    private long Today() => UtcDays.Of(Link?.Clock.UtcNow ?? DateTime.UtcNow);

    private bool VideoLeftToday()
    {
        if (_videoDay != Today()) return true;
        return energyVideosToday < energyVideosPerDay;
    }

    private void CountVideo()
    {
        var today = Today();
        if (_videoDay != today)
        {
            _videoDay = today;
            energyVideosToday = 0;
        }
        energyVideosToday++;
    }

    /// <summary>Closes the energy offer when it stands open; true when it did.</summary>
    private static bool CloseEnergyOffer(GameUIManager ui)
    {
        if (ui.FindEnergyPanel() is not ADEnergyPanel panel || !panel.UIState) return false;
        if (panel.Tweener || panel.busy) return true;
        panel.OnClose();
        return true;
    }

    /// <summary>
    /// "The result could not be saved. Try again?" (or the same question about a purchase): yes up to
    /// <see cref="RETRIES_BEFORE_GIVING_UP"/> times in a row, then no. True when the question was answered.
    /// </summary>
    private bool AnswerRetryQuestion(GameUIManager ui)
    {
        var popup = ui.m_PopupPanel;
        if (popup == null || !popup.UIState || popup.Tweener || popup.pType != PopupType.YesOrNo) return false;
        var text = popup.content?.text;
        if (text != ResultArt.Text("UI_ResultSaveRetry") && text != ResultArt.Text("UI_ShopSaveRetry")) return false;
        if (_retriesInRow < RETRIES_BEFORE_GIVING_UP)
        {
            _retriesInRow++;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"campaign: \"{text}\" yes (try {_retriesInRow})"));
            popup.OnClickYes();
        }
        else
        {
            _retriesInRow = 0;
            Log.Info($"campaign: \"{text}\" no (given up)");
            popup.OnClickNo();
        }
        return true;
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
        // what a chest, a shop or a grade-up put up: the items won, the new pets, the soul shop
        foreach (var show in ui.scene.FindAll<GameShow>())
        {
            if (!show.UIState || show is not (GetItemsBoxPanel or GetPetPanel or PetShopPanel)) continue;
            if (!show.Tweener) PressFirst(show.gameObject, "Close", "Dim");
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

    /// <summary>Opens the energy offer, or taps its video when it is open; <paramref name="started"/> tells the video was asked for.</summary>
    private static bool TryWatchEnergyVideo(GameUIManager ui, out bool started)
    {
        started = false;
        // the offer is opened again each time: a closed one stays built but takes no taps
        var panel = ui.FindEnergyPanel();
        if (panel == null || !panel.UIState)
        {
            ui.RequestChargeEnergyPanel();
            panel = ui.FindEnergyPanel();
            return panel != null && panel.UIState;
        }
        if (panel.Tweener) return false;
        started = PressFirst(panel.gameObject, "Charge", "Watch", "Video");
        return started;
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
