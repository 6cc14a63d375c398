using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The game's pooled sprite bullet. Switching it on or off (<see cref="SetActive"/>) switches its body's
/// simulation, its colliders and its sprites together; its trails come on only <see cref="TRAIL_DELAY"/> seconds
/// after the last switch-on, so a bullet taken again from the pool never draws a streak from where it rested.
/// The pool switches it on when a pattern fires it and off when it is released.
/// </summary>
public class SpriteBullet : Bullet
{
    public const float TRAIL_DELAY = 0.15f;

    public Rigidbody2D? rigid;
    public Collider2D[] colliders = [];
    public SpriteRenderer[] sprites = [];
    public BulletTrail[] trails = [];
    /// <summary>Out on the field and able to hit something.</summary>
    public bool isActive;

    private float _trailTimer = -1f;

    /// <summary>Switches the bullet's body, colliders and sprites on or off; trails follow after a delay.</summary>
    public void SetActive(bool isActive)
    {
        this.isActive = isActive;
        if (rigid != null) rigid.simulated = isActive;
        for (var i = 0; i < colliders.Length; i++) colliders[i].enabled = isActive;
        for (var i = 0; i < sprites.Length; i++) sprites[i].enabled = isActive;
        if (trails.Length == 0) return;
        if (isActive) SetTrail();
        else
        {
            _trailTimer = -1f;
            for (var i = 0; i < trails.Length; i++) trails[i].enabled = false;
        }
    }

    /// <summary>Starts the delayed switch-on of the trails (counted from now; a later switch-on starts it over).</summary>
    public void SetTrail()
    {
        for (var i = 0; i < trails.Length; i++) trails[i].enabled = false;
        _trailTimer = TRAIL_DELAY;
    }

    /// <summary>The trails are drawing.</summary>
    public bool trailShown => trails.Length > 0 && trails[0].enabled;

    /// <summary>Sets the radius of the first collider when it is a circle.</summary>
    public void ChangeColliderRadius(float radius)
    {
        if (colliders.Length > 0 && colliders[0] is CircleCollider2D c) c.radius = radius;
    }

    protected override void OnShot() => SetActive(true);

    protected override void OnReleased() => SetActive(false);

    // the trail delay is counted in the physics steps the bullet runs anyway (scaled time, like a timed wait)
    public override void FixedUpdate()
    {
        base.FixedUpdate();
        if (_trailTimer < 0f) return;
        _trailTimer -= Time.fixedDeltaTime;
        if (_trailTimer > 1e-6f) return;
        _trailTimer = -1f;
        if (!isActive) return;
        for (var i = 0; i < trails.Length; i++) trails[i].enabled = true;
    }

    /// <summary>
    /// Takes the bullet that touched something: the bullet component on the object or its parents, if it is still
    /// out on the field. Its damage is read from the pattern that fired it and it goes back to its pool at once,
    /// so one bullet hits one thing. False (and nothing done) for anything else or a bullet already taken.
    /// </summary>
    public static bool TakeOnContact(GameObject touching, out int damage)
    {
        damage = 0;
        var b = touching.GetComponent<Bullet>() ?? touching.GetComponentInParent<Bullet>();
        if (b == null || !b.isFlying) return false;
        if (b is SpriteBullet sb && !sb.isActive) return false;
        damage = b.damage;
        b.Release();
        return true;
    }
}

/// <summary>A sprite bullet with a power value of its own (1 unless a template says otherwise).</summary>
public class PowerBullet : SpriteBullet
{
    public int m_power = 1;
}

/// <summary>
/// A short fading streak behind a bullet: a ring of its recent positions drawn as shrinking dots. It starts empty
/// each time it is switched on. Nothing is allocated per frame.
/// </summary>
public sealed class BulletTrail : Component, IDrawSource
{
    private const int N = 6;
    private readonly Vector2[] _pos = new Vector2[N];
    private int _count;
    private int _head;
    public Color color = new(1f, 1f, 1f, 0.5f);
    public float width = 0.12f;
    public int sortingLayer = BattleLayers.Effect - 2;

    public override void OnEnable() => _count = 0;

    public override void LateUpdate()
    {
        _head = (_head + 1) % N;
        _pos[_head] = transform.position;
        if (_count < N) _count++;
    }

    public void CollectDraw(DrawList list)
    {
        for (var i = 1; i < _count; i++)
        {
            var k = 1f - i / (float)N;
            var p = _pos[(_head - i + N) % N];
            list.Add(new DrawItem
            {
                kind = DrawKind.Circle,
                space = DrawSpace.World,
                layer = sortingLayer,
                position = p,
                size = new Vector2(width * 0.5f * k, 0),
                color = new Color(color.r, color.g, color.b, color.a * k),
            });
        }
    }
}
