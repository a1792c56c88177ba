/*
 * Converts one role's signing keys and threshold between a root document's JSON and memory. Read
 * rebuilds each key from its public bytes and checks the set as a whole before constructing the
 * record, and Write emits the same fields. The constructor itself checks nothing, and record
 * equality compares Keys by reference, so two sets read from identical JSON are unequal.
 */
using System.Text.Json;

namespace Oriel.Release;

/// <summary>The keys a root document gives one role (the root role or the release role), and how
/// many of them must sign a document of that role.</summary>
public sealed record KeySet(int Threshold, IReadOnlyList<TrustKey> Keys)
{
    private const int MaxKeys = 16;

    public override string ToString() => $"{Threshold} of [{string.Join(", ", Keys.Select(k => k.ShortId))}]";

    internal static KeySet Read(JsonElement element, string what)
    {
        TrustJson.Only(element, what, "threshold", "keys");
        var keys = new List<TrustKey>();
        foreach (var entry in TrustJson.Array(element, "keys", what, MaxKeys))
        {
            TrustJson.Only(entry, what + " key", "keyid", "public");
            byte[] spki;
            try
            {
                spki = Convert.FromBase64String(TrustJson.Text(entry, "public", what));
            }
            catch (FormatException e)
            {
                throw new InvalidDataException($"a public key of {what} is not base64", e);
            }

            // The id comes from the decoded key; the document's keyid must only agree with it.
            var key = TrustKey.FromPublicKeyInfo(spki);
            if (key.KeyId != TrustJson.Text(entry, "keyid", what))
                throw new InvalidDataException($"a key id of {what} is not the SHA-256 of its public key");
            // Refusing repeats makes keys.Count below a count of distinct keys.
            if (keys.Any(k => k.KeyId == key.KeyId))
                throw new InvalidDataException($"{what} names {key} twice");
            keys.Add(key);
        }

        var threshold = (int)TrustJson.Number(element, "threshold", what, 1, MaxKeys);
        // A threshold of 3 over 2 keys could never be met; an empty list fails here too, as the
        // threshold starts at 1.
        if (threshold > keys.Count)
            throw new InvalidDataException($"{what} asks for {threshold} signatures but names {keys.Count} keys");
        return new KeySet(threshold, keys);
    }

    /// <summary>
    /// Field names must stay in step with those Read lists.
    /// </summary>
    internal void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteNumber("threshold", Threshold);
        writer.WriteStartArray("keys");
        foreach (var key in Keys)
            TrustJson.WritePair(writer, "keyid", key.KeyId, "public", Convert.ToBase64String(key.PublicKeyInfo));

        writer.WriteEndArray();
        writer.WriteEndObject();
    }
}
