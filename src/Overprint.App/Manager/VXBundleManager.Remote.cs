using Overprint.App.Bundles;
using Overprint.Engine.Assets;
using Overprint.Engine.Contracts;
using Overprint.Engine.Core;

namespace Overprint.App.Manager;

public sealed partial class VXBundleManager
{
    /// <summary>
    /// Loads the platform's root manifest bundle from the bundle server and, once it has loaded, every
    /// bundle its manifest lists: bundles without dependencies first, then by their number of
    /// dependencies, each with its version hash from the manifest.
    /// </summary>
    public void LoadAllRemoteBundlesByPlatform(string? rootUrl = null)
    {
        if (string.IsNullOrWhiteSpace(rootUrl))
        {
            rootUrl = remoteRootPath;
        }

        if (string.IsNullOrWhiteSpace(rootUrl))
        {
            Log.Warning("Cannot load bundles by analyzing a null or empty AssetBundleManifest url");
            return;
        }

        var rootBundleName = PlatformName.Current;
        var rootBundlePath = RootBundlePath(rootUrl, rootBundleName);
        var ran = false;
        Action<VXAssetBundle>? onRootBundleDownloadCompleteOneShot = null;
        onRootBundleDownloadCompleteOneShot = completed =>
        {
            // A manager destroyed before its manifest came (its scene ended) leaves the next one's alone.
            if (!IsAlive(this))
            {
                VXAssetBundle.OnLoadComplete -= onRootBundleDownloadCompleteOneShot;
                return;
            }

            // A load requested below may answer at once and raise the event again inside this call.
            if (ran)
            {
                return;
            }

            ran = true;
            try
            {
                if (completed is not null && string.Equals(completed.BundleName, rootBundleName, StringComparison.Ordinal))
                {
                    RequestListedBundles(completed, rootBundlePath);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            finally
            {
                VXAssetBundle.OnLoadComplete -= onRootBundleDownloadCompleteOneShot;
            }
        };

        VXAssetBundle.OnLoadComplete += onRootBundleDownloadCompleteOneShot;
        LoadFromCachedURL(rootBundleName, VXAssetBundle.DEFAULT_BundleHash, rootBundlePath + rootBundleName);
    }

    /// <summary>
    /// Loads one bundle by address through the download cache. A root manifest URL (file name equal to
    /// its folder name) needs the default hash; any other URL needs another hash (all-zero: no cache).
    /// </summary>
    public void LoadFromCachedURL(string bundleName, BundleHash hash, string? url = null)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            url = remoteRootPath;
        }

        if (!PassesUrlRule(url, hash, VXAssetBundle.DEFAULT_BundleHash))
        {
            Log.Warning("Either URL is not valid or an invalid Hash128 instance provided. Bundle will not be loaded");
            return;
        }

        Load(new VXAssetBundle(bundleName, url!, hash, this), false);
    }

    /// <summary>Downloads one ordinary bundle by address, without the cache.</summary>
    public void LoadFromURL(string bundleName, string? url = null) => LoadFromCachedURL(bundleName, BundleHash.Zero, url);

    /// <summary>The server folder of one application build and platform: root, "/", version text, "/", platform, "/".</summary>
    internal static string RootBundlePath(string rootUrl, string platformName) =>
        rootUrl + (rootUrl.EndsWith('/') ? "" : "/") + BundleFolder.Of(VXAssetBundle.VERSION_STRING, platformName) + "/";

    /// <summary>
    /// The naming rule of bundle addresses: the root manifest bundle's file name equals its folder name
    /// and it carries the default hash; an ordinary bundle's differ and it carries another hash. An
    /// address that is not absolute, or has no folder, is refused.
    /// </summary>
    internal static bool PassesUrlRule(string? url, BundleHash hash, BundleHash defaultHash)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out _))
        {
            return false;
        }

        var last = url.LastIndexOf('/');
        if (last < 0)
        {
            return false;
        }

        var fileName = url[(last + 1)..];
        var before = last > 0 ? url.LastIndexOf('/', last - 1) : -1;
        var folderName = url[(before + 1)..last];
        if (string.IsNullOrWhiteSpace(fileName) || string.IsNullOrWhiteSpace(folderName))
        {
            return false;
        }

        var sameNames = string.Equals(fileName, folderName, StringComparison.Ordinal);
        return hash == defaultHash ? hash.IsValid && sameNames : !sameNames;
    }

    /// <summary>Orders the bundles the root manifest lists by their dependencies and requests each, in that order.</summary>
    private void RequestListedBundles(VXAssetBundle root, string rootBundlePath)
    {
        var names = root.GetAllAssetBundleNames();
        if (names is null)
        {
            Log.Error("The root bundle {0} holds no manifest: no remote bundles are requested", root.BundleName);
            return;
        }

        var loadList = OrderByDependencies(names.Select(name => (name, (IReadOnlyCollection<string>?)root.GetAllDependencies(name))));
        foreach (var name in loadList)
        {
            var hash = root.GetBundleHashcode(name);
            Load(new VXAssetBundle(name, rootBundlePath + name, hash, this), false);
        }
    }

    /// <summary>
    /// Bundles without dependencies first, then the others; within each group fewest dependencies
    /// first. Ties keep the manifest's order: with complete dependency lists a tie never depends on
    /// the other, so dependencies still come first.
    /// </summary>
    internal static List<string> OrderByDependencies(IEnumerable<(string Name, IReadOnlyCollection<string>? Dependencies)> table) =>
        table
            .Select(entry => (entry.Name, Count: entry.Dependencies?.Count ?? 0))
            .OrderBy(entry => entry.Count == 0 ? 0 : 1)
            .ThenBy(entry => entry.Count)
            .Select(entry => entry.Name)
            .ToList();
}
