using System.Globalization;
using Oriel.Engine;
using Oriel.Packages;

namespace Oriel.Core;

public static partial class AssetMgr
{
    /// <summary>Downloads asked about before starting when the network is not a LAN: anything above 2 MiB.</summary>
    internal const long SizePromptBytes = 2_097_152;

    private const int DownloadingMaxNumber = 10;
    private const int FailedTryAgain = 3;
    private const int TimeoutSeconds = 60;

    /// <summary>Brings one package (or tag) up to date; see the list form.</summary>
    public static Task UpdatePackage(string packageName, string? resourceUrl = null, string? fallbackUrl = null, IUpdater? updater = null) =>
        UpdatePackage(new List<string> { packageName }, resourceUrl, fallbackUrl, updater);

    /// <summary>
    /// Brings packages (or tags of packages) up to date: sets each up, moves it to the servers'
    /// current version and measures what is missing, asks before a large download off a LAN,
    /// then downloads package by package. The outcome goes to <paramref name="updater"/> only
    /// (1 up to date, 2 try again, 0 ended), possibly later from a dialog's handler: the task
    /// completes once the result is reported or the dialog that will report it is shown. It
    /// fails only when a step raises an error, with no dialog and no result.
    /// </summary>
    public static Task UpdatePackage(List<string> packageNames, string? resourceUrl = null, string? fallbackUrl = null, IUpdater? updater = null)
    {
        ArgumentNullException.ThrowIfNull(packageNames);
        return RunUpdate(new UpdateFlowState(updater), packageNames, resourceUrl, fallbackUrl);
    }

    /// <summary>A byte count for the player, by the one rule of <see cref="Tools.GetDisplaySize"/>.</summary>
    public static string GetDisplaySize(float downloadSpeed) => Tools.GetDisplaySize(downloadSpeed);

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

    private static async Task RunUpdate(UpdateFlowState state, List<string> packageNames, string? resourceUrl, string? fallbackUrl)
    {
        // A dialog left from an earlier attempt must not stay on screen.
        MessageBox.Dispose();
        BuildTagLists(state.DownloaderDetails, packageNames);

        var index = 0;
        foreach (var (packageName, tags) in state.DownloaderDetails)
        {
            await SetUpPackage(packageName, resourceUrl, fallbackUrl);
            var package = _manager.GetPackage(packageName)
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
                StartupTimeline.Mark("manifest");
            if (!string.IsNullOrEmpty(error))
            {
                Log.Error(error);
                ShowServerError(state);
                return;
            }

            if (NeedsRestart(package, tags))
            {
                ShowRestart(state);
                return;
            }

            // A cached bundle damaged on disk is set aside here, so the downloader fetches it again.
            await package.CheckLocalBundlesAsync(tags);
            var downloader = package.CreateResourceDownloader(tags, DownloadingMaxNumber, FailedTryAgain, TimeoutSeconds);
            if (downloader.TotalDownloadBytes != 0)
                state.DownloaderOperations.Add(downloader);
            state.TotalDownloadBytesAll += downloader.TotalDownloadBytes;

            if (index == 0)
                state.Updater?.OnVersion(version.PackageVersion);
            index++;
        }

        for (var i = 0; i < state.DownloaderOperations.Count; i++)
        {
            var step = new DownloadStepState();
            if (i == 0 && AsksBeforeDownload(state.TotalDownloadBytesAll, Application.InternetReachability))
            {
                state.Updater?.OnMessage("需要更新, 大小: " + GetDisplaySize(state.TotalDownloadBytesAll));
                step.Tcs = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                ShowSizePrompt(state, step, i);
                await step.Tcs.Task;
            }
            else
            {
                step.DownloadResult = await LinkDownLoad(state, i);
            }

            if (!step.DownloadResult)
                return;
        }

        // Everything needed is in the cache now; what no version in use names can go.
        foreach (var packageName in state.DownloaderDetails.Keys)
            await _manager.GetPackage(packageName)!.RemoveUnusedCacheFilesAsync();

        StartupTimeline.Mark("download");
        state.Updater?.OnProgress(1);
        state.Updater?.OnMessage("加载中，请稍后...");
        state.Updater?.OnUpdateFinish(UpdateResult.UpToDate);
        foreach (var tags in state.DownloaderDetails.Values)
            RecordTags(tags);
    }

    /// <summary>Whether content this run already brought up to date changed on the servers: it
    /// is in use, so it is not replaced under the running game. Measured without downloading.</summary>
    private static bool NeedsRestart(AssetPackage package, List<string> tags)
    {
        foreach (var tag in tags)
        {
            if (!PackageTagLoad.Contains(tag))
                continue;
            var check = package.CreateResourceDownloader(tag, DownloadingMaxNumber, FailedTryAgain, TimeoutSeconds);
            check.CancelDownload();
            if (check.TotalDownloadBytes > 0 || check.TotalDownloadCount > 0)
                return true;
        }

        return false;
    }

    /// <summary>Runs the downloader at <paramref name="index"/>; true when it fetched everything.
    /// A failure shows the download-failed dialog, whose handler reports the result.</summary>
    private static async Task<bool> LinkDownLoad(UpdateFlowState state, int index)
    {
        var downloader = state.DownloaderOperations[index];
        downloader.DownloadProgress = progress => ReportProgress(state, progress.CurrentDownloadBytes);
        downloader.DownloadError = failed => ReportFileError(state, failed);
        await downloader.BeginDownload();

        if (downloader.Status == OperationStatus.Succeeded)
        {
            state.CurrentDownloadBytesHas += downloader.TotalDownloadBytes;
            RecordTags(state.DownloaderDetails[downloader.PackageName]);
            return true;
        }

        Log.Error(downloader.Error);
        ShowDownloadFailed(state);
        return false;
    }

    /// <summary>Overall progress: finished downloaders plus the running one's <paramref name="current"/> bytes.</summary>
    internal static void ReportProgress(UpdateFlowState state, long current)
    {
        var done = state.CurrentDownloadBytesHas + current;
        state.Updater?.OnMessage("正在下载，总进度" + GetDisplaySize(done) + "/" + GetDisplaySize(state.TotalDownloadBytesAll));
        state.Updater?.OnProgress((float)Math.Round((double)done / state.TotalDownloadBytesAll, 2, MidpointRounding.ToEven));
    }

    /// <summary>One failed attempt at a file; the downloader retries it by itself, so the flow only tells.</summary>
    private static void ReportFileError(UpdateFlowState state, DownloadFileError failed)
    {
        var text = "下载" + failed.FileName + "失败：" + failed.Error;
        state.Updater?.OnMessage(text);
        Log.Error(text);
    }

    private static void RecordTags(List<string> tags)
    {
        foreach (var tag in tags)
        {
            if (!PackageTagLoad.Contains(tag))
                PackageTagLoad.Add(tag);
        }
    }
}
