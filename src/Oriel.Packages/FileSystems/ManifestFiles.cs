using System.Security.Cryptography;
using System.Text;

namespace Oriel.Packages;

/// <summary>Checks a manifest against its hash file and against the package and version it must be.</summary>
internal static class ManifestFiles
{
    public static PackageManifest Verify(string package, string version, byte[] manifest, byte[] hashFile, string source)
    {
        var expected = Encoding.UTF8.GetString(hashFile).Trim();
        if (!PackageFiles.IsSha256Hex(expected))
            throw new InvalidDataException($"the hash file of manifest {source} holds no SHA-256");
        if (Convert.ToHexStringLower(SHA256.HashData(manifest)) != expected)
            throw new InvalidDataException($"manifest {source} does not match its SHA-256 (incomplete or damaged)");
        var parsed = PackageManifest.Parse(manifest, source);
        if (parsed.Package != package || parsed.Version != version)
            throw new InvalidDataException($"manifest {source} is of {parsed.Package} {parsed.Version}, not of {package} {version}");
        // Kept so the signed metadata of a version can be held against the manifest in use.
        parsed.ContentSha256 = expected;
        parsed.ContentLength = manifest.Length;
        return parsed;
    }
}
