/*
 * Generates the source files of two small asset bundles, builds them for one platform at a time
 * and publishes the result under the data folder. The public Ensure walks the platforms; the
 * private one does the work for a single platform inside a temporary folder, in the order sources,
 * build, publish. Nothing is read from shipped files: the texture is computed pixel by pixel, the
 * cube model is written through SharpGLTF, and the JSON is literal text. The parts refer to each
 * other by name across those files, so a rename has to be made in all of them together.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Overprint.Engine.Contracts;
using Overprint.Engine.Core;
using Overprint.Engine.Platform;
using Overprint.Engine.Rendering;
using Overprint.Server.Bundles;
using Overprint.Server.Bundles.Builder;
using SharpGLTF.Schema2;
using StbImageWriteSharp;

namespace Overprint.Desktop.Embedded;

/// <summary>
/// The sample bundle set: "materials" (a crate texture and material) and "shapes" (a cube model, a
/// template that draws it with the crate material, and one that also spins it), so shapes depends on
/// materials. It is built for the desktop platform and for "Android", the editor's platform.
/// </summary>
internal static class SampleBundles
{
    /// <summary>
    /// Doubles as the source folder's name in WriteSources and as the BundleName in the metadata of
    /// sample pages 2 and 3, so the targets follow a change made here.
    /// </summary>
    public const string BundleName = "shapes";
    public const string AssetName = "SampleCube";
    public const string SpinningAssetName = "SpinningCube";

    /// <summary>Every bundle of the set, dependencies first.</summary>
    public static readonly string[] Names = ["materials", BundleName];

    /// <summary>The platforms the set is built for: this desktop's and the editor's.</summary>
    public static IReadOnlyList<string> Platforms => new[] { ApplicationInfo.Platform, "Android" }.Distinct(StringComparer.Ordinal).ToList();

    /// <summary>Builds and publishes the set for every platform of <see cref="Platforms"/> that this build of the app does not have yet.</summary>
    public static bool Ensure(string dataFolder, IProgress<string>? progress = null)
    {
        var ok = true;
        foreach (var platform in Platforms)
        {
            // The compound &= evaluates its right side even when ok is already false, so a failure
            // for one platform does not keep the next from being built.
            ok &= Ensure(dataFolder, platform, progress);
        }

        return ok;
    }

    private static bool Ensure(string dataFolder, string platform, IProgress<string>? progress)
    {
        var bundles = Path.Combine(dataFolder, BundlesModule.BundlesFolderName);
        var version = BundleFolder.Version(ApplicationInfo.Version, ApplicationInfo.EngineVersion);
        // The file named after the platform inside the platform's own folder marks a finished
        // publication, for example <version>/Android/Android. Its content is not examined, so a
        // change to the generated sources shows up under a new version or once that file is gone.
        if (File.Exists(Path.Combine(bundles, version, platform, platform)))
        {
            return true;
        }

        progress?.Report($"Building the sample bundles for {platform}");
        var work = Directory.CreateTempSubdirectory("overprint-bundles");
        try
        {
            var source = Path.Combine(work.FullName, "source");
            WriteSources(source);
            var output = Path.Combine(work.FullName, "out");
            BundleBuilder.Build(new BundleBuildOptions
            {
                SourceFolder = source,
                Platform = platform,
                OutputFolder = output,
                AppVersion = ApplicationInfo.Version,
                EngineVersion = ApplicationInfo.EngineVersion,
            });
            var report = BundlePublisher.Publish(output, bundles);
            // Publishing reports failure through its result while the build throws; both ways end
            // in a logged error and false.
            if (report.Error is not null)
            {
                Log.Error("The sample bundles could not be published: {0}", report.Error);
                return false;
            }

            Log.Info("Sample bundles published for {0} {1}", platform, version);
            return true;
        }
        catch (Exception e) when (e is BundleBuildException or IOException or UnauthorizedAccessException)
        {
            // Exceptions outside the filter pass on to the caller, but the finally block still
            // removes the temporary folder first.
            Log.Error("The sample bundles could not be built: {0}", e.Message);
            return false;
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The file names here are what the JSON refers to: "CrateWood" matches CrateWood.png,
    /// "materials/Crate" matches Crate.material.json in the other folder, and "Cube#mesh.Cube"
    /// matches Cube.glb and the mesh name given in CubeGlb.
    /// </summary>
    private static void WriteSources(string source)
    {
        var materials = Directory.CreateDirectory(Path.Combine(source, "materials")).FullName;
        File.WriteAllBytes(Path.Combine(materials, "CrateWood.png"), CratePng(128));
        File.WriteAllText(Path.Combine(materials, "Crate.material.json"), """{"color":[1,1,1,1],"texture":"CrateWood"}""");

        var shapes = Directory.CreateDirectory(Path.Combine(source, BundleName)).FullName;
        File.WriteAllBytes(Path.Combine(shapes, "Cube.glb"), CubeGlb());
        File.WriteAllText(
            Path.Combine(shapes, AssetName + ".prefab.json"),
            """
            {"name":"Sample Cube","components":[{"type":"Overprint.Engine.Rendering.MeshRenderer",
              "fields":{"Mesh":{"asset":"Cube#mesh.Cube"},"Material":{"asset":"materials/Crate"}}}]}
            """);
        File.WriteAllText(
            Path.Combine(shapes, SpinningAssetName + ".prefab.json"),
            """
            {"name":"Spinning Cube","components":[
              {"type":"SillyRotator","fields":{"rotationSpeed":45,"rotationAxis":[0.3,1,0]}}],
             "children":[{"name":"Crate","components":[{"type":"Overprint.Engine.Rendering.MeshRenderer",
              "fields":{"Mesh":{"asset":"Cube#mesh.Cube"},"Material":{"asset":"materials/Crate"}}}]}]}
            """);
    }

    // Planks with dark seams and a frame, like a small wooden crate.
    private static byte[] CratePng(int size)
    {
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The frame is tested before the seam, so the seams at rows 0 and 120 of a
                // 128-pixel picture vanish under it, and those at rows 24, 48, 72 and 96 show.
                var frame = x < 10 || y < 10 || x >= size - 10 || y >= size - 10;
                var seam = y % 24 < 2;
                // The sine keeps grain between 0.70 and 1.00, so the brightest channel peaks at
                // 200 and fits a byte. The wave repeats about every 18 pixels across, and the
                // small y term makes it slant.
                var grain = 0.85f + (0.15f * MathF.Sin((x * 0.35f) + (y * 0.05f)));
                var (r, g, b) = frame ? (120f, 80f, 40f) : seam ? (70f, 45f, 25f) : (200f * grain, 150f * grain, 90f * grain);
                // Rows follow each other without padding, four bytes to a pixel: x = 3, y = 2 at
                // size 128 gives (256 + 3) * 4 = 1036.
                var i = ((y * size) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)r, (byte)g, (byte)b, 255);
            }
        }

        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, size, size, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    private static byte[] CubeGlb()
    {
        var cube = Primitives.Cube(0.08f);
        var model = ModelRoot.CreateModel();
        var mesh = model.CreateMesh("Cube");
        var primitive = mesh.CreatePrimitive();
        // The three accessors share one vertex count because an index picks the same entry from
        // each of them.
        primitive.SetVertexAccessor("POSITION", Accessor(model, MemoryMarshal.AsBytes(cube.Positions.Span).ToArray(), cube.VertexCount, DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Accessor(model, MemoryMarshal.AsBytes(cube.Normals.Span).ToArray(), cube.VertexCount, DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Accessor(model, MemoryMarshal.AsBytes(cube.Uvs.Span).ToArray(), cube.VertexCount, DimensionType.VEC2));
        // Widened to 32 bits so that the raw bytes agree with the UNSIGNED_INT encoding declared
        // below; the two have to change together.
        var indices = cube.Indices.ToArray().Select(i => (uint)i).ToArray();
        var indexView = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var indexAccessor = model.CreateAccessor();
        indexAccessor.SetIndexData(indexView, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(indexAccessor);
        model.UseScene(0).CreateNode("Cube").Mesh = mesh;
        return model.WriteGLB().ToArray();
    }

    private static Accessor Accessor(ModelRoot model, byte[] data, int count, DimensionType dimensions)
    {
        // Each attribute gets a view of its own, with offset 0 and stride 0 for tightly packed
        // values. The data must therefore hold count times 12 bytes for VEC3 floats, or count
        // times 8 for VEC2.
        var view = model.UseBufferView(data, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, count, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }
}
