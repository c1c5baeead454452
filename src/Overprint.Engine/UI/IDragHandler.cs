namespace Overprint.Engine.UI;

/// <summary>A component that the event system calls when a press on its object moves.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
