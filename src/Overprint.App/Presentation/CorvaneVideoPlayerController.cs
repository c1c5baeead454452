// The presentation's own vocabulary names these members; they stay as written.

using System.Collections;
using System.Numerics;
using Overprint.App.Recognition;
using Overprint.Engine.Core;
using Overprint.Engine.Media;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.App.Presentation;

/// <summary>
/// The video screen on a recognised page: loads a hosted video, follows the player's events, shows
/// the play icon, the buffering placeholder and a black screen until the first frame, keeps the
/// seek bar in step and switches between the page and a fullscreen overlay.
/// </summary>
/// <remarks>
/// Main thread only. Play, pause and stop requests made before a video is open are remembered, the
/// last one winning, and applied at the first frame. A stop waits until the user lets go of the
/// seek bar. <see cref="IsFullscreen"/> is read and written with full memory barriers, as the
/// tracked-target handler and the screen shell poll it.
/// </remarks>
public sealed class CorvaneVideoPlayerController : Behaviour
{
    /// <summary>The hosting client that resolves a video by id or address into the player.</summary>
    public HostedVideoPlayer? vimeoPlayer;

    /// <summary>The play icon over the screen: visible while the video does not play.</summary>
    public Image? playButtonIcon;

    public CorvaneSliderButtonController? seekbarController;

    public VideoPlayer? mediaPlayer;

    /// <summary>The canvas that holds the screen: world space on the page, a screen overlay in fullscreen.</summary>
    public Canvas? screenCanvas;

    /// <summary>The surface the video is drawn on.</summary>
    public Graphic? screenRenderer;

    /// <summary>Shown while the video is awaited; optional.</summary>
    public SceneObject? bufferingPlaceholder;

#pragma warning disable IDE1006 // the product's own names
    private IVideoControl? videoPlayerControls;

    private IVideoInfo? videoInfo;

    private string? lastVideoPath;

    private Color white;

    private Color transparent;

    private bool isFullscreen;

    private bool playOnLoad;

    private bool pauseOnLoad;

    private bool stopOnLoad;

    private RectTransform? screenCanvasRectXForm;

    private Vector2 originalCanvasSize;

    private Coroutine? stopVideoIfNotSeekingCoroutine;
#pragma warning restore IDE1006

    private bool _subscribed;

    /// <summary>The screen is shown as a fullscreen overlay.</summary>
    public bool IsFullscreen => Interlocked.CompareExchange(ref isFullscreen, false, false);

    public bool IsPlaying => videoPlayerControls?.IsPlaying ?? false;

    public void LoadVimeoVideoById(int id)
    {
        vimeoPlayer?.LoadVideoById(id);
        ShowIconForAutoPlay();
    }

    public void LoadVimeoVideoByUrl(string url)
    {
        vimeoPlayer?.LoadVideoByUrl(url);
        ShowIconForAutoPlay();
    }

    public void Play()
    {
        if (videoPlayerControls is null)
        {
            playOnLoad = true;
            pauseOnLoad = false;
            stopOnLoad = false;
            return;
        }

        if (videoPlayerControls.IsPlaying && !videoPlayerControls.IsPaused)
        {
            // Already playing; a stop still waiting for the seek bar is dropped all the same.
            CancelPendingStop();
            return;
        }

        mediaPlayer?.Play();
        SetIconColor(transparent);
        bufferingPlaceholder?.SetActive(false);
        CancelPendingStop();
    }

    public void Pause()
    {
        if (videoPlayerControls is null)
        {
            pauseOnLoad = true;
            playOnLoad = false;
            stopOnLoad = false;
            return;
        }

        if (videoPlayerControls.IsPaused)
        {
            return;
        }

        mediaPlayer?.Pause();
        SetIconColor(white);
    }

    public void Stop()
    {
        if (videoPlayerControls is null)
        {
            stopOnLoad = true;
            playOnLoad = false;
            pauseOnLoad = false;
            return;
        }

        if (stopVideoIfNotSeekingCoroutine is null)
        {
            stopVideoIfNotSeekingCoroutine = StartCoroutine(StopVideoIfNotSeekingCoroutine());
        }
    }

    /// <summary>The play/pause control: pauses a playing video, plays any other; nothing before a video is open.</summary>
    public void TogglePlayState()
    {
        if (videoPlayerControls is null)
        {
            return;
        }

        if (videoPlayerControls.IsPlaying)
        {
            Pause();
        }
        else
        {
            Play();
        }
    }

    /// <summary>The fullscreen control: lays the screen's canvas over the window, or puts it back on the page as it was made.</summary>
    public void ToggleFullscreenState()
    {
        var nowFullscreen = !IsFullscreen;
        SetFullscreen(nowFullscreen);
        if (screenCanvas is null)
        {
            return;
        }

        if (nowFullscreen)
        {
            screenCanvas.RenderMode = RenderMode.ScreenSpaceOverlay;
            return;
        }

        screenCanvas.RenderMode = RenderMode.WorldSpace;
        if (screenCanvasRectXForm is not null)
        {
            screenCanvasRectXForm.AnchoredPosition3D = Vector3.Zero;
            screenCanvasRectXForm.LocalRotation = Quaternion.Identity;
            screenCanvasRectXForm.LocalScale = Vector3.One;
            screenCanvasRectXForm.SetSize(originalCanvasSize);
        }
    }

    /// <summary>Sets the fullscreen flag alone, for the components that poll it.</summary>
    internal void SetFullscreen(bool value) => Interlocked.Exchange(ref isFullscreen, value);

    protected override void Awake()
    {
        lastVideoPath = null;
        white = new Color(1, 1, 1, 1);
        transparent = new Color(1, 1, 1, 0);

        SetFullscreen(false);
        playOnLoad = false;
        pauseOnLoad = false;
        stopOnLoad = false;

        screenCanvasRectXForm = screenCanvas?.SceneObject.RectTransform;
        originalCanvasSize = screenCanvasRectXForm?.Size ?? Vector2.Zero;

        bufferingPlaceholder?.SetActive(false);
        SetScreenColor(new Color(0, 0, 0, 1));

        if (mediaPlayer is not null)
        {
            mediaPlayer.Events += OnMediaPlayerEvent;
        }

        CorvaneTrackableEventHandler.OnTrackableObjectFound += OnTrackableFound;
        CorvaneTrackableEventHandler.OnTrackableObjectLost += OnTrackableLost;
        _subscribed = true;
    }

    protected override void Update()
    {
        if (videoPlayerControls is null || videoInfo is null || seekbarController is null)
        {
            return;
        }

        if (videoPlayerControls.IsPlaying && !seekbarController.IsSeeking)
        {
            float position = videoPlayerControls.GetCurrentTimeMs() / videoInfo.GetDurationMs();
            if (!float.IsNaN(position))
            {
                seekbarController.SetSeekPosition(position, false);
            }
        }
    }

    // The subscriptions live as long as the controller.
    protected override void OnDestroy()
    {
        if (!_subscribed)
        {
            return;
        }

        _subscribed = false;
        if (mediaPlayer is not null)
        {
            mediaPlayer.Events -= OnMediaPlayerEvent;
        }

        CorvaneTrackableEventHandler.OnTrackableObjectFound -= OnTrackableFound;
        CorvaneTrackableEventHandler.OnTrackableObjectLost -= OnTrackableLost;
    }

    private static bool IsVimeo(MetadataEntity? entity) =>
        entity is not null && !string.IsNullOrWhiteSpace(entity.Type) && entity.Type == "Vimeo";

    private void OnTrackableFound(MetadataEntity? entity)
    {
        if (!IsVimeo(entity))
        {
            return;
        }

        if (videoInfo is not null && seekbarController is not null)
        {
            seekbarController.TotalTimeInMilliseconds = videoInfo.GetDurationMs();
        }

        bufferingPlaceholder?.SetActive(true);
    }

    private void OnTrackableLost(MetadataEntity? entity)
    {
        if (!IsVimeo(entity))
        {
            return;
        }

        if (seekbarController is not null)
        {
            seekbarController.TotalTimeInMilliseconds = 0;
        }

        bufferingPlaceholder?.SetActive(false);
        SetScreenColor(new Color(0, 0, 0, 1));
    }

    private void OnMediaPlayerEvent(VideoPlayer player, VideoEventType evtType, VideoErrorCode errCode)
    {
        switch (evtType)
        {
            case VideoEventType.FinishedPlaying:
                Stop();
                break;
            case VideoEventType.FirstFrameReady:
                OnFirstFrameReady();
                break;
            case VideoEventType.MetaDataReady:
                OnMetadataReady();
                break;
        }
    }

    private void OnFirstFrameReady()
    {
        var wasPlayOnLoad = playOnLoad;
        if (playOnLoad)
        {
            playOnLoad = false;
            Play();
        }

        if (pauseOnLoad)
        {
            pauseOnLoad = false;
            Pause();
        }

        if (stopOnLoad)
        {
            stopOnLoad = false;
            Stop();
        }

        SetScreenColor(new Color(1, 1, 1, 1));
        SetIconColor(wasPlayOnLoad || AutoPlays() ? transparent : white);
        bufferingPlaceholder?.SetActive(false);
    }

    private void OnMetadataReady()
    {
        var path = mediaPlayer?.VideoPath;
        if (string.IsNullOrWhiteSpace(lastVideoPath) || lastVideoPath != path)
        {
            videoPlayerControls = mediaPlayer?.Control;
            videoInfo = mediaPlayer?.Info;
            if (seekbarController is not null && videoInfo is not null)
            {
                seekbarController.TotalTimeInMilliseconds = videoInfo.GetDurationMs();
            }
        }

        lastVideoPath = path;
    }

    private IEnumerator StopVideoIfNotSeekingCoroutine()
    {
        var waitOneFrame = new WaitForEndOfFrame();
        while (seekbarController is not null && seekbarController.IsSeeking)
        {
            yield return waitOneFrame;
        }

        seekbarController?.SetSeekPosition(0, true);
        mediaPlayer?.Stop();
        SetIconColor(white);
        stopVideoIfNotSeekingCoroutine = null;
    }

    private void CancelPendingStop()
    {
        if (stopVideoIfNotSeekingCoroutine is not null)
        {
            StopCoroutine(stopVideoIfNotSeekingCoroutine);
            stopVideoIfNotSeekingCoroutine = null;
        }
    }

    private bool AutoPlays() => (mediaPlayer is not null && mediaPlayer.AutoStart) || (vimeoPlayer is not null && vimeoPlayer.AutoPlay);

    private void ShowIconForAutoPlay() => SetIconColor(AutoPlays() ? transparent : white);

    private void SetIconColor(Color color)
    {
        if (playButtonIcon is not null)
        {
            playButtonIcon.Color = color;
        }
    }

    private void SetScreenColor(Color color)
    {
        if (screenRenderer is not null)
        {
            screenRenderer.Color = color;
        }
    }
}
