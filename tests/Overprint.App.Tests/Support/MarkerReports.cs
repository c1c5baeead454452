using Overprint.App.Recognition;
using Overprint.Engine.Scene;

namespace Overprint.App.Tests.Support;

/// <summary>A tracked-target handler without a tracker, told by message that its target came or went, as the tracker tells it.</summary>
internal sealed class MarkerReports
{
    public MarkerReports(string name = "Marker")
    {
        Handler = new SceneObject(name).AddComponent<CorvaneTrackableEventHandler>();
    }

    public CorvaneTrackableEventHandler Handler { get; }

    public void Found(MetadataEntity? metadata)
    {
        Handler.LoadedMetadata = metadata;
        Handler.SceneObject.SendMessage("OnTrackingFound");
    }

    public void Lost(MetadataEntity? metadata)
    {
        Handler.LoadedMetadata = metadata;
        Handler.SceneObject.SendMessage("OnTrackingLost");
    }
}
