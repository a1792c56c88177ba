using System.Buffers.Binary;
using System.IO.Compression;

namespace Oriel.Engine;

/// <summary>Reads PNG images into RGBA pixels in managed code, so resources decode on worker
/// threads (Raylib's decoder is the main thread's). Non-interlaced images of every colour
/// type, 8 or 16 bits a channel, and palettes of 1 to 8 bits.</summary>
internal static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static Texture Decode(string name, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException($"{name}: not a PNG image");
        int width = 0, height = 0, depth = 0, type = 0;
        byte[]? palette = null;
        byte[]? alphas = null;
        using var compressed = new MemoryStream();
        var at = 8;
        while (at + 8 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var kind = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            if (length < 0 || at + 12 + length > png.Length)
                throw new InvalidDataException($"{name}: PNG chunk '{kind}' runs past the end of the file");
            var data = png.AsSpan(at + 8, length);
            switch (kind)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    depth = data[8];
                    type = data[9];
                    if (data[12] != 0)
                        throw new InvalidDataException($"{name}: interlaced PNG images are not supported; save it without interlacing");
                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    alphas = data.ToArray();
                    break;
                case "IDAT":
                    compressed.Write(data);
                    break;
            }

            at += 12 + length;
            if (kind == "IEND")
                break;
        }

        if (width < 1 || height < 1 || width > 16384 || height > 16384)
            throw new InvalidDataException($"{name}: PNG size {width}x{height} is out of range");
        var channels = type switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"{name}: PNG colour type {type} is unknown") };
        var bitsPerPixel = channels * depth;
        var stride = ((width * bitsPerPixel) + 7) / 8;
        var raw = new byte[(stride + 1) * height];
        compressed.Position = 0;
        using (var inflate = new ZLibStream(compressed, CompressionMode.Decompress))
            inflate.ReadExactly(raw);
        var rows = Unfilter(raw, stride, height, Math.Max(1, bitsPerPixel / 8), name);
        return new Texture(name, width, height, ToRgba(rows, width, height, stride, depth, type, palette, alphas, name));
    }

    private static byte[] Unfilter(byte[] raw, int stride, int height, int bpp, string name)
    {
        var rows = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var source = raw.AsSpan((y * (stride + 1)) + 1, stride);
            var row = rows.AsSpan(y * stride, stride);
            var up = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : default;
            for (var x = 0; x < stride; x++)
            {
                int a = x >= bpp ? row[x - bpp] : 0, b = y > 0 ? up[x] : 0, c = x >= bpp && y > 0 ? up[x - bpp] : 0;
                row[x] = (byte)(source[x] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{name}: PNG row filter {filter} is unknown"),
                });
            }
        }

        return rows;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] ToRgba(byte[] rows, int width, int height, int stride, int depth, int type, byte[]? palette, byte[]? alphas, string name)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var o = ((y * width) + x) * 4;
                byte r, g, b, a = 255;
                switch (type)
                {
                    case 3:
                        var index = Sample(rows, y * stride, x, depth);
                        if (palette is null || (index * 3) + 2 >= palette.Length)
                            throw new InvalidDataException($"{name}: PNG palette index {index} is out of range");
                        (r, g, b) = (palette[index * 3], palette[(index * 3) + 1], palette[(index * 3) + 2]);
                        if (alphas is not null && index < alphas.Length)
                            a = alphas[index];
                        break;
                    case 0:
                        r = g = b = Scale(Sample(rows, y * stride, x, depth), depth);
                        break;
                    default:
                        var channels = type switch { 2 => 3, 4 => 2, _ => 4 };
                        var step = depth / 8;
                        var p = (y * stride) + (x * channels * step);
                        if (type == 4)
                        {
                            r = g = b = rows[p];
                            a = rows[p + step];
                        }
                        else
                        {
                            (r, g, b) = (rows[p], rows[p + step], rows[p + (2 * step)]);
                            if (type == 6)
                                a = rows[p + (3 * step)];
                        }

                        break;
                }

                (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (r, g, b, a);
            }
        }

        return rgba;
    }

    /// <summary>A value of 1 to 8 bits at pixel x of a row (16-bit values give their high byte).</summary>
    private static int Sample(byte[] rows, int rowStart, int x, int depth)
    {
        if (depth >= 8)
            return rows[rowStart + (x * (depth / 8))];
        var bit = x * depth;
        return (rows[rowStart + (bit / 8)] >> (8 - depth - (bit % 8))) & ((1 << depth) - 1);
    }

    private static byte Scale(int value, int depth) => depth >= 8 ? (byte)value : (byte)(value * 255 / ((1 << depth) - 1));
}
