using Overprint.App.Bundles;
using Overprint.Engine.Core;

namespace Overprint.App.Manager;

public sealed partial class VXBundleManager
{
    private const string MissingNamesWarning = "Both a bundle and an asset name have to be defined to load the right asset";
    private const string NoAssetWarning = "No asset found for the given bundle and asset name";

    /// <summary>The asset of a registered bundle, or none.</summary>
    public T? GetAsset<T>(string bundleName, string assetName)
        where T : EngineObject =>
        BundleForAsset(bundleName, assetName)?.GetAsset<T>(assetName);

    /// <summary>A new instance of an asset of a registered bundle, or none.</summary>
    public T? GetAssetInstance<T>(string bundleName, string assetName)
        where T : EngineObject =>
        BundleForAsset(bundleName, assetName)?.GetAssetInstance<T>(assetName);

    /// <summary>
    /// Loads an asset of a registered bundle in the background. The callback receives the object of the
    /// first asset obtained after the call, from any bundle: within the call when the asset is at hand.
    /// </summary>
    public void GetAssetAsync<T>(string bundleName, string assetName, Action<EngineObject?>? onLoadCallback)
        where T : EngineObject
    {
        var bundle = BundleForAsset(bundleName, assetName);
        if (bundle is null)
        {
            return;
        }

        if (onLoadCallback is not null)
        {
            CallOnce<EngineObject?>(onLoadCallback, h => VXAssetBundle.OnAssetObtained += h, h => VXAssetBundle.OnAssetObtained -= h);
        }

        bundle.GetAssetAsync<T>(assetName);
    }

    /// <summary>
    /// Makes an instance of an asset of a registered bundle in the background. The callback receives the
    /// first instance made after the call, from any bundle.
    /// </summary>
    public void GetAssetInstanceAsync<T>(string bundleName, string assetName, Action<EngineObject?>? onLoadCallback)
        where T : EngineObject
    {
        var bundle = BundleForAsset(bundleName, assetName);
        if (bundle is null)
        {
            return;
        }

        if (onLoadCallback is not null)
        {
            CallOnce<EngineObject>(onLoadCallback, h => VXAssetBundle.OnAssetInstantiated += h, h => VXAssetBundle.OnAssetInstantiated -= h);
        }

        bundle.GetAssetInstanceAsync<T>(assetName);
    }

    /// <summary>Loads every asset of every registered bundle, in registry order.</summary>
    public void LoadAllAssets()
    {
        if (registeredBundles is not { Count: > 0 })
        {
            Log.Warning("No bundles loaded yet");
            return;
        }

        foreach (var bundle in registeredBundles.ToArray())
        {
            bundle.LoadAllAssets();
        }
    }

    /// <summary>Starts loading every asset of every registered bundle, in registry order.</summary>
    public void LoadAllAssetsAsync()
    {
        if (registeredBundles is not { Count: > 0 })
        {
            Log.Warning("No bundles loaded yet");
            return;
        }

        foreach (var bundle in registeredBundles.ToArray())
        {
            bundle.LoadAllAssetsAsync();
        }
    }

    /// <summary>The registered bundle that serves an asset request; logs why and answers null when there is none.</summary>
    private VXAssetBundle? BundleForAsset(string bundleName, string assetName)
    {
        if (string.IsNullOrWhiteSpace(bundleName) || string.IsNullOrWhiteSpace(assetName))
        {
            Log.Warning(MissingNamesWarning);
            return null;
        }

        var bundle = FindRegistered(bundleName);
        if (bundle is null)
        {
            Log.Warning(NoAssetWarning);
        }

        return bundle;
    }

    /// <summary>Hands the next object the bundle event raises to the callback, then unsubscribes.</summary>
    private static void CallOnce<TObject>(
        Action<EngineObject?> callback,
        Action<Action<VXAssetBundle, string, TObject>> subscribe,
        Action<Action<VXAssetBundle, string, TObject>> unsubscribe)
        where TObject : EngineObject?
    {
        Action<VXAssetBundle, string, TObject>? wrapper = null;
        wrapper = (_, _, obj) =>
        {
            try
            {
                callback(obj);
            }
            finally
            {
                unsubscribe(wrapper!);
            }
        };
        subscribe(wrapper);
    }
}
