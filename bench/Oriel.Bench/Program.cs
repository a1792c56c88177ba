using BenchmarkDotNet.Running;
using Oriel.Bench;

// `dotnet run -c Release --project bench/Oriel.Bench -- --filter '*'` runs every benchmark;
// a narrower filter (for example '*CryptoBench*') picks one class. `-- png-peak` measures the
// peak memory of PNG decoding instead, one fresh process per case.
if (args is ["png-peak", .. var rest])
    PngPeak.Run(rest);
else
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
