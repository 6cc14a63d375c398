using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The home screen's share of the UI manager: the pager and its five pages, the world map, the top and bottom
/// menus, the nickname popup, and the forwarders the rest of the game uses to reach them.
/// </summary>
public partial class GameUIManager
{
    public const int PAGE_PLAYER = 0, PAGE_PETS = 1, PAGE_WORLDMAP = 2, PAGE_TALENT = 3, PAGE_STORE = 4;

    public TopMenuPanel? m_TopMenu;
    public BottomPanel? m_Bottom;
    public WorldMapPanel? m_WorldMap;
    public NickNamePanel? m_NickNamePanel;

    /// <summary>The screen shown on each page of the pager, in page order (the world map is page 2).</summary>
    public GameShow?[] homePages = new GameShow?[5];

    // ---------------- start-up ----------------

    /// <summary>
    /// The home screens' part of <see cref="InitUI"/>: refresh the player menu, jump the pager to the world map,
    /// open it without music and move it to the player's chapter, show both menus.
    /// </summary>
    private void InitHomeScreens()
    {
        UpdatePlayerMenuPanel();
        pager?.GoToPage(PAGE_WORLDMAP, animate: false);
        OpenWorldMapPanel(null, 0f, music: false);
        WorldMapMove();
        OpenTopMenuPanel(null);
        OpenBottomMenuPanel(null);
    }

    // ---------------- menus ----------------

    public void OpenTopMenuPanel(Action? callback, float dealy = 0f)
    {
        if (m_TopMenu == null || m_TopMenu.UIState) return;
        m_TopMenu.Open(callback, dealy);
    }

    public void CloseTopMenuPanel(Action? callback, float dealy = 0f) => m_TopMenu?.Close(callback, dealy);

    public void OpenBottomMenuPanel(Action? callback, float dealy = 0f)
    {
        if (m_Bottom == null || m_Bottom.UIState) return;
        m_Bottom.Open(callback, dealy);
    }

    public void CloseBottomMenuPanel(Action? callback, float dealy = 0f) => m_Bottom?.Close(callback, dealy);

    public void OpenNickNamePanel(Action? callback, float dealy = 0f) => m_NickNamePanel?.Open(callback, dealy);

    public void CloseNickNamePanel(Action? callback, float dealy = 0f) => m_NickNamePanel?.Close(callback, dealy);

    // ---------------- the world map ----------------

    /// <summary>
    /// Opens the world map (when it is not already on screen), shows the home canvas, refreshes the player menu and,
    /// with <paramref name="music"/>, starts the home music. During a stage the map keeps its open state while the
    /// home canvas is hidden; coming back from the stage counts as closed, so the map opens again.
    /// </summary>
    public void OpenWorldMapPanel(Action? callback, float dealy = 0f, bool music = true)
    {
        if (m_WorldMap == null) return;
        var onScreen = m_WorldMap.UIState && (uiCanvas == null || uiCanvas.activeSelf);
        if (onScreen) return;
        m_WorldMap.Open(callback, dealy);
        uiCanvas?.SetActive(true);
        UpdatePlayerStatus();
        if (music) PlayMusic_Home(0.1f);
    }

    /// <summary>Only hides the home canvas: the world map keeps its open state (the callback and delay are not used).</summary>
    public void CloseWorldMapPanel(Action? callback, float dealy = 0f) => uiCanvas?.SetActive(false);

    /// <summary>Closes the world map screen when it is open.</summary>
    public void CloseCurrentPanel(Action? callback, float dealy = 0f)
    {
        if (m_WorldMap != null && m_WorldMap.UIState) m_WorldMap.Close(callback, dealy);
    }

    public void WorldMapMove() => m_WorldMap?.WorldMapPosition();

    public int MyCurrChapter() => WorldMapPanel.MyCurrChapterOf(PlayerDataManager.InstanceOrNull);

    public int MyCurrStage() => WorldMapPanel.MyCurrStageOf(PlayerDataManager.InstanceOrNull);

    /// <summary>Redraws the world map if it is open.</summary>
    public void RefreshCurrentPanel()
    {
        if (m_WorldMap != null && m_WorldMap.UIState) m_WorldMap.Refresh();
    }

    /// <summary>Whether the world map screen is open.</summary>
    public bool UIState() => m_WorldMap != null && m_WorldMap.UIState;

    public bool IsWorldMapState() => UIState();

    // ---------------- the pager ----------------

    /// <summary>Scrolls to the world map and, a moment later, opens the castle screen.</summary>
    public void MovePlayerCastle()
    {
        pager?.GoToPage(PAGE_WORLDMAP);
        Invoke(() => m_WorldMap?.OnClickCastlePopup(), 0.1f);
    }

    public void MoveStore() => pager?.GoToPage(PAGE_STORE);

    /// <summary>
    /// The pager settled on a new page: switch its bottom toggle on (clearing the page's dot) unless it already is.
    /// A page object that matches no page selects page 0.
    /// </summary>
    public void MenuSelectionChange(GameObject? obj)
    {
        var index = 0;
        for (var i = 0; i < homePages.Length; i++)
        {
            var page = homePages[i];
            if (page != null && obj != null && page.gameObject.name == obj.name)
            {
                index = i;
                break;
            }
        }
        var toggle = index < bottomToggle.Length ? bottomToggle[index] : null;
        if (toggle == null || toggle.isOn) return;
        GameNoticeManager.InstanceOrNull?.BottomMenuAlert(index, false);
        toggle.isOn = true;
    }

    /// <summary>Cancels a pending pet deck change (the pet page implements it).</summary>
    public void CheckCancelUI() => OnCheckCancelUI();

    partial void OnCheckCancelUI();

    // ---------------- menu forwarders ----------------

    public void RefreshTopMenu()
    {
        if (m_TopMenu != null && m_TopMenu.UIState) m_TopMenu.Refresh();
    }

    public void UpdatePlayerExp(float amount) => m_TopMenu?.UpdatePlayerExp(amount);

    partial void OnRefreshTopMenu() => RefreshTopMenu();

    partial void OnUpdatePlayerExp(float amount) => UpdatePlayerExp(amount);

    partial void OnOpenNickNamePanel() => OpenNickNamePanel(null);

    partial void OnOpenChargeEnergyPanel(ref bool opened)
    {
        OpenChargeEnergyPanel();
        opened = true;
    }

    partial void OnOpenAttendEventPanel(ref bool opened)
    {
        OpenAttendEventPanel();
        opened = true;
    }

    partial void OnOpenCastleInfoPanel(ref bool opened)
    {
        OpenCastleInfoPanel(null);
        opened = true;
    }

    partial void OnFindEnergyPanel(ref GameShow? panel) => panel = m_ADEnergy;

    partial void OnFindFrontPopup(ref GameShow? found)
    {
        if (FindSettingsScreen() is { } settings) found = settings;
        else if (m_AttendEvent != null && m_AttendEvent.UIState) found = m_AttendEvent;
        else if (m_LevelUp != null && m_LevelUp.UIState) found = m_LevelUp;
        else if (m_CastleInfo != null && m_CastleInfo.UIState) found = m_CastleInfo;
    }

    // ---------------- screens of other parts, reached from the home screens ----------------

    /// <summary>The energy offer (rewarded video for a full recharge).</summary>
    public void RequestChargeEnergyPanel()
    {
        energyOffered?.Invoke();
        var opened = false;
        OnOpenChargeEnergyPanel(ref opened);
        if (!opened) OpenNoticeAlarm(Localized("UI_Name24"));
    }

    partial void OnOpenChargeEnergyPanel(ref bool opened);

    /// <summary>Raised each time the home screens offer the daily gift, the tutorial or the review prompt.</summary>
    public event Action? attendOffered, tutorialOffered, reviewOffered, energyOffered;

    /// <summary>
    /// A stage is on screen: the home screen's offers (daily gift, guide, review prompt) wait for the next visit of
    /// the map instead of covering the field (the map can finish opening after a shortcut has started a stage).
    /// </summary>
    public bool StageOnScreen => m_InGame != null && m_InGame.UIState;

    /// <summary>The daily attendance gift.</summary>
    public void RequestAttendEventPanel()
    {
        if (StageOnScreen) return;
        attendOffered?.Invoke();
        var opened = false;
        OnOpenAttendEventPanel(ref opened);
    }

    partial void OnOpenAttendEventPanel(ref bool opened);

    /// <summary>The soul shop with today's goods.</summary>
    /// <summary>Raised with the goods each time the soul shop is asked for.</summary>
    public event Action<string?>? petShopOpened;

    public void RequestPetShop(string? itemNames)
    {
        petShopOpened?.Invoke(itemNames);
        GameNoticeManager.InstanceOrNull?.PetShopAlert(false);
        var opened = false;
        OnOpenPetShop(itemNames, ref opened);
        if (!opened) Log.Info("soul shop goods: " + itemNames);
    }

    partial void OnOpenPetShop(string? itemNames, ref bool opened);

    /// <summary>The tutorial; answers whether a tutorial screen opened.</summary>
    public bool RequestTutorial()
    {
        if (StageOnScreen) return false;
        tutorialOffered?.Invoke();
        var opened = false;
        OnOpenTutorial(ref opened);
        return opened;
    }

    partial void OnOpenTutorial(ref bool opened);

    public void RequestGameReview()
    {
        if (StageOnScreen) return;
        reviewOffered?.Invoke();
        var opened = false;
        OnOpenGameReview(ref opened);
    }

    partial void OnOpenGameReview(ref bool opened);

    public void RequestSettingPanel()
    {
        var opened = false;
        OnOpenSettingPanel(ref opened);
    }

    partial void OnOpenSettingPanel(ref bool opened);

    public void RequestCastleInfoPanel()
    {
        var opened = false;
        OnOpenCastleInfoPanel(ref opened);
    }

    partial void OnOpenCastleInfoPanel(ref bool opened);

    /// <summary>A screen of another part that stands open over the map (the attendance gift, the review prompt…), if any.</summary>
    public void FindFrontPopup(ref GameShow? found) => OnFindFrontPopup(ref found);

    partial void OnFindFrontPopup(ref GameShow? found);

    /// <summary>The energy offer screen, when the game has one.</summary>
    public GameShow? FindEnergyPanel()
    {
        GameShow? panel = null;
        OnFindEnergyPanel(ref panel);
        return panel;
    }

    partial void OnFindEnergyPanel(ref GameShow? panel);

    private static string Localized(string code) => LanguageManager.InstanceOrNull?.GetString(code) ?? LanguageManager.NoneText;

    // ---------------- back key and the way home ----------------

    /// <summary>
    /// The back key on the home screen closes the popup in front (the stage information or the nickname); the map
    /// itself stays, so the home page is never left blank.
    /// </summary>
    partial void OnBackKeyCloseCurrent()
    {
        if (BackKeyCloseSettingsScreen()) return;
        if (m_NickNamePanel != null && m_NickNamePanel.UIState)
        {
            m_NickNamePanel.OnClose();
            return;
        }
        if (m_WorldMap != null && m_WorldMap.stageInfoOpen) m_WorldMap.CloseStageInfo();
    }

    /// <summary>Back from a stage: the world map with the home music and both menus.</summary>
    partial void OnLeaveStage(ref bool handled)
    {
        if (m_WorldMap == null) return;
        handled = true;
        ReturnHome();
    }

    /// <summary>The home screen again after a stage: the world map with music, the bottom and top menus.</summary>
    public void ReturnHome()
    {
        OpenWorldMapPanel(null, 0f, music: true);
        OpenBottomMenuPanel(null);
        OpenTopMenuPanel(null);
    }
}
