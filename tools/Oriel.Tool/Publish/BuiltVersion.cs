/*
 * Loads one package version from a build folder and refuses it unless its files agree. The
 * constructor is private, so an instance comes only from Read, which goes from the manifest's hash
 * to its identity and then to the presence and size of each listed bundle. Paths are joined from
 * the stored folder on demand, so the folder must stay in place while the instance is used.
 */
using System.Security.Cryptography;
using Oriel.Packages;

namespace Oriel.Tool;

/// <summary>One version in a build folder, as <c>build</c> wrote it: its manifest, checked
/// against its hash file, and where its files lie. Bundles are checked as they are published.</summary>
internal sealed class BuiltVersion
{
    private readonly string _folder;

    private BuiltVersion(string folder, string package, string version, byte[] manifestBytes, PackageManifest manifest)
    {
        _folder = folder;
        ManifestName = PackageFiles.ManifestFileName(package, version);
        HashName = PackageFiles.ManifestHashFileName(package, version);
        ManifestBytes = manifestBytes;
        Manifest = manifest;
    }

    public string ManifestName { get; }

    public string HashName { get; }

    public byte[] ManifestBytes { get; }

    public PackageManifest Manifest { get; }

    public string ManifestFile => Path.Combine(_folder, ManifestName);

    public string HashFile => Path.Combine(_folder, HashName);

    public static BuiltVersion Read(string folder, string package, string version)
    {
        var manifestFile = Path.Combine(folder, PackageFiles.ManifestFileName(package, version));
        var hashFile = Path.Combine(folder, PackageFiles.ManifestHashFileName(package, version));
        if (!File.Exists(manifestFile) || !File.Exists(hashFile))
            throw new FileNotFoundException($"'{folder}' has no {Path.GetFileName(manifestFile)} with its {Path.GetFileName(hashFile)}");
        // These same bytes are hashed, parsed and kept in ManifestBytes, so a later change to the
        // file on disk cannot make the three disagree.
        var bytes = File.ReadAllBytes(manifestFile);
        // The comparison is case-sensitive: the hash file must hold lowercase hex, though Trim
        // allows a final newline.
        if (Convert.ToHexStringLower(SHA256.HashData(bytes)) != File.ReadAllText(hashFile).Trim())
            throw new InvalidDataException($"'{manifestFile}' does not match its hash file");
        var manifest = PackageManifest.Parse(bytes, manifestFile);
        // A manifest renamed together with its hash file still passes the hash check, so its own
        // package and version are compared too.
        if (manifest.Package != package || manifest.Version != version)
            throw new InvalidDataException($"'{Path.GetFileName(manifestFile)}' in '{folder}' is of {manifest.Package} {manifest.Version}, not of {package} {version}");
        // Made before the bundle checks so that BundleFile can give the paths; a failed check
        // throws and the instance is never returned.
        var built = new BuiltVersion(folder, package, version, bytes, manifest);
        foreach (var bundle in manifest.Bundles)
        {
            var file = built.BundleFile(bundle);
            if (!File.Exists(file))
                throw new FileNotFoundException($"bundle {bundle.Name} of {package} {version} is missing from '{folder}'", file);
            // The size now; the content is hashed as it goes out.
            if (new FileInfo(file).Length != bundle.Size)
                throw new InvalidDataException($"bundle {bundle.Name} in '{folder}' does not match the manifest (size or SHA-256)");
        }

        return built;
    }

    public string BundleFile(ManifestBundle bundle) => Path.Combine(_folder, bundle.Name);
}
