using System.Numerics;
using System.Runtime.InteropServices;

namespace Overprint.Vision.Recognition;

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

    private readonly int[][] _bits;
    private readonly int[][][] _buckets;

    // The first 32 bits of each filed descriptor, kept beside it: most entries of a bucket are
    // rejected on them without reading the whole descriptor from another target's memory.
    private readonly uint[][][] _signatures;
    private readonly int[][] _lengths;
    private readonly ThreadLocal<VoteBuffer> _buffers = new(() => new VoteBuffer());
    private ImageFeatures?[] _targets = new ImageFeatures?[256];

    /// <param name="tables">Hash tables; more find more true neighbours and cost more per query.</param>
    /// <param name="bitsPerKey">Descriptor bits each table files by; more make smaller buckets that true neighbours share less often.</param>
    public HashedDescriptorIndex(int tables = 16, int bitsPerKey = 16, int seed = 7)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(tables, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(bitsPerKey, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bitsPerKey, 20);
        var random = new Random(seed);
        _bits = new int[tables][];
        _buckets = new int[tables][][];
        _signatures = new uint[tables][][];
        _lengths = new int[tables][];
        for (var t = 0; t < tables; t++)
        {
            var positions = Enumerable.Range(0, Hamming.DescriptorBytes * 8).ToArray();
            random.Shuffle(positions);
            _bits[t] = positions[..bitsPerKey];
            _buckets[t] = new int[1 << bitsPerKey][];
            _signatures[t] = new uint[1 << bitsPerKey][];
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
    /// compared in full; with the default, nearly every descriptor within <see cref="MaxDistance"/>
    /// of 48 bits passes, and few unrelated ones do.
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


    public void Add(int slot, ImageFeatures features)
    {
        ArgumentNullException.ThrowIfNull(features);
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(slot, MaxSlot);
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
        var count = Math.Min(features.Count, MaxFeaturesPerTarget);
        for (var t = 0; t < _bits.Length; t++)
        {
            var buckets = _buckets[t];
            var signatures = _signatures[t];
            var lengths = _lengths[t];
            for (var i = 0; i < count; i++)
            {
                var key = Key(_bits[t], descriptors.Slice(i * 4, 4));
                var length = lengths[key];
                if (buckets[key] is null || length == buckets[key].Length)
                {
                    Array.Resize(ref buckets[key], Math.Max(4, length * 2));
                    Array.Resize(ref signatures[key], buckets[key].Length);
                }

                buckets[key][length] = (slot << FeatureBits) | i;
                signatures[key][length] = (uint)descriptors[i * 4];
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

        var descriptors = MemoryMarshal.Cast<byte, ulong>(features.Descriptors.AsSpan());
        var count = Math.Min(features.Count, MaxFeaturesPerTarget);
        for (var t = 0; t < _bits.Length; t++)
        {
            for (var i = 0; i < count; i++)
            {
                var key = Key(_bits[t], descriptors.Slice(i * 4, 4));
                var bucket = _buckets[t][key];
                var signatures = _signatures[t][key];
                var length = _lengths[t][key];
                var kept = 0;
                for (var k = 0; k < length; k++)
                {
                    if (bucket[k] >> FeatureBits != slot)
                    {
                        signatures[kept] = signatures[k];
                        bucket[kept++] = bucket[k];
                    }
                }

                _lengths[t][key] = kept;
            }
        }

        _targets[slot] = null;
        Count--;
        Entries -= count;
        return true;
    }

    /// <summary>The slots with most votes from the frame's descriptors, best first; only slots with at least <paramref name="minVotes"/> votes.</summary>
    public IReadOnlyList<IndexCandidate> Query(ImageFeatures query, int top, int minVotes = 2)
    {
        ArgumentNullException.ThrowIfNull(query);
        if (Count == 0 || query.Count == 0 || top <= 0)
        {
            return [];
        }

        var buffer = _buffers.Value!;
        buffer.Ensure(_targets.Length);
        var votes = buffer.Votes;
        var touched = buffer.Touched;
        touched.Clear();
        var q = MemoryMarshal.Cast<byte, ulong>(query.Descriptors.AsSpan());
        var maxSignatureDistance = MaxSignatureDistance;
        var longBucket = Math.Max(8, (int)(LongBucketFactor * Entries / (double)_lengths[0].Length));
        for (var i = 0; i < query.Count; i++)
        {
            var descriptor = q.Slice(i * 4, 4);
            ulong q0 = descriptor[0], q1 = descriptor[1], q2 = descriptor[2], q3 = descriptor[3];
            var signature = (uint)q0;
            int best = int.MaxValue, bestSlot = -1, rival = int.MaxValue;
            for (var t = 0; t < _bits.Length; t++)
            {
                var key = Key(_bits[t], descriptor);
                var bucket = _buckets[t][key];
                var signatures = _signatures[t][key];
                var length = _lengths[t][key];
                if (length > longBucket)
                {
                    continue;
                }

                for (var k = 0; k < length; k++)
                {
                    if (BitOperations.PopCount(signatures[k] ^ signature) > maxSignatureDistance)
                    {
                        continue;
                    }

                    var entry = bucket[k];
                    var slot = entry >> FeatureBits;
                    var p = MemoryMarshal.Cast<byte, ulong>(_targets[slot]!.Descriptors.AsSpan((entry & (MaxFeaturesPerTarget - 1)) * Hamming.DescriptorBytes, Hamming.DescriptorBytes));
                    var d = BitOperations.PopCount(q0 ^ p[0]) + BitOperations.PopCount(q1 ^ p[1]) + BitOperations.PopCount(q2 ^ p[2]) + BitOperations.PopCount(q3 ^ p[3]);
                    if (d < best)
                    {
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

            if (bestSlot >= 0 && best <= MaxDistance && best < Ratio * rival)
            {
                if (votes[bestSlot]++ == 0)
                {
                    touched.Add(bestSlot);
                }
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

    private static int Key(int[] bits, ReadOnlySpan<ulong> descriptor)
    {
        var key = 0;
        for (var b = 0; b < bits.Length; b++)
        {
            var bit = bits[b];
            key = (key << 1) | (int)((descriptor[bit >> 6] >> (bit & 63)) & 1);
        }

        return key;
    }

    private sealed class VoteBuffer
    {
        public int[] Votes { get; private set; } = [];

        public List<int> Touched { get; } = [];

        public void Ensure(int slots)
        {
            if (Votes.Length < slots)
            {
                Votes = new int[slots];
            }
        }
    }
}
