namespace Oriel.Engine;

/// <summary>How a canvas maps its reference resolution onto the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.scaleFactor"/> pixels, whatever the window.</summary>
    ConstantPixelSize,

    /// <summary>Blends the width and height ratios by <see cref="Canvas.match"/> (0 width, 1 height), geometrically.</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference area stays visible: the smaller ratio wins.</summary>
    Expand,

    /// <summary>The reference area fills the window, cropped: the larger ratio wins.</summary>
    Shrink,
}
