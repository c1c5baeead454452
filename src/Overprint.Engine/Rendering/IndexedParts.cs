using Overprint.Engine.Assets;

namespace Overprint.Engine.Rendering;

/// <summary>
/// Splits a mesh's triangles into parts that each use at most a given number of vertices, so that a
/// renderer limited to 16-bit indices draws a large mesh indexed, in a few parts, instead of unrolled.
/// </summary>
public static class IndexedParts
{
    /// <summary>Vertices one part may use with 16-bit indices.</summary>
    public const int MaxVertices = ushort.MaxValue;

    /// <summary>
    /// The parts, in triangle order: each lists the mesh's vertices it uses (in its own order) and its
    /// triangles as indices into that list. One pass over the triangles; every triangle lands in exactly one part.
    /// </summary>
    public static IReadOnlyList<IndexedPart> Split(Mesh mesh, int maxVertices = MaxVertices)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVertices, 3);
        var indices = mesh.Indices.Span;
        if (mesh.VertexCount <= maxVertices)
        {
            return [new IndexedPart([.. Enumerable.Range(0, mesh.VertexCount)], indices.ToArray())];
        }

        var parts = new List<IndexedPart>();

        // local[v] is v's index in the current part when stamp[v] holds the part's number.
        var local = new int[mesh.VertexCount];
        var stamp = new int[mesh.VertexCount];
        var part = 1;
        var vertices = new List<int>();
        var partIndices = new List<int>();
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var (a, b, c) = (indices[t], indices[t + 1], indices[t + 2]);
            var fresh = (stamp[a] != part ? 1 : 0)
                + (stamp[b] != part && b != a ? 1 : 0)
                + (stamp[c] != part && c != a && c != b ? 1 : 0);
            if (vertices.Count + fresh > maxVertices)
            {
                parts.Add(new IndexedPart([.. vertices], [.. partIndices]));
                vertices.Clear();
                partIndices.Clear();
                part++;
            }

            for (var k = 0; k < 3; k++)
            {
                var v = indices[t + k];
                if (stamp[v] != part)
                {
                    stamp[v] = part;
                    local[v] = vertices.Count;
                    vertices.Add(v);
                }

                partIndices.Add(local[v]);
            }
        }

        if (partIndices.Count > 0)
        {
            parts.Add(new IndexedPart([.. vertices], [.. partIndices]));
        }

        return parts;
    }
}
