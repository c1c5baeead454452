using System.Numerics;

namespace Overprint.Vision.Recognition.Index;

/// <summary>
/// An inverted file from binary words to the targets' features that fall in them. Each posting
/// keeps the first 64 bits of its descriptor, so that a query descriptor votes only for features
/// of its word that are also close to it in Hamming distance (Hamming embedding): far fewer chance
/// votes than words alone give. Targets are numbered by slot; adding or removing one touches only
/// the posting lists of its own words.
/// </summary>
/// <remarks>Not thread-safe for updates: the owner serialises them against queries. Queries may run in parallel.</remarks>
public sealed class InvertedIndex
{
    /// <summary>The largest slot number a posting can hold.</summary>
    public const int MaxSlot = int.MaxValue;

    private readonly int[][] _slots;
    private readonly ulong[][] _signatures;
    private readonly int[] _lengths;
    private readonly ThreadLocal<SlotTally> _tallies = new(() => new SlotTally());
    private int[]?[] _slotWords = new int[]?[1024];

    public InvertedIndex(int wordCount)
    {
        _slots = new int[wordCount][];
        _signatures = new ulong[wordCount][];
        _lengths = new int[wordCount];
    }

    /// <summary>A query descriptor votes for a posting whose 64-bit signature is at most this far from its own.</summary>
    public int MaxSignatureDistance { get; set; } = 10;

    /// <summary>Targets in the index.</summary>
    public int Count { get; private set; }

    /// <summary>Postings over all words, for memory estimates.</summary>
    public long PostingCount { get; private set; }

    /// <summary>The signature of a descriptor: its first 64 bits.</summary>
    public static ulong Signature(ReadOnlySpan<byte> descriptor) => BitConverter.ToUInt64(descriptor);

    /// <summary>Adds a target's words without signatures: every posting of a word then matches.</summary>
    public void Add(int slot, ReadOnlySpan<int> words) => Add(slot, words, new ulong[words.Length]);

    public void Add(int slot, ReadOnlySpan<int> words, ReadOnlySpan<ulong> signatures)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        if (words.Length != signatures.Length)
        {
            throw new ArgumentException("Every word needs its signature.", nameof(signatures));
        }

        if (slot < _slotWords.Length && _slotWords[slot] is not null)
        {
            throw new InvalidOperationException($"Slot {slot} is already in the index.");
        }

        for (var i = 0; i < words.Length; i++)
        {
            var w = words[i];
            var length = _lengths[w];
            if (_slots[w] is null || length >= _slots[w].Length)
            {
                var capacity = Math.Max(4, length + (length / 2));
                Array.Resize(ref _slots[w], capacity);
                Array.Resize(ref _signatures[w], capacity);
            }

            _slots[w][length] = slot;
            _signatures[w][length] = signatures[i];
            _lengths[w] = length + 1;
        }

        if (slot >= _slotWords.Length)
        {
            Array.Resize(ref _slotWords, Math.Max(slot + 1, _slotWords.Length * 2));
        }

        _slotWords[slot] = [.. new HashSet<int>(words.ToArray())];
        Count++;
        PostingCount += words.Length;
    }

    /// <summary>Shrinks every posting list's storage to its length.</summary>
    public void TrimExcess()
    {
        for (var w = 0; w < _lengths.Length; w++)
        {
            if (_slots[w] is not null && _slots[w].Length != _lengths[w])
            {
                Array.Resize(ref _slots[w], _lengths[w]);
                Array.Resize(ref _signatures[w], _lengths[w]);
            }
        }
    }

    public bool Remove(int slot)
    {
        if (slot < 0 || slot >= _slotWords.Length || _slotWords[slot] is not { } distinct)
        {
            return false;
        }

        foreach (var w in distinct)
        {
            var slots = _slots[w];
            var signatures = _signatures[w];
            var length = _lengths[w];
            var kept = 0;
            for (var i = 0; i < length; i++)
            {
                if (slots[i] != slot)
                {
                    slots[kept] = slots[i];
                    signatures[kept] = signatures[i];
                    kept++;
                }
            }

            PostingCount -= length - kept;
            _lengths[w] = kept;
        }

        _slotWords[slot] = null;
        Count--;
        return true;
    }

    /// <summary>Candidates for a query's words without signatures.</summary>
    public IReadOnlyList<IndexCandidate> Query(ReadOnlySpan<int> words, int top) => Query(words, new ulong[words.Length], top);

    /// <summary>
    /// The best-scoring slots for a query, best first. Each query descriptor, given as
    /// <paramref name="wordsPerDescriptor"/> consecutive nearest words with its signature, adds the
    /// weight of its word to every target with a close posting there, once per target.
    /// </summary>
    public IReadOnlyList<IndexCandidate> Query(ReadOnlySpan<int> words, ReadOnlySpan<ulong> signatures, int top) => Query(words, signatures, top, 1);

    /// <inheritdoc cref="Query(ReadOnlySpan{int}, ReadOnlySpan{ulong}, int)"/>
    public IReadOnlyList<IndexCandidate> Query(ReadOnlySpan<int> words, ReadOnlySpan<ulong> signatures, int top, int wordsPerDescriptor)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(wordsPerDescriptor, 1);
        if (words.Length != signatures.Length)
        {
            throw new ArgumentException("Every word needs its signature.", nameof(signatures));
        }

        if (Count == 0 || words.Length == 0)
        {
            return [];
        }

        var tally = _tallies.Value!;
        tally.Begin(_slotWords.Length);
        var scores = tally.Scores;
        var voted = tally.Voted;
        var touched = tally.Touched;
        var total = (double)PostingCount / Count;
        var maxDistance = MaxSignatureDistance;
        var count = (double)Count;
        for (var q = 0; q < words.Length; q++)
        {
            var voter = (q / wordsPerDescriptor) + 1;
            var w = words[q];
            var length = _lengths[w];
            if (length == 0)
            {
                continue;
            }

            // Postings per average target over postings of the word, smoothed so that a word every
            // target has still counts a little.
            var idf = (float)Math.Log(1 + (count * total / length));
            var weight = idf * idf;
            var slots = _slots[w].AsSpan(0, length);
            var codes = _signatures[w].AsSpan(0, length);
            var signature = signatures[q];
            for (var i = 0; i < codes.Length; i++)
            {
                if (BitOperations.PopCount(codes[i] ^ signature) > maxDistance)
                {
                    continue;
                }

                // One descriptor votes once per target, however many similar features (repeated
                // glyphs of one font, say) the target has.
                var slot = slots[i];
                if (voted[slot] == voter)
                {
                    continue;
                }

                voted[slot] = voter;
                if (scores[slot] == 0)
                {
                    touched.Add(slot);
                }

                scores[slot] += weight;
            }
        }

        var best = new PriorityQueue<int, float>(top + 1);
        foreach (var slot in touched)
        {
            var score = scores[slot];
            scores[slot] = 0;
            voted[slot] = 0;
            if (best.Count < top)
            {
                best.Enqueue(slot, score);
            }
            else if (best.TryPeek(out _, out var lowest) && score > lowest)
            {
                best.EnqueueDequeue(slot, score);
            }
        }

        var result = new IndexCandidate[best.Count];
        for (var i = result.Length - 1; i >= 0; i--)
        {
            best.TryDequeue(out var slot, out var score);
            result[i] = new IndexCandidate(slot, score);
        }

        return result;
    }
}
