// The shell's own vocabulary names these members; they stay as written.

using System.Collections;
using System.Globalization;
using Overprint.App.Presentation;
using Overprint.App.Recognition;
using Overprint.Engine.Core;
using Overprint.Engine.Platform;
using Overprint.Engine.Scene;

namespace Overprint.App.Shell;

/// <summary>
/// The screen shell: the crosshair while scanning, the information and help panels, the marker
/// download page, and the link from found and lost markers to their content.
/// </summary>
/// <remarks>
/// Main thread only. Every loss starts its own stop routine, which waits while the video plays
/// fullscreen, then shows the crosshair and stops the video.
/// </remarks>
public sealed class UIController : Behaviour
{
    /// <summary>The information panel; optional.</summary>
    public RectTransform? infoPanel;

    /// <summary>The help panel; optional.</summary>
    public RectTransform? helpPanel;

    /// <summary>The crosshair shown while scanning; optional.</summary>
    public RectTransform? crosshairPanel;

    /// <summary>The address of the marker download page; blank disables the page.</summary>
    public string? markerURL;

    /// <summary>Restarted by <see cref="Reset"/>; optional.</summary>
    public CloudRecognitionController? cloudHandler;

    /// <summary>Plays "Vimeo" content; without it video markers only hide the crosshair.</summary>
    public CorvaneVideoPlayerController? videoPlayerController;

    /// <summary>Places "AssetBundle" content; optional.</summary>
    public VXBMInstantiateObject? assetBundleInstanceController;

#pragma warning disable IDE1006 // the product's own names
    private WaitForEndOfFrame? waitOneFrame;
#pragma warning restore IDE1006

    public void ShowInfoPanel() => SetPanelActive(infoPanel, true);

    public void HideInfoPanel() => SetPanelActive(infoPanel, false);

    public void ShowHelpPanel() => SetPanelActive(helpPanel, true);

    public void HideHelpPanel() => SetPanelActive(helpPanel, false);

    public void ShowCrosshair() => SetPanelActive(crosshairPanel, true);

    public void HideCrosshair() => SetPanelActive(crosshairPanel, false);

    /// <summary>Back to scanning: panels closed, the video stopped, every target handler told its target is lost, cloud search restarted.</summary>
    public void Reset()
    {
        ShowCrosshair();
        HideInfoPanel();
        HideHelpPanel();
        StopVideo();

        foreach (var handler in SceneObject.FindObjectsOfType<CorvaneTrackableEventHandler>(includeInactive: true))
        {
            var flags = handler.SceneObject.HideFlags;
            if (flags is HideFlags.NotEditable or HideFlags.HideAndDontSave)
            {
                continue;
            }

            handler.SceneObject.SendMessage("OnTrackingLost", SendMessageOptions.RequireReceiver);
        }

        if (EngineObject.IsAlive(cloudHandler))
        {
            cloudHandler.RestartCloud();
        }
    }

    /// <summary>Opens the marker download page in the system browser; a blank address opens nothing.</summary>
    public void OpenMarkerDownloadPage()
    {
        if (!string.IsNullOrWhiteSpace(markerURL))
        {
            ApplicationInfo.OpenUrl(markerURL);
        }
    }

    protected override void Awake() => waitOneFrame = new WaitForEndOfFrame();

    protected override void OnEnable()
    {
        CorvaneTrackableEventHandler.OnTrackableObjectFound += OnMarkerFound;
        CorvaneTrackableEventHandler.OnTrackableObjectLost += OnMarkerLost;
    }

    protected override void OnDisable()
    {
        CorvaneTrackableEventHandler.OnTrackableObjectFound -= OnMarkerFound;
        CorvaneTrackableEventHandler.OnTrackableObjectLost -= OnMarkerLost;
    }

    private static void SetPanelActive(RectTransform? panel, bool active)
    {
        if (EngineObject.IsAlive(panel))
        {
            panel.SceneObject.SetActive(active);
        }
    }

    private void OnMarkerFound(MetadataEntity? data)
    {
        if (data is null || string.IsNullOrWhiteSpace(data.Type))
        {
            return;
        }

        HideCrosshair();
        if (data.Type == "Vimeo")
        {
            if (EngineObject.IsAlive(videoPlayerController)
                && int.TryParse(data.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                videoPlayerController.LoadVimeoVideoById(id);
                videoPlayerController.Play();
            }
        }
        else if (data.Type == "AssetBundle" && EngineObject.IsAlive(assetBundleInstanceController))
        {
            assetBundleInstanceController.InstantiateObject(data.BundleName, data.AssetName);
            assetBundleInstanceController.ShowObject();
        }
    }

    private void OnMarkerLost(MetadataEntity? data)
    {
        StartCoroutine(StopVideoPlayerCoroutine());
        if (EngineObject.IsAlive(assetBundleInstanceController))
        {
            assetBundleInstanceController.HideObject();
        }
    }

    private IEnumerator StopVideoPlayerCoroutine()
    {
        while (EngineObject.IsAlive(videoPlayerController) && videoPlayerController.IsFullscreen)
        {
            yield return waitOneFrame;
        }

        ShowCrosshair();
        StopVideo();
    }

    // A scene without a video screen has no video to stop.
    private void StopVideo()
    {
        if (EngineObject.IsAlive(videoPlayerController))
        {
            videoPlayerController.Stop();
        }
    }
}
