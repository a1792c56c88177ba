using Raylib_cs;
using static Oriel.TestSupport.PngWriter;

namespace Oriel.Engine.Tests;

public sealed class PngDecodingTests
{
    // Each case is a 3x2 image: three pixels a row leaves padding bits at the end of each row of
    // the small depths, and the second row starts on the next byte. Samples are row by row,
    // channel by channel; the expected pixels are 0xRRGGBBAA.
    public static TheoryData<string, int, int, int[], uint[], byte[]?, byte[]?> Images() => new()
    {
        { "grey 1", 0, 1, [0, 1, 0, 1, 1, 0], [Grey(0), Grey(255), Grey(0), Grey(255), Grey(255), Grey(0)], null, null },
        { "grey 2", 0, 2, [0, 1, 2, 3, 2, 1], [Grey(0), Grey(85), Grey(170), Grey(255), Grey(170), Grey(85)], null, null },
        { "grey 2, key 2", 0, 2, [0, 1, 2, 3, 2, 1], [Grey(0), Grey(85), 0xAAAAAA00, Grey(255), 0xAAAAAA00, Grey(85)], null, [0, 2] },
        { "grey 4", 0, 4, [0, 5, 10, 15, 1, 14], [Grey(0), Grey(85), Grey(170), Grey(255), Grey(17), Grey(238)], null, null },
        { "grey 8, key 18", 0, 8, [0, 18, 127, 128, 200, 255], [Grey(0), 0x12121200, Grey(127), Grey(128), Grey(200), Grey(255)], null, [0, 18] },
        // The key matches the whole 16-bit sample: 0x1200 shares its high byte with it and stays opaque.
        { "grey 16, key 0x12FF", 0, 16, [0x0000, 0x12FF, 0x1200, 0x8001, 0xC8AA, 0xFFFF], [Grey(0), 0x12121200, Grey(0x12), Grey(0x80), Grey(0xC8), Grey(255)], null, [0x12, 0xFF] },
        { "rgb 8", 2, 8, [255, 0, 0, 0, 255, 0, 0, 0, 255, 1, 2, 3, 250, 128, 7, 0, 0, 0], [0xFF0000FF, 0x00FF00FF, 0x0000FFFF, 0x010203FF, 0xFA8007FF, 0x000000FF], null, null },
        { "rgb 8, key", 2, 8, [255, 0, 0, 1, 2, 3, 1, 2, 4, 1, 2, 3, 9, 9, 9, 0, 0, 0], [0xFF0000FF, 0x01020300, 0x010204FF, 0x01020300, 0x090909FF, 0x000000FF], null, [0, 1, 0, 2, 0, 3] },
        {
            "rgb 16, key", 2, 16, [0x0102, 0x0304, 0x0506, 0x0102, 0x0304, 0x0507, 0xFF00, 0x00FF, 0x8080, 0, 0, 0, 0xFFFF, 0xFFFF, 0xFFFF, 0x1234, 0x5678, 0x9ABC],
            [0x01030500, 0x010305FF, 0xFF0080FF, 0x000000FF, 0xFFFFFFFF, 0x12569AFF], null, [0x01, 0x02, 0x03, 0x04, 0x05, 0x06]
        },
        { "palette 1", 3, 1, [0, 1, 1, 0, 1, 0], [Entry(0), Entry(1), Entry(1), Entry(0), Entry(1), Entry(0)], Palette(2), null },
        // tRNS shorter than the palette: the entries past it stay opaque.
        { "palette 2, tRNS", 3, 2, [0, 1, 2, 3, 2, 1], [Entry(0) & 0xFFFFFF00, (Entry(1) & 0xFFFFFF00) | 0x80, Entry(2), Entry(3), Entry(2), (Entry(1) & 0xFFFFFF00) | 0x80], Palette(4), [0x00, 0x80] },
        { "palette 4", 3, 4, [5, 0, 3, 1, 4, 2], [Entry(5), Entry(0), Entry(3), Entry(1), Entry(4), Entry(2)], Palette(6), null },
        { "palette 8", 3, 8, [19, 0, 17, 255, 4, 2], [Entry(19), Entry(0), Entry(17), Entry(255), Entry(4), Entry(2)], Palette(256), null },
        { "grey+alpha 8", 4, 8, [10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 255, 0], [0x0A0A0A14, 0x1E1E1E28, 0x3232323C, 0x46464650, 0x5A5A5A64, 0xFFFFFF00], null, null },
        { "grey+alpha 16", 4, 16, [0x1011, 0x2022, 0xFFFF, 0x0000, 0x00FF, 0xFF00, 0x8000, 0x7FFF, 1, 2, 3, 4], [0x10101020, 0xFFFFFF00, 0x000000FF, 0x8080807F, 0x00000000, 0x00000000], null, null },
        { "rgba 8", 6, 8, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24], [0x01020304, 0x05060708, 0x090A0B0C, 0x0D0E0F10, 0x11121314, 0x15161718], null, null },
        {
            "rgba 16", 6, 16, [0x0102, 0x0304, 0x0506, 0x0708, 0xFFFF, 0, 0xFFFF, 0, 0x8000, 0x4000, 0x2000, 0x1000, 1, 2, 3, 4, 0xAB00, 0xCD00, 0xEF00, 0x1200, 0x00FF, 0x01FF, 0x02FF, 0x03FF],
            [0x01030507, 0xFF00FF00, 0x80402010, 0x00000000, 0xABCDEF12, 0x00010203], null, null
        },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void Every_colour_type_and_bit_depth_decodes_to_its_pixels(string label, int colourType, int depth, int[] samples, uint[] expected, byte[]? palette, byte[]? transparency)
    {
        var png = File(Chunks(3, 2, depth, colourType, Zlib(Scanlines(3, 2, depth, colourType, samples)), palette, transparency));

        var texture = Texture.FromPng(label, png);

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(expected, Rgba(texture));
    }

    // Each filter predicts from other neighbours, and the first column and first row of a pass
    // have none to the left or above: an image filtered row by row with every filter must come
    // back as the unfiltered one does. Also interlaced, where every pass starts its own rows.
    [Theory]
    [InlineData(6, 8)]
    [InlineData(4, 16)]
    [InlineData(2, 8)]
    [InlineData(0, 4)]
    public void Every_row_filter_gives_the_unfiltered_pixels(int colourType, int depth)
    {
        var (width, height) = (19, 11);
        var samples = Noise(width * height * Channels(colourType), depth, seed: colourType);
        var plain = Decode(width, height, depth, colourType, samples, interlaced: false, _ => 0);

        for (var filter = 0; filter <= 4; filter++)
        {
            var f = filter;
            Assert.Equal(plain, Decode(width, height, depth, colourType, samples, interlaced: false, _ => f));
            Assert.Equal(plain, Decode(width, height, depth, colourType, samples, interlaced: true, _ => f));
        }

        Assert.Equal(plain, Decode(width, height, depth, colourType, samples, interlaced: false, row => row % 5));
    }

    // Small sizes leave some of Adam7's seven passes empty (they then have no rows at all) and
    // some one pixel wide; odd sizes cut every pass short at the edges.
    [Theory]
    [InlineData(1, 1, 6, 8)]
    [InlineData(2, 3, 0, 1)]
    [InlineData(5, 1, 3, 2)]
    [InlineData(9, 17, 2, 16)]
    [InlineData(33, 8, 4, 8)]
    public void An_interlaced_image_decodes_to_the_same_pixels_as_a_plain_one(int width, int height, int colourType, int depth)
    {
        var samples = Noise(width * height * Channels(colourType), depth, seed: width);
        var palette = colourType == 3 ? Palette(1 << depth) : null;

        var plain = Texture.FromPng("plain", File(Chunks(width, height, depth, colourType, Zlib(Scanlines(width, height, depth, colourType, samples)), palette)));
        var interlaced = Texture.FromPng("interlaced", File(Chunks(width, height, depth, colourType, Zlib(Scanlines(width, height, depth, colourType, samples, interlaced: true, row => row % 5)), palette, interlace: 1)));

        Assert.Equal(plain.Pixels.ToArray(), interlaced.Pixels.ToArray());
    }

    // Files written by other tools than ours: the game's own art, against Raylib's decoder.
    [Theory]
    [MemberData(nameof(GameArt))]
    public unsafe void The_game_art_decodes_as_raylib_decodes_it(string file)
    {
        var bytes = System.IO.File.ReadAllBytes(file);
        var texture = Texture.FromPng(file, bytes);

        var image = Raylib.LoadImageFromMemory(".png", bytes);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Assert.Equal((image.Width, image.Height), (texture.Width, texture.Height));
            Assert.Equal(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray(), texture.Pixels.ToArray());
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static TheoryData<string> GameArt()
    {
        var files = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "GameArt"), "*.png", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        return new TheoryData<string>(files.Select(f => Path.GetRelativePath(AppContext.BaseDirectory, f)));
    }

    internal static uint[] Rgba(Texture texture)
    {
        var pixels = texture.Pixels.ToArray();
        return Enumerable.Range(0, pixels.Length / 4).Select(i => (uint)((pixels[i * 4] << 24) | (pixels[(i * 4) + 1] << 16) | (pixels[(i * 4) + 2] << 8) | pixels[(i * 4) + 3])).ToArray();
    }

    private static byte[] Decode(int width, int height, int depth, int colourType, int[] samples, bool interlaced, Func<int, int> filter) =>
        Texture.FromPng("filtered", File(Chunks(width, height, depth, colourType, Zlib(Scanlines(width, height, depth, colourType, samples, interlaced, filter)), interlace: interlaced ? 1 : 0))).Pixels.ToArray();

    private static int[] Noise(int count, int depth, int seed)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, count).Select(_ => random.Next(1 << depth)).ToArray();
    }

    private static uint Grey(int v) => (uint)((v << 24) | (v << 16) | (v << 8) | 0xFF);

    // A palette whose entries all differ: entry i is (i, 255 - i, i * 7 mod 256).
    private static byte[] Palette(int entries) => Enumerable.Range(0, entries).SelectMany(i => new[] { (byte)i, (byte)(255 - i), (byte)(i * 7) }).ToArray();

    private static uint Entry(int i) => (uint)((i << 24) | ((255 - i) << 16) | (((i * 7) & 0xFF) << 8) | 0xFF);
}
