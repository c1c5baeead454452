namespace Overprint.Vision.Recognition;

/// <summary>
/// A recognised target: its id, the verification's inliers, the index score, and the target's
/// corners in the frame's own pixels (clockwise from the target's top left).
/// </summary>
public sealed record RecognitionMatch(string Id, int Inliers, float Score, PointF2[] Corners);
