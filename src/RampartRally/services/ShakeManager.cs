using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The screen shake: shakes its object (the camera rig) for <see cref="m_ShakeTime"/> seconds with strength
/// <see cref="m_ShakeValue"/>, fading out, and puts it back exactly where it was recorded.
/// </summary>
public class ShakeManager : SceneSingleton<ShakeManager>
{
    public float m_ShakeTime = 0.15f;
    public Vector2 m_ShakeValue = new(0.08f, 0.08f);
    public Vector2 m_DefPos;

    /// <summary>How many shakes were started in this scene (what a look at the battle's feel counts).</summary>
    public int shakesStarted;

    private Tween? _shake;

    public override void Awake()
    {
        base.Awake();
        m_DefPos = transform.localPosition;
    }

    public void DoShake() => ScreenShake();

    public void ScreenShake()
    {
        shakesStarted++;
        // a new shake replaces one still running, from the rest position
        if (_shake != null && _shake.IsActive) _shake.Kill();
        transform.localPosition = m_DefPos;
        _shake = transform.ShakePosition(m_ShakeTime, m_ShakeValue, 10, 90f, false, true)
            .OnComplete(() => transform.localPosition = m_DefPos);
    }
}
