namespace Overprint.Engine.Contracts;

/// <summary>The operator's switches of the database.</summary>
public sealed record DatabaseSettings(bool? Suspended, string? MinimumClientVersion);
