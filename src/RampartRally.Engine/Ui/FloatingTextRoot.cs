using System.Numerics;

namespace RampartRally.Engine;

/// <summary>
/// Floating texts (gold gains and the like) that rise from a point and fade out, pooled under this element.
/// The numbers passed are in the game's own small units: the font is <see cref="fontUnit"/> canvas units per
/// size step, the start speed <see cref="speedUnit"/> canvas units per second per speed step, and the
/// acceleration × factor adds <see cref="accelerationUnit"/> canvas units per second² per step.
/// A text lives <see cref="lifetime"/> seconds; it fades over the last <see cref="fadeTime"/> seconds.
/// </summary>
public sealed class FloatingTextRoot : Component
{
    public float fontUnit = 6f;
    public float speedUnit = 20f;
    public float accelerationUnit = 20f;
    public float lifetime = 1f;
    public float fadeTime = 0.6f;
    /// <summary>Follow real time instead of the game's scaled time.</summary>
    public bool useUnscaledTime;
    public Color outlineColor = new(0, 0, 0, 0.8f);
    public float outlineWidth = 2f;

    private readonly List<FloatingText> _pool = new();

    /// <summary>Texts now showing.</summary>
    public int activeCount
    {
        get
        {
            var n = 0;
            foreach (var f in _pool) if (f.gameObject.activeSelf) n++;
            return n;
        }
    }

    /// <summary>Texts made so far (reused once they finish).</summary>
    public int pooledCount => _pool.Count;

    /// <summary>
    /// Starts a floating text at a canvas point (canvas units, y down) moving along <paramref name="direction"/>
    /// (y up; default straight up).
    /// </summary>
    public Text Spawn(Vector2 canvasPoint, string text, Color color, float size, float speed, float acceleration,
        float accelerationFactor, Vector2? direction = null)
    {
        var f = Take();
        var dir = Mathf.Normalized(direction ?? Vector2.UnitY);
        if (dir == Vector2.Zero) dir = Vector2.UnitY;
        f.velocity = dir * speed * speedUnit;
        f.acceleration = dir * acceleration * accelerationFactor * accelerationUnit;
        f.age = 0;
        f.baseColor = color;
        var t = f.text;
        t.text = text;
        t.color = color;
        t.fontSize = MathF.Max(1, size * fontUnit);
        t.SetOutline(outlineColor, outlineWidth);
        var rt = t.rectTransform;
        var w = MathF.Max(40, TextLayout.Width(t.plainText, t.fontSize) + 20);
        rt.sizeDelta = new Vector2(w, t.fontSize * 1.4f);
        f.gameObject.SetActive(true);
        f.transform.SetAsLastSibling();
        rt.SetCanvasPosition(canvasPoint);
        return t;
    }

    /// <summary>Starts a floating text over a point of the battlefield (world units, through the main camera).</summary>
    public Text SpawnAtWorld(Vector2 world, string text, Color color, float size, float speed, float acceleration,
        float accelerationFactor, Vector2? direction = null) =>
        Spawn(Canvas.WorldToCanvas(scene, world), text, color, size, speed, acceleration, accelerationFactor, direction);

    /// <summary>Hides every text at once.</summary>
    public void Clear()
    {
        foreach (var f in _pool) f.gameObject.SetActive(false);
    }

    private FloatingText Take()
    {
        foreach (var f in _pool) if (!f.gameObject.activeSelf && !f.isDestroyed) return f;
        var go = scene.CreateObject("FloatingText", transform);
        go.SetActive(false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        var t = go.AddComponent<Text>();
        t.wrap = false;
        t.alignment = TextAnchor.MiddleCenter;
        var ft = go.AddComponent<FloatingText>();
        ft.root = this;
        ft.text = t;
        _pool.Add(ft);
        return ft;
    }

    /// <summary>One pooled floating text.</summary>
    internal sealed class FloatingText : Component
    {
        public FloatingTextRoot root = null!;
        public Text text = null!;
        public Vector2 velocity, acceleration;
        public float age;
        public Color baseColor;

        public override void Update()
        {
            var dt = root.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
            age += dt;
            velocity += acceleration * dt;
            transform.localPosition += velocity * dt;
            var fadeStart = root.lifetime - root.fadeTime;
            var a = age <= fadeStart ? 1f : 1f - Mathf.Clamp01((age - fadeStart) / MathF.Max(0.0001f, root.fadeTime));
            var c = baseColor;
            c.a *= a;
            text.color = c;
            if (age >= root.lifetime) gameObject.SetActive(false);
        }
    }
}
