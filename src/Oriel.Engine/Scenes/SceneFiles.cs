/*
 * Turns scene and template JSON into checked node trees, and holds the serializer options used for
 * typed data. Both entry points follow the same path: the text is parsed, the root must be an
 * object, then the shape of each scene object is checked recursively before anything is returned.
 * What comes back is still JSON, so no engine object is created here. Bad syntax or a wrong shape
 * is reported as a FormatException that starts with the source. The only shared state is the
 * options, which are locked once built.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Oriel.Engine;

/// <summary>
/// The JSON form of scenes and templates. An object is
/// <c>{"name", "active", "rect", "components": [{"type", "fields"}], "children": [...]}</c>;
/// a scene is <c>{"name", "objects": [...]}</c>. A field that refers to an object or component
/// holds the slash-separated path of that object inside the file ("." is the template's root).
/// </summary>
public static class SceneFiles
{
    /// <summary>
    /// The leading dot belongs to the value: ContentKinds compares it with the result of
    /// Path.GetExtension, and Resources appends it directly to a path.
    /// </summary>
    public const string SceneExtension = ".scene";
    public const string TemplateExtension = ".template";

    /// <summary>Options for component fields and data records: fields included, exact names.</summary>
    public static JsonSerializerOptions FieldOptions { get; } = CreateOptions();

    internal static JsonObject ParseObject(string json, string source)
    {
        var node = ParseNode(json, source) as JsonObject
            ?? throw new FormatException($"{source}: a template must be one JSON object");
        Validate(node, source);
        return node;
    }

    internal static SceneDocument ParseScene(string json, string? path)
    {
        // Stands in for a missing path in error messages only; the document keeps the null.
        var source = path ?? "scene";
        var node = ParseNode(json, source) as JsonObject
            ?? throw new FormatException($"{source}: a scene must be a JSON object");
        // A missing name and a JSON null both read as null here and pass, leaving the name to the
        // fallback below.
        if (node["name"] is { } sceneName && sceneName.GetValueKind() != JsonValueKind.String)
            throw new FormatException($"{source}: the scene's \"name\" must be a text");
        // Without a name, "Scenes/Login.scene" gives "Login", and a null path gives "Scene". An
        // empty name is kept, since only null falls through.
        var name = (string?)node["name"] ?? System.IO.Path.GetFileNameWithoutExtension(path) ?? "Scene";
        // Missing or null "objects" makes a scene with no roots.
        var roots = Optional<JsonArray>(node, "objects", source, "the scene") ?? new JsonArray();
        foreach (var root in roots)
            Validate(root as JsonObject ?? throw new FormatException($"{source}: every entry of \"objects\" must be an object"), source);
        return new SceneDocument(name, path, roots);
    }

    private static JsonNode? ParseNode(string json, string source)
    {
        try
        {
            // Comments and trailing commas are accepted here as in FieldOptions; the two settings
            // are separate and must be changed together. The JSON text null parses to a null node,
            // which the callers' object checks reject.
            return JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}: not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>Checks the shape the reader relies on, so a bad file fails here with its place
    /// named, instead of deep in the reader or by silently dropping what has the wrong kind.</summary>
    private static void Validate(JsonObject node, string source)
    {
        // Unlike a scene, an object has no fallback name, so a missing or null one fails. The
        // messages below rely on it.
        if (node["name"] is not JsonValue nameValue || nameValue.GetValueKind() != JsonValueKind.String)
            throw new FormatException($"{source}: every object needs a \"name\" text");
        var name = (string)nameValue!;
        var owner = $"object '{name}'";
        RequireBoolean(node, "active", source, owner);
        Optional<JsonObject>(node, "rect", source, owner);
        // Only the kind of "rect" and "fields" is checked, not what they contain.
        if (Optional<JsonArray>(node, "components", source, owner) is { } components)
        {
            foreach (var entry in components)
            {
                if (entry is not JsonObject component || component["type"] is not JsonValue type || type.GetValueKind() != JsonValueKind.String)
                    throw new FormatException($"{source}: component entries of '{name}' need a \"type\" text");
                var what = $"component '{(string)type!}' of '{name}'";
                RequireBoolean(component, "enabled", source, what);
                Optional<JsonObject>(component, "fields", source, what);
            }
        }

        if (Optional<JsonArray>(node, "children", source, owner) is { } children)
        {
            foreach (var child in children)
                Validate(child as JsonObject ?? throw new FormatException($"{source}: children of '{name}' must be objects"), source);
        }
    }

    private static T? Optional<T>(JsonObject node, string key, string source, string owner)
        where T : JsonNode
    {
        var value = node[key];
        // Absent and JSON null count alike as not given; only a value of another kind fails.
        if (value is null || value is T)
            return (T?)value;
        // The wording covers just arrays and objects, so another T would need its own text.
        var kind = typeof(T) == typeof(JsonArray) ? "an array" : "an object";
        throw new FormatException($"{source}: \"{key}\" of {owner} must be {kind}");
    }

    private static void RequireBoolean(JsonObject node, string key, string source, string owner)
    {
        // Absent or null passes, but the text "true" is refused.
        if (node[key] is { } value && value.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
            throw new FormatException($"{source}: \"{key}\" of {owner} must be true or false");
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
        };
        options.Converters.Add(new VectorJsonConverters.Vector2Converter());
        options.Converters.Add(new VectorJsonConverters.Vector3Converter());
        options.Converters.Add(new VectorJsonConverters.Vector4Converter());
        options.Converters.Add(new ColorJsonConverter());
        options.Converters.Add(new System.Text.Json.Serialization.JsonStringEnumConverter());
        // Must follow the converters, because read-only options reject changes. With no resolver
        // set, the argument fills in the default reflection-based one; without it this call would
        // throw.
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
