using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The one wrapper around the rewarded-video service. This build has no video service yet: it starts, reports
/// that no video is ready, and shows the "no video" notice; the result handling is the one callers rely on.
/// </summary>
public class AdsManager : SceneSingleton<AdsManager>
{
    public const string Placement = "rewardedVideo";

    /// <summary>The callback of the video on screen.</summary>
    public Action<string>? showResultCallback;
    public bool isInitialized { get; private set; }

    /// <summary>Starts the advertising service.</summary>
    public void Initialize()
    {
        isInitialized = true;
    }

    /// <summary>Whether a video can be shown now.</summary>
    public virtual bool IsReady() => false;

    public void ShowRewarded(Action<string>? callback)
    {
        showResultCallback = callback;
        if (IsReady())
        {
            ShowVideo();
            return;
        }
        Log.Info("AD FAIL");
        var lm = LanguageManager.InstanceOrNull;
        GameUIManager.InstanceOrNull?.OpenNoticeAlarm(lm?.GetString("UI_Name59") ?? LanguageManager.NoneText);
    }

    /// <summary>Plays the video of <see cref="Placement"/> and reports its end to <see cref="HandleShowResult"/>.</summary>
    protected virtual void ShowVideo() => HandleShowResult("Failed");

    public void HandleShowResult(string result)
    {
        switch (result)
        {
            case "Finished":
                Log.Info("The ad was successfully shown.");
                break;
            case "Skipped":
                Log.Info("The ad was skipped before reaching the end.");
                break;
            default:
                Log.Error("The ad failed to be shown.");
                result = "Failed";
                break;
        }
        showResultCallback?.Invoke(result);
    }
}
