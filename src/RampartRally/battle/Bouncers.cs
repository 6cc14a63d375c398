using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>A static brick: the ball bounces radially away from it.</summary>
public sealed class Brick : Component
{
    public override void OnTriggerEnter2D(Collider2D other) => Bouncer.Bounce(this, other);
}

/// <summary>A static obstacle: the ball bounces radially away from it.</summary>
public sealed class ObstacleBlock : Component
{
    public override void OnTriggerEnter2D(Collider2D other) => Bouncer.Bounce(this, other);
}

internal static class Bouncer
{
    public static void Bounce(Component self, Collider2D other)
    {
        if (other.tag != "Ball") return;
        var ball = other.GetComponent<Ball>() ?? other.gameObject.GetComponentInParent<Ball>();
        ball?.SetDirection(self.transform.position, false);
    }
}

/// <summary>A paddle moved with the arrow keys; the ball bounces radially away from it.</summary>
public sealed class Paddle : Component
{
    public bool canMove = true;
    public float speed = 200f;
    public float minX = -2f;
    public float maxX = 2f;
    public Rigidbody2D? rig;

    public override void Awake() => rig ??= GetComponent<Rigidbody2D>();

    public override void Update()
    {
        if (canMove && rig != null)
        {
            var input = scene.Input;
            var v = 0f;
            if (input.KeyHeld(Key.Left)) v = -speed * Time.deltaTime;
            else if (input.KeyHeld(Key.Right)) v = speed * Time.deltaTime;
            rig.velocity = new Vector2(v, 0f);
        }
        var p = transform.position;
        var x = Math.Clamp(p.X, minX, maxX);
        if (x != p.X) transform.position = new Vector2(x, p.Y);
    }

    public void ResetPaddle() => transform.position = new Vector2(0f, transform.position.Y);

    public override void OnTriggerEnter2D(Collider2D other) => Bouncer.Bounce(this, other);
}

/// <summary>Places the ceiling under the top of the interface and tells the ball where it is.</summary>
public sealed class TopWallBox : Component
{
    /// <summary>The interface anchor at the top of the play area, in screen pixels.</summary>
    public Func<Vector2>? topAnchorScreen;

    public override void OnEnable() => Place();

    public void Place()
    {
        var gm = GameManager.InstanceOrNull;
        var cam = gm?.MainCamera;
        if (gm == null || cam == null) return;
        var screen = topAnchorScreen?.Invoke() ?? Vector2.Zero;
        var world = cam.ScreenToWorld(screen);
        if (world.Y > 6f)
        {
            transform.localPosition = new Vector2(transform.localPosition.X, 10f);
            gm.topWallPosY = 4.5f;
        }
        else
        {
            transform.localPosition = new Vector2(transform.localPosition.X, 9f);
            gm.topWallPosY = 4f;
        }
    }
}

/// <summary>Hides its object a while after it is shown (hit sparks, smoke puffs, banners).</summary>
public sealed class AutoHide : Component
{
    public float time = 0.4f;
    private float _t;

    public override void OnEnable() => _t = 0;

    public override void Update()
    {
        _t += Time.deltaTime;
        if (_t >= time) gameObject.SetActive(false);
    }
}
