namespace Overprint.Engine.Contracts;

/// <summary>A corner of the recognised target in the frame's pixels.</summary>
public sealed record FramePoint(float X, float Y);
