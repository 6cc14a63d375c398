using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Swings an object's scale between two bounds, one step per frame: a pulsing label ("NEW!", a ready button).
/// Runs endlessly (<see cref="m_Time"/> -1) or for a time, after an optional delay.
/// </summary>
public class TextTweener : Component
{
    public GameObject? m_Object;
    public bool m_Play;
    public float m_MinValue = 1f;
    public float m_MaxValue = 1f;
    public float m_ChangeValue = 1f;
    public float m_Value = 1f;
    public float m_Time = -1f;
    public float m_Delay;
    public float m_Timer;
    public float m_DelayTimer;
    /// <summary>On while the swing may still change; cleared once a timed swing has run its time.</summary>
    public bool m_PlayState = true;

    private float _step;

    private GameObject Target => m_Object ?? gameObject;

    public override void Awake()
    {
        _step = m_ChangeValue;
    }

    public void Init()
    {
        Stop();
        Hide();
    }

    public void Play() => m_Play = true;
    public void Stop() => m_Play = false;
    public void Hide() => gameObject.SetActive(false);

    public void Show(float time = -1f, float delay = 0f)
    {
        m_Timer = 0;
        m_DelayTimer = 0;
        m_Play = true;
        m_PlayState = true;
        m_Value = 1f;
        _step = m_ChangeValue;
        m_Time = time;
        m_Delay = delay;
        gameObject.SetActive(true);
    }

    public override void Update()
    {
        if (!m_Play) return;
        var dt = Time.deltaTime;
        var delayPassed = m_Delay == 0 || m_DelayTimer >= m_Delay;
        var inTime = m_Time == -1f || m_Timer < m_Time;
        m_DelayTimer += dt;
        if (!delayPassed) return;
        if (!inTime)
        {
            if (m_PlayState)
            {
                // the last setting of a timed swing
                SetScale(m_Value);
                m_PlayState = false;
            }
            return;
        }
        m_Timer += dt;
        if (m_Value > m_MaxValue) _step = -m_ChangeValue;
        else if (m_Value < m_MinValue) _step = m_ChangeValue;
        SetScale(m_Value);
        m_Value += _step;
    }

    private void SetScale(float v) => Target.transform.localScale = new Vector2(v, v);
}
