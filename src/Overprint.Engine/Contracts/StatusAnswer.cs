namespace Overprint.Engine.Contracts;

/// <summary>What a client needs to initialise: whether the service takes queries, and since which client version.</summary>
public sealed record StatusAnswer(string Service, string State, string? MinimumClientVersion, string ServerTime, int Targets);
