namespace RampartRally.Engine;

/// <summary>Runs the scene's tweens once per frame (after Update and the sequences).</summary>
public sealed partial class TweenManager
{
    private readonly Scene _scene;

    internal TweenManager(Scene scene) { _scene = scene; }

    internal void Tick() => TickTweens(_scene);

    /// <summary>Kills every tween whose target is this object or one of its components.</summary>
    public void KillTarget(GameObject target) => KillTweensOf(target);

    partial void TickTweensPartial(Scene scene);
    private void TickTweens(Scene scene) => TickTweensPartial(scene);
    partial void KillTweensOfPartial(GameObject target);
    private void KillTweensOf(GameObject target) => KillTweensOfPartial(target);
}
