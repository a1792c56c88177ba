using System.Text;
using System.Text.Json;

namespace Oriel.Release;

/// <summary>
/// A signed document of the trust chain as it travels: its type, the payload as exact bytes
/// (UTF-8 JSON, base64 in the envelope, so no JSON canonicalisation is needed) and one or more
/// signatures, each naming its key by id. A signature covers the type with the payload, so a
/// signature over one kind of document never passes for another. The payload is read only after
/// the signatures have been checked (<see cref="PayloadSignedBy"/>).
/// </summary>
public sealed class SignedEnvelope
{
    /// <summary>What every signature covers before the type and the payload.</summary>
    private const string Domain = "oriel-signed-document-v1";

    private readonly byte[] _payload;

    private SignedEnvelope(string type, byte[] payload, IReadOnlyList<EnvelopeSignature> signatures)
    {
        Type = type;
        _payload = payload;
        Signatures = signatures;
    }

    public string Type { get; }

    public IReadOnlyList<EnvelopeSignature> Signatures { get; }

    /// <summary>The payload before any check: only for a first root, whose keys are in it.</summary>
    internal byte[] UnverifiedPayload => _payload;

    /// <summary>Signs <paramref name="payload"/> as a document of <paramref name="type"/> with every key given.</summary>
    public static SignedEnvelope Sign(string type, byte[] payload, params SigningKey[] keys)
    {
        CheckType(type);
        var message = Message(type, payload);
        return new SignedEnvelope(type, payload.ToArray(), keys.Select(k => new EnvelopeSignature(k.Public.KeyId, k.Sign(message))).ToList());
    }

    /// <summary>Reads an envelope's frame: its type, payload bytes and signatures, nothing of the payload.</summary>
    /// <exception cref="InvalidDataException">The bytes are no envelope.</exception>
    public static SignedEnvelope Parse(ReadOnlySpan<byte> bytes, string what)
    {
        try
        {
            var frame = JsonSerializer.Deserialize<Frame>(bytes, TrustJson.Strict)
                ?? throw new InvalidDataException($"{what} is no signed document");
            if (frame.Type is null || !IsType(frame.Type) || frame.Payload is null || frame.Signatures is not { Count: > 0 and <= MaxSignatures })
                throw new InvalidDataException($"{what} is no signed document (type, payload and 1 to {MaxSignatures} signatures)");
            var signatures = new List<EnvelopeSignature>();
            foreach (var s in frame.Signatures)
            {
                if (s.KeyId is not { Length: 64 } || !TrustNames.IsSha256(s.KeyId) || s.Sig is null)
                    throw new InvalidDataException($"{what} has a signature without a key id or signature");
                signatures.Add(new EnvelopeSignature(s.KeyId, Convert.FromBase64String(s.Sig)));
            }

            return new SignedEnvelope(frame.Type, Convert.FromBase64String(frame.Payload), signatures);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            throw new InvalidDataException($"{what} is no signed document: {e.Message}", e);
        }
    }

    public byte[] ToBytes() =>
        JsonSerializer.SerializeToUtf8Bytes(new Frame(Type, Convert.ToBase64String(_payload),
            Signatures.Select(s => new FrameSignature(s.KeyId, Convert.ToBase64String(s.Signature))).ToList()), TrustJson.Written);

    /// <summary>
    /// The payload, once at least <paramref name="threshold"/> distinct keys of <paramref name="keys"/>
    /// have signed this envelope validly; the ids of those keys go to <paramref name="signers"/>.
    /// Null when too few have: then nothing of the payload was read.
    /// </summary>
    public byte[]? PayloadSignedBy(IReadOnlyCollection<TrustKey> keys, int threshold, out IReadOnlyList<string> signers)
    {
        var message = Message(Type, _payload);
        var valid = new List<string>();
        foreach (var key in keys)
        {
            // A key signs at most once; repeating a signature does not count it twice.
            var own = Signatures.Where(s => s.KeyId == key.KeyId);
            if (own.Any(s => key.Verifies(message, s.Signature)))
                valid.Add(key.KeyId);
        }

        signers = valid;
        return threshold >= 1 && valid.Count >= threshold ? _payload.ToArray() : null;
    }

    private const int MaxSignatures = 16;

    private static byte[] Message(string type, ReadOnlySpan<byte> payload)
    {
        var head = Encoding.UTF8.GetBytes(Domain + "\n" + type + "\n");
        return [.. head, .. payload];
    }

    private static bool IsType(string type) => type.Length is > 0 and <= 32 && type.All(c => c is >= 'a' and <= 'z' or '.');

    private static void CheckType(string type)
    {
        if (!IsType(type))
            throw new ArgumentException($"'{type}' is not a document type (a to z and '.')", nameof(type));
    }

    private sealed record Frame(string? Type, string? Payload, List<FrameSignature>? Signatures);

    private sealed record FrameSignature([property: System.Text.Json.Serialization.JsonPropertyName("keyid")] string? KeyId, string? Sig);
}
