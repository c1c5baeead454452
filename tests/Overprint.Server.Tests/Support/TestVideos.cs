/*
 * Runs ffmpeg as a child process to encode its generated test pattern into an MP4 file, and
 * returns the path only once ffmpeg has exited with code 0.
 */
using System.Diagnostics;

namespace Overprint.Server.Tests.Support;

/// <summary>Small H.264 files made with ffmpeg for the service's tests.</summary>
internal static class TestVideos
{
    /// <summary>Writes a clip of the given size and length (seconds) and returns its path.</summary>
    public static string Make(string folder, string name, int width, int height, double seconds)
    {
        var path = Path.Combine(folder, name);
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Each argument is added separately, so a path with spaces needs no quoting. The invariant
        // culture keeps 1.5 seconds as "1.5" where the local decimal sign is a comma.
        foreach (var argument in new[]
        {
            "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi",
            "-i", $"testsrc=size={width}x{height}:rate=30", "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-movflags", "+faststart", path,
        })
        {
            start.ArgumentList.Add(argument);
        }

        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws Win32Exception when the program cannot be found.
            throw new InvalidOperationException("These tests need ffmpeg (Debian package ffmpeg) to make their videos.", e);
        }

        using (process)
        {
            // Read before waiting: if the error pipe filled up, ffmpeg would block on it and
            // WaitForExit would not return.
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"ffmpeg failed: {errors}");
            }
        }

        return path;
    }
}
