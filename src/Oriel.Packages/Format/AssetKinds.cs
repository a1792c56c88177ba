using Oriel.Engine;

namespace Oriel.Packages;

/// <summary>Kind rules shared by the builder, the manifest and the loaders.</summary>
public static class AssetKinds
{
    /// <summary>The kind the builder gives a file, by its extension.</summary>
    public static AssetKind FromPath(string path)
    {
        var extension = Path.GetExtension(path).ToLowerInvariant();
        return extension switch
        {
            SceneFiles.SceneExtension => AssetKind.Scene,
            SceneFiles.TemplateExtension => AssetKind.Template,
            ".json" or ".txt" or ".bytes" => AssetKind.Text,
            ".png" => AssetKind.Texture,
            _ => AssetKind.Raw,
        };
    }

    /// <summary>The type an asset of this kind loads as.</summary>
    public static Type ObjectType(AssetKind kind) =>
        kind switch
        {
            AssetKind.Template => typeof(Template),
            AssetKind.Scene => typeof(SceneDocument),
            AssetKind.Texture => typeof(Texture),
            _ => typeof(TextAsset),
        };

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
