/*
 * Runs the recognition server inside this process and measures it through the real client, with a
 * simulated camera in place of hardware. For each database size Main starts a server on a fresh
 * folder, fills it over HTTP and runs the trials one after another. A trial builds a World, which
 * joins the engine loop, the cloud back end and the camera, and turns its frames until the found
 * event fires or time runs out. The last size also serves MainThreadCost, where a Timed wrapper
 * records each back-end update in the list that World exposes as Costs. The found event is static,
 * so trials must not overlap.
 */
using System.Diagnostics;
using System.Text.Json;
using OpenCvSharp;
using Overprint.App.Recognition;
using Overprint.App.Shell;
using Overprint.Engine.Capture;
using Overprint.Engine.Contracts;
using Overprint.Engine.Core;
using Overprint.Engine.Recognition;
using Overprint.Engine.Scene;
using Overprint.Server;
using Overprint.Server.Recognition;
using Overprint.Server.Security;
using Overprint.Vision.Camera;
using Overprint.Vision.Cloud;
using Overprint.Vision.Recognition.Index;
using Overprint.Vision.Synthesis;
using Overprint.Vision.Tracking;

namespace Overprint.Bench.Cloud;

/// <summary>
/// Cloud recognition end to end on loopback: the virtual desk's camera (real time, 30 frames a
/// second) moves onto a registered page; the time from the first frame that shows the page whole
/// to the found event, over several trials, at each database size; and the back end's main-thread
/// cost per frame while two pages are tracked.
/// </summary>
internal static class Program
{
    private static readonly CameraIntrinsics Lens = CameraIntrinsics.FromHorizontalFieldOfView(1280, 720, 60);
    /// <summary>
    /// The server receives both pairs through its environment below. This one signs the requests
    /// that add targets, and ClientKeys goes to the back end that searches.
    /// </summary>
    private static readonly AccessKeyPair ServerKeys = new("bench-server", "bench-server-secret");
    private static readonly AccessKeyPair ClientKeys = new("bench-client", "bench-client-secret");

    private const string Usage = """
        Usage: Overprint.Bench.Cloud [--targets N,N...] [--trials T]
          --targets N,N...  database sizes to measure, comma-separated (default 10,1000)
          --trials T        times the camera moves onto a page at each size (default 12)
        Prints, per size, the time from the first frame that shows a page whole to its found event
        (median, p90, max), and the back end's main-thread time per frame with two pages tracked (median, p99, max).
        """;

    private static async Task<int> Main(string[] args)
    {
        int[] targets = [10, 1000];
        var trials = 12;
        for (var i = 0; i < args.Length; i++)
        {
            // An option in last place gets an empty value, which fails its guard below, so it ends
            // in the default case with exit code 2.
            var value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                // The guard parses as it matches: a bad value falls through to the error and
                // leaves the earlier setting alone. The extra step of i skips the value just used.
                case "--targets" when Sizes(value) is { } sizes: targets = sizes; i++; break;
                case "--trials" when int.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out var t) && t > 0: trials = t; i++; break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default: Console.Error.WriteLine($"error: unknown or bad option {args[i]}\n{Usage}"); return 2;
            }
        }

        var clock = Stopwatch.StartNew();
        // Trained once and written into the folder of each size, so the sizes are compared on the
        // same vocabulary.
        var vocabulary = VocabularyTrainer.FromGeneratedPages(200, 10, 4);
        Console.WriteLine($"cores {Environment.ProcessorCount}; vocabulary {vocabulary.WordCount} words in {clock.Elapsed.TotalSeconds:F1} s");
        foreach (var count in targets)
        {
            var folder = Path.Combine(Path.GetTempPath(), $"overprint-bench-cloud-{Environment.ProcessId}-{count}");
            Directory.CreateDirectory(Path.Combine(folder, "recognition"));
            // The file has to be in place before the server starts on this folder.
            await File.WriteAllBytesAsync(Path.Combine(folder, "recognition", RecognitionService.VocabularyFile), vocabulary.ToBytes());
            // Handed over as a lookup function, so the keys reach the server without touching the
            // process environment. A name that is not listed reads as null.
            var environment = new Dictionary<string, string>
            {
                ["OVERPRINT_SERVER_ACCESS_KEY"] = ServerKeys.AccessKey,
                ["OVERPRINT_SERVER_SECRET_KEY"] = ServerKeys.SecretKey,
                ["OVERPRINT_CLIENT_ACCESS_KEY"] = ClientKeys.AccessKey,
                ["OVERPRINT_CLIENT_SECRET_KEY"] = ClientKeys.SecretKey,
            };
            // Port 0 lets the system choose a free port, so the address must be read from
            // BaseAddress. The block ends, and the server with it, before the folder is deleted.
            await using (var service = await OverprintServer.StartAsync(new ServerOptions { DataFolder = folder, Port = 0, Environment = environment.GetValueOrDefault }, [new RecognitionModule()]))
            {
                await AddTargetsAsync(service.BaseAddress, count);
                var latencies = new List<double>();
                for (var trial = 0; trial < trials; trial++)
                {
                    // Multiplying by 7919 spreads the trials over the catalogue while staying
                    // within seeds 1 to count, the ones that were added. With 10 targets the first
                    // trials use pages 1, 10 and 9; with 1000 they use 1, 920 and 839.
                    if (FoundAfter(service.BaseAddress, 1 + (trial * 7919 % count)) is { } ms)
                    {
                        latencies.Add(ms);
                    }
                }

                latencies.Sort();
                Console.WriteLine($"{count} targets: page wholly in view -> found over {latencies.Count}/{trials} trials: median {Percentile(latencies, 0.5):F0} ms, p90 {Percentile(latencies, 0.9):F0} ms, max {latencies.LastOrDefault():F0} ms");
                // The cost run needs pages 1 and 2 in the database and does not depend on its
                // size, so it runs for the last size only.
                if (count == targets[^1])
                {
                    MainThreadCost(service.BaseAddress);
                }
            }

            Directory.Delete(folder, recursive: true);
        }

        return 0;
    }

    private static async Task AddTargetsAsync(Uri service, int count)
    {
        var clock = Stopwatch.StartNew();
        using var http = new SignedHttpClient(service, ServerKeys, timeout: TimeSpan.FromMinutes(2));
        var refused = 0;
        // The upper bound is exclusive, so the seeds run from 1 to count. They double as page
        // names, and FoundAfter draws the same page again from the same seed.
        await Parallel.ForAsync(1, count + 1, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (seed, cancel) =>
        {
            using var page = PageGenerator.Generate(seed);
            Cv2.ImEncode(".png", page, out var png);
            // The 0.21 is the figure also given to DeskPage in the trials, so the registered page
            // and the one on the desk agree in size.
            var body = JsonSerializer.SerializeToUtf8Bytes(new AddTargetRequest($"page-{seed}", 0.21, "{\"Type\":\"Vimeo\",\"Value\":\"none\"}", Convert.ToBase64String(png)), JsonSerializerOptions.Web);
            using var response = await http.SendAsync(HttpMethod.Post, RecognitionApi.Prefix + "/targets", body, "application/json", cancel);
            if (!response.IsSuccessStatusCode)
            {
                // Eight requests run at once, so the count needs an atomic step. A refusal is
                // reported at the end and does not stop the run.
                Interlocked.Increment(ref refused);
            }
        });
        Console.WriteLine($"added {count} targets in {clock.Elapsed.TotalSeconds:F1} s ({refused} refused)");
    }

    /// <summary>One trial: milliseconds from the first frame showing page <paramref name="seed"/> whole to the found event; null when it is not found within 10 s.</summary>
    private static double? FoundAfter(Uri service, int seed)
    {
        using var gray = PageGenerator.Generate(seed);
        // The camera rests far to the side until 0.6 s, then moves until 1.2 s to x = 0.105, the
        // middle of a page 0.21 wide that starts at 0. The rest gives the client time to start
        // before the page comes into view.
        var script = DeskScript.Parse("""{"keyframes": [{"time": 0, "x": 0.9, "y": 0.14, "distance": 0.6}, {"time": 0.6, "x": 0.9, "y": 0.14, "distance": 0.6}, {"time": 1.2, "x": 0.105, "y": 0.14, "distance": 0.6, "tilt": 15}]}""", out _)!;
        var desk = new VirtualDesk([new DeskPage("page", gray.CvtColor(ColorConversionCodes.GRAY2BGR), 0, 0, 0.21)], Lens, script: script);
        using var camera = new VirtualDeskSource(desk);
        using var world = new World(service, camera);
        // NaN stands for "not yet" in both times, which are read from the same stopwatch and can
        // therefore be subtracted.
        var inView = double.NaN;
        var found = double.NaN;
        void OnFound(MetadataEntity? m) => found = world.Watch.Elapsed.TotalMilliseconds;
        // The event outlives the trial, so the handler is removed in the finally block. Left in
        // place, it would keep this trial's disposed World reachable and be called by later
        // trials.
        CorvaneTrackableEventHandler.OnTrackableObjectFound += OnFound;
        try
        {
            camera.Start();
            // The limit counts from the making of World, not from the page's arrival. The 1.2 s
            // approach is part of it, which leaves somewhat over 10 s for recognition.
            while (double.IsNaN(found) && world.Watch.Elapsed.TotalSeconds < 12)
            {
                // Taken from what the simulator knows about its newest frame, not from
                // recognition. The check runs once per engine frame and only until it succeeds, so
                // the time is good to about a sixtieth of a second.
                if (double.IsNaN(inView) && camera.Latest?.GroundTruth is DeskGroundTruth { Pages: [{ VisibleFraction: > 0.999 }] })
                {
                    inView = world.Watch.Elapsed.TotalMilliseconds;
                }

                world.Frame();
            }
        }
        finally
        {
            CorvaneTrackableEventHandler.OnTrackableObjectFound -= OnFound;
        }

        // A page recognised before it was seen whole has no start time and also gives null, so the
        // trial is left out of the latencies instead of counting as negative.
        return double.IsNaN(found) || double.IsNaN(inView) ? null : found - inView;
    }

    /// <summary>Two pages in view, both bound: the back end's Update on the main thread, per frame.</summary>
    private static void MainThreadCost(Uri service)
    {
        using var a = PageGenerator.Generate(1);
        using var b = PageGenerator.Generate(2);
        var desk = new VirtualDesk([new DeskPage("a", a.CvtColor(ColorConversionCodes.GRAY2BGR), 0, 0, 0.21), new DeskPage("b", b.CvtColor(ColorConversionCodes.GRAY2BGR), 0.25, 0, 0.21)], Lens);
        using var camera = new VirtualDeskSource(desk);
        using var world = new World(service, camera, bindAll: true);
        camera.Start();
        // The service answers the best page of a frame: show each alone until it is bound, then both.
        foreach (var (x, bound) in new[] { (0.105, 1), (0.355, 2) })
        {
            camera.Steer(_ => new DeskCameraRig(x, 0.14, 0.6));
            // The 30 s are measured from the making of World and so are shared by both pages. When
            // they run out the benchmark goes on, and the printed count shows how many were bound.
            while (world.Bound < bound && world.Watch.Elapsed.TotalSeconds < 30)
            {
                world.Frame();
            }
        }

        // Halfway between the two middles, (0.105 + 0.355) / 2 = 0.23, and farther back so that
        // both pages fit.
        camera.Steer(_ => new DeskCameraRig(0.23, 0.14, 0.8));

        // Drops the costs of searching and binding, so the percentiles cover only the next 600
        // frames, about 10 s. The list is emptied, not replaced, because Timed holds the same one.
        world.Costs.Clear();
        for (var i = 0; i < 600; i++)
        {
            world.Frame();
        }

        var costs = world.Costs.OrderBy(c => c).ToList();
        Console.WriteLine($"main-thread cost of the back end with {world.Bound} tracked pages over {costs.Count} frames: median {Percentile(costs, 0.5) * 1000:F0} µs, p99 {Percentile(costs, 0.99) * 1000:F0} µs, max {costs[^1] * 1000:F0} µs");
    }

    /// <summary>
    /// Nearest rank on a list that must be in ascending order, with p above zero. For 12 values, p
    /// = 0.9 gives ceil(10.8) - 1 = 10, the eleventh value. An empty list gives NaN.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    // Database sizes, each at least one target; null when the list does not read as such.
    private static int[]? Sizes(string list)
    {
        // An item that does not parse becomes 0 and spoils the whole list: "10,x" reads as 10 and
        // 0 and gives null.
        var sizes = list.Split(',').Select(s => int.TryParse(s, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 0).ToArray();
        return sizes.Length > 0 && sizes.All(n => n > 0) ? sizes : null;
    }

    /// <summary>An engine loop on the real clock with the back end, paced at 60 frames a second.</summary>
    private sealed class World : IDisposable
    {
        private readonly EngineLoop _loop = new(new StopwatchClock());
        private readonly TrackerManager _manager;
        private readonly Timed _timed;
        /// <summary>
        /// A new folder for each World, so nothing cached in one trial can shorten the next.
        /// </summary>
        private readonly string _cache = Path.Combine(Path.GetTempPath(), "overprint-bench-targets-" + Guid.NewGuid().ToString("N"));

        public World(Uri service, ICameraSource camera, bool bindAll = false)
        {
            var settings = new RecognitionClientSettings { ServiceAddress = service, AccessKey = ClientKeys.AccessKey, SecretKey = ClientKeys.SecretKey, CacheFolder = _cache };
            var backEnd = new CloudRecognitionBackEnd(settings, camera, new PageTracker());
            // Only the tracker manager gets the wrapper, while the loop is given the back end
            // itself, so the updates recorded are those the manager makes. Costs already exists
            // here because property initialisers run before the constructor's body.
            _timed = new Timed(backEnd, Costs);
            _loop.Install<IRecognitionBackEnd>(backEnd);
            _manager = TrackerManager.Install(_timed);
            // The cost run binds results with its own handler and needs no app scene. The trials
            // build the app's scene, as it is the app's found event they wait for.
            if (bindAll)
            {
                var search = new SceneObject("search").AddComponent<CloudRecoBehaviour>();
                search.RegisterEventHandler(new BindEvery(this));
            }
            else
            {
                var scene = AppScene.Build(null, null);
                backEnd.ArCamera = scene.ArCamera;
            }
        }

        public Stopwatch Watch { get; } = Stopwatch.StartNew();

        public List<double> Costs { get; } = [];

        public int Bound { get; set; }

        public void Frame()
        {
            // Sleeps for what is left of 16.7 ms: a frame that took 5 ms waits about 11.7 ms. A
            // slow frame is not made up for later, and a rest of 1 ms or less is skipped.
            var start = Watch.Elapsed.TotalMilliseconds;
            _loop.RunOneFrame();
            var rest = 1000.0 / 60 - (Watch.Elapsed.TotalMilliseconds - start);
            if (rest > 1)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(rest));
            }
        }

        public void Dispose()
        {
            // The manager and the loop go first, so the cache is deleted once they are done with
            // it. A folder that was never created also raises an IOException, which is ignored.
            _manager.Dispose();
            _loop.Dispose();
            try
            {
                Directory.Delete(_cache, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        private sealed class BindEvery(World world) : ICloudRecoEventHandler
        {
            public void OnInitialized(CloudRecoFinder targetFinder)
            {
            }

            public void OnInitError(CloudInitState initError) => Console.WriteLine($"init error {initError}");

            public void OnUpdateError(CloudUpdateState updateError)
            {
            }

            public void OnStateChanged(bool scanning)
            {
            }

            public void OnNewSearchResult(TargetSearchResult targetSearchResult)
            {
                // Counts only results for which tracking was really enabled, because
                // MainThreadCost waits on Bound before it moves the camera on.
                if (TrackerManager.Instance!.ObjectTracker.ImageTargetFinder.EnableTracking(targetSearchResult, new SceneObject("page " + targetSearchResult.TargetName)) is not null)
                {
                    world.Bound++;
                }
            }
        }
    }

    /// <summary>Times the back end's per-frame update.</summary>
    private sealed class Timed(IRecognitionBackEnd inner, List<double> costs) : IRecognitionBackEnd
    {
        public void BeginInitialization() => inner.BeginInitialization();

        public void SetSearching(bool searching) => inner.SetSearching(searching);

        public bool StartTracking(TargetSearchResult result, ImageTargetBehaviour target) => inner.StartTracking(result, target);

        public void StopTracking(ImageTargetBehaviour target) => inner.StopTracking(target);

        /// <summary>
        /// Milliseconds are added on the calling thread after the inner call returns, so an update
        /// that throws leaves no entry. The other members just forward and are not timed.
        /// </summary>
        public void Update(IRecognitionReports reports)
        {
            var start = Stopwatch.GetTimestamp();
            inner.Update(reports);
            costs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }
}
