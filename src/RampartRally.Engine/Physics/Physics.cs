using System.Numerics;

namespace RampartRally.Engine;

/// <summary>Base of the 2D colliders: a shape on a game object, trigger or solid.</summary>
public abstract class Collider2D : Component
{
    public Vector2 offset;
    public bool isTrigger;
    public Rigidbody2D? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody2D>();
}

/// <summary>What a solid contact reports.</summary>
public sealed class Collision2D
{
    public Collider2D collider = null!;
    public Collider2D otherCollider = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Vector2 normal;
    public Vector2 point;
    public Vector2 relativeVelocity;
}

/// <summary>A kinematic body whose velocity is set directly.</summary>
public sealed class Rigidbody2D : Component
{
    public Vector2 velocity;
    public bool simulated = true;
}

/// <summary>The scene's contact world: moves bodies and dispatches contacts once per fixed step.</summary>
public sealed partial class PhysicsWorld
{
    private readonly Scene _scene;
    internal PhysicsWorld(Scene scene) { _scene = scene; }

    internal void AddCollider(Collider2D c) => OnAdd(c);
    internal void RemoveCollider(Collider2D c) => OnRemove(c);
    internal void Step(float dt) => OnStep(dt);

    partial void OnAddPartial(Collider2D c);
    partial void OnRemovePartial(Collider2D c);
    partial void OnStepPartial(float dt);
    private void OnAdd(Collider2D c) => OnAddPartial(c);
    private void OnRemove(Collider2D c) => OnRemovePartial(c);
    private void OnStep(float dt) => OnStepPartial(dt);
}
