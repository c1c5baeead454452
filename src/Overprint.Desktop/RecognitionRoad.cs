using Overprint.App.Shell;
using Overprint.Engine.Capture;
using Overprint.Engine.Core;
using Overprint.Engine.Recognition;
using Overprint.Engine.Scene;
using Overprint.Vision.Cloud;
using Overprint.Vision.Tracking;

namespace Overprint.Desktop;

/// <summary>
/// Cloud recognition in the desktop app: the back end over the loop's camera source and page
/// tracker, installed on the engine loop, and the app's scene over it.
/// </summary>
internal sealed class RecognitionRoad : IDisposable
{
    private readonly TrackerManager? _manager;

    private RecognitionRoad(TrackerManager? manager, CloudRecognitionBackEnd? backEnd, AppSceneParts scene)
    {
        _manager = manager;
        BackEnd = backEnd;
        Scene = scene;
    }

    /// <summary>The back end; null when the loop has no camera source or page tracker to work with.</summary>
    public CloudRecognitionBackEnd? BackEnd { get; }

    public AppSceneParts Scene { get; }

    /// <summary>
    /// Installs the back end on <paramref name="loop"/> (the loop disposes it when it ends) over the
    /// camera source and page tracker installed there, and builds the scene. Without either the scene
    /// is built without recognition, and the log says why.
    /// </summary>
    public static RecognitionRoad Install(EngineLoop loop, RecognitionClientSettings settings, string? videoService, string? markerUrl)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(settings);
        CloudRecognitionBackEnd? backEnd = null;
        TrackerManager? manager = null;
        if (loop.Find<ICameraSource>() is { } camera && loop.Find<IPageTracker>() is { } tracker)
        {
            backEnd = new CloudRecognitionBackEnd(settings, camera, tracker);
            loop.Install<IRecognitionBackEnd>(backEnd);
            manager = TrackerManager.Install(backEnd);
            Log.Info("Cloud recognition asks {0} with camera {1}", settings.ServiceAddress?.ToString() ?? "(no service address)", camera.Description);
        }
        else
        {
            Log.Error("Cloud recognition does not run: there is no camera source or page tracker");
        }

        var scene = AppScene.Build(videoService, markerUrl);
        if (loop.Find<ICameraSource>() is Vision.Camera.VirtualDeskSource { Scripted: false })
        {
            DeskHints.Build(scene.Shell.Canvas.Transform);
        }

        if (backEnd is not null)
        {
            backEnd.ArCamera = scene.ArCamera;
        }

        return new RecognitionRoad(manager, backEnd, scene);
    }

    public void Dispose() => _manager?.Dispose();
}
