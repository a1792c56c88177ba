using System.Numerics;

namespace Oriel.Engine;

/// <summary>
/// The root of a UI tree. On a top-level object it covers the window: its rectangle is the
/// window in canvas units, and each unit is <see cref="ScaleFactor"/> pixels, so a layout made
/// for <see cref="referenceResolution"/> fits any window. Canvases draw in order of
/// <see cref="sortingOrder"/>, then of the scene tree.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasScaleMode scaleMode = CanvasScaleMode.MatchWidthOrHeight;
    public Vector2 referenceResolution = new(1280, 720);

    /// <summary>0 follows the width, 1 the height (<see cref="CanvasScaleMode.MatchWidthOrHeight"/>).</summary>
    public float match = 0.5f;

    /// <summary>Pixels per unit under <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    public int sortingOrder;

    /// <summary>Channels passed to shaders besides position, colour and uv0.</summary>
    public ShaderChannels additionalShaderChannels;

    /// <summary>Pixels per canvas unit for the current window size.</summary>
    public float ScaleFactor => ScaleFor(Screen.Width, Screen.Height);

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            return scaleFactor > 0 ? scaleFactor : 1f;
        var width = screenWidth / referenceResolution.X;
        var height = screenHeight / referenceResolution.Y;
        return scaleMode switch
        {
            CanvasScaleMode.Expand => MathF.Min(width, height),
            CanvasScaleMode.Shrink => MathF.Max(width, height),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(width), MathF.Log2(height), Math.Clamp(match, 0, 1))),
        };
    }

    /// <summary>The canvas that an object is drawn on: the nearest one at or above it, or null.</summary>
    public static Canvas? Of(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { } canvas)
                return canvas;
        }

        return null;
    }

    /// <summary>The top-level canvas above an object (it sets the scale), or null.</summary>
    public static Canvas? RootOf(SceneObject obj)
    {
        Canvas? found = null;
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { } canvas)
                found = canvas;
        }

        return found;
    }
}
