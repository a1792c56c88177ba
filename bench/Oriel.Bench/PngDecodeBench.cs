using BenchmarkDotNet.Attributes;

namespace Oriel.Bench;

/// <summary>
/// Decoding PNG files from a package: the game's own art beside hostile files of about 1 MiB,
/// which must be refused quickly and without their memory, and the largest image the budget
/// takes. The reference rows give the same bytes to StbImageSharp, the maintained reader we
/// weighed; it allocates its buffers outside the managed heap, so its Allocated column shows only
/// the array it returns (the peak resident set of each case is measured by
/// <see cref="PngPeak"/>, one fresh process per case).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class PngDecodeBench
{
    private readonly Dictionary<string, byte[]> _files = new();

    [GlobalSetup]
    public void Setup()
    {
        foreach (var input in PngBenchInputs.All)
            _files[input] = PngBenchInputs.Make(input);
        // The rows measure what their names say: what is taken, taken whole; what is refused, refused.
        Expect(PngBenchInputs.Oriel(_files[PngBenchInputs.GameArt]) == 128 * 24, "the game's paddle.png decodes");
        Expect(PngBenchInputs.Oriel(_files[PngBenchInputs.Largest]) == 4096 * 4096, "the largest image the budget takes decodes");
        Expect(PngBenchInputs.Oriel(_files[PngBenchInputs.Bomb]) == -1, "the zlib bomb is refused");
        Expect(PngBenchInputs.Oriel(_files[PngBenchInputs.Huge]) == -1, "the 16384x16384 image is refused");
        Expect(PngBenchInputs.Stb(_files[PngBenchInputs.GameArt]) == 128 * 24, "StbImageSharp decodes paddle.png");
    }

    [Benchmark(Baseline = true, Description = "Oriel: paddle.png, the game's largest (128x24 RGBA8, 633 B)")]
    public int GameArt() => PngBenchInputs.Oriel(_files[PngBenchInputs.GameArt]);

    [Benchmark(Description = "Oriel: zlib bomb, 64x64 declared, 1 MiB inflating to 1 GiB: refused")]
    public int Bomb() => PngBenchInputs.Oriel(_files[PngBenchInputs.Bomb]);

    [Benchmark(Description = "Oriel: 16384x16384 RGBA8 of zeros, 1 MiB: refused")]
    public int Huge() => PngBenchInputs.Oriel(_files[PngBenchInputs.Huge]);

    [Benchmark(Description = "Oriel: 4096x4096 RGBA8, Paeth rows, the largest it takes")]
    public int Largest() => PngBenchInputs.Oriel(_files[PngBenchInputs.Largest]);

    [Benchmark(Description = "StbImageSharp 2.30.16: paddle.png")]
    public int StbGameArt() => PngBenchInputs.Stb(_files[PngBenchInputs.GameArt]);

    [Benchmark(Description = "StbImageSharp 2.30.16: the zlib bomb (decoded, not refused)")]
    public int StbBomb() => PngBenchInputs.Stb(_files[PngBenchInputs.Bomb]);

    [Benchmark(Description = "StbImageSharp 2.30.16: 4096x4096 RGBA8, Paeth rows")]
    public int StbLargest() => PngBenchInputs.Stb(_files[PngBenchInputs.Largest]);

    private static void Expect(bool holds, string what)
    {
        if (!holds)
            throw new InvalidOperationException("set-up check failed: " + what);
    }
}
