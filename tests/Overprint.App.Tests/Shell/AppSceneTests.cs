/*
 * Checks that AppScene.Build joins cloud search, the video and bundle targets, the crosshair and
 * the status line into one working scene. Build creates the scene and runs its first frames. Each
 * test then feeds in results, tracking reports or faults through the RecognitionWorld and reads
 * the outcome from the returned parts. A loopback server supplies the video address that the scene
 * is built with.
 */
using Overprint.App.Shell;
using Overprint.App.Tests.Support;
using Overprint.Engine.Recognition;
using Overprint.Engine.Scene;
using Overprint.TestSupport;
using Xunit;

namespace Overprint.App.Tests.Shell;

/// <summary>The app's scene, wired as the host builds it, through one recognition cycle on the scripted back end.</summary>
public sealed class AppSceneTests : IDisposable
{
    private readonly RecognitionWorld _world = new();
    private readonly LoopbackHttpServer _videos = new();

    public void Dispose()
    {
        // The world, which holds the host running the scene, goes before the server whose address
        // the scene was given.
        _world.Dispose();
        _videos.Dispose();
    }

    /// <summary>
    /// Cloud recognition initialises during the two frames run here, so a test that scripts the
    /// back end's start has to do so before calling this.
    /// </summary>
    private AppSceneParts Build()
    {
        var parts = AppScene.Build(_videos.Root, null);
        _world.Host.RunFrames(2);
        return parts;
    }

    [Fact]
    public void Scanning_starts_with_the_crosshair_shown_and_both_contents_hidden()
    {
        var parts = Build();

        Assert.True(parts.CloudSearch.IsSearching);
        Assert.Equal("Scanning: point the camera at a printed page", parts.Status.Line);
        // Line is the status as a string; this checks that the same words reach the text widget.
        Assert.Equal(parts.Status.Line, parts.Status.statusText!.Content);
        Assert.True(parts.Shell.Crosshair.SceneObject.ActiveSelf);
        Assert.False(parts.VideoTarget.objectRoot!.ActiveSelf);
        Assert.False(parts.BundleTarget.objectRoot!.ActiveSelf);
    }

    [Fact]
    public void A_video_page_is_bound_to_the_video_target_shown_when_found_and_scanning_resumes_when_it_is_lost()
    {
        var parts = Build();

        // Type alone picks the target: a Value that is no video number is still bound, and shown
        // once found.
        _world.Deliver(RecognitionWorld.Result("""{"Type":"Vimeo","Value":"not a number"}""", name: "cover", uid: "u-cover"));
        var target = Assert.Single(_world.Finder.TrackedTargets);
        Assert.Same(parts.VideoTarget.SceneObject, target.SceneObject);
        Assert.False(parts.CloudSearch.IsSearching);
        Assert.Equal("Recognised: cover", parts.Status.Line);

        _world.Report(target, TrackingStatus.Tracked);
        Assert.True(parts.VideoTarget.objectRoot!.ActiveSelf);
        Assert.False(parts.Shell.Crosshair.SceneObject.ActiveSelf);
        Assert.Equal("Recognised: cover", parts.Status.Line);

        // The video is not fullscreen, so nothing holds the loss back.
        _world.Report(target, TrackingStatus.NotVisible);
        Assert.False(parts.VideoTarget.objectRoot.ActiveSelf);
        Assert.True(parts.CloudSearch.IsSearching);
        // The scene's own search flag and the back end's are checked separately, so one cannot
        // claim to scan while the other stands still.
        Assert.True(_world.BackEnd.IsSearching);
        Assert.Empty(_world.Finder.TrackedTargets);
        Assert.Equal("Tracking lost: scanning again", parts.Status.Line);
    }

    [Fact]
    public void A_bundle_page_is_bound_to_the_bundle_target()
    {
        var parts = Build();

        _world.Deliver(RecognitionWorld.Result("""{"Type":"AssetBundle","BundleName":"crates","AssetName":"Crate"}"""));

        Assert.Same(parts.BundleTarget.SceneObject, Assert.Single(_world.Finder.TrackedTargets).SceneObject);
    }

    [Theory]
    [InlineData(CloudUpdateState.NoNetworkConnection, "No connection to the recognition service")]
    [InlineData(CloudUpdateState.RequestTimeout, "The recognition service did not answer in time")]
    [InlineData(CloudUpdateState.BadFrameQuality, "The camera picture is too poor to recognise: hold the page steady in good light")]
    public void The_status_line_says_each_fault_and_goes_back_to_scanning_when_it_clears(CloudUpdateState fault, string line)
    {
        var parts = Build();

        _world.BackEnd.ReportUpdateError(fault);
        // The fault reaches the status line when a frame runs.
        _world.Host.RunFrame();
        Assert.Equal(line, parts.Status.Line);

        // NoMatch arrives through the same call as the faults but clears them: after
        // RequestTimeout, for example, the line returns to the scanning prompt.
        _world.BackEnd.ReportUpdateError(CloudUpdateState.NoMatch);
        _world.Host.RunFrame();
        Assert.Equal("Scanning: point the camera at a printed page", parts.Status.Line);
    }

    /// <summary>
    /// The network and service failures announce another try; an unreadable cached database does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(CloudInitState.NoNetworkConnection, "No connection to the recognition service: trying again")]
    [InlineData(CloudInitState.ServiceNotAvailable, "The recognition service seems to be down: trying again")]
    [InlineData(CloudInitState.CachedDatabaseUnreadable, "The cached device database cannot be read")]
    public void The_status_line_says_why_cloud_recognition_did_not_start(CloudInitState state, string line)
    {
        // Has to be set before Build, whose frames consume the outcome.
        _world.BackEnd.InitOutcome = state;
        var parts = Build();

        Assert.Equal(line, parts.Status.Line);
        Assert.False(parts.CloudSearch.IsSearching);
    }
}
