using System.CommandLine;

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
    public static Command Create(ToolConsole console)
    {
        var keys = ToolOptions.Required("--keys", "DIR", "The keys folder whose release key signs the statement.");
        var site = ToolOptions.Required("--site", "DIR", "The site folder the package was published to.");
        var path = ToolOptions.WithDefault("--path", "PATH", "The folder on the site that holds the package's folder.", PublishCommand.DefaultPath);
        var package = ToolOptions.WithDefault("--package", "NAME", "The published package.", "Main");
        var expires = ToolOptions.Duration("--expires-in", "How long the new statement is valid (default 7d).");
        var command = new Command("sign", "Signs the current-version statement of a published package again, for the same version and release, with a new expiry; run it on a schedule.")
        {
            keys, site, path, package, expires,
        };
        command.SetAction(parsed => Run(parsed.GetValue(keys)!, parsed.GetValue(site)!, parsed.GetValue(path)!, parsed.GetValue(package)!,
            parsed.GetValue(expires) ?? SiteSigning.DefaultCurrentLifetime, console.Output));
        return command;
    }

    public static int Run(string keysFolder, string site, string path, string package, TimeSpan lifetime, TextWriter output)
    {
        var keys = new KeyFolder(keysFolder);
        if (!Oriel.Packages.PackageFiles.IsValidName(package))
            throw new UsageException($"'{package}' is not a package name");
        var sitePath = path.Trim('/');
        var folder = Path.GetFullPath(Path.Combine(site, sitePath, package));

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
