using System.Numerics;

namespace Oriel.Engine;

/// <summary>The rectangle of a scene object in its parent: anchors and pivot as fractions of the
/// parent's rectangle, position and size offset in reference pixels.</summary>
public sealed class RectTransform
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);
    public Vector2 Scale = Vector2.One;

    /// <summary>The object this rectangle places, or null for a free-standing rectangle.</summary>
    public SceneObject? Owner { get; internal set; }

    public RectTransform Clone() => (RectTransform)MemberwiseClone();
}
