using System.Numerics;

namespace RampartRally.Engine;

/// <summary>
/// The scene's contact world. Once per fixed step (after FixedUpdate) it moves every simulated rigidbody by
/// velocity × step, finds which colliders overlap, and tells both sides:
/// <list type="bullet">
/// <item>a trigger contact (either side a trigger) calls OnTriggerEnter2D when it starts, OnTriggerStay2D on every
/// later step while it lasts and OnTriggerExit2D when it ends; two solid colliders call OnCollisionEnter2D and
/// OnCollisionExit2D with a <see cref="Collision2D"/>. Solid contacts report a normal and a point and never push.</item>
/// <item>callbacks go to every enabled component of the collider's object, and of its rigidbody's object when that
/// is a parent. Any two colliders can touch, with or without a rigidbody (pickups and pets that are moved by their
/// transform meet the static wall); colliders of the same object or of the same rigidbody never touch each other,
/// and <see cref="IgnoreLayerCollision"/> keeps layers apart.</item>
/// <item>when a collider is disabled, its object deactivated or destroyed, or its rigidbody stops being simulated
/// while touching something, the contact ends at once: the exit is sent to the side still active (in the same step
/// when it happens inside a contact callback, else at the next step), and further callbacks of that contact queued
/// for the same step are dropped. An object waiting for its end-of-frame destruction makes no new contacts.</item>
/// <item>fast bodies are swept: a collider whose rigidbody moved further than the two shapes' sizes in one step is
/// also tested at points along the way, so a fast ball does not pass through a thin brick unseen.</item>
/// </list>
/// In one step the exits are sent first, then enters and stays in the order the contacts were found, then the exits
/// that those callbacks caused.
/// </summary>
public sealed class PhysicsWorld
{
    private const int MaxCellsPerCollider = 64;
    private const int MaxSweepSamples = 64;

    private readonly Scene _scene;
    private readonly List<Collider2D> _active = new();
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly Dictionary<long, ContactPair> _pairMap = new();
    private readonly List<ContactPair> _pairs = new();
    private readonly Stack<ContactPair> _pairPool = new();
    private readonly List<ContactPair> _graveyard = new();
    private readonly List<ContactEvent> _events = new();
    private readonly uint[] _layerMatrix = new uint[32];
    private Collider2D[] _snap = new Collider2D[64];
    private Proxy[] _proxies = new Proxy[64];
    private int _snapCount;
    private const int GridBuckets = 4096;
    private readonly int[] _bucketHead = new int[GridBuckets];
    private readonly int[] _bucketStamp = new int[GridBuckets];
    private int _gridStamp;
    private GridEntry[] _entries = new GridEntry[512];
    private int _entryCount;
    private readonly List<int> _oversized = new();
    private bool _dispatching;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        Array.Fill(_layerMatrix, uint.MaxValue);
    }

    /// <summary>Side of a broad-phase grid cell in world units (bullets are around 0.1, monsters under 1 unit).</summary>
    public float cellSize = 0.5f;

    /// <summary>Whether the queries find trigger colliders too.</summary>
    public bool queriesHitTriggers = true;

    /// <summary>Physics steps run so far.</summary>
    public int stepCount { get; private set; }

    /// <summary>Colliders currently taking part (enabled, on active objects).</summary>
    public int activeColliderCount => _active.Count;

    /// <summary>Contacts that are currently touching.</summary>
    public int contactCount => _pairs.Count;

    public Scene scene => _scene;

    // ---------------- registration (called by the scene and the components) ----------------

    internal void AddCollider(Collider2D c)
    {
        // colliders join the world when they are enabled on an active object (OnEnable)
    }

    internal void RemoveCollider(Collider2D c) => Deactivate(c);

    internal void Activate(Collider2D c)
    {
        if (c.activeIndex >= 0) return;
        c.activeIndex = _active.Count;
        _active.Add(c);
    }

    internal void Deactivate(Collider2D c)
    {
        if (c.activeIndex >= 0)
        {
            var last = _active[^1];
            _active[c.activeIndex] = last;
            last.activeIndex = c.activeIndex;
            _active.RemoveAt(_active.Count - 1);
            c.activeIndex = -1;
        }
        EndContacts(c);
    }

    internal void AddBody(Rigidbody2D rb)
    {
        if (rb.bodyIndex >= 0) return;
        rb.bodyIndex = _bodies.Count;
        _bodies.Add(rb);
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        if (rb.bodyIndex < 0) return;
        var last = _bodies[^1];
        _bodies[rb.bodyIndex] = last;
        last.bodyIndex = rb.bodyIndex;
        _bodies.RemoveAt(_bodies.Count - 1);
        rb.bodyIndex = -1;
    }

    internal void EndContactsOfBody(Rigidbody2D rb)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (c.contacts.Count > 0 && c.attachedRigidbody == rb) EndContacts(c);
        }
    }

    private void EndContacts(Collider2D c)
    {
        for (var i = c.contacts.Count - 1; i >= 0; i--)
        {
            if (i >= c.contacts.Count) continue;
            RemovePair(c.contacts[i], sendExit: true);
        }
    }

    // ---------------- layers ----------------

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> ignore each other (or not).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _layerMatrix[a] &= ~(1u << b);
            _layerMatrix[b] &= ~(1u << a);
        }
        else
        {
            _layerMatrix[a] |= 1u << b;
            _layerMatrix[b] |= 1u << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_layerMatrix[a] & (1u << b)) == 0;
    }

    private static void CheckLayer(int layer)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
    }

    // ---------------- the step ----------------

    internal void Step(float dt)
    {
        stepCount++;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.simulated || rb.velocity == Vector2.Zero) continue;
            rb.transform.position += rb.velocity * dt;
        }
        Snapshot(dt);
        BroadPhase();
        for (var i = _pairs.Count - 1; i >= 0; i--)
        {
            if (i >= _pairs.Count) continue;
            var p = _pairs[i];
            if (p.seenStep != stepCount) RemovePair(p, sendExit: true);
        }
        Dispatch();
    }

    private static bool Takes(Collider2D c, out Rigidbody2D? body)
    {
        body = c.attachedRigidbody;
        if (c.gameObject.isDestroyed) return false;
        return body == null || body.simulated;
    }

    private void Snapshot(float dt)
    {
        _snapCount = 0;
        if (_snap.Length < _active.Count)
        {
            _snap = new Collider2D[Math.Max(_active.Count, _snap.Length * 2)];
            _proxies = new Proxy[_snap.Length];
        }
        for (var i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (!Takes(c, out var body)) continue;
            c.body = body;
            c.shape = c.ComputeShape();
            c.sweep = body != null && body.moves ? body.velocity * dt : Vector2.Zero;
            var min = c.shape.min;
            var max = c.shape.max;
            ref var px = ref _proxies[_snapCount];
            px.min = Vector2.Min(min, min - c.sweep);
            px.max = Vector2.Max(max, max - c.sweep);
            _snap[_snapCount++] = c;
        }
    }

    private static int Cell(float v, float inv)
    {
        var f = v * inv;
        // NaN and far-away values land in the outermost cells
        if (!(f > -32000f)) return -32000;
        if (f > 32000f) return 32000;
        var i = (int)f;
        return f < i ? i - 1 : i;
    }

    private static int Hash(int x, int y) => (x * 73856093) ^ (y * 19349663);

    /// <summary>A hashed uniform grid rebuilt each step: every collider is put into the cells its swept bounds cover,
    /// and meets the colliders already in those cells (a pair sharing several cells is tested once, in the first).</summary>
    private void BroadPhase()
    {
        var inv = 1f / MathF.Max(1e-3f, cellSize);
        _entryCount = 0;
        _gridStamp++;
        _oversized.Clear();
        for (var i = 0; i < _snapCount; i++)
        {
            ref var c = ref _proxies[i];
            var x0 = Cell(c.min.X, inv); var y0 = Cell(c.min.Y, inv);
            var x1 = Cell(c.max.X, inv); var y1 = Cell(c.max.Y, inv);
            c.cellX0 = x0; c.cellY0 = y0;
            var n = (long)(x1 - x0 + 1) * (y1 - y0 + 1);
            if (n > MaxCellsPerCollider)
            {
                _oversized.Add(i);
                continue;
            }
            if (_entries.Length < _entryCount + n) Array.Resize(ref _entries, Math.Max(_entries.Length * 2, _entryCount + (int)n));
            for (var x = x0; x <= x1; x++)
            {
                for (var y = y0; y <= y1; y++)
                {
                    var h = Hash(x, y) & (GridBuckets - 1);
                    var head = _bucketStamp[h] == _gridStamp ? _bucketHead[h] : -1;
                    var entries = _entries;
                    for (var e = head; e >= 0;)
                    {
                        ref var other = ref entries[e];
                        e = other.next;
                        // same cell, first cell both cover, and overlapping bounds
                        if (other.x != x || other.y != y) continue;
                        if (Math.Max(x0, other.cellX0) != x || Math.Max(y0, other.cellY0) != y) continue;
                        if (c.min.X >= other.max.X || other.min.X >= c.max.X || c.min.Y >= other.max.Y || other.min.Y >= c.max.Y) continue;
                        Candidate(_snap[other.index], _snap[i]);
                    }
                    entries[_entryCount] = new GridEntry { x = x, y = y, index = i, next = head, cellX0 = x0, cellY0 = y0, min = c.min, max = c.max };
                    _bucketHead[h] = _entryCount++;
                    _bucketStamp[h] = _gridStamp;
                }
            }
        }

        for (var k = 0; k < _oversized.Count; k++)
        {
            var oi = _oversized[k];
            ref var a = ref _proxies[oi];
            for (var j = 0; j < _snapCount; j++)
            {
                if (j == oi) continue;
                if (j < oi && _oversized.Contains(j)) continue; // two big ones: once
                ref var b = ref _proxies[j];
                if (a.min.X >= b.max.X || b.min.X >= a.max.X || a.min.Y >= b.max.Y || b.min.Y >= a.max.Y) continue;
                Candidate(_snap[oi], _snap[j]);
            }
        }
    }

    /// <summary>One collider in one cell, with a copy of its bounds so the cell walk reads one array.</summary>
    private struct GridEntry
    {
        public int x, y, index, next;
        public int cellX0, cellY0;
        public Vector2 min, max;
    }

    /// <summary>What the grid needs of a collider, kept together so the cell walk stays in one array.</summary>
    private struct Proxy
    {
        public Vector2 min, max;
        public int cellX0, cellY0;
    }

    private void Candidate(Collider2D a, Collider2D b)
    {
        if (a.gameObject == b.gameObject) return;
        if (a.body != null && a.body == b.body) return;
        if ((_layerMatrix[a.gameObject.layer & 31] & (1u << (b.gameObject.layer & 31))) == 0) return;
        if (a.id > b.id) (a, b) = (b, a);
        if (!Touching(a, b, out var normal, out var point)) return;

        var trigger = a.isTrigger || b.isTrigger;
        var key = ((long)a.id << 32) | (uint)b.id;
        if (_pairMap.TryGetValue(key, out var pair) && pair.trigger != trigger)
        {
            RemovePair(pair, sendExit: true);
            pair = null;
        }
        if (pair == null)
        {
            pair = NewPair(a, b, key, trigger);
            _events.Add(new ContactEvent(pair, ContactKind.Enter));
        }
        else if (trigger)
        {
            _events.Add(new ContactEvent(pair, ContactKind.Stay));
        }
        pair.seenStep = stepCount;
        if (!trigger) pair.SetContact(normal, point);
    }

    private static bool Touching(Collider2D a, Collider2D b, out Vector2 normal, out Vector2 point)
    {
        if (Narrow.Overlap(a.shape, b.shape, out normal, out point)) return true;
        var d = a.sweep - b.sweep;
        var len2 = d.LengthSquared();
        if (len2 == 0) return false;
        var spacing = MathF.Max(a.shape.minExtent + b.shape.minExtent, 1e-4f);
        var len = MathF.Sqrt(len2);
        if (len <= spacing) return false;
        var samples = Math.Min(MaxSweepSamples, (int)MathF.Ceiling(len / spacing));
        // walk from where a was at the start of the step (relative to b) towards where it is now
        for (var k = 1; k < samples; k++)
        {
            var t = (float)k / samples;
            var sa = a.shape.Moved(-d * (1f - t));
            if (Narrow.Overlap(sa, b.shape, out normal, out point)) return true;
        }
        return false;
    }

    private ContactPair NewPair(Collider2D a, Collider2D b, long key, bool trigger)
    {
        var p = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        p.a = a; p.b = b; p.key = key; p.trigger = trigger;
        p.alive = true; p.entered = false;
        p.listIndex = _pairs.Count;
        _pairs.Add(p);
        _pairMap[key] = p;
        a.contacts.Add(p);
        b.contacts.Add(p);
        return p;
    }

    private void RemovePair(ContactPair p, bool sendExit)
    {
        if (!p.alive) return;
        p.alive = false;
        _pairMap.Remove(p.key);
        var last = _pairs[^1];
        _pairs[p.listIndex] = last;
        last.listIndex = p.listIndex;
        _pairs.RemoveAt(_pairs.Count - 1);
        p.a.contacts.Remove(p);
        p.b.contacts.Remove(p);
        if (sendExit && p.entered) _events.Add(new ContactEvent(p, ContactKind.Exit));
        _graveyard.Add(p);
    }

    private void Dispatch()
    {
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            // the step's exits first (those queued since the last step and those found now), then enters and stays,
            // then the exits that callbacks cause while this runs
            var found = _events.Count;
            for (var i = 0; i < found; i++)
                if (_events[i].kind == ContactKind.Exit) Deliver(_events[i]);
            for (var i = 0; i < found; i++)
                if (_events[i].kind != ContactKind.Exit) Deliver(_events[i]);
            for (var i = found; i < _events.Count; i++) Deliver(_events[i]);
        }
        finally
        {
            _events.Clear();
            for (var i = 0; i < _graveyard.Count; i++)
            {
                var g = _graveyard[i];
                g.Clear();
                _pairPool.Push(g);
            }
            _graveyard.Clear();
            _dispatching = false;
        }
    }

    private static void Deliver(in ContactEvent ev)
    {
        var p = ev.pair;
        if (ev.kind != ContactKind.Exit)
        {
            if (!p.alive) return; // ended by an earlier callback of this step
            if (ev.kind == ContactKind.Enter) p.entered = true;
        }
        if (p.trigger)
        {
            SendTrigger(p.a, p.b, ev.kind);
            SendTrigger(p.b, p.a, ev.kind);
        }
        else
        {
            SendCollision(p.a, p.forA, ev.kind);
            SendCollision(p.b, p.forB, ev.kind);
        }
    }

    private static void SendTrigger(Collider2D self, Collider2D other, ContactKind kind)
    {
        var go = self.gameObject;
        SendTriggerTo(go, other, kind);
        var body = self.body;
        if (body != null && body.gameObject != go) SendTriggerTo(body.gameObject, other, kind);
    }

    private static void SendTriggerTo(GameObject go, Collider2D other, ContactKind kind)
    {
        if (go.destroyed) return;
        var comps = go.components;
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.isActiveAndEnabled) continue;
            switch (kind)
            {
                case ContactKind.Enter: c.OnTriggerEnter2D(other); break;
                case ContactKind.Stay: c.OnTriggerStay2D(other); break;
                default: c.OnTriggerExit2D(other); break;
            }
        }
    }

    private static void SendCollision(Collider2D self, Collision2D collision, ContactKind kind)
    {
        var go = self.gameObject;
        SendCollisionTo(go, collision, kind);
        var body = self.body;
        if (body != null && body.gameObject != go) SendCollisionTo(body.gameObject, collision, kind);
    }

    private static void SendCollisionTo(GameObject go, Collision2D collision, ContactKind kind)
    {
        if (go.destroyed) return;
        var comps = go.components;
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.isActiveAndEnabled) continue;
            if (kind == ContactKind.Enter) c.OnCollisionEnter2D(collision);
            else if (kind == ContactKind.Exit) c.OnCollisionExit2D(collision);
        }
    }

    // ---------------- queries (against the colliders as they stand now) ----------------

    private bool Queryable(Collider2D c, string? tag, bool triggers)
    {
        if (!triggers && c.isTrigger) return false;
        if (tag != null && c.gameObject.tag != tag) return false;
        return Takes(c, out _);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping a circle; returns the count.
    /// With a tag only colliders whose object has that tag are listed.</summary>
    public int OverlapCircle(Vector2 center, float radius, List<Collider2D> results, string? tag = null)
    {
        results.Clear();
        var probe = Shape.Circle(center, MathF.Abs(radius));
        for (var i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (!Queryable(c, tag, queriesHitTriggers)) continue;
            var s = c.ComputeShape();
            if (Narrow.Overlap(probe, s, out _, out _) || radius == 0 && s.Contains(center)) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>Fills <paramref name="results"/> with the colliders overlapping an axis-aligned box; returns the count.</summary>
    public int OverlapBox(Vector2 center, Vector2 size, List<Collider2D> results, string? tag = null)
    {
        results.Clear();
        var probe = Shape.Box(center, Vector2.Abs(size) * 0.5f);
        for (var i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (!Queryable(c, tag, queriesHitTriggers)) continue;
            if (Narrow.Overlap(probe, c.ComputeShape(), out _, out _)) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>The first collider that contains the point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, string? tag = null)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (Queryable(c, tag, queriesHitTriggers) && c.ComputeShape().Contains(point)) return c;
        }
        return null;
    }

    /// <summary>Fills <paramref name="results"/> with every collider that contains the point; returns the count.</summary>
    public int OverlapPoint(Vector2 point, List<Collider2D> results, string? tag = null)
    {
        results.Clear();
        for (var i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (Queryable(c, tag, queriesHitTriggers) && c.ComputeShape().Contains(point)) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>The nearest collider along a ray within <paramref name="distance"/>; a collider containing the
    /// origin is hit at distance 0 with the reversed ray as its normal.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, string? tag = null)
    {
        var dir = Mathf.Normalized(direction);
        if (dir == Vector2.Zero || distance < 0) return default;
        Collider2D? best = null;
        var bestDist = float.PositiveInfinity;
        var bestNormal = Vector2.Zero;
        for (var i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (!Queryable(c, tag, queriesHitTriggers)) continue;
            if (Narrow.Ray(c.ComputeShape(), origin, dir, distance, out var d, out var n) && d < bestDist)
            {
                best = c; bestDist = d; bestNormal = n;
            }
        }
        if (best == null) return default;
        var fraction = float.IsPositiveInfinity(distance) ? 0f : distance == 0 ? 0f : bestDist / distance;
        return new RaycastHit2D(best, origin + dir * bestDist, bestNormal, bestDist, fraction);
    }
}

internal enum ContactKind : byte { Enter, Stay, Exit }

internal readonly struct ContactEvent(ContactPair pair, ContactKind kind)
{
    public readonly ContactPair pair = pair;
    public readonly ContactKind kind = kind;
}

/// <summary>Two colliders that touch: kept from the step they start touching until they part.</summary>
internal sealed class ContactPair
{
    public Collider2D a = null!;
    public Collider2D b = null!;
    public long key;
    public bool trigger;
    public bool alive;
    /// <summary>The enter was sent; only then is an exit sent.</summary>
    public bool entered;
    public int seenStep;
    public int listIndex;
    public readonly Collision2D forA = new();
    public readonly Collision2D forB = new();

    public Collider2D Other(Collider2D c) => c == a ? b : a;

    /// <summary>Normal points from b towards a.</summary>
    public void SetContact(Vector2 normal, Vector2 point)
    {
        var va = a.body?.velocity ?? Vector2.Zero;
        var vb = b.body?.velocity ?? Vector2.Zero;
        forA.collider = b; forA.otherCollider = a; forA.rigidbody = b.body; forA.otherRigidbody = a.body;
        forA.normal = normal; forA.point = point; forA.relativeVelocity = va - vb;
        forB.collider = a; forB.otherCollider = b; forB.rigidbody = a.body; forB.otherRigidbody = b.body;
        forB.normal = -normal; forB.point = point; forB.relativeVelocity = vb - va;
    }

    public void Clear()
    {
        a = null!; b = null!;
        forA.collider = null!; forA.otherCollider = null!; forA.rigidbody = null; forA.otherRigidbody = null;
        forB.collider = null!; forB.otherCollider = null!; forB.rigidbody = null; forB.otherRigidbody = null;
    }
}
