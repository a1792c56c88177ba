using System.Security.Cryptography;
using System.Text.Json;

namespace Oriel.Release;

/// <summary>A file as signed metadata names it: its name in the package folder, its size and its
/// SHA-256 (lowercase hex). The size is a hard limit: a download stops there.</summary>
public sealed record SignedFile(string Name, long Size, string Sha256)
{
    /// <summary>The largest file a document may name (1 TiB), as the manifests allow.</summary>
    public const long MaxSize = 1L << 40;

    public static SignedFile Of(string name, ReadOnlySpan<byte> content) => new(name, content.Length, Convert.ToHexStringLower(SHA256.HashData(content)));

    /// <summary>Whether <paramref name="content"/> is this file: its size, then its SHA-256.</summary>
    public bool Matches(ReadOnlySpan<byte> content) =>
        content.Length == Size && Convert.ToHexStringLower(SHA256.HashData(content)) == Sha256;

    internal static SignedFile Read(JsonElement element, string what)
    {
        TrustJson.Only(element, what, "name", "size", "sha256");
        var file = new SignedFile(TrustJson.Text(element, "name", what), TrustJson.Number(element, "size", what, 0, MaxSize), TrustJson.Text(element, "sha256", what));
        if (!TrustNames.IsFileName(file.Name) || !TrustNames.IsSha256(file.Sha256))
            throw new InvalidDataException($"{what} names no file of a package folder with a SHA-256");
        return file;
    }

    internal void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteString("name", Name);
        writer.WriteNumber("size", Size);
        writer.WriteString("sha256", Sha256);
        writer.WriteEndObject();
    }
}
