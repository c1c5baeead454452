using System.Numerics;

namespace Overprint.Vision.Geometry;

/// <summary>Conversions between rotation matrices (column vectors) and quaternions.</summary>
public static class Rotations
{
    /// <summary>The quaternion q with <c>Vector3.Transform(v, q) == r v</c>.</summary>
    public static Quaternion ToQuaternion(Matrix3 r)
    {
        // System.Numerics multiplies row vectors: its matrix of r is r's transpose.
        var m = new Matrix4x4(
            (float)r.M11, (float)r.M21, (float)r.M31, 0,
            (float)r.M12, (float)r.M22, (float)r.M32, 0,
            (float)r.M13, (float)r.M23, (float)r.M33, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static double AngleBetween(Quaternion a, Quaternion b)
    {
        var dot = Math.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2 * Math.Acos(Math.Min(1, dot)) * 180 / Math.PI;
    }
}
