/*
 * Encodes two test videos with ffmpeg, puts them in a catalog served by an in-process server, and
 * measures how one player handles them. Main builds the loop, player and hosted component once,
 * then times repeated loads of the 720p file before one playback of the 1080p file. Both
 * measurements drive the same EngineLoop from the calling thread and learn of progress through
 * flags set in the player's event handlers. Because the backend is shared as well, Playback reads
 * its counters before loading and reports differences.
 */
using System.Diagnostics;
using System.Globalization;
using Overprint.Desktop.Media;
using Overprint.Engine.Core;
using Overprint.Engine.Media;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;
using Overprint.Server;
using Overprint.Server.Videos;

namespace Overprint.Bench.Video;

/// <summary>
/// Video benchmarks over loopback: time from load-by-id to the first picture for a 720p H.264 file,
/// and 60 s of 1080p30 playback (pictures lost, main-thread cost of taking each picture).
/// </summary>
internal static class Program
{
    /// <summary>
    /// Length of one loop frame in Playback: at 60 a second the loop runs twice for each picture of
    /// a 30 pictures a second file, so about every other pass finds nothing new.
    /// </summary>
    private const double FrameSeconds = 1.0 / 60;

    private static async Task<int> Main(string[] args)
    {
        var arguments = BenchArguments.Parse(
            args,
            "Overprint.Bench.Video",
            "Video over loopback: load by id to the first picture (720p H.264), then 1080p30 playback: pictures lost and the main thread's cost of each new picture, with its upload into a texture.",
            [new BenchOption("--loads", "loads of the 720p video timed to their first picture", "21"), new BenchOption("--seconds", "seconds of 1080p playback", "60")],
            out var exitCode);
        // Null means help was asked for (exit code 0) or an argument was refused (exit code 2).
        if (arguments is null)
        {
            return exitCode;
        }

        var loads = arguments.Int("--loads");
        var seconds = arguments.Int("--seconds");
        var dir = Directory.CreateTempSubdirectory("overprint-bench-video");
        try
        {
            Console.WriteLine($"Encoding test videos in {dir.FullName} ...");
            var hd = Encode(dir.FullName, "720p.mp4", 1280, 720, 10);
            // One second longer than asked: with the default 60 the file lasts 61 s, and Playback
            // gives up after 65 s.
            var fullHd = Encode(dir.FullName, "1080p.mp4", 1920, 1080, seconds + 1);
            var data = Path.Combine(dir.FullName, "data");
            // The catalog is filled in the folder the server is then started on, and the numbers
            // 720 and 1080 are the ids later given to LoadVideoById.
            var catalog = new VideoCatalog(data);
            catalog.Add("720p", 720, [hd], out _);
            catalog.Add("1080p", 1080, [fullHd], out _);
            await using var server = await OverprintServer.StartAsync(new ServerOptions { DataFolder = data }, [new VideoHostingModule()]);
            LibVlcRuntime.CollectStatistics = true;
            if (!LibVlcRuntime.TryInitialize())
            {
                return 1;
            }

            using var loop = new EngineLoop(new StopwatchClock());
            var screen = new SceneObject("screen");
            var player = screen.AddComponent<VideoPlayer>();
            player.Backend = new LibVlcVideoBackend();
            var hosted = screen.AddComponent<HostedVideoPlayer>();
            hosted.ServiceAddress = server.BaseAddress.AbsoluteUri;
            Screen.Height = 720;

            FirstFrameTimes(loop, player, hosted, loads);
            Screen.Height = 1080;
            Playback(loop, player, hosted, seconds);
            return 0;
        }
        finally
        {
            // The server and the loop are declared inside the try, so they are disposed before the
            // folder beneath them is deleted, also when a measurement throws.
            dir.Delete(recursive: true);
        }
    }

    private static void FirstFrameTimes(EngineLoop loop, VideoPlayer player, HostedVideoPlayer hosted, int loads)
    {
        var times = new List<double>();
        var firstFrame = false;
        var failed = false;
        // The flags are only ever raised here, so an event that comes between two checks of the
        // wait is not lost; each load lowers them again.
        player.Events += (_, type, _) =>
        {
            firstFrame |= type == VideoEventType.FirstFrameReady;
            failed |= type == VideoEventType.Error;
        };
        for (var i = 0; i < loads; i++)
        {
            firstFrame = failed = false;
            // The clock starts before the load by id, so the time includes finding the video
            // through the server as well as opening and decoding it.
            var started = Stopwatch.GetTimestamp();
            hosted.LoadVideoById(720);
            // An error event ends the wait and costs only this load, while 20 s without either
            // event throws and ends the benchmark.
            RunUntil(loop, () => firstFrame || failed, 20);
            var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (failed)
            {
                Console.WriteLine($"load {i}: error");
                continue;
            }

            times.Add(elapsed);
            // Lets the video play on for a moment, outside the timed span, before the next load
            // replaces it.
            RunFor(loop, 0.3);
        }

        // The first recorded time is reported alone as cold; with 21 successful loads the warm
        // figures rest on the other 20. Sorting serves Percentile and the min and max taken from
        // the ends.
        var warm = times.Skip(1).Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Load by id -> first frame (720p H.264, loopback): cold {times[0]:0.0} ms; warm over {warm.Count} loads: median {Percentile(warm, 0.5):0.0} ms, p90 {Percentile(warm, 0.9):0.0} ms, min {warm[0]:0.0} ms, max {warm[^1]:0.0} ms"));
    }

    private static void Playback(EngineLoop loop, VideoPlayer player, HostedVideoPlayer hosted, int seconds)
    {
        var finished = false;
        var first = false;
        player.Events += (_, type, _) =>
        {
            finished |= type is VideoEventType.FinishedPlaying or VideoEventType.Error;
            first |= type == VideoEventType.FirstFrameReady;
        };
        var frames = player.Backend!.Frames;
        // Read before the load, so that pictures from the earlier 720p loads are subtracted and
        // the first 1080p picture is still counted.
        var publishedAtStart = frames.PublishedCount;
        var overwrittenAtStart = frames.OverwrittenCount;
        hosted.LoadVideoById(1080);
        RunUntil(loop, () => first || finished, 20);
        var takeCosts = new List<double>();
        var uploadCosts = new List<double>();
        // Null without a display; playback is then measured all the same and only the upload
        // figures are left out.
        using var uploader = TextureUploader.TryOpen();
        // Starts after the first picture, so loading time does not dilute the per-minute rates.
        var started = Stopwatch.GetTimestamp();
        var next = started;
        while (!finished && Stopwatch.GetElapsedTime(started).TotalSeconds < seconds + 5)
        {
            var before = player.FrameCount;
            var t0 = Stopwatch.GetTimestamp();
            loop.RunOneFrame();
            var cost = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Only loop frames that brought a new picture are recorded; idle ones would pull the
            // mean down. The cost is that of the whole loop frame, with the upload timed apart
            // from it.
            if (player.FrameCount != before)
            {
                takeCosts.Add(cost);
                if (uploader is not null)
                {
                    uploadCosts.Add(uploader.Upload(player.Texture));
                }
            }

            // Steps from the previous target and not from now, so a late pass is made up: after
            // one of 20 ms the next wait is about 3.3 ms shorter.
            next += (long)(FrameSeconds * Stopwatch.Frequency);
            var wait = next - Stopwatch.GetTimestamp();
            if (wait > 0)
            {
                // Converts stopwatch ticks to 100 ns ticks. Multiplying before dividing keeps the
                // fraction: at 1,000,000,000 ticks a second, 16,666,666 becomes 166,666, or 16.7
                // ms.
                Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            }
        }

        var played = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var stats = ((LibVlcVideoBackend)player.Backend).ReadStatistics();
        var published = frames.PublishedCount - publishedAtStart;
        // Duration times the encoded 30 pictures a second: 61,000 ms gives 1830.
        var expected = (int)Math.Round(player.GetDurationMs() / 1000.0 * 30);
        // Held at zero because the rounded duration can come out below the number of pictures
        // published.
        var lostInDecoder = Math.Max(0, expected - (int)published);
        var overwritten = frames.OverwrittenCount - overwrittenAtStart;
        takeCosts.Sort();
        if (stats is { } s)
        {
            Console.WriteLine($"libvlc's own count: {s.Displayed} pictures displayed, {s.Lost} lost ({s.Lost / (played / 60):0.0} per minute)");
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"1080p30 playback over {played:0.0} s: {published} pictures shown of {expected} in the file; lost before display {lostInDecoder} ({lostInDecoder / (played / 60):0.0} per minute); replaced before the main thread took them {overwritten}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Main-thread frame with a new 1080p picture handed to the engine's texture ({takeCosts.Count} frames): mean {takeCosts.Average():0.000} ms, p99 {Percentile(takeCosts, 0.99):0.000} ms, max {takeCosts[^1]:0.000} ms"));
        if (uploadCosts.Count == 0)
        {
            Console.WriteLine("Upload into a GL texture: not measured (no display; run under xvfb-run -a for the software renderer's figure)");
            return;
        }

        // Reached only with upload costs recorded, which needs an uploader, hence the non-null use
        // of it below.
        uploadCosts.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Upload of each new 1080p picture into a GL texture on {uploader!.Renderer} ({uploadCosts.Count} pictures, until the GL is done with it): mean {uploadCosts.Average():0.000} ms, p99 {Percentile(uploadCosts, 0.99):0.000} ms, max {uploadCosts[^1]:0.000} ms"));
    }

    /// <summary>
    /// Runs loop frames until the condition holds. It is tested before the deadline, so one met
    /// during the last frame still counts, and one already true runs no frame at all.
    /// </summary>
    private static void RunUntil(EngineLoop loop, Func<bool> condition, double seconds)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > deadline)
            {
                throw new TimeoutException("the video did not answer in time");
            }

            loop.RunOneFrame();
            Thread.Sleep(1);
        }
    }

    private static void RunFor(EngineLoop loop, double seconds)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        // The timeout lies 5 s past the wanted end, so the time condition is what ends the wait.
        RunUntil(loop, () => Stopwatch.GetTimestamp() >= until, seconds + 5);
    }

    /// <summary>
    /// Nearest-rank percentile of a list that must be ascending and not empty. Of 20 values, 0.5
    /// takes index 9 and 0.9 takes index 17, with no interpolation between neighbours.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    private static string Encode(string folder, string name, int width, int height, int seconds)
    {
        var path = Path.Combine(folder, name);
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        // Both generated inputs are endless, so -t sets the length. Key frames are at most 60
        // pictures (2 s) apart, and faststart moves the index to the front so a player can begin
        // before it has the whole file.
        foreach (var a in new[]
        {
            "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=size={width}x{height}:rate=30",
            "-f", "lavfi", "-i", "sine=frequency=440", "-t", seconds.ToString(CultureInfo.InvariantCulture),
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-g", "60", "-c:a", "aac", "-shortest", "-movflags", "+faststart", path,
        })
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Read to the end before waiting: ffmpeg would block on a full pipe and never exit. It is
        // the only redirected stream, so a plain read is enough.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg failed: " + errors);
        }

        return path;
    }
}
