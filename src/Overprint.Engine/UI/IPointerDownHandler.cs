namespace Overprint.Engine.UI;

/// <summary>A component that the event system calls when a pointer is pressed on its object.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
