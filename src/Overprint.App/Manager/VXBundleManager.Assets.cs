using Overprint.App.Bundles;
using Overprint.Engine.Core;

namespace Overprint.App.Manager;

public sealed partial class VXBundleManager
{
    private const string MissingNamesWarning = "Both a bundle and an asset name have to be defined to load the right asset";
    private const string NoAssetWarning = "No asset found for the given bundle and asset name";

    /// <summary>The asset of a registered bundle, or none.</summary>
    public T? GetAsset<T>(string bundleName, string assetName)
        where T : EngineObject
    {
        if (string.IsNullOrWhiteSpace(bundleName) || string.IsNullOrWhiteSpace(assetName))
        {
            Log.Warning(MissingNamesWarning);
            return null;
        }

        var bundle = FindRegistered(bundleName);
        if (bundle is not null)
        {
            return bundle.GetAsset<T>(assetName);
        }

        Log.Warning(NoAssetWarning);
        return null;
    }

    /// <summary>A new instance of an asset of a registered bundle, or none.</summary>
    public T? GetAssetInstance<T>(string bundleName, string assetName)
        where T : EngineObject
    {
        if (string.IsNullOrWhiteSpace(bundleName) || string.IsNullOrWhiteSpace(assetName))
        {
            Log.Warning(MissingNamesWarning);
            return null;
        }

        var bundle = FindRegistered(bundleName);
        if (bundle is not null)
        {
            return bundle.GetAssetInstance<T>(assetName);
        }

        Log.Warning(NoAssetWarning);
        return null;
    }

    /// <summary>
    /// Loads an asset of a registered bundle in the background. The callback receives the object of the
    /// first asset obtained after the call, from any bundle: within the call when the asset is at hand.
    /// </summary>
    public void GetAssetAsync<T>(string bundleName, string assetName, Action<EngineObject?>? onLoadCallback)
        where T : EngineObject
    {
        if (string.IsNullOrWhiteSpace(bundleName) || string.IsNullOrWhiteSpace(assetName))
        {
            Log.Warning(MissingNamesWarning);
            return;
        }

        Action<VXAssetBundle, string, EngineObject?>? callbackWrapper = null;
        if (onLoadCallback is not null)
        {
            callbackWrapper = (_, _, obj) =>
            {
                try
                {
                    onLoadCallback(obj);
                }
                finally
                {
                    VXAssetBundle.OnAssetObtained -= callbackWrapper;
                }
            };
            VXAssetBundle.OnAssetObtained += callbackWrapper;
        }

        var bundle = FindRegistered(bundleName);
        if (bundle is not null)
        {
            bundle.GetAssetAsync<T>(assetName);
            return;
        }

        if (callbackWrapper is not null)
        {
            VXAssetBundle.OnAssetObtained -= callbackWrapper;
        }

        Log.Warning(NoAssetWarning);
    }

    /// <summary>
    /// Makes an instance of an asset of a registered bundle in the background. The callback receives the
    /// first instance made after the call, from any bundle.
    /// </summary>
    public void GetAssetInstanceAsync<T>(string bundleName, string assetName, Action<EngineObject?>? onLoadCallback)
        where T : EngineObject
    {
        if (string.IsNullOrWhiteSpace(bundleName) || string.IsNullOrWhiteSpace(assetName))
        {
            Log.Warning(MissingNamesWarning);
            return;
        }

        Action<VXAssetBundle, string, EngineObject>? callbackWrapper = null;
        if (onLoadCallback is not null)
        {
            callbackWrapper = (_, _, obj) =>
            {
                try
                {
                    onLoadCallback(obj);
                }
                finally
                {
                    VXAssetBundle.OnAssetInstantiated -= callbackWrapper;
                }
            };
            VXAssetBundle.OnAssetInstantiated += callbackWrapper;
        }

        var bundle = FindRegistered(bundleName);
        if (bundle is not null)
        {
            bundle.GetAssetInstanceAsync<T>(assetName);
            return;
        }

        if (callbackWrapper is not null)
        {
            VXAssetBundle.OnAssetInstantiated -= callbackWrapper;
        }

        Log.Warning(NoAssetWarning);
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
}
