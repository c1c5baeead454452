using OpenCvSharp;
using Overprint.Vision.Geometry;

namespace Overprint.Vision.Tracking;

/// <summary>
/// Aligns a template with an image by a homography, on the template's most textured pixels only
/// (inverse-compositional Gauss-Newton): the template's gradients are worked out once, each step
/// samples the image at those pixels alone.
/// </summary>
/// <remarks>
/// Brightness is matched by gain and offset in every step, so exposure changes do not pull the
/// fit; Huber weights (none far off the fit) limit how far an occluder's pixels drag it, though a
/// large occluder still can: callers check the result against the flow. The correlation it
/// reports is the zero-mean normalised cross-correlation of the sampled pixels (1 is a perfect
/// match). Read-only once made.
/// </remarks>
internal sealed class SparseAlignment
{
    private const int Grid = 12;
    private const double Converged = 0.03;
    private const double Sigma = 1;
    private const int Bins = 1024;
    private readonly float[] _x;
    private readonly float[] _y;
    private readonly float[] _value;

    // Steepest-descent rows (8 per pixel) in the template's normalised coordinates.
    private readonly double[] _descent;
    private readonly double _centreX;
    private readonly double _centreY;
    private readonly double _unit;

    private SparseAlignment(float[] x, float[] y, float[] value, double[] descent, double centreX, double centreY, double unit)
    {
        (_x, _y, _value, _descent, _centreX, _centreY, _unit) = (x, y, value, descent, centreX, centreY, unit);
    }

    public int Count => _x.Length;

    /// <summary>
    /// An image smoothed as the alignment compares it (both template and image, so that the fit
    /// converges faster and interpolation matters less).
    /// </summary>
    public static Mat Smooth(Mat image)
    {
        var smooth = new Mat();
        Cv2.GaussianBlur(image, smooth, new Size(5, 5), Sigma);
        return smooth;
    }

    /// <summary>
    /// The <paramref name="count"/> pixels of strongest gradient of an 8-bit template, taken cell by
    /// cell so that they spread over it; the image given to <see cref="Align"/> is to be smoothed by <see cref="Smooth"/>.
    /// </summary>
    public static SparseAlignment Create(Mat original, int count)
    {
        using var template = Smooth(original);
        var (w, h) = (template.Width, template.Height);
        using var gx = new Mat();
        using var gy = new Mat();
        Cv2.Sobel(template, gx, MatType.CV_32F, 1, 0, 3, 1.0 / 8);
        Cv2.Sobel(template, gy, MatType.CV_32F, 0, 1, 3, 1.0 / 8);
        gx.GetArray(out float[] gradX);
        gy.GetArray(out float[] gradY);
        template.GetArray(out byte[] pixels);

        // Per cell, its pixels by gradient strength; then round by round across the cells.
        var cells = new List<(float Strength, int Index)>[Grid * Grid];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = [];
        }

        for (var y = 1; y < h - 1; y++)
        {
            for (var x = 1; x < w - 1; x++)
            {
                var i = (y * w) + x;
                var strength = (gradX[i] * gradX[i]) + (gradY[i] * gradY[i]);
                if (strength > 1)
                {
                    cells[(Math.Min(Grid - 1, y * Grid / h) * Grid) + Math.Min(Grid - 1, x * Grid / w)].Add((strength, i));
                }
            }
        }

        foreach (var cell in cells)
        {
            cell.Sort((a, b) => b.Strength.CompareTo(a.Strength));
        }

        var chosen = new List<int>(count);
        for (var round = 0; chosen.Count < count; round++)
        {
            var added = false;
            foreach (var cell in cells)
            {
                if (round < cell.Count && chosen.Count < count)
                {
                    chosen.Add(cell[round].Index);
                    added = true;
                }
            }

            if (!added)
            {
                break;
            }
        }

        var (cx, cy, unit) = ((w - 1) / 2.0, (h - 1) / 2.0, Math.Max(w, h) / 2.0);
        var n = chosen.Count;
        var xs = new float[n];
        var ys = new float[n];
        var values = new float[n];
        var descent = new double[n * 8];
        for (var k = 0; k < n; k++)
        {
            var i = chosen[k];
            var (x, y) = (i % w, i / w);
            (xs[k], ys[k], values[k]) = (x, y, pixels[i]);

            // Jacobian of the homography at the identity, in normalised coordinates.
            var (u, v) = ((x - cx) / unit, (y - cy) / unit);
            var (tx, ty) = (gradX[i] * unit, gradY[i] * unit);
            var row = descent.AsSpan(k * 8, 8);
            row[0] = tx * u;
            row[1] = tx * v;
            row[2] = tx;
            row[3] = ty * u;
            row[4] = ty * v;
            row[5] = ty;
            row[6] = -((tx * u) + (ty * v)) * u;
            row[7] = -((tx * u) + (ty * v)) * v;
        }

        return new SparseAlignment(xs, ys, values, descent, cx, cy, unit);
    }

    /// <summary>
    /// Refines <paramref name="warp"/> (template pixels to image pixels, pixel centres at whole
    /// numbers) against an 8-bit image; null when too few pixels fall in the image or the fit breaks down.
    /// </summary>
    public (Matrix3 Warp, double Correlation)? Align(byte[] image, int width, int height, Matrix3 warp, int iterations)
    {
        var toNormal = new Matrix3(1 / _unit, 0, -_centreX / _unit, 0, 1 / _unit, -_centreY / _unit, 0, 0, 1);
        var fromNormal = toNormal.Inverse();
        var g = warp * fromNormal;
        var n = _x.Length;
        var sampled = new double[n];
        var valid = new bool[n];
        var weights = new double[n];
        Array.Fill(weights, 1.0);
        var correlation = double.NaN;
        Span<double> hessian = stackalloc double[64];
        Span<double> gradient = stackalloc double[8];
        for (var iteration = 0; iteration < iterations; iteration++)
        {
            var w = g * toNormal;
            var (count, sumI, sumT) = (0, 0.0, 0.0);
            for (var k = 0; k < n; k++)
            {
                var d = (w.M31 * _x[k]) + (w.M32 * _y[k]) + w.M33;
                var px = ((w.M11 * _x[k]) + (w.M12 * _y[k]) + w.M13) / d;
                var py = ((w.M21 * _x[k]) + (w.M22 * _y[k]) + w.M23) / d;
                valid[k] = d > 0 && px >= 0 && py >= 0 && px < width - 1 && py < height - 1;
                if (!valid[k])
                {
                    continue;
                }

                var (x0, y0) = ((int)px, (int)py);
                var (fx, fy) = (px - x0, py - y0);
                var i = (y0 * width) + x0;
                var top = image[i] + (fx * (image[i + 1] - image[i]));
                var bottom = image[i + width] + (fx * (image[i + width + 1] - image[i + width]));
                sampled[k] = top + (fy * (bottom - top));
                count++;
                sumI += sampled[k];
                sumT += _value[k];
            }

            if (count < Math.Max(32, n / 4))
            {
                return null;
            }

            var (meanI, meanT) = (sumI / count, sumT / count);
            var (varI, varT, cov) = (0.0, 0.0, 0.0);
            for (var k = 0; k < n; k++)
            {
                if (valid[k])
                {
                    var (a, b) = (sampled[k] - meanI, _value[k] - meanT);
                    varI += a * a;
                    varT += b * b;
                    cov += a * b;
                }
            }

            if (varI <= 0 || varT <= 0)
            {
                return null;
            }

            correlation = cov / Math.Sqrt(varI * varT);
            var (gain, offset) = (Math.Sqrt(varT / varI), meanT - (Math.Sqrt(varT / varI) * meanI));

            // Brightness matched with the last step's weights, so that an occluder does not skew it.
            var (sW, sI, sT, sII, sIT) = (0.0, 0.0, 0.0, 0.0, 0.0);
            for (var k = 0; k < n; k++)
            {
                if (valid[k])
                {
                    var u = weights[k];
                    sW += u;
                    sI += u * sampled[k];
                    sT += u * _value[k];
                    sII += u * sampled[k] * sampled[k];
                    sIT += u * sampled[k] * _value[k];
                }
            }

            if (sW >= 32)
            {
                var vI = sII - (sI * sI / sW);
                var cIT = sIT - (sI * sT / sW);
                if (vI > 0 && cIT > 0)
                {
                    gain = cIT / vI;
                    offset = (sT - (gain * sI)) / sW;
                }
            }

            var scale = Spread(sampled, valid, gain, offset);

            // Huber's weight near the fit, none for pixels far off it (an occluder, a highlight).
            var huber = Math.Max(2, 1.345 * scale);
            hessian.Clear();
            gradient.Clear();
            for (var k = 0; k < n; k++)
            {
                if (!valid[k])
                {
                    continue;
                }

                var e = (sampled[k] * gain) + offset - _value[k];
                var weight = Math.Abs(e) <= huber ? 1 : Math.Abs(e) <= 3 * huber ? huber / Math.Abs(e) : 0;
                weights[k] = weight;
                var row = _descent.AsSpan(k * 8, 8);
                for (var r = 0; r < 8; r++)
                {
                    var wr = weight * row[r];
                    gradient[r] += wr * e;
                    for (var c = r; c < 8; c++)
                    {
                        hessian[(r * 8) + c] += wr * row[c];
                    }
                }
            }

            if (!Solve(hessian, gradient))
            {
                return null;
            }

            var p = gradient;
            var delta = new Matrix3(1 + p[0], p[1], p[2], p[3], 1 + p[4], p[5], p[6], p[7], 1);
            if (Math.Abs(delta.Determinant()) < 1e-6)
            {
                return null;
            }

            g = (g * delta.Inverse()).Normalized();
            if (Shift(delta) * _unit < Converged)
            {
                break;
            }
        }

        var result = g * toNormal;
        return double.IsFinite(correlation) && double.IsFinite(result.M11) ? (result, correlation) : null;
    }

    // A robust scale of the residuals: their median absolute value (from a histogram of quarter
    // grey levels), as a standard deviation. Holds while fewer than half the pixels are off.
    private double Spread(double[] sampled, bool[] valid, double gain, double offset)
    {
        Span<int> histogram = stackalloc int[Bins];
        histogram.Clear();
        var count = 0;
        for (var k = 0; k < sampled.Length; k++)
        {
            if (valid[k])
            {
                var bin = (int)(Math.Abs((sampled[k] * gain) + offset - _value[k]) * 4);
                histogram[Math.Min(Bins - 1, bin)]++;
                count++;
            }
        }

        var (seen, half) = (0, (count + 1) / 2);
        for (var bin = 0; bin < Bins; bin++)
        {
            seen += histogram[bin];
            if (seen >= half)
            {
                return 1.4826 * (bin + 0.5) / 4;
            }
        }

        return 1.4826 * Bins / 4.0;
    }

    // The largest move of the template's corners (normalised units) under a step.
    private static double Shift(Matrix3 delta)
    {
        var largest = 0.0;
        foreach (var (x, y) in new[] { (-1.0, -1.0), (1.0, -1.0), (1.0, 1.0), (-1.0, 1.0) })
        {
            var p = delta.Map(x, y);
            largest = Math.Max(largest, Math.Sqrt(((p.X - x) * (p.X - x)) + ((p.Y - y) * (p.Y - y))));
        }

        return largest;
    }

    // Solves the symmetric system (upper triangle filled) in place by Cholesky; the answer is left in b.
    private static bool Solve(Span<double> a, Span<double> b)
    {
        const int n = 8;
        for (var r = 0; r < n; r++)
        {
            for (var c = 0; c < r; c++)
            {
                a[(r * n) + c] = a[(c * n) + r];
            }
        }

        for (var j = 0; j < n; j++)
        {
            var sum = a[(j * n) + j];
            for (var k = 0; k < j; k++)
            {
                sum -= a[(j * n) + k] * a[(j * n) + k];
            }

            if (!(sum > 1e-12))
            {
                return false;
            }

            var diagonal = Math.Sqrt(sum);
            a[(j * n) + j] = diagonal;
            for (var i = j + 1; i < n; i++)
            {
                var s = a[(i * n) + j];
                for (var k = 0; k < j; k++)
                {
                    s -= a[(i * n) + k] * a[(j * n) + k];
                }

                a[(i * n) + j] = s / diagonal;
            }
        }

        for (var i = 0; i < n; i++)
        {
            var s = b[i];
            for (var k = 0; k < i; k++)
            {
                s -= a[(i * n) + k] * b[k];
            }

            b[i] = s / a[(i * n) + i];
        }

        for (var i = n - 1; i >= 0; i--)
        {
            var s = b[i];
            for (var k = i + 1; k < n; k++)
            {
                s -= a[(k * n) + i] * b[k];
            }

            b[i] = s / a[(i * n) + i];
        }

        return true;
    }
}
