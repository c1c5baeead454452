/*
 * Renders 30 random views of known targets and prints, for each, the time and outcome of the steps
 * of recognition. Run takes a view through decoding, feature extraction, candidate search,
 * matching and verification, restarting one stopwatch between steps. It checks the true target
 * directly, whether or not the search found it, so a miss can be traced to the search or to the
 * verification.
 */
using System.Diagnostics;
using OpenCvSharp;
using Overprint.Vision.Recognition;
using Overprint.Vision.Recognition.Features;
using Overprint.Vision.Recognition.Verification;
using Overprint.Vision.Synthesis;

namespace Overprint.Bench.Recognition;

/// <summary>Per-view breakdown of where recognition loses time and targets.</summary>
internal static class Diagnose
{
    public static void Run(RecognitionIndex index, FeatureExtractor queryExtractor, Func<int, Mat> page, Func<Random, ViewParameters> viewOf, Func<Mat, ViewParameters, int, byte[]> render, IReadOnlyList<ImageFeatures?> targets, int size)
    {
        // A fixed seed gives the same targets and views on each run with the same size.
        var random = new Random(5);
        var verifier = new TargetVerifier();
        var sw = new Stopwatch();
        for (var v = 0; v < 30; v++)
        {
            var target = random.Next(size);
            var view = viewOf(random);
            var jpeg = render(page(target), view, random.Next());
            sw.Restart();
            using var gray = ImageDecoder.DecodeGrayMat(jpeg)!;
            var decode = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            var q = queryExtractor.Extract(gray);
            var extract = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            // Times the word lookup alone; the words found are discarded. Queue and buffer are
            // shared by all descriptors, so their allocation is not repeated per lookup.
            var open = new PriorityQueue<int, int>();
            var buffer = new int[4];
            for (var i = 0; i < q.Count; i++)
            {
                index.Vocabulary.NearestWords(q.Descriptor(i), buffer, open);
            }

            Console.Write($"bbf {sw.Elapsed.TotalMilliseconds:F2} ms; ");
            sw.Restart();
            var candidates = index.Candidates(q, 8);
            var search = sw.Elapsed.TotalMilliseconds;
            // Zero is the best place; -1 means the true target is not among the candidates
            // returned.
            var rank = candidates.Select(c => c.Id).ToList().IndexOf($"target-{target}");
            sw.Restart();
            // Query cells and target cells must come from the same vocabulary level, here 2, to be
            // comparable. The match time includes this quantisation and the target's coarse nodes.
            var words = index.Vocabulary.Quantize(q, 2, out var cells);
            var matches = verifier.Match(q, cells, targets[target]!, index.Vocabulary.CoarseNodes(targets[target]!, 2)).Count;
            var match = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            var ver = verifier.Verify(q, targets[target]!);
            var verify = sw.Elapsed.TotalMilliseconds;
            foreach (var (id, _) in candidates.Take(3))
            {
                // Skips the seven characters of "target-", so "target-42" gives index 42.
                var t = targets[int.Parse(id[7..], System.Globalization.CultureInfo.InvariantCulture)]!;
                sw.Restart();
                var tc = index.Vocabulary.CoarseNodes(t, 2);
                var coarse = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                var m = verifier.Match(q, cells, t, tc);
                var mt = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                var vv = verifier.Verify(q, t, m);
                var vt = sw.Elapsed.TotalMilliseconds;
                // A verification without a result is printed as 0 inliers.
                Console.WriteLine($"   cand {id}: coarse {coarse:F2} ms, {m.Count} matches in {mt:F2} ms, verify {vt:F2} ms -> {vv?.Inliers ?? 0}");
            }

            Console.WriteLine($"scale {view.Scale:F2} tilt {view.Tilt:F0} blur {view.BlurSigma:F1}: feats {q.Count} rank {rank} matches {matches} inliers {ver?.Inliers ?? 0} | decode {decode:F1} extract {extract:F1} search {search:F2} match {match:F2} verify {verify:F2}");
        }
    }
}
