using System.Numerics;
using Overprint.App.Presentation;
using Overprint.App.Recognition;
using Overprint.Engine.Core;
using Overprint.Engine.Recognition;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.App.Shell;

/// <summary>
/// The app's scene, assembled in one place: the AR camera over the camera picture, cloud search
/// with its controller and status line, the two tracked-target handlers (one carrying the video
/// screen, one receiving bundle objects), and the screen shell.
/// </summary>
public static class AppScene
{
    /// <summary>The printed width the video screen takes on its page, in metres.</summary>
    public const float VideoScreenWidth = 0.19f;

    /// <summary>Builds the scene in the running engine loop.</summary>
    /// <param name="verticalFieldOfView">The camera source's vertical field of view in degrees, so that content lands on the page in the picture.</param>
    /// <param name="videoService">The video hosting service's address; null leaves the video screen without one.</param>
    /// <param name="markerUrl">The marker download page; null for none.</param>
    public static AppSceneParts Build(float verticalFieldOfView, string? videoService, string? markerUrl)
    {
        var eye = new SceneObject("AR Camera");
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = verticalFieldOfView;
        camera.NearClipPlane = 0.01f;
        var background = eye.AddComponent<CameraBackground>();
        eye.AddComponent<CameraFeed>();

        // Content roots stay inactive until their handler's target is found.
        var videoTarget = Target("Video Target", out var videoRoot);
        var screen = VideoScreenBuilder.Build(videoRoot.Transform, VideoScreenWidth);
        if (videoService is not null)
        {
            screen.HostingClient.ServiceAddress = videoService;
        }
        var bundleTarget = Target("Bundle Target", out var bundleRoot);
        // The placement listens from the start (its object stays active); what it places shows with the content.
        var placement = bundleTarget.SceneObject.AddComponent<VXBMInstantiateObject>();
        placement.container = bundleRoot.Transform;

        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var overlay = Overlay();
        var statusText = Band(overlay, "Status Line", edge: 1, height: 48, new Color(0.08f, 0.09f, 0.11f, 0.75f), RecognitionStatus.Starting, 22);
        var crosshair = Crosshair(overlay);

        var cloudObject = new SceneObject("Cloud Recognition");
        var cloud = cloudObject.AddComponent<CloudRecoBehaviour>();
        var controller = cloudObject.AddComponent<CloudRecognitionController>();
        controller.vimeoTracker = videoTarget;
        controller.assetBundleTracker = bundleTarget;
        var status = cloudObject.AddComponent<RecognitionStatus>();
        status.statusText = statusText;

        var shell = new SceneObject("UI Controller").AddComponent<UIController>();
        shell.crosshairPanel = crosshair;
        shell.markerURL = markerUrl;
        shell.cloudHandler = controller;
        shell.videoPlayerController = screen.Controller;
        shell.assetBundleInstanceController = placement;

        return new AppSceneParts(camera, background, cloud, controller, status, videoTarget, screen, bundleTarget, placement, shell, overlay);
    }

    private static CorvaneTrackableEventHandler Target(string name, out SceneObject contentRoot)
    {
        var target = new SceneObject(name);
        // The handler finds the image target before its first frame, so it is there from the start.
        target.AddComponent<ImageTargetBehaviour>();
        var handler = target.AddComponent<CorvaneTrackableEventHandler>();
        contentRoot = new SceneObject(name + " Content");
        contentRoot.Transform.SetParent(target.Transform, worldPositionStays: false);
        contentRoot.SetActive(false);
        handler.objectRoot = contentRoot;
        return handler;
    }

    private static Transform Overlay()
    {
        var canvasObject = SceneObject.CreateUI("Overlay");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        return canvasObject.Transform;
    }

    /// <summary>A full-width band along the top (edge 1) or bottom (edge 0) of the overlay, holding one centred line of white text.</summary>
    private static Text Band(Transform parent, string name, float edge, float height, Color color, string content, int fontSize)
    {
        var band = SceneObject.CreateUI(name);
        band.Transform.SetParent(parent, worldPositionStays: false);
        var rect = band.RectTransform!;
        rect.AnchorMin = new Vector2(0, edge);
        rect.AnchorMax = new Vector2(1, edge);
        rect.Pivot = new Vector2(0.5f, edge);
        rect.SizeDelta = new Vector2(0, height);
        rect.AnchoredPosition = Vector2.Zero;
        var image = band.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;

        var label = SceneObject.CreateUI(name + " Text");
        label.Transform.SetParent(band.Transform, worldPositionStays: false);
        label.RectTransform!.Stretch();
        var text = label.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        return text;
    }

    /// <summary>Four short white bars around the centre of the window, shown while scanning.</summary>
    private static RectTransform Crosshair(Transform parent)
    {
        var panel = SceneObject.CreateUI("Crosshair");
        panel.Transform.SetParent(parent, worldPositionStays: false);
        var rect = panel.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(120, 120);
        rect.AnchoredPosition = Vector2.Zero;
        foreach (var (position, size) in new (Vector2, Vector2)[]
        {
            (new Vector2(0, 40), new Vector2(4, 36)), (new Vector2(0, -40), new Vector2(4, 36)),
            (new Vector2(40, 0), new Vector2(36, 4)), (new Vector2(-40, 0), new Vector2(36, 4)),
        })
        {
            var bar = SceneObject.CreateUI("Bar");
            bar.Transform.SetParent(panel.Transform, worldPositionStays: false);
            var r = bar.RectTransform!;
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, 0.5f);
            r.SizeDelta = size;
            r.AnchoredPosition = position;
            var image = bar.AddComponent<Image>();
            image.Color = new Color(1, 1, 1, 0.85f);
            image.RaycastTarget = false;
        }

        return rect;
    }
}
