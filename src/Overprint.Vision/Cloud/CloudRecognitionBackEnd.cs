using System.Collections.Concurrent;
using Overprint.Engine.Capture;
using Overprint.Engine.Core;
using Overprint.Engine.Recognition;
using Overprint.Engine.Scene;
using Overprint.Vision.Tracking;

namespace Overprint.Vision.Cloud;

/// <summary>
/// The recognition back end on the Overprint recognition service and a page tracker: it
/// initialises against the service, sends camera frames while scanning, readies the tracker on
/// each match with the target's image from the device database, and follows the bound targets.
/// </summary>
/// <remarks>
/// Network calls, image encoding and decoding and the tracker's work run on worker threads; what
/// they find waits in a queue until <see cref="Update"/>, which reports it on the main thread. The
/// main thread only starts work, reads the tracker's latest poses and places the bound objects.
/// </remarks>
public sealed partial class CloudRecognitionBackEnd : IRecognitionBackEnd, IDisposable
{
    private readonly ConcurrentQueue<Action<IRecognitionReports>> _found = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly RecognitionClient _client;
    private readonly DeviceDatabase _database;
    private readonly ICameraSource _camera;
    private readonly IPageTracker _tracker;
    private bool _disposed;

    public CloudRecognitionBackEnd(RecognitionClientSettings settings, ICameraSource camera, IPageTracker tracker, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _camera = camera ?? throw new ArgumentNullException(nameof(camera));
        _tracker = tracker ?? throw new ArgumentNullException(nameof(tracker));
        _client = new RecognitionClient(settings, time);
        _database = new DeviceDatabase(settings.CacheFolder);
    }

    public RecognitionClientSettings Settings => _client.Settings;

    /// <summary>Queries sent so far (frames skipped by the quality check are not counted).</summary>
    public int QueriesSent => Volatile.Read(ref _queriesSent);

    /// <summary>Frames the quality check kept from being sent.</summary>
    public int FramesSkipped => Volatile.Read(ref _framesSkipped);

    void IRecognitionBackEnd.Update(IRecognitionReports reports)
    {
        MainThread.AssertMainThread();
        if (_disposed)
        {
            return;
        }

        var now = Time.TimeSinceStart;
        PollInitialization(reports, now);
        DeliverFound(reports);
        var frame = _camera.Latest;
        if (frame is not null && frame.Sequence != _lastSubmitted)
        {
            _lastSubmitted = frame.Sequence;
            _tracker.Submit(frame);
        }

        FollowTargets(reports);
        StartQuery(frame, now);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _stop.Cancel();
        foreach (var bound in _bound.Values)
        {
            _tracker.Stop(bound.PageId);
        }

        _bound.Clear();
        _client.Dispose();
        _stop.Dispose();
    }

    /// <summary>Runs worker code whose failure must not go unseen.</summary>
    private Task RunWorker(Func<Task> work, string what) => Task.Run(async () =>
    {
        try
        {
            await work().ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            // Disposed while working.
        }
        catch (Exception e)
        {
            Log.Error("Cloud recognition: {0} failed ({1})", what, e.Message);
            Log.Exception(e);
        }
    });

    private void DeliverFound(IRecognitionReports reports)
    {
        // Reports queued while these are delivered wait for the next frame.
        for (var count = _found.Count; count > 0 && _found.TryDequeue(out var report); count--)
        {
            report(reports);
        }

        DropUnclaimed();
    }
}
