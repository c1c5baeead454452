/*
 * Checks how a status handler turns the tracking status of a target into found and lost calls,
 * mostly through a Probe subclass that records the calls. Each test gets its own host and an
 * installed manager over a scripted back end. A status goes in through ReportStatus and takes
 * effect when a frame runs. Bound prepares the common start, a Probe on an object with a tracked
 * target, and uses up one frame, so tests that call it begin with one "lost" already recorded.
 */
using Overprint.Engine.Core;
using Overprint.Engine.Recognition;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Recognition;

public sealed class DefaultTrackableEventHandlerTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly ScriptedRecognitionBackEnd _backEnd = new();
    private readonly TrackerManager _manager;

    /// <summary>
    /// Field initialisers run before this body, so the host exists by the time the manager is
    /// installed.
    /// </summary>
    public DefaultTrackableEventHandlerTests() => _manager = TrackerManager.Install(_backEnd);

    public void Dispose()
    {
        _manager.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void TheTargetIsLookedUpBeforeTheFirstFrameAndItsCurrentStatusReportedAsALoss()
    {
        var obj = _host.CreateObject("anchor");
        obj.AddComponent<ImageTargetBehaviour>();
        var probe = obj.AddComponent<Probe>();
        // Adding the component looks nothing up yet; the lookup and the first call both wait for
        // the frame below.
        Assert.Empty(probe.Calls);
        Assert.Null(probe.Target);

        _host.RunFrame();

        Assert.Same(obj.GetComponent<ImageTargetBehaviour>(), probe.Target);
        Assert.Equal(["lost"], probe.Calls);
    }

    [Theory]
    [InlineData(TrackingStatus.Detected, "found")]
    [InlineData(TrackingStatus.Tracked, "found")]
    [InlineData(TrackingStatus.ExtendedTracked, "found")]
    [InlineData(TrackingStatus.Limited, "lost")]
    public void TheStatusReportedAtRegistrationCallsFoundOrLost(TrackingStatus status, string expected)
    {
        var obj = _host.CreateObject("anchor");
        var target = _manager.ObjectTracker.ImageTargetFinder.EnableTracking(new TargetSearchResult("page", "u", 1), obj)!;
        _backEnd.ReportStatus(target, status);
        // This frame applies the status before the Probe exists. The Probe then meets it as the
        // current status at registration, not as a change, which is why just one call is expected.
        _host.RunFrame();
        var probe = obj.AddComponent<Probe>();

        _host.RunFrame();

        Assert.Equal([expected], probe.Calls);
    }

    [Theory]
    [InlineData(TrackingStatus.Limited, "lost")]
    [InlineData(TrackingStatus.Detected, "found")]
    [InlineData(TrackingStatus.Tracked, "found")]
    [InlineData(TrackingStatus.ExtendedTracked, "found")]
    public void EachNewStatusCallsFoundOrLost(TrackingStatus status, string expected)
    {
        var (target, probe) = Bound();

        _backEnd.ReportStatus(target, status);
        _host.RunFrame();

        // The leading "lost" comes from the frame inside Bound, where the target was still
        // NotVisible.
        Assert.Equal(["lost", expected], probe.Calls);
    }

    [Fact]
    public void ReturningToNotVisibleIsALoss()
    {
        var (target, probe) = Bound();
        _backEnd.ReportStatus(target, TrackingStatus.Tracked);
        // Both reports wait for the same frame and are delivered one by one, so the short "found"
        // between the two losses is not swallowed.
        _backEnd.ReportStatus(target, TrackingStatus.NotVisible);

        _host.RunFrame();

        Assert.Equal(["lost", "found", "lost"], probe.Calls);
    }

    [Fact]
    public void ByDefaultTheChildrenAreShownOnlyWhileTheTargetIsFound()
    {
        var obj = _host.CreateObject("anchor");
        var child = _host.CreateObject("content");
        child.Transform.SetParent(obj.Transform);
        obj.AddComponent<DefaultTrackableEventHandler>();
        // The target is added after the handler, which works because the handler searches for it
        // in the first frame.
        var target = _manager.ObjectTracker.ImageTargetFinder.EnableTracking(new TargetSearchResult("page", "u", 1), obj)!;

        _host.RunFrame();
        Assert.False(child.ActiveSelf);

        _backEnd.ReportStatus(target, TrackingStatus.Tracked);
        _host.RunFrame();
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void WithoutATrackedTargetNothingIsReportedAndNothingFails()
    {
        var probe = _host.Add<Probe>();

        _host.RunFrames(2);

        Assert.Null(probe.Target);
        Assert.Empty(probe.Calls);
        Assert.Empty(_host.Logged);
    }

    [Fact]
    public void ADestroyedHandlerIsNoLongerCalled()
    {
        var (target, probe) = Bound();

        // Just the component is destroyed. The object and its target live on, so the report below
        // still has a tracked target to reach.
        EngineObject.Destroy(probe);
        _backEnd.ReportStatus(target, TrackingStatus.Tracked);
        _host.RunFrame();

        Assert.Equal(["lost"], probe.Calls);
        Assert.Empty(_host.Logged);
    }

    private (ImageTargetBehaviour Target, Probe Probe) Bound()
    {
        var obj = _host.CreateObject("anchor");
        var probe = obj.AddComponent<Probe>();
        var target = _manager.ObjectTracker.ImageTargetFinder.EnableTracking(new TargetSearchResult("page", "u", 1), obj)!;
        _host.RunFrame();
        return (target, probe);
    }

    private sealed class Probe : DefaultTrackableEventHandler
    {
        public List<string> Calls { get; } = [];

        public TrackableBehaviour? Target => TrackableBehaviour;

        /// <summary>
        /// The base method is not called, so a Probe records the call and leaves child objects
        /// alone.
        /// </summary>
        protected override void OnTrackingFound() => Calls.Add("found");

        protected override void OnTrackingLost() => Calls.Add("lost");
    }
}
