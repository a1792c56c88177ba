namespace Oriel.Engine;

/// <summary>A loaded scene: a name, the path it came from and its top-level objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, string? path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    /// <summary>The file or package path the scene was loaded from; null for made scenes.</summary>
    public string? Path { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>Finds an object by a slash-separated path from a top-level object ("Canvas/Logo").</summary>
    public SceneObject? Find(string path)
    {
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var root in _roots)
        {
            if (root.IsAlive && root.Name == rootName)
                return slash < 0 ? root : root.Find(trimmed[(slash + 1)..]);
        }

        return null;
    }

    internal void AddRoot(SceneObject root)
    {
        _roots.Add(root);
        root.SetSceneRecursive(this);
    }

    internal void RemoveRoot(SceneObject root) => _roots.Remove(root);

    internal List<SceneObject> RootList => _roots;

    public override string ToString() => $"Scene({Name})";
}
