/*
 * Carries one page's homography from frame to frame and turns it into a published pose. Begin
 * seeds the track from given corners and Step advances it; both end in Accept when the page was
 * measured and in Miss when it was not. Publish then solves the pose from the corners, or reports
 * NotFound. Smoothing touches only the published corners, so the next frame is followed from the
 * raw homography in Measured.
 */
using Overprint.Engine.Core;
using Overprint.Vision.Geometry;
using Overprint.Vision.Recognition;

namespace Overprint.Vision.Tracking;

/// <summary>One page followed by the tracker: its last homography, its loss count and its smoothing.</summary>
/// <remarks>Used by one thread at a time.</remarks>
internal sealed partial class PageTrack : IDisposable
{
    private readonly TrackerSettings _settings;
    private readonly OneEuroFilter[] _filters;
    /// <summary>
    /// Homography of the frame directly before Measured, or null when there is none; Miss takes the
    /// page's motion from the pair.
    /// </summary>
    private Matrix3? _previousMeasured;
    private double _previousTimestamp = double.NaN;
    private int _missed;

    public PageTrack(int id, PlanarTarget target, TrackerSettings settings)
    {
        Id = id;
        Target = target;
        _settings = settings;
        // One filter per coordinate: corner i uses 2i for x and 2i + 1 for y.
        _filters = Enumerable.Range(0, 8).Select(_ => new OneEuroFilter(settings.SmoothingMinCutoff, settings.SmoothingBeta)).ToArray();
        Pose = new PagePose(PageTrackingState.NotFound, 0, default, default, default, default, default, default);
    }

    public int Id { get; }

    public PlanarTarget Target { get; }

    public PagePose Pose { get; private set; }

    /// <summary>The homography (target pixels to frame pixels) of the last measurement, and the frame it was measured in.</summary>
    public Matrix3? Measured { get; private set; }

    public long MeasuredIn { get; private set; }

    /// <summary>Starts from corners given for <paramref name="frame"/>, refined against the target there.</summary>
    public void Begin(TrackerFrame frame, IReadOnlyList<PointF2> corners)
    {
        var h = HomographyFromCorners(corners);
        var refined = Refine(frame, h);
        // A good correlation alone is not enough: the refined corners must also stay near the
        // given ones, or the page is searched for again.
        var measured = refined is { Correlation: >= AcceptCorrelation } r && PageQuad.MaxDistance(Corners(r.Homography), corners) < BeginTolerance(corners)
            ? r.Homography
            : Redetect(frame, h);
        if (measured is null)
        {
            Log.Warning("Page {0} is not where its corners say in frame {1}; looking for it", Id, frame.Sequence);
            // Setting MeasuredIn as well keeps PlanarTracker.Track from stepping the page a second
            // time in this frame.
            Measured = h;
            MeasuredIn = frame.Sequence;
            Miss(frame);
            return;
        }

        _previousMeasured = null;
        Accept(frame, measured.Value);
    }

    /// <summary>Follows the page into <paramref name="frame"/> from <paramref name="previous"/>, the frame of its last measurement or null.</summary>
    public void Step(TrackerFrame frame, TrackerFrame? previous)
    {
        Matrix3? measured = null;
        // Flow needs a homography measured in exactly the previous frame; after a miss MeasuredIn
        // lags behind, so the page goes through Recover.
        if (Pose.State == PageTrackingState.Tracked && previous is not null && Measured is { } h && MeasuredIn == previous.Sequence)
        {
            measured = Follow(previous, frame, h);
        }

        measured ??= Recover(frame);
        if (measured is { } m)
        {
            Accept(frame, m);
        }
        else
        {
            Miss(frame);
        }
    }

    public void Dispose() => Target.Dispose();

    private void Accept(TrackerFrame frame, Matrix3 h)
    {
        // Filters restart after a loss, so old positions do not drag on the new one. This reads
        // the state before Publish replaces it.
        if (Pose.State != PageTrackingState.Tracked)
        {
            foreach (var f in _filters)
            {
                f.Reset();
            }
        }

        // Must run before Measured is overwritten. Measurements in frames 10 and 11 give a
        // one-frame motion; 9 and 11 give null, and a later miss holds the page still.
        _previousMeasured = Measured is not null && MeasuredIn == frame.Sequence - 1 ? Measured : null;
        Measured = h;
        MeasuredIn = frame.Sequence;
        _missed = 0;
        var corners = Corners(h);
        var dt = double.IsNaN(_previousTimestamp) ? 0 : frame.Timestamp - _previousTimestamp;
        // Written as a negation so that NaN is caught along with zero and backward time steps.
        if (!(dt > 0))
        {
            dt = 1.0 / 30;
        }

        _previousTimestamp = frame.Timestamp;
        if (_settings.Smooth)
        {
            for (var i = 0; i < 4; i++)
            {
                corners[i] = new PointF2((float)_filters[2 * i].Filter(corners[i].X, dt), (float)_filters[(2 * i) + 1].Filter(corners[i].Y, dt));
            }
        }

        Publish(PageTrackingState.Tracked, frame, corners);
    }

    private void Miss(TrackerFrame frame)
    {
        _missed++;
        _previousTimestamp = frame.Timestamp;
        // With ExtendedFrames at 5, misses 1 to 5 are predicted and the sixth gives NotFound. Once
        // NotFound, only a new measurement brings the page back.
        if (Measured is { } h && _missed <= _settings.ExtendedFrames && Pose.State != PageTrackingState.NotFound)
        {
            // Carry the last motion on: the measured homography moved on by the motion of the frame before it.
            var predicted = _previousMeasured is { } before ? Power(h * before.Inverse(), _missed) * h : h;
            Publish(PageTrackingState.Extended, frame, Corners(predicted));
            return;
        }

        // The last corners, rotation and translation stay in the pose, so readers must check State
        // first.
        Pose = Pose with { State = PageTrackingState.NotFound, FrameSequence = frame.Sequence };
    }

    private void Publish(PageTrackingState state, TrackerFrame frame, PointF2[] corners)
    {
        // Page width is the unit: a 600x800 target gives 1.33, and the translation comes out in
        // page widths.
        var aspect = (double)Target.Height / Target.Width;
        if (PageQuad.Problem(corners) is not null || !PlanarPose.TrySolve(corners, aspect, frame.Intrinsics, out var rotation, out var translation))
        {
            Pose = Pose with { State = PageTrackingState.NotFound, FrameSequence = frame.Sequence };
            return;
        }

        Pose = new PagePose(state, frame.Sequence, corners[0], corners[1], corners[2], corners[3], rotation, translation);
    }

    /// <summary>
    /// Applies m n times. Miss starts from Measured rather than the last prediction, so its third
    /// miss in a row needs the motion cubed.
    /// </summary>
    private static Matrix3 Power(Matrix3 m, int n)
    {
        var result = Matrix3.Identity;
        for (var i = 0; i < n; i++)
        {
            result = (m * result).Normalized();
        }

        return result;
    }

    public PointF2[] Corners(Matrix3 h) => [h.Map(0, 0), h.Map(Target.Width, 0), h.Map(Target.Width, Target.Height), h.Map(0, Target.Height)];

    /// <summary>
    /// Corners are paired by index, so they must come in the order of Target.Corners.
    /// </summary>
    private Matrix3 HomographyFromCorners(IReadOnlyList<PointF2> corners)
    {
        using var h = OpenCvSharp.Cv2.GetPerspectiveTransform(
            Target.Corners.Select(c => new OpenCvSharp.Point2f(c.X, c.Y)).ToArray(),
            corners.Select(c => new OpenCvSharp.Point2f(c.X, c.Y)).ToArray());
        return Matrix3.FromMat(h);
    }

    /// <summary>
    /// A tenth of the side of a square of equal area, at least 8 pixels: 400x225 gives 30, 50x50
    /// gives 8.
    /// </summary>
    private static double BeginTolerance(IReadOnlyList<PointF2> corners) =>
        Math.Max(8, 0.1 * Math.Sqrt(Math.Abs(PageQuad.Area(corners))));
}
