using System.Collections;

namespace RampartRally.Engine;

/// <summary>
/// A behaviour attached to a game object. Override the lifecycle methods you need; the scene calls
/// Awake once (when the object is first active), OnEnable/OnDisable as the component becomes usable or not,
/// Start before its first Update, Update, LateUpdate and FixedUpdate every frame/step while enabled and active,
/// and OnDestroy when the object or the component is destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public Scene scene => gameObject.scene;
    public GameTime Time => gameObject.scene.Time;
    public GameRandom Random => gameObject.scene.Random;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyed;
    internal BehaviourFlags flags;
    internal BehaviourFlags listed;

    /// <summary>True once this component was destroyed (or its object was).</summary>
    public bool isDestroyed => destroyed;

    /// <summary>Whether this component's per-frame methods run (its object must be active too).</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!gameObject.activeInHierarchy || !awoken || destroyed) return;
            if (value) CallEnable(); else CallDisable();
        }
    }

    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject.activeInHierarchy;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    // Physics contacts (dispatched once per physics step).
    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnTriggerStay2D(Collider2D other) { }
    public virtual void OnTriggerExit2D(Collider2D other) { }
    public virtual void OnCollisionEnter2D(Collision2D collision) { }
    public virtual void OnCollisionExit2D(Collision2D collision) { }

    internal void CallEnable()
    {
        if (enabledCalled) return;
        enabledCalled = true;
        scene.Register(this);
        OnEnable();
    }

    internal void CallDisable()
    {
        if (!enabledCalled) return;
        enabledCalled = false;
        scene.Unregister(this);
        OnDisable();
    }

    // --- convenience ---
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Starts a timed sequence owned by this component's object.</summary>
    public Sequence StartSequence(IEnumerator routine) => scene.Sequences.Start(this, routine);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>Stops every sequence this component started.</summary>
    public void StopAllSequences() => scene.Sequences.StopAll(this);

    /// <summary>Calls an action after a delay in scaled seconds (stopped if the component goes away).</summary>
    public Sequence Invoke(Action action, float delaySeconds) => StartSequence(InvokeRoutine(action, delaySeconds));

    private static IEnumerator InvokeRoutine(Action action, float delay)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    public static void Destroy(GameObject? obj, float delaySeconds = 0f) => obj?.scene.Destroy(obj, delaySeconds);
    public static void Destroy(Component? component) => component?.gameObject.scene.DestroyComponent(component);
}

[Flags]
internal enum BehaviourFlags
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}
