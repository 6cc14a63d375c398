using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>A "+gold" text over the princess: it rises a little for 0.65 s and is removed.</summary>
public sealed class GoldText : Component
{
    public const float RISE = 40f / 1920f * 10f;
    public const float TIME = 0.65f;
    /// <summary>How far a text starts above the one before while that one still rises.</summary>
    public const float STACK = 0.3f;

    public SpriteRenderer? plus;
    public SpriteRenderer[] digits = [];
    public SpriteAtlas? digitAtlas;
    public float digitSpacing = 0.15f;

    private Vector2 _start;
    private float _t;

    public static void Show(Scene scene, string text, Vector2 position)
    {
        var gm = GameManager.InstanceOrNull;
        var parent = GameUIManager.InstanceOrNull?.GetInGamePanel();
        // texts of coins caught one after another stack up instead of covering each other
        var rising = 0;
        if (parent != null)
            foreach (var other in parent.gameObject.GetComponentsInChildren<GoldText>())
                if (!other.gameObject.isDestroyed && other._t < TIME * 0.6f) rising++;
        position += new Vector2(0f, STACK * (rising % 3));
        var obj = scene.Instantiate(gm?.princess?.goldTextObj ?? "UI/GoldText", parent);
        obj.transform.localScale = Vector2.One;
        obj.transform.position = position;
        obj.GetComponent<GoldText>()?.SetText(text, position);
        scene.Destroy(obj, TIME);
    }

    public void SetText(string text, Vector2 position)
    {
        _start = position;
        var value = 0;
        foreach (var ch in text)
            if (ch >= '0' && ch <= '9') value = value * 10 + (ch - '0');
        DamageValueOffset.SetDigits(digits, value, digitAtlas, digitSpacing, centered: true);
        var n = 0;
        foreach (var d in digits) if (d.enabled) n++;
        if (plus != null) plus.transform.localPosition = new Vector2(-(n + 1) * digitSpacing * 0.5f, 0f);
    }

    public override void Update()
    {
        _t += Time.deltaTime;
        transform.position = _start + new Vector2(0f, RISE * MathF.Min(1f, _t / TIME));
    }
}
