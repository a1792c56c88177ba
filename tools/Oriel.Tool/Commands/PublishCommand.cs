using Oriel.Packages;

namespace Oriel.Tool;

/// <summary>
/// publish --from VERSION_DIR --site SITE_DIR|s3://BUCKET/PREFIX --keys KEYS_DIR
/// [--path hotupdate/pluv/0] [--package Main] [--version V] [--expires-in 7d]
/// [--metadata-expires-in 365d] [--endpoint URL] [--region NAME] [--profile NAME] [--parallel 8]:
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

    public static int Run(string[] args, TextWriter output) => Run(args, output, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var options = new Arguments(args, "from", "site", "path", "package", "version", "keys", "expires-in", "metadata-expires-in",
            "endpoint", "region", "profile", "parallel");
        var keys = new KeyFolder(options.Required("keys"));
        var currentLifetime = options.Duration("expires-in", SiteSigning.DefaultCurrentLifetime);
        var metadataLifetime = options.Duration("metadata-expires-in", SiteSigning.DefaultMetadataLifetime);
        var parallel = options.Number("parallel", 8, 1, 64);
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

        var built = BuiltVersion.Read(from, package, version);
        var site = options.Required("site");
        var folderPath = string.Join('/', new[] { sitePath, package }.Where(p => p.Length > 0));
        var s3 = new S3Settings(options.Optional("endpoint"), options.Optional("region"), options.Optional("profile"));
        if (!S3Address.IsS3(site) && s3 != new S3Settings(null, null, null))
            throw new UsageException("--endpoint, --region and --profile are for an s3:// site");
        IPublishTarget target = S3Address.IsS3(site)
            ? new S3Target(S3Address.Parse(site), folderPath, s3)
            : new FolderTarget(Path.GetFullPath(Path.Combine(site, sitePath, package)));
        SitePublisher.Result result;
        try
        {
            result = new SitePublisher(target, keys, package, parallel, error)
                .PublishAsync(built, currentLifetime, metadataLifetime, CancellationToken.None).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is Amazon.Runtime.AmazonServiceException or Amazon.Runtime.AmazonClientException or HttpRequestException)
        {
            throw new IOException($"publishing to {target.Description} stopped: {e.Message}; the site still serves the version before, and running publish again completes this one", e);
        }
        finally
        {
            target.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        output.WriteLine($"published {package} {version} into {target.Description}: {result.Added} bundles new ({result.AddedBytes} bytes), {result.Reused} reused; " +
                         $"signed as release {result.Metadata.Release} by {result.Signer} under root {result.Statement.RootVersion} (current until {KeyFolder.Time(result.Statement.Expires)})");
        return 0;
    }

    private static string ReadVersion(string folder, string package)
    {
        var file = Path.Combine(folder, PackageFiles.VersionFileName(package));
        return File.Exists(file) ? File.ReadAllText(file).Trim()
            : throw new UsageException($"'{folder}' has no {PackageFiles.VersionFileName(package)}; name the version with --version (or the package with --package)");
    }
}
