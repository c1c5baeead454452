using Overprint.Engine.Recognition;

namespace Overprint.Vision.Cloud;

/// <summary>What one call to the recognition service gave: a value, or the update state its fault maps to and why.</summary>
public readonly record struct CloudReply<T>(T? Value, CloudUpdateState Fault, string? Problem)
{
    public bool Ok => Problem is null;

    public static CloudReply<T> Success(T value) => new(value, CloudUpdateState.NoMatch, null);

    public static CloudReply<T> Failure(CloudUpdateState fault, string problem) => new(default, fault, problem);
}
