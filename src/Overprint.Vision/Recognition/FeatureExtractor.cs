using OpenCvSharp;

namespace Overprint.Vision.Recognition;

/// <summary>
/// Takes ORB features from a greyscale image, spread over a grid so that no textured corner of the
/// image takes all of them. Safe to use from several threads at once.
/// </summary>
public sealed class FeatureExtractor
{
    /// <summary>Longest side of the working image; larger images are scaled down to it first.</summary>
    public int WorkingSize { get; init; } = 640;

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
    /// Extra views a target is also seen in, as (horizontal, vertical) scale factors of the working
    /// image: smaller copies for distant cameras and squeezed ones for steep viewing angles.
    /// </summary>
    public IReadOnlyList<(float X, float Y, int Features)> SimulatedViews { get; init; } = [];

    /// <summary>Features of a target image, taken from the image and from simulated distant and oblique views of it.</summary>
    public static FeatureExtractor ForTargets() => new()
    {
        WorkingSize = 640,
        MaxFeatures = 500,
        SimulatedViews = [(0.5f, 0.5f, 200), (0.5f, 1f, 200), (1f, 0.5f, 200), (0.3f, 0.3f, 100)],
    };

    /// <summary>Total features an image can give, over all its views.</summary>
    public int TotalFeatures => MaxFeatures + SimulatedViews.Sum(v => v.Features);

    /// <summary>Features of a camera frame.</summary>
    public static FeatureExtractor ForQueries() => new() { WorkingSize = 640, MaxFeatures = 1000, FastThreshold = 12, PyramidLevels = 5, DetectionFactor = 2 };

    /// <summary>Extracts features of an 8-bit greyscale image.</summary>
    public ImageFeatures Extract(Mat gray)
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
        ExtractView(working, 1f, 1f, MaxFeatures, xs, ys, bytes);
        foreach (var (sx, sy, features) in SimulatedViews)
        {
            using var view = new Mat();
            Cv2.Resize(working, view, new Size(Math.Max(1, (int)(working.Width * sx)), Math.Max(1, (int)(working.Height * sy))), 0, 0, InterpolationFlags.Area);
            ExtractView(view, sx, sy, features, xs, ys, bytes);
        }

        return new ImageFeatures(working.Width, working.Height, [.. xs], [.. ys], [.. bytes], scale);
    }

    private void ExtractView(Mat image, float sx, float sy, int maxFeatures, List<float> xs, List<float> ys, List<byte> bytes)
    {
        if (image.Width < 64 || image.Height < 64)
        {
            return;
        }

        using var orb = ORB.Create(maxFeatures * DetectionFactor, PyramidScale, PyramidLevels, 19, 0, 2, ORBScoreType.Fast, 31, FastThreshold);
        var chosen = SpreadOverGrid(orb.Detect(image), image.Width, image.Height, maxFeatures);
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
            xs.Add(chosen[i].Pt.X / sx);
            ys.Add(chosen[i].Pt.Y / sy);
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
