using System.Numerics;

namespace Oriel.Engine;

/// <summary>
/// Where rectangles land on the screen. A rectangle is placed in its parent's rectangle by
/// its anchors, pivot, position and size offset. A top-level object with a <see cref="Canvas"/>
/// covers the window in canvas units (the window divided by the canvas's scale factor); any
/// other top-level object's parent is the whole screen in pixels. Scale stretches an object
/// and its children about its pivot. Screen pixels, origin at the bottom left, y up. The one
/// place this is computed. Allocates nothing.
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
    public static ScreenRect ScreenRectOf(SceneObject obj) => MappingOf(obj).ScreenRect;

    /// <summary>The object's rectangle in its own space (origin at the pivot).</summary>
    public static LocalRect LocalRectOf(SceneObject obj) => MappingOf(obj).Rect;

    /// <summary>How the object's own space maps to the screen.</summary>
    public static RectMapping MappingOf(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var (offset, scale, local) = Resolve(obj);
        var pivot = new Vector2(local.X + (local.Width * obj.Rect.Pivot.X), local.Y + (local.Height * obj.Rect.Pivot.Y));
        var rect = new LocalRect(local.X - pivot.X, local.Y - pivot.Y, local.Width, local.Height);
        return new RectMapping(offset + (scale * pivot), scale, rect);
    }

    /// <summary>The point of the object's own space (from its pivot) under a screen point.
    /// False when the object is flattened by a scale of 0.</summary>
    public static bool ScreenPointToLocalPoint(SceneObject obj, Vector2 screenPoint, out Vector2 localPoint) =>
        MappingOf(obj).TryToLocal(screenPoint, out localPoint);

    /// <summary>Whether a screen point lies inside the object's rectangle.</summary>
    public static bool Contains(SceneObject obj, Vector2 screenPoint)
    {
        var mapping = MappingOf(obj);
        return mapping.TryToLocal(screenPoint, out var local) && mapping.Rect.Contains(local);
    }

    /// <summary>Pixels per canvas unit for the object: its top-level canvas's scale factor, 1 without a canvas.</summary>
    public static float PixelsPerUnit(SceneObject obj) => Canvas.RootOf(obj)?.ScaleFactor ?? 1f;

    /// <summary>The object's rectangle in its parent's coordinates, and the mapping
    /// (screen = offset + scale * p) from its own coordinates to the screen.</summary>
    private static (Vector2 Offset, Vector2 Scale, ScreenRect Local) Resolve(SceneObject obj)
    {
        var rect = obj.Rect;
        if (obj.Parent is null && obj.GetComponent<Canvas>() is { } canvas)
        {
            // A top-level canvas is the window itself, in canvas units.
            var factor = canvas.ScaleFactor;
            return (Vector2.Zero, new Vector2(factor), new ScreenRect(0, 0, Screen.Width / factor, Screen.Height / factor));
        }

        var (offset, scale, parentRect) = obj.Parent is { } parent
            ? Resolve(parent)
            : (Vector2.Zero, Vector2.One, new ScreenRect(0, 0, Screen.Width, Screen.Height));
        var local = Place(rect, parentRect);
        var pivot = new Vector2(local.X + (local.Width * rect.Pivot.X), local.Y + (local.Height * rect.Pivot.Y));

        // The object's space is its parent's, scaled about its pivot.
        offset += scale * (pivot - (rect.Scale * pivot));
        scale *= rect.Scale;
        return (offset, scale, local);
    }
}
