namespace Overprint.Engine.UI;

/// <summary>A component that the event system calls when a press begins and ends on its object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
