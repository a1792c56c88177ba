using System.Numerics;

namespace Oriel.Engine;

/// <summary>What a pointer handler learns: where the pointer is and was pressed (screen pixels,
/// origin at the bottom left, y up) and what lies under it.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The topmost raycast target under the pointer, or null.</summary>
    public Graphic? Target { get; internal set; }

    /// <summary>The object that took the press (its down or click handler), or null.</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>Real time of the event, in seconds.</summary>
    public float Time { get; internal set; }
}
