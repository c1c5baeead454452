using Overprint.Vision.Recognition;
using Overprint.Vision.Synthesis;

namespace Overprint.Bench.Recognition;

/// <summary>For views the index misses, tells whether retrieval or verification lost the target.</summary>
internal static class Misses
{
    public static void Run(RecognitionIndex index, FeatureExtractor queryExtractor, Func<int, OpenCvSharp.Mat> page, Func<Random, ViewParameters> viewOf, Func<OpenCvSharp.Mat, ViewParameters, int, byte[]> render, IReadOnlyList<ImageFeatures?> targets, int size, int views)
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
            var jpeg = render(page(target), view, random.Next());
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
            Console.Write($"cell matches {cellMatches.Count}; ");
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

        Console.WriteLine($"missed {missed}/{views}: verification fails even against all features {hopeless}, cell matching lost {cellLost}, retrieval lost {retrievalLost}");
    }
}
