namespace Oriel.Packages;

public sealed partial class AssetPackage
{
    private readonly BundleLocks _bundleLocks = new();

    /// <summary>A downloader for every file that holds an asset with the tag (or depends on one)
    /// and is not on the device yet.</summary>
    public PackageDownloader CreateResourceDownloader(string tag, int downloadingMaxNumber, int failedTryAgain, int timeout = 60) =>
        CreateResourceDownloader([tag], downloadingMaxNumber, failedTryAgain, timeout);

    /// <summary>A downloader for the files of any of the tags that are not on the device yet.
    /// <paramref name="downloadingMaxNumber"/> files are fetched at once, each retried up to
    /// <paramref name="failedTryAgain"/> times; <paramref name="timeout"/> is in seconds without progress.</summary>
    public PackageDownloader CreateResourceDownloader(IEnumerable<string> tags, int downloadingMaxNumber, int failedTryAgain, int timeout = 60)
    {
        ArgumentNullException.ThrowIfNull(tags);
        var manifest = RequireManifest("CreateResourceDownloader");
        return MakeDownloader(manifest.BundlesForTags(tags), downloadingMaxNumber, failedTryAgain, timeout);
    }

    /// <summary>A downloader for every file of the active manifest not on the device yet.</summary>
    public PackageDownloader CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeout = 60)
    {
        var manifest = RequireManifest("CreateResourceDownloader");
        return MakeDownloader(manifest.Bundles, downloadingMaxNumber, failedTryAgain, timeout);
    }

    private PackageDownloader MakeDownloader(IReadOnlyList<ManifestBundle> bundles, int maxConcurrent, int retries, int timeout)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxConcurrent, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(retries);
        var stall = Seconds(timeout);
        var missing = bundles.Where(b => !_local.Has(b)).ToList();
        // Outside Host mode every file is in the package's folder; a missing one fails at load.
        var plan = _cache is null || missing.Count == 0
            ? null
            : new DownloadPlan(missing, _cache, _remote!, _local, _bundleLocks, maxConcurrent, retries, stall, _manager.FreeSpace, _manager.FlushToDisk);
        return new PackageDownloader(PackageName, plan, _life.Token);
    }
}
