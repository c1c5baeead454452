/*
 * Replays random views against an index and, for each view that does not return its own target,
 * compares the query directly with that target to find the stage that lost it. Matching against
 * all of the target's features comes first, then matching restricted to shared vocabulary cells;
 * if both verify, the loss is put down to retrieval. The true page corners give a homography that
 * tells how many of the matches are geometrically right. One line is printed per miss and a tally
 * at the end.
 */
using Overprint.Vision;
using Overprint.Vision.Recognition;
using Overprint.Vision.Recognition.Features;
using Overprint.Vision.Recognition.Index;
using Overprint.Vision.Recognition.Verification;
using Overprint.Vision.Synthesis;

namespace Overprint.Bench.Recognition;

/// <summary>For views the index misses, tells whether retrieval or verification lost the target.</summary>
internal static class Misses
{
    /// <summary>
    /// The first size entries of targets must hold features, and entry i must belong to the id
    /// "target-i", because both the hashed index and the id comparison rely on that numbering.
    /// </summary>
    public static void Run(RecognitionIndex index, FeatureExtractor queryExtractor, Func<int, OpenCvSharp.Mat> page, Func<Random, ViewParameters> viewOf, Func<OpenCvSharp.Mat, ViewParameters, int, (byte[] Jpeg, PointF2[] Corners)> render, IReadOnlyList<ImageFeatures?> targets, int size, int views)
    {
        // Seeded by the database size, so a repeated run at the same size draws the same sequence.
        var random = new Random(size);
        var verifier = new TargetVerifier { CountRepeatsOnce = true };
        var secondLook = FeatureExtractor.ForSecondLook();
        var hashed = new HashedDescriptorIndex();
        for (var i = 0; i < size; i++)
        {
            hashed.Add(i, targets[i]!);
        }

        int missed = 0, retrievalLost = 0, cellLost = 0, hopeless = 0;
        for (var v = 0; v < views; v++)
        {
            var target = random.Next(size);
            var view = viewOf(random);
            var (jpeg, truth) = render(page(target), view, random.Next());
            using var gray = ImageDecoder.DecodeGrayMat(jpeg)!;
            var first = queryExtractor.Extract(gray);
            // The second look is computed up front here, since the comparisons below use the
            // combined features of both passes.
            var q = ImageFeatures.Concat(first, secondLook.Extract(gray));
            if (index.Recognize(first, () => q)?.Id == $"target-{target}")
            {
                continue;
            }

            missed++;
            var t = targets[target]!;
            var full = verifier.Match(q, t);
            var fullVerified = verifier.Verify(q, t, full);
            // A configured depth below 1 is raised to 1, so the cell comparison still has a level
            // of nodes to work with.
            var depth = Math.Max(1, index.MatchCellDepth);
            var cellMatches = verifier.Match(q, index.Vocabulary.CoarseNodes(q, depth), t, index.Vocabulary.CoarseNodes(t, depth));
            var cellVerified = verifier.Verify(q, t, cellMatches);
            var h = TruthHomography(t, truth);
            // Ranks count from 0, and -1 means the target was not among the candidates at all,
            // even with as many requested as there are targets.
            var wordRank = index.Candidates(q, size).Select(c => c.Id).ToList().IndexOf($"target-{target}");
            var hashedRank = hashed.Query(q, size, 1).Select(c => c.Slot).ToList().IndexOf(target);
            Console.WriteLine(
                $"miss: scale {view.Scale:F2} tilt {view.Tilt:F0} blur {view.BlurSigma:F1} noise {view.NoiseSigma:F1}: "
                + $"rank by words {wordRank}, by hashed neighbours {hashedRank}; matches against all features {full.Count} ({TrueMatches(q, t, full, h)} true, {fullVerified?.Inliers ?? 0} inliers), "
                + $"within cells {cellMatches.Count} ({TrueMatches(q, t, cellMatches, h)} true, {cellVerified?.Inliers ?? 0} inliers)");
            // The order matters: a view that fails against all features counts as hopeless
            // whatever the cell matching gave.
            if (fullVerified is null)
            {
                hopeless++;
            }
            else if (cellVerified is null)
            {
                cellLost++;
            }
            else
            {
                // Both direct checks pass, so the target could have been confirmed. A view
                // answered with a wrong target can also land here.
                retrievalLost++;
            }
        }

        Console.WriteLine($"missed {missed}/{views}: verification fails even against all features {hopeless}, cell matching lost {cellLost}, retrieval lost {retrievalLost}");
    }

    /// <summary>
    /// Gives the mapping from target feature coordinates to frame pixels as nine row-major values.
    /// The truth corners must run in the same order as the source: top left, top right, bottom
    /// right, bottom left.
    /// </summary>
    private static double[] TruthHomography(ImageFeatures target, PointF2[] truth)
    {
        var source = new[] { new OpenCvSharp.Point2f(0, 0), new OpenCvSharp.Point2f(target.Width, 0), new OpenCvSharp.Point2f(target.Width, target.Height), new OpenCvSharp.Point2f(0, target.Height) };
        using var m = OpenCvSharp.Cv2.GetPerspectiveTransform(source, [.. truth.Select(p => new OpenCvSharp.Point2f(p.X, p.Y))]);
        var h = new double[9];
        for (var i = 0; i < 9; i++)
        {
            // Index 5, for example, reads row 1, column 2.
            h[i] = m.At<double>(i / 3, i % 3);
        }

        return h;
    }

    /// <summary>Matches that the true placement of the page maps to within 5 pixels of each other.</summary>
    private static int TrueMatches(ImageFeatures query, ImageFeatures target, List<(int Query, int Target)> matches, double[] h) =>
        matches.Count(m => TargetVerifier.Project(h, [new PointF2(target.X[m.Target], target.Y[m.Target])]) is [var p]
            && Math.Abs(p.X - query.X[m.Query]) < 5 && Math.Abs(p.Y - query.Y[m.Query]) < 5);
}
