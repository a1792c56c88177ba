using System.Security.Cryptography;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Oriel.Engine;
using Oriel.Packages;

namespace Oriel.Bench;

/// <summary>
/// What the start-up pays to check the cached bundles of "Main" by SHA-256 before it measures
/// the download. The cache holds 24 MiB of random bytes in the shape of a game's Main tag: code
/// (4 MiB), scenes (1 MiB), levels (1 MiB) and art (18 MiB), the art as one bundle or as nine
/// of 2 MiB. The files are warm in the page cache, as after the run that downloaded them. The
/// check row is what the update flow awaits: a package set up from that cache (outside the
/// timing, fresh for every iteration, so nothing is remembered as checked) checks the tag on
/// its workers. The baseline hashes the same files one after the other on one thread.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20, invocationCount: 1)]
public class CacheCheckBench
{
    private const int MiB = 1 << 20;

    private string _work = "";
    private string[] _files = [];
    private HeadlessHost? _host;
    private PackageManager? _manager;
    private AssetPackage? _package;

    [Params(1, 9)]
    public int ArtBundles { get; set; }

    private string CacheRoot => Path.Combine(_work, "cache");

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _work = Directory.CreateTempSubdirectory("oriel-cache-check-bench-").FullName;
        var random = new Random(11);
        Write(random, "Assets/Main/DLL/module.bytes", 4 * MiB);
        Write(random, "Assets/Main/Scene/Game.scene.bytes", 1 * MiB);
        Write(random, "Assets/Main/Levels/levels.bytes", 1 * MiB);
        for (var i = 0; i < 9; i++)
            Write(random, $"Assets/Main/Art/art{i}.bytes", 2 * MiB);
        var rules = Path.Combine(_work, "src", "rules.json");
        File.WriteAllText(rules, JsonSerializer.Serialize(new
        {
            package = "Main",
            root = ".",
            groups = new object[]
            {
                new { name = "code", folders = new[] { "Assets/Main/DLL" }, tags = new[] { "Main" } },
                new { name = "scenes", folders = new[] { "Assets/Main/Scene" }, tags = new[] { "Main" } },
                new { name = "levels", folders = new[] { "Assets/Main/Levels" }, tags = new[] { "Main" } },
                new { name = "art", folders = new[] { "Assets/Main/Art" }, tags = new[] { "Main" }, perFile = ArtBundles > 1 },
            },
        }));
        var site = Path.Combine(_work, "site");
        var report = PackageBuilder.Build(CollectionRules.Load(rules), "1", site);

        // The cache as a run that downloaded version 1 leaves it.
        var cache = Path.Combine(CacheRoot, "Main");
        Directory.CreateDirectory(Path.Combine(cache, "bundles"));
        Directory.CreateDirectory(Path.Combine(cache, "manifests"));
        foreach (var bundle in report.Manifest.Bundles)
            File.Copy(Path.Combine(site, bundle.Name), Path.Combine(cache, "bundles", bundle.Name));
        foreach (var name in new[] { PackageFiles.ManifestFileName("Main", "1"), PackageFiles.ManifestHashFileName("Main", "1") })
            File.Copy(Path.Combine(site, name), Path.Combine(cache, "manifests", name));
        File.WriteAllText(Path.Combine(cache, "active.version"), "1");
        _files = report.Manifest.Bundles.Select(b => Path.Combine(cache, "bundles", b.Name)).ToArray();
        var total = report.Manifest.Bundles.Sum(b => b.Size);
        Console.WriteLine($"// CacheCheckBench: {report.Manifest.Bundles.Count} bundles, {total} bytes, {Environment.ProcessorCount} processors");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_work, recursive: true);

    [IterationSetup(Target = nameof(CheckTag))]
    public void StartPackage()
    {
        _host = new HeadlessHost();
        _manager = new PackageManager(new PackageManagerOptions { CacheRoot = CacheRoot, BuiltinRoot = Path.Combine(_work, "no-builtin") });
        _package = _manager.CreatePackage("Main");
        // The version activated last is in the cache, so no server is asked.
        var unreachable = new RemoteAddresses("http://127.0.0.1:1", "http://127.0.0.1:1");
        Pump(_package.InitializeAsync(InitializeParameters.Host(null, FileSystemParameters.CreateCache(unreachable))));
        if (_package.InitializeStatus != OperationStatus.Succeeded)
            throw new InvalidOperationException(_package.InitializeError);
    }

    [IterationCleanup(Target = nameof(CheckTag))]
    public void StopPackage()
    {
        _manager?.Dispose();
        _host?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "SHA-256 of the bundles one after the other, one thread")]
    public int HashOneByOne()
    {
        var hashed = 0;
        foreach (var file in _files)
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, MiB, FileOptions.SequentialScan);
            hashed += SHA256.HashData(stream)[0];
        }

        return hashed;
    }

    [Benchmark(Description = "CheckLocalBundlesAsync(Main) on a package just set up")]
    public int CheckTag()
    {
        var task = _package!.CheckLocalBundlesAsync(["Main"]);
        Pump(task);
        return task.Result.Count == 0 ? _files.Length : throw new InvalidOperationException("a bundle of the bench was found damaged: " + string.Join(", ", task.Result));
    }

    private void Pump(Task task)
    {
        if (!_host!.RunUntil(() => task.IsCompleted, TimeSpan.FromMinutes(1)))
            throw new TimeoutException("the operation did not end in a minute");
        task.GetAwaiter().GetResult();
    }

    private void Write(Random random, string relative, int bytes)
    {
        var path = Path.Combine(_work, "src", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var content = new byte[bytes];
        random.NextBytes(content);
        File.WriteAllBytes(path, content);
    }
}
