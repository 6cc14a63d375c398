using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The one wrapper around the rewarded-video service: it starts the service and shows a rewarded video,
/// reporting how it ended as "Finished", "Skipped" or "Failed". Callers grant their reward only for "Finished".
/// </summary>
public class AdsManager : SceneSingleton<AdsManager>
{
    public const string Placement = "rewardedVideo";
    /// <summary>The advertising game identifiers of the two phone platforms (build settings).</summary>
    public const string ANDROID_GAME_ID = "rr-android-3310470";
    public const string IOS_GAME_ID = "rr-ios-3310471";

    public const string FINISHED = "Finished";
    public const string SKIPPED = "Skipped";
    public const string FAILED = "Failed";

    /// <summary>The callback of the video on screen (cleared once it has been told the result).</summary>
    public Action<string>? showResultCallback;
    public bool isInitialized { get; private set; }

    /// <summary>Rewarded videos can be shown (the "--ads" option); read when the service is made.</summary>
    public bool videosEnabled = true;

    /// <summary>The video service (the game's own overlay unless a test sets another).</summary>
    public IRewardedVideoService? service;

    /// <summary>Starts the advertising service with the Android game identifier.</summary>
    public void Initialize()
    {
        service ??= new LocalRewardedVideoService(scene, videosEnabled);
        service.Initialize(ANDROID_GAME_ID);
        isInitialized = true;
    }

    /// <summary>Whether a video can be shown now.</summary>
    public virtual bool IsReady() => isInitialized && service != null && service.IsReady(Placement);

    /// <summary>
    /// Shows a rewarded video and reports its end to <paramref name="callback"/>. With no video ready the notice
    /// "UI_Name59" is shown and the callback is not called; the music the caller paused for the video plays on.
    /// </summary>
    public void ShowRewarded(Action<string>? callback)
    {
        if (IsReady())
        {
            showResultCallback = callback;
            service!.Show(Placement, HandleShowResult);
            return;
        }
        Log.Info("AD FAIL");
        // the caller paused the music for a video that will not play
        NoVideo();
    }

    /// <summary>
    /// What a video offer does: pause the music and show a rewarded video. Without an advertising service in the
    /// scene (or with no video ready) the music plays on and the notice "UI_Name59" is shown. Returns whether the
    /// video is on screen, i.e. whether <paramref name="callback"/> will be told how it ended.
    /// </summary>
    public static bool PlayRewardedVideo(Action<string> callback)
    {
        GameUIManager.InstanceOrNull?.PauseMusic();
        var ads = InstanceOrNull;
        if (ads == null)
        {
            NoVideo();
            return false;
        }
        ads.ShowRewarded(callback);
        return ads.showResultCallback != null;
    }

    private static void NoVideo()
    {
        var ui = GameUIManager.InstanceOrNull;
        ui?.ResumeMusic();
        ui?.OpenNoticeAlarm(LanguageManager.InstanceOrNull?.GetString("UI_Name59") ?? LanguageManager.NoneText);
    }

    /// <summary>Logs how the video ended and tells the kept callback, once.</summary>
    public void HandleShowResult(ShowResult result)
    {
        string text;
        switch (result)
        {
            case ShowResult.Finished:
                Log.Info("The ad was successfully shown.");
                text = FINISHED;
                break;
            case ShowResult.Skipped:
                Log.Info("The ad was skipped before reaching the end.");
                text = SKIPPED;
                break;
            default:
                Log.Error("The ad failed to be shown.");
                text = FAILED;
                break;
        }
        var cb = showResultCallback;
        showResultCallback = null;
        cb?.Invoke(text);
    }
}
