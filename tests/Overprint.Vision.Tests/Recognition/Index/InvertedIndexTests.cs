/*
 * Checks ranking, removal and signature filtering in an index from words to target slots, using
 * short hand-written word lists instead of image features. Each test builds its own index, so no
 * state passes between them, then reads back slots, scores or the posting count. The word numbers
 * used all stay below the number given to the constructor.
 */
using Overprint.Vision.Recognition.Index;


namespace Overprint.Vision.Tests.Recognition.Index;

public class InvertedIndexTests
{
    [Fact]
    public void TheTargetSharingMostRareWordsWithTheQueryComesFirst()
    {
        var index = new InvertedIndex(100);
        index.Add(0, [1, 2, 3, 4, 50]);
        index.Add(1, [1, 2, 10, 11, 50]);
        index.Add(2, [20, 21, 22, 23, 50]);

        // Target 0 shares four words with the query, target 1 shares two and target 2 none, so
        // only two candidates come back although three may.
        var result = index.Query([1, 2, 3, 4], 3);

        Assert.Equal([0, 1], result.Select(c => c.Slot));
        Assert.True(result[0].Score > result[1].Score);
    }

    [Fact]
    public void AWordEveryTargetHasWeighsLessThanARareOne()
    {
        var index = new InvertedIndex(10);
        index.Add(0, [5, 6]);
        index.Add(1, [5]);
        index.Add(2, [5, 7]);

        var result = index.Query([5, 6, 7], 3);

        Assert.Equal(3, result.Count);
        // Slot 1 matches through word 5 alone, so its score is what the common word is worth.
        // Slots 0 and 2 each add a word no other target has and must score more than twice that.
        Assert.Equal(2, result.Count(c => c.Score > 2 * result.Single(r => r.Slot == 1).Score));
    }

    [Fact]
    public void ASingleTargetIsStillProposed()
    {
        var index = new InvertedIndex(10);
        index.Add(0, [1, 2]);

        // Word 1 is in every target here, so a rarity weight that fell to zero would lose the only
        // candidate.
        Assert.Equal(0, Assert.Single(index.Query([1], 1)).Slot);
    }

    [Fact]
    public void ARemovedTargetIsNoLongerProposedAndTheOthersStay()
    {
        var index = new InvertedIndex(100);
        index.Add(0, [1, 2, 3]);
        index.Add(1, [1, 2, 4]);
        index.Add(2, [7, 8, 9]);

        Assert.True(index.Remove(0));

        Assert.Equal(2, index.Count);
        Assert.Equal([1], index.Query([1, 2, 3], 5).Select(c => c.Slot));
        Assert.False(index.Remove(0));
    }

    [Fact]
    public void ASlotCanBeReusedAfterRemovalWithOtherWords()
    {
        var index = new InvertedIndex(100);
        index.Add(0, [1, 2, 3]);
        index.Add(1, [40, 41]);
        index.Remove(0);
        index.Add(0, [30, 31, 32]);

        Assert.Empty(index.Query([1, 2, 3], 5));
        Assert.Equal(0, index.Query([30, 31], 5)[0].Slot);
        // Two postings of slot 1 and three new ones of slot 0; leftovers from the removal would
        // make it 8.
        Assert.Equal(5, index.PostingCount);
    }

    [Fact]
    public void TrimmingKeepsEveryPostingAndLaterChangesStillWork()
    {
        var index = new InvertedIndex(100);
        index.Add(0, [1, 2, 3]);
        index.Add(1, [3, 4]);

        index.TrimExcess();
        index.Add(2, [1, 9]);
        index.Remove(1);

        // 3 + 2 before trimming, 2 added and 2 removed after it, gives 5.
        Assert.Equal(5, index.PostingCount);
        Assert.Equal([0, 2], index.Query([1, 2], 5).Select(c => c.Slot));
    }

    [Fact]
    public void AQueryDescriptorVotesOnlyForPostingsWithACloseSignature()
    {
        var index = new InvertedIndex(10) { MaxSignatureDistance = 4 };
        index.Add(0, [1], [0b1111UL]);
        index.Add(1, [1], [ulong.MaxValue]);

        // The query signature differs from slot 0's in one bit, within the limit of 4, and from
        // slot 1's in 61.
        var result = index.Query([1], [0b0111UL], 5);

        Assert.Equal(0, Assert.Single(result).Slot);
    }

    [Fact]
    public void SeveralNearestWordsOfOneDescriptorVoteOncePerTarget()
    {
        var index = new InvertedIndex(10);
        index.Add(0, [1, 2]);
        index.Add(1, [1]);
        index.Add(2, [7]);

        // One descriptor looked up in words 1 and 2: target 0 has both but gets a single vote.
        var result = index.Query([1, 2], new ulong[2], 5, wordsPerDescriptor: 2);

        Assert.Equal(2, result.Count);
        Assert.Equal(result[0].Score, result[1].Score);
    }

    [Fact]
    public void AddingASlotTwiceIsAProgrammingError()
    {
        var index = new InvertedIndex(10);
        index.Add(3, [1]);
        Assert.Throws<InvalidOperationException>(() => index.Add(3, [2]));
    }

    [Fact]
    public void OnlyTheRequestedNumberOfCandidatesComeBack()
    {
        var index = new InvertedIndex(1000);
        for (var slot = 0; slot < 50; slot++)
        {
            index.Add(slot, [slot, 500 + (slot % 7), 900]);
        }

        var result = index.Query([.. Enumerable.Range(0, 50)], 8);
        Assert.Equal(8, result.Count);
    }
}
