using System.Diagnostics;
using Overprint.Engine.Testing;

namespace Overprint.Desktop.Tests.Support;

/// <summary>Runs a test host's frames while a real back end works, with its clock following real time.</summary>
internal static class RealTimePump
{
    /// <summary>Steps frames, each moving the host's clock by the real time since the last, until the condition holds; fails after <paramref name="seconds"/>.</summary>
    public static void RunUntil(TestHost host, Func<bool> condition, double seconds, string what)
    {
        host.Step = 0;
        var started = Stopwatch.GetTimestamp();
        var last = started;
        while (!condition())
        {
            var now = Stopwatch.GetTimestamp();
            if (Stopwatch.GetElapsedTime(started, now).TotalSeconds > seconds)
            {
                throw new TimeoutException($"{what} did not happen within {seconds:0.#} s.");
            }

            host.Clock.Advance(Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            last = now;
            host.RunFrame();
            Thread.Yield();
        }
    }

    /// <summary>Steps frames in real time for a while (for "nothing more happens" checks).</summary>
    public static void RunFor(TestHost host, double seconds)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        RunUntil(host, () => Stopwatch.GetTimestamp() >= until, seconds + 5, "the wait");
    }
}
