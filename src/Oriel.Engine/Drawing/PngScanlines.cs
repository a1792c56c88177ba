using System.IO.Compression;
using System.Runtime.CompilerServices;

namespace Oriel.Engine;

/// <summary>Inflates a PNG's image data row by row and undoes each row's filter. It holds two rows
/// at a time, never the whole inflated data, and reads exactly as many bytes as the header's
/// size takes: data that would inflate past them is refused, not read.</summary>
internal static class PngScanlines
{
    // Deflate's densest code puts 258 bytes in 2 bits: no stream inflates to more than 1032 times
    // its own length.
    private const long MaxInflation = 1032;

    public static byte[] Decode(PngFile file)
    {
        var header = file.Header;
        var expected = header.DataBytes();
        if (expected > (MaxInflation * file.DataLength) + 258)
            throw PngDecoder.Fail(file.Name, $"its {file.DataLength} bytes of image data cannot inflate to the {expected} bytes that {header.Width}x{header.Height} takes (the data is cut short)");
        var pixels = new PngPixels(file);
        var longest = header.RowBytes(header.Width) + 1;
        var row = new byte[longest];
        var previous = new byte[longest];
        var read = 0L;
        using var inflate = new ZLibStream(new IdatStream(file.Bytes, file.Data), CompressionMode.Decompress);
        foreach (var pass in header.Passes())
        {
            var length = header.RowBytes(pass.Width) + 1;
            Array.Clear(previous);
            for (var y = 0; y < pass.Height; y++)
            {
                Fill(file, inflate, row.AsSpan(0, length), read, expected);
                read += length;
                Unfilter(file, row.AsSpan(0, length), previous.AsSpan(1, length - 1), header.FilterStep, y);
                pixels.Write(row.AsSpan(1, length - 1), pass, y);
                (row, previous) = (previous, row);
            }
        }

        if (Inflate(file, inflate, stackalloc byte[1]) > 0)
            throw PngDecoder.Fail(file.Name, $"its image data inflates past the {expected} bytes that {header.Width}x{header.Height} takes");
        return pixels.Rgba;
    }

    private static void Fill(PngFile file, ZLibStream inflate, Span<byte> row, long read, long expected)
    {
        for (var got = 0; got < row.Length;)
        {
            var n = Inflate(file, inflate, row[got..]);
            if (n == 0)
                throw PngDecoder.Fail(file.Name, $"its image data ends after {read + got} of the {expected} bytes that {file.Header.Width}x{file.Header.Height} takes");
            got += n;
        }
    }

    private static int Inflate(PngFile file, ZLibStream inflate, Span<byte> into)
    {
        try
        {
            return inflate.Read(into);
        }
        catch (InvalidDataException e)
        {
            throw PngDecoder.Fail(file.Name, $"its image data is not a valid zlib stream ({e.Message})", e);
        }
    }

    /// <summary>Undoes the filter named by the row's first byte, in place; <paramref name="up"/> is
    /// the row above, already unfiltered (zeros above the first row of a pass).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // one image runs it long before tiering would
    private static void Unfilter(PngFile file, Span<byte> row, ReadOnlySpan<byte> up, int step, int y)
    {
        var filter = row[0];
        var line = row[1..];
        var first = Math.Min(step, line.Length);
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (var x = step; x < line.Length; x++)
                    line[x] += line[x - step];
                break;
            case 2:
                for (var x = 0; x < line.Length; x++)
                    line[x] += up[x];
                break;
            case 3:
                for (var x = 0; x < first; x++)
                    line[x] += (byte)(up[x] >> 1);
                for (var x = step; x < line.Length; x++)
                    line[x] += (byte)((line[x - step] + up[x]) >> 1);
                break;
            case 4:
                // With nothing to the left, Paeth picks the byte above.
                for (var x = 0; x < first; x++)
                    line[x] += up[x];
                for (var x = step; x < line.Length; x++)
                    line[x] += Paeth(line[x - step], up[x], up[x - step]);
                break;
            default:
                throw PngDecoder.Fail(file.Name, $"row {y} of its image data has the filter type {filter}, which PNG does not define (0 to 4)");
        }
    }

    // PNG's "pa <= pb && pa <= pc ? a : pb <= pc ? b : c" with masks for the choices: noisy rows
    // make the branches of that form guess wrong about half the time.
    private static byte Paeth(int a, int b, int c)
    {
        int pa = Abs(b - c), pb = Abs(a - c), pc = Abs(a + b - c - c);
        var notA = (pb - pa) >> 31;
        int pick = (b & notA) | (a & ~notA), least = (pb & notA) | (pa & ~notA);
        var isC = (pc - least) >> 31;
        return (byte)((c & isC) | (pick & ~isC));
    }

    private static int Abs(int v) => (v ^ (v >> 31)) - (v >> 31);
}
