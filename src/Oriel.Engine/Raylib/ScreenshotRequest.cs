namespace Oriel.Engine;

/// <summary>A PNG of the window to write once <paramref name="Seconds"/> of real time have
/// passed since the loop started.</summary>
public sealed record ScreenshotRequest(double Seconds, string Path);
