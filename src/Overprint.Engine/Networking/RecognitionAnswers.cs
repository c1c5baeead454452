namespace Overprint.Engine.Networking;

/// <summary>A target as the recognition service's management API and query answer show it.</summary>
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

/// <summary>A corner of the recognised target in the frame's pixels.</summary>
public sealed record FramePoint(float X, float Y);

/// <summary>The answer to a query: the best target, or no match.</summary>
public sealed record QueryAnswer(bool Match, TargetInfo? Target, FramePoint[]? Corners, int Inliers);

/// <summary>What a client needs to initialise: whether the service takes queries, and since which client version.</summary>
public sealed record StatusAnswer(string Service, string State, string? MinimumClientVersion, string ServerTime, int Targets);
