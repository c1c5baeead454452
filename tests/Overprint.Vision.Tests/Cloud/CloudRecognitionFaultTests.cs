/*
 * Drives the cloud recognition back end against a scripted loopback server, to pin which state
 * each network, protocol or data fault reports. The constructor gives the server a healthy status
 * answer; a test overrides that or adds query and image answers, then calls Start and pumps engine
 * frames until a state is reported. Scripting comes before Start because initialisation asks for
 * the status and scanning then sends queries. A match goes through further stages, image fetch,
 * corner check and tracker start, and the later tests break these one at a time.
 */
using System.Text.Json;
using Overprint.Engine.Core;
using Overprint.Engine.Contracts;
using Overprint.Engine.Networking;
using Overprint.Engine.Recognition;
using Overprint.Server.Tests.Support;
using Overprint.TestSupport;
using Overprint.Vision.Cloud;
using Overprint.Vision.Tests.Support;

namespace Overprint.Vision.Tests.Cloud;

/// <summary>The back end against a loopback server that misbehaves where the real service cannot be made to.</summary>
public sealed class CloudRecognitionFaultTests : IDisposable
{
    private const string Status = "/recognition/v1/status";
    private const string Query = "/recognition/v1/query";
    private const string Image = "/recognition/v1/targets/t1/image";
    /// <summary>
    /// Fixed, because the cache path depends on it: the cache test must compute the same path as
    /// the back end did from the scripted match.
    /// </summary>
    private static readonly DateTimeOffset Updated = new(2026, 12, 1, 10, 0, 0, TimeSpan.Zero);

    private readonly LoopbackHttpServer _server = new();
    /// <summary>
    /// Worlds made by Start are collected here so that Dispose can end them even when an assertion
    /// fails midway.
    /// </summary>
    private readonly List<CloudWorld> _worlds = [];

    /// <summary>
    /// Registering the same path again replaces this answer, which is how the status tests install
    /// theirs.
    /// </summary>
    public CloudRecognitionFaultTests() => _server.Json(Status, "200 OK", StatusJson());

    /// <summary>
    /// Worlds go first, so their back ends stop before the server they talk to. One test disposes
    /// the server itself, so its Dispose can run twice.
    /// </summary>
    public void Dispose()
    {
        foreach (var world in _worlds)
        {
            world.Dispose();
        }

        _server.Dispose();
    }

    /// <summary>
    /// Shows the page but pumps no frame, so a test can still adjust the tracker or camera before
    /// initialisation.
    /// </summary>
    private CloudWorld Start(RecognitionClientSettings? settings = null)
    {
        var world = CloudWorld.Start(settings ?? CloudWorld.Settings(new Uri(_server.Root)));
        _worlds.Add(world);
        world.Camera.ShowPage(3);
        return world;
    }

    /// <summary>
    /// The service name is a parameter so that a well-formed answer from a different service can be
    /// produced.
    /// </summary>
    private static string StatusJson(string service = "recognition") =>
        JsonSerializer.Serialize(new StatusAnswer(service, "active", null, RequestSignature.FormatDate(DateTimeOffset.UtcNow), 1), JsonSerializerOptions.Web);

    /// <summary>
    /// Called without corners, it writes an empty array, not null. The image path in the answer is
    /// the one the back end fetches afterwards.
    /// </summary>
    private static string MatchJson(params FramePoint[] corners) => JsonSerializer.Serialize(
        new QueryAnswer(true, new TargetInfo("t1", "cover", 0.21, "{\"Type\":\"AssetBundle\"}", 4, Image, 480, 640, Updated, Updated), corners, 60),
        JsonSerializerOptions.Web);

    /// <summary>
    /// A convex, slightly skewed quadrilateral, clockwise from the top left in picture coordinates
    /// with y downwards.
    /// </summary>
    private static readonly FramePoint[] GoodCorners = [new(200, 100), new(440, 110), new(430, 420), new(210, 400)];

    public static TheoryData<string> BrokenStatus => ["html page", "server error", "another service", "garbage json", "silence"];

    [Theory]
    [MemberData(nameof(BrokenStatus))]
    public void AStatusThatIsNotTheServicesAnswerIsServiceDown(string kind)
    {
        switch (kind)
        {
            case "html page":
                _server.Text(Status, "200 OK", "text/html", "<html><body>Welcome to the hotel network</body></html>");
                break;
            case "server error":
                _server.Status(Status, "503 Service Unavailable");
                break;
            case "another service":
                _server.Json(Status, "200 OK", StatusJson("videos"));
                break;
            case "garbage json":
                _server.Json(Status, "200 OK", "{\"service\":");
                break;
            case "silence":
                _server.Silent(Status);
                break;
        }

        // The short timeout is there for the silent case, which would otherwise hold the test for
        // the full default wait.
        var world = Start(CloudWorld.Settings(new Uri(_server.Root)) with { RequestTimeout = TimeSpan.FromMilliseconds(300) });
        world.PumpUntilInitialized();

        Assert.Equal([CloudInitState.ServiceNotAvailable], world.Reports.InitStates);
        // Scanning never began, so no change may be reported either.
        Assert.Empty(world.Reports.ScanningChanges);
    }

    [Fact]
    public void AServiceNobodyListensForIsNoNetwork()
    {
        // A free port has no listener, so the connection itself fails. That is what separates no
        // network from a service that answers wrongly.
        var world = Start(CloudWorld.Settings(new Uri($"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/")));
        world.PumpUntilInitialized();

        Assert.Equal([CloudInitState.NoNetworkConnection], world.Reports.InitStates);
    }

    [Fact]
    public void AServiceThatGoesAwayAfterStartIsNoNetworkForTheQueries()
    {
        _server.Json(Query, "200 OK", "{\"match\":false,\"inliers\":0}");
        var world = Start();
        world.PumpUntilInitialized();
        // A first answered query proves the connection worked before the server is taken away.
        Assert.Equal(CloudUpdateState.NoMatch, world.PumpUntilUpdate());
        // A query under way when the server goes is cut off (service down); the ones after find nobody listening.
        _server.Dispose();

        Assert.Equal(CloudUpdateState.NoNetworkConnection, world.PumpUntilUpdate(CloudUpdateState.NoMatch, CloudUpdateState.ServiceNotAvailable));
        // Losing the service later shows up in updates only; the initialisation state is not
        // reported anew.
        Assert.Equal([CloudInitState.Initialized], world.Reports.InitStates);
    }

    [Fact]
    public void ADeviceDatabaseThatCannotBeReadFailsInitialisation()
    {
        // GetTempFileName creates a real file, and using its path as the cache folder makes the
        // folder impossible to open or create.
        var blocker = Path.GetTempFileName();
        try
        {
            var world = Start(CloudWorld.Settings(new Uri(_server.Root)) with { CacheFolder = blocker });
            world.PumpUntilInitialized();

            Assert.Equal([CloudInitState.CachedDatabaseUnreadable], world.Reports.InitStates);
            // No status request was made, so the device database is opened before the network is
            // touched.
            Assert.Equal(0, _server.RequestsTo(Status));
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Fact]
    public void AFailedInitialisationIsRetriedAfterItsBackOffAndThenScans()
    {
        _server.Status(Status, "500 Internal Server Error");
        var world = Start();
        world.PumpUntilInitialized();
        Assert.Equal([CloudInitState.ServiceNotAvailable], world.Reports.InitStates);

        // The first retry waits one second of engine time.
        world.Host.RunFrames(50);
        // Fifty frames must end before the back-off does. The count of 1 shows that no retry has
        // run, so the healthy answer installed next is the one the retry reads.
        Assert.Equal(1, _server.RequestsTo(Status));
        _server.Json(Status, "200 OK", StatusJson());
        world.Pump(() => world.Reports.InitStates.Count == 2, "the retry");

        Assert.Equal([CloudInitState.ServiceNotAvailable, CloudInitState.Initialized], world.Reports.InitStates);
        Assert.Equal([true], world.Reports.ScanningChanges);
        // One failed request and one successful retry make two.
        Assert.Equal(2, _server.RequestsTo(Status));
    }

    /// <summary>
    /// Silence has its own state for queries, whereas a silent status request counts as the service
    /// being down.
    /// </summary>
    public static TheoryData<string, CloudUpdateState> BrokenQueries => new()
    {
        { "server error", CloudUpdateState.ServiceNotAvailable },
        { "html page", CloudUpdateState.ServiceNotAvailable },
        { "garbage json", CloudUpdateState.ServiceNotAvailable },
        { "match without corners", CloudUpdateState.ServiceNotAvailable },
        { "hang-up", CloudUpdateState.ServiceNotAvailable },
        { "silence", CloudUpdateState.RequestTimeout },
    };

    [Theory]
    [MemberData(nameof(BrokenQueries))]
    public void AQueryAnsweredBadlyReportsTheStateOfItsFault(string kind, CloudUpdateState expected)
    {
        switch (kind)
        {
            case "server error":
                _server.Json(Query, "502 Bad Gateway", "{\"code\":\"upstream\",\"message\":\"down\"}");
                break;
            case "html page":
                _server.Text(Query, "200 OK", "text/html", "<html>Sign in to continue</html>");
                break;
            case "garbage json":
                // This is valid JSON of the wrong shape, an array where an object is expected, so
                // it fails on conversion and not on syntax.
                _server.Json(Query, "200 OK", "[1,2,3]");
                break;
            case "match without corners":
                // The replacement relies on the serialiser's exact text. If that changed, nothing
                // would be replaced and the case would test an empty corner list instead of null.
                _server.Json(Query, "200 OK", MatchJson().Replace("\"corners\":[]", "\"corners\":null", StringComparison.Ordinal));
                break;
            case "hang-up":
                _server.Hangup(Query);
                break;
            case "silence":
                _server.Silent(Query);
                break;
        }

        var world = Start(CloudWorld.Settings(new Uri(_server.Root)) with { RequestTimeout = TimeSpan.FromMilliseconds(400) });
        world.PumpUntilInitialized();

        Assert.Equal(expected, world.PumpUntilUpdate());
        Assert.Empty(world.Reports.Results);
    }

    [Fact]
    public void OneQueryIsInFlightAtATime()
    {
        // The server holds its answer until this task completes, which keeps the first query open
        // for as long as the test wants.
        var answer = new TaskCompletionSource();
        _server.Json(Query, "200 OK", "{\"match\":false,\"inliers\":0}", answer.Task);
        var world = Start();
        world.PumpUntilInitialized();
        world.Pump(() => _server.RequestsTo(Query) == 1, "the first query");

        // Each round offers another picture, so a back end that did not wait for its open query
        // would have 120 chances to send a second.
        for (var i = 0; i < 120; i++)
        {
            world.Camera.Again();
            world.Host.RunFrame();
        }

        Assert.Equal(1, _server.RequestsTo(Query));
        answer.SetResult();
        Assert.Equal(CloudUpdateState.NoMatch, world.PumpUntilUpdate());
    }

    /// <summary>
    /// At 4 a second, nine queries need at least 8 / 4 = 2 seconds of engine time; at 10 a second,
    /// 0.8. The tiny allowance in the check covers floating-point rounding.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(10)]
    public void QueriesKeepToTheirRateOnTheEngineClock(double perSecond)
    {
        _server.Json(Query, "200 OK", "{\"match\":false,\"inliers\":0}");
        var world = Start(CloudWorld.Settings(new Uri(_server.Root)) with { MaxQueriesPerSecond = perSecond });
        world.PumpUntilInitialized();
        // Taken from the engine's clock, not the wall clock, because pumped frames can pass faster
        // or slower than real time.
        var start = world.Host.Clock.Now;

        world.Pump(() =>
        {
            world.Camera.Again();
            return _server.RequestsTo(Query) >= 9;
        }, "nine queries");

        // Nine queries span at least eight intervals.
        Assert.True(world.Host.Clock.Now - start >= (8 / perSecond) - 1e-9, $"nine queries in {world.Host.Clock.Now - start:0.###} s");
    }

    [Fact]
    public void AMatchFetchesTheTargetImageOnceAndKeepsItForTheNextRun()
    {
        _server.Json(Query, "200 OK", MatchJson(GoodCorners));
        _server.Ok(Image, RecognitionHarness.PagePng(3));
        // One settings object serves all three runs, so they share a cache folder as restarts of
        // one app would.
        var settings = CloudWorld.Settings(new Uri(_server.Root));
        try
        {
            var started = RunToResult(settings);
            Assert.Equal(1, _server.RequestsTo(Image));
            Assert.Equal((480, 640), (started.Width, started.Height));

            // A restart with the same database reads the image from it.
            RunToResult(settings);
            // The total is still 1, so the second run made no image request.
            Assert.Equal(1, _server.RequestsTo(Image));

            // A damaged entry is dropped and fetched again.
            var entry = new DeviceDatabase(settings.CacheFolder).PathOf("t1", Updated);
            // The bytes begin like a PNG file but hold no picture, so the damage shows only when
            // the entry is decoded.
            File.WriteAllBytes(entry, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
            RunToResult(settings);
            Assert.Equal(2, _server.RequestsTo(Image));
            // The fetched image must also have replaced the damaged entry on disk, or the next run
            // would fetch it again.
            Assert.NotNull(TargetImage.Decode(File.ReadAllBytes(entry)));
        }
        finally
        {
            // The runs leave the folder in place, so it is removed here, even after a failed
            // assertion.
            Directory.Delete(settings.CacheFolder, recursive: true);
        }
    }

    /// <summary>One run of the app that scans until a result: what the tracker was started with.</summary>
    private static ScriptedPageTracker.Started RunToResult(RecognitionClientSettings settings)
    {
        using var world = CloudWorld.Start(settings);
        // Disposing the world would otherwise delete the cache that the next run has to find.
        world.DeleteCacheOnDispose = false;
        world.Camera.ShowPage(3);
        world.PumpUntilInitialized();
        world.Pump(() =>
        {
            world.Camera.Again();
            return world.Reports.Results.Count > 0;
        }, "a result");
        // Fails if the tracker was started more than once in the run.
        return Assert.Single(world.Tracker.Starts);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not an image")]
    public void AMatchWhoseImageCannotBeHadIsServiceDownAndScanningGoesOn(string kind)
    {
        _server.Json(Query, "200 OK", MatchJson(GoodCorners));
        // The missing case scripts nothing for the image path, so the fetch finds no image there.
        if (kind == "not an image")
        {
            _server.Ok(Image, "<html>nope</html>"u8.ToArray());
        }

        var world = Start();
        world.PumpUntilInitialized();

        Assert.Equal(CloudUpdateState.ServiceNotAvailable, world.PumpUntilUpdate());
        Assert.Empty(world.Reports.Results);
        Assert.Empty(world.Tracker.Starts);
        // A second query arriving proves that the failed fetch did not leave the search stuck.
        world.Pump(() => { world.Camera.Again(); return _server.RequestsTo(Query) >= 2; }, "the next query");
    }

    /// <summary>
    /// In order: four equal points; corners listed row by row, so the outline crosses itself; four
    /// points on one line, enclosing no area; and one corner 90,000 pixels off to the left.
    /// </summary>
    public static TheoryData<FramePoint[]> DegenerateCorners => new()
    {
        new FramePoint[] { new(100, 100), new(100, 100), new(100, 100), new(100, 100) },
        new FramePoint[] { new(100, 100), new(300, 100), new(100, 300), new(300, 300) },
        new FramePoint[] { new(100, 100), new(200, 100), new(300, 100), new(400, 100) },
        new FramePoint[] { new(-90000, 100), new(300, 100), new(300, 300), new(100, 300) },
    };

    [Theory]
    [MemberData(nameof(DegenerateCorners))]
    public void AMatchWithDegenerateCornersIsNotOffered(FramePoint[] corners)
    {
        _server.Json(Query, "200 OK", MatchJson(corners));
        // The image is served properly, so only the corners can be the reason for the refusal.
        _server.Ok(Image, RecognitionHarness.PagePng(3));
        var world = Start();
        world.PumpUntilInitialized();

        Assert.Equal(CloudUpdateState.NoMatch, world.PumpUntilUpdate());
        Assert.Empty(world.Reports.Results);
        Assert.Contains(world.Host.Messages(LogType.Warning), m => m.Contains("degenerate", StringComparison.Ordinal));
    }

    [Fact]
    public void AMatchTheTrackerCannotFindInThePictureIsNotOfferedAndTheSearchGoesOn()
    {
        _server.Json(Query, "200 OK", MatchJson(GoodCorners));
        _server.Ok(Image, RecognitionHarness.PagePng(3));
        var world = Start();
        // Set before the first frame is pumped, so the very first match already meets a tracker
        // that fails.
        world.Tracker.NeverFinds = true;
        world.PumpUntilInitialized();

        Assert.Equal(CloudUpdateState.NoMatch, world.PumpUntilUpdate());
        Assert.Empty(world.Reports.Results);
        var started = Assert.Single(world.Tracker.Starts);
        // The page that was started must be the one stopped, or the tracker would go on following
        // a page nobody was offered.
        Assert.Equal([started.PageId], world.Tracker.Stops);
        Assert.Contains(world.Host.Messages(LogType.Log), m => m.Contains("is not where the service placed it", StringComparison.Ordinal));
        world.Pump(() => { world.Camera.Again(); return _server.RequestsTo(Query) >= 2; }, "the next query");
    }

    [Fact]
    public void ACameraThatGoesAwayHidesTheBoundPageAndIsLogged()
    {
        _server.Json(Query, "200 OK", MatchJson(GoodCorners));
        _server.Ok(Image, RecognitionHarness.PagePng(3));
        var world = Start();
        var anchor = world.Host.CreateObject("Anchor");
        ImageTargetBehaviour? bound = null;
        // Bound within the callback, since a result not taken in its own frame is let go.
        world.Reports.OnResult = r => bound = world.Finder.EnableTracking(r, anchor);
        world.PumpUntilInitialized();
        world.Pump(() => { world.Camera.Again(); return bound is not null; }, "a bound result");
        world.Tracker.SetAll(new Vision.Tracking.PagePose(Vision.Tracking.PageTrackingState.Tracked, 1, default, default, default, default, System.Numerics.Quaternion.Identity, new System.Numerics.Vector3(0, 0, 3)));
        world.Host.RunFrame();
        // The page has to be seen as tracked first; otherwise the later hidden state would prove
        // nothing.
        Assert.Equal(TrackingStatus.Tracked, bound!.CurrentStatus);

        // The scripted tracker keeps its tracked pose, so the page can become hidden only through
        // the camera's state.
        world.Camera.State = Engine.Capture.CameraState.Unavailable;
        world.Host.RunFrame();

        Assert.Equal(TrackingStatus.NotVisible, bound.CurrentStatus);
        Assert.Contains(world.Host.Messages(LogType.Warning), m => m.Contains("no camera frames (still camera): unplugged", StringComparison.Ordinal));
    }
}
