/*
 * Pins down how a trackable handler turns tracking reports into found and lost events and into
 * showing or hiding its content. The central rule is that a loss is held back while the anchor's
 * video is fullscreen, and is raised once fullscreen ends, the screen is destroyed, or not at all
 * if the same target is found again first. Bound prepares an anchor with a result and a record,
 * and Found also reports it as tracked; both clear the log and events afterwards. Tests then
 * report a status, switch fullscreen and run frames, in an order that matters because the pending
 * loss is checked frame by frame.
 */
using Overprint.App.Recognition;
using Overprint.App.Tests.Support;
using Overprint.Engine.Core;
using Overprint.Engine.Recognition;
using Overprint.Engine.Scene;
using Xunit;

namespace Overprint.App.Tests.Recognition;

public sealed class CorvaneTrackableEventHandlerTests : IDisposable
{
    private readonly RecognitionWorld _world = new();
    private readonly MetadataEntity _record = new("Vimeo", "42", null, null);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheFirstReportAfterStartUpRaisesTheLostEventWithNoRecord()
    {
        var anchor = _world.AddAnchor("video anchor", withVideo: true);

        _world.Host.RunFrame();

        // No result is bound yet, so the line ends without a name and the event carries null.
        Assert.Equal([(LogType.Log, "Tracking lost: ")], _world.Lines);
        Assert.Equal([null], _world.Events.Lost);
        Assert.Empty(_world.Events.Found);
        Assert.False(anchor.Root.ActiveSelf);
    }

    [Fact]
    public void AFoundReportRaisesTheFoundEventWithTheRecordAndShowsTheContent()
    {
        var anchor = Bound(withVideo: false);

        _world.Report(anchor.Target, TrackingStatus.Tracked);

        Assert.Equal([(LogType.Log, "Tracking found: page")], _world.Lines);
        Assert.Equal([_record], _world.Events.Found);
        Assert.True(anchor.Root.ActiveSelf);
    }

    [Fact]
    public void TwoFoundReportsWithoutFullscreenRaiseTheFoundEventTwice()
    {
        var anchor = Bound(withVideo: true);

        // Detected and Tracked both count as found, and outside fullscreen nothing filters the
        // repeat, so two events are due.
        _world.Report(anchor.Target, TrackingStatus.Detected);
        _world.Report(anchor.Target, TrackingStatus.Tracked);

        Assert.Equal([(LogType.Log, "Tracking found: page"), (LogType.Log, "Tracking found: page")], _world.Lines);
        Assert.Equal([_record, _record], _world.Events.Found);
    }

    [Theory]
    [InlineData(TrackingStatus.NotVisible)]
    [InlineData(TrackingStatus.Limited)]
    public void ALossOutsideFullscreenRaisesTheLostEventAtOnceAndHidesTheContent(TrackingStatus status)
    {
        var anchor = Found(withVideo: true);
        // Status and frame are given separately to show that one frame is enough for the loss.
        // Limited is treated as a loss just like NotVisible.
        _world.BackEnd.ReportStatus(anchor.Target, status);

        _world.Host.RunFrame();

        Assert.Equal([(LogType.Log, "Tracking lost: page")], _world.Lines);
        Assert.Equal([_record], _world.Events.Lost);
        Assert.False(anchor.Root.ActiveSelf);
    }

    [Fact]
    public void ALossWhileFullscreenIsHeldBackUntilTheFrameInWhichFullscreenEnds()
    {
        var anchor = Found(withVideo: true);
        anchor.Video!.SetFullscreen(true);

        _world.Report(anchor.Target, TrackingStatus.NotVisible);
        // Several frames pass to show that the loss waits for fullscreen to end and not for a
        // fixed number of frames; meanwhile the content stays visible.
        _world.Host.RunFrames(5);

        Assert.Empty(_world.Lines);
        Assert.Empty(_world.Events.Lost);
        Assert.True(anchor.Root.ActiveSelf);

        anchor.Video.SetFullscreen(false);
        _world.Host.RunFrame();

        Assert.Equal([(LogType.Log, "Tracking lost: page")], _world.Lines);
        Assert.Equal([_record], _world.Events.Lost);
        Assert.False(anchor.Root.ActiveSelf);
    }

    [Fact]
    public void TwoLossesWhileFullscreenStartOneRoutine()
    {
        var anchor = Found(withVideo: true);
        anchor.Video!.SetFullscreen(true);

        _world.Report(anchor.Target, TrackingStatus.Limited);
        _world.Report(anchor.Target, TrackingStatus.NotVisible);
        anchor.Video.SetFullscreen(false);
        // More frames than needed are run, so that a second routine started by the second report
        // would have time to raise its own event and be noticed.
        _world.Host.RunFrames(3);

        Assert.Equal([(LogType.Log, "Tracking lost: page")], _world.Lines);
        Assert.Single(_world.Events.Lost);
    }

    [Fact]
    public void TheSameTargetFoundAgainWhileFullscreenDropsThePendingLoss()
    {
        var anchor = Found(withVideo: true);
        anchor.Video!.SetFullscreen(true);
        _world.Report(anchor.Target, TrackingStatus.NotVisible);

        // The handler logs the find, then sees that this target is already active and fullscreen.
        // It ignores the report, raising no event, and gives up the waiting loss.
        _world.Report(anchor.Target, TrackingStatus.Tracked);
        Assert.Equal(
            [
                (LogType.Log, "Tracking found: page"),
                (LogType.Log, "Trackable already active and playing fullscreen from previous cloud result. Ignoring event"),
            ],
            _world.Lines);
        Assert.Empty(_world.Events.Found);

        anchor.Video.SetFullscreen(false);
        // Ending fullscreen would release a loss that was still waiting. Three silent frames show
        // that it was really cancelled.
        _world.Host.RunFrames(3);
        Assert.Empty(_world.Events.Lost);
        Assert.True(anchor.Root.ActiveSelf);

        // With the routine gone, a loss outside fullscreen is raised in the frame of its report.
        _world.Report(anchor.Target, TrackingStatus.NotVisible);
        Assert.Equal([_record], _world.Events.Lost);
        Assert.False(anchor.Root.ActiveSelf);
    }

    [Fact]
    public void TheGuardAppliesOnlyToTheTargetLastTakenAsFound()
    {
        var anchor = Found(withVideo: true);
        anchor.Video!.SetFullscreen(true);
        // Binds the same image target to another page without a report in between. The guard
        // compares with the target last taken as found, which is still "page", so the next report
        // counts as a new find even in fullscreen.
        _world.Finder.EnableTracking(RecognitionWorld.Result("{}", name: "other page", uid: "uid-2"), anchor.Handler.SceneObject);

        _world.Report(anchor.Target, TrackingStatus.Tracked);

        Assert.Equal([(LogType.Log, "Tracking found: other page")], _world.Lines);
        Assert.Single(_world.Events.Found);
    }

    [Fact]
    public void WithoutAVideoScreenALossIsNeverHeldBack()
    {
        var video = _world.AddAnchor("elsewhere", withVideo: true).Video!;
        // This fullscreen screen belongs to another anchor. The handler must not be held back by a
        // screen outside its own content.
        video.SetFullscreen(true);
        var anchor = Found(withVideo: false);

        _world.Report(anchor.Target, TrackingStatus.NotVisible);

        Assert.Equal([_record], _world.Events.Lost);
        Assert.False(anchor.Root.ActiveSelf);
    }

    [Fact]
    public void AScreenUnderAnInactivePartOfTheContentIsNotFound()
    {
        var anchor = Bound(withVideo: true);
        // The screen is switched off before the found report, which is when the handler looks for
        // it. The search skips inactive parts, so the handler knows no screen and raises the loss
        // at once.
        anchor.Video!.SceneObject.SetActive(false);
        anchor.Video.SetFullscreen(true);
        _world.Report(anchor.Target, TrackingStatus.Tracked);

        _world.Report(anchor.Target, TrackingStatus.NotVisible);

        Assert.Single(_world.Events.Lost);
    }

    [Fact]
    public void ADestroyedScreenEndsTheHoldBack()
    {
        var anchor = Found(withVideo: true);
        anchor.Video!.SetFullscreen(true);
        _world.Report(anchor.Target, TrackingStatus.NotVisible);

        // With the screen gone nothing could ever end fullscreen, so the waiting routine must
        // treat a destroyed screen as the end and raise the loss in the next frame.
        EngineObject.Destroy(anchor.Video);
        _world.Host.RunFrame();

        Assert.Single(_world.Events.Lost);
    }

    [Fact]
    public void WithoutAContentRootTheEventsAreStillRaised()
    {
        var anchor = Bound(withVideo: false);
        anchor.Handler.objectRoot = null;

        _world.Report(anchor.Target, TrackingStatus.Tracked);
        _world.Report(anchor.Target, TrackingStatus.NotVisible);

        Assert.Equal([_record], _world.Events.Found);
        Assert.Equal([_record], _world.Events.Lost);
        // A missing content root is tolerated silently: no warning, error or exception may appear
        // in the log.
        Assert.DoesNotContain(_world.Host.Logged, e => e.Type != LogType.Log);
    }

    [Fact]
    public void TheLostEventCarriesTheRecordHeldWhenTheLossIsRaised()
    {
        var anchor = Found(withVideo: true);
        anchor.Video!.SetFullscreen(true);
        _world.Report(anchor.Target, TrackingStatus.NotVisible);
        var later = new MetadataEntity("AssetBundle", null, "b", "a");

        // The record is replaced while the loss is waiting. The event must carry the new one, so
        // the handler reads it when raising, not when the loss was reported.
        anchor.Handler.LoadedMetadata = later;
        anchor.Video.SetFullscreen(false);
        _world.Host.RunFrame();

        Assert.Equal([later], _world.Events.Lost);
    }

    [Fact]
    public void EverySubscriberGetsTheSameRecordEvenWhenAnEarlierOneClearsIt()
    {
        var anchor = Found(withVideo: false);
        var seen = new List<MetadataEntity?>();
        void Clear(MetadataEntity? e) => anchor.Handler.LoadedMetadata = null;
        void Record(MetadataEntity? e) => seen.Add(e);
        // Clear is subscribed before Record, so it runs first. Record still receives the old value
        // because the record is handed over as an argument, not read again from the handler for
        // each subscriber.
        CorvaneTrackableEventHandler.OnTrackableObjectLost += Clear;
        CorvaneTrackableEventHandler.OnTrackableObjectLost += Record;

        _world.Report(anchor.Target, TrackingStatus.NotVisible);

        Assert.Equal([_record], seen);
        Assert.Null(anchor.Handler.LoadedMetadata);
    }

    [Fact]
    public void TheContentRootChangesOnlyAfterTheSubscribersHaveHeard()
    {
        var anchor = Bound(withVideo: false);
        var seen = new List<string>();
        void OnFound(MetadataEntity? e) => seen.Add($"found, shown: {anchor.Root.ActiveSelf}, logged: {_world.Lines.Count()}");
        void OnLost(MetadataEntity? e) => seen.Add($"lost, shown: {anchor.Root.ActiveSelf}, logged: {_world.Lines.Count()}");
        CorvaneTrackableEventHandler.OnTrackableObjectFound += OnFound;
        CorvaneTrackableEventHandler.OnTrackableObjectLost += OnLost;

        _world.Report(anchor.Target, TrackingStatus.Tracked);
        _world.Report(anchor.Target, TrackingStatus.NotVisible);

        // The strings trace the order within a report: the line is logged, then subscribers are
        // called, then the content root changes. On the find, one line exists while the root is
        // still hidden; on the loss, two lines exist while it is still shown.
        Assert.Equal(["found, shown: False, logged: 1", "lost, shown: True, logged: 2"], seen);
        Assert.False(anchor.Root.ActiveSelf);
    }

    [Fact]
    public void TheMessageOnTrackingLostReachesTheLossHandling()
    {
        var anchor = Found(withVideo: true);

        // SendMessage finds the method by its name at run time, so renaming OnTrackingLost would
        // break this path without a compile error. No frame is needed, as the call takes effect at
        // once.
        anchor.Handler.SceneObject.SendMessage("OnTrackingLost");

        Assert.Equal([(LogType.Log, "Tracking lost: page")], _world.Lines);
        Assert.Equal([_record], _world.Events.Lost);
        Assert.False(anchor.Root.ActiveSelf);
    }

    [Fact]
    public void BehaviourIsTheImageTargetOnceLookedUp()
    {
        var anchor = _world.AddAnchor("anchor", withVideo: false);
        Assert.Null(anchor.Handler.Behaviour); // looked up before the first frame

        _world.Host.RunFrame();

        Assert.Same(anchor.Target, anchor.Handler.Behaviour);
    }

    [Fact]
    public void BehaviourIsAbsentWithoutAnImageTarget()
    {
        var bare = _world.Host.Add<CorvaneTrackableEventHandler>("bare");
        var other = new SceneObject("other");
        // This object does have a trackable, but not an image target, so Behaviour must stay null
        // for it just as for the bare object.
        other.AddComponent<OtherTrackable>();
        var withOther = other.AddComponent<CorvaneTrackableEventHandler>();

        _world.Host.RunFrame();

        Assert.Null(bare.Behaviour);
        Assert.Null(withOther.Behaviour);
        Assert.Single(_world.Events.Lost); // only the one with a tracked target reported
    }

    [Theory]
    [InlineData("page", 1)]
    [InlineData("", 2)]  // a blank name is never taken as the active target
    [InlineData(" ", 2)]
    public void TheFullscreenGuardNeedsANamedActiveTarget(string targetName, int foundEvents)
    {
        var anchor = Bound(withVideo: true, targetName);
        _world.Report(anchor.Target, TrackingStatus.Detected);
        anchor.Video!.SetFullscreen(true);

        _world.Report(anchor.Target, TrackingStatus.Tracked);

        // For "page" the first report raises one event and the second is ignored, which gives 1. A
        // blank name is not remembered as active, so the guard does not apply and the count is 2.
        Assert.Equal(foundEvents, _world.Events.Found.Count);
        Assert.Equal(foundEvents == 1, _world.Lines.Contains((LogType.Log, "Trackable already active and playing fullscreen from previous cloud result. Ignoring event")));
    }

    [Fact]
    public void TheGuardLeavesTheContentRootAsItIs()
    {
        var anchor = Found(withVideo: true);
        anchor.Video!.SetFullscreen(true);
        // The content is hidden by hand so that the ignored report can be told from a handled one,
        // which would show it again.
        anchor.Root.SetActive(false);

        _world.Report(anchor.Target, TrackingStatus.Detected);

        Assert.Equal(
            [
                (LogType.Log, "Tracking found: page"),
                (LogType.Log, "Trackable already active and playing fullscreen from previous cloud result. Ignoring event"),
            ],
            _world.Lines);
        Assert.Empty(_world.Events.Found);
        Assert.False(anchor.Root.ActiveSelf);
    }

    [Fact]
    public void WithoutAVideoScreenTheGuardNeverApplies()
    {
        // A fullscreen screen under another anchor must not trigger the guard, which asks only the
        // handler's own screen.
        _world.AddAnchor("elsewhere", withVideo: true).Video!.SetFullscreen(true);
        var anchor = Bound(withVideo: false);

        _world.Report(anchor.Target, TrackingStatus.Detected);
        _world.Report(anchor.Target, TrackingStatus.Tracked);

        Assert.Equal([_record, _record], _world.Events.Found);
        Assert.Equal(["Tracking found: page", "Tracking found: page"], _world.Lines.Select(l => l.Message));
    }

    [Fact]
    public void TheSearchForAScreenIsRepeatedAtTheNextFoundReport()
    {
        var anchor = Bound(withVideo: true);
        anchor.Video!.SceneObject.SetActive(false);
        _world.Report(anchor.Target, TrackingStatus.Detected); // the screen is inactive: not found

        anchor.Video.SceneObject.SetActive(true);
        // The first search failed because the screen was inactive. This report searches again and
        // finds it, which the held-back loss below proves.
        _world.Report(anchor.Target, TrackingStatus.Tracked);
        anchor.Video.SetFullscreen(true);
        _world.Report(anchor.Target, TrackingStatus.NotVisible);

        Assert.Empty(_world.Events.Lost);
        Assert.True(anchor.Root.ActiveSelf);
    }

    [Fact]
    public void AConfiguredScreenIsKeptAndHoldsTheLoss()
    {
        var configured = _world.AddAnchor("elsewhere", withVideo: true).Video!;
        var anchor = Bound(withVideo: true);
        // A screen set in advance takes the place of the search, so the one under the anchor's own
        // content is not consulted.
        anchor.Handler.videoPlayerController = configured;
        _world.Report(anchor.Target, TrackingStatus.Tracked);

        anchor.Video!.SetFullscreen(true); // the screen under the content root is not the one asked
        _world.Report(anchor.Target, TrackingStatus.NotVisible);
        Assert.Single(_world.Events.Lost);

        _world.Report(anchor.Target, TrackingStatus.Tracked);
        configured.SetFullscreen(true);
        _world.Report(anchor.Target, TrackingStatus.NotVisible);
        // The count is still one from the first loss: the second is held, because now the
        // configured screen is fullscreen.
        Assert.Single(_world.Events.Lost);
        Assert.Same(configured, anchor.Handler.videoPlayerController);
    }

    [Fact]
    public void TheLossNamesTheTargetTrackedWhenItIsRaised()
    {
        var anchor = Found(withVideo: true);
        anchor.Video!.SetFullscreen(true);
        _world.Report(anchor.Target, TrackingStatus.NotVisible);

        // The target is bound to another page while the loss waits. The line names the new page,
        // so the name too is read when the loss is raised.
        _world.Finder.EnableTracking(RecognitionWorld.Result("{}", name: "next page", uid: "uid-2"), anchor.Handler.SceneObject);
        anchor.Video.SetFullscreen(false);
        _world.Host.RunFrame();

        Assert.Equal([(LogType.Log, "Tracking lost: next page")], _world.Lines);
    }

    [Fact]
    public void ALostSubscriberThatThrowsDoesNotSwallowLaterLosses()
    {
        var anchor = Found(withVideo: true);
        anchor.Video!.SetFullscreen(true);
        _world.Report(anchor.Target, TrackingStatus.NotVisible);
        static void Throw(MetadataEntity? e) => throw new InvalidOperationException("subscriber failed");
        CorvaneTrackableEventHandler.OnTrackableObjectLost += Throw;
        anchor.Video.SetFullscreen(false);
        _world.Host.RunFrame();
        // The throwing subscriber is removed before the second round, so that what follows tests
        // the handler's own state after the failure.
        CorvaneTrackableEventHandler.OnTrackableObjectLost -= Throw;
        Assert.Contains(_world.Host.Logged, e => e.Type == LogType.Exception);

        _world.Report(anchor.Target, TrackingStatus.Tracked);
        _world.Report(anchor.Target, TrackingStatus.NotVisible);

        // The recorder heard the first loss despite the exception, and the second arrives as well.
        // Had the failed routine still counted as waiting, the second loss would have been
        // swallowed as a repeat.
        Assert.Equal([_record, _record], _world.Events.Lost);
        Assert.False(anchor.Root.ActiveSelf);
    }

    /// <summary>An anchor whose target is bound to a result, with the record stored, after start-up.</summary>
    private Anchor Bound(bool withVideo, string targetName = "page")
    {
        var anchor = _world.AddAnchor("anchor", withVideo);
        _world.Finder.EnableTracking(RecognitionWorld.Result("{}", name: targetName), anchor.Handler.SceneObject);
        anchor.Handler.LoadedMetadata = _record;
        // The first frame raises the start-up loss. It has to pass before the log and events are
        // cleared, or it would mix with what the test causes.
        _world.Host.RunFrame();
        _world.Host.ClearLog();
        _world.Events.Clear();
        return anchor;
    }

    private Anchor Found(bool withVideo)
    {
        var anchor = Bound(withVideo);
        _world.Report(anchor.Target, TrackingStatus.Tracked);
        // Checks the starting point, since a test on hiding the content would prove nothing if it
        // had not been shown first.
        Assert.True(anchor.Root.ActiveSelf);
        _world.Host.ClearLog();
        _world.Events.Clear();
        return anchor;
    }

    /// <summary>
    /// A trackable that is not an image target, for the case where the handler finds a trackable of
    /// the wrong kind.
    /// </summary>
    private sealed class OtherTrackable : TrackableBehaviour
    {
    }
}
