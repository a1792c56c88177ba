using System.Globalization;
using System.Text.Json;

namespace Oriel.Release;

/// <summary>How the documents' JSON is written and read, without reflection (so a first check in
/// a fresh process costs little): exactly the fields a reader knows, times as UTC to the second
/// ("2026-03-01T12:00:00Z"). Every reader names the document it reads, so an error says which
/// file is wrong.</summary>
internal static class TrustJson
{
    public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    /// <summary>Text from a document that goes into a message: control characters escaped and
    /// the length capped, so a hostile file cannot forge or flood log lines.</summary>
    public static string Shown(string text, int max = 200)
    {
        var shown = new System.Text.StringBuilder();
        foreach (var c in text.Length > max ? text[..max] : text)
            shown.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c);
        return text.Length > max ? shown + "…" : shown.ToString();
    }

    public static string Time(DateTimeOffset time) => time.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>The payload's object, after checking that it is of <paramref name="type"/> and
    /// holds exactly the properties <paramref name="names"/> (type included).</summary>
    public static JsonElement Object(byte[] payload, string type, string what, params string[] names)
    {
        try
        {
            using var document = JsonDocument.Parse(payload, new JsonDocumentOptions { MaxDepth = 8 });
            var root = document.RootElement.Clone();
            Only(root, what, names);
            if (Text(root, "type", what) != type)
                throw new InvalidDataException($"{what} is a {Text(root, "type", what)} document, not a {type} document");
            return root;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{what} is not valid JSON: {Shown(e.Message)}", e);
        }
    }

    /// <summary>Checks that <paramref name="element"/> is an object with exactly these properties.</summary>
    public static void Only(JsonElement element, string what, params string[] names)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{what} is not a JSON object");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            if (!names.Contains(property.Name) || !seen.Add(property.Name))
                throw new InvalidDataException($"{what} has an unexpected or repeated field '{Shown(property.Name, 40)}'");
        }

        if (seen.Count != names.Length)
            throw new InvalidDataException($"{what} lacks the field '{names.First(n => !seen.Contains(n))}'");
    }

    public static string Text(JsonElement element, string name, string what) =>
        element.GetProperty(name) is { ValueKind: JsonValueKind.String } value ? value.GetString()! : throw Bad(what, name, "a text");

    public static long Number(JsonElement element, string name, string what, long min, long max) =>
        element.GetProperty(name) is { ValueKind: JsonValueKind.Number } value && value.TryGetInt64(out var number) && number >= min && number <= max
            ? number
            : throw Bad(what, name, $"a whole number from {min} to {max}");

    public static string Name(JsonElement element, string name, string what) =>
        Text(element, name, what) is var text && TrustNames.IsName(text) ? text : throw Bad(what, name, "a name (letters, digits, '.', '_', '-')");

    public static DateTimeOffset When(JsonElement element, string name, string what) =>
        DateTimeOffset.TryParseExact(Text(element, name, what), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time)
            ? time
            : throw Bad(what, name, "a UTC time such as 2026-03-01T12:00:00Z");

    public static IEnumerable<JsonElement> Array(JsonElement element, string name, string what, int max)
    {
        var value = element.GetProperty(name);
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() > max)
            throw Bad(what, name, $"a list of at most {max} entries");
        return value.EnumerateArray();
    }

    /// <summary>The fields a package's metadata and its current statement both begin with.</summary>
    public static void WriteRelease(Utf8JsonWriter w, string type, string package, string version, long release, DateTimeOffset expires, int root)
    {
        w.WriteString("type", type);
        w.WriteString("package", package);
        w.WriteString("version", version);
        w.WriteNumber("release", release);
        w.WriteString("expires", Time(expires));
        w.WriteNumber("root", root);
    }

    public static (string Package, string Version, long Release, DateTimeOffset Expires, int Root) ReadRelease(JsonElement element, string what) =>
        (Name(element, "package", what), Name(element, "version", what), Number(element, "release", what, 1, long.MaxValue),
            When(element, "expires", what), (int)Number(element, "root", what, 1, int.MaxValue));

    /// <summary>Writes an object of two texts, as a key or a signature is written in a list.</summary>
    public static void WritePair(Utf8JsonWriter w, string name, string value, string otherName, string otherValue)
    {
        w.WriteStartObject();
        w.WriteString(name, value);
        w.WriteString(otherName, otherValue);
        w.WriteEndObject();
    }

    /// <summary>Writes one object with <paramref name="write"/> and gives its UTF-8 bytes.</summary>
    public static byte[] Write(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            write(writer);
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static InvalidDataException Bad(string what, string name, string expected) => new($"the field '{name}' of {what} is not {expected}");
}
