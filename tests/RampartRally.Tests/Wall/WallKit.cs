using System.Numerics;
using RampartRally.Engine;
using RampartRally.Tests.Battle;

namespace RampartRally.Tests.Wall;

/// <summary>A started stage of melee monsters (so nothing else shoots) with helpers to fire single enemy bullets
/// and drop pickups by hand.</summary>
public sealed class WallKit
{
    public const string BULLET = "Bullets/EnemyBulletRed";
    public readonly BattleKit k;
    private GameObject? _gun;

    public WallKit(string waves = "10002:1|10002:1|10002:1")
    {
        k = new BattleKit(1, waves);
        k.StartStage();
        k.scene.StepFrames(2);
    }

    public Scene scene => k.scene;
    public GameManager gm => k.gm;
    public Princess princess => k.gm.princess!;
    public BodyChecker body => princess.bodyChecker!;
    public int WallHp => k.ui.m_InGame!.CastleWallHp();
    public BulletPool pool => BulletPool.Of(scene);

    /// <summary>Fires one bullet of <paramref name="damage"/> from a point at an angle (180 = straight down).</summary>
    public Bullet Fire(Vector2 from, int damage, float angle = 180f, float speed = 6f, string template = BULLET)
    {
        _gun ??= scene.CreateObject("TestGun");
        _gun.transform.position = from;
        var p = _gun.GetComponent<SpiralNWayShot>() ?? _gun.AddComponent<SpiralNWayShot>();
        p.bulletTemplate = template;
        p.bulletNum = 1;
        p.wayNum = 1;
        p.startAngle = angle;
        p.bulletSpeed = speed;
        p.damage = damage;
        p.nextLineDelay = 0;
        Bullet? fired = null;
        p.Shot();
        // the bullet just handed out is the only flying one made from this template at the gun's position
        foreach (var b in scene.FindAll<Bullet>())
            if (b.isFlying && b.shot == p && Vector2.Distance(b.transform.position, from) < 1e-4f) fired = b;
        return fired ?? throw new InvalidOperationException("no bullet was fired");
    }

    /// <summary>Steps until the bullet is back in its pool (or gives up after 4 seconds).</summary>
    public void UntilReleased(Bullet b) => Assert.True(scene.StepUntil(() => !b.isFlying, 160), "the bullet is still flying");

    /// <summary>A pickup from its template at a point, as a dying monster leaves it.</summary>
    public DropItem Drop(string template, int value, Vector2 at)
    {
        var obj = scene.Instantiate(template);
        obj.transform.position = at;
        var item = obj.GetComponent<DropItem>()!;
        item.goldAmount = value;
        gm.dropItems.Add(obj);
        return item;
    }

    /// <summary>Moves the princess to x (as a drag would).</summary>
    public void PrincessAt(float x) => princess.Move(new Vector2(x, 0f));
}
