/*
 * Checks HashedDescriptorIndex, where a query's features vote for the targets added under slot
 * numbers. Twenty pages, seeds 200 to 219, are extracted once and shared, while Filled builds a
 * new index for each use, so a removal stays within its test. Slot i holds seed 200 + i, so a view
 * of that seed must put slot i first. The last test compares two ways of computing a key.
 */
using Overprint.Vision.Recognition.Features;
using Overprint.Vision.Recognition.Index;
using Overprint.Vision.Synthesis;
using Overprint.Vision.Tests.Support;

namespace Overprint.Vision.Tests.Recognition.Index;

public sealed class HashedDescriptorIndexTests
{
    /// <summary>
    /// AsOrdered is needed: without it parallel results could come back in another order, and slot
    /// i would no longer hold seed 200 + i.
    /// </summary>
    private static readonly Lazy<ImageFeatures[]> Targets = new(() => [.. Enumerable.Range(200, 20).AsParallel().AsOrdered().Select(Views.TargetFeatures)]);

    private static HashedDescriptorIndex Filled()
    {
        var index = new HashedDescriptorIndex();
        for (var i = 0; i < Targets.Value.Length; i++)
        {
            index.Add(i, Targets.Value[i]);
        }

        return index;
    }

    /// <summary>A frame's features with those of the frame enlarged, as a second look takes them.</summary>
    private static ImageFeatures SecondLook(int seed, ViewParameters view) =>
        ImageFeatures.Concat(Views.QueryFeatures(seed, view, out _), Views.QueryFeatures(seed, view, FeatureExtractor.ForSecondLook(), out _));

    [Theory]
    [InlineData(3, 0.35, 55)]
    [InlineData(11, 0.4, 45)]
    [InlineData(17, 1.2, 58)]
    public void ASmallOrSteepViewVotesMostForItsPage(int target, double scale, double tilt)
    {
        var index = Filled();

        var candidates = index.Query(SecondLook(200 + target, new ViewParameters(scale, tilt, 20, BlurSigma: 0.8, NoiseSigma: 3)), 5);

        Assert.NotEmpty(candidates);
        Assert.Equal(target, candidates[0].Slot);
        // The winner needs at least twice the runner-up's votes: 40 against 20 passes, 39 does
        // not. A sole candidate has nothing to beat.
        Assert.True(candidates.Count == 1 || candidates[0].Score >= 2 * candidates[1].Score, $"votes {string.Join(", ", candidates.Select(c => $"{c.Slot}: {c.Score}"))}");
    }

    [Fact]
    public void ARemovedTargetGetsNoVotesAndTheOthersKeepTheirs()
    {
        var index = Filled();
        var view = new ViewParameters(0.6, 30, 10);

        Assert.True(index.Remove(5));

        // Room for 20 results and a minimum of one vote keep a leftover of slot 5 from hiding
        // below the cut.
        Assert.DoesNotContain(index.Query(SecondLook(205, view), 20, minVotes: 1), c => c.Slot == 5);
        // Later slots are not renumbered by the removal: seed 206 still answers as slot 6.
        Assert.Equal(6, index.Query(SecondLook(206, view), 1)[0].Slot);
        Assert.False(index.Remove(5));
        Assert.Equal(19, index.Count);
    }

    [Fact]
    public void KeysBitByBitEqualThoseOfTheBitExtractInstruction()
    {
        var random = new Random(3);
        for (var n = 0; n < 200; n++)
        {
            var masks = new ulong[4];
            // Taking from a shuffled 0 to 255 gives 1 to 24 distinct bit positions.
            foreach (var bit in Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(1 + random.Next(24)))
            {
                // Bit 70 goes to word 70 >> 6 = 1, at position 70 & 63 = 6.
                masks[bit >> 6] |= 1UL << (bit & 63);
            }

            var bytes = new byte[32];
            random.NextBytes(bytes);
            var descriptor = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(bytes);
            Assert.Equal(HashedDescriptorIndex.KeyBitByBit(masks, descriptor), HashedDescriptorIndex.Key(masks, descriptor));
        }
    }
}
