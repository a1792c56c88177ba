namespace Oriel.Engine;

/// <summary>One sub-image of a PNG's data: its pixels sit at (X + i·StepX, Y + j·StepY) of the
/// image. A plain image is one pass with steps of 1.</summary>
internal readonly record struct PngPass(int X, int Y, int StepX, int StepY, int Width, int Height);
