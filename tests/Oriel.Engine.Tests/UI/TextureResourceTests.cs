/*
 * Checks that PNG files load as textures with exact pixels and that bad data is reported by name.
 * The theory points the resource root at a temporary folder, has Decode write and reload a noise
 * image there, and puts the root back afterwards. The other test hands bytes straight to the PNG
 * reader.
 */
using Raylib_cs;

namespace Oriel.Engine.Tests;

public sealed class TextureResourceTests
{
    // Raylib writes the files (its encoder picks a row filter per row, so every filter shows up);
    // the engine's reader, on a worker, must give back the same pixels.
    [Theory]
    [InlineData(PixelFormat.UncompressedR8G8B8A8)]
    [InlineData(PixelFormat.UncompressedR8G8B8)]
    [InlineData(PixelFormat.UncompressedGrayAlpha)]
    [InlineData(PixelFormat.UncompressedGrayscale)]
    public void A_png_resource_decodes_off_the_main_thread_to_the_pixels_it_holds(PixelFormat format)
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        // The root is static, so it is saved here and restored in the finally block even when an
        // assertion fails; otherwise later tests would look in a deleted folder.
        var root = Resources.Root;
        Resources.Root = folder.Path;
        try
        {
            Decode(folder, format);
        }
        finally
        {
            Resources.Root = root;
        }
    }

    private static unsafe void Decode(TempFolder folder, PixelFormat format)
    {
        Directory.CreateDirectory(folder.Combine("UI"));
        var image = Raylib.GenImagePerlinNoise(37, 23, 5, 9, 4f);
        Raylib.ImageFormat(ref image, format);
        Assert.True(Raylib.ExportImage(image, folder.Combine("UI/Noise.png")));
        // Converted only after the export, so the file keeps the format under test while the
        // expected pixels have four bytes each, 37 * 23 * 4 = 3404 in all.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        // Copied to a managed array because UnloadImage frees the native pixels.
        var expected = new ReadOnlySpan<byte>(image.Data, 37 * 23 * 4).ToArray();
        Raylib.UnloadImage(image);

        var loading = Resources.LoadAsync<Texture>("UI/Noise");
        // The host keeps running while the load is pending, and the result is read only once it
        // has completed.
        Assert.True(((HeadlessHost)EngineHost.Current!).RunUntil(() => loading.IsCompleted, TimeSpan.FromSeconds(10)));

        var texture = loading.Result!;
        Assert.Equal((37, 23), (texture.Width, texture.Height));
        Assert.Equal(expected, texture.Pixels.ToArray());
    }

    [Fact]
    public void A_file_that_is_not_a_png_fails_with_its_name()
    {
        var error = Assert.Throws<InvalidDataException>(() => Texture.FromPng("UI/Broken", [1, 2, 3, 4, 5, 6, 7, 8, 9]));
        Assert.Contains("UI/Broken", error.Message);
    }
}
