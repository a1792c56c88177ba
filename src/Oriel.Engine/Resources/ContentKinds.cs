namespace Oriel.Engine;

/// <summary>
/// The kinds of content the engine reads from files: which file extension holds which kind,
/// the type it loads as, and how its bytes become that object. Built-in resources and asset
/// packages both read through here, so a file means the same wherever it comes from. Reading
/// is pure data work and may run on any thread.
/// </summary>
public static class ContentKinds
{
    private static readonly Kind[] Kinds =
    [
        new(typeof(TextAsset), [".json", ".txt", ".bytes"], static (name, _, bytes) => new TextAsset(name, bytes)),
        new(typeof(Template), [SceneFiles.TemplateExtension], static (name, _, bytes) => Template.Parse(name, TextAsset.Decode(bytes))),
        new(typeof(SceneDocument), [SceneFiles.SceneExtension], static (_, source, bytes) => SceneDocument.Parse(TextAsset.Decode(bytes), source)),
        new(typeof(Texture), [".png"], static (_, source, bytes) => Texture.FromPng(source, bytes)),
    ];

    /// <summary>The type a file loads as, by its extension (of any case); null for a file of no
    /// kind, which is read as plain bytes.</summary>
    public static Type? TypeOf(string path)
    {
        var extension = Path.GetExtension(path);
        foreach (var kind in Kinds)
        {
            if (kind.Extensions.Contains(extension, StringComparer.OrdinalIgnoreCase))
                return kind.Type;
        }

        return null;
    }

    /// <summary>The extensions of the files that load as <paramref name="type"/>, in the order a
    /// search tries them.</summary>
    public static IReadOnlyList<string> ExtensionsOf(Type type) => KindOf(type).Extensions;

    /// <summary>Makes the object of <paramref name="type"/> from a file's bytes. Texts and
    /// templates take <paramref name="name"/> (the file's name without extension); scenes and
    /// textures take <paramref name="source"/>, the path the bytes came from, which their errors
    /// name too. A file that cannot be parsed raises its error.</summary>
    public static object Read(Type type, string name, string source, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return KindOf(type).Read(name, source, bytes);
    }

    private static Kind KindOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var kind in Kinds)
        {
            if (kind.Type == type)
                return kind;
        }

        throw new NotSupportedException($"no kind of content loads as {type.Name}");
    }

    private sealed record Kind(Type Type, string[] Extensions, Func<string, string, byte[], object> Read);
}
