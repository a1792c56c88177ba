using System.Diagnostics;
using System.Globalization;

namespace Oriel.Bench;

/// <summary>
/// Peak resident memory of decoding one PNG, in a process that does nothing else:
/// `Oriel.Bench png-peak` runs every input with both readers, each in a fresh process of its
/// own, and prints a table; `Oriel.Bench png-peak INPUT oriel|stb` is one such process. The
/// input is made first and the reader warmed up on the game's art, then a compacting full GC, the resident set read and its high-water
/// mark reset; one decode; then the high-water mark read. The figure is that peak over the
/// resident set before, so it is what the decoding itself took.
/// </summary>
internal static class PngPeak
{
    public static void Run(string[] args)
    {
        if (args.Length == 2)
        {
            Measure(args[0], args[1]);
            return;
        }

        Console.WriteLine("| input | reader | outcome | time | peak resident set over the set before |");
        Console.WriteLine("|---|---|---|---:|---:|");
        // What the method shows for a decode that takes nothing but its 12 KiB of output: the first
        // allocations after the compacting GC touch fresh pages of the heap.
        Child(PngBenchInputs.GameArt, "floor");
        foreach (var input in PngBenchInputs.All)
        {
            Child(input, "oriel");
            Child(input, "stb");
        }
    }

    private static void Child(string input, string reader)
    {
        using var child = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, [typeof(PngPeak).Assembly.Location, "png-peak", input, reader]) { RedirectStandardOutput = true })!;
        var line = child.StandardOutput.ReadToEnd().Trim();
        child.WaitForExit();
        Console.WriteLine(child.ExitCode == 0 ? line : $"| {input} | {reader} | the process failed ({child.ExitCode}) | | |");
    }

    private static void Measure(string input, string reader)
    {
        Func<byte[], int> decode = reader switch
        {
            "oriel" => PngBenchInputs.Oriel,
            "stb" => PngBenchInputs.Stb,
            "floor" => _ => new byte[128 * 24 * 4].Length / 4,
            _ => throw new ArgumentException($"no reader '{reader}' (oriel, stb, floor)", nameof(reader)),
        };
        var png = PngBenchInputs.Make(input);
        // A first decode compiles the reader and loads zlib, which are not what the case costs.
        decode(PngBenchInputs.Make(PngBenchInputs.GameArt));
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var before = BenchShell.ProcStatus("VmRSS");
        File.WriteAllText("/proc/self/clear_refs", "5"); // resets VmHWM to the current resident set
        var clock = Stopwatch.StartNew();
        var pixels = decode(png);
        var elapsed = clock.Elapsed;
        var peak = BenchShell.ProcStatus("VmHWM") - before;
        var outcome = pixels < 0 ? "refused" : $"{pixels} pixels";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {input} ({png.Length} B) | {reader} | {outcome} | {elapsed.TotalMilliseconds:0.00} ms | {peak / 1048576.0:0.0} MiB |"));
        GC.KeepAlive(png);
    }
}
