/*
 * Finds a video's duration and picture size by running ffprobe as a child process and reading its
 * JSON answer. Probe starts the process, waits up to 30 s and hands its standard output to Parse,
 * which can also be called alone on JSON text. A tool that cannot be started gives null, while a
 * file that ffprobe rejects raises InvalidDataException, so a caller can tell the two apart.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Overprint.Server.Videos;

/// <summary>Reads a video file's duration and picture size with ffprobe, when it is installed.</summary>
public static class VideoProbe
{
    /// <summary>What ffprobe found.</summary>
    public sealed record Result(double Duration, int Width, int Height);

    /// <summary>
    /// The file's duration and size; null when ffprobe is not installed. Throws
    /// <see cref="InvalidDataException"/> when ffprobe finds no video stream in the file.
    /// </summary>
    public static Result? Probe(string path)
    {
        var start = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so a path with spaces stays whole; the
        // "--" ends the options, so a path starting with a dash is not read as one.
        foreach (var argument in new[] { "-v", "error", "-print_format", "json", "-show_entries", "format=duration:stream=codec_type,width,height", "--", path })
        {
            start.ArgumentList.Add(argument);
        }

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("ffprobe did not start");
        }
        catch (Win32Exception)
        {
            return null;
        }

        using (process)
        {
            // Both pipes are drained while the process runs; if one filled up unread, ffprobe
            // would block on writing and not exit.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                process.Kill(entireProcessTree: true);
                throw new InvalidDataException("ffprobe took longer than 30 s to read the file");
            }

            if (process.ExitCode != 0)
            {
                throw new InvalidDataException("not a readable video: " + errors.Result.Trim());
            }

            return Parse(output.Result);
        }
    }

    /// <summary>Reads ffprobe's JSON answer; throws <see cref="InvalidDataException"/> when it names no video stream.</summary>
    public static Result Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        int width = 0, height = 0;
        var found = false;
        if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
        {
            foreach (var stream in streams.EnumerateArray())
            {
                // The first video stream that carries both sizes decides. Audio streams are passed
                // over, but a video stream of 0x0 ends the search with found still false.
                if (stream.TryGetProperty("codec_type", out var type) && type.GetString() == "video"
                    && stream.TryGetProperty("width", out var w) && stream.TryGetProperty("height", out var h))
                {
                    width = w.GetInt32();
                    height = h.GetInt32();
                    found = width > 0 && height > 0;
                    break;
                }
            }
        }

        if (!found)
        {
            throw new InvalidDataException("the file holds no video stream");
        }

        // A duration that is missing, unparsable or not positive stays 0 and does not fail the
        // file. The invariant culture reads "12.48" alike in every locale.
        var duration = 0d;
        if (root.TryGetProperty("format", out var format) && format.TryGetProperty("duration", out var d)
            && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0)
        {
            duration = seconds;
        }

        return new Result(duration, width, height);
    }
}
