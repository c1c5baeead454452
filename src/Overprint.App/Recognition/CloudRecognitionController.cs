/*
 * Cloud search reports arrive through the handler callbacks, and two flags, isInitialized and
 * isScanning, decide which of them are acted on. An accepted result is parsed only far enough to
 * choose one of two static events; while enabled, the controller also subscribes to both events
 * itself, and its own handlers attach the result to the matching tracker. Attaching turns cloud
 * search off and leaves the parsed record on the tracker. When a tracker reports its object lost,
 * RestartCloud turns search back on and clears both records. Awake must find the cloud component
 * before OnEnable can register with it.
 */
using Overprint.Engine.Core;
using Overprint.Engine.Recognition;
using Overprint.Engine.Scene;


namespace Overprint.App.Recognition;

/// <summary>
/// Listens to cloud search: logs its initialisation, scanning changes and update errors, accepts a
/// new result while initialised and scanning, routes it by its metadata's type to the matching
/// tracked-target handler and stops scanning once that handler tracks it. A lost target restarts scanning.
/// </summary>
/// <remarks>Main thread only: the cloud search reports from the frame loop.</remarks>
public sealed class CloudRecognitionController : Behaviour, ICloudRecoEventHandler
{
    /// <summary>
    /// Compared with the metadata's type by exact, case-sensitive equality, so "vimeo" would end in
    /// the invalid type error.
    /// </summary>
    private const string VimeoType = "Vimeo";
    private const string AssetBundleType = "AssetBundle";

    /// <summary>A result whose metadata type is "Vimeo" was accepted.</summary>
    public static event Action<CloudRecoSearchResult>? OnVimeoVideoFound;

    /// <summary>A result whose metadata type is "AssetBundle" was accepted.</summary>
    public static event Action<CloudRecoSearchResult>? OnAssetBundleFound;

    /// <summary>The handler whose scene object shows hosted videos.</summary>
    [SerializeField]
    internal CorvaneTrackableEventHandler? vimeoTracker;

    /// <summary>The handler whose scene object shows bundle objects.</summary>
    [SerializeField]
    internal CorvaneTrackableEventHandler? assetBundleTracker;

#pragma warning disable IDE1006 // the product's own names
    private CloudRecoBehaviour? cloudRecoBehaviour;
    /// <summary>
    /// Meaningful only once firstUpdateErrorShown is true; until then it holds the enum's default
    /// value, which no callback reported.
    /// </summary>
    private CloudUpdateState lastUpdateState;
    private bool isInitialized;
    /// <summary>
    /// Written by OnStateChanged and reset in Awake; setting CloudRecoEnabled does not change it
    /// directly.
    /// </summary>
    private bool isScanning;
    private bool firstUpdateErrorShown;
    private bool outdatedVersionWarningShown;
#pragma warning restore IDE1006

    internal static Delegate[] VimeoVideoFoundSubscribers => OnVimeoVideoFound?.GetInvocationList() ?? [];

    internal static Delegate[] AssetBundleFoundSubscribers => OnAssetBundleFound?.GetInvocationList() ?? [];

    /// <summary>Drops every subscriber of the two events, so that tests start from none.</summary>
    internal static void ClearSubscribers()
    {
        // This also drops the handlers of a controller that is currently enabled, which then
        // routes nothing until it is disabled and enabled again.
        OnVimeoVideoFound = null;
        OnAssetBundleFound = null;
    }

    public void OnInitialized(CloudRecoFinder targetFinder)
    {
        // A null finder counts as not initialized.
        var state = targetFinder?.InitState ?? CloudInitState.NotInitialized;
        // The range compares the enum's numeric values, so it depends on their declared order.
        // States inside it clear the flag without a log line; a state outside it that is neither
        // Running nor Initialized clears the flag too, but logs "deinitialized".
        if (state is >= CloudInitState.CachedDatabaseUnreadable and <= CloudInitState.NotInitialized)
        {
            isInitialized = false;
            return;
        }

        isInitialized = state is CloudInitState.Running or CloudInitState.Initialized;
        Log.Info("[CloudRecognitionController] Cloud recognition {0}", isInitialized ? "initialized" : "deinitialized");
    }

    /// <summary>
    /// Only logs: isInitialized is left as OnInitialized set it, even for the Running and
    /// Initialized values handled here.
    /// </summary>
    public void OnInitError(CloudInitState initError)
    {
        switch (initError)
        {
            case CloudInitState.NotInitialized:
                Log.Warning("[CloudRecognitionHandler] Vuforia Cloud not initialized");
                break;
            case CloudInitState.Running:
                Log.Warning("[CloudRecognitionHandler] Vuforia Cloud already up and running");
                break;
            case CloudInitState.Initialized:
                Log.Info("[CloudRecognitionHandler] Vuforia Cloud successfully initialized");
                break;
            case CloudInitState.NoNetworkConnection:
                Log.Error("[CloudRecognitionHandler] No internet connection available");
                break;
            case CloudInitState.ServiceNotAvailable:
                Log.Error("[CloudRecognitionHandler] Vuforia Cloud initialized, but service seems to be down...");
                break;
            case CloudInitState.CachedDatabaseUnreadable:
                Log.Error("[CloudRecognitionHandler] Vuforia Cloud could not read cached device database");
                break;
            default:
                Log.Error("[CloudRecognitionHandler] An unexpected error occurred. Cannot detect what went wrong while trying to initialize Vuforia Cloud");
                break;
        }
    }

    public void OnUpdateError(CloudUpdateState updateError)
    {
        if (!isInitialized)
        {
            return;
        }

        // Suppresses consecutive repeats only: BadFrameQuality, BadFrameQuality, RequestTimeout,
        // BadFrameQuality logs three times. The flag is needed because a first error equal to the
        // enum's default would otherwise look like a repeat.
        if (updateError == lastUpdateState && firstUpdateErrorShown)
        {
            return;
        }

        firstUpdateErrorShown = true;
        lastUpdateState = updateError;

        // A value without a case is still remembered as the last state but logs nothing.
        switch (updateError)
        {
            case CloudUpdateState.AuthorizationFailed:
                Log.Error("[CloudRecognitionHandler] Vuforia Cloud authorization request failed to complete or was rejected. Please, check your credentials and try again.");
                break;
            case CloudUpdateState.ProjectSuspended:
                Log.Error("[CloudRecognitionHandler] Project suspended");
                break;
            case CloudUpdateState.NoNetworkConnection:
                Log.Error("[CloudRecognitionHandler] No internet connection available");
                break;
            case CloudUpdateState.ServiceNotAvailable:
                Log.Error("[CloudRecognitionHandler] Vuforia cloud service not available");
                break;
            case CloudUpdateState.BadFrameQuality:
                Log.Warning("[CloudRecognitionHandler] Bad frame quality");
                break;
            case CloudUpdateState.UpdateSdk:
                // Alternating errors get past the repeat check above, so this flag keeps the
                // outdated SDK warning to one until Awake runs again.
                if (!outdatedVersionWarningShown)
                {
                    Log.Warning("[CloudRecognitionHandler] Vuforia SDK is out of date. Please, update it");
                    outdatedVersionWarningShown = true;
                }

                break;
            case CloudUpdateState.TimestampOutOfRange:
                Log.Error("[CloudRecognitionHandler] Timestamp difference between client and server out of maximum range");
                break;
            case CloudUpdateState.RequestTimeout:
                Log.Error("[CloudRecognitionHandler] Request timeout");
                break;
        }
    }

    public void OnStateChanged(bool scanning)
    {
        // A change reported before initialization is dropped, not stored, so isScanning stays
        // false until another change arrives.
        if (!isInitialized)
        {
            return;
        }

        isScanning = scanning;
        Log.Info("[CloudRecognitionHandler] Cloud recognition state changed to {0}", scanning ? "SCANNING" : "NOT SCANNING");
        // Earlier targets are cleared when scanning starts, not when it stops, because attaching a
        // result turns cloud search off while its target still has to be tracked.
        if (scanning)
        {
            TrackerManager.Instance?.ObjectTracker.ImageTargetFinder.ClearTrackables(false);
        }
    }

    public void OnNewSearchResult(TargetSearchResult targetSearchResult)
    {
        // Both flags must hold, so a result delivered after scanning was reported as stopped is
        // ignored.
        if (!isInitialized || !isScanning)
        {
            return;
        }

        if (targetSearchResult is not CloudRecoSearchResult cloudResult)
        {
            return;
        }

        Log.Info("[CloudRecognitionHandler] Found new cloud result: {0} (rating: {1}, UID: {2})", cloudResult.TargetName, cloudResult.TrackingRating, cloudResult.UniqueTargetId);

        if (string.IsNullOrWhiteSpace(cloudResult.Metadata))
        {
            Log.Warning("[CloudRecognitionHandler] No metadata for {0}", cloudResult.TargetName);
            return;
        }

        // Parsed here just to read the type. The events carry the raw search result, so
        // OnCloudRecoDefault parses the metadata again to store it.
        var metadata = MetadataEntity.FromJSON(cloudResult.Metadata);
        if (metadata is null)
        {
            Log.Error("[CloudRecognitionHandler] Could not translate metadata from JSON to object form");
            return;
        }

        if (metadata.Type == VimeoType)
        {
            OnVimeoVideoFound?.Invoke(cloudResult);
        }
        else if (metadata.Type == AssetBundleType)
        {
            OnAssetBundleFound?.Invoke(cloudResult);
        }
        else
        {
            Log.Error("[CloudRecognitionHandler] Invalid type read from metadata: {0}", metadata.Type);
        }
    }

    /// <summary>Switches scanning on again and forgets the records of both handlers.</summary>
    public void RestartCloud()
    {
        // Each reference is checked on its own, so a missing component or tracker does not keep
        // the others from being reset.
        if (EngineObject.IsAlive(cloudRecoBehaviour))
        {
            cloudRecoBehaviour.CloudRecoEnabled = true;
        }

        if (EngineObject.IsAlive(vimeoTracker))
        {
            vimeoTracker.LoadedMetadata = null;
        }

        if (EngineObject.IsAlive(assetBundleTracker))
        {
            assetBundleTracker.LoadedMetadata = null;
        }
    }

    protected override void Awake()
    {
        // Looked up on this object; if it is absent, the liveness checks elsewhere skip
        // registration and the switching of cloud search.
        cloudRecoBehaviour = GetComponent<CloudRecoBehaviour>();
        isInitialized = false;
        isScanning = false;
        firstUpdateErrorShown = false;
        outdatedVersionWarningShown = false;
    }

    protected override void OnEnable()
    {
        if (EngineObject.IsAlive(cloudRecoBehaviour))
        {
            cloudRecoBehaviour.RegisterEventHandler(this);
        }

        // These events are static and outlive the component, so OnDisable must remove exactly what
        // is added here; otherwise a disabled controller would keep responding, and enabling it
        // again would handle each result twice.
        CorvaneTrackableEventHandler.OnTrackableObjectLost += RestartCloud;
        OnVimeoVideoFound += Internal_OnVimeoVideoFound;
        OnAssetBundleFound += Internal_OnAssetBundleFound;
    }

    protected override void OnDisable()
    {
        if (EngineObject.IsAlive(cloudRecoBehaviour))
        {
            cloudRecoBehaviour.UnregisterEventHandler(this);
        }

        CorvaneTrackableEventHandler.OnTrackableObjectLost -= RestartCloud;
        OnVimeoVideoFound -= Internal_OnVimeoVideoFound;
        OnAssetBundleFound -= Internal_OnAssetBundleFound;
    }

    /// <summary>Restarts whichever handler lost its marker; the record itself is not needed.</summary>
    private void RestartCloud(MetadataEntity? loadedMetadata) => RestartCloud();

    private void Internal_OnVimeoVideoFound(CloudRecoSearchResult targetSearchResult) => OnCloudRecoDefault(vimeoTracker, targetSearchResult);

    private void Internal_OnAssetBundleFound(CloudRecoSearchResult targetSearchResult) => OnCloudRecoDefault(assetBundleTracker, targetSearchResult);

    private void OnCloudRecoDefault(CorvaneTrackableEventHandler? eventTarget, CloudRecoSearchResult targetSearchResult)
    {
        if (!EngineObject.IsAlive(eventTarget))
        {
            return;
        }

        var imageTarget = TrackerManager.Instance?.ObjectTracker.ImageTargetFinder.EnableTracking(targetSearchResult, eventTarget.SceneObject);
        // Without a target, search stays on and the tracker keeps its previous record, so a later
        // result can try again.
        if (imageTarget is null)
        {
            return;
        }

        if (EngineObject.IsAlive(cloudRecoBehaviour))
        {
            cloudRecoBehaviour.CloudRecoEnabled = false;
        }

        // Stored only after tracking succeeded; RestartCloud sets it back to null when either
        // tracker reports a loss.
        eventTarget.LoadedMetadata = MetadataEntity.FromJSON(targetSearchResult.Metadata);
    }
}
