namespace Overprint.Vision.Recognition;

/// <summary>
/// A recognised target: its id, the verification's inliers, the index score, the target's corners
/// in the frame's own pixels (clockwise from the target's top left), and how sure the match is
/// (see <see cref="Verification.VerificationResult.Confidence"/>).
/// </summary>
public sealed record RecognitionMatch(string Id, int Inliers, float Score, PointF2[] Corners, double Confidence = 0);
