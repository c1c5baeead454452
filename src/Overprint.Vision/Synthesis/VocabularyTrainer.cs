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

    public static BinaryVocabulary FromGeneratedPages(int pages, int branching, int depth, int seed = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pages, 1);
        var extractor = FeatureExtractor.ForTargets();
        var parts = new byte[pages][];
        Parallel.For(0, pages, i =>
        {
            using var page = PageGenerator.Generate(SeedBase + seed + i);
            parts[i] = extractor.Extract(page).Descriptors;
        });

        var all = new byte[parts.Sum(p => (long)p.Length)];
        var offset = 0;
        foreach (var part in parts)
        {
            part.CopyTo(all, offset);
            offset += part.Length;
        }

        return BinaryVocabulary.Train(all, branching, depth, seed);
    }
}
