/*
 * Records the pointer events that reach one scene object, each of the four handlers passing its
 * kind to Note, so tests can check which events arrived and in what order.
 */
using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.Engine.Tests.UI;

/// <summary>Writes every pointer event it gets into a shared trace, as "name:kind@x,y".</summary>
public sealed class Recorder : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Several recorders can be given one list, which then shows the order between objects; while
    /// null, events go to Events alone.
    /// </summary>
    public List<string>? Trace;

    public List<PointerEventData> Events { get; } = [];

    public void OnPointerDown(PointerEventData eventData) => Note("down", eventData);

    public void OnDrag(PointerEventData eventData) => Note("drag", eventData);

    public void OnPointerUp(PointerEventData eventData) => Note("up", eventData);

    public void OnPointerClick(PointerEventData eventData) => Note("click", eventData);

    private void Note(string kind, PointerEventData eventData)
    {
        Events.Add(eventData);
        Trace?.Add($"{Name}:{kind}@{eventData.Position.X},{eventData.Position.Y}");
    }
}
