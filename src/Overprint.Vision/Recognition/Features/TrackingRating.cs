namespace Overprint.Vision.Recognition.Features;

/// <summary>
/// Rates how well an image can be recognised and tracked, from 0 (not at all) to 5 (very well), by
/// how many features it has and how evenly they cover it.
/// </summary>
public static class TrackingRating
{
    /// <summary>Fewer features than this cannot give a stable homography.</summary>
    public const int MinimumFeatures = 30;

    private const int Grid = 8;

    public static byte Compute(ImageFeatures features, int maxFeatures)
    {
        ArgumentNullException.ThrowIfNull(features);
        if (features.Count < MinimumFeatures || features.Width <= 0 || features.Height <= 0)
        {
            return 0;
        }

        var occupied = new int[Grid * Grid];
        for (var i = 0; i < features.Count; i++)
        {
            var cx = Math.Clamp((int)(features.X[i] * Grid / features.Width), 0, Grid - 1);
            var cy = Math.Clamp((int)(features.Y[i] * Grid / features.Height), 0, Grid - 1);
            occupied[(cy * Grid) + cx]++;
        }

        // A cell counts as covered when it holds at least two features.
        var spread = occupied.Count(c => c >= 2) / (double)(Grid * Grid);
        var richness = Math.Min(1.0, features.Count / (0.8 * maxFeatures));
        var score = Math.Sqrt(richness * spread);
        return (byte)Math.Clamp((int)Math.Round(score * 5), 1, 5);
    }
}
