using Overprint.App.Shell;
using Overprint.Engine.Capture;
using Overprint.Engine.Core;
using Overprint.Engine.Recognition;
using Overprint.Engine.Scene;
using Overprint.Vision.Camera;
using Overprint.Vision.Cloud;
using Overprint.Vision.Tracking;

namespace Overprint.Desktop;

/// <summary>
/// What recognises and follows pages in the desktop app: the camera source, the planar tracker and
/// the cloud recognition back end, installed on the engine loop, and the app's scene over them.
/// </summary>
internal sealed class RecognitionRoad : IDisposable
{
    /// <summary>The space between two sample pages on the virtual desk, in metres.</summary>
    public const double PageGap = 0.3;

    private readonly TrackerManager _manager;

    private RecognitionRoad(TrackerManager manager, CloudRecognitionBackEnd backEnd, AppSceneParts scene)
    {
        _manager = manager;
        BackEnd = backEnd;
        Scene = scene;
    }

    public CloudRecognitionBackEnd BackEnd { get; }

    public AppSceneParts Scene { get; }

    /// <summary>
    /// Installs <paramref name="camera"/>, a page tracker and the back end on <paramref name="loop"/>
    /// (the loop disposes them when it ends), builds the scene and starts the camera.
    /// </summary>
    public static RecognitionRoad Install(EngineLoop loop, ICameraSource camera, CameraIntrinsics intrinsics, RecognitionClientSettings settings, string? videoService, string? markerUrl)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(intrinsics);
        loop.Install(camera);
        var tracker = new PageTracker();
        loop.Install<IPageTracker>(tracker);
        var backEnd = new CloudRecognitionBackEnd(settings, camera, tracker);
        loop.Install<IRecognitionBackEnd>(backEnd);
        var manager = TrackerManager.Install(backEnd);
        var scene = AppScene.Build((float)intrinsics.VerticalFieldOfView, videoService, markerUrl);
        backEnd.ArCamera = scene.ArCamera;
        Log.Info("Cloud recognition asks {0} with camera {1}", settings.ServiceAddress?.ToString() ?? "(no service address)", camera.Description);
        camera.Start();
        return new RecognitionRoad(manager, backEnd, scene);
    }

    /// <summary>
    /// The virtual desk with the sample pages of <paramref name="pagesFolder"/> side by side, the
    /// camera at home over the first; a generated page, with the reason in the log, when no sample
    /// page can be read.
    /// </summary>
    public static VirtualDesk SampleDesk(string pagesFolder, CameraIntrinsics intrinsics, DeskScript? script)
    {
        var pages = new List<DeskPage>();
        foreach (var page in Embedded.SamplePages.All)
        {
            var path = Path.Combine(pagesFolder, page.FileName);
            // A4 sheets far enough apart along the desk that a close view shows one.
            var x = pages.Count * (Embedded.SamplePages.PrintedWidth + PageGap);
            if (DeskPage.FromFile(page.TargetName, path, x, 0, Embedded.SamplePages.PrintedWidth) is { } desk)
            {
                pages.Add(desk);
            }
            else
            {
                Log.Info("The sample page {0} is not in {1}; the virtual desk goes without it", page.Number, pagesFolder);
            }
        }

        if (pages.Count == 0)
        {
            Log.Warning("The virtual desk shows a generated page: the sample pages are made in {0} when the embedded services first start", pagesFolder);
            pages.Add(DeskPage.Generated("generated page", 1, 0, 0, Embedded.SamplePages.PrintedWidth));
        }

        return new VirtualDesk(pages, intrinsics, script: script);
    }

    public void Dispose() => _manager.Dispose();
}
