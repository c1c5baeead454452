namespace Overprint.Engine.Contracts;

/// <summary>Adds a target: the image as base64 JPEG or PNG, its printed width, name and metadata text.</summary>
public sealed record AddTargetRequest(string? Name, double? Width, string? Metadata, string? Image);
