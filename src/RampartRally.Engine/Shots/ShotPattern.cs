using System.Numerics;

namespace RampartRally.Engine;

/// <summary>
/// A shot pattern: one call of <see cref="Shot"/> fires <see cref="bulletNum"/> bullets from the pattern's position,
/// taken from the scene's bullet pool and made from <see cref="bulletTemplate"/> (a resource path) or
/// <see cref="bulletFactory"/>. <see cref="ShotFired"/> is raised when the first bullets leave,
/// <see cref="ShotFinished"/> when the last have left. A pattern whose object is switched off stops its shot
/// (without the finished event). Every bullet carries the pattern, so whatever it hits reads <see cref="damage"/>.
/// </summary>
public abstract class ShotPattern : Component
{
    /// <summary>Resource path of the bullet template (used when no factory is set).</summary>
    public string? bulletTemplate;
    /// <summary>Builds a bullet object; the game decides its look and colliders.</summary>
    public Func<Scene, GameObject>? bulletFactory;
    /// <summary>Bullets fired per shot.</summary>
    public int bulletNum = 5;
    /// <summary>Starting speed of the bullets, world units per second.</summary>
    public float bulletSpeed = 2f;
    /// <summary>Change of the bullets' speed per second.</summary>
    public float accelerationSpeed;
    /// <summary>Seconds between single bullets, for patterns that fire one at a time; the n-way patterns fire
    /// whole lines and space them by their delay between lines instead.</summary>
    public float betweenDelay;
    /// <summary>Damage per bullet, read by whatever a bullet hits.</summary>
    public int damage;
    /// <summary>Pool to take bullets from (the scene's pool when not set).</summary>
    public BulletPool? pool;

    /// <summary>Raised once per shot when its first bullets are fired.</summary>
    public event Action? ShotFired;
    /// <summary>Raised once per shot after its last bullets are fired.</summary>
    public event Action? ShotFinished;

    internal ShotController? runningFor;
    private bool _complainedAboutTemplate;

    /// <summary>A shot is under way (some of its bullets are still to be fired).</summary>
    public bool isShooting { get; private set; }

    /// <summary>Bullets fired so far by the current (or last) shot.</summary>
    public int firedCount { get; private set; }

    /// <summary>Starts a shot. Ignored while a shot is under way or while the pattern is switched off.</summary>
    public void Shot()
    {
        if (isShooting || !isActiveAndEnabled) return;
        if (bulletNum <= 0 || !HasBulletSource())
        {
            EndWithoutBullets();
            return;
        }
        isShooting = true;
        firedCount = 0;
        BeginShot();
        if (isShooting) FireNext();
    }

    /// <summary>Stops a shot under way; the finished event is not raised.</summary>
    public void StopShot()
    {
        if (!isShooting) return;
        isShooting = false;
        EndForController();
    }

    public override void OnDisable() => StopShot();

    /// <summary>Set up a new shot (reset counters and timers).</summary>
    protected abstract void BeginShot();

    /// <summary>Fire what is due now; call <see cref="FinishShot"/> once the last bullet is out.</summary>
    protected abstract void FireNext();

    /// <summary>Takes a bullet from the pool at the pattern's position and sends it off.</summary>
    protected Bullet FireBullet(float angle, float speed, float acceleration)
    {
        var p = pool != null && !pool.isDestroyed ? pool : BulletPool.Of(scene);
        var origin = transform.position;
        var bullet = bulletFactory != null ? p.Get(bulletFactory, origin) : p.Get(bulletTemplate!, origin);
        bullet.Shoot(this, speed, angle, acceleration);
        if (firedCount == 0) ShotFired?.Invoke();
        firedCount++;
        return bullet;
    }

    /// <summary>Ends the shot and raises the finished event.</summary>
    protected void FinishShot()
    {
        if (!isShooting) return;
        isShooting = false;
        ShotFinished?.Invoke();
        EndForController();
    }

    private void EndForController()
    {
        var c = runningFor;
        runningFor = null;
        c?.PatternEnded(this);
    }

    private void EndWithoutBullets()
    {
        firedCount = 0;
        EndForController();
    }

    private bool HasBulletSource()
    {
        if (bulletFactory != null) return true;
        if (bulletTemplate != null && scene.Resources.HasTemplate(bulletTemplate)) return true;
        if (!_complainedAboutTemplate)
        {
            _complainedAboutTemplate = true;
            Log.Error(bulletTemplate == null
                ? $"shot '{name}' has no bullet template"
                : $"shot '{name}': no template is registered for the bullet '{bulletTemplate}'");
        }
        return false;
    }

    // ---------- finding a target without allocating ----------

    /// <summary>The active object with the tag nearest to a point, or null.</summary>
    public static Transform? FindNearestWithTag(Scene scene, string tag, Vector2 from)
    {
        Transform? best = null;
        var bestD = float.PositiveInfinity;
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++) Search(roots[i], tag, from, ref best, ref bestD);
        return best;
    }

    private static void Search(GameObject go, string tag, Vector2 from, ref Transform? best, ref float bestD)
    {
        if (go.isDestroyed || !go.activeSelf) return;
        if (go.tag == tag)
        {
            var d = Vector2.DistanceSquared(go.transform.position, from);
            if (d < bestD) { bestD = d; best = go.transform; }
        }
        var kids = go.transform.Children;
        for (var i = 0; i < kids.Count; i++) Search(kids[i].gameObject, tag, from, ref best, ref bestD);
    }
}

/// <summary>
/// An n-way pattern: the shot goes out in lines of <see cref="wayNum"/> bullets fired together,
/// <see cref="betweenAngle"/> degrees apart, one line every <see cref="nextLineDelay"/> seconds (all at once when
/// the delay is 0 or less) until <see cref="ShotPattern.bulletNum"/> bullets are out; the last line may be shorter.
/// </summary>
public abstract class NWayShotPattern : ShotPattern
{
    /// <summary>Bullets per line.</summary>
    public int wayNum = 5;
    /// <summary>Degrees between neighbouring bullets of a line.</summary>
    public float betweenAngle = 10f;
    /// <summary>Seconds between lines; 0 or less fires every line at once.</summary>
    public float nextLineDelay;

    private int _line;
    private float _timer;
    private int _startFrame;

    /// <summary>Lines fired so far in this shot.</summary>
    public int lineCount => _line;

    /// <summary>The angle of the first bullet of a line of <paramref name="bullets"/> bullets; the others follow
    /// at +<see cref="betweenAngle"/> each.</summary>
    protected abstract float LineStartAngle(int line, int bullets);

    protected override void BeginShot()
    {
        _line = 0;
        _timer = 0;
        _startFrame = Time.frameCount;
    }

    protected override void FireNext()
    {
        var guard = 0;
        do
        {
            FireLine();
            if (firedCount >= bulletNum || !isShooting)
            {
                FinishShot();
                return;
            }
        } while (nextLineDelay <= 0 && ++guard < 100000);
    }

    private void FireLine()
    {
        var perLine = Math.Max(1, wayNum);
        var n = Math.Min(perLine, bulletNum - firedCount);
        var start = LineStartAngle(_line, n);
        for (var i = 0; i < n && isShooting; i++) FireBullet(start + i * betweenAngle, bulletSpeed, accelerationSpeed);
        _line++;
    }

    public override void Update()
    {
        // the time between lines counts from the frame after the shot started, wherever in a frame it started
        if (!isShooting || nextLineDelay <= 0 || _startFrame == Time.frameCount || BulletPool.IsHeld(scene)) return;
        _timer += Time.deltaTime;
        while (isShooting && _timer >= nextLineDelay - 1e-6f)
        {
            _timer -= nextLineDelay;
            FireLine();
            if (firedCount >= bulletNum) FinishShot();
        }
    }
}

/// <summary>
/// Aimed n-way: each line is centred on the direction to the target (plus <see cref="angleOffset"/>), aimed again
/// at every line so it follows a moving target. The target is <see cref="targetTransform"/>, or with
/// <see cref="setTargetFromTag"/> the nearest active object tagged <see cref="targetTagName"/>. With no target the
/// lines go straight down the field.
/// </summary>
public sealed class AimedNWayShot : NWayShotPattern
{
    public Transform? targetTransform;
    public bool setTargetFromTag;
    public string targetTagName = "Player";
    /// <summary>Degrees added to the aim.</summary>
    public float angleOffset;

    /// <summary>The angle the next line would be centred on.</summary>
    public float AimAngle()
    {
        var target = CurrentTarget();
        var baseAngle = 180f;
        if (target != null)
        {
            var d = target.position - transform.position;
            if (d.LengthSquared() > 1e-12f) baseAngle = Bullet.AngleOf(d);
        }
        return baseAngle + angleOffset;
    }

    /// <summary>Who the pattern aims at right now.</summary>
    public Transform? CurrentTarget()
    {
        if (setTargetFromTag && !string.IsNullOrEmpty(targetTagName))
            return FindNearestWithTag(scene, targetTagName, transform.position);
        if (targetTransform != null && targetTransform.gameObject.isDestroyed) targetTransform = null;
        return targetTransform;
    }

    protected override float LineStartAngle(int line, int bullets) => AimAngle() - betweenAngle * (bullets - 1) / 2f;
}

/// <summary>
/// Spiral n-way: line k starts at <see cref="startAngle"/> + k × <see cref="shiftAngle"/>, its bullets follow at
/// +<see cref="NWayShotPattern.betweenAngle"/> each. With one bullet per line and the shift equal to the spacing
/// the shot sweeps a fan one bullet at a time; with the whole shot in one line it is a fan at once.
/// </summary>
public sealed class SpiralNWayShot : NWayShotPattern
{
    public float startAngle = 180f;
    public float shiftAngle;

    protected override float LineStartAngle(int line, int bullets) => startAngle + line * shiftAngle;
}
