namespace Oriel.Engine;

/// <summary>A laid-out line: its first character in the source text, the y of its top and its height, in pixels.</summary>
public readonly record struct TextLineInfo(int StartCharIndex, float TopY, int Height);
