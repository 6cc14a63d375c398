/*
 * Tests the order of component callbacks, deferred destruction and timed sequences in a scene, and
 * the sorting of the draw list. Small private components record what the scene calls on them, and
 * each test steps the scene by hand and compares the record. Frames stepped by StepFrames last
 * 0.025 s (40 to the second), which is where the frame counts in the timing tests come from. The
 * draw list tests need no scene and use a tag on each item to follow it through the sort.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Engine;

public class LifecycleTests
{
    /// <summary>
    /// Adds each callback's name to one list, so a comparison with an expected array checks order,
    /// count and absence at once.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> calls = new();
        public override void Awake() => calls.Add("Awake");
        public override void OnEnable() => calls.Add("OnEnable");
        public override void Start() => calls.Add("Start");
        public override void Update() => calls.Add("Update");
        public override void LateUpdate() => calls.Add("LateUpdate");
        public override void OnDisable() => calls.Add("OnDisable");
        public override void OnDestroy() => calls.Add("OnDestroy");
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        var scene = new Scene();
        var go = scene.CreateObject("a");
        var r = go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, while Start waits for the first step.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.calls);
        scene.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.calls);
        r.calls.Clear();
        scene.Destroy(go);
        // Destroy only marks the object here. It still gets Update and LateUpdate in the next
        // step, and is torn down after them.
        Assert.False(r.isDestroyed);
        scene.Step();
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.calls);
        Assert.Equal(0, scene.ObjectCount);
    }

    [Fact]
    public void Inactive_object_wakes_when_activated_and_children_follow()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("p");
        parent.SetActive(false);
        var child = scene.CreateObject("c", parent.transform);
        var r = child.AddComponent<Recorder>();
        // Awake is held back while a parent is inactive, even though the child itself is switched
        // on. Activating the parent then runs it at once, without a step.
        Assert.Empty(r.calls);
        scene.Step();
        Assert.Empty(r.calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.calls);
        parent.SetActive(false);
        Assert.Equal("OnDisable", r.calls[^1]);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
    }

    /// <summary>
    /// Adds a recorder from inside Update, while the scene is going through its components. The
    /// `??=` makes it happen in the first frame only.
    /// </summary>
    private sealed class Spawner : Component
    {
        public Recorder? spawned;
        public override void Update()
        {
            spawned ??= gameObject.AddComponent<Recorder>();
        }
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame()
    {
        var scene = new Scene();
        var s = scene.CreateObject("s").AddComponent<Spawner>();
        scene.Step();
        Assert.NotNull(s.spawned);
        Assert.Equal(new[] { "Awake", "OnEnable" }, s.spawned!.calls);
        scene.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, s.spawned.calls);
    }

    /// <summary>
    /// Half a second is 20 frames. The checks stand at 19 (0.475 s) and 21 (0.525 s), so rounding
    /// at exactly 20 cannot decide the result.
    /// </summary>
    [Fact]
    public void Destroy_after_a_delay_uses_scaled_time()
    {
        var scene = new Scene();
        var go = scene.CreateObject("d");
        scene.Destroy(go, 0.5f);
        scene.StepFrames(19);
        Assert.False(go.isDestroyed);
        scene.StepFrames(2);
        Assert.True(go.isDestroyed);
    }

    /// <summary>
    /// Holds -1 until the wait is over, then the unscaled time at which it ended.
    /// </summary>
    private sealed class Seq : Component
    {
        public double finishedAt = -1;
        public IEnumerator<object?> Run()
        {
            yield return Wait.Seconds(0.3f);
            finishedAt = Time.realtimeSinceStartup;
        }
    }

    [Fact]
    public void Sequence_waits_scaled_seconds_under_slow_motion_and_stops_on_destroy()
    {
        var scene = new Scene();
        var s = scene.CreateObject("q").AddComponent<Seq>();
        // At a tenth of the speed, 0.3 scaled seconds take 3 real ones, or 120 frames. The checks
        // fall one frame before and one after.
        scene.Time.timeScale = 0.1f;
        s.StartSequence(s.Run());
        scene.StepFrames(119);
        Assert.Equal(-1, s.finishedAt);
        scene.StepFrames(2);
        Assert.InRange(s.finishedAt, 2.99, 3.03);

        var s2 = scene.CreateObject("q2").AddComponent<Seq>();
        s2.StartSequence(s2.Run());
        scene.Destroy(s2.gameObject);
        // 200 frames are 5 real and 0.5 scaled seconds, longer than the wait, so a sequence that
        // outlived its object would have finished by now.
        scene.StepFrames(200);
        Assert.Equal(-1, s2.finishedAt);
        Assert.Equal(0, scene.Sequences.Count);
    }
}

public class DrawListTests
{
    [Fact]
    public void Items_sort_by_space_layer_order_then_insertion_without_allocating()
    {
        var list = new DrawList();
        // The font size serves as a tag that tells the items apart after sorting; it is not meant
        // as a sort key.
        void Add(DrawSpace space, int layer, int order, int tag) =>
            list.Add(new DrawItem { space = space, layer = layer, order = order, fontSize = tag });
        var leastAllocated = long.MaxValue;
        for (var round = 0; round < 4; round++)
        {
            list.Clear();
            Add(DrawSpace.Canvas, 0, 0, 1);
            Add(DrawSpace.World, 2, 0, 2);
            Add(DrawSpace.World, 0, 5, 3);
            Add(DrawSpace.World, 0, 5, 4);
            Add(DrawSpace.World, 0, -1, 5);
            for (var i = 0; i < 200; i++) Add(DrawSpace.World, 1, i % 7, 100 + i);
            var before = GC.GetAllocatedBytesForCurrentThread();
            list.Sort();
            // Round 0 is left out, since first-time work such as growing a buffer may allocate
            // there.
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // the least over the warm rounds: a one-off by the runtime shows in one round at most
            if (round > 0) leastAllocated = Math.Min(leastAllocated, allocated);
        }
        Assert.Equal(0, leastAllocated);
        var items = list.Items;
        Assert.Equal(5, items[0].fontSize);
        Assert.Equal(3, items[1].fontSize);
        Assert.Equal(4, items[2].fontSize);
        Assert.Equal(2, items[^2].fontSize);
        Assert.Equal(1, items[^1].fontSize);
        // equal keys keep their insertion order
        var lastTagForOrder = new int[7];
        // Three layer-0 items come first, so the 200 layer-1 items fill indexes 3 to 202. Their
        // tags start at 100, above the initial zeros, and must rise within each order value.
        for (var i = 3; i < 203; i++)
        {
            var it = items[i];
            Assert.True(it.fontSize > lastTagForOrder[it.order]);
            lastTagForOrder[it.order] = (int)it.fontSize;
        }
    }
}
