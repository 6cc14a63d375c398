/*
 * Keeps one clock for the current clip: Play picks a clip and rewinds the clock, Update advances
 * it, and Apply turns it into a frame index for the target's sprite.
 */
using RampartRally.Engine;

namespace RampartRally;

/// <summary>Plays named frame animations on a sprite renderer ("Idle", "Attack", "hit"…).</summary>
public sealed class SpriteAnimator : Component
{
    public sealed class Clip
    {
        public required Sprite[] frames;
        public float fps = 8f;
        public bool loop = true;
        /// <summary>The state that follows a clip that does not loop (none: hold the last frame).</summary>
        public string? next;
    }

    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private Clip? _clip;
    private float _t;

    public SpriteRenderer? target;
    /// <summary>Playback speed factor.</summary>
    public float speed = 1f;
    public string state { get; private set; } = "";

    /// <summary>
    /// Replacing the clip being played shows only at the next Play, since _clip still holds the old
    /// one.
    /// </summary>
    public void AddClip(string name, Clip clip) => _clips[name] = clip;
    public bool HasState(string name) => _clips.ContainsKey(name);

    /// <summary>
    /// An unknown name leaves the current clip running; repeating the current name restarts it.
    /// </summary>
    public void Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip)) return;
        _clip = clip;
        state = name;
        _t = 0;
        Apply();
    }

    public override void Update()
    {
        if (_clip == null) return;
        _t += Time.deltaTime * speed;
        var frame = (int)(_t * _clip.fps);
        if (frame >= _clip.frames.Length && !_clip.loop)
        {
            if (_clip.next != null) { Play(_clip.next); return; }
        }
        Apply();
    }

    private void Apply()
    {
        if (_clip == null || target == null || _clip.frames.Length == 0) return;
        var frame = (int)(_t * _clip.fps);
        // With 4 frames at 8 fps, 0.6 s gives index 4: a looping clip wraps to 0, any other holds
        // 3.
        frame = _clip.loop ? frame % _clip.frames.Length : Math.Min(frame, _clip.frames.Length - 1);
        target.sprite = _clip.frames[frame];
    }
}
