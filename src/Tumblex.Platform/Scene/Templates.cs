namespace Pellix.Platform;

/// <summary>Object templates ("prefabs"): factories registered under a resource path.</summary>
public sealed class Templates(Scene scene)
{
    private readonly Dictionary<string, Func<Scene, SceneNode>> _factories = new(StringComparer.Ordinal);

    public void Register(string path, Func<Scene, SceneNode> factory) => _factories[path] = factory;

    public bool Contains(string path) => _factories.ContainsKey(path);

    /// <summary>A new copy of the template at <paramref name="path"/>, below <paramref name="parent"/> if given.</summary>
    public SceneNode Instantiate(string path, SceneNode? parent = null)
    {
        if (!_factories.TryGetValue(path, out var factory))
            throw new ResourceException($"template \"{path}\" is not registered");
        var node = factory(scene);
        if (parent is not null)
            node.SetParent(parent, keepWorld: true);
        return node;
    }
}
