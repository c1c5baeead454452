// The placement's own vocabulary names these members; they stay as written.

using System.Globalization;
using Overprint.App.Bundles;
using Overprint.App.Manager;
using Overprint.App.Recognition;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.App.Presentation;

/// <summary>
/// Puts the object named by an "AssetBundle" marker on the page: asks the manager for the platform's
/// remote bundles, shows a placeholder and a loading bar while the awaited bundle and asset arrive,
/// parents the new instance under <see cref="container"/>, and discards it when the marker is lost.
/// </summary>
/// <remarks>
/// Main thread only. <c>isLoading</c> is read and written with full memory barriers. When every
/// bundle is registered and the asset cached, a placement completes inside <see cref="InstantiateObject"/>.
/// </remarks>
public sealed class VXBMInstantiateObject : Behaviour
{
    private const string TracePrefix = ">>>>> ";

    /// <summary>The parent of the placed object; the component's own transform when unset.</summary>
    public Transform? container;

    /// <summary>Shown while a placement is under way; optional.</summary>
    public SceneObject? loadingPlaceholder;

    /// <summary>Shows the asset's load progress, 0 to 1; optional.</summary>
    public Slider? loadingBar;

#pragma warning disable IDE1006 // the product's own names
    private string? bundleName;
    private string? assetName;
    private SceneObject? go;
    private bool isLoading;
#pragma warning restore IDE1006

    /// <summary>A placement is under way.</summary>
    public bool IsLoading => Interlocked.CompareExchange(ref isLoading, false, false);

    /// <summary>The placed object, or null when none is (or it was destroyed elsewhere).</summary>
    public SceneObject? PlacedObject => IsAlive(go) ? go : null;

    public void InstantiateObject(string? bundleName, string? assetName)
    {
        Log.Info(TracePrefix + "InstantiateObject(\"" + bundleName + "\", \"" + assetName + "\") called. Checking if object is instantiated already or if it's being instantiated right now.");
        if (IsAlive(go))
        {
            Log.Info("Object already instantiated");
            return;
        }

        if (IsLoading)
        {
            Log.Info("Object is currently being instantiated");
            return;
        }

        Log.Info(TracePrefix + "Instantiating new Object. Setting up data and calling DeregisterEvents and RegisterEvents, then calling managerInstance.LoadAllRemoteBundlesByPlatform() afterwards");
        this.bundleName = bundleName;
        this.assetName = assetName;
        DeregisterEvents();
        RegisterEvents();
        SetLoading(true);
        VXBundleManager.Instance.LoadAllRemoteBundlesByPlatform();

        var hasPlaceholder = IsAlive(loadingPlaceholder);
        var loading = IsLoading;
        Log.Info(TracePrefix + "[EXTRA] Since loadingPlaceholder is " + (hasPlaceholder ? "NOT null" : "null")
            + " and a bundle " + (loading ? "is already being loaded" : "is NOT being loaded")
            + " loadingPlaceholder.gameObject.SetActive(true) will " + (hasPlaceholder && loading ? "be" : "NOT be") + " called");
        if (hasPlaceholder && loading)
        {
            loadingPlaceholder!.SetActive(true);
        }
    }

    public void ShowObject() => SetObjectVisibility(true);

    public void HideObject() => SetObjectVisibility(false);

    public void ToggleObject()
    {
        if (IsAlive(go))
        {
            SetObjectVisibility(!go.ActiveSelf);
        }
    }

    protected override void Awake()
    {
        assetName = null;
        go = null;
        bundleName = null;
        SetLoading(false);
        if (!IsAlive(container))
        {
            container = Transform;
        }

        if (IsAlive(loadingBar))
        {
            loadingBar.Value = 0;
        }
    }

    protected override void OnEnable() => CorvaneTrackableEventHandler.OnTrackableObjectLost += OnTrackableObjectLost;

    protected override void OnDisable() => CorvaneTrackableEventHandler.OnTrackableObjectLost -= OnTrackableObjectLost;

    private static bool Matches(string? value, string? expected) => !string.IsNullOrEmpty(value) && string.Equals(value, expected, StringComparison.Ordinal);

    private void SetLoading(bool value) => Interlocked.Exchange(ref isLoading, value);

    private void SetObjectVisibility(bool state)
    {
        if (IsAlive(go))
        {
            go.SetActive(state);
        }
    }

    private void RegisterEvents()
    {
        Log.Info(TracePrefix + "RegisterEvents called");
        VXAssetBundle.OnLoadComplete += OnBundleLoaded;
        VXAssetBundle.OnAssetLoadProgress += OnAssetLoadProgress;
        VXAssetBundle.OnAssetLoadComplete += OnAssetLoadComplete;
        VXAssetBundle.OnAssetInstantiated += OnAssetInstantiated;
    }

    private void DeregisterEvents()
    {
        Log.Info(TracePrefix + "DeregisterEvents called");
        Unsubscribe();
    }

    // Destroyed while a load was under way (its scene ended), its handlers must not answer later loads.
    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        VXAssetBundle.OnLoadComplete -= OnBundleLoaded;
        VXAssetBundle.OnAssetLoadProgress -= OnAssetLoadProgress;
        VXAssetBundle.OnAssetLoadComplete -= OnAssetLoadComplete;
        VXAssetBundle.OnAssetInstantiated -= OnAssetInstantiated;
    }

    private bool IsValidBundle(VXAssetBundle? target) => target is not null && Matches(target.BundleName, bundleName);

    private bool IsValidAssetName(string? target) => Matches(target, assetName);

    private void OnBundleLoaded(VXAssetBundle loadedBundle)
    {
        if (!IsValidBundle(loadedBundle) || !Enabled)
        {
            return;
        }

        Log.Info(TracePrefix + "OnBundleLoaded called. Calling loadedBundle.GetAssetInstanceAsync<GameObject>(\"" + assetName + "\"");
        loadedBundle.GetAssetInstanceAsync<SceneObject>(assetName);
    }

    private void OnAssetLoadProgress(VXAssetBundle loadedBundle, string assetName, float progress)
    {
        if (!IsValidBundle(loadedBundle) || !IsValidAssetName(assetName) || !IsAlive(loadingBar) || !Enabled)
        {
            return;
        }

        Log.Info(TracePrefix + "OnAssetLoadProgress called. Setting loadingBar.value to " + progress.ToString(CultureInfo.InvariantCulture));
        loadingBar.Value = progress;
    }

    private void OnAssetLoadComplete(VXAssetBundle loadedBundle, string assetName)
    {
        if (!IsValidBundle(loadedBundle) || !IsValidAssetName(assetName) || !IsAlive(loadingBar) || !Enabled)
        {
            return;
        }

        Log.Info(TracePrefix + "OnAssetLoadComplete called. Setting loadingBar.value to 1.0f");
        loadingBar.Value = 1;
    }

    private void OnAssetInstantiated(VXAssetBundle loadedBundle, string assetName, EngineObject obj)
    {
        // The instance is requested as a scene object; an instance of another kind is not this placement's.
        if (!IsValidBundle(loadedBundle) || !IsValidAssetName(assetName) || obj is not SceneObject placed || !IsAlive(placed) || !Enabled)
        {
            return;
        }

        Log.Info(TracePrefix + "OnAssetInstantiated called. Setting up the new object and calling DeregisterEvents afterwards");
        go = placed;
        // The template's placement is relative to the page: the world's origin is the camera's, not
        // the first page's, so keeping the world placement would leave the object off its page.
        go.Transform.SetParent(container, worldPositionStays: false);
        SetLoading(false);
        if (IsAlive(loadingPlaceholder))
        {
            loadingPlaceholder.SetActive(false);
        }

        DeregisterEvents();
    }

    private void OnTrackableObjectLost(MetadataEntity? metadata)
    {
        if (metadata is null || !Matches(metadata.Type, "AssetBundle") || !Matches(metadata.AssetName, assetName) || !Matches(metadata.BundleName, bundleName))
        {
            return;
        }

        Log.Info(TracePrefix + "OnTrackableObjectLost called. Clearing up generated data and calling DeregisterEvents afterwards");
        bundleName = null;
        assetName = null;
        if (IsAlive(go))
        {
            EngineObject.Destroy(go);
        }

        go = null;
        SetLoading(false);
        if (IsAlive(loadingPlaceholder))
        {
            loadingPlaceholder.SetActive(false);
        }

        DeregisterEvents();
    }
}
