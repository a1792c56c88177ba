/*
 * Feeds broken PNG files to Texture.FromPng and checks that a refusal is an InvalidDataException
 * naming the image. One test runs the table in Cases, where each entry has one defect and the
 * words its message must contain, and also limits the memory a refusal may take. The other damages
 * good images at random and accepts either a texture or a refusal. The files are put together with
 * the PngWriter helpers; Flip changes one byte, and RepairCrcs makes the checksums match again
 * afterwards.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using static Oriel.TestSupport.PngWriter;

namespace Oriel.Engine.Tests;

// Images come from downloaded packages: whatever their bytes, decoding ends in a texture or in an
// InvalidDataException that names the image, never another error that would end the start-up.
public sealed class HostilePngTests
{
    private const string Name = "Art/hostile.png";

    // Far less than the pixels of the images these files claim to be: they are refused from
    // their header and their chunks, before any pixel memory is taken.
    private const long AllocationBudget = 1 << 20;

    /// <summary>
    /// Built once, on first use, and shared, as it compresses 1 GiB of zeros. A 64x64 image of
    /// 8-bit rgba takes 64 rows of 1 filter byte and 256 sample bytes, 16448 in all, so the decoder
    /// must stop there.
    /// </summary>
    private static readonly Lazy<byte[]> Bomb = new(() => File(Chunks(64, 64, 8, 6, ZlibOfZeros(1L << 30))));

    /// <summary>
    /// Each entry is a label, a function that makes the file and a part of the expected message.
    /// The numbers follow from the format: 4096 rows of 1 + 4096 x 4 bytes are 67112960. IDAT
    /// starts at byte 33, after the 8-byte signature and an IHDR of 12 + 13 bytes. IEND is the last
    /// 12 bytes, so ^13 hits the last CRC byte of IDAT, ^12 drops IEND whole and ^20 cuts into
    /// IDAT. A tEXt chunk with one byte of data adds 13 bytes.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Cases() => new()
    {
        { "bit depth 0 (grey)", () => Headed(Header(4, 4, 0, 0)), "bit depth 0 is not allowed for colour type 0, which takes 1, 2, 4, 8, 16" },
        { "bit depth 4 (rgb)", () => Headed(Header(4, 4, 4, 2)), "bit depth 4 is not allowed for colour type 2, which takes 8, 16" },
        { "bit depth 16 (palette)", () => Headed(Header(4, 4, 16, 3)), "bit depth 16 is not allowed for colour type 3, which takes 1, 2, 4, 8" },
        { "bit depth 2 (grey+alpha)", () => Headed(Header(4, 4, 2, 4)), "bit depth 2 is not allowed for colour type 4" },
        { "bit depth 1 (rgba)", () => Headed(Header(4, 4, 1, 6)), "bit depth 1 is not allowed for colour type 6" },
        { "colour type 5", () => Headed(Header(4, 4, 8, 5)), "colour type 5 is not one of PNG's" },
        { "zero width", () => Headed(Header(0, 4, 8, 6)), "its size 0x4 is empty" },
        { "9000 wide", () => Headed(Header(9000, 1, 8, 6)), "its size 9000x1 is over the limit" },
        { "over the pixel budget", () => Headed(Header(8192, 4096, 8, 6)), "its size 8192x4096 is over the limit" },
        { "width past 2^31", () => Headed(Header(0x8000_0001, 1, 8, 0)), "its size 2147483649x1 is over the limit" },
        { "16-bit rgba 16384x16384", () => Headed(Header(16384, 16384, 16, 6)), "its size 16384x16384 is over the limit" },
        { "interlace method 2", () => Headed(Header(4, 4, 8, 6, interlace: 2)), "interlace method 2" },
        { "compression method 1", () => Headed(Header(4, 4, 8, 6, compression: 1)), "compression method 1" },
        { "IHDR of 12 bytes", () => Headed(Header(4, 4, 8, 6)[..12]), "IHDR chunk holds 12 bytes" },
        { "zlib bomb: 1 MB inflating to 1 GiB for a 64x64 image", () => Bomb.Value, "inflates past the 16448 bytes that 64x64 takes" },
        { "4096x4096 from 100 bytes", () => File(Chunks(4096, 4096, 8, 6, new byte[100])), "its 100 bytes of image data cannot inflate to the 67112960 bytes" },
        { "zlib stream cut short", () => File(Chunks(4, 4, 8, 6, Zlib(Scanlines(4, 4, 8, 6, Noise(64)))[..20])), "its image data ends after" },
        { "not zlib", () => File(Chunks(4, 4, 8, 6, [1, 2, 3, 4, 5, 6, 7, 8])), "is not a valid zlib stream" },
        { "row filter 5", () => File(Chunks(4, 4, 8, 6, Zlib(Scanlines(4, 4, 8, 6, new int[64], filter: row => row == 2 ? 5 : 0)))), "row 2 of its image data has the filter type 5" },
        { "palette index past PLTE", () => File(Chunks(4, 1, 2, 3, Zlib(Scanlines(4, 1, 2, 3, [0, 1, 2, 3])), palette: new byte[9])), "palette entry 3, past the 3 entries" },
        { "palette image without PLTE", () => File(Chunks(4, 1, 2, 3, Zlib(Scanlines(4, 1, 2, 3, [0, 1, 2, 3])))), "palette image without a PLTE chunk" },
        { "PLTE of 5 bytes", () => File(Chunks(4, 1, 2, 3, Zlib(Scanlines(4, 1, 2, 3, [0, 1, 2, 3])), palette: new byte[5])), "PLTE chunk holds 5 bytes" },
        { "tRNS key of 4 bytes (rgb)", () => File(Chunks(4, 4, 8, 2, Zlib(Scanlines(4, 4, 8, 2, new int[48])), transparency: new byte[4])), "tRNS chunk holds 4 bytes, not the 6" },
        { "bad CRC", () => Flip(Valid(), ^13), "its chunk IDAT at byte 33 fails its CRC check" },
        { "file cut inside IDAT", () => Valid()[..^20], "its chunk IDAT of" },
        { "no IEND", () => Valid()[..^12], "before its IEND chunk" },
        { "chunk after IEND", () => [.. Valid(), .. Chunk("tEXt", "a"u8.ToArray())], "13 bytes follow its IEND chunk" },
        { "chunk length 2^32-1", () => [.. File(("IHDR", Header(4, 4, 8, 6))), 0xFF, 0xFF, 0xFF, 0xFF, .. "tEXt"u8, 0, 0, 0, 0], "its chunk tEXt of 4294967295 bytes runs past the end" },
        { "no IDAT", () => File(("IHDR", Header(4, 4, 8, 6)), ("IEND", [])), "no IDAT chunk" },
        { "IDAT chunks apart", () => File(("IHDR", Header(4, 4, 8, 6)), ("IDAT", [0x78]), ("tEXt", [1]), ("IDAT", [0x9C]), ("IEND", [])), "IDAT chunks are not all together" },
        { "first chunk not IHDR", () => File(("tEXt", [1]), ("IHDR", Header(4, 4, 8, 6)), ("IEND", [])), "its first chunk is tEXt, not IHDR" },
        { "unknown critical chunk", () => Headed(Header(4, 4, 8, 6), ("ZZZZ", [])), "critical chunk ZZZZ" },
        { "chunk type not letters", () => Headed(Header(4, 4, 8, 6), ("a\nb\0", [])), "has the type 0x610A6200, not four letters" },
        { "not a PNG", () => [1, 2, 3, 4, 5, 6, 7, 8, 9], "not a PNG image" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_png_is_refused_naming_the_image_before_taking_its_memory(string label, Func<byte[]> make, string why)
    {
        // Made before the counter is read, so building the file does not count against the budget.
        var png = make();

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Assert.Throws wants this exact type: a subclass or any other error fails the case.
        var error = Assert.Throws<InvalidDataException>(() => Texture.FromPng(Name, png));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.StartsWith($"PNG image '{Name}': ", error.Message);
        Assert.Contains(why, error.Message);
        Assert.True(allocated < AllocationBudget, $"{label}: refusing it took {allocated} bytes");
    }

    // Bytes changed at random, in the file (its CRCs made good again, so the change reaches the
    // chunk it hit) and in the data before compression (filter types, palette indices, samples).
    // Either outcome is fine, but a refusal must come from a check, not from the guard that
    // catches the decoder's own faults.
    [Theory]
    [InlineData(3, 2, true)]
    [InlineData(6, 16, false)]
    [InlineData(0, 1, true)]
    [InlineData(2, 8, false)]
    public void Randomly_damaged_images_are_decoded_or_refused_by_a_check(int colourType, int depth, bool interlaced)
    {
        // A fixed seed per case, such as 302 for colour type 3 at depth 2, repeats the same damage
        // in each run, so a reported case number can be found again.
        var random = new Random((colourType * 100) + depth);
        var (width, height) = (13, 7);
        var samples = Enumerable.Range(0, width * height * Channels(colourType)).Select(_ => random.Next(1 << depth)).ToArray();
        // The filter types 0 to 4 take turns over the rows, so damage can land in rows of each
        // kind.
        var raw = Scanlines(width, height, depth, colourType, samples, interlaced, row => row % 5);
        // Four entries of 3 bytes cover all the 2-bit indices 0 to 3, so the undamaged palette
        // image is valid.
        var palette = colourType == 3 ? new byte[4 * 3] : null;
        Func<byte[], byte[]> file = data => File(Chunks(width, height, depth, colourType, Zlib(data), palette, colourType == 0 ? [0, 1] : null, interlaced ? 1 : 0));
        var whole = file(raw);

        for (var i = 0; i < 400; i++)
        {
            // Even cases damage the finished file from byte 8 on, which leaves the signature
            // whole. Odd cases damage the scanlines and compress them again, so the zlib stream
            // and CRCs are good and the change reaches the unfiltering and the samples.
            var damaged = i % 2 == 0 ? RepairCrcs(Flip(whole, random.Next(8, whole.Length), random)) : file(Flip(raw, random.Next(raw.Length), random));
            try
            {
                // Returning normally passes too. Only InvalidDataException is caught below, so any
                // other error fails the test.
                Texture.FromPng(Name, damaged);
            }
            catch (InvalidDataException e)
            {
                Assert.Contains(Name, e.Message);
                // One of these as the inner error means that the decoder ran into its own fault
                // and wrapped it, instead of a check finding the damage first.
                Assert.False(e.InnerException is IndexOutOfRangeException or ArgumentException or OverflowException, $"case {i}: {e}");
            }
        }
    }

    private static byte[] Valid() => File(Chunks(4, 4, 8, 6, Zlib(Scanlines(4, 4, 8, 6, Noise(64)))));

    /// <summary>A file of the header, the given chunks and a small IDAT, for cases refused before the data.</summary>
    private static byte[] Headed(byte[] header, params (string, byte[])[] more) =>
        File([("IHDR", header), .. more, ("IDAT", Zlib(new byte[68])), ("IEND", [])]);

    /// <summary>
    /// Steps of 37 modulo 256 give 0, 37, 74 and so on, with 259 wrapping to 3. The 64 values used
    /// here all differ, so they compress poorly and the stream is well over the 20 bytes one case
    /// cuts it to.
    /// </summary>
    private static int[] Noise(int count) => Enumerable.Range(0, count).Select(i => (i * 37) & 0xFF).ToArray();

    /// <summary>
    /// Works on a copy, because the random test damages the same whole file and scanlines again in
    /// each round.
    /// </summary>
    private static byte[] Flip(byte[] bytes, Index at, Random? random = null)
    {
        var copy = (byte[])bytes.Clone();
        // The XOR value is 1 to 255 or the fixed 0x40, never 0, so the byte is sure to change.
        copy[at] ^= (byte)(random?.Next(1, 256) ?? 0x40);
        return copy;
    }

    /// <summary>
    /// Walks the chunks from the signature on and writes each CRC anew, in the array it was given.
    /// Besides its data a chunk takes 12 bytes: length, type and CRC, 4 each.
    /// </summary>
    private static byte[] RepairCrcs(byte[] png)
    {
        for (var at = Signature.Length; at + 12 <= png.Length;)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            // The sum is done in long, so a damaged length near 2^32 cannot wrap round. A chunk
            // that runs past the end stops the walk, and the bytes from there on stay as they are.
            if (at + 12L + length > png.Length)
                break;
            // The CRC covers type and data but not the length. For IHDR at byte 8 with 13 bytes of
            // data, it hashes the 17 bytes from 12 and writes at 29; the next chunk starts at 33.
            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(at + 8 + (int)length), Crc32.HashToUInt32(png.AsSpan(at + 4, 4 + (int)length)));
            at += 12 + (int)length;
        }

        return png;
    }
}
