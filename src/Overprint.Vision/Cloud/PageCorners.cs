using Overprint.Engine.Contracts;

namespace Overprint.Vision.Cloud;

/// <summary>Checks on the four corners a query answer gives for the recognised page.</summary>
public static class PageCorners
{
    /// <summary>
    /// The corners in camera-frame pixels (the answer's are in the sent JPEG's), or null when they
    /// are not a convex quadrilateral of a few pixels' size inside a generous margin of the frame.
    /// </summary>
    public static PointF2[]? ToFrame(IReadOnlyList<FramePoint>? corners, double scale, int frameWidth, int frameHeight)
    {
        if (corners is not { Count: 4 } || !(scale > 0))
        {
            return null;
        }

        var points = new PointF2[4];
        for (var i = 0; i < 4; i++)
        {
            if (corners[i] is null || !float.IsFinite(corners[i].X) || !float.IsFinite(corners[i].Y))
            {
                return null;
            }

            points[i] = new PointF2((float)(corners[i].X / scale), (float)(corners[i].Y / scale));
            if (Math.Abs(points[i].X) > frameWidth * 4 || Math.Abs(points[i].Y) > frameHeight * 4)
            {
                return null;
            }
        }

        return IsConvex(points) && Math.Abs(Area(points)) >= 64 ? points : null;
    }

    private static bool IsConvex(PointF2[] p)
    {
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % 4];
            var c = p[(i + 2) % 4];
            var cross = ((b.X - a.X) * (c.Y - b.Y)) - ((b.Y - a.Y) * (c.X - b.X));
            var s = Math.Sign(cross);
            if (s == 0 || (sign != 0 && s != sign))
            {
                return false;
            }

            sign = s;
        }

        return true;
    }

    private static double Area(PointF2[] p)
    {
        double sum = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % 4];
            sum += ((double)a.X * b.Y) - ((double)b.X * a.Y);
        }

        return sum / 2;
    }
}
