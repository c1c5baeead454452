namespace Overprint.Vision.Camera;

/// <summary>
/// The desk camera at <see cref="Time"/> seconds of a script, with the exposure gain and the hand's
/// coverage of the first page (0 none, 1 all of it) at that time.
/// </summary>
public sealed record DeskKeyframe(double Time, DeskCameraRig Rig, double Exposure = 1, double Occluder = 0);
