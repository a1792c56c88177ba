using BenchmarkDotNet.Running;
using Oriel.Bench;

// `dotnet run -c Release --project bench/Oriel.Bench -- --filter '*'` runs every benchmark;
// a narrower filter (for example '*CryptoBench*') picks one class. `-- png-peak` measures the
// peak memory of PNG decoding instead, one fresh process per case; `-- aes-fresh CIPHER PLAIN`
// times the first AES decryption of a fresh process (bench/aes.sh).
if (args is ["aes-fresh", var cipherFile, var plainFile])
    return AesFresh.Run(cipherFile, plainFile);

if (args is ["png-peak", .. var rest])
    PngPeak.Run(rest);
else
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
