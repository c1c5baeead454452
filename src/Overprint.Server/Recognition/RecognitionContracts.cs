namespace Overprint.Server.Recognition;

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

/// <summary>Adds a target: the image as base64 JPEG or PNG, its printed width, name and metadata text.</summary>
public sealed record AddTargetRequest(string? Name, double? Width, string? Metadata, string? Image);

/// <summary>Changes a target; members left out keep their values.</summary>
public sealed record UpdateTargetRequest(string? Name, double? Width, string? Metadata, string? Image);

/// <summary>A corner of the recognised target in the frame's pixels.</summary>
public sealed record FramePoint(float X, float Y);

/// <summary>The answer to a query: the best target, or no match.</summary>
public sealed record QueryAnswer(bool Match, TargetInfo? Target, FramePoint[]? Corners, int Inliers);

/// <summary>What a client needs to initialise: whether the service takes queries, and since which client version.</summary>
public sealed record StatusAnswer(string Service, string State, string? MinimumClientVersion, string ServerTime, int Targets);

/// <summary>The operator's switches of the database.</summary>
public sealed record DatabaseSettings(bool? Suspended, string? MinimumClientVersion);
