namespace Overprint.Vision.Recognition.Verification;

/// <summary>
/// The outcome of verifying one target against a frame: the homography from the target's working
/// pixels to the frame's working pixels, its RANSAC inliers, how many cells of a 6 by 6 grid over
/// the target they touch, and the target's corners in the frame.
/// </summary>
public sealed record VerificationResult(int Matches, int Inliers, double[] Homography, PointF2[] Corners, int InlierCells = 0)
{
    /// <summary>Cells of the grid touched by inliers from which the spread counts fully.</summary>
    public const int SpreadCells = 12;

    /// <summary>
    /// How sure the match is, from 0 to 1: more inliers and a wider spread of them over the target
    /// make it surer. 20 inliers in a corner of the target give about 0.3, 60 over half of it 0.75.
    /// </summary>
    public double Confidence
    {
        get
        {
            var strength = Inliers / (Inliers + 20.0);
            var spread = Math.Min(1.0, InlierCells / (double)SpreadCells);
            return Math.Round(strength * (0.5 + (0.5 * spread)), 3);
        }
    }
}

/// <summary>
/// How far a verification went: the inliers of the best plausible homography it found, verified
/// or not, and whether the full homography search ran (false when the short first search showed
/// only chance agreement, or there were too few matches to search at all).
/// </summary>
public readonly record struct VerificationEvidence(int Inliers, bool FullSearch);
