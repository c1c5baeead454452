/*
 * Tests the tracker that works on submitted frames in the background. Submit hands over a frame,
 * LastSequence tells which frame was worked on last, and TryGetPose reads the latest pose without
 * submitting anything. A test therefore waits for LastSequence to reach its frame before it
 * compares the pose with the desk's truth.
 */
using Overprint.Vision.Tests.Support;
using Overprint.Vision.Tracking;

namespace Overprint.Vision.Tests.Tracking;

public class PageTrackerTests
{
    /// <summary>
    /// An upper limit and not a delay: each wait ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public void TheWorkerFollowsSubmittedFramesAndTheLatestPoseCanBeRead()
    {
        using var desk = new DeskSequence("""{"keyframes": [{"time": 0}, {"time": 1, "x": 0.14, "roll": 15}]}""");
        using var tracker = new PageTracker();
        var (frame, truth) = desk.Next();
        tracker.Submit(frame);
        var (pixels, w, h) = desk.Target();
        Assert.True(tracker.Start(3, pixels, w, h, truth.Pages[0].Corners, frame.Sequence));
        Assert.True(tracker.TryGetPose(3, out _));
        for (var i = 0; i < 20; i++)
        {
            (frame, truth) = desk.Next();
            // Waiting after each submission keeps a newer frame from replacing this one, so the
            // page moves by only one frame's step between two tracked frames.
            tracker.Submit(frame);
            Assert.True(SpinWait.SpinUntil(() => tracker.LastSequence == frame.Sequence, Patience), $"frame {frame.Sequence} not worked on");
        }

        Assert.True(tracker.TryGetPose(3, out var pose));
        Assert.Equal(PageTrackingState.Tracked, pose.State);
        Assert.Equal(frame.Sequence, pose.FrameSequence);
        Assert.True(DeskSequence.MaxError(pose, truth.Pages[0]) < 3);
        Assert.True(tracker.FrameMilliseconds > 0);

        tracker.Stop(3);
        Assert.False(tracker.TryGetPose(3, out _));
    }

    [Fact]
    public void SubmittingNeverWaitsForTheWorker()
    {
        using var desk = new DeskSequence(DeskSequence.Still);
        using var tracker = new PageTracker();
        var (first, truth) = desk.Next();
        var (pixels, w, h) = desk.Target();
        tracker.Submit(first);
        tracker.Start(1, pixels, w, h, truth.Pages[0].Corners, first.Sequence);

        // Frames handed over faster than the worker takes them replace each other; the newest is worked on.
        var frames = Enumerable.Range(0, 30).Select(_ => desk.Next().Frame).ToList();
        // ToList has already rendered all thirty frames, so nothing slows the loop between
        // submissions.
        foreach (var f in frames)
        {
            tracker.Submit(f);
        }

        Assert.True(SpinWait.SpinUntil(() => tracker.LastSequence == frames[^1].Sequence, Patience));
        // With the first, 31 frames were submitted, so a count below 31 shows that at least one
        // was replaced before the worker took it.
        Assert.True(tracker.FramesTracked < frames.Count + 1, $"{tracker.FramesTracked} frames worked on");
        tracker.TryGetPose(1, out var pose);
        Assert.Equal(PageTrackingState.Tracked, pose.State);
    }

    [Fact]
    public void DegenerateInputIsRefusedAtOnce()
    {
        using var tracker = new PageTracker();
        using var log = new LogCapture();
        // The buffer fits 10x10 pixels and the corners form a sound square, which leaves the
        // target's size as the ground for refusal.
        Assert.False(tracker.Start(1, new byte[100], 10, 10, [new(0, 0), new(100, 0), new(100, 100), new(0, 100)], 1));
        Assert.False(tracker.TryGetPose(1, out _));
        Assert.Contains(log.Lines, l => l.StartsWith("Page 1 cannot be tracked: the target is 10x10 pixels", StringComparison.Ordinal));
    }
}
