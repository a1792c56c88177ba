namespace Oriel.Engine;

/// <summary>Whether lines wider than the rectangle wrap (at spaces, or between ideographs) or run on.</summary>
public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}
