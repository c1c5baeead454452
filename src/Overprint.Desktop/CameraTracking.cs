using Overprint.Engine.Capture;
using Overprint.Engine.Core;
using Overprint.Engine.Recognition;
using Overprint.Engine.Scene;
using Overprint.Vision.Camera;
using Overprint.Vision.Tracking;

namespace Overprint.Desktop;

/// <summary>
/// Hands each new camera frame to the installed page tracker. On the virtual desk it also starts
/// following the desk's pages that lie wholly in view, from the desk's own ground truth, so that the
/// tracker and its overlay can be watched while no recognition back end is installed to start pages.
/// </summary>
internal sealed class CameraTracking : Behaviour
{
    private readonly HashSet<int> _started = [];
    private long _submitted;

    protected override void Update()
    {
        if (EngineLoop.BackEnd<ICameraSource>() is not { Latest: { } frame } source || EngineLoop.BackEnd<IPageTracker>() is not { } tracker
            || frame.Sequence == _submitted)
        {
            return;
        }

        _submitted = frame.Sequence;
        tracker.Submit(frame);
        if (source is VirtualDeskSource desk && frame.GroundTruth is DeskGroundTruth truth && EngineLoop.BackEnd<IRecognitionBackEnd>() is null)
        {
            foreach (var page in truth.Pages)
            {
                var id = page.Index + 1;
                if (page.VisibleFraction > 0.95 && _started.Add(id))
                {
                    var (pixels, width, height) = desk.PageGray(page.Index);
                    if (tracker.Start(id, pixels, width, height, page.Corners, frame.Sequence))
                    {
                        Log.Info("Tracking page {0} ({1}) of the virtual desk", id, page.Name);
                    }
                }
            }
        }
    }
}
