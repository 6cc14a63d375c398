using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Press and hold repeats a button: the first repeat comes <see cref="m_repeatDelay"/> (1 s) after the press,
/// then one every <see cref="m_repeatRetriggerInterval"/> (0.1 s) until the pointer is up. Times are real time.
/// </summary>
public class ButtonRepeat : Component, IPointerDownHandler, IPointerUpHandler
{
    public float m_repeatDelay = 1f;
    public float m_repeatRetriggerInterval = 0.1f;
    public Button? m_button;
    public PointerEventData? m_pointerData;
    public double m_lastTrigger;

    public override void Awake() => m_button ??= GetComponent<Button>();

    public void OnPointerDown(PointerEventData e)
    {
        m_pointerData = e;
        m_lastTrigger = Time.realtimeSinceStartup;
    }

    public void OnPointerUp(PointerEventData e)
    {
        m_pointerData = null;
        m_lastTrigger = 0;
    }

    public override void OnDisable()
    {
        m_pointerData = null;
        m_lastTrigger = 0;
    }

    public override void Update()
    {
        if (m_pointerData == null) return;
        var now = Time.realtimeSinceStartup;
        if (now - m_lastTrigger >= m_repeatDelay - 1e-6)
        {
            m_button?.Submit();
            m_lastTrigger = now - (m_repeatDelay - m_repeatRetriggerInterval);
        }
    }
}
