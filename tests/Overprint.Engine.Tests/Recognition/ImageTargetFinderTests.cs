/*
 * Checks how search results are bound to scene objects, and how those bindings end. EnableTracking
 * either returns the target component on the object or null on a refusal, and the tests compare
 * three views after each step: the component, the finder's TrackedTargets and the back end's own
 * lists. Bindings end through ClearTrackables or by destroying the object. Status reports need a
 * RunFrame before they show, while binding, clearing and destroying are checked without one.
 */
using Overprint.Engine.Core;
using Overprint.Engine.Recognition;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Recognition;

public sealed class ImageTargetFinderTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly ScriptedRecognitionBackEnd _backEnd = new();
    private readonly TrackerManager _manager;
    /// <summary>
    /// Shared by most tests as the result to bind; the tests that need a different or an equal
    /// result build their own.
    /// </summary>
    private readonly CloudRecoSearchResult _page = new("page", "uid-1", "{}", 4, 0.21f);

    public ImageTargetFinderTests() => _manager = TrackerManager.Install(_backEnd);

    /// <summary>
    /// Read through the manager on each use, so it is valid only after the constructor has
    /// installed one.
    /// </summary>
    private ImageTargetFinder Finder => _manager.ObjectTracker.ImageTargetFinder;

    public void Dispose()
    {
        _manager.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void TrackingAResultOnAnObjectWithoutATargetAddsOneBoundToTheResult()
    {
        var obj = _host.CreateObject("anchor");

        var target = Finder.EnableTracking(_page, obj);

        Assert.NotNull(target);
        Assert.Same(target, obj.GetComponent<ImageTargetBehaviour>());
        Assert.Same(_page, target.SearchResult);
        Assert.Equal("page", target.TrackableName);
        Assert.Equal(TrackingStatus.NotVisible, target.CurrentStatus);
        Assert.Equal([target], Finder.TrackedTargets);
        Assert.Equal([target], _backEnd.Tracked);
    }

    [Fact]
    public void AnExistingTargetIsReusedAndRebindingUnbindsTheFormerResult()
    {
        var obj = _host.CreateObject("anchor");
        var existing = obj.AddComponent<ImageTargetBehaviour>();
        Assert.Same(existing, Finder.EnableTracking(_page, obj));
        // Moves the status away from NotVisible first. Without this the check after rebinding
        // could not tell a reset status from one that was never set.
        _backEnd.ReportStatus(existing, TrackingStatus.Tracked);
        _host.RunFrame();

        var other = new CloudRecoSearchResult("other", "uid-2", null, 1, 1);
        var rebound = Finder.EnableTracking(other, obj);

        Assert.Same(existing, rebound);
        Assert.Same(other, existing.SearchResult);
        Assert.Equal("other", existing.TrackableName);
        Assert.Equal(TrackingStatus.NotVisible, existing.CurrentStatus);
        Assert.Single(obj.GetComponents<ImageTargetBehaviour>());
        Assert.Equal([existing], Finder.TrackedTargets);
        // One request for each result: rebinding asks the back end again even though the component
        // is reused.
        Assert.Equal(2, _backEnd.TrackingRequests.Count);
    }

    [Fact]
    public void TheSameResultAgainOnTheSameObjectChangesNothing()
    {
        var obj = _host.CreateObject();
        var target = Finder.EnableTracking(_page, obj);

        // A separate instance with the same values is passed on purpose: the match must go by
        // content, since a reference comparison would send a second request.
        Assert.Same(target, Finder.EnableTracking(new CloudRecoSearchResult("page", "uid-1", "{}", 4, 0.21f), obj));
        Assert.Single(_backEnd.TrackingRequests);
    }

    [Fact]
    public void AResultAlreadyTrackedOnAnotherObjectIsRefused()
    {
        var first = _host.CreateObject("first");
        var second = _host.CreateObject("second");
        Finder.EnableTracking(_page, first);

        Assert.Null(Finder.EnableTracking(_page, second));
        // The refusal must leave no trace, so no component may stay behind on the second object.
        Assert.Null(second.GetComponent<ImageTargetBehaviour>());
        // The single request belongs to the first object; the second call is turned down before
        // the back end is asked.
        Assert.Single(_backEnd.TrackingRequests);
    }

    [Fact]
    public void ARefusalReturnsNothingAndLeavesTheObjectAsItWas()
    {
        // Makes the back end say no, so the refusal comes from there and not from the finder's own
        // check for duplicates.
        _backEnd.RefuseTracking = true;
        var bare = _host.CreateObject("bare");
        var configured = _host.CreateObject("configured");
        var existing = configured.AddComponent<ImageTargetBehaviour>();

        Assert.Null(Finder.EnableTracking(_page, bare));
        Assert.Null(Finder.EnableTracking(_page, configured));

        Assert.Null(bare.GetComponent<ImageTargetBehaviour>());
        Assert.Same(existing, configured.GetComponent<ImageTargetBehaviour>());
        // A component that was there before survives the refusal, but it must not keep the result
        // that was turned down.
        Assert.Null(existing.SearchResult);
        Assert.Empty(Finder.TrackedTargets);
    }

    [Fact]
    public void ClearingKeepsTheObjectsUnboundAndTellsNoHandler()
    {
        var obj = _host.CreateObject();
        var target = Finder.EnableTracking(_page, obj)!;
        var statuses = new StatusLog();
        target.RegisterTrackableEventHandler(statuses);
        _backEnd.ReportStatus(target, TrackingStatus.Tracked);
        _host.RunFrame();

        Finder.ClearTrackables(destroyGameObjects: false);

        Assert.Empty(Finder.TrackedTargets);
        Assert.Empty(_backEnd.Tracked);
        Assert.False(obj.IsDestroyed);
        Assert.Null(target.SearchResult);
        // The name outlives the binding: clearing drops the search result and resets the status,
        // but leaves the last name in place.
        Assert.Equal("page", target.TrackableName);
        Assert.Equal(TrackingStatus.NotVisible, target.CurrentStatus);
        // The first entry is the report made at registration and the second the change to Tracked.
        // The reset to NotVisible adds no third entry, so handlers do not learn of a clear.
        Assert.Equal(["NotVisible->NotVisible", "NotVisible->Tracked"], statuses.Changes);
    }

    [Fact]
    public void ClearingWithTheDestroyFlagDestroysTheObjects()
    {
        var obj = _host.CreateObject();
        Finder.EnableTracking(_page, obj);

        Finder.ClearTrackables(destroyGameObjects: true);

        // No frame has run since the clear, so the object counts as destroyed as soon as the call
        // returns.
        Assert.True(obj.IsDestroyed);
        Assert.Empty(Finder.TrackedTargets);
    }

    [Fact]
    public void StatusReportsReachOnlyTargetsThatAreTracked()
    {
        var target = Finder.EnableTracking(_page, _host.CreateObject())!;
        _backEnd.ReportStatus(target, TrackingStatus.Detected);
        _host.RunFrame();
        Assert.Equal(TrackingStatus.Detected, target.CurrentStatus);

        Finder.ClearTrackables(false);
        // The target component still exists here but is no longer bound, so this report must be
        // dropped and the status stay at NotVisible.
        _backEnd.ReportStatus(target, TrackingStatus.Tracked);
        _host.RunFrame();

        Assert.Equal(TrackingStatus.NotVisible, target.CurrentStatus);
    }

    [Fact]
    public void DestroyingABoundObjectStopsItsTracking()
    {
        var obj = _host.CreateObject();
        Finder.EnableTracking(_page, obj);

        EngineObject.Destroy(obj);

        // Destroying the object is enough to release the binding on both sides, with no call to
        // the finder.
        Assert.Empty(Finder.TrackedTargets);
        Assert.Empty(_backEnd.Tracked);
    }

    [Fact]
    public void ADestroyedObjectCannotBeBound()
    {
        var obj = _host.CreateObject();
        EngineObject.Destroy(obj);

        Assert.Throws<ArgumentException>(() => Finder.EnableTracking(_page, obj));
    }

    private sealed class StatusLog : ITrackableEventHandler
    {
        public List<string> Changes { get; } = [];

        /// <summary>
        /// Writes both statuses, so a report made at registration can be told from a real change:
        /// its two sides are equal.
        /// </summary>
        public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus) => Changes.Add($"{previousStatus}->{newStatus}");
    }
}
