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

    public enum Step { WaitHome, OnMap, Entering, InStage, AfterStage }

    public Step step { get; private set; } = Step.WaitHome;
    public int stagesEntered { get; private set; }
    public int stagesFinished { get; private set; }

    private float _wait;
    private float _energyRetry;
    private Autoplay? _bot;
    private bool _finished;
    private GameManager? _gm;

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
                if (DismissPopups(ui)) { _wait = 0; return; }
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
                    _energyRetry = TryWatchEnergyVideo(ui) ? thinkSeconds : 10f;
                    _wait = 0;
                    return;
                }
                _energyRetry = thinkSeconds;
                _finished = false;
                map.StartGame();
                stagesEntered++;
                Go(Step.Entering);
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

    private static bool OnHomeMap(GameUIManager ui, WorldMapPanel map) =>
        map.UIState && map.openReady && !map.Tweener && ui.uiCanvas != null && ui.uiCanvas.activeInHierarchy && !map.revealing && !map.startScroll;

    private void EnsureBot()
    {
        if (_bot != null && !_bot.isDestroyed) return;
        _bot = AddComponent<Autoplay>();
        _bot.quitWhenFinished = false;
    }

    /// <summary>Answers what stands in front of the map as a player would: takes the gift, says no to questions.</summary>
    private static bool DismissPopups(GameUIManager ui)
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
