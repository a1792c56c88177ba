using Oriel.Engine;
using Oriel.Packages;

namespace Oriel.Bench;

/// <summary>A package initialised in Host mode from one server address, brought to the servers'
/// version with its manifest active, ready to download its tag. Owns the engine host (so it
/// lives on the thread that made it) and the package manager.</summary>
public sealed class PreparedDownload : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly PackageManager _manager;
    private readonly AssetPackage _package;

    private PreparedDownload(HeadlessHost host, PackageManager manager, AssetPackage package)
    {
        _host = host;
        _manager = manager;
        _package = package;
    }

    public static PreparedDownload Start(string package, string address, string cacheRoot, string builtinRoot)
    {
        var host = new HeadlessHost();
        var manager = new PackageManager(new PackageManagerOptions { CacheRoot = cacheRoot, BuiltinRoot = builtinRoot });
        var prepared = new PreparedDownload(host, manager, manager.CreatePackage(package));
        var assets = prepared._package;
        Pump(host, assets.InitializeAsync(InitializeParameters.Host(null, FileSystemParameters.CreateCache(new RemoteAddresses(address, address)))));
        if (assets.InitializeStatus != OperationStatus.Succeeded)
            throw new InvalidOperationException(assets.InitializeError);
        var version = Pump(host, assets.RequestPackageVersionAsync());
        var update = Pump(host, assets.UpdatePackageManifestAsync(version.PackageVersion));
        if (!version.Succeeded || !update.Succeeded)
            throw new InvalidOperationException(version.Error + update.Error);
        return prepared;
    }

    /// <summary>Downloads the package's tag, 10 files at once, 3 retries; returns the bytes fetched.</summary>
    public long Download()
    {
        var downloader = _package.CreateResourceDownloader(_package.PackageName, 10, 3);
        Pump(_host, downloader.BeginDownload());
        if (downloader.Status != OperationStatus.Succeeded)
            throw new InvalidOperationException(downloader.Error);
        return downloader.TotalDownloadBytes;
    }

    public void Dispose()
    {
        _manager.Dispose();
        _host.Dispose();
    }

    private static T Pump<T>(HeadlessHost host, Task<T> task)
    {
        Pump(host, (Task)task);
        return task.Result;
    }

    private static void Pump(HeadlessHost host, Task task)
    {
        if (!host.RunUntil(() => task.IsCompleted, TimeSpan.FromMinutes(5)))
            throw new TimeoutException("the operation did not end in 5 minutes");
        task.GetAwaiter().GetResult();
    }
}
