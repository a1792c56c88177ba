namespace Oriel.Packages;

/// <summary>What a downloader fetches and how: fixed when the downloader is made.</summary>
internal sealed record DownloadPlan(
    IReadOnlyList<ManifestBundle> Files,
    PackageCache Cache,
    RemoteFiles Remote,
    LocalBundles Local,
    BundleLocks Locks,
    int MaxConcurrent,
    int Retries,
    TimeSpan Stall,
    Func<string, long> FreeSpace,
    Action<string> Flush);
