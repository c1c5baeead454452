using Overprint.App.Presentation;
using Overprint.App.Recognition;
using Overprint.Engine.Core;
using Overprint.Engine.Recognition;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;

namespace Overprint.App.Tests.Support;

/// <summary>
/// A headless engine with the scripted recognition back end, and helpers that build the scene of
/// the recognition spine: target anchors with their handlers, the cloud search object with its controller.
/// </summary>
internal sealed class RecognitionWorld : IDisposable
{
    private readonly bool _ownHost;

    /// <param name="initOutcome">What the scripted back end answers to the cloud search's initialisation.</param>
    /// <param name="host">The headless engine to build on; a new one, disposed with the world, when null.</param>
    public RecognitionWorld(CloudInitState? initOutcome = CloudInitState.Initialized, TestHost? host = null)
    {
        _ownHost = host is null;
        if (_ownHost)
        {
            ClearEvents();
        }
        else
        {
            // The host's owner has cleared the events and subscribed its own components since.
            CloudRecognitionController.ClearSubscribers();
        }

        Host = host ?? new TestHost();
        BackEnd = new ScriptedRecognitionBackEnd { InitOutcome = initOutcome };
        Manager = TrackerManager.Install(BackEnd);
        Events = new EventRecorder();
    }

    public TestHost Host { get; }

    public ScriptedRecognitionBackEnd BackEnd { get; }

    public TrackerManager Manager { get; }

    public EventRecorder Events { get; }

    public ImageTargetFinder Finder => Manager.ObjectTracker.ImageTargetFinder;

    public IEnumerable<(LogType Type, string Message)> Lines => Host.Logged.Select(e => (e.Type, e.Message));

    public static CloudRecoSearchResult Result(string? metadata, string name = "page", string uid = "uid-1", byte rating = 3) =>
        new(name, uid, metadata, rating, 0.21f);

    /// <summary>A target anchor: image target, handler, and a content root below it, holding a video screen when asked.</summary>
    public Anchor AddAnchor(string name, bool withVideo)
    {
        var obj = new SceneObject(name);
        var target = obj.AddComponent<ImageTargetBehaviour>();
        var handler = obj.AddComponent<CorvaneTrackableEventHandler>();
        var root = new SceneObject(name + " content");
        root.Transform.SetParent(obj.Transform);
        CorvaneVideoPlayerController? video = null;
        if (withVideo)
        {
            var screen = new SceneObject("screen");
            screen.Transform.SetParent(root.Transform);
            video = screen.AddComponent<CorvaneVideoPlayerController>();
        }

        handler.objectRoot = root;
        return new Anchor(handler, target, root, video);
    }

    public (CloudRecoBehaviour Cloud, CloudRecognitionController Controller) AddController(Anchor? vimeo, Anchor? bundle)
    {
        var obj = new SceneObject("cloud");
        var cloud = obj.AddComponent<CloudRecoBehaviour>();
        var controller = obj.AddComponent<CloudRecognitionController>();
        controller.vimeoTracker = vimeo?.Handler;
        controller.assetBundleTracker = bundle?.Handler;
        return (cloud, controller);
    }

    public void Deliver(TargetSearchResult result)
    {
        BackEnd.ReportResult(result);
        Host.RunFrame();
    }

    public void Report(ImageTargetBehaviour target, TrackingStatus status)
    {
        BackEnd.ReportStatus(target, status);
        Host.RunFrame();
    }

    public void Dispose()
    {
        Events.Dispose();
        Manager.Dispose();
        if (_ownHost)
        {
            Host.Dispose();
        }

        ClearEvents();
    }

    private static void ClearEvents()
    {
        CorvaneTrackableEventHandler.ClearSubscribers();
        CloudRecognitionController.ClearSubscribers();
    }
}
