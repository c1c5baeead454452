/*
 * Flattens a glTF model into one mesh in scene space. Import parses the file, walks the chosen
 * scene depth-first through AddNode and hands meshes with their world matrices to a single
 * MeshAccumulator, which appends them to shared vertex and index lists. ToMesh comes last and
 * turns those lists into the result, or gives null when no triangle was collected, which Import
 * reports as a BundleBuildException. For a .gltf, ReadCompanion supplies the outside buffers and
 * records their paths in the caller's set.
 */
using System.Numerics;
using Overprint.Engine.Assets;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using Mesh = Overprint.Engine.Assets.Mesh;

namespace Overprint.Server.Bundles.Builder;

/// <summary>
/// Turns a glTF 2.0 model (.gltf or .glb) into one mesh: every triangle primitive of the default scene,
/// placed by its node's world transform. External files are looked up by plain name in the model's folder only.
/// </summary>
internal static class GltfMeshImporter
{
    /// <summary>The mesh; <paramref name="usedFiles"/> receives the external files the model read.</summary>
    public static Mesh Import(string path, ISet<string> usedFiles)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var settings = new ReadSettings { Validation = ValidationMode.Strict };
        ModelRoot model;
        try
        {
            // The .glb branch passes no reader for outside files, so usedFiles gains entries on
            // the .gltf branch alone.
            if (path.EndsWith(".glb", StringComparison.OrdinalIgnoreCase))
            {
                model = ModelRoot.ParseGLB(File.ReadAllBytes(path), settings);
            }
            else
            {
                var context = ReadContext.Create(name => ReadCompanion(folder, name, usedFiles));
                context.Validation = ValidationMode.Strict;
                using var stream = File.OpenRead(path);
                model = context.ReadSchema2(stream);
            }
        }
        catch (Exception e) when (e is not BundleBuildException and not OutOfMemoryException)
        {
            // A BundleBuildException already carries its reason, and running out of memory says
            // nothing about the model, so the filter lets both pass unwrapped.
            throw new BundleBuildException($"{path}: not a readable glTF 2.0 model ({e.Message})", e);
        }

        var builder = new MeshAccumulator();
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        if (scene is not null)
        {
            foreach (var node in scene.VisualChildren)
            {
                AddNode(node, builder);
            }
        }
        else
        {
            foreach (var mesh in model.LogicalMeshes)
            {
                builder.Add(mesh, Matrix4x4.Identity);
            }
        }

        return builder.ToMesh() ?? throw new BundleBuildException($"{path}: the model holds no triangles");
    }

    private static void AddNode(Node node, MeshAccumulator builder)
    {
        if (node.Mesh is not null)
        {
            // WorldMatrix already includes the transforms of the parents, so the recursion passes
            // no matrix down.
            builder.Add(node.Mesh, node.WorldMatrix);
        }

        foreach (var child in node.VisualChildren)
        {
            AddNode(child, builder);
        }
    }

    private static ArraySegment<byte> ReadCompanion(string folder, string name, ISet<string> usedFiles)
    {
        // Unescaping comes before the check so that the check sees the same text that builds the
        // path: "my%20part.bin" is tested and opened as "my part.bin".
        var plain = Uri.UnescapeDataString(name);
        if (!ArchiveFormat.IsValidName(plain))
        {
            throw new BundleBuildException($"the model refers to '{name}', which is not a file in its own folder");
        }

        var file = Path.Combine(folder, plain);
        if (!File.Exists(file))
        {
            throw new BundleBuildException($"the model refers to '{plain}', which is missing");
        }

        usedFiles.Add(Path.GetFullPath(file));
        return File.ReadAllBytes(file);
    }

    private sealed class MeshAccumulator
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uvs = [];
        private readonly List<int> _indices = [];
        /// <summary>
        /// One primitive without the attribute clears its flag for the whole mesh, because the
        /// vertex lists must stay parallel to _positions.
        /// </summary>
        private bool _allNormals = true;
        private bool _allUvs = true;

        public void Add(GltfMesh mesh, Matrix4x4 world)
        {
            // Normals need the inverse transpose to stay perpendicular under uneven scale: a world
            // scale of (2, 1, 1) multiplies normal x by 0.5. Normalize then restores unit length.
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            foreach (var primitive in mesh.Primitives)
            {
                if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES || primitive.GetVertexAccessor("POSITION") is not { } positions)
                {
                    continue;
                }

                // Indices count from zero within a primitive, so they are shifted by the vertices
                // already stored: after a first primitive of 4 vertices, index 0 of the next
                // becomes 4. This must be read before the positions are appended.
                var start = _positions.Count;
                var count = positions.Count;
                _positions.AddRange(positions.AsVector3Array().Select(p => Vector3.Transform(p, world)));
                if (primitive.GetVertexAccessor("NORMAL") is { } normals)
                {
                    _normals.AddRange(normals.AsVector3Array().Select(n => Vector3.Normalize(Vector3.TransformNormal(n, normalMatrix))));
                }
                else
                {
                    _allNormals = false;
                }

                if (primitive.GetVertexAccessor("TEXCOORD_0") is { } uvs)
                {
                    _uvs.AddRange(uvs.AsVector2Array());
                }
                else
                {
                    _allUvs = false;
                }

                if (primitive.IndexAccessor is not null)
                {
                    _indices.AddRange(primitive.GetIndices().Select(i => start + (int)i));
                }
                else
                {
                    // Without indices, successive vertices form triangles and an incomplete last
                    // one is cut off: 7 vertices give 6 indices.
                    _indices.AddRange(Enumerable.Range(start, count - (count % 3)));
                }
            }
        }

        public Mesh? ToMesh()
        {
            if (_indices.Count == 0)
            {
                return null;
            }

            return new Mesh(
                [.. _positions],
                _allNormals && _normals.Count == _positions.Count ? [.. _normals] : null,
                _allUvs && _uvs.Count == _positions.Count ? [.. _uvs] : null,
                [.. _indices]);
        }
    }
}
