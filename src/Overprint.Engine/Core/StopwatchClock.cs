/*
 * Measures seconds elapsed since this instance was created, unaffected by changes to the system
 * time.
 */
using System.Diagnostics;

namespace Overprint.Engine.Core;

/// <summary>The real clock, monotonic.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
