/*
 * Keeps an object's components and decides when they wake, enable and disable. An object counts as
 * active only while its own flag and those of all its ancestors are set, so a change at one level
 * has to be pushed down the tree: SetActive compares the effective state before and after, and
 * PropagateActive carries a real change to components and children. AddComponent runs the same
 * wake and enable steps for late arrivals. Scene does the destroying and sets the two destroy
 * flags held here.
 */
namespace RampartRally.Engine;

/// <summary>An object of the scene: a name, a tag, a transform and a list of components.</summary>
public sealed class GameObject
{
    private bool _activeSelf = true;
    internal readonly List<Component> components = new();
    internal bool destroyed;
    internal bool pendingDestroy;

    public GameObject(Scene scene, string name = "GameObject", Transform? parent = null)
    {
        this.scene = scene;
        this.name = name;
        transform = new Transform(this);
        scene.AddRoot(this);
        // The object is already listed as a root here, so SetParent acts on a registered object.
        if (parent != null) transform.SetParent(parent);
    }

    public Scene scene { get; }
    public string name;
    public string tag = "Untagged";
    public int layer;
    public Transform transform { get; }
    /// <summary>The resource path this object was made from, if any.</summary>
    public string? templatePath { get; internal set; }

    public bool activeSelf => _activeSelf;
    /// <summary>
    /// True from the moment a destroy is queued, whereas activeInHierarchy looks only at destroyed,
    /// so a queued object keeps running until the scene flushes its queue.
    /// </summary>
    public bool isDestroyed => destroyed || pendingDestroy;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return !destroyed;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        var was = activeInHierarchy;
        _activeSelf = value;
        HierarchyActiveChanged(was);
    }

    /// <summary>
    /// The caller must read wasActive before making its change. Example: switching off a child of
    /// an inactive parent gives false before and after, so no callbacks run.
    /// </summary>
    internal void HierarchyActiveChanged(bool wasActive)
    {
        var now = activeInHierarchy;
        if (now == wasActive) return;
        PropagateActive(now);
    }

    private void PropagateActive(bool now)
    {
        if (!_activeSelf && now) return; // stays inactive itself
        if (now)
        {
            // Awake may add components; indexing tolerates the growing list, where foreach would
            // throw. An addition already woken by AddComponent is not woken twice, because awoken
            // is set.
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.destroyed) continue;
                if (!c.awoken) { c.awoken = true; c.Awake(); }
                // Checked again because Awake may have disabled the component or deactivated this
                // object.
                if (c.enabled && !c.destroyed && activeInHierarchy) c.CallEnable();
            }
        }
        else
        {
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.destroyed && c.enabled) c.CallDisable();
            }
            // Sequences end with deactivation; nothing here restarts them on reactivation.
            scene.Sequences.StopAll(this);
        }
        // children that are active themselves follow
        var kids = transform.children;
        for (var i = 0; i < kids.Count; i++)
        {
            var child = kids[i].gameObject;
            // A child switched off itself was inactive before and stays so, hence its whole
            // subtree is skipped.
            if (child._activeSelf) child.PropagateActive(now);
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (destroyed) throw new InvalidOperationException($"'{name}' is destroyed");
        component.gameObject = this;
        // Must precede CallEnable, since scene.Register uses these flags to pick the per-frame
        // lists.
        component.flags = scene.FlagsOf(component.GetType());
        components.Add(component);
        scene.ComponentAdded(component);
        // On an inactive object Awake waits until PropagateActive first activates it.
        if (activeInHierarchy)
        {
            component.awoken = true;
            component.Awake();
            if (component.enabled && !component.destroyed && activeInHierarchy) component.CallEnable();
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    /// <summary>
    /// Searches depth first, this object before its children; disabled components still match.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and ignores active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string value) => tag == value;

    public override string ToString() => name;
}
