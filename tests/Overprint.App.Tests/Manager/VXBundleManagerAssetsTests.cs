/*
 * Covers the asset side of the bundle manager: fetching an asset or an instance by bundle and
 * asset name, directly or with a callback, and loading everything from all registered bundles. The
 * constructor registers two sample bundles, "props" and then "other", and clears what that
 * produced. Each test then calls the manager and compares the recorded asset events with the log.
 * The callback tests depend on one rule: a waiting callback is served by the next matching event
 * from any bundle, not by its own request.
 */
using Overprint.App.Tests.Support;
using Overprint.Engine.Assets;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Xunit;

namespace Overprint.App.Tests.Manager;

public sealed class VXBundleManagerAssetsTests : IDisposable
{
    private const string MissingNames = "Both a bundle and an asset name have to be defined to load the right asset";
    private const string NoAsset = "No asset found for the given bundle and asset name";

    private readonly ManagerScene _scene = ManagerScene.Offline();
    /// <summary>
    /// Progress events are left out, so the event sequence can be compared exactly.
    /// </summary>
    private readonly BundleEvents _assets = new(progress: false);

    /// <summary>
    /// The order of these two loads matters: it is the registry order that the load-all test
    /// expects. Clearing events and log afterwards lets each test count from zero.
    /// </summary>
    public VXBundleManagerAssetsTests()
    {
        _scene.Manager.LoadFromMemory("props", TestArchives.Sample("props"));
        _scene.Manager.LoadFromMemory("other", TestArchives.Sample("other"));
        _assets.Clear();
        _scene.Host.ClearLog();
    }

    public void Dispose()
    {
        _assets.Dispose();
        _scene.Dispose();
    }

    private int ObtainedCount => _assets.Obtained.Count;

    [Fact]
    public void GetAssetHandsOutTheAssetOfTheNamedBundleOnce()
    {
        var readme = _scene.Manager.GetAsset<TextAsset>("props", "Readme");

        Assert.Equal("hello, bundle", readme!.Text);
        Assert.Equal([("Readme", (EngineObject?)readme)], _assets.Obtained);
        Assert.Empty(_scene.Logged(LogType.Warning));
    }

    [Fact]
    public void AnUnregisteredBundleNameFindsNothingEvenWhenAnotherBundleHoldsTheAsset()
    {
        // Differs from the registered "props" only in its capital letter, so names are matched by
        // case. Both registered bundles are samples, yet no other bundle is searched in its place.
        Assert.Null(_scene.Manager.GetAsset<TextAsset>("Props", "Readme"));
        Assert.Null(_scene.Manager.GetAssetInstance<SceneObject>("nope", "Cube"));

        Assert.Equal([NoAsset, NoAsset], _scene.Logged(LogType.Warning));
        Assert.Empty(_assets.Obtained);
    }

    [Theory]
    [InlineData("", "Readme")]
    [InlineData("props", " ")]
    [InlineData(null, "Readme")]
    [InlineData("props", null)]
    public void BlankNamesAreRefusedByAllFourOperationsAndNoCallbackIsCalled(string? bundle, string? asset)
    {
        var calls = 0;

        Assert.Null(_scene.Manager.GetAsset<TextAsset>(bundle!, asset!));
        Assert.Null(_scene.Manager.GetAssetInstance<SceneObject>(bundle!, asset!));
        _scene.Manager.GetAssetAsync<TextAsset>(bundle!, asset!, _ => calls++);
        _scene.Manager.GetAssetInstanceAsync<SceneObject>(bundle!, asset!, _ => calls++);
        // A valid request after the refused ones. Had a refused call left its callback waiting for
        // an asset, this one would trigger it and raise the count above 0.
        _scene.Manager.GetAsset<TextAsset>("props", "Notes");

        Assert.Equal(Enumerable.Repeat(MissingNames, 4), _scene.Logged(LogType.Warning));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void GetAssetInstanceMakesANewInstanceEachTime()
    {
        var first = _scene.Manager.GetAssetInstance<SceneObject>("props", "Cube");
        var second = _scene.Manager.GetAssetInstance<SceneObject>("props", "Cube");

        Assert.NotNull(first);
        Assert.NotSame(first, second);
        Assert.Equal([first!, second!], _assets.Instances);
    }

    [Fact]
    public void GetAssetAsyncForAnAssetAtHandCallsBackBeforeItReturns()
    {
        // Fetching the asset first puts it at hand, so the asynchronous request below can answer
        // at once.
        var readme = _scene.Manager.GetAsset<TextAsset>("props", "Readme");
        EngineObject? received = null;
        var returned = false;

        // A callback that came only after the call had returned would store null, and the
        // comparison below would fail.
        _scene.Manager.GetAssetAsync<TextAsset>("props", "Readme", obj => received = returned ? null : obj);
        returned = true;

        Assert.Same(readme, received);
        Assert.Equal(2, ObtainedCount);
    }

    [Fact]
    public void EachCallbackReceivesTheFirstAssetObtainedAfterItsCall()
    {
        var received = new List<(int Call, EngineObject? Obj)>();
        // The number of assets obtained so far is also the index of the next one, so each callback
        // must have received the entry at its own count. If the first request is answered at once,
        // the counts are 0 and 1. If both are still pending, both counts are 0 and both callbacks
        // get the same first asset, whichever bundle it came from.
        var before1 = ObtainedCount;
        _scene.Manager.GetAssetAsync<TextAsset>("props", "Readme", obj => received.Add((1, obj)));
        var before2 = ObtainedCount;
        _scene.Manager.GetAssetAsync<TextAsset>("other", "Notes", obj => received.Add((2, obj)));

        _scene.Pump(() => ObtainedCount >= 2 && received.Count == 2, "both assets");

        Assert.Same(_assets.Obtained[before1].Object, received.Single(r => r.Call == 1).Obj);
        Assert.Same(_assets.Obtained[before2].Object, received.Single(r => r.Call == 2).Obj);
        Assert.NotNull(received[0].Obj);
        // One more asset after both callbacks were served must not reach them again: each is used
        // once.
        _scene.Manager.GetAsset<TextAsset>("props", "Notes");
        Assert.Equal(2, received.Count);
    }

    [Fact]
    public void ACallbackWhoseAssetCannotBeDeliveredWaitsForTheNextAssetObtainedAnywhere()
    {
        // Holds back the server's answer, so "slow" is registered but not yet loaded when its
        // asset is requested.
        var gate = new TaskCompletionSource();
        _scene.Server.Gated("v/Android/slow", TestArchives.Sample("slow"), gate.Task);
        _scene.Manager.LoadFromURL("slow", _scene.Server.Url("v/Android/slow"));
        var received = new List<EngineObject?>();

        _scene.Manager.GetAssetAsync<TextAsset>("slow", "Readme", received.Add);

        Assert.Empty(received);
        Assert.Equal(["Error while trying to load Readme from slow: Cannot load assets in this bundle without loading the bundle first"], _scene.Logged(LogType.Error));
        // The failed request left its callback waiting, so this asset from a different bundle is
        // what it receives.
        var notes = _scene.Manager.GetAsset<TextAsset>("other", "Notes");
        Assert.Equal([(EngineObject?)notes], received);
        // Lets the held answer go, so the download is not left waiting on the gate when the test
        // ends.
        gate.SetResult();
    }

    [Fact]
    public void GetAssetAsyncWithoutACallbackStillLoadsTheAsset()
    {
        _scene.Manager.GetAssetAsync<TextAsset>("props", "Notes", null);
        _scene.Pump(() => ObtainedCount == 1, "the asset");

        Assert.Equal("second text", ((TextAsset)_assets.Obtained.Single().Object!).Text);
        Assert.Contains("Successfully loaded Notes from props", _scene.Logged(LogType.Log));
    }

    [Fact]
    public void GetAssetInstanceAsyncHandsTheNewInstanceToTheCallback()
    {
        EngineObject? received = null;

        _scene.Manager.GetAssetInstanceAsync<SceneObject>("props", "Cube", obj => received = obj);
        _scene.Pump(() => received is not null, "the instance");

        // The object handed over is the very instance announced by the event, not a second copy.
        Assert.Same(_assets.Instances.Single(), received);
        Assert.IsType<SceneObject>(received);
        _scene.Manager.GetAssetInstance<SceneObject>("props", "Cube");
        Assert.Equal(2, _assets.Instances.Count);
    }

    [Fact]
    public void AnUnknownBundleRemovesTheCallbackWrapper()
    {
        var calls = 0;

        _scene.Manager.GetAssetAsync<TextAsset>("nope", "Readme", _ => calls++);
        _scene.Manager.GetAssetInstanceAsync<SceneObject>("nope", "Cube", _ => calls++);
        // This instance would be passed to a wrapper still waiting for one. Unlike a bundle that
        // is registered but not loaded, an unknown name must not leave the callback behind.
        _scene.Manager.GetAssetInstance<SceneObject>("props", "Cube");

        Assert.Equal(0, calls);
        Assert.Equal([NoAsset, NoAsset], _scene.Logged(LogType.Warning));
    }

    [Fact]
    public void LoadAllAssetsLoadsEveryRegisteredBundleInRegistryOrder()
    {
        _scene.Manager.LoadAllAssets();

        Assert.Equal(["Successfully loaded [all] from props", "Successfully loaded [all] from other"], _scene.Logged(LogType.Log));
        // Loading all assets of a bundle counts as one completion under the name "[all]", so two
        // bundles give two events however many assets they hold.
        Assert.Equal(["AssetLoadComplete:[all]", "AssetLoadComplete:[all]"], _assets.Sequence);
    }

    [Fact]
    public void LoadAllAssetsAsyncLoadsEveryRegisteredBundle()
    {
        _scene.Manager.LoadAllAssetsAsync();
        // Waits for the second completion as well, since stopping at the first would leave one
        // bundle's log line missing.
        _scene.Pump(() => _assets.Sequence.Count(e => e == "AssetLoadComplete:[all]") == 2, "both bundles' assets");

        // The two bundles' routines run side by side; either may finish first.
        Assert.Equal(["Successfully loaded [all] from other", "Successfully loaded [all] from props"], _scene.Logged(LogType.Log).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void WithAnEmptyRegistryTheLoadAllOperationsWarn()
    {
        // Unloading through the manager also removes a bundle from its registry, so after both
        // calls there is nothing left to load and each operation warns once.
        _scene.Manager.Unload("props");
        _scene.Manager.Unload("other");

        _scene.Manager.LoadAllAssets();
        _scene.Manager.LoadAllAssetsAsync();

        Assert.Equal(["No bundles loaded yet", "No bundles loaded yet"], _scene.Logged(LogType.Warning));
    }
}
