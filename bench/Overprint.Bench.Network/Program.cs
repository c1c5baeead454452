/*
 * Writes one large bundle, serves it from an in-process server and times five ways of downloading
 * it, two with curl and three through the engine's requests. Main runs the ways in turn for
 * several rounds and keeps the best time of each. It then repeats the cached download without
 * clearing the cache, to see that the server sends nothing. The exit code is 1 if that cache hit
 * moves bytes or if the plain engine GET falls below 70% of curl's speed.
 */
using System.Diagnostics;
using System.Globalization;
using Overprint.Engine.Assets;
using Overprint.Engine.Caching;
using Overprint.Engine.Core;
using Overprint.Engine.Networking;
using Overprint.Server;
using Overprint.Server.Bundles;

namespace Overprint.Bench.Network;

/// <summary>
/// Loopback download of a large bundle file from the bundle server: the engine's request layer against
/// curl on the same server in the same run, and the bytes a cache hit transfers.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Only the fastest of these rounds counts for each way, which filters out start-up costs and
    /// passing disturbances.
    /// </summary>
    private const int Runs = 7;

    private static async Task<int> Main(string[] args)
    {
        var arguments = BenchArguments.Parse(
            args,
            "Overprint.Bench.Network",
            "Downloads one large bundle from the bundle server on loopback: the engine's requests against curl, and what a cache hit transfers.",
            [new BenchOption("--megabytes", "size of the bundle in MiB", "100")],
            out var exitCode,
            positional: "--megabytes");
        if (arguments is null)
        {
            return exitCode;
        }

        var megabytes = arguments.Int("--megabytes");
        var root = Path.Combine(Path.GetTempPath(), "overprint-bench-network-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The path below "data" mirrors the URL requested later,
            // bundles/bench_0/LinuxPlayer/big; change both together.
            var file = Path.Combine(root, "data", "bundles", "bench_0", "LinuxPlayer", "big");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var payload = new byte[megabytes * 1024 * 1024];
            new Random(7).NextBytes(payload);
            var writer = new ArchiveWriter("big");
            writer.Add("Noise", AssetKind.Text, payload, ArchiveCompression.Stored);
            // Drops the reference so that the large array can be collected before the measuring
            // starts; the archive bytes below are released the same way once they are hashed.
            payload = [];
            var bytes = writer.ToArray();
            await File.WriteAllBytesAsync(file, bytes);
            var hash = ContentHash.Of(bytes);
            bytes = [];

            await using var server = await OverprintServer.StartAsync(new ServerOptions { DataFolder = Path.Combine(root, "data") }, [new BundlesModule()]);

            // From here this thread is the engine's main thread; the measuring is synchronous.
            MainThread.Bind();
            SynchronizationContext.SetSynchronizationContext(null);
            var counter = (ServedBytes)server.Services.GetService(typeof(ServedBytes))!;
            var url = new Uri(server.BaseAddress, "bundles/bench_0/LinuxPlayer/big").ToString();
            // Taken from the archive on disk, so the rates count the bytes actually transferred
            // and not just the payload.
            var length = new FileInfo(file).Length;
            BundleCacheRegistry.SetDefaultFolder(Path.Combine(root, "cache"));
            Console.WriteLine($"File: {length / (1024 * 1024)} MiB at {url}; best of {Runs} interleaved rounds");

            // The ways are interleaved round by round, so a change in the machine's load hits them alike.
            var ways = new (string Name, Func<TimeSpan> Run)[]
            {
                ("curl -o /dev/null", () => Curl(url, "/dev/null")),
                ("curl -o file", () => Curl(url, Path.Combine(root, "curl.out"))),
                ("engine GET", () => Engine(WebRequest.Get(url))),
                ("engine bundle plain", () => Engine(WebRequest.GetBundle(url, 0))),
                ("engine bundle cached", () =>
                {
                    // Without this, rounds after the first would be cache hits and time no
                    // download. The clearing itself is not timed, because the clock starts inside
                    // Engine.
                    BundleCacheRegistry.ClearCache();
                    return Engine(WebRequest.GetBundle(url, hash, 0));
                }),
            };
            // Starting at the maximum lets the first round's time win without a special case.
            var best = ways.Select(_ => TimeSpan.MaxValue).ToArray();
            for (var round = 0; round < Runs; round++)
            {
                for (var i = 0; i < ways.Length; i++)
                {
                    var time = ways[i].Run();
                    best[i] = time < best[i] ? time : best[i];
                }
            }

            // The indices follow the order of the ways array; inserting or moving a way there
            // means changing them here.
            var (curlNull, curlFile, get, plain, cached) = (best[0], best[1], best[2], best[3], best[4]);
            // Each way is compared with the curl run that does similar work: in-memory downloads
            // with the one that discards the data, the cached download with the one that writes a
            // file.
            Report("curl -o /dev/null", curlNull, length, curlNull);
            Report("curl -o file", curlFile, length, curlFile);
            Report("engine GET to memory", get, length, curlNull);
            Report("engine bundle, plain (memory)", plain, length, curlNull);
            Report("engine bundle, through the cache (disk, hashed, flushed)", cached, length, curlFile);

            // The last way of the last round left the bundle in the cache, so this request should
            // be answered from there. The counter is reset to count this request alone.
            counter.Reset();
            using (var hit = WebRequest.GetBundle(url, hash, 0))
            {
                Engine(hit);
                var fromCache = ((DownloadHandlerBundle)hit.DownloadHandler).IsFromCache;
                Console.WriteLine($"Cache hit: from cache {fromCache}, bytes served by the server {counter.Total}, answers with a body {counter.Responses}");
                if (!fromCache || counter.Total != 0)
                {
                    return 1;
                }
            }

            // The length cancels out, leaving curl's time over the engine's: 80 ms against 100 ms
            // gives 80%, which passes.
            var ratio = length / get.TotalSeconds / (length / curlNull.TotalSeconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Engine GET / curl: {ratio:P0} (target at least 70%)"));
            return ratio >= 0.7 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static TimeSpan Curl(string url, string output)
    {
        // The body goes to the -o target, so standard output carries only the total time that -w
        // prints. That is curl's own figure and leaves out starting the process. --fail turns HTTP
        // errors into a non-zero exit code.
        using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-S", "--fail", "-o", output, "-w", "%{time_total}", url])
        {
            RedirectStandardOutput = true,
        })!;
        // Read to the end before waiting, so that curl cannot block on a full pipe.
        var text = curl.StandardOutput.ReadToEnd();
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed with " + curl.ExitCode);
        }

        return TimeSpan.FromSeconds(double.Parse(text, CultureInfo.InvariantCulture));
    }

    // Sends and polls once per frame on the main thread, as app code does.
    private static TimeSpan Engine(WebRequest request)
    {
        // Takes over the request and disposes it, also when the download fails.
        using (request)
        {
            // Null for a plain GET, which has no archive to unload afterwards.
            var bundle = request.DownloadHandler as DownloadHandlerBundle;
            var clock = Stopwatch.StartNew();
            var send = request.Send();
            var spin = new SpinWait();
            while (!send.IsDone)
            {
                MainThread.Drain();
                // Backs off from spinning to yielding and short sleeps, which leaves processor
                // time to the server in this process.
                spin.SpinOnce();
            }

            clock.Stop();
            // Being done does not mean having succeeded; a failed transfer must not count as a
            // fast one.
            if (request.IsNetworkError || request.IsHttpError)
            {
                throw new InvalidOperationException("The download failed: " + request.Error);
            }

            // Opening reads the table only; it is outside the timed transfer.
            bundle?.Archive?.Unload(true);

            return clock.Elapsed;
        }
    }

    /// <summary>
    /// The last column is reference time over own time: 100 MiB in 50 ms is 2000 MiB/s, and against
    /// a reference of 40 ms it shows 80%.
    /// </summary>
    private static void Report(string what, TimeSpan time, long length, TimeSpan reference) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-58} {length / time.TotalSeconds / (1024 * 1024),8:F0} MiB/s  {time.TotalMilliseconds,7:F0} ms  ({reference.TotalSeconds / time.TotalSeconds,4:P0} of its curl reference)"));
}
