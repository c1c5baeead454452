using OpenCvSharp;

namespace Overprint.Vision;

/// <summary>Process-wide settings of the vision back end.</summary>
public static class VisionRuntime
{
    /// <summary>
    /// Makes each vision call run on its calling thread only. Right for a service that already runs
    /// many requests in parallel: OpenCV's own worker threads would only compete with them.
    /// </summary>
    public static void UseCallingThreadOnly() => Cv2.SetNumThreads(1);
}
