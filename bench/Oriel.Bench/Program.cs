using BenchmarkDotNet.Running;
using Oriel.Bench;

// `dotnet run -c Release --project bench/Oriel.Bench -- --filter '*'` runs every benchmark;
// a narrower filter (for example '*CryptoBench*') picks one class. `-- png-peak` measures the
// peak memory of PNG decoding instead, one fresh process per case.
if (args is ["download-data"])
{
    // For bench/compare.sh: the published download data, built once, and where it is.
    DownloadData.Ensure();
    Console.WriteLine(DownloadData.Site);
    return;
}

if (args is ["png-peak", .. var rest])
    PngPeak.Run(rest);
else
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
