using Overprint.Engine.Capture;

namespace Overprint.Vision.Tracking;

/// <summary>
/// Follows printed pages from camera frame to camera frame, each on its own, and gives each page's
/// latest pose.
/// </summary>
/// <remarks>
/// The work runs on the tracker's own worker thread. <see cref="Submit"/> hands over the newest
/// frame and never waits (a frame not yet taken is replaced); <see cref="TryGetPose"/> reads the
/// latest result without waiting. All members may be called from any thread.
/// </remarks>
public interface IPageTracker : IDisposable
{
    /// <summary>
    /// Starts following page <paramref name="pageId"/> whose printed image is the greyscale
    /// <paramref name="target"/> (rows packed, <paramref name="targetWidth"/> x <paramref name="targetHeight"/>),
    /// seen with corners <paramref name="corners"/> (top left, top right, bottom right, bottom left)
    /// in the submitted frame <paramref name="frameSequence"/>; the tracker carries them forward to the
    /// newest frame. False, with the reason logged, when the target cannot be tracked (too small,
    /// no texture) or the corners are degenerate. Starting a page id again replaces it.
    /// </summary>
    bool Start(int pageId, byte[] target, int targetWidth, int targetHeight, IReadOnlyList<PointF2> corners, long frameSequence);

    /// <summary>Stops following the page; its pose is no longer given.</summary>
    void Stop(int pageId);

    /// <summary>Hands the newest camera frame to the worker.</summary>
    void Submit(CameraFrame frame);

    /// <summary>The page's latest pose; false when the page is not being followed.</summary>
    bool TryGetPose(int pageId, out PagePose pose);
}
