using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// A floating HP bar: a frame, a fill that shrinks to the right, and for the princess her HP digits. The
/// princess's bar warns when her HP runs low: the fill turns red, the digits redden and the bar beats.
/// </summary>
public sealed class HPValueOffset : Component
{
    /// <summary>At or below this share of her HP the princess's bar warns.</summary>
    public const float LOW_SHARE = 0.3f;
    /// <summary>Beats a second of the low-HP warning, and how much the bar grows at each.</summary>
    public const float LOW_BEATS = 2.5f, LOW_GROW = 0.18f;
    public static readonly Color LowDigits = new(1f, 0.45f, 0.4f, 1f);

    /// <summary>The fill shown while HP is low (none: the bar never warns, as a monster's).</summary>
    public Sprite? lowFillSprite;
    private Sprite? _normalFillSprite;
    private float _beat;
    /// <summary>The bar warns of low HP now.</summary>
    public bool low { get; private set; }
    public SpriteRenderer? fill;
    /// <summary>Full width of the fill in local units (the fill's pivot is its left edge).</summary>
    public float fillWidth = 1f;
    public SpriteRenderer[] digits = [];
    public GameObject? magnetIcon;
    public float digitSpacing = 0.16f;
    public SpriteAtlas? digitAtlas;

    public float value { get; private set; } = 1f;

    public void UpdateEnemyHP_Bar(float value, Vector2 position)
    {
        SetFill(value);
        transform.position = position;
    }

    public void UpdatePlayerHP_Bar(int hp, float value, Vector2 position)
    {
        SetFill(value);
        transform.position = position;
        var gm = GameManager.InstanceOrNull;
        if (magnetIcon != null)
        {
            var on = gm != null && gm.magnetAllItems;
            if (magnetIcon.activeSelf != on) magnetIcon.SetActive(on);
        }
        DamageValueOffset.SetDigits(digits, hp > 0 ? hp : -1, digitAtlas, digitSpacing, centered: true);
        SetLow(lowFillSprite != null && hp > 0 && value <= LOW_SHARE);
    }

    private void SetLow(bool on)
    {
        if (on == low) return;
        low = on;
        if (fill != null)
        {
            if (on) { _normalFillSprite = fill.sprite; fill.sprite = lowFillSprite; }
            else if (_normalFillSprite != null) fill.sprite = _normalFillSprite;
        }
        foreach (var d in digits) if (d != null) d.color = on ? LowDigits : Color.White;
        _beat = 0f;
        transform.localScale = Vector2.One;
    }

    /// <summary>The warning's beat, on real time (it goes on while the stage is paused for her revival).</summary>
    public override void LateUpdate()
    {
        if (!low) return;
        _beat += Time.unscaledDeltaTime;
        var phase = _beat * LOW_BEATS;
        var k = 1f + LOW_GROW * MathF.Max(0f, MathF.Sin(phase * 2f * MathF.PI));
        transform.localScale = new Vector2(k, k);
    }

    private void SetFill(float v)
    {
        value = Math.Clamp(v, 0f, 1f);
        if (fill != null) fill.transform.localScale = new Vector2(value, 1f);
    }
}
