/*
 * Exercises the asset archive from writing to unloading: each test builds bytes with ArchiveWriter
 * or ArchiveSamples, opens them from a file, an array or a stream, loads assets by name and type,
 * and checks the results. Failure is judged on two channels together, a null result and the
 * messages the TestHost collected, so many tests assert on Errors or Warnings as well. Archives
 * that a test doesn't unload itself go through Keep, which queues them for Dispose. Pending
 * operations are completed either by pumping the host or by reading their result directly.
 */
using System.Numerics;
using Overprint.Engine.Assets;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Assets;

/// <summary>
/// xUnit makes a new instance for each test case, each theory row included, so the host, its
/// messages, the folder and the list of opened archives start fresh and Dispose runs after each
/// case.
/// </summary>
public sealed class AssetArchiveTests : IDisposable
{
    private readonly List<AssetArchive> _opened = [];
    private readonly TestHost _host = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("overprint-archive-").FullName;

    /// <summary>
    /// Archives are unloaded first because one opened from a path holds its file open; the folder
    /// holding those files goes last.
    /// </summary>
    public void Dispose()
    {
        foreach (var archive in _opened)
        {
            archive.Unload(true);
        }

        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Built anew on each read, so a list taken before a step doesn't show what that step logs.
    /// Logged exceptions count as errors here and come after them, so the order isn't the order of
    /// logging.
    /// </summary>
    private List<string> Errors => [.. _host.Messages(LogType.Error), .. _host.Messages(LogType.Exception)];

    private List<string> Warnings => [.. _host.Messages(LogType.Warning)];

    /// <summary>
    /// Must stay public: it is a parameter type of public test methods, and C# refuses a parameter
    /// less accessible than its method.
    /// </summary>
    public enum Source
    {
        Path,
        Bytes,
        SeekableStream,
        ForwardOnlyStream,
    }

    [Theory]
    [InlineData(Source.Path)]
    [InlineData(Source.Bytes)]
    [InlineData(Source.SeekableStream)]
    [InlineData(Source.ForwardOnlyStream)]
    public void EveryKindSurvivesARoundTripFromEachSource(Source source)
    {
        var archive = Keep(Open(source, ArchiveSamples.AllKinds()));

        Assert.NotNull(archive);
        Assert.Equal("sample", archive.BundleName);
        // The order is that of the writer's Add calls, not alphabetical.
        Assert.Equal(["Checker", "Triangle", "Paint", "Readme", "Robot"], archive.GetAllAssetNames());

        var texture = archive.LoadAsset<Texture2D>("Checker");
        var expectedTexture = ArchiveSamples.Checker();
        Assert.NotNull(texture);
        Assert.Equal("Checker", texture.Name);
        Assert.Equal((4, 3), (texture.Width, texture.Height));
        // Byte i of the sample is i * 7 modulo 256, so byte 36 is 252 and byte 37 wraps to 3. All
        // 48 values differ, which makes any shifted or swapped channel show up.
        Assert.Equal(expectedTexture.Pixels.ToArray(), texture.Pixels.ToArray());

        var mesh = archive.LoadAsset<Mesh>("Triangle");
        var expectedMesh = ArchiveSamples.Triangle();
        Assert.NotNull(mesh);
        Assert.Equal(expectedMesh.Positions.ToArray(), mesh.Positions.ToArray());
        Assert.Equal(expectedMesh.Normals.ToArray(), mesh.Normals.ToArray());
        Assert.Equal(expectedMesh.Uvs.ToArray(), mesh.Uvs.ToArray());
        Assert.Equal(expectedMesh.Indices.ToArray(), mesh.Indices.ToArray());

        var material = archive.LoadAsset<Material>("Paint");
        Assert.NotNull(material);
        Assert.Equal(new Vector4(1, 0.5f, 0.25f, 1), material.Color);
        Assert.Equal("Unlit", material.ShaderName);
        // The archive stores only the name "Checker" in the material; identity shows that
        // resolving it yields the object already loaded above, not a second decoded copy.
        Assert.Same(texture, material.Texture);

        var text = archive.LoadAsset<TextAsset>("Readme");
        Assert.Equal("hello, bundle\n", text?.Text);

        var template = archive.LoadAsset<SceneObject>("Robot");
        Assert.NotNull(template);
        Assert.True(template.IsTemplate);
        var holder = template.GetComponent<MeshHolder>();
        // The template's references go through the same cache, so its component shares the mesh
        // and material loaded earlier.
        Assert.Same(mesh, holder?.Mesh);
        Assert.Same(material, holder?.Material);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ATypedLoadFindsOnlyAssetsOfThatType()
    {
        var archive = Keep(AssetArchive.OpenMemory(ArchiveSamples.AllKinds()))!;

        Assert.Null(archive.LoadAsset<Mesh>("Checker"));
        Assert.Null(archive.LoadAsset<Texture2D>("Missing"));
        Assert.IsType<Texture2D>(archive.LoadAsset("Checker"));
        Assert.IsType<Mesh>(archive.LoadAsset("Triangle", typeof(Mesh)));
        Assert.Null(archive.LoadAsset<Material>("checker"));
        // Asking for an absent name or the wrong type is an ordinary miss that returns null, not a
        // logged error.
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("Triangle")] // a mesh
    [InlineData("Robot")] // an object template, which must not be built for it
    [InlineData("Absent")]
    public void AMaterialWhoseTextureReferenceIsNotATextureHasNoTexture(string reference)
    {
        var writer = new ArchiveWriter("odd");
        writer.Add("Triangle", ArchiveSamples.Triangle());
        // Building this template would log an error: it refers to an absent mesh.
        writer.AddObjectTemplate("Robot", ArchiveSamples.Template("Robot", "Nowhere"));
        writer.Add("Paint", new Material(Vector4.One, reference));
        var archive = Keep(AssetArchive.OpenMemory(writer.ToArray()))!;

        var material = archive.LoadAsset<Material>("Paint");

        Assert.NotNull(material);
        Assert.Null(material.Texture);
        // An unresolved texture costs the material only its texture: the load succeeds and the
        // warning quotes the reference, so a maintainer of the content can find it.
        Assert.Contains(Warnings, w => w.Contains(reference, StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AMaterialKeepsAlphaSidesEmissionAndEveryTextureThroughTheArchive()
    {
        // Both textures have equal pixels, so the checks on the loaded material compare
        // references; comparing contents couldn't tell Base from Glow.
        var writer = new ArchiveWriter("paints");
        writer.Add("Base", ArchiveSamples.Checker());
        writer.Add("Glow", ArchiveSamples.Checker());
        writer.Add("Glass", new Material(new Vector4(0.5f, 0.8f, 1f, 0.3f), "Base")
        {
            AlphaMode = AlphaMode.Mask,
            AlphaCutoff = 0.25f,
            DoubleSided = true,
            Emission = new Vector3(0, 2, 0.5f),
            EmissionTextureName = "Glow",
            Metallic = 0.75f,
            Roughness = 0.125f,
            MetallicRoughnessTextureName = "Base",
            NormalTextureName = "Glow",
            NormalScale = 0.5f,
            OcclusionTextureName = "Base",
            OcclusionStrength = 0.25f,
        });
        writer.Add("Plain", new Material(Vector4.One));
        var archive = Keep(AssetArchive.OpenMemory(writer.ToArray()))!;

        var glass = archive.LoadAsset<Material>("Glass")!;
        var plain = archive.LoadAsset<Material>("Plain")!;

        // The numbers compared here and below are sums of powers of two, such as 0.125 and 0.75,
        // so they are exact in binary and need no tolerance.
        Assert.Equal((AlphaMode.Mask, 0.25f, true), (glass.AlphaMode, glass.AlphaCutoff, glass.DoubleSided));
        Assert.Equal(new Vector3(0, 2, 0.5f), glass.Emission);
        Assert.Equal((0.75f, 0.125f, 0.5f), (glass.Metallic, glass.Roughness, glass.NormalScale));
        Assert.Same(archive.LoadAsset("Base"), glass.Texture);
        Assert.Same(archive.LoadAsset("Base"), glass.MetallicRoughnessTexture);
        Assert.Same(archive.LoadAsset("Glow"), glass.EmissionTexture);
        Assert.Same(archive.LoadAsset("Glow"), glass.NormalTexture);
        Assert.Same(archive.LoadAsset("Base"), glass.OcclusionTexture);
        Assert.Equal(0.25f, glass.OcclusionStrength);
        // A material that sets nothing beyond its color must come back with these defaults:
        // opaque, single-sided, no emission, metallic 0 and roughness 1.
        Assert.Equal((AlphaMode.Opaque, false, Vector3.Zero, 0f, 1f), (plain.AlphaMode, plain.DoubleSided, plain.Emission, plain.Metallic, plain.Roughness));
        Assert.Null(plain.EmissionTexture);
        Assert.Null(plain.OcclusionTexture);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each row breaks one rule and names the words the error must contain. The alpha value "2" is
    /// refused though Enum.Parse would take a numeric string, and an emission of two numbers fails
    /// like one with a negative component.
    /// </summary>
    [Theory]
    [InlineData("""{"color":[1,1,1,1],"alpha":"Glass"}""", "alpha mode")]
    [InlineData("""{"color":[1,1,1,1],"alpha":"2"}""", "alpha mode")]
    [InlineData("""{"color":[1,1,1,1],"alphaCutoff":1.5}""", "alpha cutoff")]
    [InlineData("""{"color":[1,1,1,1],"emission":[1,-1,0]}""", "emission")]
    [InlineData("""{"color":[1,1,1,1],"emission":[1,1]}""", "emission")]
    [InlineData("""{"color":[1,1,1,1],"roughness":-0.5}""", "roughness")]
    [InlineData("""{"color":[1,1,1,1],"normalTexture":"../up"}""", "texture reference")]
    [InlineData("""{"color":[1,1,1,1],"occlusionTexture":"../up"}""", "texture reference")]
    [InlineData("""{"color":[1,1,1,1],"occlusionStrength":2}""", "occlusion strength")]
    public void AMaterialWithAValueOutOfItsRangeIsRefusedAsDamaged(string json, string reason)
    {
        var writer = new ArchiveWriter("paints");
        // The JSON is added as raw bytes of kind Material, which skips building a Material object
        // and lets the bad value reach the loading side.
        writer.Add("Paint", AssetKind.Material, System.Text.Encoding.UTF8.GetBytes(json));
        var archive = Keep(AssetArchive.OpenMemory(writer.ToArray()))!;

        // The archive itself opened without complaint; the material's content is judged only when
        // it is loaded.
        Assert.Null(archive.LoadAsset<Material>("Paint"));

        var error = Assert.Single(Errors);
        Assert.Contains("damaged", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void LoadingANameAgainGivesTheSameObjectUntilItIsDestroyed()
    {
        var archive = Keep(AssetArchive.OpenMemory(ArchiveSamples.AllKinds()))!;

        var first = archive.LoadAsset("Readme");
        Assert.Same(first, archive.LoadAsset("Readme"));
        // Readme was the fourth asset added, hence index 3. Loading everything must reuse the
        // cached object too.
        Assert.Same(first, archive.LoadAllAssets()[3]);

        // Destroying the object must make the archive drop or bypass its cached reference;
        // otherwise the next load would hand out a dead object.
        EngineObject.Destroy(first);
        var second = archive.LoadAsset("Readme");

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(EngineObject.IsAlive(second));
    }

    [Fact]
    public void LoadAllAssetsGivesEveryAssetInBuildOrder()
    {
        var archive = Keep(AssetArchive.OpenMemory(ArchiveSamples.AllKinds(withManifest: true)))!;

        var all = archive.LoadAllAssets();

        Assert.Equal(["Checker", "Triangle", "Paint", "Readme", "Robot", "AssetBundleManifest"], all.Select(a => a.Name));
        // The manifest is written after the other five assets, so it comes last.
        Assert.IsType<AssetBundleManifest>(all[^1]);
    }

    [Fact]
    public void UnloadWithTheFlagDestroysEveryLoadedObjectAndWithoutItKeepsThem()
    {
        // Both archives read the same array under the same bundle name, yet each must own its
        // loaded objects: destroying those of one leaves the other's alive.
        var bytes = ArchiveSamples.AllKinds();
        var destroying = AssetArchive.OpenMemory(bytes)!;
        var keeping = AssetArchive.OpenMemory(bytes)!;
        var destroyed = destroying.LoadAllAssets();
        var kept = keeping.LoadAllAssets();

        destroying.Unload(true);
        keeping.Unload(false);

        Assert.All(destroyed, a => Assert.True(a.IsDestroyed));
        Assert.All(kept, a => Assert.False(a.IsDestroyed));
        Assert.True(destroying.IsUnloaded);
    }

    [Fact]
    public void AnUnloadedArchiveLoadsNothingAndSaysSoInAWarning()
    {
        var archive = AssetArchive.OpenMemory(ArchiveSamples.AllKinds())!;
        archive.Unload(false);

        Assert.Null(archive.LoadAsset("Readme"));
        // A pending load on an unloaded archive still returns a request, never null, so callers
        // can read its empty result without a check.
        Assert.Null(archive.LoadAssetAsync("Readme").Asset);
        Assert.Empty(archive.LoadAllAssetsAsync().AllAssets);
        Assert.NotEmpty(Warnings);
        Assert.Empty(Errors);
        // Unloading a second time, now with the destroy flag, must not throw.
        archive.Unload(true);
    }

    [Fact]
    public void UnloadingAFileArchiveClosesTheFile()
    {
        var path = WriteFile(ArchiveSamples.AllKinds());
        var archive = AssetArchive.OpenFile(path)!;
        Assert.NotNull(archive.LoadAsset("Readme"));
        // The handle is still open after a load, so the archive keeps its file for later reads;
        // the count also proves that OpenHandlesTo can see it before zero is expected below.
        Assert.Equal(1, OpenHandlesTo(path));

        archive.Unload(true);

        Assert.Equal(0, OpenHandlesTo(path));
    }

    [Fact]
    public void AnArchiveOpenedAndDisposedOnAWorkerThreadLeavesNothingOpen()
    {
        var path = WriteFile(ArchiveSamples.Texts(3, "checked"));
        var opened = false;

        // Everything about the archive, its disposal included, happens on this thread; the using
        // declaration disposes it when the lambda ends, before Join returns.
        var worker = new Thread(() =>
        {
            using var archive = AssetArchive.OpenFile(path);
            opened = archive is not null && AssetArchiveRegistry.Find("checked") == archive;
        });
        worker.Start();
        worker.Join();

        // Join has returned, so the worker's write to the captured variable is visible here.
        Assert.True(opened);
        // Dispose must take the archive out of the registry and close its file, as Unload does.
        Assert.Null(AssetArchiveRegistry.Find("checked"));
        Assert.Equal(0, OpenHandlesTo(path));
    }

    [Fact]
    public void APendingOpenGivesTheArchiveAndReadingItEarlyWaitsForIt()
    {
        var operation = AssetArchive.OpenMemoryAsync(ArchiveSamples.AllKinds());

        // Nothing pumps the host here: reading Archive at once has to wait for the open to finish,
        // and so IsDone holds afterwards.
        var archive = Keep(operation.Archive);

        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.NotNull(archive);
        Assert.Equal(5, archive.Entries.Count);
    }

    [Theory]
    [InlineData(Source.Path)]
    [InlineData(Source.Bytes)]
    [InlineData(Source.SeekableStream)]
    public void APendingOpenOfADamagedArchiveLogsTheErrorOnceWhenPolled(Source source)
    {
        var bytes = ArchiveSamples.AllKinds();
        // Flipping all bits of the first byte is certain to change it, which spoils the magic that
        // the error must mention.
        bytes[0] ^= 0xFF;
        var operation = source switch
        {
            Source.Path => AssetArchive.OpenFileAsync(WriteFile(bytes)),
            Source.Bytes => AssetArchive.OpenMemoryAsync(bytes),
            _ => AssetArchive.OpenStreamAsync(new MemoryStream(bytes)),
        };

        // The half minute is only an upper bound; pumping stops as soon as the open is done.
        _host.PumpUntil(() => operation.IsDone, TimeSpan.FromSeconds(30), "The pending open");

        Assert.Null(operation.Archive);
        // The result is read a second time on purpose: a repeated read must not log the error
        // again, as the single error below confirms.
        Assert.Null(operation.Archive);
        Assert.Single(Errors);
        Assert.Contains("magic", Errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void APendingAssetLoadReportsProgressThenTheAsset()
    {
        var archive = Keep(AssetArchive.OpenMemory(ArchiveSamples.AllKinds()))!;

        var request = archive.LoadAssetAsync<Material>("Paint");
        var progress = new List<float>();
        _host.PumpUntil(
            () =>
            {
                // Sampled on every poll, including the one that finds the request done. Only the
                // range 0 to 1 is required of the samples, not that they rise steadily.
                progress.Add(request.Progress);
                return request.IsDone;
            },
            TimeSpan.FromSeconds(30),
            "The pending load");

        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(1f, request.Progress);
        Assert.Equal("Paint", request.Asset?.Name);
        // A pending load fills the same cache, so a direct load afterwards returns its object.
        Assert.Same(request.Asset, archive.LoadAsset("Paint"));
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("Checker")] // a texture asked for as a mesh
    public void APendingLoadOfAnAbsentAssetIsDoneWithNone(string name)
    {
        var archive = Keep(AssetArchive.OpenMemory(ArchiveSamples.AllKinds()))!;

        var request = archive.LoadAssetAsync<Mesh>(name);

        // The result is read before IsDone, without pumping, so the request must have finished by
        // the time Asset returns.
        Assert.Null(request.Asset);
        Assert.True(request.IsDone);
        Assert.Empty(Errors);
    }

    [Fact]
    public void APendingLoadOfACachedAssetIsDoneAtOnceWithTheSameObject()
    {
        var archive = Keep(AssetArchive.OpenMemory(ArchiveSamples.AllKinds()))!;
        var loaded = archive.LoadAsset("Triangle");

        var request = archive.LoadAssetAsync("Triangle");

        // IsDone is checked before Asset is touched, so completion can't be the effect of a read
        // that waits.
        Assert.True(request.IsDone);
        Assert.Same(loaded, request.Asset);
    }

    [Fact]
    public void APendingLoadOfAllAssetsGivesThemInBuildOrder()
    {
        var archive = Keep(AssetArchive.OpenMemory(ArchiveSamples.Texts(20)))!;

        var request = archive.LoadAllAssetsAsync();

        // Twenty entries separate build order from sorting by name, where t10 would come before
        // t2.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "t" + i), request.AllAssets.Select(a => a.Name));
        Assert.True(request.IsDone);
        // For a request of all assets, Asset gives the first of them.
        Assert.Same(request.AllAssets[0], request.Asset);
    }

    [Fact]
    public void AReferenceToAnotherBundleIsResolvedThroughTheOpenArchives()
    {
        var textures = new ArchiveWriter("textures");
        textures.Add("Wood", ArchiveSamples.Checker());
        var props = new ArchiveWriter("props");
        // The part before the slash is the bundle name and the part after it the asset name within
        // that bundle.
        props.Add("Table", new Material(Vector4.One, "textures/Wood"));
        var propArchive = Keep(AssetArchive.OpenMemory(props.ToArray()))!;

        // The textures archive isn't open yet, so the reference can't be resolved and the material
        // arrives without its texture, with a warning.
        var before = propArchive.LoadAsset<Material>("Table");
        Assert.Null(before?.Texture);
        Assert.Contains(Warnings, w => w.Contains("textures", StringComparison.Ordinal));
        // Needed for the second attempt: while the material lives, loading Table again returns the
        // cached object, whose texture is missing.
        EngineObject.Destroy(before);

        var textureArchive = Keep(AssetArchive.OpenMemory(textures.ToArray()))!;
        // References are resolved when the asset is loaded, so opening the other archive before
        // this call is enough.
        var after = propArchive.LoadAsset<Material>("Table");

        Assert.Same(textureArchive.LoadAsset("Wood"), after?.Texture);
        Assert.Same(textureArchive, AssetArchiveRegistry.Find("textures"));
    }

    [Fact]
    public void AnUnloadedArchiveLeavesTheRegistry()
    {
        var archive = AssetArchive.OpenMemory(ArchiveSamples.Texts(1, "fleeting"))!;
        Assert.Same(archive, AssetArchiveRegistry.Find("fleeting"));

        archive.Unload(true);

        Assert.Null(AssetArchiveRegistry.Find("fleeting"));
    }

    [Fact]
    public void ATemplateReferringToAnAbsentAssetIsRefusedWithAnError()
    {
        var writer = new ArchiveWriter("broken");
        writer.AddObjectTemplate("Lonely", ArchiveSamples.Template("Lonely", "Nowhere"));
        var archive = Keep(AssetArchive.OpenMemory(writer.ToArray()))!;

        // Unlike a material, which loads without its missing texture, a template with a missing
        // reference is refused entirely.
        Assert.Null(archive.LoadAsset("Lonely"));
        Assert.Contains("Nowhere", Assert.Single(Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void UnloadingDestroysALoadedTemplateAndItsComponents()
    {
        var archive = AssetArchive.OpenMemory(ArchiveSamples.AllKinds())!;
        var template = archive.LoadAsset<SceneObject>("Robot")!;
        // Fetched before the unload so that the component can still be inspected once its template
        // is destroyed.
        var holder = template.GetComponent<MeshHolder>()!;

        archive.Unload(true);

        Assert.True(template.IsDestroyed);
        Assert.True(holder.IsDestroyed);
    }

    [Fact]
    public void ATemplateTheSceneModelRejectsIsLoggedAndAbsent()
    {
        var writer = new ArchiveWriter("broken");
        // The writer and the open both accept this text; it is parsed only when the template is
        // loaded.
        writer.AddObjectTemplate("Bad", "{ not json");
        var archive = Keep(AssetArchive.OpenMemory(writer.ToArray()))!;

        Assert.Null(archive.LoadAsset("Bad"));
        Assert.Contains("malformed", Assert.Single(Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void AnArchiveWhoseAssetsDecodePastTheLimitIsRefusedWhole()
    {
        var bytes = ArchiveSamples.RandomBlobs(10, 1024);
        // Ten blobs of 1024 bytes decode to 10240, and the limit is one byte less, so this tests
        // the exact boundary. The limits apply only until the using block ends.
        using (_host.Loop.Install(new AssetLimits { MaxDecodedBytesPerArchive = (10 * 1024) - 1 }))
        {
            Assert.Null(AssetArchive.OpenMemory(bytes));
        }

        Assert.Contains("decode to 10240 bytes, more than the limit of 10239", Assert.Single(Errors), StringComparison.Ordinal);
        // The same bytes open once the lower limit is gone, so it was the limit that refused them.
        Assert.NotNull(Keep(AssetArchive.OpenMemory(bytes)));
    }

    /// <summary>
    /// The template counts as three objects, the root and its two children: a limit of 3 is just
    /// enough and 2 is one too few.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void ATemplateWithMoreObjectsThanTheLimitIsRefused(int limit, bool loads)
    {
        var writer = new ArchiveWriter("crowd");
        writer.AddObjectTemplate("Crowd", """{ "name": "Crowd", "children": [ { "name": "A" }, { "name": "B" } ] }""");
        var archive = Keep(AssetArchive.OpenMemory(writer.ToArray()))!;

        SceneObject? template;
        // The archive was opened before this limit was installed, so the limit in force at the
        // time of the load is the one that counts.
        using (_host.Loop.Install(new AssetLimits { MaxObjectsPerTemplate = limit }))
        {
            template = archive.LoadAsset<SceneObject>("Crowd");
        }

        Assert.Equal(loads, template is not null);
        Assert.Equal(loads ? 0 : 1, Errors.Count(e => e.Contains($"more than {limit} objects", StringComparison.Ordinal)));
    }

    [Fact]
    public void OpeningFromAByteArrayDoesNotCopyIt()
    {
        var bytes = ArchiveSamples.RandomBlobs(1000, 1024);
        // A first open takes the one-time allocations, such as static initialization, out of the
        // measurement that follows.
        Keep(AssetArchive.OpenMemory(bytes));

        // Counts only what the current thread allocates, so work on other threads doesn't disturb
        // the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var archive = Keep(AssetArchive.OpenMemory(bytes));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotNull(archive);
        // The array is a little over 1,024,000 bytes, so the budget is about 256,000: room for the
        // records of 1000 entries but far too small for a copy.
        Assert.True(allocated < bytes.Length / 4, $"{allocated} bytes allocated to open {bytes.Length} bytes");
    }

    [Fact]
    public void MissingFilesAndUnreadableStreamsAreRefusedWithAnError()
    {
        Assert.Null(AssetArchive.OpenFile(Path.Combine(_folder, "absent")));
        Assert.Null(AssetArchive.OpenFile(""));
        var closed = new MemoryStream(ArchiveSamples.AllKinds());
        // A disposed MemoryStream can't be read any more, which stands for any stream that fails.
        closed.Dispose();
        Assert.Null(AssetArchive.OpenStream(closed));

        // One error for each of the three refused opens.
        Assert.Equal(3, Errors.Count);
    }

    /// <summary>
    /// Passes null through, so tests can wrap an open that may be refused and still assert on its
    /// result.
    /// </summary>
    private AssetArchive? Keep(AssetArchive? archive)
    {
        if (archive is not null)
        {
            _opened.Add(archive);
        }

        return archive;
    }

    /// <summary>
    /// Works on Linux only, where /proc/self/fd holds a symbolic link for each open descriptor of
    /// this process. The path must be absolute and exactly as the kernel reports it, since the
    /// comparison is plain string equality.
    /// </summary>
    private static int OpenHandlesTo(string path) =>
        new DirectoryInfo("/proc/self/fd").GetFiles().Count(fd =>
        {
            try
            {
                return fd.LinkTarget == path;
            }
            catch (IOException)
            {
                // A descriptor may close between the listing and the reading of its link; such an
                // entry isn't an open handle to the file.
                return false;
            }
        });

    private string WriteFile(byte[] bytes)
    {
        // A random name keeps several files written by one test apart.
        var path = Path.Combine(_folder, Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private AssetArchive? Open(Source source, byte[] bytes) => source switch
    {
        Source.Path => AssetArchive.OpenFile(WriteFile(bytes)),
        Source.Bytes => AssetArchive.OpenMemory(bytes),
        Source.SeekableStream => AssetArchive.OpenStream(new MemoryStream(bytes)),
        _ => AssetArchive.OpenStream(new ForwardOnlyStream(bytes)),
    };

    /// <summary>
    /// Mimics a source such as a network stream: it can only be read onward, and asking for its
    /// length or position throws, so an open that relies on either fails the test.
    /// </summary>
    private sealed class ForwardOnlyStream(byte[] bytes) : Stream
    {
        private readonly MemoryStream _inner = new(bytes);

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        /// <summary>
        /// Gives at most 1000 bytes a call, so a request for 4096 comes back short. A reader that
        /// takes one call for a full buffer would get truncated data; it must loop until it has
        /// enough or receives 0.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, Math.Min(count, 1000));

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
