namespace Overprint.Vision.Recognition;

/// <summary>
/// An inverted file from binary words to the targets that contain them. Targets are numbered by
/// slot; adding or removing one touches only the posting lists of its own words. Not thread-safe:
/// the owner serialises updates against queries.
/// </summary>
public sealed class InvertedIndex
{
    private const int MaxCount = 255;

    // Posting: slot << 8 | occurrences of the word in that target (capped).
    private readonly uint[][] _postings;
    private readonly int[] _lengths;
    private readonly ThreadLocal<ScoreBuffer> _buffers = new(() => new ScoreBuffer());
    private int[]?[] _slotWords = new int[]?[1024];

    public InvertedIndex(int wordCount)
    {
        _postings = new uint[wordCount][];
        _lengths = new int[wordCount];
    }

    /// <summary>The largest slot number a posting can hold.</summary>
    public const int MaxSlot = (1 << 24) - 1;

    /// <summary>Targets in the index.</summary>
    public int Count { get; private set; }

    /// <summary>Postings over all words, for memory estimates.</summary>
    public long PostingCount { get; private set; }

    public void Add(int slot, ReadOnlySpan<int> words)
    {
        if ((uint)slot > MaxSlot)
        {
            throw new ArgumentOutOfRangeException(nameof(slot));
        }

        if (slot < _slotWords.Length && _slotWords[slot] is not null)
        {
            throw new InvalidOperationException($"Slot {slot} is already in the index.");
        }

        var counts = new Dictionary<int, int>();
        foreach (var w in words)
        {
            counts[w] = counts.GetValueOrDefault(w) + 1;
        }

        var distinct = counts.Keys.ToArray();
        Array.Sort(distinct);
        foreach (var w in distinct)
        {
            var list = _postings[w];
            if (list is null || _lengths[w] == list.Length)
            {
                Array.Resize(ref list, Math.Max(4, (list?.Length ?? 0) * 2));
                _postings[w] = list;
            }

            list[_lengths[w]++] = ((uint)slot << 8) | (uint)Math.Min(MaxCount, counts[w]);
        }

        if (slot >= _slotWords.Length)
        {
            Array.Resize(ref _slotWords, Math.Max(slot + 1, _slotWords.Length * 2));
        }

        _slotWords[slot] = distinct;
        Count++;
        PostingCount += distinct.Length;
    }

    public bool Remove(int slot)
    {
        if (slot < 0 || slot >= _slotWords.Length || _slotWords[slot] is not { } distinct)
        {
            return false;
        }

        foreach (var w in distinct)
        {
            var list = _postings[w];
            var length = _lengths[w];
            for (var i = 0; i < length; i++)
            {
                if ((list[i] >> 8) == (uint)slot)
                {
                    list[i] = list[length - 1];
                    _lengths[w] = length - 1;
                    break;
                }
            }
        }

        _slotWords[slot] = null;
        Count--;
        PostingCount -= distinct.Length;
        return true;
    }

    /// <summary>
    /// The best-scoring slots for a query's words, best first. A target scores the inverse document
    /// frequency of each word it shares with the query, once per shared occurrence.
    /// </summary>
    public IReadOnlyList<IndexCandidate> Query(ReadOnlySpan<int> words, int top)
    {
        if (Count == 0 || words.Length == 0)
        {
            return [];
        }

        var counts = new Dictionary<int, int>(words.Length);
        foreach (var w in words)
        {
            counts[w] = counts.GetValueOrDefault(w) + 1;
        }

        var buffer = _buffers.Value!;
        buffer.Ensure(_slotWords.Length);
        var scores = buffer.Scores;
        var touched = buffer.Touched;
        touched.Clear();
        var total = (double)Count;
        foreach (var (w, queryCount) in counts)
        {
            var length = _lengths[w];
            if (length == 0)
            {
                continue;
            }

            // Smoothed so that a database of one target, or a word in every target, still counts a little.
            var idf = (float)Math.Log((total + 1) / length);

            var list = _postings[w];
            for (var i = 0; i < length; i++)
            {
                var posting = list[i];
                var slot = (int)(posting >> 8);
                if (scores[slot] == 0)
                {
                    touched.Add(slot);
                }

                scores[slot] += idf * Math.Min(queryCount, (int)(posting & 0xFF));
            }
        }

        var best = new PriorityQueue<int, float>(top + 1);
        foreach (var slot in touched)
        {
            var score = scores[slot];
            scores[slot] = 0;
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

    private sealed class ScoreBuffer
    {
        public float[] Scores { get; private set; } = [];

        public List<int> Touched { get; } = [];

        public void Ensure(int slots)
        {
            if (Scores.Length < slots)
            {
                Scores = new float[slots];
            }
        }
    }
}
