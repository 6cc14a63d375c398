using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The end-of-stage screens (victory, defeat, level-up, pause), the daily gift and the energy offer, and the
/// rewarded video of the revival. The screens are built the first time they are needed.
/// </summary>
public partial class GameUIManager
{
    public const int RESULT_CANVAS_ORDER = 20;
    public const int LEVEL_UP_CANVAS_ORDER = 25;
    public const int HOME_POPUP_CANVAS_ORDER = 40;
    public const int HUD_TEXT_CANVAS_ORDER = 15;
    /// <summary>Stages in a chapter, and the last chapter.</summary>
    public const int STAGES_PER_CHAPTER = 20;
    public const int LAST_CHAPTER = 5;

    public StageCompletePanel? m_StageComplete;
    public StageDefeatPanel? m_StageDefeat;
    public LevelUpPanel? m_LevelUp;
    public PausePanel? m_Pause;
    public AttendEventPanel? m_AttendEvent;
    public ADEnergyPanel? m_ADEnergy;

    private Canvas? _resultCanvas, _levelUpCanvas, _homePopupCanvas;

    private Transform ResultRoot() => (_resultCanvas ??= Ui.CreateCanvas(scene, "ResultCanvas", RESULT_CANVAS_ORDER)).transform;
    private Transform LevelUpRoot() => (_levelUpCanvas ??= Ui.CreateCanvas(scene, "LevelUpCanvas", LEVEL_UP_CANVAS_ORDER)).transform;
    private Transform HomePopupRoot() => (_homePopupCanvas ??= Ui.CreateCanvas(scene, "HomePopupCanvas", HOME_POPUP_CANVAS_ORDER)).transform;

    public StageCompletePanel StageComplete => m_StageComplete ??= StageCompletePanel.Create(scene, ResultRoot());
    public StageDefeatPanel StageDefeat => m_StageDefeat ??= StageDefeatPanel.Create(scene, ResultRoot());
    public PausePanel Pause => m_Pause ??= PausePanel.Create(scene, ResultRoot());
    public LevelUpPanel LevelUp => m_LevelUp ??= LevelUpPanel.Create(scene, LevelUpRoot());
    public AttendEventPanel AttendEvent => m_AttendEvent ??= AttendEventPanel.Create(scene, HomePopupRoot());
    public ADEnergyPanel ADEnergy => m_ADEnergy ??= ADEnergyPanel.Create(scene, HomePopupRoot());

    // ---------------- open and close ----------------

    /// <summary>The victory screen with the stage's rewards.</summary>
    public void OpenStageCompletePanel(List<GrantedItem> items, bool levelUp, int prevLv, long prevExp, long nextExp)
    {
        EndPlayerRevival();
        m_InGame?.ShowPauseOverlay(false);
        var panel = StageComplete;
        panel.Open(null);
        panel.SetData(items, levelUp, prevLv, prevExp, nextExp);
    }

    public void CloseStageCompletePanel(Action? callback = null, float dealy = 0f) => m_StageComplete?.Close(callback, dealy);

    partial void OnOpenStageDefeatPanel(ref bool handled)
    {
        handled = true;
        m_InGame?.ShowPauseOverlay(false);
        StageDefeat.Open(null);
    }

    public void CloseStageDefeatPanel(Action? callback = null, float dealy = 0f) => m_StageDefeat?.Close(callback, dealy);

    partial void OnOpenPausePanel(ref bool handled)
    {
        handled = true;
        var panel = Pause;
        if (panel.UIState) return;
        panel.Open(null);
    }

    public void ClosePausePanel(Action? callback = null, float dealy = 0f) => m_Pause?.Close(callback, dealy);

    public void OpenLevelUpPopup() => LevelUp.Open(null);

    public void OpenChargeEnergyPanel(Action? callback = null, float dealy = 0f) => ADEnergy.Open(callback, dealy);

    public void OpenAttendEventPanel() => AttendEvent.Open(null);

    // ---------------- the revival video ----------------

    partial void ShowRewardedRevival(Action<string> onResult, ref bool started)
    {
        // a video that does not finish leaves the offer up with its countdown stopped: the video can be tried
        // again, or the stage closed
        var ads = AdsManager.InstanceOrNull;
        if (ads == null) return;
        started = true;
        ads.ShowRewarded(onResult);
    }

    // ---------------- the home screens after a stage ----------------

    /// <summary>The chapter the player has reached: the next one once the last stage of a chapter is cleared.</summary>
    public static int ReachedChapter(PlayerDataManager p) =>
        p.pointStage == STAGES_PER_CHAPTER && p.pointChapter != LAST_CHAPTER ? p.pointChapter + 1 : p.pointChapter;

    /// <summary>The player and top menus show the new level, experience and currencies.</summary>
    public void RefreshPlayerMenus() => OnRefreshPlayerMenus();

    /// <summary>The top menu shows the new currencies and energy.</summary>
    public void RefreshTopMenuAfterReward() => OnRefreshTopMenu();

    /// <summary>The talent page shows the new talent points.</summary>
    public void RefreshTalentPointAfterStage() => OnRefreshTalentPoint();

    /// <summary>Pets completed by the rewards are waiting to be shown.</summary>
    public bool HasNewPets() => PetManager.InstanceOrNull is { newPetName.Count: > 0 };

    /// <summary>Empties the lists of new pets before the rewards are applied to the screen.</summary>
    public void ClearNewPets()
    {
        var pm = PetManager.InstanceOrNull;
        if (pm == null) return;
        pm.newPetName.Clear();
        pm.newPetResource.Clear();
    }

    /// <summary>The new-pet screen for the pets completed by the rewards.</summary>
    public void OpenNewPetScreen() => OnOpenNewPetScreen();

    /// <summary>The home menus refresh here (player menu and top menu).</summary>
    partial void OnRefreshPlayerMenus();
    /// <summary>The top menu refreshes here.</summary>
    partial void OnRefreshTopMenu();
    /// <summary>The talent page refreshes its points here.</summary>
    partial void OnRefreshTalentPoint();
    /// <summary>The new-pet screen opens here (the pet screens implement it).</summary>
    partial void OnOpenNewPetScreen();

    // ---------------- floating gold texts ----------------

    /// <summary>The layer of the floating gold texts (made on first use).</summary>
    public FloatingTextRoot EnsureHudTextRoot()
    {
        if (HUDRoot != null && !HUDRoot.isDestroyed) return HUDRoot;
        var canvas = Ui.CreateCanvas(scene, "HUDTextCanvas", HUD_TEXT_CANVAS_ORDER);
        var root = Ui.CreateRect(canvas.transform, "HUDRoot", UiLayout.Fill);
        HUDRoot = root.gameObject.AddComponent<FloatingTextRoot>();
        return HUDRoot;
    }
}

public sealed partial class InGamePanel
{
    /// <summary>The revival by video is offered: the video service answers, or says that no video is ready.</summary>
    static partial void CheckAdRevival(ref bool available) => available = true;
}
