/*
 * Runs the planar tracker over scripted desk sequences and compares its poses with the truth the
 * desk supplies for each frame. A test starts a page from corners and the sequence number of the
 * frame they were seen in, then calls Track once per frame and reads the pose straight afterwards,
 * with no waiting. The scripts cover motion, occlusion, leaving the view and several pages; other
 * tests check that unusable corners and targets are refused with a logged reason. Started does the
 * common setup and uses up the desk's first frame.
 */
using Overprint.Engine.Capture;
using Overprint.Vision.Camera;
using Overprint.Vision.Geometry;
using Overprint.Vision.Recognition;
using Overprint.Vision.Synthesis;
using Overprint.Vision.Tests.Support;
using Overprint.Vision.Tracking;

namespace Overprint.Vision.Tests.Tracking;

public class PlanarTrackerTests
{
    [Theory]
    [InlineData("""{"keyframes": [{"time": 0}]}""")] // still
    [InlineData("""{"keyframes": [{"time": 0}, {"time": 2, "x": 0.16, "y": 0.2}]}""")] // slow pan
    [InlineData("""{"keyframes": [{"time": 0}, {"time": 2, "tilt": 50, "yaw": 30}]}""")] // tilt
    [InlineData("""{"keyframes": [{"time": 0}, {"time": 2, "roll": 120}]}""")] // in-plane turn
    [InlineData("""{"keyframes": [{"time": 0}, {"time": 2, "distance": 0.22}]}""")] // approach
    [InlineData("""{"effects": {"noise": 3, "motionBlur": true}, "keyframes": [{"time": 0}, {"time": 1, "x": 0.2, "roll": 30}]}""")] // fast, blurred, noisy
    public void FollowsAPageThroughEachKindOfMotion(string script)
    {
        using var desk = new DeskSequence(script);
        using var tracker = new PlanarTracker();
        var errors = new List<double>();
        for (var i = 0; i < 60; i++)
        {
            var (frame, truth) = desk.Next();
            if (i == 0)
            {
                var (pixels, w, h) = desk.Target();
                // Start comes before Track on the first frame, and the corners must be those of
                // the frame whose sequence is passed.
                Assert.True(tracker.Start(1, pixels, w, h, truth.Pages[0].Corners, frame.Sequence));
            }

            tracker.Track(frame);
            Assert.True(tracker.TryGetPose(1, out var pose));
            Assert.Equal(PageTrackingState.Tracked, pose.State);
            // Matching sequences show that the pose was worked out for this frame and not left
            // over from the one before.
            Assert.Equal(frame.Sequence, pose.FrameSequence);
            errors.Add(DeskSequence.MaxError(pose, truth.Pages[0]));
        }

        // Sorting puts the median of the 60 errors at index 30 and the largest at the end. The
        // median bounds the usual accuracy, while the wider limit of 6 allows for single bad
        // frames.
        errors.Sort();
        Assert.True(errors[errors.Count / 2] < 2, $"median corner error {errors[errors.Count / 2]:F2} px");
        Assert.True(errors[^1] < 6, $"largest corner error {errors[^1]:F2} px");
    }

    [Fact]
    public void ThePoseAgreesWithTheDesksTruth()
    {
        using var desk = new DeskSequence("""{"keyframes": [{"time": 0, "tilt": 35, "yaw": 20}]}""");
        using var tracker = Started(desk, out _);
        // Started has used the first frame, so this is the second; with a single keyframe the page
        // has not moved in between.
        var (frame, truth) = desk.Next();
        tracker.Track(frame);
        tracker.TryGetPose(1, out var pose);
        var page = truth.Pages[0];
        Assert.True(Rotations.AngleBetween(pose.Rotation, page.Rotation) < 1.5, $"rotation off by {Rotations.AngleBetween(pose.Rotation, page.Rotation):F2} degrees");
        // The translation limit is relative: a page at distance 0.5 may be off by 0.01.
        Assert.True((pose.Translation - page.Translation).Length() < 0.02 * page.Translation.Length(), $"translation {pose.Translation} against {page.Translation}");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(10)]
    public void ALostPageIsExtendedForTheSetNumberOfFramesThenNotFound(int extended)
    {
        // The hand covers the page wholly from frame 10 to frame 40, then leaves it.
        using var desk = new DeskSequence("""{"effects": {"occluder": true}, "keyframes": [{"time": 0, "occluder": 0}, {"time": 0.3, "occluder": 0}, {"time": 0.31, "occluder": 1.5}, {"time": 1.3, "occluder": 1.5}, {"time": 1.31, "occluder": 0}]}""");
        // Because Started takes frame 0, states[i] belongs to frame i + 1. The hand that covers
        // the page at frame 10 is thus expected at index 9, and the one gone at frame 40 at index
        // 39.
        using var tracker = Started(desk, out _, new TrackerSettings { ExtendedFrames = extended });
        var states = new List<PageTrackingState>();
        for (var i = 0; i < 60; i++)
        {
            var (frame, _) = desk.Next();
            tracker.Track(frame);
            tracker.TryGetPose(1, out var pose);
            states.Add(pose.State);
        }

        var lost = states.FindIndex(s => s != PageTrackingState.Tracked);
        Assert.InRange(lost, 9, 12);
        // With 3 extended frames and the loss at index 9, indices 9 to 11 must be Extended and
        // index 12 NotFound.
        Assert.All(states.Skip(lost).Take(extended), s => Assert.Equal(PageTrackingState.Extended, s));
        Assert.Equal(PageTrackingState.NotFound, states[lost + extended]);

        // Found again within two frames of the hand leaving (frame 40 shows the page whole again).
        var back = states.FindIndex(lost, s => s == PageTrackingState.Tracked);
        // The search for the recovery began at the loss, so the tracked frames before it cannot
        // match.
        Assert.InRange(back, 38, 41);
        Assert.All(states.Skip(back), s => Assert.Equal(PageTrackingState.Tracked, s));
    }

    [Fact]
    public void APageThatLeavesTheViewIsFoundAgainWhenItComesBack()
    {
        using var desk = new DeskSequence("""{"keyframes": [{"time": 0}, {"time": 0.5, "x": 0.6}, {"time": 1.0, "x": 0.6}, {"time": 1.5, "x": 0.105}, {"time": 2.0, "x": 0.105}]}""");
        using var tracker = Started(desk, out _);
        var seenWhole = -1;
        var states = new List<PageTrackingState>();
        for (var i = 0; i < 60; i++)
        {
            var (frame, truth) = desk.Next();
            tracker.Track(frame);
            tracker.TryGetPose(1, out var pose);
            states.Add(pose.State);
            // The page is also whole in view at the start, before it leaves. Frames up to 30 are
            // skipped so that the first hit is its return, and the -1 keeps later frames from
            // overwriting it.
            if (i > 30 && seenWhole < 0 && truth.Pages[0].VisibleFraction > 0.99)
            {
                seenWhole = i;
            }
        }

        Assert.Contains(PageTrackingState.NotFound, states);
        // Counts from the last frame that was not tracked, so a recovery that fails again does not
        // pass: if index 45 is the last such frame, back is 46.
        var back = states.FindLastIndex(s => s != PageTrackingState.Tracked) + 1;
        Assert.True(back <= seenWhole + 5, $"tracked again at frame {back}, whole in view from {seenWhole}");
    }

    [Fact]
    public void CornersOfAnOlderFrameAreCarriedToTheNewest()
    {
        using var desk = new DeskSequence("""{"keyframes": [{"time": 0}, {"time": 1, "x": 0.16, "tilt": 20}]}""");
        using var tracker = new PlanarTracker();
        var (first, firstTruth) = desk.Next();
        // The first frame is only remembered, as no page has been started yet; Start refers to it
        // later by its sequence.
        tracker.Remember(first);
        var latest = desk.Next();
        tracker.Track(latest.Frame);
        for (var i = 0; i < 5; i++)
        {
            latest = desk.Next();
            tracker.Track(latest.Frame);
        }

        var (pixels, w, h) = desk.Target();
        // The corners are six frames old by now. No Track call follows, so Start itself has to
        // bring them forward to the latest frame.
        Assert.True(tracker.Start(1, pixels, w, h, firstTruth.Pages[0].Corners, first.Sequence));
        tracker.TryGetPose(1, out var pose);
        Assert.Equal(PageTrackingState.Tracked, pose.State);
        Assert.Equal(latest.Frame.Sequence, pose.FrameSequence);
        Assert.True(DeskSequence.MaxError(pose, latest.Truth.Pages[0]) < 3);
    }

    [Fact]
    public void PagesAreTrackedEachOnItsOwn()
    {
        using var desk = new DeskSequence("""{"keyframes": [{"time": 0, "x": 0.23, "distance": 0.6}, {"time": 1, "x": 0.25, "tilt": 15}]}""", pages: 2);
        using var tracker = new PlanarTracker();
        for (var i = 0; i < 30; i++)
        {
            var (frame, truth) = desk.Next();
            if (i == 0)
            {
                for (var p = 0; p < 2; p++)
                {
                    var (pixels, w, h) = desk.Target(p);
                    // Page ids are the desk's indices plus one, so id 2 is checked against
                    // truth.Pages[1].
                    Assert.True(tracker.Start(p + 1, pixels, w, h, truth.Pages[p].Corners, frame.Sequence));
                }
            }

            if (i == 15)
            {
                // Stopping comes before Track, so page 1 has a pose for frames 0 to 14 and none
                // from 15 on, while page 2 must carry on undisturbed.
                tracker.Stop(1);
            }

            tracker.Track(frame);
            Assert.Equal(i < 15, tracker.TryGetPose(1, out _));
            Assert.True(tracker.TryGetPose(2, out var second));
            Assert.Equal(PageTrackingState.Tracked, second.State);
            Assert.True(DeskSequence.MaxError(second, truth.Pages[1]) < 4);
        }
    }

    /// <summary>
    /// Each row holds four corners as x, y pairs in outline order. In "crossing" the last two are
    /// swapped, so two edges cut each other at (200, 200).
    /// </summary>
    public static TheoryData<string, float[]> DegenerateCorners => new()
    {
        { "crossing", [100, 100, 300, 100, 100, 300, 300, 300] },
        { "collinear", [100, 100, 200, 100, 300, 100, 400, 100] },
        { "too small", [100, 100, 110, 100, 110, 110, 100, 110] },
        { "far outside", [100, 100, 3000, 100, 3000, 400, 100, 400] },
        { "not finite", [100, 100, float.NaN, 100, 300, 300, 100, 300] },
    };

    [Theory]
    [MemberData(nameof(DegenerateCorners))]
    public void DegenerateCornersAreRefusedWithALogLine(string what, float[] xy)
    {
        using var desk = new DeskSequence(DeskSequence.Still);
        using var tracker = new PlanarTracker();
        using var log = new LogCapture();
        var (frame, _) = desk.Next();
        tracker.Track(frame);
        // Even entries are x and odd ones y; corner 2 reads xy[4] and xy[5].
        var corners = Enumerable.Range(0, 4).Select(i => new PointF2(xy[2 * i], xy[(2 * i) + 1])).ToArray();
        var (pixels, w, h) = desk.Target();
        Assert.False(tracker.Start(1, pixels, w, h, corners, frame.Sequence), what);
        Assert.False(tracker.TryGetPose(1, out _));
        // Single also fails on a second matching line, so a refusal must be logged exactly once.
        Assert.Single(log.Lines, l => l.StartsWith("Page 1 cannot be tracked: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first target is tall enough but only 40 pixels wide, so the shorter side decides. The
    /// second is large enough and fails for its plain surface alone.
    /// </summary>
    [Theory]
    [InlineData(40, 300, false, "smaller than 48")]
    [InlineData(480, 640, true, "too little texture")]
    public void TargetsTooSmallOrWithoutTextureAreRefused(int width, int height, bool plain, string reason)
    {
        using var tracker = new PlanarTracker();
        using var log = new LogCapture();
        using var image = plain ? PageGenerator.Plain(3, width, height) : PageGenerator.Generate(3, width, height);
        image.GetArray(out byte[] pixels);
        PointF2[] corners = [new(100, 100), new(300, 100), new(300, 400), new(100, 400)];
        // The corners are sound and no frame has been given to the tracker, so the refusal has to
        // come from the target.
        Assert.False(tracker.Start(7, pixels, width, height, corners, 1));
        Assert.Contains(log.Lines, l => l.StartsWith("Page 7 cannot be tracked: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void CornersThatMissThePageLeaveItNotFoundUntilItIsSeen()
    {
        using var desk = new DeskSequence(DeskSequence.Still);
        // With no extended frames, a page that cannot be followed becomes NotFound at once instead
        // of keeping a carried-on pose.
        using var tracker = new PlanarTracker(new TrackerSettings { ExtendedFrames = 0 });
        var (frame, truth) = desk.Next();
        var (pixels, w, h) = desk.Target();

        // A plausible quadrilateral where no page lies: the tracker looks and finds the page itself.
        PointF2[] wrong = [new(10, 10), new(110, 10), new(110, 140), new(10, 140)];
        // Start accepts these corners because their shape is valid; that no page lies there can
        // only show against the picture.
        Assert.True(tracker.Start(1, pixels, w, h, wrong, frame.Sequence));
        tracker.Track(frame);
        tracker.TryGetPose(1, out var pose);
        Assert.Equal(PageTrackingState.Tracked, pose.State);
        Assert.True(DeskSequence.MaxError(pose, truth.Pages[0]) < 3);
    }

    /// <summary>
    /// Returns a tracker that already follows page 1 and has tracked the desk's first frame, so the
    /// caller's next desk.Next() gives the second. The caller must dispose the tracker.
    /// </summary>
    private static PlanarTracker Started(DeskSequence desk, out CameraFrame first, TrackerSettings? settings = null)
    {
        var tracker = new PlanarTracker(settings);
        (first, var truth) = desk.Next();
        var (pixels, w, h) = desk.Target();
        Assert.True(tracker.Start(1, pixels, w, h, truth.Pages[0].Corners, first.Sequence));
        tracker.Track(first);
        return tracker;
    }
}
