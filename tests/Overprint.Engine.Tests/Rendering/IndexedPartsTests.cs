/*
 * Checks the splitting of a large indexed mesh into parts that each stay within a vertex limit.
 * Ribbon builds a strip of known size, Split cuts it, and the test maps each part's local indices
 * back through its Vertices list to rebuild the index list of the mesh.
 */
using System.Numerics;
using Overprint.Engine.Assets;
using Overprint.Engine.Rendering;
using Xunit;

namespace Overprint.Engine.Tests.Rendering;

public sealed class IndexedPartsTests
{
    /// <summary>A strip of quads along x: vertices in pairs, two triangles per quad.</summary>
    private static Mesh Ribbon(int quads)
    {
        // Neighbouring quads share a pair of vertices, so n quads need n + 1 pairs. A cut between
        // two quads makes both parts carry the shared pair.
        var positions = new Vector3[(quads + 1) * 2];
        for (var i = 0; i <= quads; i++)
        {
            positions[i * 2] = new Vector3(i, 0, 0);
            positions[(i * 2) + 1] = new Vector3(i, 1, 0);
        }

        var indices = new List<int>();
        for (var i = 0; i < quads; i++)
        {
            var a = i * 2;
            indices.AddRange([a, a + 2, a + 3, a, a + 3, a + 1]);
        }

        return new Mesh(positions, null, null, [.. indices]);
    }

    /// <summary>
    /// With limit 65,535 a part holds 32,767 pairs, which is 32,766 quads. 40,000 quads therefore
    /// need two parts and 100,000 need four; with limit 6, nine quads make four parts of two and
    /// one of one.
    /// </summary>
    [Theory]
    [InlineData(10, 65_535, 1)] // small: one part, as it stands
    [InlineData(40_000, 65_535, 2)] // 80,002 vertices
    [InlineData(100_000, 65_535, 4)] // 200,002 vertices
    [InlineData(9, 6, 5)] // two quads (six vertices) a part
    public void EveryTriangleLandsInOnePartWithinTheVertexLimit(int quads, int limit, int expectedParts)
    {
        var mesh = Ribbon(quads);

        var parts = IndexedParts.Split(mesh, limit);

        Assert.Equal(expectedParts, parts.Count);
        var positions = mesh.Positions.Span;
        var original = mesh.Indices.ToArray();
        var rebuilt = new List<int>();
        foreach (var part in parts)
        {
            Assert.InRange(part.Vertices.Length, 3, limit);
            // A vertex used by several triangles is stored once per part.
            Assert.Equal(part.Vertices.Length, part.Vertices.Distinct().Count());
            Assert.All(part.Indices, i => Assert.InRange(i, 0, part.Vertices.Length - 1));
            // Part indices count within the part; Vertices turns them back into mesh indices.
            rebuilt.AddRange(part.Indices.Select(i => part.Vertices[i]));
        }

        // Same triangles, same order, same winding.
        Assert.Equal(original, rebuilt);
        Assert.Equal(positions[original[^1]], positions[rebuilt[^1]]);
    }

    [Fact]
    public void DegenerateTrianglesCountEachVertexOnce()
    {
        // With limit 3, the first triangle takes one place and the second two more, which fills
        // the part exactly. Vertex 3 would be a fourth, so the last triangle opens a new part.
        var mesh = new Mesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One], null, null, [0, 0, 0, 1, 1, 2, 3, 3, 3]);

        var parts = IndexedParts.Split(mesh, 3);

        Assert.Equal(2, parts.Count);
        Assert.Equal([0, 1, 2], parts[0].Vertices);
        Assert.Equal([3], parts[1].Vertices);
    }
}
