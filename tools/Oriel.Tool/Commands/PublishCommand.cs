using System.Security.Cryptography;
using Oriel.Packages;
using Oriel.Release;

namespace Oriel.Tool;

/// <summary>
/// publish --from VERSION_DIR --site SITE_DIR --keys KEYS_DIR [--path hotupdate/pluv/0]
/// [--package Main] [--version V] [--expires-in 7d] [--metadata-expires-in 365d]: puts one built
/// version of a package (the one FROM's version file names, by default) on a site, into
/// SITE/&lt;path&gt;/&lt;package&gt;/, and signs it with the release key of KEYS_DIR as the next
/// release (one more than the site's current statement names). Bundles are named by their
/// content hash, so a bundle already there is that very content and is reused; only missing ones
/// are copied. Then the manifest and its hash file, the signed metadata, the root documents, the
/// current-version statement, and the version file last, each replaced atomically: a client that
/// reads the new version finds every file it names already in place. Every file is checked
/// against the manifest before it is published.
/// </summary>
public static class PublishCommand
{
    public const string DefaultPath = "hotupdate/pluv/0";

    public static int Run(string[] args, TextWriter output)
    {
        var options = new Arguments(args, "from", "site", "path", "package", "version", "keys", "expires-in", "metadata-expires-in");
        var keys = new KeyFolder(options.Required("keys"));
        var currentLifetime = options.Duration("expires-in", SiteSigning.DefaultCurrentLifetime);
        var metadataLifetime = options.Duration("metadata-expires-in", SiteSigning.DefaultMetadataLifetime);
        var from = options.Required("from");
        if (!Directory.Exists(from))
            throw new UsageException($"folder '{from}' not found");
        var package = options.Optional("package") ?? "Main";
        if (!PackageFiles.IsValidName(package))
            throw new UsageException($"'{package}' is not a package name");
        var sitePath = (options.Optional("path") ?? DefaultPath).Trim('/');
        if (sitePath.Length > 0 && !PackageFiles.IsValidAssetPath(sitePath))
            throw new UsageException($"--path '{sitePath}' must be relative, '/'-separated, without '.' or '..' parts");
        var version = options.Optional("version") ?? ReadVersion(from, package);
        if (!PackageFiles.IsValidName(version))
            throw new UsageException($"'{version}' is not a version");

        var manifestName = PackageFiles.ManifestFileName(package, version);
        var hashName = PackageFiles.ManifestHashFileName(package, version);
        var manifestBytes = ReadManifest(from, manifestName, hashName);
        var manifest = PackageManifest.Parse(manifestBytes, Path.Combine(from, manifestName));
        if (manifest.Package != package || manifest.Version != version)
            throw new InvalidDataException($"'{manifestName}' in '{from}' is of {manifest.Package} {manifest.Version}, not of {package} {version}");

        var target = Path.GetFullPath(Path.Combine(options.Required("site"), sitePath, package));
        Directory.CreateDirectory(target);
        var published = Path.Combine(target, manifestName);
        if (File.Exists(published) && !File.ReadAllBytes(published).AsSpan().SequenceEqual(manifestBytes))
            throw new InvalidOperationException($"version {version} of {package} is already on the site in '{target}' with other content; a published version never changes, so publish a new version");

        // Keys and the site's releases first: a site of other keys, or a version signed before
        // that is no longer current, leaves the site as it was.
        using var releaseKey = keys.ReleaseKey();
        var signing = new SiteSigning(keys, target, package);
        var current = signing.ReadCurrent();
        var signedBefore = signing.ReadMetadata(version);
        if (signedBefore is { } before && (current?.Version != version || current.Release != before.Metadata.Release || !before.ByLatestRoot))
        {
            throw new InvalidOperationException($"version {version} of {package} was published before as release {before.Metadata.Release} " +
                $"(the site's current release is {current?.Release.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}); players refuse an older release and a published version never changes, so publish a new version");
        }

        int added = 0, reused = 0;
        long addedBytes = 0;
        foreach (var bundle in manifest.Bundles)
        {
            var source = Path.Combine(from, bundle.Name);
            if (!File.Exists(source))
                throw new FileNotFoundException($"bundle {bundle.Name} of {package} {version} is missing from '{from}'", source);
            var destination = Path.Combine(target, bundle.Name);
            if (File.Exists(destination) && Matches(destination, bundle))
            {
                reused++;
                continue;
            }

            var bytes = File.ReadAllBytes(source);
            if (bytes.Length != bundle.Size || Convert.ToHexStringLower(SHA256.HashData(bytes)) != bundle.Sha256)
                throw new InvalidDataException($"bundle {bundle.Name} in '{from}' does not match the manifest (size or SHA-256)");
            // A damaged copy on the site is replaced too, since its name promises this content.
            Oriel.Engine.AtomicFile.WriteAllBytes(destination, bytes);
            added++;
            addedBytes += bytes.Length;
        }

        Oriel.Engine.AtomicFile.WriteAllBytes(published, manifestBytes);
        var hashText = File.ReadAllText(Path.Combine(from, hashName)).Trim();
        Oriel.Engine.AtomicFile.WriteAllText(Path.Combine(target, hashName), hashText);
        var (metadata, metadataFile) = signedBefore is { } again
            ? (again.Metadata, again.File)
            : Sign(signing, releaseKey, version, (current?.Release ?? 0) + 1, manifestBytes, hashText, manifest, metadataLifetime);
        var statement = signing.SignCurrent(releaseKey, metadata, metadataFile, currentLifetime);
        // Last: until this file changes, clients go on reading the version before.
        Oriel.Engine.AtomicFile.WriteAllText(Path.Combine(target, PackageFiles.VersionFileName(package)), version);
        output.WriteLine($"published {package} {version} into {target}: {added} bundles new ({addedBytes} bytes), {reused} reused; " +
                         $"signed as release {metadata.Release} by {releaseKey.Public} under root {statement.RootVersion} (current until {KeyFolder.Time(statement.Expires)})");
        return 0;
    }

    private static (PackageMetadata, byte[]) Sign(SiteSigning signing, SigningKey key, string version, long release, byte[] manifestBytes, string hashText, PackageManifest manifest, TimeSpan lifetime) =>
        signing.SignVersion(key, version, release, manifestBytes, System.Text.Encoding.UTF8.GetBytes(hashText),
            manifest.Bundles.Select(b => new SignedFile(b.Name, b.Size, b.Sha256)), lifetime);

    private static string ReadVersion(string folder, string package)
    {
        var file = Path.Combine(folder, PackageFiles.VersionFileName(package));
        return File.Exists(file) ? File.ReadAllText(file).Trim()
            : throw new UsageException($"'{folder}' has no {PackageFiles.VersionFileName(package)}; name the version with --version (or the package with --package)");
    }

    private static byte[] ReadManifest(string folder, string manifestName, string hashName)
    {
        var manifestFile = Path.Combine(folder, manifestName);
        var hashFile = Path.Combine(folder, hashName);
        if (!File.Exists(manifestFile) || !File.Exists(hashFile))
            throw new FileNotFoundException($"'{folder}' has no {manifestName} with its {hashName}");
        var bytes = File.ReadAllBytes(manifestFile);
        if (Convert.ToHexStringLower(SHA256.HashData(bytes)) != File.ReadAllText(hashFile).Trim())
            throw new InvalidDataException($"'{manifestFile}' does not match its hash file");
        return bytes;
    }

    private static bool Matches(string file, ManifestBundle bundle)
    {
        using var stream = File.OpenRead(file);
        return stream.Length == bundle.Size && Convert.ToHexStringLower(SHA256.HashData(stream)) == bundle.Sha256;
    }
}
