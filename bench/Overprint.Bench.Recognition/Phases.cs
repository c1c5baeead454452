/*
 * Times the steps of a query one by one, first for views of targets and then for frames without
 * one, and prints the median of each step. The steps are run by hand in the order a query needs
 * them: decode, first features, first search, and, if nothing was found, the second look and its
 * search.
 */
using System.Diagnostics;
using Overprint.Vision.Recognition;
using Overprint.Vision.Recognition.Features;

namespace Overprint.Bench.Recognition;

/// <summary>Where a query's time goes, for views of targets and for frames without one: decoding, each pass's features, each pass's search and verification.</summary>
internal static class Phases
{
    public static void Run(RecognitionIndex index, FeatureExtractor queryExtractor, FeatureExtractor secondLook, Workload workload, int frames)
    {
        var random = new Random(11);
        foreach (var negative in new[] { false, true })
        {
            var decode = new List<double>();
            var first = new List<double>();
            var firstSearch = new List<double>();
            var second = new List<double>();
            var secondSearch = new List<double>();
            var timer = new Stopwatch();
            for (var f = 0; f < frames; f++)
            {
                var jpeg = negative ? workload.Negative(f, random) : workload.View(random).Jpeg;
                timer.Restart();
                using var gray = ImageDecoder.DecodeGrayMat(jpeg)!;
                decode.Add(timer.Elapsed.TotalMilliseconds);
                timer.Restart();
                var features = queryExtractor.Extract(gray);
                first.Add(timer.Elapsed.TotalMilliseconds);
                timer.Restart();
                // No second-look callback is passed, so this measures the first pass alone.
                var found = index.Recognize(features);
                firstSearch.Add(timer.Elapsed.TotalMilliseconds);
                if (found is not null)
                {
                    // A frame already recognised adds nothing to the second-look lists, so their
                    // medians cover just the frames that needed it.
                    continue;
                }

                timer.Restart();
                var more = ImageFeatures.Concat(features, secondLook.Extract(gray));
                second.Add(timer.Elapsed.TotalMilliseconds);
                timer.Restart();
                // The features are already extracted, so the callback adds no extraction time to
                // the search.
                index.Recognize(features, () => more);
                // This call repeats the first search, so that frame's own first time is taken off:
                // 9 ms in all with 4 ms before leaves 5 ms.
                secondSearch.Add(timer.Elapsed.TotalMilliseconds - firstSearch[^1]);
            }

            // Takes the upper middle value for an even count, index 2 of 4, and shows a dash when
            // no frame reached the step.
            static string Median(List<double> values) => values.Count == 0 ? "-" : $"{values.Order().ElementAt(values.Count / 2):F1}";
            Console.WriteLine($"{(negative ? "frames without a target" : "target views")}: decode {Median(decode)} ms, features {Median(first)} ms, first search+verify {Median(firstSearch)} ms; second look on {second.Count} of {frames}: features {Median(second)} ms, search+verify {Median(secondSearch)} ms (medians)");
        }
    }
}
