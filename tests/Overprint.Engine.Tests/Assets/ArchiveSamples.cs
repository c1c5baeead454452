using System.Numerics;
using System.Text.Json.Nodes;
using Overprint.Engine.Assets;

namespace Overprint.Engine.Tests.Assets;

/// <summary>Small archives holding one asset of each kind.</summary>
internal static class ArchiveSamples
{
    public static Texture2D Checker()
    {
        var pixels = new byte[4 * 3 * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = (byte)(i * 7);
        }

        return new Texture2D(4, 3, pixels);
    }

    public static Mesh Triangle() => new(
        [new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0)],
        [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        [new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1)],
        [0, 1, 2]);

    public static AssetBundleManifest Manifest() => new(
    [
        new ManifestBundle("base", new BundleHash(1, 2, 3, 4), []),
        new ManifestBundle("props", new BundleHash(5, 6, 7, 8), ["base"]),
        new ManifestBundle("scene", new BundleHash(9, 10, 11, 12), ["props"]),
    ]);

    /// <summary>An archive of bundle <paramref name="bundleName"/> with Checker, Triangle, Paint (textured with Checker), Readme and a template.</summary>
    public static byte[] AllKinds(string bundleName = "sample", bool withManifest = false)
    {
        var writer = new ArchiveWriter(bundleName);
        writer.Add("Checker", Checker());
        writer.Add("Triangle", Triangle());
        writer.Add("Paint", new Material(new Vector4(1, 0.5f, 0.25f, 1), "Checker", "Unlit"));
        writer.Add("Readme", new TextAsset("hello, bundle\n"));
        writer.AddObjectTemplate("Robot", Template("Robot", "Triangle", "Paint"));
        if (withManifest)
        {
            writer.Add(AssetBundleManifest.AssetName, Manifest());
        }

        return writer.ToArray();
    }

    /// <summary>An object template whose <see cref="MeshHolder"/> refers to a mesh and, optionally, a material.</summary>
    public static string Template(string name, string mesh, string? material = null)
    {
        var fields = new JsonObject { ["Mesh"] = new JsonObject { ["asset"] = mesh } };
        if (material is not null)
        {
            fields["Material"] = new JsonObject { ["asset"] = material };
        }

        var component = new JsonObject { ["type"] = typeof(MeshHolder).FullName, ["fields"] = fields };
        return new JsonObject { ["name"] = name, ["components"] = new JsonArray(component) }.ToJsonString();
    }

    /// <summary>An archive of <paramref name="count"/> text entries named t0, t1, …</summary>
    public static byte[] Texts(int count, string bundleName = "texts")
    {
        var writer = new ArchiveWriter(bundleName);
        for (var i = 0; i < count; i++)
        {
            writer.Add("t" + i, new TextAsset(string.Concat(Enumerable.Repeat($"text number {i} ", 10))));
        }

        return writer.ToArray();
    }

    /// <summary>An archive of <paramref name="count"/> incompressible text entries of <paramref name="size"/> bytes, named b0, b1, …</summary>
    public static byte[] RandomBlobs(int count, int size, int seed = 1)
    {
        var random = new Random(seed);
        var writer = new ArchiveWriter("blobs");
        var bytes = new byte[size];
        for (var i = 0; i < count; i++)
        {
            random.NextBytes(bytes);
            writer.Add("b" + i, AssetKind.Text, bytes);
        }

        return writer.ToArray();
    }
}
