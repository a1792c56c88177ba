namespace Oriel.Engine;

/// <summary>Reads PNG images into RGBA pixels in managed code, so resources decode on worker
/// threads (Raylib's decoder is the main thread's). Every colour type and bit depth of PNG,
/// plain or Adam7-interlaced. Images come from downloaded packages, so the file is treated as
/// hostile: its size is held to <see cref="PngHeader.MaxSide"/> and
/// <see cref="PngHeader.MaxPixels"/> before any pixel memory is taken, its data is inflated to
/// exactly the size the header declares, and whatever is wrong with it is an
/// <see cref="InvalidDataException"/> that names the image.</summary>
internal static class PngDecoder
{
    public static Texture Decode(string name, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        try
        {
            var file = PngFile.Read(name, png);
            return new Texture(name, file.Header.Width, file.Header.Height, PngScanlines.Decode(file));
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            // A case the checks above missed is still a bad image to the caller, which may skip
            // it, never an error that ends the start-up; the cause stays inside.
            throw Fail(name, $"it could not be decoded ({e.GetType().Name}: {e.Message})", e);
        }
    }

    internal static InvalidDataException Fail(string name, string why, Exception? cause = null) =>
        new($"PNG image '{name}': {why}", cause);
}
