
using System.Buffers.Binary;
using System.Text;
using Overprint.Engine.Assets;
using Overprint.Engine.Contracts;
using Overprint.Engine.Core;
using Overprint.Engine.Platform;
using Overprint.Engine.Scene;

namespace Overprint.App.Bundles;

/// <summary>
/// The handle of one asset bundle: where it comes from, its version hash and state, the opened archive
/// and manifest, the assets obtained from it and the instances made from them.
/// </summary>
/// <remarks>
/// Main thread only. Every operation reports through the class's process-wide events, which are raised
/// synchronously; a raise calls the handlers subscribed when it began, in subscription order.
/// Asynchronous operations run as routines on <see cref="CoroutineHolder"/>.
/// </remarks>
public sealed partial class VXAssetBundle
{
    /// <summary>The application's version text, "_", and the engine's version text.</summary>
    public static readonly string VERSION_STRING = BundleFolder.Version(ApplicationInfo.Version, ApplicationInfo.EngineVersion);

    /// <summary>The hash of every bundle given none; it depends only on the first four characters of <see cref="VERSION_STRING"/>.</summary>
    public static readonly BundleHash DEFAULT_BundleHash = ComputeDefaultBundleHash(VERSION_STRING);

#pragma warning disable IDE1006 // the product's own names
    private readonly List<Action> OnInit = [];
    private Uri? bundleUri;
    private BundleHash bundleHash;
    private byte[]? bundleBytes;
    private Stream? bundleStream;
    private readonly string? bundleName;
    private AssetArchive? loadedBundle;
    private AssetBundleManifest? loadedManifest;
    private bool isLoading;
    private bool isLoaded;
    private OrderedDictionary<string, EngineObject?>? loadedAssets;
    private List<EngineObject>? trackedAssetInstances;
    private bool isRootBundle;
    private bool isInit;
    private readonly WaitForEndOfFrame waitOneFrame;
#pragma warning restore IDE1006

    public VXAssetBundle(string? bundleName, Behaviour? coroutineHolder)
    {
        this.bundleName = bundleName;
        bundleHash = DEFAULT_BundleHash;
        waitOneFrame = new WaitForEndOfFrame();
        CoroutineHolder = coroutineHolder;
        OnInit.Add(Internal_OnInit);
    }

    public VXAssetBundle(string? bundleName, string? bundleUriString, Behaviour? coroutineHolder)
        : this(bundleName, coroutineHolder)
    {
        bundleUri = ParseUri(bundleUriString);
    }

    public VXAssetBundle(string? bundleName, string? bundleUriString, BundleHash bundleHash, Behaviour? coroutineHolder)
        : this(bundleName, bundleUriString, coroutineHolder)
    {
        this.bundleHash = bundleHash;
    }

    public VXAssetBundle(string? bundleName, byte[]? bundleBytes, Behaviour? coroutineHolder)
        : this(bundleName, coroutineHolder)
    {
        this.bundleBytes = bundleBytes;
    }

    public VXAssetBundle(string? bundleName, Stream? bundleStream, Behaviour? coroutineHolder)
        : this(bundleName, coroutineHolder)
    {
        this.bundleStream = bundleStream;
    }

    /// <summary>A load failed; the message may be absent. <see cref="OnLoadComplete"/> follows.</summary>
    public static event Action<VXAssetBundle, string?>? OnLoadError;

    /// <summary>Progress of a load (0 to 1) under a description: a source label, a step, or an address.</summary>
    public static event Action<string, float>? OnLoadProgress;

    /// <summary>A load attempt ended; success is told by <see cref="IsLoaded"/>.</summary>
    public static event Action<VXAssetBundle>? OnLoadComplete;

    /// <summary>A bundle is about to release its archive, assets and instances.</summary>
    public static event Action<VXAssetBundle>? OnUnloadStart;

    /// <summary>An asset could not be obtained: bundle, asset name, message.</summary>
    public static event Action<VXAssetBundle, string, string>? OnAssetLoadError;

    /// <summary>Progress (0 to 1) of an asset load: bundle, asset name ("[all]" for a load of every asset), progress.</summary>
    public static event Action<VXAssetBundle, string, float>? OnAssetLoadProgress;

    /// <summary>An asset load ended: bundle, asset name.</summary>
    public static event Action<VXAssetBundle, string>? OnAssetLoadComplete;

    /// <summary>An instance was made from an asset: bundle, asset name, the new instance.</summary>
    public static event Action<VXAssetBundle, string, EngineObject>? OnAssetInstantiated;

    /// <summary>An asset was handed out: bundle, asset name, the asset (absent when there is none).</summary>
    public static event Action<VXAssetBundle, string, EngineObject?>? OnAssetObtained;

    /// <summary>The component that runs the bundle's routines; without it every asynchronous operation is refused.</summary>
    public Behaviour? CoroutineHolder { get; set; }

    public string? BundleName => bundleName;

    public Uri? BundleUri => bundleUri;

    public byte[]? BundleBytes => bundleBytes;

    public Stream? BundleStream => bundleStream;

    public bool IsLoading => isLoading;

    public bool IsLoaded => isLoaded;

    public bool IsRootBundle => isRootBundle;

    internal bool IsInit => isInit;

    internal BundleHash BundleHashValue => bundleHash;

    internal AssetArchive? LoadedBundle => loadedBundle;

    internal AssetBundleManifest? LoadedManifest => loadedManifest;

    internal IReadOnlyDictionary<string, EngineObject?>? LoadedAssets => loadedAssets;

    internal IReadOnlyList<EngineObject>? TrackedAssetInstances => trackedAssetInstances;

    /// <summary>Raises <see cref="OnLoadComplete"/> for this bundle and does nothing else.</summary>
    public void NotifyLoadComplete() => OnLoadComplete?.Invoke(this);

    /// <summary>
    /// Zero in the first three words; the fourth is the first four bytes of the text's ASCII encoding read
    /// as a little-endian integer (missing bytes count as zero).
    /// </summary>
    internal static BundleHash ComputeDefaultBundleHash(string versionText)
    {
        Span<byte> head = stackalloc byte[4];
        head.Clear();
        var bytes = Encoding.ASCII.GetBytes(versionText ?? "");
        bytes.AsSpan(0, Math.Min(4, bytes.Length)).CopyTo(head);
        return new BundleHash(0, 0, 0, BinaryPrimitives.ReadUInt32LittleEndian(head));
    }

    /// <summary>
    /// The one way a load failure is reported: the error, each given text as progress at 1, the init step
    /// if it has not run (it does nothing while no archive is open), then the completion.
    /// </summary>
    internal void SendLoadErrorEvents(string? loadErrorMessage, IReadOnlyList<string>? progressEventStrings)
    {
        OnLoadError?.Invoke(this, loadErrorMessage);
        if (progressEventStrings is { Count: > 0 } && OnLoadProgress is not null)
        {
            foreach (var text in progressEventStrings)
            {
                OnLoadProgress?.Invoke(text, 1f);
            }
        }

        RunInitStepIfNeeded();
        OnLoadComplete?.Invoke(this);
    }

    /// <summary>The init step: turns an opened archive into a loaded bundle with an empty entry per asset name.</summary>
    internal void Internal_OnInit()
    {
        if (isInit || loadedBundle is null)
        {
            return;
        }

        isLoading = false;
        isLoaded = true;
        loadedAssets = new OrderedDictionary<string, EngineObject?>(StringComparer.Ordinal);
        foreach (var name in loadedBundle.GetAllAssetNames())
        {
            loadedAssets.TryAdd(name, null);
        }

        trackedAssetInstances = [];
        bundleStream?.Close();
        isInit = true;
    }

    private void RunInitStepIfNeeded()
    {
        if (isInit)
        {
            return;
        }

        foreach (var callback in OnInit)
        {
            callback();
        }
    }

    private static Uri? ParseUri(string? text)
    {
        if (text is null)
        {
            return null;
        }

        if (Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            return uri;
        }

        // A warning, not an error: an error logged now would count as the failure of loads in progress.
        Log.Warning("The bundle address \"{0}\" is not an absolute address; the bundle has no address", text);
        return null;
    }
}
