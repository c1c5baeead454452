using System.Numerics;
using Overprint.App.Bundles;
using Overprint.App.Manager;
using Overprint.Desktop.Embedded;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;

namespace Overprint.Desktop;

/// <summary>Loads the platform's remote bundles through the bundle manager and puts the sample object from them on the desk.</summary>
internal sealed class SampleBundlePlacer : Behaviour
{
    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    private bool _requested;

    protected override void OnEnable() => VXAssetBundle.OnLoadComplete += OnBundleLoaded;

    protected override void OnDisable() => VXAssetBundle.OnLoadComplete -= OnBundleLoaded;

    protected override void Start() => VXBundleManager.Instance.LoadAllRemoteBundlesByPlatform();

    private void OnBundleLoaded(VXAssetBundle bundle)
    {
        if (_requested || !bundle.IsLoaded || bundle.BundleName is not { } name)
        {
            return;
        }

        // The object's template refers to assets of its dependencies, so they must be there first.
        _loaded.Add(name);
        if (!SampleBundles.Names.All(_loaded.Contains))
        {
            return;
        }

        _requested = true;
        VXBundleManager.Instance.GetAssetInstanceAsync<SceneObject>(SampleBundles.BundleName, SampleBundles.AssetName, Place);
    }

    private void Place(EngineObject? instance)
    {
        if (instance is not SceneObject placed || !IsAlive(this))
        {
            Log.Warning("The sample object {0} of bundle {1} could not be made", SampleBundles.AssetName, SampleBundles.BundleName);
            return;
        }

        placed.Transform.SetParent(Transform, worldPositionStays: false);
        placed.Transform.LocalPosition = Vector3.Zero;
    }
}
