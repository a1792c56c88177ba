using System.Numerics;

namespace Oriel.Engine;

/// <summary>
/// Where rectangles land on the screen. A rectangle is placed in its parent's rectangle by
/// its anchors, pivot, position and size offset; a top-level object's parent is the whole
/// screen. Scale stretches an object and its children about its pivot. Screen pixels, origin
/// at the bottom left, y up. The one place this is computed, so canvas scaling can hook in.
/// </summary>
public static class RectLayout
{
    /// <summary>The rectangle of <paramref name="rect"/> inside <paramref name="parent"/>, in
    /// the parent's coordinates, before scale.</summary>
    public static ScreenRect Place(RectTransform rect, ScreenRect parent)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var origin = new Vector2(parent.X, parent.Y);
        var size = new Vector2(parent.Width, parent.Height);
        var anchorMin = origin + (size * rect.AnchorMin);
        var anchorMax = origin + (size * rect.AnchorMax);
        var own = anchorMax - anchorMin + rect.SizeDelta;
        var pivot = Vector2.Lerp(anchorMin, anchorMax, rect.Pivot) + rect.AnchoredPosition;
        var min = pivot - (own * rect.Pivot);
        return new ScreenRect(min.X, min.Y, own.X, own.Y);
    }

    /// <summary>The object's rectangle on the screen, through its parents and their scales.</summary>
    public static ScreenRect ScreenRectOf(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var (offset, scale, local) = Resolve(obj);
        var a = offset + (scale * new Vector2(local.X, local.Y));
        var b = offset + (scale * new Vector2(local.X + local.Width, local.Y + local.Height));
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The object's rectangle in its parent's coordinates, and the mapping
    /// (screen = offset + scale * p) from its own coordinates to the screen.</summary>
    private static (Vector2 Offset, Vector2 Scale, ScreenRect Local) Resolve(SceneObject obj)
    {
        var (offset, scale, parentRect) = obj.Parent is { } parent
            ? Resolve(parent)
            : (Vector2.Zero, Vector2.One, new ScreenRect(0, 0, Screen.Width, Screen.Height));
        var rect = obj.Rect;
        var local = Place(rect, parentRect);
        var pivot = new Vector2(local.X + (local.Width * rect.Pivot.X), local.Y + (local.Height * rect.Pivot.Y));

        // The object's space is its parent's, scaled about its pivot.
        offset += scale * (pivot - (rect.Scale * pivot));
        scale *= rect.Scale;
        return (offset, scale, local);
    }
}
