using RampartRally.Engine;

namespace RampartRally.Tests.Engine;

public class LifecycleTests
{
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
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.calls);
        scene.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.calls);
        r.calls.Clear();
        scene.Destroy(go);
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
        scene.Time.timeScale = 0.1f;
        s.StartSequence(s.Run());
        scene.StepFrames(119);
        Assert.Equal(-1, s.finishedAt);
        scene.StepFrames(2);
        Assert.InRange(s.finishedAt, 2.99, 3.03);

        var s2 = scene.CreateObject("q2").AddComponent<Seq>();
        s2.StartSequence(s2.Run());
        scene.Destroy(s2.gameObject);
        scene.StepFrames(200);
        Assert.Equal(-1, s2.finishedAt);
        Assert.Equal(0, scene.Sequences.Count);
    }
}
