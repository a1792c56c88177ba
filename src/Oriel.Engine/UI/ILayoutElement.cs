namespace Oriel.Engine;

/// <summary>A component that knows the size its content wants, in canvas units; a
/// <see cref="ContentSizeFitter"/> on the same object sizes the rectangle by it.</summary>
public interface ILayoutElement
{
    float preferredWidth { get; }

    float preferredHeight { get; }
}
