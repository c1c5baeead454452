// The console's fields are its inspector keys and keep their names.

using System.Globalization;
using System.Text;
using Overprint.App.Bundles;
using Overprint.App.Manager;
using Overprint.Engine.Assets;
using Overprint.Engine.Caching;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;

namespace Overprint.App.Diagnostics;

/// <summary>
/// A developers' console for every bundle operation: each request is a check box that, ticked in the
/// inspector, is cleared and performed once in the next frame with the parameters beside it. Also
/// logs every bundle load, asset load and instantiation, and clears or lists the download cache.
/// </summary>
/// <remarks>
/// Main thread only. It remembers the bundle that completed loading last; each later completion
/// unloads the one remembered before. It checks no input itself: the manager and the bundles report
/// bad names, addresses and files in their own words.
/// </remarks>
public sealed class VXAssetBundleTest : Behaviour
{
    [Space(5)]
    [Header("Get asset instance")]
    public string assetBundleName = "";
    /// <summary>
    /// Shared with assetBundleName by the four requests below. The manager refuses a blank name
    /// with a warning, and the bundle must already be registered there, since these requests load
    /// no bundle themselves.
    /// </summary>
    public string assetName = "";
    public bool getAssetInstance;
    public bool getAssetInstanceAsync;
    public bool getAsset;
    public bool getAssetAsync;

    [Space(25)]
    [Space(5)]
    [Header("Load assets")]
    public bool loadAllAssets;
    public bool loadAllAssetsAsync;

    [Space(25)]
    [Space(5)]
    [Header("Load remote bundles by AssetBundleManifest analysis")]
    public string remoteLoadUrl = "";
    /// <summary>
    /// With remoteLoadUrl blank, the manager falls back to its own configured root path.
    /// </summary>
    public bool loadAllRemoteBundlesByPlatform;

    [Space(25)]
    [Space(5)]
    [Header("Load cached remote bundle")]
    public string singleRemoteLoadUrl = "";
    /// <summary>
    /// Takes precedence over bundleHash. The manager accepts the default hash only for a root
    /// manifest address, whose file name equals its folder name, such as one ending in "ui/ui"; one
    /// ending in "ui/menu" needs this box off and a different hash.
    /// </summary>
    public bool useDefaultHash;
    /// <summary>
    /// Not only an input: OnLoadComplete overwrites it after each successful load.
    /// </summary>
    public BundleHash bundleHash;
    public bool loadFromCachedUrlWithHash;

    [Space(25)]
    [Space(5)]
    [Header("Load local bundles")]
    public string localBundleFilename = "";
    /// <summary>
    /// This and the five boxes below all read localBundleFilename, both as the path to open and as
    /// the source of the bundle's name.
    /// </summary>
    public bool loadFromFile;
    public bool loadFromFileAsync;
    public bool loadFromMemory;
    public bool loadFromMemoryAsync;
    public bool loadFromStream;
    public bool loadFromStreamAsync;

    [Space(25)]
    [Space(5)]
    [Header("Load uncached remote bundle")]
    public string downloadUrl = "";
    public bool loadFromUrl;

    [Space(25)]
    [Space(5)]
    [Header("Unload bundles")]
    public string bundleName = "";
    public bool unloadByInstance;
    public bool unloadByName;

    [Space(25)]
    [Space(5)]
    [Header("Accessory test methods")]
    public bool clearCache;
    public bool printCacheContents;

#pragma warning disable IDE1006 // the product's own names
    /// <summary>
    /// Set by Start or the first Update. The event handlers are subscribed in OnEnable without
    /// waiting for it, so OnLoadComplete has to allow for null.
    /// </summary>
    private VXBundleManager? bundleManager;
    /// <summary>
    /// Written only by OnLoadComplete, and only with a bundle whose IsLoaded was true at that
    /// moment.
    /// </summary>
    private VXAssetBundle? bundleInstance;
#pragma warning restore IDE1006

    /// <summary>The bundle that completed loading last and is still remembered, or null.</summary>
    internal VXAssetBundle? BundleInstance => bundleInstance;

    /// <summary>The bundle name a request takes from an address or path: the text after its last "/".</summary>
    internal static string DeriveBundleName(string? text)
    {
        text ??= "";
        var slash = text.LastIndexOf('/');
        // For "a/b/ui" the last slash is at 3, so the name is the text from 4, "ui". Text without
        // a slash is returned whole, and text ending in one gives an empty name. A backslash does
        // not separate, so a path written with backslashes stays in one piece.
        return slash < 0 ? text : text[(slash + 1)..];
    }

    /// <summary>The log text of the download cache: a header, then each cache's folder and a tab-indented line per file under it.</summary>
    internal static string DescribeCacheContents()
    {
        var text = new StringBuilder("----- Cache contents -----").Append('\n');
        for (var i = 0; i < BundleCacheRegistry.CacheCount; i++)
        {
            var path = BundleCacheRegistry.GetCacheAt(i).Path;
            text.Append(path).Append('\n');
            // ListFiles turns I/O and access failures into an empty list, so an unreadable folder
            // shows as its path alone and the remaining caches are still listed.
            foreach (var file in ListFiles(path))
            {
                text.Append('\t').Append(file).Append('\n');
            }
        }

        return text.ToString();
    }

    protected override void OnEnable()
    {
        // These events are static, so they hold this component until OnDisable removes the same
        // four handlers. A handler added here without its removal there would run twice per event
        // after the component is enabled again.
        VXAssetBundle.OnAssetInstantiated += OnAssetInstantiated;
        VXAssetBundle.OnAssetLoadProgress += OnAssetLoadProgress;
        VXAssetBundle.OnLoadProgress += OnLoadProgress;
        VXAssetBundle.OnLoadComplete += OnLoadComplete;
    }

    protected override void OnDisable()
    {
        VXAssetBundle.OnAssetInstantiated -= OnAssetInstantiated;
        VXAssetBundle.OnAssetLoadProgress -= OnAssetLoadProgress;
        VXAssetBundle.OnLoadProgress -= OnLoadProgress;
        VXAssetBundle.OnLoadComplete -= OnLoadComplete;
    }

    protected override void Start() => bundleManager = VXBundleManager.Instance;

    protected override void Update()
    {
        // Several boxes ticked together are all served in this one call, in the order written
        // below, so a load requested further down comes after the asset requests above it.
        var manager = bundleManager ??= VXBundleManager.Instance;
        // Take stands left of && so that the box is cleared whatever the request returns; the
        // message appears only when an instance came back.
        if (Take(ref getAssetInstance) && manager.GetAssetInstance<EngineObject>(assetBundleName, assetName) is not null)
        {
            Log.Info("Done loading obj");
        }

        if (Take(ref getAssetInstanceAsync))
        {
            // The manager ties the callback to the next instance made by any bundle, so the
            // message may answer another request. When the names find no registered bundle, the
            // callback is not subscribed.
            manager.GetAssetInstanceAsync<EngineObject>(assetBundleName, assetName, _ => Log.Info("Done loading obj"));
        }

        if (Take(ref getAsset) && manager.GetAsset<EngineObject>(assetBundleName, assetName) is not null)
        {
            Log.Info("Done loading obj");
        }

        if (Take(ref getAssetAsync))
        {
            manager.GetAssetAsync<EngineObject>(assetBundleName, assetName, _ => Log.Info("Done loading obj"));
        }

        if (Take(ref loadAllAssets))
        {
            manager.LoadAllAssets();
        }

        if (Take(ref loadAllAssetsAsync))
        {
            manager.LoadAllAssetsAsync();
        }

        if (Take(ref loadAllRemoteBundlesByPlatform))
        {
            manager.LoadAllRemoteBundlesByPlatform(remoteLoadUrl);
        }

        if (Take(ref loadFromCachedUrlWithHash))
        {
            manager.LoadFromCachedURL(DeriveBundleName(singleRemoteLoadUrl), useDefaultHash ? VXAssetBundle.DEFAULT_BundleHash : bundleHash, singleRemoteLoadUrl);
        }

        if (Take(ref loadFromFile))
        {
            manager.LoadFromFile(DeriveBundleName(localBundleFilename), localBundleFilename);
        }

        if (Take(ref loadFromFileAsync))
        {
            manager.LoadFromFileAsync(DeriveBundleName(localBundleFilename), localBundleFilename);
        }

        if (Take(ref loadFromMemory))
        {
            // A missing or unreadable file arrives here as null and is passed on; the "!" only
            // silences the compiler's null check.
            manager.LoadFromMemory(DeriveBundleName(localBundleFilename), ReadLocalFile()!);
        }

        if (Take(ref loadFromMemoryAsync))
        {
            manager.LoadFromMemoryAsync(DeriveBundleName(localBundleFilename), ReadLocalFile()!);
        }

        if (Take(ref loadFromStream))
        {
            // The stream is deliberately not disposed here: a bundle built on a stream may still
            // be reading it, and closes it in its init step once its archive is open.
            manager.LoadFromStream(DeriveBundleName(localBundleFilename), OpenLocalFile()!);
        }

        if (Take(ref loadFromStreamAsync))
        {
            manager.LoadFromStreamAsync(DeriveBundleName(localBundleFilename), OpenLocalFile()!);
        }

        if (Take(ref loadFromUrl))
        {
            // The zero hash requests a download without the cache. The address must be that of an
            // ordinary bundle, with a file name different from its folder name.
            manager.LoadFromCachedURL(DeriveBundleName(downloadUrl), BundleHash.Zero, downloadUrl);
        }

        if (Take(ref unloadByInstance))
        {
            manager.Unload(bundleInstance!);
        }

        if (Take(ref unloadByName))
        {
            manager.Unload(bundleName);
        }

        if (Take(ref clearCache))
        {
            // The argument carries its own spaces, giving "Cache cleared" or "Cache NOT cleared".
            Log.Info("Cache{0}cleared", BundleCacheRegistry.ClearCache() ? " " : " NOT ");
        }

        if (Take(ref printCacheContents))
        {
            Log.Info(DescribeCacheContents());
        }
    }

    private static bool Take(ref bool box)
    {
        // The box is cleared before the caller acts, so a request that throws is not repeated in
        // every following frame. The parameter is by reference because the field itself must
        // change.
        var ticked = box;
        box = false;
        return ticked;
    }

    private static IEnumerable<string> ListFiles(string folder)
    {
        try
        {
            // GetFiles builds the whole array inside the try. A lazy enumeration would throw
            // later, in the caller's loop, beyond this catch.
            return Directory.Exists(folder) ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot list the cache folder {0}: {1}", folder, e.Message);
            return [];
        }
    }

    /// <summary>
    /// Rounds to whole percent without clamping: 0.456 becomes "46%". The invariant culture keeps
    /// the text the same on every machine.
    /// </summary>
    private static string Percent(float progress) => string.Format(CultureInfo.InvariantCulture, "{0:0}%", progress * 100);

    private byte[]? ReadLocalFile()
    {
        try
        {
            // File.Exists is also false for an empty path or a folder, which therefore give null
            // without a warning; only a failed read logs one.
            return File.Exists(localBundleFilename) ? File.ReadAllBytes(localBundleFilename) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot read {0}: {1}", localBundleFilename, e.Message);
            return null;
        }
    }

    private FileStream? OpenLocalFile()
    {
        try
        {
            return File.Exists(localBundleFilename) ? File.OpenRead(localBundleFilename) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot open {0}: {1}", localBundleFilename, e.Message);
            return null;
        }
    }

    private void OnAssetInstantiated(VXAssetBundle bundle, string assetName, EngineObject instantiatedObject) =>
        Log.Info("Instantiated \"{0}\" from bundle \"{1}\" as \"{2}\"", assetName, bundle?.BundleName, instantiatedObject?.Name);

    internal void OnAssetLoadProgress(VXAssetBundle bundle, string assetName, float progress) =>
        Log.Info("Loading {0} from {1}: >> {2}", assetName, bundle?.BundleName, Percent(progress));

    internal void OnLoadProgress(string description, float progress) =>
        Log.Info("Loading {0}: >> {1}", description, Percent(progress));

    /// <summary>
    /// Runs after failed loads too. If A loads, then B loads, then C fails, A is unloaded when B
    /// completes, B is unloaded when C completes, and nothing stays remembered.
    /// </summary>
    private void OnLoadComplete(VXAssetBundle loadedBundle)
    {
        if (bundleInstance is not null)
        {
            bundleManager?.Unload(bundleInstance);
            // Cleared before the new bundle is examined, so that a failed load does not leave an
            // unloaded bundle remembered.
            bundleInstance = null;
        }

        if (loadedBundle is not null && loadedBundle.IsLoaded)
        {
            bundleInstance = loadedBundle;
            // Puts the loaded bundle's hash in the inspector, where the next
            // loadFromCachedUrlWithHash request uses it unless useDefaultHash is ticked.
            bundleHash = loadedBundle.GetBundleHashcode(loadedBundle.BundleName);
        }
    }
}
