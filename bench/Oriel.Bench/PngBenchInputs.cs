using Oriel.Engine;
using StbImageSharp;

namespace Oriel.Bench;

/// <summary>The PNG files of the decoding benchmarks and the two readers they are given to.</summary>
internal static class PngBenchInputs
{
    /// <summary>The game's PNG with the most pixels (its largest file, ball.png, is 32x32).</summary>
    public const string GameArt = "paddle";

    /// <summary>64x64 RGBA declared; its data, about 1 MiB, inflates to 1 GiB of zeros.</summary>
    public const string Bomb = "bomb";

    /// <summary>16384x16384 RGBA of zeros, about 1 MiB: a real image, far over the budget.</summary>
    public const string Huge = "huge";

    /// <summary>4096x4096 RGBA, the most pixels the budget takes, every row Paeth-filtered, about 2:1 compressed.</summary>
    public const string Largest = "largest";

    public static readonly string[] All = [GameArt, Bomb, Huge, Largest];

    public static byte[] Make(string input) => input switch
    {
        GameArt => File.ReadAllBytes(Path.Combine(UiBenchFiles.Root, "game", "Assets", "HotUpdateResources", "Main", "Art", "paddle.png")),
        Bomb => PngWriter.File(PngWriter.Chunks(64, 64, 8, 6, PngWriter.ZlibOfZeros(1L << 30))),
        Huge => PngWriter.File(PngWriter.Chunks(16384, 16384, 8, 6, PngWriter.ZlibOfZeros(16384L * (1 + (16384 * 4))))),
        Largest => LargestAccepted(),
        _ => throw new ArgumentException($"no PNG input '{input}'; the inputs are {string.Join(", ", All)}", nameof(input)),
    };

    /// <summary>Our reader: the pixel count on success, -1 when it refuses the file.</summary>
    public static int Oriel(byte[] png)
    {
        try
        {
            var texture = Texture.FromPng("bench.png", png);
            return texture.Width * texture.Height;
        }
        catch (InvalidDataException)
        {
            return -1;
        }
    }

    /// <summary>StbImageSharp's reader, asked for RGBA as ours gives: the pixel count on success, -1 when it refuses the file.</summary>
    public static int Stb(byte[] png)
    {
        try
        {
            var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
            return image.Width * image.Height;
        }
        catch (Exception e) when (e is InvalidOperationException or OutOfMemoryException)
        {
            return -1;
        }
    }

    private static byte[] LargestAccepted()
    {
        const int side = 4096, row = 1 + (side * 4);
        var raw = new byte[side * row];
        var random = new Random(5);
        for (var y = 0; y < side; y++)
        {
            raw[y * row] = 4;
            for (var x = 1; x < row; x++)
                raw[(y * row) + x] = (byte)random.Next(16);
        }

        return PngWriter.File(PngWriter.Chunks(side, side, 8, 6, PngWriter.Zlib(raw)));
    }
}
