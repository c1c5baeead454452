using Overprint.Vision.Recognition;
using Overprint.Vision.Synthesis;

namespace Overprint.Bench.Recognition;

/// <summary>For views the index misses, tells whether retrieval or verification lost the target.</summary>
internal static class Misses
{
    public static void Run(RecognitionIndex index, FeatureExtractor queryExtractor, Func<int, OpenCvSharp.Mat> page, Func<Random, ViewParameters> viewOf, Func<OpenCvSharp.Mat, ViewParameters, int, (byte[] Jpeg, PointF2[] Corners)> render, IReadOnlyList<ImageFeatures?> targets, int size, int views)
    {
        var random = new Random(size);
        var verifier = new TargetVerifier { CountRepeatsOnce = true };
        var secondLook = FeatureExtractor.ForSecondLook();
        int missed = 0, retrievalLost = 0, cellLost = 0, hopeless = 0;
        var ranks = new List<int>();
        for (var v = 0; v < views; v++)
        {
            var target = random.Next(size);
            var view = viewOf(random);
            var (jpeg, truth) = render(page(target), view, random.Next());
            using var gray = ImageDecoder.DecodeGray(jpeg)!;
            var first = queryExtractor.Extract(gray);
            var q = ImageFeatures.Concat(first, secondLook.Extract(gray));
            if (index.Recognize(first, () => q)?.Id == $"target-{target}")
            {
                continue;
            }

            missed++;
            var t = targets[target]!;
            var full = verifier.Verify(q, t);
            var cells = index.Vocabulary.CoarseNodes(q, Math.Max(1, index.MatchCellDepth));
            var cellMatches = verifier.Match(q, cells, t, index.Vocabulary.CoarseNodes(t, Math.Max(1, index.MatchCellDepth)));
            var cell = verifier.Verify(q, t, cellMatches);
            var t0 = targets[target]!;
            var h = TruthHomography(t0, truth);
            var trueOnly = cellMatches.Where(m => TrueMatches(q, t0, [m], h) == 1).ToList();
            var onlyTrue = verifier.Verify(q, t0, trueOnly);
            var methods = string.Join(" ", Variants.Select((variant, k) =>
            {
                var watch = System.Diagnostics.Stopwatch.StartNew();
                var r = variant.Verify(q, t0, cellMatches);
                Elapsed[k] += watch.Elapsed.TotalMilliseconds;
                Recovered[k] += r is null ? 0 : 1;
                return (r?.Inliers ?? -1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }));
            Console.Write($"cell matches {cellMatches.Count} (true {trueOnly.Count}, verified alone {onlyTrue?.Inliers ?? -1}, variants {methods}); full true {TrueMatches(q, t0, verifier.Match(q, t0), h)}; ");
            var rank = index.Candidates(q, 1000).Select(c => c.Id).ToList().IndexOf($"target-{target}");
            ranks.Add(rank);
            if (full is null)
            {
                hopeless++;
            }
            else if (cell is null)
            {
                cellLost++;
            }
            else
            {
                retrievalLost++;
            }

            var qw = index.Vocabulary.Quantize(q);
            var tw = index.Vocabulary.Quantize(t);
            var fm = verifier.Match(q, t);
            var same = fm.Count(m => qw[m.Query] == tw[m.Target]);
            var sameSig = fm.Count(m => qw[m.Query] == tw[m.Target] && System.Numerics.BitOperations.PopCount(InvertedIndex.Signature(q.Descriptor(m.Query)) ^ InvertedIndex.Signature(t.Descriptor(m.Target))) <= 16);
            var dist = fm.Select(m => Hamming.Distance(q.Descriptor(m.Query), t.Descriptor(m.Target))).DefaultIfEmpty().Average();
            Console.Write($"same word {same}/{fm.Count} (+sig {sameSig}), mean d {dist:F0}; ");
            Console.WriteLine($"miss: scale {view.Scale:F2} tilt {view.Tilt:F0} blur {view.BlurSigma:F1} noise {view.NoiseSigma:F1}: rank {rank}, full {full?.Inliers ?? 0}/{verifier.Match(q, t).Count}, cells {cell?.Inliers ?? 0}");
        }

        Console.WriteLine("variants recovered " + string.Join(", ", Recovered.Select((r, k) => $"{r} in {Elapsed[k] / Math.Max(1, missed):F2} ms")));
        Console.WriteLine($"missed {missed}/{views}: verification fails even against all features {hopeless}, cell matching lost {cellLost}, retrieval lost {retrievalLost}");
    }

    private static readonly TargetVerifier[] Variants =
    [
        new() { CountRepeatsOnce = true },
        new() { CountRepeatsOnce = true, RansacIterations = 20000 },
        new() { CountRepeatsOnce = true, Method = OpenCvSharp.HomographyMethods.USAC_PROSAC },
        new() { CountRepeatsOnce = true, Method = OpenCvSharp.HomographyMethods.USAC_ACCURATE },
        new() { CountRepeatsOnce = true, Method = OpenCvSharp.HomographyMethods.USAC_MAGSAC },
        new() { CountRepeatsOnce = true, Method = OpenCvSharp.HomographyMethods.USAC_DEFAULT },
        new() { CountRepeatsOnce = true, Method = OpenCvSharp.HomographyMethods.USAC_PROSAC, RansacIterations = 20000 },
    ];

    private static readonly double[] Elapsed = new double[Variants.Length];
    private static readonly int[] Recovered = new int[Variants.Length];

    private static double[] TruthHomography(ImageFeatures target, PointF2[] truth)
    {
        var source = new[] { new OpenCvSharp.Point2f(0, 0), new OpenCvSharp.Point2f(target.Width, 0), new OpenCvSharp.Point2f(target.Width, target.Height), new OpenCvSharp.Point2f(0, target.Height) };
        using var m = OpenCvSharp.Cv2.GetPerspectiveTransform(source, truth.Select(p => new OpenCvSharp.Point2f(p.X, p.Y)).ToArray());
        var h = new double[9];
        for (var i = 0; i < 9; i++)
        {
            h[i] = m.At<double>(i / 3, i % 3);
        }

        return h;
    }

    private static int TrueMatches(ImageFeatures query, ImageFeatures target, List<(int Query, int Target)> matches, double[] h) =>
        matches.Count(m =>
        {
            var p = TargetVerifier.Project(h, [new PointF2(target.X[m.Target], target.Y[m.Target])]);
            return p is not null && Math.Abs(p[0].X - query.X[m.Query]) < 5 && Math.Abs(p[0].Y - query.Y[m.Query]) < 5;
        });
}
