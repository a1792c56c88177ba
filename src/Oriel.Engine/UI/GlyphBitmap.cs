namespace Oriel.Engine;

/// <summary>A glyph as the rasteriser makes it: its metrics (pixels, offsets from the pen at the
/// top of the line, y down) and its coverage, one byte a pixel, row by row. A glyph that draws
/// nothing has no coverage and no size.</summary>
internal readonly record struct GlyphBitmap(int Advance, int OffsetX, int OffsetY, int Width, int Height, byte[]? Coverage);
