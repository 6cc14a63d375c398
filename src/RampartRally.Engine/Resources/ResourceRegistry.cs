namespace RampartRally.Engine;

/// <summary>
/// Templates (resource path → factory that builds a game object), sprites by name and atlases by name.
/// The game's art kit fills it at start-up; tests can register their own small templates.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Func<Scene, GameObject>> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteAtlas> _atlases = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);

    public void RegisterTemplate(string path, Func<Scene, GameObject> factory) => _templates[path] = factory;
    public bool HasTemplate(string path) => _templates.ContainsKey(path);
    public IEnumerable<string> TemplatePaths => _templates.Keys;

    internal GameObject BuildTemplate(Scene scene, string path)
    {
        if (!_templates.TryGetValue(path, out var factory))
            throw new KeyNotFoundException($"no template is registered for the resource path '{path}'");
        return factory(scene);
    }

    public void AddSprite(Sprite sprite) => _sprites[sprite.name] = sprite;
    public Sprite? GetSprite(string name) => _sprites.TryGetValue(name, out var s) ? s : null;
    public bool HasSprite(string name) => _sprites.ContainsKey(name);
    public IEnumerable<Sprite> Sprites => _sprites.Values;

    public void AddAtlas(SpriteAtlas atlas) => _atlases[atlas.name] = atlas;
    public SpriteAtlas? GetAtlas(string name) => _atlases.TryGetValue(name, out var a) ? a : null;

    /// <summary>Other named assets (sound clips, materials…).</summary>
    public void AddAsset(string name, object asset) => _assets[name] = asset;
    public T? GetAsset<T>(string name) where T : class => _assets.TryGetValue(name, out var a) ? a as T : null;

    /// <summary>Copies everything from another registry (sprites are built once per process and shared by scenes).</summary>
    public void CopyFrom(ResourceRegistry other)
    {
        foreach (var (k, v) in other._templates) _templates[k] = v;
        foreach (var (k, v) in other._sprites) _sprites[k] = v;
        foreach (var (k, v) in other._atlases) _atlases[k] = v;
        foreach (var (k, v) in other._assets) _assets[k] = v;
    }
}
