/*
 * Measures, for each real target, the share of random views in which it is recognised, then checks
 * how well two ratings predict that share. Run fills three arrays indexed by target in a parallel
 * loop: recall, view rating and the rating by feature count and spread. Only when the loop is done
 * does it print the two rank correlations and the mean recall per rating step. Spearman turns both
 * of its inputs into ranks through Ranks and correlates those, so only the order of the values
 * matters, not their scale.
 */
using OpenCvSharp;
using Overprint.Vision.Recognition;
using Overprint.Vision.Recognition.Features;
using Overprint.Vision.Synthesis;

namespace Overprint.Bench.Recognition;

/// <summary>
/// How well a rating predicts recognition: every real target is seen in a number of random views,
/// its measured recall is the share found, and Spearman's rank correlation is taken between
/// recall and the view rating, and between recall and the older rating by feature count and spread.
/// </summary>
internal static class RatingCorrelation
{
    public static void Run(RecognitionIndex index, FeatureExtractor targetExtractor, FeatureExtractor queryExtractor, Func<byte[], RecognitionMatch?> recognize, RealBenchmark real, int viewsPerTarget)
    {
        var recall = new double[real.Count];
        var viewRating = new double[real.Count];
        var coverageRating = new double[real.Count];
        var rater = new ViewRating();
        // Each iteration writes only its own index, so the arrays need no lock. The extractor, the
        // rater and the recognize delegate are shared by the threads and have to allow concurrent
        // calls.
        Parallel.For(0, real.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, t =>
        {
            using var gray = new Mat();
            Cv2.CvtColor(real.Picture(t), gray, ColorConversionCodes.BGR2GRAY);
            var features = targetExtractor.Extract(gray, out var own);
            viewRating[t] = rater.Compute(gray, features, own);
            coverageRating[t] = TrackingRating.Compute(own, targetExtractor.MaxFeatures);
            // A generator per target, seeded by its index, gives the same draws however the
            // threads are scheduled; Random must not be shared between threads.
            var random = new Random(1000 + t);
            var found = 0;
            for (var v = 0; v < viewsPerTarget; v++)
            {
                // No match gives a null id, which counts as a miss just like a match with another
                // target.
                if (recognize(real.ViewOf(t, random))?.Id == RealBenchmark.TargetId(t))
                {
                    found++;
                }
            }

            recall[t] = found / (double)viewsPerTarget;
        });

        Console.WriteLine($"-- rating against measured recall, {real.Count} real targets, {viewsPerTarget} views each (mean recall {recall.Average():P1})");
        Console.WriteLine($"Spearman rank correlation with recall: view rating {Spearman(viewRating, recall):F2}, rating by feature count and spread {Spearman(coverageRating, recall):F2}");
        foreach (var rating in Enumerable.Range(0, 6))
        {
            var of = Enumerable.Range(0, real.Count).Where(t => viewRating[t] == rating).ToList();
            if (of.Count > 0)
            {
                Console.WriteLine($"  view rating {rating}: {of.Count} targets, mean recall {of.Average(t => recall[t]):P0}");
            }
        }
    }

    private static double Spearman(double[] a, double[] b)
    {
        var ra = Ranks(a);
        var rb = Ranks(b);
        var (ma, mb) = (ra.Average(), rb.Average());
        double cov = 0, va = 0, vb = 0;
        for (var i = 0; i < a.Length; i++)
        {
            cov += (ra[i] - ma) * (rb[i] - mb);
            va += (ra[i] - ma) * (ra[i] - ma);
            vb += (rb[i] - mb) * (rb[i] - mb);
        }

        // When all values of one side tie, its variance is 0 and the division would give NaN, so 0
        // is returned.
        return va == 0 || vb == 0 ? 0 : cov / Math.Sqrt(va * vb);
    }

    /// <summary>Ranks from 1, ties sharing their mean rank.</summary>
    private static double[] Ranks(double[] values)
    {
        var order = Enumerable.Range(0, values.Length).OrderBy(i => values[i]).ToArray();
        var ranks = new double[values.Length];
        // Each pass handles one run of equal values, i to j in sorted order. For 3, 1, 3, 5 the 1
        // gets rank 1, both 3s get (1 + 2) / 2 + 1 = 2.5 and the 5 gets rank 4.
        for (var i = 0; i < order.Length;)
        {
            var j = i;
            while (j + 1 < order.Length && values[order[j + 1]] == values[order[i]])
            {
                j++;
            }

            for (var k = i; k <= j; k++)
            {
                ranks[order[k]] = ((i + j) / 2.0) + 1;
            }

            i = j + 1;
        }

        return ranks;
    }
}
