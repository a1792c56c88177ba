using System.Security.Cryptography;

namespace Oriel.Release;

/// <summary>
/// A private key of the trust chain (a root key or a release key), held by the publisher only:
/// ECDSA on P-256, stored as a PEM PKCS #8 file readable by its owner only. Its text never goes
/// into a message. Dispose it when done, so the key leaves memory.
/// </summary>
public sealed class SigningKey : IDisposable
{
    private readonly ECDsa _key;

    private SigningKey(ECDsa key)
    {
        _key = key;
        Public = TrustKey.Of(key);
    }

    public TrustKey Public { get; }

    public static SigningKey Create() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    /// <summary>Reads a key file made by <see cref="Save"/> (or <c>openssl genpkey</c>).</summary>
    /// <exception cref="InvalidDataException">The file holds no ECDSA P-256 private key.</exception>
    public static SigningKey Load(string file)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(file));
            var parameters = key.ExportParameters(includePrivateParameters: true);
            var onCurve = parameters.Curve.Oid.Value == TrustKey.CurveOid;
            CryptographicOperations.ZeroMemory(parameters.D);
            if (!onCurve)
                throw new InvalidDataException($"'{file}' is not a key on the curve P-256");
            return new SigningKey(key);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            // The import's message names no key bytes, but it is left out all the same.
            throw new InvalidDataException($"'{file}' holds no PEM ECDSA P-256 private key");
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>Writes the key as PEM PKCS #8, created readable by its owner only and moved into
    /// place at once; an existing file is never replaced, since players may trust its key.</summary>
    public void Save(string file) => TrustFolder.WriteNew(file, _key.ExportPkcs8PrivateKeyPem() + "\n");

    public byte[] Sign(ReadOnlySpan<byte> message) => _key.SignData(message, HashAlgorithmName.SHA256, TrustKey.Format);

    public void Dispose() => _key.Dispose();
}
