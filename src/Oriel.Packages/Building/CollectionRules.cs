using System.Text.Json;

namespace Oriel.Packages;

/// <summary>
/// Which asset folders go to which bundle, with which tags. The JSON form:
/// <code>
/// { "package": "Main",
///   "root": "..",   // optional: the folder asset paths are relative to, from the rule file's folder
///   "groups": [ { "name": "code", "folders": ["Assets/HotUpdateResources/Main/DLL"],
///                 "tags": ["Main"], "dependencies": [], "perFile": false } ] }
/// </code>
/// </summary>
public sealed record CollectionRules(string Package, IReadOnlyList<CollectionGroup> Groups, string? Root = null)
{
    /// <summary>Reads a rule file; a relative "root" is resolved against the file's folder
    /// (the file's folder itself when "root" is absent).</summary>
    public static CollectionRules Load(string file)
    {
        if (!File.Exists(file))
            throw new FileNotFoundException($"collection rule file '{file}' not found", file);
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = document.RootElement;
            var groups = new List<CollectionGroup>();
            foreach (var group in Required(root, "groups", JsonValueKind.Array).EnumerateArray())
            {
                groups.Add(new CollectionGroup(
                    Required(group, "name", JsonValueKind.String).GetString()!,
                    Texts(group, "folders", required: true),
                    Texts(group, "tags", required: false),
                    Texts(group, "dependencies", required: false),
                    group.TryGetProperty("perFile", out var perFile) && perFile.GetBoolean()));
            }

            var rootText = root.TryGetProperty("root", out var r) ? r.GetString() : null;
            return new CollectionRules(
                Required(root, "package", JsonValueKind.String).GetString()!,
                groups,
                Path.GetFullPath(Path.Combine(folder, rootText ?? ".")));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new InvalidDataException($"collection rule file '{file}' is not valid: {e.Message}", e);
        }
    }

    private static JsonElement Required(JsonElement owner, string name, JsonValueKind kind)
    {
        if (owner.ValueKind != JsonValueKind.Object || !owner.TryGetProperty(name, out var value) || value.ValueKind != kind)
            throw new FormatException($"\"{name}\" must be given as {kind.ToString().ToLowerInvariant()}");
        return value;
    }

    private static string[] Texts(JsonElement owner, string name, bool required)
    {
        if (!required && !owner.TryGetProperty(name, out _))
            return [];
        return Required(owner, name, JsonValueKind.Array).EnumerateArray().Select(t => t.GetString() ?? throw new FormatException($"\"{name}\" must hold texts")).ToArray();
    }
}
