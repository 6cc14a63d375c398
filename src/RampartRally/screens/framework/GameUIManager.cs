using System.Collections;
using Quillmoss;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Holds the screens and opens and closes them for the rest of the game; plays the interface sounds and the two
/// music tracks; handles the back key; offers the shared number, time and item display. Screens of later parts
/// add their references, open/close operations and forwarders in their own partial files.
/// </summary>
public partial class GameUIManager : SceneSingleton<GameUIManager>
{
    // ---------------- screens of the framework ----------------
    public NoticeAlarmPanel? m_Alarm;
    public PopupPanel? m_PopupPanel;

    // ---------------- other fields ----------------
    /// <summary>Root under which the gold-gain texts float.</summary>
    public FloatingTextRoot? HUDRoot;
    public SoundManager? soundManager;
    public PagedScrollView? pager;
    public SpriteAtlas? uiAtlas;
    /// <summary>The home canvas (pager, world map and menus).</summary>
    public GameObject? uiCanvas;
    /// <summary>Shown while waiting for the server.</summary>
    public GameObject? connectionLoad;
    public Transform? m_DamageTrans;
    /// <summary>Template resource paths; element 0 is the damage number.</summary>
    public string[] m_UIObject = [];
    public List<GameObject> uiDamagePool = new();
    public GameObject? playerRevival;
    public Image? revivalCount;
    public GameObject? bossWarning;
    /// <summary>World height of the top of the battlefield (written by the HUD when it opens).</summary>
    public float topWallPosY;
    /// <summary>World height of the HUD's lower edge (written by the HUD when it opens; 0 before).</summary>
    public float hudBottomY;
    public Toggle[] bottomToggle = new Toggle[5];
    public List<string> applySkillName = new();
    public List<string> applySkillDesc = new();
    public bool checkRevival;
    public float revivalCountTime;
    public int revivalEndCount;
    public GameObject? normalBoxDropInfo;
    public GameObject? goldBoxDropInfo;

    /// <summary>Size of the damage-number pool made at start.</summary>
    public const int DamagePoolSize = 10;

    /// <summary>The display should never dim or sleep while the game runs (the desktop host honours it).</summary>
    public bool keepScreenOn;

    private Sequence? _initWait;

    public override void Awake()
    {
        base.Awake();
        keepScreenOn = true;
        applySkillName = new List<string>();
        applySkillDesc = new List<string>();
    }

    public override void Start()
    {
        soundManager ??= SoundManager.InstanceOrNull;
        CreateDamagePool();
        _initWait = StartSequence(CheckInitReady());
    }

    // ---------------- start-up ----------------

    /// <summary>Waits, looking again at the end of every frame, until the record, the pets and the talents are ready.</summary>
    public IEnumerator CheckInitReady()
    {
        while (true)
        {
            var gm = GameManager.InstanceOrNull;
            if (gm != null && gm.initGameManager && gm.initPetMenu && gm.initTalentMenu) break;
            yield return Wait.EndOfFrame;
        }
        _initWait = null;
        InitUI();
    }

    /// <summary>Builds the home screens from the record, opens the world map and reports the interface ready.</summary>
    public void InitUI()
    {
        InitHomeScreens();
        var gm = GameManager.Instance;
        gm.initWorldMap = true;
        gm.initUIManager = true;
        gm.SetLoadingGauge(0.8f);
    }

    // ---------------- popups ----------------

    /// <summary>The one way to show a short message or an error text: a notice that closes itself after 2 s.</summary>
    public void OpenNoticeAlarm(string content)
    {
        if (m_Alarm == null)
        {
            Log.Warn("notice without a notice panel: " + content);
            return;
        }
        m_Alarm.Open(null, 0f);
        m_Alarm.UpdateContent(content);
    }

    public void OpenPopupYesOrNo(string content, Action? yesCallback, Action? noCallback)
    {
        if (m_PopupPanel == null) return;
        m_PopupPanel.Open(null, 0f);
        m_PopupPanel.SetPopup(PopupType.YesOrNo, content, yesCallback, noCallback);
    }

    // ---------------- per frame ----------------

    /// <summary>Each frame: the back key first, then the revival countdown step.</summary>
    public override void LateUpdate()
    {
        if (BackKeyReleased())
        {
            var handled = false;
            OnBackKey(ref handled);
            if (handled) return;
            if (BackKeyOnFrontPopup()) return;
            if (DesktopControls.BackKeyInStage(this)) return;
            OnBackKeyCloseCurrent();
        }
        OnRevivalStep();
    }

    private bool _backHeld;

    /// <summary>The back key (Escape) came up this frame; a tap reported within one frame counts as well.</summary>
    private bool BackKeyReleased()
    {
        var input = scene.Input;
        var held = input.KeyHeld(Key.Escape);
        var released = (_backHeld && !held) || (input.backPressed && !held);
        _backHeld = held;
        return released;
    }

    /// <summary>
    /// With a popup in front, the back key presses the popup's own close or back control, the one a tap would
    /// press, and nothing where it has none (a result still counting). True when a popup is in front.
    /// </summary>
    private bool BackKeyOnFrontPopup()
    {
        var control = KeyControls.Front(scene, backKey: true, out var front);
        if (front == null) return false;
        control?.Submit();
        return true;
    }

    /// <summary>The back key's first claim: a screen that handles it (the pet information) sets <paramref name="handled"/>.</summary>
    partial void OnBackKey(ref bool handled);

    /// <summary>Otherwise the back key closes the current home screen.</summary>
    partial void OnBackKeyCloseCurrent();

    /// <summary>One step of the revival countdown after the princess falls (the in-stage screens implement it).</summary>
    partial void OnRevivalStep();

    // ---------------- sounds and music ----------------

    private void Play(SoundClip? clip) => soundManager?.PlayOneSound(clip);

    public void PlaySound_Button() => Play(soundManager?.button);
    public void PlaySound_BattleBegin() => Play(soundManager?.battleBegin);
    public void PlaySound_Victory() => Play(soundManager?.victory);
    public void PlaySound_Defeat() => Play(soundManager?.defeat);
    public void PlaySound_Smash() => Play(soundManager?.playerSmash);
    public void PlaySound_Coin() => Play(soundManager?.collectCoin);

    public void PlaySound_MonsterHit()
    {
        var r = Random.Range(0, 1000);
        var clip = r >= 500 ? soundManager?.monsterHit2 : soundManager?.monsterHit1;
        // which hit sounds stays the draw; it rings higher as the combo grows
        soundManager?.PlayOneSound(clip, HitPitch(GameManager.InstanceOrNull?.hitBallCount ?? 0));
    }

    /// <summary>Combo hits per semitone the hit sound rises.</summary>
    public const int HITS_PER_SEMITONE = 4;

    /// <summary>Semitones the hit sound rises at a combo of <paramref name="combo"/> hits.</summary>
    public static int HitPitch(int combo) => Math.Clamp(combo / HITS_PER_SEMITONE, 0, SoundClip.MAX_PITCH_STEPS);

    /// <summary>Waits <paramref name="dealy"/> seconds, then starts the home music with a 0.8 s rise.</summary>
    public void PlayMusic_Home(float dealy = 0.1f) => StartSequence(PlayMusicAfter(dealy, home: true));

    /// <summary>Waits 0.3 s, then starts the battle music with a 0.8 s rise.</summary>
    public void PlayMusic_Battle() => StartSequence(PlayMusicAfter(0.3f, home: false));

    private IEnumerator PlayMusicAfter(float delay, bool home)
    {
        yield return Wait.Seconds(delay);
        if (soundManager != null) soundManager.PlayMusic(home ? soundManager.background_home : soundManager.background_battle, 0.8f);
    }

    public void PauseMusic() => soundManager?.PauseMusic();
    public void ResumeMusic() => soundManager?.ResumeMusic();

    // ---------------- display functions ----------------

    public string GetSuffix(long num) => DisplayFormat.GetSuffix(num);
    public string FormatTimeHourMinSec(int totalSec) => DisplayFormat.FormatTimeHourMinSec(totalSec);
    public string FormatTimeHourMin(int totalSec) => DisplayFormat.FormatTimeHourMin(totalSec);
    public string FormatTimeMinSec(int totalSec) => DisplayFormat.FormatTimeMinSec(totalSec);
    public Color GetGradeColor(int grade) => DisplayFormat.GetGradeColor(grade);
    public string GetStoreItemName(string value) => DisplayFormat.GetStoreItemName(value);
    public SpriteAtlas? GetUIAtlas() => uiAtlas;

    // ---------------- other ----------------

    /// <summary>Shows or hides the indicator shown while waiting for the server.</summary>
    public void ConnectionState(bool active)
    {
        if (connectionLoad == null) return;
        // the stage's loading screen turns its own spinner: one is enough
        var stageLoading = m_WorldMap != null && m_WorldMap.entering;
        connectionLoad.SetActive(active && !stageLoading);
        // over the start-up screen the spinner sits between the tagline and the loading gauge, clear of both
        if (connectionLoad.transform.Find("Spinner")?.gameObject.GetComponent<RectTransform>() is { } spinner)
            spinner.anchoredPosition = GameManager.InstanceOrNull?.logo is { activeInHierarchy: true } ? new System.Numerics.Vector2(0f, StartupSpinnerY) : System.Numerics.Vector2.Zero;
    }

    /// <summary>Where the waiting spinner sits (from the screen's centre) while the start-up screen is up.</summary>
    public const float StartupSpinnerY = -330f;

    public void ExitGame()
    {
        Log.Info("_____ ExitGame !!!!! _____");
        scene.RequestQuit(0);
    }

    public void OpenNormalBoxDropInfo() => normalBoxDropInfo?.SetActive(true);
    public void CloseNormalBoxDropInfo() => normalBoxDropInfo?.SetActive(false);
    public void OpenGoldBoxDropInfo() => goldBoxDropInfo?.SetActive(true);
    public void CloseGoldBoxDropInfo() => goldBoxDropInfo?.SetActive(false);

    // ---------------- damage numbers ----------------

    private void CreateDamagePool()
    {
        if (m_UIObject.Length == 0 || !scene.Resources.HasTemplate(m_UIObject[0])) return;
        for (var i = 0; i < DamagePoolSize; i++) uiDamagePool.Add(NewDamageNumber());
    }

    private GameObject NewDamageNumber()
    {
        var go = scene.Instantiate(m_UIObject[0], m_DamageTrans);
        go.SetActive(false);
        return go;
    }

    /// <summary>The first inactive damage number; one more is made when all are in use. The caller activates it.</summary>
    public GameObject? GetUIDamegePool()
    {
        foreach (var go in uiDamagePool)
            if (!go.isDestroyed && !go.activeSelf) return go;
        if (m_UIObject.Length == 0 || !scene.Resources.HasTemplate(m_UIObject[0])) return null;
        var extra = NewDamageNumber();
        uiDamagePool.Add(extra);
        return extra;
    }

    /// <summary>Hides every damage number.</summary>
    public void ClearUI()
    {
        foreach (var go in uiDamagePool)
            if (!go.isDestroyed) go.SetActive(false);
    }
}
