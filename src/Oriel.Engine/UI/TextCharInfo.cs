using System.Numerics;

namespace Oriel.Engine;

/// <summary>A laid-out character (drawn or blank; tags are none): where the pen stood at its
/// left and line top, and how far it moved, in the generator's pixels.</summary>
/// <param name="CharIndex">Index in the source text (UTF-16 units).</param>
/// <param name="CursorPos">The pen at the character's left and its line's top.</param>
/// <param name="Advance">How far the pen moved.</param>
/// <param name="Line">Index of the character's line.</param>
public readonly record struct TextCharInfo(int CharIndex, Vector2 CursorPos, float Advance, int Line);
