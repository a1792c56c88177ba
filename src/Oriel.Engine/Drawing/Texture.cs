namespace Oriel.Engine;

/// <summary>
/// An image for UI drawing as plain RGBA pixels (8 bits a channel, top row first). Made from
/// code or loaded as a resource (PNG) on any thread; the window renderer uploads it to the GPU
/// on the main thread at its first draw, and again after <see cref="SetPixels"/>.
/// </summary>
public sealed class Texture
{
    private byte[] _pixels;

    public Texture(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture is at least 1x1, not {width}x{height}");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA pixels take {width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        _pixels = rgba;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>Grows with every change of the pixels.</summary>
    public int Version { get; private set; }

    /// <summary>Smooth (bilinear) sampling; false samples the nearest pixel.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>A 1x1 texture of one colour.</summary>
    public static Texture Solid(Color color) => new($"solid {color}", 1, 1, [color.R, color.G, color.B, color.A]);

    /// <summary>Decodes a PNG file's bytes: any colour type and bit depth, interlaced or not, up to
    /// 8192 pixels a side and 16,777,216 (4096 × 4096) in all. Runs on any thread. A file it cannot
    /// take, damaged, hostile or over those limits, raises an <see cref="InvalidDataException"/>
    /// that names it; no other error comes from the file's bytes.</summary>
    public static Texture FromPng(string name, byte[] png) => PngDecoder.Decode(name, png);

    public void SetPixels(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != _pixels.Length)
            throw new ArgumentException($"{Width}x{Height} RGBA pixels take {_pixels.Length} bytes, not {rgba.Length}", nameof(rgba));
        _pixels = rgba;
        Version++;
    }

    public override string ToString() => $"Texture({Name}, {Width}x{Height})";
}
