/*
 * Installs one published package version as the built-in copy, in the order check, stage, swap.
 * Run settles the package name and version, through PackageOf and ReadVersion when they are not
 * given, and Checked then verifies the manifest and bundles in the source folder. Only after that
 * are files copied to a staging folder, which takes the target's place once it is complete. A
 * failure before the swap therefore leaves the installed files as they were.
 */
using System.CommandLine;
using System.Security.Cryptography;
using System.Text;
using Oriel.Packages;

namespace Oriel.Tool;

/// <summary>
/// builtin --from DIR --to DIR [--package NAME] [--version V]: copies one built version of a
/// package (its current one by default) from a published folder into the player's built-in
/// package files, TO/&lt;package&gt;/, which then hold that version alone. Every file is
/// checked against the manifest before the old built-in files are replaced.
/// </summary>
public static class BuiltinCommand
{
    public static Command Create(ToolConsole console)
    {
        var from = ToolOptions.Required("--from", "DIR", "A folder of published versions of the package (a site's package folder, or 'build' --out).");
        var to = ToolOptions.Required("--to", "DIR", "The built-in package files' folder (src/Oriel.Player/BuiltinPackages).");
        var package = ToolOptions.Optional("--package", "NAME", "The package (default: the one whose version file FROM holds, when it holds one).");
        var version = ToolOptions.Optional("--version", "V", "The version to install (default: FROM's current one).");
        var command = new Command("builtin", "Installs one version of a package as the player's built-in package files, each file checked against the manifest first.")
        {
            from, to, package, version,
        };
        command.SetAction(parsed => Run(parsed.GetValue(from)!, parsed.GetValue(to)!, parsed.GetValue(package), parsed.GetValue(version), console.Output));
        return command;
    }

    public static int Run(string from, string to, string? packageName, string? versionText, TextWriter output)
    {
        if (!Directory.Exists(from))
            throw new UsageException($"folder '{from}' not found");
        // Both names become parts of file paths below, so each is validated whether it came from
        // an option or from the published folder.
        var package = packageName ?? PackageOf(from);
        if (!PackageFiles.IsValidName(package))
            throw new UsageException($"'{package}' is not a package name");
        var version = versionText ?? ReadVersion(from, package);
        if (!PackageFiles.IsValidName(version))
            throw new UsageException($"'{version}' is not a version");

        var manifest = Checked(from, package, version);
        var target = Path.GetFullPath(Path.Combine(to, package));
        // Staging sits beside the target, so the final move is a rename within one parent folder.
        // The GUID keeps runs from sharing a staging folder, and a leftover one from blocking a
        // later run.
        var staging = target + ".part-" + Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(staging);
        try
        {
            // Copies just what the manifest lists plus the manifest and its hash, so other
            // versions' bundles in the source folder stay behind.
            foreach (var name in new[] { PackageFiles.ManifestFileName(package, version), PackageFiles.ManifestHashFileName(package, version) }
                .Concat(manifest.Bundles.Select(b => b.Name)))
            {
                File.Copy(Path.Combine(from, name), Path.Combine(staging, name));
            }

            // The version file names what the folder holds, so it goes in last.
            File.WriteAllText(Path.Combine(staging, PackageFiles.VersionFileName(package)), version, new UTF8Encoding(false));
            // Directory.Move fails if the destination exists, so the old folder has to go first.
            // Deleting it whole also removes bundles that the new version no longer uses.
            if (Directory.Exists(target))
                Directory.Delete(target, recursive: true);
            Directory.Move(staging, target);
        }
        finally
        {
            // After a successful move the staging folder is gone and this does nothing; it clears
            // up when a copy, the delete or the move failed.
            if (Directory.Exists(staging))
                Directory.Delete(staging, recursive: true);
        }

        output.WriteLine($"installed {package} {version} into {target}: {manifest.Bundles.Count} bundles, {manifest.Bundles.Sum(b => b.Size)} bytes");
        return 0;
    }

    private static string PackageOf(string folder)
    {
        // The package name is read from the version file's name: a lone "main.version" gives
        // "main". With none or several the choice would be a guess, so the user is asked for
        // --package.
        var versions = Directory.GetFiles(folder, "*.version");
        return versions.Length == 1 ? Path.GetFileNameWithoutExtension(versions[0])
            : throw new UsageException($"'{folder}' holds {versions.Length} version files; name the package with --package");
    }

    private static string ReadVersion(string folder, string package)
    {
        var file = Path.Combine(folder, PackageFiles.VersionFileName(package));
        // Trimmed because a trailing newline would otherwise end up in the version and in the file
        // names built from it.
        return File.Exists(file) ? File.ReadAllText(file).Trim()
            : throw new UsageException($"'{folder}' has no {PackageFiles.VersionFileName(package)}; name the version with --version");
    }

    /// <summary>The version's manifest, after its hash file and every bundle it lists were checked.</summary>
    private static PackageManifest Checked(string folder, string package, string version)
    {
        var manifestFile = Path.Combine(folder, PackageFiles.ManifestFileName(package, version));
        var hashFile = Path.Combine(folder, PackageFiles.ManifestHashFileName(package, version));
        if (!File.Exists(manifestFile) || !File.Exists(hashFile))
            throw new FileNotFoundException($"version {version} of {package} is not in '{folder}' (no {Path.GetFileName(manifestFile)} with its hash file)");
        var bytes = File.ReadAllBytes(manifestFile);
        // The raw bytes are hashed before they are parsed, so a damaged manifest is reported as a
        // mismatch rather than a parse error. The comparison is exact, so the hash file must hold
        // lowercase hex; whitespace around it is ignored.
        if (Convert.ToHexStringLower(SHA256.HashData(bytes)) != File.ReadAllText(hashFile).Trim())
            throw new InvalidDataException($"'{manifestFile}' does not match its hash file");
        var manifest = PackageManifest.Parse(bytes, manifestFile);
        // A matching hash shows only that the two files belong together. This catches a manifest
        // stored under another package's or version's file name.
        if (manifest.Package != package || manifest.Version != version)
            throw new InvalidDataException($"'{manifestFile}' is of {manifest.Package} {manifest.Version}, not of {package} {version}");
        foreach (var bundle in manifest.Bundles)
        {
            var file = Path.Combine(folder, bundle.Name);
            if (!File.Exists(file))
                throw new FileNotFoundException($"bundle {bundle.Name} of {package} {version} is missing from '{folder}'", file);
            using var stream = File.OpenRead(file);
            // The cheap length test comes first, so a truncated bundle is rejected without being
            // hashed. Hashing streams the file instead of loading it whole.
            if (stream.Length != bundle.Size || Convert.ToHexStringLower(SHA256.HashData(stream)) != bundle.Sha256)
                throw new InvalidDataException($"bundle {bundle.Name} in '{folder}' does not match the manifest (size or SHA-256)");
        }

        return manifest;
    }
}
