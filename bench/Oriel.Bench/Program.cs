using BenchmarkDotNet.Running;

// `dotnet run -c Release --project bench/Oriel.Bench -- --filter '*'` runs every benchmark;
// a narrower filter (for example '*CryptoBench*') picks one class.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
