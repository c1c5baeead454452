namespace Overprint.Engine.Recognition;

/// <summary>How well a tracked target is seen. Detected, tracked and extended-tracked count as in view.</summary>
public enum TrackingStatus
{
    NotVisible,
    Limited,
    Detected,
    Tracked,
    ExtendedTracked,
}
