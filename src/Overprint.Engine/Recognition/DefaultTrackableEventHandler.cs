using Overprint.Engine.Core;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Recognition;

/// <summary>
/// Turns the status reports of the tracked target on its scene object into
/// <see cref="OnTrackingFound"/> (detected, tracked, extended-tracked) and <see cref="OnTrackingLost"/>
/// (every other status, also the one reported at registration). By default the children of the
/// scene object are shown while the target is found and hidden otherwise.
/// </summary>
public class DefaultTrackableEventHandler : Behaviour, ITrackableEventHandler
{
    /// <summary>The tracked-target component of this scene object, looked up before the first frame; null when there is none.</summary>
    protected TrackableBehaviour? TrackableBehaviour { get; private set; }

    void ITrackableEventHandler.OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        if (newStatus is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked)
        {
            OnTrackingFound();
        }
        else
        {
            OnTrackingLost();
        }
    }

    protected override void Start()
    {
        TrackableBehaviour = GetComponent<TrackableBehaviour>();
        TrackableBehaviour?.RegisterTrackableEventHandler(this);
    }

    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(TrackableBehaviour))
        {
            TrackableBehaviour.UnregisterTrackableEventHandler(this);
        }
    }

    protected virtual void OnTrackingFound() => SetChildrenActive(true);

    protected virtual void OnTrackingLost() => SetChildrenActive(false);

    private void SetChildrenActive(bool active)
    {
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.SetActive(active);
        }
    }
}
