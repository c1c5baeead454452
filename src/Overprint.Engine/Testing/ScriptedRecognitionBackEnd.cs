using Overprint.Engine.Recognition;

namespace Overprint.Engine.Testing;

/// <summary>
/// A recognition back end driven by a test: reports are queued by the test and delivered, in the
/// order queued, at the start of the next frame.
/// </summary>
public sealed class ScriptedRecognitionBackEnd : IRecognitionBackEnd
{
    private readonly List<Action<IRecognitionReports>> _queued = [];
    private readonly List<ImageTargetBehaviour> _tracked = [];

    /// <summary>The outcome queued when initialisation is asked for; null to leave it to the test.</summary>
    public CloudInitState? InitOutcome { get; set; } = CloudInitState.Initialized;

    public bool InitializationRequested { get; private set; }

    /// <summary>What the last call to <see cref="IRecognitionBackEnd.SetSearching"/> asked for.</summary>
    public bool IsSearching { get; private set; }

    /// <summary>When set, every request to track a result is refused.</summary>
    public bool RefuseTracking { get; set; }

    /// <summary>Every request to track, accepted or not, in order.</summary>
    public List<(TargetSearchResult Result, ImageTargetBehaviour Target)> TrackingRequests { get; } = [];

    /// <summary>The targets being tracked now.</summary>
    public IReadOnlyList<ImageTargetBehaviour> Tracked => _tracked;

    public void ReportInitialization(CloudInitState state) => _queued.Add(r => r.InitializationFinished(state));

    public void ReportUpdateError(CloudUpdateState state) => _queued.Add(r => r.UpdateError(state));

    public void ReportResult(TargetSearchResult result) => _queued.Add(r => r.SearchResultFound(result));

    public void ReportStatus(ImageTargetBehaviour target, TrackingStatus status) => _queued.Add(r => r.TrackingStatusChanged(target, status));

    void IRecognitionBackEnd.BeginInitialization()
    {
        InitializationRequested = true;
        if (InitOutcome is { } outcome)
        {
            ReportInitialization(outcome);
        }
    }

    void IRecognitionBackEnd.SetSearching(bool searching) => IsSearching = searching;

    bool IRecognitionBackEnd.StartTracking(TargetSearchResult result, ImageTargetBehaviour target)
    {
        TrackingRequests.Add((result, target));
        if (RefuseTracking)
        {
            return false;
        }

        _tracked.Add(target);
        return true;
    }

    void IRecognitionBackEnd.StopTracking(ImageTargetBehaviour target) => _tracked.Remove(target);

    void IRecognitionBackEnd.Update(IRecognitionReports reports)
    {
        // Reports queued while these are delivered wait for the next frame.
        var due = _queued.ToArray();
        _queued.Clear();
        foreach (var report in due)
        {
            report(reports);
        }
    }
}
