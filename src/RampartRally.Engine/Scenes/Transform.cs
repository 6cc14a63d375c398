/*
 * Keeps a game object's place in a tree of transforms and converts between local and world values.
 * Only local values are stored; world ones are worked out on each read by recursing up the parent
 * chain, so a parent's change shows at once in its descendants. SetParent moves a transform
 * between its parent's child list and the scene's roots, and the order of that list is the sibling
 * order.
 */
using System.Numerics;

namespace RampartRally.Engine;

/// <summary>Position, rotation (degrees, counter-clockwise) and scale of a game object, relative to its parent.</summary>
public class Transform
{
    private Transform? _parent;
    internal readonly List<Transform> children = new();

    public Transform(GameObject gameObject) { this.gameObject = gameObject; }

    public GameObject gameObject { get; }
    public Vector2 localPosition;
    /// <summary>Depth used for ordering only (bigger is further back), like a z coordinate.</summary>
    public float localZ;
    public float localRotation;
    public Vector2 localScale = Vector2.One;

    public Transform? parent => _parent;
    public int childCount => children.Count;
    public IReadOnlyList<Transform> Children => children;
    public Transform GetChild(int index) => children[index];
    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? gameObject.scene.RootIndexOf(gameObject);

    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{gameObject.name}' cannot become a child of its own descendant");
        // Read before relinking, because the world values are computed through the current parent.
        var wasActive = gameObject.activeInHierarchy;
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        if (_parent != null) _parent.children.Remove(this);
        else gameObject.scene.RemoveRoot(gameObject);
        _parent = newParent;
        if (_parent != null) _parent.children.Add(this);
        else gameObject.scene.AddRoot(gameObject);
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = _parent?.lossyScale ?? Vector2.One;
            // Divides out the new parent's scale per axis: world 6 under parent 2 gives local 3. A
            // zero parent axis gives 0 instead of infinity or NaN.
            localScale = new Vector2(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y);
        }
        gameObject.HierarchyActiveChanged(wasActive);
    }

    public void SetAsLastSibling()
    {
        if (_parent == null) { gameObject.scene.MoveRootLast(gameObject); return; }
        _parent.children.Remove(this);
        _parent.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (_parent == null) { gameObject.scene.MoveRootFirst(gameObject); return; }
        _parent.children.Remove(this);
        _parent.children.Insert(0, this);
    }

    /// <summary>World position.</summary>
    public Vector2 position
    {
        get => _parent == null ? localPosition : _parent.TransformPoint(localPosition);
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation in degrees.</summary>
    public float rotation
    {
        get => _parent == null ? localRotation : _parent.rotation + localRotation;
        set => localRotation = _parent == null ? value : value - _parent.rotation;
    }

    /// <summary>
    /// Multiplied per axis with rotation ignored, so it is only approximate for a rotated child
    /// under a non-uniformly scaled parent.
    /// </summary>
    public Vector2 lossyScale => _parent == null ? localScale : _parent.lossyScale * localScale;

    /// <summary>Summed depth of the chain (for draw ordering).</summary>
    public float z => _parent == null ? localZ : _parent.z + localZ;

    /// <summary>
    /// Scales, then rotates, then offsets: local (1, 0) with scale 2, rotation 90 and position (10,
    /// 0) becomes (10, 2).
    /// </summary>
    public Vector2 TransformPoint(Vector2 local) => position + Mathf.Rotate(local * lossyScale, rotation);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        var s = lossyScale;
        // Undoes TransformPoint in reverse order; a zero-scale axis cannot be recovered and comes
        // back as 0.
        var v = Mathf.Rotate(world - position, -rotation);
        return new Vector2(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y);
    }

    /// <summary>The direction of the local +y axis in the world.</summary>
    public Vector2 up => Mathf.Rotate(Vector2.UnitY, rotation);
    public Vector2 right => Mathf.Rotate(Vector2.UnitX, rotation);

    public Transform? Find(string name)
    {
        // a path "a/b" walks children by name
        var slash = name.IndexOf('/');
        var first = slash < 0 ? name : name[..slash];
        foreach (var c in children)
        {
            if (c.gameObject.name != first) continue;
            if (slash < 0) return c;
            // A failed branch goes on to the next sibling of the same name: for "a/b", a second
            // "a" is searched when the first has no "b".
            var found = c.Find(name[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform itself, so it counts as a child of itself.
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    /// <summary>
    /// Moves along the parent's axes, not this transform's own rotated ones.
    /// </summary>
    public void Translate(Vector2 delta) => localPosition += delta;
}
