using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The home page of the game: a vertically scrolling map of five chapters of twenty stages. It marks the cleared
/// stages, the next one and the locked ones, keeps the princess marker on the next stage, opens the stage popup
/// (monster preview, energy cost, the video boost) and enters a stage. Every opening switches the item magnet on and
/// decides whether the tutorial, the review prompt or the daily attendance comes up. A newly reached chapter is
/// scrolled to and its clouds blown away.
/// </summary>
public sealed partial class WorldMapPanel : GameShow
{
    public const int CHAPTERS = 5;
    public const int STAGES = 20;
    public const string PIN_CLEARED = "UI/Home/map_button0";
    public const string PIN_LOCKED = "UI/Home/map_button1";
    public const string PIN_NEXT = "UI/Home/map_button2";
    public const string TUTORIAL_KEY = "Tuto";
    public const string REVIEW_KEY = "Review";

    // ---------------- scene references ----------------
    public RectTransform? contentMap;
    public RectTransform? autoScrollContent;
    public ScrollView? mapScroll;
    /// <summary>Element i covers chapter i + 2; each has the children "Cloud1" and "Cloud2".</summary>
    public GameObject?[] chapterCloud = new GameObject?[CHAPTERS - 1];
    public Button?[] stage1 = new Button?[STAGES], stage2 = new Button?[STAGES], stage3 = new Button?[STAGES],
        stage4 = new Button?[STAGES], stage5 = new Button?[STAGES];
    public Text?[] stageName1 = new Text?[STAGES], stageName2 = new Text?[STAGES], stageName3 = new Text?[STAGES],
        stageName4 = new Text?[STAGES], stageName5 = new Text?[STAGES];
    /// <summary>For each chapter the node whose children "1" … "20" are where the marker stands.</summary>
    public Transform?[] mapPoints = new Transform?[CHAPTERS];
    /// <summary>Builds the princess marker (made once).</summary>
    public Func<Transform, GameObject>? princessPin;
    public GameObject? pinObj;
    public Transform? pointTrans;
    /// <summary>Element 0 points up (marker above the view), element 1 down (marker below it).</summary>
    public GameObject?[] mapCursor = new GameObject?[2];
    /// <summary>Tells whether the current drag belongs to the page pager.</summary>
    public PagedScrollView? conflictManager;
    public RectTransform? mapViewport;

    // ---------------- scroll ----------------
    public float[] limitValue = new float[4];
    public float worldMapViewLimit;
    public Vector2 worldLimitVec2;
    public float worldMapViewLimit2;
    public bool startScroll;
    public float scrollSpeed = 10f;

    // ---------------- state ----------------
    public int currChapter;
    public bool openReady;
    public bool openReviewPopup;
    public List<StageData>? currSelectStage;
    public int selectStageNum;
    public bool changeSelectedStage;
    public bool enableEnter;
    public int energy;
    public List<int> monsterId = new();
    public List<int> monsterLevel = new();

    // ---------------- the stage popup ----------------
    public GameShow? stageInfo;
    public Text? stageTitle;
    public Image? stageEnergy;
    public Image? stageADs;
    /// <summary>Says which boost the video of the stage popup gives.</summary>
    public Text? stageADText;
    /// <summary>Taps on locked stage pins (each answered with a notice).</summary>
    public int lockedTaps;
    public Image?[] monsterInf = [];
    public Image?[] monsterIcon = [];
    public Text?[] monsterLv = [];
    public GameObject?[] bossMonster = [];
    public Image?[] stageEnter = new Image?[2];
    public Image?[] stageAD = new Image?[3];
    /// <summary>The grey look of the enter controls while entering is not possible.</summary>
    public bool grayMat = true;
    public int randomAdReward;

    // ---------------- other ----------------
    public GameObject? gameLoad;
    public Image? gameLoadImg;
    public GameObject? magnetBtn;
    public GameObject? rankBtn;

    /// <summary>The stage popup is up.</summary>
    public bool stageInfoOpen => stageInfo != null && stageInfo.UIState;

    /// <summary>The cloud reveal of a newly reached chapter is running.</summary>
    public bool revealing { get; private set; }

    private Sequence? _soulShopWait;
    private readonly List<Graphic> _hits = new();

    // ---------------- derived progress ----------------

    public static int MyCurrChapterOf(PlayerDataManager? p)
    {
        if (p == null) return 1;
        return p.pointStage == STAGES && p.pointChapter != CHAPTERS ? p.pointChapter + 1 : p.pointChapter;
    }

    public static int MyCurrStageOf(PlayerDataManager? p)
    {
        if (p == null) return 1;
        if (p.pointChapter == CHAPTERS && p.pointStage == STAGES) return STAGES;
        var s = p.pointStage + 1;
        return s > STAGES ? 1 : s;
    }

    public int MyCurrChapter() => MyCurrChapterOf(PlayerDataManager.InstanceOrNull);

    public int MyCurrStage() => MyCurrStageOf(PlayerDataManager.InstanceOrNull);

    private static PlayerDataManager Player => PlayerDataManager.Instance;

    // ---------------- opening ----------------

    public override void Open(Action? callBack, float dealy = 0f)
    {
        base.Open(callBack, dealy);

        // 1.
        openReviewPopup = false;
        openReady = false;
        limitValue = [-1150f, -2900f, -4650f, -6400f];

        // 2.
        if (pinObj == null && princessPin != null && mapPoints[0] != null) pinObj = princessPin(mapPoints[0]!);
        SetPrincessPin();
        SetWorldMapPin();

        // 3.
        var gm = GameManager.InstanceOrNull;
        if (gm != null) gm.magnetAllItems = true;
        magnetBtn?.SetActive(false);

        // 4.
        currChapter = MyCurrChapter();
        for (var i = 0; i < chapterCloud.Length; i++)
            chapterCloud[i]?.SetActive(i >= currChapter - 1);

        // 5.
        if (currChapter <= 4)
        {
            worldMapViewLimit = limitValue[currChapter - 1];
            worldLimitVec2 = new Vector2(0, worldMapViewLimit);
        }
        else
        {
            worldMapViewLimit = 0;
            worldLimitVec2 = Vector2.Zero;
        }

        // 6.
        GameNoticeManager.InstanceOrNull?.CastleAlert();
        rankBtn?.SetActive(false);
        openReady = true;

        // 7. the tutorial first (when the game has a tutorial screen to show)
        var ui = GameUIManager.InstanceOrNull;
        if (Prefs.GetInt(scene, TUTORIAL_KEY, 0) != 1 && ui != null && ui.RequestTutorial()) return;

        // 8.
        var p = PlayerDataManager.InstanceOrNull;
        if (p != null && Prefs.GetInt(scene, REVIEW_KEY, 0) != 1 && p.currChapter == 1 && (p.currStage == 3 || p.currStage == 6 || p.currStage == 9))
        {
            openReviewPopup = true;
            ui?.RequestGameReview();
        }

        // 9.
        OnADMagnet();
    }

    public override void Close(Action? callBack, float dealy = 0f) => base.Close(callBack, dealy);

    /// <summary>Redraws the pins and the marker from the player's progress.</summary>
    public override void Refresh()
    {
        if (pinObj != null) SetPrincessPin();
        SetWorldMapPin();
    }

    /// <summary>The daily attendance gift, offered while today's has not been taken.</summary>
    public void OnADMagnet()
    {
        var p = PlayerDataManager.InstanceOrNull;
        if (p != null && p.getTodayAttend == 0) GameUIManager.InstanceOrNull?.RequestAttendEventPanel();
    }

    // ---------------- pins and the marker ----------------

    public Button?[] StagePins(int chapter) => chapter switch
    {
        1 => stage1, 2 => stage2, 3 => stage3, 4 => stage4, _ => stage5,
    };

    public Text?[] StageNames(int chapter) => chapter switch
    {
        1 => stageName1, 2 => stageName2, 3 => stageName3, 4 => stageName4, _ => stageName5,
    };

    /// <summary>The three looks of the pins (cleared, next, locked) and their labels.</summary>
    public void SetWorldMapPin()
    {
        var c = MyCurrChapter();
        var s = MyCurrStage();
        var res = scene.Resources;
        var cleared = res.GetSprite(PIN_CLEARED);
        var next = res.GetSprite(PIN_NEXT);
        var locked = res.GetSprite(PIN_LOCKED);
        for (var i = 1; i <= CHAPTERS; i++)
        {
            var pins = StagePins(i);
            var names = StageNames(i);
            for (var k = 1; k <= STAGES; k++)
            {
                var pin = pins[k - 1];
                if (pin != null)
                {
                    string look = i < c || (i == c && k < s) ? PIN_CLEARED : i == c && k == s ? PIN_NEXT : PIN_LOCKED;
                    var flag = pin.transform.Find("Flag");
                    flag?.gameObject.SetActive(look == PIN_CLEARED);
                    var img = pin.GetComponent<Image>();
                    if (img != null) img.sprite = look == PIN_CLEARED ? cleared : look == PIN_NEXT ? next : locked;
                }
                var label = names[k - 1];
                if (label != null)
                    label.text = i.ToString(CultureInfo.InvariantCulture) + "-" + k.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>Puts the princess marker on the next stage's point.</summary>
    public void SetPrincessPin()
    {
        if (pinObj == null) return;
        var node = mapPoints[Math.Clamp(MyCurrChapter(), 1, CHAPTERS) - 1];
        if (node == null) return;
        pinObj.transform.SetParent(node);
        pinObj.transform.localScale = new Vector2(0.75f, 0.75f);
        pointTrans = node.Find(MyCurrStage().ToString(CultureInfo.InvariantCulture));
        if (pointTrans == null) return;
        var p = pointTrans.localPosition;
        pinObj.transform.localPosition = new Vector2(p.X, p.Y + 45f);
        pinObj.transform.SetAsLastSibling();
    }

    /// <summary>Scrolls the map to the next stage.</summary>
    public void WorldMapPosition()
    {
        if (contentMap == null) return;
        mapScroll?.StopMovement();
        int y = 1500 - 1500 * currChapterOrNow() - 75 * MyCurrStage();
        contentMap.anchoredPosition = new Vector2(0, y);
    }

    private int currChapterOrNow() => currChapter > 0 ? currChapter : MyCurrChapter();

    /// <summary>The map's current scroll position.</summary>
    public float GetWorldMapPos() => contentMap?.anchoredPosition.Y ?? 0f;

    // ---------------- selecting a stage ----------------

    private static readonly Regex NonDigits = new(@"\D", RegexOptions.CultureInvariant);

    /// <summary>Bound to every pin: selects its stage and opens the stage popup when the stage is open.</summary>
    public void SelectStage(GameObject obj)
    {
        var grand = obj.transform.parent?.parent;
        var digits = NonDigits.Replace(grand?.gameObject.name ?? "", "");
        if (!int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var chapter)) return;
        if (!int.TryParse(obj.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var stage)) return;
        selectStageNum = stage;

        var p = Player;
        var gm = GameManager.Instance;
        if (chapter != p.currChapter)
        {
            p.currChapter = chapter;
            currSelectStage = gm.GetStageDatasFromChapter(chapter);
        }
        else if (currSelectStage == null) currSelectStage = gm.GetStageDatasFromChapter(chapter);

        p.currStage = selectStageNum;
        changeSelectedStage = true;

        var mine = MyCurrChapter();
        enableEnter = mine >= chapter && (chapter != mine || MyCurrStage() >= selectStageNum);
        if (!enableEnter)
        {
            // a locked stage says so, and its pin gives a little shake
            GameUIManager.Instance.OpenNoticeAlarm(PetScreens.Text("UI_StageLocked"));
            obj.transform.ShakePosition(0.3f, new Vector2(8f, 0f), 10, 90f, false, true);
            lockedTaps++;
            return;
        }
        OpenStageInfo(selectStageNum);
    }

    /// <summary>Selects the next stage (the one the princess marker stands on).</summary>
    public void SelectNextStage()
    {
        var pin = StagePins(Math.Clamp(MyCurrChapter(), 1, CHAPTERS))[Math.Clamp(MyCurrStage(), 1, STAGES) - 1];
        if (pin != null) SelectStage(pin.gameObject);
    }

    /// <summary>The stage popup: title, energy cost, the monsters of the stage and the video boost.</summary>
    public void OpenStageInfo(int stageNum)
    {
        if (!enableEnter || currSelectStage == null || stageNum < 1 || stageNum > currSelectStage.Count) return;
        var gm = GameManager.Instance;
        var p = Player;

        // 1.
        stageInfo?.Open(null, 0f);
        SetStageInfoTouchable(true);
        var row = currSelectStage[stageNum - 1];
        if (stageTitle != null) stageTitle.text = "STAGE " + row.Name;

        // 2.
        energy = gm.ReqStageEnergy(p.currChapter, stageNum);
        if (stageEnergy != null)
        {
            var sprite = scene.Resources.GetAtlas("UI/UIAtlas")?.GetSprite(energy.ToString(CultureInfo.InvariantCulture) + "_d");
            if (sprite != null) stageEnergy.sprite = sprite;
        }

        // 3.
        monsterId.Clear();
        monsterLevel.Clear();
        ReadPreview(row.Wave, monsterId, monsterLevel);

        // 4.
        gm.isBossMap = false;
        for (var i = 0; i < monsterInf.Length; i++)
        {
            var boss = i < bossMonster.Length ? bossMonster[i] : null;
            boss?.SetActive(false);
            var frame = monsterInf[i];
            if (i >= monsterId.Count)
            {
                frame?.gameObject.SetActive(false);
                continue;
            }
            frame?.gameObject.SetActive(true);
            var id = monsterId[i];
            var icon = i < monsterIcon.Length ? monsterIcon[i] : null;
            if (icon != null)
            {
                var sprite = MapArt.MonsterIcon(scene, gm, id);
                if (sprite != null)
                {
                    icon.sprite = sprite;
                    icon.SetNativeSize();
                    // the holder shrinks a large monster to the slot
                    var size = icon.rectTransform.sizeDelta;
                    var fit = MathF.Min(1f, PREVIEW_ICON_SIZE / MathF.Max(1f, MathF.Max(size.X, size.Y)));
                    if (icon.transform.parent != null) icon.transform.parent.localScale = new Vector2(fit, fit);
                }
            }
            if (frame != null) frame.color = GameUIManager.Instance.GetGradeColor(gm.GetMonsterTier(id));
            var lv = i < monsterLv.Length ? monsterLv[i] : null;
            if (lv != null) lv.text = "Lv." + monsterLevel[i].ToString(CultureInfo.InvariantCulture);
            if (gm.IsBoss(id))
            {
                boss?.SetActive(true);
                gm.isBossMap = true;
            }
        }

        // 5.
        SetEnterButton();

        // 6.
        randomAdReward = Random.Range(0, 4);
        if (stageADs != null)
        {
            var sprite = scene.Resources.GetSprite("UI/Home/ball_ad" + randomAdReward.ToString(CultureInfo.InvariantCulture));
            if (sprite != null) stageADs.sprite = sprite;
        }
        if (stageADText != null) stageADText.text = PetScreens.Text("UI_Boost" + randomAdReward.ToString(CultureInfo.InvariantCulture));
        changeSelectedStage = false;
    }

    /// <summary>
    /// The distinct monsters of a wave script (waves split by ";", monsters by "|", "id:level"), each with the
    /// level of its first appearance. Malformed entries are skipped.
    /// </summary>
    public static void ReadPreview(string? wave, List<int> ids, List<int> levels)
    {
        if (string.IsNullOrEmpty(wave)) return;
        foreach (var w in wave.Split(';'))
        foreach (var m in w.Split('|'))
        {
            if (m.Length == 0) continue;
            var colon = m.IndexOf(':');
            var idText = colon < 0 ? m : m[..colon];
            if (!int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) continue;
            var level = 1;
            if (colon >= 0 && !int.TryParse(m.AsSpan(colon + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out level)) level = 1;
            if (ids.Contains(id)) continue;
            ids.Add(id);
            levels.Add(level);
        }
    }

    /// <summary>The enter controls: normal while entering is possible, grey otherwise.</summary>
    public void SetEnterButton()
    {
        var grey = !enableEnter && grayMat;
        foreach (var img in stageEnter) if (img != null) img.grey = grey;
        foreach (var img in stageAD) if (img != null) img.grey = grey;
    }

    /// <summary>Bound to the popup's close control.</summary>
    public void CloseStageInfo()
    {
        monsterId.Clear();
        // a popup on its way out takes no more taps
        SetStageInfoTouchable(false);
        stageInfo?.Close(null, 0f);
    }

    private void SetStageInfoTouchable(bool on)
    {
        var group = stageInfo?.GetComponent<CanvasGroup>();
        if (group == null) return;
        group.interactable = on;
        group.blocksRaycasts = on;
    }

    /// <summary>A stage is being entered (the loading screen is up): the enter controls wait.</summary>
    public bool entering => gameLoad != null && gameLoad.activeSelf;

    // ---------------- entering a stage ----------------

    /// <summary>The plain enter control: spends the energy and enters, or offers energy when it is short.</summary>
    public void StartGame()
    {
        if (entering) return;
        if (Player.energy < energy)
        {
            GameUIManager.Instance.RequestChargeEnergyPanel();
            return;
        }
        if (!enableEnter) return;
        GameManager.Instance.adRewardNum = -1;
        ShowLoading();
        EnterStage();
    }

    /// <summary>The enter-with-video control: a rewarded video grants the boost shown, then the stage is entered as usual.</summary>
    public void StageGameAfterAD()
    {
        if (entering) return;
        if (Player.energy < energy)
        {
            GameUIManager.Instance.RequestChargeEnergyPanel();
            return;
        }
        if (!enableEnter) return;
        GameUIManager.Instance.PauseMusic();
        var ads = AdsManager.InstanceOrNull;
        if (ads == null)
        {
            FinishedRewardVideo2("Failed");
            return;
        }
        ads.ShowRewarded(FinishedRewardVideo2);
    }

    public void FinishedRewardVideo2(string result)
    {
        GameUIManager.Instance.ResumeMusic();
        if (result != "Finished" || entering) return;
        GameManager.Instance.adRewardNum = randomAdReward;
        ShowLoading();
        EnterStage();
    }

    private void ShowLoading()
    {
        if (gameLoadImg != null)
        {
            var n = Random.Range(1, 7);
            var sprite = scene.Resources.GetSprite("UI/LoadingImg" + n.ToString(CultureInfo.InvariantCulture));
            if (sprite != null) gameLoadImg.sprite = sprite;
        }
        gameLoad?.SetActive(true);
        // its spinner replaces the waiting indicator's
        GameUIManager.InstanceOrNull?.connectionLoad?.SetActive(false);
    }

    private int _failuresAtEntry;
    private string _entryRewards = "";

    /// <summary>
    /// Entering: the server decides the stage's rewards first (nothing is spent yet), then the energy is spent and
    /// the stage starts. A failure at either step takes the loading screen down with the energy kept (a spend the
    /// backend refused is taken back), so an entry either starts the stage or costs nothing.
    /// </summary>
    private void EnterStage()
    {
        var p = Player;
        _failuresAtEntry = BackendController.Instance.failedRequests;
        BackendController.Instance.CheckStageComplete(SuccessCheckStage, p.currChapter, p.currStage);
    }

    /// <summary>The rewards are known: the energy is spent.</summary>
    public void SuccessCheckStage(string result)
    {
        _entryRewards = result;
        BackendController.Instance.StartGame(SuccessReadyGame, energy);
    }

    /// <summary>The energy is spent: the home screens close and the stage starts.</summary>
    public void SuccessReadyGame()
    {
        var result = _entryRewards;
        var gm = GameManager.Instance;
        var ui = GameUIManager.Instance;
        gm.stageRewardItemNames = result;
        CloseStageInfo();
        currSelectStage = null;
        ui.CloseWorldMapPanel(null);
        ui.CloseBottomMenuPanel(null);
        ui.CloseTopMenuPanel(null);
        gameLoad?.SetActive(false);
        ui.OpenInGamePanel();
        gm.GameStart(selectStageNum);
        // the ball resting on the princess is armed: lifting the finger fires it
        gm.StartGame();
    }

    // ---------------- per frame ----------------

    public override void LateUpdate()
    {
        // an entry whose request failed: the notice says why, the loading screen goes, the energy is where it was
        if (entering && BackendController.InstanceOrNull is { } bc && bc.failedRequests != _failuresAtEntry)
        {
            gameLoad?.SetActive(false);
            Log.Info("stage entry failed; back to the map");
        }
        if (!openReady) return;
        var gm = GameManager.InstanceOrNull;
        var p = PlayerDataManager.InstanceOrNull;
        if (gm == null || p == null) return;

        // 1. a chapter was just completed
        if (gm.newChapter)
        {
            startScroll = true;
            mapScroll?.StopMovement();
            var mine = MyCurrChapter();
            if (mine <= 4 && mine >= 2) worldMapViewLimit2 = limitValue[mine - 2];
            gm.newChapter = false;
        }

        // 2. the enter controls follow the energy
        if (p.energy < energy)
        {
            if (enableEnter)
            {
                enableEnter = false;
                SetEnterButton();
            }
        }
        else if (!enableEnter)
        {
            enableEnter = true;
            SetEnterButton();
        }

        // 3. the automatic scroll, or the limit of the current chapter
        if (contentMap != null)
        {
            var y = contentMap.anchoredPosition.Y;
            if (startScroll)
            {
                mapScroll?.StopMovement();
                if (y - scrollSpeed > worldMapViewLimit2) contentMap.anchoredPosition = new Vector2(0, y - scrollSpeed);
                else
                {
                    startScroll = false;
                    OpenChapterAnim();
                }
            }
            else if (worldMapViewLimit != 0 && y < worldMapViewLimit)
            {
                mapScroll?.StopMovement();
                contentMap.anchoredPosition = worldLimitVec2;
            }
        }

        // 4. the arrows toward a marker outside the view
        UpdateMarkerArrows();
    }

    private void UpdateMarkerArrows()
    {
        if (pinObj == null || pointTrans == null) return;
        if (stageInfoOpen)
        {
            // the popup covers the map: no arrows over it
            foreach (var a in mapCursor) a?.SetActive(false);
            return;
        }
        if (conflictManager != null && (conflictManager.isDragging || conflictManager.isSnapping)) return;
        var pinRect = pinObj.GetComponent<RectTransform>();
        if (pinRect == null) return;
        var canvasPoint = pinRect.LocalToCanvas(Vector2.Zero);
        // the map's own ray cast: popups over the map do not hide the marker, the view's edge does
        UiRaycaster.RaycastAll(scene, canvasPoint + new Vector2(0, -pinRect.rect.height * 0.5f), _hits);
        var visible = false;
        foreach (var g in _hits)
            if (g.gameObject == pinObj || g.transform.IsChildOf(pinObj.transform)) { visible = true; break; }
        if (visible)
        {
            foreach (var a in mapCursor) a?.SetActive(false);
            return;
        }
        // below the visible map: the lower arrow; otherwise the upper one
        var below = mapViewport != null && canvasPoint.Y > mapViewport.canvasRect.yMax;
        var show = mapCursor[below ? 1 : 0];
        var hide = mapCursor[below ? 0 : 1];
        hide?.SetActive(false);
        if (show != null && !show.activeSelf)
        {
            show.SetActive(true);
            var t = show.transform;
            t.localPosition = new Vector2(pointTrans.localPosition.X - 70f + MapLayout.ArrowOffsetX, t.localPosition.Y);
        }
    }

    // ---------------- the chapter reveal ----------------

    /// <summary>The clouds over the newly reached chapter drift apart, then disappear.</summary>
    public void OpenChapterAnim() => StartSequence(ChapterReveal());

    private IEnumerator ChapterReveal()
    {
        var a = MyCurrChapter() - 2;
        if (a < 0 || a >= chapterCloud.Length || chapterCloud[a] == null) yield break;
        revealing = true;
        var cloud = chapterCloud[a]!;
        cloud.SetActive(true);
        foreach (var name in new[] { "Cloud1", "Cloud2" })
            cloud.transform.Find(name)?.gameObject.GetComponent<CloudDrift>()?.Play();
        yield return Wait.Seconds(1f);
        cloud.SetActive(false);
        foreach (var name in new[] { "Cloud1", "Cloud2" })
            cloud.transform.Find(name)?.gameObject.GetComponent<CloudDrift>()?.Rewind();
        revealing = false;
    }

    // ---------------- the soul shop ----------------

    public void OnClickStore()
    {
        var p = Player;
        // a list drawn yesterday is gone on the backend after 00:00 UTC: draw today's
        if (p.initSoulShop != 0 && !p.SoulShopListIsToday()) p.ForgetSoulShopList();
        if (p.initSoulShop != 0)
        {
            BackendController.Instance.GetUserData("SoulShopBuy", GetBuyCounts);
            return;
        }
        BackendController.Instance.CheckSetSoulShopList(p.pointChapter, CheckInitSoulShopCount);
    }

    /// <summary>After each draw: draw again after a short pause until six goods are drawn, then save the list.</summary>
    public void CheckInitSoulShopCount(int result)
    {
        if (result <= 5)
        {
            _soulShopWait?.Stop();
            _soulShopWait = StartSequence(DrawAgain());
            return;
        }
        BackendController.Instance.EndInitSoulShop(EndInitSoulShop);
    }

    private IEnumerator DrawAgain()
    {
        yield return Wait.Seconds(0.12f);
        _soulShopWait = null;
        BackendController.Instance.GetSoulShopList();
    }

    public void EndInitSoulShop(string result)
    {
        Log.Info(result);
        var p = Player;
        p.soulShopSaleList = result;
        p.initSoulShop = 1;
        p.soulShopDay = UtcDays.Of(BackendController.Instance.UtcNow);
        BackendController.Instance.GetUserData("SoulShopBuy", GetBuyCounts);
    }

    public void GetBuyCounts(string? value)
    {
        var p = Player;
        p.petShopBuyCount = string.IsNullOrEmpty(value) ? PlayerDataManager.NO_SOUL_SHOP_BUY : value;
        if (p.pointChapter <= 0 || p.pointStage <= 0)
        {
            GameUIManager.Instance.RequestPetShop(p.soulShopSaleList);
            return;
        }
        BackendController.Instance.SoulStonePerHourAmount(SoulStonePerHourAmount);
    }

    public void SoulStonePerHourAmount(string result)
    {
        Log.Info("SoulStonePerHourAmount" + result);
        var p = Player;
        var parts = (result ?? "").Split('|');
        if (parts.Length >= 3)
        {
            int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out p.soulstonePerHour);
            int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out p.soulstoneMax);
            int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out p.soulstoneAccum);
        }
        GameUIManager.Instance.RequestPetShop(p.soulShopSaleList);
    }

    // ---------------- other controls ----------------

    public void OnClickGift()
    {
        var text = LanguageManager.InstanceOrNull?.GetString("UI_Name44") ?? LanguageManager.NoneText;
        GameUIManager.Instance.OpenPopupYesOrNo(text, MoveStore, null);
    }

    public void MoveStore() => GameUIManager.Instance.MoveStore();

    public void OnClickSetting() => GameUIManager.Instance.RequestSettingPanel();

    public void OnClickGuide() => GameUIManager.Instance.RequestTutorial();


    public void OnClickCastlePopup() => GameUIManager.Instance.RequestCastleInfoPanel();

    public void OnClickRanking() { }

    public void OnClickLoginEvent() { }

    /// <summary>Reports a score to the platform leaderboard; the desktop build has no leaderboard, so it fails.</summary>
    public void ReportScore(long score, string leaderboardID) => Log.Info("Failed to report score");
}
