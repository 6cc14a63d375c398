using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// A ranged monster's shots on the bullet layer: one pattern per configured slot (an aimed n-way at the princess, or
/// a sweeping fan), run in order by a looping shot controller with each slot's cool time after it.
/// </summary>
public sealed partial class EnemyBlock
{
    public const string SHOT_TARGET_TAG = "Player";
    /// <summary>Where the bullets leave, in the monster's own units.</summary>
    public static readonly Vector2 SHOT_ORIGIN = new(0f, -1f);

    public ShotController? shotCtrl;
    /// <summary>The pattern of each slot, built when the monster first shoots.</summary>
    public NWayShotPattern?[] shotPatterns = [];

    partial void StartShotRoutine()
    {
        if (!BuildShots()) return;
        shotCtrl!.StartShotRoutine(0f);
    }

    partial void StopShotRoutine() => shotCtrl?.StopShotRoutine();

    /// <summary>Makes (or refreshes) the patterns and the routine from the slots; false when there is nothing to fire.</summary>
    public bool BuildShots()
    {
        if (baseShot.Length == 0) return false;
        if (shotCtrl == null || shotCtrl.isDestroyed)
        {
            shotCtrl = GetComponent<ShotController>() ?? AddComponent<ShotController>();
            shotCtrl.loop = true;
        }
        if (shotPatterns.Length != baseShot.Length) Array.Resize(ref shotPatterns, baseShot.Length);
        shotCtrl.StopShotRoutine();
        shotCtrl.shotList.Clear();
        for (var i = 0; i < baseShot.Length; i++)
        {
            var slot = baseShot[i];
            var pattern = shotPatterns[i];
            var wantSpiral = slot.isSpiral;
            if (pattern == null || pattern.isDestroyed || (pattern is SpiralNWayShot) != wantSpiral)
            {
                if (pattern != null && !pattern.isDestroyed) Destroy(pattern.gameObject);
                pattern = shotPatterns[i] = MakePattern(i, wantSpiral);
            }
            Configure(pattern, slot, slot.target == 1 && !isBoss);
            shotCtrl.AddShot(pattern, slot.cooltime);
        }
        var sync = GetComponent<EnemyShotSync>() ?? AddComponent<EnemyShotSync>();
        sync.owner = this;
        return true;
    }

    private NWayShotPattern MakePattern(int index, bool spiral)
    {
        var obj = scene.CreateObject("Shot" + index, transform);
        obj.transform.localPosition = SHOT_ORIGIN;
        obj.transform.localScale = Vector2.One;
        NWayShotPattern p = spiral ? obj.AddComponent<SpiralNWayShot>() : obj.AddComponent<AimedNWayShot>();
        p.ShotFired += ShotFired;
        return p;
    }

    /// <summary>Copies one slot into its pattern. A fan sweeps one bullet per line, shifting by the slot's angle.</summary>
    private static void Configure(NWayShotPattern p, MonsterShotSlot slot, bool aimedByTagOnly)
    {
        p.bulletTemplate = slot.bulletRes;
        p.bulletSpeed = slot.speed;
        p.accelerationSpeed = slot.accelate;
        p.bulletNum = slot.count;
        p.betweenAngle = slot.angle;
        p.betweenDelay = slot.rpm;
        p.damage = slot.damage;
        if (p is SpiralNWayShot spiral)
        {
            spiral.wayNum = 1;
            spiral.startAngle = slot.startAngle;
            spiral.shiftAngle = slot.shiftAngle;
            spiral.nextLineDelay = slot.betweenDelay;
        }
        else if (p is AimedNWayShot aimed)
        {
            // a normal monster's aimed slot sends its bullets together as one spread line; the others come as a
            // burst of single bullets, one line every delay, each aimed again at where the princess is then
            aimed.wayNum = aimedByTagOnly ? Math.Max(1, slot.count) : 1;
            aimed.targetTagName = SHOT_TARGET_TAG;
            aimed.setTargetFromTag = !aimedByTagOnly || slot.aimByTag;
            aimed.nextLineDelay = aimedByTagOnly ? 0f : slot.betweenDelay;
        }
    }

    /// <summary>Keeps the patterns in step with their slots: damage lowered by a debuff, aiming given up when the
    /// princess falls.</summary>
    internal void SyncShots()
    {
        var n = Math.Min(shotPatterns.Length, baseShot.Length);
        for (var i = 0; i < n; i++)
        {
            var p = shotPatterns[i];
            if (p == null) continue;
            var slot = baseShot[i];
            p.damage = slot.damage;
            if (p is AimedNWayShot aimed && slot.target == 1 && !isBoss) aimed.setTargetFromTag = slot.aimByTag;
        }
    }
}

/// <summary>Per-frame link between a monster's slots and its patterns.</summary>
public sealed class EnemyShotSync : Component
{
    public EnemyBlock? owner;

    public override void LateUpdate() => owner?.SyncShots();
}
