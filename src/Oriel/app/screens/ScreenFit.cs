using System.Numerics;
using Oriel.Engine;

namespace Oriel.Core;

/// <summary>The wide-screen fit of a full-screen layer, shared by the scene mask and the boot
/// driver's <c>SetMaxSizeDelat</c>. Main thread.</summary>
public static class ScreenFit
{
    /// <summary>Limits a full-screen layer's width to 2.1 times the screen height (and, when
    /// <paramref name="safe"/>, to the width right of the safe area's left edge). The offset is
    /// worked out in pixels and set in the units of the layer's canvas, which scales pixels.</summary>
    public static void LimitWidth(RectTransform layer, bool safe)
    {
        var a = safe ? Screen.SafeArea.X : 0f;
        var w = (float)Screen.Width;
        var h = (float)Screen.Height;
        var r = MathF.Min((w - a) / h, 2.1f);
        var scale = layer.Owner is { } owner && Canvas.RootOf(owner) is { } canvas ? canvas.ScaleFactor : 1f;
        layer.SizeDelta = new Vector2(((r * h) - w) / (scale > 0 ? scale : 1f), 0f);
    }
}
