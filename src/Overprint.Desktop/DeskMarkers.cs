using Overprint.App.Recognition;
using Overprint.Engine.Scene;

namespace Overprint.Desktop;

/// <summary>
/// The desk's marker anchors: one tracked-target handler per page with the page's metadata. The
/// desk's pages lie in view from the start, so each reports its page found at the first frame.
/// </summary>
internal sealed class DeskMarkers : Behaviour
{
    private readonly List<CorvaneTrackableEventHandler> _handlers = [];

    public void Add(string name, SceneObject content, MetadataEntity metadata)
    {
        var anchor = new SceneObject(name);
        var handler = anchor.AddComponent<CorvaneTrackableEventHandler>();
        handler.objectRoot = content;
        handler.LoadedMetadata = metadata;
        _handlers.Add(handler);
    }

    protected override void Start()
    {
        foreach (var handler in _handlers)
        {
            handler.SceneObject.SendMessage("OnTrackingFound");
        }
    }
}
