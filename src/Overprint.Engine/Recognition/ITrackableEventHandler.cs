namespace Overprint.Engine.Recognition;

/// <summary>Receives the status changes of a <see cref="TrackableBehaviour"/>, on the main thread.</summary>
public interface ITrackableEventHandler
{
    void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus);
}
