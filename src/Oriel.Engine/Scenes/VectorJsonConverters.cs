/*
 * Reads and writes Vector2, Vector3 and Vector4 as JSON arrays of two, three or four numbers. The
 * converters differ just in the count and the components they pass; ReadFloats and WriteFloats do
 * the shared work. Components go in the order X, Y, Z, W in both directions, so a written vector
 * reads back with its components in place.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Oriel.Engine;

/// <summary>Vectors as JSON arrays of numbers ([x, y]), the compact form scene files use.</summary>
public static class VectorJsonConverters
{
    public sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadFloats(ref reader, 2);
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) =>
            WriteFloats(writer, value.X, value.Y);
    }

    public sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadFloats(ref reader, 3);
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
            WriteFloats(writer, value.X, value.Y, value.Z);
    }

    public sealed class Vector4Converter : JsonConverter<Vector4>
    {
        public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadFloats(ref reader, 4);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }

        public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options) =>
            WriteFloats(writer, value.X, value.Y, value.Z, value.W);
    }

    /// <summary>
    /// Enters on the array's opening token and leaves on its closing one, the position
    /// System.Text.Json requires of a converter when it returns.
    /// </summary>
    private static float[] ReadFloats(ref Utf8JsonReader reader, int count)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException($"expected an array of {count} numbers");
        var values = new float[count];
        var i = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Checked before the store: for a count of 2, the third number of [1, 2, 3] arrives
            // with i at 2 and throws this error instead of overrunning the buffer.
            if (i >= count)
                throw new JsonException($"expected an array of {count} numbers");
            values[i++] = reader.GetSingle();
        }

        // Catches arrays that are too short: [1] for a count of 2 ends with i at 1.
        if (i != count)
            throw new JsonException($"expected an array of {count} numbers");
        return values;
    }

    private static void WriteFloats(Utf8JsonWriter writer, params float[] values)
    {
        writer.WriteStartArray();
        foreach (var value in values)
            writer.WriteNumberValue(value);
        writer.WriteEndArray();
    }
}
