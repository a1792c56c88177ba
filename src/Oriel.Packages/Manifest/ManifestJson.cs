/*
 * Converts a PackageManifest to indented UTF-8 JSON and back. Write streams the object through a
 * Utf8JsonWriter; Read parses a whole document, pulls out each value through the Member, Text and
 * Texts helpers, and hands the lists to the PackageManifest constructor, which checks names, sizes
 * and references. Both sides spell the same keys by hand, so a key changed in one must change in
 * the other. No state is kept between calls.
 */
using System.Text.Json;

namespace Oriel.Packages;

/// <summary>
/// The JSON form of a manifest:
/// <code>
/// { "format": 1, "package": "Main", "version": "1.0.2",
///   "bundles": [ { "name": "&lt;sha256&gt;.bundle", "size": 1234, "sha256": "&lt;sha256&gt;",
///                  "tags": ["Main"], "dependencies": ["&lt;sha256&gt;.bundle"] } ],
///   "assets":  [ { "path": "Assets/HotUpdateResources/Main/Scene/Game.scene", "kind": "scene",
///                  "bundle": "&lt;sha256&gt;.bundle", "tags": ["Main"], "dependencies": [] } ] }
/// </code>
/// Kinds are "text", "template", "scene" and "raw". Unknown keys are ignored, missing ones fail.
/// </summary>
public static class ManifestJson
{
    /// <summary>
    /// The bundles, assets, tags and dependencies are written in list order, which matters because
    /// PackageManifest.BundlesForTags sorts its result by the position of each bundle.
    /// </summary>
    public static byte[] Write(PackageManifest manifest)
    {
        using var buffer = new MemoryStream();
        // The inner block ends before the buffer is copied: disposing the writer flushes its
        // pending output, and without that the returned bytes could be cut short.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", PackageManifest.CurrentFormat);
            json.WriteString("package", manifest.Package);
            json.WriteString("version", manifest.Version);
            json.WriteStartArray("bundles");
            foreach (var bundle in manifest.Bundles)
            {
                json.WriteStartObject();
                json.WriteString("name", bundle.Name);
                json.WriteNumber("size", bundle.Size);
                json.WriteString("sha256", bundle.Sha256);
                WriteTexts(json, "tags", bundle.Tags);
                WriteTexts(json, "dependencies", bundle.Dependencies);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartArray("assets");
            foreach (var asset in manifest.Assets)
            {
                json.WriteStartObject();
                json.WriteString("path", asset.Path);
                json.WriteString("kind", AssetKinds.ToName(asset.Kind));
                json.WriteString("bundle", asset.Bundle);
                WriteTexts(json, "tags", asset.Tags);
                WriteTexts(json, "dependencies", asset.Dependencies);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Leaves ContentSha256 and ContentLength unset; until a caller fills them,
    /// SignedManifests.Mismatch reports the manifest as a different one.
    /// </summary>
    public static PackageManifest Read(ReadOnlySpan<byte> bytes, string source)
    {
        try
        {
            // The document is disposed on return, so everything kept from it must be copied out as
            // strings, numbers or arrays, never as a JsonElement.
            using var document = JsonDocument.Parse(bytes.ToArray());
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("the top level is not an object");
            // Checked before any other key, so a manifest of another format is reported as such
            // and not as one with missing members.
            var format = Member(root, "format", JsonValueKind.Number).GetInt32();
            if (format != PackageManifest.CurrentFormat)
                throw new FormatException($"format {format} is not {PackageManifest.CurrentFormat}");
            var bundles = new List<ManifestBundle>();
            foreach (var item in Member(root, "bundles", JsonValueKind.Array).EnumerateArray())
            {
                bundles.Add(new ManifestBundle(
                    Text(item, "name"),
                    Member(item, "size", JsonValueKind.Number).GetInt64(),
                    Text(item, "sha256"),
                    Texts(item, "tags"),
                    Texts(item, "dependencies")));
            }

            var assets = new List<ManifestAsset>();
            foreach (var item in Member(root, "assets", JsonValueKind.Array).EnumerateArray())
            {
                var path = Text(item, "path");
                if (!AssetKinds.TryParse(Text(item, "kind"), out var kind))
                    throw new FormatException($"asset '{path}' has an unknown kind");
                assets.Add(new ManifestAsset(path, kind, Text(item, "bundle"), Texts(item, "tags"), Texts(item, "dependencies")));
            }

            // The constructor throws ArgumentException for a bad name, a duplicate or a dangling
            // reference; the catch below turns it into InvalidDataException along with the parse
            // errors.
            return new PackageManifest(Text(root, "package"), Text(root, "version"), bundles, assets);
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException or InvalidOperationException)
        {
            throw new InvalidDataException($"manifest {source} is not valid: {e.Message}", e);
        }
    }

    private static void WriteTexts(Utf8JsonWriter json, string name, IReadOnlyList<string> texts)
    {
        json.WriteStartArray(name);
        foreach (var text in texts)
            json.WriteStringValue(text);
        json.WriteEndArray();
    }

    /// <summary>
    /// An owner that is not an object, such as a number inside "bundles", is reported as a missing
    /// key. A "size" of "12" in quotes fails with "size" is not number.
    /// </summary>
    private static JsonElement Member(JsonElement owner, string name, JsonValueKind kind)
    {
        if (owner.ValueKind != JsonValueKind.Object || !owner.TryGetProperty(name, out var value))
            throw new FormatException($"\"{name}\" is missing");
        if (value.ValueKind != kind)
            throw new FormatException($"\"{name}\" is not {kind.ToString().ToLowerInvariant()}");
        return value;
    }

    /// <summary>
    /// JSON null has its own value kind, so Member refuses it and GetString cannot return null
    /// here.
    /// </summary>
    private static string Text(JsonElement owner, string name) => Member(owner, name, JsonValueKind.String).GetString()!;

    /// <summary>
    /// ToArray runs the lazy query at once, while the document is still open, so a non-text element
    /// fails inside Read's try block.
    /// </summary>
    private static string[] Texts(JsonElement owner, string name) =>
        Member(owner, name, JsonValueKind.Array).EnumerateArray()
            .Select(t => t.ValueKind == JsonValueKind.String ? t.GetString()! : throw new FormatException($"\"{name}\" must hold texts"))
            .ToArray();
}
