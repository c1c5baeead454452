using System.Diagnostics;
using System.Globalization;

namespace Overprint.TestSupport;

/// <summary>Small test videos made with ffmpeg.</summary>
public static class TestVideos
{
    /// <summary>Writes an H.264 test picture of the given size and length (seconds) and returns its path.</summary>
    public static string Make(string folder, string name, int width, int height, double seconds) =>
        Make(folder, name, $"-f lavfi -i testsrc=size={width}x{height}:rate=30 -t {seconds.ToString(CultureInfo.InvariantCulture)} -c:v libx264 -preset ultrafast -pix_fmt yuv420p -movflags +faststart");

    /// <summary>Runs ffmpeg with these space-separated arguments, writing <paramref name="name"/> in the folder; returns its path.</summary>
    public static string Make(string folder, string name, string arguments)
    {
        var path = Path.Combine(folder, name);
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in ("-hide_banner -loglevel error -y " + arguments).Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            start.ArgumentList.Add(argument);
        }

        start.ArgumentList.Add(path);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("These tests need ffmpeg (Debian package ffmpeg) to make their videos.", e);
        }

        using (process)
        {
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"ffmpeg failed making {name}: {errors}");
            }
        }

        return path;
    }

    /// <summary>
    /// Copies a clip with a <c>free</c> box appended, so the copy is still a video that players and
    /// ffprobe read, and is <paramref name="length"/> bytes long.
    /// </summary>
    public static string Padded(string clip, string name, long length)
    {
        var path = Path.Combine(Path.GetDirectoryName(clip)!, name);
        File.Copy(clip, path, overwrite: true);
        var pad = length - new FileInfo(clip).Length;
        if (pad is < 8 or > uint.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(length), "The padding must fit one 32-bit box.");
        }

        using var stream = new FileStream(path, FileMode.Append, FileAccess.Write);
        Span<byte> header = stackalloc byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(header, (uint)pad);
        "free"u8.CopyTo(header[4..]);
        stream.Write(header);
        var zeros = new byte[1 << 16];
        for (var left = pad - 8; left > 0; left -= zeros.Length)
        {
            stream.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
        }

        return path;
    }
}
