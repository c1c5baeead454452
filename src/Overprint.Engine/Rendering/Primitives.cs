using System.Numerics;
using Overprint.Engine.Assets;

namespace Overprint.Engine.Rendering;

/// <summary>Simple meshes made in code.</summary>
public static class Primitives
{
    /// <summary>A cube of the given edge length centred on the origin, each face mapped to the whole texture.</summary>
    public static Mesh Cube(float size = 1f)
    {
        var h = size / 2;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var positions = new List<Vector3>();
        var faceNormals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        foreach (var n in normals)
        {
            // Two axes across the face, chosen so that the corners run counter-clockwise seen from outside.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ * -MathF.Sign(n.Y) : Vector3.UnitY;
            var right = Vector3.Cross(up, n);
            var start = positions.Count;
            foreach (var (u, v) in new[] { (0f, 1f), (1f, 1f), (1f, 0f), (0f, 0f) })
            {
                positions.Add((n + (right * ((u * 2) - 1)) + (up * (1 - (v * 2)))) * h);
                faceNormals.Add(n);
                uvs.Add(new Vector2(u, v));
            }

            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        return new Mesh(positions.ToArray(), faceNormals.ToArray(), uvs.ToArray(), indices.ToArray()) { Name = "Cube" };
    }

    /// <summary>A flat rectangle in the x-z plane facing +y, centred on the origin; the texture's top edge at -z.</summary>
    public static Mesh Quad(float width = 1f, float depth = 1f)
    {
        var w = width / 2;
        var d = depth / 2;
        Vector3[] positions = [new(-w, 0, -d), new(w, 0, -d), new(w, 0, d), new(-w, 0, d)];
        Vector3[] normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        Vector2[] uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        return new Mesh(positions, normals, uvs, [0, 2, 1, 0, 3, 2]) { Name = "Quad" };
    }
}
