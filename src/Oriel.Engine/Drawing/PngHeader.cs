using System.Buffers.Binary;

namespace Oriel.Engine;

/// <summary>A PNG image's IHDR, checked against what PNG allows and against our pixel budget, and
/// the sizes that follow from it. Everything here is known before any pixel memory is taken.</summary>
internal readonly record struct PngHeader(int Width, int Height, int BitDepth, int ColourType, bool Interlaced)
{
    /// <summary>Longest side taken: desktop GPUs of the last decade take textures at least this
    /// wide, and it is 64 times the widest picture the game ships.</summary>
    public const int MaxSide = 8192;

    /// <summary>Most pixels taken: 4096 × 4096, 64 MiB of RGBA. A full 4K screen of art fits
    /// (8.3 Mpixel), and one image at the limit holds the thread that decodes it (the main
    /// thread, for a synchronous load) for under a second.</summary>
    public const int MaxPixels = 1 << 24;

    public const int Greyscale = 0, Rgb = 2, Palette = 3, GreyAlpha = 4, Rgba = 6;

    // Adam7: each pass's first column and row, and its step between them.
    private static readonly (int X, int Y, int StepX, int StepY)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    public int Channels => ColourType switch { Rgb => 3, GreyAlpha => 2, Rgba => 4, _ => 1 };

    public int BitsPerPixel => Channels * BitDepth;

    /// <summary>The distance, in bytes, at which the row filters look back (whole pixels, at least one byte).</summary>
    public int FilterStep => Math.Max(1, BitsPerPixel / 8);

    public static PngHeader Parse(string name, ReadOnlySpan<byte> ihdr)
    {
        if (ihdr.Length != 13)
            throw PngDecoder.Fail(name, $"its IHDR chunk holds {ihdr.Length} bytes, not 13");
        var width = BinaryPrimitives.ReadUInt32BigEndian(ihdr);
        var height = BinaryPrimitives.ReadUInt32BigEndian(ihdr[4..]);
        if (width == 0 || height == 0)
            throw PngDecoder.Fail(name, $"its size {width}x{height} is empty");
        if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw PngDecoder.Fail(name, $"its size {width}x{height} is over the limit of {MaxSide} pixels a side and {MaxPixels} pixels in all");
        var (depth, type) = (ihdr[8], ihdr[9]);
        int[] allowed = type switch
        {
            Greyscale => [1, 2, 4, 8, 16],
            Palette => [1, 2, 4, 8],
            Rgb or GreyAlpha or Rgba => [8, 16],
            _ => throw PngDecoder.Fail(name, $"its colour type {type} is not one of PNG's (0, 2, 3, 4, 6)"),
        };
        if (Array.IndexOf(allowed, depth) < 0)
            throw PngDecoder.Fail(name, $"its bit depth {depth} is not allowed for colour type {type}, which takes {string.Join(", ", allowed)}");
        if (ihdr[10] != 0 || ihdr[11] != 0)
            throw PngDecoder.Fail(name, $"its compression method {ihdr[10]} or filter method {ihdr[11]} is not PNG's 0");
        if (ihdr[12] > 1)
            throw PngDecoder.Fail(name, $"its interlace method {ihdr[12]} is neither 0 (none) nor 1 (Adam7)");
        return new PngHeader((int)width, (int)height, depth, type, ihdr[12] == 1);
    }

    /// <summary>Bytes in a row of <paramref name="width"/> pixels, without its filter byte.</summary>
    public int RowBytes(int width) => (int)((((long)width * BitsPerPixel) + 7) / 8);

    /// <summary>The sub-images the data holds in order: the whole image, or Adam7's seven passes
    /// (those that hold no pixel have no rows in the data and are left out).</summary>
    public IEnumerable<PngPass> Passes()
    {
        if (!Interlaced)
        {
            yield return new PngPass(0, 0, 1, 1, Width, Height);
            yield break;
        }

        foreach (var (x, y, stepX, stepY) in Adam7)
        {
            var pass = new PngPass(x, y, stepX, stepY, (Width - x + stepX - 1) / stepX, (Height - y + stepY - 1) / stepY);
            if (pass.Width > 0 && pass.Height > 0)
                yield return pass;
        }
    }

    /// <summary>The exact size of the inflated image data: every row of every pass with its filter byte.</summary>
    public long DataBytes()
    {
        var bytes = 0L;
        foreach (var pass in Passes())
            bytes += (long)pass.Height * (1 + RowBytes(pass.Width));
        return bytes;
    }
}
