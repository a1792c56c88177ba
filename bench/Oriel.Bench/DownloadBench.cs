using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Oriel.Engine;

namespace Oriel.Bench;

/// <summary>
/// Downloads from a real nginx on loopback (the documented configuration), side by side with
/// the references on the same bytes: 200 bundles of 1 MiB into the package cache (10 at once,
/// each checked for size and SHA-256) against 10 parallel curl processes writing the same files
/// to disk (<c>xargs -P 10 -n 20 curl</c>: each process fetches 20 files over one connection)
/// and against <c>cp</c> of the same files between two folders; one 256 MiB bundle against
/// curl's single stream; and the update of a 20-file package in which one asset changed. The
/// references run as external processes (bash -c) inside the same run. Every iteration starts
/// from an empty target (the update: from a cache holding version 1). The two download rows of
/// Oriel time the downloader alone, with the package initialised and its manifest active before
/// the iteration, as curl's list of addresses is; a third row times the whole flow with start-up.
/// The 256 MiB row also measures the process's resident set: the high-water mark is reset just
/// before the download (/proc/self/clear_refs) and read after it; the peak over the resident
/// set before the download is printed at the end with the managed bytes allocated.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class DownloadBench : PreparedDownloadRows
{
    private static readonly List<string> Notes = new();
    private NginxServer _nginx = null!;
    private string _work = "";
    private long _peakOverBaseline;
    private long _allocated;
    private IReadOnlyList<string> _updateRequests = [];

    private string Cache => Path.Combine(_work, "cache");

    private string Out => Path.Combine(_work, "out");

    private string UpdateTemplate => Path.Combine(_work, "update-v1-cache");

    private string Address(string target, string package) => $"{_nginx.BaseAddress}/{target}/{package}";

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        DownloadData.Ensure();
        _nginx = new NginxServer(DownloadData.Site, workers: 4);
        _work = Directory.CreateTempSubdirectory("oriel-download-bench-work-").FullName;
        File.WriteAllLines(Path.Combine(_work, "files.urls"), DownloadData.Bundles("Files", "1").Select(b => $"{Address(DownloadData.Target, "Files")}/{b.Name}"));
        // A cache that holds version 1 of "Update", fetched once from its own folder.
        RunOriel("Update", Address("V1", "Update"), UpdateTemplate);
        Notes.Add($"data built in this process: {DownloadData.BuiltHere}; {Environment.ProcessorCount} processors; nginx on port {_nginx.Port}");
    }

    [IterationSetup]
    public void Clean()
    {
        foreach (var folder in new[] { Cache, Out })
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(Out);
        CopyFolder(UpdateTemplate, Path.Combine(Cache, "update"));
    }

    protected override PreparedDownload Prepare(string package)
    {
        Clean();
        return PreparedDownload.Start(package, Address(DownloadData.Target, package), Path.Combine(Cache, package.ToLowerInvariant()), Path.Combine(_work, "no-builtin"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _nginx.Dispose();
        Directory.Delete(_work, recursive: true);
        if (_peakOverBaseline > 0)
            Notes.Add($"256 MiB download: resident set peak {_peakOverBaseline / (1 << 20)} MiB over the resident set before it ({_peakOverBaseline} bytes; target 64 MiB); managed bytes allocated {_allocated}");
        if (_updateRequests.Count > 0)
            Notes.Add($"update with one changed asset: {_updateRequests.Count} requests: {string.Join(" | ", _updateRequests)}");
        BenchShell.Report(nameof(DownloadBench), Notes);
    }

    [Benchmark(Baseline = true, Description = "Oriel: 200 x 1 MiB into the cache, 10 at once, checked")]
    public long Oriel200Files() => Prepared!.Download();

    [Benchmark(Description = "Oriel: start-up (init, version, manifest) + the same 200 files")]
    public long Oriel200FilesWithStartUp() => RunOriel("Files", Address(DownloadData.Target, "Files"), Path.Combine(Cache, "files"));

    [Benchmark(Description = "curl: 200 x 1 MiB, xargs -P 10 -n 20")]
    public int Curl200Files() => BenchShell.Bash($"cd '{Out}' && xargs -P 10 -n 20 curl -sSf --remote-name-all < '{Path.Combine(_work, "files.urls")}'");

    /// <summary>The reference for a download that is on the disk when it ends, as the cache's
    /// files are (each is flushed before it enters the cache): each curl process flushes its 20
    /// files with one <c>sync --data</c>.</summary>
    [Benchmark(Description = "curl: 200 x 1 MiB, xargs -P 10 -n 20, each process then sync --data its files")]
    public int Curl200FilesFlushed() => BenchShell.Bash($"cd '{Out}' && xargs -P 10 -n 20 sh -c 'curl -sSf --remote-name-all \"$@\" && set -- $(printf \"%s\\n\" \"$@\" | sed \"s|.*/||\") && sync --data \"$@\"' sh < '{Path.Combine(_work, "files.urls")}'");

    [Benchmark(Description = "cp: the 200 files from folder to folder")]
    public int Copy200Files() => BenchShell.Bash($"cp '{DownloadData.Published("Files")}'/*.bundle '{Out}/'");

    [Benchmark(Description = "Oriel: 1 x 256 MiB into the cache, checked")]
    public long OrielBig()
    {
        long bytes = 0;
        var peak = BenchShell.PeakOverResidentSet(() =>
        {
            var allocated = GC.GetTotalAllocatedBytes(precise: true);
            bytes = Prepared!.Download();
            _allocated = Math.Max(_allocated, GC.GetTotalAllocatedBytes(precise: true) - allocated);
        });
        _peakOverBaseline = Math.Max(_peakOverBaseline, peak);
        return bytes;
    }

    [Benchmark(Description = "curl: 1 x 256 MiB, one stream")]
    public int CurlBig() => BenchShell.Bash($"curl -sSf -o '{Out}/big.bundle' '{Address(DownloadData.Target, "Big")}/{DownloadData.Bundles("Big", "1")[0].Name}'");

    [Benchmark(Description = "Oriel: update of 20 files with one changed")]
    public long OrielUpdate()
    {
        var before = _nginx.LoggedLines;
        var bytes = RunOriel("Update", Address(DownloadData.Target, "Update"), Path.Combine(Cache, "update"));
        // nginx writes its log line when the answer is done; the last one may lag a moment.
        var clock = Stopwatch.StartNew();
        while (_nginx.LoggedLines - before < 4 && clock.ElapsedMilliseconds < 2000)
            Thread.Sleep(5);
        var requests = _nginx.Requests(before);
        var changed = DownloadData.Bundles("Update", "2").Select(b => b.Name).Except(DownloadData.Bundles("Update", "1").Select(b => b.Name)).Single();
        var bundles = requests.Where(r => r.Contains(".bundle", StringComparison.Ordinal)).ToList();
        if (bundles.Count != 1 || !bundles[0].Contains(changed, StringComparison.Ordinal) || !requests.Any(r => r.Contains("/Update_2.json", StringComparison.Ordinal)))
            throw new InvalidOperationException("the update fetched other files than the changed bundle and the manifest: " + string.Join(" | ", requests));
        _updateRequests = requests;
        return bytes;
    }

    /// <summary>The whole flow: start-up from the servers into the cache, the servers' version,
    /// its manifest, then the download of the package's tag; returns the bytes fetched.</summary>
    private long RunOriel(string package, string address, string cacheRoot)
    {
        using var prepared = PreparedDownload.Start(package, address, cacheRoot, Path.Combine(_work, "no-builtin"));
        return prepared.Download();
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
