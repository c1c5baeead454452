using OpenCvSharp;
using Overprint.Vision.Recognition.Features;
using Overprint.Vision.Recognition.Verification;

namespace Overprint.Vision.Synthesis;

/// <summary>
/// Rates a target by what recognition does with it: the target is seen in a fixed set of camera
/// views (near and far, head-on and steep, turned, blurred, noisy), each view is verified against
/// the target's features alone, and the rating grows with the share of views found and the
/// inliers they keep. Random noise (whose corners do not survive a view) and a chessboard (whose
/// corners all look alike) rate low; a textured photo rates high. Safe to use from several threads.
/// </summary>
public sealed class ViewRating
{
    /// <summary>Inliers at which a found view counts fully; fewer count in proportion.</summary>
    public const int StrongInliers = 60;

    /// <summary>The views a target is rated in: fixed, so that the same image always rates the same.</summary>
    public static readonly IReadOnlyList<ViewParameters> Views =
    [
        new(0.9, Tilt: 10, TiltDirection: 30, Roll: 5, BlurSigma: 0.6, NoiseSigma: 3),
        new(0.6, Tilt: 35, TiltDirection: 100, Roll: -20, BlurSigma: 0.8, NoiseSigma: 3),
        new(0.45, Tilt: 20, TiltDirection: 200, Roll: 25, BlurSigma: 0.7, NoiseSigma: 4),
        new(0.7, Tilt: 50, TiltDirection: 0, Roll: 10, BlurSigma: 0.5, NoiseSigma: 3),
        new(1.1, Tilt: 25, TiltDirection: 300, Roll: -30, BlurSigma: 1.2, NoiseSigma: 5, Brightness: 0.8),
        new(0.35, Tilt: 15, TiltDirection: 60, Roll: 0, BlurSigma: 0.5, NoiseSigma: 2),
        new(0.8, Tilt: 45, TiltDirection: 250, Roll: 90, BlurSigma: 0.8, NoiseSigma: 4),
        new(0.55, Tilt: 0, Roll: 180, BlurSigma: 1, NoiseSigma: 6, Brightness: 1.1),
    ];

    private readonly FeatureExtractor _queries = FeatureExtractor.ForQueries();
    private readonly TargetVerifier _verifier = new();

    /// <summary>How well each view was found: 0 when missed, up to 1 with <see cref="StrongInliers"/> or more inliers.</summary>
    public double[] ViewScores(GrayImage gray, ImageFeatures target) => ViewScores(gray.Mat, target);

    internal double[] ViewScores(Mat gray, ImageFeatures target)
    {
        ArgumentNullException.ThrowIfNull(gray);
        ArgumentNullException.ThrowIfNull(target);
        var scores = new double[Views.Count];
        using var background = new Mat(480, 640, MatType.CV_8UC1, new Scalar(110));
        for (var v = 0; v < Views.Count; v++)
        {
            using var rendered = ViewSynthesizer.Render(gray, Views[v], background, seed: v + 1);
            using var decoded = ImageDecoder.DecodeGrayMat(ViewSynthesizer.EncodeJpeg(rendered.Frame));
            if (decoded is null)
            {
                continue;
            }

            var query = _queries.Extract(decoded);
            var verification = _verifier.Verify(query, target);
            if (verification is null || !NearTruth(verification.Corners, rendered.Corners, query.Scale, query.Width))
            {
                continue;
            }

            scores[v] = Math.Min(1.0, verification.Inliers / (double)StrongInliers);
        }

        return scores;
    }

    /// <summary>
    /// The rating from 0 to 5: 0 for an image with too few features of its own to be recognised at
    /// all (see <see cref="TrackingRating.MinimumFeatures"/>), else 1 plus four times the mean view score, rounded.
    /// </summary>
    public byte Compute(GrayImage gray, ImageFeatures target, ImageFeatures own) => Compute(gray.Mat, target, own);

    internal byte Compute(Mat gray, ImageFeatures target, ImageFeatures own)
    {
        ArgumentNullException.ThrowIfNull(own);
        if (own.Count < TrackingRating.MinimumFeatures)
        {
            return 0;
        }

        var mean = ViewScores(gray, target).Average();
        return (byte)Math.Clamp((int)Math.Round(1 + (4 * mean)), 1, 5);
    }

    /// <summary>Whether the found outline lies where the page truly is: a chance fit elsewhere in the frame is no find.</summary>
    private static bool NearTruth(PointF2[] found, PointF2[] truth, float scale, int width)
    {
        var tolerance = 0.1 * width;
        for (var i = 0; i < 4; i++)
        {
            var dx = found[i].X - (truth[i].X * scale);
            var dy = found[i].Y - (truth[i].Y * scale);
            if ((dx * dx) + (dy * dy) > tolerance * tolerance)
            {
                return false;
            }
        }

        return true;
    }
}
