namespace Overprint.Engine.UI;

/// <summary>A component that the event system calls when a press that began on its object ends.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
