using System.Numerics;
using Overprint.App.Diagnostics;
using Overprint.App.Presentation;
using Overprint.App.Recognition;
using Overprint.App.Shell;
using Overprint.Desktop.Embedded;
using Overprint.Engine.Assets;
using Overprint.Engine.Capture;
using Overprint.Engine.Rendering;
using Overprint.Engine.Core;
using Overprint.Engine.Platform;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.Desktop;

/// <summary>The scene the host shows: a desk with a printed page under the camera, a spinning cube beside it, the screen shell, and the pages' content: the sample video and the object from the sample bundles.</summary>
internal static class DeskScene
{
    /// <param name="problem">What keeps content from showing, said in a band along the bottom of the window for good; null for none.</param>
    public static void Build(Uri? services, string? problem = null)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0.04f, 0.42f, 0.4f);
        camera.Transform.Rotation = Transform.FromEuler(new Vector3(-45, 0, 0));
        camera.FieldOfView = 50;

        camera.SceneObject.AddComponent<CameraBackground>().Still = Desk(960, 540);
        var live = EngineLoop.BackEnd<ICameraSource>() is not null;
        if (!live)
        {
            var page = new SceneObject("Page").AddComponent<MeshRenderer>();
            page.Mesh = Primitives.Quad(0.42f, 0.3f);
            page.Material = new Material(Vector4.One) { Texture = Checker(256, 8, (250, 248, 240), (40, 90, 160)) };
        }

        var cube = new SceneObject("Cube").AddComponent<MeshRenderer>();
        cube.Mesh = Primitives.Cube(0.08f);
        cube.Material = new Material(Vector4.One) { Texture = Checker(128, 4, (230, 80, 40), (250, 220, 60)) };
        cube.Transform.Position = new Vector3(0.3f, 0.05f, -0.02f);
        var spin = cube.SceneObject.AddComponent<SillyRotator>();
        spin.rotationSpeed = 45;
        spin.rotationAxis = Vector3.UnitY;

        new SceneObject("EventSystem").AddComponent<EventSystem>();
        new SceneObject("Permissions").AddComponent<PermissionScript>();
        if (ApplicationInfo.IsEditor)
        {
            // The developers' console, used through the inspector. It starts disabled: enabled, it keeps
            // only the bundle that loaded last, which would unload the sample object's materials.
            new SceneObject("Bundle Test Console").AddComponent<VXAssetBundleTest>().Enabled = false;
        }

        var shell = ShellBuilder.Build(services is null ? null : new Uri(services, "markers/").AbsoluteUri);
        ProblemBanner.Build(shell.Canvas.Transform, problem);
        if (live)
        {
            camera.SceneObject.AddComponent<CameraPermissionGate>();
            camera.SceneObject.AddComponent<CameraFeed>().StatusLabel = CameraStatus(shell.Canvas.Transform);
            camera.SceneObject.AddComponent<CameraTracking>();
            if (EngineLoop.BackEnd<ICameraSource>() is Vision.Camera.VirtualDeskSource { Scripted: false })
            {
                DeskHints.Build(shell.Canvas.Transform);
            }
        }

        if (services is not null)
        {
            var video = BuildVideoOnPage(services);
            shell.Controller.videoPlayerController = video.Controller;
            shell.Keys.videoPlayerController = video.Controller;

            var bundlePage = new SceneObject("Bundle Page");
            bundlePage.Transform.Position = new Vector3(-0.3f, 0.045f, 0f);
            bundlePage.Transform.Rotation = Transform.FromEuler(new Vector3(0, 25, 0));
            bundlePage.SetActive(false);

            // The placement listens while the page is out of view, so it lives beside the page, not on it.
            var placementObject = new SceneObject("Bundle Placement");
            placementObject.SetActive(false);
            var placement = placementObject.AddComponent<VXBMInstantiateObject>();
            placement.container = bundlePage.Transform;
            placement.loadingPlaceholder = shell.LoadingPlaceholder;
            placement.loadingBar = shell.LoadingBar;
            placementObject.SetActive(true);
            shell.Controller.assetBundleInstanceController = placement;

            var markers = new SceneObject("Desk Markers").AddComponent<DeskMarkers>();
            markers.Add("Video Marker", video.Root, new MetadataEntity("Vimeo", Embedded.SampleContent.SampleVideoId.ToString(System.Globalization.CultureInfo.InvariantCulture), null, null));
            markers.Add("Bundle Marker", bundlePage, new MetadataEntity("AssetBundle", null, SampleBundles.BundleName, SampleBundles.AssetName));
        }
        else
        {
            BuildPageLabel(camera);
        }
    }

    private static VideoScreen BuildVideoOnPage(Uri services)
    {
        // The page's anchor: its x-y plane lies on the page, +z up out of the paper.
        var anchor = new SceneObject("Video Page");
        anchor.Transform.Position = new Vector3(0, 0.002f, 0);
        anchor.Transform.Rotation = Transform.FromEuler(new Vector3(-90, 0, 0));
        var screen = VideoScreenBuilder.Build(anchor.Transform, 0.36f);
        screen.HostingClient.ServiceAddress = services.AbsoluteUri;
        screen.Root.SetActive(false);
        return screen;
    }

    /// <summary>A line in the middle of the window that says when there is no camera picture.</summary>
    private static Text CameraStatus(Transform overlay)
    {
        var label = SceneObject.CreateUI("Camera status");
        label.Transform.SetParent(overlay, worldPositionStays: false);
        var rect = label.RectTransform!;
        rect.AnchorMin = new Vector2(0, 0.5f);
        rect.AnchorMax = new Vector2(1, 0.5f);
        rect.SizeDelta = new Vector2(0, 48);
        var text = label.AddComponent<Text>();
        text.FontSize = 26;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        label.SetActive(false);
        return text;
    }

    private static void BuildPageLabel(Camera camera)
    {
        // A world-space canvas lying on the page, its rectangle 0.42 x 0.3 metres, as content anchored to a page is.
        var canvasObject = SceneObject.CreateUI("Page canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = camera;
        canvasObject.RectTransform!.SizeDelta = new Vector2(420, 300);
        canvasObject.Transform.LocalScale = new Vector3(0.001f);
        canvasObject.Transform.Position = new Vector3(0, 0.001f, 0);
        canvasObject.Transform.Rotation = Transform.FromEuler(new Vector3(-90, 0, 0));

        AddBand(canvasObject.Transform, "Strip", edge: 0, height: 40, new Color(0.1f, 0.1f, 0.12f, 0.85f),
            "Label", "Page 1 of the sample set", fontSize: 22);
    }

    /// <summary>A full-width band along the bottom (edge 0) or top (edge 1) of its parent, holding one centred line of white text.</summary>
    private static void AddBand(Transform parent, string name, float edge, float height, Color color, string textName, string content, int fontSize)
    {
        var band = SceneObject.CreateUI(name);
        band.Transform.SetParent(parent, worldPositionStays: false);
        var rect = band.RectTransform!;
        rect.AnchorMin = new Vector2(0, edge);
        rect.AnchorMax = new Vector2(1, edge);
        rect.Pivot = new Vector2(0.5f, edge);
        rect.SizeDelta = new Vector2(0, height);
        rect.AnchoredPosition = Vector2.Zero;
        band.AddComponent<Image>().Color = color;

        var label = SceneObject.CreateUI(textName);
        label.Transform.SetParent(band.Transform, worldPositionStays: false);
        label.RectTransform!.Stretch();
        var text = label.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
    }

    private static Texture2D Checker(int size, int cells, (byte R, byte G, byte B) a, (byte R, byte G, byte B) b)
    {
        var pixels = new byte[size * size * 4];
        var cell = size / cells;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var c = ((x / cell) + (y / cell)) % 2 == 0 ? a : b;
                var i = ((y * size) + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.R, c.G, c.B, 255);
            }
        }

        return new Texture2D(size, size, pixels);
    }

    private static Texture2D Desk(int width, int height)
    {
        // Wood-like stripes with a soft vignette.
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var grain = 0.5f + (0.5f * MathF.Sin((x * 0.02f) + (MathF.Sin(y * 0.013f) * 3f)));
                var dx = (x - (width / 2f)) / width;
                var dy = (y - (height / 2f)) / height;
                var light = 1f - (0.8f * ((dx * dx) + (dy * dy)));
                var i = ((y * width) + x) * 4;
                pixels[i] = (byte)Math.Clamp((120 + (40 * grain)) * light, 0, 255);
                pixels[i + 1] = (byte)Math.Clamp((80 + (25 * grain)) * light, 0, 255);
                pixels[i + 2] = (byte)Math.Clamp((50 + (15 * grain)) * light, 0, 255);
                pixels[i + 3] = 255;
            }
        }

        return new Texture2D(width, height, pixels);
    }
}
