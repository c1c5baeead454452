using Overprint.Engine.Core;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Recognition;

/// <summary>
/// The recognition system of the running engine loop: it owns the <see cref="ObjectTracker"/> and
/// carries the back end's reports to the cloud search component and the tracked targets.
/// </summary>
/// <remarks>
/// The back end is asked for its reports once per frame, at the start of the frame, on the main
/// thread; every report reaches its receivers there, synchronously.
/// </remarks>
public sealed class TrackerManager : IDisposable
{
    private static TrackerManager? _installed;
    private readonly EngineLoop _loop;
    private readonly Reports _reports;
    private CloudRecoBehaviour? _cloudSearch;

    private TrackerManager(IRecognitionBackEnd backEnd, EngineLoop loop)
    {
        BackEnd = backEnd;
        _loop = loop;
        _reports = new Reports(this);
        ObjectTracker = new ObjectTracker(backEnd);
        _loop.FrameStarted += PollBackEnd;
    }

    /// <summary>The recognition system of the current engine loop, or null when none is installed.</summary>
    public static TrackerManager? Instance =>
        _installed is { } manager && ReferenceEquals(manager._loop, EngineLoop.Current) ? manager : null;

    public ObjectTracker ObjectTracker { get; }

    internal IRecognitionBackEnd BackEnd { get; }

    /// <summary>Installs a recognition system with <paramref name="backEnd"/> in the current engine loop.</summary>
    public static TrackerManager Install(IRecognitionBackEnd backEnd)
    {
        MainThread.AssertMainThread();
        ArgumentNullException.ThrowIfNull(backEnd);
        var loop = EngineLoop.RequireCurrent();
        if (Instance is not null)
        {
            throw new InvalidOperationException("A recognition system is already installed; dispose it first.");
        }

        _installed = new TrackerManager(backEnd, loop);
        return _installed;
    }

    /// <summary>Stops carrying reports; the back end is no longer polled.</summary>
    public void Dispose()
    {
        _loop.FrameStarted -= PollBackEnd;
        if (ReferenceEquals(_installed, this))
        {
            _installed = null;
        }
    }

    /// <summary>Makes <paramref name="behaviour"/> the receiver of cloud search reports; false when another one is.</summary>
    internal bool AttachCloudSearch(CloudRecoBehaviour behaviour)
    {
        if (EngineObject.IsAlive(_cloudSearch) && !ReferenceEquals(_cloudSearch, behaviour))
        {
            return false;
        }

        _cloudSearch = behaviour;
        return true;
    }

    internal void DetachCloudSearch(CloudRecoBehaviour behaviour)
    {
        if (ReferenceEquals(_cloudSearch, behaviour))
        {
            _cloudSearch = null;
        }
    }

    private void PollBackEnd() => BackEnd.Update(_reports);

    private CloudRecoBehaviour? CloudSearch => EngineObject.IsAlive(_cloudSearch) ? _cloudSearch : null;

    private sealed class Reports(TrackerManager manager) : IRecognitionReports
    {
        public void InitializationFinished(CloudInitState state)
        {
            MainThread.AssertMainThread();
            manager.ObjectTracker.CloudRecoFinder.InitState = state;
            manager.CloudSearch?.OnInitializationFinished(state);
        }

        public void UpdateError(CloudUpdateState state)
        {
            MainThread.AssertMainThread();
            manager.CloudSearch?.OnUpdateState(state);
        }

        public void SearchResultFound(TargetSearchResult result)
        {
            MainThread.AssertMainThread();
            ArgumentNullException.ThrowIfNull(result);
            manager.CloudSearch?.OnSearchResult(result);
        }

        public void TrackingStatusChanged(ImageTargetBehaviour target, TrackingStatus status)
        {
            MainThread.AssertMainThread();
            ArgumentNullException.ThrowIfNull(target);
            if (!target.IsDestroyed && manager.ObjectTracker.ImageTargetFinder.IsTracking(target))
            {
                target.ChangeStatus(status);
            }
        }
    }
}
