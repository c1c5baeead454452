namespace Overprint.Server.Recognition;

/// <summary>One row of the target database.</summary>
public sealed record TargetRecord(
    string Id,
    string Name,
    double Width,
    string Metadata,
    int Rating,
    string ImageFormat,
    int ImageWidth,
    int ImageHeight,
    DateTimeOffset Created,
    DateTimeOffset Updated);
