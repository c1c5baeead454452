using System.Globalization;
using OpenCvSharp;
using Overprint.Vision.Recognition;

namespace Overprint.Vision.Tracking;

/// <summary>
/// A printed page's image prepared for tracking: well-spread points to follow, templates for
/// refinement at several scales, and ORB features to find it again.
/// </summary>
/// <remarks>Read-only once made: one target may serve several trackers and threads at once.</remarks>
public sealed class PlanarTarget : IDisposable
{
    /// <summary>The smallest side a target may have, in pixels.</summary>
    public const int MinSide = 48;

    private const int MinCorners = 16;
    private const int MinFeatures = 24;
    private const int Grid = 8;
    private const float MinCornerStrength = 2e-3f;

    // Template pixels the refinement works on.
    private const int AlignmentPixels = 1600;
    private readonly Dictionary<int, (Mat Image, SparseAlignment Alignment)> _templates = [];
    private readonly object _templateLock = new();

    private PlanarTarget(Mat image, Point2f[] points, KeyPoint[] keyPoints, Mat descriptors)
    {
        Image = image;
        Points = points;
        KeyPoints = keyPoints;
        Descriptors = descriptors;
    }

    /// <summary>The greyscale target.</summary>
    internal Mat Image { get; }

    public int Width => Image.Width;

    public int Height => Image.Height;

    /// <summary>The points followed from frame to frame, in target pixels, spread over the target.</summary>
    internal Point2f[] Points { get; }

    internal KeyPoint[] KeyPoints { get; }

    internal Mat Descriptors { get; }

    /// <summary>A target from greyscale pixels (rows packed); null with the reason when it is too small or has no texture.</summary>
    public static PlanarTarget? Create(byte[] gray, int width, int height, int trackPoints, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(gray);
        if (width < MinSide || height < MinSide)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"the target is {width}x{height} pixels, smaller than {MinSide} on a side");
            return null;
        }

        if (gray.LongLength < (long)width * height)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"the target's {gray.LongLength} bytes are too few for {width}x{height} pixels");
            return null;
        }

        using var wrapped = Mat.FromPixelData(height, width, MatType.CV_8UC1, gray);
        return Create(wrapped, trackPoints, out problem);
    }

    /// <summary>A target from a greyscale image (copied); null with the reason when it is too small or has no texture.</summary>
    internal static PlanarTarget? Create(Mat gray, int trackPoints, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(gray);
        if (gray.Width < MinSide || gray.Height < MinSide)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"the target is {gray.Width}x{gray.Height} pixels, smaller than {MinSide} on a side");
            return null;
        }

        var image = gray.Clone();
        var points = SpreadPoints(image, trackPoints);
        if (points.Length < MinCorners)
        {
            image.Dispose();
            problem = string.Create(CultureInfo.InvariantCulture, $"the target has too little texture to track ({points.Length} corners, {MinCorners} needed)");
            return null;
        }

        using var orb = ORB.Create(500, 1.2f, 8, 15, 0, 2, ORBScoreType.Harris, 31, 12);
        var descriptors = new Mat();
        orb.DetectAndCompute(image, null, out var keyPoints, descriptors);
        if (keyPoints.Length < MinFeatures)
        {
            image.Dispose();
            descriptors.Dispose();
            problem = string.Create(CultureInfo.InvariantCulture, $"the target has too little texture to track ({keyPoints.Length} features, {MinFeatures} needed)");
            return null;
        }

        problem = null;
        return new PlanarTarget(image, points, keyPoints, descriptors);
    }

    /// <summary>The target scaled by 2^(-step/4), made once per step.</summary>
    internal Mat Template(int step, out double scale) => Scaled(step, out scale).Image;

    /// <summary>The sparse alignment of the target scaled by 2^(-step/4) (see <see cref="Template"/>), made once per step.</summary>
    internal SparseAlignment Alignment(int step, out double scale) => Scaled(step, out scale).Alignment;

    private (Mat Image, SparseAlignment Alignment) Scaled(int step, out double scale)
    {
        scale = Math.Pow(2, -step / 4.0);
        lock (_templateLock)
        {
            if (!_templates.TryGetValue(step, out var scaled))
            {
                var template = new Mat();
                var size = new Size(Math.Max(8, (int)Math.Round(Width * scale)), Math.Max(8, (int)Math.Round(Height * scale)));
                Cv2.Resize(Image, template, size, 0, 0, InterpolationFlags.Area);
                scaled = (template, SparseAlignment.Create(template, AlignmentPixels));
                _templates[step] = scaled;
            }

            // The template's real scale, after rounding its size.
            scale = (double)scaled.Image.Width / Width;
            return scaled;
        }
    }

    public PointF2[] Corners => [new(0, 0), new(Width, 0), new(Width, Height), new(0, Height)];

    public void Dispose()
    {
        Image.Dispose();
        Descriptors.Dispose();
        lock (_templateLock)
        {
            foreach (var t in _templates.Values)
            {
                t.Image.Dispose();
            }

            _templates.Clear();
        }
    }

    // The strongest corners, taken cell by cell of a grid so that they cover the whole target.
    private static Point2f[] SpreadPoints(Mat image, int count)
    {
        var (w, h) = (image.Width, image.Height);
        var minDistance = Math.Max(4, Math.Sqrt((double)w * h / (count * 4.0)));
        var corners = Cv2.GoodFeaturesToTrack(image, count * 6, 0.005, minDistance, null!, 5, false, 0.04);

        // The quality level is relative to the strongest corner; a flat image still needs real corners.
        using var strength = new Mat();
        Cv2.CornerMinEigenVal(image, strength, 5, 3);
        corners = corners.Where(c => strength.At<float>((int)c.Y, (int)c.X) >= MinCornerStrength).ToArray();
        var cells = new List<Point2f>[Grid * Grid];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = [];
        }

        foreach (var c in corners)
        {
            var cx = Math.Clamp((int)(c.X * Grid / w), 0, Grid - 1);
            var cy = Math.Clamp((int)(c.Y * Grid / h), 0, Grid - 1);
            cells[(cy * Grid) + cx].Add(c);
        }

        var result = new List<Point2f>(count);
        for (var round = 0; result.Count < count; round++)
        {
            var added = false;
            foreach (var cell in cells)
            {
                if (round < cell.Count && result.Count < count)
                {
                    result.Add(cell[round]);
                    added = true;
                }
            }

            if (!added)
            {
                break;
            }
        }

        return [.. result];
    }
}
