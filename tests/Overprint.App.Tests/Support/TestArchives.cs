using Overprint.App.Bundles;
using Overprint.Engine.Assets;

namespace Overprint.App.Tests.Support;

/// <summary>Real archives written with the engine's archive writer.</summary>
public static class TestArchives
{
    public static readonly BundleHash BaseHash = new(1, 2, 3, 4);
    public static readonly BundleHash PropsHash = new(5, 6, 7, 8);
    public static readonly BundleHash SceneHash = new(9, 10, 11, 12);

    /// <summary>Four assets in build order: "Readme" and "Notes" (text), "Checker" (texture), "Cube" (object template).</summary>
    public static byte[] Sample(string bundleName = "props")
    {
        var writer = new ArchiveWriter(bundleName);
        writer.Add("Readme", new TextAsset("hello, bundle"));
        writer.Add("Notes", new TextAsset("second text"));
        writer.Add("Checker", new Texture2D(2, 2, new byte[16]));
        writer.AddObjectTemplate("Cube", """{ "name": "Cube", "position": [1, 2, 3] }""");
        return writer.ToArray();
    }

    public static byte[] Empty(string bundleName = "empty") => new ArchiveWriter(bundleName).ToArray();

    /// <summary>
    /// The root bundle of the running platform: "base", "props" (depends on base) and "scene" (depends on
    /// props), then <paramref name="extraBundles"/> more, which make the manifest slow enough to read that
    /// a routine waits for it.
    /// </summary>
    public static byte[] Root(string? bundleName = null, int extraBundles = 0)
    {
        var bundles = new List<ManifestBundle>
        {
            new("base", BaseHash, []),
            new("props", PropsHash, ["base"]),
            new("scene", SceneHash, ["props"]),
        };
        for (var i = 0; i < extraBundles; i++)
        {
            bundles.Add(new ManifestBundle($"extra{i:D5}", new BundleHash(7, 7, 7, (uint)i + 1), i == 0 ? ["scene"] : [$"extra{i - 1:D5}"]));
        }

        var writer = new ArchiveWriter(bundleName ?? PlatformName.Current);
        writer.Add(AssetBundleManifest.AssetName, new AssetBundleManifest(bundles));
        writer.Add("Readme", new TextAsset("root"));
        return writer.ToArray();
    }

    /// <summary>A valid archive of exactly <paramref name="length"/> bytes, padded by one stored text asset.</summary>
    public static byte[] OfLength(int length)
    {
        var overhead = Padded(0).Length;
        var bytes = Padded(length - overhead);
        return bytes.Length == length ? bytes : throw new InvalidOperationException("The archive's overhead is not fixed.");
    }

    /// <summary>One text asset "Large" of 32 MB, slow enough to read that a request for it is pending for a while.</summary>
    public static byte[] Large()
    {
        var payload = new byte[32 << 20];
        new Random(7).NextBytes(payload);
        var writer = new ArchiveWriter("large");
        writer.Add("Large", AssetKind.Text, payload, ArchiveCompression.Stored);
        return writer.ToArray();
    }

    /// <summary>The object template "Cube" padded to 8 MB, slow enough to read that a request for it is pending for a while.</summary>
    public static byte[] SlowTemplate(string bundleName = "slow")
    {
        var writer = new ArchiveWriter(bundleName);
        var json = "{ \"name\": \"Cube\", \"padding\": \"" + new string('x', 8 << 20) + "\" }";
        writer.Add("Cube", AssetKind.ObjectTemplate, System.Text.Encoding.UTF8.GetBytes(json), ArchiveCompression.Stored);
        return writer.ToArray();
    }

    /// <summary>Bytes that are no archive at all.</summary>
    public static byte[] Garbage() => "this is not an asset bundle archive, just some text"u8.ToArray();

    private static byte[] Padded(int payload)
    {
        var writer = new ArchiveWriter("padded");
        writer.Add("Padding", AssetKind.Text, new byte[payload], ArchiveCompression.Stored);
        return writer.ToArray();
    }
}
