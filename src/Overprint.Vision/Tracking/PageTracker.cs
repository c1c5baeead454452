using System.Collections.Concurrent;
using Overprint.Engine.Capture;
using Overprint.Engine.Core;
using Overprint.Vision.Recognition;

namespace Overprint.Vision.Tracking;

/// <summary>The planar tracker on its own worker thread: frames go in without waiting, the latest pose per page comes out.</summary>
/// <remarks>
/// Targets are prepared and corners checked on the calling thread of <see cref="Start"/>, so its
/// answer is immediate; the worker begins the page before it works on the next frame.
/// </remarks>
public sealed class PageTracker : IPageTracker
{
    private readonly PlanarTracker _tracker;
    private readonly ConcurrentQueue<Action> _commands = new();
    private readonly Dictionary<int, PagePose> _poses = [];
    private readonly object _poseLock = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _worker;
    private CameraFrame? _pending;
    private volatile bool _stopping;
    private double _frameMilliseconds;
    private long _framesTracked;

    public PageTracker(TrackerSettings? settings = null)
    {
        _tracker = new PlanarTracker(settings);
        _worker = new Thread(Run) { IsBackground = true, Name = "Overprint page tracker" };
        _worker.Start();
    }

    /// <summary>Milliseconds the worker took on the last frame, all pages together.</summary>
    public double FrameMilliseconds => Volatile.Read(ref _frameMilliseconds);

    /// <summary>Frames the worker has worked on.</summary>
    public long FramesTracked => Interlocked.Read(ref _framesTracked);

    /// <summary>The sequence of the newest frame the worker has finished, 0 before the first.</summary>
    public long LastSequence { get; private set; }

    public bool Start(int pageId, byte[] target, int targetWidth, int targetHeight, IReadOnlyList<PointF2> corners, long frameSequence)
    {
        ObjectDisposedException.ThrowIf(_stopping, this);
        if (!_tracker.CheckCorners(pageId, corners, frameSequence) || _tracker.Prepare(pageId, target, targetWidth, targetHeight) is not { } prepared)
        {
            return false;
        }

        var copy = corners.ToArray();
        lock (_poseLock)
        {
            _poses[pageId] = new PagePose(PageTrackingState.NotFound, frameSequence, copy[0], copy[1], copy[2], copy[3], default, default);
        }

        _commands.Enqueue(() => _tracker.Start(pageId, prepared, copy, frameSequence));
        _wake.Set();
        return true;
    }

    public void Stop(int pageId)
    {
        lock (_poseLock)
        {
            _poses.Remove(pageId);
        }

        _commands.Enqueue(() => _tracker.Stop(pageId));
        _wake.Set();
    }

    public void Submit(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        _tracker.Remember(frame);
        Volatile.Write(ref _pending, frame);
        _wake.Set();
    }

    public bool TryGetPose(int pageId, out PagePose pose)
    {
        lock (_poseLock)
        {
            return _poses.TryGetValue(pageId, out pose);
        }
    }

    /// <summary>The latest poses of all pages followed.</summary>
    public IReadOnlyList<(int PageId, PagePose Pose)> Poses()
    {
        lock (_poseLock)
        {
            return _poses.Select(p => (p.Key, p.Value)).ToList();
        }
    }

    public void Dispose()
    {
        if (_stopping)
        {
            return;
        }

        _stopping = true;
        _wake.Set();
        _worker.Join();
        _tracker.Dispose();
        _wake.Dispose();
    }

    private void Run()
    {
        while (true)
        {
            _wake.WaitOne();
            if (_stopping)
            {
                return;
            }

            while (_commands.TryDequeue(out var command))
            {
                Guard(command);
            }

            if (Interlocked.Exchange(ref _pending, null) is not { } frame)
            {
                continue;
            }

            Guard(() => _tracker.Track(frame));
            Volatile.Write(ref _frameMilliseconds, _tracker.FrameMilliseconds);
            lock (_poseLock)
            {
                foreach (var id in _tracker.Pages)
                {
                    if (_poses.ContainsKey(id) && _tracker.TryGetPose(id, out var pose))
                    {
                        _poses[id] = pose;
                    }
                }

                LastSequence = frame.Sequence;
            }

            Interlocked.Increment(ref _framesTracked);
        }
    }

    private static void Guard(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            // The worker must outlive any one bad frame or page.
            Log.Exception(e);
        }
    }
}
