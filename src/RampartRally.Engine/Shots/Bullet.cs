using System.Numerics;

namespace RampartRally.Engine;

/// <summary>
/// A pooled bullet that flies by itself: each physics step its speed grows by <see cref="accelerationSpeed"/> × step
/// and it moves along <see cref="angle"/> by speed × step. Angles are degrees counted counter-clockwise from straight
/// up the field: 0 is up, 90 left, 180 straight down, 270 right (the same way an object's rotation turns, so a
/// bullet sprite drawn pointing up faces where it flies). With a simulated <see cref="Rigidbody2D"/> on its object the
/// bullet moves through the body's velocity (so fast bullets are swept), otherwise it moves its transform.
/// It returns to its pool when it leaves the pool's bounds or when told (<see cref="Release"/>).
/// Derived bullets that override FixedUpdate, OnEnable or OnDisable call the base method.
/// </summary>
public class Bullet : Component
{
    /// <summary>World units per second (negative flies backwards).</summary>
    public float speed;
    /// <summary>Direction of flight in degrees (0 up, 90 left, 180 down, 270 right).</summary>
    public float angle = 180f;
    /// <summary>Change of speed per second.</summary>
    public float accelerationSpeed;
    /// <summary>Turn the object to face its flight direction.</summary>
    public bool alignToDirection = true;

    private Rigidbody2D? _body;
    private float _dirAngle = float.NaN;
    private Vector2 _dir;
    private bool _bodyLooked;
    internal object? poolKey;
    internal bool inPool;

    /// <summary>The pattern that fired this bullet (whoever it hits reads the damage from it).</summary>
    public ShotPattern? shot { get; internal set; }
    /// <summary>The pool this bullet comes from and goes back to, if any.</summary>
    public BulletPool? pool { get; internal set; }
    /// <summary>Out on the field (not resting in its pool).</summary>
    public bool isFlying => !inPool && !isDestroyed && gameObject.activeInHierarchy;
    /// <summary>Damage of the pattern that fired it (0 without one).</summary>
    public int damage => shot?.damage ?? 0;

    /// <summary>Unit direction of an angle in this convention.</summary>
    public static Vector2 Direction(float degrees)
    {
        var rad = degrees * Mathf.Deg2Rad;
        return new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
    }

    /// <summary>The angle (0 to 360) of a direction in this convention; straight down for a zero vector.</summary>
    public static float AngleOf(Vector2 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return 180f;
        var deg = MathF.Atan2(-direction.X, direction.Y) * Mathf.Rad2Deg;
        return deg < 0 ? deg + 360f : deg;
    }

    /// <summary>Current velocity in world units per second.</summary>
    public Vector2 velocity => Direction(angle) * speed;

    /// <summary>Sends the bullet off (called by the patterns right after taking it from the pool).</summary>
    public void Shoot(ShotPattern? firedBy, float bulletSpeed, float bulletAngle, float acceleration)
    {
        shot = firedBy;
        speed = bulletSpeed;
        angle = bulletAngle;
        accelerationSpeed = acceleration;
        if (alignToDirection) transform.rotation = angle;
        var rb = Body;
        if (rb != null) rb.velocity = Vector2.Zero;
        OnShot();
    }

    /// <summary>Back to the pool (or simply switched off when it has none).</summary>
    public void Release()
    {
        if (isDestroyed || inPool) return;
        if (pool != null && !pool.isDestroyed) pool.Release(this);
        else
        {
            inPool = true;
            OnReleased();
            gameObject.SetActive(false);
        }
    }

    /// <summary>Called when the bullet is sent off.</summary>
    protected virtual void OnShot() { }

    /// <summary>Called when the bullet goes back to its pool, before its object is switched off.</summary>
    protected internal virtual void OnReleased() { }

    private Rigidbody2D? Body
    {
        get
        {
            if (!_bodyLooked || _body != null && _body.isDestroyed)
            {
                _body = GetComponent<Rigidbody2D>();
                _bodyLooked = true;
            }
            return _body;
        }
    }

    public override void FixedUpdate()
    {
        if (inPool) return;
        if (pool != null ? pool.held : BulletPool.IsHeld(scene))
        {
            var body = Body;
            if (body != null && body.simulated) body.velocity = Vector2.Zero;
            return;
        }
        var bounds = pool != null ? pool.bounds : BulletPool.DefaultBounds;
        if (!bounds.Contains(transform.position))
        {
            Release();
            return;
        }
        var dt = Time.fixedDeltaTime;
        speed += accelerationSpeed * dt;
        if (angle != _dirAngle)
        {
            _dirAngle = angle;
            _dir = Direction(angle);
            if (alignToDirection) transform.rotation = angle;
        }
        var v = _dir * speed;
        var rb = Body;
        if (rb != null && rb.simulated && rb.isActiveAndEnabled) rb.velocity = v;
        else transform.position += v * dt;
    }
}
