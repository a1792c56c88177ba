using Oriel.Engine;

namespace Oriel.Packages;

/// <summary>
/// One named package: its play mode and file systems, the active manifest, downloads and loads.
/// Main thread, like the rest of the engine; the awaitable operations run their I/O on workers
/// and complete on the main thread, where the package's state changes.
/// </summary>
public sealed partial class AssetPackage
{
    private readonly PackageManager _manager;
    private readonly CancellationTokenSource _life = new();
    private PackageManifest? _manifest;
    private PackageFolder? _folder;
    private PackageCache? _cache;
    private RemoteFiles? _remote;
    private LocalBundles _local = new();

    internal AssetPackage(PackageManager manager, string name)
    {
        _manager = manager;
        PackageName = name;
    }

    public string PackageName { get; }

    public OperationStatus InitializeStatus { get; private set; } = OperationStatus.None;

    /// <summary>Why the last initialisation failed; empty otherwise.</summary>
    public string InitializeError { get; private set; } = "";

    /// <summary>The play mode of the last initialisation attempt.</summary>
    public PlayMode? Mode { get; private set; }

    /// <summary>The manifest that loads and downloads use; null until initialisation succeeded.</summary>
    public PackageManifest? ActiveManifest => _manifest;

    public string? ActiveVersion => _manifest?.Version;

    /// <summary>The cache folder of this package in Host mode, else null.</summary>
    public string? CacheFolder => _cache?.Root;

    public override string ToString() => $"AssetPackage({PackageName})";

    internal void Shutdown() => _life.Cancel();

    /// <summary>Why the package cannot serve requests yet, or null when it can.</summary>
    private string? NotReady() =>
        InitializeStatus switch
        {
            OperationStatus.Succeeded => null,
            OperationStatus.Failed => $"package {PackageName} failed to initialise: {InitializeError}",
            OperationStatus.Processing => $"package {PackageName} is still initialising",
            _ => $"package {PackageName} is not initialised",
        };

    private PackageManifest RequireManifest(string operation)
    {
        MainThread.Check(operation);
        if (NotReady() is { } why)
            throw new InvalidOperationException($"{operation}: {why}");
        return _manifest!;
    }

    /// <summary>Runs I/O on a worker and completes the task on the main thread with its value, or
    /// with <paramref name="failure"/> of its error (these operations report, never throw).</summary>
    private Task<T> OnWorker<T>(Func<CancellationToken, Task<T>> work, Func<Exception, T> failure, Action<T>? apply = null)
    {
        var done = new TaskCompletionSource<T>();
        var token = _life.Token;
        Task.Run(async () =>
        {
            T result;
            try
            {
                result = await work(token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                result = failure(e);
            }

            MainThread.Run(() =>
            {
                try
                {
                    apply?.Invoke(result);
                }
                finally
                {
                    done.TrySetResult(result);
                }
            });
        });
        return done.Task;
    }
}
