using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Overprint.Vision.Recognition;

/// <summary>
/// Checks whether a frame shows a target: nearest-neighbour matching with a ratio test, a RANSAC
/// homography, enough inliers and a plausible quadrilateral for the target's outline.
/// </summary>
public sealed class TargetVerifier
{
    /// <summary>A match is kept when its best distance is below this share of the second best.</summary>
    public float Ratio { get; init; } = 0.8f;

    /// <summary>Matches farther than this many bits are never kept.</summary>
    public int MaxDistance { get; init; } = 80;

    public int MinInliers { get; init; } = 15;

    /// <summary>RANSAC reprojection threshold in frame working pixels.</summary>
    public double RansacThreshold { get; init; } = 5;

    /// <summary>Ratio-test matches from the frame to the target: pairs of (frame index, target index).</summary>
    public List<(int Query, int Target)> Match(ImageFeatures query, ImageFeatures target)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(target);
        var matches = new List<(int, int)>();
        var t = MemoryMarshal.Cast<byte, ulong>(target.Descriptors.AsSpan());
        var q = MemoryMarshal.Cast<byte, ulong>(query.Descriptors.AsSpan());
        var targetCount = target.Count;
        for (var i = 0; i < query.Count; i++)
        {
            var o = i * 4;
            ulong q0 = q[o], q1 = q[o + 1], q2 = q[o + 2], q3 = q[o + 3];
            int best = int.MaxValue, second = int.MaxValue, bestIndex = -1;
            for (var j = 0; j < targetCount; j++)
            {
                var p = j * 4;
                var d = BitOperations.PopCount(q0 ^ t[p]) + BitOperations.PopCount(q1 ^ t[p + 1])
                    + BitOperations.PopCount(q2 ^ t[p + 2]) + BitOperations.PopCount(q3 ^ t[p + 3]);
                if (d < second)
                {
                    if (d < best)
                    {
                        second = best;
                        best = d;
                        bestIndex = j;
                    }
                    else
                    {
                        second = d;
                    }
                }
            }

            if (bestIndex >= 0 && best <= MaxDistance && best < Ratio * second)
            {
                matches.Add((i, bestIndex));
            }
        }

        return matches;
    }

    /// <summary>
    /// Ratio-test matches that compare only descriptors in the same coarse cell: much faster than
    /// comparing all of them, at the cost of the few true matches that fall in neighbouring cells.
    /// </summary>
    public List<(int Query, int Target)> Match(ImageFeatures query, int[] queryCells, ImageFeatures target, int[] targetCells)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(queryCells);
        ArgumentNullException.ThrowIfNull(targetCells);
        var order = new int[target.Count];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        var keys = (int[])targetCells.Clone();
        Array.Sort(keys, order);
        var matches = new List<(int, int)>();
        var t = MemoryMarshal.Cast<byte, ulong>(target.Descriptors.AsSpan());
        var q = MemoryMarshal.Cast<byte, ulong>(query.Descriptors.AsSpan());
        for (var i = 0; i < query.Count; i++)
        {
            var start = LowerBound(keys, queryCells[i]);
            var o = i * 4;
            ulong q0 = q[o], q1 = q[o + 1], q2 = q[o + 2], q3 = q[o + 3];
            int best = int.MaxValue, second = int.MaxValue, bestIndex = -1;
            for (var k = start; k < keys.Length && keys[k] == queryCells[i]; k++)
            {
                var j = order[k];
                var p = j * 4;
                var d = BitOperations.PopCount(q0 ^ t[p]) + BitOperations.PopCount(q1 ^ t[p + 1])
                    + BitOperations.PopCount(q2 ^ t[p + 2]) + BitOperations.PopCount(q3 ^ t[p + 3]);
                if (d < second)
                {
                    if (d < best)
                    {
                        second = best;
                        best = d;
                        bestIndex = j;
                    }
                    else
                    {
                        second = d;
                    }
                }
            }

            if (bestIndex >= 0 && best <= MaxDistance && best < Ratio * second)
            {
                matches.Add((i, bestIndex));
            }
        }

        return matches;
    }

    /// <summary>The verified placement of the target in the frame, or null when the frame does not show it.</summary>
    public Verification? Verify(ImageFeatures query, ImageFeatures target) => Verify(query, target, Match(query, target));

    /// <summary>Verification from matches already found.</summary>
    public Verification? Verify(ImageFeatures query, ImageFeatures target, List<(int Query, int Target)> matches)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(matches);
        if (matches.Count < MinInliers)
        {
            return null;
        }

        var source = new Point2d[matches.Count];
        var destination = new Point2d[matches.Count];
        for (var i = 0; i < matches.Count; i++)
        {
            var (qi, ti) = matches[i];
            source[i] = new Point2d(target.X[ti], target.Y[ti]);
            destination[i] = new Point2d(query.X[qi], query.Y[qi]);
        }

        using var mask = new Mat();
        using var homography = Cv2.FindHomography(source, destination, HomographyMethods.Rho, RansacThreshold, mask, 500, 0.995);
        if (homography.Empty())
        {
            return null;
        }

        var inliers = Cv2.CountNonZero(mask);
        if (inliers < MinInliers)
        {
            return null;
        }

        var h = new double[9];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                h[(r * 3) + c] = homography.At<double>(r, c);
            }
        }

        var corners = Project(h, [new(0, 0), new(target.Width, 0), new(target.Width, target.Height), new(0, target.Height)]);
        if (corners is null || !IsPlausible(corners, query.Width, query.Height, target.Width / (double)target.Height))
        {
            return null;
        }

        return new Verification(matches.Count, inliers, h, corners);
    }

    private static int LowerBound(int[] sorted, int value)
    {
        int low = 0, high = sorted.Length;
        while (low < high)
        {
            var mid = (low + high) >>> 1;
            if (sorted[mid] < value)
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }

        return low;
    }

    /// <summary>Points mapped through a row-major homography; null when one lands at infinity or behind the camera.</summary>
    public static PointF2[]? Project(double[] h, PointF2[] points)
    {
        ArgumentNullException.ThrowIfNull(h);
        ArgumentNullException.ThrowIfNull(points);
        var result = new PointF2[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var (x, y) = (points[i].X, points[i].Y);
            var w = (h[6] * x) + (h[7] * y) + h[8];
            if (w <= 1e-9)
            {
                return null;
            }

            result[i] = new PointF2((float)(((h[0] * x) + (h[1] * y) + h[2]) / w), (float)(((h[3] * x) + (h[4] * y) + h[5]) / w));
        }

        return result;
    }

    /// <summary>
    /// A real page seen by a camera projects to a convex, unmirrored quadrilateral of reasonable size
    /// near the frame; degenerate RANSAC fits do not.
    /// </summary>
    public static bool IsPlausible(PointF2[] quad, int frameWidth, int frameHeight, double targetAspect)
    {
        ArgumentNullException.ThrowIfNull(quad);
        var sign = 0;
        double area = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            var c = quad[(i + 2) % 4];
            var cross = ((b.X - a.X) * (c.Y - b.Y)) - ((b.Y - a.Y) * (c.X - b.X));
            var s = Math.Sign(cross);
            if (s == 0 || (sign != 0 && s != sign))
            {
                return false;
            }

            sign = s;
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        // Image coordinates point down, so the target's clockwise corner order keeps a positive turn.
        if (sign < 0)
        {
            return false;
        }

        var frameArea = (double)frameWidth * frameHeight;
        area = Math.Abs(area) / 2;
        if (area < frameArea * 0.005 || area > frameArea * 40)
        {
            return false;
        }

        // Opposite sides of a page seen at up to a steep angle stay within a bounded ratio.
        var sides = new double[4];
        for (var i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            sides[i] = Math.Sqrt(((b.X - a.X) * (b.X - a.X)) + ((b.Y - a.Y) * (b.Y - a.Y)));
        }

        if (Math.Max(sides[0], sides[2]) > 6 * Math.Min(sides[0], sides[2]) || Math.Max(sides[1], sides[3]) > 6 * Math.Min(sides[1], sides[3]))
        {
            return false;
        }

        // Foreshortening at a steep angle and perspective change the outline's proportions by a
        // bounded factor only.
        var aspect = (sides[0] + sides[2]) / (sides[1] + sides[3]);
        if (aspect > 5 * targetAspect || aspect < targetAspect / 5)
        {
            return false;
        }

        var limit = 4.0 * Math.Max(frameWidth, frameHeight);
        return quad.All(p => p.X > -limit && p.X < frameWidth + limit && p.Y > -limit && p.Y < frameHeight + limit);
    }
}
