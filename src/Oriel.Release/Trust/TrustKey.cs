using System.Security.Cryptography;

namespace Oriel.Release;

/// <summary>
/// A public key of the trust chain: ECDSA over P-256, carried as its SubjectPublicKeyInfo (DER)
/// and named by <see cref="KeyId"/>, the SHA-256 of those bytes in lowercase hex, so a signature
/// names its key without any key text. Signatures are over SHA-256 in DER (RFC 3279), the format
/// <c>openssl dgst -sha256 -sign</c> writes. Any thread.
/// </summary>
public sealed class TrustKey
{
    public const DSASignatureFormat Format = DSASignatureFormat.Rfc3279DerSequence;

    /// <summary>Object identifier of P-256: a key on another curve is refused.</summary>
    public const string CurveOid = "1.2.840.10045.3.1.7";

    private readonly byte[] _spki;

    private TrustKey(byte[] spki)
    {
        _spki = spki;
        KeyId = IdOf(spki);
    }

    public string KeyId { get; }

    /// <summary>The SubjectPublicKeyInfo (DER) of the key.</summary>
    public ReadOnlySpan<byte> PublicKeyInfo => _spki;

    /// <summary>The key of a SubjectPublicKeyInfo; fails with <see cref="InvalidDataException"/>
    /// unless it is an ECDSA key on P-256.</summary>
    public static TrustKey FromPublicKeyInfo(ReadOnlySpan<byte> spki)
    {
        using var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(spki, out var read);
            if (read != spki.Length)
                throw new InvalidDataException("a public key has bytes after its key");
            if (key.ExportParameters(false).Curve.Oid.Value != CurveOid)
                throw new InvalidDataException("a public key is not on the curve P-256");
        }
        catch (CryptographicException e)
        {
            throw new InvalidDataException("a public key is not an ECDSA P-256 key", e);
        }

        return new TrustKey(spki.ToArray());
    }

    internal static TrustKey Of(ECDsa key) => new(key.ExportSubjectPublicKeyInfo());

    /// <summary>Whether <paramref name="signature"/> is this key's signature of <paramref name="message"/>.</summary>
    public bool Verifies(ReadOnlySpan<byte> message, ReadOnlySpan<byte> signature)
    {
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(_spki, out _);
        try
        {
            return key.VerifyData(message, signature, HashAlgorithmName.SHA256, Format);
        }
        catch (CryptographicException)
        {
            // A signature that is not even well-formed DER matches nothing.
            return false;
        }
    }

    public static string IdOf(ReadOnlySpan<byte> spki) => Convert.ToHexStringLower(SHA256.HashData(spki));

    /// <summary>The first 12 characters of the key id: enough to tell keys apart in a message.</summary>
    public string ShortId => KeyId[..12];

    public override string ToString() => "key " + ShortId;
}
