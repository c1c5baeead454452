namespace Overprint.Server.Recognition;

/// <summary>Adds a target: the image as base64 JPEG or PNG, its printed width, name and metadata text.</summary>
public sealed record AddTargetRequest(string? Name, double? Width, string? Metadata, string? Image);

/// <summary>Changes a target; members left out keep their values.</summary>
public sealed record UpdateTargetRequest(string? Name, double? Width, string? Metadata, string? Image);

/// <summary>The operator's switches of the database.</summary>
public sealed record DatabaseSettings(bool? Suspended, string? MinimumClientVersion);
