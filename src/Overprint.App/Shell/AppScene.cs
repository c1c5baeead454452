using System.Numerics;
using Overprint.App.Diagnostics;
using Overprint.App.Presentation;
using Overprint.App.Recognition;
using Overprint.Engine.Capture;
using Overprint.Engine.Core;
using Overprint.Engine.Platform;
using Overprint.Engine.Recognition;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.App.Shell;

/// <summary>
/// The app's scene, assembled in one place: the AR camera over the camera picture, cloud search
/// with its controller and status line, the two tracked-target handlers (one carrying the video
/// screen, one receiving bundle objects), the screen shell and the camera permission prompt.
/// </summary>
public static class AppScene
{
    /// <summary>The printed width the video screen takes on its page, in metres.</summary>
    public const float VideoScreenWidth = 0.19f;

    /// <summary>Builds the scene in the running engine loop; the AR camera takes the camera source's intrinsics from its frames.</summary>
    /// <param name="videoService">The video hosting service's address; null leaves the video screen without one.</param>
    /// <param name="markerUrl">The marker download page; null for none.</param>
    public static AppSceneParts Build(string? videoService, string? markerUrl)
    {
        var eye = new SceneObject("AR Camera");
        var camera = eye.AddComponent<Camera>();
        camera.NearClipPlane = 0.01f;
        var background = eye.AddComponent<CameraBackground>();
        var feed = eye.AddComponent<CameraFeed>();
        eye.AddComponent<CameraPermissionGate>();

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
        new SceneObject("Permissions").AddComponent<PermissionScript>();
        if (ApplicationInfo.IsEditor)
        {
            // The developers' console, used through the inspector. It starts disabled: enabled, it keeps
            // only the bundle that loaded last, which would unload the placed object's materials.
            new SceneObject("Bundle Test Console").AddComponent<VXAssetBundleTest>().Enabled = false;
        }

        var shell = ShellBuilder.Build(markerUrl);
        placement.loadingPlaceholder = shell.LoadingPlaceholder;
        placement.loadingBar = shell.LoadingBar;
        var statusText = StatusLine(shell.Canvas.Transform);
        feed.StatusLabel = CameraStatus(shell.Canvas.Transform);

        var cloudObject = new SceneObject("Cloud Recognition");
        var cloud = cloudObject.AddComponent<CloudRecoBehaviour>();
        var controller = cloudObject.AddComponent<CloudRecognitionController>();
        controller.vimeoTracker = videoTarget;
        controller.assetBundleTracker = bundleTarget;
        var status = cloudObject.AddComponent<RecognitionStatus>();
        status.statusText = statusText;

        shell.Controller.cloudHandler = controller;
        shell.Controller.videoPlayerController = screen.Controller;
        shell.Controller.assetBundleInstanceController = placement;
        shell.Keys.videoPlayerController = screen.Controller;

        return new AppSceneParts(camera, background, cloud, controller, status, videoTarget, screen, bundleTarget, placement, shell);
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

    /// <summary>A line in the middle of the window that says when there is no camera picture.</summary>
    private static Text CameraStatus(Transform overlay)
    {
        var text = White(UiWidgets.Add<Text>(overlay, "Camera Status", new Vector2(0, 0.5f), new Vector2(1, 0.5f), UiWidgets.Centre, Vector2.Zero, new Vector2(0, 48)), 26);
        text.SceneObject.SetActive(false);
        return text;
    }

    /// <summary>A full-width line of white text on a dark band just under the shell's top bar.</summary>
    private static Text StatusLine(Transform canvas)
    {
        var band = UiWidgets.Add<Image>(canvas, "Status Line", new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -ShellBuilder.TopBarHeight), new Vector2(0, 40));
        band.Color = new Color(0.08f, 0.09f, 0.11f, 0.7f);
        band.RaycastTarget = false;
        var text = White(UiWidgets.Fill<Text>(band.Transform, "Status Text"), 20);
        text.Content = RecognitionStatus.Starting;
        return text;
    }

    /// <summary>The text centred, white, at <paramref name="fontSize"/>.</summary>
    private static Text White(Text text, int fontSize)
    {
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        return text;
    }
}
