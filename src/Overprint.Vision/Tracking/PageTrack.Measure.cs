using OpenCvSharp;
using Overprint.Vision.Geometry;
using Overprint.Vision.Recognition;

namespace Overprint.Vision.Tracking;

internal sealed partial class PageTrack
{
    // Refinement's correlation (ECC, 1 is a perfect match) that confirms a page found again.
    private const double AcceptCorrelation = 0.7;

    // Below this the followed page no longer looks like its target: it has drifted or is covered.
    private const double DriftCorrelation = 0.3;

    // The sparse alignment's correlation below which the page is taken as not there at all.
    private const double AbsentCorrelation = 0.4;
    private const int DriftFrames = 3;
    private const int TemplateMax = 160;
    private const int RedetectInliers = 15;
    private const int AlignIterations = 10;
    private static readonly TermCriteria FlowCriteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03);
    private static readonly TermCriteria EccCriteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 6, 1e-6);
    private int _drifting;
    private int _sinceRefined;

    /// <summary>The page in <paramref name="frame"/> by its points' flow from <paramref name="previous"/>; null when it is lost there.</summary>
    private Matrix3? Follow(TrackerFrame previous, TrackerFrame frame, Matrix3 h)
    {
        var predicted = _previousMeasured is { } before ? (h * before.Inverse() * h).Normalized() : h;
        var source = new List<Point2f>(Target.Points.Length);
        var from = new List<Point2f>(Target.Points.Length);
        var guess = new List<Point2f>(Target.Points.Length);
        foreach (var p in Target.Points)
        {
            var a = h.Map(p.X, p.Y);
            if (h.Depth(p.X, p.Y) * h.M33 <= 0 || !Inside(a, previous.Width, previous.Height, 2))
            {
                continue;
            }

            var b = predicted.Map(p.X, p.Y);
            source.Add(p);
            from.Add(new Point2f(a.X, a.Y));
            guess.Add(Inside(b, frame.Width, frame.Height, -frame.Width) ? new Point2f(b.X, b.Y) : new Point2f(a.X, a.Y));
        }

        if (source.Count < _settings.MinInliers)
        {
            return null;
        }

        var next = guess.ToArray();
        Cv2.CalcOpticalFlowPyrLK(
            previous.Gray, frame.Gray, from.ToArray(), ref next, out var status, out _,
            TrackerFrame.FlowWindow, TrackerFrame.FlowLevels, FlowCriteria, OpticalFlowFlags.UseInitialFlow);
        var src = new List<Point2f>(source.Count);
        var dst = new List<Point2f>(source.Count);
        for (var i = 0; i < next.Length; i++)
        {
            if (status[i] == 1 && Inside(new PointF2(next[i].X, next[i].Y), frame.Width, frame.Height, 0))
            {
                src.Add(source[i]);
                dst.Add(next[i]);
            }
        }

        var found = Fit(src, dst, 3, out var inliers);
        if (found is not { } m || inliers < _settings.MinInliers || inliers < 0.3 * src.Count || !Plausible(m, h, frame))
        {
            return null;
        }

        // The flow drifts little over a few frames: refine every few frames while most points agree.
        if (!_settings.Refine || (++_sinceRefined < _settings.RefineInterval && inliers >= 0.7 * src.Count))
        {
            return m;
        }

        _sinceRefined = 0;

        // Against the target itself, so that the flow's small errors do not add up from frame to frame:
        // the sparse alignment first; when it does not hold (an occluder, a doubtful flow), dense ECC decides.
        var refined = Refine(frame, m, sparse: true);
        if (refined is { } r && r.Correlation >= DriftCorrelation && PageQuad.MaxDistance(Corners(r.Homography), Corners(m)) <= AgreeTolerance(m))
        {
            _drifting = 0;
            return r.Homography;
        }

        refined = Refine(frame, m);
        if (refined is { } d && d.Correlation >= DriftCorrelation && PageQuad.MaxDistance(Corners(d.Homography), Corners(m)) <= AgreeTolerance(m))
        {
            _drifting = 0;
            return d.Homography;
        }

        return ++_drifting > DriftFrames ? null : m;
    }

    /// <summary>The page found again: near where it was last, then anywhere in the frame.</summary>
    private Matrix3? Recover(TrackerFrame frame)
    {
        _drifting = 0;
        if (Measured is { } last)
        {
            var near = _previousMeasured is { } before && _missed == 0 ? (last * before.Inverse() * last).Normalized() : last;
            var corners = Corners(near);
            if (PageQuad.Problem(corners) is null && PageQuad.FractionInFrame(corners, frame.Width, frame.Height) > 0.25
                && Confirm(frame, near) is { } r && Plausible(r.Homography, near, frame))
            {
                return r.Homography;
            }
        }

        return Redetect(frame, Measured);
    }

    /// <summary>The page found by the target's ORB features, first in the region of <paramref name="near"/>, then in the whole frame.</summary>
    private Matrix3? Redetect(TrackerFrame frame, Matrix3? near)
    {
        if (near is { } n && Region(Corners(n), frame, 0.5) is { } roi && roi.Width * roi.Height < frame.Width * frame.Height * 0.6)
        {
            using var orb = ORB.Create(500, 1.2f, 6, 15, 0, 2, ORBScoreType.Harris, 31, 12);
            using var part = new Mat(frame.Gray, roi);
            using var descriptors = new Mat();
            orb.DetectAndCompute(part, null, out var keyPoints, descriptors);
            var shifted = keyPoints.Select(k => new KeyPoint(k.Pt.X + roi.X, k.Pt.Y + roi.Y, k.Size, k.Angle, k.Response, k.Octave, k.ClassId)).ToArray();
            if (Match(frame, shifted, descriptors) is { } local)
            {
                return local;
            }
        }

        var (all, allDescriptors) = frame.Features;
        return Match(frame, all, allDescriptors);
    }

    private Matrix3? Match(TrackerFrame frame, KeyPoint[] keyPoints, Mat descriptors)
    {
        if (descriptors.Rows < RedetectInliers || Target.Descriptors.Rows < RedetectInliers)
        {
            return null;
        }

        using var matcher = new BFMatcher(NormTypes.Hamming);
        var matches = matcher.KnnMatch(descriptors, Target.Descriptors, 2);
        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        foreach (var m in matches)
        {
            if (m.Length == 2 && m[0].Distance < 0.8 * m[1].Distance)
            {
                src.Add(Target.KeyPoints[m[0].TrainIdx].Pt);
                dst.Add(keyPoints[m[0].QueryIdx].Pt);
            }
        }

        if (Fit(src, dst, 4, out var inliers) is not { } h || inliers < RedetectInliers
            || PageQuad.Problem(Corners(h), frame.Width, frame.Height) is not null)
        {
            return null;
        }

        if (!_settings.Refine)
        {
            return h;
        }

        return Confirm(frame, h) is { } r && PageQuad.MaxDistance(Corners(r.Homography), Corners(h)) <= 4 * AgreeTolerance(h)
            ? r.Homography
            : null;
    }

    /// <summary>
    /// The page confirmed by dense ECC where <paramref name="h"/> puts it, refined; null when it is not
    /// there. The cheap sparse check goes first: where it sees no page at all (covered, elsewhere), the
    /// dense one is not run.
    /// </summary>
    private (Matrix3 Homography, double Correlation)? Confirm(TrackerFrame frame, Matrix3 h)
    {
        if (Refine(frame, h, sparse: true) is { Correlation: < AbsentCorrelation })
        {
            return null;
        }

        return Refine(frame, h) is { Correlation: >= AcceptCorrelation } dense ? dense : null;
    }

    /// <summary>
    /// The homography aligned with the target on a pyramid level where the page is about the
    /// template's size: by dense ECC, or with <paramref name="sparse"/> by the sparse alignment on the
    /// template's most textured pixels (far cheaper, less sure under occlusion).
    /// </summary>
    private (Matrix3 Homography, double Correlation)? Refine(TrackerFrame frame, Matrix3 h, bool sparse = false)
    {
        var corners = Corners(h);
        var bounds = Region(corners, frame, 0);
        if (bounds is not { } box)
        {
            return null;
        }

        var extent = Math.Max(corners.Max(c => c.X) - corners.Min(c => c.X), corners.Max(c => c.Y) - corners.Min(c => c.Y));
        var level = 0;
        while (level < 3 && extent / (1 << level) > 1.5 * TemplateMax)
        {
            level++;
        }

        var b = 1.0 / (1 << level);
        var pageScale = Math.Sqrt(Math.Abs(PageQuad.Area(corners)) / ((double)Target.Width * Target.Height)) * b;
        var step = Math.Clamp((int)Math.Round(-4 * Math.Log2(Math.Min(1, pageScale))), 0, 40);
        var template = Target.Template(step, out var a);
        var image = frame.Level(level);
        var roi = new Rect((int)(box.X * b), (int)(box.Y * b), (int)Math.Ceiling(box.Width * b), (int)Math.Ceiling(box.Height * b));
        roi = roi.Intersect(new Rect(0, 0, image.Width, image.Height));
        if (roi.Width < 16 || roi.Height < 16)
        {
            return null;
        }

        // Pixel centres: a template pixel averages a 1/a square of target pixels; a pyramid level keeps every other pixel.
        var toTemplate = new Matrix3(a, 0, (a - 1) / 2, 0, a, (a - 1) / 2, 0, 0, 1);
        var warp = (Matrix3.Scale(b, b) * h * toTemplate.Inverse()).Normalized();
        if (!sparse)
        {
            var shifted = (Matrix3.Translation(-roi.X, -roi.Y) * warp).Normalized();
            using var warpMat = shifted.ToMat(MatType.CV_32FC1);
            using var input = new Mat(image, roi);
            try
            {
                var correlation = Cv2.FindTransformECC(template, input, warpMat, MotionTypes.Homography, EccCriteria, null, 1);
                var refined = Matrix3.Scale(1 / b, 1 / b) * Matrix3.Translation(roi.X, roi.Y) * Matrix3.FromMat(warpMat) * toTemplate;
                return double.IsFinite(correlation) ? (refined.Normalized(), correlation) : null;
            }
            catch (OpenCVException)
            {
                return null;
            }
        }

        var aligned = Target.Alignment(step, out _).Align(frame.SmoothLevel(level), image.Width, image.Height, warp, AlignIterations);
        return aligned is { } r ? ((Matrix3.Scale(1 / b, 1 / b) * r.Warp * toTemplate).Normalized(), r.Correlation) : null;
    }

    private static Matrix3? Fit(List<Point2f> src, List<Point2f> dst, double threshold, out int inliers)
    {
        inliers = 0;
        if (src.Count < 8)
        {
            return null;
        }

        using var mask = new Mat();
        using var h = Cv2.FindHomography(InputArray.Create(src), InputArray.Create(dst), HomographyMethods.Ransac, threshold, mask, 500, 0.995);
        if (h.Empty())
        {
            return null;
        }

        inliers = Cv2.CountNonZero(mask);
        return Matrix3.FromMat(h).Normalized();
    }

    // A frame-to-frame change a page can make: still convex, not folded behind the camera, not grown or shrunk fourfold.
    private bool Plausible(Matrix3 h, Matrix3 before, TrackerFrame frame)
    {
        var corners = Corners(h);
        if (PageQuad.Problem(corners, frame.Width, frame.Height) is not null)
        {
            return false;
        }

        var (w, t) = (Target.Width, Target.Height);
        var sign = Math.Sign(h.Depth(0, 0));
        if (sign == 0 || Math.Sign(h.Depth(w, 0)) != sign || Math.Sign(h.Depth(w, t)) != sign || Math.Sign(h.Depth(0, t)) != sign)
        {
            return false;
        }

        var ratio = Math.Abs(PageQuad.Area(corners) / PageQuad.Area(Corners(before)));
        return ratio is > 0.5 and < 2 && Math.Sign(PageQuad.Area(corners)) == Math.Sign(PageQuad.Area(Corners(before)));
    }

    private double AgreeTolerance(Matrix3 h) => Math.Max(2, 0.01 * Math.Sqrt(Math.Abs(PageQuad.Area(Corners(h)))));

    private static Rect? Region(PointF2[] corners, TrackerFrame frame, double grow)
    {
        var x0 = corners.Min(c => c.X);
        var y0 = corners.Min(c => c.Y);
        var x1 = corners.Max(c => c.X);
        var y1 = corners.Max(c => c.Y);
        var (gx, gy) = ((x1 - x0) * grow / 2, (y1 - y0) * grow / 2);
        var rect = new Rect((int)Math.Floor(x0 - gx) - 2, (int)Math.Floor(y0 - gy) - 2, (int)Math.Ceiling(x1 - x0 + (2 * gx)) + 5, (int)Math.Ceiling(y1 - y0 + (2 * gy)) + 5);
        rect = rect.Intersect(new Rect(0, 0, frame.Width, frame.Height));
        return rect.Width >= 16 && rect.Height >= 16 ? rect : null;
    }

    private static bool Inside(PointF2 p, int width, int height, double margin) =>
        p.X >= margin && p.Y >= margin && p.X < width - margin && p.Y < height - margin;
}
