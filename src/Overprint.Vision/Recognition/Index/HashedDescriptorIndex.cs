using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Overprint.Vision.Recognition.Features;

namespace Overprint.Vision.Recognition.Index;

/// <summary>
/// Finds, for each descriptor of a frame, its nearest descriptor among all targets' through
/// locality-sensitive hashing: each table files every target descriptor under a few of its bits,
/// so that descriptors far apart in a vocabulary tree (a page seen small and steep moves most of
/// its descriptors across word boundaries) still meet in some table. A frame descriptor whose
/// nearest target descriptor is close and clearly nearer than any other target's votes for that
/// target; the targets with most votes are the candidates.
/// </summary>
/// <remarks>
/// Keeps a reference to every target's features, so it suits databases held in memory. Not
/// thread-safe for updates: the owner serialises them against queries. Queries may run in parallel.
/// </remarks>
public sealed class HashedDescriptorIndex
{
    /// <summary>Features of a target beyond this many are not filed.</summary>
    public const int MaxFeaturesPerTarget = 1 << FeatureBits;

    private const int FeatureBits = 12;

    // Per table: which bits of each 64-bit word of a descriptor make its key, as PEXT masks.
    private readonly ulong[][] _masks;

    // Per table and key: entries with the filed feature (slot, index) in the low 32 bits and the
    // first 32 bits of its descriptor in the high ones, so that most entries of a bucket are
    // rejected without reading the whole descriptor from another target's memory.
    private readonly long[][][] _entries;
    private readonly int[][] _lengths;
    private readonly ThreadLocal<SlotTally> _tallies = new(() => new SlotTally());
    private ImageFeatures?[] _targets = new ImageFeatures?[256];

    /// <param name="tables">Hash tables; more find more true neighbours and cost more per query.</param>
    /// <param name="bitsPerKey">Descriptor bits each table files by; more make smaller buckets that true neighbours share less often.</param>
    public HashedDescriptorIndex(int tables = 16, int bitsPerKey = 16, int seed = 7)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(tables, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(bitsPerKey, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bitsPerKey, 24);
        var random = new Random(seed);
        _masks = new ulong[tables][];
        _entries = new long[tables][][];
        _lengths = new int[tables][];
        for (var t = 0; t < tables; t++)
        {
            var positions = Enumerable.Range(0, Hamming.DescriptorBytes * 8).ToArray();
            random.Shuffle(positions);
            _masks[t] = new ulong[4];
            foreach (var bit in positions[..bitsPerKey])
            {
                _masks[t][bit >> 6] |= 1UL << (bit & 63);
            }

            _entries[t] = new long[1 << bitsPerKey][];
            _lengths[t] = new int[1 << bitsPerKey];
        }
    }

    /// <summary>The largest slot number a target can have.</summary>
    public static int MaxSlot => (int.MaxValue >> FeatureBits) - 1;

    /// <summary>A frame descriptor votes only when its nearest target descriptor is at most this many bits away.</summary>
    public int MaxDistance { get; init; } = 64;

    /// <summary>A frame descriptor votes only when its nearest target descriptor is nearer than this share of the nearest of any other target.</summary>
    public float Ratio { get; init; } = 0.85f;

    /// <summary>
    /// Bits out of the first 32 by which a filed descriptor may differ from the frame's to be
    /// compared in full; with the default, nearly every descriptor within 48 bits passes, and few
    /// unrelated ones do.
    /// </summary>
    public int MaxSignatureDistance { get; init; } = 11;

    /// <summary>
    /// Buckets longer than this many times a table's mean hold descriptors common to many
    /// images, which tell little and cost most: a frame's descriptor skips them.
    /// </summary>
    public float LongBucketFactor { get; init; } = 4;

    public int Count { get; private set; }

    /// <summary>Entries filed per table.</summary>
    public long Entries { get; private set; }

    /// <summary>
    /// The keys of an image's descriptors in every table, feature by feature: what
    /// <see cref="Add(int, ImageFeatures, int[])"/> files them under, computed outside any lock.
    /// </summary>
    public int[] Keys(ImageFeatures features)
    {
        ArgumentNullException.ThrowIfNull(features);
        var descriptors = MemoryMarshal.Cast<byte, ulong>(features.Descriptors.AsSpan());
        var count = Math.Min(features.Count, MaxFeaturesPerTarget);
        var keys = new int[count * _masks.Length];
        for (var i = 0; i < count; i++)
        {
            var descriptor = descriptors.Slice(i * 4, 4);
            for (var t = 0; t < _masks.Length; t++)
            {
                keys[(i * _masks.Length) + t] = Key(_masks[t], descriptor);
            }
        }

        return keys;
    }

    public void Add(int slot, ImageFeatures features) => Add(slot, features, Keys(features));

    public void Add(int slot, ImageFeatures features, int[] keys)
    {
        ArgumentNullException.ThrowIfNull(features);
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(slot, MaxSlot);
        var count = Math.Min(features.Count, MaxFeaturesPerTarget);
        if (keys.Length != count * _masks.Length)
        {
            throw new ArgumentException("The keys are not those of these features.", nameof(keys));
        }

        if (slot < _targets.Length && _targets[slot] is not null)
        {
            throw new InvalidOperationException($"Slot {slot} is already in the index.");
        }

        if (slot >= _targets.Length)
        {
            Array.Resize(ref _targets, Math.Max(slot + 1, _targets.Length * 2));
        }

        _targets[slot] = features;

        var descriptors = MemoryMarshal.Cast<byte, ulong>(features.Descriptors.AsSpan());
        for (var t = 0; t < _masks.Length; t++)
        {
            var entries = _entries[t];
            var lengths = _lengths[t];
            for (var i = 0; i < count; i++)
            {
                var key = keys[(i * _masks.Length) + t];
                ref var bucket = ref entries[key];
                var length = lengths[key];
                if (bucket is null || length == bucket.Length)
                {
                    Array.Resize(ref bucket, Math.Max(4, length + (length / 2)));
                }

                bucket[length] = ((long)(uint)descriptors[i * 4] << 32) | (uint)((slot << FeatureBits) | i);
                lengths[key] = length + 1;
            }
        }

        Count++;
        Entries += count;
    }

    public bool Remove(int slot)
    {
        if (slot < 0 || slot >= _targets.Length || _targets[slot] is not { } features)
        {
            return false;
        }

        var keys = Keys(features);
        for (var i = 0; i < keys.Length; i++)
        {
            var t = i % _masks.Length;
            var bucket = _entries[t][keys[i]];
            var length = _lengths[t][keys[i]];
            var kept = 0;
            for (var k = 0; k < length; k++)
            {
                if ((int)bucket[k] >> FeatureBits != slot)
                {
                    bucket[kept++] = bucket[k];
                }
            }

            _lengths[t][keys[i]] = kept;
        }

        _targets[slot] = null;
        Count--;
        Entries -= keys.Length / _masks.Length;
        return true;
    }

    /// <summary>Shrinks every bucket's storage to its length, after loading many targets at once.</summary>
    public void TrimExcess()
    {
        for (var t = 0; t < _entries.Length; t++)
        {
            for (var key = 0; key < _entries[t].Length; key++)
            {
                if (_entries[t][key] is { } bucket && bucket.Length != _lengths[t][key])
                {
                    Array.Resize(ref _entries[t][key], _lengths[t][key]);
                }
            }
        }
    }

    /// <summary>
    /// The slots with most votes from the frame's descriptors, best first; only slots with at
    /// least <paramref name="minVotes"/> votes (chance gives a few targets one or two).
    /// </summary>
    public IReadOnlyList<IndexCandidate> Query(ImageFeatures query, int top, int minVotes = 3)
    {
        ArgumentNullException.ThrowIfNull(query);
        if (Count == 0 || query.Count == 0 || top <= 0)
        {
            return [];
        }

        var tally = _tallies.Value!;
        tally.Begin(_targets.Length);
        var votes = tally.Scores;
        var touched = tally.Touched;
        var q = MemoryMarshal.Cast<byte, ulong>(query.Descriptors.AsSpan());
        var maxSignatureDistance = MaxSignatureDistance;
        var longBucket = Math.Max(8, (int)(LongBucketFactor * Entries / (double)_lengths[0].Length));
        for (var i = 0; i < query.Count; i++)
        {
            var descriptor = q.Slice(i * 4, 4);
            ulong q0 = descriptor[0], q1 = descriptor[1], q2 = descriptor[2], q3 = descriptor[3];
            var signature = (uint)q0;
            int best = int.MaxValue, bestSlot = -1, rival = int.MaxValue;
            for (var t = 0; t < _masks.Length; t++)
            {
                var key = Key(_masks[t], descriptor);
                var length = _lengths[t][key];
                if (length > longBucket)
                {
                    continue;
                }

                var bucket = _entries[t][key];
                for (var k = 0; k < length; k++)
                {
                    var entry = bucket[k];
                    if (BitOperations.PopCount((uint)(entry >> 32) ^ signature) > maxSignatureDistance)
                    {
                        continue;
                    }

                    var slot = (int)entry >> FeatureBits;
                    var p = MemoryMarshal.Cast<byte, ulong>(_targets[slot]!.Descriptors.AsSpan(((int)entry & (MaxFeaturesPerTarget - 1)) * Hamming.DescriptorBytes, Hamming.DescriptorBytes));
                    var d = Hamming.Distance(q0, q1, q2, q3, p[0], p[1], p[2], p[3]);
                    if (d < best)
                    {
                        // The best distance so far belongs to another target now, or stays this one's.
                        if (slot != bestSlot)
                        {
                            rival = best;
                        }

                        (best, bestSlot) = (d, slot);
                    }
                    else if (slot != bestSlot && d < rival)
                    {
                        rival = d;
                    }
                }
            }

            if (bestSlot >= 0 && best <= MaxDistance && best < Ratio * rival && votes[bestSlot]++ == 0)
            {
                touched.Add(bestSlot);
            }
        }

        var ranked = new List<IndexCandidate>(touched.Count);
        foreach (var slot in touched)
        {
            if (votes[slot] >= minVotes)
            {
                ranked.Add(new IndexCandidate(slot, votes[slot]));
            }

            votes[slot] = 0;
        }

        ranked.Sort((a, b) => b.Score.CompareTo(a.Score));
        return ranked.Count > top ? ranked[..top] : ranked;
    }

    /// <summary>A descriptor's chosen bits as one number: each word's bits in their order, lowest first, words in turn.</summary>
    internal static int Key(ulong[] masks, ReadOnlySpan<ulong> descriptor)
    {
        if (!Bmi2.X64.IsSupported)
        {
            return KeyBitByBit(masks, descriptor);
        }

        var key = 0UL;
        for (var w = 0; w < 4; w++)
        {
            key = (key << BitOperations.PopCount(masks[w])) | Bmi2.X64.ParallelBitExtract(descriptor[w], masks[w]);
        }

        return (int)key;
    }

    /// <summary>The same key without the bit-extract instruction.</summary>
    internal static int KeyBitByBit(ulong[] masks, ReadOnlySpan<ulong> descriptor)
    {
        var slow = 0UL;
        for (var w = 0; w < 4; w++)
        {
            var part = 0UL;
            var j = 0;
            for (var bits = masks[w]; bits != 0; bits &= bits - 1)
            {
                part |= ((descriptor[w] >> BitOperations.TrailingZeroCount(bits)) & 1) << j++;
            }

            slow = (slow << j) | part;
        }

        return (int)slow;
    }
}
