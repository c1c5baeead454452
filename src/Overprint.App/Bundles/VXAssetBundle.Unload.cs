using Overprint.Engine.Assets;
using Overprint.Engine.Core;

namespace Overprint.App.Bundles;

public sealed partial class VXAssetBundle
{
    private bool _isUnloading;

    /// <summary>
    /// Releases the archive (and every asset loaded from it), the sources and the tracked instances, and
    /// leaves the bundle unloaded. Does nothing unless the bundle is loaded.
    /// </summary>
    public void UnloadBundle()
    {
        // An unload asked for by a handler of the unload start (the bundle still looks loaded) is the one under way.
        if (!isLoaded || _isUnloading)
        {
            return;
        }

        _isUnloading = true;
        try
        {
            OnUnloadStart?.Invoke(this);
        }
        finally
        {
            _isUnloading = false;
        }

        loadedAssets?.Clear();
        loadedBundle?.Unload(true);
        bundleUri = null;
        loadedBundle = null;
        loadedManifest = null;
        bundleBytes = null;
        bundleHash = DEFAULT_BundleHash;
        if (bundleStream is not null)
        {
            bundleStream.Close();
            bundleStream.Dispose();
            bundleStream = null;
        }

        isLoading = false;
        isLoaded = false;
        foreach (var instance in trackedAssetInstances ?? [])
        {
            EngineObject.Destroy(instance);
        }

        isRootBundle = false;
        isInit = false;
    }

    /// <summary>
    /// The manifest's version hash of the named bundle; <see cref="DEFAULT_BundleHash"/> without a manifest
    /// and for the platform's own (root) bundle.
    /// </summary>
    public BundleHash GetBundleHashcode(string? bundleName)
    {
        if (loadedManifest is null)
        {
            return DEFAULT_BundleHash;
        }

        if (bundleName is null)
        {
            return loadedManifest.GetAssetBundleHash(null);
        }

        return PlatformName.IsPlatform(bundleName) ? DEFAULT_BundleHash : loadedManifest.GetAssetBundleHash(bundleName);
    }

    /// <summary>Every bundle the manifest lists, or no list when this bundle holds no manifest.</summary>
    public string[]? GetAllAssetBundleNames() => loadedManifest?.GetAllAssetBundles();

    /// <summary>Every direct and indirect dependency of the named bundle, or no list when this bundle holds no manifest.</summary>
    public string[]? GetAllDependencies(string? bundleName) => loadedManifest?.GetAllDependencies(bundleName);
}
