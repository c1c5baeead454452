using Overprint.Engine.Recognition;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Overprint.Vision.Cloud;

namespace Overprint.Vision.Tests.Support;

/// <summary>
/// A headless engine with the cloud recognition back end installed, a still camera, a scripted
/// tracker and a cloud search component whose reports are recorded.
/// </summary>
public sealed class CloudWorld : IDisposable
{
    private readonly TrackerManager _manager;

    private CloudWorld(RecognitionClientSettings settings, TimeProvider? time)
    {
        Host = new TestHost();
        BackEnd = new CloudRecognitionBackEnd(settings, Camera, Tracker, time);
        _manager = TrackerManager.Install(BackEnd);
        var searchObject = Host.CreateObject("Cloud Recognition");
        Search = searchObject.AddComponent<CloudRecoBehaviour>();
        Search.RegisterEventHandler(Reports);
    }

    public TestHost Host { get; }

    public StillCamera Camera { get; } = new();

    public ScriptedPageTracker Tracker { get; } = new();

    public CloudRecognitionBackEnd BackEnd { get; }

    public CloudRecoBehaviour Search { get; }

    public ReportRecorder Reports { get; } = new();

    /// <summary>Whether disposing deletes the device database folder; false to hand it to a later run.</summary>
    public bool DeleteCacheOnDispose { get; set; } = true;

    public ImageTargetFinder Finder => _manager.ObjectTracker.ImageTargetFinder;

    /// <summary>A fresh device database folder under the temp folder.</summary>
    public static string NewCacheFolder() => Path.Combine(Path.GetTempPath(), "overprint-targets-" + Guid.NewGuid().ToString("N"));

    public static RecognitionClientSettings Settings(Uri service) => new()
    {
        ServiceAddress = service,
        AccessKey = Overprint.Server.Tests.Support.RecognitionHarness.ClientKeys.AccessKey,
        SecretKey = Overprint.Server.Tests.Support.RecognitionHarness.ClientKeys.SecretKey,
        CacheFolder = NewCacheFolder(),
        RequestTimeout = TimeSpan.FromSeconds(5),
    };

    public static CloudWorld Start(RecognitionClientSettings settings, TimeProvider? time = null) => new(settings, time);

    /// <summary>Runs frames until the back end's initialisation ends (real network work goes on meanwhile).</summary>
    public void PumpUntilInitialized() => Pump(() => BackEnd.InitState is not null, "initialisation");

    public void Pump(Func<bool> condition, string what) => Host.PumpUntil(condition, TimeSpan.FromSeconds(30), what);

    /// <summary>Runs frames, a new camera frame each, until an update state other than the given ones is reported.</summary>
    public CloudUpdateState PumpUntilUpdate(params CloudUpdateState[] ignoring)
    {
        var seen = Reports.Updates.Count;
        CloudUpdateState? found = null;
        Pump(() =>
        {
            Camera.Again();
            for (; seen < Reports.Updates.Count; seen++)
            {
                if (!ignoring.Contains(Reports.Updates[seen]))
                {
                    found = Reports.Updates[seen];
                    return true;
                }
            }

            return false;
        }, "an update state");
        return found!.Value;
    }

    public void Dispose()
    {
        _manager.Dispose();
        BackEnd.Dispose();
        Host.Dispose();
        if (!DeleteCacheOnDispose || !Directory.Exists(BackEnd.Settings.CacheFolder))
        {
            return;
        }

        try
        {
            Directory.Delete(BackEnd.Settings.CacheFolder, recursive: true);
        }
        catch (IOException)
        {
            // Left in the temp folder.
        }
    }
}
