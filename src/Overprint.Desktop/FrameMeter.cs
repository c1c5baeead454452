using System.Diagnostics;
using System.Globalization;

namespace Overprint.Desktop;

/// <summary>Frames per second and the process's CPU time per frame over the frame loop, for the log at stop.</summary>
internal readonly record struct FrameMeter(long StartedAt, TimeSpan CpuAtStart)
{
    public static FrameMeter Start() => new(Stopwatch.GetTimestamp(), Process.GetCurrentProcess().TotalProcessorTime);

    public string Report(int frames)
    {
        var seconds = Stopwatch.GetElapsedTime(StartedAt).TotalSeconds;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - CpuAtStart).TotalMilliseconds;
        return frames <= 0 || seconds <= 0
            ? "No frames were drawn"
            : string.Create(CultureInfo.InvariantCulture, $"Drew {frames} frames in {seconds:0.0} s: {frames / seconds:0.0} frames/s, {cpu / frames:0.0} ms of CPU per frame (all threads)");
    }
}
