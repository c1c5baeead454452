using System.Numerics;

namespace Overprint.Vision.Tracking;

/// <summary>
/// Where a page stands in one camera frame: its four corners in frame pixels (the target image's
/// top left, top right, bottom right, bottom left) and its pose relative to the camera.
/// </summary>
/// <remarks>
/// The pose is in OpenCV's camera frame (x right, y down, z forward, in the page's width units: the
/// page spans x from 0 to 1 and y from 0 to height/width on the page plane z = 0, its origin at the
/// image's top left). <see cref="Rotation"/> and <see cref="Translation"/> take a page point to camera
/// coordinates. <see cref="FrameSequence"/> names the camera frame it was measured in.
/// </remarks>
public readonly record struct PagePose(
    PageTrackingState State,
    long FrameSequence,
    PointF2 TopLeft,
    PointF2 TopRight,
    PointF2 BottomRight,
    PointF2 BottomLeft,
    Quaternion Rotation,
    Vector3 Translation);
