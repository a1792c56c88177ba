using System.Text;

namespace Oriel.Packages;

/// <summary>A folder that holds a package's files as the builder wrote them: the files installed
/// with the player, or a simulated build. Read only.</summary>
internal sealed class PackageFolder(string package, string root, IDecryptionServices? decryption)
{
    public string Root { get; } = root;

    public IDecryptionServices? Decryption { get; } = decryption;

    public string VersionFile => Path.Combine(Root, PackageFiles.VersionFileName(package));

    public bool HasVersionFile => File.Exists(VersionFile);

    /// <summary>The version the folder names. <see cref="FileNotFoundException"/> when it has none.</summary>
    public string ReadVersion()
    {
        if (!HasVersionFile)
            throw new FileNotFoundException($"version file of {package} not found at '{VersionFile}'", VersionFile);
        var version = Encoding.UTF8.GetString(File.ReadAllBytes(VersionFile)).Trim();
        return PackageFiles.IsValidName(version) ? version
            : throw new InvalidDataException($"version file '{VersionFile}' holds no valid version");
    }

    /// <summary>The checked manifest of a version; null when the folder does not hold it.</summary>
    public PackageManifest? TryLoadManifest(string version)
    {
        var manifest = Path.Combine(Root, PackageFiles.ManifestFileName(package, version));
        var hash = Path.Combine(Root, PackageFiles.ManifestHashFileName(package, version));
        if (!File.Exists(manifest) || !File.Exists(hash))
            return null;
        return ManifestFiles.Verify(package, version, File.ReadAllBytes(manifest), File.ReadAllBytes(hash), manifest);
    }

    /// <summary>The path of a bundle when the folder holds it whole (right size).</summary>
    public string? BundlePath(ManifestBundle bundle)
    {
        var path = Path.Combine(Root, bundle.Name);
        var file = new FileInfo(path);
        return file.Exists && file.Length == bundle.Size ? path : null;
    }
}
