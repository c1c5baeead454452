namespace Overprint.Vision.Recognition;

/// <summary>
/// Finds which of many targets a frame shows: the frame's words select candidates through an
/// inverted file, and the best candidates are verified geometrically. Targets can be added and
/// removed at any time without rebuilding anything.
/// </summary>
/// <remarks>Thread-safe: queries run in parallel; an update waits for running queries.</remarks>
public sealed class RecognitionIndex : IDisposable
{
    private readonly ReaderWriterLockSlim _lock = new();
    private readonly InvertedIndex _inverted;
    private readonly IFeatureStore _store;
    private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);
    private readonly Stack<int> _freeSlots = new();
    private readonly List<string?> _ids = [];

    public RecognitionIndex(BinaryVocabulary vocabulary, IFeatureStore? store = null)
    {
        Vocabulary = vocabulary ?? throw new ArgumentNullException(nameof(vocabulary));
        _inverted = new InvertedIndex(vocabulary.WordCount);
        _store = store ?? new MemoryFeatureStore();
    }

    public BinaryVocabulary Vocabulary { get; }

    /// <summary>Depth of the vocabulary cells within which candidates' descriptors are matched; 0 matches all against all.</summary>
    public int MatchCellDepth { get; init; } = 2;

    /// <summary>How many of the best-scoring candidates are verified.</summary>
    public int CandidateCount { get; init; } = 8;

    public TargetVerifier Verifier { get; init; } = new();

    public int Count
    {
        get
        {
            _lock.EnterReadLock();
            try
            {
                return _slots.Count;
            }
            finally
            {
                _lock.ExitReadLock();
            }
        }
    }

    public long PostingCount => _inverted.PostingCount;

    /// <summary>Adds a target, or replaces the features of one with the same id.</summary>
    public void Add(string id, ImageFeatures features)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(features);
        var words = Vocabulary.Quantize(features);
        _lock.EnterWriteLock();
        try
        {
            if (_slots.TryGetValue(id, out var old))
            {
                RemoveSlot(id, old);
            }

            var slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _ids.Count;
            if (slot == _ids.Count)
            {
                _ids.Add(null);
            }

            _store.Put(slot, features);
            _inverted.Add(slot, words);
            _ids[slot] = id;
            _slots[id] = slot;
        }
        finally
        {
            _lock.ExitWriteLock();
        }
    }

    public bool Remove(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        _lock.EnterWriteLock();
        try
        {
            if (!_slots.TryGetValue(id, out var slot))
            {
                return false;
            }

            RemoveSlot(id, slot);
            return true;
        }
        finally
        {
            _lock.ExitWriteLock();
        }
    }

    public bool Contains(string id)
    {
        _lock.EnterReadLock();
        try
        {
            return _slots.ContainsKey(id);
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

    /// <summary>The ids the index proposes for a frame, best first, before verification.</summary>
    public IReadOnlyList<(string Id, float Score)> Candidates(ImageFeatures query, int count)
    {
        ArgumentNullException.ThrowIfNull(query);
        var words = Vocabulary.Quantize(query);
        _lock.EnterReadLock();
        try
        {
            return [.. _inverted.Query(words, count).Select(c => (_ids[c.Slot]!, c.Score))];
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

    /// <summary>The target the frame shows, or null when it shows none of them.</summary>
    public RecognitionMatch? Recognize(ImageFeatures query)
    {
        ArgumentNullException.ThrowIfNull(query);
        var words = Vocabulary.Quantize(query, MatchCellDepth, out var queryCells);
        _lock.EnterReadLock();
        try
        {
            foreach (var candidate in _inverted.Query(words, CandidateCount))
            {
                var target = _store.Get(candidate.Slot);
                if (target is null)
                {
                    continue;
                }

                // Candidates come best first; the first that verifies is the answer.
                var matches = MatchCellDepth > 0
                    ? Verifier.Match(query, queryCells, target, Vocabulary.CoarseNodes(target, MatchCellDepth))
                    : Verifier.Match(query, target);
                var verification = Verifier.Verify(query, target, matches);
                if (verification is not null)
                {
                    var corners = verification.Corners.Select(p => new PointF2(p.X / query.Scale, p.Y / query.Scale)).ToArray();
                    return new RecognitionMatch(_ids[candidate.Slot]!, verification.Inliers, candidate.Score, corners);
                }
            }

            return null;
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

    public void Dispose()
    {
        _lock.Dispose();
        _store.Dispose();
    }

    private void RemoveSlot(string id, int slot)
    {
        _inverted.Remove(slot);
        _store.Remove(slot);
        _slots.Remove(id);
        _ids[slot] = null;
        _freeSlots.Push(slot);
    }
}
