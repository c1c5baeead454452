/*
 * Builds throwaway bundle source trees on disk for tests, with the small image and model files
 * they need generated in memory. The constructor creates a unique temporary root with a source
 * folder in it, and WriteText goes through WriteBytes to put files below that folder.
 * TwoDependentBundles fills an instance with the output of Png and Glb and hands it to the caller,
 * who must dispose it to delete the tree.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using StbImageWriteSharp;

namespace Overprint.Server.Tests.Bundles.Builder;

/// <summary>A bundle source folder in a temporary directory, removed on dispose.</summary>
internal sealed class SourceFolder : IDisposable
{
    public SourceFolder()
    {
        Root = Directory.CreateTempSubdirectory("overprint-bundles-").FullName;
        Source = Directory.CreateDirectory(Path.Combine(Root, "src")).FullName;
        // Only the path is set; unlike the source folder, this folder is not created here.
        Output = Path.Combine(Root, "out");
    }

    public string Root { get; }

    public string Source { get; }

    public string Output { get; }

    /// <summary>
    /// Two bundles: "materials" (texture Grain, material Wood using it) and "robots" (model RobotMesh with its mesh RobotMesh#mesh.triangle,
    /// notes, and a Robot template using RobotMesh and materials/Wood), so robots depends on materials.
    /// </summary>
    public static SourceFolder TwoDependentBundles()
    {
        var folder = new SourceFolder();
        folder.WriteBytes("materials/Grain.png", Png(2, 2, 200));
        folder.WriteText("materials/Wood.material.json", """{"color":[0.6,0.4,0.2,1],"texture":"Grain","shader":"Standard"}""");
        folder.WriteBytes("robots/RobotMesh.glb", Glb());
        folder.WriteText("robots/Notes.txt", "A robot.\n");
        // The part after the # must match the mesh name that Glb passes to CreateMesh. Only the
        // reference into the other bundle, materials/Wood, carries a folder prefix.
        folder.WriteText(
            "robots/Robot.prefab.json",
            """
            {"name":"Robot","components":[{"type":"RobotParts","fields":{"Mesh":{"asset":"RobotMesh#mesh.triangle"},"Material":{"asset":"materials/Wood"}}}],
             "children":[{"name":"Label","components":[{"type":"RobotParts","fields":{"Notes":{"asset":"Notes"}}}]}]}
            """);
        return folder;
    }

    public string WriteText(string relative, string text) => WriteBytes(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public string WriteBytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(Source, relative);
        // WriteAllBytes does not create missing folders, so the parent comes first. An existing
        // file is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Recursive, so whatever was written below the root goes too, the output folder included.
    /// </summary>
    public void Dispose() => Directory.Delete(Root, true);

    public static byte[] Png(int width, int height, byte shade)
    {
        // Every fourth byte is alpha and stays opaque; the others hold shade plus their index, so
        // pixels differ. The cast wraps: with shade 200, index 14 gives 214, but index 56 would
        // give 0.
        var rgba = Enumerable.Range(0, width * height * 4).Select(i => i % 4 == 3 ? (byte)255 : (byte)(shade + i)).ToArray();
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    /// <summary>A GLB holding one triangle under a node moved by (10, 0, 0).</summary>
    public static byte[] Glb()
    {
        var model = ModelRoot.CreateModel();
        Vector3[] positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];
        Vector3[] normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        uint[] indices = [0, 1, 2];
        var mesh = model.CreateMesh("triangle");
        var primitive = mesh.CreatePrimitive();
        // A Vector3 is three consecutive floats, so three vertices reinterpret as 36 bytes without
        // conversion.
        primitive.SetVertexAccessor("POSITION", Accessor(model, MemoryMarshal.AsBytes(positions.AsSpan()).ToArray(), 3, DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Accessor(model, MemoryMarshal.AsBytes(normals.AsSpan()).ToArray(), 3, DimensionType.VEC3));
        var indexView = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var indexAccessor = model.CreateAccessor();
        indexAccessor.SetIndexData(indexView, 0, 3, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(indexAccessor);
        var node = model.UseScene(0).CreateNode("robot");
        node.Mesh = mesh;
        // The offset sits on the node while the vertices stay near the origin, so a reader sees it
        // only by applying the node's transform.
        node.LocalMatrix = Matrix4x4.CreateTranslation(10, 0, 0);
        return model.WriteGLB().ToArray();
    }

    private static Accessor Accessor(ModelRoot model, byte[] data, int count, DimensionType dimensions)
    {
        // Each call gets a view over its own array, so the offset is 0 for positions and normals
        // alike; count is in vertices, not bytes.
        var view = model.UseBufferView(data, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, count, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }
}
