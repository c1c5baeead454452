// The download's members keep the bundle record's own field names.

using System.Collections;
using Overprint.App.Manager;
using Overprint.Engine.Assets;
using Overprint.Engine.Caching;
using Overprint.Engine.Core;
using Overprint.Engine.Networking;

namespace Overprint.App.Bundles;

public sealed partial class VXAssetBundle
{
    private const float DownloadWaitThreshold = 0.9f;
    private const float DownloadProgressWeight = 0.5f;
    private const float SendProgressWeight = 0.5f;
    private const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>Time-out of a bundle download, in whole seconds; shortened by tests that wait for it.</summary>
    internal static int DownloadTimeoutSeconds { get; set; } = 30;

    /// <summary>
    /// Downloads a bundle whose address is remote. The version hash picks the cache's part: none for
    /// the all-zero hash; for the default hash a cached copy is discarded first while the network is
    /// usable, so the root manifest is fetched fresh; any other hash is served from the cache when that
    /// version is there and stored under it otherwise.
    /// </summary>
    private void LoadFromURL()
    {
        if (!EngineObject.IsAlive(CoroutineHolder))
        {
            SendLoadErrorEvents("Cannot load an AssetBundle asynchronously from URL without a coroutine holder MonoBehaviour", []);
            return;
        }

        var canConnect = VXBundleManager.Instance.CanConnect;
        var address = bundleUri!.ToString();
        if (canConnect && bundleHash == DEFAULT_BundleHash && BundleCacheRegistry.IsVersionCached(address, bundleHash))
        {
            // The name the cache keys the address by: its last segment.
            BundleCacheRegistry.ClearAllCachedVersions(BundleCacheRegistry.BundleNameOf(address));
        }

        var rqst = bundleHash.IsValid ? WebRequest.GetBundle(address, bundleHash, 0) : WebRequest.GetBundle(address, 0);
        CoroutineHolder.StartCoroutine(DownloadBundleCoroutine(rqst));
    }

    /// <summary>
    /// Waits for the download, reporting progress once per frame; then reports the error or opens the
    /// downloaded archive, reads a root bundle's manifest and finishes the load.
    /// </summary>
    /// <remarks>The routine owns <paramref name="rqst"/> and disposes it when it ends, also by a fault.</remarks>
    private IEnumerator DownloadBundleCoroutine(WebRequest rqst)
    {
        try
        {
            rqst.Timeout = DownloadTimeoutSeconds;
            var operation = rqst.Send();
            var address = rqst.Url;
            while (true)
            {
                // Each value is read once per poll: the transfer moves on another thread, and a value
                // read again for the report could already be past the threshold.
                var done = rqst.IsDone || operation.IsDone;
                var downloadProgress = rqst.DownloadProgress;
                var sendProgress = operation.Progress;
                if (done || downloadProgress > DownloadWaitThreshold || sendProgress > DownloadWaitThreshold)
                {
                    break;
                }

                OnLoadProgress?.Invoke(address, (DownloadProgressWeight * downloadProgress) + (SendProgressWeight * sendProgress));
                yield return waitOneFrame;
            }

            // The last tenth of a transfer can still fail (a body cut off near its end): the outcome is
            // read only once the request is done.
            while (!rqst.IsDone)
            {
                yield return waitOneFrame;
            }

            OnLoadProgress?.Invoke(address, 1f);
            if (rqst.IsHttpError || rqst.IsNetworkError)
            {
                var message = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not download bundle from url: {0}", rqst.Error);
                SendLoadErrorEvents(message, [address]);
                rqst.Dispose();
                yield break;
            }

            loadedBundle = (rqst.DownloadHandler as DownloadHandlerBundle)?.Archive;
            loadedManifest = loadedBundle?.LoadAsset<AssetBundleManifest>(ManifestAssetName);
            isRootBundle = loadedBundle is not null && loadedManifest is not null && PlatformName.IsPlatform(bundleName);
            rqst.Dispose();
            if (!isInit)
            {
                foreach (var init in OnInit)
                {
                    init();
                }
            }

            OnLoadComplete?.Invoke(this);
        }
        finally
        {
            rqst.Dispose();
        }
    }
}
