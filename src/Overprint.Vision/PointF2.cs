namespace Overprint.Vision;

/// <summary>A point in image pixels.</summary>
public readonly record struct PointF2(float X, float Y);
