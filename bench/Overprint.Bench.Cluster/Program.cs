/*
 * Puts a replicated recognition service under load and prints throughput, propagation delay and
 * errors. Main starts the cluster through ClusterControl, fills the catalogue, restarts the
 * replicas pinned to cores, and then measures with one, two and three of them running. After that
 * come the propagation rounds and two runs in which a replica is stopped while LoadAsync is
 * working in the background. The steps depend on each other: each leaves the replicas in the state
 * the next one expects, and queries can match only pages that FillAsync has registered.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using OpenCvSharp;
using Overprint.Engine.Contracts;
using Overprint.Vision.Synthesis;

namespace Overprint.Bench.Cluster;

/// <summary>
/// The loopback cluster of scripts/cluster.sh under load: queries per second through HAProxy with
/// 1, 2 and 3 replicas (each on its own cores), the time from a target added through one replica to
/// its first recognition by the others, and the errors while a replica is killed and restarted, and
/// while one drains on SIGTERM, under load.
/// </summary>
internal static class Program
{
    private const string Usage = """
        Usage: Overprint.Bench.Cluster [--targets N] [--seconds S] [--clients C] [--dir DIR] [--keep]
          --targets N   targets in the catalogue (default 10000; missing ones are added first)
          --seconds S   length of each load run (default 10)
          --clients C   concurrent query clients (default 24)
          --dir DIR     the cluster's folder (default /var/tmp/overprint-bench-cluster)
          --keep        leave the cluster up at the end
        """;

    private static async Task<int> Main(string[] args)
    {
        var (targets, seconds, clients, folder, keep) = (10_000, 10, 24, "/var/tmp/overprint-bench-cluster", false);
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The query frames show pages 0 to 15, so the catalogue must hold at least those.
                // The minimum of 20 keeps that true, and a smaller value is rejected as a bad
                // option.
                case "--targets" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var t) && t >= 20: targets = t; i++; break;
                case "--seconds" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s) && s > 0: seconds = s; i++; break;
                case "--clients" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var c) && c > 0: clients = c; i++; break;
                case "--dir" when i + 1 < args.Length: folder = args[++i]; break;
                case "--keep": keep = true; break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default: Console.Error.WriteLine($"error: unknown or bad option {args[i]}\n{Usage}"); return 2;
            }
        }

        var script = Path.Combine(FindRoot(), "scripts", "cluster.sh");
        var cluster = new ClusterControl(script, folder);
        Console.WriteLine($"Starting the cluster in {folder} (3 replicas)...");
        cluster.Run("up", "--replicas", "3");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        // Two identities over one HttpClient: this one lists, adds and deletes targets, the client
        // one only queries.
        var server = new SignedClient(http, cluster.Env["OVERPRINT_SERVER_ACCESS_KEY"], cluster.Env["OVERPRINT_SERVER_SECRET_KEY"]);
        var client = new SignedClient(http, cluster.Env["OVERPRINT_CLIENT_ACCESS_KEY"], cluster.Env["OVERPRINT_CLIENT_SECRET_KEY"]);
        // From here on, a failed measurement still takes the cluster down, unless --keep was
        // given.
        try
        {
            await FillAsync(server, cluster.Balancer, targets);
            // Rendered once before the load runs, so that making the images takes no time from the
            // clients.
            var frames = Enumerable.Range(0, 16).Select(Frame).ToArray();

            // The catalogue is filled on every core; the measuring replicas run each on its own.
            Console.WriteLine("Restarting the replicas, each pinned to its own cores...");
            for (var n = 1; n <= 3; n++)
            {
                cluster.Run("replica-stop", n.ToString(CultureInfo.InvariantCulture));
                cluster.Run("replica-start", n.ToString(CultureInfo.InvariantCulture), "--pin");
            }

            Console.WriteLine($"\nQueries through HAProxy, {clients} clients, {seconds} s each (frames of 16 registered pages):");
            // Replicas are taken away first and added back one by one, so each later run differs
            // from the one before by a single replica.
            cluster.Run("replica-stop", "2");
            cluster.Run("replica-stop", "3");
            await WaitForBalancerAsync(http, cluster, 1);
            Report("1 replica", await MeasureAsync(client, cluster.Balancer, frames, clients, TimeSpan.FromSeconds(seconds)));
            cluster.Run("replica-start", "2", "--pin");
            await WaitForBalancerAsync(http, cluster, 2);
            Report("2 replicas", await MeasureAsync(client, cluster.Balancer, frames, clients, TimeSpan.FromSeconds(seconds)));
            cluster.Run("replica-start", "3", "--pin");
            await WaitForBalancerAsync(http, cluster, 3);
            Report("3 replicas", await MeasureAsync(client, cluster.Balancer, frames, clients, TimeSpan.FromSeconds(seconds)));

            Console.WriteLine("\nFrom a target added through replica 1 to its first recognition by replicas 2 and 3:");
            for (var round = 0; round < 5; round++)
            {
                // The seeds lie beyond those filled above (11000 to 11004 by default), so the page
                // is new to the catalogue and an early query cannot find it.
                await PropagationAsync(server, client, cluster, targets + 1000 + round);
            }

            Console.WriteLine($"\nReplica 2 killed (SIGKILL) {seconds / 3} s into a {seconds * 2} s run and started again:");
            // Started but not awaited: the clients work on pool threads while this method waits
            // and runs the script. With the default 10 s, the kill comes 3.3 s into a 20 s run,
            // which leaves time to see the replica return.
            var killed = LoadAsync(client, cluster.Balancer, frames, clients, TimeSpan.FromSeconds(seconds * 2));
            await Task.Delay(TimeSpan.FromSeconds(seconds / 3.0));
            cluster.Run("replica-stop", "2", "--kill");
            Console.WriteLine("  killed; starting it again");
            cluster.Run("replica-start", "2", "--pin");
            Report("kill and restart", await killed);

            Console.WriteLine($"\nReplica 3 stopped with SIGTERM (drain) {seconds / 3} s into a {seconds} s run:");
            // The same pattern with a plain stop, so its errors can be compared with those of the
            // kill above.
            var drained = LoadAsync(client, cluster.Balancer, frames, clients, TimeSpan.FromSeconds(seconds));
            await Task.Delay(TimeSpan.FromSeconds(seconds / 3.0));
            cluster.Run("replica-stop", "3");
            Report("drain", await drained);
            // Brings the cluster back to three replicas, which matters when --keep leaves it
            // running.
            cluster.Run("replica-start", "3", "--pin");
        }
        finally
        {
            if (!keep)
            {
                cluster.Run("down");
            }
        }

        return 0;
    }

    private static async Task FillAsync(SignedClient server, Uri balancer, int targets)
    {
        var (_, list) = await server.SendAsync(HttpMethod.Get, new Uri(balancer, RecognitionApi.Prefix + "/targets"), null);
        // Only names that are not yet listed are added, so a second run on the same folder skips
        // the work, and one that was cut short carries on.
        var have = JsonDocument.Parse(list).RootElement.EnumerateArray().Select(t => t.GetProperty("name").GetString()!).ToHashSet(StringComparer.Ordinal);
        var missing = Enumerable.Range(0, targets).Where(seed => !have.Contains(Name(seed))).ToList();
        if (missing.Count == 0)
        {
            Console.WriteLine($"The catalogue holds the {targets} targets.");
            return;
        }

        Console.WriteLine($"Adding {missing.Count} targets through HAProxy...");
        var clock = Stopwatch.StartNew();
        var done = 0;
        var failed = new ConcurrentBag<string>();
        await Parallel.ForEachAsync(missing, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (seed, cancel) =>
        {
            try
            {
                var (status, body) = await server.SendJsonAsync(HttpMethod.Post, new Uri(balancer, RecognitionApi.Prefix + "/targets"), new { name = Name(seed), width = 0.21, metadata = "{}", image = Convert.ToBase64String(Page(seed)) });
                // Status 201 means created. A 409, HTTP's conflict, is not held against the run
                // either; other answers are kept with their body for the summary.
                if (status != 201 && status != 409)
                {
                    failed.Add($"{seed}: {status} {body}");
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Counted; a later run adds what is missing.
                failed.Add($"{seed}: {e.Message}");
            }

            // Sixteen workers share the counter. Testing the value returned by the increment makes
            // exactly one of them print at each multiple of 500.
            if (Interlocked.Increment(ref done) % 500 == 0)
            {
                Console.WriteLine($"  {done} of {missing.Count} ({done / clock.Elapsed.TotalSeconds:F0}/s)");
            }
        });
        // Shows one failure as a sample. The bag has no order, so it need not be the first that
        // happened.
        Console.WriteLine($"Added {missing.Count - failed.Count} in {clock.Elapsed.TotalSeconds:F0} s; {failed.Count} failed{(failed.IsEmpty ? string.Empty : ": " + failed.First())}");
    }

    private static async Task PropagationAsync(SignedClient server, SignedClient client, ClusterControl cluster, int seed)
    {
        var frame = Frame(seed);
        // The random suffix keeps the name unique when the same seed is used in another run.
        var (status, body) = await server.SendJsonAsync(HttpMethod.Post, new Uri(cluster.Replica(1), RecognitionApi.Prefix + "/targets"), new { name = Name(seed) + "-" + Guid.NewGuid().ToString("N")[..6], width = 0.21, metadata = "{}", image = Convert.ToBase64String(Page(seed)) });
        // Starts once the answer to the add has arrived, so the time replica 1 spends on adding is
        // not part of the delay.
        var added = Stopwatch.StartNew();
        if (status != 201)
        {
            Console.WriteLine($"  add refused: {status} {body}");
            return;
        }

        var id = JsonDocument.Parse(body).RootElement.GetProperty("id").GetString();
        // Both replicas are polled at the same time against the same clock. Waiting for one before
        // asking the other would add the first delay to the second.
        var times = await Task.WhenAll(new[] { 2, 3 }.Select(async n =>
        {
            while (added.Elapsed < TimeSpan.FromSeconds(30))
            {
                // Queries follow each other without a pause, so the result is exact to about the
                // length of one query. The id is compared, not just the status, because another
                // page might match.
                var (queried, answer) = await client.SendAsync(HttpMethod.Post, new Uri(cluster.Replica(n), RecognitionApi.Prefix + "/query"), frame);
                if (queried == 200 && SignedClient.MatchedId(answer) == id)
                {
                    return added.Elapsed.TotalMilliseconds;
                }
            }

            // NaN marks a replica that did not recognise the target within 30 s.
            return double.NaN;
        }));
        Console.WriteLine($"  replica 2: {times[0]:F0} ms, replica 3: {times[1]:F0} ms (a query takes part of it)");
        // Removes the page again, so that a later run with the same seed does not match this older
        // target instead of its own.
        await server.SendAsync(HttpMethod.Delete, new Uri(cluster.Replica(1), RecognitionApi.Prefix + "/targets/" + id), null);
    }

    /// <summary>A short unmeasured run, so the replicas' first queries (compilation, first reads) do not count, then the measured one.</summary>
    private static async Task<LoadResult> MeasureAsync(SignedClient client, Uri balancer, byte[][] frames, int clients, TimeSpan duration)
    {
        // Its result is thrown away. The kill and drain runs call LoadAsync directly, as the
        // replicas have answered queries by then.
        await LoadAsync(client, balancer, frames, clients, TimeSpan.FromSeconds(2));
        return await LoadAsync(client, balancer, frames, clients, duration);
    }

    /// <summary>
    /// Each client sends its next query only after the last one was answered, so the load adapts to
    /// the service's speed and the number of open queries stays at or below clients.
    /// </summary>
    private static async Task<LoadResult> LoadAsync(SignedClient client, Uri balancer, byte[][] frames, int clients, TimeSpan duration)
    {
        var latencies = new ConcurrentBag<double>();
        var errors = new ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        var clock = Stopwatch.StartNew();
        var address = new Uri(balancer, RecognitionApi.Prefix + "/query");
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Clients start at different frames and step by their number: with 24 clients and 16
            // frames, client 0 sends frames 0, 8, 0, 8 and client 1 sends 1, 9, 1, 9. The time is
            // checked only before a query, so the last ones may end after the duration.
            for (var i = c; clock.Elapsed < duration; i += clients)
            {
                var start = clock.Elapsed;
                try
                {
                    var (status, body) = await client.SendAsync(HttpMethod.Post, address, frames[i % frames.Length]);
                    if (status == 200)
                    {
                        // Failed queries are left out, so quick refusals cannot improve the
                        // percentiles or the rate.
                        latencies.Add((clock.Elapsed - start).TotalMilliseconds);
                    }
                    else
                    {
                        errors.AddOrUpdate($"{status} {ErrorCode(body)}", 1, (_, n) => n + 1);
                    }
                }
                catch (HttpRequestException e)
                {
                    // Connection failures are grouped by kind, and the client goes on, which lets
                    // a run last through the loss of a replica.
                    errors.AddOrUpdate(e.HttpRequestError.ToString(), 1, (_, n) => n + 1);
                }
            }
        })));
        // Sorted because Report picks percentiles by position. The elapsed time is read after the
        // last client ends, so the rate covers the overrun as well.
        return new LoadResult([.. latencies.Order()], errors, clock.Elapsed);
    }

    /// <summary>The service's error code, or who else answered.</summary>
    private static string ErrorCode(string body)
    {
        // Tells the service's JSON errors from pages made by the balancer: a 503 with an HTML body
        // is listed as "503 (load balancer)". JSON without a code gives a question mark.
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.TryGetProperty("code", out var code) ? code.GetString() ?? "?" : "?";
        }
        catch (JsonException)
        {
            return body.Contains("haproxy", StringComparison.OrdinalIgnoreCase) || body.Contains("<html>", StringComparison.OrdinalIgnoreCase) ? "(load balancer)" : "(not JSON)";
        }
    }

    private static void Report(string what, LoadResult result)
    {
        var sorted = result.Latencies;
        // Takes the value at position p times the count, rounded down: of 10 values, p = 0.5 picks
        // index 5 and p = 0.99 picks index 9. The clamp guards the upper end, and no answers give
        // NaN.
        double Percentile(double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
        var errors = result.Errors.IsEmpty ? "no errors" : "errors " + string.Join(", ", result.Errors.Select(e => $"{e.Key}: {e.Value}"));
        Console.WriteLine($"  {what,-16} {sorted.Length / result.Elapsed.TotalSeconds,7:F1} queries/s, p50 {Percentile(0.5),6:F1} ms, p99 {Percentile(0.99),6:F1} ms, {sorted.Length} answered, {errors}");
    }

    /// <summary>Waits until HAProxy's health checks see <paramref name="replicas"/> replicas up (or at most 15 s).</summary>
    private static async Task WaitForBalancerAsync(HttpClient http, ClusterControl cluster, int replicas)
    {
        // Asks the replicas themselves, not HAProxy, which is why a fixed wait follows. When the
        // 15 s run out it returns without an error, and the measurement goes ahead.
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(15))
        {
            var up = 0;
            for (var n = 1; n <= 3; n++)
            {
                try
                {
                    using var response = await http.GetAsync(new Uri(cluster.Replica(n), "ready"));
                    // A replica that answers with an error status counts as down, just like one
                    // that refuses the connection.
                    up += response.IsSuccessStatusCode ? 1 : 0;
                }
                catch (HttpRequestException)
                {
                }
            }

            // The count must match exactly, so this also waits for a stopped replica to cease
            // answering, not only for a new one to come up.
            if (up == replicas)
            {
                // HAProxy marks a server up after two checks half a second apart.
                await Task.Delay(TimeSpan.FromSeconds(1.5));
                return;
            }

            await Task.Delay(200);
        }
    }

    private static string Name(int seed) => "bench-" + seed.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The same seed gives the picture that Frame renders, which is what lets a query find its
    /// target.
    /// </summary>
    private static byte[] Page(int seed)
    {
        using var page = PageGenerator.Generate(seed);
        Cv2.ImEncode(".png", page, out var bytes);
        return bytes;
    }

    private static byte[] Frame(int seed)
    {
        using var page = PageGenerator.Generate(seed);
        using var background = new Mat(480, 640, MatType.CV_8UC1, new Scalar(100));
        // Draws the page as a camera might see it, with blur and noise, on a plain grey 640 by 480
        // background. A query is therefore never the registered image itself.
        using var view = ViewSynthesizer.Render(page, new ViewParameters(0.9, 15, 40, BlurSigma: 0.6, NoiseSigma: 2), background, seed: seed);
        return ViewSynthesizer.EncodeJpeg(view.Frame);
    }

    private static string FindRoot()
    {
        // Climbs from the folder of the built program until the solution file appears, so the
        // benchmark can be started from any working directory.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Overprint.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The repository (Overprint.slnx) is not above the benchmark's folder.");
    }

    /// <summary>
    /// Latencies are in milliseconds and must be in ascending order. Elapsed is the real length of
    /// the run, not the one asked for.
    /// </summary>
    private sealed record LoadResult(double[] Latencies, ConcurrentDictionary<string, int> Errors, TimeSpan Elapsed);
}
