namespace Oriel.Tool;

/// <summary>
/// sign --keys KEYS_DIR --site SITE_DIR [--path hotupdate/pluv/0] [--package Main]
/// [--expires-in 7d]: signs the current-version statement of a published package again, for the
/// same version and release, with a new expiry and the keys' newest root (whose documents it
/// copies to the site). A scheduled job runs it well within the statement's lifetime, so players
/// never meet an expired one. It refuses when the current version's metadata would expire first,
/// or was signed by a release key the newest root no longer names: then publish a new version.
/// </summary>
public static class SignCommand
{
    public static int Run(string[] args, TextWriter output)
    {
        var options = new Arguments(args, "keys", "site", "path", "package", "expires-in");
        var keys = new KeyFolder(options.Required("keys"));
        var package = options.Optional("package") ?? "Main";
        if (!Oriel.Packages.PackageFiles.IsValidName(package))
            throw new UsageException($"'{package}' is not a package name");
        var sitePath = (options.Optional("path") ?? PublishCommand.DefaultPath).Trim('/');
        var folder = Path.GetFullPath(Path.Combine(options.Required("site"), sitePath, package));
        var lifetime = options.Duration("expires-in", SiteSigning.DefaultCurrentLifetime);

        using var releaseKey = keys.ReleaseKey();
        var signing = new SiteSigning(keys, folder, package);
        var current = signing.ReadCurrent()
            ?? throw new InvalidOperationException($"'{folder}' has no current-version statement of {package}; publish a version first");
        var (metadata, file, byLatest) = signing.ReadMetadata(current.Version)
            ?? throw new InvalidOperationException($"'{folder}' has no metadata of {package} {current.Version}, which its current statement names");
        if (!byLatest)
            throw new InvalidOperationException($"the metadata of {package} {current.Version} is signed by a release key that root {keys.Latest.Version} no longer names; publish a new version");
        if (metadata.Expires <= DateTimeOffset.UtcNow + lifetime)
            throw new InvalidOperationException($"the metadata of {package} {current.Version} expires at {KeyFolder.Time(metadata.Expires)}, before a statement signed now would; publish a new version");

        var statement = signing.SignCurrent(releaseKey, metadata, file, lifetime);
        output.WriteLine($"signed the current statement of {package} {statement.Version} (release {statement.Release}) in {folder} again: current until {KeyFolder.Time(statement.Expires)}");
        return 0;
    }
}
