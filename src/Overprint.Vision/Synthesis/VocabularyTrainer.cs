using Overprint.Vision.Recognition.Features;
using Overprint.Vision.Recognition.Index;
using Overprint.Vision.Synthesis;

namespace Overprint.Vision.Synthesis;

/// <summary>
/// Trains a vocabulary on the features of procedurally drawn pages, so that a service can build
/// its own on first start without any outside data. The seed fixes the result.
/// </summary>
public static class VocabularyTrainer
{
    /// <summary>Seeds of training pages start here, away from seeds used for anything else.</summary>
    public const int SeedBase = 1_900_000_000;

    /// <summary>Share of the work that drawing the pages and extracting their features takes; clustering takes the rest.</summary>
    private const double DrawingShare = 0.8;

    /// <param name="progress">Told the fraction done, from 0 to 1, from worker threads.</param>
    public static BinaryVocabulary FromGeneratedPages(int pages, int branching, int depth, int seed = 0, IProgress<double>? progress = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pages, 1);
        var extractor = FeatureExtractor.ForTargets();
        var parts = new byte[pages][];
        var drawn = 0;
        Parallel.For(0, pages, i =>
        {
            using var page = PageGenerator.Generate(SeedBase + seed + i);
            parts[i] = extractor.Extract(page).Descriptors;
            progress?.Report(DrawingShare * Interlocked.Increment(ref drawn) / pages);
        });

        var all = new byte[parts.Sum(p => (long)p.Length)];
        var offset = 0;
        foreach (var part in parts)
        {
            part.CopyTo(all, offset);
            offset += part.Length;
        }

        var vocabulary = BinaryVocabulary.Train(all, branching, depth, seed);
        progress?.Report(1);
        return vocabulary;
    }
}
