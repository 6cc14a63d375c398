namespace RampartRally.Engine;

/// <summary>
/// A manager that lives once on the scene and is reachable from anywhere as <c>T.Instance</c>
/// (the current scene's instance; a fresh scene starts without one).
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>
{
    public static T Instance => Scene.Current.Singleton<T>();
    public static T? InstanceOrNull => Scene.CurrentOrNull?.FindSingleton<T>();
    public static bool Exists => InstanceOrNull != null;

    public override void Awake()
    {
        scene.SetSingleton((T)this);
    }

    public override void OnDestroy()
    {
        scene.ClearSingleton((T)this);
    }
}
