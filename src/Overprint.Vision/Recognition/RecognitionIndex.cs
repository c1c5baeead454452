using Overprint.Vision.Recognition.Features;
using Overprint.Vision.Recognition.Index;
using Overprint.Vision.Recognition.Storage;
using Overprint.Vision.Recognition.Verification;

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

    // Each target's coarse cells, kept small: every query that verifies the target needs them.
    private readonly List<ushort[]?> _cells = [];
    private HashedDescriptorIndex? _hashed;
    private volatile bool _hashedDropped;

    public RecognitionIndex(BinaryVocabulary vocabulary, IFeatureStore? store = null)
    {
        Vocabulary = vocabulary ?? throw new ArgumentNullException(nameof(vocabulary));
        _inverted = new InvertedIndex(vocabulary.WordCount);
        _store = store ?? new MemoryFeatureStore();
    }

    public BinaryVocabulary Vocabulary { get; }

    /// <summary>Depth of the vocabulary cells within which candidates' descriptors are matched; 0 matches all against all.</summary>
    public int MatchCellDepth { get; init; } = 2;

    /// <summary>Bits out of 64 by which a query descriptor may differ from a target's to vote for it.</summary>
    public int SignatureDistance
    {
        get => _inverted.MaxSignatureDistance;
        init => _inverted.MaxSignatureDistance = value;
    }

    /// <summary>
    /// Nearest words each query descriptor is looked up in; 0 chooses by size: 4 while the
    /// database is small, 2 from <see cref="LargeDatabase"/> targets on, where posting lists are
    /// long and each extra word costs more than it finds.
    /// </summary>
    public int WordsPerQueryFeature
    {
        get;
        init => field = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>From this many targets on, an automatic <see cref="WordsPerQueryFeature"/> looks up fewer words.</summary>
    public const int LargeDatabase = 5_000;

    /// <summary>Shrinks the posting lists to their contents, after loading many targets at once.</summary>
    public void TrimExcess()
    {
        _lock.EnterWriteLock();
        try
        {
            _inverted.TrimExcess();
            _hashed?.TrimExcess();
        }
        finally
        {
            _lock.ExitWriteLock();
        }
    }

    private int EffectiveWordsPerQueryFeature => WordsPerQueryFeature > 0 ? WordsPerQueryFeature : _slots.Count >= LargeDatabase ? 2 : 4;

    /// <summary>The best candidates whose features are all matched against all, not only within cells: slower, surer.</summary>
    public int FullMatchCandidates { get; init; }

    /// <summary>How many of the best-scoring candidates are verified.</summary>
    public int CandidateCount { get; init; } = 8;

    /// <summary>
    /// Verifies the first look. A corner found at several pyramid levels counts once, or the four
    /// corners of any framed picture would pass for the twenty inliers of a page.
    /// </summary>
    public TargetVerifier Verifier { get; init; } = new() { CountRepeatsOnce = true };

    /// <summary>
    /// How many of the best-scoring candidates a second look verifies; 0 verifies
    /// <see cref="CandidateCount"/>. Frames a second look is taken for are hard (small or steep
    /// pages, whose true target often ranks low) or show no target, so it searches deeper.
    /// </summary>
    public int SecondLookCandidates { get; init; } = 100;

    /// <summary>
    /// Largest database whose second look finds candidates by each frame descriptor's nearest
    /// descriptor among all targets (<see cref="HashedDescriptorIndex"/>) rather than by words:
    /// surer for small and steep pages, whose descriptors rarely keep their words, but its tables
    /// grow with the database and its queries with it too. Past it the tables are dropped and
    /// the second look verifies <see cref="SecondLookCandidates"/> word candidates; 0 never builds them.
    /// </summary>
    public int HashedSearchLimit { get; init; } = 2_000;

    /// <summary>Verifies a second look, whose features repeat points of the first one.</summary>
    public TargetVerifier SecondLookVerifier { get; init; } = new() { CountRepeatsOnce = true };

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
        var signatures = Signatures(features);
        var cells = MatchCellDepth > 0 ? Compact(Vocabulary.CoarseNodes(features, MatchCellDepth)) : null;
        var hashed = HashedSearchLimit > 0 && !_hashedDropped ? LazyInitializer.EnsureInitialized(ref _hashed, () => new HashedDescriptorIndex()) : null;
        var keys = hashed?.Keys(features);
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
                _cells.Add(null);
            }

            _store.Put(slot, features);
            _inverted.Add(slot, words, signatures);
            if (keys is not null)
            {
                AddHashed(slot, features, keys);
            }

            _ids[slot] = id;
            _cells[slot] = cells;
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
        _lock.EnterReadLock();
        try
        {
            return [.. WordCandidates(query, count).Select(c => (_ids[c.Slot]!, c.Score))];
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

    /// <summary>The target the frame shows, or null when it shows none of them.</summary>
    public RecognitionMatch? Recognize(ImageFeatures query) => Recognize(query, Verifier, CandidateCount, hashed: false, out _);

    /// <summary>
    /// Inliers of a plausible outline that the first pass's best candidate must keep, verified or
    /// not, for a second look to be taken; 0 (the default) always looks again. A frame whose
    /// candidates agree with it by chance only then costs little more than one with a target, but
    /// the small and steep pages that only a second look finds often leave no such evidence: at
    /// 1,000 generated targets 8 inliers (with a <see cref="TargetVerifier.ProbeIterations"/> of 150) cut frames without a target from about 70 to 17 ms and
    /// top-1 accuracy from 99.7% to 89.7%.
    /// </summary>
    public int SecondLookEvidence { get; init; }

    /// <summary>
    /// The target the frame shows; when the frame's features find none, a second look with more
    /// of them (<paramref name="secondLook"/>, called only then) verified with <see cref="SecondLookVerifier"/>:
    /// the <see cref="CandidateCount"/> targets with most nearest descriptors while the database
    /// is within <see cref="HashedSearchLimit"/>, else the <see cref="SecondLookCandidates"/> best by words.
    /// </summary>
    public RecognitionMatch? Recognize(ImageFeatures query, Func<ImageFeatures>? secondLook)
    {
        ArgumentNullException.ThrowIfNull(query);
        var first = Recognize(query, Verifier, CandidateCount, hashed: false, out var evidence);
        if (first is not null || secondLook is null || evidence < SecondLookEvidence)
        {
            return first;
        }

        return Recognize(secondLook(), SecondLookVerifier, SecondLookCandidates > 0 ? SecondLookCandidates : CandidateCount, hashed: true, out _);
    }

    /// <summary>
    /// The first candidate that verifies with the frame's centre on it, else the first that verifies
    /// at all (the page the camera points at wins over a neighbour at the edge of the view; after an
    /// off-centre one, at most <see cref="CandidateCount"/> more are verified); and the most inliers
    /// any candidate kept.
    /// </summary>
    private RecognitionMatch? Recognize(ImageFeatures query, TargetVerifier verifier, int candidateCount, bool hashed, out int evidence)
    {
        ArgumentNullException.ThrowIfNull(query);
        evidence = 0;
        var queryCells = MatchCellDepth > 0 ? Vocabulary.CoarseNodes(query, MatchCellDepth) : [];
        _lock.EnterReadLock();
        try
        {
            var rank = 0;
            RecognitionMatch? offCentre = null;
            var lookedPast = 0;
            foreach (var candidate in hashed && _hashed is { } tables ? tables.Query(query, CandidateCount) : WordCandidates(query, candidateCount))
            {
                // Past an off-centre page only a few more candidates are worth verifying for the centre.
                if (offCentre is not null && ++lookedPast > CandidateCount)
                {
                    break;
                }

                var full = rank++ < FullMatchCandidates;
                var target = _store.Get(candidate.Slot);
                if (target is null)
                {
                    continue;
                }

                // Candidates come best first; the first that verifies is the answer.
                var matches = MatchCellDepth > 0 && !full
                    ? verifier.Match(query, queryCells, target, TargetCells(candidate.Slot, target))
                    : verifier.Match(query, target);
                var verification = verifier.Verify(query, target, matches, out VerificationEvidence found);
                evidence = Math.Max(evidence, found.Inliers);
                if (verification is not null)
                {
                    var corners = verification.Corners.Select(p => new PointF2(p.X / query.Scale, p.Y / query.Scale)).ToArray();
                    var match = new RecognitionMatch(_ids[candidate.Slot]!, verification.Inliers, candidate.Score, corners, verification.Confidence);
                    if (Tracking.PageQuad.Contains(verification.Corners, query.Width / 2f, query.Height / 2f))
                    {
                        return match;
                    }

                    offCentre ??= match;
                }
            }

            return offCentre;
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

    private IReadOnlyList<IndexCandidate> WordCandidates(ImageFeatures query, int count)
    {
        var per = EffectiveWordsPerQueryFeature;
        var (words, signatures) = QueryWords(query, per);
        return _inverted.Query(words, signatures, count, per);
    }

    /// <summary>Each query descriptor's nearest words, each with the descriptor's signature.</summary>
    private (int[] Words, ulong[] Signatures) QueryWords(ImageFeatures query, int per)
    {
        var words = new int[query.Count * per];
        var signatures = new ulong[words.Length];
        var open = new PriorityQueue<int, int>();
        var n = 0;
        for (var i = 0; i < query.Count; i++)
        {
            var descriptor = query.Descriptor(i);
            var found = Vocabulary.NearestWords(descriptor, words.AsSpan(n, per), open);

            // A small vocabulary may have fewer words than asked for: repeats vote only once.
            words.AsSpan(n + found, per - found).Fill(words[n + found - 1]);
            signatures.AsSpan(n, per).Fill(InvertedIndex.Signature(descriptor));
            n += per;
        }

        return (words, signatures);
    }

    /// <summary>Cells as 16-bit numbers, or null when a vocabulary's cells do not fit them.</summary>
    private static ushort[]? Compact(int[] cells)
    {
        var compact = new ushort[cells.Length];
        for (var i = 0; i < cells.Length; i++)
        {
            if ((uint)cells[i] > ushort.MaxValue)
            {
                return null;
            }

            compact[i] = (ushort)cells[i];
        }

        return compact;
    }

    private int[] TargetCells(int slot, ImageFeatures target)
    {
        if (_cells[slot] is not { } compact || compact.Length != target.Count)
        {
            return Vocabulary.CoarseNodes(target, MatchCellDepth);
        }

        var cells = new int[compact.Length];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = compact[i];
        }

        return cells;
    }

    private static ulong[] Signatures(ImageFeatures features)
    {
        var signatures = new ulong[features.Count];
        for (var i = 0; i < signatures.Length; i++)
        {
            signatures[i] = InvertedIndex.Signature(features.Descriptor(i));
        }

        return signatures;
    }

    private void AddHashed(int slot, ImageFeatures features, int[] keys)
    {
        if (_hashed is not { } hashed)
        {
            return;
        }

        if (_slots.Count >= HashedSearchLimit || slot > HashedDescriptorIndex.MaxSlot)
        {
            // Once dropped they stay dropped: building them again would hold every update.
            _hashed = null;
            _hashedDropped = true;
            return;
        }

        hashed.Add(slot, features, keys);
    }

    private void RemoveSlot(string id, int slot)
    {
        _hashed?.Remove(slot);
        _inverted.Remove(slot);
        _store.Remove(slot);
        _slots.Remove(id);
        _ids[slot] = null;
        _cells[slot] = null;
        _freeSlots.Push(slot);
    }
}
