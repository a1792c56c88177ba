using System.Security.Cryptography;

namespace Oriel.Release;

/// <summary>
/// The signature of a code module: ECDSA over P-256 with SHA-256 of the plain (decrypted) image,
/// DER-encoded (RFC 3279, as <c>openssl dgst -sha256 -sign</c> writes it), carried in the package
/// beside the encrypted module as <c>&lt;name&gt;</c> + <see cref="Suffix"/>. It is made over the
/// plain image because the AES key ships in every client and so proves nothing. The tool signs
/// with the private key; the player checks with the public key it is configured with.
/// </summary>
public static class ModuleSigning
{
    /// <summary>Appended to the module name to give the signature file's name.</summary>
    public const string Suffix = ".dll.sig.bytes";

    public const DSASignatureFormat Format = DSASignatureFormat.Rfc3279DerSequence;

    /// <summary>Object identifier of P-256: a key on another curve is refused on both sides.</summary>
    public const string CurveOid = "1.2.840.10045.3.1.7";

    /// <summary>The signature file's content for <paramref name="image"/>.</summary>
    public static byte[] Sign(ECDsa key, byte[] image)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key.SignData(image, HashAlgorithmName.SHA256, Format);
    }

    /// <summary>Whether <paramref name="signature"/> is <paramref name="key"/>'s signature of <paramref name="image"/>.</summary>
    public static bool Verify(ECDsa key, byte[] image, byte[] signature)
    {
        ArgumentNullException.ThrowIfNull(key);
        try
        {
            return key.VerifyData(image, signature, HashAlgorithmName.SHA256, Format);
        }
        catch (CryptographicException)
        {
            // A signature that is not even well-formed DER matches nothing.
            return false;
        }
    }
}
