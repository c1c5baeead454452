namespace Overprint.Engine.Core;

/// <summary>The source of all time in the engine, in seconds from an arbitrary origin.</summary>
public interface IClock
{
    double Now { get; }
}
