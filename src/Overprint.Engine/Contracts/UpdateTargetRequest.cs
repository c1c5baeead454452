namespace Overprint.Engine.Contracts;

/// <summary>Changes a target; members left out keep their values.</summary>
public sealed record UpdateTargetRequest(string? Name, double? Width, string? Metadata, string? Image);
