namespace Oriel.Engine;

/// <summary>A component told when the pointer is pressed on its object (or on an object under
/// it that has no handler of its own). Main thread, in the frame's input step.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
