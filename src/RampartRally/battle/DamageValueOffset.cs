using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// A pooled damage number: one digit sprite per decimal digit, tinted, rising and fading on its own and then
/// hiding itself again.
/// </summary>
public sealed class DamageValueOffset : Component
{
    public const float SHOW_TIME = 0.7f;
    public const float RISE = 0.45f;

    public SpriteRenderer[] digits = [];
    public SpriteAtlas? digitAtlas;
    public float digitSpacing = 0.17f;

    private float _t;
    [ThreadStatic] private static int s_spread;
    private Vector2 _start;
    private Color _color;

    /// <summary>Shows a number from the in-game pool at a world position.</summary>
    public static void Show(Color color, int value, Vector2 position)
    {
        var ui = GameUIManager.InstanceOrNull;
        var obj = ui?.GetUIDamegePool();
        if (obj == null) return;
        obj.SetActive(true);
        obj.GetComponent<DamageValueOffset>()?.UpdateDamage(color, value, position);
    }

    public void UpdateDamage(Color color, int value, Vector2 position)
    {
        if (value < 0) value = 0;
        _color = color;
        _t = 0;
        // a little sideways spread so numbers in a row do not cover each other (no draw from the game's random source)
        s_spread = (s_spread + 1) % 5;
        _start = position + new Vector2((s_spread - 2) * 0.04f, 0.1f);
        transform.position = _start;
        transform.localScale = Vector2.One;
        SetDigits(digits, value, digitAtlas, digitSpacing, centered: true);
        foreach (var d in digits) d.color = color;
    }

    public override void Update()
    {
        _t += Time.deltaTime;
        if (_t >= SHOW_TIME) { DeActived(); return; }
        var k = _t / SHOW_TIME;
        transform.position = _start + new Vector2(0f, RISE * (1f - (1f - k) * (1f - k)));
        var pop = k < 0.15f ? 1f + (0.15f - k) * 3f : 1f;
        transform.localScale = new Vector2(pop, pop);
        var a = k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f;
        var c = new Color(_color.r, _color.g, _color.b, a);
        for (var i = 0; i < digits.Length; i++) digits[i].color = c;
    }

    public void DeActived() => gameObject.SetActive(false);

    /// <summary>Lays out the digits of a number over a row of renderers ("0_d"…"9_d"); a negative value hides them all.</summary>
    public static void SetDigits(SpriteRenderer[] digits, int value, SpriteAtlas? atlas, float spacing, bool centered)
    {
        var n = 0;
        if (value >= 0)
        {
            var v = value;
            do { n++; v /= 10; } while (v > 0);
        }
        if (n > digits.Length) n = digits.Length;
        var x0 = centered ? -(n - 1) * spacing * 0.5f : 0f;
        var rest = value;
        for (var i = 0; i < digits.Length; i++)
        {
            var r = digits[i];
            if (i >= n)
            {
                if (r.enabled) r.enabled = false;
                continue;
            }
            var pos = n - 1 - i;
            var digit = rest % 10;
            rest /= 10;
            r.enabled = true;
            r.sprite = atlas?.GetSprite(DigitNames[digit]) ?? r.sprite;
            r.transform.localPosition = new Vector2(x0 + pos * spacing, 0f);
        }
    }

    private static readonly string[] DigitNames = ["0_d", "1_d", "2_d", "3_d", "4_d", "5_d", "6_d", "7_d", "8_d", "9_d"];
}
