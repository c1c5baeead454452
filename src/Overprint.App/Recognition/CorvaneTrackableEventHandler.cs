using System.Collections;
using Overprint.App.Presentation;
using Overprint.Engine.Core;
using Overprint.Engine.Recognition;
using Overprint.Engine.Scene;


namespace Overprint.App.Recognition;

/// <summary>
/// The anchor of a recognised target: turns the tracker's reports into the process-wide found and
/// lost events, carrying the target's metadata, and shows or hides its content root. While the video
/// under its content plays fullscreen, a loss is held back until fullscreen ends.
/// </summary>
/// <remarks>Main thread only: status reports come from the frame loop, the loss routine resumes at the end of a frame.</remarks>
public sealed class CorvaneTrackableEventHandler : DefaultTrackableEventHandler
{
    /// <summary>A tracked target came into view.</summary>
    public static event Action<MetadataEntity?>? OnTrackableObjectFound;

    /// <summary>A tracked target left the view (held back while its video plays fullscreen).</summary>
    public static event Action<MetadataEntity?>? OnTrackableObjectLost;

    /// <summary>Root of the content shown on the target; may be unset.</summary>
    [SerializeField]
    public SceneObject? objectRoot;

    /// <summary>The video screen under the content; found under <see cref="objectRoot"/> at a found report when unset.</summary>
    [SerializeField]
    internal CorvaneVideoPlayerController? videoPlayerController;

#pragma warning disable IDE1006 // the product's own names
    private string? activeTrackableName;
    private readonly WaitForEndOfFrame waitOneFrame = new();
    private Coroutine? onTrackingLostCoroutine;
#pragma warning restore IDE1006

    /// <summary>The record of the target bound to this handler; null when none is.</summary>
    public MetadataEntity? LoadedMetadata { get; set; }

    /// <summary>The tracked-target component of this handler when it is an image target; otherwise null.</summary>
    public ImageTargetBehaviour? Behaviour => EngineObject.IsAlive(TrackableBehaviour) ? TrackableBehaviour as ImageTargetBehaviour : null;

    internal static Delegate[] TrackableObjectFoundSubscribers => OnTrackableObjectFound?.GetInvocationList() ?? [];

    internal static Delegate[] TrackableObjectLostSubscribers => OnTrackableObjectLost?.GetInvocationList() ?? [];

    private string? CurrentTargetName => TrackableBehaviour?.TrackableName;

    /// <summary>Drops every subscriber of the two events, so that tests start from none.</summary>
    internal static void ClearSubscribers()
    {
        OnTrackableObjectFound = null;
        OnTrackableObjectLost = null;
    }

    protected override void OnTrackingFound()
    {
        var targetName = CurrentTargetName;
        Log.Info("Tracking found: {0}", targetName);

        if (!string.IsNullOrWhiteSpace(activeTrackableName) && activeTrackableName == targetName
            && EngineObject.IsAlive(videoPlayerController) && videoPlayerController.IsFullscreen)
        {
            Log.Info("Trackable already active and playing fullscreen from previous cloud result. Ignoring event");
            if (onTrackingLostCoroutine is not null)
            {
                StopCoroutine(onTrackingLostCoroutine);
                onTrackingLostCoroutine = null;
            }

            return;
        }

        activeTrackableName = targetName;
        OnTrackableObjectFound?.Invoke(LoadedMetadata);

        if (EngineObject.IsAlive(objectRoot))
        {
            objectRoot.SetActive(true);
            if (!EngineObject.IsAlive(videoPlayerController))
            {
                videoPlayerController = objectRoot.GetComponentInChildren<CorvaneVideoPlayerController>();
            }
        }
    }

    protected override void OnTrackingLost()
    {
        // The routine may run through inside the call and clear the field itself; null then stays.
        onTrackingLostCoroutine ??= StartCoroutine(OnTrackingLostCoroutine());
    }

    private IEnumerator OnTrackingLostCoroutine()
    {
        try
        {
            while (EngineObject.IsAlive(videoPlayerController) && videoPlayerController.IsFullscreen)
            {
                yield return waitOneFrame;
            }

            Log.Info("Tracking lost: {0}", CurrentTargetName);
            OnTrackableObjectLost?.Invoke(LoadedMetadata);

            if (EngineObject.IsAlive(objectRoot))
            {
                objectRoot.SetActive(false);
            }
        }
        finally
        {
            // Also when a subscriber throws: a handle left behind would swallow every later loss.
            onTrackingLostCoroutine = null;
        }
    }
}
