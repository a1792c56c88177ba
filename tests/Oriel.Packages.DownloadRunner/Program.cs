using Oriel.Engine;
using Oriel.Packages;

// Usage: Oriel.Packages.DownloadRunner CACHE_ROOT MAIN_BASE FALLBACK_BASE TAG [PACKAGE]
// Initialises package PACKAGE ("Main" when not given) in Host mode with the cache at CACHE_ROOT, brings the manifest to
// the servers' version and downloads TAG. Prints "bytes N" as bytes arrive and "done STATUS
// ERROR" at the end, "download ms N" before it (the download alone, for bench/compare.sh); exits 0 when the download succeeded.
if (args.Length is not (4 or 5))
{
    Console.Error.WriteLine("usage: Oriel.Packages.DownloadRunner CACHE_ROOT MAIN_BASE FALLBACK_BASE TAG [PACKAGE]");
    return 2;
}

using var host = new HeadlessHost();
using var manager = new PackageManager(new PackageManagerOptions { CacheRoot = args[0], BuiltinRoot = Path.Combine(args[0], "no-builtin") });
var package = manager.CreatePackage(args.Length == 5 ? args[4] : "Main");

async Task<string> Run()
{
    await package.InitializeAsync(InitializeParameters.Host(null, FileSystemParameters.CreateCache(new RemoteAddresses(args[1], args[2]))));
    if (package.InitializeStatus != OperationStatus.Succeeded)
        return "Failed " + package.InitializeError;
    var version = await package.RequestPackageVersionAsync(timeout: 10);
    if (!version.Succeeded)
        return "Failed " + version.Error;
    var update = await package.UpdatePackageManifestAsync(version.PackageVersion, 10);
    if (!update.Succeeded)
        return "Failed " + update.Error;
    var downloader = package.CreateResourceDownloader(args[3], 10, 3, 10);
    downloader.DownloadProgress = p => Console.WriteLine($"bytes {p.CurrentDownloadBytes}");
    var clock = System.Diagnostics.Stopwatch.StartNew();
    await downloader.BeginDownload();
    Console.WriteLine($"download ms {clock.Elapsed.TotalMilliseconds:0.0}");
    return $"{downloader.Status} {downloader.Error}";
}

var run = Run();
if (!host.RunUntil(() => run.IsCompleted, TimeSpan.FromSeconds(120)))
{
    Console.WriteLine("done TimedOut");
    return 1;
}

var outcome = run.GetAwaiter().GetResult();
Console.WriteLine("done " + outcome);
return outcome.StartsWith(nameof(OperationStatus.Succeeded), StringComparison.Ordinal) ? 0 : 1;
