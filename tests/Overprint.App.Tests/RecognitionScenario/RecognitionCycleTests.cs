/*
 * Checks that search state, tracked targets, anchor content and the found and lost events change
 * together. Each test adds anchors and a controller to a RecognitionWorld and runs two frames,
 * then plays the service with Deliver and the tracker with Report. A recognised page stops
 * scanning, and losing it or restarting the cloud starts scanning again. The order matters for the
 * record: a plain loss still reports it, while a restart clears it before the loss is reported.
 */
using Overprint.App.Tests.Support;
using Overprint.Engine.Core;
using Overprint.Engine.Recognition;
using Xunit;

namespace Overprint.App.Tests.RecognitionScenario;

/// <summary>Recognised pages from the first search result to the restart of scanning, through the scripted back end.</summary>
public sealed class RecognitionCycleTests : IDisposable
{
    private readonly RecognitionWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void AVideoPageIsShownHeldWhileFullscreenThenLostAndABundlePageIsRecognisedNext()
    {
        var video = _world.AddAnchor("video anchor", withVideo: true);
        var bundle = _world.AddAnchor("bundle anchor", withVideo: false);
        // The anchors are passed by role: the first receives results of Type Vimeo, the second
        // those of Type AssetBundle.
        var (cloud, _) = _world.AddController(video, bundle);
        _world.Host.RunFrames(2);
        // Drops events from start-up so that the single found and lost events asserted below
        // belong to the video page. The log is not cleared, so its start-up lines appear in the
        // list at the end.
        _world.Events.Clear();

        // Recognised: routed to the video anchor, scanning stops.
        _world.Deliver(RecognitionWorld.Result("""{"Type":"Vimeo","Value":"76979871"}""", name: "cover", uid: "u-cover", rating: 4));
        Assert.False(cloud.IsSearching);
        Assert.Equal([video.Target], _world.Finder.TrackedTargets);

        // In view: found with the record, content shown.
        _world.Report(video.Target, TrackingStatus.Tracked);
        Assert.Equal("76979871", Assert.Single(_world.Events.Found)!.Value);
        Assert.True(video.Root.ActiveSelf);

        // Out of view while fullscreen: nothing happens for several frames; results meanwhile are ignored.
        video.Video!.SetFullscreen(true);
        _world.Report(video.Target, TrackingStatus.NotVisible);
        _world.Deliver(RecognitionWorld.Result("""{"Type":"AssetBundle"}""", name: "other", uid: "u-other"));
        // Ten frames show that the loss waits for fullscreen to end and not for a short delay to
        // run out.
        _world.Host.RunFrames(10);
        Assert.Empty(_world.Events.Lost);
        Assert.False(cloud.IsSearching);
        Assert.True(video.Root.ActiveSelf);

        // Fullscreen ends: lost at the end of that frame, scanning restarts from an empty set.
        video.Video.SetFullscreen(false);
        // No new tracking report is sent: the loss held back earlier goes through by itself in
        // this frame.
        _world.Host.RunFrame();
        Assert.Equal("76979871", Assert.Single(_world.Events.Lost)!.Value);
        Assert.True(cloud.IsSearching);
        Assert.Empty(_world.Finder.TrackedTargets);
        // The handler's record is gone by now, yet the lost event above still carried it.
        Assert.Null(video.Handler.LoadedMetadata);
        Assert.False(video.Root.ActiveSelf);

        // The next page is a bundle page.
        _world.Deliver(RecognitionWorld.Result("""{"Type":"AssetBundle","BundleName":"robots","AssetName":"Robot"}""", name: "robot page", uid: "u-robot", rating: 2));
        // Detected is enough to count as found, just as Tracked was for the video page.
        _world.Report(bundle.Target, TrackingStatus.Detected);
        // The video page's found event is still in the list, so the newest entry is read.
        Assert.Equal("Robot", _world.Events.Found[^1]!.AssetName);
        Assert.True(bundle.Root.ActiveSelf);

        // Compares the whole log in order. The result delivered during fullscreen, u-other, leaves
        // no line, which shows it was dropped before being reported as found.
        Assert.Equal(
            [
                (LogType.Log, "Tracking lost: "),
                (LogType.Log, "Tracking lost: "),
                (LogType.Log, "[CloudRecognitionController] Cloud recognition initialized"),
                (LogType.Log, "[CloudRecognitionHandler] Cloud recognition state changed to SCANNING"),
                (LogType.Log, "[CloudRecognitionHandler] Found new cloud result: cover (rating: 4, UID: u-cover)"),
                (LogType.Log, "[CloudRecognitionHandler] Cloud recognition state changed to NOT SCANNING"),
                (LogType.Log, "Tracking found: cover"),
                (LogType.Log, "Tracking lost: cover"),
                (LogType.Log, "[CloudRecognitionHandler] Cloud recognition state changed to SCANNING"),
                (LogType.Log, "[CloudRecognitionHandler] Found new cloud result: robot page (rating: 2, UID: u-robot)"),
                (LogType.Log, "[CloudRecognitionHandler] Cloud recognition state changed to NOT SCANNING"),
                (LogType.Log, "Tracking found: robot page"),
            ],
            _world.Lines);
    }

    [Fact]
    public void AResetMessageWhileAPageIsInViewHidesItAndRestartsScanning()
    {
        var video = _world.AddAnchor("video anchor", withVideo: true);
        var (cloud, controller) = _world.AddController(video, null);
        _world.Host.RunFrames(2);
        _world.Deliver(RecognitionWorld.Result("""{"Type":"Vimeo","Value":"1"}"""));
        _world.Report(video.Target, TrackingStatus.Tracked);
        _world.Events.Clear();

        controller.RestartCloud();
        // The method is named by a string, so the compiler will not catch a rename of
        // OnTrackingLost here.
        video.Handler.SceneObject.SendMessage("OnTrackingLost");

        Assert.True(cloud.IsSearching);
        Assert.Empty(_world.Finder.TrackedTargets);
        Assert.Equal([null], _world.Events.Lost); // the record was already cleared by the restart
        Assert.False(video.Root.ActiveSelf);
        Assert.DoesNotContain(_world.Host.Logged, e => e.Type != LogType.Log);
    }
}
