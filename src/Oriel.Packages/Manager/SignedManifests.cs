using Oriel.Release;

namespace Oriel.Packages;

/// <summary>Holds manifests against the signed metadata of their version: the bytes before they
/// are parsed, and a parsed manifest's bundle list against the signed one.</summary>
internal static class SignedManifests
{
    /// <summary>Refuses manifest bytes that are not the signed manifest; nothing has read them yet.</summary>
    public static void CheckBytes(ReadOnlySpan<byte> bytes, VerifiedRelease signed, string source)
    {
        var file = signed.Metadata.Manifest;
        if (!file.Matches(bytes))
            throw new ReleaseRefusedException($"manifest {source} ({bytes.Length} bytes) does not match the size ({file.Size}) and SHA-256 ({file.Sha256[..12]}…) of its signed metadata; it was not read");
    }

    /// <summary>Null when <paramref name="manifest"/> is the one <paramref name="signed"/> names,
    /// bundles included; else why not.</summary>
    public static string? Mismatch(PackageManifest manifest, VerifiedRelease signed)
    {
        var file = signed.Metadata.Manifest;
        if (manifest.ContentSha256 != file.Sha256 || manifest.ContentLength != file.Size)
            return $"the manifest of {manifest.Package} {manifest.Version} on the device is not the one its signed metadata names";
        var signedBundles = signed.Metadata.Bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        foreach (var bundle in manifest.Bundles)
        {
            if (!signedBundles.TryGetValue(bundle.Name, out var signedBundle) || signedBundle != new SignedFile(bundle.Name, bundle.Size, bundle.Sha256))
                return $"bundle {bundle.Name} of {manifest.Package} {manifest.Version} ({bundle.Size} bytes) is not a bundle of its signed metadata at that size and SHA-256";
        }

        return signedBundles.Count == manifest.Bundles.Count ? null
            : $"the signed metadata of {manifest.Package} {manifest.Version} names bundles its manifest does not list";
    }
}
