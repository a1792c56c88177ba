using System.Numerics;

namespace Oriel.Engine;

/// <summary>A drawn character of a <see cref="TextLayout"/>: the glyph and the top-left corner
/// of its image in the text block (origin at the block's top left, y down).</summary>
/// <param name="CharIndex">Index of the character in the laid-out text (UTF-16 units).</param>
/// <param name="Glyph">The glyph drawn.</param>
/// <param name="Position">The top-left corner of the glyph's image.</param>
public readonly record struct GlyphQuad(int CharIndex, Glyph Glyph, Vector2 Position);
