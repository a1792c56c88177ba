using Oriel.Engine;

namespace Oriel.Packages;

/// <summary>The worker side of a downloader: checks free space for the download and a margin,
/// then fetches the files with a bounded number at once, each with its retries, alternating main
/// and fallback addresses. The first file that runs out of retries stops the others (their parts
/// stay, to resume).</summary>
internal sealed class DownloadRun(DownloadPlan plan, Action<long> bytes, Action<ManifestBundle, string> fileDone, Action<DownloadFileError> fileFailed)
{
    public async Task RunAsync(CancellationToken cancel)
    {
        CheckFreeSpace();
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        Exception? failure = null;
        var options = new ParallelOptions { MaxDegreeOfParallelism = plan.MaxConcurrent, CancellationToken = stop.Token };
        try
        {
            await Parallel.ForEachAsync(plan.Files, options, async (bundle, token) =>
            {
                try
                {
                    await FetchWithRetries(bundle, token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                    await stop.CancelAsync().ConfigureAwait(false);
                }
            }).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (failure is not null)
        {
            // Stopped because a file failed; that failure is the outcome.
        }

        if (failure is not null)
            throw failure;
    }

    /// <summary>Share of the download kept free on top of it, for the files written beside it
    /// (manifests, the log, the game's saves) and for the file system's own overhead.</summary>
    public const double FreeSpaceMarginShare = 0.10;

    /// <summary>Bytes kept free on top of that share, so that even a small download never takes
    /// the last of a nearly full disk from the rest of the system.</summary>
    public const long FreeSpaceMarginBytes = 64L * 1024 * 1024;

    /// <summary>What must be free before a download of <paramref name="download"/> bytes starts.</summary>
    public static long FreeSpaceNeeded(long download) => download + (long)Math.Ceiling(download * FreeSpaceMarginShare) + FreeSpaceMarginBytes;

    private void CheckFreeSpace()
    {
        long download = 0;
        foreach (var bundle in plan.Files)
        {
            var part = new FileInfo(plan.Cache.TempFile(bundle.Name));
            download += bundle.Size - (part.Exists && part.Length <= bundle.Size ? part.Length : 0);
        }

        PrivateFiles.CreateFolder(plan.Cache.Root);
        var available = plan.FreeSpace(plan.Cache.Root);
        var needed = FreeSpaceNeeded(download);
        if (available < needed)
            throw new IOException($"not enough free disk space in '{plan.Cache.Root}': {needed} bytes are needed ({download} to download and a margin of {needed - download}), {available} are free");
    }

    private async Task FetchWithRetries(ManifestBundle bundle, CancellationToken cancel)
    {
        var progress = new FileProgress(bytes);
        using var held = await plan.Locks.AcquireAsync(bundle.Name, cancel).ConfigureAwait(false);
        if (plan.Local.Find(bundle) is { } fetched)
        {
            // Another downloader fetched it while this one waited.
            progress.Set(bundle.Size);
            fileDone(bundle, fetched.Path);
            return;
        }

        for (var attempt = 0; ; attempt++)
        {
            var url = plan.Remote.AddressFor(bundle.Name, attempt);
            try
            {
                var path = await BundleFetch.RunAsync(plan.Remote.Http, plan.Cache, bundle, url, plan.Stall, progress, cancel).ConfigureAwait(false);
                fileDone(bundle, path);
                return;
            }
            catch (Exception e) when (e is IOException or TimeoutException or InvalidDataException or UnauthorizedAccessException && !cancel.IsCancellationRequested)
            {
                fileFailed(new DownloadFileError(bundle.Name, e.Message));
                if (attempt >= plan.Retries)
                    throw new IOException($"{bundle.Name} failed after {attempt + 1} attempts: {e.Message}", e);
                Log.Warning($"download of {bundle.Name} failed (attempt {attempt + 1} of {plan.Retries + 1}), retrying: {LogText.Outside(e.Message)}");
                await Task.Delay(TimeSpan.FromMilliseconds(250 * (attempt + 1)), cancel).ConfigureAwait(false);
            }
        }
    }
}
