using OpenCvSharp;

namespace Overprint.Vision.Recognition.Features;

/// <summary>
/// Takes ORB features from a greyscale image, spread over a grid so that no textured corner of the
/// image takes all of them. Safe to use from several threads at once.
/// </summary>
public sealed class FeatureExtractor
{
    /// <summary>Longest side of the working image; larger images are scaled down to it first.</summary>
    public int WorkingSize { get; init; } = 640;

    /// <summary>Features of the image itself; 0 takes features from the simulated views only.</summary>
    public int MaxFeatures { get; init; } = 500;

    /// <summary>Cells along the longer side of the image; the shorter side gets as many as its aspect allows.</summary>
    public int GridCells { get; init; } = 8;

    /// <summary>FAST threshold of the corner detector; lower finds corners in blurrier images.</summary>
    public int FastThreshold { get; init; } = 16;

    public int PyramidLevels { get; init; } = 8;

    /// <summary>Corners detected per feature kept, so the grid has strong corners to choose from in every cell.</summary>
    public int DetectionFactor { get; init; } = 4;

    public float PyramidScale { get; init; } = 1.2f;

    /// <summary>
    /// Extra views a target is also seen in: smaller copies for distant cameras, and copies
    /// squeezed along one direction as a page looks when seen at a steep angle.
    /// </summary>
    public IReadOnlyList<SimulatedView> SimulatedViews { get; init; } = [];

    /// <summary>Features of a target image, taken from the image and from simulated distant and oblique views of it.</summary>
    public static FeatureExtractor ForTargets() => new()
    {
        WorkingSize = 640,
        MaxFeatures = 500,
        SimulatedViews =
        [
            new(0.5f, 1f, 0, 200), new(1f, 0.5f, 0, 200), new(1f, 0.5f, 90, 200), new(0.3f, 1f, 0, 100),
            new(0.55f, 0.5f, 0, 150), new(0.55f, 0.5f, 45, 150), new(0.55f, 0.5f, 90, 150), new(0.55f, 0.5f, 135, 150),
        ],
    };

    /// <summary>Features of a camera frame.</summary>
    public static FeatureExtractor ForQueries() => new() { WorkingSize = 640, MaxFeatures = 1000, FastThreshold = 12, PyramidLevels = 5, DetectionFactor = 2 };

    /// <summary>
    /// Extra features of a camera frame for a second look when the first finds nothing: taken from
    /// the frame enlarged twice, where a small or distant page has enough pixels for its corners.
    /// Their keypoints are in the same working pixels as <see cref="ForQueries"/> gives.
    /// </summary>
    public static FeatureExtractor ForSecondLook() => new() { WorkingSize = 640, MaxFeatures = 0, FastThreshold = 12, PyramidLevels = 5, DetectionFactor = 2, SimulatedViews = [new(2f, 1f, 0, 1000)] };

    /// <summary>
    /// Names every setting that decides the features, so that features kept from an extractor
    /// with other settings can be told apart. Its first number counts changes to the extraction
    /// itself, which no setting shows.
    /// </summary>
    public string Fingerprint => string.Join(
        ';',
        new object[] { 1, WorkingSize, MaxFeatures, GridCells, FastThreshold, PyramidLevels, DetectionFactor, PyramidScale }
            .Concat(SimulatedViews.SelectMany(v => new object[] { v.Scale, v.Squeeze, v.Angle, v.Features }))
            .Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>Extracts features of a greyscale image.</summary>
    public ImageFeatures Extract(GrayImage gray) => Extract(gray.Mat, out _);

    /// <summary>
    /// Extracts features of a greyscale image, and gives apart those of the image itself,
    /// without the simulated views: they tell how well the image can be tracked as it is.
    /// </summary>
    public ImageFeatures Extract(GrayImage gray, out ImageFeatures own) => Extract(gray.Mat, out own);

    internal ImageFeatures Extract(Mat gray) => Extract(gray, out _);

    /// <summary>
    /// Extracts features of an 8-bit greyscale image, and gives apart those of the image itself,
    /// without the simulated views: they tell how well the image can be tracked as it is.
    /// </summary>
    internal ImageFeatures Extract(Mat gray, out ImageFeatures own)
    {
        ArgumentNullException.ThrowIfNull(gray);
        if (gray.Type() != MatType.CV_8UC1)
        {
            throw new ArgumentException("Expected an 8-bit greyscale image.", nameof(gray));
        }

        var longest = Math.Max(gray.Width, gray.Height);
        var scale = longest > WorkingSize ? WorkingSize / (float)longest : 1f;
        using var resized = new Mat();
        var working = gray;
        if (scale < 1f)
        {
            Cv2.Resize(gray, resized, new Size(Math.Max(1, (int)Math.Round(gray.Width * scale)), Math.Max(1, (int)Math.Round(gray.Height * scale))), 0, 0, InterpolationFlags.Area);
            working = resized;
        }

        var xs = new List<float>();
        var ys = new List<float>();
        var bytes = new List<byte>();
        if (MaxFeatures > 0)
        {
            ExtractView(working, null, null, MaxFeatures, xs, ys, bytes);
        }

        var ownCount = xs.Count;
        foreach (var simulated in SimulatedViews)
        {
            var (forward, size) = simulated.Transform(working.Width, working.Height);
            using var view = new Mat();
            using (var matrix = Mat.FromPixelData(2, 3, MatType.CV_64FC1, forward))
            {
                Cv2.WarpAffine(working, view, matrix, size, InterpolationFlags.Area, BorderTypes.Constant, new Scalar(0));
            }

            // A view turned off the axes has the fill around the image inside it: corners along that
            // edge are not the image's, so detection keeps clear of it as it does of the view's border.
            using var inside = simulated.Angle % 90 == 0 ? null : Inside(working.Size(), forward, size);
            ExtractView(view, inside, SimulatedView.Invert(forward), simulated.Features, xs, ys, bytes);
        }

        var all = new ImageFeatures(working.Width, working.Height, [.. xs], [.. ys], [.. bytes], scale);

        // The image's own features come first; only an extractor with simulated views needs them apart.
        own = ownCount == all.Count ? all : new ImageFeatures(working.Width, working.Height, all.X[..ownCount], all.Y[..ownCount], all.Descriptors[..(ownCount * Hamming.DescriptorBytes)], scale);
        return all;
    }

    private const int EdgeThreshold = 19;

    /// <summary>Where in a view the image lies, shrunk by the margin that corner detection keeps from edges.</summary>
    private static Mat Inside(Size imageSize, double[] forward, Size viewSize)
    {
        using var whole = new Mat(imageSize, MatType.CV_8UC1, new Scalar(255));
        var mask = new Mat();
        using (var matrix = Mat.FromPixelData(2, 3, MatType.CV_64FC1, forward))
        {
            Cv2.WarpAffine(whole, mask, matrix, viewSize, InterpolationFlags.Nearest, BorderTypes.Constant, new Scalar(0));
        }

        using var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size((2 * EdgeThreshold) + 1, (2 * EdgeThreshold) + 1));
        Cv2.Erode(mask, mask, kernel);
        return mask;
    }

    private void ExtractView(Mat image, Mat? mask, double[]? back, int maxFeatures, List<float> xs, List<float> ys, List<byte> bytes)
    {
        if (image.Width < 64 || image.Height < 64)
        {
            return;
        }

        using var orb = ORB.Create(maxFeatures * DetectionFactor, PyramidScale, PyramidLevels, EdgeThreshold, 0, 2, ORBScoreType.Fast, 31, FastThreshold);
        var chosen = SpreadOverGrid(orb.Detect(image, mask), image.Width, image.Height, maxFeatures);
        if (chosen.Length == 0)
        {
            return;
        }

        using var descriptors = new Mat();
        orb.Compute(image, ref chosen, descriptors);
        var count = chosen.Length;
        if (count == 0)
        {
            return;
        }

        if (descriptors.Rows != count || descriptors.Cols != Hamming.DescriptorBytes || descriptors.Type() != MatType.CV_8UC1)
        {
            throw new InvalidOperationException("Unexpected descriptor layout from ORB.");
        }

        for (var i = 0; i < count; i++)
        {
            var (x, y) = (chosen[i].Pt.X, chosen[i].Pt.Y);
            xs.Add(back is null ? x : (float)((back[0] * x) + (back[1] * y) + back[2]));
            ys.Add(back is null ? y : (float)((back[3] * x) + (back[4] * y) + back[5]));
        }

        var raw = new byte[count * Hamming.DescriptorBytes];
        using var continuous = descriptors.IsContinuous() ? null : descriptors.Clone();
        System.Runtime.InteropServices.Marshal.Copy((continuous ?? descriptors).Data, raw, 0, raw.Length);
        bytes.AddRange(raw);
    }

    private KeyPoint[] SpreadOverGrid(KeyPoint[] keypoints, int width, int height, int maxFeatures)
    {
        if (keypoints.Length <= maxFeatures)
        {
            return keypoints;
        }

        var cellSize = Math.Max(width, height) / (float)GridCells;
        var columns = Math.Max(1, (int)Math.Ceiling(width / cellSize));
        var rows = Math.Max(1, (int)Math.Ceiling(height / cellSize));
        var perCell = Math.Max(1, maxFeatures / (columns * rows));
        var order = keypoints.OrderByDescending(k => k.Response).ToArray();
        var taken = new int[columns * rows];
        var chosen = new List<KeyPoint>(maxFeatures);
        var rest = new List<KeyPoint>();
        foreach (var k in order)
        {
            var cell = (Math.Min(rows - 1, (int)(k.Pt.Y / cellSize)) * columns) + Math.Min(columns - 1, (int)(k.Pt.X / cellSize));
            if (taken[cell] < perCell)
            {
                taken[cell]++;
                chosen.Add(k);
            }
            else
            {
                rest.Add(k);
            }
        }

        // Cells without texture leave slots free: fill them with the strongest of the rest.
        for (var i = 0; chosen.Count < maxFeatures && i < rest.Count; i++)
        {
            chosen.Add(rest[i]);
        }

        if (chosen.Count > maxFeatures)
        {
            chosen.RemoveRange(maxFeatures, chosen.Count - maxFeatures);
        }

        return [.. chosen];
    }
}
