namespace Overprint.Vision.Tracking;

/// <summary>How a tracked page was seen in the newest frame the tracker worked on.</summary>
public enum PageTrackingState
{
    /// <summary>Not found: lost for longer than the extension allows, or never found.</summary>
    NotFound,

    /// <summary>Measured in this frame.</summary>
    Tracked,

    /// <summary>Predicted from its motion for a short time after a brief loss.</summary>
    Extended,
}
