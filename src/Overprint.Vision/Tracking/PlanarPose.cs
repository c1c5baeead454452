using System.Numerics;
using OpenCvSharp;
using Overprint.Engine.Capture;
using Overprint.Vision.Geometry;
using Overprint.Vision.Recognition;

namespace Overprint.Vision.Tracking;

/// <summary>A page's 6-DoF pose from its four corners and the camera's intrinsics, by OpenCV's planar solver (IPPE).</summary>
public static class PlanarPose
{
    /// <summary>
    /// The rotation and translation taking page points (x from 0 to 1, y from 0 to
    /// <paramref name="aspect"/> = height / width) to camera coordinates; false when the solver fails.
    /// </summary>
    public static bool TrySolve(IReadOnlyList<PointF2> corners, double aspect, CameraIntrinsics intrinsics, out Quaternion rotation, out Vector3 translation)
    {
        rotation = Quaternion.Identity;
        translation = Vector3.Zero;
        var a = (float)aspect;
        Point3f[] page = [new(0, 0, 0), new(1, 0, 0), new(1, a, 0), new(0, a, 0)];
        var image = corners.Select(c => new Point2f(c.X, c.Y)).ToArray();
        var k = VirtualCameraMatrix(intrinsics);
        IEnumerable<double> distortion = intrinsics.Distortion ?? [];
        try
        {
            var rvec = new double[3];
            var tvec = new double[3];
            Cv2.SolvePnP(page, image, k, distortion, ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
            if (rvec.Length != 3 || tvec.Length != 3 || !(tvec[2] > 0))
            {
                return false;
            }

            Cv2.Rodrigues(rvec, out var r, out _);
            rotation = Rotations.ToQuaternion(new Matrix3(r[0, 0], r[0, 1], r[0, 2], r[1, 0], r[1, 1], r[1, 2], r[2, 0], r[2, 1], r[2, 2]));
            translation = new Vector3((float)tvec[0], (float)tvec[1], (float)tvec[2]);
            return float.IsFinite(translation.X) && float.IsFinite(rotation.W);
        }
        catch (OpenCVException)
        {
            return false;
        }
    }

    private static double[,] VirtualCameraMatrix(CameraIntrinsics k) => new[,] { { k.Fx, 0, k.Cx }, { 0, k.Fy, k.Cy }, { 0, 0, 1 } };
}
