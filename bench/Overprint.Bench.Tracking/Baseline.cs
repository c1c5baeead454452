/*
 * Finds a page in a camera frame from scratch each time, with no memory of earlier frames. The
 * constructor extracts the target's key points and descriptors once, and Find matches each frame's
 * descriptors against them, fits a homography and projects the page's corners through it. Find
 * gives up with null at several points where too little evidence is left.
 */
using OpenCvSharp;
using Overprint.Engine.Capture;
using Overprint.Vision;

namespace Overprint.Bench.Tracking;

/// <summary>The plain baseline: ORB features of the whole frame and a RANSAC homography against the target's, in every frame.</summary>
internal sealed class Baseline : IDisposable
{
    private readonly ORB _orb = ORB.Create(1000);
    private readonly KeyPoint[] _targetPoints;
    private readonly Mat _targetDescriptors = new();
    private readonly int _width;
    private readonly int _height;

    public Baseline(byte[] pixels, int width, int height)
    {
        using var target = Mat.FromPixelData(height, width, MatType.CV_8UC1, pixels);
        using var orb = ORB.Create(500);
        orb.DetectAndCompute(target, null, out _targetPoints, _targetDescriptors);
        (_width, _height) = (width, height);
    }

    /// <summary>The page's corners in the frame, or null when it is not found.</summary>
    public PointF2[]? Find(CameraFrame frame)
    {
        using var bgr = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC3, frame.Pixels);
        using var gray = bgr.CvtColor(ColorConversionCodes.BGR2GRAY);
        using var descriptors = new Mat();
        _orb.DetectAndCompute(gray, null, out var points, descriptors);
        if (descriptors.Rows < 8)
        {
            return null;
        }

        using var matcher = new BFMatcher(NormTypes.Hamming);
        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        foreach (var m in matcher.KnnMatch(descriptors, _targetDescriptors, 2))
        {
            // Keeps a match only when it is clearly better than the runner-up: distances 30 and 40
            // pass (30 < 32), 35 and 40 do not. A target with a single descriptor yields no pair
            // to compare.
            if (m.Length == 2 && m[0].Distance < 0.8 * m[1].Distance)
            {
                // The frame is the query side and the target the train side, so the homography
                // maps target pixels to frame pixels.
                src.Add(_targetPoints[m[0].TrainIdx].Pt);
                dst.Add(points[m[0].QueryIdx].Pt);
            }
        }

        if (src.Count < 10)
        {
            return null;
        }

        using var mask = new Mat();
        using var h = Cv2.FindHomography(InputArray.Create(src), InputArray.Create(dst), HomographyMethods.Ransac, 4, mask);
        // Needs 12 matches that agree with the homography to within 4 pixels.
        if (h.Empty() || Cv2.CountNonZero(mask) < 12)
        {
            return null;
        }

        // Clockwise from the top left, the order in which Score compares them with the truth.
        var corners = Cv2.PerspectiveTransform([new Point2f(0, 0), new Point2f(_width, 0), new Point2f(_width, _height), new Point2f(0, _height)], h);
        return corners.Select(c => new PointF2(c.X, c.Y)).ToArray();
    }

    public void Dispose()
    {
        _orb.Dispose();
        _targetDescriptors.Dispose();
    }
}
