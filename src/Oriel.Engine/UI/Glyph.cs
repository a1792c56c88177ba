namespace Oriel.Engine;

/// <summary>
/// One character of a font at one pixel size, as placed in a <see cref="FontAtlas"/>. Offsets
/// are from the pen position at the top of the line to the top-left of the image, y down; the
/// image is the rectangle (<see cref="AtlasX"/>, <see cref="AtlasY"/>, <see cref="Width"/>,
/// <see cref="Height"/>) of the atlas, empty for spaces and invisible characters.
/// </summary>
public readonly record struct Glyph(
    int Codepoint,
    int Size,
    int Advance,
    int OffsetX,
    int OffsetY,
    int AtlasX,
    int AtlasY,
    int Width,
    int Height,
    bool IsFallback)
{
    /// <summary>True when the glyph draws pixels.</summary>
    public bool HasImage => Width > 0 && Height > 0;
}
