namespace Overprint.Vision.Tracking;

/// <summary>The planar tracker's settings.</summary>
public sealed record TrackerSettings
{
    /// <summary>Frames a lost page is predicted for (reported extended) before it is not found.</summary>
    public int ExtendedFrames { get; init; } = 10;

    /// <summary>Points of the target followed from frame to frame.</summary>
    public int TrackPoints { get; init; } = 96;

    /// <summary>Fewest homography inliers of a measurement.</summary>
    public int MinInliers { get; init; } = 12;

    /// <summary>Refines each measurement against the target image (ECC), so that error does not accumulate.</summary>
    public bool Refine { get; init; } = true;

    /// <summary>Refines every this many frames while the flow holds well (and always when finding a page again).</summary>
    public int RefineInterval { get; init; } = 3;

    /// <summary>Smooths corners with a one-euro filter; its minimum cut-off in hertz and speed coefficient.</summary>
    public bool Smooth { get; init; } = true;

    public double SmoothingMinCutoff { get; init; } = 1.5;

    public double SmoothingBeta { get; init; } = 1;

    public static TrackerSettings Default { get; } = new();
}
