/*
 * Starts the recognition server inside the benchmark process with a temporary data folder and
 * fresh keys, then talks to it purely over HTTP. Generated pages are first uploaded as targets;
 * JPEG frames are then rendered in advance, and client loops post them until the time or the
 * request budget runs out. Each loop keeps its own latency list, while the error and match counts
 * are shared and updated atomically. Throughput, latency and error figures are printed at the end,
 * and the service is stopped before its folder is deleted.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using OpenCvSharp;
using Overprint.Engine.Contracts;
using Overprint.Engine.Networking;
using Overprint.Server;
using Overprint.Server.Recognition;
using Overprint.Server.Security;
using Overprint.Vision.Recognition.Index;
using Overprint.Vision.Synthesis;

namespace Overprint.Bench.Recognition;

/// <summary>
/// The recognition service under load on loopback: a bounded number of signed queries from
/// concurrent clients, for a bounded time, counting every answer that is not a success.
/// </summary>
internal static class LoadTest
{
    /// <summary>
    /// The clients value must be at least 1, since it sizes the latency array and is also the
    /// degree of parallelism, which may not be 0.
    /// </summary>
    public static async Task RunAsync(BinaryVocabulary vocabulary, int targets, int clients, TimeSpan duration, int maxRequests)
    {
        var folder = Path.Combine(Path.GetTempPath(), "overprint-load-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(folder, "recognition"));
        // Written before the service starts, so the vocabulary is already in place whenever the
        // recognition module looks for it.
        await File.WriteAllBytesAsync(Path.Combine(folder, "recognition", RecognitionService.VocabularyFile), vocabulary.ToBytes());
        var server = new AccessKeyPair("load-server", Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)));
        var client = new AccessKeyPair("load-client", Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)));
        var environment = new Dictionary<string, string>
        {
            ["OVERPRINT_SERVER_ACCESS_KEY"] = server.AccessKey,
            ["OVERPRINT_SERVER_SECRET_KEY"] = server.SecretKey,
            ["OVERPRINT_CLIENT_ACCESS_KEY"] = client.AccessKey,
            ["OVERPRINT_CLIENT_SECRET_KEY"] = client.SecretKey,
        };
        // Port 0 lets the system pick a free port, so the real address has to be read from the
        // running service. The lookup answers null for any name but the four keys above.
        var options = new ServerOptions { DataFolder = folder, Port = 0, Environment = environment.GetValueOrDefault };
        await using var service = await OverprintServer.StartAsync(options, [new RecognitionModule()]);
        using var http = new HttpClient { BaseAddress = service.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        Console.WriteLine($"load test: service on {service.BaseAddress}, data in {folder}");

        var clock = Stopwatch.StartNew();
        var addErrors = 0;
        await Parallel.ForAsync(0, targets, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, cancel) =>
        {
            // Seeds run from 1 to the number of targets. The frames below draw from the same
            // range, which is what makes them show registered pages.
            using var page = PageGenerator.Generate(i + 1);
            Cv2.ImEncode(".png", page, out var png);
            var body = JsonSerializer.SerializeToUtf8Bytes(new AddTargetRequest($"page-{i}", 0.21, $"{{\"Type\":\"Vimeo\",\"Value\":\"{i}\"}}", Convert.ToBase64String(png)), JsonSerializerOptions.Web);
            using var response = await SendAsync(http, HttpMethod.Post, RecognitionApi.Prefix + "/targets", body, server, null, cancel);
            if (!response.IsSuccessStatusCode)
            {
                // Up to eight uploads run at once, so the count needs an atomic increment.
                Interlocked.Increment(ref addErrors);
            }
        });
        Console.WriteLine($"added {targets} targets over HTTP in {clock.Elapsed.TotalSeconds:F1} s ({addErrors} refused)");

        // Frames: four in five show a target, the rest a page that is not one.
        var random = new Random(3);
        // Rendered before the clock restarts, so the cost of drawing and encoding frames stays out
        // of the measured load.
        var frames = new byte[200][];
        for (var f = 0; f < frames.Length; f++)
        {
            // With 200 frames, f = 4, 9, 14 and so on give 40 pages from a seed range far above
            // the targets' seeds; the other 160 repeat a target's seed.
            using var page = f % 5 == 4 ? PageGenerator.Generate(1_600_000_000 + f) : PageGenerator.Generate(random.Next(targets) + 1);
            using var view = ViewSynthesizer.Render(page, new ViewParameters(0.4 + random.NextDouble(), random.NextDouble() * 45, random.NextDouble() * 360, BlurSigma: random.NextDouble(), NoiseSigma: 3), seed: f);
            frames[f] = ViewSynthesizer.EncodeJpeg(view.Frame);
        }

        // One list per client, written by that client alone, so adding a latency needs no lock.
        var latencies = new List<double>[clients];
        int errors = 0, matches = 0, sent = 0;
        var statuses = new Dictionary<int, int>();
        clock.Restart();
        await Parallel.ForAsync(0, clients, new ParallelOptions { MaxDegreeOfParallelism = clients }, async (c, cancel) =>
        {
            var mine = latencies[c] = [];
            var timer = new Stopwatch();
            // The increment claims a request before it is sent, so the clients together never
            // exceed the maximum. Refused claims still raise the counter, which is why the report
            // counts latencies instead. A query begun just before the deadline runs to its end, so
            // the elapsed time can exceed the duration.
            while (clock.Elapsed < duration && Interlocked.Increment(ref sent) <= maxRequests)
            {
                // Clients start 31 frames apart and step by one: client 0 starts at frame 0,
                // client 1 at 31, client 7 at 217 % 200 = 17.
                var frame = frames[(c * 31 + mine.Count) % frames.Length];
                timer.Restart();
                using var response = await SendAsync(http, HttpMethod.Post, RecognitionApi.Prefix + "/query", frame, client, "1.0.0", cancel);
                var text = await response.Content.ReadAsStringAsync(cancel);
                mine.Add(timer.Elapsed.TotalMilliseconds);
                if (!response.IsSuccessStatusCode)
                {
                    Interlocked.Increment(ref errors);
                    // The dictionary does not support concurrent writes, and the read and write of
                    // a count must happen as one step.
                    lock (statuses)
                    {
                        statuses[(int)response.StatusCode] = statuses.GetValueOrDefault((int)response.StatusCode) + 1;
                    }
                }
                else if (text.Contains("\"match\":true", StringComparison.Ordinal))
                {
                    Interlocked.Increment(ref matches);
                }
            }
        });
        var elapsed = clock.Elapsed.TotalSeconds;
        // Merged and sorted so that positions give the percentiles: with 500 queries the median is
        // entry 250 and p99 is entry 495.
        var all = latencies.SelectMany(l => l).Order().ToList();
        Console.WriteLine($"load: {clients} clients, {all.Count} queries in {elapsed:F1} s = {all.Count / elapsed:F0} queries/s; latency median {all[all.Count / 2]:F1} ms, p99 {all[(int)(all.Count * 0.99)]:F1} ms, max {all[^1]:F1} ms; error answers {errors}{(statuses.Count > 0 ? " (" + string.Join(", ", statuses.Select(s => $"{s.Key}: {s.Value}")) + ")" : string.Empty)}; matches {matches}");
        // Stopped explicitly, because the disposal at the end of the method would come after the
        // attempt to delete the folder.
        await service.StopAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by the database pool; the temporary folder stays behind.
        }
    }

    private static async Task<HttpResponseMessage> SendAsync(HttpClient http, HttpMethod method, string path, byte[] body, AccessKeyPair keys, string? version, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, new Uri(http.BaseAddress!, path)) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        if (version is not null)
        {
            request.Headers.TryAddWithoutValidation(RequestSignature.ClientVersionHeader, version);
        }

        // Signing comes last, when the content and headers are set, and uses the same bytes that
        // are sent as the body.
        RequestSignature.Apply(request, body, keys.AccessKey, keys.SecretKey, DateTimeOffset.UtcNow);
        // Awaited here rather than returned as a task, because leaving the method disposes the
        // request, which must live until the answer has arrived.
        return await http.SendAsync(request, cancel);
    }
}
