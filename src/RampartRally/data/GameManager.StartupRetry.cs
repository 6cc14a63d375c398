using System.Collections;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Start-up over a connection that fails: a start-up request that fails is sent again after a growing pause while
/// the line above the gauge says it is connecting again; after <see cref="StartupGiveUpSeconds"/> of failures in a
/// row the loading screen offers "try again" and "quit" (a headless run quits with the backend-failure code).
/// </summary>
public partial class GameManager
{
    /// <summary>The first pause before a failed start-up request is sent again; each failure in a row doubles it.</summary>
    public const float StartupRetryFirstDelay = 0.5f;
    public const float StartupRetryMaxDelay = 8f;
    /// <summary>Seconds of failures with no answer in between before the player is asked what to do.</summary>
    public const float StartupGiveUpSeconds = 30f;

    /// <summary>Quit with <see cref="ExitCodes.BackendFailure"/> instead of asking (a headless run: nobody could answer).</summary>
    public bool quitWhenStartupFails;

    /// <summary>The start routine has run and the loading screen has not left yet: failed requests are retried.</summary>
    public bool startupRunning { get; private set; }
    /// <summary>Failed start-up requests are waiting to be sent again.</summary>
    public bool startupRetrying => _failingSince >= 0 && !startupStalled;
    /// <summary>The report of the last start-up request that failed.</summary>
    public string? startupFailureReport { get; private set; }
    /// <summary>How many start-up requests were sent again.</summary>
    public int startupRetries { get; private set; }

    /// <summary>The "try again" / "quit" pair on the loading screen (built with it).</summary>
    public GameObject? logoChoice;

    private double _failingSince = -1;
    private int _failuresInRow;
    private readonly List<Action> _heldRequests = new();

    /// <summary>
    /// A start-up request failed: takes it over (true) to send it again later, or leaves it to the usual error
    /// sink (false) once the loading screen has gone or when no start-up is running.
    /// </summary>
    public bool RetryDuringStartup(string name, string report, Action resend, bool canSucceed)
    {
        if (!startupRunning || startupFinished || startupError != null) return false;
        startupFailureReport = report;
        var now = Time.realtimeSinceStartup;
        if (_failingSince < 0) _failingSince = now;
        scene.SetUnfinished(ExitCodes.BackendFailure, $"start-up never reached the home screen: {report}");
        if (startupStalled)
        {
            // already waiting for the player's answer: this one waits with the others
            _heldRequests.Add(resend);
            return true;
        }
        if (!canSucceed || now - _failingSince >= StartupGiveUpSeconds)
        {
            _heldRequests.Add(resend);
            GiveUpStartup(report);
            return true;
        }
        var delay = Math.Min(StartupRetryMaxDelay, StartupRetryFirstDelay * MathF.Pow(2, Math.Min(_failuresInRow, 10)));
        _failuresInRow++;
        Log.Warn($"start-up: {name} failed ({report}); sending it again in {delay:0.#} s");
        ShowStartupStatus("UI_LoadRetrying", Palette.InkSoft);
        StartSequence(ResendAfter(delay, resend));
        return true;
    }

    /// <summary>A start-up request was answered: the connection works, the failures in a row start again from none.</summary>
    public void StartupRequestAnswered()
    {
        if (_failingSince < 0 || startupStalled) return;
        ClearStartupFailures();
        scene.SetUnfinished(0);
    }

    /// <summary>No failures in a row any more: the loading screen says it is loading and shows its hint again.</summary>
    private void ClearStartupFailures()
    {
        _failingSince = -1;
        _failuresInRow = 0;
        ShowStartupStatus("UI_Loading", Palette.InkSoft);
        if (logoContent != null) logoContent.text = CurrentHint;
    }

    private IEnumerator ResendAfter(float seconds, Action resend)
    {
        yield return Wait.RealSeconds(seconds);
        if (startupStalled)
        {
            _heldRequests.Add(resend);
            yield break;
        }
        startupRetries++;
        resend();
    }

    /// <summary>Start-up cannot go on by itself: the player chooses to try again or to quit.</summary>
    private void GiveUpStartup(string report)
    {
        startupStalled = true;
        Log.Error($"start-up gave up after failed backend requests: {report}");
        if (quitWhenStartupFails)
        {
            scene.RequestQuit(ExitCodes.BackendFailure);
            return;
        }
        // nothing is under way any more: the waiting indicator goes while the player chooses
        BackendController.InstanceOrNull?.EndConnect();
        ShowStartupStatus("UI_LoadGiveUp", Palette.HeartDark);
        if (logoContent != null) logoContent.text = report;
        logoChoice?.SetActive(true);
        GameUIManager.InstanceOrNull?.OpenNoticeAlarm(report);
    }

    /// <summary>"Try again" on the loading screen: every held request goes out again.</summary>
    public void TryStartupAgain()
    {
        if (!startupStalled) return;
        startupStalled = false;
        logoChoice?.SetActive(false);
        if (BackendController.InstanceOrNull is { } bc) bc.netState = BackendController.State.Connect;
        ClearStartupFailures();
        var held = _heldRequests.ToArray();
        _heldRequests.Clear();
        Log.Info($"start-up: trying again ({held.Length} request(s))");
        // a failure that held nothing back (an answer that could not be read) before the record arrived: sign in again
        if (held.Length == 0 && !initGameManager) RequestSignIn();
        foreach (var resend in held)
        {
            startupRetries++;
            resend();
        }
    }

    /// <summary>"Quit" on the loading screen.</summary>
    public void QuitStartup()
    {
        Log.Info("start-up: the player quit after failed backend requests");
        scene.RequestQuit(ExitCodes.BackendFailure);
    }

    private void ShowStartupStatus(string code, Color color)
    {
        if (logoStatus == null) return;
        logoStatus.text = LanguageManager.InstanceOrNull?.GetString(code) ?? LanguageManager.NoneText;
        logoStatus.color = color;
    }

    private void BeginStartupRetries() => startupRunning = true;

    private void EndStartupRetries()
    {
        startupRunning = false;
        scene.SetUnfinished(0);
    }
}
