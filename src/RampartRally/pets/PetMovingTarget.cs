using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// A simpler pet behaviour for pet objects that patrol on their own: while its detector sees a target it stands
/// and shoots, otherwise it walks its looping move animation. (The battle's pets use <see cref="PetController"/>.)
/// </summary>
public class PetMovingTarget : Component
{
    public ShotPattern[] shotPatterns = [];
    public ShotController? shotCtrl;
    /// <summary>The looping walk (paused while shooting).</summary>
    public Tween? moveAnimation;
    public PetTargetDetector? detector;
    public float speed = 1f;
    public bool shooting;

    public override void LateUpdate()
    {
        if (detector == null) return;
        if (detector.HasTarget && !shooting)
        {
            shooting = true;
            moveAnimation?.Pause();
            shotCtrl?.StartShotRoutine();
        }
        else if (!detector.HasTarget && shooting)
        {
            shooting = false;
            moveAnimation?.Play();
            shotCtrl?.StopShotRoutine();
        }
    }
}

/// <summary>Sees the monsters inside its trigger area.</summary>
public class PetTargetDetector : Component
{
    private readonly List<GameObject> _inside = new();

    public bool HasTarget
    {
        get
        {
            for (var i = _inside.Count - 1; i >= 0; i--)
                if (_inside[i].isDestroyed || !_inside[i].activeInHierarchy) _inside.RemoveAt(i);
            return _inside.Count > 0;
        }
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.tag == "Enemy" && !_inside.Contains(other.gameObject)) _inside.Add(other.gameObject);
    }

    public override void OnTriggerExit2D(Collider2D other) => _inside.Remove(other.gameObject);
}
