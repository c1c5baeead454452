using OpenCvSharp;
using Overprint.Vision;
using Overprint.Vision.Recognition;
using Overprint.Vision.Recognition.Features;
using Overprint.Vision.Recognition.Index;
using Overprint.Vision.Synthesis;

namespace Overprint.Bench.Recognition;

/// <summary>
/// The benchmark of real pictures: the target pictures registered beside the generated pages,
/// seen in colour over sharp real backgrounds with lighting, glare and a hand; frames without a
/// target show the negative pictures the same way.
/// </summary>
/// <summary>One benchmark's frames: views of its targets with their truth and the labels they are tallied under, and frames without a target.</summary>
internal sealed record Workload(string Title, Func<Random, (byte[] Jpeg, string Id, string[] Labels, PointF2[] Truth)> View, Func<int, Random, byte[]> Negative);

internal sealed class RealBenchmark
{
    private readonly List<RealPicture> _targets;
    private readonly List<RealPicture> _negatives;
    private readonly List<RealPicture> _negativePages;

    private RealBenchmark(List<RealPicture> targets, List<RealPicture> negatives, List<RealPicture> negativePages, List<ImageFeatures?> features)
    {
        _targets = targets;
        _negatives = negatives;
        _negativePages = negativePages;
        Features = features;
    }

    public int Count => _targets.Count;

    /// <summary>The registered targets' features, in order of their ids (null when kept on disk only).</summary>
    public List<ImageFeatures?> Features { get; }

    /// <summary>Own features a negative picture needs to be seen as a page: a plain one would be no test.</summary>
    private const int TexturedPage = 200;

    public static string TargetId(int i) => $"real-{i}";

    /// <summary>The pictures, loaded once for the vocabulary and the benchmark.</summary>
    public static List<RealPicture> Pictures => LazyPictures.Value;

    private static readonly Lazy<List<RealPicture>> LazyPictures = new(() => RealPictures.Load());

    /// <summary>A vocabulary trained on the vocabulary pictures only, none of which is a target or a negative.</summary>
    public static BinaryVocabulary TrainVocabulary(int branching, int depth)
    {
        var extractor = FeatureExtractor.ForTargets();
        var parts = Pictures.Where(p => p.Use == PictureUse.Vocabulary).AsParallel().Select(p =>
        {
            using var gray = Gray(p.Image);
            return extractor.Extract(gray).Descriptors;
        }).ToArray();
        Console.WriteLine($"vocabulary pictures: {parts.Length}");
        return BinaryVocabulary.Train([.. parts.SelectMany(p => p)], branching, depth, 0);
    }

    /// <summary>Registers the target pictures that the service would accept (enough features of their own).</summary>
    public static RealBenchmark Register(RecognitionIndex index, FeatureExtractor extractor, bool onDisk)
    {
        var pictures = Pictures;
        Console.WriteLine($"real pictures: {pictures.Count} from {pictures.Select(p => p.Name.Split('@', '#')[0]).Distinct().Count()} sources; "
            + string.Join(", ", pictures.GroupBy(p => (p.Kind, p.Use)).OrderBy(g => g.Key.Kind, StringComparer.Ordinal).ThenBy(g => g.Key.Use).Select(g => $"{g.Key.Kind} as {g.Key.Use.ToString().ToLowerInvariant()}: {g.Count()}")));
        var candidates = pictures.Where(p => p.Use == PictureUse.Target).ToList();
        var extracted = new (ImageFeatures All, int Own)?[candidates.Count];
        Parallel.For(0, candidates.Count, i =>
        {
            using var gray = Gray(candidates[i].Image);
            var all = extractor.Extract(gray, out var own);
            extracted[i] = own.Count >= TrackingRating.MinimumFeatures ? (all, own.Count) : null;
        });

        var targets = new List<RealPicture>();
        var features = new List<ImageFeatures?>();
        for (var i = 0; i < candidates.Count; i++)
        {
            if (extracted[i] is { } e)
            {
                index.Add(TargetId(targets.Count), e.All);
                targets.Add(candidates[i]);
                features.Add(onDisk ? null : e.All);
            }
        }

        Console.WriteLine($"real targets registered: {targets.Count} of {candidates.Count} target pictures (the rest have too few features to be accepted)");

        // Every picture that is not a target is a background; those textured like a target are also seen as pages.
        var negatives = pictures.Where(p => p.Use != PictureUse.Target).ToList();
        var pages = negatives.Where(p =>
        {
            using var gray = Gray(p.Image);
            return extractor.Extract(gray, out var own) is not null && own.Count >= TexturedPage;
        }).ToList();
        Console.WriteLine($"negative pictures: {negatives.Count} backgrounds, {pages.Count} of them also seen as pages without a target");
        return new RealBenchmark(targets, negatives, pages, features);
    }

    public Workload Workload() => new(
        $"real pictures ({Count} of the targets; colour, sharp real backgrounds, lighting, glare, hand)",
        random =>
        {
            var target = random.Next(_targets.Count);
            var view = Program.RandomView(random);
            var background = _negatives[random.Next(_negatives.Count)].Image;
            var jpeg = PhotoViews.Render(_targets[target].Image, view, background, random, out var truth, out var conditions);
            return (jpeg, TargetId(target), [Program.Bucket(view), _targets[target].Kind, conditions], truth);
        },
        (n, random) =>
        {
            var page = _negativePages[n % _negativePages.Count];
            var background = _negatives.Where(p => p != page).ElementAt(random.Next(_negatives.Count - 1)).Image;
            return PhotoViews.Render(page.Image, Program.RandomView(random), background, random, out _, out _);
        });

    /// <summary>Views of one target picture, for its measured recall.</summary>
    public byte[] ViewOf(int target, Random random)
    {
        var background = _negatives[random.Next(_negatives.Count)].Image;
        return PhotoViews.Render(_targets[target].Image, Program.RandomView(random), background, random, out _, out _);
    }

    public Mat Picture(int target) => _targets[target].Image;

    private static Mat Gray(Mat colour)
    {
        var gray = new Mat();
        Cv2.CvtColor(colour, gray, ColorConversionCodes.BGR2GRAY);
        return gray;
    }
}
