/*
 * Provides the 3x3 matrix arithmetic behind rotations and plane homographies, and the conversion
 * to and from OpenCV matrices. Vectors are columns multiplied from the right, so in a product the
 * right-hand matrix acts first. Map treats an image point as (x, y, 1), applies the matrix and
 * divides by the third component, whose sign Depth gives. Values are immutable, so each operation
 * returns a new matrix.
 */
using OpenCvSharp;
using Overprint.Vision.Recognition;

namespace Overprint.Vision.Geometry;

/// <summary>A 3x3 matrix of doubles, row-major: rotations, camera matrices and homographies.</summary>
public readonly record struct Matrix3(
    double M11, double M12, double M13,
    double M21, double M22, double M23,
    double M31, double M32, double M33)
{
    public static Matrix3 Identity => new(1, 0, 0, 0, 1, 0, 0, 0, 1);

    /// <summary>
    /// Scales plane points: the last row stays 0, 0, 1, so Map divides by 1.
    /// </summary>
    public static Matrix3 Scale(double sx, double sy) => new(sx, 0, 0, 0, sy, 0, 0, 0, 1);

    /// <summary>
    /// The offsets sit in the third column, so they act through the 1 that Map passes as z.
    /// </summary>
    public static Matrix3 Translation(double tx, double ty) => new(1, 0, tx, 0, 1, ty, 0, 0, 1);

    /// <summary>Rotation about the x axis by <paramref name="radians"/>.</summary>
    public static Matrix3 RotationX(double radians)
    {
        var (s, c) = Math.SinCos(radians);
        // A positive angle turns y towards z: a quarter turn takes (0, 1, 0) to (0, 0, 1).
        return new(1, 0, 0, 0, c, -s, 0, s, c);
    }

    /// <summary>
    /// A positive angle turns x towards y: a quarter turn takes (1, 0, 0) to (0, 1, 0).
    /// </summary>
    public static Matrix3 RotationZ(double radians)
    {
        var (s, c) = Math.SinCos(radians);
        return new(c, -s, 0, s, c, 0, 0, 0, 1);
    }

    /// <summary>The matrix with the given columns.</summary>
    public static Matrix3 FromColumns((double X, double Y, double Z) a, (double X, double Y, double Z) b, (double X, double Y, double Z) c) =>
        new(a.X, b.X, c.X, a.Y, b.Y, c.Y, a.Z, b.Z, c.Z);

    /// <summary>
    /// Order matters: Translation(10, 0) * Scale(2, 2) maps (3, 4) to (16, 8), while the reverse
    /// product maps it to (26, 8).
    /// </summary>
    public static Matrix3 operator *(Matrix3 a, Matrix3 b) => new(
        (a.M11 * b.M11) + (a.M12 * b.M21) + (a.M13 * b.M31),
        (a.M11 * b.M12) + (a.M12 * b.M22) + (a.M13 * b.M32),
        (a.M11 * b.M13) + (a.M12 * b.M23) + (a.M13 * b.M33),
        (a.M21 * b.M11) + (a.M22 * b.M21) + (a.M23 * b.M31),
        (a.M21 * b.M12) + (a.M22 * b.M22) + (a.M23 * b.M32),
        (a.M21 * b.M13) + (a.M22 * b.M23) + (a.M23 * b.M33),
        (a.M31 * b.M11) + (a.M32 * b.M21) + (a.M33 * b.M31),
        (a.M31 * b.M12) + (a.M32 * b.M22) + (a.M33 * b.M32),
        (a.M31 * b.M13) + (a.M32 * b.M23) + (a.M33 * b.M33));

    public (double X, double Y, double Z) Apply(double x, double y, double z) =>
        ((M11 * x) + (M12 * y) + (M13 * z), (M21 * x) + (M22 * y) + (M23 * z), (M31 * x) + (M32 * y) + (M33 * z));

    /// <summary>The homography's image of point (x, y); NaN when the point maps to infinity.</summary>
    public PointF2 Map(double x, double y)
    {
        var (u, v, w) = Apply(x, y, 1);
        // A negative w still gives a finite point, so a caller that cares about the side of the
        // camera must check Depth too.
        return Math.Abs(w) < 1e-12 ? new PointF2(float.NaN, float.NaN) : new PointF2((float)(u / w), (float)(v / w));
    }

    /// <summary>The homogeneous scale of point (x, y): positive in front of the camera.</summary>
    public double Depth(double x, double y) => (M31 * x) + (M32 * y) + M33;

    /// <summary>
    /// For a pure rotation this is also the inverse.
    /// </summary>
    public Matrix3 Transpose() => new(M11, M21, M31, M12, M22, M32, M13, M23, M33);

    public double Determinant() =>
        (M11 * ((M22 * M33) - (M23 * M32))) - (M12 * ((M21 * M33) - (M23 * M31))) + (M13 * ((M21 * M32) - (M22 * M31)));

    public Matrix3 Inverse()
    {
        var d = Determinant();
        // The limit only catches determinants that are practically zero, since a valid matrix with
        // small entries can have a very small one.
        if (Math.Abs(d) < 1e-300)
        {
            throw new InvalidOperationException("The matrix is singular.");
        }

        var i = 1 / d;
        // Transposed cofactors over the determinant. For Scale(2, 4) the determinant is 8, which
        // gives 4/8 = 0.5 and 2/8 = 0.25 on the diagonal.
        return new(
            ((M22 * M33) - (M23 * M32)) * i, ((M13 * M32) - (M12 * M33)) * i, ((M12 * M23) - (M13 * M22)) * i,
            ((M23 * M31) - (M21 * M33)) * i, ((M11 * M33) - (M13 * M31)) * i, ((M13 * M21) - (M11 * M23)) * i,
            ((M21 * M32) - (M22 * M31)) * i, ((M12 * M31) - (M11 * M32)) * i, ((M11 * M22) - (M12 * M21)) * i);
    }

    /// <summary>The matrix scaled so that <see cref="M33"/> is 1 (homographies).</summary>
    public Matrix3 Normalized()
    {
        // Scaling a homography does not change where it maps points. With M33 near zero the matrix
        // is returned unscaled; a negative M33 flips the sign of Depth.
        var s = Math.Abs(M33) < 1e-12 ? 1 : 1 / M33;
        return new(M11 * s, M12 * s, M13 * s, M21 * s, M22 * s, M23 * s, M31 * s, M32 * s, M33 * s);
    }

    internal static Matrix3 FromMat(Mat m)
    {
        using var d = new Mat();
        // At<double> reads raw memory, so the elements must be doubles first, whatever type the
        // source has.
        m.ConvertTo(d, MatType.CV_64FC1);
        return new(d.At<double>(0, 0), d.At<double>(0, 1), d.At<double>(0, 2), d.At<double>(1, 0), d.At<double>(1, 1), d.At<double>(1, 2), d.At<double>(2, 0), d.At<double>(2, 1), d.At<double>(2, 2));
    }

    /// <summary>
    /// The caller owns the returned matrix and must dispose it.
    /// </summary>
    internal Mat ToMat(MatType type)
    {
        var m = new Mat(3, 3, MatType.CV_64FC1);
        m.Set(0, 0, M11); m.Set(0, 1, M12); m.Set(0, 2, M13);
        m.Set(1, 0, M21); m.Set(1, 1, M22); m.Set(1, 2, M23);
        m.Set(2, 0, M31); m.Set(2, 1, M32); m.Set(2, 2, M33);
        if (type == MatType.CV_64FC1)
        {
            return m;
        }

        var converted = new Mat();
        m.ConvertTo(converted, type);
        // Only the converted copy leaves the method, so the double matrix is released here.
        m.Dispose();
        return converted;
    }

    /// <summary>
    /// Indexed [row, column] from zero, so M23 is at [1, 2].
    /// </summary>
    public double[,] ToArray() => new[,] { { M11, M12, M13 }, { M21, M22, M23 }, { M31, M32, M33 } };
}
