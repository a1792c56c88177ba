using Oriel.Engine;

namespace Oriel.Packages;

/// <summary>The worker side of a downloader: checks free space for the download and a margin,
/// then fetches the files with a bounded number at once, each with its retries, alternating main
/// and fallback addresses. A checked file leaves its slot to the next one and goes to the
/// commits, which flush it and move it into the cache. The first file that runs out of retries,
/// or that cannot be flushed, stops the others (their parts stay, to resume).</summary>
internal sealed class DownloadRun(DownloadPlan plan, Action<long> bytes, Action<ManifestBundle, string> fileDone, Action<DownloadFileError> fileFailed)
{
    private readonly CancellationTokenSource _stop = new();
    private CacheCommits? _commits;
    private Exception? _failure;

    public async Task RunAsync(CancellationToken cancel)
    {
        CheckFreeSpace();
        using var linked = cancel.Register(_stop.Cancel);
        _commits = new CacheCommits(plan.Cache, plan.Flush, plan.MaxConcurrent, fileDone, Fail);
        var options = new ParallelOptions { MaxDegreeOfParallelism = plan.MaxConcurrent, CancellationToken = _stop.Token };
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
                    Fail(e);
                }
            }).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (Volatile.Read(ref _failure) is not null)
        {
            // Stopped because a file failed; that failure is the outcome.
        }
        finally
        {
            // The run ends only when the files it checked are in the cache, so none enters it later.
            await _commits.WhenDoneAsync().ConfigureAwait(false);
        }

        if (Volatile.Read(ref _failure) is { } failure)
            throw failure;
    }

    private void Fail(Exception e)
    {
        Interlocked.CompareExchange(ref _failure, e, null);
        _stop.Cancel();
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
        var held = await plan.Locks.AcquireAsync(bundle.Name, cancel).ConfigureAwait(false);
        try
        {
            if (plan.Local.Find(bundle) is { } fetched)
            {
                // Another downloader fetched it while this one waited.
                progress.Set(bundle.Size);
                fileDone(bundle, fetched.Path);
                return;
            }

            var part = await FetchChecked(bundle, progress, cancel).ConfigureAwait(false);
            // The lock goes with the part: a downloader that needs the same file waits until it is in.
            _commits!.Add(bundle, part, held);
            held = null;
        }
        finally
        {
            held?.Dispose();
        }
    }

    private async Task<string> FetchChecked(ManifestBundle bundle, FileProgress progress, CancellationToken cancel)
    {
        for (var attempt = 0; ; attempt++)
        {
            var url = plan.Remote.AddressFor(bundle.Name, attempt);
            try
            {
                return await BundleFetch.FetchAsync(plan.Remote.Http, plan.Cache, bundle, url, plan.Stall, progress, cancel).ConfigureAwait(false);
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
