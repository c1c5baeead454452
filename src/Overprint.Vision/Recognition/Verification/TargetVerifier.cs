using System.Runtime.InteropServices;
using OpenCvSharp;
using Overprint.Vision.Recognition.Features;

namespace Overprint.Vision.Recognition.Verification;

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

    public int MinInliers { get; init; } = 20;

    /// <summary>
    /// Cells of a 6 by 6 grid over the target that the inliers must touch: a page is matched over
    /// its area, while chance agreements (one line of text in a shared font) sit in a corner of it.
    /// </summary>
    public int MinInlierCells { get; init; } = 5;

    /// <summary>
    /// Counts an inlier at a point already counted (within 2 pixels in the frame or the target)
    /// only once: needed for frames whose features come from several overlapping views of them, or
    /// from several pyramid levels that find one corner each.
    /// </summary>
    public bool CountRepeatsOnce { get; init; }

    /// <summary>RANSAC reprojection threshold in frame working pixels.</summary>
    public double RansacThreshold { get; init; } = 5;

    /// <summary>How the homography is searched for among the matches.</summary>
    internal HomographyMethods Method { get; init; } = HomographyMethods.USAC_PROSAC;

    /// <summary>Most hypotheses RANSAC draws; enough for a third of inliers among the matches.</summary>
    public int RansacIterations { get; init; } = 2000;

    /// <summary>
    /// A target feature nearer than this many working pixels to the best match is the same point
    /// seen in another simulated view, not a rival, and does not count as the second best.
    /// </summary>
    public float SamePointRadius { get; init; } = 8;

    /// <summary>
    /// Ratio-test matches from the frame to the target: pairs of (frame index, target index), the
    /// most distinctive first, so that the homography search draws from the surest matches first.
    /// </summary>
    public List<(int Query, int Target)> Match(ImageFeatures query, ImageFeatures target)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(target);
        var matches = new List<(int, int, float)>();
        var t = MemoryMarshal.Cast<byte, ulong>(target.Descriptors.AsSpan());
        var q = MemoryMarshal.Cast<byte, ulong>(query.Descriptors.AsSpan());
        Span<int> nearest = stackalloc int[Keep];
        Span<int> distances = stackalloc int[Keep];
        for (var i = 0; i < query.Count; i++)
        {
            var o = i * 4;
            ulong q0 = q[o], q1 = q[o + 1], q2 = q[o + 2], q3 = q[o + 3];
            var kept = 0;
            for (var j = 0; j < target.Count; j++)
            {
                var p = j * 4;
                var d = Hamming.Distance(q0, q1, q2, q3, t[p], t[p + 1], t[p + 2], t[p + 3]);
                kept = Insert(nearest, distances, kept, j, d);
            }

            if (Accept(target, nearest[..kept], distances[..kept]) is { } match)
            {
                matches.Add((i, match.Index, match.Ratio));
            }
        }

        return BestFirst(matches);
    }

    private const int Keep = 4;

    /// <summary>Keeps the <see cref="Keep"/> nearest candidates sorted by distance.</summary>
    private static int Insert(Span<int> nearest, Span<int> distances, int kept, int index, int distance)
    {
        if (kept == Keep && distance >= distances[Keep - 1])
        {
            return kept;
        }

        var at = Math.Min(kept, Keep - 1);
        while (at > 0 && distances[at - 1] > distance)
        {
            nearest[at] = nearest[at - 1];
            distances[at] = distances[at - 1];
            at--;
        }

        nearest[at] = index;
        distances[at] = distance;
        return Math.Min(kept + 1, Keep);
    }

    /// <summary>Matches ordered by their distance ratio, lowest first.</summary>
    private static List<(int Query, int Target)> BestFirst(List<(int Query, int Target, float Ratio)> matches)
    {
        matches.Sort((a, b) => a.Ratio.CompareTo(b.Ratio));
        return matches.ConvertAll(m => (m.Query, m.Target));
    }

    /// <summary>
    /// The best candidate and its distance over the nearest rival's elsewhere on the target, when
    /// that ratio passes the test.
    /// </summary>
    private (int Index, float Ratio)? Accept(ImageFeatures target, ReadOnlySpan<int> nearest, ReadOnlySpan<int> distances)
    {
        if (nearest.Length == 0 || distances[0] > MaxDistance)
        {
            return null;
        }

        var best = nearest[0];
        var radius = SamePointRadius * SamePointRadius;
        var rival = 256;
        for (var k = 1; k < nearest.Length; k++)
        {
            var dx = target.X[nearest[k]] - target.X[best];
            var dy = target.Y[nearest[k]] - target.Y[best];
            if ((dx * dx) + (dy * dy) > radius)
            {
                rival = distances[k];
                break;
            }
        }

        return distances[0] < Ratio * rival ? (best, distances[0] / (float)rival) : null;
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
        // Target features grouped by cell with a counting sort: cells are few small numbers.
        var cellCount = 0;
        foreach (var c in targetCells)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(c, nameof(targetCells));
            cellCount = Math.Max(cellCount, c + 1);
        }

        var starts = new int[cellCount + 1];
        foreach (var c in targetCells)
        {
            starts[c + 1]++;
        }

        for (var c = 0; c < cellCount; c++)
        {
            starts[c + 1] += starts[c];
        }

        var order = new int[target.Count];
        var next = starts[..cellCount];
        for (var j = 0; j < targetCells.Length; j++)
        {
            order[next[targetCells[j]]++] = j;
        }

        var matches = new List<(int, int, float)>();
        var t = MemoryMarshal.Cast<byte, ulong>(target.Descriptors.AsSpan());
        var q = MemoryMarshal.Cast<byte, ulong>(query.Descriptors.AsSpan());
        Span<int> nearest = stackalloc int[Keep];
        Span<int> distances = stackalloc int[Keep];
        for (var i = 0; i < query.Count; i++)
        {
            var cell = queryCells[i];
            if ((uint)cell >= (uint)cellCount)
            {
                continue;
            }

            var o = i * 4;
            ulong q0 = q[o], q1 = q[o + 1], q2 = q[o + 2], q3 = q[o + 3];
            var kept = 0;
            for (var k = starts[cell]; k < starts[cell + 1]; k++)
            {
                var j = order[k];
                var p = j * 4;
                var d = Hamming.Distance(q0, q1, q2, q3, t[p], t[p + 1], t[p + 2], t[p + 3]);
                kept = Insert(nearest, distances, kept, j, d);
            }

            if (Accept(target, nearest[..kept], distances[..kept]) is { } match)
            {
                matches.Add((i, match.Index, match.Ratio));
            }
        }

        return BestFirst(matches);
    }

    /// <summary>The verified placement of the target in the frame, or null when the frame does not show it.</summary>
    public VerificationResult? Verify(ImageFeatures query, ImageFeatures target) => Verify(query, target, Match(query, target));

    /// <summary>Verification from matches already found.</summary>
    public VerificationResult? Verify(ImageFeatures query, ImageFeatures target, List<(int Query, int Target)> matches) => Verify(query, target, matches, out VerificationEvidence _);


    /// <summary>
    /// Hypotheses of a short first homography search; 0 (the default) runs the full search only.
    /// When the short search's best model keeps fewer than <see cref="ProbeInliers"/> matches on a
    /// plausible outline, they agree by chance only and the full search is not run. At 1,000
    /// generated targets 150 hypotheses cut frames without a target only from about 65 to 60 ms
    /// and lost hard views (top-1 99.7% to 96.0%), so it is left to be chosen.
    /// </summary>
    public int ProbeIterations { get; init; }

    /// <summary>Inliers the short first search must find for the full search to run.</summary>
    public int ProbeInliers { get; init; } = 8;

    /// <summary>
    /// Verification from matches already found, and how far it went: the inliers of the best
    /// plausible homography found (0 when none), and whether the full search ran.
    /// </summary>
    public VerificationResult? Verify(ImageFeatures query, ImageFeatures target, List<(int Query, int Target)> matches, out VerificationEvidence evidence)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(matches);
        evidence = default;
        var probing = ProbeIterations > 0 && ProbeIterations < RansacIterations;
        if (matches.Count < (probing ? Math.Max(4, ProbeInliers) : MinInliers))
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
        if (probing)
        {
            using var probe = Cv2.FindHomography(source, destination, Method, RansacThreshold, mask, ProbeIterations, 0.99);

            // A chance fit seldom maps the target to the outline a real page could have.
            var probed = probe.Empty() || Outline(probe, query, target) is null ? 0 : Cv2.CountNonZero(mask);
            evidence = new VerificationEvidence(probed, FullSearch: false);
            if (probed < ProbeInliers || matches.Count < MinInliers)
            {
                return null;
            }
        }

        using var homography = Cv2.FindHomography(source, destination, Method, RansacThreshold, mask, RansacIterations, 0.999);
        evidence = evidence with { FullSearch = true };
        if (homography.Empty())
        {
            return null;
        }

        if (Outline(homography, query, target) is not { } outline)
        {
            return null;
        }

        evidence = evidence with { Inliers = Math.Max(evidence.Inliers, Cv2.CountNonZero(mask)) };
        var inliers = CountRepeatsOnce ? DistinctInliers(query, target, matches, mask) : Cv2.CountNonZero(mask);
        var cells = InlierCells(target, matches, mask);
        if (inliers < MinInliers || cells < MinInlierCells)
        {
            return null;
        }

        var (h, corners) = outline;
        return new VerificationResult(matches.Count, inliers, h, corners, cells);
    }

    /// <summary>The homography as row-major numbers and the target's corners through it, or null when they are no plausible outline of a page.</summary>
    private static (double[] H, PointF2[] Corners)? Outline(Mat homography, ImageFeatures query, ImageFeatures target)
    {
        var h = new double[9];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                h[(r * 3) + c] = homography.At<double>(r, c);
            }
        }

        var corners = Project(h, [new(0, 0), new(target.Width, 0), new(target.Width, target.Height), new(0, target.Height)]);
        return corners is not null && IsPlausible(corners, query.Width, query.Height, target.Width / (double)target.Height) ? (h, corners) : null;
    }

    /// <summary>
    /// Inliers that are distinct points: a corner found in several views or pyramid levels of the
    /// frame, or of the target, counts once, so that repeats do not pass for agreement.
    /// </summary>
    private static int DistinctInliers(ImageFeatures query, ImageFeatures target, List<(int Query, int Target)> matches, Mat mask)
    {
        const float Radius = 2;
        var kept = new List<int>();
        for (var i = 0; i < matches.Count; i++)
        {
            if (mask.At<byte>(i) == 0)
            {
                continue;
            }

            var (qi, ti) = matches[i];
            var repeat = false;
            foreach (var k in kept)
            {
                var (qk, tk) = matches[k];
                if ((Math.Abs(query.X[qi] - query.X[qk]) < Radius && Math.Abs(query.Y[qi] - query.Y[qk]) < Radius)
                    || (Math.Abs(target.X[ti] - target.X[tk]) < Radius && Math.Abs(target.Y[ti] - target.Y[tk]) < Radius))
                {
                    repeat = true;
                    break;
                }
            }

            if (!repeat)
            {
                kept.Add(i);
            }
        }

        return kept.Count;
    }

    private static int InlierCells(ImageFeatures target, List<(int Query, int Target)> matches, Mat mask)
    {
        const int Grid = 6;
        var cells = new bool[Grid * Grid];
        for (var i = 0; i < matches.Count; i++)
        {
            if (mask.At<byte>(i) == 0)
            {
                continue;
            }

            var t = matches[i].Target;
            var cx = Math.Clamp((int)(target.X[t] * Grid / target.Width), 0, Grid - 1);
            var cy = Math.Clamp((int)(target.Y[t] * Grid / target.Height), 0, Grid - 1);
            cells[(cy * Grid) + cx] = true;
        }

        return cells.Count(c => c);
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
