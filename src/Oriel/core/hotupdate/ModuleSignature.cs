using System.Security.Cryptography;
using Oriel.Engine;
using Oriel.Release;

namespace Oriel.Core;

/// <summary>
/// Checks that a decrypted game module was signed by whoever holds the module signing key. The
/// AES key ships inside every client and so proves nothing about who made a module; this check
/// does. The signature is the plain asset <c>HotUpdatePath + "/DLL/" + name + ".dll.sig.bytes"</c>
/// of the main package: ECDSA over P-256 with SHA-256 of the decrypted image, DER-encoded
/// (RFC 3279, as <c>openssl dgst -sha256 -sign</c> writes it): <see cref="ModuleSigning"/>, shared
/// with the tool that signs. The public key is the PEM file that
/// <see cref="AppEnvironment.ModuleSigningKey"/> names. Every failure throws: without a key, a
/// readable key file and a matching signature no module is run. Main thread.
/// </summary>
public static class ModuleSignature
{
    /// <summary>Appended to the module name to give the signature file's name.</summary>
    public const string Suffix = ModuleSigning.Suffix;

    public const DSASignatureFormat Format = ModuleSigning.Format;

    /// <summary>Path of the signature of <paramref name="moduleName"/> in the main package.</summary>
    public static string PathOf(string moduleName) => AppPackage.HotUpdatePath + "/DLL/" + moduleName + Suffix;

    /// <summary>Completes when <paramref name="image"/> carries a valid signature; fails otherwise.</summary>
    /// <exception cref="InvalidOperationException">No key is configured, or its file cannot be read or is no P-256 public key.</exception>
    /// <exception cref="InvalidDataException">The package has no signature, or it does not match.</exception>
    public static async Task Verify(byte[] image, string moduleName)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentException.ThrowIfNullOrEmpty(moduleName);
        // The key first: a client without one refuses every module, whatever the package holds.
        using var key = LoadPublicKey();
        var path = PathOf(moduleName);
        var asset = await AssetMgr.LoadAsync(path, null, typeof(TextAsset)) as TextAsset
            ?? throw new InvalidDataException($"the main package has no signature of {moduleName}.dll ({path}); an unsigned module is not run");
        if (!ModuleSigning.Verify(key, image, asset.Bytes))
            throw new InvalidDataException($"the signature of {moduleName}.dll does not match; the module is not run");
        Log.Info($"{moduleName}.dll: signature checked");
    }

    private static ECDsa LoadPublicKey()
    {
        var file = AppEnvironment.ModuleSigningKey;
        if (string.IsNullOrEmpty(file))
            throw new InvalidOperationException("no module signing key is configured (ORIEL_MODULE_SIGNING_KEY)");

        string pem;
        try
        {
            pem = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InvalidOperationException($"the module signing key '{file}' cannot be read: {e.Message}", e);
        }

        // Only the message and the file name leave this method, never the key text.
        var key = ECDsa.Create();
        try
        {
            var found = PemEncoding.TryFind(pem, out var fields);
            if (!found || !pem.AsSpan()[fields.Label].SequenceEqual("PUBLIC KEY"))
                throw new InvalidOperationException($"the module signing key '{file}' holds no PEM public key (\"PUBLIC KEY\")");
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(pem[fields.Base64Data]), out _);
            if (key.ExportParameters(false).Curve.Oid.Value != ModuleSigning.CurveOid)
                throw new InvalidOperationException($"the module signing key '{file}' is not on the curve P-256");
            return key;
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            key.Dispose();
            throw new InvalidOperationException($"the module signing key '{file}' is not an ECDSA P-256 public key", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }
}
