using Overprint.App.Bundles;
using Overprint.App.Presentation;
using Overprint.App.Recognition;
using Overprint.Engine.Assets;
using Overprint.Engine.Caching;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.App.Tests.Support;

/// <summary>
/// An offline manager scene whose bundle server holds the platform's root bundle and one bundle
/// "props" with the object template "Cube", and a placement component with a placeholder and a bar.
/// </summary>
internal sealed class PlacementScene : IDisposable
{
    public const string BundleName = "props";
    public const string AssetName = "Cube";

    public PlacementScene(bool placeholder = true, bool bar = true)
    {
        CorvaneTrackableEventHandler.ClearSubscribers();
        PrivateAccess.ClearStaticEvents(typeof(VXAssetBundle));
        Scene = ManagerScene.Offline();
        var props = TestArchives.Sample(BundleName);
        Scene.Server.Ok(Scene.PlatformFolder + "Android", TestBundles.Root("Android", [new ManifestBundle(BundleName, ContentHash.Of(props), [])]));
        Scene.Server.Ok(Scene.PlatformFolder + BundleName, props);

        // Configured as the scene would be, before the component wakes.
        var anchor = new SceneObject("Anchor");
        anchor.SetActive(false);
        Anchor = anchor.Transform;
        Placement = anchor.AddComponent<VXBMInstantiateObject>();
        if (placeholder)
        {
            Placeholder = new SceneObject("Placeholder");
            Placeholder.SetActive(false);
        }

        if (bar)
        {
            Bar = SceneObject.CreateUI("Bar").AddComponent<Slider>();
            Bar.Value = 0.7f;
        }

        Placement.loadingPlaceholder = Placeholder;
        Placement.loadingBar = Bar;
        anchor.SetActive(true);
        Scene.Host.ClearLog();
    }

    public ManagerScene Scene { get; }

    public Transform Anchor { get; }

    public VXBMInstantiateObject Placement { get; }

    public SceneObject? Placeholder { get; }

    public Slider? Bar { get; }

    public IEnumerable<string> Trace => Scene.Logged(LogType.Log).Where(m => m.StartsWith(">>>>> ", StringComparison.Ordinal) || m.StartsWith("Object ", StringComparison.Ordinal));

    public static MetadataEntity Marker(string? type = "AssetBundle", string? bundle = BundleName, string? asset = AssetName) => new(type, null, bundle, asset);

    public void Place() => Placement.InstantiateObject(BundleName, AssetName);

    /// <summary>Steps frames until the object is placed (downloads run on worker threads).</summary>
    public SceneObject PumpUntilPlaced()
    {
        Scene.Pump(() => Placement.PlacedObject is not null, "the placement");
        return Placement.PlacedObject!;
    }

    public void Dispose()
    {
        Scene.Dispose();
        PrivateAccess.ClearStaticEvents(typeof(VXAssetBundle));
        CorvaneTrackableEventHandler.ClearSubscribers();
    }
}
