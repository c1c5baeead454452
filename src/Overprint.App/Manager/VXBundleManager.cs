// The manager's fields keep the names of its stored configuration keys.

using System.Collections;
using Overprint.App.Bundles;
using Overprint.Engine.Core;
using Overprint.Engine.Platform;
using Overprint.Engine.Scene;

namespace Overprint.App.Manager;

/// <summary>
/// The one process-wide bundle manager: the registry of every bundle it was asked to load, the single
/// load routine, the connectivity check, remote bundles by platform and asset access by bundle name.
/// </summary>
/// <remarks>
/// Main thread only. The manager is the routine holder of every bundle it creates. While enabled it
/// listens to the bundle events: failed bundles leave the registry, outcomes are written to the log.
/// </remarks>
public sealed partial class VXBundleManager : Behaviour
{
    private const string ManagerObjectName = "_VXBundleManager";

    private static VXBundleManager? _instance;

#pragma warning disable IDE1006 // the product's own names
    private List<string> pingAddresses = [];
    private float connectionTestPingTimeout;
    private string androidTestUrl = "";
    private string appleTestUrl = "";
    private int connectionTestUrlTimeout;
    private List<VXAssetBundle> registeredBundles = [];
    private string localRootPath = "";
    private string remoteRootPath = "";
    private bool debug_disableNetwork;
    private VXAssetBundle? rootBundle;
    private bool canConnect;
#pragma warning restore IDE1006

    /// <summary>The one manager: the known one, else an active one in the scene, else a new one on its own object.</summary>
    public static VXBundleManager Instance
    {
        get
        {
            if (!IsAlive(_instance))
            {
                _instance = SceneObject.FindObjectOfType<VXBundleManager>();
            }

            if (!IsAlive(_instance))
            {
                _instance = new SceneObject(ManagerObjectName).AddComponent<VXBundleManager>();
            }

            SceneObject.DontDestroyOnLoad(_instance.SceneObject);
            return _instance;
        }
    }

    /// <summary>Whether the last connectivity check that finished found the network usable.</summary>
    public bool CanConnect => canConnect;

    /// <summary>The last bundle that finished loading as the platform's root bundle.</summary>
    internal VXAssetBundle? RootBundle => rootBundle;

    /// <summary>The registry, in order of registration.</summary>
    internal IReadOnlyList<VXAssetBundle> RegisteredBundles => registeredBundles;

    /// <summary>How many load routines the manager has started.</summary>
    internal long LoadRequests { get; private set; }

    /// <summary>The local root folder for bundles, as configured.</summary>
    internal string LocalRootPath => localRootPath;

    public void LoadFromFile(string bundleName, string bundlePath) => Load(CreateFileBundle(bundleName, bundlePath), false);

    public void LoadFromFileAsync(string bundleName, string bundlePath) => Load(CreateFileBundle(bundleName, bundlePath), true);

    public void LoadFromMemory(string bundleName, byte[] data) => Load(new VXAssetBundle(bundleName, data, this), false);

    public void LoadFromMemoryAsync(string bundleName, byte[] data) => Load(new VXAssetBundle(bundleName, data, this), true);

    public void LoadFromStream(string bundleName, Stream dataStream) => Load(new VXAssetBundle(bundleName, dataStream, this), false);

    public void LoadFromStreamAsync(string bundleName, Stream dataStream) => Load(new VXAssetBundle(bundleName, dataStream, this), true);

    /// <summary>Removes a registered record from the registry and unloads it; a record not registered is left alone.</summary>
    public void Unload(VXAssetBundle target)
    {
        if (registeredBundles.Remove(target))
        {
            target.UnloadBundle();
        }
    }

    /// <summary>Unloads the first registered bundle of that name.</summary>
    public void Unload(string targetName)
    {
        if (string.IsNullOrWhiteSpace(targetName))
        {
            Log.Warning("Cannot unload a bundle with an empty name");
            return;
        }

        var target = FindRegistered(targetName);
        if (target is not null)
        {
            Unload(target);
        }
    }

    protected override void Awake()
    {
        var config = Resources.Load<VXBundleManagerConfig>(VXBundleManagerConfig.ResourcePath) ?? new VXBundleManagerConfig();
        pingAddresses = [.. config.PingAddresses];
        connectionTestPingTimeout = config.ConnectionTestPingTimeout;
        androidTestUrl = config.AndroidTestUrl ?? "";
        appleTestUrl = config.AppleTestUrl ?? "";
        connectionTestUrlTimeout = config.ConnectionTestUrlTimeout;
        localRootPath = config.LocalRootPath ?? "";
        remoteRootPath = config.RemoteRootPath ?? "";
        debug_disableNetwork = config.Debug_DisableNetwork;
        registeredBundles = [];
        canConnect = false;
    }

    protected override void OnEnable()
    {
        VXAssetBundle.OnLoadError += OnBundleLoadError;
        VXAssetBundle.OnLoadComplete += OnBundleLoadComplete;
        VXAssetBundle.OnAssetLoadError += OnAssetLoadError;
        VXAssetBundle.OnAssetLoadComplete += OnAssetLoadComplete;
    }

    protected override void OnDisable()
    {
        VXAssetBundle.OnLoadError -= OnBundleLoadError;
        VXAssetBundle.OnLoadComplete -= OnBundleLoadComplete;
        VXAssetBundle.OnAssetLoadError -= OnAssetLoadError;
        VXAssetBundle.OnAssetLoadComplete -= OnAssetLoadComplete;
    }

    private static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] VXBundleManager? manager) => EngineObject.IsAlive(manager);

    private static bool HasSource(VXAssetBundle target) =>
        target.BundleUri is not null || target.BundleBytes is { Length: > 0 } || target.BundleStream is not null;

    /// <summary>A record for a file path or file address; a text that is no address at all gives a record without a source.</summary>
    private VXAssetBundle CreateFileBundle(string bundleName, string bundlePath)
    {
        var url = bundlePath is not null && bundlePath.StartsWith("file://", StringComparison.Ordinal) ? bundlePath : "file://" + bundlePath;
        return Uri.TryCreate(url, UriKind.Absolute, out _) ? new VXAssetBundle(bundleName, url, this) : new VXAssetBundle(bundleName, this);
    }

    private VXAssetBundle? FindRegistered(string? bundleName) =>
        registeredBundles.Find(b => string.Equals(b.BundleName, bundleName, StringComparison.Ordinal));

    private void Load(VXAssetBundle target, bool async = false)
    {
        LoadRequests++;
        StartCoroutine(LoadCoroutine(target, async));
    }

    /// <summary>
    /// The single load routine: refuses a record without a source, answers a registered name with its
    /// record's completion, runs the connectivity check, then registers the record and starts its load.
    /// </summary>
    private IEnumerator LoadCoroutine(VXAssetBundle target, bool async)
    {
        if (target is null || !HasSource(target))
        {
            Log.Error("Invalid bundle. At least one among BundleUri, BundleBytes or BundleStream has to be defined");
            yield break;
        }

        var registered = FindRegistered(target.BundleName);
        if (registered is not null)
        {
            Log.Info("This bundle has been already loaded. Please, unload it first if you want to re-load it");
            registered.NotifyLoadComplete();
            yield break;
        }

        yield return CheckConnection();

        registeredBundles.Add(target);
        target.LoadBundle(async);
    }

    private void OnBundleLoadError(VXAssetBundle target, string? error)
    {
        if (target is not null)
        {
            var match = registeredBundles.FindIndex(b => Matches(b, target));
            if (match >= 0)
            {
                registeredBundles.RemoveAt(match);
            }

            if (target.BundleStream is { } stream)
            {
                try
                {
                    stream.Close();
                    stream.Dispose();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }

        if (!string.IsNullOrWhiteSpace(error))
        {
            Log.Error(error);
        }
    }

    private static bool Matches(VXAssetBundle registered, VXAssetBundle target)
    {
        if (!string.IsNullOrWhiteSpace(registered.BundleName) && !string.IsNullOrWhiteSpace(target.BundleName)
            && string.Equals(registered.BundleName, target.BundleName, StringComparison.Ordinal))
        {
            return true;
        }

        if (registered.BundleBytes is not null && ReferenceEquals(registered.BundleBytes, target.BundleBytes))
        {
            return true;
        }

        if (registered.BundleUri is not null && target.BundleUri is not null
            && string.Equals(registered.BundleUri.ToString(), target.BundleUri.ToString(), StringComparison.Ordinal))
        {
            return true;
        }

        return registered.BundleStream is not null && ReferenceEquals(registered.BundleStream, target.BundleStream);
    }

    private void OnBundleLoadComplete(VXAssetBundle loadedBundle)
    {
        if (loadedBundle is null)
        {
            return;
        }

        if (!loadedBundle.IsLoaded)
        {
            registeredBundles.Remove(loadedBundle);
            return;
        }

        if (loadedBundle.IsRootBundle)
        {
            rootBundle = loadedBundle;
        }

        if (loadedBundle.BundleStream is { } stream)
        {
            stream.Close();
            stream.Dispose();
        }

        Log.Info("Successfully loaded bundle {0}", loadedBundle.BundleName);
    }

    private void OnAssetLoadError(VXAssetBundle bundle, string assetName, string error) =>
        Log.Error("Error while trying to load {0} from {1}: {2}", assetName, bundle?.BundleName, error);

    private void OnAssetLoadComplete(VXAssetBundle bundle, string assetName) =>
        Log.Info("Successfully loaded {0} from {1}", assetName, bundle?.BundleName);
}
