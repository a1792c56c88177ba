using System.Buffers.Binary;
using System.IO.Hashing;

namespace Oriel.Engine;

/// <summary>The chunks of a PNG file, walked and checked: the signature, every chunk's length and
/// CRC, their order, the palette and transparency. The image data is only located here, not
/// inflated; the header is checked as soon as it is read, so an image over the budget is refused
/// before anything else of the file is looked at.</summary>
internal sealed class PngFile
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    private PngFile(string name, byte[] bytes, PngHeader header)
    {
        Name = name;
        Bytes = bytes;
        Header = header;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    public PngHeader Header { get; }

    /// <summary>Where the IDAT chunks' data lie in <see cref="Bytes"/>, in order.</summary>
    public List<(int Start, int Length)> Data { get; } = new();

    public long DataLength { get; private set; }

    /// <summary>PLTE entries with their tRNS alpha, four bytes (RGBA) each.</summary>
    public byte[]? Palette { get; private set; }

    public int PaletteCount { get; private set; }

    /// <summary>The tRNS colour key of a greyscale (one sample) or RGB (three) image, in the image's own sample range.</summary>
    public int[]? ColourKey { get; private set; }

    public static PngFile Read(string name, byte[] png)
    {
        if (png.Length < Signature.Length || !png.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            throw PngDecoder.Fail(name, "it is not a PNG image (no PNG signature)");
        PngFile? file = null;
        var dataEnded = false;
        var at = Signature.Length;
        while (true)
        {
            if (at + 12 > png.Length)
                throw PngDecoder.Fail(name, $"the file ends at byte {png.Length} before its IEND chunk");
            var length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            var type = png.AsSpan(at + 4, 4);
            if (!IsChunkType(type))
                throw PngDecoder.Fail(name, $"its chunk at byte {at} has the type 0x{Convert.ToHexString(type)}, not four letters (the file is damaged)");
            var kind = System.Text.Encoding.ASCII.GetString(type);
            if (at + 12L + length > png.Length)
                throw PngDecoder.Fail(name, $"its chunk {kind} of {length} bytes runs past the end of the file ({png.Length} bytes)");
            var data = png.AsSpan(at + 8, (int)length);
            if (Crc32.HashToUInt32(png.AsSpan(at + 4, 4 + (int)length)) != BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + (int)length)))
                throw PngDecoder.Fail(name, $"its chunk {kind} at byte {at} fails its CRC check (the file is damaged)");
            if (file is null)
            {
                if (!type.SequenceEqual("IHDR"u8))
                    throw PngDecoder.Fail(name, $"its first chunk is {kind}, not IHDR");
                file = new PngFile(name, png, PngHeader.Parse(name, data));
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (dataEnded)
                    throw PngDecoder.Fail(name, "its IDAT chunks are not all together");
                file.Data.Add((at + 8, (int)length));
                file.DataLength += length;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                if (length != 0)
                    throw PngDecoder.Fail(name, $"its IEND chunk holds {length} bytes, not none");
                at += 12;
                if (at != png.Length)
                    throw PngDecoder.Fail(name, $"{png.Length - at} bytes follow its IEND chunk");
                return file.Complete();
            }
            else
            {
                dataEnded = file.Data.Count > 0;
                file.Take(type, kind, data);
            }

            at += 12 + (int)length;
        }
    }

    private void Take(ReadOnlySpan<byte> type, string kind, ReadOnlySpan<byte> data)
    {
        var beforeData = Data.Count == 0;
        if (type.SequenceEqual("IHDR"u8))
            throw PngDecoder.Fail(Name, "it has a second IHDR chunk");
        if (type.SequenceEqual("PLTE"u8))
        {
            if (!beforeData || Palette is not null)
                throw PngDecoder.Fail(Name, "its PLTE chunk comes after the image data or twice");
            if (data.Length % 3 != 0 || data.Length is 0 or > 256 * 3)
                throw PngDecoder.Fail(Name, $"its PLTE chunk holds {data.Length} bytes, not 1 to 256 entries of 3");
            // Only a palette image reads its palette; other types may carry a suggested one.
            if (Header.ColourType != PngHeader.Palette)
                return;
            PaletteCount = data.Length / 3;
            Palette = new byte[PaletteCount * 4];
            for (var i = 0; i < PaletteCount; i++)
                (Palette[i * 4], Palette[(i * 4) + 1], Palette[(i * 4) + 2], Palette[(i * 4) + 3]) = (data[i * 3], data[(i * 3) + 1], data[(i * 3) + 2], 255);
        }
        else if (type.SequenceEqual("tRNS"u8) && beforeData)
        {
            TakeTransparency(data);
        }
        else if (char.IsAsciiLetterUpper(kind[0]))
        {
            throw PngDecoder.Fail(Name, $"it has a critical chunk {kind} that this reader does not know");
        }
    }

    private void TakeTransparency(ReadOnlySpan<byte> data)
    {
        switch (Header.ColourType)
        {
            case PngHeader.Palette:
                if (Palette is null)
                    throw PngDecoder.Fail(Name, "its tRNS chunk comes before its PLTE chunk");
                // Entries past the palette's own would belong to no colour.
                for (var i = 0; i < Math.Min(data.Length, PaletteCount); i++)
                    Palette[(i * 4) + 3] = data[i];
                break;
            case PngHeader.Greyscale or PngHeader.Rgb:
                var samples = Header.Channels;
                if (data.Length != samples * 2)
                    throw PngDecoder.Fail(Name, $"its tRNS chunk holds {data.Length} bytes, not the {samples * 2} of a colour key");
                ColourKey = new int[samples];
                for (var i = 0; i < samples; i++)
                    ColourKey[i] = BinaryPrimitives.ReadUInt16BigEndian(data[(i * 2)..]);
                break;
            default:
                // An image with an alpha channel has no use for one; PNG forbids it, and it changes no pixel.
                break;
        }
    }

    private PngFile Complete()
    {
        if (Data.Count == 0)
            throw PngDecoder.Fail(Name, "it has no IDAT chunk (no image data)");
        if (Header.ColourType == PngHeader.Palette && Palette is null)
            throw PngDecoder.Fail(Name, "it is a palette image without a PLTE chunk");
        return this;
    }

    private static bool IsChunkType(ReadOnlySpan<byte> type)
    {
        foreach (var b in type)
        {
            if (!char.IsAsciiLetter((char)b))
                return false;
        }

        return true;
    }
}
