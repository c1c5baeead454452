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
        _world.Dispose();
        _videos.Dispose();
    }

    private AppSceneParts Build()
    {
        var parts = AppScene.Build(_videos.Root, null);
        _world.Host.RunFrames(2);
        return parts;
    }

    [Fact]
    public void ScanningStartsWithTheCrosshairShownAndBothContentsHidden()
    {
        var parts = Build();

        Assert.True(parts.CloudSearch.IsSearching);
        Assert.Equal("Scanning: point the camera at a printed page", parts.Status.Line);
        Assert.Equal(parts.Status.Line, parts.Status.statusText!.Content);
        Assert.True(parts.Shell.Crosshair.SceneObject.ActiveSelf);
        Assert.False(parts.VideoTarget.objectRoot!.ActiveSelf);
        Assert.False(parts.BundleTarget.objectRoot!.ActiveSelf);
    }

    [Fact]
    public void AVideoPageIsBoundToTheVideoTargetShownWhenFoundAndScanningResumesWhenItIsLost()
    {
        var parts = Build();

        _world.Deliver(RecognitionWorld.Result("""{"Type":"Vimeo","Value":"not a number"}""", name: "cover", uid: "u-cover"));
        var target = Assert.Single(_world.Finder.TrackedTargets);
        Assert.Same(parts.VideoTarget.SceneObject, target.SceneObject);
        Assert.False(parts.CloudSearch.IsSearching);
        Assert.Equal("Recognised: cover", parts.Status.Line);

        _world.Report(target, TrackingStatus.Tracked);
        Assert.True(parts.VideoTarget.objectRoot!.ActiveSelf);
        Assert.False(parts.Shell.Crosshair.SceneObject.ActiveSelf);
        Assert.Equal("Recognised: cover", parts.Status.Line);

        _world.Report(target, TrackingStatus.NotVisible);
        Assert.False(parts.VideoTarget.objectRoot.ActiveSelf);
        Assert.True(parts.CloudSearch.IsSearching);
        Assert.True(_world.BackEnd.IsSearching);
        Assert.Empty(_world.Finder.TrackedTargets);
        Assert.Equal("Tracking lost: scanning again", parts.Status.Line);
    }

    [Fact]
    public void ABundlePageIsBoundToTheBundleTarget()
    {
        var parts = Build();

        _world.Deliver(RecognitionWorld.Result("""{"Type":"AssetBundle","BundleName":"crates","AssetName":"Crate"}"""));

        Assert.Same(parts.BundleTarget.SceneObject, Assert.Single(_world.Finder.TrackedTargets).SceneObject);
    }

    [Theory]
    [InlineData(CloudUpdateState.NoNetworkConnection, "No connection to the recognition service")]
    [InlineData(CloudUpdateState.RequestTimeout, "The recognition service did not answer in time")]
    [InlineData(CloudUpdateState.BadFrameQuality, "The camera picture is too poor to recognise: hold the page steady in good light")]
    public void TheStatusLineSaysEachFaultAndGoesBackToScanningWhenItClears(CloudUpdateState fault, string line)
    {
        var parts = Build();

        _world.BackEnd.ReportUpdateError(fault);
        _world.Host.RunFrame();
        Assert.Equal(line, parts.Status.Line);

        _world.BackEnd.ReportUpdateError(CloudUpdateState.NoMatch);
        _world.Host.RunFrame();
        Assert.Equal("Scanning: point the camera at a printed page", parts.Status.Line);
    }

    [Theory]
    [InlineData(CloudInitState.NoNetworkConnection, "No connection to the recognition service: trying again")]
    [InlineData(CloudInitState.ServiceNotAvailable, "The recognition service seems to be down: trying again")]
    [InlineData(CloudInitState.CachedDatabaseUnreadable, "The cached device database cannot be read")]
    public void TheStatusLineSaysWhyCloudRecognitionDidNotStart(CloudInitState state, string line)
    {
        _world.BackEnd.InitOutcome = state;
        var parts = Build();

        Assert.Equal(line, parts.Status.Line);
        Assert.False(parts.CloudSearch.IsSearching);
    }
}
