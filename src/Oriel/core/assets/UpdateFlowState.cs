using Oriel.Packages;

namespace Oriel.Core;

/// <summary>
/// The state of one package update call. The flow, its dialog handlers and its downloader
/// callbacks all hold it, so it lives until the last of them has run, which can be long after
/// the flow's task has completed.
/// </summary>
internal sealed class UpdateFlowState
{
    public UpdateFlowState(IUpdater? updater)
    {
        Updater = updater;
    }

    /// <summary>Receives the reports; none means they are skipped.</summary>
    public IUpdater? Updater { get; }

    /// <summary>Package name → the tags to bring up to date in it, in the order the packages
    /// were first named; no list holds a tag twice.</summary>
    public OrderedDictionary<string, List<string>> DownloaderDetails { get; } = new(StringComparer.Ordinal);

    /// <summary>One downloader per package with bytes to fetch, in package order.</summary>
    public List<PackageDownloader> DownloaderOperations { get; } = new();

    /// <summary>Bytes of the downloaders that have finished.</summary>
    public long CurrentDownloadBytesHas { get; set; }

    /// <summary>Bytes to fetch over all packages of the call.</summary>
    public long TotalDownloadBytesAll { get; set; }
}
