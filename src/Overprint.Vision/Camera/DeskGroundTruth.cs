namespace Overprint.Vision.Camera;

/// <summary>What the virtual desk knows of one of its frames: each page's true place, and the camera.</summary>
public sealed record DeskGroundTruth(double Time, DeskCameraRig Rig, IReadOnlyList<DeskPageTruth> Pages, double Exposure, double Occluder);
