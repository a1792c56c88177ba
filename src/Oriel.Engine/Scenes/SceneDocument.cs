using System.Text.Json.Nodes;

namespace Oriel.Engine;

/// <summary>A parsed scene file: its name and the trees of its top-level objects. Parsing is
/// pure data work and may run on any thread; building objects from it is the main thread's.</summary>
public sealed class SceneDocument
{
    internal SceneDocument(string name, string? path, JsonArray roots)
    {
        Name = name;
        Path = path;
        Roots = roots;
    }

    public string Name { get; }

    public string? Path { get; }

    internal JsonArray Roots { get; }

    /// <summary>Parses a scene from its JSON text.</summary>
    public static SceneDocument Parse(string json, string? path = null) => SceneFiles.ParseScene(json, path);

    /// <summary>Reads and parses a scene file.</summary>
    public static SceneDocument Load(string file) => Parse(File.ReadAllText(file), file);
}
