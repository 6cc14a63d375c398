using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>A floating HP bar: a frame, a fill that shrinks to the right, and for the princess her HP digits.</summary>
public sealed class HPValueOffset : Component
{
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
    }

    private void SetFill(float v)
    {
        value = Math.Clamp(v, 0f, 1f);
        if (fill != null) fill.transform.localScale = new Vector2(value, 1f);
    }
}
