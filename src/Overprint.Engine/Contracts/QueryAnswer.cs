namespace Overprint.Engine.Contracts;

/// <summary>The answer to a query: the best target, or no match.</summary>
public sealed record QueryAnswer(bool Match, TargetInfo? Target, FramePoint[]? Corners, int Inliers);
