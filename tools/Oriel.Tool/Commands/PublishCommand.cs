using System.CommandLine;
using Oriel.Packages;

namespace Oriel.Tool;

/// <summary>
/// publish --from VERSION_DIR --site SITE_DIR|s3://BUCKET/PREFIX --keys KEYS_DIR
/// [--path hotupdate/pluv/0] [--package Main] [--version V] [--expires-in 7d]
/// [--metadata-expires-in 365d] [--endpoint URL] [--region NAME] [--profile NAME] [--parallel 8] [--quiet]:
/// puts one built version of a package (the one FROM's version file names, by default) on a site,
/// into SITE/&lt;path&gt;/&lt;package&gt;/ (a folder, or keys under a bucket's prefix), and signs it
/// with the release key of KEYS_DIR as the next release (one more than the site's current statement
/// names). Bundles are named by their content hash, so a bundle already there is that very content
/// and is reused; only missing ones are sent. The order and what it guarantees are on
/// <see cref="SitePublisher"/>. Every bundle is checked against the manifest as it goes out.
/// Credentials for object storage come from the usual AWS settings, never from the command line.
/// </summary>
public static class PublishCommand
{
    public const string DefaultPath = "hotupdate/pluv/0";

    public static Command Create(ToolConsole console)
    {
        var from = ToolOptions.Required("--from", "DIR", "The built versions' folder ('build' or 'pack' --out).");
        var site = ToolOptions.Required("--site", "DIR|s3://BUCKET/PREFIX", "Where to publish: a folder, or a prefix of an S3-compatible bucket.");
        var keys = ToolOptions.Required("--keys", "DIR", "The keys folder whose release key signs the version ('keys init').");
        var path = ToolOptions.WithDefault("--path", "PATH", "The folder on the site the package's folder goes into.", DefaultPath);
        var package = ToolOptions.WithDefault("--package", "NAME", "The package to publish.", "Main");
        var version = ToolOptions.Optional("--version", "V", "The version to publish (default: the one FROM's version file names).");
        var expires = ToolOptions.Duration("--expires-in", "How long the current-version statement is valid (default 7d); 'sign' renews it.");
        var metadataExpires = ToolOptions.Duration("--metadata-expires-in", "How long the version's signed metadata is valid (default 365d).");
        var endpoint = ToolOptions.Optional("--endpoint", "URL", "The object store's address, for a store other than AWS's (s3:// sites only).");
        var region = ToolOptions.Optional("--region", "NAME", "The bucket's region (s3:// sites only; default: the AWS settings').");
        var profile = ToolOptions.Optional("--profile", "NAME", "The AWS profile whose credentials are used (s3:// sites only; default: the AWS environment and profile).");
        var parallel = ToolOptions.Number("--parallel", "N", "How many bundles go out at once.", 8, 1, 64);
        var quiet = ToolOptions.Quiet();
        var command = new Command("publish", "Puts one built version on a site, new bundles first, and signs it as the next release; the version file changes last.")
        {
            from, site, keys, path, package, version, expires, metadataExpires, endpoint, region, profile, parallel, quiet,
        };
        command.SetAction(parsed => Run(
            new Request(parsed.GetValue(from)!, parsed.GetValue(site)!, parsed.GetValue(keys)!, parsed.GetValue(path)!, parsed.GetValue(package)!, parsed.GetValue(version),
                parsed.GetValue(expires) ?? SiteSigning.DefaultCurrentLifetime, parsed.GetValue(metadataExpires) ?? SiteSigning.DefaultMetadataLifetime,
                new S3Settings(parsed.GetValue(endpoint), parsed.GetValue(region), parsed.GetValue(profile)), parsed.GetValue(parallel)),
            console, parsed.GetValue(quiet)));
        return command;
    }

    public static int Run(Request request, ToolConsole console, bool quiet)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(console);
        var keys = new KeyFolder(request.Keys);
        var from = request.From;
        if (!Directory.Exists(from))
            throw new UsageException($"folder '{from}' not found");
        var package = request.Package;
        if (!PackageFiles.IsValidName(package))
            throw new UsageException($"'{package}' is not a package name");
        var sitePath = request.Path.Trim('/');
        if (sitePath.Length > 0 && !PackageFiles.IsValidAssetPath(sitePath))
            throw new UsageException($"--path '{sitePath}' must be relative, '/'-separated, without '.' or '..' parts");
        var version = request.Version ?? ReadVersion(from, package);
        if (!PackageFiles.IsValidName(version))
            throw new UsageException($"'{version}' is not a version");

        var built = BuiltVersion.Read(from, package, version);
        var site = request.Site;
        var folderPath = string.Join('/', new[] { sitePath, package }.Where(p => p.Length > 0));
        var s3 = request.S3;
        if (!S3Address.IsS3(site) && s3 != new S3Settings(null, null, null))
            throw new UsageException("--endpoint, --region and --profile are for an s3:// site");
        IPublishTarget target = S3Address.IsS3(site)
            ? new S3Target(S3Address.Parse(site), folderPath, s3)
            : new FolderTarget(Path.GetFullPath(Path.Combine(site, sitePath, package)));
        SitePublisher.Result result;
        try
        {
            using var progress = console.Progress("publish", quiet);
            result = new SitePublisher(target, keys, package, request.Parallel, console.Error, progress)
                .PublishAsync(built, request.CurrentLifetime, request.MetadataLifetime, CancellationToken.None).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is Amazon.Runtime.AmazonServiceException or Amazon.Runtime.AmazonClientException or HttpRequestException)
        {
            throw new IOException($"publishing to {target.Description} stopped: {e.Message}; the site still serves the version before, and running publish again completes this one", e);
        }
        finally
        {
            target.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        console.Output.WriteLine($"published {package} {version} into {target.Description}: {result.Added} bundles new ({result.AddedBytes} bytes), {result.Reused} reused; " +
                         $"signed as release {result.Metadata.Release} by {result.Signer} under root {result.Statement.RootVersion} (current until {KeyFolder.Time(result.Statement.Expires)})");
        return 0;
    }

    private static string ReadVersion(string folder, string package)
    {
        var file = Path.Combine(folder, PackageFiles.VersionFileName(package));
        return File.Exists(file) ? File.ReadAllText(file).Trim()
            : throw new UsageException($"'{folder}' has no {PackageFiles.VersionFileName(package)}; name the version with --version (or the package with --package)");
    }

    /// <summary>What to publish where, as the command line gave it.</summary>
    public sealed record Request(string From, string Site, string Keys, string Path, string Package, string? Version,
        TimeSpan CurrentLifetime, TimeSpan MetadataLifetime, S3Settings S3, int Parallel);
}
