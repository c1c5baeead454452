using Overprint.Engine.Assets;
using Overprint.Engine.Caching;
using Overprint.TestSupport;

namespace Overprint.App.Tests.Support;

/// <summary>Real bundle archives for tests: ordinary bundles of text assets and a platform's root manifest bundle.</summary>
internal static class TestBundles
{
    /// <summary>An archive of bundle <paramref name="name"/> holding one text asset per name.</summary>
    public static byte[] Bundle(string name, params string[] assetNames)
    {
        var writer = new ArchiveWriter(name);
        foreach (var asset in assetNames.Length == 0 ? ["readme"] : assetNames)
        {
            writer.Add(asset, new TextAsset($"{asset} of {name}: " + new string('x', 2000)));
        }

        return writer.ToArray();
    }

    /// <summary>The root bundle of a platform: its manifest, named after the platform.</summary>
    public static byte[] Root(string platform, IEnumerable<ManifestBundle> bundles)
    {
        var writer = new ArchiveWriter(platform);
        writer.Add(AssetBundleManifest.AssetName, new AssetBundleManifest(bundles));
        return writer.ToArray();
    }

    /// <summary>
    /// The bundles of one platform with their root manifest, each bundle's version hash being its
    /// content hash, as the bundle builder writes it.
    /// </summary>
    public static BundleSet Set(string platform, params (string Name, string[] Dependencies)[] bundles)
    {
        var files = bundles.ToDictionary(b => b.Name, b => Bundle(b.Name, "asset-" + b.Name), StringComparer.Ordinal);
        var manifest = bundles.Select(b => new ManifestBundle(b.Name, ContentHash.Of(files[b.Name]), b.Dependencies)).ToList();
        return new BundleSet(platform, Root(platform, manifest), files, manifest);
    }
}

/// <summary>One platform's bundle files and root manifest bundle.</summary>
internal sealed record BundleSet(string Platform, byte[] RootBytes, IReadOnlyDictionary<string, byte[]> Files, IReadOnlyList<ManifestBundle> Manifest)
{
    /// <summary>Serves the set under <paramref name="folder"/> (a path ending with "/").</summary>
    public void PublishTo(LoopbackHttpServer server, string folder)
    {
        server.Ok(folder + Platform, RootBytes);
        foreach (var (name, bytes) in Files)
        {
            server.Ok(folder + name, bytes);
        }
    }

    public long TotalBytes => RootBytes.Length + Files.Values.Sum(f => (long)f.Length);
}
