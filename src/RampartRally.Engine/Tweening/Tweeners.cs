/*
 * Provides the tweens that write a float, a Vector2 or a Color, with the interpolation and
 * property access they share. Each constructor stores the destination and picks a route: a getter
 * and setter pair, or a scene object written directly. Capture then fixes _start and _end, and
 * Apply blends between them by the eased fraction and writes the result. Capture has to run before
 * Apply, since both ends hold default values until then.
 */
using System.Numerics;

namespace RampartRally.Engine;

/// <summary>What a built-in tween writes (custom tweens use a getter and a setter instead).</summary>
internal enum TweenProperty
{
    /// <summary>
    /// Marks a tween driven by delegates; the property readers and writers below throw for it.
    /// </summary>
    Custom,
    Position,
    LocalPosition,
    PositionX,
    PositionY,
    LocalPositionX,
    LocalPositionY,
    LocalScale,
    Rotation,
    LocalRotation,
    SpriteColor,
    SpriteAlpha,
}

/// <summary>Exact interpolation helpers: fraction 0 gives the start exactly, 1 the end exactly.</summary>
internal static class TweenMath
{
    /// <summary>
    /// The tests for 0 and 1 avoid rounding: from 100000000 to 1, the formula at t = 1 gives 0 in
    /// float arithmetic, not 1. Other fractions are not clamped, so an overshooting ease runs past
    /// the end: 10 to 20 at 1.1 gives 21.
    /// </summary>
    public static float Lerp(float a, float b, float t) => t == 0f ? a : t == 1f ? b : a + (b - a) * t;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => new(Lerp(a.X, b.X, t), Lerp(a.Y, b.Y, t));

    public static Color Lerp(Color a, Color b, float t) =>
        new(Lerp(a.r, b.r, t), Lerp(a.g, b.g, t), Lerp(a.b, b.b, t), Lerp(a.a, b.a, t));

    /// <summary>
    /// These three work on all four channels, alpha included, and apply no limits of their own, so
    /// Sub can pass a signed difference such as 0.2 - 0.8 = -0.6 on to Scale and Add.
    /// </summary>
    public static Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color Sub(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color Scale(Color a, float k) => new(a.r * k, a.g * k, a.b * k, a.a * k);

    /// <summary>
    /// The caller must pass the object its property needs: the renderer for SpriteAlpha, the
    /// transform for the rest. The other one may be null.
    /// </summary>
    public static float GetFloat(TweenProperty p, Transform? tr, SpriteRenderer? sr) => p switch
    {
        TweenProperty.PositionX => tr!.position.X,
        TweenProperty.PositionY => tr!.position.Y,
        TweenProperty.LocalPositionX => tr!.localPosition.X,
        TweenProperty.LocalPositionY => tr!.localPosition.Y,
        TweenProperty.Rotation => tr!.rotation,
        TweenProperty.LocalRotation => tr!.localRotation,
        TweenProperty.SpriteAlpha => sr!.color.a,
        _ => throw new InvalidOperationException($"{p} is not a float property"),
    };

    public static void SetFloat(TweenProperty p, Transform? tr, SpriteRenderer? sr, float v)
    {
        switch (p)
        {
            // The whole position is assigned, with the other axis read afresh on each write, so
            // separate tweens on X and Y can run together without undoing each other.
            case TweenProperty.PositionX: { var w = tr!.position; tr.position = new Vector2(v, w.Y); break; }
            case TweenProperty.PositionY: { var w = tr!.position; tr.position = new Vector2(w.X, v); break; }
            case TweenProperty.LocalPositionX: tr!.localPosition.X = v; break;
            case TweenProperty.LocalPositionY: tr!.localPosition.Y = v; break;
            case TweenProperty.Rotation: tr!.rotation = v; break;
            case TweenProperty.LocalRotation: tr!.localRotation = v; break;
            case TweenProperty.SpriteAlpha: sr!.color.a = v; break;
            default: throw new InvalidOperationException($"{p} is not a float property");
        }
    }

    /// <summary>
    /// LocalRotation is accepted as a vector too: the angle travels in X and Y is 0, which lets a
    /// Vector2-based tween drive a rotation. SetVector reads back X and ignores Y.
    /// </summary>
    public static Vector2 GetVector(TweenProperty p, Transform tr) => p switch
    {
        TweenProperty.Position => tr.position,
        TweenProperty.LocalPosition => tr.localPosition,
        TweenProperty.LocalScale => tr.localScale,
        TweenProperty.LocalRotation => new Vector2(tr.localRotation, 0f),
        _ => throw new InvalidOperationException($"{p} is not a vector property"),
    };

    public static void SetVector(TweenProperty p, Transform tr, Vector2 v)
    {
        switch (p)
        {
            case TweenProperty.Position: tr.position = v; break;
            case TweenProperty.LocalPosition: tr.localPosition = v; break;
            case TweenProperty.LocalScale: tr.localScale = v; break;
            case TweenProperty.LocalRotation: tr.localRotation = v.X; break;
            default: throw new InvalidOperationException($"{p} is not a vector property");
        }
    }
}

/// <summary>Tweens a float: a transform axis, a rotation, an alpha, or any getter/setter pair.</summary>
public sealed class FloatTween : Tween
{
    private readonly TweenProperty _property;
    private readonly Transform? _transform;
    private readonly SpriteRenderer? _renderer;
    private readonly Func<float>? _getter;
    private readonly Action<float>? _setter;
    /// <summary>
    /// The destination as given; in a relative tween this is an offset from the start.
    /// </summary>
    private readonly float _endValue;
    /// <summary>
    /// Null means the start is read when Capture runs, not when the tween is built.
    /// </summary>
    private readonly float? _from;
    private float _start;
    private float _end;

    /// <summary>
    /// Sets neither owner nor target, as delegates do not reveal which object they write to.
    /// </summary>
    internal FloatTween(TweenManager manager, Func<float>? getter, Action<float> setter, float? from, float to, float duration)
        : base(manager, duration)
    {
        _property = TweenProperty.Custom;
        _getter = getter;
        _setter = setter;
        _from = from;
        _endValue = to;
    }

    internal FloatTween(TweenManager manager, TweenProperty property, Transform? transform, SpriteRenderer? renderer, float to, float duration)
        : base(manager, duration)
    {
        _property = property;
        _transform = transform;
        _renderer = renderer;
        _endValue = to;
        // Owner and target are what TweenManager compares when killing or looking up tweens by
        // object. The transform takes precedence if both are given.
        owner = transform?.gameObject ?? renderer?.gameObject;
        target = (object?)transform ?? renderer;
    }

    /// <summary>The value read at start and the value it runs to (valid once started).</summary>
    public float StartValue => _start;
    /// <summary>
    /// Before the start this is the raw constructor value. A relative tween by 3 from 5 reports 3
    /// at first and 8 once started.
    /// </summary>
    public float EndValue => started ? _end : _endValue;

    protected override void Capture()
    {
        // A fixed start wins over the getter, and the getter over the property. A custom tween
        // with neither starts from 0.
        _start = _from ?? (_getter != null ? _getter() : _property == TweenProperty.Custom ? 0f : TweenMath.GetFloat(_property, _transform, _renderer));
        // The offset also applies to a fixed start: from 2 with a relative 3 ends at 5.
        _end = relative ? _start + _endValue : _endValue;
    }

    protected override void Apply(float eased, int loop)
    {
        var v = TweenMath.Lerp(_start, _end, eased);
        var inc = IncrementOf(loop);
        // Shifts the value by whole spans for loops that build on each other. From 0 to 10 with
        // inc = 2, an eased 0.5 gives 5 + 20 = 25.
        if (inc > 0) v += (_end - _start) * inc;
        if (_setter != null) _setter(v);
        else TweenMath.SetFloat(_property, _transform, _renderer, v);
    }
}

/// <summary>Tweens a Vector2: a position, a scale, or any getter/setter pair.</summary>
public sealed class Vector2Tween : Tween
{
    private readonly TweenProperty _property;
    private readonly Transform? _transform;
    private readonly Func<Vector2>? _getter;
    private readonly Action<Vector2>? _setter;
    private readonly Vector2 _endValue;
    private Vector2 _start;
    private Vector2 _end;

    internal Vector2Tween(TweenManager manager, Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
        : base(manager, duration)
    {
        _property = TweenProperty.Custom;
        _getter = getter;
        _setter = setter;
        _endValue = to;
    }

    /// <summary>
    /// The transform must not be null: its GameObject is read at once, and Capture and Apply use it
    /// unchecked.
    /// </summary>
    internal Vector2Tween(TweenManager manager, TweenProperty property, Transform transform, Vector2 to, float duration)
        : base(manager, duration)
    {
        _property = property;
        _transform = transform;
        _endValue = to;
        owner = transform.gameObject;
        target = transform;
    }

    public Vector2 StartValue => _start;
    public Vector2 EndValue => started ? _end : _endValue;

    protected override void Capture()
    {
        // Reading here rather than in the constructor lets the tween begin from wherever the value
        // stands when it starts.
        _start = _getter != null ? _getter() : TweenMath.GetVector(_property, _transform!);
        _end = relative ? _start + _endValue : _endValue;
    }

    protected override void Apply(float eased, int loop)
    {
        var v = TweenMath.Lerp(_start, _end, eased);
        var inc = IncrementOf(loop);
        // The shift is per axis, so an axis whose start and end are equal stays put across loops.
        if (inc > 0) v += (_end - _start) * inc;
        if (_setter != null) _setter(v);
        else TweenMath.SetVector(_property, _transform!, v);
    }
}

/// <summary>Tweens a colour: a sprite's tint or any getter/setter pair.</summary>
public sealed class ColorTween : Tween
{
    private readonly SpriteRenderer? _renderer;
    private readonly Func<Color>? _getter;
    private readonly Action<Color>? _setter;
    private readonly Color _endValue;
    private Color _start;
    private Color _end;

    internal ColorTween(TweenManager manager, Func<Color> getter, Action<Color> setter, Color to, float duration)
        : base(manager, duration)
    {
        _getter = getter;
        _setter = setter;
        _endValue = to;
    }

    /// <summary>
    /// With no delegates set, Capture and Apply fall through to the renderer's color, so the
    /// renderer must not be null.
    /// </summary>
    internal ColorTween(TweenManager manager, SpriteRenderer renderer, Color to, float duration)
        : base(manager, duration)
    {
        _renderer = renderer;
        _endValue = to;
        owner = renderer.gameObject;
        target = renderer;
    }

    public Color StartValue => _start;
    public Color EndValue => started ? _end : _endValue;

    protected override void Capture()
    {
        _start = _getter != null ? _getter() : _renderer!.color;
        // In a relative tween the given colour is added channel by channel, alpha included; an
        // alpha of 0 in it therefore leaves the alpha unchanged.
        _end = relative ? TweenMath.Add(_start, _endValue) : _endValue;
    }

    protected override void Apply(float eased, int loop)
    {
        var v = TweenMath.Lerp(_start, _end, eased);
        var inc = IncrementOf(loop);
        // Adds inc whole colour spans. A channel going from 0.2 to 0.4, at eased 0.5 with inc = 1,
        // gives 0.3 + 0.2 = 0.5; no limit is applied here, so further loops can carry it past 1.
        if (inc > 0) v = TweenMath.Add(v, TweenMath.Scale(TweenMath.Sub(_end, _start), inc));
        if (_setter != null) _setter(v);
        else _renderer!.color = v;
    }
}
