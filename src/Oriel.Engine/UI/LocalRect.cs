using System.Numerics;

namespace Oriel.Engine;

/// <summary>A rectangle in an object's own space: origin at its pivot, y up, canvas units.</summary>
public readonly record struct LocalRect(float X, float Y, float Width, float Height)
{
    public float XMin => X;

    public float YMin => Y;

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    /// <summary>Left and bottom edges inside, right and top edges outside, so neighbours never share a point.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    /// <summary>The smallest rectangle holding both points.</summary>
    public static LocalRect FromPoints(Vector2 a, Vector2 b)
    {
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new LocalRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
