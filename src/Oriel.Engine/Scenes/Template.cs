using System.Text.Json.Nodes;

namespace Oriel.Engine;

/// <summary>A parsed object tree that <see cref="SceneObject.Instantiate(Template, SceneObject?)"/> copies.
/// Immutable once loaded, so one template serves any number of copies.</summary>
public sealed class Template
{
    internal Template(string name, JsonObject root)
    {
        Name = name;
        Root = root;
    }

    public string Name { get; }

    internal JsonObject Root { get; }

    /// <summary>Parses a template from its JSON text (one object tree).</summary>
    public static Template Parse(string name, string json) =>
        new(name, SceneFiles.ParseObject(json, name));
}
