namespace Overprint.Vision.Synthesis;

/// <summary>
/// How a page is seen in a synthesised view. <see cref="Scale"/> 1 means the page's height fills
/// the frame's height when seen head-on; <see cref="Tilt"/> is the angle in degrees between the
/// page's normal and the camera's axis, about an axis in the page at <see cref="TiltDirection"/>.
/// </summary>
public sealed record ViewParameters(
    double Scale,
    double Tilt = 0,
    double TiltDirection = 0,
    double Roll = 0,
    double OffsetX = 0,
    double OffsetY = 0,
    double BlurSigma = 0,
    double NoiseSigma = 0,
    double Brightness = 1);
