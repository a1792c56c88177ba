namespace Oriel.Engine;

/// <summary>How the <see cref="WindowHost"/> opens its window and when its loop ends.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Oriel";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Frames to run before quitting with exit code 0; null runs until closed or quit.</summary>
    public int? FrameLimit { get; init; }

    /// <summary>Frames per second the loop waits for, besides vertical sync (which a virtual
    /// screen may not have).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>4x multisampling. Off by default: text needs none (glyph coverage is its
    /// antialiasing), and on a software renderer such as a virtual screen's it costs several
    /// cores at 60 frames a second.</summary>
    public bool Multisample { get; init; }

    /// <summary>Consecutive graphics drawn with the same state share a draw call, and opaque ones
    /// skip blending. Off draws one blended call per graphic, the same picture; for comparing.</summary>
    public bool Batching { get; init; } = true;

    public IReadOnlyList<ScreenshotRequest> Screenshots { get; init; } = [];

    /// <summary>Colour the window is cleared with before each frame is drawn.</summary>
    public Color Background { get; init; } = new(24, 26, 32);
}
