/*
 * Follows one page from coming into view, through cloud recognition and tracking, to its loss and
 * the return to scanning. A target is registered with a real service, and a scripted camera and
 * the planar tracker are installed in the host before the app's recognition scene is built on
 * them. The test alternates between stepping the camera and pumping frames, and reads the outcome
 * from the scene, the log and two static events. The camera moves only when the test steps it, so
 * it can be held still while the service answers.
 */
using Overprint.App.Recognition;
using Overprint.Desktop.Tests.Support;
using Overprint.Engine.Capture;
using Overprint.Engine.Core;
using Overprint.Engine.Testing;
using Overprint.Server.Tests.Support;
using Overprint.TestSupport;
using Overprint.Vision.Cloud;
using Overprint.Vision.Tracking;
using Xunit;

namespace Overprint.Desktop.Tests.RecognitionScenario;

/// <summary>
/// The whole recognition road on the headless host: the virtual desk's camera on a scripted path,
/// the planar tracker, cloud recognition against the real service on loopback, and the app's scene.
/// </summary>
public sealed class RecognitionRoadTests : IAsyncLifetime
{
    // Over the bare desk, then over the page (21 x 28 cm at the origin), then away again.
    private const string Path = """
        {"keyframes": [
          {"time": 0, "x": 0.9, "y": 0.14, "distance": 0.6},
          {"time": 1, "x": 0.105, "y": 0.14, "distance": 0.6, "tilt": 15},
          {"time": 2, "x": 0.11, "y": 0.15, "distance": 0.58, "tilt": 20, "yaw": 10},
          {"time": 3, "x": 1.1, "y": 0.14, "distance": 0.6}
        ]}
        """;

    private RecognitionHarness _service = null!;

    public async Task InitializeAsync()
    {
        _service = await RecognitionHarness.StartAsync();
        // The 7 is also what the test passes to SteppedDesk, so change both together. The width of
        // 0.21 m is that of the page on the desk, and the Value "5" in the metadata is what the
        // found event has to deliver.
        await _service.AddTargetAsync("desk page", 7, metadata: """{"Type":"Vimeo","Value":"5"}""", width: 0.21);
    }

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Fact]
    public void A_page_that_comes_into_view_is_found_and_when_it_leaves_is_lost_and_scanning_resumes()
    {
        var found = new List<MetadataEntity?>();
        var lost = new List<MetadataEntity?>();
        void OnFound(MetadataEntity? m) => found.Add(m);
        void OnLost(MetadataEntity? m) => lost.Add(m);
        // These events are static and outlive the host, so the finally block has to remove the
        // handlers or later tests would still call them.
        CorvaneTrackableEventHandler.OnTrackableObjectFound += OnFound;
        CorvaneTrackableEventHandler.OnTrackableObjectLost += OnLost;
        using var host = new TestHost();
        var camera = new SteppedDesk(7, Path);
        // The cache folder has a new name on each run, so nothing cached by an earlier run can
        // answer for the service.
        var settings = new RecognitionClientSettings
        {
            ServiceAddress = _service.BaseAddress,
            AccessKey = RecognitionHarness.ClientKeys.AccessKey,
            SecretKey = RecognitionHarness.ClientKeys.SecretKey,
            CacheFolder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "overprint-road-" + Guid.NewGuid().ToString("N")),
        };
        try
        {
            // Nobody serves videos here: the screen reports its error; recognition does not care.
            host.Loop.Install<ICameraSource>(camera);
            // Camera and tracker go into the loop before RecognitionRoad.Install builds on that
            // loop.
            host.Loop.Install<IPageTracker>(new PageTracker());
            using var road = RecognitionRoad.Install(host.Loop, settings, $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/", null);
            host.PumpUntil(() => road.Scene.CloudSearch.IsSearching, TimeSpan.FromSeconds(30), "scanning");

            // The camera moves until the page is wholly in view, then holds there.
            while (camera.Step() is not { Pages: [{ InFront: true, VisibleFraction: > 0.999 }] })
            {
                host.RunFrame();
                // The path is over the page from second 1 to 2 and then leaves, so reaching 2
                // means that the view was missed.
                Assert.True(camera.Time < 2, "the page never came wholly into view");
            }

            // The condition also drives the camera: each check steps it with hold, which keeps the
            // view in place while the answer is on its way.
            host.PumpUntil(() => { camera.Step(hold: true); return found.Count > 0; }, TimeSpan.FromSeconds(30), "the found event");
            Assert.Contains(host.Messages(LogType.Log), m => m.StartsWith("[CloudRecognitionHandler] Found new cloud result: desk page (rating: ", StringComparison.Ordinal));
            Assert.Equal("5", found[^1]!.Value);
            // Scanning stops once a target is found, and starts again only after the loss.
            Assert.False(road.Scene.CloudSearch.IsSearching);
            Assert.True(road.Scene.VideoTarget.SceneObject.ActiveInHierarchy);

            // The camera moves off the page: lost, and scanning again.
            host.PumpUntil(() => { camera.Step(); return lost.Any(m => m is not null); }, TimeSpan.FromSeconds(30), "the lost event");
            // Compared to one decimal, so a sliver of the page below 5 percent may still be in
            // view when the loss is reported.
            Assert.Equal(0, camera.Truth!.Pages[0].VisibleFraction, 1);
            host.PumpUntil(() => road.Scene.CloudSearch.IsSearching, TimeSpan.FromSeconds(10), "scanning again");
            Assert.Equal("Tracking lost: scanning again", road.Scene.Status.Line);
            // The full list of changes in order, so any extra switch between scanning and not
            // scanning fails the test.
            Assert.Equal(
                ["[CloudRecognitionHandler] Cloud recognition state changed to SCANNING", "[CloudRecognitionHandler] Cloud recognition state changed to NOT SCANNING", "[CloudRecognitionHandler] Cloud recognition state changed to SCANNING"],
                host.Messages(LogType.Log).Where(m => m.Contains("state changed", StringComparison.Ordinal)));
        }
        finally
        {
            CorvaneTrackableEventHandler.OnTrackableObjectFound -= OnFound;
            CorvaneTrackableEventHandler.OnTrackableObjectLost -= OnLost;
            // The folder may be missing if the test failed before anything was cached. The road is
            // declared inside the try block, so it is already disposed here.
            if (Directory.Exists(settings.CacheFolder))
            {
                Directory.Delete(settings.CacheFolder, recursive: true);
            }
        }
    }
}
