using System.Numerics;
using Overprint.Engine.Core;
using Overprint.Engine.Media;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.App.Presentation;

/// <summary>
/// Makes the video screen shown on a recognised page: the video surface, the buffering
/// placeholder, the play/pause control, the fullscreen control and the seek bar with the elapsed
/// and total times, wired to a <see cref="CorvaneVideoPlayerController"/>.
/// </summary>
/// <remarks>
/// The screen lies in the x-y plane of the page anchor, centred on it and facing its +z side, as
/// wide as the page width given. It is laid out in canvas units on a
/// <see cref="CanvasSize"/> canvas: the picture above a control bar. The layout hangs on anchors,
/// so the same widgets fill the window when the controller switches the canvas to a fullscreen
/// overlay, scaled from the reference size so that the controls stay readable on any window.
/// </remarks>
public static class VideoScreenBuilder
{
    /// <summary>The canvas's size on the page, in canvas units.</summary>
    public static readonly Vector2 CanvasSize = new(1600, 1000);

    /// <summary>The height of the control bar under the picture, in canvas units: its controls take presses over most of it.</summary>
    public const float ControlBarHeight = 220;

    /// <summary>The height of the seek bar's pressable band; the drawn track inside it is thinner.</summary>
    public const float SeekHitHeight = 196;

    private static readonly Color Accent = UiPalette.Accent;

    /// <summary>
    /// Builds the screen under <paramref name="pageAnchor"/> (null for none). The components wake
    /// when the hierarchy is first active, with their configuration complete.
    /// </summary>
    /// <param name="pageAnchor">The object that follows the tracked page.</param>
    /// <param name="pageWidth">The screen's width in world units.</param>
    public static VideoScreen Build(Transform? pageAnchor, float pageWidth)
    {
        var root = new SceneObject("Video Screen");
        root.SetActive(false);
        if (pageAnchor is not null)
        {
            root.Transform.SetParent(pageAnchor, worldPositionStays: false);
        }

        // The canvas keeps unit scale on the page (the controller restores it so); the mount scales it.
        var width = pageWidth > 0 && float.IsFinite(pageWidth) ? pageWidth : 1f;
        root.Transform.LocalScale = new Vector3(width / CanvasSize.X);

        var player = root.AddComponent<VideoPlayer>();
        var hosting = root.AddComponent<HostedVideoPlayer>();
        hosting.Player = player;

        var canvasObject = SceneObject.CreateUI("Screen Canvas");
        canvasObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = CanvasSize;

        // In fullscreen the screen covers the shell; the inspector and the permission prompt stay above it.
        canvas.SortingOrder = 100;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = CanvasSize;
        scaler.MatchWidthOrHeight = 0.5f;

        var backdrop = Widget<Image>(canvasObject, "Backdrop", Vector2.Zero, Vector2.One, Center, Vector2.Zero, Vector2.Zero);
        backdrop.Color = Color.Black;
        backdrop.RaycastTarget = false;

        var pictureOffset = new Vector2(0, ControlBarHeight / 2);
        var pictureSize = new Vector2(0, -ControlBarHeight);
        var surface = Widget<RawImage>(canvasObject, "Surface", Vector2.Zero, Vector2.One, Center, pictureOffset, pictureSize);
        surface.Texture = player.Texture;
        surface.RaycastTarget = false;
        surface.PreserveAspect = true;

        // A clear graphic over the picture takes the presses of the play/pause control.
        var playArea = Widget<Image>(canvasObject, "Play Pause", Vector2.Zero, Vector2.One, Center, pictureOffset, pictureSize);
        playArea.Color = Color.Clear;
        var playPause = playArea.SceneObject.AddComponent<Button>();
        var playIcon = Widget<Image>(playArea.SceneObject, "Play Icon", Half, Half, Center, Vector2.Zero, new Vector2(220, 220));
        playIcon.Sprite = VideoScreenIcons.Play();
        playIcon.RaycastTarget = false;

        var buffering = Widget<Image>(canvasObject, "Buffering", Vector2.Zero, Vector2.One, Center, pictureOffset, pictureSize);
        buffering.Color = new Color(0, 0, 0, 0.55f);
        buffering.RaycastTarget = false;
        var bufferingLabel = Widget<Text>(buffering.SceneObject, "Buffering Label", Half, Half, Center, Vector2.Zero, new Vector2(600, 80));
        bufferingLabel.Content = "Buffering…";
        bufferingLabel.FontSize = 48;
        bufferingLabel.Alignment = TextAnchor.MiddleCenter;

        var bar = Widget<Image>(canvasObject, "Control Bar", Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, ControlBarHeight));
        bar.Color = new Color(0.08f, 0.08f, 0.08f, 0.9f);

        var elapsed = Widget<Text>(bar.SceneObject, "Elapsed Time", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(200, 80));
        elapsed.Content = "00:00";
        elapsed.FontSize = 48;
        elapsed.Alignment = TextAnchor.MiddleLeft;

        // The seek bar's pivot sits on its left edge: local x from 0 to its width maps onto 0..1. The
        // band that takes presses is clear and tall; the track drawn in it is thin.
        var band = Widget<Image>(bar.SceneObject, "Seek Bar", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(250, 0), new Vector2(-680, SeekHitHeight));
        band.Color = Color.Clear;
        var track = Widget<Image>(band.SceneObject, "Track", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 28));
        track.Color = new Color(0.35f, 0.35f, 0.35f);
        track.RaycastTarget = false;
        var slider = band.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = track;
        var fill = Widget<Image>(track.SceneObject, "Fill", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.Color = Accent;
        fill.RaycastTarget = false;
        slider.FillRect = fill.RectTransform;
        var seekBar = band.SceneObject.AddComponent<CorvaneSliderButtonController>();
        seekBar.seekbarSlider = slider;
        seekBar.elapsedTimeText = elapsed;
        seekBar.mediaPlayer = player;

        var total = Widget<Text>(bar.SceneObject, "Total Time", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-220, 0), new Vector2(200, 80));
        total.Content = "00:00";
        total.FontSize = 48;
        total.Alignment = TextAnchor.MiddleRight;
        seekBar.totalTime = total;

        var fullscreenArea = Widget<Image>(bar.SceneObject, "Fullscreen", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(ControlBarHeight - 24, ControlBarHeight - 24));
        fullscreenArea.Color = Color.Clear;
        var fullscreenIcon = Widget<Image>(fullscreenArea.SceneObject, "Fullscreen Icon", Half, Half, Center, Vector2.Zero, new Vector2(130, 130));
        fullscreenIcon.Sprite = VideoScreenIcons.Fullscreen();
        fullscreenIcon.RaycastTarget = false;
        var fullscreen = fullscreenArea.SceneObject.AddComponent<Button>();
        fullscreen.TargetGraphic = fullscreenIcon;
        playPause.TargetGraphic = playIcon;

        var controller = root.AddComponent<CorvaneVideoPlayerController>();
        controller.vimeoPlayer = hosting;
        controller.playButtonIcon = playIcon;
        controller.seekbarController = seekBar;
        controller.mediaPlayer = player;
        controller.screenCanvas = canvas;
        controller.screenRenderer = surface;
        controller.bufferingPlaceholder = buffering.SceneObject;
        playPause.OnClick += controller.TogglePlayState;
        fullscreen.OnClick += controller.ToggleFullscreenState;
        var direction = fullscreenArea.SceneObject.AddComponent<FullscreenIcon>();
        direction.controller = controller;
        direction.icon = fullscreenIcon;

        root.SetActive(true);
        return new VideoScreen(root, controller, player, hosting, canvas, surface, buffering.SceneObject, playPause, playIcon, fullscreen, seekBar, slider, elapsed, total);
    }

    private static Vector2 Half => new(0.5f, 0.5f);

    private static Vector2 Center => new(0.5f, 0.5f);

    private static T Widget<T>(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
        where T : Component, new() => UiWidgets.Add<T>(parent.Transform, name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta);
}
