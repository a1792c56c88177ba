/*
 * Lets System.Text.Json carry a colour as one JSON string: reading passes the text to
 * Color.TryParse and turns a refusal into a JsonException, and writing emits Color.ToHex.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Oriel.Engine;

/// <summary>Colours as "#RRGGBB" or "#RRGGBBAA" text in scene files and data records.</summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Numbers, objects and arrays stop here, because GetString would throw
        // InvalidOperationException on them.
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException("expected a colour text such as \"#RRGGBB\" or \"#RRGGBBAA\"");
        var text = reader.GetString();
        return Color.TryParse(text, out var color) ? color
            : throw new JsonException($"'{text}' is not a colour; write #RRGGBB or #RRGGBBAA");
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToHex());
}
