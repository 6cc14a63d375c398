using System.Collections;
using System.Globalization;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Start-up: the start routine in its fixed order, the readiness flags the managers raise as the player record
/// arrives, the readiness gate with the loading screen's rotating hints, the soul-stone notice check and the
/// loading screen's exit.
/// </summary>
public partial class GameManager
{
    // ---------------- readiness flags (never cleared again) ----------------
    public bool initGameManager;
    public bool initPlayerMenu;
    public bool initPetMenu;
    public bool initWorldMap;
    public bool initTalentMenu;
    public bool initShopMenu;
    public bool initUIManager;

    // ---------------- the loading screen ----------------
    /// <summary>The loading screen (logo, gauge and hint line).</summary>
    public GameObject? logo;
    /// <summary>The two animations played when the loading screen leaves.</summary>
    public LogoLeaveAnimation[] logoAnim = [];
    /// <summary>The gauge's fill, drawn by scaling its width from 0 to 1.</summary>
    public GameObject? logoGage;
    /// <summary>The hint text line.</summary>
    public Text? logoContent;
    /// <summary>The line above the gauge ("Loading..."); it says so when loading cannot go on.</summary>
    public Text? logoStatus;

    public AdsManager? adsManager;

    /// <summary>Folder of the design tables (null: the shipped assets).</summary>
    public string? designDataDirectory;

    /// <summary>Set when a design asset could not be read; the game asks the host to quit with <see cref="StartupFailureExitCode"/>.</summary>
    public string? startupError;
    public const int StartupFailureExitCode = ExitCodes.Content;

    /// <summary>The gauge's target width (0..1); the drawn fill eases toward it.</summary>
    public float loadingGauge { get; private set; }

    /// <summary>Seconds each hint stays up.</summary>
    public const float HintSeconds = 2.0f;

    /// <summary>The hint texts in turn (the third one is shown four turns running).</summary>
    public readonly List<string> hintTexts = new();
    public int hintIndex { get; private set; }
    public float hintTimer { get; private set; }

    /// <summary>The gate has passed and the notice check has begun.</summary>
    public bool startupGatePassed { get; private set; }
    /// <summary>The loading screen has left and the home music is on its way.</summary>
    public bool startupFinished { get; private set; }

    private static readonly string[] HintCodes = { "UI_Name1", "UI_Name2", "UI_Name3", "UI_Name3", "UI_Name3", "UI_Name3" };

    /// <summary>The start routine, run once when the scene starts.</summary>
    public override void Start()
    {
        // 1. The frame rate: the game's clock already runs whole frames of 1/40 s (GameTime.FrameRate).
        // 2., 3. and 6. The stage values and lists start empty (see the stage part).
        StartStageValues();
        SetLoadingGauge(0f, immediate: true);

        try
        {
            // 4. the texts and the language
            LanguageManager.InstanceOrNull?.InitData();
            // 5. the eleven tables, in their order
            LoadTables(designDataDirectory);
        }
        catch (DataLoadException e)
        {
            FailStartup(e.Message);
            return;
        }

        // 7.
        SetLoadingGauge(0.1f);
        StartBallSpeed();

        // 8. the advertising service
        adsManager ??= AdsManager.InstanceOrNull;
        adsManager?.Initialize();

        // 9. sign in and load the player record (the dependent managers wait for initGameManager)
        BeginStartupRetries();
        RequestSignIn();

        // 10.
        StartSequence(CheckInitReady());
    }

    /// <summary>Stage values set at start (the stage part of the manager fills this in).</summary>
    partial void OnStartStageValues();

    /// <summary>The ball speed set at start (the stage part of the manager fills this in).</summary>
    partial void OnStartBallSpeed();

    /// <summary>Asks the player record to sign in (the backend part fills this in).</summary>
    partial void OnRequestSignIn();

    private void StartStageValues() => OnStartStageValues();
    private void StartBallSpeed() => OnStartBallSpeed();

    private void RequestSignIn()
    {
        OnRequestSignIn();
        SetLoadingGauge(0.3f);
    }

    private void FailStartup(string message)
    {
        startupError = message;
        Log.Error("the game cannot start: " + message);
        scene.RequestQuit(StartupFailureExitCode);
    }

    /// <summary>Set once start-up cannot go on by itself (the loading screen asks to try again or quit).</summary>
    public bool startupStalled { get; private set; }

    /// <summary>
    /// A backend failure reached the error sink while the loading screen is up (one that is not worth sending
    /// again as it was, such as an answer that could not be read): start-up stops and asks the player.
    /// </summary>
    public void ReportStartupFailure(string report)
    {
        if (startupFinished || startupError != null || !startupRunning) return;
        startupFailureReport = report;
        scene.SetUnfinished(ExitCodes.BackendFailure, $"start-up never reached the home screen: {report}");
        if (!startupStalled) GiveUpStartup(report);
    }

    // ---------------- the loading gauge ----------------

    /// <summary>Sets the loading gauge's width (0..1): 0.1 at start, 0.3 at sign-in, 0.5 with the record, 0.8 with the screens, 1 at the end.</summary>
    public void SetLoadingGauge(float width, bool immediate = false)
    {
        loadingGauge = Mathf.Clamp01(width);
        if (immediate) ApplyGauge(loadingGauge);
    }

    private float _drawnGauge;

    private void ApplyGauge(float w)
    {
        _drawnGauge = w;
        if (logoGage != null) logoGage.transform.localScale = new Vector2(w, 1f);
    }

    /// <summary>The drawn fill follows the gauge smoothly (it never runs ahead of it).</summary>
    private void AnimateGauge(float dt)
    {
        if (_drawnGauge == loadingGauge) return;
        ApplyGauge(Mathf.MoveTowards(_drawnGauge, loadingGauge, dt * 1.5f));
    }

    // ---------------- the readiness gate ----------------

    /// <summary>All seven flags are set.</summary>
    public bool AllReady =>
        initGameManager && initPlayerMenu && initPetMenu && initWorldMap && initTalentMenu && initShopMenu && initUIManager;

    /// <summary>The readiness gate: rotates the hints every 2 s and, once all seven flags are set, goes on to the notice check.</summary>
    public IEnumerator CheckInitReady()
    {
        hintTexts.Clear();
        var lm = LanguageManager.InstanceOrNull;
        foreach (var code in HintCodes) hintTexts.Add(lm?.GetString(code) ?? LanguageManager.NoneText);
        hintIndex = 0;
        hintTimer = 0f;
        ShowHint();
        // the first run may come before this frame's end: the timer starts with the next frame
        var firstFrame = Time.frameCount;
        while (true)
        {
            // once start-up has stalled the hint line keeps the failure's report
            if (Time.frameCount > firstFrame && !startupStalled)
            {
                hintTimer += Time.deltaTime;
                if (hintTimer >= HintSeconds - 1e-5f)
                {
                    hintIndex = (hintIndex + 1) % hintTexts.Count;
                    ShowHint();
                    hintTimer = 0f;
                }
            }
            AnimateGauge(Time.unscaledDeltaTime);
            if (AllReady)
            {
                CheckNoticeAlert();
                yield break;
            }
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>The hint on the loading screen now.</summary>
    public string CurrentHint => hintTexts.Count == 0 ? "" : hintTexts[hintIndex];

    private void ShowHint()
    {
        if (logoContent != null) logoContent.text = CurrentHint;
    }

    // ---------------- after the gate ----------------

    /// <summary>A player who has cleared a stage gets the soul-stone storage checked before the home screen.</summary>
    public void CheckNoticeAlert()
    {
        startupGatePassed = true;
        if (!HasClearedAStage())
        {
            StartSequence(EndCheckNotice());
            return;
        }
        RequestSoulStoneState();
    }

    /// <summary>Whether the player has cleared any stage (the player record answers; none before it exists).</summary>
    private bool HasClearedAStage()
    {
        var cleared = false;
        OnHasClearedAStage(ref cleared);
        return cleared;
    }

    /// <summary>The player record's answer to "any stage cleared?" (pointChapter &gt; 0 and pointStage &gt; 0).</summary>
    partial void OnHasClearedAStage(ref bool cleared);

    /// <summary>Runs "SoulStonePerHourAmount" on the backend with <see cref="SoulStonePerHourAmount"/> as its answer (the backend part fills this in).</summary>
    partial void OnRequestSoulStoneState();

    private void RequestSoulStoneState() => OnRequestSoulStoneState();

    /// <summary>
    /// The soul-stone storage answer "perHour|max|accumulated": at half the maximum (integer division) or more the
    /// soul-shop marker lights. Then the loading screen leaves.
    /// </summary>
    public void SoulStonePerHourAmount(string result)
    {
        if (SoulStoneStorageHalfFull(result)) LightSoulShopAlert();
        StartSequence(EndCheckNotice());
    }

    /// <summary>The rule of the soul-shop marker on one storage answer; a malformed answer lights nothing.</summary>
    public static bool SoulStoneStorageHalfFull(string result)
    {
        var parts = (result ?? "").Split('|');
        if (parts.Length < 3) return false;
        if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var max)) return false;
        if (!int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var accumulated)) return false;
        return accumulated >= max / 2;
    }

    /// <summary>Lights the soul-shop marker (the notice part fills this in).</summary>
    partial void OnLightSoulShopAlert();

    /// <summary>Set once the soul-shop marker was lit at start-up.</summary>
    public bool soulShopAlertAtStart { get; private set; }

    private void LightSoulShopAlert()
    {
        soulShopAlertAtStart = true;
        OnLightSoulShopAlert();
    }

    /// <summary>Fills the gauge, lets the loading screen leave, then starts the home music.</summary>
    public IEnumerator EndCheckNotice()
    {
        SetLoadingGauge(1f);
        var t = 0f;
        while (t < 1f - 1e-5f)
        {
            t += Time.deltaTime;
            AnimateGauge(Time.unscaledDeltaTime * 2f);
            yield return null;
        }
        logo?.SetActive(false);
        foreach (var a in logoAnim) a.Play(scene);
        yield return Wait.Seconds(1f);
        startupFinished = true;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"start-up finished: the home screen is up {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds:F2} s after the process started"));
        EndStartupRetries();
        GameUIManager.InstanceOrNull?.PlayMusic_Home(0.3f);
    }
}

/// <summary>One of the animations played when the loading screen leaves: a fade and/or a scale of one object.</summary>
public sealed class LogoLeaveAnimation
{
    public GameObject? target;
    public float duration = 0.8f;
    /// <summary>Alpha to fade the target's image and texts to (null: no fade).</summary>
    public float? fadeTo;
    /// <summary>Scale to grow or shrink the target to (null: no scaling).</summary>
    public Vector2? scaleTo;
    public Ease ease = Ease.OutQuad;
    /// <summary>Deactivate the target when the animation ends.</summary>
    public bool hideAtEnd = true;

    public void Play(Scene scene)
    {
        if (target == null || target.isDestroyed) return;
        var go = target;
        go.SetActive(true);
        Tween? last = null;
        if (fadeTo is { } alpha)
        {
            foreach (var img in go.GetComponentsInChildren<Image>())
            {
                var i = img;
                last = Tween.To(() => i.color.a, a => i.color = i.color.WithAlpha(a), alpha, duration).SetEase(ease).SetTarget(go);
            }
            foreach (var txt in go.GetComponentsInChildren<Text>())
            {
                var x = txt;
                last = Tween.To(() => x.color.a, a => x.color = x.color.WithAlpha(a), alpha, duration).SetEase(ease).SetTarget(go);
            }
        }
        if (scaleTo is { } s) last = go.transform.TweenScale(s, duration).SetEase(ease);
        if (hideAtEnd)
        {
            if (last != null) last.OnComplete(() => go.SetActive(false));
            else go.SetActive(false);
        }
    }
}
