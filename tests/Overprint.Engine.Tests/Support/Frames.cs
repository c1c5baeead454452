using System.Diagnostics;
using Overprint.Engine.Core;
using Xunit.Sdk;

namespace Overprint.Engine.Tests.Support;

/// <summary>Steps main-thread frames while a real back end (a loopback server, the disk) works.</summary>
public static class Frames
{
    /// <summary>Drains the main-thread queue once per frame until <paramref name="condition"/> holds; fails after a generous bound.</summary>
    public static int RunUntil(Func<bool> condition, string what, int maxSeconds = 30)
    {
        var clock = Stopwatch.StartNew();
        var spin = new SpinWait();
        for (var frame = 0; ; frame++)
        {
            MainThread.Drain();
            if (condition())
            {
                return frame;
            }

            if (clock.Elapsed > TimeSpan.FromSeconds(maxSeconds))
            {
                throw new XunitException($"Still waiting for {what} after {frame} frames ({maxSeconds} s).");
            }

            spin.SpinOnce();
        }
    }
}
