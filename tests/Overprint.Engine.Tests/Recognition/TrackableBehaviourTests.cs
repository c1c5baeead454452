/*
 * Checks when a target tells its registered handlers about its status. The constructor binds one
 * target that all tests use, and the handlers write to one shared trace, so the order of calls
 * across handlers can be compared. Registering reports the current status at once, while later
 * changes are delivered by RunFrame.
 */
using Overprint.Engine.Recognition;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Recognition;

public sealed class TrackableBehaviourTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly ScriptedRecognitionBackEnd _backEnd = new();
    private readonly TrackerManager _manager;
    private readonly ImageTargetBehaviour _target;
    private readonly List<string> _trace = [];

    public TrackableBehaviourTests()
    {
        _manager = TrackerManager.Install(_backEnd);
        _target = _manager.ObjectTracker.ImageTargetFinder.EnableTracking(new TargetSearchResult("page", "u", 1), _host.CreateObject())!;
    }

    public void Dispose()
    {
        _manager.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void RegistrationReportsTheCurrentStatusAtOnce()
    {
        // Gives the target a status other than its initial one, so the report at registration must
        // show the current value and not a default.
        _backEnd.ReportStatus(_target, TrackingStatus.Limited);
        _host.RunFrame();

        _target.RegisterTrackableEventHandler(new Handler("a", _trace));

        Assert.Equal(["a:Limited->Limited"], _trace);
    }

    [Fact]
    public void EveryChangeIsReportedToEachHandlerInOrderAndRepeatsAreNot()
    {
        _target.RegisterTrackableEventHandler(new Handler("a", _trace));
        _target.RegisterTrackableEventHandler(new Handler("b", _trace));
        // Drops the two entries written at registration, which leaves just the changes.
        _trace.Clear();

        _backEnd.ReportStatus(_target, TrackingStatus.Detected);
        // Repeats the status on purpose: three reports make two changes, and two handlers hear
        // each, hence four entries.
        _backEnd.ReportStatus(_target, TrackingStatus.Detected);
        _backEnd.ReportStatus(_target, TrackingStatus.ExtendedTracked);
        _host.RunFrame();

        Assert.Equal(["a:NotVisible->Detected", "b:NotVisible->Detected", "a:Detected->ExtendedTracked", "b:Detected->ExtendedTracked"], _trace);
    }

    [Fact]
    public void AnUnregisteredHandlerHearsNoMore()
    {
        var handler = new Handler("a", _trace);
        _target.RegisterTrackableEventHandler(handler);
        // A second registration has no effect. It adds no second report to the trace, and one
        // unregister call is enough to silence the handler.
        _target.RegisterTrackableEventHandler(handler);

        Assert.True(_target.UnregisterTrackableEventHandler(handler));
        _backEnd.ReportStatus(_target, TrackingStatus.Tracked);
        _host.RunFrame();

        Assert.Equal(["a:NotVisible->NotVisible"], _trace);
    }

    private sealed class Handler(string name, List<string> trace) : ITrackableEventHandler
    {
        public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus) => trace.Add($"{name}:{previousStatus}->{newStatus}");
    }
}
