using System.Numerics;

namespace RampartRally.Engine;

/// <summary>
/// A punch: the value jumps toward start + punch and springs back, oscillating with decreasing size, and ends
/// exactly on the start value. <c>vibrato</c> is oscillations per second (at least two half-swings in all);
/// <c>elasticity</c> 0..1 is how far each swing goes past the start on the way back (0: only between start and punch).
/// </summary>
public sealed class PunchTween : Tween
{
    private readonly TweenProperty _property;
    private readonly Transform? _transform;
    private readonly Func<Vector2>? _getter;
    private readonly Action<Vector2>? _setter;
    private readonly Vector2 _punch;
    private readonly float _elasticity;
    private readonly int _swings;
    private Vector2 _start;

    internal PunchTween(TweenManager manager, TweenProperty property, Transform? transform, Func<Vector2>? getter, Action<Vector2>? setter,
        Vector2 punch, float duration, int vibrato, float elasticity)
        : base(manager, duration)
    {
        _property = property;
        _transform = transform;
        _getter = getter;
        _setter = setter;
        _punch = punch;
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
        _swings = Math.Max(2, (int)(Math.Max(0, vibrato) * duration));
        if (transform != null)
        {
            owner = transform.gameObject;
            target = transform;
        }
    }

    /// <summary>The value the punch returns to (read at start).</summary>
    public Vector2 StartValue => _start;

    /// <summary>Half-swings over one loop.</summary>
    public int Swings => _swings;

    protected override void Capture() => _start = _getter != null ? _getter() : TweenMath.GetVector(_property, _transform!);

    /// <summary>The offset from the start at a progress 0..1 of the punch.</summary>
    internal Vector2 OffsetAt(float p)
    {
        if (p <= 0f || p >= 1f) return Vector2.Zero;
        var wave = MathF.Sin(MathF.PI * _swings * p);
        if (wave < 0f) wave *= _elasticity;
        return _punch * ((1f - p) * wave);
    }

    protected override void Apply(float eased, int loop)
    {
        var v = eased <= 0f || eased >= 1f ? _start : _start + OffsetAt(eased);
        if (_setter != null) _setter(v);
        else TweenMath.SetVector(_property, _transform!, v);
    }
}

/// <summary>
/// A shake: the value jumps between random points around the start (strength per axis, fewer and smaller toward the
/// end when fading out) and ends exactly on the start value. <c>vibrato</c> is jumps per second (at least two in all);
/// <c>randomness</c> 0..180 degrees is how far each jump's direction may stray from straight back across;
/// <c>snapping</c> rounds the offsets to whole units. The points are drawn from the scene's seeded random source.
/// </summary>
public sealed class ShakeTween : Tween
{
    private readonly TweenProperty _property;
    private readonly Transform? _transform;
    private readonly Func<Vector2>? _getter;
    private readonly Action<Vector2>? _setter;
    private readonly Vector2 _strength;
    private readonly float _randomness;
    private readonly bool _snapping;
    private readonly bool _fadeOut;
    private readonly Vector2[] _points;
    private Vector2 _start;

    internal ShakeTween(TweenManager manager, TweenProperty property, Transform? transform, Func<Vector2>? getter, Action<Vector2>? setter,
        float duration, Vector2 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
        : base(manager, duration)
    {
        _property = property;
        _transform = transform;
        _getter = getter;
        _setter = setter;
        _strength = strength;
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _snapping = snapping;
        _fadeOut = fadeOut;
        var jumps = Math.Max(2, (int)(Math.Max(0, vibrato) * duration));
        _points = new Vector2[jumps + 1];
        if (transform != null)
        {
            owner = transform.gameObject;
            target = transform;
        }
    }

    public Vector2 StartValue => _start;

    /// <summary>The offsets the shake passes through (first and last are zero).</summary>
    public ReadOnlySpan<Vector2> Points => _points;

    protected override void Capture()
    {
        _start = _getter != null ? _getter() : TweenMath.GetVector(_property, _transform!);
        var random = manager.scene.Random;
        var jumps = _points.Length - 1;
        var angle = random.Range(0f, 360f);
        _points[0] = Vector2.Zero;
        for (var k = 1; k < jumps; k++)
        {
            if (k > 1) angle = angle - 180f + random.Range(-_randomness, _randomness);
            var decay = _fadeOut ? (float)(jumps - k) / (jumps - 1) : 1f;
            var rad = angle * Mathf.Deg2Rad;
            var offset = new Vector2(MathF.Cos(rad) * _strength.X, MathF.Sin(rad) * _strength.Y) * decay;
            if (_snapping) offset = new Vector2(MathF.Round(offset.X), MathF.Round(offset.Y));
            _points[k] = offset;
        }
        _points[jumps] = Vector2.Zero;
    }

    protected override void Apply(float eased, int loop)
    {
        Vector2 v;
        if (eased <= 0f || eased >= 1f) v = _start;
        else
        {
            var jumps = _points.Length - 1;
            var seg = eased * jumps;
            var k = Math.Min((int)seg, jumps - 1);
            var offset = Vector2.Lerp(_points[k], _points[k + 1], seg - k);
            if (_snapping) offset = new Vector2(MathF.Round(offset.X), MathF.Round(offset.Y));
            v = _start + offset;
        }
        if (_setter != null) _setter(v);
        else TweenMath.SetVector(_property, _transform!, v);
    }
}
