using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Oriel.TestSupport;

/// <summary>Writes PNG files chunk by chunk, so a test can make any image, well-formed or not:
/// samples of any colour type and bit depth, any row filter, Adam7 or not, and chunks that
/// are missing, misplaced, damaged or followed by more.</summary>
internal static class PngWriter
{
    public static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    // Adam7 as PNG defines it: each pass's first column and row, and its steps.
    private static readonly (int X, int Y, int StepX, int StepY)[] Passes =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    public static int Channels(int colourType) => colourType switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };

    /// <summary>The file: the signature, then each chunk with its length and CRC.</summary>
    public static byte[] File(params (string Type, byte[] Data)[] chunks)
    {
        var file = new MemoryStream();
        file.Write(Signature);
        foreach (var (type, data) in chunks)
            file.Write(Chunk(type, data));
        return file.ToArray();
    }

    public static byte[] Chunk(string type, byte[] data)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        data.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32.HashToUInt32(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    public static byte[] Header(long width, long height, int depth, int colourType, int interlace = 0, int compression = 0)
    {
        var data = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(data, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(4), (uint)height);
        (data[8], data[9], data[10], data[12]) = ((byte)depth, (byte)colourType, (byte)compression, (byte)interlace);
        return data;
    }

    public static byte[] Zlib(byte[] raw)
    {
        var packed = new MemoryStream();
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            zlib.Write(raw);
        return packed.ToArray();
    }

    /// <summary>A zlib stream of <paramref name="count"/> zero bytes: 1 GiB of them packs into about 1 MiB.</summary>
    public static byte[] ZlibOfZeros(long count)
    {
        var packed = new MemoryStream();
        var zeros = new byte[1 << 20];
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var left = count; left > 0; left -= zeros.Length)
                zlib.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
        }

        return packed.ToArray();
    }

    /// <summary>The chunks of a complete image: IHDR, then PLTE and tRNS when given, one IDAT, IEND.</summary>
    public static (string, byte[])[] Chunks(int width, int height, int depth, int colourType, byte[] idat, byte[]? palette = null, byte[]? transparency = null, int interlace = 0)
    {
        var chunks = new List<(string, byte[])> { ("IHDR", Header(width, height, depth, colourType, interlace)) };
        if (palette is not null)
            chunks.Add(("PLTE", palette));
        if (transparency is not null)
            chunks.Add(("tRNS", transparency));
        chunks.Add(("IDAT", idat));
        chunks.Add(("IEND", []));
        return chunks.ToArray();
    }

    /// <summary>An image's data before compression. <paramref name="samples"/> holds every sample,
    /// row by row and channel by channel, at the bit depth; <paramref name="filter"/> picks the
    /// filter of each written row (by its index in the data).</summary>
    public static byte[] Scanlines(int width, int height, int depth, int colourType, int[] samples, bool interlaced = false, Func<int, int>? filter = null)
    {
        var channels = Channels(colourType);
        var raw = new MemoryStream();
        var written = 0;
        foreach (var (x0, y0, stepX, stepY) in interlaced ? Passes : [(0, 0, 1, 1)])
        {
            var columns = Enumerable.Range(0, width).Where(x => x >= x0 && (x - x0) % stepX == 0).ToArray();
            if (columns.Length == 0)
                continue;
            byte[]? above = null;
            for (var y = y0; y < height; y += stepY)
            {
                var row = Pack(columns.SelectMany(x => Enumerable.Range(0, channels).Select(c => samples[(((y * width) + x) * channels) + c])), depth, (columns.Length * channels * depth + 7) / 8);
                var type = filter?.Invoke(written++) ?? 0;
                raw.WriteByte((byte)type);
                raw.Write(Filtered(row, above ?? new byte[row.Length], type, Math.Max(1, channels * depth / 8)));
                above = row;
            }
        }

        return raw.ToArray();
    }

    /// <summary>Samples packed big-endian, leftmost first, into a row of <paramref name="length"/> bytes.</summary>
    private static byte[] Pack(IEnumerable<int> samples, int depth, int length)
    {
        var row = new byte[length];
        var bit = 0;
        foreach (var sample in samples)
        {
            for (var b = depth - 1; b >= 0; b--, bit++)
            {
                if (((sample >> b) & 1) != 0)
                    row[bit / 8] |= (byte)(0x80 >> (bit % 8));
            }
        }

        return row;
    }

    private static byte[] Filtered(byte[] row, byte[] above, int type, int step)
    {
        var output = new byte[row.Length];
        for (var i = 0; i < row.Length; i++)
        {
            int left = i >= step ? row[i - step] : 0, up = above[i], corner = i >= step ? above[i - step] : 0;
            var predicted = type switch
            {
                1 => left,
                2 => up,
                3 => (left + up) / 2,
                4 => PaethPredictor(left, up, corner),
                _ => 0,
            };
            output[i] = (byte)(row[i] - predicted);
        }

        return output;
    }

    // Written as the PNG standard gives it: the neighbour nearest to left + up - corner, ties in that order.
    private static int PaethPredictor(int left, int up, int corner)
    {
        var estimate = left + up - corner;
        var distances = new[] { Math.Abs(estimate - left), Math.Abs(estimate - up), Math.Abs(estimate - corner) };
        return distances[0] <= distances[1] && distances[0] <= distances[2] ? left : distances[1] <= distances[2] ? up : corner;
    }
}
