using Overprint.Engine.Capture;
using Overprint.Engine.Core;
using Overprint.Engine.Recognition;
using Overprint.Engine.Scene;
using Overprint.Vision.Tracking;

namespace Overprint.Vision.Cloud;

public sealed partial class CloudRecognitionBackEnd
{
    private readonly Dictionary<TargetSearchResult, PreparedTarget> _offered = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ImageTargetBehaviour, PreparedTarget> _bound = [];
    private readonly List<KeyValuePair<ImageTargetBehaviour, PreparedTarget>> _following = [];
    private int _nextPageId;
    private Overprint.Engine.Rendering.Camera? _arCamera;

    /// <summary>The camera the bound objects are placed relative to; the scene's main camera when left unset.</summary>
    public Overprint.Engine.Rendering.Camera? ArCamera
    {
        get => EngineObject.IsAlive(_arCamera) ? _arCamera : null;
        set => _arCamera = value;
    }

    /// <summary>Page ids the tracker follows for bound targets.</summary>
    public int TrackedCount => _bound.Count;

    bool IRecognitionBackEnd.StartTracking(TargetSearchResult result, ImageTargetBehaviour target)
    {
        MainThread.AssertMainThread();
        if (!_offered.Remove(result, out var prepared))
        {
            // Only a result offered in this frame has the tracker ready on its page.
            return false;
        }

        if (_bound.Remove(target, out var previous))
        {
            _tracker.Stop(previous.PageId);
        }

        _bound[target] = prepared;
        return true;
    }

    void IRecognitionBackEnd.StopTracking(ImageTargetBehaviour target)
    {
        MainThread.AssertMainThread();
        if (_bound.Remove(target, out var prepared))
        {
            _tracker.Stop(prepared.PageId);
        }
    }

    private void OfferResult(IRecognitionReports reports, TargetSearchResult result, PreparedTarget prepared)
    {
        if (!_searching)
        {
            // The search stopped while this query was under way.
            _tracker.Stop(prepared.PageId);
            return;
        }

        _offered[result] = prepared;
        reports.SearchResultFound(result);
    }

    /// <summary>A result that nobody bound while it was reported no longer needs its page followed.</summary>
    private void DropUnclaimed()
    {
        if (_offered.Count == 0)
        {
            return;
        }

        foreach (var prepared in _offered.Values)
        {
            _tracker.Stop(prepared.PageId);
        }

        _offered.Clear();
    }

    /// <summary>Reports each bound target's status and places its object where the page is.</summary>
    private void FollowTargets(IRecognitionReports reports)
    {
        if (_bound.Count == 0)
        {
            return;
        }

        var camera = ArCamera ?? (_arCamera = Overprint.Engine.Rendering.Camera.Main);
        var cameraGone = _camera.State == CameraState.Unavailable;
        // Reports may unbind targets (a lost page restarts the search), so walk a copy.
        _following.Clear();
        _following.AddRange(_bound);
        foreach (var (target, prepared) in _following)
        {
            var status = TrackingStatus.NotVisible;
            if (!cameraGone && _tracker.TryGetPose(prepared.PageId, out var pose) && pose.State != PageTrackingState.NotFound)
            {
                status = pose.State == PageTrackingState.Tracked ? TrackingStatus.Tracked : TrackingStatus.ExtendedTracked;
                if (camera is not null && !target.IsDestroyed)
                {
                    var (position, rotation) = PagePlacement.RelativeToCamera(pose, prepared.PrintedWidth, prepared.Aspect);
                    var eye = camera.Transform;
                    target.Transform.Position = eye.Position + System.Numerics.Vector3.Transform(position, eye.Rotation);
                    target.Transform.Rotation = eye.Rotation * rotation;
                }
            }

            reports.TrackingStatusChanged(target, status);
        }

        _following.Clear();
    }

    /// <summary>A page the tracker was started on for a match: its id, printed width in metres and height over width.</summary>
    private sealed record PreparedTarget(int PageId, float PrintedWidth, float Aspect);
}
