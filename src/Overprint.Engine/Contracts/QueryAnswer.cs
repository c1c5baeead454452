namespace Overprint.Engine.Contracts;

/// <summary>
/// The answer to a query: the best target, or no match. <see cref="Score"/> says how sure the
/// match is, from 0 to 1, by the verification's inliers and how widely they cover the target.
/// </summary>
public sealed record QueryAnswer(bool Match, TargetInfo? Target, FramePoint[]? Corners, int Inliers, double Score = 0);
