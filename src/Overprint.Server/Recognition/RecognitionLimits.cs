namespace Overprint.Server.Recognition;

/// <summary>Limits and tuning of the recognition service.</summary>
public sealed class RecognitionLimits
{
    /// <summary>Largest query body (one JPEG frame).</summary>
    public long MaxQueryBytes { get; init; } = 2 * 1024 * 1024;

    /// <summary>Largest management body (JSON with a base64 image).</summary>
    public long MaxManagementBytes { get; init; } = 24 * 1024 * 1024;

    /// <summary>Most pixels a query frame may have.</summary>
    public long MaxQueryPixels { get; init; } = 4096L * 4096;

    /// <summary>Most pixels a target image may have.</summary>
    public long MaxTargetPixels { get; init; } = 8192L * 8192;

    /// <summary>Largest metadata text, in UTF-8 bytes.</summary>
    public int MaxMetadataBytes { get; init; } = 64 * 1024;

    public int MaxNameLength { get; init; } = 64;

    /// <summary>A frame with fewer features than this is refused as bad frame quality.</summary>
    public int MinQueryFeatures { get; init; } = 40;

    /// <summary>Accepted clock difference for management calls.</summary>
    public TimeSpan ManagementWindow { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Accepted clock difference for queries.</summary>
    public TimeSpan QueryWindow { get; init; } = TimeSpan.FromMinutes(65);

    /// <summary>
    /// A database with more targets than this at start keeps their features in a file beside the
    /// database instead of in memory, and reads a target's features when a query verifies it.
    /// </summary>
    public int FeaturesInMemoryLimit { get; init; } = 20_000;

    /// <summary>Pages drawn to train the vocabulary on first start, and its shape.</summary>
    public int VocabularyPages { get; init; } = 600;

    public int VocabularyBranching { get; init; } = 10;

    public int VocabularyDepth { get; init; } = 5;
}
