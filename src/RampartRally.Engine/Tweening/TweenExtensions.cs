using System.Numerics;

namespace RampartRally.Engine;

/// <summary>Tweens of transforms and sprite renderers, run by the object's own scene.</summary>
public static class TweenExtensions
{
    private static TweenManager Tweens(Transform t) => t.gameObject.scene.Tweens;

    /// <summary>Moves to a world position.</summary>
    public static Vector2Tween TweenMove(this Transform t, Vector2 to, float duration) =>
        new(Tweens(t), TweenProperty.Position, t, to, duration);

    /// <summary>Moves to a position relative to the parent.</summary>
    public static Vector2Tween TweenMoveLocal(this Transform t, Vector2 to, float duration) =>
        new(Tweens(t), TweenProperty.LocalPosition, t, to, duration);

    /// <summary>Moves the world x only.</summary>
    public static FloatTween TweenMoveX(this Transform t, float to, float duration) =>
        new(Tweens(t), TweenProperty.PositionX, t, null, to, duration);

    /// <summary>Moves the world y only.</summary>
    public static FloatTween TweenMoveY(this Transform t, float to, float duration) =>
        new(Tweens(t), TweenProperty.PositionY, t, null, to, duration);

    public static FloatTween TweenMoveLocalX(this Transform t, float to, float duration) =>
        new(Tweens(t), TweenProperty.LocalPositionX, t, null, to, duration);

    public static FloatTween TweenMoveLocalY(this Transform t, float to, float duration) =>
        new(Tweens(t), TweenProperty.LocalPositionY, t, null, to, duration);

    /// <summary>Scales (local scale).</summary>
    public static Vector2Tween TweenScale(this Transform t, Vector2 to, float duration) =>
        new(Tweens(t), TweenProperty.LocalScale, t, to, duration);

    /// <summary>Scales both axes to the same value.</summary>
    public static Vector2Tween TweenScale(this Transform t, float to, float duration) =>
        new(Tweens(t), TweenProperty.LocalScale, t, new Vector2(to, to), duration);

    /// <summary>Turns to a world rotation in degrees (counter-clockwise); goes the long way past 360 when asked to.</summary>
    public static FloatTween TweenRotate(this Transform t, float degrees, float duration) =>
        new(Tweens(t), TweenProperty.Rotation, t, null, degrees, duration);

    public static FloatTween TweenRotateLocal(this Transform t, float degrees, float duration) =>
        new(Tweens(t), TweenProperty.LocalRotation, t, null, degrees, duration);

    /// <summary>Punches the local position (see <see cref="PunchTween"/>).</summary>
    public static PunchTween PunchPosition(this Transform t, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new(Tweens(t), TweenProperty.LocalPosition, t, null, null, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local scale.</summary>
    public static PunchTween PunchScale(this Transform t, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new(Tweens(t), TweenProperty.LocalScale, t, null, null, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local rotation by some degrees.</summary>
    public static PunchTween PunchRotation(this Transform t, float degrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        new(Tweens(t), TweenProperty.LocalRotation, t, null, null, new Vector2(degrees, 0f), duration, vibrato, elasticity);

    /// <summary>Shakes the local position (see <see cref="ShakeTween"/>).</summary>
    public static ShakeTween ShakePosition(this Transform t, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true) =>
        new(Tweens(t), TweenProperty.LocalPosition, t, null, null, duration, strength, vibrato, randomness, snapping, fadeOut);

    public static ShakeTween ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true) =>
        t.ShakePosition(duration, new Vector2(strength, strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local scale.</summary>
    public static ShakeTween ShakeScale(this Transform t, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true) =>
        new(Tweens(t), TweenProperty.LocalScale, t, null, null, duration, strength, vibrato, randomness, snapping, fadeOut);

    public static ShakeTween ShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true) =>
        t.ShakeScale(duration, new Vector2(strength, strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local rotation by up to <paramref name="degrees"/>.</summary>
    public static ShakeTween ShakeRotation(this Transform t, float duration, float degrees, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true) =>
        new(Tweens(t), TweenProperty.LocalRotation, t, null, null, duration, new Vector2(degrees, 0f), vibrato, randomness, snapping, fadeOut);

    /// <summary>Fades the sprite's tint to a colour.</summary>
    public static ColorTween TweenColor(this SpriteRenderer r, Color to, float duration) =>
        new(r.scene.Tweens, r, to, duration);

    /// <summary>Fades the sprite's alpha.</summary>
    public static FloatTween TweenAlpha(this SpriteRenderer r, float to, float duration) =>
        new(r.scene.Tweens, TweenProperty.SpriteAlpha, null, r, to, duration);

    /// <summary>Kills the tweens of this transform's object; returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens(t).Kill(t.gameObject, complete);
}

/// <summary>Fluent settings for every tween; each returns the tween itself.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ease = ease;
        return tween;
    }

    /// <summary>Waits this many seconds (of the tween's clock) before reading start values and moving.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (float.IsNaN(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a delay must be 0 or more seconds");
        tween.delay = seconds;
        return tween;
    }

    /// <summary>Plays <paramref name="count"/> loops (-1: without end; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.loops = count < 0 ? -1 : Math.Max(1, count);
        tween.loopType = type;
        return tween;
    }

    /// <summary>Runs on real time, ignoring the time scale (for paused screens and slow motion).</summary>
    public static T SetUnscaled<T>(this T tween, bool unscaled = true) where T : Tween
    {
        tween.unscaled = unscaled;
        return tween;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        tween.relative = relative;
        return tween;
    }

    /// <summary>The object the tween belongs to, for <see cref="TweenManager.Kill"/>; a destroyed object or component kills it.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.target = target;
        return tween;
    }

    /// <summary>Keep the tween after it finishes (so it can be rewound or restarted) instead of killing it.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween
    {
        tween.autoKill = autoKill;
        return tween;
    }

    /// <summary>Called once when the last loop ends (not when killed, nor when the target is destroyed).</summary>
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.onComplete = callback;
        return tween;
    }

    /// <summary>Called after every change of the value.</summary>
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween
    {
        tween.onUpdate = callback;
        return tween;
    }
}
