namespace Oriel.Engine;

/// <summary>A component told when the pointer is pressed and released on its object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
