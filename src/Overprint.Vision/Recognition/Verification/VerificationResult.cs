namespace Overprint.Vision.Recognition.Verification;

/// <summary>
/// The outcome of verifying one target against a frame: the homography from the target's working
/// pixels to the frame's working pixels, its RANSAC inliers, and the target's corners in the frame.
/// </summary>
public sealed record VerificationResult(int Matches, int Inliers, double[] Homography, PointF2[] Corners);
