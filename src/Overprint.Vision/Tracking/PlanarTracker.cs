using System.Diagnostics;
using Overprint.Engine.Capture;
using Overprint.Engine.Core;
using Overprint.Vision.Recognition;

namespace Overprint.Vision.Tracking;

/// <summary>
/// The planar tracker's work on the calling thread: follows each started page from frame to frame
/// (Lucas-Kanade flow of its points, a RANSAC homography, ECC refinement against the target), finds
/// lost pages again (near their last place, then by ORB features), and gives each page's smoothed pose.
/// </summary>
/// <remarks>Not thread-safe except <see cref="Remember"/>; <see cref="PageTracker"/> runs one on a worker thread.</remarks>
public sealed class PlanarTracker : IDisposable
{
    private const int HistoryLength = 12;
    private readonly Dictionary<int, PageTrack> _pages = [];
    private readonly LinkedList<CameraFrame> _history = new();
    private readonly object _historyLock = new();
    private TrackerFrame? _current;

    public PlanarTracker(TrackerSettings? settings = null)
    {
        Settings = settings ?? TrackerSettings.Default;
    }

    public TrackerSettings Settings { get; }

    /// <summary>Milliseconds the last <see cref="Track"/> took, all pages together.</summary>
    public double FrameMilliseconds { get; private set; }

    public IEnumerable<int> Pages => _pages.Keys;

    /// <summary>
    /// Prepares a target for <see cref="Start(int, PlanarTarget, IReadOnlyList{PointF2}, long)"/>; null
    /// with the reason logged when it cannot be tracked.
    /// </summary>
    public PlanarTarget? Prepare(int pageId, byte[] target, int targetWidth, int targetHeight)
    {
        var prepared = PlanarTarget.Create(target, targetWidth, targetHeight, Settings.TrackPoints, out var problem);
        if (prepared is null)
        {
            Log.Warning("Page {0} cannot be tracked: {1}", pageId, problem);
        }

        return prepared;
    }

    /// <summary>Checks corners for a page; false with the reason logged when they are degenerate.</summary>
    public bool CheckCorners(int pageId, IReadOnlyList<PointF2> corners, long frameSequence)
    {
        var frame = Remembered(frameSequence) ?? Newest();
        var problem = PageQuad.Problem(corners, frame?.Width ?? 0, frame?.Height ?? 0);
        if (problem is not null)
        {
            Log.Warning("Page {0} cannot be tracked: {1}", pageId, problem);
            return false;
        }

        return true;
    }

    /// <summary>Starts following a page (see <see cref="IPageTracker.Start"/>).</summary>
    public bool Start(int pageId, byte[] target, int targetWidth, int targetHeight, IReadOnlyList<PointF2> corners, long frameSequence)
    {
        if (!CheckCorners(pageId, corners, frameSequence) || Prepare(pageId, target, targetWidth, targetHeight) is not { } prepared)
        {
            return false;
        }

        Start(pageId, prepared, corners, frameSequence);
        return true;
    }

    /// <summary>Starts following a page with a prepared target, which the tracker then owns.</summary>
    public void Start(int pageId, PlanarTarget target, IReadOnlyList<PointF2> corners, long frameSequence)
    {
        Stop(pageId);
        var page = new PageTrack(pageId, target, Settings);
        _pages[pageId] = page;
        var seen = Remembered(frameSequence);
        if (seen is null || _current is null || seen.Sequence >= _current.Sequence)
        {
            // Not seen yet, or too long ago to replay: start from the newest frame worked on, or the next one.
            if (seen is null && _current is not null)
            {
                page.Begin(_current, corners);
            }
            else
            {
                _pendingBegins[pageId] = (corners, frameSequence);
            }

            return;
        }

        // Seen in an older frame: begin there and carry the page to the newest frame worked on.
        using var then = new TrackerFrame(seen);
        page.Begin(then, corners);
        page.Step(_current, then);
    }

    private readonly Dictionary<int, (IReadOnlyList<PointF2> Corners, long Sequence)> _pendingBegins = [];

    public void Stop(int pageId)
    {
        _pendingBegins.Remove(pageId);
        if (_pages.Remove(pageId, out var page))
        {
            page.Dispose();
        }
    }

    /// <summary>Keeps the frame for pages started with corners of it later. Thread-safe.</summary>
    public void Remember(CameraFrame frame)
    {
        lock (_historyLock)
        {
            if (_history.Last?.Value.Sequence == frame.Sequence)
            {
                return;
            }

            _history.AddLast(frame);
            while (_history.Count > HistoryLength)
            {
                _history.RemoveFirst();
            }
        }
    }

    /// <summary>Works on <paramref name="frame"/>: every page followed into it.</summary>
    public void Track(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var watch = Stopwatch.StartNew();
        Remember(frame);
        var next = new TrackerFrame(frame);
        foreach (var (id, (corners, sequence)) in _pendingBegins.ToList())
        {
            if (sequence <= frame.Sequence)
            {
                _pendingBegins.Remove(id);
                if (sequence < frame.Sequence && Remembered(sequence) is { } seen)
                {
                    using var then = new TrackerFrame(seen);
                    _pages[id].Begin(then, corners);
                    _pages[id].Step(next, then);
                }
                else
                {
                    _pages[id].Begin(next, corners);
                }
            }
        }

        foreach (var page in _pages.Values)
        {
            if (page.MeasuredIn != frame.Sequence)
            {
                page.Step(next, _current);
            }
        }

        _current?.Dispose();
        _current = next;
        FrameMilliseconds = watch.Elapsed.TotalMilliseconds;
    }

    public bool TryGetPose(int pageId, out PagePose pose)
    {
        if (_pages.TryGetValue(pageId, out var page))
        {
            pose = page.Pose;
            return true;
        }

        pose = default;
        return false;
    }

    public void Dispose()
    {
        foreach (var page in _pages.Values)
        {
            page.Dispose();
        }

        _pages.Clear();
        _current?.Dispose();
        _current = null;
    }

    private CameraFrame? Remembered(long sequence)
    {
        lock (_historyLock)
        {
            return _history.FirstOrDefault(f => f.Sequence == sequence);
        }
    }

    private CameraFrame? Newest()
    {
        lock (_historyLock)
        {
            return _history.Last?.Value;
        }
    }
}
