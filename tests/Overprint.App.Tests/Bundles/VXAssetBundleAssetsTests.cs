/*
 * Exercises how a VXAssetBundle hands out, caches, instantiates and bulk-loads assets, judged
 * mainly by the exact order of the events it raises. A test gets a bundle, calls it, and compares
 * the recorder's log, the LoadedAssets cache and the tracked instances with what it expects. Work
 * that does not finish inside the call is driven by Pump until a condition holds. The bundle
 * events are static, so the recorder hears all bundles at once, and the handler count on
 * OnAssetObtained shows whether an instance request left its temporary subscription behind.
 */
using Overprint.App.Bundles;
using Overprint.App.Tests.Support;
using Overprint.Engine.Assets;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Xunit;

namespace Overprint.App.Tests.Bundles;

public sealed class VXAssetBundleAssetsTests : IDisposable
{
    private const string NotLoaded = "Cannot load assets in this bundle without loading the bundle first";
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so each one starts with its own
    /// context and event log. The handler counts of 1 further down rely on no handler from an
    /// earlier test still being attached to the static events.
    /// </summary>
    private readonly BundleTestContext _ctx = new();

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// The four request methods share one refusal: an error, then a completion, both filed under
    /// N/A instead of the blank name. Four calls therefore leave eight events.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void ABlankNameIsRefusedUnderTheNameNa(string? name)
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());

        Assert.Null(bundle.GetAsset<TextAsset>(name));
        // The codes of GetAssetAsync: -1 for a refusal, 0 when the asset came from the cache
        // inside the call, 1 when the name was not cached and a load was begun.
        Assert.Equal(-1, bundle.GetAssetAsync<TextAsset>(name));
        Assert.Null(bundle.GetAssetInstance<SceneObject>(name));
        bundle.GetAssetInstanceAsync<SceneObject>(name);

        var refusal = new[] { "AssetLoadError:N/A:Asset name cannot be null or empty", "AssetLoadComplete:N/A" };
        Assert.Equal([.. refusal, .. refusal, .. refusal, .. refusal], _ctx.Events.Sequence);
        Assert.Equal(1, PrivateAccess.StaticHandlerCount(typeof(VXAssetBundle), nameof(VXAssetBundle.OnAssetObtained))); // only the recorder is left
    }

    [Fact]
    public void ABundleThatIsNotLoadedRefusesUnderTheGivenNameAfterCheckingTheName()
    {
        var bundle = new VXAssetBundle("props", TestArchives.Sample(), _ctx.Holder);

        Assert.Null(bundle.GetAsset<TextAsset>("Readme"));
        Assert.Equal(-1, bundle.GetAssetAsync<TextAsset>("Notes"));
        // This bundle would fail the loaded check as well, so getting the N/A refusal shows that
        // the name is checked first.
        Assert.Null(bundle.GetAsset<TextAsset>(" "));

        Assert.Equal(
            [
                "AssetLoadError:Readme:" + NotLoaded, "AssetLoadComplete:Readme",
                "AssetLoadError:Notes:" + NotLoaded, "AssetLoadComplete:Notes",
                "AssetLoadError:N/A:Asset name cannot be null or empty", "AssetLoadComplete:N/A",
            ],
            _ctx.Events.Sequence);
    }

    [Fact]
    public void TheLoadAllOperationsOnABundleThatIsNotLoadedRefuseUnderAll()
    {
        var bundle = new VXAssetBundle("props", TestArchives.Sample(), _ctx.Holder);

        bundle.LoadAllAssets();
        bundle.LoadAllAssetsAsync();

        // A bulk operation has no single asset to name, so its events carry [all]. The synchronous
        // and the asynchronous call refuse in the same way.
        var refusal = new[] { "AssetLoadError:[all]:" + NotLoaded, "AssetLoadComplete:[all]" };
        Assert.Equal([.. refusal, .. refusal], _ctx.Events.Sequence);
    }

    [Fact]
    public void TwoRequestsForOneNameReadTheArchiveOnceAndHandTheAssetOutTwice()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());

        var first = bundle.GetAsset<TextAsset>("Readme");
        bundle.LoadedBundle!.Unload(false); // a second read of the archive would now be refused with a warning
        var second = bundle.GetAsset<TextAsset>("Readme");

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal("hello, bundle", first.Text);
        // The event is raised once per request, cache hit or not, so a listener cannot take it as
        // a sign that the archive was read.
        Assert.Equal(["AssetObtained:Readme:TextAsset", "AssetObtained:Readme:TextAsset"], _ctx.Events.Sequence);
        Assert.Empty(_ctx.Host.Messages(LogType.Warning));
    }

    [Fact]
    public void AnEntryWhoseObjectWasDestroyedCountsAsNotCached()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());
        var first = bundle.GetAsset<TextAsset>("Readme")!;
        // Only the object is destroyed; the test leaves the cache entry alone. A lookup therefore
        // has to ask whether the cached object is still alive, not just whether the key exists.
        EngineObject.Destroy(first);

        var second = bundle.GetAsset<TextAsset>("Readme");
        EngineObject.Destroy(second);
        var code = bundle.GetAssetAsync<TextAsset>("Readme");

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        // A 0 here would mean that the destroyed second object had been taken for a cache hit.
        Assert.Equal(1, code);
    }

    [Fact]
    public void ANameTheArchiveDoesNotHoldIsCachedEmptyAndHandedOutAsAbsent()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());

        Assert.Null(bundle.GetAsset<TextAsset>("Nothing"));
        Assert.Null(bundle.GetAssetInstance<SceneObject>("Nothing"));

        // A failed lookup stores the name with a null value, so ContainsKey alone does not tell a
        // caller that there is an asset.
        Assert.True(bundle.LoadedAssets!.ContainsKey("Nothing"));
        Assert.Null(bundle.LoadedAssets["Nothing"]);
        // On the synchronous path a missing name is not an error: listeners get the obtained event
        // with an absent object and nothing else. The instance request adds no instantiated event,
        // as there is nothing to copy.
        Assert.Equal(["AssetObtained:Nothing:<absent>", "AssetObtained:Nothing:<absent>"], _ctx.Events.Sequence);
        Assert.Empty(bundle.TrackedAssetInstances!);
    }

    [Fact]
    public void ACachedEntryOfAnotherTypeIsAbsentForATypedRequestAndHandedOutUnconvertedAsynchronously()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());
        var text = bundle.GetAsset<TextAsset>("Readme");

        var asTexture = bundle.GetAsset<Texture2D>("Readme");
        // The asynchronous path finds a live entry and passes it on without comparing it with the
        // requested type. The code is 0 and listeners receive the TextAsset, so a handler has to
        // check the type itself.
        var code = bundle.GetAssetAsync<Texture2D>("Readme");

        Assert.Null(asTexture);
        Assert.Same(text, bundle.LoadedAssets!["Readme"]);
        Assert.Equal(0, code);
        // One row per request: the first load, the typed mismatch, which is announced as null, and
        // the asynchronous answer, which carries the text. The mismatch leaves the cache entry as
        // it was.
        Assert.Equal([("Readme", (EngineObject?)text), ("Readme", null), ("Readme", text)], _ctx.Events.Obtained);
    }

    [Fact]
    public void AnAsynchronousRequestForACachedNameHandsItOutBeforeReturningZero()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());
        var text = bundle.GetAsset<TextAsset>("Readme");
        _ctx.Events.Clear();

        // No Pump is needed, because the event is raised before the call returns. A caller that
        // subscribes only after seeing the 0 has missed it.
        var code = bundle.GetAssetAsync<TextAsset>("Readme");

        Assert.Equal(0, code);
        Assert.Equal(["AssetObtained:Readme:TextAsset"], _ctx.Events.Sequence);
        Assert.Same(text, _ctx.Events.Obtained[0].Object);
    }

    [Fact]
    public void AnAsynchronousRequestForAnUncachedNameReturnsOneThenCompletesThenHandsItOut()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());

        var code = bundle.GetAssetAsync<TextAsset>("Notes");
        _ctx.Pump(() => _ctx.Events.Obtained.Count > 0, "the asset");

        Assert.Equal(1, code);
        // Unlike the synchronous path, a load begun here also raises a completion, and it comes
        // before the asset is handed out.
        Assert.Equal(["AssetLoadComplete:Notes", "AssetObtained:Notes:TextAsset"], _ctx.Events.WithoutProgress);
        Assert.All(_ctx.Events.AssetProgress, p => Assert.Equal("Notes", p.Asset));
        // Progress for a single asset stays at or below 0.9, so a listener has to take the end
        // from the completion event and not wait for 1. Both All checks also pass if no progress
        // was recorded at all.
        Assert.All(_ctx.Events.AssetProgress, p => Assert.InRange(p.Value, 0f, 0.9f));
        Assert.Same(_ctx.Events.Obtained[0].Object, bundle.LoadedAssets!["Notes"]);
    }

    [Fact]
    public void AnAsynchronousRequestForANameTheArchiveDoesNotHoldCompletesAndHandsOutAbsent()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());

        // There is no Pump after this call: with nothing to read, the answer arrives before the
        // call returns. The code is still 1, since the name was not in the cache, so 1 does not
        // promise that the events are yet to come.
        Assert.Equal(1, bundle.GetAssetAsync<TextAsset>("Nothing"));

        Assert.Equal(["AssetLoadComplete:Nothing", "AssetObtained:Nothing:<absent>"], _ctx.Events.WithoutProgress);
        Assert.True(bundle.LoadedAssets!.ContainsKey("Nothing"));
    }

    [Fact]
    public void WithoutAHolderTheAsynchronousOperationsReportABundleLoadErrorAndNoAssetEvent()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());
        // Dropping the holder after loading lets the requests pass the loaded check and fail at
        // the point where a coroutine would have to be started.
        bundle.CoroutineHolder = null;

        Assert.Equal(-1, bundle.GetAssetAsync<TextAsset>("Readme"));
        bundle.LoadAllAssetsAsync();
        bundle.GetAssetInstanceAsync<SceneObject>("Cube");

        // The failure is raised as a bundle error under the bundle's name, so a listener to asset
        // events alone hears nothing. The middle message, from LoadAllAssetsAsync, is worded
        // differently from the other two, and the comparison is exact.
        Assert.Equal(
            [
                "LoadError:props:Cannot load assets in this bundle without a coroutine holder MonoBehaviour (and besides, it means you shouldn't see this if CoroutineHolder was null while loading the bundle)",
                "LoadComplete:props:True",
                "LoadError:props:Cannot load assets in this bundle without a coroutine holder MonoBehaviour (besides, how you got here is weird by itself, since you shouldn't be here if CoroutineHolder was null while loading the bundle)",
                "LoadComplete:props:True",
                "LoadError:props:Cannot load assets in this bundle without a coroutine holder MonoBehaviour (and besides, it means you shouldn't see this if CoroutineHolder was null while loading the bundle)",
                "LoadComplete:props:True",
            ],
            _ctx.Events.Sequence);
        // The instance request must not leave its handler waiting for a load that cannot start.
        Assert.Equal(1, PrivateAccess.StaticHandlerCount(typeof(VXAssetBundle), nameof(VXAssetBundle.OnAssetObtained)));
    }

    [Fact]
    public void TwoInstanceRequestsGiveTwoTrackedInstancesWithOneObtainedAndOneInstantiatedEventEach()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());

        var first = bundle.GetAssetInstance<SceneObject>("Cube");
        var second = bundle.GetAssetInstance<SceneObject>("Cube");

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        // The instance is a separate object that is no longer marked as a template, yet it keeps
        // the template's position of (1, 2, 3).
        Assert.False(first.IsTemplate);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), first.Transform.LocalPosition);
        // The tracked list keeps the order of creation and holds the same objects that were
        // returned.
        Assert.Equal([first, second], bundle.TrackedAssetInstances);
        Assert.Equal(["AssetObtained:Cube:SceneObject", "AssetInstantiated:Cube", "AssetObtained:Cube:SceneObject", "AssetInstantiated:Cube"], _ctx.Events.Sequence);
        Assert.Equal([first, second], _ctx.Events.Instances);
    }

    [Fact]
    public void InstancesDestroyedElsewhereLeaveTheTrackedListAtTheNextInstance()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());
        var first = bundle.GetAssetInstance<SceneObject>("Cube")!;
        var second = bundle.GetAssetInstance<SceneObject>("Cube")!;
        EngineObject.Destroy(first);

        // The list is examined only after this third request, because dead entries are expected to
        // be gone once another instance has been made. The survivors keep their order.
        var third = bundle.GetAssetInstance<SceneObject>("Cube")!;

        Assert.Equal([second, third], bundle.TrackedAssetInstances);
    }

    /// <summary>
    /// A pending request waits through a temporary OnAssetObtained handler, which is gone once the
    /// instance has been made. The later GetAsset raises the same event again, and a handler left
    /// behind would answer it with a second instance.
    /// </summary>
    [Fact]
    public void AnAsynchronousInstanceOfAnUncachedAssetIsMadeOnceAfterTheLoadAndLaterObtainsMakeNone()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());

        bundle.GetAssetInstanceAsync<SceneObject>("Cube");
        _ctx.Pump(() => _ctx.Events.Instances.Count > 0, "the instance");
        var asset = bundle.GetAsset<SceneObject>("Cube");
        // Two more frames give any leftover work the chance to show itself before the counts are
        // checked.
        _ctx.Host.RunFrames(2);

        Assert.Equal(["AssetLoadComplete:Cube", "AssetObtained:Cube:SceneObject", "AssetInstantiated:Cube", "AssetObtained:Cube:SceneObject"], _ctx.Events.WithoutProgress);
        var instance = Assert.IsType<SceneObject>(Assert.Single(_ctx.Events.Instances));
        Assert.NotSame(asset, instance);
        Assert.Equal([instance], bundle.TrackedAssetInstances);
        Assert.Equal(1, PrivateAccess.StaticHandlerCount(typeof(VXAssetBundle), nameof(VXAssetBundle.OnAssetObtained)));
    }

    [Fact]
    public void AnAsynchronousInstanceOfACachedAssetIsMadeInsideTheCall()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());
        bundle.GetAsset<SceneObject>("Cube");
        _ctx.Events.Clear();

        // With the asset cached, the obtained event, the instance and the removal of the temporary
        // handler all happen before the call returns, so the test runs no frames.
        bundle.GetAssetInstanceAsync<SceneObject>("Cube");

        Assert.Equal(["AssetObtained:Cube:SceneObject", "AssetInstantiated:Cube"], _ctx.Events.Sequence);
        Assert.Equal(1, PrivateAccess.StaticHandlerCount(typeof(VXAssetBundle), nameof(VXAssetBundle.OnAssetObtained)));
    }

    [Fact]
    public void AnAsynchronousInstanceIsReportedInsideTheObtainedRaiseAfterEarlierHandlersAndBeforeLaterOnes()
    {
        // The slow template keeps the request pending long enough for another handler to be
        // attached behind the request's own.
        var bundle = _ctx.LoadedFromMemory(TestArchives.SlowTemplate(), "slow");
        bundle.GetAssetInstanceAsync<SceneObject>("Cube");
        Assert.Empty(_ctx.Events.Obtained); // still being read
        // Delegates run in the order of subscription: first the recorder, then the request's
        // handler, then this one. The instantiated event must therefore land between
        // "AssetObtained" and "later:Cube" in the log.
        VXAssetBundle.OnAssetObtained += (_, name, _) => _ctx.Events.Sequence.Add("later:" + name);

        _ctx.Pump(() => _ctx.Events.Sequence.Contains("later:Cube"), "the answer");

        Assert.Equal(["AssetLoadComplete:Cube", "AssetObtained:Cube:SceneObject", "AssetInstantiated:Cube", "later:Cube"], _ctx.Events.WithoutProgress);
    }

    [Fact]
    public void AnInstanceHandlerThatObtainsTheSameNameAgainGetsNoSecondInstance()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());
        // This asks for the name again while the instance is still being reported, which raises
        // the obtained event from within. If the request's handler could still respond, it would
        // make another instance, report it, and come back here without end.
        VXAssetBundle.OnAssetInstantiated += (b, name, _) => b.GetAsset<SceneObject>(name);

        bundle.GetAssetInstanceAsync<SceneObject>("Cube");
        _ctx.Pump(() => _ctx.Events.Instances.Count > 0, "the instance");
        _ctx.Host.RunFrames(2);

        Assert.Single(_ctx.Events.Instances);
        Assert.Single(bundle.TrackedAssetInstances!);
        Assert.Equal(["AssetLoadComplete:Cube", "AssetObtained:Cube:SceneObject", "AssetInstantiated:Cube", "AssetObtained:Cube:SceneObject"], _ctx.Events.WithoutProgress);
        Assert.Equal(1, PrivateAccess.StaticHandlerCount(typeof(VXAssetBundle), nameof(VXAssetBundle.OnAssetObtained)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEarlierObtainedHandlerThatObtainsTheNameAgainStillGetsOneInstancePerRequest(bool cached)
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());
        if (cached)
        {
            bundle.GetAsset<SceneObject>("Cube");
        }

        var again = true;
        // This handler is attached ahead of the request's own, so its nested GetAsset raises the
        // obtained event before the outer raise has got as far as the request's handler. The
        // nested raise can serve the request first. The outer raise still goes through the handler
        // list it started with and may call the same handler a second time, even after it was
        // removed, so a request has to remember that it has been served.
        VXAssetBundle.OnAssetObtained += (b, name, _) =>
        {
            if (again)
            {
                // Cleared before the nested call; the other way round, the handler would call
                // itself without end.
                again = false;
                b.GetAsset<SceneObject>(name);
            }
        };

        bundle.GetAssetInstanceAsync<SceneObject>("Cube");
        _ctx.Pump(() => _ctx.Events.Instances.Count > 0, "the instance");
        _ctx.Host.RunFrames(2);

        Assert.Single(_ctx.Events.Instances);
        Assert.Single(bundle.TrackedAssetInstances!);
        Assert.Equal(2, PrivateAccess.StaticHandlerCount(typeof(VXAssetBundle), nameof(VXAssetBundle.OnAssetObtained))); // the recorder and the re-asking handler are left
    }

    [Fact]
    public void AnAsynchronousInstanceOfACachedEntryOfAnotherTypeMakesNothingAndLeavesNoHandler()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());
        var text = bundle.GetAsset<TextAsset>("Readme");
        _ctx.Events.Clear();

        bundle.GetAssetInstanceAsync<SceneObject>("Readme");

        Assert.Equal([("Readme", (EngineObject?)text)], _ctx.Events.Obtained); // handed out unconverted
        // An object of the wrong type still uses up the request: there is no instance, nothing is
        // tracked, and the handler is gone, so a later obtain of the name is not answered either.
        Assert.Empty(_ctx.Events.Instances);
        Assert.Empty(bundle.TrackedAssetInstances!);
        Assert.Equal(1, PrivateAccess.StaticHandlerCount(typeof(VXAssetBundle), nameof(VXAssetBundle.OnAssetObtained)));
    }

    [Fact]
    public void AnAsynchronousInstanceOfANameTheArchiveDoesNotHoldMakesNothingAndLeavesNoHandler()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());

        bundle.GetAssetInstanceAsync<SceneObject>("Nothing");
        _ctx.Pump(() => _ctx.Events.Obtained.Count > 0, "the answer");

        Assert.Equal(["AssetLoadComplete:Nothing", "AssetObtained:Nothing:<absent>"], _ctx.Events.WithoutProgress);
        Assert.Empty(_ctx.Events.Instances);
        // An absent answer ends the request just as a real one does, so the handler does not stay
        // on to react to later requests for the name.
        Assert.Equal(1, PrivateAccess.StaticHandlerCount(typeof(VXAssetBundle), nameof(VXAssetBundle.OnAssetObtained)));
    }

    [Fact]
    public void ARefusedAsynchronousInstanceRequestLeavesNoHandler()
    {
        var bundle = new VXAssetBundle("props", TestArchives.Sample(), _ctx.Holder);

        bundle.GetAssetInstanceAsync<SceneObject>("Cube");

        // A refusal raises no obtained event, so nothing would come along to make the handler
        // remove itself. It must not be attached once the call has returned.
        Assert.Equal(1, PrivateAccess.StaticHandlerCount(typeof(VXAssetBundle), nameof(VXAssetBundle.OnAssetObtained)));
        Assert.Equal(["AssetLoadError:Cube:" + NotLoaded, "AssetLoadComplete:Cube"], _ctx.Events.Sequence);
    }

    [Fact]
    public void TwoPendingInstanceRequestsForOneNameEachMakeAnInstance()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());

        // Requests are not merged by name: two calls give two instances. The extra frames after
        // the wait show that the obtained events of both loads do not push the total beyond two.
        bundle.GetAssetInstanceAsync<SceneObject>("Cube");
        bundle.GetAssetInstanceAsync<SceneObject>("Cube");
        _ctx.Pump(() => _ctx.Events.Instances.Count >= 2, "two instances");
        _ctx.Host.RunFrames(2);

        Assert.Equal(2, _ctx.Events.Instances.Count);
        Assert.Equal(2, bundle.TrackedAssetInstances!.Count);
        Assert.Equal(1, PrivateAccess.StaticHandlerCount(typeof(VXAssetBundle), nameof(VXAssetBundle.OnAssetObtained)));
    }

    [Fact]
    public void APendingInstanceRequestStaysForItsNameWhenAnotherNameIsObtained()
    {
        // The template is padded so that its request is pending for a while.
        var writer = new ArchiveWriter("slow");
        writer.Add("Readme", new TextAsset("other name"));
        // 8 << 20 gives 8,388,608 padding characters, one byte each in UTF-8, and the entry is
        // added as Stored so that it keeps that size in the archive.
        var json = "{ \"name\": \"Cube\", \"padding\": \"" + new string('x', 8 << 20) + "\" }";
        writer.Add("Cube", AssetKind.ObjectTemplate, System.Text.Encoding.UTF8.GetBytes(json), ArchiveCompression.Stored);
        var bundle = _ctx.LoadedFromMemory(writer.ToArray(), "slow");

        bundle.GetAssetInstanceAsync<SceneObject>("Cube");
        Assert.Empty(_ctx.Events.Obtained); // still being read
        bundle.GetAsset<TextAsset>("Readme");

        Assert.Empty(_ctx.Events.Instances);
        // These are the recorder and the waiting request. The obtained event for Readme reached
        // that handler too, and it neither made an instance nor removed itself.
        Assert.Equal(2, PrivateAccess.StaticHandlerCount(typeof(VXAssetBundle), nameof(VXAssetBundle.OnAssetObtained)));
        _ctx.Pump(() => _ctx.Events.Instances.Count > 0, "the instance");
        Assert.Single(bundle.TrackedAssetInstances!);
        Assert.Equal(1, PrivateAccess.StaticHandlerCount(typeof(VXAssetBundle), nameof(VXAssetBundle.OnAssetObtained)));
    }

    [Fact]
    public void APendingInstanceRequestIgnoresAnotherBundlesAssetOfTheSameName()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.SlowTemplate(), "slow");
        var other = _ctx.LoadedFromMemory(TestArchives.Sample("other"), "other");

        bundle.GetAssetInstanceAsync<SceneObject>("Cube");
        Assert.Empty(_ctx.Events.Obtained); // still being read
        // OnAssetObtained is static, so this raise also reaches the request pending on the first
        // bundle. The name matches, which means the handler has to compare the bundle as well, or
        // it would make its instance from the wrong one.
        other.GetAsset<SceneObject>("Cube");
        Assert.Empty(_ctx.Events.Instances);
        _ctx.Pump(() => _ctx.Events.Instances.Count > 0, "the instance");

        Assert.Single(bundle.TrackedAssetInstances!);
        Assert.Empty(other.TrackedAssetInstances!);
    }

    [Fact]
    public void LoadAllFillsEveryEntryWithoutWarningAndASecondRunWarnsOncePerName()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());

        bundle.LoadAllAssets();

        Assert.All(bundle.LoadedAssets!.Values, v => Assert.True(EngineObject.IsAlive(v)));
        Assert.Empty(_ctx.Host.Messages(LogType.Warning));
        // The bulk walk raises no obtained event for the single assets, only one completion for
        // the whole run.
        Assert.Equal(["AssetLoadComplete:[all]"], _ctx.Events.Sequence);

        bundle.LoadAllAssets();

        // One warning per name, in the order of the cache entries. The second run still ends with
        // a normal completion and raises no error.
        Assert.Equal(
            ["The asset named Readme is already loaded", "The asset named Notes is already loaded", "The asset named Checker is already loaded", "The asset named Cube is already loaded"],
            _ctx.Host.Messages(LogType.Warning));
        Assert.Equal(["AssetLoadComplete:[all]", "AssetLoadComplete:[all]"], _ctx.Events.Sequence);
    }

    /// <summary>
    /// The walk covers the keys of the cache. GetAsset added Shortcut as a key, so LoadAllAssets
    /// visits that name as well and warns about it.
    /// </summary>
    [Fact]
    public void LoadAllWalksNamesAddedByCallersLikeTheArchivesOwn()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Empty());
        bundle.GetAsset<TextAsset>("Shortcut");

        bundle.LoadAllAssets();

        Assert.Equal(["The asset named Shortcut is already loaded"], _ctx.Host.Messages(LogType.Warning));
    }

    [Fact]
    public void LoadAllAsynchronouslyOverFourUncachedNamesReportsEachStepThenOneAgainAndCompletes()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());

        bundle.LoadAllAssetsAsync();
        _ctx.Pump(() => _ctx.Events.Sequence.Contains("AssetLoadComplete:[all]"), "load all");

        var values = _ctx.Events.AssetProgress.Select(p => p.Value).ToList();
        Assert.All(_ctx.Events.AssetProgress, p => Assert.Equal("[all]", p.Asset));
        Assert.Equal(values.Order(), values); // never goes back
        // Four names make each step worth 1/4, so the steps end at 0.25, 0.5, 0.75 and 1.
        foreach (var step in new[] { 0.25f, 0.5f, 0.75f, 1f })
        {
            Assert.Contains(step, values);
        }

        // The fourth step already ends at 4/4 = 1, and the routine reports 1 once more before it
        // completes, hence the pair.
        Assert.Equal([1f, 1f], values[^2..]);
        Assert.Equal("AssetLoadComplete:[all]", _ctx.Events.Sequence[^1]);
        Assert.All(bundle.LoadedAssets!.Values, v => Assert.True(EngineObject.IsAlive(v)));
        Assert.Empty(_ctx.Host.Messages(LogType.Warning));
    }

    /// <summary>
    /// A live object that did not come from the archive is planted in the cache before the walk.
    /// For Readme both walks destroy it and store the archive's asset without a warning, so code
    /// still holding the planted object is left with a dead one. For Shortcut the two walks part
    /// ways, as the rows show.
    /// </summary>
    [Theory]
    [InlineData(false, "Readme", false, "archive", false)]
    [InlineData(false, "Shortcut", true, "foreign", true)] // the archive yields nothing: warned, kept
    [InlineData(true, "Readme", false, "archive", false)]
    [InlineData(true, "Shortcut", false, "none", false)] // the routine destroys it and leaves the entry empty
    public void LoadAllReplacesADifferentCachedObjectAndDiffersBetweenTheWalksWhenTheArchiveYieldsNothing(
        bool async, string name, bool foreignSurvives, string entry, bool warned)
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());
        // The object is stored by casting the property to the ordered dictionary behind it, which
        // would throw if the bundle kept its cache in another type.
        var foreign = new TextAsset("foreign");
        ((OrderedDictionary<string, EngineObject?>)bundle.LoadedAssets!)[name] = foreign;

        if (async)
        {
            bundle.LoadAllAssetsAsync();
            _ctx.Pump(() => _ctx.Events.Sequence.Contains("AssetLoadComplete:[all]"), "load all");
        }
        else
        {
            bundle.LoadAllAssets();
        }

        Assert.Equal(foreignSurvives, EngineObject.IsAlive(foreign));
        // The indexer throws on a missing key, so the "none" row also requires that the name is
        // still in the cache, with null as its value.
        var cached = bundle.LoadedAssets[name];
        switch (entry)
        {
            case "archive":
                Assert.Equal("hello, bundle", Assert.IsType<TextAsset>(cached).Text);
                break;
            case "foreign":
                Assert.Same(foreign, cached);
                break;
            default:
                Assert.Null(cached);
                break;
        }

        Assert.Equal(warned, _ctx.Host.Messages(LogType.Warning).Contains($"The asset named {name} is already loaded"));
        Assert.Equal(1, _ctx.Events.Sequence.Count(e => e == "AssetLoadComplete:[all]"));
    }

    [Fact]
    public void LoadAllAsynchronouslyStepsOncePerNameWithPerFrameValuesInsideEachStep()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());

        bundle.LoadAllAssetsAsync();
        _ctx.Pump(() => _ctx.Events.Sequence.Contains("AssetLoadComplete:[all]"), "load all");

        // Per-frame values of step k lie in [k/4, k/4 + 0.9/4]; each step ends with (k+1)/4.
        var values = _ctx.Events.AssetProgress.Select(p => p.Value).ToList();
        // Counts the names finished so far. At step 1, for example, a value of 0.5 closes the
        // step, and any other value has to lie between 0.25 and 0.25 + 0.225 = 0.475.
        var step = 0;
        // The last value is the extra closing 1, which belongs to no step and is checked on its
        // own after the loop.
        foreach (var value in values[..^1])
        {
            // The tolerance absorbs float rounding and is far smaller than the gap of 0.025
            // between the highest per-frame value and the end of a step.
            if (MathF.Abs(value - ((step + 1) * 0.25f)) < 1e-6f)
            {
                step++;
                continue;
            }

            Assert.InRange(value, step * 0.25f, (step * 0.25f) + (0.9f * 0.25f) + 1e-6f);
        }

        // The counter moves only when the next expected step end turns up, so 4 means that all
        // four were seen in order.
        Assert.Equal(4, step);
        Assert.Equal(1f, values[^1]);
        Assert.Equal(["AssetLoadComplete:[all]"], _ctx.Events.WithoutProgress);
    }

    [Fact]
    public void LoadAllAsynchronouslyOverCachedNamesWarnsAndStillSteps()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());
        bundle.LoadAllAssets();
        _ctx.Events.Clear();

        bundle.LoadAllAssetsAsync();
        _ctx.Pump(() => _ctx.Events.Sequence.Contains("AssetLoadComplete:[all]"), "load all");

        // The first run filled the cache without a warning, so all four warnings come from the
        // asynchronous run, one per name.
        Assert.Equal(4, _ctx.Host.Messages(LogType.Warning).Count());
        // Names already cached report no per-frame values, so the list can be compared exactly:
        // four step ends and the closing 1.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1f], _ctx.Events.AssetProgress.Select(p => p.Value));
    }

    [Fact]
    public void LoadAllAsynchronouslyWithAnEmptyCacheReportsOnlyOneAndCompletes()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Empty());

        bundle.LoadAllAssetsAsync();

        // With no names there are no steps to report, only the closing 1. The whole run ends
        // inside the call, which is why there is no Pump.
        Assert.Equal(["AssetLoadProgress:[all]:1", "AssetLoadComplete:[all]"], _ctx.Events.Sequence);
    }

    [Fact]
    public void AssetErrorEventsWithABlankMessageRaiseOnlyTheCompletion()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());

        bundle.SendAssetLoadErrorEvents("  ", "Readme", []);
        // Each name in the list gets a progress of 1 between the error and the completion, so a
        // listener following those names sees them end although the load failed.
        bundle.SendAssetLoadErrorEvents("broken", "Readme", ["first", "second"]);

        Assert.Equal(
            ["AssetLoadComplete:Readme", "AssetLoadError:Readme:broken", "AssetLoadProgress:first:1", "AssetLoadProgress:second:1", "AssetLoadComplete:Readme"],
            _ctx.Events.Sequence);
    }

    [Fact]
    public void AssetErrorEventsWithAnAbsentMessageAndAnAbsentListRaiseOnlyTheCompletion()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());

        // A null message counts as blank and a null list as empty. Neither may throw, and the
        // completion still has to go out.
        bundle.SendAssetLoadErrorEvents(null, "Readme", null);
        bundle.SendAssetLoadErrorEvents("", "Notes", []);

        Assert.Equal(["AssetLoadComplete:Readme", "AssetLoadComplete:Notes"], _ctx.Events.Sequence);
    }

    [Fact]
    public void AssetErrorEventsWithoutAProgressListenerRaiseNoProgress()
    {
        // The context's recorder listens to progress, so it has to be gone before the call;
        // otherwise the progress event would still have a listener.
        _ctx.Events.Dispose();
        using var events = new BundleEvents(progress: false);
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());
        // The new recorder is attached before the bundle is loaded, so its log is emptied to leave
        // only the events of the call under test.
        events.Clear();

        bundle.SendAssetLoadErrorEvents("broken", "Readme", ["first", "second"]);

        // With a progress listener the same call gives four events; here the two progress entries
        // drop out, and the error and the completion stay in order.
        Assert.Equal(["AssetLoadError:Readme:broken", "AssetLoadComplete:Readme"], events.Sequence);
    }
}
