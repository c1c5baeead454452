namespace Overprint.Engine.Recognition;

/// <summary>A target found by cloud search, with the metadata text and tracking rating registered with it.</summary>
public sealed class CloudRecoSearchResult : TargetSearchResult
{
    public CloudRecoSearchResult(string targetName, string uniqueTargetId, string? metadata, byte trackingRating, float targetSize)
        : base(targetName, uniqueTargetId, targetSize)
    {
        Metadata = metadata;
        TrackingRating = trackingRating;
    }

    /// <summary>The text registered with the target; absent when it has none.</summary>
    public string? Metadata { get; }

    /// <summary>How well the target's image can be tracked, from 0 to 5.</summary>
    public byte TrackingRating { get; }
}
