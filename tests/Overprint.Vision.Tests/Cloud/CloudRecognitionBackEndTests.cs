/*
 * Runs the cloud recognition back end inside a simulated engine against a recognition service
 * started for each test. The set-up registers one target, StartScanning shows the camera a page
 * and pumps frames until initialisation reports, and the tests then pump until a result or an
 * update arrives. Tracking is scripted: tests set the poses themselves and read which pages were
 * started and stopped. Engine callbacks and awaited continuations need frames to run, so waiting
 * is done by pumping once a world exists.
 */
using System.Numerics;
using Overprint.Engine.Recognition;
using Overprint.Server.Recognition;
using Overprint.Server.Security;
using Overprint.Server.Tests.Support;
using Overprint.Vision.Cloud;
using Overprint.Vision.Tests.Support;
using Overprint.Vision.Tracking;

namespace Overprint.Vision.Tests.Cloud;

/// <summary>The back end against the real recognition service on loopback.</summary>
public sealed class CloudRecognitionBackEndTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates an instance per test and awaits InitializeAsync first, so both fields are set
    /// before a test body runs.
    /// </summary>
    private RecognitionHarness _service = null!;
    private string _targetId = "";

    public async Task InitializeAsync()
    {
        _service = await RecognitionHarness.StartAsync();
        // Page 3 is also the page StartScanning shows by default, which is why the tests get a
        // match. The width 0.21 comes back as TargetSize and scales the tracker's poses.
        var (_, added) = await _service.AddTargetAsync("cover", 3, metadata: "{\"Type\":\"Vimeo\",\"Value\":\"7\"}", width: 0.21);
        _targetId = added.GetProperty("id").GetString()!;
    }

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// The page is shown before frames are pumped, so the first picture examined already holds it.
    /// The caller owns the returned world and must dispose it.
    /// </summary>
    private CloudWorld StartScanning(RecognitionClientSettings? settings = null, TimeProvider? time = null, int page = 3)
    {
        var world = CloudWorld.Start(settings ?? CloudWorld.Settings(_service.BaseAddress), time);
        world.Camera.ShowPage(page);
        world.PumpUntilInitialized();
        return world;
    }

    [Fact]
    public void A_registered_page_in_view_becomes_a_result_with_the_target_and_readies_the_tracker()
    {
        using var world = StartScanning();
        Assert.Equal([CloudInitState.Initialized], world.Reports.InitStates);
        Assert.Equal([true], world.Reports.ScanningChanges);

        world.Pump(() => world.Reports.Results.Count > 0, "a result");

        var result = Assert.Single(world.Reports.Results);
        Assert.Equal(("cover", _targetId, "{\"Type\":\"Vimeo\",\"Value\":\"7\"}", 0.21f), (result.TargetName, result.UniqueTargetId, result.Metadata, result.TargetSize));
        Assert.InRange(result.TrackingRating, 3, 5);
        Assert.Contains(CloudUpdateState.ResultsAvailable, world.Reports.Updates);
        // Single also proves the tracker was started just once. Its size is that of the page
        // image, 480 by 640.
        var started = Assert.Single(world.Tracker.Starts);
        Assert.Equal((480, 640), (started.Width, started.Height));
        Assert.InRange(Views.MaxCornerError(started.Corners, world.Camera.Corners!), 0, 6);
        // The cached file is found by target id and update time together, so the time is asked
        // from the service.
        Assert.True(File.Exists(new DeviceDatabase(world.BackEnd.Settings.CacheFolder).PathOf(_targetId, Updated(result))));

        // Nobody bound the result in the frame it was reported: the tracker lets the page go.
        world.Host.RunFrame();
        Assert.Equal([started.PageId], world.Tracker.Stops);
    }

    [Fact]
    public void A_bound_page_reports_its_status_and_carries_its_object_to_the_page_until_it_is_lost()
    {
        using var world = StartScanning();
        var eye = world.Host.Add<Engine.Rendering.Camera>("AR Camera");
        // A camera away from the origin makes the test fail if the page's pose is not combined
        // with the camera's.
        eye.Transform.Position = new Vector3(1, 2, 3);
        world.BackEnd.ArCamera = eye;
        var anchor = world.Host.CreateObject("Page Anchor");
        ImageTargetBehaviour? bound = null;
        // Binding happens inside the callback because a result left unbound in its frame loses its
        // tracking. Turning recognition off there keeps further results from replacing the bound
        // one.
        world.Reports.OnResult = r =>
        {
            bound = world.Finder.EnableTracking(r, anchor);
            world.Search.CloudRecoEnabled = false;
        };
        world.Pump(() => bound is not null, "a bound result");

        // Head-on, half a page width in front: the page's centre is a quarter width right and down of its corner.
        world.Tracker.SetAll(new PagePose(PageTrackingState.Tracked, 1, default, default, default, default, Quaternion.Identity, new Vector3(-0.5f, -0.5f * 640 / 480, 2)));
        world.Host.RunFrame();

        Assert.Equal(TrackingStatus.Tracked, bound!.CurrentStatus);
        // Translation counts in page widths: depth 2 times 0.21 is 0.42, and the engine's camera
        // looks along negative z, so the anchor lands at z = 3 - 0.42 = 2.58. The page centre
        // (0.5, 0.667) cancels the translation's x and y, leaving 1 and 2.
        AssertNear(new Vector3(1, 2, 3 - (2 * 0.21f)), anchor.Transform.Position);
        // The anchor's z axis points out of the page, back towards the camera.
        AssertNear(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, anchor.Transform.Rotation));

        world.Tracker.SetAll(new PagePose(PageTrackingState.Extended, 2, default, default, default, default, Quaternion.Identity, new Vector3(-0.5f, -0.5f * 640 / 480, 2)));
        world.Host.RunFrame();
        Assert.Equal(TrackingStatus.ExtendedTracked, bound.CurrentStatus);

        // A default pose stands for a page the tracker does not see.
        world.Tracker.SetAll(default);
        world.Host.RunFrame();
        Assert.Equal(TrackingStatus.NotVisible, bound.CurrentStatus);

        // The last start is the page now bound. Its id is read before clearing, to recognise it
        // among the stops.
        var page = world.Tracker.Starts[^1].PageId;
        world.Finder.ClearTrackables(false);
        Assert.Contains(page, world.Tracker.Stops);
        Assert.Empty(world.Tracker.Following);
    }

    [Fact]
    public void A_page_seen_again_after_scanning_restarts_is_found_again()
    {
        using var world = StartScanning();
        world.Reports.OnResult = _ => world.Search.CloudRecoEnabled = false;
        world.Pump(() => world.Reports.Results.Count == 1, "the first result");
        // The count is taken once scanning is off; thirty more frames must not raise it.
        var sent = world.BackEnd.QueriesSent;
        world.Host.RunFrames(30);
        Assert.Equal(sent, world.BackEnd.QueriesSent);

        world.Search.CloudRecoEnabled = true;
        world.Pump(() =>
        {
            world.Camera.Again();
            return world.Reports.Results.Count == 2;
        }, "the second result");
    }

    public static TheoryData<string, CloudUpdateState> RefusedQueries => new()
    {
        { "wrong secret", CloudUpdateState.AuthorizationFailed },
        { "unknown key", CloudUpdateState.AuthorizationFailed },
        { "no keys", CloudUpdateState.AuthorizationFailed },
        { "suspended", CloudUpdateState.ProjectSuspended },
        { "client too old", CloudUpdateState.UpdateSdk },
        { "clock two hours ahead", CloudUpdateState.TimestampOutOfRange },
    };

    /// <summary>
    /// Initialisation succeeds in all six cases, so the cause shows only in the update reported for
    /// a query.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedQueries))]
    public async Task A_query_the_service_refuses_or_cannot_receive_reports_the_state_of_its_cause(string condition, CloudUpdateState expected)
    {
        var settings = CloudWorld.Settings(_service.BaseAddress);
        TimeProvider? time = null;
        // Three cases alter the client's keys, two alter the database through the management call,
        // and the last moves the client's clock.
        switch (condition)
        {
            case "wrong secret":
                settings = settings with { SecretKey = "wrong" };
                break;
            case "unknown key":
                settings = settings with { AccessKey = "nobody" };
                break;
            case "no keys":
                settings = settings with { AccessKey = null, SecretKey = null };
                break;
            case "suspended":
                // This can be awaited because no world exists yet; with one running, the
                // continuation would wait for a frame.
                await _service.ManageAsync(HttpMethod.Put, "/database", new { suspended = true });
                break;
            case "client too old":
                await _service.ManageAsync(HttpMethod.Put, "/database", new { minimumClientVersion = "99.0" });
                break;
            case "clock two hours ahead":
                time = new ShiftedTime(TimeSpan.FromHours(2));
                break;
        }

        using var world = StartScanning(settings, time);
        Assert.Equal([CloudInitState.Initialized], world.Reports.InitStates);
        Assert.Equal(expected, world.PumpUntilUpdate());
        Assert.Empty(world.Reports.Results);
        // Two hours are 120 minutes, and the warning must give both the amount and the direction.
        if (condition == "clock two hours ahead")
        {
            Assert.Contains(world.Host.Messages(Engine.Core.LogType.Warning), m => m.Contains("120 minutes ahead of the service's", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Scanning_finds_the_page_once_a_suspended_database_is_resumed()
    {
        await _service.ManageAsync(HttpMethod.Put, "/database", new { suspended = true });
        using var world = StartScanning();
        Assert.Equal(CloudUpdateState.ProjectSuspended, world.PumpUntilUpdate());

        // Awaited here, the call's continuation would wait for a frame on the engine's context: pump frames meanwhile.
        var resume = _service.ManageAsync(HttpMethod.Put, "/database", new { suspended = false });
        world.Pump(() => resume.IsCompleted, "the resume");
        // Queries sent before the resume took effect may still report the suspension, so that
        // state is passed over while waiting.
        Assert.Equal(CloudUpdateState.ResultsAvailable, world.PumpUntilUpdate(CloudUpdateState.ProjectSuspended));
        world.Pump(() => world.Reports.Results.Count == 1, "the result");
    }

    [Fact]
    public async Task A_frame_the_service_finds_too_poor_is_bad_frame_quality()
    {
        // A second service with an unreachable feature minimum finds any frame too poor, so an
        // ordinary page will do as the picture.
        await using var strict = await RecognitionHarness.StartAsync(new RecognitionLimits { MinQueryFeatures = 100_000 });
        using var world = StartScanning(CloudWorld.Settings(strict.BaseAddress));

        Assert.Equal(CloudUpdateState.BadFrameQuality, world.PumpUntilUpdate());
    }

    [Fact]
    public void Frames_of_an_empty_view_are_never_sent()
    {
        // StartScanning is not used here because it would show a page before the first frame.
        using var world = CloudWorld.Start(CloudWorld.Settings(_service.BaseAddress));
        world.Camera.ShowBlank();
        world.PumpUntilInitialized();

        // Waiting for three skipped frames proves that pictures were examined; without it, zero
        // queries could just mean nothing had run yet.
        world.Pump(() =>
        {
            world.Camera.Again();
            return world.BackEnd.FramesSkipped >= 3;
        }, "skipped frames");

        Assert.Equal(0, world.BackEnd.QueriesSent);
        Assert.Empty(world.Reports.Updates);
    }

    /// <summary>
    /// Task.Run starts the request off the engine's context. Blocking on it directly could
    /// deadlock, since its continuation would wait for a frame this thread cannot run.
    /// </summary>
    private DateTimeOffset Updated(CloudRecoSearchResult result) =>
        Task.Run(() => _service.ManageAsync(HttpMethod.Get, "/targets/" + result.UniqueTargetId)).GetAwaiter().GetResult().Body.GetProperty("updated").GetDateTimeOffset();

    /// <summary>
    /// The tolerance of 0.0001 absorbs float rounding in the pose arithmetic.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Only the wall clock moves; timers and elapsed-time stamps stay those of the base provider.
    /// </summary>
    private sealed class ShiftedTime(TimeSpan shift) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + shift;
    }
}
