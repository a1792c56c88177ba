using System.Text;
using Oriel.Engine;

namespace Oriel.Packages;

/// <summary>
/// A package's download cache in the data folder: checked bundles in "bundles/", manifests
/// with their hash files in "manifests/", downloads in progress in "temp/" (kept, so they
/// resume), and the active version in "active.version". Only files that passed their size and
/// SHA-256 check are moved into "bundles/".
/// </summary>
internal sealed class PackageCache(string package, string root, IDecryptionServices? decryption)
{
    public string Root { get; } = root;

    public IDecryptionServices? Decryption { get; } = decryption;

    public string BundlesFolder => Path.Combine(Root, "bundles");

    public string TempFolder => Path.Combine(Root, "temp");

    public string ManifestsFolder => Path.Combine(Root, "manifests");

    private string ActiveFile => Path.Combine(Root, "active.version");

    public string BundleFile(string name) => Path.Combine(BundlesFolder, name);

    public string TempFile(string name) => Path.Combine(TempFolder, name + ".part");

    public string? BundlePath(ManifestBundle bundle)
    {
        var path = BundleFile(bundle.Name);
        var file = new FileInfo(path);
        return file.Exists && file.Length == bundle.Size ? path : null;
    }

    /// <summary>The version activated last; null when none was, or the file is unreadable.</summary>
    public string? ReadActiveVersion()
    {
        if (!File.Exists(ActiveFile))
            return null;
        var version = Encoding.UTF8.GetString(File.ReadAllBytes(ActiveFile)).Trim();
        return PackageFiles.IsValidName(version) ? version : null;
    }

    public void WriteActiveVersion(string version) => PrivateFiles.WriteAllText(ActiveFile, version);

    public PackageManifest? TryLoadManifest(string version)
    {
        var manifest = Path.Combine(ManifestsFolder, PackageFiles.ManifestFileName(package, version));
        var hash = Path.Combine(ManifestsFolder, PackageFiles.ManifestHashFileName(package, version));
        if (!File.Exists(manifest) || !File.Exists(hash))
            return null;
        return ManifestFiles.Verify(package, version, File.ReadAllBytes(manifest), File.ReadAllBytes(hash), manifest);
    }

    /// <summary>Stores a checked manifest; the hash file goes last, so a half-stored pair never verifies.</summary>
    public void StoreManifest(string version, byte[] manifest, byte[] hash)
    {
        PrivateFiles.WriteAllBytes(Path.Combine(ManifestsFolder, PackageFiles.ManifestFileName(package, version)), manifest);
        PrivateFiles.WriteAllBytes(Path.Combine(ManifestsFolder, PackageFiles.ManifestHashFileName(package, version)), hash);
    }
}
