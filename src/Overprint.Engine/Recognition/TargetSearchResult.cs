namespace Overprint.Engine.Recognition;

/// <summary>A target that a search found.</summary>
public class TargetSearchResult
{
    public TargetSearchResult(string targetName, string uniqueTargetId, float targetSize)
    {
        ArgumentNullException.ThrowIfNull(targetName);
        ArgumentNullException.ThrowIfNull(uniqueTargetId);
        TargetName = targetName;
        UniqueTargetId = uniqueTargetId;
        TargetSize = targetSize;
    }

    public string TargetName { get; }

    /// <summary>The identifier under which the service knows the target; two results of one target share it.</summary>
    public string UniqueTargetId { get; }

    /// <summary>The printed width of the target, in scene units.</summary>
    public float TargetSize { get; }
}
