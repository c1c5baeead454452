/*
 * Trains a vocabulary, fills one index with generated pages, plus real pictures on request, and
 * measures recognition at each requested database size. The index grows from size to size and is
 * never rebuilt, so the sizes must be given in ascending order. At each size either one of the
 * diagnostic modes runs or the full evaluation does, which sends target views and frames without a
 * target through the same two-pass query and may compare it with brute force. Pages, views and
 * negatives come from seeded generators, and a page's number fixes its seed, its shape and its id.
 * The load test and the sample pictures end the program before any size is measured.
 */
using System.Diagnostics;
using OpenCvSharp;
using Overprint.Vision;
using Overprint.Vision.Recognition;
using Overprint.Vision.Recognition.Features;
using Overprint.Vision.Recognition.Storage;
using Overprint.Vision.Recognition.Verification;
using Overprint.Vision.Synthesis;

namespace Overprint.Bench.Recognition;

/// <summary>
/// Recognition accuracy and speed on synthesised pages and views with ground truth.
/// With --real, real pictures (see <see cref="RealPictures"/>) are registered too and seen in a
/// second benchmark of their own, beside the generated one, at every database size.
/// Usage: [--real] [--real-vocabulary] [--shots DIR] [--phases] [--rating [--rating-views 10]] [--targets 1000,10000] [--views 300] [--negatives 400] [--baseline 20] [--disk] [--depth 5] [--branching 10] [--second-look-candidates 100] [--hashed-limit 2000] [--second-look-evidence 0] [--probe-iterations 0] [--target-views s:q:a:n,...]
/// </summary>
internal static class Program
{
    /// <summary>
    /// Targets use seeds from 1 upwards, while backgrounds and negatives start at these distant
    /// bases. The ranges must stay apart, or a negative could be the very picture of a registered
    /// target.
    /// </summary>
    private const int DistractorSeedBase = 1_500_000_000;
    private const int NegativeSeedBase = 1_600_000_000;

    private static int Main(string[] args)
    {
        // Without settings there is nothing to run, and the parser supplies the exit code.
        if (BenchSettings.Parse(args, out var exitCode) is not { } settings)
        {
            return exitCode;
        }

        // As in the service: each query runs on its own thread only.
        Overprint.Vision.VisionRuntime.UseCallingThreadOnly();

        Console.WriteLine($"cores {Environment.ProcessorCount}; views {settings.Views}, negatives {settings.Negatives}, baseline queries {settings.Baseline}, store {(settings.Disk ? "disk" : "memory")}");
        var clock = Stopwatch.StartNew();
        var realVocabulary = args.Contains("--real-vocabulary");
        var vocabulary = realVocabulary ? RealBenchmark.TrainVocabulary(settings.Branching, settings.Depth) : VocabularyTrainer.FromGeneratedPages(settings.VocabularyPages, settings.Branching, settings.Depth);
        Console.WriteLine($"vocabulary: {vocabulary.WordCount} words (k={settings.Branching}, L={settings.Depth}) from {(realVocabulary ? "real vocabulary pictures" : $"{settings.VocabularyPages} generated pages")} in {clock.Elapsed.TotalSeconds:F1} s");

        // Uses the first target count alone and returns early: the service under test builds its
        // own index from the vocabulary.
        if (args.Contains("--load"))
        {
            var duration = TimeSpan.FromSeconds(settings.LoadSeconds);
            // Main is synchronous, so it blocks here; this form rethrows the original exception
            // instead of wrapping it in an aggregate.
            LoadTest.RunAsync(vocabulary, settings.TargetCounts[0], settings.Clients, duration, settings.MaxRequests).GetAwaiter().GetResult();
            return 0;
        }

        var extractor = TargetExtractor(args);
        var queryExtractor = FeatureExtractor.ForQueries();
        // The process id keeps benchmarks running at the same time from sharing one store.
        var storePath = Path.Combine(Path.GetTempPath(), $"overprint-bench-{Environment.ProcessId}.features");
        // Both verifiers receive the same probe setting, so the option affects the first pass and
        // the second look alike. A null store is the in-memory case.
        using var index = new RecognitionIndex(vocabulary, settings.Disk ? new FileFeatureStore(storePath) : null) { CandidateCount = settings.Candidates, SignatureDistance = settings.SignatureDistance, WordsPerQueryFeature = settings.WordsPerFeature, MatchCellDepth = settings.CellDepth, FullMatchCandidates = settings.FullMatches, SecondLookCandidates = settings.SecondLookCandidates, HashedSearchLimit = settings.HashedLimit, SecondLookEvidence = settings.SecondLookEvidence, Verifier = new() { CountRepeatsOnce = true, ProbeIterations = settings.ProbeIterations }, SecondLookVerifier = new() { CountRepeatsOnce = true, ProbeIterations = settings.ProbeIterations } };
        var targets = new List<ImageFeatures?>();
        // Real pictures are registered before any generated page and stay in the index throughout,
        // so they count towards each size below.
        var real = args.Contains("--real") ? RealBenchmark.Register(index, extractor, settings.Disk) : null;
        // The directory must follow the option, and without registered real pictures the option
        // has no effect.
        if (real is not null && Array.IndexOf(args, "--shots") is var shots and >= 0 && shots + 1 < args.Length)
        {
            // A few frames of each benchmark to look at.
            Directory.CreateDirectory(args[shots + 1]);
            var random = new Random(7);
            var workload = real.Workload();
            // Twelve frames, eight views of targets followed by four negatives, which the next
            // step lays out in three rows of four.
            var frames = Enumerable.Range(0, 12).Select(i => Cv2.ImDecode(i < 8 ? workload.View(random).Jpeg : workload.Negative(i, random), ImreadModes.Color)).ToArray();
            using var rows = new Mat();
            Cv2.VConcat([.. frames.Chunk(4).Select(row => { var m = new Mat(); Cv2.HConcat(row, m); return m; })], rows);
            using var small = new Mat();
            Cv2.Resize(rows, small, new Size(rows.Width / 2, rows.Height / 2), 0, 0, InterpolationFlags.Area);
            Cv2.ImWrite(Path.Combine(args[shots + 1], "real-views.png"), small);

            return 0;
        }

        var added = 0;
        foreach (var size in settings.TargetCounts)
        {
            clock.Restart();
            // The size includes the real pictures: 1,000 targets with 120 real ones leave 880
            // generated.
            var generated = size - (real?.Count ?? 0);
            // Adds just the difference from the previous size: going on from 880 to 9,880
            // generated pages extracts 9,000 more.
            var count = generated - added;
            // Features kept on disk are not held here either: the index alone decides the memory.
            var batch = new ImageFeatures?[count];
            // Each iteration writes its own slot, so the batch keeps page order whichever finishes
            // first. The index receives its additions from several threads and in no fixed order,
            // so results must be tied to ids and not to insertion order.
            Parallel.For(0, count, i =>
            {
                using var page = TargetPage(added + i);
                var features = extractor.Extract(page);
                batch[i] = settings.Disk ? null : features;
                index.Add(TargetId(added + i), features);
            });
            targets.AddRange(batch);
            // Lets go of the batch array, which the targets list has replaced, before memory is
            // measured.
            batch = [];
            added = generated;
            index.TrimExcess();
            var buildSeconds = clock.Elapsed.TotalSeconds;
            // Large-object compaction applies to the next blocking full collection and then
            // resets, so it has to be requested again for each size, directly before the
            // collection.
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            // Clears what extraction left behind, so that the memory figures reflect what is still
            // held and not garbage from the build.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            using var process = Process.GetCurrentProcess();
            Console.WriteLine();
            Console.WriteLine($"== {size} targets (added in {buildSeconds:F1} s, postings {index.PostingCount:N0}, managed heap {GC.GetTotalMemory(false) / 1048576} MiB, working set {process.WorkingSet64 / 1048576} MiB, peak {process.PeakWorkingSet64 / 1048576} MiB)");
            // The modes are tried in this order and the first that applies replaces the
            // evaluation; the loop then goes on to the next size with the same index.
            if (args.Contains("--misses"))
            {
                // The lambda turns the renderer's out parameter into the tuple that the callee
                // expects.
                Misses.Run(index, queryExtractor, TargetPage, RandomView, (p, v, seed) => (RenderJpeg(p, v, seed, out var corners), corners), targets, size, settings.Views);
                continue;
            }

            if (args.Contains("--rating") && real is not null)
            {
                RatingCorrelation.Run(index, extractor, queryExtractor, jpeg => Recognize(index, queryExtractor, jpeg), real, settings.RatingViews);
                continue;
            }

            if (args.Contains("--phases"))
            {
                // Real pictures take precedence when registered; otherwise the generated pages are
                // timed.
                Phases.Run(index, queryExtractor, SecondLook, real?.Workload() ?? Generated(generated), settings.Views);
                continue;
            }

            if (args.Contains("--diagnose"))
            {
                Diagnose.Run(index, queryExtractor, TargetPage, RandomView, (p, v, seed) => RenderJpeg(p, v, seed, out _), targets, size);
                continue;
            }

            Run(settings, index, queryExtractor, targets, size, generated, real);
        }

        if (settings.Disk)
        {
            File.Delete(storePath);
        }

        return 0;
    }

    /// <summary>
    /// Runs the target views, then the negatives, and returns the query times of the target views
    /// for the brute-force comparison. Both parts draw from one generator, so changing the number
    /// of views also changes the negatives that follow.
    /// </summary>
    private static List<double> Evaluate(BenchSettings settings, RecognitionIndex index, FeatureExtractor queryExtractor, Workload workload, Random random)
    {
        var times = new List<double>();
        var lookUps = new List<double>();
        int correct = 0, wrong = 0, missed = 0, cornerMisses = 0;
        var timer = new Stopwatch();
        var buckets = new Dictionary<string, (int Correct, int Total)>();
        for (var v = 0; v < settings.Views; v++)
        {
            var (jpeg, id, labels, truth) = workload.View(random);
            timer.Restart();
            var match = Recognize(index, queryExtractor, jpeg);
            times.Add(timer.Elapsed.TotalMilliseconds);
            // Decodes and extracts a second time outside the timer, so the candidate search can be
            // timed alone without touching the query time recorded above.
            using (var gray = ImageDecoder.DecodeGrayMat(jpeg)!)
            {
                var features = queryExtractor.Extract(gray);
                timer.Restart();
                index.Candidates(features, settings.Candidates);
                lookUps.Add(timer.Elapsed.TotalMilliseconds);
            }

            foreach (var bucket in labels)
            {
                var (bc, bt) = buckets.GetValueOrDefault(bucket);
                // A view counts once under each of its labels, so the bucket totals can add up to
                // more than the number of views.
                buckets[bucket] = (bc + (match?.Id == id ? 1 : 0), bt + 1);
            }

            if (match is null)
            {
                missed++;
            }
            else if (match.Id == id)
            {
                correct++;
                // The limit is 32 pixels in a frame 640 wide. Such a match still counts as
                // correct; this figure only reports how many were badly placed.
                if (CornerError(match.Corners, truth) > 0.05 * 640)
                {
                    cornerMisses++;
                }
            }
            else
            {
                wrong++;
            }
        }

        var negativeTimes = new List<double>();
        var falseMatches = 0;
        for (var n = 0; n < settings.Negatives; n++)
        {
            // Rendered before the timer restarts, so that the time covers recognition alone.
            var jpeg = workload.Negative(n, random);
            timer.Restart();
            var match = Recognize(index, queryExtractor, jpeg);
            negativeTimes.Add(timer.Elapsed.TotalMilliseconds);
            if (match is not null)
            {
                falseMatches++;
                if (settings.Verbose)
                {
                    Console.WriteLine($"  false match {match.Id}: inliers {match.Inliers}, score {match.Score:F1}, corners {string.Join(" ", match.Corners.Select(c => $"({c.X:F0},{c.Y:F0})"))}");
                }
            }
        }

        Console.WriteLine($"-- {workload.Title}");
        Console.WriteLine($"top-1 accuracy {100.0 * correct / settings.Views:F1}% ({correct}/{settings.Views}; wrong {wrong}, none {missed}; corners off by >5% of width: {cornerMisses})");
        Console.WriteLine("  by view: " + string.Join("; ", buckets.OrderBy(b => b.Key, StringComparer.Ordinal).Select(b => $"{b.Key}: {100.0 * b.Value.Correct / b.Value.Total:F1}% of {b.Value.Total}")));
        // The lower bound of 1 avoids dividing by zero when no negatives were requested, which
        // then prints 0 percent.
        Console.WriteLine($"false matches on frames without a target: {100.0 * falseMatches / Math.Max(1, settings.Negatives):F2}% ({falseMatches}/{settings.Negatives})");
        Console.WriteLine($"query time (decode + features + search + verify), target views: median {Percentile(times, 50):F2} ms, p90 {Percentile(times, 90):F2} ms, p99 {Percentile(times, 99):F2} ms");
        Console.WriteLine($"look-up alone (a frame's words and the inverted file, before verification), target views: median {Percentile(lookUps, 50):F2} ms, p90 {Percentile(lookUps, 90):F2} ms");
        Console.WriteLine($"query time, frames without a target: median {Percentile(negativeTimes, 50):F2} ms, p99 {Percentile(negativeTimes, 99):F2} ms");
        return times;
    }

    /// <summary>
    /// Upper bounds are exclusive, so a tilt of exactly 30 falls in "30-45" and a scale of 0.5 in
    /// "0.5-1.5". The labels assume the ranges drawn by RandomView and need changing along with
    /// them.
    /// </summary>
    internal static string Bucket(ViewParameters view) => $"tilt {(view.Tilt < 30 ? "0-30" : view.Tilt < 45 ? "30-45" : "45-60")}, scale {(view.Scale < 0.5 ? "0.3-0.5" : "0.5-1.5")}";

    /// <summary>Views of generated target pages over blurred generated backgrounds, and generated pages that are not targets.</summary>
    private static Workload Generated(int count) => new(
        $"generated pages ({count} of the targets)",
        random =>
        {
            var target = random.Next(count);
            var view = RandomView(random);
            var jpeg = RenderJpeg(TargetPage(target), view, random.Next(), out var truth);
            return (jpeg, TargetId(target), [Bucket(view)], truth);
        },
        (n, random) =>
        {
            // The size varies with n: widths or heights step through five values from 400 to 560
            // and three from 560 to 640, so the combinations repeat every 15 frames.
            using var page = PageGenerator.Generate(NegativeSeedBase + n, 400 + (n % 5 * 40), 560 + (n % 3 * 40));
            return RenderJpeg(page, RandomView(random), random.Next(), out _);
        });

    /// <summary>
    /// Evaluates the generated workload and, if present, the real one, then may time the
    /// brute-force baseline on the same kind of generated views.
    /// </summary>
    private static void Run(BenchSettings settings, RecognitionIndex index, FeatureExtractor queryExtractor, List<ImageFeatures?> targets, int size, int generated, RealBenchmark? real)
    {
        var random = new Random(size);
        var times = Evaluate(settings, index, queryExtractor, Generated(generated), random);
        if (real is not null)
        {
            // A generator of its own keeps the real evaluation from shifting the random draws that
            // the baseline makes later.
            Evaluate(settings, index, queryExtractor, real.Workload(), new Random(size + 1));
        }

        var timer = new Stopwatch();
        // Generated targets come first, so a position in this list equals the generated page
        // number and can be compared with the drawn target.
        List<ImageFeatures?> all = real is null ? targets : [.. targets, .. real.Features];

        // Needs the features in memory, which the disk store does not leave here. It runs at the
        // first size only, since its cost grows with every target added.
        if (settings.Baseline > 0 && !settings.Disk && size == settings.TargetCounts[0])
        {
            var verifier = new TargetVerifier();
            var baselineTimes = new List<double>();
            var baselineCorrect = 0;
            for (var b = 0; b < settings.Baseline; b++)
            {
                var target = random.Next(generated);
                var jpeg = RenderJpeg(TargetPage(target), RandomView(random), random.Next(), out _);
                timer.Restart();
                using var gray = ImageDecoder.DecodeGrayMat(jpeg)!;
                var query = queryExtractor.Extract(gray);
                var best = -1;
                var bestMatches = 0;
                for (var t = 0; t < all.Count; t++)
                {
                    var m = verifier.Match(query, all[t]!).Count;
                    // The strict comparison keeps the earliest target on a tie, and a query
                    // without any match leaves best at -1, which counts as not verified.
                    if (m > bestMatches)
                    {
                        bestMatches = m;
                        best = t;
                    }
                }

                // Only the target with the most matches is verified; if it fails, the runner-up is
                // not tried.
                var verified = best >= 0 && verifier.Verify(query, all[best]!) is not null;
                baselineTimes.Add(timer.Elapsed.TotalMilliseconds);
                if (verified && best == target)
                {
                    baselineCorrect++;
                }
            }

            // Compares medians of the two methods: 500 ms against 5 ms prints as 100x.
            var ratio = Percentile(baselineTimes, 50) / Percentile(times, 50);
            Console.WriteLine($"brute-force baseline (ratio test against every target): median {Percentile(baselineTimes, 50):F1} ms, accuracy {100.0 * baselineCorrect / settings.Baseline:F0}% over {settings.Baseline} views; index is {ratio:F0}x faster");
        }
    }

    private static readonly FeatureExtractor SecondLook = FeatureExtractor.ForSecondLook();

    /// <summary>
    /// The query path shared by the evaluation and the rating mode: decode, extract the first
    /// features, and let the index ask for more.
    /// </summary>
    private static RecognitionMatch? Recognize(RecognitionIndex index, FeatureExtractor extractor, byte[] jpeg)
    {
        using var gray = ImageDecoder.DecodeGrayMat(jpeg) ?? throw new InvalidOperationException("The view did not decode.");
        var features = extractor.Extract(gray);
        // The second look runs only if the index calls back, so an early match saves its cost. The
        // callback reads the decoded picture, which is disposed on return, so it must not be
        // called after Recognize has finished.
        return index.Recognize(features, () => ImageFeatures.Concat(features, SecondLook.Extract(gray)));
    }

    /// <summary>The service's target extractor, or one with the simulated views given as scale:squeeze:angle:features,...</summary>
    private static FeatureExtractor TargetExtractor(string[] args)
    {
        var i = Array.IndexOf(args, "--target-views");
        // A missing value and the word "none" both select the standard target extractor.
        if (i < 0 || i + 1 >= args.Length || args[i + 1] == "none")
        {
            return FeatureExtractor.ForTargets();
        }

        // "1:0.5:90:200" becomes one simulated view with the values 1, 0.5, 90 and 200. The
        // invariant culture makes the point the decimal sign on every machine, and a view with
        // fewer than four values throws.
        var views = args[i + 1].Split(',').Select(v => v.Split(':').Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray()).Select(v => new SimulatedView(v[0], v[1], v[2], (int)v[3])).ToArray();
        return new FeatureExtractor { WorkingSize = 640, MaxFeatures = 500, SimulatedViews = views };
    }

    /// <summary>
    /// The miss analysis spells out the same id text itself, so the two must change together.
    /// </summary>
    private static string TargetId(int i) => $"target-{i}";

    /// <summary>Target pages vary in aspect: A-series portrait, landscape and square.</summary>
    private static Mat TargetPage(int i) => (i % 3) switch
    {
        0 => PageGenerator.Generate(i + 1, 480, 640),
        1 => PageGenerator.Generate(i + 1, 640, 480),
        _ => PageGenerator.Generate(i + 1, 560, 560),
    };

    /// <summary>
    /// Scale spans 0.3 to 1.5, tilt 0 to 60, roll -30 to 30, the offsets -0.15 to 0.15 and
    /// brightness 0.75 to 1.15. The arguments are evaluated in the order written, so reordering
    /// them changes which views a seed produces.
    /// </summary>
    internal static ViewParameters RandomView(Random random) => new(
        Scale: 0.3 + (random.NextDouble() * 1.2),
        Tilt: random.NextDouble() * 60,
        TiltDirection: random.NextDouble() * 360,
        Roll: (random.NextDouble() * 60) - 30,
        OffsetX: (random.NextDouble() - 0.5) * 0.3,
        OffsetY: (random.NextDouble() - 0.5) * 0.3,
        BlurSigma: random.NextDouble() * 1.5,
        NoiseSigma: random.NextDouble() * 6,
        Brightness: 0.75 + (random.NextDouble() * 0.4));

    /// <summary>
    /// Takes ownership of the page and disposes it, so callers can pass a freshly generated one
    /// without keeping it. The seed must not be negative; it picks the background and also goes to
    /// the renderer, so equal inputs repeat the frame.
    /// </summary>
    private static byte[] RenderJpeg(Mat page, ViewParameters view, int seed, out PointF2[] corners)
    {
        using (page)
        {
            // One of 1,000 backgrounds: seed 12,345 uses page seed 1,500,000,345.
            using var background = PageGenerator.Generate(DistractorSeedBase + (seed % 1000), 640, 480);
            Cv2.GaussianBlur(background, background, new Size(0, 0), 2.5);
            using var rendered = ViewSynthesizer.Render(page, view, background, seed: seed);
            corners = rendered.Corners;
            return ViewSynthesizer.EncodeJpeg(rendered.Frame, 85);
        }
    }

    /// <summary>
    /// The largest distance between corresponding corners, so one misplaced corner is enough to
    /// fail a match. Both arrays must list the corners in the same order.
    /// </summary>
    private static double CornerError(PointF2[] found, PointF2[] truth) =>
        found.Zip(truth).Max(p => Math.Sqrt(((p.First.X - p.Second.X) * (p.First.X - p.Second.X)) + ((p.First.Y - p.Second.Y) * (p.First.Y - p.Second.Y))));

    /// <summary>
    /// Nearest-rank percentile, for values above 0: p90 of 20 times takes index ceil(18) - 1 = 17,
    /// the 18th smallest. An empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> values, int percentile)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(percentile / 100.0 * sorted.Count) - 1)];
    }
}
