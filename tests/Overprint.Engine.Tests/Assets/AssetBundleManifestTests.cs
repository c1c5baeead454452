/*
 * Checks what a bundle manifest answers about names, hashes and dependencies, and which manifests
 * it accepts. The query tests share one static graph, so none of them may leave it changed. The
 * others build their own manifest, either through the constructor, which throws on inconsistent
 * entries, or by writing one into an in-memory archive and loading it back. On the loading path an
 * inconsistent manifest is kept with a warning, while malformed JSON gives an error and no asset;
 * a TestHost created before the archive collects those messages.
 */
using Overprint.Engine.Assets;
using Overprint.Engine.Core;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Assets;

public sealed class AssetBundleManifestTests
{
    /// <summary>
    /// The base bundle is reached from top by several routes, and right also depends on left, so a
    /// walk that forgot what it had visited would list names twice. The entries stand in neither
    /// alphabetical nor dependency order, which lets the listing test tell manifest order from a
    /// sorted one.
    /// </summary>
    private static readonly AssetBundleManifest Diamond = new(
    [
        new ManifestBundle("top", new BundleHash(1, 1, 1, 1), ["left", "right"]),
        new ManifestBundle("left", new BundleHash(2, 2, 2, 2), ["base"]),
        new ManifestBundle("right", new BundleHash(3, 3, 3, 3), ["base", "left"]),
        new ManifestBundle("base", new BundleHash(4, 4, 4, 4), []),
        new ManifestBundle("alone", new BundleHash(5, 5, 5, 5), []),
    ]);

    [Fact]
    public void All_bundles_are_listed_in_the_manifest_order()
    {
        Assert.Equal(["top", "left", "right", "base", "alone"], Diamond.GetAllAssetBundles());
    }

    /// <summary>
    /// The expected order is that of a depth-first walk that adds a name after everything below it.
    /// For top, the walk enters left, adds base, then left; under right both are already present,
    /// so only right is added, giving base, left, right. The bundle asked for is not in its own
    /// list, and unknown or null names give an empty array.
    /// </summary>
    [Theory]
    [InlineData("top", new[] { "base", "left", "right" })]
    [InlineData("right", new[] { "base", "left" })]
    [InlineData("left", new[] { "base" })]
    [InlineData("base", new string[0])]
    [InlineData("unknown", new string[0])]
    [InlineData(null, new string[0])]
    public void All_dependencies_are_transitive_and_each_comes_after_its_own(string? name, string[] expected)
    {
        Assert.Equal(expected, Diamond.GetAllDependencies(name));
    }

    /// <summary>
    /// The order within the entry is kept and nothing further down is added: top gives left and
    /// right without base.
    /// </summary>
    [Theory]
    [InlineData("top", new[] { "left", "right" })]
    [InlineData("right", new[] { "base", "left" })]
    [InlineData("unknown", new string[0])]
    public void Direct_dependencies_are_as_listed(string name, string[] expected)
    {
        Assert.Equal(expected, Diamond.GetDirectDependencies(name));
    }

    [Fact]
    public void Hashes_are_given_per_bundle_and_zero_for_unknown_names()
    {
        Assert.Equal(new BundleHash(3, 3, 3, 3), Diamond.GetAssetBundleHash("right"));
        Assert.Equal(BundleHash.Zero, Diamond.GetAssetBundleHash("unknown"));
        Assert.Equal(BundleHash.Zero, Diamond.GetAssetBundleHash(null));
    }

    /// <summary>
    /// Since the graph is static, a returned array that was the manifest's own storage would carry
    /// the change into the other tests as well. Asking a second time shows that the stored names
    /// are untouched.
    /// </summary>
    [Fact]
    public void The_answers_are_copies_that_callers_may_change()
    {
        Diamond.GetAllAssetBundles()[0] = "changed";
        Diamond.GetDirectDependencies("top")[0] = "changed";

        Assert.Equal("top", Diamond.GetAllAssetBundles()[0]);
        Assert.Equal("left", Diamond.GetDirectDependencies("top")[0]);
    }

    /// <summary>
    /// Every row pairs a fragment of the expected message with entries that break a rule. The first
    /// closes a loop of three, a -&gt; b -&gt; c -&gt; a. A bundle that names itself is expected to
    /// be reported with the same fragment as one that names an unlisted bundle.
    /// </summary>
    public static TheoryData<string, ManifestBundle[]> Invalid => new()
    {
        { "cycle", [new("a", default, ["b"]), new("b", default, ["c"]), new("c", default, ["a"])] },
        { "does not list", [new("a", default, ["a"])] },
        { "does not list", [new("a", default, ["ghost"])] },
        { "twice", [new("a", default, []), new("a", default, [])] },
        { "invalid name", [new("../a", default, [])] },
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public void Inconsistent_manifests_cannot_be_made(string reason, ManifestBundle[] bundles)
    {
        var error = Assert.Throws<ArgumentException>(() => new AssetBundleManifest(bundles));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The loaded manifest is compared by its answers, which covers names, the dependency walk and
    /// the hashes. Unloading comes last because Unload(true) also takes down the assets loaded from
    /// the archive.
    /// </summary>
    [Fact]
    public void The_manifest_survives_an_archive_round_trip()
    {
        var writer = new ArchiveWriter("LinuxPlayer");
        writer.Add(AssetBundleManifest.AssetName, Diamond);
        var archive = AssetArchive.OpenMemory(writer.ToArray())!;

        var manifest = archive.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);

        Assert.NotNull(manifest);
        Assert.Equal(Diamond.GetAllAssetBundles(), manifest.GetAllAssetBundles());
        Assert.Equal(Diamond.GetAllDependencies("top"), manifest.GetAllDependencies("top"));
        Assert.Equal(Diamond.GetAssetBundleHash("left"), manifest.GetAssetBundleHash("left"));
        archive.Unload(true);
    }

    /// <summary>
    /// Loading is more lenient than the one-argument constructor: the same kinds of inconsistency
    /// that throw there only produce a warning here, and both entries stay listed.
    /// </summary>
    [Theory]
    [InlineData("""[{"name":"a","hash":"0123456789abcdef0123456789abcdef","dependencies":["a"]}, {"name":"b","hash":"0123456789abcdef0123456789abcdef","dependencies":[]}]""", "depends on itself")]
    [InlineData("""[{"name":"a","hash":"0123456789abcdef0123456789abcdef","dependencies":["b"]}, {"name":"b","hash":"0123456789abcdef0123456789abcdef","dependencies":["a"]}]""", "cycle: a -> b -> a")]
    [InlineData("""[{"name":"a","hash":"0123456789abcdef0123456789abcdef","dependencies":["ghost"]}, {"name":"b","hash":"0123456789abcdef0123456789abcdef","dependencies":[]}]""", "ghost, which the manifest does not list")]
    public void A_read_manifest_with_a_cycle_or_an_unlisted_dependency_keeps_every_entry_with_a_warning(string bundles, string warning)
    {
        using var host = new TestHost();
        var writer = new ArchiveWriter("root");
        // The payload goes in as raw JSON under the manifest kind, because a manifest object with
        // these entries could not be constructed in the strict way. In the raw string two closing
        // braces end the interpolation and the third is the brace that closes the JSON object.
        writer.Add(AssetBundleManifest.AssetName, AssetKind.Manifest, System.Text.Encoding.UTF8.GetBytes($$"""{"bundles":{{bundles}}}"""));
        var archive = AssetArchive.OpenMemory(writer.ToArray())!;

        var manifest = archive.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);

        Assert.NotNull(manifest);
        Assert.Equal(["a", "b"], manifest.GetAllAssetBundles());
        // A hash other than zero shows that the faulty entry was kept with its data, since an
        // unknown name would give zero.
        Assert.NotEqual(BundleHash.Zero, manifest.GetAssetBundleHash("a"));
        Assert.Contains(host.Messages(LogType.Warning), m => m.Contains(warning, StringComparison.Ordinal));
        Assert.Empty(host.Messages(LogType.Error));
        archive.Unload(true);
    }

    [Theory]
    [InlineData("b", new[] { "a" })]          // a cycle a -> b -> a: the walk stops where it began
    [InlineData("c", new[] { "ghost", "b", "a" })] // a name the manifest does not list is kept, with nothing below it
    public void Dependencies_of_an_inconsistent_manifest_are_walked_without_looping(string name, string[] expected)
    {
        // With a callback as second argument the constructor accepts the cycle and the unlisted
        // name instead of throwing. For c the walk adds ghost, then goes through a to b, finds a
        // already visited, and so adds b before a.
        var manifest = new AssetBundleManifest(
            [new("a", default, ["b"]), new("b", default, ["a"]), new("c", default, ["ghost", "a"])],
            _ => { });

        Assert.Equal(expected, manifest.GetAllDependencies(name));
    }

    /// <summary>
    /// The rows cover a hash of the wrong length, a missing dependency list, a null entry, a null
    /// dependency, an array where an object is expected, and JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{"bundles":[{"name":"a","hash":"00","dependencies":[]}]}""")]
    [InlineData("""{"bundles":[{"name":"a","hash":"0123456789abcdef0123456789abcdef"}]}""")]
    [InlineData("""{"bundles":[null]}""")]
    [InlineData("""{"bundles":[{"name":"a","hash":"0123456789abcdef0123456789abcdef","dependencies":[null]}]}""")]
    [InlineData("""[]""")]
    [InlineData("""{"bundles":""")]
    public void A_malformed_manifest_payload_loads_as_nothing_with_an_error(string json)
    {
        using var host = new TestHost();
        var writer = new ArchiveWriter("root");
        writer.Add(AssetBundleManifest.AssetName, AssetKind.Manifest, System.Text.Encoding.UTF8.GetBytes(json));
        var archive = AssetArchive.OpenMemory(writer.ToArray())!;

        Assert.Null(archive.LoadAsset(AssetBundleManifest.AssetName));

        // Exactly one error is allowed, so a failed load must not be reported again at a second
        // level.
        Assert.Single(host.Messages(LogType.Error));
        archive.Unload(true);
    }
}
