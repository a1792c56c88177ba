namespace Oriel.Engine;

/// <summary>One written log line, as kept for the in-game console.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, DateTime TimeUtc, int FrameCount);
