using System.Collections;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// A ballistic throw: the object rises to an apex height and falls to the end height on a parabola, reaching the end
/// point's x and depth when it gets there. The flight runs at half the frame time, and the object stays where the
/// last step left it.
/// </summary>
public sealed class ThrowSimulation : Component
{
    public Transform? bullet;
    public float tx, ty, tz;
    public float g = 9.8f;
    public float elapsed_time;
    public float max_height;
    public Vector3 start_pos;
    public Vector3 end_pos;
    /// <summary>Flight time in throw time units (each frame adds half its frame time).</summary>
    public float dat;
    public float v, t;

    private Sequence? _flight;

    /// <summary>The throw is under way.</summary>
    public bool isFlying => _flight != null && _flight.IsRunning;

    public void Shoot(Transform bullet, Vector3 startPos, Vector3 endPos, float g, float max_height, Action? onComplete = null)
    {
        this.bullet = bullet;
        start_pos = startPos;
        end_pos = endPos;
        this.g = g;
        this.max_height = max_height;
        Place(startPos);
        ty = MathF.Sqrt(MathF.Max(0f, 2f * g * (max_height - startPos.Y)));
        var fall = ty * ty - 2f * g * (endPos.Y - startPos.Y);
        dat = g > 0f ? (ty + MathF.Sqrt(MathF.Max(0f, fall))) / g : 0f;
        tx = dat > 0f ? (endPos.X - startPos.X) / dat : 0f;
        tz = dat > 0f ? (endPos.Z - startPos.Z) / dat : 0f;
        elapsed_time = 0f;
        _flight?.Stop();
        _flight = StartSequence(ShootImpl(onComplete));
    }

    /// <summary>The per-frame flight; the callback is kept for callers but not called.</summary>
    public IEnumerator ShootImpl(Action? onComplete)
    {
        while (elapsed_time < dat)
        {
            // a throw stands still in the air while the stage is paused
            if (GameManager.InstanceOrNull is { isPaused: true })
            {
                yield return null;
                continue;
            }
            elapsed_time += Time.deltaTime * 0.5f;
            var k = elapsed_time;
            Place(new Vector3(start_pos.X + tx * k, start_pos.Y + ty * k - g * k * k / 2f, start_pos.Z + tz * k));
            yield return null;
        }
    }

    private void Place(Vector3 p)
    {
        if (bullet == null || bullet.gameObject.isDestroyed) return;
        bullet.position = new Vector2(p.X, p.Y);
        bullet.localZ = p.Z;
    }
}
