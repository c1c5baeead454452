/*
 * Checks the parts of VXAssetBundle around loading: the default hash made from the version text,
 * what the constructors store, the order of the events raised on completion and failure, and the
 * init step that builds the asset cache. Most tests need no frames, since they raise events
 * directly or use a bundle that the context has loaded synchronously or from memory. The context
 * records events as texts, with the loaded state at the end of a completion. The events are
 * static, so a test that wants no progress listener has to dispose the context's recorder first.
 */
using Overprint.App.Bundles;
using Overprint.App.Tests.Support;
using Overprint.Engine.Assets;
using Overprint.Engine.Core;
using Overprint.Engine.Platform;
using Xunit;

namespace Overprint.App.Tests.Bundles;

public sealed class VXAssetBundleTests : IDisposable
{
    private readonly BundleTestContext _ctx = new();

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// The characters 1 . 0 . are the bytes 31 2E 30 2E, and with the lowest byte first they form
    /// 0x2E302E31. Text after the fourth character has no influence, so versions that differ only
    /// there share a hash. The two bytes of ab, 61 62, are filled up with zeros to 0x00006261.
    /// </summary>
    [Theory]
    [InlineData("1.0.1_0.1.0", 0x2E302E31u)] // "1.0." read little-endian
    [InlineData("1.0.2_0.1.0", 0x2E302E31u)] // same first four characters, same hash
    [InlineData("1.1.0_0.1.0", 0x2E312E31u)]
    [InlineData("2.0.0_0.1.0", 0x2E302E32u)]
    [InlineData("1_0.1.0", 0x2E305F31u)] // a short application version takes "_" and the engine version in
    [InlineData("ab", 0x00006261u)] // missing bytes count as zero
    public void TheDefaultHashIsTheFirstFourCharactersOfTheVersionTextInTheLastWord(string versionText, uint expected)
    {
        var hash = VXAssetBundle.ComputeDefaultBundleHash(versionText);

        Assert.Equal(new BundleHash(0, 0, 0, expected), hash);
        // One word other than zero is enough for a valid hash; the first three are zero in these
        // cases.
        Assert.True(hash.IsValid);
    }

    [Fact]
    public void TheVersionTextJoinsTheApplicationAndEngineVersionsAndGivesTheDefaultHash()
    {
        Assert.Equal(ApplicationInfo.Version + "_" + ApplicationInfo.EngineVersion, VXAssetBundle.VERSION_STRING);
        Assert.Equal(VXAssetBundle.ComputeDefaultBundleHash(VXAssetBundle.VERSION_STRING), VXAssetBundle.DEFAULT_BundleHash);
        Assert.NotEqual(BundleHash.Zero, VXAssetBundle.DEFAULT_BundleHash);
    }

    [Fact]
    public void AFreshBundleHoldsItsSourceAndTheDefaultHashAndIsInNoState()
    {
        var bytes = new byte[] { 1, 2, 3 };
        var bundle = new VXAssetBundle("props", bytes, _ctx.Holder);

        Assert.Equal("props", bundle.BundleName);
        // The array is kept by reference and not copied, so a caller that changes it later changes
        // what the bundle would load.
        Assert.Same(bytes, bundle.BundleBytes);
        Assert.Null(bundle.BundleUri);
        Assert.Null(bundle.BundleStream);
        Assert.Same(_ctx.Holder, bundle.CoroutineHolder);
        Assert.Equal(VXAssetBundle.DEFAULT_BundleHash, bundle.BundleHashValue);
        Assert.False(bundle.IsLoading || bundle.IsLoaded || bundle.IsRootBundle || bundle.IsInit);
        Assert.Null(bundle.LoadedAssets);
        Assert.Null(bundle.TrackedAssetInstances);
        Assert.Empty(_ctx.Events.Sequence);
    }

    [Fact]
    public void TheAddressConstructorsParseTheAddressAndTakeAGivenHash()
    {
        var plain = new VXAssetBundle("props", "http://127.0.0.1:8080/bundles/props", _ctx.Holder);
        var hashed = new VXAssetBundle("props", "file:///data/props", new BundleHash(5, 6, 7, 8), null);
        // An empty stream is accepted, because a constructor only stores its source and leaves
        // judging it to the load.
        using var stream = new MemoryStream();
        var streamed = new VXAssetBundle("props", stream, null);

        Assert.Equal("http://127.0.0.1:8080/bundles/props", plain.BundleUri!.ToString());
        Assert.Equal(VXAssetBundle.DEFAULT_BundleHash, plain.BundleHashValue);
        Assert.True(hashed.BundleUri!.IsFile);
        Assert.StartsWith("file://", hashed.BundleUri.ToString(), StringComparison.Ordinal);
        Assert.Equal(new BundleHash(5, 6, 7, 8), hashed.BundleHashValue);
        Assert.Null(hashed.CoroutineHolder);
        Assert.Same(stream, streamed.BundleStream);
    }

    /// <summary>
    /// Absent arguments must neither throw nor log, which sets a null address apart from a
    /// malformed one, which is warned about. The loading state stays off until LoadBundle is
    /// called.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void EveryConstructorAcceptsAbsentArgumentsAndStartsNothing(int constructor)
    {
        var bundle = constructor switch
        {
            1 => new VXAssetBundle(null, null),
            2 => new VXAssetBundle(null, (string?)null, null),
            3 => new VXAssetBundle(null, (string?)null, VXAssetBundle.DEFAULT_BundleHash, null),
            4 => new VXAssetBundle(null, (byte[]?)null, null),
            _ => new VXAssetBundle(null, (Stream?)null, null),
        };
        // Runs frames so that a routine started by a constructor would have time to raise or log
        // something.
        _ctx.Host.RunFrames(2);

        Assert.Null(bundle.BundleName);
        Assert.Null(bundle.BundleUri);
        Assert.Null(bundle.BundleBytes);
        Assert.Null(bundle.BundleStream);
        Assert.Null(bundle.CoroutineHolder);
        Assert.Equal(VXAssetBundle.DEFAULT_BundleHash, bundle.BundleHashValue);
        Assert.False(bundle.IsLoading || bundle.IsLoaded || bundle.IsRootBundle || bundle.IsInit);
        Assert.Empty(_ctx.Events.Sequence);
        Assert.Empty(_ctx.Host.Logged);
    }

    [Fact]
    public void AnAddressThatIsNotAbsoluteLeavesTheBundleWithoutAnAddressAndIsWarnedAbout()
    {
        // The missing leading slash matters: on Unix-like systems Uri accepts a rooted path as an
        // absolute file address, and no warning would follow.
        var bundle = new VXAssetBundle("props", "bundles/props", _ctx.Holder);

        Assert.Null(bundle.BundleUri);
        Assert.Contains(_ctx.Host.Messages(LogType.Warning), m => m.Contains("bundles/props", StringComparison.Ordinal));
        Assert.Empty(_ctx.Host.Messages(LogType.Error));
    }

    /// <summary>
    /// The completion says that an attempt has ended, not that it succeeded; its flag is the
    /// bundle's state at that moment.
    /// </summary>
    [Fact]
    public void NotifyLoadCompleteRaisesOnlyTheCompletionAlsoForABundleThatIsNotLoaded()
    {
        var bundle = new VXAssetBundle("props", _ctx.Holder);

        bundle.NotifyLoadComplete();

        Assert.Equal(["LoadComplete:props:False"], _ctx.Events.Sequence);
    }

    [Fact]
    public void LoadErrorEventsWithAnAbsentMessageAndNoTextsRaiseTheErrorThenTheCompletion()
    {
        var bundle = new VXAssetBundle("props", _ctx.Holder);

        bundle.SendLoadErrorEvents(null, []);

        // The recorder writes a null message as <absent>, whereas an empty one leaves nothing
        // after the colon, so the two can be told apart in the expected texts.
        Assert.Equal(["LoadError:props:<absent>", "LoadComplete:props:False"], _ctx.Events.Sequence);
        Assert.False(bundle.IsLoaded);
    }

    [Fact]
    public void LoadErrorEventsWithAnAbsentListRaiseNoProgress()
    {
        var bundle = new VXAssetBundle("props", _ctx.Holder);

        bundle.SendLoadErrorEvents("", null);

        Assert.Equal(["LoadError:props:", "LoadComplete:props:False"], _ctx.Events.Sequence);
    }

    /// <summary>
    /// A text is sent as a progress label with the value 1, in list order. A display that shows the
    /// latest label therefore ends on the last text before the completion arrives.
    /// </summary>
    [Fact]
    public void LoadErrorEventsReportEachTextAtFullProgressBetweenTheErrorAndTheCompletion()
    {
        var bundle = new VXAssetBundle("props", _ctx.Holder);

        bundle.SendLoadErrorEvents("broken", ["first", "second"]);

        Assert.Equal(["LoadError:props:broken", "LoadProgress:first:1", "LoadProgress:second:1", "LoadComplete:props:False"], _ctx.Events.Sequence);
    }

    [Fact]
    public void LoadErrorEventsWithoutAProgressListenerRaiseOnlyTheErrorAndTheCompletion()
    {
        // The context's recorder listens to progress, so it has to go before the other one takes
        // its place. Raising the texts with no listener must not throw or hold back the
        // completion.
        _ctx.Events.Dispose();
        using var events = new BundleEvents(progress: false);
        var bundle = new VXAssetBundle("props", _ctx.Holder);

        bundle.SendLoadErrorEvents("", ["first", "second"]);

        Assert.Equal(["LoadError:props:", "LoadComplete:props:False"], events.Sequence);
    }

    /// <summary>
    /// Having no assets is a valid result: the cache is created and left empty, so code that walks
    /// through it needs no null check after a load.
    /// </summary>
    [Fact]
    public void TheInitStepOfAnArchiveWithoutAssetsLeavesAnEmptyCacheAndALoadedBundle()
    {
        var bundle = new VXAssetBundle("empty", TestArchives.Empty(), _ctx.Holder);

        bundle.LoadBundle();

        Assert.True(bundle.IsLoaded);
        Assert.True(bundle.IsInit);
        Assert.False(bundle.IsLoading);
        Assert.NotNull(bundle.LoadedAssets);
        Assert.Empty(bundle.LoadedAssets);
        Assert.NotNull(bundle.TrackedAssetInstances);
    }

    /// <summary>
    /// The keys exist as soon as the bundle is loaded, while the values stay null until an asset is
    /// asked for. Callers can list the names without reading any asset.
    /// </summary>
    [Fact]
    public void TheInitStepBuildsOneEmptyEntryPerAssetInBuildOrderAndASecondRunChangesNothing()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());
        var assets = bundle.LoadedAssets;
        var tracked = bundle.TrackedAssetInstances;
        Assert.Equal(["Readme", "Notes", "Checker", "Cube"], assets!.Keys);
        Assert.All(assets.Values, Assert.Null);
        // Fills one entry, so a second init that rebuilt or cleared the cache would be noticed by
        // the last assertion.
        bundle.GetAsset<TextAsset>("Readme");

        bundle.Internal_OnInit();

        Assert.Same(assets, bundle.LoadedAssets);
        Assert.Same(tracked, bundle.TrackedAssetInstances);
        Assert.NotNull(bundle.LoadedAssets!["Readme"]);
    }

    /// <summary>
    /// A late failure report does not undo a load: the cache object stays the same, and the
    /// completion that follows the error still reads True.
    /// </summary>
    [Fact]
    public void AFailureReportedAfterTheInitStepDoesNotRunItAgain()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());
        var assets = bundle.LoadedAssets;

        bundle.SendLoadErrorEvents("late", []);

        Assert.Same(assets, bundle.LoadedAssets);
        Assert.Equal(["LoadError:props:late", "LoadComplete:props:True"], _ctx.Events.Sequence);
    }

    /// <summary>
    /// A raise works on the list of handlers as it stood when the raise began. Removing one in the
    /// middle must not skip its neighbour, so the first raise calls both and the second calls only
    /// the remaining one.
    /// </summary>
    [Fact]
    public void AHandlerThatRemovesItselfDuringARaiseIsTheOnlyOneRemovedAndTheOthersOfThatRaiseRun()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());
        var calls = new List<string>();
        // Declared before the lambda is assigned, because the lambda has to name the variable to
        // remove itself.
        Action<VXAssetBundle, string, EngineObject?>? self = null;
        self = (_, _, _) =>
        {
            calls.Add("self");
            VXAssetBundle.OnAssetObtained -= self;
        };
        Action<VXAssetBundle, string, EngineObject?> after = (_, _, _) => calls.Add("after");
        VXAssetBundle.OnAssetObtained += self;
        VXAssetBundle.OnAssetObtained += after;

        bundle.GetAsset<TextAsset>("Readme");
        bundle.GetAsset<TextAsset>("Readme");

        Assert.Equal(["self", "after", "after"], calls);
        Assert.Equal(2, _ctx.Events.Obtained.Count);
    }

    [Fact]
    public void AHandlerSubscribedDuringARaiseIsCalledFromTheNextRaiseOn()
    {
        var bundle = new VXAssetBundle("props", _ctx.Holder);
        var late = 0;
        // Each completion adds one more inner handler. The first raise adds one without calling
        // it, and the second calls that one and adds another, so the counter goes from 0 to 1 and
        // not to 2.
        VXAssetBundle.OnLoadComplete += _ => VXAssetBundle.OnLoadComplete += _ => late++;

        bundle.NotifyLoadComplete();
        Assert.Equal(0, late);
        bundle.NotifyLoadComplete();

        Assert.Equal(1, late);
    }
}
