/*
 * Checks what a VXAssetBundle lets go of when it is unloaded, when it refuses to unload, and what
 * its manifest lookups answer before and after. A test loads a bundle from memory, an address or a
 * stream, calls UnloadBundle, then compares the bundle's properties with the event sequence and
 * log kept by the shared test context. Loads started with LoadBundle(true) and asset requests made
 * with GetAssetAsync need the context's pump to run before their outcome can be asserted. The
 * private stream class at the end records how the bundle treats a stream source.
 */
using Overprint.App.Bundles;
using Overprint.App.Tests.Support;
using Overprint.Engine.Assets;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Xunit;

namespace Overprint.App.Tests.Bundles;

public sealed class VXAssetBundleUnloadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test starts with its own
    /// context, and Dispose ends it afterwards.
    /// </summary>
    private readonly BundleTestContext _ctx = new();

    public void Dispose() => _ctx.Dispose();

    [Fact]
    public void UnloadingABundleThatIsLoadingDoesNothingAndTheLoadGoesOn()
    {
        var bundle = new VXAssetBundle("props", TestArchives.Sample(), _ctx.Holder);
        var loadingWhenAsked = false;
        VXAssetBundle.OnLoadProgress += (label, _) =>
        {
            // The unload is tried from inside a progress report of the memory load. Once the
            // bundle has said that it is loading, the flag keeps later reports from trying again.
            if (label.StartsWith("MEMORY_BUNDLE_", StringComparison.Ordinal) && !loadingWhenAsked)
            {
                loadingWhenAsked = bundle.IsLoading;
                bundle.UnloadBundle();
            }
        };

        bundle.LoadBundle(true);
        _ctx.PumpUntilCompleted(bundle);

        // Guards the test itself: if no report with that label prefix arrived during loading,
        // UnloadBundle would not have been called and the checks below would prove nothing.
        Assert.True(loadingWhenAsked);

        Assert.DoesNotContain("UnloadStart:props", _ctx.Events.Sequence);
        Assert.True(bundle.IsLoaded);
        Assert.NotNull(bundle.BundleBytes);
    }

    [Fact]
    public void UnloadingAFailedBundleDoesNothing()
    {
        var bundle = new VXAssetBundle("bad", TestArchives.Garbage(), _ctx.Holder);
        bundle.LoadBundle();
        // Drops the events of the failed load, so that the empty sequence below speaks for
        // UnloadBundle alone.
        _ctx.Events.Clear();

        bundle.UnloadBundle();

        Assert.Empty(_ctx.Events.Sequence);
        // A failed load leaves IsLoading set, and the ignored unload does not reset it.
        Assert.True(bundle.IsLoading);
    }

    [Fact]
    public void UnloadStartIsRaisedOnceWhileEverythingIsStillHeld()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());
        var asset = bundle.GetAsset<TextAsset>("Readme");
        var seen = new List<string>();
        // Captures the state at the moment of the event: "True True 4" means still loaded, the
        // asset still alive and four entries in LoadedAssets. Reading these after the unload would
        // show the emptied bundle instead.
        VXAssetBundle.OnUnloadStart += b => seen.Add($"{b.IsLoaded} {EngineObject.IsAlive(asset)} {b.LoadedAssets!.Count}");

        bundle.UnloadBundle();
        // The second call meets a bundle that is already unloaded and must not raise the event
        // again.
        bundle.UnloadBundle();

        Assert.Equal(["True True 4"], seen);
        Assert.Equal(1, _ctx.Events.Sequence.Count(e => e == "UnloadStart:props"));
    }

    [Fact]
    public void AnUnloadStartHandlerThatUnloadsTheBundleAgainChangesNothingAndTheUnloadCompletes()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());
        var instance = bundle.GetAssetInstance<SceneObject>("Cube")!;
        // The handler calls back into the unload that is raising the event. If the inner call
        // raised it too, the handler would run again and recurse without end.
        VXAssetBundle.OnUnloadStart += b => b.UnloadBundle();

        bundle.UnloadBundle();

        Assert.Equal(1, _ctx.Events.Sequence.Count(e => e == "UnloadStart:props"));
        Assert.False(bundle.IsLoaded || bundle.IsInit);
        Assert.Null(bundle.LoadedBundle);
        Assert.False(EngineObject.IsAlive(instance));
    }

    [Fact]
    public void AfterUnloadingNothingIsHeldAndEveryHashIsTheDefault()
    {
        // A bundle named after the current platform counts as the root bundle once loaded. Its
        // manifest answers for the other bundles, so this test can also see those answers
        // disappear.
        var bundle = new VXAssetBundle(PlatformName.Current, TestArchives.Root(), _ctx.Holder);
        bundle.LoadBundle(true);
        _ctx.PumpUntilCompleted(bundle);
        Assert.True(bundle.IsRootBundle);
        // Kept in a local because LoadedBundle is null after the unload, while the archive itself
        // must still be checked.
        var archive = bundle.LoadedBundle!;

        bundle.UnloadBundle();

        Assert.False(bundle.IsLoaded || bundle.IsLoading || bundle.IsRootBundle || bundle.IsInit);
        Assert.Null(bundle.BundleUri);
        Assert.Null(bundle.BundleBytes);
        Assert.Null(bundle.BundleStream);
        Assert.Null(bundle.LoadedBundle);
        Assert.Null(bundle.LoadedManifest);
        // The asset list ends up empty, not null, unlike the sources and the manifest above.
        Assert.Empty(bundle.LoadedAssets!);
        Assert.True(archive.IsUnloaded);
        Assert.Equal(VXAssetBundle.DEFAULT_BundleHash, bundle.BundleHashValue);
        Assert.Equal(VXAssetBundle.DEFAULT_BundleHash, bundle.GetBundleHashcode("props"));
        Assert.Null(bundle.GetAllAssetBundleNames());
        Assert.Null(bundle.GetAllDependencies("props"));
    }

    [Fact]
    public void UnloadingABundleLoadedFromAnAddressClearsTheAddressAndAGivenHash()
    {
        var path = _ctx.WriteFile("props.bundle", TestArchives.Sample());
        var bundle = new VXAssetBundle("props", "file://" + path, new BundleHash(5, 6, 7, 8), _ctx.Holder);
        bundle.LoadBundle();

        bundle.UnloadBundle();

        Assert.Null(bundle.BundleUri);
        Assert.Equal(VXAssetBundle.DEFAULT_BundleHash, bundle.BundleHashValue);
        bundle.LoadBundle();
        Assert.True(bundle.IsLoading); // no source left: marked loading, nothing started
        Assert.False(bundle.IsLoaded);
    }

    [Fact]
    public void UnloadingDestroysTheTrackedInstancesAndTheHandedOutAssetsAlsoWhenSomeAreAlreadyGone()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());
        var first = bundle.GetAssetInstance<SceneObject>("Cube")!;
        var second = bundle.GetAssetInstance<SceneObject>("Cube")!;
        var asset = bundle.GetAsset<TextAsset>("Readme")!;
        // One of the two tracked instances is destroyed beforehand, so the unload meets a dead
        // entry in its list. The empty error and exception logs below show that it copes with
        // that.
        EngineObject.Destroy(first);

        bundle.UnloadBundle();

        Assert.False(EngineObject.IsAlive(second));
        Assert.False(EngineObject.IsAlive(asset));
        Assert.Equal([first, second], bundle.TrackedAssetInstances); // destroyed, not dropped from the list
        Assert.Empty(_ctx.Host.Messages(LogType.Error));
        Assert.Empty(_ctx.Host.Messages(LogType.Exception));
    }

    [Fact]
    public void AStreamSourceIsClosedAndDisposedAndDroppedEvenWhenItWasClosedBefore()
    {
        var stream = new TrackingStream(TestArchives.Sample());
        var bundle = new VXAssetBundle("props", stream, _ctx.Holder);
        bundle.LoadBundle();
        Assert.True(stream.Closed); // by the init step

        bundle.UnloadBundle();

        Assert.True(stream.Disposed);
        Assert.Null(bundle.BundleStream);
    }

    [Fact]
    public void TheLoadedRootBundleAnswersFromItsManifestAndGivesTheDefaultHashForThePlatformItself()
    {
        var bundle = new VXAssetBundle(PlatformName.Current, TestArchives.Root(), _ctx.Holder);
        bundle.LoadBundle(true);
        _ctx.PumpUntilCompleted(bundle);

        Assert.Equal(TestArchives.PropsHash, bundle.GetBundleHashcode("props"));
        Assert.Equal(TestArchives.BaseHash, bundle.GetBundleHashcode("base"));
        Assert.Equal(VXAssetBundle.DEFAULT_BundleHash, bundle.GetBundleHashcode(PlatformName.Current));
        Assert.Equal(BundleHash.Zero, bundle.GetBundleHashcode("unknown")); // as the manifest gives it
        // With a manifest loaded, a null name gets the same zero hash as an unknown one. Without a
        // manifest, null gets the default hash, as the next test shows.
        Assert.Equal(BundleHash.Zero, bundle.GetBundleHashcode(null));
        Assert.Equal(["base", "props", "scene"], bundle.GetAllAssetBundleNames()!);
        Assert.Equal(["base", "props"], bundle.GetAllDependencies("scene")!);
        // No dependencies gives an empty list; null is the answer when there is no manifest to
        // ask.
        Assert.Equal([], bundle.GetAllDependencies("base")!);
    }

    [Fact]
    public void ALoadedBundleWithoutAManifestGivesNoListsAndTheDefaultHash()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());

        Assert.Null(bundle.GetAllAssetBundleNames());
        Assert.Null(bundle.GetAllDependencies("props"));
        Assert.Equal(VXAssetBundle.DEFAULT_BundleHash, bundle.GetBundleHashcode("props"));
        Assert.Equal(VXAssetBundle.DEFAULT_BundleHash, bundle.GetBundleHashcode(null));
    }

    [Fact]
    public void APendingAssetRequestOfABundleUnloadedMeanwhileCompletesWithNothingAndStoresNothing()
    {
        // The large archive keeps the asynchronous read pending long enough for the unload to
        // overtake it.
        var bundle = _ctx.LoadedFromMemory(TestArchives.Large());
        bundle.GetAssetAsync<TextAsset>("Large");
        Assert.Empty(_ctx.Events.Obtained); // still being read

        bundle.UnloadBundle();
        // The request must still be answered after the unload, with a null object, so that whoever
        // waits for it is not left hanging.
        _ctx.Pump(() => _ctx.Events.Obtained.Count > 0, "the answer");

        Assert.Null(_ctx.Events.Obtained[0].Object);
        Assert.Empty(bundle.LoadedAssets!);
        Assert.Empty(_ctx.Host.Messages(LogType.Exception));
    }

    private sealed class TrackingStream(byte[] bytes) : MemoryStream(bytes)
    {
        public bool Closed { get; private set; }

        public bool Disposed { get; private set; }

        /// <summary>
        /// Stream.Dispose() goes through Close, and the base Close calls Dispose(true), so ending
        /// the stream either way sets both flags.
        /// </summary>
        public override void Close()
        {
            Closed = true;
            base.Close();
        }

        protected override void Dispose(bool disposing)
        {
            Disposed = true;
            base.Dispose(disposing);
        }
    }
}
