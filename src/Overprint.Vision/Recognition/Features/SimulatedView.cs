using OpenCvSharp;

namespace Overprint.Vision.Recognition.Features;

/// <summary>
/// A simulated view of a target: scaled by <see cref="Scale"/>, then squeezed by
/// <see cref="Squeeze"/> along the direction <see cref="Angle"/> (degrees), as a camera sees the
/// page from afar or at a steep angle (a squeeze of 0.5 is a 60 degree tilt).
/// </summary>
public sealed record SimulatedView(float Scale, float Squeeze, float Angle, int Features)
{
    /// <summary>The row-major 2x3 affine map from the working image into the view, and the view's size.</summary>
    internal (double[] Forward, Size Size) Transform(int width, int height)
    {
        var a = Angle * Math.PI / 180;
        var (c, s) = (Math.Cos(a), Math.Sin(a));

        // R(-a) * diag(Squeeze, 1) * R(a), scaled: squeezes along the direction (c, s).
        var m00 = Scale * ((Squeeze * c * c) + (s * s));
        var m01 = Scale * (Squeeze - 1) * c * s;
        var m11 = Scale * ((Squeeze * s * s) + (c * c));
        double[] xs = [0, width, width, 0];
        double[] ys = [0, 0, height, height];
        var minX = double.MaxValue;
        var minY = double.MaxValue;
        var maxX = double.MinValue;
        var maxY = double.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var x = (m00 * xs[i]) + (m01 * ys[i]);
            var y = (m01 * xs[i]) + (m11 * ys[i]);
            (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
        }

        double[] forward = [m00, m01, -minX, m01, m11, -minY];
        // The tolerance keeps rounding noise of the trigonometry from adding a pixel.
        return (forward, new Size(Math.Max(1, (int)Math.Ceiling(maxX - minX - 1e-6)), Math.Max(1, (int)Math.Ceiling(maxY - minY - 1e-6))));
    }

    /// <summary>The inverse of a row-major 2x3 affine map.</summary>
    public static double[] Invert(double[] m)
    {
        ArgumentNullException.ThrowIfNull(m);
        var det = (m[0] * m[4]) - (m[1] * m[3]);
        var (a, b, c, d) = (m[4] / det, -m[1] / det, -m[3] / det, m[0] / det);
        return [a, b, -((a * m[2]) + (b * m[5])), c, d, -((c * m[2]) + (d * m[5]))];
    }
}
