using RampartRally.Engine;

namespace RampartRally;

/// <summary>The stage's bullets: every bullet still flying goes back to the pool when the field is torn down.</summary>
public partial class GameManager
{
    partial void ReleaseAllBulletsHook() => scene.FindSingleton<BulletPool>()?.ReleaseAll();
}
