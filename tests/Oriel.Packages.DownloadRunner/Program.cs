using Oriel.Engine;
using Oriel.Packages;
using Oriel.Release;

// Usage: Oriel.Packages.DownloadRunner CACHE_ROOT MAIN_BASE FALLBACK_BASE TAG [PACKAGE] | [TRUSTED_ROOT TRUST_FOLDER [PACKAGE]]
// Initialises package PACKAGE ("Main" when not given) in Host mode with the cache at CACHE_ROOT,
// brings the manifest to the servers' version and downloads TAG. With TRUSTED_ROOT (a root
// document) every version is checked against its signed metadata as the player checks it,
// keeping what it accepted in TRUST_FOLDER. Prints "bytes N" as bytes arrive, "version V" once
// the manifest is active, "download ms N" (the download alone, timed in this process) and "done
// STATUS ERROR" at the end; exits 0 when the download succeeded.
if (args.Length is not (4 or 5 or 6 or 7))
{
    Console.Error.WriteLine("usage: Oriel.Packages.DownloadRunner CACHE_ROOT MAIN_BASE FALLBACK_BASE TAG [PACKAGE] | [TRUSTED_ROOT TRUST_FOLDER [PACKAGE]]");
    return 2;
}

using var host = new HeadlessHost();
var trusted = args.Length >= 6;
using var manager = new PackageManager(new PackageManagerOptions
{
    CacheRoot = args[0],
    BuiltinRoot = Path.Combine(args[0], "no-builtin"),
    ReleaseVerifier = trusted ? new ReleaseChain(File.ReadAllBytes(args[4]), args[5]) : null,
});
var package = manager.CreatePackage(args.Length == 5 ? args[4] : args.Length == 7 ? args[6] : "Main");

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
    Console.WriteLine("version " + version.PackageVersion);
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
