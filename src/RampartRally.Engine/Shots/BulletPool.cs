using System.Numerics;

namespace RampartRally.Engine;

/// <summary>
/// Keeps bullet objects for reuse. <see cref="Get(string, Vector2)"/> hands out a resting bullet made from the same
/// template (or builds one when none rests), <see cref="Release"/> switches it off and keeps it. Bullets live as
/// children of the pool's object, which stays at the origin. Each scene has one pool, made on first use
/// (<see cref="Of"/>); once warm, taking and releasing bullets allocates nothing.
/// </summary>
public sealed class BulletPool : SceneSingleton<BulletPool>
{
    /// <summary>The 9:16 field (x ±2.8125, y ±5) with a margin of one unit.</summary>
    public static readonly RectF DefaultBounds = RectF.MinMax(-3.8125f, -6f, 3.8125f, 6f);

    /// <summary>Bullets leaving this world rectangle go back to the pool.</summary>
    public RectF bounds = DefaultBounds;

    /// <summary>
    /// While held, nothing of the scene's shot layer moves on: bullets in flight stand still, patterns fire no
    /// further lines and shot routines count no time. Releasing the hold goes on from where everything stood.
    /// </summary>
    public bool held;

    /// <summary>The shot layer of a scene is held (false when the scene has no pool yet).</summary>
    public static bool IsHeld(Scene scene) => scene.FindSingleton<BulletPool>() is { isDestroyed: false, held: true };

    private readonly Dictionary<object, Stack<Bullet>> _resting = new();
    private readonly List<Bullet> _all = new();

    /// <summary>The scene's pool, made on first use.</summary>
    public static BulletPool Of(Scene scene)
    {
        var pool = scene.FindSingleton<BulletPool>();
        if (pool != null && !pool.isDestroyed) return pool;
        return scene.CreateObject("BulletPool").AddComponent<BulletPool>();
    }

    /// <summary>Bullets made so far that still exist (resting or flying).</summary>
    public int createdCount => _all.Count;

    /// <summary>Bullets out on the field.</summary>
    public int flyingCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _all.Count; i++) if (!_all[i].inPool) n++;
            return n;
        }
    }

    /// <summary>Resting bullets of one template (its resource path or its factory).</summary>
    public int RestingCount(object template) => _resting.TryGetValue(template, out var s) ? s.Count : 0;

    /// <summary>Sets the bounds to what the camera shows, plus a margin.</summary>
    public void FitToCamera(Camera camera, float margin = 1f)
    {
        var c = camera.transform.position;
        var hw = camera.halfWidth + margin;
        var hh = camera.orthographicSize + margin;
        bounds = RectF.MinMax(c.X - hw, c.Y - hh, c.X + hw, c.Y + hh);
    }

    /// <summary>A bullet built from the template at a resource path, placed at a world position and switched on.</summary>
    public Bullet Get(string templatePath, Vector2 position) => Take(templatePath, templatePath, null, position);

    /// <summary>A bullet built by a factory (the factory is the template's identity), placed and switched on.</summary>
    public Bullet Get(Func<Scene, GameObject> factory, Vector2 position) => Take(factory, null, factory, position);

    /// <summary>Builds resting bullets ahead of time so the first volleys allocate nothing.</summary>
    public void Prewarm(string templatePath, int count) => Prewarm(templatePath, templatePath, null, count);

    public void Prewarm(Func<Scene, GameObject> factory, int count) => Prewarm(factory, null, factory, count);

    private void Prewarm(object key, string? path, Func<Scene, GameObject>? factory, int count)
    {
        var stack = Resting(key);
        while (stack.Count < count)
        {
            var b = Build(key, path, factory);
            b.inPool = true;
            b.gameObject.SetActive(false);
            stack.Push(b);
        }
    }

    private Stack<Bullet> Resting(object key)
    {
        if (!_resting.TryGetValue(key, out var stack))
        {
            stack = new Stack<Bullet>();
            _resting[key] = stack;
        }
        return stack;
    }

    private Bullet Take(object key, string? path, Func<Scene, GameObject>? factory, Vector2 position)
    {
        var stack = Resting(key);
        Bullet? bullet = null;
        while (stack.Count > 0)
        {
            var b = stack.Pop();
            if (!b.isDestroyed) { bullet = b; break; }
        }
        bullet ??= Build(key, path, factory);
        var go = bullet.gameObject;
        if (go.transform.parent != transform) go.transform.SetParent(transform);
        bullet.inPool = false;
        go.transform.position = position;
        go.SetActive(true);
        return bullet;
    }

    private Bullet Build(object key, string? path, Func<Scene, GameObject>? factory)
    {
        var go = path != null ? scene.Instantiate(path) : factory!(scene);
        go.transform.SetParent(transform);
        var bullet = go.GetComponent<Bullet>() ?? go.AddComponent<Bullet>();
        bullet.pool = this;
        bullet.poolKey = key;
        _all.Add(bullet);
        return bullet;
    }

    /// <summary>Takes a bullet back: it is switched off and handed out again later. Releasing a bullet that is
    /// already resting (or belongs to another pool) does nothing and returns false.</summary>
    public bool Release(Bullet bullet)
    {
        if (bullet.pool != this || bullet.inPool || bullet.isDestroyed) return false;
        bullet.inPool = true;
        bullet.OnReleased();
        bullet.gameObject.SetActive(false);
        Resting(bullet.poolKey!).Push(bullet);
        return true;
    }

    /// <summary>Takes every flying bullet back (the end of a stage).</summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < _all.Count; i++)
        {
            var b = _all[i];
            if (!b.inPool) Release(b);
        }
    }

    public override void LateUpdate()
    {
        // forget bullets whose objects were destroyed by someone else
        for (var i = _all.Count - 1; i >= 0; i--)
        {
            if (!_all[i].isDestroyed) continue;
            var last = _all[^1];
            _all[i] = last;
            _all.RemoveAt(_all.Count - 1);
        }
    }
}
