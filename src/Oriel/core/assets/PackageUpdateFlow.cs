using Oriel.Engine;
using Oriel.Packages;

namespace Oriel.Core;

/// <summary>
/// One call of <see cref="AssetMgr.UpdatePackage(List{string}, string?, string?, IUpdater?)"/>:
/// sets each package up, moves it to the servers' current version and measures what is missing,
/// asks before a large download off a LAN, then downloads package by package, reporting to the
/// updater. The flow, its dialog handlers and its downloader callbacks all hold this object, so
/// its state lives until the last of them has run, which can be long after the flow's task has
/// completed. Main thread.
/// </summary>
internal sealed partial class PackageUpdateFlow
{
    /// <summary>Downloads asked about before starting when the network is not a LAN: anything above 2 MiB.</summary>
    internal const long SizePromptBytes = 2_097_152;

    private const int DownloadingMaxNumber = 10;
    private const int FailedTryAgain = 3;
    private const int TimeoutSeconds = 60;

    public PackageUpdateFlow(IUpdater? updater)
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

    /// <summary>Whether the player is asked before downloading <paramref name="totalBytes"/>:
    /// only above 2 MiB, and only off a LAN (mobile data, or no network at all).</summary>
    internal static bool AsksBeforeDownload(long totalBytes, NetworkReachability reachability) =>
        totalBytes > SizePromptBytes && reachability != NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Package → tags: a name stands for itself plus its dependent tags, in the package
    /// its details name (itself when they name none); each tag once per package.</summary>
    internal static void BuildTagLists(OrderedDictionary<string, List<string>> details, IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            var tags = new List<string> { name };
            var key = name;
            if (AppPackage.PackageDetails.TryGetValue(name, out var entry))
            {
                if (!string.IsNullOrEmpty(entry.isTagFrom))
                    key = entry.isTagFrom;
                if (entry.dependentTag is not null)
                    tags.AddRange(entry.dependentTag);
            }

            if (!details.TryGetValue(key, out var list))
            {
                list = new List<string>();
                details.Add(key, list);
            }

            foreach (var tag in tags)
            {
                if (!list.Contains(tag))
                    list.Add(tag);
            }
        }
    }

    /// <summary>The whole flow; completes once the result is reported or the dialog that will
    /// report it is shown, and fails only when a step raises an error.</summary>
    public async Task Run(List<string> packageNames, string? resourceUrl, string? fallbackUrl)
    {
        // A dialog left from an earlier attempt must not stay on screen.
        MessageBox.Dispose();
        BuildTagLists(DownloaderDetails, packageNames);

        var index = 0;
        foreach (var (packageName, tags) in DownloaderDetails)
        {
            await AssetMgr.SetUpPackage(packageName, resourceUrl, fallbackUrl);
            var package = AssetMgr.Manager.GetPackage(packageName)
                ?? throw new InvalidOperationException($"AssetMgr.UpdatePackage: package '{packageName}' is missing right after its setup");

            var version = await package.RequestPackageVersionAsync(appendTimeTicks: true, TimeoutSeconds);
            string error;
            if (!version.Succeeded)
            {
                error = version.Error;
            }
            else
            {
                var manifest = await package.UpdatePackageManifestAsync(version.PackageVersion, TimeoutSeconds);
                error = manifest.Error;
            }

            if (index == 0)
                StartupTimeline.Mark(StartupPhase.Manifest);
            if (!string.IsNullOrEmpty(error))
            {
                Log.Error(LogText.Outside(error));
                ShowServerError();
                return;
            }

            if (NeedsRestart(package, tags))
            {
                ShowRestart();
                return;
            }

            // A cached bundle damaged on disk is set aside here, so the downloader fetches it again.
            await package.CheckLocalBundlesAsync(tags);
            var downloader = package.CreateResourceDownloader(tags, DownloadingMaxNumber, FailedTryAgain, TimeoutSeconds);
            if (downloader.TotalDownloadBytes != 0)
                DownloaderOperations.Add(downloader);
            TotalDownloadBytesAll += downloader.TotalDownloadBytes;

            if (index == 0)
                Updater?.OnVersion(version.PackageVersion);
            index++;
        }

        for (var i = 0; i < DownloaderOperations.Count; i++)
        {
            var step = new DownloadStepState();
            if (i == 0 && AsksBeforeDownload(TotalDownloadBytesAll, Application.InternetReachability))
            {
                Updater?.OnMessage("需要更新, 大小: " + AssetMgr.GetDisplaySize(TotalDownloadBytesAll));
                step.Tcs = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                ShowSizePrompt(step, i);
                await step.Tcs.Task;
            }
            else
            {
                step.DownloadResult = await LinkDownLoad(i);
            }

            if (!step.DownloadResult)
                return;
        }

        // Everything needed is in the cache now; what no version in use names can go.
        foreach (var packageName in DownloaderDetails.Keys)
            await AssetMgr.Manager.GetPackage(packageName)!.RemoveUnusedCacheFilesAsync();

        StartupTimeline.Mark(StartupPhase.Download);
        Updater?.OnProgress(1);
        Updater?.OnMessage("加载中，请稍后...");
        Updater?.OnUpdateFinish(UpdateResult.UpToDate);
        foreach (var tags in DownloaderDetails.Values)
            RecordTags(tags);
    }

    /// <summary>Overall progress: finished downloaders plus the running one's <paramref name="current"/> bytes.</summary>
    internal void ReportProgress(long current)
    {
        var done = CurrentDownloadBytesHas + current;
        Updater?.OnMessage("正在下载，总进度" + AssetMgr.GetDisplaySize(done) + "/" + AssetMgr.GetDisplaySize(TotalDownloadBytesAll));
        Updater?.OnProgress((float)Math.Round((double)done / TotalDownloadBytesAll, 2, MidpointRounding.ToEven));
    }

    /// <summary>Whether content this run already brought up to date changed on the servers: it
    /// is in use, so it is not replaced under the running game. Measured without downloading.</summary>
    private static bool NeedsRestart(AssetPackage package, List<string> tags)
    {
        foreach (var tag in tags)
        {
            if (!AssetMgr.PackageTagLoad.Contains(tag))
                continue;
            var check = package.CreateResourceDownloader(tag, DownloadingMaxNumber, FailedTryAgain, TimeoutSeconds);
            check.CancelDownload();
            if (check.TotalDownloadBytes > 0 || check.TotalDownloadCount > 0)
                return true;
        }

        return false;
    }

    private static void RecordTags(List<string> tags)
    {
        foreach (var tag in tags)
        {
            if (!AssetMgr.PackageTagLoad.Contains(tag))
                AssetMgr.PackageTagLoad.Add(tag);
        }
    }

    /// <summary>Runs the downloader at <paramref name="index"/>; true when it fetched everything.
    /// A failure shows the download-failed dialog, whose handler reports the result.</summary>
    private async Task<bool> LinkDownLoad(int index)
    {
        var downloader = DownloaderOperations[index];
        downloader.DownloadProgress = progress => ReportProgress(progress.CurrentDownloadBytes);
        downloader.DownloadError = ReportFileError;
        await downloader.BeginDownload();

        if (downloader.Status == OperationStatus.Succeeded)
        {
            CurrentDownloadBytesHas += downloader.TotalDownloadBytes;
            RecordTags(DownloaderDetails[downloader.PackageName]);
            return true;
        }

        Log.Error(LogText.Outside(downloader.Error));
        ShowDownloadFailed();
        return false;
    }

    /// <summary>One failed attempt at a file; the downloader retries it by itself, so the flow only tells.</summary>
    private void ReportFileError(DownloadFileError failed)
    {
        var text = "下载" + failed.FileName + "失败：" + failed.Error;
        Updater?.OnMessage(text);
        Log.Error(LogText.Outside(text));
    }

    /// <summary>One index of the download loop: its outcome, and the completion the size prompt's
    /// handler sets when the prompt stands before this step.</summary>
    private sealed class DownloadStepState
    {
        /// <summary>Whether the step's download succeeded.</summary>
        public bool DownloadResult { get; set; }

        /// <summary>Made only when the size prompt is shown; its handler completes it.</summary>
        public TaskCompletionSource<bool>? Tcs { get; set; }
    }
}
