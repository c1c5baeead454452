using Overprint.Vision.Recognition;

namespace Overprint.Vision.Tracking;

/// <summary>Checks and measures of a page's four corners in a frame (top left, top right, bottom right, bottom left).</summary>
public static class PageQuad
{
    /// <summary>The fewest square pixels a page may cover in a frame.</summary>
    public const double MinArea = 256;

    /// <summary>Why the corners cannot be a page seen in a <paramref name="width"/> x <paramref name="height"/> frame; null when they can.</summary>
    /// <remarks>Frame size 0 skips the check against the frame.</remarks>
    public static string? Problem(IReadOnlyList<PointF2> corners, int width = 0, int height = 0)
    {
        if (corners is null || corners.Count != 4)
        {
            return "a page has four corners";
        }

        if (corners.Any(c => !float.IsFinite(c.X) || !float.IsFinite(c.Y)))
        {
            return "the corners are not finite numbers";
        }

        if (!IsConvex(corners))
        {
            return "the corners cross or are collinear";
        }

        if (Math.Abs(Area(corners)) < MinArea)
        {
            return "the corners enclose too small an area";
        }

        // A corner may lie outside the frame (a page partly in view), but not far outside it.
        if (width > 0 && height > 0 && corners.Any(c => c.X < -width || c.X > 2 * width || c.Y < -height || c.Y > 2 * height))
        {
            return "a corner lies far outside the frame";
        }

        return null;
    }

    /// <summary>Whether the convex quadrilateral <paramref name="corners"/> holds the point (x, y), its edges included.</summary>
    public static bool Contains(IReadOnlyList<PointF2> corners, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(corners);
        var sign = 0;
        for (var i = 0; i < corners.Count; i++)
        {
            var (a, b) = (corners[i], corners[(i + 1) % corners.Count]);
            var side = Math.Sign(((b.X - a.X) * (y - a.Y)) - ((b.Y - a.Y) * (x - a.X)));
            if (side != 0 && sign != 0 && side != sign)
            {
                return false;
            }

            sign = side != 0 ? side : sign;
        }

        return true;
    }

    /// <summary>True when the quadrilateral is strictly convex, its corners in order either way round.</summary>
    public static bool IsConvex(IReadOnlyList<PointF2> p)
    {
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % 4];
            var c = p[(i + 2) % 4];
            var cross = (((double)b.X - a.X) * ((double)c.Y - b.Y)) - (((double)b.Y - a.Y) * ((double)c.X - b.X));
            var len = Math.Sqrt(Sq(b.X - a.X) + Sq(b.Y - a.Y)) * Math.Sqrt(Sq(c.X - b.X) + Sq(c.Y - b.Y));

            // An angle within about half a degree of straight counts as collinear.
            if (len <= 0 || Math.Abs(cross) < len * 0.01)
            {
                return false;
            }

            var s = Math.Sign(cross);
            if (sign != 0 && s != sign)
            {
                return false;
            }

            sign = s;
        }

        return true;
    }

    /// <summary>The signed area (positive for clockwise corners in image coordinates).</summary>
    public static double Area(IReadOnlyList<PointF2> p)
    {
        var sum = 0.0;
        for (var i = 0; i < p.Count; i++)
        {
            var q = p[(i + 1) % p.Count];
            sum += ((double)p[i].X * q.Y) - ((double)q.X * p[i].Y);
        }

        return sum / 2;
    }

    /// <summary>The largest distance between corresponding corners.</summary>
    public static double MaxDistance(IReadOnlyList<PointF2> a, IReadOnlyList<PointF2> b)
    {
        var max = 0.0;
        for (var i = 0; i < 4; i++)
        {
            max = Math.Max(max, Math.Sqrt(Sq(a[i].X - b[i].X) + Sq(a[i].Y - b[i].Y)));
        }

        return max;
    }

    /// <summary>The share of the quadrilateral's area inside a <paramref name="width"/> x <paramref name="height"/> frame.</summary>
    public static double FractionInFrame(IReadOnlyList<PointF2> corners, int width, int height)
    {
        var area = Math.Abs(Area(corners));
        if (area <= 0)
        {
            return 0;
        }

        var polygon = corners.Select(c => ((double)c.X, (double)c.Y)).ToList();
        polygon = Clip(polygon, p => p.Item1, 0, true);
        polygon = Clip(polygon, p => p.Item1, width, false);
        polygon = Clip(polygon, p => p.Item2, 0, true);
        polygon = Clip(polygon, p => p.Item2, height, false);
        return Math.Min(1, Math.Abs(Area(polygon.Select(p => new PointF2((float)p.Item1, (float)p.Item2)).ToList())) / area);
    }

    private static List<(double, double)> Clip(List<(double, double)> polygon, Func<(double, double), double> axis, double limit, bool keepAbove)
    {
        var result = new List<(double, double)>();
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            var ina = keepAbove ? axis(a) >= limit : axis(a) <= limit;
            var inb = keepAbove ? axis(b) >= limit : axis(b) <= limit;
            if (ina)
            {
                result.Add(a);
            }

            if (ina != inb)
            {
                var t = (limit - axis(a)) / (axis(b) - axis(a));
                result.Add((a.Item1 + ((b.Item1 - a.Item1) * t), a.Item2 + ((b.Item2 - a.Item2) * t)));
            }
        }

        return result;
    }

    private static double Sq(double v) => v * v;
}
