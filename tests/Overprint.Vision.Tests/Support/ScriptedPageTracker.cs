using Overprint.Engine.Capture;
using Overprint.Vision.Tracking;

namespace Overprint.Vision.Tests.Support;

/// <summary>A page tracker whose poses the test sets; it records what it was asked to follow.</summary>
public sealed class ScriptedPageTracker : IPageTracker
{
    private readonly object _lock = new();
    private readonly Dictionary<int, PagePose> _poses = [];

    public sealed record Started(int PageId, int Width, int Height, PointF2[] Corners, long FrameSequence);

    public List<Started> Starts { get; } = [];

    public List<int> Stops { get; } = [];

    /// <summary>When set, every page is refused.</summary>
    public bool Refuse { get; set; }

    /// <summary>When set, a started page is never found in the frames after the one it was started for.</summary>
    public bool NeverFinds { get; set; }

    public long LastSubmitted { get; private set; }

    public IReadOnlyCollection<int> Following
    {
        get
        {
            lock (_lock)
            {
                return [.. _poses.Keys];
            }
        }
    }

    public bool Start(int pageId, byte[] target, int targetWidth, int targetHeight, IReadOnlyList<PointF2> corners, long frameSequence)
    {
        lock (_lock)
        {
            Starts.Add(new Started(pageId, targetWidth, targetHeight, [.. corners], frameSequence));
            if (Refuse || target.Length != targetWidth * targetHeight)
            {
                return false;
            }

            // Found at once where its corners say, unless told otherwise.
            _poses[pageId] = NeverFinds
                ? new PagePose(PageTrackingState.NotFound, frameSequence + 10, default, default, default, default, default, default)
                : new PagePose(PageTrackingState.Tracked, frameSequence, corners[0], corners[1], corners[2], corners[3], System.Numerics.Quaternion.Identity, new System.Numerics.Vector3(0, 0, 3));
            return true;
        }
    }

    public void Stop(int pageId)
    {
        lock (_lock)
        {
            Stops.Add(pageId);
            _poses.Remove(pageId);
        }
    }

    public void Submit(CameraFrame frame)
    {
        lock (_lock)
        {
            LastSubmitted = frame.Sequence;
        }
    }

    public bool TryGetPose(int pageId, out PagePose pose)
    {
        lock (_lock)
        {
            return _poses.TryGetValue(pageId, out pose);
        }
    }

    /// <summary>Sets the pose of every page followed now.</summary>
    public void SetAll(PagePose pose)
    {
        lock (_lock)
        {
            foreach (var id in _poses.Keys.ToArray())
            {
                _poses[id] = pose;
            }
        }
    }

    public void Dispose()
    {
    }
}
