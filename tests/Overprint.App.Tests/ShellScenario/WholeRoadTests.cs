/*
 * Plays one scenario in two rounds: a cloud result is delivered, its anchor is reported as seen,
 * the content is awaited, and a loss must bring back the crosshair and the cloud search. The first
 * round uses a video marker, the second a bundle marker whose object is placed and then destroyed.
 * The bundle scene supplies the host, and the recognition world and video screen are built on it,
 * so pumping that host moves everything. Finally the filtered log is compared with a fixed list,
 * which makes message wording and order part of the test.
 */
using Overprint.App.Shell;
using Overprint.App.Tests.Support;
using Overprint.Engine.Core;
using Overprint.Engine.Recognition;
using Overprint.Engine.Scene;
using Xunit;

namespace Overprint.App.Tests.ShellScenario;

/// <summary>
/// From a recognised page to its content and back, on the headless host: the scripted recognition
/// back end, the shell, the video screen and the object placement with the real bundle manager.
/// </summary>
public sealed class WholeRoadTests : IDisposable
{
    private readonly PlacementScene _bundles = new();
    private readonly RecognitionWorld _world;
    private readonly VideoScreenFixture _screen;
    private readonly UIController _ui;

    public WholeRoadTests()
    {
        // Sharing the bundle scene's host puts recognition and bundle messages into one log, which
        // the order check at the end depends on.
        _world = new RecognitionWorld(host: _bundles.Scene.Host);
        _screen = new VideoScreenFixture(_world.Host);
        _screen.NoAutoPlay();
        // The server that delivers the bundles also receives the video requests; the "videos/"
        // path tells them apart.
        _screen.Parts.HostingClient.ServiceAddress = _bundles.Scene.Server.Root;
        var shell = new SceneObject("Shell");
        shell.SetActive(false);
        _ui = shell.AddComponent<UIController>();
        _ui.crosshairPanel = SceneObject.CreateUI("Crosshair").RectTransform;
        _ui.videoPlayerController = _screen.Controller;
        _ui.assetBundleInstanceController = _bundles.Placement;
        shell.SetActive(true);
    }

    public void Dispose()
    {
        // The world uses the host of the bundle scene, so it goes first.
        _world.Dispose();
        _bundles.Dispose();
    }

    private bool CrosshairShown => _ui.crosshairPanel!.SceneObject.ActiveSelf;

    [Fact]
    public void AVideoPageThenABundlePageShowTheirContentAndEachLossReturnsToScanning()
    {
        var video = _world.AddAnchor("video anchor", withVideo: false);
        var bundle = _world.AddAnchor("bundle anchor", withVideo: false);
        var (cloud, controller) = _world.AddController(video, bundle);
        _ui.cloudHandler = controller;
        _world.Host.RunFrames(2);
        // Start-up messages are dropped here, because the final comparison covers everything
        // logged from this point on.
        _world.Host.ClearLog();

        // Delivery hands over the metadata and ends scanning; the tracking report after it raises
        // the found event. The value "7" leads to the request for "videos/7".
        _world.Deliver(RecognitionWorld.Result("""{"Type":"Vimeo","Value":"7"}""", name: "video page", uid: "u-video"));
        _world.Report(video.Target, TrackingStatus.Tracked);
        Assert.False(CrosshairShown);
        // Only the arrival of the request is awaited, not how the video load ends, so the video's
        // outcome lines are filtered out later.
        _world.Host.PumpUntil(() => _bundles.Scene.Server.RequestsTo("videos/7") > 0, TimeSpan.FromSeconds(20), "the request for video 7");

        // The crosshair and the search must both be back without a frame being run.
        _world.Report(video.Target, TrackingStatus.NotVisible);
        Assert.True(CrosshairShown);
        Assert.True(cloud.IsSearching);

        _world.Deliver(RecognitionWorld.Result("""{"Type":"AssetBundle","BundleName":"props","AssetName":"Cube"}""", name: "crate page", uid: "u-crate"));
        // Detected is used here where the video round used Tracked; both must count as found.
        _world.Report(bundle.Target, TrackingStatus.Detected);
        Assert.False(CrosshairShown);
        // The bundles come over HTTP and load on worker threads, so frames are pumped until the
        // object exists. It must then hang directly under the placement's anchor.
        var placed = _bundles.PumpUntilPlaced();
        Assert.Same(_bundles.Anchor, placed.Transform.Parent);

        _world.Report(bundle.Target, TrackingStatus.NotVisible);
        // The placed object must be gone as soon as the loss is reported, with no frame in
        // between.
        Assert.True(placed.IsDestroyed);
        Assert.True(CrosshairShown);
        Assert.True(cloud.IsSearching);

        // The road's own lines, in order; the bundle layer's progress lines and the video's outcome are left aside.
        string[] road =
        [
            "[CloudRecognitionHandler] Found new cloud result: video page (rating: 3, UID: u-video)",
            "[CloudRecognitionHandler] Cloud recognition state changed to NOT SCANNING",
            "Tracking found: video page",
            "Tracking lost: video page",
            "[CloudRecognitionHandler] Cloud recognition state changed to SCANNING",
            "[CloudRecognitionHandler] Found new cloud result: crate page (rating: 3, UID: u-crate)",
            "[CloudRecognitionHandler] Cloud recognition state changed to NOT SCANNING",
            "Tracking found: crate page",
            ">>>>> InstantiateObject(\"props\", \"Cube\") called. Checking if object is instantiated already or if it's being instantiated right now.",
            ">>>>> Instantiating new Object. Setting up data and calling DeregisterEvents and RegisterEvents, then calling managerInstance.LoadAllRemoteBundlesByPlatform() afterwards",
            ">>>>> DeregisterEvents called",
            ">>>>> RegisterEvents called",
            ">>>>> [EXTRA] Since loadingPlaceholder is NOT null and a bundle is already being loaded loadingPlaceholder.gameObject.SetActive(true) will be called",
            "Successfully loaded bundle Android",
            ">>>>> OnBundleLoaded called. Calling loadedBundle.GetAssetInstanceAsync<GameObject>(\"Cube\"",
            ">>>>> OnAssetLoadComplete called. Setting loadingBar.value to 1.0f",
            "Successfully loaded Cube from props",
            ">>>>> OnAssetInstantiated called. Setting up the new object and calling DeregisterEvents afterwards",
            ">>>>> DeregisterEvents called",
            "Tracking lost: crate page",
            ">>>>> OnTrackableObjectLost called. Clearing up generated data and calling DeregisterEvents afterwards",
            ">>>>> DeregisterEvents called",
            "[CloudRecognitionHandler] Cloud recognition state changed to SCANNING",
        ];
        // The dependency's own line comes when its load ends on the worker, before or after the asset's.
        const string Dependency = "Successfully loaded bundle props";
        var all = _world.Host.Messages(LogType.Log).ToList();
        // Exactly one such line is required, because the filter below removes them all and would
        // hide a second load of the dependency.
        Assert.Single(all, Dependency);
        // The line may move relative to the asset's lines, but it must still follow the manifest's
        // line.
        Assert.True(all.IndexOf(Dependency) > all.IndexOf("Successfully loaded bundle Android"), "the bundle was loaded before the manifest that names it");
        // Drops the dependency's line, asset progress lines and lines starting with "Video ". Any
        // other extra, missing or reordered message of type Log fails the comparison.
        var lines = all.Where(m => m != Dependency && !m.Contains("OnAssetLoadProgress", StringComparison.Ordinal) && !m.StartsWith("Video ", StringComparison.Ordinal)).ToList();
        Assert.Equal(road, lines);
    }
}
