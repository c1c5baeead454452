/*
 * Follows a component that loads an asset bundle and places one instance of an asset under its
 * container. A request starts the load and returns; the scene is then pumped until the bundle's
 * events have carried it through to the placed object, or a marker loss clears it. The component
 * logs its steps, so the trace shows which path it took and when it registers for or leaves the
 * bundle events. Tests clear the log before the step under test, and some raise a bundle's
 * completion by hand to see whether the component still listens.
 */
using Overprint.App.Bundles;
using Overprint.App.Tests.Support;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Xunit;

namespace Overprint.App.Tests.Presentation;

public sealed class VXBMInstantiateObjectTests : IDisposable
{
    /// <summary>
    /// The trace is compared by whole lines, so these texts must match the logged ones to the
    /// letter. This one holds for the bundle "props" and the asset "Cube".
    /// </summary>
    private const string FirstLine = ">>>>> InstantiateObject(\"props\", \"Cube\") called. Checking if object is instantiated already or if it's being instantiated right now.";
    private const string Instantiating = ">>>>> Instantiating new Object. Setting up data and calling DeregisterEvents and RegisterEvents, then calling managerInstance.LoadAllRemoteBundlesByPlatform() afterwards";
    private const string Deregister = ">>>>> DeregisterEvents called";
    private const string Register = ">>>>> RegisterEvents called";
    private const string ExtraLoading = ">>>>> [EXTRA] Since loadingPlaceholder is NOT null and a bundle is already being loaded loadingPlaceholder.gameObject.SetActive(true) will be called";
    private const string ExtraNoPlaceholder = ">>>>> [EXTRA] Since loadingPlaceholder is null and a bundle is already being loaded loadingPlaceholder.gameObject.SetActive(true) will NOT be called";
    /// <summary>
    /// Logged when the bundle is already at hand, in place of the two lines above, which belong to
    /// a running load.
    /// </summary>
    private const string ExtraAtHand = ">>>>> [EXTRA] Since loadingPlaceholder is NOT null and a bundle is NOT being loaded loadingPlaceholder.gameObject.SetActive(true) will NOT be called";
    private const string BundleLoaded = ">>>>> OnBundleLoaded called. Calling loadedBundle.GetAssetInstanceAsync<GameObject>(\"Cube\"";
    private const string AssetComplete = ">>>>> OnAssetLoadComplete called. Setting loadingBar.value to 1.0f";
    private const string Instantiated = ">>>>> OnAssetInstantiated called. Setting up the new object and calling DeregisterEvents afterwards";
    private const string LostLine = ">>>>> OnTrackableObjectLost called. Clearing up generated data and calling DeregisterEvents afterwards";

    /// <summary>
    /// Not read-only, because Rebuild swaps the scene for one without some of its parts.
    /// </summary>
    private PlacementScene _scene = new();
    private readonly MarkerReports _marker = new();

    public void Dispose() => _scene.Dispose();

    private PlacementScene Rebuild(bool placeholder, bool bar)
    {
        // The first scene is released here, since Dispose reaches just the scene held at the end
        // of the test.
        _scene.Dispose();
        _scene = new PlacementScene(placeholder, bar);
        return _scene;
    }

    [Fact]
    public void OnCreationTheContainerIsItsOwnTransformAndTheBarShowsZero()
    {
        Assert.Same(_scene.Anchor, _scene.Placement.container);
        Assert.Equal(0f, _scene.Bar!.Value);
        Assert.False(_scene.Placement.IsLoading);
    }

    [Fact]
    public void AFirstPlacementTracesEachStepShowsThePlaceholderAndPlacesTheObjectUnderTheContainer()
    {
        _scene.Place();

        // These five lines are logged within the call itself, before a frame is pumped.
        // Deregistering comes before registering, so a repeated request does not leave two
        // registrations.
        Assert.Equal([FirstLine, Instantiating, Deregister, Register, ExtraLoading], _scene.Trace);
        Assert.True(_scene.Placement.IsLoading);
        Assert.True(_scene.Placeholder!.ActiveSelf);

        var placed = _scene.PumpUntilPlaced();

        Assert.Equal("Cube", placed.Name.Replace("(Clone)", "", StringComparison.Ordinal).Trim());
        Assert.Same(_scene.Anchor, placed.Transform.Parent);
        Assert.False(_scene.Placement.IsLoading);
        Assert.False(_scene.Placeholder.ActiveSelf);
        Assert.Equal(1f, _scene.Bar!.Value);
        var trace = _scene.Trace.ToList();
        // Skips the five lines checked above and leaves out the progress lines, which this test
        // does not count. The closing line shows that the component leaves the events once its
        // object stands.
        Assert.Equal([BundleLoaded, AssetComplete, Instantiated, Deregister], trace.Skip(5).Where(l => !l.Contains("OnAssetLoadProgress", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheInstanceKeepsItsTemplatePlacementRelativeToTheContainer()
    {
        // Moved away from the origin so that local and world positions differ: 10 + 1 gives the 11
        // expected below.
        _scene.Anchor.Position = new System.Numerics.Vector3(10, 0, 0);
        _scene.Place();
        var placed = _scene.PumpUntilPlaced();

        // The template stands at (1, 2, 3): on the page, that far from the page's anchor.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), placed.Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(11, 2, 3), placed.Transform.Position);
    }

    [Fact]
    public void WithoutAPlaceholderTheExtraLineReadsNullAndNotBe()
    {
        var scene = Rebuild(placeholder: false, bar: true);

        scene.Place();

        Assert.Equal(ExtraNoPlaceholder, scene.Trace.Last());
    }

    [Fact]
    public void ASecondRequestWhileLoadingOrPlacedIsRefusedWithItsLine()
    {
        _scene.Place();
        _scene.Scene.Host.ClearLog();
        // Another bundle and asset are refused as well: the component handles one object at a
        // time, whatever its name.
        _scene.Placement.InstantiateObject("other", "Thing");
        Assert.Equal([">>>>> InstantiateObject(\"other\", \"Thing\") called. Checking if object is instantiated already or if it's being instantiated right now.", "Object is currently being instantiated"], _scene.Trace);

        _scene.PumpUntilPlaced();
        _scene.Scene.Host.ClearLog();
        _scene.Place();
        Assert.Equal([FirstLine, "Object already instantiated"], _scene.Trace);
    }

    [Fact]
    public void AfterAMatchingLossTheSamePlacementCompletesInsideTheCallWithoutANewDownload()
    {
        _scene.Place();
        var first = _scene.PumpUntilPlaced();
        // The marker built without arguments matches the placed object's type, bundle and asset,
        // so the loss destroys the object.
        _marker.Lost(PlacementScene.Marker());
        Assert.True(first.IsDestroyed);
        Assert.Null(_scene.Placement.PlacedObject);
        var requests = _scene.Scene.Server.Requests;
        _scene.Scene.Host.ClearLog();

        // The bundle is still at hand, so the object must be there when the call returns; no frame
        // is pumped before the checks. The unchanged request count shows that nothing was fetched
        // again.
        _scene.Place();

        Assert.NotNull(_scene.Placement.PlacedObject);
        Assert.False(_scene.Placement.IsLoading);
        Assert.False(_scene.Placeholder!.ActiveSelf);
        Assert.Equal(ExtraAtHand, _scene.Trace.Last());
        Assert.Equal(requests, _scene.Scene.Server.Requests);
    }

    [Fact]
    public void AMatchingLossWhileLoadingHidesThePlaceholderAndLeavesIdle()
    {
        _scene.Place();
        _scene.Scene.Host.ClearLog();

        // The loss comes before the bundle has finished, so there is no object to destroy, but the
        // wait must end and its events be left.
        _marker.Lost(PlacementScene.Marker());

        Assert.Equal([LostLine, Deregister], _scene.Trace);
        Assert.False(_scene.Placement.IsLoading);
        Assert.False(_scene.Placeholder!.ActiveSelf);
    }

    /// <summary>
    /// Rows differ from the matching marker in one of type, bundle or asset. The comparison heeds
    /// letter case, and an empty or null field does not act as a wildcard.
    /// </summary>
    [Theory]
    [InlineData("assetbundle", "props", "Cube")] // the type differs only in letter case
    [InlineData("Vimeo", "props", "Cube")]
    [InlineData("AssetBundle", "props", "Sphere")]
    [InlineData("AssetBundle", "Props", "Cube")]
    [InlineData("AssetBundle", "", "Cube")]
    [InlineData(null, "props", "Cube")]
    public void ALossOfAnotherTargetLeavesTheObjectInPlace(string? type, string? bundle, string? asset)
    {
        _scene.Place();
        var placed = _scene.PumpUntilPlaced();

        _marker.Lost(PlacementScene.Marker(type, bundle, asset));

        Assert.Same(placed, _scene.Placement.PlacedObject);
        Assert.DoesNotContain(LostLine, _scene.Trace);
    }

    [Fact]
    public void EventsOfAnotherBundleOrAssetLeaveTheBarUnchanged()
    {
        _scene.Place();
        var other = new VXAssetBundle("other", TestArchives.Sample("other"), _scene.Placement);
        other.LoadBundle();
        var props = new VXAssetBundle("props", TestArchives.Sample("props"), _scene.Placement);
        props.LoadBundle();
        // A value the load would not leave by chance, so a change is noticed. The first call below
        // has the awaited asset name but the wrong bundle, the second the right bundle but the
        // wrong asset; both parts must match before an event counts.
        _scene.Bar!.Value = 0.25f;
        _scene.Scene.Host.ClearLog();

        other.GetAssetInstance<SceneObject>("Cube");
        props.GetAssetInstance<SceneObject>("Readme");

        Assert.Equal(0.25f, _scene.Bar.Value);
        Assert.True(_scene.Placement.IsLoading);
    }

    [Fact]
    public void AfterPlacementFurtherCompletionsOfTheBundleStartNoNewInstance()
    {
        _scene.Place();
        _scene.PumpUntilPlaced();
        _scene.Scene.Host.ClearLog();

        // Raised by hand on the bundle that was awaited. The component left the events on
        // placement, so no line about a loaded bundle may follow.
        _scene.Scene.Manager.RegisteredBundles.First(b => b.BundleName == "props").NotifyLoadComplete();

        Assert.DoesNotContain(BundleLoaded, _scene.Trace);
    }

    [Fact]
    public void APlacementDestroyedWhileLoadingNoLongerAnswersTheBundlesEvents()
    {
        _scene.Place();
        EngineObject.Destroy(_scene.Placement.SceneObject);
        _scene.Scene.Host.ClearLog();

        // The bundles go on loading for whoever else asked; the destroyed placement asks for no instance.
        _scene.Scene.Pump(() => _scene.Scene.Events.HasCompleted(PlacementScene.BundleName), "the bundle");
        // The completion is raised once more after the bundle is done, so the check does not
        // depend on when the download ended relative to the destruction.
        _scene.Scene.Manager.RegisteredBundles.First(b => b.BundleName == PlacementScene.BundleName).NotifyLoadComplete();

        Assert.DoesNotContain(BundleLoaded, _scene.Trace);
    }

    [Fact]
    public void ShowHideAndToggleActOnlyOnAPlacedObject()
    {
        // Nothing is placed yet, so these three calls must pass without an effect or an exception.
        _scene.Placement.ShowObject();
        _scene.Placement.HideObject();
        _scene.Placement.ToggleObject();
        Assert.Null(_scene.Placement.PlacedObject);

        _scene.Place();
        var placed = _scene.PumpUntilPlaced();
        _scene.Placement.ToggleObject();
        Assert.False(placed.ActiveSelf);
        _scene.Placement.ToggleObject();
        Assert.True(placed.ActiveSelf);
        _scene.Placement.HideObject();
        Assert.False(placed.ActiveSelf);
        _scene.Placement.ShowObject();
        Assert.True(placed.ActiveSelf);
    }

    [Fact]
    public void APlacedObjectDestroyedElsewhereCountsAsAbsentAndANewPlacementStarts()
    {
        _scene.Place();
        // Destroyed behind the component's back. It must treat the dead object as absent, or the
        // next request would end with "Object already instantiated".
        EngineObject.Destroy(_scene.PumpUntilPlaced());
        _scene.Scene.Host.ClearLog();

        _scene.Place();

        Assert.Contains(Instantiating, _scene.Trace);
    }

    [Fact]
    public void EventsThatArriveWhileDisabledAreLost()
    {
        _scene.Place();
        _scene.Placement.Enabled = false;
        // The bundle completes while the component is disabled. The event is not kept for later:
        // after re-enabling, further frames bring no object and the component goes on waiting
        // until a completion is raised again.
        _scene.Scene.Pump(() => _scene.Scene.Events.HasCompleted("props"), "the bundle");
        _scene.Scene.Host.RunFrames(3);
        _scene.Placement.Enabled = true;
        _scene.Scene.Host.RunFrames(3);

        Assert.True(_scene.Placement.IsLoading);
        Assert.Null(_scene.Placement.PlacedObject);

        // An awaited event after re-enabling completes it.
        _scene.Scene.Manager.RegisteredBundles.First(b => b.BundleName == "props").NotifyLoadComplete();
        _scene.PumpUntilPlaced();
    }

    [Fact]
    public void ABundleWithoutTheAssetCompletesTheBarAndStaysLoading()
    {
        _scene.Placement.InstantiateObject(PlacementScene.BundleName, "Nothing");
        // Waits on the bar, as no object will appear to wait for. The bar reaches 1 when the asset
        // load ends, even without a result, and the extra frames would reveal a late placement.
        _scene.Scene.Pump(() => _scene.Bar!.Value == 1f, "the bar at 1");
        _scene.Scene.Host.RunFrames(5);

        Assert.True(_scene.Placement.IsLoading);
        Assert.Null(_scene.Placement.PlacedObject);
        Assert.True(_scene.Placeholder!.ActiveSelf);
    }
}
