using Overprint.Engine.Core;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Recognition;

/// <summary>The component that stands for a tracked target on its scene object: its name and tracking status.</summary>
/// <remarks>Handlers are called on the main thread, in the order they registered.</remarks>
public abstract class TrackableBehaviour : Behaviour
{
    private readonly List<ITrackableEventHandler> _handlers = [];
    [SerializeField]
    private string _trackableName = "";

    public string TrackableName => _trackableName;

    public TrackingStatus CurrentStatus { get; private set; } = TrackingStatus.NotVisible;

    /// <summary>Registers a handler of status changes and reports the current status to it at once (as both previous and new).</summary>
    public void RegisterTrackableEventHandler(ITrackableEventHandler handler)
    {
        MainThread.AssertMainThread();
        ArgumentNullException.ThrowIfNull(handler);
        if (_handlers.Contains(handler))
        {
            return;
        }

        _handlers.Add(handler);
        var status = CurrentStatus;
        HandlerCalls.Each([handler], h => h.OnTrackableStateChanged(status, status), nameof(ITrackableEventHandler.OnTrackableStateChanged));
    }

    public bool UnregisterTrackableEventHandler(ITrackableEventHandler handler)
    {
        MainThread.AssertMainThread();
        return _handlers.Remove(handler);
    }

    /// <summary>Sets the status and, when it changed, reports the change to every handler.</summary>
    internal void ChangeStatus(TrackingStatus status)
    {
        var previous = CurrentStatus;
        if (previous == status)
        {
            return;
        }

        CurrentStatus = status;
        HandlerCalls.Each(_handlers, h => h.OnTrackableStateChanged(previous, status), nameof(ITrackableEventHandler.OnTrackableStateChanged));
    }

    /// <summary>Puts the status back to not visible without a report.</summary>
    internal void ResetStatus() => CurrentStatus = TrackingStatus.NotVisible;

    internal void SetTrackableName(string name) => _trackableName = name;
}
