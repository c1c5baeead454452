namespace Overprint.Engine.Contracts;

/// <summary>A target as the management API and the query answer show it.</summary>
public sealed record TargetInfo(
    string Id,
    string Name,
    double Width,
    string Metadata,
    int Rating,
    string ImageUrl,
    int ImageWidth,
    int ImageHeight,
    DateTimeOffset Created,
    DateTimeOffset Updated);
