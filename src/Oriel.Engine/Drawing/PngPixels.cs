using System.Runtime.CompilerServices;

namespace Oriel.Engine;

/// <summary>Turns unfiltered PNG rows of any colour type and bit depth into the image's 8-bit RGBA
/// pixels. Sixteen-bit samples keep their high byte; the colour key of tRNS is matched on the
/// full sample, as PNG defines it.</summary>
internal sealed class PngPixels(PngFile file)
{
    private readonly PngHeader _header = file.Header;
    private readonly byte[]? _palette = file.Palette;
    private readonly int[]? _key = file.ColourKey;

    public byte[] Rgba { get; } = new byte[file.Header.Width * file.Header.Height * 4];

    /// <summary>Writes row <paramref name="y"/> of a pass to its places in the image.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // one image runs it long before tiering would
    public void Write(ReadOnlySpan<byte> row, PngPass pass, int y)
    {
        var at = (((pass.Y + (y * pass.StepY)) * _header.Width) + pass.X) * 4;
        var step = pass.StepX * 4;
        var image = Rgba.AsSpan();
        var bytes = _header.BitDepth / 8;
        switch (_header.ColourType)
        {
            case PngHeader.Rgba when bytes == 1 && step == 4:
                row.CopyTo(image.Slice(at, row.Length));
                break;
            case PngHeader.Rgba:
                for (int x = 0, p = 0; x < pass.Width; x++, p += 4 * bytes, at += step)
                    (image[at], image[at + 1], image[at + 2], image[at + 3]) = (row[p], row[p + bytes], row[p + (2 * bytes)], row[p + (3 * bytes)]);
                break;
            case PngHeader.GreyAlpha:
                for (int x = 0, p = 0; x < pass.Width; x++, p += 2 * bytes, at += step)
                    (image[at], image[at + 1], image[at + 2], image[at + 3]) = (row[p], row[p], row[p], row[p + bytes]);
                break;
            case PngHeader.Rgb:
                for (int x = 0, p = 0; x < pass.Width; x++, p += 3 * bytes, at += step)
                {
                    var keyed = _key is not null && Sample(row, p, bytes) == _key[0] && Sample(row, p + bytes, bytes) == _key[1] && Sample(row, p + (2 * bytes), bytes) == _key[2];
                    (image[at], image[at + 1], image[at + 2], image[at + 3]) = (row[p], row[p + bytes], row[p + (2 * bytes)], keyed ? (byte)0 : (byte)255);
                }

                break;
            case PngHeader.Greyscale when bytes == 2:
                for (int x = 0, p = 0; x < pass.Width; x++, p += 2, at += step)
                    (image[at], image[at + 1], image[at + 2], image[at + 3]) = (row[p], row[p], row[p], Sample(row, p, 2) == _key?[0] ? (byte)0 : (byte)255);
                break;
            case PngHeader.Greyscale:
                // 1, 2, 4 or 8 bits: 255 / (2^depth - 1) is a whole number for each.
                var scale = 255 / ((1 << _header.BitDepth) - 1);
                for (var x = 0; x < pass.Width; x++, at += step)
                {
                    var v = Packed(row, x);
                    var grey = (byte)(v * scale);
                    (image[at], image[at + 1], image[at + 2], image[at + 3]) = (grey, grey, grey, v == _key?[0] ? (byte)0 : (byte)255);
                }

                break;
            default:
                for (var x = 0; x < pass.Width; x++, at += step)
                {
                    var index = Packed(row, x);
                    if ((index * 4) >= _palette!.Length)
                        throw PngDecoder.Fail(file.Name, $"a pixel takes palette entry {index}, past the {_palette.Length / 4} entries of its PLTE chunk");
                    _palette.AsSpan(index * 4, 4).CopyTo(image.Slice(at, 4));
                }

                break;
        }
    }

    private static int Sample(ReadOnlySpan<byte> row, int p, int bytes) => bytes == 1 ? row[p] : (row[p] << 8) | row[p + 1];

    /// <summary>Sample x of a row of samples of 1 to 8 bits, leftmost in the high bits of a byte.</summary>
    private int Packed(ReadOnlySpan<byte> row, int x)
    {
        var depth = _header.BitDepth;
        var bit = x * depth;
        return (row[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
    }
}
