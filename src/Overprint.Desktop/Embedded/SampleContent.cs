using System.Diagnostics;
using Overprint.Engine.Core;
using Overprint.Server.Security;
using Overprint.Server.Videos;

namespace Overprint.Desktop.Embedded;

/// <summary>Sample content that the embedded services hold from the first run on.</summary>
internal static class SampleContent
{
    /// <summary>The id of the sample video in the catalogue.</summary>
    public const int SampleVideoId = 1;

    private const string Title = "Overprint sample";

    /// <summary>Makes sure the sample video is in the catalogue of <paramref name="dataFolder"/>, generating it with ffmpeg the first time.</summary>
    public static bool EnsureSampleVideo(string dataFolder)
    {
        var catalog = new VideoCatalog(dataFolder);
        return catalog.Find(SampleVideoId) is not null || WithGeneratedVideo(file =>
        {
            if (catalog.Add(Title, SampleVideoId, [file], out var problem) is null)
            {
                Log.Error("The sample video could not be added to the catalogue: {0}", problem ?? "");
                return false;
            }

            return true;
        });
    }

    /// <summary>The same through the management API of a running video service, signed by <paramref name="client"/>.</summary>
    public static bool EnsureSampleVideo(SignedHttpClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        using (var found = client.SendAsync(HttpMethod.Get, $"/videos/{SampleVideoId}").GetAwaiter().GetResult())
        {
            if (found.IsSuccessStatusCode)
            {
                return true;
            }
        }

        return WithGeneratedVideo(file =>
        {
            using var sent = client.SendFileAsync(HttpMethod.Post, $"/videos?title={Uri.EscapeDataString(Title)}&id={SampleVideoId}", file, "video/mp4").GetAwaiter().GetResult();
            if (!sent.IsSuccessStatusCode)
            {
                Log.Error("The sample video could not be added to the running video service: {0}", OperatorClient.Describe((int)sent.StatusCode, sent.StatusCode.ToString(), sent.Content.ReadAsStringAsync().GetAwaiter().GetResult()));
                return false;
            }

            return true;
        });
    }

    // Makes the video in a temporary folder and hands it to add, which files it in a catalogue.
    private static bool WithGeneratedVideo(Func<string, bool> add)
    {
        var work = Directory.CreateTempSubdirectory("overprint-sample");
        try
        {
            var file = Path.Combine(work.FullName, "sample-720p.mp4");
            if (!Generate(file) || !add(file))
            {
                return false;
            }

            Log.Info("Sample video {0} added to the catalogue", SampleVideoId);
            return true;
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    // Twenty seconds of a moving test picture with a tone, 1280x720 H.264 with AAC, made by ffmpeg.
    private static bool Generate(string path)
    {
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[]
        {
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=30:duration=20",
            "-f", "lavfi", "-i", "sine=frequency=440:duration=20",
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", path,
        })
        {
            start.ArgumentList.Add(a);
        }

        try
        {
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                process.Kill(entireProcessTree: true);
                Log.Error("ffmpeg took too long to make the sample video");
                return false;
            }

            if (process.ExitCode != 0 || !File.Exists(path))
            {
                Log.Error("ffmpeg could not make the sample video: {0}", errors.Result.Trim());
                return false;
            }

            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Log.Warning("ffmpeg is not installed, so there is no sample video (install the ffmpeg package)");
            return false;
        }
    }
}
