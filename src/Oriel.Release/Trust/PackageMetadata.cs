namespace Oriel.Release;

/// <summary>
/// The signed facts of one published version of a package, beside its manifest as
/// <c>&lt;Package&gt;_&lt;Version&gt;.meta</c> and never changed: the release number it was published
/// as (one more than the release before), when the document expires, the root it was signed
/// under, and the size and SHA-256 of the manifest, its hash file and every bundle. Everything the
/// player uses of the version is in one of those files, so these facts cover every byte.
/// </summary>
public sealed record PackageMetadata(
    string Package,
    string Version,
    long Release,
    DateTimeOffset Expires,
    int RootVersion,
    SignedFile Manifest,
    SignedFile HashFile,
    IReadOnlyList<SignedFile> Bundles)
{
    public const string Type = "oriel.package";

    /// <summary>The largest metadata file a player reads (about 200,000 bundles).</summary>
    public const long MaxBytes = 32L * 1024 * 1024;

    private const int MaxBundles = 200_000;

    public static string FileName(string package, string version) => $"{package}_{version}.meta";

    public byte[] ToPayload() => TrustJson.Write(w =>
    {
        TrustJson.WriteRelease(w, Type, Package, Version, Release, Expires, RootVersion);
        w.WritePropertyName("manifest");
        Manifest.Write(w);
        w.WritePropertyName("hash");
        HashFile.Write(w);
        w.WriteStartArray("bundles");
        foreach (var bundle in Bundles)
            bundle.Write(w);
        w.WriteEndArray();
    });

    public static PackageMetadata Parse(byte[] payload, string what)
    {
        var root = TrustJson.Object(payload, Type, what, "type", "package", "version", "release", "expires", "root", "manifest", "hash", "bundles");
        var bundles = TrustJson.Array(root, "bundles", what, MaxBundles).Select(b => SignedFile.Read(b, what + " (a bundle)")).ToList();
        if (bundles.Select(b => b.Name).Distinct(StringComparer.Ordinal).Count() != bundles.Count)
            throw new InvalidDataException($"{what} names a bundle twice");
        var (package, version, release, expires, rootVersion) = TrustJson.ReadRelease(root, what);
        return new PackageMetadata(package, version, release, expires, rootVersion,
            SignedFile.Read(root.GetProperty("manifest"), what + " (the manifest)"),
            SignedFile.Read(root.GetProperty("hash"), what + " (the hash file)"),
            bundles);
    }
}
