using System.Diagnostics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// When progress cannot be saved: a request the save database could not write (a full disk, a read-only file) or
/// local settings that could not be written (they hold the re-send queue) is shown on screen every time it
/// happens; a headless run, which nobody watches, ends with the backend-failure code instead. A headless run also
/// ends so when a write has waited in the re-send queue for <see cref="UNSTORED_LIMIT_SECONDS"/> of wall clock, and a
/// run whose frames run out with writes still queued ends unfinished with that code.
/// </summary>
public partial class BackendController
{
    /// <summary>Seconds of wall clock a headless run lets a write wait in the re-send queue before it gives up.</summary>
    public const double UNSTORED_LIMIT_SECONDS = 30;

    /// <summary>The wall-clock limit of a write waiting in the queue of a headless run (<see cref="UNSTORED_LIMIT_SECONDS"/>).</summary>
    public double unstoredLimitSeconds = UNSTORED_LIMIT_SECONDS;
    /// <summary>End the run with the backend-failure code when progress cannot be saved (headless runs).</summary>
    public bool quitWhenSaveFails;
    /// <summary>Waits of the re-send queue are also measured on the wall clock (headless runs, whose frames run back to back).</summary>
    public bool wallClockWaits;
    /// <summary>How many writes could not be saved so far.</summary>
    public int saveFailures { get; private set; }

    private const string UnstoredReason = "progress waits in the re-send queue, not stored: ";

    private bool _saveHooked;
    private bool _unfinishedIsOurs;
    private long _queueWaitingSince = -1;
    private long _queueWallReady;

    /// <summary>Listens to the save database and the settings file once the scene has them.</summary>
    private void HookSaveFailures()
    {
        if (_saveHooked) return;
        _saveHooked = true;
        if (Link is { } l) l.SaveFailed += why => ReportSaveFailure(why);
        // the settings may be saved by their timer's thread: the report is handed to the main thread
        if (scene.Settings is { IsPersistent: true } settings) settings.SaveFailed += why => scene.Post(() => ReportSaveFailure(why));
    }

    /// <summary>Tells the player that the progress cannot be saved, and why; ends a headless run.</summary>
    public void ReportSaveFailure(string why)
    {
        saveFailures++;
        Log.Error("the progress cannot be saved: " + why);
        var text = Text("UI_SaveFailed", "Your progress cannot be saved: the disk may be full or read-only.");
        GameUIManager.InstanceOrNull?.OpenNoticeAlarm(text + "\n(" + why + ")");
        if (quitWhenSaveFails && !scene.QuitRequested) scene.RequestQuit(ExitCodes.BackendFailure);
    }

    /// <summary>
    /// Before sign-in: a save that came back behind what this computer stored, or that fails its check, is put to
    /// the player: go back to the kept copy (yes) or keep the save as it is (no). Without a copy the player is told
    /// what was lost. A headless run, where nobody can answer, ends with the backend-failure code instead of
    /// playing on a save that lost progress. <paramref name="signIn"/> runs once the question is settled.
    /// </summary>
    private bool AskAboutTheSave(Action signIn)
    {
        if (Link is not { RestoreOffer: { } problem } l) return false;
        if (quitWhenSaveFails)
        {
            Log.Error("save: nobody can choose in a headless run; it ends rather than play on: " + problem.Reason);
            scene.RequestQuit(ExitCodes.BackendFailure);
            return true;
        }
        var ui = GameUIManager.InstanceOrNull;
        if (problem.CopyPath is null || ui is null)
        {
            ui?.OpenNoticeAlarm(Text("UI_SaveLost", "Progress was lost from the save, and no good copy of it is kept.") + "\n(" + problem.Reason + ")");
            l.KeepSaveAsItIs();
            signIn();
            return true;
        }
        Log.Info("save: asking the player whether to go back to the kept copy");
        ui.OpenPopupYesOrNo(Text("UI_SaveRestore", "The save is damaged or lost progress. Go back to the copy kept after the last stage?") + "\n(" + problem.Reason + ")",
            () =>
            {
                if (!l.RestoreFromCopy()) ui.OpenNoticeAlarm(l.OpenError ?? "The copy could not be restored.");
                signIn();
            },
            () =>
            {
                l.KeepSaveAsItIs();
                signIn();
            });
        return true;
    }

    private static string Text(string code, string fallback)
    {
        var text = LanguageManager.InstanceOrNull?.GetString(code);
        return string.IsNullOrEmpty(text) || text == LanguageManager.NoneText ? fallback : text;
    }

    /// <summary>Every frame: the wall-clock limit of a write waiting in the queue, and what a run cut short would end with.</summary>
    private void WatchUnstoredWrites()
    {
        var waiting = _queue is { Count: > 0 } && hasPendingWrites;
        if (!waiting)
        {
            _queueWaitingSince = -1;
            if (_unfinishedIsOurs)
            {
                // only what this said is unsaid: start-up may have said something of its own since
                if (scene.UnfinishedReason.StartsWith(UnstoredReason, StringComparison.Ordinal)) scene.SetUnfinished(0);
                _unfinishedIsOurs = false;
            }
            return;
        }
        // a headless run cut short by its frames while progress waits ends unfinished (a window keeps the queue for the next start)
        if (quitWhenSaveFails && scene.UnfinishedExitCode == 0)
        {
            scene.SetUnfinished(ExitCodes.BackendFailure, UnstoredReason + string.Join(", ", Queue.Select(w => w.name)));
            _unfinishedIsOurs = true;
        }
        if (!wallClockWaits) return;
        var now = Stopwatch.GetTimestamp();
        if (_queueWaitingSince < 0) _queueWaitingSince = now;
        if (!quitWhenSaveFails || scene.QuitRequested || Stopwatch.GetElapsedTime(_queueWaitingSince, now).TotalSeconds < unstoredLimitSeconds) return;
        Log.Error($"re-send queue: {Queue[0].name} still not stored {unstoredLimitSeconds:0.#} s after it was made; the run ends");
        scene.RequestQuit(ExitCodes.BackendFailure);
    }

    /// <summary>After a refused re-send: the next try waits <paramref name="seconds"/> of frames and, headless, of wall clock too.</summary>
    private void WaitWallClock(float seconds) =>
        _queueWallReady = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);

    /// <summary>Whether the wall clock lets the queue try again (always in a scene that steps by frames only).</summary>
    private bool WallClockAllowsResend() => !wallClockWaits || Stopwatch.GetTimestamp() >= _queueWallReady;
}
