/*
 * Builds bundles from small source trees on disk and checks the files, the manifest, the hashes
 * and the assets that load back from them. Most tests start from SourceFolder.TwoDependentBundles,
 * where robots uses assets of materials, and call Build with fixed versions. The successful builds
 * are read back through AssetArchive, the engine's own reader, which ties the builder's format to
 * what the engine can load. The refusal tests break one thing in a valid tree and expect a
 * BundleBuildException that names the culprit, mostly also checking that no output folder appears.
 */
using System.IO.Hashing;
using System.Numerics;
using Overprint.Engine.Assets;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Overprint.Server.Bundles.Builder;
using Xunit;

namespace Overprint.Server.Tests.Bundles.Builder;

public sealed class BundleBuilderTests
{
    /// <summary>
    /// The fixed versions give the folder 1.2.3_0.9. Tests that vary the versions call
    /// BundleBuilder.Build directly.
    /// </summary>
    private static BundleBuildResult Build(SourceFolder folder, string platform = "LinuxPlayer") => BundleBuilder.Build(new BundleBuildOptions
    {
        SourceFolder = folder.Source,
        Platform = platform,
        OutputFolder = folder.Output,
        AppVersion = "1.2.3",
        EngineVersion = "0.9",
    });

    [Fact]
    public void TwoDependentBundlesAreWrittenInTheServerLayoutWithARootManifest()
    {
        using var folder = SourceFolder.TwoDependentBundles();

        var result = Build(folder);

        var platformFolder = Path.Combine(folder.Output, "1.2.3_0.9", "LinuxPlayer");
        Assert.Equal(platformFolder, result.PlatformFolder);
        // The exact list also shows that no temporary or extra file stays beside the two bundles
        // and the root manifest.
        Assert.Equal(["LinuxPlayer", "materials", "robots"], Directory.GetFiles(platformFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(["materials", "robots"], result.Bundles.Select(b => b.Name));
        // Bundles are sorted by name, so index 0 is materials and index 1 is robots; the other
        // tests rely on these positions too.
        Assert.Equal(["materials"], result.Bundles[1].Dependencies);

        // The root manifest is itself a bundle, stored under the platform's name, and holds one
        // asset that lists the others.
        var root = AssetArchive.OpenFile(Path.Combine(platformFolder, "LinuxPlayer"))!;
        var manifest = root.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        Assert.Equal("LinuxPlayer", root.BundleName);
        Assert.Equal(["materials", "robots"], manifest.GetAllAssetBundles());
        Assert.Equal(["materials"], manifest.GetAllDependencies("robots"));
        Assert.Empty(manifest.GetAllDependencies("materials"));
        foreach (var bundle in result.Bundles)
        {
            // The hash covers the whole finished file, so it is computed here afresh from the
            // bytes on disk and compared with both the manifest and the build result.
            var hash = BundleHash.FromBytes(XxHash128.Hash(File.ReadAllBytes(bundle.FilePath)));
            Assert.Equal(hash, manifest.GetAssetBundleHash(bundle.Name));
            Assert.Equal(hash, bundle.Hash);

            // The download layer checks a download against its version hash with the same content hash.
            Assert.Equal(Overprint.Engine.Caching.ContentHash.Of(File.ReadAllBytes(bundle.FilePath)), bundle.Hash);
        }

        root.Unload(true);
    }

    [Fact]
    public void TheBuiltAssetsLoadWithTheirReferencesResolvedAcrossBundles()
    {
        using var folder = SourceFolder.TwoDependentBundles();
        var result = Build(folder);

        // Both archives are open before any asset is loaded, so that a reference from one bundle
        // can find its target in the other.
        var materials = AssetArchive.OpenFile(result.Bundles[0].FilePath)!;
        var robots = AssetArchive.OpenFile(result.Bundles[1].FilePath)!;
        try
        {
            Assert.Equal(["Grain", "Wood"], materials.GetAllAssetNames());
            // An asset is named after its file without the extension. A model gives its object
            // template under that name and each mesh as a further asset, written as model name, #
            // and mesh name.
            Assert.Equal(["Notes", "Robot", "RobotMesh", "RobotMesh#mesh.triangle"], robots.GetAllAssetNames());
            Assert.Equal(AssetKind.ObjectTemplate, robots.Entries.Single(e => e.Name == "Robot").Kind);
            Assert.Equal(AssetKind.ObjectTemplate, robots.Entries.Single(e => e.Name == "RobotMesh").Kind);

            var wood = materials.LoadAsset<Material>("Wood")!;
            Assert.Equal(new Vector4(0.6f, 0.4f, 0.2f, 1), wood.Color);
            // Same instead of Equal: the material must point to the very texture that the bundle
            // hands out, not to a second copy.
            Assert.Same(materials.LoadAsset<Texture2D>("Grain"), wood.Texture);
            Assert.Equal((2, 2), (wood.Texture!.Width, wood.Texture.Height));

            // The node's placement stays on its object; the mesh keeps the node's own coordinates.
            var mesh = robots.LoadAsset<Mesh>("RobotMesh#mesh.triangle")!;
            Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0)], mesh.Positions.ToArray());
            Assert.Equal([0, 1, 2], mesh.Indices.ToArray());
            // The corners run counterclockwise in the plane z = 0, so the normal, (1, 0, 0) cross
            // (0, 1, 0), is +Z.
            Assert.Equal(Vector3.UnitZ, mesh.Normals.Span[0]);
            Assert.Equal("A robot.\n", robots.LoadAsset<TextAsset>("Notes")!.Text);
        }
        finally
        {
            materials.Unload(true);
            robots.Unload(true);
        }
    }

    [Fact]
    public void ABuiltTemplateLoadsWithItsReferencesFromBothBundles()
    {
        // The host captures log messages, which lets the test see errors that a load reports
        // without failing.
        using var host = new TestHost();
        using var folder = SourceFolder.TwoDependentBundles();
        var result = Build(folder);
        var materials = AssetArchive.OpenFile(result.Bundles[0].FilePath)!;
        var robots = AssetArchive.OpenFile(result.Bundles[1].FilePath)!;
        try
        {
            var robot = robots.LoadAsset<SceneObject>("Robot");

            Assert.NotNull(robot);
            // A template can load and still have logged a problem, so a non-null result alone is
            // not enough.
            Assert.Empty(host.Messages(LogType.Error));
            var parts = robot.GetComponent<RobotParts>()!;
            // One field points into the template's own bundle and the next into materials, so both
            // kinds of reference are covered.
            Assert.Same(robots.LoadAsset("RobotMesh#mesh.triangle"), parts.Mesh);
            Assert.Same(materials.LoadAsset("Wood"), parts.Material);
            // The component on a child object has its own reference, which shows that references
            // are also resolved below the root.
            var label = robot.Transform.Find("Label")!.SceneObject.GetComponent<RobotParts>()!;
            Assert.Equal("A robot.\n", label.Notes?.Text);
        }
        finally
        {
            materials.Unload(true);
            robots.Unload(true);
        }
    }

    [Fact]
    public void HashesFollowContentOnly()
    {
        using var folder = SourceFolder.TwoDependentBundles();
        var first = Build(folder).Bundles;
        // Building again from the same sources, into the same output folder, must give the same
        // bytes; a time stamp or an unstable order in the file would change the hash.
        var again = Build(folder).Bundles;

        folder.WriteBytes("materials/Grain.png", SourceFolder.Png(2, 2, 10));
        var changed = Build(folder).Bundles;

        Assert.Equal(first.Select(b => b.Hash), again.Select(b => b.Hash));
        Assert.NotEqual(first[0].Hash, changed[0].Hash);
        // Robots depends on materials, but its hash covers its own bytes alone. A changed
        // dependency therefore leaves it as it was, and it need not be downloaded again.
        Assert.Equal(first[1].Hash, changed[1].Hash);
        Assert.All(changed, b => Assert.True(b.Hash.IsValid));
    }

    [Fact]
    public void AGltfWithItsBinFileIsReadAndTheBinIsNotAnAsset()
    {
        using var folder = new SourceFolder();
        // The sample model is a single GLB file; saving it as glTF splits the buffer into a .bin
        // file beside the JSON.
        var glb = SharpGLTF.Schema2.ModelRoot.ParseGLB(SourceFolder.Glb());
        var gltfPath = Path.Combine(folder.Source, "shapes", "Tri.gltf");
        Directory.CreateDirectory(Path.GetDirectoryName(gltfPath)!);
        glb.SaveGLTF(gltfPath);
        // Guards the setup: without a .bin on disk the test would pass without showing anything.
        Assert.NotEmpty(Directory.GetFiles(Path.GetDirectoryName(gltfPath)!, "*.bin"));

        var result = Build(folder);

        // The .bin is accepted because the model refers to it, and it gets no asset name of its
        // own. One that no model refers to is refused, as the Stray.bin row in Refusals shows.
        Assert.Equal(["Tri", "Tri#mesh.triangle"], result.Bundles.Single().Assets);
    }

    /// <summary>
    /// Each row adds one file to the valid two-bundle tree. A reference without a slash is looked
    /// up in the file's own bundle, while bundle/name looks in the named one, which is why Missing
    /// and nowhere/Thing give different messages. RobotMesh.txt clashes because names drop the
    /// extension and the model already has that name. A file must also lie in a bundle folder, and
    /// no bundle may share its name with the platform, since the root manifest needs that file
    /// name.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        // file to add, its content, the text the message must hold (besides the file's name)
        { "robots/Readme.md", "# hi", "unknown source file" },
        { "robots/Data.json", "{}", "unknown source file" },
        { "robots/Stray.bin", "xx", "no glTF model refers to" },
        { "robots/Ghost.prefab.json", Template("Missing"), "does not hold" },
        { "robots/Ghost.prefab.json", Template("nowhere/Thing"), "do not hold" },
        { "robots/Ghost.prefab.json", Template("../up/Thing"), "not an asset reference" },
        { "robots/Ghost.prefab.json", """{"children":[{"components":[{"fields":{"Mesh":{"asset":"Deep"}}}]}]}""", "does not hold" },
        { "robots/Ghost.prefab.json", """{"components":[{"fields":{"Mesh":{"asset":7}}}]}""", "is a string" },
        { "robots/Ghost.prefab.json", """{"mesh":""", "not valid JSON" },
        { "robots/Ghost.prefab.json", "[1]", "is a JSON object" },
        { "robots/Paint.material.json", """{"texture":"RobotMesh"}""", "is not a texture" },
        { "robots/Paint.material.json", """{"color":[1,2]}""", "four numbers" },
        { "robots/Broken.png", "not a png", "PNG or JPEG" },
        { "robots/Broken.glb", "not a glb", "glTF" },
        { "robots/RobotMesh.txt", "twin", "already taken" },
        { "materials/Skin.material.json", """{"texture":"robots/Nothing"}""", "does not hold" },
        { "Loose.txt", "outside any bundle", "folder per bundle" },
        { "LinuxPlayer/Clash.txt", "named like the root", "named after the platform" },
    };

    /// <summary>
    /// The quotes round the reference are added separately because a raw string literal can't end
    /// in a quote on the same line. Template("Missing") gives a component whose Mesh field holds
    /// {"asset":"Missing"}.
    /// </summary>
    private static string Template(string reference) =>
        """{"components":[{"type":"RobotParts","fields":{"Mesh":{"asset":""" + "\"" + reference + "\"" + "}}}]}";

    [Theory]
    [MemberData(nameof(Refusals))]
    public void BadSourcesAreRefusedWithAMessageNamingTheFile(string relative, string content, string reason)
    {
        using var folder = SourceFolder.TwoDependentBundles();
        var path = folder.WriteText(relative, content);

        var error = Assert.Throws<BundleBuildException>(() => Build(folder));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        // For a folder that clashes with the platform the fault lies in the folder, so the message
        // names that and not the file in it.
        var named = relative.StartsWith("LinuxPlayer/", StringComparison.Ordinal) ? Path.GetDirectoryName(path)! : path;
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
        // Sources are checked before anything is written, so a refused build leaves no
        // half-finished output.
        Assert.False(Directory.Exists(folder.Output));
    }

    [Fact]
    public void ADependencyCycleIsRefusedNamingTheFileThatClosesIt()
    {
        using var folder = SourceFolder.TwoDependentBundles();
        // The texture has to exist, or the material would be refused for a missing reference
        // before any cycle was found.
        folder.WriteBytes("robots/Skin.png", SourceFolder.Png(1, 1, 0));
        // Robots already uses materials through its prefab; this reference back from materials to
        // robots completes the circle.
        var closing = folder.WriteText("materials/Metal.material.json", """{"texture":"robots/Skin"}""");

        var error = Assert.Throws<BundleBuildException>(() => Build(folder));

        Assert.Contains("cycle", error.Message, StringComparison.Ordinal);
        Assert.Contains("materials -> robots -> materials", error.Message, StringComparison.Ordinal);
        // Which of the two references closes the cycle depends on where the search starts, so
        // either file is accepted.
        Assert.True(error.Message.Contains(closing, StringComparison.Ordinal) || error.Message.Contains("Robot.prefab.json", StringComparison.Ordinal));
    }

    /// <summary>
    /// Platform and versions become folder names, so a separator in them could place the output
    /// elsewhere: "../1.0" with engine 0.9 would give "../1.0_0.9", beside the output folder. Each
    /// row has one bad value, and an empty platform counts as bad too.
    /// </summary>
    [Theory]
    [InlineData("../escape", "1.0", "0.9")]
    [InlineData("Linux/Player", "1.0", "0.9")]
    [InlineData("LinuxPlayer", "../1.0", "0.9")]
    [InlineData("LinuxPlayer", "1.0", "0.9/x")]
    [InlineData("", "1.0", "0.9")]
    public void PlatformsAndVersionsThatArePathsAreRefused(string platform, string app, string engine)
    {
        // The sources are valid, so the refusal can come from the names alone.
        using var folder = SourceFolder.TwoDependentBundles();

        var error = Assert.Throws<BundleBuildException>(() => BundleBuilder.Build(new BundleBuildOptions
        {
            SourceFolder = folder.Source,
            Platform = platform,
            OutputFolder = folder.Output,
            AppVersion = app,
            EngineVersion = engine,
        }));

        Assert.Contains("not a plain name", error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(folder.Output));
    }
}
