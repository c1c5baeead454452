using System.Numerics;
using Overprint.Vision.Recognition;

namespace Overprint.Vision.Camera;

/// <summary>
/// Where one page of the virtual desk truly is in a frame: its corners in frame pixels (top left, top
/// right, bottom right, bottom left of its picture), its pose in the tracker's convention (page
/// point to camera, lengths in page widths), and how much of it the frame shows.
/// </summary>
public sealed record DeskPageTruth(
    int Index,
    string Name,
    IReadOnlyList<PointF2> Corners,
    Quaternion Rotation,
    Vector3 Translation,
    double VisibleFraction)
{
    /// <summary>True when all four corners lie in front of the camera.</summary>
    public bool InFront => Corners.Count == 4;
}
