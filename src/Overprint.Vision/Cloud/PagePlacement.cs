using System.Numerics;
using Overprint.Vision.Tracking;

namespace Overprint.Vision.Cloud;

/// <summary>
/// Turns a page pose (OpenCV's camera frame, page-width units, origin at the image's top left) into
/// the pose of the content on the page relative to the scene camera (looking along -z, y up), in
/// metres: its origin at the page's centre, x to the page's right, y to its top, +z out of the paper.
/// </summary>
public static class PagePlacement
{
    /// <param name="pose">The tracker's pose of the page.</param>
    /// <param name="printedWidth">The page's printed width in metres.</param>
    /// <param name="aspect">The page's height over its width.</param>
    public static (Vector3 Position, Quaternion Rotation) RelativeToCamera(in PagePose pose, float printedWidth, float aspect)
    {
        var r = pose.Rotation;
        // Content axes in OpenCV camera axes, then flipped into the scene camera's (y and z reversed).
        var x = Flip(Vector3.Transform(Vector3.UnitX, r));
        var y = Flip(Vector3.Transform(-Vector3.UnitY, r));
        var z = Flip(Vector3.Transform(-Vector3.UnitZ, r));
        var basis = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        var rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
        var centre = Vector3.Transform(new Vector3(0.5f, 0.5f * aspect, 0), r) + pose.Translation;
        return (Flip(centre * printedWidth), rotation);
    }

    private static Vector3 Flip(Vector3 v) => new(v.X, -v.Y, -v.Z);
}
