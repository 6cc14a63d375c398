using RampartRally.Engine;

namespace RampartRally;

/// <summary>Turns its object endlessly: to <see cref="angle"/> degrees over <see cref="duration"/> seconds, linear, again and again.</summary>
public class TweenRotate : Component
{
    public float duration = 1f;
    public float angle = -360f;

    private Tween? _spin;

    public override void Start() => Begin();

    public override void OnEnable()
    {
        if (_spin != null && !_spin.IsActive) Begin();
    }

    private void Begin()
    {
        _spin?.Kill();
        _spin = transform.TweenRotate(angle, duration).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }
}
