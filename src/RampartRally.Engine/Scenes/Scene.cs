using System.Collections.Concurrent;
using System.Reflection;

namespace RampartRally.Engine;

/// <summary>
/// The one scene of the game: its objects, its clock, its random source and its services.
/// <see cref="Step"/> runs one logic frame in the fixed order
/// start → fixed steps (FixedUpdate + physics) → Update → sequences → tweens → LateUpdate → end-of-frame sequences → destroys.
/// The scene most recently created (or made current) on this thread is <see cref="Current"/>; scene singletons live on it,
/// so every test that makes a fresh scene starts clean.
/// </summary>
public sealed class Scene
{
    [ThreadStatic] private static Scene? s_current;

    private readonly List<GameObject> _roots = new();
    private readonly Dictionary<Type, object> _singletons = new();
    private readonly List<Component> _update = new();
    private readonly List<Component> _lateUpdate = new();
    private readonly List<Component> _fixedUpdate = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _starting = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(GameObject obj, double at)> _delayedDestroys = new();
    private readonly List<Action> _mainThreadActions = new();
    private readonly ConcurrentQueue<Action> _crossThreadActions = new();
    private readonly List<IDrawSource> _drawSources = new();
    private static readonly ConcurrentDictionary<Type, BehaviourFlags> FlagCache = new();
    private float _fixedAccumulator;
    private int _iterating;

    public Scene(int seed = 0, IInputSource? input = null)
    {
        Random = new GameRandom(seed);
        Input = new InputState(input);
        Sequences = new SequenceRunner(this);
        Tweens = new TweenManager(this);
        Physics = new PhysicsWorld(this);
        Resources = new ResourceRegistry();
        s_current = this;
    }

    /// <summary>The scene of this thread (the last one created or made current).</summary>
    public static Scene Current => s_current ?? throw new InvalidOperationException("no scene is current on this thread");
    public static Scene? CurrentOrNull => s_current;

    public void MakeCurrent() => s_current = this;

    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    public InputState Input { get; }
    public SequenceRunner Sequences { get; }
    public TweenManager Tweens { get; }
    public PhysicsWorld Physics { get; }
    public ResourceRegistry Resources { get; }
    public ScreenInfo Screen { get; } = new();
    public IAudioBackend Audio { get; set; } = new SilentAudioBackend();
    public LocalSettings? Settings { get; set; }

    /// <summary>Set when the game asks to quit; the host ends its loop and exits with <see cref="ExitCode"/>.</summary>
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    public void RequestQuit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>
    /// The exit code for a run the host ends before the scene asked to quit (at its frame limit): 0 unless the
    /// scene is stuck on a failure it has not got over, which <see cref="UnfinishedReason"/> then names.
    /// </summary>
    public int UnfinishedExitCode { get; private set; }
    public string UnfinishedReason { get; private set; } = "";

    /// <summary>Says (or, with code 0, unsays) that the run would end unfinished for <paramref name="reason"/>.</summary>
    public void SetUnfinished(int exitCode, string reason = "")
    {
        UnfinishedExitCode = exitCode;
        UnfinishedReason = exitCode == 0 ? "" : reason;
    }

    /// <summary>Objects at the top of the hierarchy, in order.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Things that contribute to the picture each frame (sprite renderers, canvases).</summary>
    public IReadOnlyList<IDrawSource> DrawSources => _drawSources;

    // ---------------- singletons ----------------

    public T? FindSingleton<T>() where T : class => _singletons.TryGetValue(typeof(T), out var o) ? (T)o : null;

    public T Singleton<T>() where T : class =>
        FindSingleton<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} is not in the scene");

    public void SetSingleton<T>(T instance) where T : class => _singletons[typeof(T)] = instance;

    public void ClearSingleton<T>(T instance) where T : class
    {
        if (_singletons.TryGetValue(typeof(T), out var o) && ReferenceEquals(o, instance)) _singletons.Remove(typeof(T));
    }

    // ---------------- objects ----------------

    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    /// <summary>Builds an object from the template registered under the resource path.</summary>
    public GameObject Instantiate(string resourcePath, Transform? parent = null)
    {
        var go = Resources.BuildTemplate(this, resourcePath);
        go.templatePath = resourcePath;
        if (parent != null) go.transform.SetParent(parent);
        return go;
    }

    public GameObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject obj, string name)
    {
        if (obj.isDestroyed) return null;
        if (obj.name == name && obj.activeInHierarchy) return obj;
        foreach (var c in obj.transform.children)
        {
            var f = FindIn(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    public List<GameObject> FindWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var r in _roots) CollectTag(r, tag, list);
        return list;
    }

    private static void CollectTag(GameObject obj, string tag, List<GameObject> list)
    {
        if (obj.isDestroyed || !obj.activeSelf) return;
        if (obj.tag == tag) list.Add(obj);
        foreach (var c in obj.transform.children) CollectTag(c.gameObject, tag, list);
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every live object in the scene (for tests and tear-down checks).</summary>
    public int ObjectCount
    {
        get
        {
            var n = 0;
            foreach (var r in _roots) n += Count(r);
            return n;
        }
    }

    private static int Count(GameObject g)
    {
        if (g.isDestroyed) return 0;
        var n = 1;
        foreach (var c in g.transform.children) n += Count(c.gameObject);
        return n;
    }

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);
    internal void MoveRootLast(GameObject go) { _roots.Remove(go); _roots.Add(go); }
    internal void MoveRootFirst(GameObject go) { _roots.Remove(go); _roots.Insert(0, go); }

    /// <summary>Destroys an object (and its children) at the end of this frame, or after a delay in scaled seconds.</summary>
    public void Destroy(GameObject obj, float delaySeconds = 0f)
    {
        if (obj.destroyed) return;
        if (delaySeconds > 0f)
        {
            _delayedDestroys.Add((obj, Time.time + delaySeconds));
            return;
        }
        if (obj.pendingDestroy) return;
        obj.pendingDestroy = true;
        _destroyQueue.Add(obj);
    }

    public void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys at once (tear-down code and tests).</summary>
    public void DestroyImmediate(GameObject obj) => DestroyNow(obj);

    private void DestroyNow(GameObject obj)
    {
        if (obj.destroyed) return;
        // children first, like a tree coming down
        for (var i = obj.transform.children.Count - 1; i >= 0; i--) DestroyNow(obj.transform.children[i].gameObject);
        var wasActive = obj.activeInHierarchy;
        foreach (var c in obj.components)
        {
            if (c.destroyed) continue;
            if (wasActive && c.enabled) c.CallDisable();
        }
        Sequences.StopAll(obj);
        Tweens.KillTarget(obj);
        foreach (var c in obj.components)
        {
            if (c.destroyed) continue;
            c.destroyed = true;
            if (c.awoken) c.OnDestroy();
            ComponentRemoved(c);
        }
        obj.destroyed = true;
        if (obj.transform.parent != null) obj.transform.parent.children.Remove(obj.transform);
        else _roots.Remove(obj);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledCalled) c.CallDisable();
        Sequences.StopAll(c);
        c.destroyed = true;
        if (c.awoken) c.OnDestroy();
        ComponentRemoved(c);
        c.gameObject.components.Remove(c);
    }

    // ---------------- behaviour bookkeeping ----------------

    internal BehaviourFlags FlagsOf(Type t) => FlagCache.GetOrAdd(t, static type =>
    {
        var f = BehaviourFlags.None;
        if (Overrides(type, nameof(Component.Update))) f |= BehaviourFlags.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) f |= BehaviourFlags.LateUpdate;
        if (Overrides(type, nameof(Component.FixedUpdate))) f |= BehaviourFlags.FixedUpdate;
        return f;
    });

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    internal void ComponentAdded(Component c)
    {
        if (c is IDrawSource d) _drawSources.Add(d);
        if (c is Collider2D col) Physics.AddCollider(col);
    }

    private void ComponentRemoved(Component c)
    {
        if (c is IDrawSource d) _drawSources.Remove(d);
        if (c is Collider2D col) Physics.RemoveCollider(col);
    }

    /// <summary>Enabled and active: the component joins the per-frame lists (it starts next frame at the earliest).</summary>
    internal void Register(Component c)
    {
        if (!c.started) _pendingStart.Add(c);
        AddTo(_update, c, BehaviourFlags.Update);
        AddTo(_lateUpdate, c, BehaviourFlags.LateUpdate);
        AddTo(_fixedUpdate, c, BehaviourFlags.FixedUpdate);
    }

    private static void AddTo(List<Component> list, Component c, BehaviourFlags flag)
    {
        if ((c.flags & flag) == 0 || (c.listed & flag) != 0) return;
        c.listed |= flag;
        list.Add(c);
    }

    private static void CompactList(List<Component> list, BehaviourFlags flag)
    {
        // in-place compaction: no delegate, no allocation on the per-frame path
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.enabledCalled && !c.destroyed) list[kept++] = c;
            else c.listed &= ~flag;
        }
        if (kept < list.Count) list.RemoveRange(kept, list.Count - kept);
    }

    internal void Unregister(Component c)
    {
        // removal is lazy: the loops skip components that are no longer enabled, and compact afterwards
        _needsCompact = true;
    }

    private bool _needsCompact;

    private static bool Runs(Component c) => c.enabledCalled && !c.destroyed && c.started;

    private void Compact()
    {
        if (!_needsCompact || _iterating > 0) return;
        _needsCompact = false;
        CompactList(_update, BehaviourFlags.Update);
        CompactList(_lateUpdate, BehaviourFlags.LateUpdate);
        CompactList(_fixedUpdate, BehaviourFlags.FixedUpdate);
        _pendingStart.RemoveAll(static c => c.destroyed);
    }

    // ---------------- main-thread queue ----------------

    /// <summary>Runs an action on the main thread at the start of the next frame (safe to call from any thread).</summary>
    public void Post(Action action) => _crossThreadActions.Enqueue(action);

    // ---------------- the frame ----------------

    /// <summary>
    /// Runs every frame after the input was read and new components started, before any fixed step or Update
    /// (the UI event system dispatches pointer events here, so game code sees this frame's UI hits).
    /// </summary>
    public event Action? EarlyUpdate;

    /// <summary>Runs one logic frame of <paramref name="realSeconds"/> real time (normally exactly 1/40 s).</summary>
    public void Step(float realSeconds = GameTime.FrameTime)
    {
        s_current = this;
        Time.Advance(realSeconds);
        Input.BeginFrame(this);

        while (_crossThreadActions.TryDequeue(out var a)) _mainThreadActions.Add(a);
        if (_mainThreadActions.Count > 0)
        {
            var actions = _mainThreadActions.ToArray();
            _mainThreadActions.Clear();
            foreach (var action in actions) action();
        }

        RunStarts();
        EarlyUpdate?.Invoke();

        // fixed steps of scaled time
        _fixedAccumulator += Time.deltaTime;
        var steps = 0;
        while (_fixedAccumulator >= Time.fixedDeltaTime - 1e-6f && steps < 8)
        {
            _fixedAccumulator -= Time.fixedDeltaTime;
            steps++;
            Time.inFixedStep = true;
            RunList(_fixedUpdate, static c => c.FixedUpdate());
            Physics.Step(Time.fixedDeltaTime);
            Time.inFixedStep = false;
        }
        if (steps == 8) _fixedAccumulator = 0;

        RunList(_update, static c => c.Update());
        Sequences.Tick(SequencePhase.Update);
        Tweens.Tick();
        RunList(_lateUpdate, static c => c.LateUpdate());
        Sequences.Tick(SequencePhase.EndOfFrame);

        // delayed destroys whose time has come
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].at <= Time.time)
            {
                var o = _delayedDestroys[i].obj;
                _delayedDestroys.RemoveAt(i);
                Destroy(o);
            }
        }
        FlushDestroys();
        Compact();
        Input.EndFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of 1/40 s.</summary>
    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps frames until the condition holds; returns false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void FlushDestroys()
    {
        if (_destroyQueue.Count == 0 && _componentDestroyQueue.Count == 0) return;
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            var objs = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in objs) DestroyNow(o);
            var comps = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
        }
        _needsCompact = true;
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        _starting.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in _starting)
        {
            // a component disabled before its first frame is queued again when it is enabled
            if (c.started || c.destroyed || !c.enabledCalled) continue;
            c.started = true;
            c.Start();
        }
        _starting.Clear();
    }

    private void RunList(List<Component> list, Action<Component> call)
    {
        _iterating++;
        try
        {
            // components registered during the loop sit past 'count' and run from the next frame on
            var count = list.Count;
            for (var i = 0; i < count; i++)
            {
                var c = list[i];
                if (Runs(c)) call(c);
            }
        }
        finally { _iterating--; }
        if (_needsCompact) Compact();
    }
}

/// <summary>The size of the host's drawing area in pixels and its safe area.</summary>
public sealed class ScreenInfo
{
    public int width = 540;
    public int height = 960;
    /// <summary>The device's safe area in pixels (y up from the bottom, as a device reports it).</summary>
    public RectF safeArea = new(0, 0, 540, 960);
    public float aspect => height == 0 ? 1 : (float)width / height;

    public void Resize(int w, int h)
    {
        var full = safeArea == new RectF(0, 0, width, height);
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        if (full) safeArea = new RectF(0, 0, width, height);
    }
}
