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

    /// <summary>Keeps OpenCV's own warnings off the console: the back ends say what went wrong in the engine's log.</summary>
    public static void QuietLibraryLog() => Cv2.SetLogLevel(LogLevel.ERROR);
}
