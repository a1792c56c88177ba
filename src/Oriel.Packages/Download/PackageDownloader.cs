using Oriel.Engine;

namespace Oriel.Packages;

/// <summary>
/// Fetches the bundle files a set of tags needs that are not on the device yet. The totals are
/// known from creation, before anything is fetched. Progress and per-file errors are reported on
/// the main thread (progress at most once a frame); <see cref="BeginDownload"/>'s task completes
/// on the main thread, after the last report, and never fails: <see cref="Status"/> and
/// <see cref="Error"/> tell the outcome.
/// </summary>
public sealed class PackageDownloader
{
    private readonly DownloadPlan? _plan;
    private readonly CancellationTokenSource _cancel = new();
    private readonly TaskCompletionSource _done = new();
    private readonly CancellationTokenRegistration _lifeRegistration;
    private long _bytes;
    private int _count;
    private int _publishPending;

    internal PackageDownloader(string packageName, DownloadPlan? plan, CancellationToken life)
    {
        PackageName = packageName;
        _plan = plan;
        Files = plan?.Files.Select(f => f.Name).ToArray() ?? [];
        TotalDownloadCount = Files.Count;
        TotalDownloadBytes = plan?.Files.Sum(f => f.Size) ?? 0;
        _lifeRegistration = life.Register(_cancel.Cancel);
    }

    public string PackageName { get; }

    /// <summary>The names of the files to fetch.</summary>
    public IReadOnlyList<string> Files { get; }

    public int TotalDownloadCount { get; }

    public long TotalDownloadBytes { get; }

    /// <summary>Files fetched so far, as last reported on the main thread.</summary>
    public int CurrentDownloadCount { get; private set; }

    /// <summary>Bytes fetched so far (parts kept from an interrupted download included), as last reported.</summary>
    public long CurrentDownloadBytes { get; private set; }

    public OperationStatus Status { get; private set; } = OperationStatus.None;

    /// <summary>Why the download failed; empty otherwise.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Called on the main thread as bytes arrive.</summary>
    public Action<DownloadProgress>? DownloadProgress { get; set; }

    /// <summary>Called on the main thread for each failed attempt at a file.</summary>
    public Action<DownloadFileError>? DownloadError { get; set; }

    /// <summary>Completes when the download has ended (at once when there is nothing to fetch).</summary>
    public Task Task => _done.Task;

    /// <summary>Starts the download once; later calls return the same task.</summary>
    public Task BeginDownload()
    {
        MainThread.Check("BeginDownload");
        if (Status != OperationStatus.None)
            return _done.Task;
        Status = OperationStatus.Processing;
        if (_plan is null || TotalDownloadCount == 0)
        {
            Finish(null);
            return _done.Task;
        }

        var run = new DownloadRun(_plan, AddBytes, FileDone, FileFailed);
        Task.Run(async () =>
        {
            Exception? failure = null;
            try
            {
                await run.RunAsync(_cancel.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                failure = e;
            }

            MainThread.Run(() => Finish(failure));
        });
        return _done.Task;
    }

    /// <summary>Stops the download; files already in the cache stay, parts stay to resume. A
    /// downloader cancelled before it began fetches nothing.</summary>
    public void CancelDownload()
    {
        MainThread.Check("CancelDownload");
        if (Status == OperationStatus.None)
        {
            Status = OperationStatus.Processing;
            Finish(new OperationCanceledException());
            return;
        }

        _cancel.Cancel();
    }

    private void AddBytes(long delta)
    {
        Interlocked.Add(ref _bytes, delta);
        SchedulePublish();
    }

    private void FileDone(ManifestBundle bundle, string path)
    {
        _plan!.Local.Add(bundle.Name, path, bundle.Size, _plan.Cache.Decryption);
        Interlocked.Increment(ref _count);
        SchedulePublish();
    }

    private void FileFailed(DownloadFileError error) => MainThread.Run(() => DownloadError?.Invoke(error));

    private void SchedulePublish()
    {
        if (Interlocked.Exchange(ref _publishPending, 1) == 0)
            MainThread.Run(Publish);
    }

    private void Publish()
    {
        Volatile.Write(ref _publishPending, 0);
        var bytes = Interlocked.Read(ref _bytes);
        var count = Volatile.Read(ref _count);
        if (bytes == CurrentDownloadBytes && count == CurrentDownloadCount)
            return;
        CurrentDownloadBytes = bytes;
        CurrentDownloadCount = count;
        DownloadProgress?.Invoke(new DownloadProgress(TotalDownloadCount, count, TotalDownloadBytes, bytes));
    }

    private void Finish(Exception? failure)
    {
        Publish();
        if (failure is null)
        {
            Status = OperationStatus.Succeeded;
        }
        else
        {
            Status = OperationStatus.Failed;
            // A cancel is the caller's choice (measuring a download and dropping it, for one), not a fault.
            var cancelled = failure is OperationCanceledException;
            Error = cancelled ? $"download of {PackageName} was cancelled" : $"download of {PackageName} failed: {failure.Message}";
            if (cancelled)
                Log.Info(Error);
            else
                Log.Error(LogText.Outside(Error));
        }

        _lifeRegistration.Dispose();
        _done.TrySetResult();
    }
}
