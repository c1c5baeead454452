using System.Buffers.Binary;
using Overprint.Vision.Recognition.Features;

namespace Overprint.Vision.Recognition.Index;

/// <summary>
/// A tree of binary words: each node splits its descriptors into up to <c>Branching</c> clusters
/// (k-majority clustering under the Hamming distance); the leaves are the words. Quantising a
/// descriptor descends from the root to the nearest child at each level. Immutable once built, so
/// any number of threads may quantise at once.
/// </summary>
public sealed partial class BinaryVocabulary
{
    private const uint Magic = 0x3156424F; // "OBV1"

    // Node i: centre at _centres[i*4 .. i*4+4), children _firstChild[i] .. +_childCount[i], or a word.
    private readonly ulong[] _centres;
    private readonly int[] _firstChild;
    private readonly int[] _childCount;
    private readonly int[] _word;

    private BinaryVocabulary(ulong[] centres, int[] firstChild, int[] childCount, int[] word, int wordCount, int branching, int depth)
    {
        _centres = centres;
        _firstChild = firstChild;
        _childCount = childCount;
        _word = word;
        WordCount = wordCount;
        Branching = branching;
        Depth = depth;
    }

    public int WordCount { get; }

    public int Branching { get; }

    public int Depth { get; }

    /// <summary>The word of one 32-byte descriptor.</summary>
    public int Quantize(ReadOnlySpan<byte> descriptor) => Quantize(descriptor, 0, out _);

    /// <summary>
    /// The word of one descriptor, and the node it passed at <paramref name="coarseDepth"/> levels
    /// below the root (a coarse cell that near descriptors share far more often than a word).
    /// </summary>
    public int Quantize(ReadOnlySpan<byte> descriptor, int coarseDepth, out int coarseNode)
    {
        var d = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(descriptor);
        ulong d0 = d[0], d1 = d[1], d2 = d[2], d3 = d[3];
        var node = 0;
        var level = 0;
        coarseNode = 0;
        while (_childCount[node] > 0)
        {
            if (level++ == coarseDepth)
            {
                coarseNode = node;
            }

            node = NearestChild(node, d0, d1, d2, d3);
        }

        if (level <= coarseDepth)
        {
            coarseNode = node;
        }

        return _word[node];
    }

    /// <summary>
    /// The <paramref name="count"/> words nearest to a descriptor, found best-bin-first: the open
    /// node whose centre is nearest is expanded next. A descriptor that a change of view has moved
    /// across a word boundary still finds its original word among them.
    /// </summary>
    public int NearestWords(ReadOnlySpan<byte> descriptor, Span<int> words, PriorityQueue<int, int> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        var d = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(descriptor);
        ulong d0 = d[0], d1 = d[1], d2 = d[2], d3 = d[3];
        open.Clear();
        open.Enqueue(0, 0);
        var found = 0;
        while (found < words.Length && open.TryDequeue(out var node, out _))
        {
            // Descend greedily from this node, leaving its other children open.
            while (_childCount[node] > 0)
            {
                var first = _firstChild[node];
                var best = first;
                var bestDistance = int.MaxValue;
                for (var c = first; c < first + _childCount[node]; c++)
                {
                    var distance = Distance(c, d0, d1, d2, d3);
                    if (distance < bestDistance)
                    {
                        if (bestDistance != int.MaxValue)
                        {
                            open.Enqueue(best, bestDistance);
                        }

                        bestDistance = distance;
                        best = c;
                    }
                    else
                    {
                        open.Enqueue(c, distance);
                    }
                }

                node = best;
            }

            words[found++] = _word[node];
        }

        return found;
    }

    /// <summary>The words of all descriptors of an image.</summary>
    public int[] Quantize(ImageFeatures features) => Quantize(features, 0, out _);

    /// <summary>The words of all descriptors of an image and their coarse cells (see <see cref="Quantize(ReadOnlySpan{byte}, int, out int)"/>).</summary>
    public int[] Quantize(ImageFeatures features, int coarseDepth, out int[] coarseNodes)
    {
        ArgumentNullException.ThrowIfNull(features);
        var words = new int[features.Count];
        coarseNodes = new int[features.Count];
        for (var i = 0; i < words.Length; i++)
        {
            words[i] = Quantize(features.Descriptor(i), coarseDepth, out coarseNodes[i]);
        }

        return words;
    }

    /// <summary>The coarse cells of all descriptors of an image, without their words.</summary>
    public int[] CoarseNodes(ImageFeatures features, int coarseDepth)
    {
        ArgumentNullException.ThrowIfNull(features);
        var nodes = new int[features.Count];
        for (var i = 0; i < nodes.Length; i++)
        {
            nodes[i] = Coarse(features.Descriptor(i), coarseDepth);
        }

        return nodes;
    }

    private int Coarse(ReadOnlySpan<byte> descriptor, int coarseDepth)
    {
        var d = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(descriptor);
        ulong d0 = d[0], d1 = d[1], d2 = d[2], d3 = d[3];
        var node = 0;
        for (var level = 0; level < coarseDepth && _childCount[node] > 0; level++)
        {
            node = NearestChild(node, d0, d1, d2, d3);
        }

        return node;
    }

    /// <summary>Builds a vocabulary from training descriptors (32 bytes each), deterministically for a seed.</summary>
    public static BinaryVocabulary Train(byte[] descriptors, int branching, int depth, int seed, int iterations = 8)
    {
        ArgumentNullException.ThrowIfNull(descriptors);
        ArgumentOutOfRangeException.ThrowIfLessThan(branching, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(depth, 1);
        var count = descriptors.Length / Hamming.DescriptorBytes;
        var data = new ulong[count * 4];
        Buffer.BlockCopy(descriptors, 0, data, 0, count * Hamming.DescriptorBytes);

        var centres = new List<ulong> { 0, 0, 0, 0 };
        var firstChild = new List<int> { -1 };
        var childCount = new List<int> { 0 };
        var level = new List<(int Node, int[] Members)> { (0, Enumerable.Range(0, count).ToArray()) };
        for (var d = 0; d < depth && level.Count > 0; d++)
        {
            // Cluster every node of this level in parallel, then append the children in order so
            // the layout is the same for the same input whatever the thread timing.
            var results = new (ulong[] Centres, int[][] Groups)[level.Count];
            Parallel.For(0, level.Count, i => results[i] = Cluster(data, level[i].Members, branching, seed ^ (d * 7919) ^ (level[i].Node * 104729), iterations));
            var next = new List<(int Node, int[] Members)>();
            for (var i = 0; i < level.Count; i++)
            {
                var (nodeCentres, groups) = results[i];
                if (groups.Length < 2)
                {
                    continue;
                }

                var node = level[i].Node;
                firstChild[node] = firstChild.Count;
                childCount[node] = groups.Length;
                for (var g = 0; g < groups.Length; g++)
                {
                    var child = firstChild.Count;
                    centres.AddRange(nodeCentres.AsSpan(g * 4, 4));
                    firstChild.Add(-1);
                    childCount.Add(0);
                    if (groups[g].Length > branching)
                    {
                        next.Add((child, groups[g]));
                    }
                }
            }

            level = next;
        }

        var words = new int[firstChild.Count];
        var wordCount = 0;
        for (var i = 0; i < words.Length; i++)
        {
            words[i] = childCount[i] == 0 ? wordCount++ : -1;
        }

        return new BinaryVocabulary([.. centres], [.. firstChild], [.. childCount], words, wordCount, branching, depth);
    }

    private static int Distance(ulong[] data, int member, ulong[] centres, int centre)
    {
        var a = member * 4;
        var b = centre * 4;
        return Hamming.Distance(data[a], data[a + 1], data[a + 2], data[a + 3], centres[b], centres[b + 1], centres[b + 2], centres[b + 3]);
    }

    public byte[] ToBytes()
    {
        var nodes = _firstChild.Length;
        var bytes = new byte[24 + (nodes * (32 + 8))];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], nodes);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], Branching);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], Depth);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], WordCount);
        var o = 24;
        for (var i = 0; i < nodes; i++)
        {
            for (var w = 0; w < 4; w++)
            {
                BinaryPrimitives.WriteUInt64LittleEndian(span[o..], _centres[(i * 4) + w]);
                o += 8;
            }

            BinaryPrimitives.WriteInt32LittleEndian(span[o..], _firstChild[i]);
            BinaryPrimitives.WriteInt32LittleEndian(span[(o + 4)..], _childCount[i]);
            o += 8;
        }

        return bytes;
    }

    /// <summary>The child of <paramref name="node"/> whose centre is nearest the descriptor (the first of equals).</summary>
    private int NearestChild(int node, ulong d0, ulong d1, ulong d2, ulong d3)
    {
        var first = _firstChild[node];
        var best = first;
        var bestDistance = int.MaxValue;
        for (var c = first; c < first + _childCount[node]; c++)
        {
            var distance = Distance(c, d0, d1, d2, d3);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = c;
            }
        }

        return best;
    }

    /// <summary>The Hamming distance of a 256-bit descriptor to the centre of a node.</summary>
    private int Distance(int node, ulong d0, ulong d1, ulong d2, ulong d3)
    {
        var o = node * 4;
        return Hamming.Distance(d0, d1, d2, d3, _centres[o], _centres[o + 1], _centres[o + 2], _centres[o + 3]);
    }

    /// <summary>Reads a vocabulary written by <see cref="ToBytes"/>; null when the bytes are not a valid one.</summary>
    public static BinaryVocabulary? Read(ReadOnlySpan<byte> span)
    {
        if (span.Length < 24 || BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic)
        {
            return null;
        }

        var nodes = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
        var branching = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        var depth = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
        if (nodes < 1 || span.Length != 24 + ((long)nodes * 40))
        {
            return null;
        }

        var centres = new ulong[nodes * 4];
        var firstChild = new int[nodes];
        var childCount = new int[nodes];
        var o = 24;
        for (var i = 0; i < nodes; i++)
        {
            for (var w = 0; w < 4; w++)
            {
                centres[(i * 4) + w] = BinaryPrimitives.ReadUInt64LittleEndian(span[o..]);
                o += 8;
            }

            firstChild[i] = BinaryPrimitives.ReadInt32LittleEndian(span[o..]);
            childCount[i] = BinaryPrimitives.ReadInt32LittleEndian(span[(o + 4)..]);
            o += 8;

            // Children always follow their parent, so a valid tree can be walked without looping.
            if (childCount[i] < 0 || (childCount[i] > 0 && (firstChild[i] <= i || firstChild[i] + childCount[i] > nodes)))
            {
                return null;
            }
        }

        var words = new int[nodes];
        var wordCount = 0;
        for (var i = 0; i < nodes; i++)
        {
            words[i] = childCount[i] == 0 ? wordCount++ : -1;
        }

        return new BinaryVocabulary(centres, firstChild, childCount, words, wordCount, branching, depth);
    }
}
