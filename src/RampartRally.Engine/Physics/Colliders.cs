using System.Numerics;

namespace RampartRally.Engine;

/// <summary>
/// Base of the 2D colliders: a shape on a game object, trigger or solid. A collider takes part in contacts
/// while it is enabled, its object is active and not being destroyed, and (if it has one) its rigidbody is simulated.
/// Shapes follow the object's world position and scale; boxes always stay axis-aligned.
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 offset;

    /// <summary>A trigger reports OnTrigger* contacts; two solid colliders report OnCollision* contacts.
    /// Switching it while touching ends the old contact and starts the new kind at the next physics step.</summary>
    public bool isTrigger;

    internal readonly int id;
    internal int activeIndex = -1;
    internal readonly List<ContactPair> contacts = new(4);
    internal Rigidbody2D? body;
    internal Shape shape;
    internal Vector2 sweep;
    private static int s_nextId;

    protected Collider2D() { id = Interlocked.Increment(ref s_nextId); }

    /// <summary>The rigidbody on this object or its nearest parent that has one.</summary>
    public Rigidbody2D? attachedRigidbody
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var comps = t.gameObject.components;
                for (var i = 0; i < comps.Count; i++)
                    if (comps[i] is Rigidbody2D rb && !rb.destroyed) return rb;
            }
            return null;
        }
    }

    /// <summary>World position, rotation and scale of the object in one walk up the hierarchy.</summary>
    internal static void WorldPose(Transform t, out Vector2 position, out float rotation, out Vector2 scale)
    {
        var parent = t.parent;
        if (parent == null)
        {
            position = t.localPosition;
            rotation = t.localRotation;
            scale = t.localScale;
            return;
        }
        WorldPose(parent, out var pp, out var pr, out var ps);
        position = pp + Mathf.Rotate(t.localPosition * ps, pr);
        rotation = pr + t.localRotation;
        scale = ps * t.localScale;
    }

    /// <summary>Where the shape's centre lies and the object's world scale.</summary>
    private protected void CenterAndScale(out Vector2 center, out Vector2 scale)
    {
        WorldPose(transform, out var pos, out var rot, out scale);
        center = pos + Mathf.Rotate(offset * scale, rot);
    }

    public sealed override void OnEnable() => scene.Physics.Activate(this);

    public sealed override void OnDisable() => scene.Physics.Deactivate(this);

    /// <summary>Number of colliders this one is touching right now (as of the last physics step).</summary>
    public int contactCount => contacts.Count;

    /// <summary>True when the last physics step found this collider touching <paramref name="other"/>.</summary>
    public bool IsTouching(Collider2D other)
    {
        for (var i = 0; i < contacts.Count; i++)
            if (contacts[i].Other(this) == other) return true;
        return false;
    }

    /// <summary>The shape's centre in world space.</summary>
    public Vector2 worldCenter => transform.TransformPoint(offset);

    /// <summary>The world-space bounding box of the shape as the object stands now.</summary>
    public RectF bounds
    {
        get
        {
            var s = ComputeShape();
            return RectF.MinMax(s.min.X, s.min.Y, s.max.X, s.max.Y);
        }
    }

    /// <summary>Whether a world point lies inside the shape as the object stands now.</summary>
    public bool OverlapPoint(Vector2 point) => ComputeShape().Contains(point);

    internal abstract Shape ComputeShape();
}

/// <summary>A circle collider: <see cref="radius"/> in local units, scaled by the larger axis of the object's scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal override Shape ComputeShape()
    {
        CenterAndScale(out var center, out var s);
        var scale = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        return Shape.Circle(center, MathF.Abs(radius) * scale);
    }
}

/// <summary>An axis-aligned box collider: <see cref="size"/> in local units, scaled by the object's scale.
/// The box does not turn with the object's rotation (the game's boxes are all upright).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    internal override Shape ComputeShape()
    {
        CenterAndScale(out var center, out var s);
        var half = new Vector2(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y)) * 0.5f;
        return Shape.Box(center, half);
    }
}

/// <summary>What a solid contact reports to one side. <see cref="collider"/> is the other side's collider,
/// <see cref="otherCollider"/> this side's own; <see cref="normal"/> points from the other collider towards this one.
/// The object is reused for the life of the contact, so read it inside the callback.</summary>
public sealed class Collision2D
{
    public Collider2D collider = null!;
    public Collider2D otherCollider = null!;
    public Rigidbody2D? rigidbody;
    public Rigidbody2D? otherRigidbody;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Vector2 normal;
    public Vector2 point;
    /// <summary>This side's velocity minus the other side's.</summary>
    public Vector2 relativeVelocity;
}

/// <summary>
/// A kinematic body whose velocity is set directly: each physics step it moves its object by velocity × the fixed step.
/// Contacts never push it. Colliders on its object and its children belong to it.
/// </summary>
public sealed class Rigidbody2D : Component
{
    /// <summary>World units per second.</summary>
    public Vector2 velocity;
    private bool _simulated = true;
    internal int bodyIndex = -1;

    /// <summary>When false the body stands still and its colliders make no contacts (touching ones end at once).</summary>
    public bool simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            if (!value && gameObject != null && !isDestroyed) scene.Physics.EndContactsOfBody(this);
        }
    }

    /// <summary>World position of the body's object.</summary>
    public Vector2 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    /// <summary>Moves the body to a world position now (no sweep: contacts along the way are not reported).</summary>
    public void MovePosition(Vector2 worldPosition) => transform.position = worldPosition;

    internal bool moves => _simulated && isActiveAndEnabled;

    public override void OnEnable() => scene.Physics.AddBody(this);

    public override void OnDisable() => scene.Physics.RemoveBody(this);
}

/// <summary>The result of a ray cast: converts to false when nothing was hit.</summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        this.collider = collider; this.point = point; this.normal = normal; this.distance = distance; this.fraction = fraction;
    }

    public Collider2D? collider { get; }
    public Vector2 point { get; }
    /// <summary>Surface normal at the hit point (the reverse of the ray when it starts inside the shape).</summary>
    public Vector2 normal { get; }
    public float distance { get; }
    /// <summary>Distance as a fraction of the ray's length.</summary>
    public float fraction { get; }
    public Transform? transform => collider?.transform;
    public Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    public static implicit operator bool(RaycastHit2D hit) => hit.collider != null;
}
