using Oriel.Engine;

namespace Oriel.Packages;

/// <summary>Kind rules shared by the builder, the manifest and the loaders. Which file is which
/// kind of content, and how it is read, is the engine's (<see cref="ContentKinds"/>); this gives
/// those kinds the numbers and names the package files store.</summary>
public static class AssetKinds
{
    // The stored kinds of the engine's content kinds; any other file is raw and loads as bytes.
    private static readonly (AssetKind Kind, Type Type)[] Loaded =
    [
        (AssetKind.Text, typeof(TextAsset)),
        (AssetKind.Template, typeof(Template)),
        (AssetKind.Scene, typeof(SceneDocument)),
        (AssetKind.Texture, typeof(Texture)),
    ];

    /// <summary>The kind the builder gives a file, by its extension.</summary>
    public static AssetKind FromPath(string path)
    {
        var type = ContentKinds.TypeOf(path);
        foreach (var (kind, loadsAs) in Loaded)
        {
            if (loadsAs == type)
                return kind;
        }

        return AssetKind.Raw;
    }

    /// <summary>The type an asset of this kind loads as.</summary>
    public static Type ObjectType(AssetKind kind)
    {
        foreach (var (known, loadsAs) in Loaded)
        {
            if (known == kind)
                return loadsAs;
        }

        return typeof(TextAsset);
    }

    public static bool IsDefined(AssetKind kind) => kind is >= AssetKind.Text and <= AssetKind.Texture;

    /// <summary>The manifest's word for a kind.</summary>
    public static string ToName(AssetKind kind) =>
        kind switch
        {
            AssetKind.Text => "text",
            AssetKind.Template => "template",
            AssetKind.Scene => "scene",
            AssetKind.Raw => "raw",
            AssetKind.Texture => "texture",
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not an asset kind"),
        };

    public static bool TryParse(string? name, out AssetKind kind)
    {
        kind = name switch
        {
            "text" => AssetKind.Text,
            "template" => AssetKind.Template,
            "scene" => AssetKind.Scene,
            "raw" => AssetKind.Raw,
            "texture" => AssetKind.Texture,
            _ => 0,
        };
        return kind != 0;
    }
}
