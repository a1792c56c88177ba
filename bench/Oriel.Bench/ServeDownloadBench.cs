using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Oriel.Engine;

namespace Oriel.Bench;

/// <summary>
/// The download figures of <see cref="DownloadBench"/> (200 bundles of 1 MiB, 10 at once, into
/// the cache; one 256 MiB bundle; the memory of that download) from each resource server on
/// loopback: nginx with the documented configuration, <c>Oriel.Tool serve</c> of this checkout
/// (Kestrel), and the hand-written server it replaced, from a tool built at commit bad7266 and
/// named by ORIEL_BENCH_BASE_TOOL (the path of its Oriel.Tool.dll). Curl rows fetch the same
/// files, so the server's speed shows apart from the client's. Each case starts its server once;
/// after the 256 MiB row the client's peak resident set over its level before the download, and
/// the server's own peak resident set (nginx: master and workers), are printed.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class ServeDownloadBench : PreparedDownloadRows
{
    private static readonly List<string> Notes = new();
    private IDisposable _server = null!;
    private Func<long> _serverPeak = null!;
    private string _base = "";
    private string _work = "";
    private long _clientPeak;

    [Params("nginx", "serve", "serve@bad7266")]
    public string Server { get; set; } = "";

    private string Out => Path.Combine(_work, "out");

    private string Address(string package) => $"{_base}/{DownloadData.Target}/{package}";

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        DownloadData.Ensure();
        switch (Server)
        {
            case "nginx":
                var nginx = new NginxServer(DownloadData.Site, workers: 4);
                (_server, _base, _serverPeak) = (nginx, nginx.BaseAddress, () => BenchShell.PeakWithChildren(nginx.ProcessId));
                break;
            default:
                var tool = Server == "serve"
                    ? Path.Combine(RepositoryRoot.Folder, "tools/Oriel.Tool/bin/Release/net10.0/Oriel.Tool.dll")
                    : Environment.GetEnvironmentVariable("ORIEL_BENCH_BASE_TOOL") ?? throw new InvalidOperationException("set ORIEL_BENCH_BASE_TOOL to the Oriel.Tool.dll built at bad7266");
                var serve = new ToolServer(tool, DownloadData.Site);
                (_server, _base, _serverPeak) = (serve, serve.BaseAddress, () => BenchShell.PeakWithChildren(serve.ProcessId));
                break;
        }

        _work = Directory.CreateTempSubdirectory("oriel-serve-bench-work-").FullName;
        File.WriteAllLines(Path.Combine(_work, "files.urls"), DownloadData.Bundles("Files", "1").Select(b => $"{Address("Files")}/{b.Name}"));
    }

    [IterationSetup(Targets = [nameof(Curl200Files), nameof(CurlBig)])]
    public void Clean()
    {
        if (Directory.Exists(_work + "/cache"))
            Directory.Delete(_work + "/cache", recursive: true);
        if (Directory.Exists(Out))
            Directory.Delete(Out, recursive: true);
        Directory.CreateDirectory(Out);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var serverPeak = _serverPeak();
        _server.Dispose();
        Directory.Delete(_work, recursive: true);
        Notes.Add($"{Server}: server peak resident set {serverPeak / (1 << 20)} MiB" + (_clientPeak > 0 ? $"; 256 MiB download: client peak {_clientPeak / (1 << 20)} MiB over its resident set before it ({_clientPeak} bytes)" : ""));
        BenchShell.Report(nameof(ServeDownloadBench), Notes);
    }

    [Benchmark(Description = "Oriel: 200 x 1 MiB into the cache, 10 at once, checked and flushed")]
    public long Oriel200Files() => Prepared!.Download();

    [Benchmark(Description = "curl: 200 x 1 MiB, xargs -P 10 -n 20")]
    public int Curl200Files() => BenchShell.Bash($"cd '{Out}' && xargs -P 10 -n 20 curl -sSf --remote-name-all < '{Path.Combine(_work, "files.urls")}'");

    [Benchmark(Description = "Oriel: 1 x 256 MiB into the cache, checked and flushed")]
    public long OrielBig()
    {
        long bytes = 0;
        _clientPeak = Math.Max(_clientPeak, BenchShell.PeakOverResidentSet(() => bytes = Prepared!.Download()));
        return bytes;
    }

    [Benchmark(Description = "curl: 1 x 256 MiB, one stream")]
    public int CurlBig() => BenchShell.Bash($"curl -sSf -o '{Out}/big.bundle' '{Address("Big")}/{DownloadData.Bundles("Big", "1")[0].Name}'");

    protected override PreparedDownload Prepare(string package)
    {
        Clean();
        return PreparedDownload.Start(package, Address(package), Path.Combine(_work, "cache", package.ToLowerInvariant()), Path.Combine(_work, "no-builtin"));
    }
}
