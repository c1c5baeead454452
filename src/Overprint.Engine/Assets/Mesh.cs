using System.Numerics;
using Overprint.Engine.Core;

namespace Overprint.Engine.Assets;

/// <summary>A triangle mesh: vertex positions with optional normals, texture coordinates and colours, and indices in threes.</summary>
public sealed class Mesh : EngineObject
{
    /// <param name="colors">Linear RGBA per vertex, multiplying the material's colour; null for none.</param>
    public Mesh(Vector3[] positions, Vector3[]? normals, Vector2[]? uvs, int[] indices, Vector4[]? colors = null)
        : this(
            new ReadOnlyMemory<Vector3>(positions ?? throw new ArgumentNullException(nameof(positions))),
            new ReadOnlyMemory<Vector3>(normals),
            new ReadOnlyMemory<Vector2>(uvs),
            new ReadOnlyMemory<int>(indices ?? throw new ArgumentNullException(nameof(indices))),
            new ReadOnlyMemory<Vector4>(colors))
    {
    }

    /// <summary>A mesh over existing vertex and index memory, which it keeps without copying.</summary>
    internal Mesh(ReadOnlyMemory<Vector3> positions, ReadOnlyMemory<Vector3> normals, ReadOnlyMemory<Vector2> uvs, ReadOnlyMemory<int> indices, ReadOnlyMemory<Vector4> colors = default)
    {
        if (normals.Length != 0 && normals.Length != positions.Length)
        {
            throw new ArgumentException("A mesh has one normal per vertex or none.", nameof(normals));
        }

        if (uvs.Length != 0 && uvs.Length != positions.Length)
        {
            throw new ArgumentException("A mesh has one texture coordinate per vertex or none.", nameof(uvs));
        }

        if (colors.Length != 0 && colors.Length != positions.Length)
        {
            throw new ArgumentException("A mesh has one colour per vertex or none.", nameof(colors));
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("A mesh's indices come in threes.", nameof(indices));
        }

        var vertexCount = (uint)positions.Length;
        foreach (var index in indices.Span)
        {
            if ((uint)index >= vertexCount)
            {
                throw new ArgumentException($"The index {index} is outside the {positions.Length} vertices.", nameof(indices));
            }
        }

        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
    }

    public ReadOnlyMemory<Vector3> Positions { get; }

    /// <summary>One per vertex, or empty.</summary>
    public ReadOnlyMemory<Vector3> Normals { get; }

    /// <summary>One per vertex, or empty.</summary>
    public ReadOnlyMemory<Vector2> Uvs { get; }

    /// <summary>Linear RGBA, one per vertex, or empty.</summary>
    public ReadOnlyMemory<Vector4> Colors { get; }

    public ReadOnlyMemory<int> Indices { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;
}
