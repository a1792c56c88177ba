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
            using var document = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
            var frame = document.RootElement;
            TrustJson.Only(frame, what, "type", "payload", "signatures");
            var type = TrustJson.Text(frame, "type", what);
            var signatures = new List<EnvelopeSignature>();
            foreach (var entry in TrustJson.Array(frame, "signatures", what, MaxSignatures))
            {
                TrustJson.Only(entry, what + " signature", "keyid", "sig");
                var keyId = TrustJson.Text(entry, "keyid", what);
                if (!TrustNames.IsSha256(keyId))
                    throw new InvalidDataException($"{what} has a signature whose key id is no SHA-256");
                signatures.Add(new EnvelopeSignature(keyId, Convert.FromBase64String(TrustJson.Text(entry, "sig", what))));
            }

            if (!IsType(type) || signatures.Count == 0)
                throw new InvalidDataException($"{what} is no signed document (a type and 1 to {MaxSignatures} signatures)");
            return new SignedEnvelope(type, Convert.FromBase64String(TrustJson.Text(frame, "payload", what)), signatures);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            throw new InvalidDataException($"{what} is no signed document: {TrustJson.Shown(e.Message)}", e);
        }
    }

    public byte[] ToBytes() => TrustJson.Write(w =>
    {
        w.WriteString("type", Type);
        w.WriteString("payload", Convert.ToBase64String(_payload));
        w.WriteStartArray("signatures");
        foreach (var signature in Signatures)
            TrustJson.WritePair(w, "keyid", signature.KeyId, "sig", Convert.ToBase64String(signature.Signature));

        w.WriteEndArray();
    });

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
}
