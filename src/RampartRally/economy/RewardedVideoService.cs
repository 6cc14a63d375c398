using RampartRally.Engine;

namespace RampartRally;

/// <summary>How a rewarded video ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>The advertising service behind <see cref="AdsManager"/>: it starts once and plays rewarded videos.</summary>
public interface IRewardedVideoService
{
    /// <summary>Starts the service for the game identifier.</summary>
    void Initialize(string gameId);

    /// <summary>Whether a video of the placement can be shown now.</summary>
    bool IsReady(string placementId);

    /// <summary>Plays a video of the placement; <paramref name="onFinish"/> is called once, on the main thread, when it ends.</summary>
    void Show(string placementId, Action<ShowResult> onFinish);

    /// <summary>A video is on screen.</summary>
    bool isShowing { get; }
}

/// <summary>
/// The game's own rewarded-video service: a full-screen overlay plays a short animated clip with a countdown and
/// a skip control. It reports <see cref="ShowResult.Finished"/> only when the clip ran to its end,
/// <see cref="ShowResult.Skipped"/> when the player skipped it, and <see cref="ShowResult.Failed"/> when it cannot
/// play (switched off, not started, or a video already on screen).
/// </summary>
public sealed class LocalRewardedVideoService : IRewardedVideoService
{
    private readonly Scene _scene;
    private RewardedVideoOverlay? _overlay;

    /// <summary>Videos can be shown at all ("--ads off" switches them off).</summary>
    public bool enabled;
    /// <summary>Length of the clip in seconds of real time.</summary>
    public float clipSeconds = RewardedVideoOverlay.CLIP_SECONDS;
    public string gameId { get; private set; } = "";
    public bool initialized { get; private set; }

    public LocalRewardedVideoService(Scene scene, bool enabled = true)
    {
        _scene = scene;
        this.enabled = enabled;
    }

    public void Initialize(string id)
    {
        gameId = id;
        initialized = true;
    }

    public bool isShowing => _overlay != null && !_overlay.isDestroyed && _overlay.playing;

    public bool IsReady(string placementId) => enabled && initialized && placementId.Length > 0 && !isShowing;

    /// <summary>The overlay (built on the first video).</summary>
    public RewardedVideoOverlay? overlay => _overlay;

    public void Show(string placementId, Action<ShowResult> onFinish)
    {
        if (!IsReady(placementId))
        {
            // answered like a real service: later, on the main thread
            _scene.Post(() => onFinish(ShowResult.Failed));
            return;
        }
        if (_overlay == null || _overlay.isDestroyed) _overlay = RewardedVideoOverlay.Create(_scene);
        _overlay.Play(clipSeconds, onFinish);
    }
}
