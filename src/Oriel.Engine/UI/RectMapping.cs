using System.Numerics;

namespace Oriel.Engine;

/// <summary>Where an object's own space lies on the screen: screen = <see cref="Origin"/> +
/// <see cref="Scale"/> * local, local measured from the pivot. <see cref="Rect"/> is the
/// object's rectangle in its own space.</summary>
public readonly record struct RectMapping(Vector2 Origin, Vector2 Scale, LocalRect Rect)
{
    public Vector2 ToScreen(Vector2 local) => Origin + (Scale * local);

    /// <summary>The local point under a screen point; false when a scale of 0 flattens the object.</summary>
    public bool TryToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        if (Scale.X == 0 || Scale.Y == 0)
            return false;
        local = (screen - Origin) / Scale;
        return true;
    }

    public ScreenRect ScreenRect
    {
        get
        {
            var a = ToScreen(Rect.Min);
            var b = ToScreen(new Vector2(Rect.XMax, Rect.YMax));
            var min = Vector2.Min(a, b);
            var max = Vector2.Max(a, b);
            return new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }
}
