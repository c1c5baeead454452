
using System.Collections;
using Overprint.Engine.Assets;
using Overprint.Engine.Core;

namespace Overprint.App.Bundles;

public sealed partial class VXAssetBundle
{
    private const string AllAssetsName = "[all]";
    private const string BlankAssetName = "N/A";
    private const string BlankNameMessage = "Asset name cannot be null or empty";
    private const string NotLoadedMessage = "Cannot load assets in this bundle without loading the bundle first";
    private const string AlreadyLoadedAssetWarning = "The asset named {0} is already loaded";
    private const string NoHolderForAssetMessage = "Cannot load assets in this bundle without a coroutine holder MonoBehaviour (and besides, it means you shouldn't see this if CoroutineHolder was null while loading the bundle)";
    private const string NoHolderForAllAssetsMessage = "Cannot load assets in this bundle without a coroutine holder MonoBehaviour (besides, how you got here is weird by itself, since you shouldn't be here if CoroutineHolder was null while loading the bundle)";

    /// <summary>The named asset as a <typeparamref name="T"/>, from the cache or read once from the archive; absent when there is none.</summary>
    public T? GetAsset<T>(string? name)
        where T : EngineObject
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            SendAssetLoadErrorEvents(BlankNameMessage, BlankAssetName, []);
            return null;
        }

        if (!isLoaded || loadedAssets is null)
        {
            SendAssetLoadErrorEvents(NotLoadedMessage, name, []);
            return null;
        }

        if (!loadedAssets.TryGetValue(name, out var entry) || !EngineObject.IsAlive(entry))
        {
            entry = loadedBundle?.LoadAsset<T>(name);
            loadedAssets[name] = entry;
        }

        var result = EngineObject.IsAlive(entry) ? entry as T : null;
        OnAssetObtained?.Invoke(this, name, result);
        return result;
    }

    /// <summary>A new, tracked instance of the named asset; absent when there is no such asset.</summary>
    public T? GetAssetInstance<T>(string? name)
        where T : EngineObject
    {
        var asset = GetAsset<T>(name);

        // A handler of the obtained event may have destroyed the asset meanwhile.
        if (!EngineObject.IsAlive(asset))
        {
            return null;
        }

        var copy = EngineObject.Instantiate(asset);
        Track(copy);
        OnAssetInstantiated?.Invoke(this, name!, copy);
        return copy;
    }

    /// <summary>
    /// Hands out the named asset through <see cref="OnAssetObtained"/>: 0 when it came from the cache (already
    /// raised), 1 when an asynchronous load has started, -1 when the request was refused (errors raised).
    /// </summary>
    public short GetAssetAsync<T>(string? name)
        where T : EngineObject
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            SendAssetLoadErrorEvents(BlankNameMessage, BlankAssetName, []);
            return -1;
        }

        if (!isLoaded || loadedAssets is null || loadedBundle is null)
        {
            SendAssetLoadErrorEvents(NotLoadedMessage, name, []);
            return -1;
        }

        if (!EngineObject.IsAlive(CoroutineHolder))
        {
            SendLoadErrorEvents(NoHolderForAssetMessage, []);
            return -1;
        }

        if (!loadedAssets.TryGetValue(name, out var entry) || !EngineObject.IsAlive(entry))
        {
            var request = loadedBundle.LoadAssetAsync<T>(name);
            CoroutineHolder.StartCoroutine(GetAssetCoroutine<T>(request, name, asset => OnAssetObtained?.Invoke(this, name, asset)));
            return 1;
        }

        OnAssetObtained?.Invoke(this, name, entry);
        return 0;
    }

    /// <summary>Makes a tracked instance of the named asset once it is obtained, and reports it through <see cref="OnAssetInstantiated"/>.</summary>
    public void GetAssetInstanceAsync<T>(string? name)
        where T : EngineObject
    {
        var handler = OnAssetObtainedOneShot<T>(name);
        OnAssetObtained += handler;
        if (GetAssetAsync<T>(name) != 1)
        {
            OnAssetObtained -= handler;
        }
    }

    /// <summary>Loads every name of the cache from the archive; names whose asset is the cached one (or none) are only warned about.</summary>
    public void LoadAllAssets()
    {
        if (!isLoaded || loadedAssets is null || loadedBundle is null)
        {
            SendAssetLoadErrorEvents(NotLoadedMessage, AllAssetsName, []);
            return;
        }

        foreach (var name in loadedAssets.Keys.ToArray())
        {
            var asset = loadedBundle.LoadAsset(name);
            var cached = loadedAssets[name];
            if (asset is null || ReferenceEquals(asset, cached))
            {
                Log.Warning(AlreadyLoadedAssetWarning, name);
                continue;
            }

            if (EngineObject.IsAlive(cached))
            {
                EngineObject.Destroy(cached);
            }

            loadedAssets[name] = asset;
        }

        OnAssetLoadComplete?.Invoke(this, AllAssetsName);
    }

    /// <summary>Loads every name of the cache in a routine, reporting progress under "[all]".</summary>
    public void LoadAllAssetsAsync()
    {
        if (!isLoaded || loadedAssets is null || loadedBundle is null)
        {
            SendAssetLoadErrorEvents(NotLoadedMessage, AllAssetsName, []);
            return;
        }

        if (!EngineObject.IsAlive(CoroutineHolder))
        {
            SendLoadErrorEvents(NoHolderForAllAssetsMessage, []);
            return;
        }

        CoroutineHolder.StartCoroutine(LoadAllAssetsCoroutine());
    }

    /// <summary>Reports an asset-level failure: the error (only when the message is not blank), each text as progress at 1, then the completion.</summary>
    internal void SendAssetLoadErrorEvents(string? loadErrorMessage, string assetName, IReadOnlyList<string>? progressEventStrings)
    {
        if (!string.IsNullOrWhiteSpace(loadErrorMessage))
        {
            OnAssetLoadError?.Invoke(this, assetName, loadErrorMessage);
        }

        if (progressEventStrings is { Count: > 0 } && OnAssetLoadProgress is not null)
        {
            foreach (var text in progressEventStrings)
            {
                OnAssetLoadProgress?.Invoke(this, text, 1f);
            }
        }

        OnAssetLoadComplete?.Invoke(this, assetName);
    }

    /// <summary>
    /// The handler behind <see cref="GetAssetInstanceAsync{T}"/>: at the first obtained event of this bundle
    /// for <paramref name="name"/> it removes itself (and answers no later call), then instances this bundle's cached entry if it is a usable <typeparamref name="T"/>.
    /// </summary>
    private Action<VXAssetBundle, string, EngineObject?> OnAssetObtainedOneShot<T>(string? name)
        where T : EngineObject
    {
        Action<VXAssetBundle, string, EngineObject?>? handler = null;
        var answered = false;
        handler = (bundle, assetName, _) =>
        {
            // Only this bundle's answer counts: another bundle may hold an asset of the same name.
            if (answered || !ReferenceEquals(bundle, this) || !string.Equals(assetName, name, StringComparison.Ordinal))
            {
                return;
            }

            // Removed before anything else, so that an obtained event raised by a handler of the instance makes no
            // second one; a raise that was already under way still calls it, hence the flag.
            answered = true;
            OnAssetObtained -= handler;
            if (loadedAssets is not null && loadedAssets.TryGetValue(assetName, out var entry) && EngineObject.IsAlive(entry) && entry is T asset)
            {
                var copy = EngineObject.Instantiate(asset);
                Track(copy);
                OnAssetInstantiated?.Invoke(this, assetName, copy);
            }
        };
        return handler;
    }

    private IEnumerator GetAssetCoroutine<T>(AssetRequest? assetLoadOperation, string name, Action<T?>? getAssetCallback)
        where T : EngineObject
    {
        if (assetLoadOperation is null)
        {
            getAssetCallback?.Invoke(null);
            yield break;
        }

        // Progress is read once per poll: the work may finish between two reads.
        float progress;
        while (!assetLoadOperation.IsDone && (progress = assetLoadOperation.Progress) <= 0.9f)
        {
            OnAssetLoadProgress?.Invoke(this, name, progress);
            yield return waitOneFrame;
        }

        var asset = assetLoadOperation.Asset;

        // A bundle unloaded meanwhile keeps no cache; the request then yields nothing.
        if (isLoaded && loadedAssets is not null)
        {
            loadedAssets[name] = asset;
        }

        OnAssetLoadComplete?.Invoke(this, name);
        getAssetCallback?.Invoke(asset as T);
    }

    private IEnumerator LoadAllAssetsCoroutine()
    {
        var names = loadedAssets!.Keys.ToArray();
        var stepAmount = 1f / names.Length;
        var currentStep = 0;
        foreach (var name in names)
        {
            if (!isLoaded || loadedBundle is null || loadedAssets is null)
            {
                yield break; // unloaded meanwhile: abandoned, no completion
            }

            var request = loadedBundle.LoadAssetAsync(name);
            float progress;
            while (!request.IsDone && (progress = request.Progress) <= 0.9f)
            {
                OnAssetLoadProgress?.Invoke(this, AllAssetsName, (stepAmount * currentStep) + (progress * stepAmount));
                yield return waitOneFrame;
            }

            var asset = request.Asset;
            if (!isLoaded || loadedAssets is null)
            {
                yield break;
            }

            var cached = loadedAssets.GetValueOrDefault(name);
            var loaded = EngineObject.IsAlive(asset) ? asset : null;
            var present = EngineObject.IsAlive(cached) ? cached : null;
            if (ReferenceEquals(loaded, present))
            {
                Log.Warning(AlreadyLoadedAssetWarning, name);
                currentStep++;
                OnAssetLoadProgress?.Invoke(this, AllAssetsName, stepAmount * currentStep);
                continue;
            }

            if (present is not null)
            {
                EngineObject.Destroy(present);
            }

            currentStep++;
            OnAssetLoadProgress?.Invoke(this, AllAssetsName, stepAmount * currentStep);
            loadedAssets[name] = asset;
        }

        OnAssetLoadProgress?.Invoke(this, AllAssetsName, 1f);
        OnAssetLoadComplete?.Invoke(this, AllAssetsName);
    }

    /// <summary>Drops instances destroyed elsewhere, then records the new one.</summary>
    private void Track(EngineObject copy)
    {
        trackedAssetInstances = [.. (trackedAssetInstances ?? []).Where(EngineObject.IsAlive), copy];
    }
}
